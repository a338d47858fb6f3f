using System.Numerics;
using Raylib_cs;
using RepairBench.Engine.Scene;

namespace RepairBench.Desktop;

// In play one part moves while the table, the wall and the parts at rest stay put. The opaque
// draws that held still (KeptLayer) are drawn once alone, lit by a shadow map of their own
// casters, and their colour (coverage in its alpha) is copied out of the window: the kept layer.
// A frame whose still draws are all as in the layer copies it back and draws, inside one
// rectangle, the view's opaque draws afresh over a clear: the rectangle holds every pixel a moved
// draw can cover and every pixel a moved caster's shadow can fall on. Outside it the moved draws
// reach no pixel and the map reads as the kept casters' alone, so the layer is what a full draw
// would leave there; inside it the full draw is made, in the list's own order, so coplanar faces
// tie as they always did. Glass, decals, particles and the vignette are drawn over the whole view
// as always. Everything here is checked against the view drawn afresh, frame by frame, by the
// benchmark's keepcheck.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>A rectangle over more of the window than this draws the frame in full: the copies would cost more than they save.</summary>
    internal const float LayerMostOfWindow = 0.6f;

    private readonly KeptLayer _layerPlan = new();
    private KeptLayer.Use _layerUse;
    // The kept layer's colour, coverage in its alpha.
    private readonly KeptPicture _layer = new();
    private int _layerWidth, _layerHeight;
    private RenderTexture2D _keptMap;
    private bool _keptMapFailed;
    // Where this frame draws afresh, in the window's pixels from its bottom left.
    private int _rectX0, _rectY0, _rectX1, _rectY1;
    private BoundingBox[] _meshBounds = new BoundingBox[16];
    private bool[] _meshBounded = new bool[16];

    /// <summary>Frames drawn over the kept layer, and of them those that made it.</summary>
    internal int LayerFrames { get; private set; }
    internal int LayerBuilds { get; private set; }

    // Decides, before the shadow pass, whether this frame draws over a kept layer.
    private void PlanLayer(Vector3 lightCentre, float lightRadius)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var key = new KeptLayer.Key
        {
            Width = width,
            Height = height,
            View = _view,
            Near = _near,
            Far = _far,
            Sky = SkyColor(),
            ShadowsOn = _shadowsOn ? 1 : 0,
            LightCentre = lightCentre,
            LightRadius = lightRadius,
        };
        bool allowed = _keepView && _hasCamera && _backdropLast && !Raylib.IsWindowMinimized() && width > 0 && height > 0
            && LayerTargetFor(width, height) && (!_shadowsOn || KeptMapReady());
        _layerUse = _layerPlan.Plan(in key, new ReadOnlySpan<Item>(_opaque, 0, _opaqueCount), allowed);
        if (_layerUse == KeptLayer.Use.Draw) return;
        if (!FreshRect(width, height, lightRadius) ||
            (float)(_rectX1 - _rectX0) * (_rectY1 - _rectY0) > LayerMostOfWindow * width * height)
        {
            // Most of the window would be drawn afresh anyway. A layer not made is no layer.
            if (_layerUse == KeptLayer.Use.Build) _layerPlan.Forget();
            _layerUse = KeptLayer.Use.Draw;
        }
    }

    /// <summary>Draws the 3D view over the kept layer (making it first on a build frame), up to the vignette.</summary>
    private bool DrawLayered(GameScene scene, int width, int height)
    {
        if (_layerUse == KeptLayer.Use.Draw) return false;
        if (width != _layerWidth || height != _layerHeight)
        {
            _layerPlan.Forget();
            return false;
        }
        if (_layerUse == KeptLayer.Use.Build)
        {
            DrawBackdrop(width, height);
            BeginView(record: false, _keptMap.Depth.Id);
            for (int i = 0; i < _opaqueCount; i++)
                if (_layerPlan.Kept(i)) Draw(ref _opaque[i]);
            EndView();
            Copy(0, _layer.Id, width, height);
            LayerBuilds++;
            BeginView(record: true, _shadowTarget.Depth.Id);
        }
        else
        {
            var (top, bottom) = BackdropColors();
            RecordBackdrop(width, height, top, bottom);
            BeginView(record: true, _shadowTarget.Depth.Id);
            // Only the colour is kept: a depth copied through a software renderer's blit can come back a step off,
            // and glass, decals and particles lying on a kept surface would then tie with it differently. Their
            // rectangle gets the kept draws' depth drawn again, by the same vertex positions, before the colour.
            if (ClearRect(scene, width, height, out int x0, out int y0, out int x1, out int y1))
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
                Rlgl.ClearColor(0, 0, 0, 0);
                Rlgl.ClearScreenBuffers();
                for (int i = 0; i < _opaqueCount; i++)
                {
                    if (!_layerPlan.Kept(i)) continue;
                    Raylib.DrawMesh(MeshAt(_opaque[i].Mesh), _depthMaterial, _opaque[i].Model);
                    _draws.Add();
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
            Copy(_layer.Id, 0, width, height);
        }
        LayerFrames++;
        if (_rectX1 > _rectX0 && _rectY1 > _rectY0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(_rectX0, _rectY0, _rectX1 - _rectX0, _rectY1 - _rectY0);
            // The clear the full view starts from, inside the rectangle only.
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            for (int i = 0; i < _opaqueCount; i++) Draw(ref _opaque[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        DrawClear(scene);
        EndView();
        return true;
    }

    // The window's rectangle the glass, decals and particles can reach, in pixels from the bottom left; false for none.
    private bool ClearRect(GameScene scene, int width, int height, out int rx0, out int ry0, out int rx1, out int ry1)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var viewProjection = ViewProjection(width, height);
        bool bounded = true;
        for (int i = 0; i < _clearCount && bounded; i++)
        {
            ref var item = ref _clear[i];
            var world = Matrix4x4.Transpose(item.Model);
            var local = LocalBounds(item.Mesh);
            for (int c = 0; c < 8 && bounded; c++)
                bounded = Grow(viewProjection, Vector3.Transform(Corner(local.Min, local.Max, c), world), width, height, ref x0, ref y0, ref x1, ref y1);
        }
        var effects = scene.Effects;
        double now = scene.Loop.Time.Time;
        for (int i = 0; i < effects.Count && bounded; i++)
        {
            var e = effects[i];
            if (!Alive(e, now, out float age)) continue;
            var origin = e.Transform.Position;
            for (int k = 0; k < e.Count && bounded; k++)
            {
                var p = ParticleBurst.Evaluate(e.Seed, k, age, e.Lifetime, e.Speed, e.Size, e.Gravity);
                // A spun cube reaches no further than its corners' sphere.
                var at = origin + p.Offset;
                float r = p.Size * 0.8661f;
                for (int c = 0; c < 8 && bounded; c++)
                    bounded = Grow(viewProjection, Corner(at - new Vector3(r), at + new Vector3(r), c), width, height, ref x0, ref y0, ref x1, ref y1);
            }
        }
        if (!bounded) (x0, y0, x1, y1) = (0, 0, width, height);
        return PixelRect(x0, y0, x1, y1, width, height, out rx0, out ry0, out rx1, out ry1);
    }

    private Matrix4x4 ViewProjection(int width, int height) =>
        Matrix4x4.CreateLookAt(_view.Position, _view.Target, _view.Up)
        * Matrix4x4.CreatePerspectiveFieldOfView(_view.FovY * MathF.PI / 180f, (float)width / height, _near, _far);

    // Whole pixels around the points' bounds, with a margin for the rasteriser's rounding; false when empty.
    private static bool PixelRect(float x0, float y0, float x1, float y1, int width, int height, out int rx0, out int ry0, out int rx1, out int ry1)
    {
        const int Margin = 2;
        rx0 = Math.Clamp((int)MathF.Floor(x0) - Margin, 0, width);
        ry0 = Math.Clamp((int)MathF.Floor(y0) - Margin, 0, height);
        rx1 = Math.Clamp((int)MathF.Ceiling(x1) + Margin, 0, width);
        ry1 = Math.Clamp((int)MathF.Ceiling(y1) + Margin, 0, height);
        return x0 <= x1 && rx1 > rx0 && ry1 > ry0;
    }

    // The window's rectangle where a moved draw or a moved caster's shadow can reach, in whole pixels and a margin.
    // False where it cannot be bounded on screen (a point behind the camera).
    private bool FreshRect(int width, int height, float lightRadius)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var viewProjection = ViewProjection(width, height);
        // The lowest point any receiver reaches: a shadow falls along the light no further than that.
        float floor = float.MaxValue;
        for (int i = 0; i < _opaqueCount; i++)
        {
            WorldBounds(ref _opaque[i], out var min, out _);
            floor = MathF.Min(floor, min.Y);
        }
        // The shadow filter reads a texel either side of the nearest: 1.5 texels, and a margin, across the light.
        float reach = 3f * 2f * lightRadius / ShadowSize;
        for (int i = 0; i < _opaqueCount; i++)
        {
            if (_layerPlan.Kept(i)) continue;
            ref var item = ref _opaque[i];
            var world = Matrix4x4.Transpose(item.Model);
            var local = LocalBounds(item.Mesh);
            for (int c = 0; c < 8; c++)
                if (!Grow(viewProjection, Vector3.Transform(Corner(local.Min, local.Max, c), world), width, height, ref x0, ref y0, ref x1, ref y1)) return false;
            if (!_shadowsOn || !item.Casts) continue;
            WorldBounds(ref item, out var min, out var max);
            min -= new Vector3(reach);
            max += new Vector3(reach);
            for (int c = 0; c < 8; c++)
            {
                var p = Corner(min, max, c);
                var down = p + LightTravel * (MathF.Max(0, p.Y - floor + reach) / -LightTravel.Y);
                if (!Grow(viewProjection, p, width, height, ref x0, ref y0, ref x1, ref y1)) return false;
                if (!Grow(viewProjection, down, width, height, ref x0, ref y0, ref x1, ref y1)) return false;
            }
        }
        if (!PixelRect(x0, y0, x1, y1, width, height, out _rectX0, out _rectY0, out _rectX1, out _rectY1))
            (_rectX0, _rectY0, _rectX1, _rectY1) = (0, 0, 0, 0);
        return true;
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int c) =>
        new((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);

    // Window pixels from the bottom left, as the scissor takes them.
    private bool Grow(in Matrix4x4 viewProjection, Vector3 p, int width, int height, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), viewProjection);
        if (clip.W < _near * 0.5f) return false;
        float x = (clip.X / clip.W * 0.5f + 0.5f) * width, y = (clip.Y / clip.W * 0.5f + 0.5f) * height;
        x0 = MathF.Min(x0, x);
        y0 = MathF.Min(y0, y);
        x1 = MathF.Max(x1, x);
        y1 = MathF.Max(y1, y);
        return true;
    }

    private void WorldBounds(ref Item item, out Vector3 min, out Vector3 max)
    {
        var world = Matrix4x4.Transpose(item.Model);
        var local = LocalBounds(item.Mesh);
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var p = Vector3.Transform(Corner(local.Min, local.Max, c), world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    // Primitives first, then the kit's meshes; each measured once from its vertices.
    private BoundingBox LocalBounds(int mesh)
    {
        int slot = mesh >= 0 ? mesh : _meshes.Length - 1 - mesh;
        if (slot >= _meshBounds.Length)
        {
            Array.Resize(ref _meshBounds, Math.Max(slot + 1, _meshBounds.Length * 2));
            Array.Resize(ref _meshBounded, _meshBounds.Length);
        }
        if (!_meshBounded[slot])
        {
            _meshBounds[slot] = Raylib.GetMeshBoundingBox(MeshAt(mesh));
            _meshBounded[slot] = true;
        }
        return _meshBounds[slot];
    }

    private bool KeptMapReady()
    {
        if (_keptMap.Id != 0) return true;
        if (_keptMapFailed) return false;
        _keptMap = LoadShadowTarget(ShadowSize);
        _keptMapFailed = _keptMap.Id == 0;
        return !_keptMapFailed;
    }

    private bool LayerTargetFor(int width, int height)
    {
        bool ready = _layer.For(width, height, out bool made);
        if (made) _layerPlan.Forget();
        (_layerWidth, _layerHeight) = ready ? (width, height) : (0, 0);
        return ready;
    }

    private void UnloadKeptMap()
    {
        if (_keptMap.Id != 0) Rlgl.UnloadFramebuffer(_keptMap.Id);
        _keptMap = default;
    }

}
