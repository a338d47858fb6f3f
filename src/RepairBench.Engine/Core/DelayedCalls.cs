using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Core;

/// <summary>Calls of a behaviour's own operation by name, after a delay of scaled time.</summary>
public sealed class DelayedCalls
{
    private struct Pending
    {
        public Behaviour Target;
        public Action<Behaviour> Call;
        public double Due;
        public long Order;
    }

    private readonly List<Pending> _pending = new(32);
    private readonly List<Pending> _due = new(32);
    private readonly FrameTime _time;
    private long _order;
    private int _nextDue;

    // Made with the loop: a lambda's delegate is otherwise made the first time it runs, which
    // would be the first frame of a process with a call due, in play.
    private readonly Comparison<Pending> _dueOrder = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);

    internal DelayedCalls(FrameTime time) { _time = time; }

    public int Count => _pending.Count;

    internal DelayedCall Schedule(Behaviour target, string operation, float seconds)
    {
        var call = OperationBinder.Own(target.GetType(), operation);
        if (call is null)
        {
            target.Scene.Loop.Log.Error($"{target.GetType().Name} has no operation \"{operation}\" to call later");
            return default;
        }
        long order = _order++;
        _pending.Add(new Pending { Target = target, Call = call, Due = _time.Time + Math.Max(0f, seconds), Order = order });
        return new DelayedCall(this, order);
    }

    /// <summary>Drops the pending call scheduled as <paramref name="order"/>; false when it ran or was dropped already.</summary>
    internal bool Cancel(long order)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Order != order) continue;
            _pending.RemoveAt(i);
            return true;
        }
        // A call that runs can still cancel one due later in the same frame.
        for (int i = _nextDue; i < _due.Count; i++)
        {
            if (_due[i].Order != order) continue;
            _due.RemoveAt(i);
            return true;
        }
        return false;
    }

    internal void RunDue()
    {
        if (_pending.Count == 0) return;
        _due.Clear();
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Due <= _time.Time + 1e-9)
            {
                _due.Add(_pending[i]);
                _pending.RemoveAt(i);
            }
        }
        if (_due.Count == 0) return;
        _due.Sort(_dueOrder);
        for (_nextDue = 0; _nextDue < _due.Count;)
        {
            var d = _due[_nextDue++];
            if (d.Target.Removed) continue;
            d.Call(d.Target);
        }
        _due.Clear();
        _nextDue = 0;
    }

    internal void Clear() => _pending.Clear();
}

/// <summary>A call scheduled by <see cref="Behaviour"/>'s <c>CallLater</c>; the default value stands for no call.</summary>
public readonly struct DelayedCall
{
    private readonly DelayedCalls? _owner;
    private readonly long _order;

    internal DelayedCall(DelayedCalls owner, long order)
    {
        _owner = owner;
        _order = order;
    }

    /// <summary>Drops the call if it has not run yet; true when it was still pending.</summary>
    public bool Cancel() => _owner is not null && _owner.Cancel(_order);
}
