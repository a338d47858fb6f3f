namespace RepairBench.Desktop;

/// <summary>Breaks label text into lines that fit a width; runs only when a label's text or size changes.</summary>
internal static class TextWrap
{
    /// <summary>
    /// Adds the lines of <paramref name="text"/> to <paramref name="into"/>: one per "\n", and
    /// more where a line is wider than <paramref name="maxWidth"/> (broken at spaces; a single
    /// word wider than the width keeps a line of its own). A width of 0 or less never breaks.
    /// </summary>
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<string> into)
    {
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth)
            {
                into.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                if (line.Length == 0) { line = word; continue; }
                var candidate = line + " " + word;
                if (measure(candidate) <= maxWidth) line = candidate;
                else
                {
                    into.Add(line);
                    line = word;
                }
            }
            into.Add(line);
        }
    }
}
