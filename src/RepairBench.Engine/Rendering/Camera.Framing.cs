using System.Numerics;

namespace RepairBench.Engine.Rendering;

public sealed partial class Camera
{
    /// <summary>
    /// A world box the camera keeps in view in any window shape, moving (never turning) to fill
    /// the screen with it. With <see cref="ViewMax"/> not above <see cref="ViewMin"/> on x and z
    /// the camera stays where it was placed.
    /// </summary>
    public Vector3 ViewMin;
    public Vector3 ViewMax;
    /// <summary>Screen edges left to the UI, in UI reference pixels from the left and the top.</summary>
    public Vector2 ViewInsetTopLeft;
    /// <summary>Screen edges left to the UI, in UI reference pixels from the right and the bottom.</summary>
    public Vector2 ViewInsetBottomRight;

    private (int W, int H, Vector3 Min, Vector3 Max, Vector2 TopLeft, Vector2 BottomRight, Quaternion Rotation, float Fov) _framedFor;

    public bool HasView => ViewMax.X > ViewMin.X && ViewMax.Z > ViewMin.Z && ViewMax.Y >= ViewMin.Y;

    /// <summary>Keeps the box in view from now on, and moves there at once.</summary>
    public void Frame(Vector3 min, Vector3 max, Vector2 insetTopLeft, Vector2 insetBottomRight)
    {
        ViewMin = min;
        ViewMax = max;
        ViewInsetTopLeft = insetTopLeft;
        ViewInsetBottomRight = insetBottomRight;
        KeepFramed();
    }

    /// <summary>The pose that frames the view box on a screen of the given size.</summary>
    public CameraPose FramedPose(int width, int height) =>
        (Pose with { Width = width, Height = height }).Framing(ViewMin, ViewMax, ViewInsetTopLeft, ViewInsetBottomRight);

    /// <summary>Moves the camera to frame its box when the box, the screen or the lens has changed since it last did.</summary>
    public void KeepFramed()
    {
        if (!HasView) return;
        var screen = Screen;
        var key = (screen.Width, screen.Height, ViewMin, ViewMax, ViewInsetTopLeft, ViewInsetBottomRight, Transform.Rotation, FieldOfView);
        if (key == _framedFor) return;
        _framedFor = key;
        Transform.Position = FramedPose(screen.Width, screen.Height).Position;
    }

    protected override void ResetAfterClone() => _framedFor = default;
}
