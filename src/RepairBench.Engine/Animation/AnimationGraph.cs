using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Engine.Animation;

/// <summary>What a track drives on its target.</summary>
internal enum AnimatedProperty
{
    Position,
    /// <summary>Euler angles in degrees, interpolated as angles so that a key of 360 is a full turn.</summary>
    Rotation,
    Scale,
    SliderValue,
}

/// <summary>
/// Keyframes of one property of one object. Times are ascending (equal times make a step);
/// before the first key the first value holds, after the last the last value holds.
/// </summary>
internal sealed class AnimationTrack
{
    /// <summary>Slash-separated names below the controller's object; empty for the object itself.</summary>
    public required string TargetPath { get; init; }
    public required AnimatedProperty Property { get; init; }
    public required float[] Times { get; init; }
    /// <summary>One value per key for a slider, three (x, y, z) for the others.</summary>
    public required float[] Values { get; init; }
    /// <summary>Index of this track's resolved target in the controller's bindings.</summary>
    public required int Slot { get; init; }

    public float SampleFloat(float t)
    {
        int i = Locate(t, out float u);
        var v = Values;
        return u == 0f ? v[i] : v[i] + (v[i + 1] - v[i]) * u;
    }

    // The last Euler value turned into a rotation, with it and its normalised form: a held or
    // repeated pose (most frames of most clips) costs no trigonometry. A pure function's memo,
    // so copies of a controller that share the track stay exact whatever each one samples.
    private bool _memoSet;
    private Vector3 _memoEuler;
    private Quaternion _memoRotation;
    private Quaternion _memoNormalized;

    /// <summary>The rotation of Euler degrees <paramref name="euler"/> and its normalised form, as <see cref="EulerMath.FromEulerDegrees"/> makes it.</summary>
    public Quaternion Rotation(Vector3 euler, out Quaternion normalized)
    {
        if (!_memoSet || !BitExact.Same(euler, _memoEuler))
        {
            _memoSet = true;
            _memoEuler = euler;
            _memoRotation = EulerMath.FromEulerDegrees(euler);
            _memoNormalized = Quaternion.Normalize(_memoRotation);
        }
        normalized = _memoNormalized;
        return _memoRotation;
    }

    public Vector3 SampleVector(float t)
    {
        int i = Locate(t, out float u);
        var v = Values;
        var a = new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]);
        if (u == 0f) return a;
        var b = new Vector3(v[3 * i + 3], v[3 * i + 4], v[3 * i + 5]);
        return Vector3.Lerp(a, b, u);
    }

    /// <summary>The key at or before <paramref name="t"/> and how far <paramref name="t"/> is towards the next one (0 when held).</summary>
    private int Locate(float t, out float u)
    {
        var times = Times;
        int last = times.Length - 1;
        u = 0f;
        if (t <= times[0]) return 0;
        if (t >= times[last]) return last;
        int lo = 0, hi = last;
        // times[lo] <= t < times[hi], so the span below is never zero.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        u = (t - times[lo]) / (times[hi] - times[lo]);
        return lo;
    }
}

/// <summary>A call of an operation on a behaviour of the controller's object (or of an object relative to it) at a time of a clip.</summary>
internal readonly struct AnimationEvent(float time, string operation, int slot, string targetPath = "")
{
    public float Time { get; } = time;
    public string Operation { get; } = operation;
    /// <summary>Where the behaviour sits, relative to the controller's object: "" for itself, ".." for its parent, "Arm/Head" below it.</summary>
    public string TargetPath { get; } = targetPath;
    /// <summary>Index of the resolved call in the controller's bindings.</summary>
    public int Slot { get; } = slot;
}

internal sealed class AnimationClip
{
    public required string Name { get; init; }
    public required float Length { get; init; }
    public required bool Loop { get; init; }
    public required AnimationTrack[] Tracks { get; init; }
    /// <summary>Sorted by time; events with equal times keep their authored order.</summary>
    public required AnimationEvent[] Events { get; init; }
}

internal sealed class AnimationState
{
    public required string Name { get; init; }
    public AnimationClip? Clip { get; init; }
}

internal sealed class AnimationTransition
{
    /// <summary>State index, or <see cref="AnyState"/>.</summary>
    public required int From { get; init; }
    public required int To { get; init; }
    /// <summary>Parameter indices (in <see cref="AnimationGraph.ParameterNames"/>) and the values they must have.</summary>
    public required int[] Parameters { get; init; }
    public required bool[] Values { get; init; }
    public required bool AfterClip { get; init; }

    public const int AnyState = -1;
}

/// <summary>
/// The authored part of a controller: states, clips and transitions. Immutable once read, so a
/// spawned copy of the object shares it; what refers to particular objects lives in
/// <see cref="AnimationBindings"/>.
/// </summary>
internal sealed class AnimationGraph
{
    public required AnimationState[] States { get; init; }
    public required AnimationClip[] Clips { get; init; }
    public required AnimationTransition[] Transitions { get; init; }
    public required int DefaultState { get; init; }
    public required string[] ParameterNames { get; init; }
}

/// <summary>
/// The objects one controller instance drives, indexed by track and event slots; a spawned copy
/// gets its own, pointed at the copy's objects and behaviours.
/// </summary>
[CopiedWithObject]
internal sealed class AnimationBindings
{
    public Transform?[] Transforms = [];
    public Slider?[] Sliders = [];
    public Action?[] Calls = [];
}
