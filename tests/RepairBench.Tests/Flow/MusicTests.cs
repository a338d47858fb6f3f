/*
 * Follows the music at two levels. The game tests play through menus, wins and reloads and read
 * the scene's MusicDeck: how often a stream began, which source owns the file and the current
 * gain. The deck tests step a MusicDeck by hand, without a scene, to check the shape of a duck
 * over time.
 */
using RepairBench.Engine.Audio;

namespace RepairBench.Tests.Flow;

/// <summary>The music across reloads and under a win, on the shipped game scene; the window's audio follows the same deck.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class MusicTests : ClassWideStateTest
{
    /// <summary>
    /// Look the source up again after a reload: the deck's owner is compared with the source of the
    /// scene now loaded, not the first one.
    /// </summary>
    private static SoundSource Music(RealGame game) => game.Get("Audio/BGmusic").GetComponent<SoundSource>()!;

    public static TheoryData<string, int, bool> Reloads() => new()
    {
        // what the player does, streams started from the beginning, whether music is heard after
        { "Next", 1, true },
        { "Retry", 1, true },
        { "music off and on", 2, true },
        { "music off, then Next", 1, false },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void The_music_carries_on_across_reloads_and_starts_over_only_when_switched_back_on(string what, int starts, bool heard)
    {
        Tools.ClassWideState.Reset();
        var game = new RealGame(new Dictionary<string, int> { ["Tutorial"] = 1 });
        game.Step(5);
        var first = Music(game);
        string file = first.Clip!.File;
        Assert.Equal(1, game.Loop.Music.Starts);
        Assert.Same(first, game.Loop.Music.OwnerOf(file));

        game.Controller.PlayButtonClicked();
        game.Step(5);
        // Next and Retry go through a reload, while switching off and on stays in the same scene.
        // Starts already stands at 1 here, so 2 means the stream began anew once.
        switch (what)
        {
            case "Next": game.Controller.gameComplete(); game.Step(10); game.Controller.NextBtnClicked(); break;
            case "Retry": game.Controller.GameFail(); game.Step(10); game.Controller.RestartBtnClicked(); break;
            case "music off and on": game.Controller.SoundOffClick(); game.Step(); game.Controller.SoundOnClick(); break;
            case "music off, then Next": game.Controller.SoundOffClick(); game.Step(); game.Controller.NextBtnClicked(); break;
        }
        game.Step(5);

        Assert.Equal(starts, game.Loop.Music.Starts);
        var owner = game.Loop.Music.OwnerOf(file);
        if (heard) Assert.Same(Music(game), owner);
        else Assert.Null(owner);
    }

    /// <summary>
    /// At 60 frames a second the gain is down after 0.1 s, still down about a second later, and
    /// back at exactly 1 after four more.
    /// </summary>
    [Fact]
    public void A_win_ducks_the_music_quickly_holds_it_under_the_applause_and_brings_it_back()
    {
        Tools.ClassWideState.Reset();
        var game = new RealGame(new Dictionary<string, int> { ["Tutorial"] = 1 });
        game.Step(5);
        game.Controller.PlayButtonClicked();
        game.Step(30);
        Assert.Equal(1f, game.Loop.Music.Gain);

        game.Controller.gameComplete();
        game.Step(6);
        Assert.InRange(game.Loop.Music.Gain, 0.3f, 0.45f);
        game.Step(60);
        Assert.InRange(game.Loop.Music.Gain, 0.3f, 0.45f);
        game.Step(4 * 60);
        Assert.Equal(1f, game.Loop.Music.Gain);
    }

    /// <summary>
    /// A dip of 0.6 takes the gain from 1 to 0.4. The four points fall on the way down, in the
    /// hold, on the way up and after the end.
    /// </summary>
    public static TheoryData<float, float, float> DuckPoints() => new()
    {
        // seconds after the duck, lowest and highest gain (a 0.6 dip held for 1 s)
        { 0.04f, 0.6f, 0.8f },
        { 0.5f, 0.4f, 0.4f },
        { 1.38f, 0.4f, 0.7f },
        { 1.8f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(DuckPoints))]
    public void A_duck_dips_holds_and_comes_back_on_a_curve(float seconds, float low, float high)
    {
        var deck = new MusicDeck();
        deck.Duck(0.6f, 1f);
        Assert.Equal(1f, deck.Gain);
        // The small margin stops float rounding from adding a step: 0.04 s gives exactly two steps
        // of 0.02.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.02f) deck.Step(0.02f);
        Assert.InRange(deck.Gain, low - 1e-3f, high + 1e-3f);
    }

    [Fact]
    public void A_second_duck_while_the_music_comes_back_goes_on_from_as_low_as_it_is()
    {
        var deck = new MusicDeck();
        deck.Duck(0.6f, 0.2f);
        for (int i = 0; i < 20; i++) deck.Step(0.02f);
        float before = deck.Gain;
        // After 0.4 s the gain must lie strictly between the floor and full, or the second duck
        // would not meet the music on its way back.
        Assert.InRange(before, 0.41f, 0.99f);
        deck.Duck(0.6f, 0.2f);
        Assert.InRange(deck.Gain, before - 1e-3f, before + 1e-3f);
        // The new duck causes no jump by itself; only the next step lowers the gain again.
        deck.Step(0.02f);
        Assert.True(deck.Gain < before);
    }
}
