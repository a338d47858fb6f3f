/*
 * Builds a small game scene in code, wires a GamePlayScript to it and runs it on a headless loop,
 * so flow tests need no scene files. FlowWorld passes Build to a TestWorld, which calls it for the
 * first scene and again at reloads, while the settings store is made once and carries over.
 * FlowLayout varies the scene, either to leave parts out or to add content through its callbacks.
 * The remaining members look objects up by path or read the audio log, so tests can step frames
 * and then ask what is shown or was played.
 */
using RepairBench.Engine.Audio;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game.Ads;
using RepairBench.Game.Flow;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Flow;

/// <summary>What a small game scene built by code holds; the defaults make a sound scene.</summary>
public sealed record FlowLayout
{
    /// <summary>
    /// Roots are named Level01 upwards; a smaller number gives a scene with too few levels.
    /// </summary>
    public int LevelRoots { get; init; } = 20;
    /// <summary>Level roots (1-based) built without their "Canvas".</summary>
    public int[] WithoutCanvas { get; init; } = [];
    /// <summary>
    /// The first child is named Confetti and later ones Banner1, Banner2 and so on; 0 leaves the
    /// camera without children.
    /// </summary>
    public int CameraChildren { get; init; } = 2;
    public bool InterstitialHelper { get; init; } = true;
    /// <summary>
    /// Runs after the controller's fields are set and before Extra, so it can replace or clear any
    /// of them. Like Extra, it runs again at every rebuild.
    /// </summary>
    public Action<GamePlayScript>? Configure { get; init; }
    /// <summary>Runs at every build after the controller is wired: level content, timers, counters.</summary>
    public Action<GameScene>? Extra { get; init; }
}

/// <summary>
/// The game controller in a small scene built by code, wired as the game scene wires it, on a
/// headless loop. The builder runs again at every reload, as a scene file would be built again.
/// </summary>
public sealed class FlowWorld
{
    /// <summary>
    /// Created as inactive roots; the names must match the ones Build looks up when it wires the
    /// controller.
    /// </summary>
    private static readonly string[] Dialogs = ["GameFailDialog", "GameCompleteDialouge", "RateUsDialog", "ExitDialog", "pauseDialouge"];
    private static readonly string[] Sounds = ["BGmusic", "FailSound", "CoinSound", "CompleteSound", "ClapSound", "AwwSound"];

    public TestWorld World { get; }
    public SettingsStore Store { get; }

    /// <summary>
    /// The layout is captured by the build callback, so a reloaded scene has the same shape as the
    /// first. Values in stored are there before the first build.
    /// </summary>
    public FlowWorld(Dictionary<string, int>? stored = null, FlowLayout? layout = null, float fps = 60f, IVideoAdService? ads = null)
    {
        Store = SettingsStore.InMemory(stored);
        var l = layout ?? new FlowLayout();
        World = new TestWorld(s => Build(s, l), fps, Store, ads: ads);
    }

    public GameScene Scene => World.Scene;
    /// <summary>
    /// Searched for at each read. A reload builds a new controller, so read this property again
    /// afterwards instead of keeping the old reference.
    /// </summary>
    public GamePlayScript Controller => Scene.FindBehaviour<GamePlayScript>()!;
    public SceneObject Get(string path) => World.Get(path);
    public SceneObject Level(int n) => World.Get($"AllLevels/Level{n:00}");
    public bool Shown(string path) => World.Get(path).ActiveInHierarchy;
    public void Step(int frames = 1) => World.Step(frames);
    public IReadOnlyList<string> Played => World.Audio.Played;
    public bool MusicPlaying => Get("Audio/BGmusic").GetComponent<SoundSource>()!.IsPlaying;
    /// <summary>
    /// Counts exact path matches, so the name is given without its "Audio/" prefix, as in
    /// "ClapSound".
    /// </summary>
    public int PlayCount(string sound) => World.Audio.Played.Count(p => p == "Audio/" + sound);

