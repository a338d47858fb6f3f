using System.Numerics;

namespace RepairBench.Engine.Input;

/// <summary>Keys the game and the replay format know by name. Values follow the ASCII code where there is one.</summary>
public enum Key
{
    None = 0,
    Backspace = 8, Tab = 9, Enter = 13, Escape = 27, Space = 32,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Left = 256, Right, Up, Down,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerEventKind { Down, Move, Up }

/// <summary>One input event of a frame, in screen pixels (origin top left, y down).</summary>
public readonly record struct InputEvent(PointerEventKind Pointer, Vector2 Position, Key Key)
{
    public bool IsKey => Key != Key.None;
    public static InputEvent PointerDown(Vector2 p) => new(PointerEventKind.Down, p, Key.None);
    public static InputEvent PointerMove(Vector2 p) => new(PointerEventKind.Move, p, Key.None);
    public static InputEvent PointerUp(Vector2 p) => new(PointerEventKind.Up, p, Key.None);
    public static InputEvent KeyPress(Key k) => new(PointerEventKind.Move, default, k);
}

/// <summary>Pointer and key state for the current frame, as the behaviours read it.</summary>
public sealed class InputState
{
    private readonly bool[] _pressed = new bool[512];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>This frame's press went to the UI (a button, or a panel that takes the pointer), not to the scene behind it.</summary>
    public bool PointerPressOnUi { get; internal set; }

    public bool WasPressed(Key key) => (int)key >= 0 && (int)key < _pressed.Length && _pressed[(int)key];

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        PointerPressOnUi = false;
    }

    internal void Apply(in InputEvent e)
    {
        if (e.IsKey)
        {
            if ((int)e.Key < _pressed.Length) _pressed[(int)e.Key] = true;
            return;
        }
        PointerPosition = e.Position;
        switch (e.Pointer)
        {
            case PointerEventKind.Down:
                PointerHeld = true;
                PointerPressedThisFrame = true;
                break;
            case PointerEventKind.Up:
                PointerHeld = false;
                PointerReleasedThisFrame = true;
                break;
        }
    }
}

/// <summary>Feeds the input of each frame: the desktop window, a replay file, or a test.</summary>
public interface IInputSource
{
    /// <summary>Adds this frame's events, in order, to <paramref name="into"/>.</summary>
    void Poll(long frame, List<InputEvent> into);
}

/// <summary>Input queued by code, for tests: events go to the next frame polled.</summary>
public sealed class QueuedInput : IInputSource
{
    private readonly List<InputEvent> _next = new(16);

    public void Enqueue(InputEvent e) => _next.Add(e);

    public void Poll(long frame, List<InputEvent> into)
    {
        into.AddRange(_next);
        _next.Clear();
    }
}
