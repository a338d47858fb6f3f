/*
 * Edits level 1's hint in a temporary copy of the scene files, forces a content reload and checks
 * that the rebuilt scene shows the new hint on the same screen, level or menu, as before.
 */
using RepairBench.Engine.Diagnostics;
using RepairBench.Tests.Engine;
using RepairBench.Tests.ToolLevels;

namespace RepairBench.Tests.Flow;

/// <summary>Live content reload on the game scene: where the game stands after the rebuild.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class LevelReloadTests : LevelPlayTest, IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("rb-level-reload-").FullName;

    /// <summary>
    /// Interface calls land here, while the plain Dispose() below reaches the inherited method, so
    /// the base clean-up still runs and does not recurse. The reload's using has ended by then,
    /// before its folder goes.
    /// </summary>
    void IDisposable.Dispose()
    {
        Directory.Delete(_content, recursive: true);
        Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_in_play_comes_back_at_once_with_its_new_hint_and_the_menu_stays_the_menu(bool playing)
    {
        ContentReloadTests.CopySceneFiles(_content);
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = 1 });
        game.Step();
        if (playing) game.Click("MainMenuUI/PlayButton");
        var level01 = Path.Combine(_content, "scene", "levels", "Level01.jsonc");
        File.WriteAllText(level01, File.ReadAllText(level01).Replace("Fit both straps to the watch", "Straps first", StringComparison.Ordinal));

        // Watching is off, so RequestNow is the only trigger and the test does not depend on file
        // events.
        using var reload = new ContentReload(_content, null, new DebugLog(), watch: false);
        reload.RequestNow();
        Assert.True(reload.Apply(game.Loop, 0));
        game.Step(2);

        Assert.Equal(playing, game.Shown("AllLevels/Level01"));
        Assert.Equal(!playing, game.Shown("MainMenuUI"));
        Assert.Equal("Straps first", game.Text("AllLevels/Level01/Canvas/Hint/Label"));
        // The same settings carry on: nothing was stored by the rebuild.
        Assert.Equal(1, game.Store.GetInt("totallevels", 0));
    }
}
