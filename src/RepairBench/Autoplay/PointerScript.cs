using System.Numerics;
using RepairBench.Engine.Input;

namespace RepairBench.Autoplay;

/// <summary>
/// The built-in player's hand: a queue of pointer and key steps played out one frame at a time,
/// the way a person's presses, moves and releases arrive. A planned step list never reads the
/// game; the player plans it from what the scene shows and then lets it run.
/// </summary>
internal sealed class PointerScript
{
    private abstract record Step;
    private sealed record Event(InputEvent Input, bool SameFrameAsNext) : Step;
    private sealed record Wait(int Frames) : Step;
    private sealed record WaitUntil(Func<bool> Done, int MaxFrames) : Step;

    private readonly LinkedList<Step> _steps = new();
    private int _waited;

    /// <summary>Where the pointer last was, in screen pixels; the window draws it there.</summary>
    public Vector2 Position { get; private set; } = new(-1, -1);
    public bool Held { get; private set; }
    public bool Busy => _steps.Count > 0;

    public void Clear()
    {
        _steps.Clear();
        _waited = 0;
        if (Held) _steps.AddLast(new Event(InputEvent.PointerUp(Position), false));
    }

    /// <summary>Press and release over the same point within one frame: a tap or a button click.</summary>
    public PointerScript Tap(Vector2 at)
    {
        _steps.AddLast(new Event(InputEvent.PointerMove(at), true));
        _steps.AddLast(new Event(InputEvent.PointerDown(at), true));
        _steps.AddLast(new Event(InputEvent.PointerUp(at), false));
        return this;
    }

    /// <summary>Moves over, presses, and moves in <paramref name="frames"/> even steps to <paramref name="to"/>, still held.</summary>
    public PointerScript PressAndMove(Vector2 from, Vector2 to, int frames)
    {
        _steps.AddLast(new Event(InputEvent.PointerMove(from), true));
        _steps.AddLast(new Event(InputEvent.PointerDown(from), false));
        for (int k = 1; k <= frames; k++) _steps.AddLast(new Event(InputEvent.PointerMove(Vector2.Lerp(from, to, (float)k / frames)), false));
        return this;
    }

    public PointerScript Release()
    {
        _steps.AddLast(new Event(InputEvent.PointerUp(Position), false));
        return this;
    }

    public PointerScript Key(Key key)
    {
        _steps.AddLast(new Event(InputEvent.KeyPress(key), false));
        return this;
    }

    public PointerScript Pause(int frames)
    {
        if (frames > 0) _steps.AddLast(new Wait(frames));
        return this;
    }

    /// <summary>Waits until <paramref name="done"/> holds, at most <paramref name="maxFrames"/> frames.</summary>
    public PointerScript Until(Func<bool> done, int maxFrames)
    {
        _steps.AddLast(new WaitUntil(done, maxFrames));
        return this;
    }

    /// <summary>Adds this frame's events; steps after a wait wait for a later frame.</summary>
    public void Poll(List<InputEvent> into)
    {
        while (_steps.First is { } node)
        {
            switch (node.Value)
            {
                case Event e:
                    _steps.RemoveFirst();
                    var input = e.Input;
                    // A release keeps the pointer where it is.
                    if (input.Pointer == PointerEventKind.Up && !input.IsKey) input = input with { Position = Held ? Position : input.Position };
                    into.Add(input);
                    if (!input.IsKey)
                    {
                        Position = input.Position;
                        if (input.Pointer == PointerEventKind.Down) Held = true;
                        else if (input.Pointer == PointerEventKind.Up) Held = false;
                    }
                    if (!e.SameFrameAsNext) return;
                    break;
                case Wait w:
                    if (++_waited >= w.Frames) { _steps.RemoveFirst(); _waited = 0; }
                    return;
                case WaitUntil u:
                    if (u.Done() || ++_waited >= u.MaxFrames) { _steps.RemoveFirst(); _waited = 0; continue; }
                    return;
            }
        }
    }
}
