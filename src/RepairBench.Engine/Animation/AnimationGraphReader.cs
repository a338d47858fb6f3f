/*
 * Turns one controller's JSON into an AnimationGraph of plain arrays plus an AnimationBindings
 * holding the live scene objects, which the graph refers to only by slot number. Read makes a
 * throwaway reader, and ReadController walks the entry in a fixed order: clips, then states, which
 * look clips up by name, then the default state and transitions, which look states up by name. On
 * the way the nested readers append to lists shared by the whole controller, and an item's
 * position in its list becomes its slot or parameter index. Bad input ends the read with the
 * exception built by the references object, so no partial graph is returned.
 */
using System.Globalization;
using RepairBench.Engine.Json;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Engine.Animation;

/// <summary>
/// Reads an animation controller's scene entry (format on <see cref="AnimationController"/>)
/// and resolves every name in it (states, clips, targets, operations, parameters) to an index
/// or a reference, so that playing it needs no look-ups.
/// </summary>
internal sealed class AnimationGraphReader
{
    /// <summary>
    /// These lists are both the keys CheckKeys lets through and the "expected" text of its error. A
    /// key newly read by one of the methods below has to be added to its list as well, or entries
    /// using it are refused.
    /// </summary>
    private static readonly string[] ControllerKeys = ["type", "enabled", "default", "states", "clips", "transitions"];
    private static readonly string[] ClipKeys = ["length", "loop", "tracks", "events"];
    private static readonly string[] TrackKeys = ["target", "property", "keys"];
    private static readonly string[] EventKeys = ["time", "call", "target"];
    private static readonly string[] StateKeys = ["clip"];
    private static readonly string[] TransitionKeys = ["from", "to", "when", "afterClip"];

    /// <summary>
    /// Reads typed values, resolves operations and builds errors. Its Fail returns the exception,
    /// so each caller has to write throw in front of it.
    /// </summary>
    private readonly ISceneReferences _refs;
    /// <summary>
    /// Track and event paths are resolved starting from this object.
    /// </summary>
    private readonly SceneObject _owner;
    /// <summary>
    /// Runs parallel to _sliders: both grow by one entry per track, and a track's slot indexes
    /// both. Entries are only appended, since removing or reordering one would make slots already
    /// handed out point at the wrong object.
    /// </summary>
    private readonly List<Transform?> _transforms = [];
    private readonly List<Slider?> _sliders = [];
    /// <summary>
    /// One entry per event, numbered apart from the track slots.
    /// </summary>
    private readonly List<Action?> _calls = [];
    /// <summary>
    /// Condition names in order of first use; transitions hold indexes into this list.
    /// </summary>
    private readonly List<string> _parameters = [];

    private AnimationGraphReader(ISceneReferences refs)
    {
        _refs = refs;
        _owner = refs.Owner;
    }

    public static AnimationGraph Read(JsonNode node, ISceneReferences refs, out AnimationBindings bindings)
    {
        var reader = new AnimationGraphReader(refs);
        var graph = reader.ReadController(node);
        // The lists are full only once ReadController has returned, so they are copied into the
        // bindings after it and not before.
        bindings = new AnimationBindings { Transforms = [.. reader._transforms], Sliders = [.. reader._sliders], Calls = [.. reader._calls] };
        return graph;
    }

    private AnimationGraph ReadController(JsonNode node)
    {
        RequireObject(node, "an animation controller entry");
        CheckKeys(node, ControllerKeys, "an animation controller");

        // The list keeps the written order for the graph, while the dictionary serves only the
        // look-ups by states below.
        var clips = new List<AnimationClip>();
        var clipsByName = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (node.Get("clips") is { } clipsNode)
        {
            RequireObject(clipsNode, "\"clips\"");
            foreach (var (name, clipNode) in clipsNode.Members)
            {
                var clip = ReadClip(name, clipNode);
                clips.Add(clip);
                // Add, unlike the indexer, throws on a repeated name rather than letting a later
                // clip replace an earlier one.
                clipsByName.Add(name, clip);
            }
        }

        var statesNode = node.Get("states") ?? throw _refs.Fail(node, "an animation controller needs \"states\"");
        RequireObject(statesNode, "\"states\"");
        if (statesNode.Members.Count == 0) throw _refs.Fail(statesNode, "an animation controller needs at least one state");
        var states = new AnimationState[statesNode.Members.Count];
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < states.Length; i++)
        {
            var (name, stateNode) = statesNode.Members[i];
            if (name == "*") throw _refs.Fail(stateNode, "\"*\" stands for any state in transitions and cannot name a state");
            RequireObject(stateNode, $"state \"{name}\"");
            CheckKeys(stateNode, StateKeys, $"state \"{name}\"");
            // A state without "clip" is valid and keeps null here.
            AnimationClip? clip = null;
            if (stateNode.Get("clip") is { } clipRef)
            {
                var clipName = _refs.ReadString(clipRef);
                if (!clipsByName.TryGetValue(clipName, out clip)) throw _refs.Fail(clipRef, $"unknown clip \"{clipName}\"");
            }
            states[i] = new AnimationState { Name = name, Clip = clip };
            // A state's index is its position as written, and transitions and the default state
            // refer to it by that number.
            stateIndex.Add(name, i);
        }

