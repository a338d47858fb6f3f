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
    /// Rasterising is the slow part of loading a font and needs no OpenGL: it runs on a worker
    /// thread, started before the window opens, so that it overlaps the window's start-up.
    /// </summary>
    public sealed class Pending
    {
        private readonly Task<Raster?[]> _rasters;

        internal Pending(Task<Raster?[]> rasters) => _rasters = rasters;

        /// <summary>The raster of the regular (or bold) font at the <paramref name="size"/>-th atlas size; waits for it.</summary>
        internal Raster? Get(bool bold, int size) => _rasters.Result[2 * size + (bold ? 1 : 0)];

        /// <summary>Frees the rasters when no window came to take them.</summary>
        public void Discard()
        {
            foreach (var r in _rasters.Result)
                if (r is { } raster) Free(raster);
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

    /// <summary>Queues the rasterising of both fonts at every atlas size on <paramref name="work"/>.</summary>
    public static Pending Rasterize(string contentRoot, BackgroundWork work)
    {
        return new Pending(work.Add(() =>
        {
            var codepoints = Codepoints();
            var regular = Read(Path.Combine(contentRoot, RegularFile));
            var bold = Read(Path.Combine(contentRoot, BoldFile));
            var rasters = new Raster?[AtlasSizes.Length * 2];
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                rasters[2 * i] = Rasterize(regular, AtlasSizes[i], codepoints);
                rasters[2 * i + 1] = Rasterize(bold, AtlasSizes[i], codepoints);
            }
            return rasters;
        }));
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
            _regular[i] = Upload(pending.Get(bold: false, i));
            _bold[i] = Upload(pending.Get(bold: true, i));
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
