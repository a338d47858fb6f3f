/*
 * Checks that UiMemo recognises a UI identical to the one it kept and notices any listed
 * difference. A test walks a UI into memo.Next, stores it with Keep together with a Frame of
 * window and pointer state, walks another into Next and asks Same. Menu draws a fixed sample UI
 * and alters one detail when given the name of a change. The textures and fonts are bare struct
 * values with made-up ids, so no window or graphics device is needed.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RepairBench.Desktop;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Tests.Desktop;

public class UiMemoTests
{
    private static readonly Texture2D Disc = new() { Id = 3, Width = 128, Height = 128, Mipmaps = 8, Format = PixelFormat.UncompressedR8G8B8A8 };
    private static readonly Texture2D Emoji = new() { Id = 9, Width = 256, Height = 256, Mipmaps = 9, Format = PixelFormat.UncompressedR8G8B8A8 };
    private static readonly Font Regular = new() { BaseSize = 48, GlyphCount = 207, GlyphPadding = 4, Texture = new Texture2D { Id = 5, Width = 1024, Height = 1024 } };
    /// <summary>
    /// Differs from Regular in the texture id alone, so the "bold" case passes only if the font's
    /// texture is part of the comparison.
    /// </summary>
    private static readonly Font Bold = Regular with { Texture = Regular.Texture with { Id = 6 } };

    private static UiMemo.Frame Frame() => new() { Width = 1280, Height = 720 };

    /// <summary>What a menu draws, in short: a card, a button with its shadow and label, a sprite, a radial fill, two overlapping dots.</summary>
    private static void Menu(UiDrawList ui, string change = "")
    {
        // The list may still hold an earlier walk, and without this the new draws would be added
        // after the old ones.
        ui.Clear();
        var white = new RlColor(255, 255, 255, 255);
        var solid = new Rectangle(60, 60, 8, 8);
        ui.Quad(Disc, solid, new Rectangle(400, 200, 480, 320), new RlColor(255, 250, 240, 255));
        // Pressed is the button at 93 percent about its own centre: 200 x 64 becomes 186 x 59.52,
        // moved in by 7 and 2.24.
        var button = change switch
        {
            "pressed" => new Rectangle(547, 422.24f, 186, 59.52f),
            "a position" => new Rectangle(540.001f, 420, 200, 64),
            _ => new Rectangle(540, 420, 200, 64),
        };
        var buttonColor = change == "hover" ? new RlColor(60, 220, 190, 255) : new RlColor(50, 205, 170, 255);
        if (change == "a colour's alpha") buttonColor.A = 254;
        ui.Quad(Disc, solid, button with { Y = button.Y + 2 }, new RlColor(20, 24, 40, 34));
        ui.Quad(Disc, change == "a source rectangle" ? new Rectangle(0, 0, 64, 64) : solid, button, buttonColor);
        var at = change == "a text's place" ? new Vector2(611, 436) : new Vector2(610, 436);
        var font = change == "bold" ? Bold : Regular;
        float size = change == "a font size" ? 33 : 32;
        // "Stay" has four bytes like "Play", so comparing lengths is not enough to tell them
        // apart; "Plays" changes the length as well.
        var text = Encoding.UTF8.GetBytes(change switch { "a text" => "Plays", "a text of the same length" => "Stay", _ => "Play" });
        ui.Text(font, text, at + new Vector2(0, 1), size, new RlColor(10, 14, 30, 80));
        ui.Text(font, text, at, size, white);
        if (change != "one draw fewer")
            ui.Quad(change == "a texture" ? Disc : Emoji, new Rectangle(0, 0, 256, 256), new Rectangle(600, 150, 80, 80), white);
        if (change == "one draw more (a ring about the button)")
            ui.Quad(Disc, new Rectangle(0, 0, 128, 128), new Rectangle(536, 416, 208, 72), white);
        ui.BeginFan(Disc, new RlColor(255, 200, 0, 255));
        var c = new Vector2(100, 100);
        // Each triangle adds four vertices, its last one twice, so three triangles give 12
        // vertices and four give 16.
        int triangles = change == "a fan one triangle longer" ? 4 : 3;
        for (int i = 0; i < triangles; i++)
        {
            var p = c + new Vector2(MathF.Sin(i), -MathF.Cos(i)) * 40;
            // Only the last triangle's outer corner moves, from radius 40 to 41, while the vertex
            // count stays the same.
            var q = c + new Vector2(MathF.Sin(i + 1), -MathF.Cos(i + 1)) * (change == "a fan's vertex" && i == 2 ? 41 : 40);
            ui.Vertex(c, new Vector2(0.5f, 0.5f));
            ui.Vertex(p, new Vector2(0.5f, 0.5f));
            ui.Vertex(q, new Vector2(0.5f, 0.5f));
            ui.Vertex(q, new Vector2(0.5f, 0.5f));
        }
        // The same two draws in the other order are another picture where they overlap.
        var red = new RlColor(255, 0, 0, 255);
        if (change == "two draws swapped") ui.Quad(Disc, solid, new Rectangle(5, 5, 10, 10), white);
        // -0f == 0f is true for floats, so this case is caught only by comparing the bits.
        ui.Quad(Disc, solid, new Rectangle(change == "zero became minus zero" ? -0f : 0f, 0, 10, 10), red);
        if (change != "two draws swapped") ui.Quad(Disc, solid, new Rectangle(5, 5, 10, 10), white);
    }

    /// <summary>
    /// Gives a memo that already holds the plain menu; the walk has to come before Keep, which
    /// stores what is in Next.
    /// </summary>
    private static UiMemo Kept(UiMemo.Frame frame)
    {
        var memo = new UiMemo();
        Menu(memo.Next);
        memo.Keep(in frame);
        return memo;
    }

    [Fact]
    public void A_UI_is_the_same_only_once_one_is_kept_and_until_it_is_forgotten()
    {
        var memo = new UiMemo();
        Menu(memo.Next);
        // A list that was walked but not yet kept gives nothing to compare with, so the answer is
        // no.
        Assert.False(memo.Same(Frame()));
        memo.Keep(Frame());
        // The list walked into next is the other one: walking the next frame does not touch the kept one.
        Menu(memo.Next);
        Assert.True(memo.Same(Frame()));
        Menu(memo.Next);
        Assert.True(memo.Same(Frame()));
        memo.Forget();
        Assert.False(memo.Same(Frame()));
    }

    [Fact]
    public void An_empty_UI_is_the_same_as_an_empty_one_and_not_as_a_drawn_one()
    {
        var memo = new UiMemo();
        // Nothing was drawn into Next, so what is kept is a UI with no draws, which is different
        // from having kept nothing.
        memo.Keep(Frame());
        memo.Next.Clear();
        Assert.True(memo.Same(Frame()));
        Menu(memo.Next);
        Assert.False(memo.Same(Frame()));
    }

    /// <summary>
    /// Each name is matched by Menu or by the switch in the test below. A name that neither knows
    /// would change nothing, and the test would fail because the frame still counts as the same.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "hover", "pressed", "a position", "zero became minus zero", "a colour's alpha", "a source rectangle", "a text's place",
        "bold", "a font size", "a text", "a text of the same length", "a texture", "one draw fewer", "one draw more (a ring about the button)",
        "a fan one triangle longer", "a fan's vertex", "two draws swapped",
        "the window's width", "the window's height", "the pointer shown", "the pointer held", "the pointer moved", "the pointer's scale",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_the_UI_draws_is_not_the_same(string change)
    {
        // The pointer is shown in the kept frame, so that changes to its place, scale or held
        // state are changes to something drawn.
        var kept = Frame() with { Pointer = true, PointerAt = new Vector2(300, 200), PointerScale = 1 };
        var memo = Kept(kept);
        var frame = kept;
        // Only window and pointer changes are made here; for the other names the frame stays equal
        // and Menu makes the difference.
        switch (change)
        {
            case "the window's width": frame.Width = 1279; break;
            case "the window's height": frame.Height = 721; break;
            case "the pointer shown": frame.Pointer = false; break;
            case "the pointer held": frame.PointerHeld = true; break;
            case "the pointer moved": frame.PointerAt.Y = 200.5f; break;
            case "the pointer's scale": frame.PointerScale = 1.5f; break;
        }
        Menu(memo.Next, change);
        Assert.False(memo.Same(in frame));
        // Walking a changed UI into the next list leaves the kept one as it was.
        Menu(memo.Next);
        Assert.True(memo.Same(in kept));
    }

    [Fact]
    public void A_UI_larger_than_the_lists_first_room_is_kept_whole_and_its_text_copied()
    {
        var memo = new UiMemo();
        var text = new byte[40];
        void Big(UiDrawList ui, int last)
        {
            ui.Clear();
            // 700 rounds of a quad, a text and a four-vertex fan make 2100 draws and 2800 fan
            // vertices.
            for (int i = 0; i < 700; i++)
            {
                // Only the final quad's Y depends on last, so 0 against 1 is found only if the
                // comparison reaches the last round.
                ui.Quad(Disc, new Rectangle(60, 60, 8, 8), new Rectangle(i, i == 699 ? last : 0, 4, 4), new RlColor(1, 2, 3, 255));
                Encoding.UTF8.GetBytes($"label {i,5} of the long list", text);
                // The same 40-byte array is passed in each round, so labels kept by reference
                // would all end up showing the last text.
                ui.Text(Regular, text, new Vector2(i, 10), 20, new RlColor(255, 255, 255, 255));
                ui.BeginFan(Disc, new RlColor(255, 0, 0, 255));
                for (int k = 0; k < 4; k++) ui.Vertex(new Vector2(i, k), Vector2.Zero);
            }
        }
        Big(memo.Next, 0);
        memo.Keep(Frame());
        Big(memo.Next, 0);
        Assert.True(memo.Same(Frame()));
        Big(memo.Next, 1);
        Assert.False(memo.Same(Frame()));
        // The text was copied into the list: the caller's buffer changing afterwards changes nothing kept.
        Big(memo.Next, 0);
        text.AsSpan().Fill((byte)'x');
        Assert.True(memo.Same(Frame()));
    }
}
