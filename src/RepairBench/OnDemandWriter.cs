using System.Text;

namespace RepairBench;

/// <summary>
/// A console stream opened when first written to. Opening one (its handle, the terminal's
/// encoding) costs a start several milliseconds, and most runs write nothing.
/// </summary>
internal sealed class OnDemandWriter(Func<TextWriter> open) : TextWriter
{
    private TextWriter? _target;

    // The console hands out one synchronised writer, so two threads that race here get the same one.
    private TextWriter Target => _target ??= open();

    public override Encoding Encoding => Target.Encoding;
    public override IFormatProvider FormatProvider => Target.FormatProvider;
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine { get => Target.NewLine; set => Target.NewLine = value; }

    public override void Write(char value) => Target.Write(value);
    public override void Write(string? value) => Target.Write(value);
    public override void Write(char[] buffer, int index, int count) => Target.Write(buffer, index, count);
    public override void Write(ReadOnlySpan<char> buffer) => Target.Write(buffer);
    public override void WriteLine() => Target.WriteLine();
    public override void WriteLine(string? value) => Target.WriteLine(value);
    public override void WriteLine(ReadOnlySpan<char> buffer) => Target.WriteLine(buffer);

    public override void Flush() => _target?.Flush();

    // The console's streams outlive any one user of them.
    protected override void Dispose(bool disposing) => _target?.Flush();
}
