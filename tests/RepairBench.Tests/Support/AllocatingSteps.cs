using System.Runtime;

namespace RepairBench.Tests.Support;

/// <summary>
/// The steps of an allocation check that allocated, each with what else happened on the thread
/// meanwhile (collections, methods compiled), so that a failure seen once in many runs says where
/// it happened and what it looked like. Recording allocates nothing: the room is made up front.
/// </summary>
public sealed class AllocatingSteps
{
    private readonly Found[] _found = new Found[8];
    private int _count;
    private long _bytes;
    private int _collections;
    private long _compiled;

    private readonly record struct Found(int Round, int Step, long Bytes, int Collections, long Compiled);

    /// <summary>Whether no step allocated.</summary>
    public bool None => _count == 0;

    /// <summary>Before a step, with the counter the check reads.</summary>
    public void Begin(long bytes)
    {
        _bytes = bytes;
        _collections = GC.CollectionCount(0);
        _compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    /// <summary>After the step, with the same counter.</summary>
    public void End(int round, int step, long bytes)
    {
        if (bytes == _bytes) return;
        if (_count < _found.Length)
            _found[_count] = new Found(round, step, bytes - _bytes, GC.CollectionCount(0) - _collections, JitInfo.GetCompiledMethodCount(currentThread: true) - _compiled);
        _count++;
    }

    public override string ToString()
    {
        var lines = new List<string> { $"{_count} steps allocated" };
        for (int i = 0; i < Math.Min(_count, _found.Length); i++)
        {
            var f = _found[i];
            lines.Add($"round {f.Round}, step {f.Step}: {f.Bytes} bytes; collections meanwhile {f.Collections}, methods compiled on this thread {f.Compiled}");
        }
        return string.Join(Environment.NewLine, lines);
    }
}
