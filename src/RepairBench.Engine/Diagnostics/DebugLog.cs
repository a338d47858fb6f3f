namespace RepairBench.Engine.Diagnostics;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's debug log: info and error lines, kept in order for tests and dumps, and written
/// to a sink (standard error in the executable, so that standard output stays for data).
/// </summary>
public sealed class DebugLog(TextWriter? sink = null)
{
    private readonly List<LogLine> _lines = [];

    public IReadOnlyList<LogLine> Lines => _lines;
    public TextWriter? Sink { get; set; } = sink;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    private void Write(LogLevel level, string text)
    {
        _lines.Add(new LogLine(level, text));
        Sink?.WriteLine(level == LogLevel.Info ? text : "error: " + text);
    }

    public IEnumerable<string> Texts()
    {
        foreach (var l in _lines) yield return l.Text;
    }

    public void Clear() => _lines.Clear();
}
