namespace RepairBench.Engine.Core;

/// <summary>Time as the game sees it. Read-only for game code; the loop advances it.</summary>
public sealed class FrameTime
{
    /// <summary>Length of one physics step in scaled time.</summary>
    public const float PhysicsStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame; during a physics step, the physics step length.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the scene loop began.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public long FrameCount { get; internal set; }

    /// <summary>Global time scale: 1 is normal speed, 0.25 slow motion. Negative values count as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}

/// <summary>Where frame deltas come from. Injected, so tests and replays run on a simulated clock.</summary>
public interface IClock
{
    /// <summary>Unscaled seconds since the previous frame.</summary>
    float NextFrameDelta();
}

/// <summary>A clock that advances by a fixed amount every frame.</summary>
public sealed class FixedStepClock(float delta) : IClock
{
    public float Delta { get; set; } = delta;
    public float NextFrameDelta() => Delta;
}
