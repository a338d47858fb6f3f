using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using EColor = RepairBench.Engine.Rendering.Color;
using Material = Raylib_cs.Material;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Desktop;

/// <summary>
/// Draws the 3D view through the scene's main camera: a backdrop, the active mesh renderers
/// lit by one sun with a shadow map, and particle bursts. One draw call per mesh part, and
/// one per shadow caster in the depth pass; particles go through raylib's batch.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    // 1024 texels over the table: soft-edged under the 3x3 filter, and a millisecond a frame
    // cheaper than 2048 on a software renderer.
    internal const int ShadowSize = 1024;
    internal const int ShadowSlot = 10;
    internal static readonly Vector3 LightTravel = Vector3.Normalize(new Vector3(0.42f, -1f, -0.32f));
    internal static readonly Vector3 LightColor = new Vector3(1f, 0.96f, 0.9f) * 0.6f;
    /// <summary>Towards the fill light: from the right, in front, a little above.</summary>
    internal static readonly Vector3 FillToward = Vector3.Normalize(new Vector3(0.7f, 0.35f, 0.55f));
    internal static readonly Vector3 FloorBounce = new Vector3(0.46f, 0.38f, 0.32f) * 0.5f;
    private static readonly EColor NoCameraBackground = new(0.55f, 0.68f, 0.82f, 1f);

    private readonly record struct Part(int Mesh, Matrix4x4 Local);

    internal struct Item
    {
        public Matrix4x4 Model;
        public int Mesh;
        public RlColor Tint;
        public Vector4 Surface;
        public Vector4 Finish;
        public Texture2D Texture;
        public bool Casts;
    }

    private readonly Mesh[] _meshes;
    private readonly KitMeshes _kit = new();
    private readonly DecalPrints _prints = new();
    private Texture2D _white;
    private readonly Part[][] _parts;
    private readonly Shader _lit;
    private readonly Shader _depth;
    private readonly Shader _backdrop;
    private Material _litMaterial;
    private Material _depthMaterial;
    private readonly int _locSurface, _locFinish, _locLightDir, _locLightColor, _locSky, _locGround, _locViewPos,
        _locLightVP, _locShadowMap, _locShadowTexel, _locShadowBias, _locShadowsOn;
    private readonly RenderTexture2D _shadowTarget;
    private readonly Texture2D _vignette;

    // OpenGL's blend factors and equation, as rlgl takes them.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOneMinusDstAlpha = 0x0305, GlFuncAdd = 0x8006;
    /// <summary>The backdrop is drawn in the vignette's pass, after the view, into what the view left empty.</summary>
    private readonly bool _backdropLast;

    private readonly DrawCount _draws = new();
    private Item[] _opaque = new Item[64];
    private int _opaqueCount;
    private Item[] _clear = new Item[16];
    private float[] _clearKeys = new float[16];
    private int _clearCount;
    private int _casterCount;
    private Vector3 _casterMin, _casterMax;

    private bool _hasCamera;
    private Camera3D _view;
    private float _near, _far;
    private EColor _background = NoCameraBackground;
    private bool _shadowsOn;
    private Matrix4x4 _lightVP;
    private float _shadowBias;
    // What the shadow map was last drawn from: the casters' meshes and poses, in draw order. The
    // light never moves and the map does not depend on the camera, so while these are the same
    // the map is kept rather than drawn again.
    private Matrix4x4[] _mapModels = new Matrix4x4[64];
    private int[] _mapMeshes = new int[64];
    private int _mapCount;
    private bool _mapValid;

    public SceneRenderer()
    {
        _meshes =
        [
            Raylib.GenMeshCube(1, 1, 1),
            Raylib.GenMeshCylinder(0.5f, 1f, 36),
            Raylib.GenMeshSphere(0.5f, 20, 32),
            Raylib.GenMeshPlane(1, 1, 1, 1),
            Raylib.GenMeshCylinder(0.25f, 0.5f, 24),
            Raylib.GenMeshHemiSphere(0.25f, 10, 24),
            Raylib.GenMeshCone(0.5f, 1f, 36),
            Raylib.GenMeshTorus(0.36f, 1f / 1.36f, 36, 18),
            FlippedPlane(),
        ];
        var down = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _parts = new Part[Enum.GetValues<MeshKind>().Length][];
        _parts[(int)MeshKind.Box] = [new(0, Matrix4x4.Identity)];
        // Raylib's cylinder and cone stand on their base; ours are centred on the origin.
        _parts[(int)MeshKind.Cylinder] = [new(1, down)];
        _parts[(int)MeshKind.Sphere] = [new(2, Matrix4x4.Identity)];
        _parts[(int)MeshKind.Plane] = [new(3, Matrix4x4.Identity)];
        // A capsule that fits the unit cube like the others: 1 tall, 0.5 across.
        _parts[(int)MeshKind.Capsule] =
        [
            new(4, Matrix4x4.CreateTranslation(0, -0.25f, 0)),
            new(5, Matrix4x4.CreateTranslation(0, 0.25f, 0)),
            new(5, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, -0.25f, 0)),
        ];
        _parts[(int)MeshKind.Cone] = [new(6, down)];
        // Raylib's torus rings the z axis; ours lies flat, ringing y, 1 across.
        _parts[(int)MeshKind.Torus] = [new(7, Matrix4x4.CreateRotationX(MathF.PI / 2))];

        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _backdrop = Raylib.LoadShaderFromMemory(Shaders.BackdropVertex, Shaders.BackdropFragment);
        if (!Raylib.IsShaderValid(_lit) || _lit.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shader does not compile on this OpenGL driver");
        _locSurface = Raylib.GetShaderLocation(_lit, "surface");
        _locFinish = Raylib.GetShaderLocation(_lit, "finish");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locGround = Raylib.GetShaderLocation(_lit, "groundColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locShadowBias = Raylib.GetShaderLocation(_lit, "shadowBias");
        _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _white = _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        _backdropLast = Raylib.IsShaderValid(_backdrop) && _backdrop.Id != Rlgl.GetShaderIdDefault() && WindowKeepsAlpha();
        _shadowTarget = LoadShadowTarget(ShadowSize);
        _vignette = LoadVignette(64);
        SetUniform(_locLightDir, LightTravel);
        SetUniform(_locLightColor, LightColor);
        SetUniform(_locGround, FloorBounce);
        SetUniform(Raylib.GetShaderLocation(_lit, "fillDir"), FillToward);
        SetUniform(_locShadowTexel, 1f / ShadowSize);
    }

    // The backdrop can wait for the last pass only where the target's pixels keep an alpha
    // channel. Render textures always do; a window may not, and then the backdrop goes first.
    private static bool WindowKeepsAlpha()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        byte* pixel = stackalloc byte[4];
        pixel[3] = 255;
        try
        {
            glReadPixels(0, 0, 1, 1, GlRgba, GlUnsignedByte, pixel);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        return pixel[3] == 0;
    }

    // Raylib reads back whole screens only, and makes them opaque: one pixel as it is, straight from OpenGL.
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    [DllImport("libGL.so.1")] private static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, byte* pixels);

    // Decal prints stay in the render textures they were drawn into, which hold their rows
    // bottom first: the quad they are drawn on reads its texture upside down to match.
    private const int DecalQuad = 8;

    private static Mesh FlippedPlane()
    {
        var plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        for (int i = 0; i < plane.VertexCount; i++) plane.TexCoords[2 * i + 1] = 1f - plane.TexCoords[2 * i + 1];
        Raylib.UpdateMeshBuffer(plane, 1, plane.TexCoords, plane.VertexCount * 2 * sizeof(float), 0);
        return plane;
    }

    // A framebuffer with only a depth texture: the shadow pass writes no colour.
    internal static RenderTexture2D LoadShadowTarget(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture = new Texture2D { Width = size, Height = size };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(target.Id, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(depth);
            return default;
        }
        return target;
    }

    // Black whose alpha rises towards the corners: it draws the eye to the middle of the table.
    internal static Texture2D LoadVignette(int size)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2);
                float t = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
                float a = t * t * (3 - 2 * t) * 0.30f;
                pixels[(y * size + x) * 4 + 3] = (byte)(a * 255f + 0.5f);
            }
        uint id;
        fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public EColor Background => _background;

    /// <summary>Builds this frame's draw lists from the scene; both the window and a capture draw from them.</summary>
    public void Prepare(GameScene scene, IScreen screen)
    {
        _draws.NextFrame();
        _mapRedrawn = false;
        _particles = false;
        _opaqueCount = 0;
        _clearCount = 0;
        _casterCount = 0;
        var cam = scene.MainCamera;
        _hasCamera = cam is not null;
        if (cam is null)
        {
            _background = NoCameraBackground;
            return;
        }
        // Drawn from where the camera is shown (a shake moves only the picture, never the pointer's aim).
        var shown = cam.Transform.DisplayToWorld;
        var eye = shown.Translation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, shown));
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, shown));
        _view = new Camera3D(eye, eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);
        _near = cam.Near > 0 ? cam.Near : 0.01f;
        _far = cam.Far > _near ? cam.Far : _near + 1000f;
        _background = cam.Background;

        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is null || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.DisplayToWorld;
            var material = r.Material;
            var color = material.Color;
            bool translucent = color.A < 0.995f;
            var surface = new Vector4(Colors.Rgb(material.Emissive), material.Smoothness);
            var finish = new Vector4(material.Metallic, (float)material.Grain, material.GrainScale, 0);
            var tint = Colors.ToRaylib(color);
            // A plane is one-sided and the depth pass keeps back faces only, so a plane would
            // cast nothing anyway; leaving it out also keeps a big floor from stretching the
            // sun's view over the whole room.
            bool casts = r.CastShadows && !translucent && r.Mesh != MeshKind.Plane;
            var parts = r.Kit is null ? _parts[(int)r.Mesh] : null;
            int count = parts?.Length ?? 1;
            for (int p = 0; p < count; p++)
            {
                var item = new Item
                {
                    Model = Matrix4x4.Transpose(parts is null ? world : parts[p].Local * world),
                    Mesh = parts is null ? KitIndex(r.Kit!) : parts[p].Mesh,
                    Tint = tint,
                    Surface = surface,
                    Finish = finish,
                    Casts = casts,
                };
                if (translucent)
                {
                    if (_clearCount == _clear.Length) { Array.Resize(ref _clear, _clearCount * 2); Array.Resize(ref _clearKeys, _clearCount * 2); }
                    // Far ones first, so that nearer glass blends over them.
                    _clearKeys[_clearCount] = -Vector3.Dot(world.Translation - eye, forward);
                    _clear[_clearCount++] = item;
                }
                else
                {
                    if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaqueCount * 2);
                    _opaque[_opaqueCount++] = item;
                }
            }
            if (casts) AddCaster(world);
        }
        PrepareDecals(scene, eye, forward);
        if (_clearCount > 1) Array.Sort(_clearKeys, _clear, 0, _clearCount);
        _particles = AnyParticles(scene);
    }

    /// <summary>The fonts printed decals are drawn with; none are drawn until it is set.</summary>
    public FontBank? Fonts { get => _prints.Fonts; set => _prints.Fonts = value; }

    /// <summary>
    /// Makes the meshes of all the scene's shaped renderers and the prints of all its decals,
    /// shown or not, so that one first seen in play (a part that appears at the win, a label
    /// under a cover) is not built and uploaded on that frame.
    /// </summary>
    public void PrepareScene(GameScene scene)
    {
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i]?.Kit is { } kit) LocalBounds(KitIndex(kit));
        var decals = scene.Decals;
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (d is null) continue;
            var size = d.Transform.LossyScale;
            if (size.Z > 0) _prints.TryGet(d, MathF.Abs(size.X / size.Z), out _);
        }
    }

    // Printed decals are textured planes, drawn with the glass: blended, nearest last.
    private void PrepareDecals(GameScene scene, Vector3 eye, Vector3 forward)
    {
        var decals = scene.Decals;
        for (int i = 0; i < decals.Count; i++)
        {
            var d = decals[i];
            if (d is null || !d.IsActiveAndEnabled) continue;
            var size = d.Transform.LossyScale;
            if (size.Z <= 0 || !_prints.TryGet(d, MathF.Abs(size.X / size.Z), out var texture)) continue;
            var world = d.Transform.LocalToWorld;
            if (_clearCount == _clear.Length) { Array.Resize(ref _clear, _clearCount * 2); Array.Resize(ref _clearKeys, _clearCount * 2); }
            _clearKeys[_clearCount] = -Vector3.Dot(world.Translation - eye, forward);
            _clear[_clearCount++] = new Item
            {
                Model = Matrix4x4.Transpose(world),
                Mesh = DecalQuad,
                Tint = RlColor.White,
                Surface = new Vector4(0, 0, 0, 0.3f),
                Texture = texture,
            };
        }
    }

    // Kit meshes sit after the primitives, as negative indices: -1 is the kit's slot 0.
    private int KitIndex(MeshData kit) => -1 - _kit.Slot(kit);

    private Mesh MeshAt(int index) => index >= 0 ? _meshes[index] : _kit[-1 - index];

    /// <summary>Clears the target for the 3D view; the backdrop is drawn with it (alone when there is no camera) or after it.</summary>
    public void DrawBackdrop(int width, int height)
    {
        var (top, bottom) = BackdropColors();
        RecordBackdrop(width, height, top, bottom);
        if (_hasCamera && _backdropLast)
        {
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            return;
        }
        Raylib.ClearBackground(bottom);
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
    }

    private (RlColor Top, RlColor Bottom) BackdropColors() => (
        Colors.ToRaylib(Colors.Lerp(_background, new EColor(1, 1, 1, 1), 0.28f)),
        Colors.ToRaylib(Colors.Scale(_background, 0.74f)));

    /// <summary>
    /// Darkens the corners of the 3D view a little, drawn over it and under the UI; where the
    /// backdrop waits for the last pass, the same pass fills what the view left empty with it.
    /// </summary>
    public void DrawVignette(int width, int height)
    {
        if (!_hasCamera) return;
        if (!_backdropLast)
        {
            Raylib.DrawTexturePro(_vignette, new Rectangle(0, 0, _vignette.Width, _vignette.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
            return;
        }
        var (top, bottom) = BackdropColors();
        DrawBackdropUnder(_backdrop, _vignette, top, bottom, width, height);
    }

    /// <summary>The vignette over a view drawn with <see cref="BeginCoverageBlend"/>, and the backdrop under it.</summary>
    internal static void DrawBackdropUnder(Shader backdrop, Texture2D vignette, RlColor top, RlColor bottom, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(GlOneMinusDstAlpha, GlSrcAlpha, GlOne, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Raylib.BeginShaderMode(backdrop);
        Rlgl.SetTexture(vignette.Id);
        Rlgl.Begin(DrawMode.Quads);
        // The corners and texture coordinates the vignette was always drawn with.
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, height);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(width, height);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(width, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    /// <summary>Colour blends as always; coverage adds up in alpha, for the backdrop drawn last. Ended by raylib's EndBlendMode.</summary>
    internal static void BeginCoverageBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void DrawScene(GameScene scene)
    {
        if (!_hasCamera) return;
        BeginView(record: true, _shadowTarget.Depth.Id);
        for (int i = 0; i < _opaqueCount; i++) Draw(ref _opaque[i]);
        DrawClear(scene);
        EndView();
    }

    // The 3D view's passes, lit with the shadow map in the depth texture mapDepth.
    private void BeginView(bool record, uint mapDepth)
    {
        Rlgl.DrawRenderBatchActive();
        if (_backdropLast) BeginCoverageBlend();
        Rlgl.SetClipPlanes(_near, _far);
        Raylib.BeginMode3D(_view);

        var sky = SkyColor();
        SetUniform(_locSky, sky);
        if (record) RecordScene(sky);
        SetUniform(_locViewPos, _view.Position);
        int shadowsOn = _shadowsOn ? 1 : 0;
        Raylib.SetShaderValue(_lit, _locShadowsOn, &shadowsOn, ShaderUniformDataType.Int);
        if (_shadowsOn)
        {
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, _lightVP);
            SetUniform(_locShadowBias, _shadowBias);
            int slot = ShadowSlot;
            Rlgl.EnableShader(_lit.Id);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(mapDepth);
            Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    // The glass and decals, then the particles.
    private void DrawClear(GameScene scene)
    {
        if (_clearCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _clearCount; i++) Draw(ref _clear[i]);
            Rlgl.EnableDepthMask();
        }
        if (_shadowsOn) UnbindMap();
        DrawParticles(scene);
    }

    private void EndView()
    {
        if (_shadowsOn) UnbindMap();
        Raylib.EndMode3D();
        if (_backdropLast) Raylib.EndBlendMode();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
    }

    // Left bound, the depth texture would be read and written at once by the next shadow pass.
    private static void UnbindMap()
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private Vector3 SkyColor() => Colors.Rgb(Colors.Lerp(_background, new EColor(1, 1, 1, 1), 0.45f)) * 0.66f;

    private void Draw(ref Item item)
    {
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = item.Tint;
        var surface = item.Surface;
        Raylib.SetShaderValue(_lit, _locSurface, &surface, ShaderUniformDataType.Vec4);
        var finish = item.Finish;
        Raylib.SetShaderValue(_lit, _locFinish, &finish, ShaderUniformDataType.Vec4);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture.Id != 0 ? item.Texture : _white;
        Raylib.DrawMesh(MeshAt(item.Mesh), _litMaterial, item.Model);
        _draws.Add();
    }

    private static void DrawParticles(GameScene scene)
    {
        var effects = scene.Effects;
        double now = scene.Loop.Time.Time;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!Alive(e, now, out float age)) continue;
            var origin = e.Transform.Position;
            var colors = e.Colors;
            for (int k = 0; k < e.Count; k++)
            {
                var p = ParticleBurst.Evaluate(e.Seed, k, age, e.Lifetime, e.Speed, e.Size, e.Gravity);
                var c = colors.Length > 0 ? colors[k % colors.Length] : EColor.White;
                var at = origin + p.Offset;
                RecordCube(at, p, Colors.ToRaylib(Colors.Scale(c, p.Shade), p.Alpha));
                Rlgl.PushMatrix();
                Rlgl.Translatef(at.X, at.Y, at.Z);
                Rlgl.Rotatef(p.SpinDegrees, p.SpinAxis.X, p.SpinAxis.Y, p.SpinAxis.Z);
                Raylib.DrawCube(Vector3.Zero, p.Size, p.Size, p.Size, Colors.ToRaylib(Colors.Scale(c, p.Shade), p.Alpha));
                Rlgl.PopMatrix();
            }
        }
    }

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ParticleEffect? e, double now, out float age)
    {
        age = 0;
        if (e is null || !e.IsActiveAndEnabled || double.IsNaN(e.StartedAt)) return false;
        age = (float)(now - e.StartedAt);
        return age >= 0 && age < e.Lifetime;
    }

    /// <summary>Mesh draw calls a frame (lit and shadow passes), for the frame statistics line.</summary>
    public string DrawSummary() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{_draws.Summary()}; the view copied from the kept one on {ViewsCopied} frames (none drawn for them); drawn over the kept layer of its still draws on {LayerFrames} frames ({LayerBuilds} of them made it)");

    private void SetUniform(int location, Vector3 value) => Raylib.SetShaderValue(_lit, location, &value, ShaderUniformDataType.Vec3);
    private void SetUniform(int location, float value) => Raylib.SetShaderValue(_lit, location, &value, ShaderUniformDataType.Float);

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (_shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        UnloadKeptView();
        _layer.Dispose();
        UnloadKeptMap();
        Raylib.UnloadTexture(_vignette);
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _kit.Dispose();
        _prints.Dispose();
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_backdrop);
    }
}
