using System.Diagnostics.CodeAnalysis;

namespace RepairBench.Engine.Scene;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a transform, children and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _name;
    // Worked out once and kept until the name or the place in the tree changes.
    private string? _path;
    // Components and children not made yet: they are made the first time anyone asks for them.
    private IDeferredSubtree? _deferred;

    public string Name
    {
        get => _name;
        set
        {
            if (string.Equals(_name, value, StringComparison.Ordinal)) return;
            _name = value;
            ForgetPaths();
        }
    }
    /// <summary>Compared exactly and case-sensitively; empty when untagged.</summary>
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public GameScene Scene { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get => _activeInHierarchy;
        private set
        {
            _activeInHierarchy = value;
            Scene.LiveChanged();
        }
    }
    private bool _activeInHierarchy;
    /// <summary>Moves on whenever a component is added or removed, for lookups kept between frames.</summary>
    internal int ComponentsVersion { get; private set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>The scene file and line this object was built from; null for objects made by code.</summary>
    public string? SourceFile { get; internal set; }
    public int SourceLine { get; internal set; }
    public int ChildCount { get { EnsureBuilt(); return _children.Count; } }
    public IReadOnlyList<SceneObject> Children { get { EnsureBuilt(); return _children; } }
    public IReadOnlyList<Component> Components { get { EnsureBuilt(); return _components; } }
    /// <summary>The components as the list itself, for the engine's walks: no interface call per entry.</summary>
    internal List<Component> ComponentItems { get { EnsureBuilt(); return _components; } }

    // The children made so far, without making a deferred subtree.
    internal List<SceneObject> ChildList => _children;

    /// <summary>Whether this object's components and children are still to be made (see <see cref="DeferSubtree"/>).</summary>
    internal IDeferredSubtree? Deferred => _deferred;

    /// <summary>
    /// Leaves this object's components and children to <paramref name="subtree"/>, which makes them
    /// the first time anything asks for them. For an object authored inactive: it is made before
    /// the object can come alive, so every caller sees the same object as if it had been made whole.
    /// </summary>
    internal void DeferSubtree(IDeferredSubtree subtree)
    {
        if (_activeSelf) throw new InvalidOperationException($"{Path} is active: only an inactive object may be made later");
        _deferred = subtree;
    }

    /// <summary>Makes the deferred components and children now, if there are any.</summary>
    internal void EnsureBuilt()
    {
        if (_deferred is not { } subtree) return;
        _deferred = null;
        subtree.Build(this);
    }

    internal SceneObject(GameScene scene, string name)
    {
        Scene = scene;
        _name = name;
        Transform = new Transform(this);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public SceneObject GetChild(int index)
    {
        EnsureBuilt();
        return _children[index];
    }

    /// <summary>Direct child with this name, active or not; null when there is none.</summary>
    public SceneObject? FindChild(string name)
    {
        EnsureBuilt();
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    /// <summary>
    /// The object at a slash-separated path relative to this one: names step to a child, ".."
    /// to the parent, "." and empty parts stay; "" is this object itself.
    /// </summary>
    public SceneObject? FindPath(string path) => ScenePaths.Walk(this, path);

    public string Path => _path ??= Parent is null ? _name : string.Concat(Parent.Path, "/", _name);

    private void ForgetPaths()
    {
        if (_path is null) return;
        _path = null;
        for (int i = 0; i < _children.Count; i++) _children[i].ForgetPaths();
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        if (active) EnsureBuilt();
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (Parent is not null) Parent._children.Remove(this);
        else Scene.RootList.Remove(this);
        Parent = parent;
        ForgetPaths();
        // A child put under a subtree still to be made comes after the subtree's own children.
        parent?.EnsureBuilt();
        if (parent is not null) parent._children.Add(this);
        else Scene.RootList.Add(this);
        if (keepWorldPose)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        Transform.Changed();
        UpdateActiveInHierarchy();
    }

    internal void SetActiveSelfSilently(bool active) => _activeSelf = active;

    /// <summary>Sets the authored active flag of a freshly built object and brings its subtree up to date.</summary>
    internal void SetActiveInitial(bool active)
    {
        if (active) EnsureBuilt();
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    internal void AttachChildUnchecked(SceneObject child)
    {
        child.Parent = this;
        child.ForgetPaths();
        _children.Add(child);
    }

    /// <summary>Like <see cref="UpdateActiveInHierarchy"/> for this object alone, for a loader that visits parents before children.</summary>
    internal void UpdateActiveInHierarchyAlone()
    {
        bool now = _activeSelf && !IsDestroyed && (Parent is null ? true : Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        for (int i = 0; i < _components.Count; i++) _components[i].HierarchyActiveChanged(now);
    }

    internal void UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && !IsDestroyed && (Parent is null ? true : Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        for (int i = 0; i < _components.Count; i++) _components[i].HierarchyActiveChanged(now);
        for (int i = 0; i < _children.Count; i++) _children[i].UpdateActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Attaches a component made earlier and not yet on any object, so that game code can make
    /// a component before play and switch it on in play without building it then.
    /// </summary>
    public T AddComponent<T>(T made) where T : Component
    {
        if (made.IsAttached) throw new InvalidOperationException($"{made.GetType().Name} is already on an object");
        AttachComponent(made);
        return made;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.KeptWhole)]
    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        EnsureBuilt();
        c.Bind(this);
        _components.Add(c);
        ComponentsVersion++;
        Scene.ComponentAttached(c);
        if (ActiveInHierarchy) c.HierarchyActiveChanged(true);
    }

    public T? GetComponent<T>() where T : class
    {
        EnsureBuilt();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        EnsureBuilt();
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i])) return _components[i];
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i].GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Detaches the component at once: it gets no further steps or events.</summary>
    public void RemoveComponent(Component component)
    {
        EnsureBuilt();
        // By reference, as components are told apart: a list's own Remove would make the
        // runtime's comparer for components the first time, in play.
        int at = -1;
        for (int i = 0; i < _components.Count; i++)
            if (ReferenceEquals(_components[i], component)) { at = i; break; }
        if (at < 0) return;
        _components.RemoveAt(at);
        ComponentsVersion++;
        if (ActiveInHierarchy) component.HierarchyActiveChanged(false);
        component.Removed = true;
        Scene.ComponentDetached(component);
    }

    /// <summary>Destroys this object and its subtree at the end of the current frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Made first, so that what the scene built pointing into it still finds its objects.
        EnsureBuilt();
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyNow();
        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            for (int i = 0; i < _components.Count; i++) _components[i].HierarchyActiveChanged(false);
        }
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].Removed = true;
            Scene.ComponentDetached(_components[i]);
        }
        if (Parent is not null) Parent._children.Remove(this);
        else Scene.RootList.Remove(this);
    }

    public override string ToString() => Path;
}
