/*
 * Copies what SceneRenderer draws in the 3D view into the current DrawRecording, and does nothing
 * when there is none. The drawing methods call in as they run, so lists fill in draw order. They
 * read the lists that Prepare built, so Prepare must come first.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Desktop;

// The window benchmark's copy of what the 3D view drew (see DrawRecording).
internal sealed partial class SceneRenderer
{
    private void RecordBackdrop(int width, int height, RlColor top, RlColor bottom)
    {
        if (DrawRecording.Current is not { } rec) return;
        var f = rec.This;
        f.Width = width;
        f.Height = height;
        f.HasCamera = _hasCamera;
        // When this and HasCamera are both true, the colours below are painted by DrawVignette,
        // not before the view.
        f.BackdropLast = _backdropLast;
        f.BackdropTop = top;
        f.BackdropBottom = bottom;
    }

    /// <summary>
    /// Reached only when RenderShadows redraws the map; a kept map leaves these fields untouched.
    /// </summary>
    private void RecordShadowPass(Camera3D light, float near, float far)
    {
        if (DrawRecording.Current is not { } rec) return;
        var f = rec.This;
        f.ShadowRedrawn = true;
        f.Light = light;
        f.LightNear = near;
        f.LightFar = far;
        for (int i = 0; i < _opaqueCount; i++)
            if (_opaque[i].Casts) f.Casters.Add(Recorded(ref _opaque[i]));
    }

    private void RecordScene(Vector3 sky)
    {
        if (DrawRecording.Current is not { } rec) return;
        var f = rec.This;
        f.View = _view;
        f.Near = _near;
        f.Far = _far;
        f.Sky = sky;
        f.ShadowsOn = _shadowsOn;
        f.LightVP = _lightVP;
        // Copied here because RenderShadows sets it after RecordShadowPass returns; a radius of 2
        // gives 0.03 / (24 - 1), about 0.0013.
        f.ShadowBias = _shadowBias;
        for (int i = 0; i < _opaqueCount; i++) f.Opaque.Add(Recorded(ref _opaque[i]));
        // Already sorted far to near, the order blending needs.
        for (int i = 0; i < _clearCount; i++) f.Clear.Add(Recorded(ref _clear[i]));
    }

    /// <summary>
    /// Untextured items get _white, matching what Draw binds.
    /// </summary>
    private DrawRecording.MeshDraw Recorded(ref Item item) => new()
    {
        Mesh = MeshAt(item.Mesh),
        Model = item.Model,
        Tint = item.Tint,
        Surface = item.Surface,
        Finish = item.Finish,
        Texture = item.Texture.Id != 0 ? item.Texture : _white,
    };

    private static void RecordCube(Vector3 at, ParticleBurst.Particle p, RlColor color)
    {
        if (DrawRecording.Current is not { } rec) return;
        rec.This.Cubes.Add(new DrawRecording.Cube { At = at, SpinDegrees = p.SpinDegrees, SpinAxis = p.SpinAxis, Size = p.Size, Color = color });
    }
}
