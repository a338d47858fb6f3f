/*
 * Draw compares its message, width and scale with those of the last layout and calls Layout only
 * on a difference. Layout stores the three and refills the list of wrapped lines, which Draw then
 * uses both to size the panel and to print the text.
 */
using System.Numerics;
using Raylib_cs;

namespace RepairBench.Desktop;

/// <summary>
/// A content file's error over the running scene: a dark panel across the top with the
/// file, line and message, wrapped to the window's width. Laid out again only when the
/// message or the width changes.
/// </summary>
internal sealed class ContentErrorPanel
{
    private const string Title = "Content error: the last good scene keeps running; save a fix to clear this";
    private readonly List<string> _lines = [];
    private string? _message;
    private int _width;
    private float _scale;

    public void Draw(string message, FontBank fonts, int width, int height, float scale)
    {
        float margin = 20f * scale, pad = 16f * scale, titlePx = 22f * scale, textPx = 26f * scale, gap = 6f * scale;
        var titleFont = fonts.Get(bold: true, titlePx);
        var textFont = fonts.Get(bold: false, textPx);
        float inner = width - 2 * (margin + pad);
        // Must run before the height is computed from the line count. The text size needs no check
        // of its own, since it follows from the scale.
        if (message != _message || width != _width || scale != _scale) Layout(message, textFont, textPx, inner, width, scale);

        float h = pad * 2 + titlePx + gap + _lines.Count * (textPx + gap);
        var panel = new Rectangle(margin, margin, width - 2 * margin, MathF.Min(h, height - 2 * margin));
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, new Color(24, 18, 22, 235));
        Raylib.DrawRectangleRoundedLinesEx(panel, 0.12f, 8, 2f * scale, new Color(235, 80, 70, 255));
        var at = new Vector2(margin + pad, margin + pad);
        Raylib.DrawTextEx(titleFont, Title, at, titlePx, 0, new Color(255, 130, 115, 255));
        at.Y += titlePx + gap;
        foreach (var line in _lines)
        {
            // The panel's height is capped to the window, so lines that would cross its bottom
            // edge are dropped: at 1280x720 and scale 1, 20 lines fit.
            if (at.Y + textPx > panel.Y + panel.Height) break;
            Raylib.DrawTextEx(textFont, line, at, textPx, 0, Color.White);
            at.Y += textPx + gap;
        }
    }

    private void Layout(string message, Font font, float px, float width, int windowWidth, float scale)
    {
        _message = message;
        _width = windowWidth;
        _scale = scale;
        _lines.Clear();
        foreach (var paragraph in message.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                // A line breaks only when it already holds text, so a word wider than the panel
                // gets its own line and runs over.
                if (line.Length > 0 && Raylib.MeasureTextEx(font, next, px, 0).X > width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else line = next;
            }
            // Adds the paragraph's unfinished last line; an empty paragraph leaves a blank one.
            _lines.Add(line);
        }
    }
}
