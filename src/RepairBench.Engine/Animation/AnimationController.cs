using System.Numerics;
using RepairBench.Engine.Json;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Animation;

/// <summary>
/// Plays authored clips on its object and its descendants: a small state machine whose states
/// each play one clip (or none), switched by bool parameters.
/// <para>
/// Scene entry (JSON with comments):
/// <code>
/// { "type": "AnimationController", "enabled": true,
///   "default": "Idle",                 // optional; the first state when left out
///   "states": { "Idle": {}, "Strike": { "clip": "strike" } },
///   "clips": {
///     "strike": {
///       "length": 0.5,                 // seconds; optional, the last key's time when left out
///       "loop": false,                 // optional; a one-shot holds its last pose
///       "tracks": [
///         { "target": "Arm/Head",      // path below this object; "" or left out: the object itself
///           "property": "rotation",    // position | rotation | scale (local) | slider (a Slider on the target)
///           "keys": [[0, [0, 0, 0]], [0.25, [0, 0, -60]], [0.5, [0, 0, 0]]] },
///         { "target": "Gauge", "property": "slider", "keys": [[0, 0], [0.5, 1]] } ],
///       "events": [ { "time": 0.5, "call": "hammerAnimFalse" } ] } },
///   "transitions": [
///     { "from": "Idle", "to": "Strike", "when": { "ishammer": true } },
///     { "from": "Strike", "to": "Idle", "when": { "ishammer": false } },
///     { "from": "*", "to": "Idle", "afterClip": true } ] }
/// </code>
/// Keys are [time, value] with times that never go back (equal times make a step); values are
/// [x, y, z] (rotation in Euler degrees, interpolated as angles, so 0 to 360 is a full turn) or a
/// number for a slider. Before the first key the first value holds, after the last the last.
/// A track writes only its own property; a state without a clip leaves everything where it is.
/// Event times lie within 0 and the clip's length; "call" names a public parameterless operation
/// of a behaviour on this object, or on the object that the optional "target" names relative to
/// it ("..", the parent, lets a tool's child report the end of its animation to the tool). Unknown keys, states, clips, targets and properties are load errors.
/// A spinning fan is one state playing one looping clip with a rotation track from 0 to 360.
/// </para>
/// <para>
/// Each <see cref="Advance"/>: on the first one, and the first after the object was deactivated,
/// the default state is entered; then the first transition (in written order) whose conditions
/// all hold is taken, at most one per frame; then clip time moves on, firing the events it
/// crosses, and the pose is written. A transition from "*" never leads back into the current
/// state (that would restart it every frame); one naming its state as "from" may. "afterClip"
/// waits for a one-shot to reach its end, for a looping clip to finish its first lap, and never
/// waits in a state without a clip. Entering a state starts its clip at 0 and fires the events at 0.
/// </para>
/// <para>
/// Events fire in time order when clip time reaches them: the end of a one-shot counts, a looping
/// clip fires each of its events once per lap (those at 0 at the start of each lap). Before each
/// call the pose is set to the event's time. When a call disables or deactivates the controller,
/// time stops at that event, and the remaining events come when it runs again (or, after a
/// deactivation, with the restart).
/// </para>
/// <para>
/// Disabled, the controller holds its pose and its time; enabled again it carries on. Parameters
/// survive deactivation. Advancing allocates nothing: every name is resolved when the entry is read
/// (a spawned copy drives the same paths and calls the same operations on its own objects).
/// </para>
/// </summary>
public sealed class AnimationController : Component, ISceneConfigured
{
    /// <summary>
    /// Most whole laps of a looping clip that fire their events in one frame; after a longer hitch
    /// the laps beyond are skipped without events, as the loop drops a physics backlog.
    /// </summary>
    public const int MaxLapsPerAdvance = 100;

    private Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private bool[] _parameters = [];
    private AnimationGraph? _graph;
    private AnimationBindings? _bindings;
    private int _state = -1;
    private float _time;
    private int _nextEvent;
    private bool _lapCompleted;
    private bool _restartPending = true;

    /// <summary>Name of the state being played; null before the first frame or without an entry.</summary>
    public string? CurrentState => _state < 0 || _graph is null ? null : _graph.States[_state].Name;

    /// <summary>Seconds into the current state's clip (within one lap for a looping clip).</summary>
    public float ClipTime => _time;

    public void SetBool(string name, bool value)
    {
        if (!_parameterIndex.TryGetValue(name, out int index))
        {
            index = _parameterIndex.Count;
            _parameterIndex.Add(name, index);
            if (index >= _parameters.Length) Array.Resize(ref _parameters, Math.Max(4, _parameters.Length * 2));
        }
        _parameters[index] = value;
    }

    public bool GetBool(string name) => _parameterIndex.TryGetValue(name, out int index) && _parameters[index];