        // Without "default" the first state written is used; the check for an empty "states" above
        // guarantees there is one.
        int defaultState = 0;
        if (node.Get("default") is { } defaultNode) defaultState = StateByName(defaultNode, stateIndex);

        var transitions = new List<AnimationTransition>();
        if (node.Get("transitions") is { } transitionsNode)
        {
            RequireArray(transitionsNode, "\"transitions\"");
            foreach (var t in transitionsNode.Items) transitions.Add(ReadTransition(t, stateIndex));
        }

        // ParameterNames must be taken after the transitions are read, because reading them is
        // what fills _parameters.
        return new AnimationGraph
        {
            States = states,
            Clips = [.. clips],
            Transitions = [.. transitions],
            DefaultState = defaultState,
            ParameterNames = [.. _parameters],
        };
    }

    private AnimationClip ReadClip(string name, JsonNode node)
    {
        string what = $"clip \"{name}\"";
        RequireObject(node, what);
        CheckKeys(node, ClipKeys, what);
        bool loop = node.Get("loop") is { } loopNode && _refs.ReadBool(loopNode);

        var tracks = new List<AnimationTrack>();
        // What the clip's tracks animate so far, as two lists rather than one of tuples: generic
        // code over a tuple or a struct is compiled at run time, in the first build of a process.
        var animated = new AnimatedSoFar([], []);
        // The latest key time over all tracks. Times[^1] is a track's largest time because
        // ReadKeys refuses an empty list and times that go back.
        float lastKey = 0f;
        if (node.Get("tracks") is { } tracksNode)
        {
            RequireArray(tracksNode, $"\"tracks\" of {what}");
            foreach (var trackNode in tracksNode.Items)
            {
                var track = ReadTrack(trackNode, animated);
                tracks.Add(track);
                lastKey = Math.Max(lastKey, track.Times[^1]);
            }
        }

        // Tracks ending at 0.5 and 2 seconds give a length of 2. A written "length" replaces that,
        // whether longer or shorter, and a clip with neither tracks nor a length gets 0.
        float length = lastKey;
        var lengthNode = node.Get("length");
        if (lengthNode is not null)
        {
            length = _refs.ReadFloat(lengthNode);
            // Written as a negated comparison so that NaN, for which every comparison is false, is
            // refused too.
            if (!(length >= 0f) || float.IsInfinity(length)) throw _refs.Fail(lengthNode, $"the length of {what} must be zero or more seconds");
        }
        // A looping clip of no length would wrap forever within one frame.
        if (loop && !(length > 0f)) throw _refs.Fail(lengthNode ?? node, $"looping {what} needs a length above zero");

        AnimationEvent[] events = [];
        if (node.Get("events") is { } eventsNode)
        {
            RequireArray(eventsNode, $"\"events\" of {what}");
            events = new AnimationEvent[eventsNode.Items.Count];
            // Events are read only after the length is settled, since ReadEvent checks each time
            // against it.
            for (int i = 0; i < events.Length; i++) events[i] = ReadEvent(eventsNode.Items[i], what, length);
        }
        // Stable insertion sort: events at the same time fire in the order they were written.
        for (int i = 1; i < events.Length; i++)
        {
            // Only strictly later events move, which keeps ties in order. Times 1, 0.5, 1 with
            // slots 0, 1, 2 end up as slots 1, 0, 2; each event carries its slot along, so _calls
            // needs no sorting.
            var e = events[i];
            int j = i - 1;
            while (j >= 0 && events[j].Time > e.Time) { events[j + 1] = events[j]; j--; }
            events[j + 1] = e;
        }

        return new AnimationClip { Name = name, Length = length, Loop = loop, Tracks = [.. tracks], Events = events };
    }

    /// <summary>
    /// Entry i of both lists describes one track. ReadClip makes a fresh pair for each clip, so
    /// different clips may animate the same property of the same object.
    /// </summary>
    private sealed record AnimatedSoFar(List<SceneObject> Targets, List<int> Properties);

    private AnimationTrack ReadTrack(JsonNode node, AnimatedSoFar animated)
    {
        RequireObject(node, "a track");
        CheckKeys(node, TrackKeys, "a track");

        var targetNode = node.Get("target");
        string path = targetNode is null ? "" : _refs.ReadString(targetNode);
        // Tracks animate the controller's own object and what lies below it, never upward.
        var target = path.Split('/').Contains("..") ? null : _owner.FindPath(path);
        // A path with a ".." segment and a path that finds nothing both arrive here as null and
        // get the same error.
        if (target is null) throw _refs.Fail(targetNode ?? node, $"no object \"{path}\" under {_owner.Path}");

        var propertyNode = node.Get("property") ?? throw _refs.Fail(node, "a track needs a \"property\"");
        var propertyName = _refs.ReadString(propertyNode);
        var property = propertyName switch
        {
            "position" => AnimatedProperty.Position,
            "rotation" => AnimatedProperty.Rotation,
            "scale" => AnimatedProperty.Scale,
            "slider" => AnimatedProperty.SliderValue,
            _ => throw _refs.Fail(propertyNode, $"unknown animated property \"{propertyName}\" (expected position, rotation, scale or slider)"),
        };

        Slider? slider = null;
        if (property == AnimatedProperty.SliderValue)
        {
            slider = target.GetComponent<Slider>();
            if (slider is null) throw _refs.Fail(targetNode ?? propertyNode, $"{target.Path} has no slider to animate");
        }
        // Compares the object found, not the path text, so two spellings that lead to one object
        // still count as a clash.
        for (int i = 0; i < animated.Targets.Count; i++)
        {
            if (animated.Targets[i] == target && animated.Properties[i] == (int)property)
                throw _refs.Fail(node, $"two tracks of one clip animate the {propertyName} of {target.Path}");
        }
        animated.Targets.Add(target);
        animated.Properties.Add((int)property);

        var (times, values) = ReadKeys(node.Get("keys") ?? throw _refs.Fail(node, "a track needs \"keys\""), property != AnimatedProperty.SliderValue);

        // Slots run on across clips: if the first clip has two tracks, they take 0 and 1 and the
        // next clip starts at 2. A slider track leaves null in _transforms, and other tracks leave
        // null in _sliders.
        int slot = _transforms.Count;
        _transforms.Add(slider is null ? target.Transform : null);
        _sliders.Add(slider);
        return new AnimationTrack { TargetPath = path, Property = property, Times = times, Values = values, Slot = slot };
    }

    /// <summary>
    /// Flattens the keys into one array of times and one of values, with three floats per key for
    /// vectors and one for sliders. Keys [0, [1, 2, 3]] and [1, [4, 5, 6]] give times 0, 1 and
    /// values 1 to 6; y of key 1 sits at 3 * 1 + 1 = 4, which holds 5.
    /// </summary>
    private (float[] Times, float[] Values) ReadKeys(JsonNode keysNode, bool vector)
    {
        string shape = vector ? "a key must be [time, [x, y, z]]" : "a key must be [time, value]";
        if (keysNode.Kind != JsonKind.Array || keysNode.Items.Count == 0)
            throw _refs.Fail(keysNode, "\"keys\" must be a non-empty list of [time, value] pairs");
        int count = keysNode.Items.Count;
        int width = vector ? 3 : 1;
        var times = new float[count];
        var values = new float[count * width];
        for (int i = 0; i < count; i++)
        {
            var key = keysNode.Items[i];
            // The count is tested before Items[0] is touched, so an empty key reports the expected
            // shape instead of an index error.
            if (key.Kind != JsonKind.Array || key.Items.Count != 2 || key.Items[0].Kind != JsonKind.Number)
                throw _refs.Fail(key, shape);
            float time = (float)key.Items[0].NumberValue;
            // The test follows the narrowing to float, so a number too large for one, such as
            // 1e39, has become infinity and is refused here.
            if (!(time >= 0f) || float.IsInfinity(time)) throw _refs.Fail(key, "key times must be zero or more seconds");
            // Equal times pass: 0, 1, 1 is accepted, while 0, 1, 0.5 fails on its third key. The
            // invariant culture keeps a decimal point in the message whatever the machine's
            // locale.
            if (i > 0 && time < times[i - 1])
                throw _refs.Fail(key, string.Create(CultureInfo.InvariantCulture, $"key times must not go back ({time} after {times[i - 1]})"));
            times[i] = time;

            var value = key.Items[1];
            if (vector)
            {
                if (value.Kind != JsonKind.Array || value.Items.Count != 3) throw _refs.Fail(key, shape);
                for (int c = 0; c < 3; c++)
                {
                    if (value.Items[c].Kind != JsonKind.Number) throw _refs.Fail(key, shape);
                    values[3 * i + c] = (float)value.Items[c].NumberValue;
                }
            }
            else
            {
                if (value.Kind != JsonKind.Number) throw _refs.Fail(key, shape);
                values[i] = (float)value.NumberValue;
            }
        }
        return (times, values);
    }

    /// <summary>
    /// The clip argument is the ready-made phrase for messages, such as clip "open", not the bare
    /// name, and length must be the clip's final one.
    /// </summary>
    private AnimationEvent ReadEvent(JsonNode node, string clip, float length)
    {
        RequireObject(node, "an event");
        CheckKeys(node, EventKeys, "an event");
        var timeNode = node.Get("time") ?? throw _refs.Fail(node, "an event needs a \"time\"");
        float time = _refs.ReadFloat(timeNode);
        // Clip time never goes past the length, so a later event could never fire.
        if (!(time >= 0f && time <= length))
            throw _refs.Fail(timeNode, string.Create(CultureInfo.InvariantCulture, $"event time {time} lies outside {clip}, which runs from 0 to {length}"));
        var callNode = node.Get("call") ?? throw _refs.Fail(node, "an event needs a \"call\"");
        var operation = _refs.ReadString(callNode);
        var targetNode = node.Get("target");
        string path = targetNode is null ? "" : _refs.ReadString(targetNode);
        // Unlike ReadTrack, no ".." check is made first; what FindPath returns alone decides
        // whether the target is accepted.
        var target = _owner.FindPath(path)
            ?? throw _refs.Fail(targetNode!, $"no object \"{path}\" relative to {_owner.Path}");
        var call = _refs.ResolveOperation(target, operation, callNode);
        // Each event takes its own slot, even when another event already calls the same operation
        // on the same target.
        int slot = _calls.Count;
        _calls.Add(call);
        return new AnimationEvent(time, operation, slot, path);
    }

    private AnimationTransition ReadTransition(JsonNode node, Dictionary<string, int> stateIndex)
    {
        RequireObject(node, "a transition");
        CheckKeys(node, TransitionKeys, "a transition");
        var fromNode = node.Get("from") ?? throw _refs.Fail(node, "a transition needs \"from\" (a state or \"*\")");
        // Only "from" accepts "*". In "to" it goes through StateByName and fails as unknown,
        // because no state can bear that name.
        int from = _refs.ReadString(fromNode) == "*" ? AnimationTransition.AnyState : StateByName(fromNode, stateIndex);
        var toNode = node.Get("to") ?? throw _refs.Fail(node, "a transition needs \"to\"");
        int to = StateByName(toNode, stateIndex);

        // Filled in step: parameters[i] must have the value values[i]. Without "when" both stay
        // empty.
        var parameters = new List<int>();
        var values = new List<bool>();
        if (node.Get("when") is { } whenNode)
        {
            RequireObject(whenNode, "\"when\"");
            foreach (var (name, valueNode) in whenNode.Members)
            {
                if (valueNode.Kind != JsonKind.Bool) throw _refs.Fail(valueNode, $"condition \"{name}\" must be true or false");
                // Parameters need no declaration; the first use of a name gives it the next index.
                // If one transition tests "open" and the next tests "broken" and "open", the names
                // become open, broken and the second transition holds 1, 0.
                int index = _parameters.IndexOf(name);
                if (index < 0) { index = _parameters.Count; _parameters.Add(name); }
                parameters.Add(index);
                values.Add(valueNode.BoolValue);
            }
        }
        bool afterClip = node.Get("afterClip") is { } afterNode && _refs.ReadBool(afterNode);
        return new AnimationTransition { From = from, To = to, Parameters = [.. parameters], Values = [.. values], AfterClip = afterClip };
    }

    /// <summary>
    /// Needs the complete state index, so it may be called only after all states are read.
    /// </summary>
    private int StateByName(JsonNode nameNode, Dictionary<string, int> stateIndex)
    {
        var name = _refs.ReadString(nameNode);
        return stateIndex.TryGetValue(name, out int index) ? index : throw _refs.Fail(nameNode, $"unknown state \"{name}\"");
    }

    private void RequireObject(JsonNode node, string what)
    {
        if (node.Kind != JsonKind.Object) throw _refs.Fail(node, $"{what} must be an object");
    }

    private void RequireArray(JsonNode node, string what)
    {
        if (node.Kind != JsonKind.Array) throw _refs.Fail(node, $"{what} must be a list");
    }

    /// <summary>Unknown keys are errors, so that a misspelt "afterClip" does not silently do nothing.</summary>
    private void CheckKeys(JsonNode node, string[] allowed, string what)
    {
        // Reads Members, so callers check with RequireObject first. Matching is exact, case
        // included: "Loop" is refused where "loop" is allowed.
        foreach (var (key, value) in node.Members)
        {
            if (Array.IndexOf(allowed, key) < 0)
                throw _refs.Fail(value, $"unknown key \"{key}\" in {what} (expected {string.Join(", ", allowed)})");
        }
    }
}
