using System.Text;

namespace RepairBench.Desktop;

/// <summary>Breaks label text into lines that fit a width; runs only when a label's text or size changes.</summary>
internal static class TextWrap
{
    /// <summary>How wide a line is: its UTF-8 bytes from <c>start</c> in <c>text</c> up to the next 0.</summary>
    public interface IMeasure
    {
        float Width(byte[] text, int start);
    }

    /// <summary>
    /// Lays out <paramref name="text"/> in <paramref name="buffer"/> as UTF-8, each line ended by a
    /// 0, and adds each line's start and width: one line per "\n", and more where a line is wider
    /// than <paramref name="maxWidth"/> (broken at spaces; a single word wider than the width
    /// keeps a line of its own). A width of 0 or less never breaks. A line break takes the place of
    /// the space or newline it breaks at, so the text needs no more room than its bytes and one;
    /// the buffer grows only for a text longer than any it held, and nothing else is allocated.
    /// </summary>
    public static void Wrap<TMeasure>(string text, float maxWidth, TMeasure measure, ref byte[] buffer, List<int> starts, List<float> widths)
        where TMeasure : IMeasure
    {
        int n = Encoding.UTF8.GetByteCount(text);
        if (buffer.Length < n + 1) buffer = new byte[Math.Max(n + 1, buffer.Length * 2)];
        var b = buffer;
        Encoding.UTF8.GetBytes(text, b);
        b[n] = 0;
        for (int p = 0; ; )
        {
            int nl = Array.IndexOf(b, (byte)'\n', p, n - p);
            if (nl < 0) nl = n;
            int end = nl < n && nl > p && b[nl - 1] == '\r' ? nl - 1 : nl;
            if (maxWidth <= 0 || Width(measure, b, p, end) <= maxWidth) Line(measure, b, p, end, starts, widths);
            else Paragraph(measure, b, p, end, maxWidth, starts, widths);
            if (nl == n) return;
            p = nl + 1;
        }
    }

    // The words of text[from, to), as many to a line as fit.
    private static void Paragraph<TMeasure>(TMeasure measure, byte[] b, int from, int to, float maxWidth, List<int> starts, List<float> widths)
        where TMeasure : IMeasure
    {
        int lineStart = from, lineEnd = from;
        for (int word = from; ; )
        {
            int space = Array.IndexOf(b, (byte)' ', word, to - word);
            int wordEnd = space < 0 ? to : space;
            if (lineEnd == lineStart) { lineStart = word; lineEnd = wordEnd; }
            else if (Width(measure, b, lineStart, wordEnd) <= maxWidth) lineEnd = wordEnd;
            else
            {
                Line(measure, b, lineStart, lineEnd, starts, widths);
                lineStart = word;
                lineEnd = wordEnd;
            }
            if (wordEnd == to) break;
            word = wordEnd + 1;
        }
        Line(measure, b, lineStart, lineEnd, starts, widths);
    }

    private static void Line<TMeasure>(TMeasure measure, byte[] b, int start, int end, List<int> starts, List<float> widths)
        where TMeasure : IMeasure
    {
        b[end] = 0;
        starts.Add(start);
        widths.Add(measure.Width(b, start));
    }

    // The width of text[start, end), ended for the measure by a 0 put in for the time being.
    private static float Width<TMeasure>(TMeasure measure, byte[] b, int start, int end)
        where TMeasure : IMeasure
    {
        byte kept = b[end];
        b[end] = 0;
        float w = measure.Width(b, start);
        b[end] = kept;
        return w;
    }
}
