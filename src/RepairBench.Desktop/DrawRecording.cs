using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Desktop;

/// <summary>
/// What the window drew, frame by frame, as plain raylib data (meshes, textures and fonts by
/// their GPU handles): the window benchmark records a run, then draws the recording again in a
/// loop of bare raylib calls, so that the two frame times differ only by what the game adds to
/// the drawing itself. The game never records; while <see cref="Current"/> is null every hook
/// is one test of a static field.
/// </summary>
internal sealed class DrawRecording
{
    /// <summary>The recording the window's drawing goes into, if any.</summary>
    public static DrawRecording? Current { get; set; }

    public struct MeshDraw
    {
        public Mesh Mesh;
        public Matrix4x4 Model;
        public RlColor Tint;
        public Vector4 Surface;
        public Vector4 Finish;
        public Texture2D Texture;
    }

    public struct Cube
    {
        public Vector3 At;
        public float SpinDegrees;
        public Vector3 SpinAxis;
        public float Size;
        public RlColor Color;
    }

    public enum UiKind { Texture, Text, Fan }

    public struct UiDraw
    {
        public UiKind Kind;
        public Texture2D Texture;
        public Rectangle Source;
        public Rectangle Dest;
        public RlColor Color;
        public Font Font;
        public byte[]? Text;
        public Vector2 At;
        public float Size;
        /// <summary>A fan's vertices in <see cref="Frame.FanVertices"/>: position and texture coordinate, four to a quad.</summary>
        public int First, Count;
    }

    public sealed class Frame
    {
        public int Width, Height;
        public bool HasCamera;
        public RlColor BackdropTop, BackdropBottom;
        /// <summary>The backdrop was drawn with the vignette, after the view, into what the view left empty.</summary>
        public bool BackdropLast;
        public Camera3D View;
        public float Near, Far;
        public Vector3 Sky;
        public bool ShadowsOn;
        public Matrix4x4 LightVP;
        public float ShadowBias;
        /// <summary>The shadow map was drawn again this frame, from <see cref="Light"/> over <see cref="Casters"/>.</summary>
        public bool ShadowRedrawn;
        public Camera3D Light;
        public float LightNear, LightFar;
        public readonly List<MeshDraw> Casters = [];
        public readonly List<MeshDraw> Opaque = [];
        /// <summary>Blended, without writing depth, after the opaque ones.</summary>
        public readonly List<MeshDraw> Clear = [];
        public readonly List<Cube> Cubes = [];
        public readonly List<UiDraw> Ui = [];
        public readonly List<(Vector2 At, Vector2 Uv)> FanVertices = [];
    }

    public readonly List<Frame> Frames = [];
    private Frame? _pending;

    /// <summary>The frame being drawn: made on the first hook of a frame, closed by <see cref="EndFrame"/>.</summary>
    public Frame This => _pending ??= new Frame();

    public void EndFrame()
    {
        if (_pending is null) return;
        Frames.Add(_pending);
        _pending = null;
    }

    public static unsafe void Text(Font font, sbyte* text, Vector2 at, float size, RlColor color)
    {
        if (Current is not { } r) return;
        int n = 0;
        while (text[n] != 0) n++;
        var bytes = new byte[n + 1];
        new ReadOnlySpan<byte>(text, n).CopyTo(bytes);
        r.This.Ui.Add(new UiDraw { Kind = UiKind.Text, Font = font, Text = bytes, At = at, Size = size, Color = color });
    }

    public static void BeginFan(Texture2D texture, RlColor color)
    {
        if (Current is not { } r) return;
        var f = r.This;
        f.Ui.Add(new UiDraw { Kind = UiKind.Fan, Texture = texture, Color = color, First = f.FanVertices.Count });
    }

    public static void FanVertex(Vector2 at, Vector2 uv)
    {
        if (Current is { } r) r.This.FanVertices.Add((at, uv));
    }

    public static void EndFan()
    {
        if (Current is not { } r) return;
        var f = r.This;
        var fan = f.Ui[^1];
        fan.Count = f.FanVertices.Count - fan.First;
        f.Ui[^1] = fan;
    }

    public static void Texture(Texture2D texture, Rectangle source, Rectangle dest, RlColor color)
    {
        if (Current is not { } r) return;
        r.This.Ui.Add(new UiDraw { Kind = UiKind.Texture, Texture = texture, Source = source, Dest = dest, Color = color });
    }
}
