using System.Numerics;
using RepairBench.Engine.Ui;

namespace RepairBench.Engine.Rendering;

/// <summary>
/// Where a perspective camera stands and what it sees on a screen of a given size, apart from
/// any scene: the camera uses it every frame, and checks use it to see a level the way a window
/// of another shape would.
/// </summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, int Width, int Height, float Near = 0.1f, float Far = 200f)
{
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public float Aspect => Height > 0 ? (float)Width / Height : 16f / 9f;

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Position, Position + Forward, Up);
    public Matrix4x4 Projection => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, Near, Far);

    /// <summary>Screen pixels (origin top left, y down) and, as third component, the depth in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => WorldToScreen(world, View * Projection, Forward);

    /// <summary>
    /// As <see cref="WorldToScreen(Vector3)"/>, with <see cref="View"/> times <see cref="Projection"/>
    /// and <see cref="Forward"/> worked out once by a caller that projects many points from one pose.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, in Matrix4x4 viewProjection, Vector3 forward)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        float depth = Vector3.Dot(world - Position, forward);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(Width * 0.5f, Height * 0.5f, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) * 0.5f * Width, (1f - ny) * 0.5f * Height, depth);
    }

    /// <summary>
    /// The pose, keeping this one's rotation and field of view, from which the box
    /// <paramref name="min"/>..<paramref name="max"/> fills the screen as tightly as it can while
    /// staying clear of the insets (UI reference pixels from the left and top, and from the right
    /// and bottom, scaled like the UI), centred in what is left.
    /// </summary>
    public CameraPose Framing(Vector3 min, Vector3 max, Vector2 insetTopLeft, Vector2 insetBottomRight)
    {
        float w = Math.Max(Width, 1), h = Math.Max(Height, 1);
        float ui = MathF.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
        // The free area as a range of normalised device coordinates, y up; never thinner than a tenth of the screen.
        float x0 = insetTopLeft.X * ui / w * 2f - 1f, x1 = 1f - insetBottomRight.X * ui / w * 2f;
        float y0 = insetBottomRight.Y * ui / h * 2f - 1f, y1 = 1f - insetTopLeft.Y * ui / h * 2f;
        if (x1 - x0 < 0.2f) { float c = (x0 + x1) * 0.5f; x0 = c - 0.1f; x1 = c + 0.1f; }
        if (y1 - y0 < 0.2f) { float c = (y0 + y1) * 0.5f; y0 = c - 0.1f; y1 = c + 0.1f; }

        float tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        float kx = tanHalf * (w / h), ky = tanHalf;
        var right = Right;
        var up = Up;
        var forward = Forward;
        // In the camera's axes a corner q is seen inside [x0, x1] when
        //   x0 * kx * (q.f - p.f) <= q.r - p.r <= x1 * kx * (q.f - p.f),
        // which bounds p.f (how far forward the camera may stand) and leaves a range for p.r.
        float px = float.MaxValue, qx = float.MaxValue, py = float.MaxValue, qy = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var q = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            float r = Vector3.Dot(q, right), u = Vector3.Dot(q, up), f = Vector3.Dot(q, forward);
            px = MathF.Min(px, r - x0 * kx * f);
            qx = MathF.Min(qx, x1 * kx * f - r);
            py = MathF.Min(py, u - y0 * ky * f);
            qy = MathF.Min(qy, y1 * ky * f - u);
        }
        float along = MathF.Min((px + qx) / ((x1 - x0) * kx), (py + qy) / ((y1 - y0) * ky));
        float across = ((x1 * kx * along - qx) + (px + x0 * kx * along)) * 0.5f;
        float height = ((y1 * ky * along - qy) + (py + y0 * ky * along)) * 0.5f;
        return this with { Position = right * across + up * height + forward * along };
    }
}
