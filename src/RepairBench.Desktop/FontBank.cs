using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlImage = Raylib_cs.Image;

namespace RepairBench.Desktop;

/// <summary>
/// The UI fonts: regular and bold, each rasterised at three sizes so that text is drawn from an
/// atlas at or a little above its size on screen (bilinear filtering shrinks well and
/// enlarges badly).
/// </summary>
internal sealed unsafe class FontBank : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";
    /// <summary>Raylib's padding around each glyph in an atlas, which its text drawing expects.</summary>
    private const int GlyphPadding = 4;
    private static readonly int[] AtlasSizes = [24, 48, 96];

    private readonly Font[] _regular = new Font[AtlasSizes.Length];
    private readonly Font[] _bold = new Font[AtlasSizes.Length];

    /// <summary>Glyphs and atlas of one font at one size, rasterised but not yet on the GPU.</summary>
    internal struct Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public RlImage Atlas;
        public int Size;
        public int Count;
    }

    /// <summary>
    /// Rasterising is the slow part of loading a font and needs no OpenGL: it runs on worker
    /// threads, started before the window opens, so that it overlaps the window's start-up.
    /// </summary>
    public sealed class Pending
    {
        internal readonly Task<Raster?>[] Regular = new Task<Raster?>[AtlasSizes.Length];
        internal readonly Task<Raster?>[] Bold = new Task<Raster?>[AtlasSizes.Length];

        /// <summary>Frees the rasters when no window came to take them.</summary>
        public void Discard()
        {
            foreach (var t in Regular.Concat(Bold))
                if (t.Result is { } r) Free(r);
        }
    }

    /// <summary>Latin-1's printable characters and a few typographic ones that UI text likes.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2717]);
        return [.. list];
    }

    public static Pending Rasterize(string contentRoot)
    {
        var pending = new Pending();
        var codepoints = Codepoints();
        var regular = Task.Run(() => Read(Path.Combine(contentRoot, RegularFile)));
        var bold = Task.Run(() => Read(Path.Combine(contentRoot, BoldFile)));
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            int size = AtlasSizes[i];
            pending.Regular[i] = regular.ContinueWith(t => Rasterize(t.Result, size, codepoints), TaskScheduler.Default);
            pending.Bold[i] = bold.ContinueWith(t => Rasterize(t.Result, size, codepoints), TaskScheduler.Default);
        }
        return pending;
    }

    private static byte[]? Read(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static Raster? Rasterize(byte[]? file, int size, int[] codepoints)
    {
        if (file is null) return null;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        return new Raster { Glyphs = glyphs, Recs = recs, Atlas = atlas, Size = size, Count = codepoints.Length };
    }

    private static void Free(Raster r)
    {
        Raylib.UnloadImage(r.Atlas);
        Raylib.MemFree(r.Recs);
        Raylib.UnloadFontData(r.Glyphs, r.Count);
    }

    /// <summary>Puts the rasterised fonts on the GPU; on the window's thread, once it is open.</summary>
    public FontBank(Pending pending)
    {
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            _regular[i] = Upload(pending.Regular[i].Result);
            _bold[i] = Upload(pending.Bold[i].Result);
        }
    }

    /// <summary>False when a font file could not be read; raylib's built-in font stands in.</summary>
    public bool Loaded { get; private set; } = true;

    private Font Upload(Raster? raster)
    {
        if (raster is not { } r)
        {
            Loaded = false;
            return Raylib.GetFontDefault();
        }
        var texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        if (texture.Id == 0)
        {
            Raylib.MemFree(r.Recs);
            Raylib.UnloadFontData(r.Glyphs, r.Count);
            Loaded = false;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font { BaseSize = r.Size, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
    }

    /// <summary>The font to draw text of <paramref name="pixels"/> on screen with.</summary>
    public Font Get(bool bold, float pixels)
    {
        var set = bold ? _bold : _regular;
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (pixels <= AtlasSizes[i] * 1.1f) return set[i];
        return set[^1];
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        foreach (var set in new[] { _regular, _bold })
            for (int i = 0; i < set.Length; i++)
                if (set[i].Texture.Id != 0 && set[i].Texture.Id != fallback) Raylib.UnloadFont(set[i]);
    }
}