    public void Configure(JsonNode node, ISceneReferences refs)
    {
        var graph = AnimationGraphReader.Read(node, refs, out var bindings);
        // The graph's transitions index parameters 0..n-1 in its own order; values set before
        // the entry was read are kept.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in graph.ParameterNames) index.Add(name, index.Count);
        foreach (var name in _parameterIndex.Keys) index.TryAdd(name, index.Count);
        var values = new bool[Math.Max(index.Count, 4)];
        foreach (var (name, i) in _parameterIndex) values[index[name]] = _parameters[i];
        _parameterIndex = index;
        _parameters = values;

        _graph = graph;
        _bindings = bindings;
        _state = -1;
        _restartPending = true;
    }

    internal override void HierarchyActiveChanged(bool active)
    {
        if (!active) _restartPending = true;
    }

    protected override void ResetAfterClone()
    {
        // The copy shares the authored graph and keeps its own values; its bindings are pointed at
        // its own objects when the subtree is copied.
        _parameterIndex = new Dictionary<string, int>(_parameterIndex, StringComparer.Ordinal);
        _state = -1;
        _restartPending = true;
    }

    internal void Advance(float dt)
    {
        var graph = _graph;
        if (graph is null) return;
        if (!(dt > 0f)) dt = 0f;

        if (_restartPending)
        {
            _restartPending = false;
            if (!Enter(graph, graph.DefaultState)) return;
        }
        int next = FindTransition(graph);
        if (next >= 0 && !Enter(graph, next)) return;

        var clip = graph.States[_state].Clip;
        if (clip is null) return;
        if (!Run(clip, dt)) return;
        ApplyPose(clip, _time);
    }

    /// <summary>False when an event at 0 stopped the controller.</summary>
    private bool Enter(AnimationGraph graph, int state)
    {
        _state = state;
        _time = 0f;
        _nextEvent = 0;
        _lapCompleted = false;
        var clip = graph.States[state].Clip;
        return clip is null || FireEventsUpTo(clip, 0f);
    }

    private int FindTransition(AnimationGraph graph)
    {
        var transitions = graph.Transitions;
        int state = _state;
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            if (t.From == AnimationTransition.AnyState ? t.To == state : t.From != state) continue;
            if (t.AfterClip && !ClipFinished(graph.States[state].Clip)) continue;
            var parameters = t.Parameters;
            var values = t.Values;
            bool holds = true;
            for (int k = 0; k < parameters.Length && holds; k++) holds = _parameters[parameters[k]] == values[k];
            if (holds) return t.To;
        }
        return -1;
    }

    private bool ClipFinished(AnimationClip? clip) => clip is null || (clip.Loop ? _lapCompleted : _time >= clip.Length);

    /// <summary>Moves clip time on by <paramref name="dt"/>; false when an event stopped the controller.</summary>
    private bool Run(AnimationClip clip, float dt)
    {
        float length = clip.Length;
        if (!clip.Loop)
        {
            float end = Math.Min(_time + dt, length);
            if (!FireEventsUpTo(clip, end)) return false;
            _time = end;
            return true;
        }

        float t = _time + dt;
        if (clip.Events.Length == 0)
        {
            if (t >= length) { t %= length; _lapCompleted = true; }
            _time = t;
            return true;
        }
        for (int lap = 0; t >= length; lap++)
        {
            if (lap == MaxLapsPerAdvance)
            {
                t %= length;
                _nextEvent = 0;
                break;
            }
            if (!FireEventsUpTo(clip, length)) return false;
            t -= length;
            _time = 0f;
            _nextEvent = 0;
            _lapCompleted = true;
        }
        if (!FireEventsUpTo(clip, t)) return false;
        _time = t;
        return true;
    }

    /// <summary>Fires the clip's pending events up to time <paramref name="t"/>; false when one stopped the controller.</summary>
    private bool FireEventsUpTo(AnimationClip clip, float t)
    {
        var events = clip.Events;
        var calls = _bindings!.Calls;
        while (_nextEvent < events.Length && events[_nextEvent].Time <= t)
        {
            float at = events[_nextEvent].Time;
            var call = calls[events[_nextEvent].Slot];
            _nextEvent++;
            if (call is null) continue;
            _time = at;
            ApplyPose(clip, at);
            call();
            if (_restartPending || !IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void ApplyPose(AnimationClip clip, float t)
    {
        var tracks = clip.Tracks;
        var bindings = _bindings!;
        for (int i = 0; i < tracks.Length; i++)
        {
            var track = tracks[i];
            // Writing only on change keeps a held pose from counting as movement every frame.
            if (track.Property == AnimatedProperty.SliderValue)
            {
                var slider = bindings.Sliders[track.Slot];
                if (slider is null) continue;
                float v = track.SampleFloat(t);
                if (slider.Value != v) slider.Value = v;
                continue;
            }
            var transform = bindings.Transforms[track.Slot];
            if (transform is null) continue;
            var value = track.SampleVector(t);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    if (transform.LocalPosition != value) transform.LocalPosition = value;
                    break;
                case AnimatedProperty.Scale:
                    if (transform.LocalScale != value) transform.LocalScale = value;
                    break;
                default:
                    // The transform stores the normalised value; comparing against that keeps a
                    // held rotation exactly equal from frame to frame.
                    var rotation = track.Rotation(value, out var normalized);
                    if (transform.LocalRotation != normalized) transform.LocalRotation = rotation;
                    break;
            }
        }
    }
}
