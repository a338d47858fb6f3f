using System.Collections;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Core;

/// <summary>Yield this from a routine to resume after that many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running frame-stepped routine.</summary>
public sealed class Routine
{
    internal Behaviour Owner = null!;
    internal IEnumerator Body = null!;
    internal double ResumeAt;
    internal long StepFrame;
    public bool Finished { get; internal set; }
}

public sealed class Routines
{
    private readonly List<Routine> _running = new(32);
    private readonly FrameTime _time;

    internal Routines(FrameTime time) { _time = time; }

    public int Count => _running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, Body = body, StepFrame = _time.FrameCount };
        if (Step(r)) _running.Add(r);
        return r;
    }

    /// <summary>Advances a routine to its next wait; false when it has ended.</summary>
    private bool Step(Routine r)
    {
        if (r.Finished) return false;
        if (!r.Body.MoveNext()) { r.Finished = true; return false; }
        switch (r.Body.Current)
        {
            case null: r.ResumeAt = 0; return true;
            case WaitSeconds w: r.ResumeAt = _time.Time + w.Seconds; return true;
            default:
                // Anything else would silently wait one frame, hiding a wait that never happens.
                r.Finished = true;
                r.Owner.Scene.Loop.Log.Error($"{r.Owner.GetType().Name} on {r.Owner.Object.Path}: a routine yielded {r.Body.Current.GetType().Name}; it can wait only with null (a frame) or WaitSeconds");
                return false;
        }
    }

    internal void ResumeAll(long frame)
    {
        // Routines started during this pass took their first step already; they resume next frame.
        int count = _running.Count;
        for (int i = 0; i < count && i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Finished || r.StepFrame == frame) continue;
            r.StepFrame = frame;
            if (r.ResumeAt > _time.Time + 1e-9) continue;
            Step(r);
        }
        _running.RemoveAll(static r => r.Finished);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].Owner, owner)) _running[i].Finished = true;
    }

    internal void Clear() => _running.Clear();
}
