using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = RepairBench.Engine.Rendering.Color;

namespace RepairBench.Desktop;

/// <summary>
/// What the kept picture of the 3D view was drawn from: the view's own values and its draw
/// lists as they stood. A frame whose values and lists are the same, bit for bit, would draw
/// the same pixels, so the kept picture can stand in for it. Particles and a shadow map drawn
/// again are never taken as the same: the first move every frame, and the second changes what
/// the lit meshes read without changing their lists.
/// </summary>
internal sealed class ViewMemo
{
    /// <summary>The values of one frame's 3D view besides its draw lists.</summary>
    public struct Frame
    {
        public int Width, Height;
        public bool HasCamera;
        public EColor Background;
        public Camera3D View;
        public float Near, Far;
        public bool ShadowsOn;
        public Matrix4x4 LightVP;
        public float ShadowBias;
        /// <summary>The shadow map was drawn again for this frame.</summary>
        public bool MapRedrawn;
        /// <summary>A particle burst is alive in this frame.</summary>
        public bool Particles;
    }

    private Frame _frame;
    private SceneRenderer.Item[] _opaque = new SceneRenderer.Item[64];
    private SceneRenderer.Item[] _clear = new SceneRenderer.Item[16];
    private int _opaqueCount, _clearCount;
    private bool _valid;

    /// <summary>Whether a frame of these values and lists draws what the kept picture shows.</summary>
    public bool Same(in Frame frame, ReadOnlySpan<SceneRenderer.Item> opaque, ReadOnlySpan<SceneRenderer.Item> clear)
    {
        if (!_valid || frame.MapRedrawn || frame.Particles || _frame.Particles) return false;
        if (!SameFrame(in frame, in _frame)) return false;
        if (opaque.Length != _opaqueCount || clear.Length != _clearCount) return false;
        for (int i = 0; i < opaque.Length; i++)
            if (!SameItem(in opaque[i], in _opaque[i])) return false;
        for (int i = 0; i < clear.Length; i++)
            if (!SameItem(in clear[i], in _clear[i])) return false;
        return true;
    }

    /// <summary>How many of these opaque draws are the same as the kept one at their place in the list.</summary>
    public int OpaqueInPlace(ReadOnlySpan<SceneRenderer.Item> opaque)
    {
        if (!_valid) return 0;
        int n = 0, count = Math.Min(opaque.Length, _opaqueCount);
        for (int i = 0; i < count; i++)
            if (SameItem(in opaque[i], in _opaque[i])) n++;
        return n;
    }

    /// <summary>Remembers the frame the kept picture is now drawn from.</summary>
    public void Keep(in Frame frame, ReadOnlySpan<SceneRenderer.Item> opaque, ReadOnlySpan<SceneRenderer.Item> clear)
    {
        _frame = frame;
        if (_opaque.Length < opaque.Length) _opaque = new SceneRenderer.Item[Math.Max(opaque.Length, _opaque.Length * 2)];
        if (_clear.Length < clear.Length) _clear = new SceneRenderer.Item[Math.Max(clear.Length, _clear.Length * 2)];
        opaque.CopyTo(_opaque);
        clear.CopyTo(_clear);
        _opaqueCount = opaque.Length;
        _clearCount = clear.Length;
        _valid = true;
    }

    /// <summary>The kept picture stands for no frame any more (another scene, a lost target).</summary>
    public void Forget() => _valid = false;

    public bool Valid => _valid;

    private static bool SameFrame(in Frame a, in Frame b) =>
        a.Width == b.Width && a.Height == b.Height && a.HasCamera == b.HasCamera && a.ShadowsOn == b.ShadowsOn &&
        Bits(in a.Background, in b.Background) && Bits(in a.View, in b.View) &&
        Bits(in a.Near, in b.Near) && Bits(in a.Far, in b.Far) &&
        Bits(in a.LightVP, in b.LightVP) && Bits(in a.ShadowBias, in b.ShadowBias);

    internal static bool SameItem(in SceneRenderer.Item a, in SceneRenderer.Item b) =>
        a.Mesh == b.Mesh && a.Casts == b.Casts && a.Texture.Id == b.Texture.Id &&
        Bits(in a.Model, in b.Model) && Bits(in a.Tint, in b.Tint) &&
        Bits(in a.Surface, in b.Surface) && Bits(in a.Finish, in b.Finish);

    // Bit for bit: == takes -0 for 0 and never NaN for NaN, and a matrix's zero's sign can reach a pixel.
    // Only for types without padding between their fields.
    private static bool Bits<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
