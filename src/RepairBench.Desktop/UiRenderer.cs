using System.Drawing;
using System.Numerics;
using Raylib_cs;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using EColor = RepairBench.Engine.Rendering.Color;
using Image = RepairBench.Engine.Ui.Image;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace RepairBench.Desktop;

/// <summary>
/// Draws the scene's canvases over the 3D view: lowest sort order first, and inside a canvas
/// every element before its children, in the order the scene lists them. Layout is the
/// engine's (<see cref="UiLayout"/>), in window pixels.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Corner radius of a button that has no image of its own, in reference pixels.</summary>
    private const float PlainButtonRadius = 14f;
    private const float LineHeight = 1.18f;

    private readonly string _contentRoot;
    private readonly DebugLog _log;
    private readonly FontBank _fonts;
    /// <summary>The UI's fonts, which printed decals in the 3D view and the window's own notices share.</summary>
    internal FontBank Fonts => _fonts;
    private readonly UiShapes _shapes;
    private readonly Dictionary<string, Texture2D> _sprites = new(StringComparer.Ordinal);
    // Decoded while the window opened; taken by the first scene, whatever is left is freed after it.
    private SpriteImages? _ahead;
    private readonly HashSet<string> _missingSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<TextLabel, LabelLayout> _labels = new(ReferenceEqualityComparer.Instance);
    private Canvas[] _canvases = new Canvas[8];

    public UiRenderer(string contentRoot, DebugLog log, FontBank.Pending fonts, SpriteImages? sprites = null)
    {
        _ahead = sprites;
        _contentRoot = contentRoot;
        _log = log;
        _fonts = new FontBank(fonts);
        if (!_fonts.Loaded) log.Error($"UI font missing under {contentRoot}: {FontBank.RegularFile}, {FontBank.BoldFile}; using raylib's built-in font");
        _shapes = new UiShapes(_own);
    }

    /// <summary>A new scene: forget its predecessor's labels and load the sprites it names.</summary>
    public void SceneChanged(GameScene scene)
    {
        _labels.Clear();
        var all = scene.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is Image { Sprite: { File.Length: > 0 } sprite }) Sprite(sprite.File);
            // Every label's layout is made with the scene, so that one first shown in play makes none.
            if (all[i] is TextLabel label) _labels[label] = new LabelLayout();
        }
        // Images whose sprite is chosen in play (a dialog's emoji) name theirs only then: every
        // sprite of the folder is loaded now, so that none is read from disk on a frame of play.
        var folder = Path.Combine(_contentRoot, SpriteFolder);
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
            {
                var name = Path.GetRelativePath(_contentRoot, file).Replace('\\', '/');
                if (!_sprites.ContainsKey(name)) Sprite(name);
            }
        _ahead?.Discard();
        _ahead = null;
    }

    internal const string SpriteFolder = "sprites";

    // A capture's UI: walked and drawn at once, kept by nobody.
    private readonly UiDrawList _own = new();

    /// <summary>Draws the scene's canvases at once, scaled by <paramref name="zoom"/> (a capture's drawing).</summary>
    public void Draw(GameScene scene, IScreen screen, float zoom)
    {
        Record(scene, screen, zoom, _own);
        _own.Play();
    }

    /// <summary>Walks the scene's canvases into <paramref name="into"/> (cleared first), to be drawn from it: nothing is drawn here.</summary>
    public void Record(GameScene scene, IScreen screen, float zoom, UiDrawList into)
    {
        into.Clear();
        _shapes.Into = into;
        int count = 0;
        var canvases = scene.Canvases;
        // Nothing under an open dialog shows through its backdrop.
        int floor = Canvas.ModalFloor(scene);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c is null || !c.IsActiveAndEnabled || c.SortOrder < floor) continue;
            if (count == _canvases.Length) Array.Resize(ref _canvases, count * 2);
            // Insertion keeps canvases of equal order in scene order.
            int j = count++;
            while (j > 0 && _canvases[j - 1].SortOrder > c.SortOrder) { _canvases[j] = _canvases[j - 1]; j--; }
            _canvases[j] = c;
        }
        if (count == 0) return;

        float scale = UiLayout.Scale(screen);
        for (int i = 0; i < count; i++)
        {
            Walk(_canvases[i].Object, screen, scale, zoom, isRoot: true, Squeeze.None);
            _canvases[i] = null!;
        }
    }

    /// <summary>A pressed button draws itself and its children a little smaller, about its centre.</summary>
    private readonly record struct Squeeze(Vector2 Centre, float Factor)
    {
        public static readonly Squeeze None = new(Vector2.Zero, 1f);
        public const float Pressed = 0.93f;

        public RectangleF Apply(RectangleF r) => Factor == 1f ? r : new RectangleF(
            Centre.X + (r.X - Centre.X) * Factor, Centre.Y + (r.Y - Centre.Y) * Factor, r.Width * Factor, r.Height * Factor);
    }

    private void Walk(SceneObject o, IScreen screen, float scale, float zoom, bool isRoot, Squeeze squeeze)
    {
        if (!o.ActiveInHierarchy) return;
        // A canvas inside a canvas is drawn in its own turn.
        if (!isRoot && o.GetComponent<Canvas>() is not null) return;
        var rect = o.GetComponent<UiRect>();
        if (rect is not null && rect.Enabled)
        {
            var r = squeeze.Apply(UiLayout.ScreenRect(rect, screen));
            if (squeeze.Factor == 1f && rect.DisplayScale != 1f && float.IsFinite(rect.DisplayScale) && rect.DisplayScale > 0f)
            {
                squeeze = new Squeeze(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), rect.DisplayScale);
                r = squeeze.Apply(r);
            }
            if (squeeze.Factor == 1f && o.GetComponent<Button>() is { IsActiveAndEnabled: true, LooksPressed: true })
            {
                squeeze = new Squeeze(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), Squeeze.Pressed);
                r = squeeze.Apply(r);
            }
            Element(o, r, scale * squeeze.Factor, zoom);
        }
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), screen, scale, zoom, isRoot: false, squeeze);
    }

    private void Element(SceneObject o, RectangleF r, float scale, float zoom)
    {
        var image = o.GetComponent<Image>();
        var button = o.GetComponent<Button>();
        bool hasImage = image is not null && image.IsActiveAndEnabled;
        bool hasButton = button is not null && button.IsActiveAndEnabled;
        if (hasImage)
        {
            var color = hasButton ? ButtonLook.Tint(image!.Color, button!) : image!.Color;
            bool plain = SpriteOf(image) is null;
            if (hasButton && plain && image.Fill == FillMethod.None) Shadow(r, image.CornerRadius * scale, scale, color.A);
            if (image.Raised && plain && image.Fill == FillMethod.None) CardUnderside(r, image.CornerRadius * scale, scale, color);
            DrawImage(image, r, color, scale);
        }
        else if (hasButton)
        {
            var color = ButtonLook.State(button!);
            Shadow(r, PlainButtonRadius * scale, scale, color.A);
            _shapes.RoundedRect(r, PlainButtonRadius * scale, Colors.ToRaylib(color));
        }
        if (o.GetComponent<Slider>() is { IsActiveAndEnabled: true } slider) DrawSlider(slider, r, scale);
        if (o.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } label) DrawLabel(label, r, scale, zoom);
    }

    // A soft drop shadow that lifts buttons off whatever is behind them.
    private void Shadow(RectangleF r, float radius, float scale, float alpha)
    {
        byte a1 = (byte)(34 * alpha), a2 = (byte)(22 * alpha);
        var r1 = new RectangleF(r.X, r.Y + 2f * scale, r.Width, r.Height);
        var r2 = new RectangleF(r.X - 1f * scale, r.Y + 4f * scale, r.Width + 2f * scale, r.Height + 1f * scale);
        _shapes.RoundedRect(r2, radius + scale, new RlColor((byte)20, (byte)24, (byte)40, a2));
        _shapes.RoundedRect(r1, radius, new RlColor((byte)20, (byte)24, (byte)40, a1));
    }

    // A card's shadow falls wide and soft, and its edge shows below its face, so a dialog reads as a
    // thing lying over the table rather than a flat patch of colour.
    private void CardUnderside(RectangleF r, float radius, float scale, EColor face)
    {
        for (int i = 3; i >= 1; i--)
        {
            float spread = 6f * i * scale;
            var s = new RectangleF(r.X - spread * 0.5f, r.Y + spread, r.Width + spread, r.Height + spread * 0.3f);
            _shapes.RoundedRect(s, radius + spread * 0.5f, new RlColor((byte)6, (byte)10, (byte)22, (byte)(face.A * (18 + 10 * (3 - i)))));
        }
        var edge = new RectangleF(r.X, r.Y + 7f * scale, r.Width, r.Height);
        var shade = new EColor(face.R * 0.8f, face.G * 0.74f, face.B * 0.66f, face.A);
        _shapes.RoundedRect(edge, radius, Colors.ToRaylib(shade));
    }

    private Texture2D? SpriteOf(Image image) =>
        image.Sprite is { File.Length: > 0 } s ? Sprite(s.File) : null;

    private Texture2D? Sprite(string file)
    {
        if (_sprites.TryGetValue(file, out var tex)) return tex;
        if (_missingSprites.Contains(file)) return null;
        var path = Path.Combine(_contentRoot, file);
        RlImage image = default;
        bool ahead = _ahead is not null && _ahead.TryTake(file, out image);
        if (ahead || File.Exists(path))
        {
            // Mipmaps made on the CPU: the GPU's would cost a shader compile on software renderers.
            if (!ahead)
            {
                image = Raylib.LoadImage(path);
                if (image.Data != null) Raylib.ImageMipmaps(ref image);
            }
            tex = image.Data != null ? Raylib.LoadTextureFromImage(image) : default;
            Raylib.UnloadImage(image);
            if (tex.Id != 0)
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                _sprites[file] = tex;
                return tex;
            }
        }
        _missingSprites.Add(file);
        _log.Error($"sprite {file} cannot be loaded; drawing a plain shape instead");
        return null;
    }

    private void DrawImage(Image image, RectangleF r, EColor color, float scale)
    {
        var c = Colors.ToRaylib(color);
        if (c.A == 0) return;
        float f = image.Fill == FillMethod.None ? 1f : image.FillAmount;
        if (f <= 0f) return;
        var tex = SpriteOf(image);
        if (tex is { } t)
        {
            switch (image.Fill)
            {
                case FillMethod.Radial:
                    _shapes.RadialSprite(t, r, f, c);
                    break;
                case FillMethod.Vertical:
                    _shapes.Into.Quad(t, new Rectangle(0, t.Height * (1 - f), t.Width, t.Height * f),
                        new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f), c);
                    break;
                default:
                    _shapes.Into.Quad(t, new Rectangle(0, 0, t.Width * f, t.Height), new Rectangle(r.X, r.Y, r.Width * f, r.Height), c);
                    break;
            }
            return;
        }
        float radius = image.CornerRadius * scale;
        switch (image.Fill)
        {
            case FillMethod.Radial:
                _shapes.RadialRect(r, radius, f, c);
                break;
            case FillMethod.Vertical:
                _shapes.RoundedRect(new RectangleF(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f), radius, c);
                break;
            default:
                _shapes.RoundedRect(new RectangleF(r.X, r.Y, r.Width * f, r.Height), radius, c);
                break;
        }
    }

    private void DrawSlider(Slider s, RectangleF r, float scale)
    {
        float span = s.MaxValue - s.MinValue;
        float t = span > 0 ? Math.Clamp((s.Value - s.MinValue) / span, 0f, 1f) : 0f;
        float knob = MathF.Max(4f * scale, r.Height * 0.5f);
        float trackHeight = Math.Clamp(r.Height * 0.34f, 3f * scale, r.Height);
        float cy = r.Y + r.Height * 0.5f;
        var track = new RectangleF(r.X + knob, cy - trackHeight * 0.5f, MathF.Max(0, r.Width - 2 * knob), trackHeight);
        _shapes.RoundedRect(track, trackHeight * 0.5f, Colors.ToRaylib(s.TrackColor));
        var filled = new RectangleF(track.X - trackHeight * 0.5f, track.Y, track.Width * t + trackHeight, trackHeight);
        if (t > 0) _shapes.RoundedRect(filled, trackHeight * 0.5f, Colors.ToRaylib(s.FillColor));
        var at = new Vector2(track.X + track.Width * t, cy);
        _shapes.Circle(at + new Vector2(0, 2f * scale), knob, new RlColor((byte)20, (byte)24, (byte)40, (byte)60));
        _shapes.Circle(at, knob, Colors.ToRaylib(Colors.Scale(s.HandleColor, 0.8f)));
        _shapes.Circle(at, knob - MathF.Max(1f, 1.5f * scale), Colors.ToRaylib(s.HandleColor));
    }

    private void DrawLabel(TextLabel label, RectangleF r, float scale, float zoom)
    {
        if (string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) return;
        float px = label.FontSize * scale;
        if (px < 1f) return;
        var font = _fonts.Get(label.Bold, px * zoom);
        var layout = Layout(label, font, px, r.Width);
        float lineStep = px * LineHeight;
        float block = lineStep * (layout.Starts.Count - 1) + px;
        float y = r.Y + (r.Height - block) * 0.5f;
        var color = Colors.ToRaylib(label.Color);
        bool shadow = Colors.Luminance(label.Color) > 0.55f;
        var shadowColor = new RlColor((byte)10, (byte)14, (byte)30, (byte)(label.Color.A * 80));
        float drop = MathF.Max(1f, px * 0.05f);
        fixed (byte* lines = layout.Buffer)
        for (int i = 0; i < layout.Starts.Count; i++, y += lineStep)
        {
            float w = layout.Widths[i];
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - w,
                _ => r.X + (r.Width - w) * 0.5f,
            };
            // Whole output pixels keep the glyphs from smearing over two.
            var at = new Vector2(MathF.Round(x * zoom) / zoom, MathF.Round(y * zoom) / zoom);
            var text = (sbyte*)(lines + layout.Starts[i]);
            if (shadow) _shapes.Into.Text(font, text, at + new Vector2(0, drop), px, shadowColor);
            _shapes.Into.Text(font, text, at, px, color);
        }
    }

    private LabelLayout Layout(TextLabel label, Font font, float px, float width)
    {
        float wrapWidth = MathF.Floor(width);
        if (_labels.TryGetValue(label, out var layout) && string.Equals(layout.Text, label.Text, StringComparison.Ordinal) &&
            layout.Pixels == px && layout.WrapWidth == wrapWidth && layout.FontId == font.Texture.Id)
            return layout;
        if (layout is null) _labels[label] = layout = new LabelLayout();
        Rebuild(layout, label, font, px, wrapWidth);
        return layout;
    }

    private static void Rebuild(LabelLayout layout, TextLabel label, Font font, float px, float wrapWidth)
    {
        layout.Text = label.Text;
        layout.Pixels = px;
        layout.WrapWidth = wrapWidth;
        layout.FontId = font.Texture.Id;
        layout.Starts.Clear();
        layout.Widths.Clear();
        // Laid out in the label's own buffers, so a text that changes in play (a countdown, a
        // count, a dialog's message) allocates nothing. Wrapped a little inside the rectangle so
        // that text never touches its edges.
        TextWrap.Wrap(label.Text, wrapWidth - px * 0.2f, new FontMeasure(font, px), ref layout.Buffer, layout.Starts, layout.Widths);
    }

    private readonly struct FontMeasure(Font font, float px) : TextWrap.IMeasure
    {
        public float Width(byte[] text, int start)
        {
            fixed (byte* p = text) return Raylib.MeasureTextEx(font, (sbyte*)(p + start), px, 0).X;
        }
    }

    private sealed class LabelLayout
    {
        public string? Text;
        public float Pixels;
        public float WrapWidth;
        public uint FontId;
        /// <summary>Where each line starts in <see cref="Buffer"/>; each ends with a 0.</summary>
        public readonly List<int> Starts = new(8);
        public readonly List<float> Widths = new(8);
        /// <summary>The text's lines, reused while they fit.</summary>
        public byte[] Buffer = new byte[256];
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t);
        _sprites.Clear();
        _shapes.Dispose();
        _fonts.Dispose();
    }
}
