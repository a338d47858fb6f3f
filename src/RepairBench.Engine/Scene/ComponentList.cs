namespace RepairBench.Engine.Scene;

/// <summary>
/// An append-only list with removal by tombstone, so that phases can iterate by index while
/// handlers add and remove components. Holes are closed by <see cref="Compact"/> between phases.
/// </summary>
public sealed class ComponentList<T> where T : class
{
    // Entries in a struct: storing into an array of a reference type checks the element's type
    // on every write (arrays are covariant), which was most of the cost of closing holes.
    private struct Entry
    {
        public T? Item;
    }

    private Entry[] _items = new Entry[16];
    private int _count;
    private bool _holes;
    // Entries before the first hole stay where they are when the holes close.
    private int _firstHole;

    public int Count => _count;
    internal int Capacity => _items.Length;
    /// <summary>Changes whenever entries move to other positions (compaction, clearing).</summary>
    internal int Generation { get; private set; }
    public T? this[int index] => _items[index].Item;

    public void Add(T item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++].Item = item;
    }

    public void Remove(T item)
    {
        // An entry is listed once; what goes is most often what came last (copies, effects), so the search starts at the end.
        for (int i = _count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_items[i].Item, item)) continue;
            _items[i].Item = null;
            if (!_holes || i < _firstHole) _firstHole = i;
            _holes = true;
            return;
        }
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = _firstHole;
        for (int r = w + 1; r < _count; r++)
            if (_items[r].Item is not null) _items[w++] = _items[r];
        Array.Clear(_items, w, _count - w);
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
