using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Desktop;

// The depth pass of the sun's shadow map, and the casters it is drawn from.
internal sealed unsafe partial class SceneRenderer
{
    private bool CastersAsInMap()
    {
        int n = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var item = ref _opaque[i];
            if (!item.Casts) continue;
            if (n == _mapCount || _mapMeshes[n] != item.Mesh || _mapModels[n] != item.Model) return false;
            n++;
        }
        return n == _mapCount;
    }

    private void KeepCasters()
    {
        _mapCount = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var item = ref _opaque[i];
            if (!item.Casts) continue;
            if (_mapCount == _mapModels.Length)
            {
                Array.Resize(ref _mapModels, _mapCount * 2);
                Array.Resize(ref _mapMeshes, _mapCount * 2);
            }
            _mapModels[_mapCount] = item.Model;
            _mapMeshes[_mapCount++] = item.Mesh;
        }
        _mapValid = true;
    }

    private void AddCaster(Matrix4x4 world)
    {
        // The bounding sphere of the unit cube under this transform, as a box.
        var p = world.Translation;
        float r = 0.5f * (new Vector3(world.M11, world.M12, world.M13).Length() + new Vector3(world.M21, world.M22, world.M23).Length() + new Vector3(world.M31, world.M32, world.M33).Length());
        var e = new Vector3(r);
        if (_casterCount++ == 0) { _casterMin = p - e; _casterMax = p + e; return; }
        _casterMin = Vector3.Min(_casterMin, p - e);
        _casterMax = Vector3.Max(_casterMax, p + e);
    }

    /// <summary>Draws the shadow map again on the next frame, as if the casters had moved.</summary>
    internal void ForgetShadowMap() => _mapValid = false;

    /// <summary>Renders the shadow casters' depth as the sun sees them. Runs outside any other render target.</summary>
    public void RenderShadows()
    {
        _shadowsOn = _hasCamera && _casterCount > 0 && _shadowTarget.Id != 0;
        // Rounded so that the light's view holds still while things move inside it.
        var centre = (_casterMin + _casterMax) * 0.5f;
        centre = new Vector3(MathF.Round(centre.X * 2) / 2, MathF.Round(centre.Y * 2) / 2, MathF.Round(centre.Z * 2) / 2);
        float radius = MathF.Min(MathF.Ceiling((_casterMax - _casterMin).Length() * 0.5f), 60f);
        radius = MathF.Max(radius, 2f);
        if (!_shadowsOn) (centre, radius) = (Vector3.Zero, 0f);
        PlanLayer(centre, radius);
        if (!_shadowsOn)
        {
            _mapValid = false;
            return;
        }
        bool build = _layerUse == KeptLayer.Use.Build;
        bool asInMap = _mapValid && CastersAsInMap();
        if (asInMap && !build) return;
        const float StandOff = 10f;
        float near = 1f, far = 2 * radius + StandOff * 2;
        var light = new Camera3D(centre - LightTravel * (radius + StandOff), centre, Vector3.UnitY, 2 * radius, CameraProjection.Orthographic);
        // A new layer is lit by its own casters alone. (The frame's map is drawn from all of them, not copied
        // from the kept one with the moved ones over it: a depth copied by a software renderer can come back a step off.)
        if (build) DrawCasters(_keptMap, light, near, far, kept: true);
        if (asInMap) return;
        KeepCasters();
        _mapRedrawn = true;
        DrawCasters(_shadowTarget, light, near, far, kept: null);
        RecordShadowPass(light, near, far);
        _shadowBias = 0.03f / (far - near);
    }

    // The casters' back faces into target's depth: all of them (kept null), or the kept layer's alone.
    private void DrawCasters(RenderTexture2D target, Camera3D light, float near, float far, bool? kept)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(RlColor.White);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(light);
        var lightView = Rlgl.GetMatrixModelview();
        var lightProjection = Rlgl.GetMatrixProjection();
        // Only back faces go into the map: lit surfaces then never shadow themselves.
        Rlgl.SetCullFace(0);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var item = ref _opaque[i];
            if (!item.Casts || (kept is { } k && _layerPlan.Kept(i) != k)) continue;
            Raylib.DrawMesh(MeshAt(item.Mesh), _depthMaterial, item.Model);
            _draws.Add();
        }
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        _lightVP = Raymath.MatrixMultiply(lightView, lightProjection);
    }
}
