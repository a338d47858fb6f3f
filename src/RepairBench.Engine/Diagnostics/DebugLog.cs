using System.Globalization;

namespace RepairBench.Engine.Diagnostics;

public enum LogLevel { Info, Error }

/// <summary>
/// One line of the debug log. A line made of a text and a number keeps the two apart until
/// its text is read, so that logging a value in play builds no string.
/// </summary>
public readonly struct LogLine : IEquatable<LogLine>
{
    private readonly string _text;
    private readonly float _number;
    private readonly bool _hasNumber;

    public LogLine(LogLevel level, string text)
    {
        Level = level;
        _text = text;
    }

    internal LogLine(LogLevel level, string prefix, float number)
    {
        Level = level;
        _text = prefix;
        _number = number;
        _hasNumber = true;
    }

    public LogLevel Level { get; }
    public string Text => _hasNumber ? string.Concat(_text, _number.ToString(CultureInfo.InvariantCulture)) : _text ?? "";

    internal void WriteTo(TextWriter w)
    {
        if (Level == LogLevel.Error) w.Write("error: ");
        w.Write(_text);
        if (_hasNumber)
        {
            Span<char> digits = stackalloc char[32];
            if (_number.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture)) w.Write(digits[..n]);
        }
        w.WriteLine();
    }

    public bool Equals(LogLine other) => Level == other.Level && string.Equals(Text, other.Text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is LogLine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Level, Text);
    public static bool operator ==(LogLine a, LogLine b) => a.Equals(b);
    public static bool operator !=(LogLine a, LogLine b) => !a.Equals(b);
    public override string ToString() => $"{Level}: {Text}";
}

/// <summary>
/// The game's debug log: info and error lines, kept in order for tests and dumps, and written
/// to a sink (standard error in the executable, so that standard output stays for data). Only
/// the most recent lines are kept, so that a long session does not grow without bound; every
/// line still reaches the sink.
/// </summary>
public sealed class DebugLog(TextWriter? sink = null)
{
    private readonly RecentWindow<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines => _lines;
    /// <summary>Lines pushed out of <see cref="Lines"/> by newer ones.</summary>
    public long Dropped => _lines.Dropped;
    public TextWriter? Sink { get; set; } = sink;

    public void Info(string text) => Write(new LogLine(LogLevel.Info, text));
    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    /// <summary>An info line of <paramref name="prefix"/> followed by <paramref name="number"/> (invariant culture), built only when read.</summary>
    public void Info(string prefix, float number) => Write(new LogLine(LogLevel.Info, prefix, number));

    private void Write(LogLine line)
    {
        _lines.Add(line);
        if (Sink is { } sink) line.WriteTo(sink);
    }

    public IEnumerable<string> Texts()
    {
        foreach (var l in _lines) yield return l.Text;
    }

    public void Clear() => _lines.Clear();
}
