using RepairBench.Engine.Ui;
using EColor = RepairBench.Engine.Rendering.Color;

namespace RepairBench.Desktop;

/// <summary>How a button's state shows.</summary>
internal static class ButtonLook
{
    /// <summary>The colour for the button's current state: pressed over hovered over normal; dimmed when not interactable.</summary>
    public static EColor State(Button b)
    {
        if (!b.Interactable) return Disabled(b.Normal);
        return b.LooksPressed ? b.Pressed : b.IsHovered ? b.Hover : b.Normal;
    }

    /// <summary>
    /// The colour of a button's own image. At rest the image shows as authored; hover and press
    /// move it as far, channel by channel, as the state colours move away from the normal one.
    /// With a white normal colour this is the plain multiply tint.
    /// </summary>
    public static EColor Tint(EColor image, Button b)
    {
        if (!b.Interactable) return Disabled(image);
        if (!b.LooksPressed && !b.IsHovered) return image;
        var n = b.Normal;
        var s = State(b);
        return new EColor(
            Math.Clamp(image.R * Ratio(s.R, n.R), 0f, 1f),
            Math.Clamp(image.G * Ratio(s.G, n.G), 0f, 1f),
            Math.Clamp(image.B * Ratio(s.B, n.B), 0f, 1f),
            Math.Clamp(image.A * Ratio(s.A, n.A), 0f, 1f));
    }

    // A normal channel near zero would blow the ratio up; past that point the state's value is
    // simply taken as a brightness offset instead.
    private static float Ratio(float state, float normal) => normal > 0.05f ? state / normal : 1f + (state - normal);

    private static EColor Disabled(EColor c)
    {
        float grey = Colors.Luminance(c);
        return new EColor(c.R + (grey - c.R) * 0.6f, c.G + (grey - c.G) * 0.6f, c.B + (grey - c.B) * 0.6f, c.A * 0.55f);
    }
}
