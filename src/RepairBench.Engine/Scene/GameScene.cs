using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Ui;

namespace RepairBench.Engine.Scene;

/// <summary>
/// One loaded instance of the game scene: its objects and the per-kind lists the frame loop
/// and the front end walk. A reload builds a new one and drops this one whole.
/// </summary>
public sealed class GameScene
{
    internal readonly List<SceneObject> RootList = [];
    // Sized ahead, like the engine's other per-frame lists, so that the first use in play does not grow them.
    private readonly List<Behaviour> _startQueue = new(64);
    private readonly List<Behaviour> _startBatch = new(64);
    private readonly List<SceneObject> _destroyQueue = new(32);
    // Copies made ahead of play, per template, so that spawning one in play builds nothing.
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _readyCopies = [];
    private int _detached;

    public string Name { get; }
    public GameLoop Loop { get; }
    public PhysicsWorld Physics { get; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    public ComponentList<Component> All { get; } = new();
    public ComponentList<Behaviour> FrameSteppers { get; } = new();
    public ComponentList<Behaviour> PhysicsSteppers { get; } = new();
    /// <summary>Behaviours that hold the screen while they are active (<see cref="IInterruptionHandler"/>).</summary>
    public ComponentList<Behaviour> Interrupters { get; } = new();
    public ComponentList<Camera> Cameras { get; } = new();
    public ComponentList<Canvas> Canvases { get; } = new();
    public ComponentList<MeshRenderer> Renderers { get; } = new();
    public ComponentList<ParticleEffect> Effects { get; } = new();
    public ComponentList<Decal> Decals { get; } = new();
    public ComponentList<AnimationController> Animators { get; } = new();
    public ComponentList<Button> Buttons { get; } = new();
    public ComponentList<SoundSource> Sounds { get; } = new();
    /// <summary>The entries of <see cref="FrameSteppers"/>, <see cref="PhysicsSteppers"/>, <see cref="Animators"/> and <see cref="Interrupters"/> the loop calls now.</summary>
    public LiveComponents<Behaviour> LiveFrameSteppers { get; }
    public LiveComponents<Behaviour> LivePhysicsSteppers { get; }
    public LiveComponents<AnimationController> LiveAnimators { get; }
    public LiveComponents<Behaviour> LiveInterrupters { get; }
    /// <summary>Moves on whenever anything may have changed which components are live.</summary>
    internal int LiveVersion { get; private set; }

    internal GameScene(GameLoop loop, string name, PhysicsWorld physics)
    {
        Loop = loop;
        Name = name;
        Physics = physics;
        LiveFrameSteppers = new(this, FrameSteppers, mustHaveStarted: true);
        LivePhysicsSteppers = new(this, PhysicsSteppers, mustHaveStarted: true);
        LiveAnimators = new(this, Animators, mustHaveStarted: false);
        LiveInterrupters = new(this, Interrupters, mustHaveStarted: false);
    }

    internal void LiveChanged() => LiveVersion = unchecked(LiveVersion + 1);

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is null) RootList.Add(o);
        else parent.AttachChildUnchecked(o);
        o.UpdateActiveInHierarchy();
        return o;
    }

    internal SceneObject CreateObjectInactive(string name, SceneObject? parent)
    {
        var o = new SceneObject(this, name);
        o.SetActiveSelfSilently(false);
        if (parent is null) RootList.Add(o);
        else parent.AttachChildUnchecked(o);
        return o;
    }

    /// <summary>A unit cube with a box mesh, a box collider and the default material, at the scene root.</summary>
    public SceneObject CreateCube(string name = "Cube")
    {
        var o = CreateObject(name);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A copy of <paramref name="template"/> and its subtree at the scene root, at the given world pose.</summary>
    /// <remarks>A copy made ahead by <see cref="PrepareCopies"/> is used when there is one left.</remarks>
    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation)
    {
        SceneObject copy;
        if (_readyCopies.TryGetValue(template, out var ready) && ready.Count > 0)
        {
            copy = ready.Pop();
            RootList.Add(copy);
        }
        else copy = Copy(template, atRoot: true);
        copy.Transform.SetLocalPose(position, rotation);
        copy.SetActiveInitial(template.ActiveSelf);
        return copy;
    }

    /// <summary>
    /// Makes <paramref name="count"/> more copies of <paramref name="template"/> for later
    /// <see cref="Spawn"/> calls, kept out of the scene's roots and inactive until spawned.
    /// Called when a level starts, so that a placement's burst costs nothing in play.
    /// </summary>
    public void PrepareCopies(SceneObject template, int count)
    {
        if (!_readyCopies.TryGetValue(template, out var ready)) _readyCopies[template] = ready = new Stack<SceneObject>(count);
        // Room at the root for every copy, so that spawning one does not grow the list.
        RootList.EnsureCapacity(RootList.Count + count + ReadyCount() + _detached);
        for (int i = 0; i < count; i++)
        {
            var copy = Copy(template, atRoot: false);
            Physics.PrepareBodies(copy);
            ready.Push(copy);
        }
    }

    private int ReadyCount()
    {
        int n = 0;
        foreach (var ready in _readyCopies.Values) n += ready.Count;
        return n;
    }

    /// <summary>
    /// An inactive object kept out of the scene's roots, for game code to fill in and later put
    /// in place with <see cref="PlaceAtRoot"/>.
    /// </summary>
    public SceneObject CreateDetached(string name)
    {
        var o = new SceneObject(this, name);
        o.SetActiveSelfSilently(false);
        _detached++;
        RootList.EnsureCapacity(RootList.Count + ReadyCount() + _detached);
        return o;
    }

    /// <summary>Puts an object made by <see cref="CreateDetached"/> at the scene root and switches it on.</summary>
    public void PlaceAtRoot(SceneObject o)
    {
        if (o.Parent is not null || o.IsDestroyed || RootList.Contains(o)) throw new InvalidOperationException($"{o.Name} is not a detached object");
        RootList.Add(o);
        if (_detached > 0) _detached--;
        o.SetActiveInitial(true);
    }

    private SceneObject Copy(SceneObject template, bool atRoot)
    {
        var pairs = new SubtreeCopy();
        var copy = CloneTree(template, null, atRoot, pairs);
        pairs.Remap();
        return copy;
    }

    private SceneObject CloneTree(SceneObject source, SceneObject? parent, bool atRoot, SubtreeCopy pairs)
    {
        var o = new SceneObject(this, source.Name) { Tag = source.Tag };
        o.SetActiveSelfSilently(false);
        if (parent is not null) parent.AttachChildUnchecked(o);
        else if (atRoot) RootList.Add(o);
        o.Transform.SetLocalPose(source.Transform.LocalPosition, source.Transform.LocalRotation);
        o.Transform.LocalScale = source.Transform.LocalScale;
        pairs.Pair(source, o);
        for (int i = 0; i < source.Components.Count; i++)
        {
            var c = source.Components[i].CloneUnbound();
            pairs.Pair(source.Components[i], c);
            o.AttachComponent(c);
        }
        for (int i = 0; i < source.ChildCount; i++)
        {
            var child = CloneTree(source.GetChild(i), o, atRoot: false, pairs);
            child.SetActiveInitial(source.GetChild(i).ActiveSelf);
        }
        return o;
    }

    /// <summary>Marks the object for removal at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || _destroyQueue.Contains(o)) return;
        _destroyQueue.Add(o);
    }

    internal void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
    }

    /// <summary>The object at a scene path (see <see cref="ScenePaths"/>), or null when none or more than one matches.</summary>
    public SceneObject? Find(string path) => ScenePaths.Resolve(this, null, path, out _);

    /// <summary>The behaviour of type <typeparamref name="T"/> in the scene, preferring one that is active.</summary>
    public T? FindBehaviour<T>() where T : Behaviour
    {
        T? inactive = null;
        for (int i = 0; i < All.Count; i++)
        {
            if (All[i] is T t)
            {
                if (t.IsActiveAndEnabled) return t;
                inactive ??= t;
            }
        }
        return inactive;
    }

    /// <summary>The camera the game views the scene through: the first active camera marked main, else the first active one.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < Cameras.Count; i++)
            {
                var c = Cameras[i];
                if (c is null || !c.IsActiveAndEnabled) continue;
                if (c.IsMain) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void QueueStart(Behaviour b) => _startQueue.Add(b);

    /// <summary>Runs the starts of behaviours that became active; starts that activate more objects are served in the same call.</summary>
    internal void FlushStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b.StartQueued = false;
                if (b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                LiveChanged();
                if (b is IStartHandler s) s.Start();
            }
        }
        _startBatch.Clear();
    }

    internal void ComponentAttached(Component c)
    {
        LiveChanged();
        All.Add(c);
        switch (c)
        {
            case Camera cam: Cameras.Add(cam); break;
            case Canvas canvas: Canvases.Add(canvas); break;
            case MeshRenderer r: Renderers.Add(r); break;
            case ParticleEffect e: Effects.Add(e); break;
            case Decal d: Decals.Add(d); break;
            case AnimationController a: Animators.Add(a); break;
            case Button b: Buttons.Add(b); break;
            case SoundSource s: Sounds.Add(s); break;
        }
        if (c is Behaviour beh)
        {
            if (beh is IFrameStepHandler) FrameSteppers.Add(beh);
            if (beh is IPhysicsStepHandler) PhysicsSteppers.Add(beh);
            if (beh is IInterruptionHandler) Interrupters.Add(beh);
        }
    }

    internal void ComponentDetached(Component c)
    {
        LiveChanged();
        All.Remove(c);
        switch (c)
        {
            case Camera cam: Cameras.Remove(cam); break;
            case Canvas canvas: Canvases.Remove(canvas); break;
            case MeshRenderer r: Renderers.Remove(r); break;
            case ParticleEffect e: Effects.Remove(e); break;
            case Decal d: Decals.Remove(d); break;
            case AnimationController a: Animators.Remove(a); break;
            case Button b: Buttons.Remove(b); break;
            case SoundSource s: Sounds.Remove(s); break;
        }
        if (c is Behaviour beh)
        {
            if (beh is IFrameStepHandler) FrameSteppers.Remove(beh);
            if (beh is IPhysicsStepHandler) PhysicsSteppers.Remove(beh);
            if (beh is IInterruptionHandler) Interrupters.Remove(beh);
            Loop.Routines.StopAll(beh);
        }
    }

    internal void CompactLists()
    {
        All.Compact(); FrameSteppers.Compact(); PhysicsSteppers.Compact(); Interrupters.Compact(); Cameras.Compact(); Canvases.Compact();
        Renderers.Compact(); Effects.Compact(); Decals.Compact(); Animators.Compact(); Buttons.Compact(); Sounds.Compact();
    }

    /// <summary>Tears the scene down: physics bodies go, nothing is called.</summary>
    internal void Unload()
    {
        Physics.Clear();
        RootList.Clear();
        _readyCopies.Clear();
        _startQueue.Clear();
        _destroyQueue.Clear();
    }
}
