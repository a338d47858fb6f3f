using System.Numerics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Placement;
using RepairBench.Game.Tools;
using RepairBench.Tests.Flow;
using RepairBench.Tests.Placement;

namespace RepairBench.Tests.ToolLevels;

/// <summary>
/// One level of the real game scene, started from the menu's Play button and played as a player
/// does: buttons clicked, and objects on the table pressed and dragged where the camera shows them.
/// </summary>
internal sealed class LevelPlay
{
    /// <summary>The complete dialog comes 3 s after the win and the fail dialog 2 s after a loss; at 60 fps.</summary>
    public const int CompleteDelayFrames = 180;
    public const int FailDelayFrames = 120;
    // Frames either side of a delay that a test allows, for the clock's rounding.
    private const int Slack = 8;

    public RealGame Game { get; }
    public string Root { get; }

    public LevelPlay(int level, IScreen? screen = null)
    {
        Game = new RealGame(new Dictionary<string, int> { ["totallevels"] = level }, screen: screen);
        Root = $"AllLevels/Level{level:00}";
        Game.Step();
        Game.Click("MainMenuUI/PlayButton");
    }

    public SceneObject Get(string path) => Game.Get($"{Root}/{path}");
    public bool Shown(string path) => Get(path).ActiveInHierarchy;
    public string Text(string path) => Get(path).GetComponent<TextLabel>()!.Text;
    public float Fill(string path) => Get(path).GetComponent<Image>()!.FillAmount;
    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Clicks a button of the level's own screens.</summary>
    public void Click(string path) => Game.Click($"{Root}/{path}");

    /// <summary>Presses and releases the pointer on an object on the table, in one frame.</summary>
    public void Press(string path)
    {
        var at = PointerDrag.ScreenPoint(Game.Loop, Get(path).Transform.Position);
        Game.Input.Enqueue(InputEvent.PointerDown(at));
        Game.Input.Enqueue(InputEvent.PointerUp(at));
        Step();
    }

    /// <summary>Presses on <paramref name="path"/>, drags it over to <paramref name="to"/> at its own height and holds it there.</summary>
    public void DragOnto(string path, Vector3 to, int frames = 20) => PointerDrag.Run(Game.Loop, Game.Input, Get(path), to, frames);

    public void Release() => PointerDrag.Release(Game.Loop, Game.Input);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>; whether it came to hold.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Reports the controller has had, told by the sound it plays for each.</summary>
    public int Completions => Game.Loop.Played.Count(p => p == "Audio/ClapSound");
    public int Failures => Game.Loop.Played.Count(p => p == "Audio/AwwSound");

    /// <summary>The level has just been won: the completion objects are on, and the complete dialog follows 3 s later.</summary>
    public void AssertCompleteDialogFollows()
    {
        Assert.True(Game.Shown("MainCam/Confetti"), "the win shows the confetti");
        Assert.False(Game.Shown($"{Root}/Canvas"), "the win hides the level's own canvas");
        Step(CompleteDelayFrames - Slack);
        Assert.False(Game.Shown("GameCompleteDialouge"), "the complete dialog came early");
        Step(2 * Slack);
        Assert.True(Game.Shown("GameCompleteDialouge"), "no complete dialog 3 s after the win");
        Assert.False(Game.Shown("GameFailDialog"));
        Assert.Equal(1, Completions);
        Assert.Equal(0, Failures);
    }

    /// <summary>The level has just been lost: the fail dialog follows 2 s later.</summary>
    public void AssertFailDialogFollows()
    {
        Assert.False(Game.Shown($"{Root}/Canvas"), "a loss hides the level's own canvas");
        Step(FailDelayFrames - Slack);
        Assert.False(Game.Shown("GameFailDialog"), "the fail dialog came early");
        Step(2 * Slack);
        Assert.True(Game.Shown("GameFailDialog"), "no fail dialog 2 s after the loss");
        Assert.False(Game.Shown("GameCompleteDialouge"));
        Assert.Equal(0, Completions);
        Assert.Equal(1, Failures);
    }
}

/// <summary>Base of the tests that play a level: every class-wide field starts as a fresh process has it.</summary>
public abstract class LevelPlayTest : ClassWideStateTest;
