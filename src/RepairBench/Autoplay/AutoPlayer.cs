using System.Globalization;
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Input;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Ads;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;

namespace RepairBench.Autoplay;

/// <summary>One level played by the built-in player, as the report lists it.</summary>
public sealed record LevelResult(string Root, bool Won, long Frames, string Margin)
{
    public string Line => string.Create(CultureInfo.InvariantCulture, $"{Root} {(Won ? "won" : "lost")} in {Frames} frames, {Margin}");
}

/// <summary>
/// The built-in player. It gives the game the same input a person does (pointer presses, moves
/// and releases at screen positions, key presses) and reads the scene only to decide where and
/// when: which screen is up, where a part and the slot that takes it are, where the hammer is,
/// where the wrench's marker stands. From the current level on it plays each level to its
/// result and presses Next (or Retry after a loss), until it has won <see cref="LevelsToWin"/>.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    /// <summary>A level lost this many times in a row ends the run: something is wrong with it.</summary>
    public const int TriesPerLevel = 3;
    /// <summary>A level still without a result after this long (unscaled seconds) ends the run: the player is stuck on it.</summary>
    public const double GiveUpSeconds = 180;

    private readonly PointerScript _hand = new();
    private readonly List<LevelResult> _results = [];
    private readonly int _thinkFrames;
    private GameScene? _scene;
    private GamePlayScript? _controller;
    private HouseAdCard? _adCard;
    private LevelPlan? _plan;
    private SceneObject? _root;
    private long _startFrame;
    private double _startTime;
    private long _endFrame = -1;
    private string _margin = "";
    private int _lossesInARow;
    private int _screenWait;
    private bool _stopAtReload;

    /// <param name="levelsToWin">Levels to win before the player stops.</param>
    /// <param name="thinkFrames">Frames the player waits before each decision; a watcher can follow its hand.</param>
    public AutoPlayer(int levelsToWin, int thinkFrames)
    {
        LevelsToWin = levelsToWin;
        _thinkFrames = thinkFrames;
    }

    public GameLoop? Loop { get; set; }
    public int LevelsToWin { get; }
    public IReadOnlyList<LevelResult> Results => _results;
    /// <summary>Won all it set out to win, or gave up on a level.</summary>
    public bool Done { get; private set; }
    public Vector2 PointerPosition => _hand.Position;
    public bool PointerHeld => _hand.Held;
    public int Won { get; private set; }

    public void Poll(long frame, List<InputEvent> into)
    {
        var loop = Loop ?? throw new InvalidOperationException("the player is not attached to a loop");
        if (!ReferenceEquals(loop.Scene, _scene)) SceneChanged(loop.Scene);
        Observe(loop);
        if (!Done && !_hand.Busy) Decide(loop);
        _hand.Poll(into);
    }

    private void SceneChanged(GameScene scene)
    {
        if (_stopAtReload && _scene is not null) Done = true;
        _scene = scene;
        _screenWait = 0;
        _controller = null;
        _adCard = scene.FindBehaviour<HouseAdCard>();
        _plan = null;
        _root = null;
        _endFrame = -1;
        _hand.Clear();
        _hand.Pause(_thinkFrames);
    }

    // Follows the level's course: when it started, and when it ended and with what margin.
    private void Observe(GameLoop loop)
    {
        var gp = _controller ??= loop.Scene.FindBehaviour<GamePlayScript>();
        if (gp is null || gp.Levels.Length == 0) return;
        var root = ActiveRoot(gp);
        if (root is null) return;
        if (!ReferenceEquals(root, _root))
        {
            _root = root;
            _startFrame = loop.Frame;
            _startTime = loop.Time.UnscaledTime;
            _endFrame = -1;
            _plan = LevelPlan.For(root, loop, _thinkFrames);
        }
        if (_endFrame < 0 && gp.currentCanvas is { } canvas && !canvas.ActiveSelf)
        {
            _endFrame = loop.Frame;
            _margin = Margin(root);
            _hand.Clear();
        }
        if (_endFrame < 0 && !Done && loop.Time.UnscaledTime - _startTime > GiveUpSeconds)
        {
            _results.Add(new LevelResult(root.Name, false, loop.Frame - _startFrame,
                string.Create(CultureInfo.InvariantCulture, $"given up: no result after {GiveUpSeconds} s")));
            _hand.Clear();
            Done = true;
        }
    }

    private void Decide(GameLoop loop)
    {
        var gp = _controller;
        if (gp is null || gp.Levels.Length == 0) return;
        var screen = loop.Screen;

        // A house ad lies over everything and holds the game: closed first, as a player would.
        if (_adCard is { IsUp: true }) { ClickNamed(_adCard.Object, "AdCloseButton", screen); return; }
        if (Shown(gp.ExitDialog)) { ClickNamed(gp.ExitDialog!, "No", screen); return; }
        if (Shown(gp.RateUsDialog)) { ClickNamed(gp.RateUsDialog!, "Later", screen); return; }
        if (Shown(gp.GameCompleteDialouge))
        {
            if (_screenWait++ == 0) Record(won: true, loop);
            // The last Next is still pressed, so that the progress it stores is kept; the run
            // ends when the scene it asks for comes (or, should the press not take, soon after).
            if (Won >= LevelsToWin) _stopAtReload = true;
            if (_stopAtReload && _screenWait > 3) { Done = true; return; }
            ClickNamed(gp.GameCompleteDialouge!, "NextBtn", screen);
            return;
        }
        if (Shown(gp.GameFailDialog))
        {
            if (_screenWait++ == 0)
            {
                Record(won: false, loop);
                if (++_lossesInARow >= TriesPerLevel) { Done = true; return; }
            }
            ClickNamed(gp.GameFailDialog!, "RestartBtn", screen);
            return;
        }
        _screenWait = 0;
        if (Shown(gp.MainMenuUI)) { ClickNamed(gp.MainMenuUI!, "PlayButton", screen); return; }
        if (_endFrame >= 0 || _plan is null || _root is null || !_root.ActiveInHierarchy) return;
        _plan.Next(_hand);
    }

    private void Record(bool won, GameLoop loop)
    {
        if (_root is null) return;
        long end = _endFrame >= 0 ? _endFrame : loop.Frame;
        _results.Add(new LevelResult(_root.Name, won, end - _startFrame, _endFrame >= 0 ? _margin : Margin(_root)));
        if (won)
        {
            Won++;
            _lossesInARow = 0;
        }
    }

    private void ClickNamed(SceneObject under, string name, IScreen screen)
    {
        var target = FindActive(under, name);
        if (target?.GetComponent<UiRect>() is not { } rect)
        {
            _hand.Pause(1);
            return;
        }
        _hand.Tap(UiLayout.Center(UiLayout.ScreenRect(rect, screen)));
        // Time for the press to take effect before the next look at the screens.
        _hand.Pause(Math.Max(_thinkFrames, 2));
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        for (int i = 0; i < o.ChildCount; i++)
            if (FindActive(o.GetChild(i), name) is { } found) return found;
        return null;
    }

    private static bool Shown(SceneObject? o) => o is not null && o.ActiveInHierarchy;

    private static SceneObject? ActiveRoot(GamePlayScript gp)
    {
        var levels = gp.Levels;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i].ActiveSelf) return levels[i];
        return null;
    }

    /// <summary>What was left of the level's limit when it ended: seconds on the clock, or chances.</summary>
    private static string Margin(SceneObject root)
    {
        var timer = root.GetComponentInChildren<TimeScript>();
        if (timer is not null)
            return string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0f, timer.currentTime):0.0} s of {timer.LevelTime:0.#} s left");
        var chances = root.GetComponentInChildren<ChancesScript>();
        if (chances is not null)
            return string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0f, chances.RemainingChances):0.#} of {chances.TotalChances:0.#} chances left");
        return "no limit";
    }
}
