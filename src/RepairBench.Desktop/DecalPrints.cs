using System.Numerics;
using Raylib_cs;
using RepairBench.Engine.Rendering;
using Color = RepairBench.Engine.Rendering.Color;

namespace RepairBench.Desktop;

/// <summary>
/// Textures of printed decals, rendered from the UI's fonts the first time a print is seen and
/// kept for the life of the window: the same label on every reload costs a lookup.
/// </summary>
internal sealed unsafe class DecalPrints : IDisposable
{
    private const int Height = 128;
    private const int MaxWidth = 2048;

    private readonly record struct Key(string Text, Color Ink, Color Background, bool Bold, float TextSize, int Width);

    private readonly Dictionary<Key, Texture2D> _textures = [];

    /// <summary>Where the letters come from; until it is set, decals are not drawn.</summary>
    public FontBank? Fonts { get; set; }

    /// <summary>The print of <paramref name="decal"/> at <paramref name="aspect"/> (width over depth); false when there is none to draw.</summary>
    public bool TryGet(Decal decal, float aspect, out Texture2D texture)
    {
        texture = default;
        if (Fonts is null || string.IsNullOrEmpty(decal.Text)) return false;
        int width = Math.Clamp((int)MathF.Round(Height * aspect / 16f) * 16, 16, MaxWidth);
        var key = new Key(decal.Text, decal.Ink, decal.Background, decal.Bold, decal.TextSize, width);
        if (!_textures.TryGetValue(key, out texture))
        {
            texture = Render(key, Fonts);
            _textures[key] = texture;
        }
        return texture.Id != 0;
    }

    private static Texture2D Render(Key key, FontBank fonts)
    {
        // A transparent background keeps the ink's colour, so filtered edges do not darken.
        var bg = key.Background.A > 0 ? key.Background : key.Ink with { A = 0 };
        float px = Height * Math.Clamp(key.TextSize, 0.05f, 1f);
        var font = fonts.Get(key.Bold, px);
        var target = Raylib.LoadRenderTexture(key.Width, Height);
        if (target.Id == 0) return default;
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(key.Text) + 1];
        System.Text.Encoding.UTF8.GetBytes(key.Text, bytes);
        // Drawn by the GPU like the UI's labels.
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Colors.ToRaylib(bg));
        fixed (byte* p = bytes)
        {
            var text = (sbyte*)p;
            var size = Raylib.MeasureTextEx(font, text, px, 0);
            if (size.X > key.Width * 0.92f)
            {
                px *= key.Width * 0.92f / size.X;
                size = Raylib.MeasureTextEx(font, text, px, 0);
            }
            var at = new Vector2((key.Width - size.X) * 0.5f, (Height - size.Y) * 0.5f);
            Raylib.DrawTextEx(font, text, at, px, 0, Colors.ToRaylib(key.Ink));
        }
        Raylib.EndTextureMode();
        // The texture stays on the GPU as drawn (bottom row first); the decal quad's texture
        // coordinates are flipped to match. Its framebuffer is no longer needed.
        var texture = target.Texture;
        Rlgl.UnloadFramebuffer(target.Id);
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
