namespace RepairBench.Engine.Scene;

/// <summary>
/// The entries of a <see cref="ComponentList{T}"/> the loop would call now (active in hierarchy,
/// enabled and, for behaviours, started), so that a phase walks the few live ones rather than
/// every one a level lists. The positions are found again, by one pass over the list, only after
/// something in the scene switched on or off, was enabled or disabled, started, made or removed.
/// <para>
/// A walk gives the same calls in the same order as a walk over the whole list that asks each
/// entry when it comes to it: a call that changes what is live is followed by a fresh pass, and
/// the walk goes on after the position it had reached; entries added during the walk are left
/// for the next one.
/// </para>
/// </summary>
public sealed class LiveComponents<T> where T : Component
{
    private readonly GameScene _scene;
    private readonly ComponentList<T> _all;
    private readonly bool _mustHaveStarted;
    private int[] _positions = new int[16];
    private int _count;
    private int _builtVersion = -1;
    private int _builtGeneration = -1;
    private int _next;
    private int _reached;
    private int _limit;

    internal LiveComponents(GameScene scene, ComponentList<T> all, bool mustHaveStarted)
    {
        _scene = scene;
        _all = all;
        _mustHaveStarted = mustHaveStarted;
    }

    /// <summary>Whether any entry is live now.</summary>
    public bool Any
    {
        get
        {
            Refresh();
            return _count > 0;
        }
    }

    /// <summary>Starts a walk over the entries live now; <see cref="Next"/> gives them in list order.</summary>
    public void Begin()
    {
        Refresh();
        _next = 0;
        _reached = 0;
        _limit = _all.Count;
    }

    /// <summary>The next live entry of the walk begun by <see cref="Begin"/>, or false when none is left.</summary>
    public bool Next(out T item)
    {
        if (IsStale())
        {
            Rebuild();
            int k = 0;
            while (k < _count && _positions[k] < _reached) k++;
            _next = k;
        }
        while (_next < _count)
        {
            int i = _positions[_next++];
            if (i >= _limit) break;
            _reached = i + 1;
            item = _all[i]!;
            return true;
        }
        _next = _count;
        item = null!;
        return false;
    }

    private bool IsLive(T? c)
    {
        if (c is null || !c.IsActiveAndEnabled) return false;
        return !_mustHaveStarted || c is not Behaviour b || b.Started;
    }

    private bool IsStale() => _builtVersion != _scene.LiveVersion || _builtGeneration != _all.Generation;

    private void Refresh()
    {
        if (IsStale()) Rebuild();
    }

    private void Rebuild()
    {
        int n = _all.Count;
        // Sized to the list's room, so the positions grow only when the list itself does.
        if (_positions.Length < _all.Capacity) Array.Resize(ref _positions, _all.Capacity);
        int w = 0;
        for (int i = 0; i < n; i++)
            if (IsLive(_all[i])) _positions[w++] = i;
        _count = w;
        _builtVersion = _scene.LiveVersion;
        _builtGeneration = _all.Generation;
    }
}
