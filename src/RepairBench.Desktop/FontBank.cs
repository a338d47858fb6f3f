using Raylib_cs;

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
    private static readonly int[] AtlasSizes = [24, 48, 96];

    private readonly Font[] _regular = new Font[AtlasSizes.Length];
    private readonly Font[] _bold = new Font[AtlasSizes.Length];

    /// <summary>Latin-1's printable characters and a few typographic ones that UI text likes.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2717]);
        return [.. list];
    }

    public FontBank(string contentRoot)
    {
        var codepoints = Codepoints();
        for (int i = 0; i < AtlasSizes.Length; i++)
        {
            _regular[i] = Load(Path.Combine(contentRoot, RegularFile), AtlasSizes[i], codepoints);
            _bold[i] = Load(Path.Combine(contentRoot, BoldFile), AtlasSizes[i], codepoints);
        }
    }

    /// <summary>False when a font file could not be read; raylib's built-in font stands in.</summary>
    public bool Loaded { get; private set; } = true;

    private Font Load(string path, int size, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            Loaded = false;
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.Texture.Id == 0)
        {
            Loaded = false;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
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
