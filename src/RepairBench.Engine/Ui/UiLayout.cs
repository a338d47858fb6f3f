using System.Drawing;
using System.Numerics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Ui;

/// <summary>
/// Lays UI rectangles out on the screen. The reference resolution is scaled uniformly to fit
/// the screen (the smaller of the two ratios), and the canvas takes the rest of the screen
/// along the other axis, so anchored elements stay at their edges in any window shape.
/// </summary>
public static class UiLayout
{
    public static float Scale(IScreen screen) =>
        MathF.Min(screen.Width / Canvas.ReferenceWidth, screen.Height / Canvas.ReferenceHeight);

    /// <summary>The element's rectangle in screen pixels.</summary>
    public static RectangleF ScreenRect(UiRect rect, IScreen screen)
    {
        float s = Scale(screen);
        var r = CanvasRect(rect, new SizeF(screen.Width / s, screen.Height / s));
        return new RectangleF(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>Rectangle in canvas units (reference pixels).</summary>
    public static RectangleF CanvasRect(UiRect rect, SizeF canvas)
    {
        var parentObj = rect.Object.Parent;
        RectangleF parent;
        var parentRect = parentObj?.GetComponent<UiRect>();
        if (parentRect is not null && parentObj!.GetComponent<Canvas>() is null) parent = CanvasRect(parentRect, canvas);
        else parent = new RectangleF(0, 0, canvas.Width, canvas.Height);

        float ax0 = parent.X + parent.Width * rect.AnchorMin.X, ay0 = parent.Y + parent.Height * rect.AnchorMin.Y;
        float ax1 = parent.X + parent.Width * rect.AnchorMax.X, ay1 = parent.Y + parent.Height * rect.AnchorMax.Y;
        float w = ax1 - ax0 + rect.Size.X, h = ay1 - ay0 + rect.Size.Y;
        float cx = (ax0 + ax1) * 0.5f + rect.Offset.X, cy = (ay0 + ay1) * 0.5f + rect.Offset.Y;
        return new RectangleF(cx - w * rect.Pivot.X, cy - h * rect.Pivot.Y, w, h);
    }

    public static Vector2 Center(RectangleF r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    /// <summary>The canvas that holds this UI object, or null when it sits outside any canvas.</summary>
    public static Canvas? CanvasOf(SceneObject o)
    {
        for (var cur = o; cur is not null; cur = cur.Parent)
        {
            var c = cur.GetComponent<Canvas>();
            if (c is not null) return c;
        }
        return null;
    }
}
