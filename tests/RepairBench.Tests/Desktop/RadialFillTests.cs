using System.Drawing;
using System.Numerics;
using RepairBench.Desktop;

namespace RepairBench.Tests.Desktop;

public class RadialFillTests
{
    private static readonly RectangleF Square = new(100, 50, 80, 80);

    private static Vector2[] Fan(RectangleF r, float radius, float fill)
    {
        var outline = new Vector2[RadialFill.MaxOutline];
        int m = RadialFill.Outline(r, radius, outline);
        var fan = new Vector2[RadialFill.MaxFan];
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        int n = RadialFill.Fan(outline.AsSpan(0, m), centre, fill, fan);
        return fan[..n];
    }

    // Area of the fan's triangles; positive when they turn clockwise on a y-down screen.
    private static float Area(Vector2[] fan)
    {
        float sum = 0;
        for (int i = 1; i < fan.Length - 1; i++)
        {
            Vector2 a = fan[0], b = fan[i], c = fan[i + 1];
            sum += ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    // On a square the swept area is the fill fraction wherever the sweep ends on a corner or
    // an edge's middle.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.875f)]
    [InlineData(0.75f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.125f)]
    public void A_square_fills_clockwise_in_proportion(float fill)
    {
        var fan = Fan(Square, 0, fill);
        Assert.Equal(fill * Square.Width * Square.Height, Area(fan), 2);
    }

    [Fact]
    public void The_sweep_starts_at_twelve_o_clock_and_a_quarter_ends_at_three()
    {
        var fan = Fan(Square, 0, 0.25f);
        Assert.Equal(new Vector2(140, 90), fan[0]);
        Assert.Equal(new Vector2(140, 50), fan[1]);
        var end = fan[^1];
        Assert.Equal(180f, end.X, 3);
        Assert.Equal(90f, end.Y, 3);
        // Nothing left of the vertical through the centre is covered by a quarter.
        Assert.All(fan, p => Assert.True(p.X >= 140f - 1e-3f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Nothing_is_drawn_for_an_empty_fill(float fill) => Assert.Empty(Fan(Square, 0, fill));

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void A_full_rounding_makes_a_disc_that_fills_by_angle(float fill)
    {
        // Corner radius half the side: the outline is a circle, and the area grows with the angle.
        var fan = Fan(Square, 40, fill);
        float disc = MathF.PI * 40 * 40;
        Assert.Equal(fill * disc, Area(fan), fill * disc * 0.01f);
    }

    [Fact]
    public void A_rounded_rectangle_loses_its_corners_and_nothing_else()
    {
        var r = new RectangleF(0, 0, 200, 60);
        float expected = 200 * 60 - (4 - MathF.PI) * 12 * 12;
        Assert.Equal(expected, Area(Fan(r, 12, 1f)), expected * 0.002f);
        // A radius larger than half the short side is held to it.
        Assert.Equal(Area(Fan(r, 30, 1f)), Area(Fan(r, 500, 1f)), 1);
    }
}
