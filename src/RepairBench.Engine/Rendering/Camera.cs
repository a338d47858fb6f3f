using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Rendering;

/// <summary>Size of the surface the game is shown on, in pixels.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
}

public sealed class FixedScreen(int width, int height) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>
/// A perspective camera looking down its object's -z axis. Screen points are pixels with the
/// origin at the top left and y down; the third component of a screen point is the depth,
/// the distance in front of the camera along its forward axis.
/// </summary>
public sealed partial class Camera : Component, ISceneChecked
{
    /// <summary>Vertical field of view in degrees.</summary>
    [SceneRange(1, 179)] public float FieldOfView = 50f;
    [SceneRange(0.001, 1000)] public float Near = 0.1f;
    [SceneRange(0.01, 1_000_000)] public float Far = 200f;
    /// <summary>Marks the camera the game views through when a scene has several.</summary>
    public bool IsMain = true;
    public Color Background = new(0.55f, 0.68f, 0.82f, 1f);

    private IScreen Screen => Scene.Loop.Screen;

    /// <summary>The camera as it stands now, on the loop's screen.</summary>
    // The projection needs the far plane beyond the near one.
    public string? CheckValues() => Far > Near ? null : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Far ({Far}) must lie beyond Near ({Near})");

    public CameraPose Pose => new(Transform.Position, Transform.Rotation, FieldOfView, Screen.Width, Screen.Height, Near, Far);

    public Matrix4x4 View => Pose.View;

    public Matrix4x4 Projection => Pose.Projection;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var pose = Pose;
        if (!_projectedSet || !SameBits(pose, _projected))
        {
            _projected = pose;
            _projectedSet = true;
            _viewProjection = pose.View * pose.Projection;
            _projectedForward = pose.Forward;
        }
        return pose.WorldToScreen(world, _viewProjection, _projectedForward);
    }

    // The last pose projected through, with its matrices: a drag, a press and the placement
    // checks project many points a frame through a camera that seldom moves.
    private CameraPose _projected;
    private bool _projectedSet;
    private Matrix4x4 _viewProjection;
    private Vector3 _projectedForward;

    // Bit for bit, so that a pose differing only in the sign of a zero is worked out afresh.
    private static bool SameBits(in CameraPose a, in CameraPose b) =>
        BitExact.Same(a.Position, b.Position) && BitExact.Same(a.Rotation, b.Rotation)
        && BitExact.Same(a.FieldOfView, b.FieldOfView) && BitExact.Same(a.Near, b.Near) && BitExact.Same(a.Far, b.Far)
        && a.Width == b.Width && a.Height == b.Height;

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var t = Transform;
        float nx = screen.X / Screen.Width * 2f - 1f;
        float ny = 1f - screen.Y / Screen.Height * 2f;
        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;
        var dir = t.Forward + t.Right * (nx * tanHalf * aspect) + t.Up * (ny * tanHalf);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>The world point under the screen point (x, y) at depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (screen.Z / along);
    }

    /// <summary>
    /// The world point under <paramref name="screen"/> as deep in front of the camera as
    /// <paramref name="world"/>: where a dragged object's centre goes to follow the pointer.
    /// </summary>
    public Vector3 ScreenToWorldAtDepthOf(Vector2 screen, Vector3 world) =>
        ScreenToWorldPoint(new Vector3(screen.X, screen.Y, WorldToScreenPoint(world).Z));
}