    /// <summary>Numbers (1-based) of the level roots active now.</summary>
    public List<int> ActiveLevels()
    {
        // Looks at each root's own flag, so a root counts even if AllLevels itself were hidden.
        // The number is the child position plus one, which relies on Build creating the roots in
        // order.
        var all = Get("AllLevels");
        var active = new List<int>();
        for (int i = 0; i < all.ChildCount; i++)
            if (all.GetChild(i).ActiveSelf) active.Add(i + 1);
        return active;
    }

    public string LevelLabel => Get("Hud/LevelText").GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Objects come first, the controller's wiring second and the layout's callbacks last. The
    /// wiring finds dialogs and sounds by name, so they must exist before it runs.
    /// </summary>
    private static void Build(GameScene s, FlowLayout l)
    {
        var menu = s.CreateObject("MainMenuUI");
        var soundOn = s.CreateObject("SoundOnBtn", menu);
        var soundOff = s.CreateObject("SoundOffBtn", menu);
        var gameplay = Hidden(s, "GameplayUI");
        var pause = s.CreateObject("pauseButton", gameplay);
        var video = Hidden(s, "VideoButton", gameplay);
        foreach (var d in Dialogs) Hidden(s, d);
        var audio = s.CreateObject("Audio");
        foreach (var name in Sounds) s.CreateObject(name, audio).AddComponent<SoundSource>();
        var hud = s.CreateObject("Hud");
        var levelText = s.CreateObject("LevelText", hud).AddComponent<TextLabel>();
        var cashText = s.CreateObject("CashText", hud).AddComponent<TextLabel>();

        var levels = s.CreateObject("AllLevels");
        for (int n = 1; n <= l.LevelRoots; n++)
        {
            // Every level root starts inactive; showing one is left to the controller.
            var root = Hidden(s, $"Level{n:00}", levels);
            if (Array.IndexOf(l.WithoutCanvas, n) < 0) s.CreateObject("Canvas", root);
        }
        var cam = s.CreateObject("MainCam");
        for (int i = 0; i < l.CameraChildren; i++) Hidden(s, i == 0 ? "Confetti" : $"Banner{i}", cam);
        var tutorial = Hidden(s, "TutorialObj");
        if (l.InterstitialHelper) s.CreateObject("InterstitialAds").AddComponent<InterstitialAdHelper>();

        var c = s.CreateObject("GameController").AddComponent<GamePlayScript>();
        c.MainMenuUI = menu;
        c.GameplayUI = gameplay;
        c.GameFailDialog = s.Find("GameFailDialog")!;
        c.GameCompleteDialouge = s.Find("GameCompleteDialouge")!;
        c.RateUsDialog = s.Find("RateUsDialog")!;
        c.ExitDialog = s.Find("ExitDialog")!;
        c.pauseDialouge = s.Find("pauseDialouge")!;
        c.BGmusic = Sound(s, "BGmusic");
        c.FailSound = Sound(s, "FailSound");
        c.CoinSound = Sound(s, "CoinSound");
        c.CompleteSound = Sound(s, "CompleteSound");
        c.ClapSound = Sound(s, "ClapSound");
        c.AwwSound = Sound(s, "AwwSound");
        c.CashText = cashText;
        c.LevelText = levelText;
        // Order matters: index 0 is the pause button and index 1 the video button, which is also
        // wired separately as VideoButton.
        c.Gameplaybuttons = [pause, video];
        c.AllLevels = levels;
        c.SoundOnBtn = soundOn;
        c.SoundOffBtn = soundOff;
        c.MainCam = cam;
        c.TutorialObj = tutorial;
        c.VideoButton = video;
        l.Configure?.Invoke(c);
        l.Extra?.Invoke(s);
    }

    private static SceneObject Hidden(GameScene s, string name, SceneObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The name must be one of those in Sounds; for another, the lookup finds nothing and the build
    /// throws.
    /// </summary>
    private static SoundSource Sound(GameScene s, string name) => s.Find("Audio/" + name)!.GetComponent<SoundSource>()!;
}
