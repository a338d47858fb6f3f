using System.Linq.Expressions;
using System.Reflection;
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

    private static readonly Dictionary<(Type, string), Action<Behaviour>?> Cache = [];
    private readonly List<Pending> _pending = new(32);
    private readonly List<Pending> _due = new(32);
    private readonly FrameTime _time;
    private long _order;

    internal DelayedCalls(FrameTime time) { _time = time; }

    public int Count => _pending.Count;

    internal void Schedule(Behaviour target, string operation, float seconds)
    {
        var call = Resolve(target.GetType(), operation);
        if (call is null)
        {
            target.Scene.Loop.Log.Error($"{target.GetType().Name} has no operation \"{operation}\" to call later");
            return;
        }
        _pending.Add(new Pending { Target = target, Call = call, Due = _time.Time + Math.Max(0f, seconds), Order = _order++ });
    }

    /// <summary>A compiled call of the parameterless instance method <paramref name="name"/> (public or not), or null.</summary>
    public static Action<Behaviour>? Resolve(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? method = null;
            for (var t = type; t is not null && method is null; t = t.BaseType)
                method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            Action<Behaviour>? call = null;
            if (method is not null && method.ReturnType == typeof(void))
            {
                var p = Expression.Parameter(typeof(Behaviour), "b");
                call = Expression.Lambda<Action<Behaviour>>(Expression.Call(Expression.Convert(p, type), method), p).Compile();
            }
            Cache[(type, name)] = call;
            return call;
        }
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
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < _due.Count; i++)
        {
            var d = _due[i];
            if (d.Target.Removed) continue;
            d.Call(d.Target);
        }
        _due.Clear();
    }

    internal void Clear() => _pending.Clear();
}
