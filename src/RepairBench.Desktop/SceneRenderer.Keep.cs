using System.Runtime.InteropServices;
using Raylib_cs;
using RepairBench.Engine.Scene;

namespace RepairBench.Desktop;

// The window's 3D view (backdrop and vignette included) is copied into a picture the size of the
// window and kept once two frames in a row drew the same: a frame whose view would draw the same
// as the kept one (ViewMemo) copies that picture back to the window instead of drawing it again. On the menu nothing in the view moves for seconds at a time.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The environment variable that, set to "0", draws the window's view afresh every frame.</summary>
    public const string KeepViewVariable = "REPAIRBENCH_KEEP_VIEW";

    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000;

    private readonly ViewMemo _viewMemo = new();
    private bool _keepView = Environment.GetEnvironmentVariable(KeepViewVariable) != "0";

    /// <summary>Whether the window's view is kept (the whole of it, or a layer of its still draws); false draws it afresh every frame.</summary>
    internal bool KeepView
    {
        get => _keepView;
        set
        {
            _keepView = value;
            ForgetView();
        }
    }
    private bool _particles;
    private bool _mapRedrawn;
    private readonly KeptPicture _kept = new();
    /// <summary>The kept picture shows the view the memo holds.</summary>
    private bool _pictureKept;

    /// <summary>Frames drawn through <see cref="DrawView"/>, and of them those whose view was the same as the last one drawn.</summary>
    internal int ViewFrames { get; private set; }
    internal int ViewsSame { get; private set; }
    /// <summary>Opaque draws over those frames, and of them those the same as the last drawn view's at their place.</summary>
    internal long OpaqueDraws { get; private set; }
    internal long OpaqueInPlace { get; private set; }

    /// <summary>Frames that copied the kept view instead of drawing it, since the window opened.</summary>
    internal int ViewsCopied { get; private set; }

    internal void ResetViewCounts() => (ViewFrames, ViewsSame, OpaqueDraws, OpaqueInPlace) = (0, 0, 0, 0);

    private ViewMemo.Frame _checked;
    private bool _same, _shown;

    /// <summary>
    /// Compares this frame's view with the last one drawn, once a window frame before
    /// <see cref="DrawView"/> or <see cref="ViewUnderKeptFrame"/>: true when the kept picture
    /// shows it and could be copied.
    /// </summary>
    public bool CheckView(int width, int height)
    {
        _checked = new ViewMemo.Frame
        {
            Width = width,
            Height = height,
            HasCamera = _hasCamera,
            Background = _background,
            View = _view,
            Near = _near,
            Far = _far,
            ShadowsOn = _shadowsOn,
            LightVP = _lightVP,
            ShadowBias = _shadowBias,
            MapRedrawn = _mapRedrawn,
            Particles = _particles,
        };
        var opaque = new ReadOnlySpan<Item>(_opaque, 0, _opaqueCount);
        var clear = new ReadOnlySpan<Item>(_clear, 0, _clearCount);
        _same = _viewMemo.Same(in _checked, opaque, clear);
        ViewFrames++;
        OpaqueDraws += _opaqueCount;
        OpaqueInPlace += _same ? _opaqueCount : _viewMemo.OpaqueInPlace(opaque);
        if (_same) ViewsSame++;

        // A minimised window draws into nothing, and its pixels are nothing to keep.
        _shown = Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height && !Raylib.IsWindowMinimized();
        if (!_shown) _viewMemo.Forget();
        return _keepView && _shown && _same && _pictureKept;
    }

    /// <summary>The whole window's frame is copied from a kept picture of it: the view is neither drawn nor copied, only recorded.</summary>
    public void ViewUnderKeptFrame(int width, int height) => RecordKeptView(width, height);

    /// <summary>Draws the 3D view to the window, or copies the kept picture of it when nothing in it changed. Inside the window's drawing, after <see cref="CheckView"/>.</summary>
    public void DrawView(GameScene scene, int width, int height)
    {
        ref readonly var frame = ref _checked;
        var opaque = new ReadOnlySpan<Item>(_opaque, 0, _opaqueCount);
        var clear = new ReadOnlySpan<Item>(_clear, 0, _clearCount);
        bool same = _same, shown = _shown;
        if (!_keepView || !shown || !KeptViewFor(width, height))
        {
            DrawFresh(scene, width, height);
            if (!same && shown) _viewMemo.Keep(in frame, opaque, clear);
            _pictureKept = false;
            return;
        }
        if (same && _pictureKept)
        {
            RecordKeptView(width, height);
            Copy(_kept.Id, 0, width, height);
            ViewsCopied++;
            return;
        }
        DrawFresh(scene, width, height);
        if (same)
        {
            // The second frame in a row with this view: it may stay a while, so it is kept.
            // (Copying every frame's view would cost the copy, and the software renderer's
            // drawing alongside the frame's other work, on frames that move, most of play.)
            // The view is drawn in the window and copied from there: drawn into a texture instead,
            // a software renderer rasterises from the other edge (it keeps a window's rows top
            // first), and a few hundred pixels would come out a step brighter or darker.
            Copy(0, _kept.Id, width, height);
            _pictureKept = true;
            return;
        }
        _viewMemo.Keep(in frame, opaque, clear);
        _pictureKept = false;
    }

    // The view drawn, over the kept layer where one stands in, up to and with the vignette.
    private void DrawFresh(GameScene scene, int width, int height)
    {
        if (!DrawLayered(scene, width, height))
        {
            if (_layerUse == KeptLayer.Use.Build) _layerPlan.Forget();
            DrawBackdrop(width, height);
            DrawScene(scene);
        }
        DrawVignette(width, height);
    }

    // The same pixels at the same place, no filtering.
    internal static void Copy(uint from, uint to, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    // Raylib's own copy, nearest texel; the binding in Raylib-cs declares it without its parameters.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>The kept picture shows nothing to copy any more: another scene is shown.</summary>
    public void ForgetView()
    {
        _viewMemo.Forget();
        _layerPlan.Forget();
    }

    // The recording (the window benchmark's bare loops) still gets the whole view every frame.
    private void RecordKeptView(int width, int height)
    {
        // The view is not drawn this frame: a layer planned for it shows nothing.
        if (_layerUse == KeptLayer.Use.Build) _layerPlan.Forget();
        if (DrawRecording.Current is null) return;
        var (top, bottom) = BackdropColors();
        RecordBackdrop(width, height, top, bottom);
        if (_hasCamera) RecordScene(SkyColor());
    }

    // No picture of this size on this driver: the view is drawn every frame at this size, as it always could be.
    private bool KeptViewFor(int width, int height)
    {
        bool kept = _kept.For(width, height, out bool made);
        if (made) _pictureKept = false;
        return kept;
    }

    private void UnloadKeptView() => _kept.Dispose();

    private static bool AnyParticles(GameScene scene)
    {
        var effects = scene.Effects;
        double now = scene.Loop.Time.Time;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (Alive(e, now, out _) && e.Count > 0) return true;
        }
        return false;
    }
}
