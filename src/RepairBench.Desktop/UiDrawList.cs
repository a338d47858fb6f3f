using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Desktop;

/// <summary>
/// One frame of the UI as the raylib calls that draw it, in order: textured quads, text runs and
/// triangle fans, each with everything that decides its pixels (texture or font, rectangles,
/// colour, size, the text's bytes, the fan's vertices). The UI is walked into a list first and
/// drawn from it, so that a frame whose list is the same as the last one drawn need not be drawn.
/// Its buffers grow only past the largest UI they held; nothing else is allocated.
/// </summary>
internal sealed unsafe class UiDrawList
{
    public enum Kind { Texture, Text, Fan }

    public struct Draw
    {
        public Kind Kind;
        /// <summary>A quad's or fan's texture; a text run's font's atlas is in <see cref="Font"/>.</summary>
        public Texture2D Texture;
        public Font Font;
        public Rectangle Source;
        /// <summary>A quad's rectangle; a text run's place is its X and Y, its size in pixels its Width.</summary>
        public Rectangle Dest;
        public RlColor Color;
        /// <summary>A text run's bytes in <see cref="TextBytes"/> (its 0 after them), or a fan's vertices in <see cref="FanVertices"/>.</summary>
        public int First, Count;
    }

    public struct FanVertex
    {
        public Vector2 At, Uv;
    }

    private Draw[] _draws = new Draw[512];
    private byte[] _text = new byte[8192];
    private FanVertex[] _fan = new FanVertex[1024];
    private int _count, _textCount, _fanCount;

    public int Count => _count;
    public ReadOnlySpan<Draw> Draws => new(_draws, 0, _count);
    public ReadOnlySpan<byte> TextBytes => new(_text, 0, _textCount);
    public ReadOnlySpan<FanVertex> FanVertices => new(_fan, 0, _fanCount);

    public void Clear() => (_count, _textCount, _fanCount) = (0, 0, 0);

    public void Quad(Texture2D texture, Rectangle source, Rectangle dest, RlColor color) =>
        Add(new Draw { Kind = Kind.Texture, Texture = texture, Source = source, Dest = dest, Color = color });

    /// <summary>A text run: the bytes of <paramref name="text"/> up to its 0.</summary>
    public void Text(Font font, sbyte* text, Vector2 at, float size, RlColor color)
    {
        int n = 0;
        while (text[n] != 0) n++;
        Text(font, new ReadOnlySpan<byte>(text, n), at, size, color);
    }

    public void Text(Font font, ReadOnlySpan<byte> text, Vector2 at, float size, RlColor color)
    {
        if (_text.Length < _textCount + text.Length + 1) Array.Resize(ref _text, Math.Max(_textCount + text.Length + 1, _text.Length * 2));
        text.CopyTo(_text.AsSpan(_textCount));
        _text[_textCount + text.Length] = 0;
        Add(new Draw { Kind = Kind.Text, Font = font, Dest = new Rectangle(at.X, at.Y, size, 0), Color = color, First = _textCount, Count = text.Length });
        _textCount += text.Length + 1;
    }

    public void BeginFan(Texture2D texture, RlColor color) =>
        Add(new Draw { Kind = Kind.Fan, Texture = texture, Color = color, First = _fanCount });

    public void Vertex(Vector2 at, Vector2 uv)
    {
        if (_fanCount == _fan.Length) Array.Resize(ref _fan, _fan.Length * 2);
        _fan[_fanCount++] = new FanVertex { At = at, Uv = uv };
        _draws[_count - 1].Count++;
    }

    private void Add(in Draw draw)
    {
        if (_count == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        _draws[_count++] = draw;
    }

    /// <summary>Draws the list, as the UI's walk drew it before it was listed; inside the window's (or a capture's) drawing.</summary>
    public void Play()
    {
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        fixed (byte* text = _text)
            for (int i = 0; i < _count; i++)
            {
                ref readonly var d = ref _draws[i];
                switch (d.Kind)
                {
                    case Kind.Texture:
                        Raylib.DrawTexturePro(d.Texture, d.Source, d.Dest, Vector2.Zero, 0, d.Color);
                        break;
                    case Kind.Text:
                        Raylib.DrawTextEx(d.Font, (sbyte*)(text + d.First), new Vector2(d.Dest.X, d.Dest.Y), d.Dest.Width, 0, d.Color);
                        break;
                    default:
                        PlayFan(in d);
                        break;
                }
            }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Record();
    }

    private void PlayFan(in Draw d)
    {
        // A fan of n points is 4n - 8 vertices; the room asked for is the 4n it always was.
        Rlgl.CheckRenderBatchLimit(d.Count + 8);
        Rlgl.SetTexture(d.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(d.Color.R, d.Color.G, d.Color.B, d.Color.A);
        for (int k = d.First; k < d.First + d.Count; k++)
        {
            Rlgl.TexCoord2f(_fan[k].Uv.X, _fan[k].Uv.Y);
            Rlgl.Vertex2f(_fan[k].At.X, _fan[k].At.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Gives the list to the window benchmark's recording, if one is on, as if drawn: a kept frame still records its UI.</summary>
    public void Record()
    {
        if (DrawRecording.Current is null) return;
        fixed (byte* text = _text)
            for (int i = 0; i < _count; i++)
            {
                ref readonly var d = ref _draws[i];
                switch (d.Kind)
                {
                    case Kind.Texture:
                        DrawRecording.Texture(d.Texture, d.Source, d.Dest, d.Color);
                        break;
                    case Kind.Text:
                        DrawRecording.Text(d.Font, (sbyte*)(text + d.First), new Vector2(d.Dest.X, d.Dest.Y), d.Dest.Width, d.Color);
                        break;
                    default:
                        DrawRecording.BeginFan(d.Texture, d.Color);
                        for (int k = d.First; k < d.First + d.Count; k++) DrawRecording.FanVertex(_fan[k].At, _fan[k].Uv);
                        DrawRecording.EndFan();
                        break;
                }
            }
    }

    /// <summary>Whether the two lists draw the same, bit for bit: the same draws in the same order, the same bytes and vertices.</summary>
    public bool SameAs(UiDrawList other)
    {
        if (_count != other._count || _textCount != other._textCount || _fanCount != other._fanCount) return false;
        for (int i = 0; i < _count; i++)
            if (!SameDraw(in _draws[i], in other._draws[i])) return false;
        return TextBytes.SequenceEqual(other.TextBytes) &&
            MemoryMarshal.AsBytes(FanVertices).SequenceEqual(MemoryMarshal.AsBytes(other.FanVertices));
    }

    private static bool SameDraw(in Draw a, in Draw b) =>
        a.Kind == b.Kind && a.First == b.First && a.Count == b.Count &&
        SameTexture(in a.Texture, in b.Texture) &&
        SameTexture(in a.Font.Texture, in b.Font.Texture) && a.Font.BaseSize == b.Font.BaseSize &&
        a.Font.GlyphCount == b.Font.GlyphCount && a.Font.GlyphPadding == b.Font.GlyphPadding &&
        a.Font.Recs == b.Font.Recs && a.Font.Glyphs == b.Font.Glyphs &&
        Bits(in a.Source, in b.Source) && Bits(in a.Dest, in b.Dest) && Bits(in a.Color, in b.Color);

    private static bool SameTexture(in Texture2D a, in Texture2D b) =>
        a.Id == b.Id && a.Width == b.Width && a.Height == b.Height && a.Mipmaps == b.Mipmaps && a.Format == b.Format;

    // Bit for bit, as the view's memo compares: == takes -0 for 0 and never NaN for NaN.
    private static bool Bits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
