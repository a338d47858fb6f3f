/*
 * Replays recorded frames through raylib and times each one, so the cost of the drawing can be
 * measured apart from the game. The constructor builds the programs, materials and targets and
 * needs an open window; Run then hands each frame to Plain or Full. Full refreshes the shadow map
 * when the recording says so, then draws backdrop and Scene in an order the frame and pass decide,
 * and the UI last. The shadow map outlives a frame, so frames must be drawn in recorded order.
 * Dispose frees the GPU objects while the window still exists.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RepairBench.Desktop;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Benchmarks;

/// <summary>
/// A bare raylib loop that draws a recording of the game's window again: no game, no scene, no
/// layout, only the raylib calls the picture needs. In full it draws the same passes as the game
/// (the shadow map on the frames the game drew it, the backdrop, the lit meshes with their
/// uniforms, the particles, the UI's textured quads and TTF text) with the game's own meshes,
/// fonts and textures and programs of the same source; plain, it draws only the meshes, lit by
/// a plain diffuse program, on a cleared screen.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    // Diffuse from one sun plus a flat ambient: what a first 3D raylib program would draw.
    private const string PlainFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * diffuse), colDiffuse.a);
        }
        """;

    private readonly Shader _lit, _depth, _backdrop, _plain;
    /// <summary>
    /// The mesh methods overwrite the albedo entry of the lit and plain materials before each draw,
    /// so no tint or texture is carried over from the mesh before.
    /// </summary>
    private Material _litMaterial, _depthMaterial, _plainMaterial;
    /// <summary>
    /// Looked up once, because these are set per frame or per mesh, inside the timed part.
    /// </summary>
    private readonly int _locSurface, _locFinish, _locSky, _locViewPos, _locLightVP, _locShadowMap, _locShadowBias,
        _locShadowsOn;
    private readonly RenderTexture2D _shadowTarget;
    private readonly Texture2D _vignette;

    /// <param name="litFragment">Another fragment program for the lit meshes than the game's, to try a change to it on the same recording.</param>
    public BareLoop(string? litFragment = null)
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, litFragment ?? Shaders.LitFragment);
        // raylib can answer a failed build with its own default program, which passes as valid, so
        // the id is compared as well.
        if (!Raylib.IsShaderValid(_lit) || _lit.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit program does not compile");
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _backdrop = Raylib.LoadShaderFromMemory(Shaders.BackdropVertex, Shaders.BackdropFragment);
        _plain = Raylib.LoadShaderFromMemory(Shaders.LitVertex, PlainFragment);
        _locSurface = Raylib.GetShaderLocation(_lit, "surface");
        _locFinish = Raylib.GetShaderLocation(_lit, "finish");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowBias = Raylib.GetShaderLocation(_lit, "shadowBias");
        _locShadowsOn = Raylib.GetShaderLocation(_lit, "shadowsOn");
        // Uniform values stay with their program, so what is the same for all frames is set once
        // here, outside the timing.
        Set(_lit, "lightDir", SceneRenderer.LightTravel);
        Set(_lit, "lightColor", SceneRenderer.LightColor);
        Set(_lit, "groundColor", SceneRenderer.FloorBounce);
        Set(_lit, "fillDir", SceneRenderer.FillToward);
        // The width of one shadow map texel in texture coordinates: a map 1000 texels wide would
        // give 0.001.
        float texel = 1f / SceneRenderer.ShadowSize;
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "shadowTexel"), &texel, ShaderUniformDataType.Float);
        // The direction the light travels, which PlainFragment negates: a face turned straight at
        // the sun gets 0.35 + 0.65 = 1 of its colour, one turned away 0.35.
        Set(_plain, "lightDir", SceneRenderer.LightTravel);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _plainMaterial = Raylib.LoadMaterialDefault();
        _plainMaterial.Shader = _plain;
        _shadowTarget = SceneRenderer.LoadShadowTarget(SceneRenderer.ShadowSize);
        _vignette = SceneRenderer.LoadVignette(64);
    }

    /// <summary>
    /// Plain has a method of its own; the other values go through Full and Scene, which test for
    /// the one thing to move or leave out.
    /// </summary>
    public enum Pass
    {
        /// <summary>The passes the game drew.</summary>
        Full,
        /// <summary>The same, with the backdrop in a full-screen pass of its own before the view and the vignette blended over it after.</summary>
        BackdropFirst,
        /// <summary>The meshes alone, plainly lit.</summary>
        Plain,
        // The full passes less one look, for what each costs.
        WithoutShadows,
        WithoutGrain,
        WithoutBackdrop,
        WithoutUi,
    }

    /// <summary>
    /// Finds the uniform by name on each call, so it is kept to the constructor. A name the program
    /// does not use gives location -1, and raylib then sets nothing.
    /// </summary>
    private static void Set(Shader shader, string name, Vector3 value) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &value, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Draws every recorded frame, presenting each; milliseconds a frame, presenting included.
    /// With <paramref name="picture"/>, the last frame is also saved under that name in the working folder.
    /// </summary>
    public double[] Run(DrawRecording recording, Pass pass, string? picture = null)
    {
        var frames = recording.Frames;
        var times = new double[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            // The span takes in EndDrawing, so a wait for vertical sync or a frame cap on the
            // window counts in the time.
            long start = Stopwatch.GetTimestamp();
            if (pass == Pass.Plain) Plain(frames[i]);
            else Full(frames[i], pass);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        if (picture is not null) Raylib.TakeScreenshot(picture);
        return times;
    }

    private void Plain(DrawRecording.Frame f)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(f.BackdropBottom);
        if (f.HasCamera)
        {
            // BeginMode3D builds its projection from the planes set at that moment, so they must
            // come first.
            Rlgl.SetClipPlanes(f.Near, f.Far);
            Raylib.BeginMode3D(f.View);
            foreach (var d in f.Opaque) PlainMesh(d);
            // These meshes are still tested against the depth but do not write it, so none of them
            // hides one drawn after it.
            Rlgl.DisableDepthMask();
            foreach (var d in f.Clear) PlainMesh(d);
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            // The planes are global to rlgl; without this the frame's range would carry over to
            // later 3D drawing.
            Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
        }
        Raylib.EndDrawing();
    }

    private void PlainMesh(in DrawRecording.MeshDraw d)
    {
        // DrawMesh passes this colour to the program as colDiffuse.
        _plainMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = d.Tint;
        Raylib.DrawMesh(d.Mesh, _plainMaterial, d.Model);
    }

    private void Full(DrawRecording.Frame f, Pass pass)
    {
        // When the game did not redraw the map, Scene samples the one left by an earlier frame.
        if (f.ShadowRedrawn && pass != Pass.WithoutShadows) Shadows(f);
        Raylib.BeginDrawing();
        if (f.HasCamera && pass == Pass.WithoutBackdrop)
        {
            Raylib.ClearBackground(f.BackdropBottom);
            Scene(f, pass);
        }
        else if (f.HasCamera && f.BackdropLast && pass != Pass.BackdropFirst)
        {
            // Alpha 0 marks the pixels no mesh has covered. The scene is blended to keep that
            // coverage and the backdrop goes in under it afterwards, so the three steps cannot
            // change places.
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            SceneRenderer.BeginCoverageBlend();
            Scene(f, pass);
            Raylib.EndBlendMode();
            SceneRenderer.DrawBackdropUnder(_backdrop, _vignette, f.BackdropTop, f.BackdropBottom, f.Width, f.Height);
        }
        else
        {
            Raylib.ClearBackground(f.BackdropBottom);
            // Frames without a camera also end here, and show just this gradient with the UI on
            // top.
            Raylib.DrawRectangleGradientV(0, 0, f.Width, f.Height, f.BackdropTop, f.BackdropBottom);
            if (f.HasCamera)
            {
                Scene(f, pass);
                // Stretched over the whole window after the scene, so it covers the meshes but not
                // the UI.
                Raylib.DrawTexturePro(_vignette, new Rectangle(0, 0, _vignette.Width, _vignette.Height), new Rectangle(0, 0, f.Width, f.Height), Vector2.Zero, 0, RlColor.White);
            }
        }
        if (pass != Pass.WithoutUi) Ui(f);
        Raylib.EndDrawing();
    }

    private void Shadows(DrawRecording.Frame f)
    {
        Raylib.BeginTextureMode(_shadowTarget);
        Raylib.ClearBackground(RlColor.White);
        Rlgl.SetClipPlanes(f.LightNear, f.LightFar);
        Raylib.BeginMode3D(f.Light);
        // 0 culls front faces, so the map holds the depth of each caster's far side, which keeps
        // lit faces from shadowing themselves. The 1 below returns to culling back faces.
        Rlgl.SetCullFace(0);
        foreach (var d in f.Casters) Raylib.DrawMesh(d.Mesh, _depthMaterial, d.Model);
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void Scene(DrawRecording.Frame f, Pass pass)
    {
        bool shadowsOn = f.ShadowsOn && pass != Pass.WithoutShadows;
        bool grain = pass != Pass.WithoutGrain;
        Rlgl.SetClipPlanes(f.Near, f.Far);
        Raylib.BeginMode3D(f.View);
        var sky = f.Sky;
        Raylib.SetShaderValue(_lit, _locSky, &sky, ShaderUniformDataType.Vec3);
        var eye = f.View.Position;
        Raylib.SetShaderValue(_lit, _locViewPos, &eye, ShaderUniformDataType.Vec3);
        int on = shadowsOn ? 1 : 0;
        Raylib.SetShaderValue(_lit, _locShadowsOn, &on, ShaderUniformDataType.Int);
        // With shadows off the program is told so by the uniform above, and neither the light's
        // values nor the map are sent.
        if (shadowsOn)
        {
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, f.LightVP);
            float bias = f.ShadowBias;
            Raylib.SetShaderValue(_lit, _locShadowBias, &bias, ShaderUniformDataType.Float);
            int slot = SceneRenderer.ShadowSlot;
            // Rlgl.SetUniform writes to the program in use, unlike Raylib.SetShaderValue, which
            // enables the program itself.
            Rlgl.EnableShader(_lit.Id);
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            // A sampler uniform takes the slot number, not the texture's id.
            Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            // Later texture binds go to the active slot, so slot 0 must be active again.
            Rlgl.ActiveTextureSlot(0);
        }
        foreach (var d in f.Opaque) LitMesh(d, grain);
        Rlgl.DisableDepthMask();
        foreach (var d in f.Clear) LitMesh(d, grain);
        Rlgl.EnableDepthMask();
        if (shadowsOn)
        {
            // Unbound so that the depth texture is not still set for sampling when a later frame
            // renders into it.
            Rlgl.ActiveTextureSlot(SceneRenderer.ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (f.Cubes.Count > 0)
        {
            foreach (var c in f.Cubes)
            {
                Rlgl.PushMatrix();
                // The spin applies to the cube first and the move second, so it turns about its
                // own centre. At (2, 0, 0) with 90 degrees about Y it stays there; the other way
                // round it would swing to (0, 0, -2).
                Rlgl.Translatef(c.At.X, c.At.Y, c.At.Z);
                Rlgl.Rotatef(c.SpinDegrees, c.SpinAxis.X, c.SpinAxis.Y, c.SpinAxis.Z);
                Raylib.DrawCube(Vector3.Zero, c.Size, c.Size, c.Size, c.Color);
                Rlgl.PopMatrix();
            }
        }
        // DrawCube only queues vertices; they are drawn here, while the 3D matrices still hold.
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
    }

    private void LitMesh(in DrawRecording.MeshDraw d, bool grain)
    {
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = d.Tint;
        var surface = d.Surface;
        Raylib.SetShaderValue(_lit, _locSurface, &surface, ShaderUniformDataType.Vec4);
        // The with expression changes a copy, so the recording keeps its value for other passes.
        var finish = grain ? d.Finish : d.Finish with { Y = 0 };
        Raylib.SetShaderValue(_lit, _locFinish, &finish, ShaderUniformDataType.Vec4);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
        Raylib.DrawMesh(d.Mesh, _litMaterial, d.Model);
    }

    private static void Ui(DrawRecording.Frame f)
    {
        if (f.Ui.Count == 0) return;
        // Queued vertices are drawn with the state at the flush, so what is pending must go out
        // before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var u in f.Ui)
        {
            switch (u.Kind)
            {
                case DrawRecording.UiKind.Texture:
                    Raylib.DrawTexturePro(u.Texture, u.Source, u.Dest, Vector2.Zero, 0, u.Color);
                    break;
                case DrawRecording.UiKind.Text:
                    // raylib reads a C string, so the recorded bytes must end in a zero; fixed
                    // keeps them in place during the call.
                    fixed (byte* text = u.Text) Raylib.DrawTextEx(u.Font, (sbyte*)text, u.At, u.Size, 0, u.Color);
                    break;
                case DrawRecording.UiKind.Fan:
                    // Flushes first if the batch lacks room for Count vertices, so the shape is
                    // not cut in two.
                    Rlgl.CheckRenderBatchLimit(u.Count);
                    Rlgl.SetTexture(u.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(u.Color.R, u.Color.G, u.Color.B, u.Color.A);
                    // Quads take vertices in fours, so Count must be a multiple of 4: First 8 and
                    // Count 4 draw one quad from vertices 8 to 11.
                    for (int i = u.First; i < u.First + u.Count; i++)
                    {
                        var (at, uv) = f.FanVertices[i];
                        Rlgl.TexCoord2f(uv.X, uv.Y);
                        Rlgl.Vertex2f(at.X, at.Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
            }
        }
        // Draws the queued UI while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        // rlgl deletes the attached depth buffer along with the framebuffer.
        if (_shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(_shadowTarget.Id);
        Raylib.UnloadTexture(_vignette);
        // Just the map arrays are freed: UnloadMaterial would also unload the shader and the
        // textures in the maps, and LitMesh put the recording's textures there.
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.MemFree(_plainMaterial.Maps);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_backdrop);
        Raylib.UnloadShader(_plain);
    }
}
