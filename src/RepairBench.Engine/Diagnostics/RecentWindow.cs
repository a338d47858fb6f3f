using System.Collections;

namespace RepairBench.Engine.Diagnostics;

/// <summary>
/// The most recent entries of a list that would otherwise grow for as long as the process runs:
/// once full, each new entry pushes out the oldest, and <see cref="Dropped"/> counts those pushed
/// out. The storage is made up front, so adding never allocates.
/// </summary>
public sealed class RecentWindow<T> : IReadOnlyList<T>
{
    /// <summary>Entries kept by the game's own lists: hours of play, a few hundred kilobytes.</summary>
    public const int DefaultCapacity = 10_000;

    private readonly T[] _items;
    private int _start;

    public RecentWindow(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _items = new T[capacity];
    }

    public int Count { get; private set; }
    public int Capacity => _items.Length;
    /// <summary>Entries pushed out since the window began or was last cleared.</summary>
    public long Dropped { get; private set; }

    /// <summary>Oldest kept first.</summary>
    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            int i = _start + index;
            return _items[i >= _items.Length ? i - _items.Length : i];
        }
    }

    public void Add(T item)
    {
        if (Count < _items.Length)
        {
            int i = _start + Count;
            _items[i >= _items.Length ? i - _items.Length : i] = item;
            Count++;
            return;
        }
        _items[_start] = item;
        _start = _start + 1 == _items.Length ? 0 : _start + 1;
        Dropped++;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        Count = 0;
        Dropped = 0;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator(RecentWindow<T> window) : IEnumerator<T>
    {
        private int _index = -1;
        public readonly T Current => window[_index];
        readonly object? IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < window.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
