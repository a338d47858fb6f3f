namespace RepairBench.Engine.Scene;

/// <summary>
/// An append-only list with removal by tombstone, so that phases can iterate by index while
/// handlers add and remove components. Holes are closed by <see cref="Compact"/> between phases.
/// </summary>
public sealed class ComponentList<T> where T : class
{
    private T?[] _items = new T?[16];
    private int _count;
    private bool _holes;

    public int Count => _count;
    internal int Capacity => _items.Length;
    /// <summary>Changes whenever entries move to other positions (compaction, clearing).</summary>
    internal int Generation { get; private set; }
    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        for (int i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_items[i], item)) { _items[i] = null; _holes = true; return; }
        }
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
            if (_items[r] is not null) _items[w++] = _items[r];
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = false;
        Generation++;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = false;
        Generation++;
    }
}
