namespace RepairBench.Engine.Scene;

/// <summary>Something attached to a scene object: a behaviour, a collider, a renderer, a widget.</summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => Object.Transform;
    public GameScene Scene => Object.Scene;
    public bool IsAttached => _object is not null;
    /// <summary>True once removed from its object or destroyed with it.</summary>
    public bool Removed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object is null || Removed) return;
            _object.Scene.LiveChanged();
            EnabledChanged();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Removed && _object is not null && _object.ActiveInHierarchy;

    internal void Bind(SceneObject owner) => _object = owner;

    /// <summary>Called when the owning object becomes active or inactive in the hierarchy.</summary>
    internal virtual void HierarchyActiveChanged(bool active) { }

    /// <summary>Called when <see cref="Enabled"/> changes on an attached component.</summary>
    internal virtual void EnabledChanged() { }

    /// <summary>Copy for a spawned object; subclasses reset runtime state that must not be shared.</summary>
    internal Component CloneUnbound()
    {
        var c = (Component)MemberwiseClone();
        c._object = null;
        c.Removed = false;
        c.ResetAfterClone();
        return c;
    }

    protected virtual void ResetAfterClone() { }
}
