/*
 * Checks how ButtonLook turns a button's state into the colour its image or background is drawn
 * with. Each test makes a real Button in a small test world, forces its hover and press flags by
 * reflection, and compares the resulting colour by luminance, channel or alpha.
 */
using RepairBench.Desktop;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Ui;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Desktop;

public class ButtonLookTests
{
    private static readonly Color Orange = new(0.95f, 0.61f, 0.07f, 1f);

    /// <summary>
    /// The button is captured from the callback, which has to run inside the TestWorld constructor
    /// for b to be set on return.
    /// </summary>
    private static Button NewButton()
    {
        Button? b = null;
        _ = new TestWorld(s => b = s.CreateObject("B").AddComponent<Button>());
        return b!;
    }

    /// <summary>
    /// Reflection reaches the setters whatever their visibility, so no pointer input has to be
    /// simulated.
    /// </summary>
    private static void SetState(Button b, bool hovered, bool pressed)
    {
        typeof(Button).GetProperty(nameof(Button.IsHovered))!.SetValue(b, hovered);
        typeof(Button).GetProperty(nameof(Button.IsPressed))!.SetValue(b, pressed);
    }

    [Fact]
    public void An_image_at_rest_shows_as_authored_and_hover_and_press_move_it_like_the_states()
    {
        var b = NewButton();
        Assert.Equal(Orange, ButtonLook.Tint(Orange, b));

        SetState(b, hovered: true, pressed: false);
        var hover = ButtonLook.Tint(Orange, b);
        Assert.True(Colors.Luminance(hover) > Colors.Luminance(Orange));

        SetState(b, hovered: true, pressed: true);
        var pressed = ButtonLook.Tint(Orange, b);
        Assert.True(Colors.Luminance(pressed) < Colors.Luminance(Orange));
        // Both flags are set here, so this also fixes the precedence: pressed wins over hovered.
        Assert.Equal(b.Pressed, ButtonLook.State(b));
    }

    [Fact]
    public void With_a_white_normal_colour_the_tint_is_a_plain_multiply()
    {
        var b = NewButton();
        b.Normal = Color.White;
        b.Hover = new Color(0.5f, 0.8f, 1f, 1f);
        SetState(b, hovered: true, pressed: false);
        var t = ButtonLook.Tint(Orange, b);
        // With these numbers red becomes 0.95 * 0.5 = 0.475 and green 0.61 * 0.8 = 0.488, compared
        // to four decimals.
        Assert.Equal(Orange.R * 0.5f, t.R, 4);
        Assert.Equal(Orange.G * 0.8f, t.G, 4);
        Assert.Equal(Orange.B * 1f, t.B, 4);
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_looks_faded_whatever_its_state()
    {
        var b = NewButton();
        b.Interactable = false;
        SetState(b, hovered: true, pressed: true);
        Assert.True(ButtonLook.Tint(Orange, b).A < 0.6f);
        Assert.True(ButtonLook.State(b).A < 0.6f);
    }
}
