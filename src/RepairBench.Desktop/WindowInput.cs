using System.Numerics;
using Raylib_cs;
using RepairBench.Engine.Input;

namespace RepairBench.Desktop;

/// <summary>
/// The window's pointer and keys as engine input events. The mouse is the primary pointer;
/// on a touch screen the first touch point is. Keys come from raylib's queue of presses, and
/// clicks also from the X server's button events, so a tap shorter than a frame is not lost. Keys that belong to the window (full screen, screen
/// capture) are taken out here and never reach the game.
/// </summary>
internal sealed class WindowInput : IInputSource, IDisposable
{
    // Room for a busy frame's events, made up front: the first pointer move must not grow it.
    private readonly List<InputEvent> _pending = new(16);
    private RawPointerButtons? _raw;
    private bool _held;
    private Vector2 _last = new(float.NaN, float.NaN);

    /// <summary>Set when the frame's keys asked for full screen on or off.</summary>
    public bool ToggleFullscreenRequested { get; private set; }
    /// <summary>Set when the frame's keys asked for a screen capture.</summary>
    public bool CaptureRequested { get; private set; }
    /// <summary>Set when the frame's keys asked for the content to be loaded again (F5).</summary>
    public bool ReloadRequested { get; private set; }

    /// <summary>Reads this frame's window input; called once a frame, after raylib polled its events.</summary>
    public void Collect()
    {
        _pending.Clear();
        ToggleFullscreenRequested = false;
        CaptureRequested = false;
        ReloadRequested = false;

        bool touch = Raylib.GetTouchPointCount() > 0;
        Vector2 at = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool held = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = !_held && held;
        bool released = _held && !held;

        int rawDowns = 0, rawUps = 0;
        _raw?.Drain(out rawDowns, out rawUps);
        if (at != _last) _pending.Add(InputEvent.PointerMove(at));
        Buttons(_held, held, touch ? 0 : rawDowns, touch ? 0 : rawUps, Raylib.IsCursorOnScreen(), at, _pending);
        _held = held;
        _last = at;

        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var k = (KeyboardKey)code;
            if (k == KeyboardKey.F11) { ToggleFullscreenRequested = true; continue; }
            if (k == KeyboardKey.PrintScreen) { CaptureRequested = true; continue; }
            if (k == KeyboardKey.F5) { ReloadRequested = true; continue; }
            var key = KeyMap.FromRaylib(k);
            if (key != Key.None) _pending.Add(InputEvent.KeyPress(key));
        }
    }

    /// <summary>Starts listening to the X server's button events; once the window is open.</summary>
    public void ListenForQuickClicks() => _raw ??= new RawPointerButtons();

    /// <summary>
    /// The frame's button events: a change of the sampled state, or, where the state did not
    /// change, a press and a release that both came and went within the frame (over the window).
    /// </summary>
    internal static void Buttons(bool wasHeld, bool held, int rawDowns, int rawUps, bool overWindow, Vector2 at, List<InputEvent> into)
    {
        if (!wasHeld && held) into.Add(InputEvent.PointerDown(at));
        else if (wasHeld && !held) into.Add(InputEvent.PointerUp(at));
        else if (rawDowns > 0 && rawUps > 0 && overWindow)
        {
            if (held) { into.Add(InputEvent.PointerUp(at)); into.Add(InputEvent.PointerDown(at)); }
            else { into.Add(InputEvent.PointerDown(at)); into.Add(InputEvent.PointerUp(at)); }
        }
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
    }

    /// <summary>Drops the frame's game input (a replay is driving the game instead).</summary>
    public void Discard() => _pending.Clear();

    public void Poll(long frame, List<InputEvent> into)
    {
        for (int i = 0; i < _pending.Count; i++) into.Add(_pending[i]);
        _pending.Clear();
    }
}
