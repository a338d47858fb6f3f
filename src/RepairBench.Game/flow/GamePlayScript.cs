using System.Globalization;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Input;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Ads;

namespace RepairBench.Game.Flow;

/// <summary>
/// The game controller, one per scene: picks the level, switches between the main menu and the
/// gameplay screen, takes the two level reports, shows the results dialogs, keeps the stored
/// progress and reloads the scene for every new attempt. Level behaviours reach it only by
/// looking it up in the scene.
/// <para>
/// A scene wires every field not marked nullable, which the loader checks when the scene is
/// built. A controller made by code for one purpose (a test) may leave fields unwired: the
/// controller then skips what it has no object for rather than stop the frame.
/// </para>
/// </summary>
public sealed class GamePlayScript : Behaviour, IStartHandler, IFrameStepHandler
{
    /// <summary>Level roots in one cycle; the level index wraps after this, whatever the scene holds.</summary>
    public const int LevelCycle = 20;
    public const string RewardedPlacement = "rewardedVideo";

    public const string TotalLevelsKey = "totallevels";
    public const string CurrentLevelKey = "CurrentLevel";
    public const string SoundClickKey = "SoundClick";
    public const string TutorialKey = "Tutorial";
    public const string ShowRateDialogKey = "ShowRateDialog";
    public const string AlreadyRatedKey = "AlreadyRated";

    private const float CompleteDialogDelay = 3.0f;
    private const float FailDialogDelay = 2.0f;
    // How the ad calls read in the state dump.
    private static readonly string InitialiseCall = "initialise " + BuildSettings.VideoAdGameId + " test=false";
    private const string ResultCall = "result " + RewardedPlacement + " ";

    public bool Testing;
    public int testlevel;
    public int testtotallevel;
    public SceneObject MainMenuUI = null!;
    public SceneObject GameplayUI = null!;
    public SceneObject GameFailDialog = null!;
    public SceneObject GameCompleteDialouge = null!;
    public SceneObject RateUsDialog = null!;
    public SceneObject ExitDialog = null!;
    public SceneObject pauseDialouge = null!;
    public SoundSource BGmusic = null!;
    public SoundSource FailSound = null!;
    public SoundSource CoinSound = null!;
    public SoundSource CompleteSound = null!;
    public TextLabel CashText = null!;
    public TextLabel LevelText = null!;
    public SceneObject[] Gameplaybuttons = [];
    /// <summary>The level roots in play order, filled at start-up from the children of <see cref="AllLevels"/>.</summary>
    public SceneObject[] Levels = [];
    public SceneObject AllLevels = null!;
    public SceneObject SoundOnBtn = null!;
    public SceneObject SoundOffBtn = null!;
    private int currentLevel;
    private int totallevels;
    public SceneObject MainCam = null!;
    public SceneObject TutorialObj = null!;
    /// <summary>The current level root's own "Canvas", found at start-up; null when the root has none.</summary>
    public SceneObject? currentCanvas;
    /// <summary>Start the level at once after a reload. Class-wide, so it outlives the scene; once set, never cleared.</summary>
    public static bool isNext;
    public SoundSource ClapSound = null!;
    public SoundSource AwwSound = null!;
    public SceneObject VideoButton = null!;
    /// <summary>The fail dialog's title and message, which name what ended the level.</summary>
    public TextLabel FailTitle = null!;
    public TextLabel FailMessage = null!;
    /// <summary>Full-screen washes of colour at a win and at a failure.</summary>
    public SceneObject WinFlash = null!;
    public SceneObject FailFlash = null!;

    public const string TimeUpCause = "Time's up!";
    public const string OutOfChancesCause = "Out of chances";
    private const string RetryMessage = "Give it another go?";

    // The root that plays this load: element totallevels - 1 of Levels, or a stand-in when the
    // scene has no such root (see Start).
    private SceneObject? currentRoot;

    /// <summary>The level root that plays this load, once the controller has started.</summary>
    public SceneObject? CurrentRoot => currentRoot;

    private IVideoAdService Ads => Loop.VideoAds;

    public void Start()
    {
        PrepareCallLater(nameof(showGameComplete));
        PrepareCallLater(nameof(showGameFail));
        Loop.RecordAdCall(InitialiseCall);
        Ads.Initialize(BuildSettings.VideoAdGameId, false);
        RateGate();
        TutorialGate();
        if (Testing)
        {
            Settings.SetInt(CurrentLevelKey, testlevel);
            Settings.SetInt(TotalLevelsKey, testtotallevel);
        }
        totallevels = Settings.GetInt(TotalLevelsKey, 1);
        // An index below 1 (test mode can store one) would point before the first root, so it
        // is put right the same way as one past the cycle.
        if (totallevels > LevelCycle || totallevels < 1)
        {
            totallevels = 1;
            Settings.SetInt(TotalLevelsKey, 1);
        }
        // A store that names the root to play but keeps no count of levels played (a level
        // started on its own, from a tool) counts from that root, so the badge names it.
        currentLevel = Settings.GetInt(CurrentLevelKey, totallevels);
        totallevels = Settings.GetInt(TotalLevelsKey, 1);

        int count = AllLevels?.ChildCount ?? 0;
        Levels = new SceneObject[count];
        for (int i = 0; i < count; i++) Levels[i] = AllLevels!.GetChild(i);

        if (LevelText is not null) LevelText.Text = "Level " + currentLevel.ToString(CultureInfo.InvariantCulture);

        if (Settings.GetInt(SoundClickKey, 1) == 1)
        {
            SoundOnBtn?.SetActive(false);
            SoundOffBtn?.SetActive(true);
            BGmusic?.Play();
        }
        else
        {
            SoundOnBtn?.SetActive(true);
            SoundOffBtn?.SetActive(false);
            BGmusic?.Stop();
        }

        currentRoot = FindLevelRoot();
        currentCanvas = currentRoot?.FindChild("Canvas");
        if (currentRoot is not null && currentCanvas is null)
            Log.Error($"level root {currentRoot.Path} has no child \"Canvas\"; its screen stays up when the level ends");

        if (isNext) PlayButtonClicked();
    }

    // A scene with fewer roots than the stored index would otherwise stop the game at start-up.
    // The stored progress is kept, since the fault is the scene's.
    private SceneObject? FindLevelRoot()
    {
        if (totallevels <= Levels.Length) return Levels[totallevels - 1];
        if (AllLevels is null) return null;
        if (Levels.Length == 0)
        {
            Log.Error($"{AllLevels.Path} has no level roots; there is no level to play");
            return null;
        }
        Log.Error($"{AllLevels.Path} has no level {totallevels} (it holds {Levels.Length}); playing level 1 instead");
        return Levels[0];
    }

    public void FrameStep()
    {
        if (Input.WasPressed(Key.Escape)) ExitDialog?.SetActive(true);
        VideoButton?.SetActive(Ads.IsReady());
    }

    // ------------------------------------------------------------ start-up gates

    private void RateGate()
    {
        int showRate = Settings.GetInt(ShowRateDialogKey, 1);
        int alreadyRated = Settings.GetInt(AlreadyRatedKey, 0);
        if (showRate % 5 == 0 && alreadyRated == 0) RateUsDialog?.SetActive(true);
    }

    private void TutorialGate()
    {
        if (Settings.GetInt(TutorialKey, 0) == 0) TutorialObj?.SetActive(true);
    }

    // ------------------------------------------------------------ playing and the reports

    public void PlayButtonClicked()
    {
        MainMenuUI?.SetActive(false);
        GameplayUI?.SetActive(true);
        // The level's bodies are made now, before play, so that nothing switched on later builds one.
        if (currentRoot is not null) Scene.Physics.PrepareBodies(currentRoot);
        currentRoot?.SetActive(true);
    }

    /// <summary>A level was won. Not guarded against repeats: every call runs every step again.</summary>
    public void gameComplete()
    {
        ClapSound?.Play();
        currentRoot?.GetComponent<Feel.LevelShow>()?.Win();
        Feel.ScreenFlash.Play(WinFlash);
        Settings.SetInt(TutorialKey, 1);
        ClearLevelScreen();
        ShowCompletionObject(0);
        ShowCompletionObject(1);
        CallLater(nameof(showGameComplete), CompleteDialogDelay);
    }

    private void ShowCompletionObject(int child)
    {
        if (MainCam is null) return;
        if (child < MainCam.ChildCount) MainCam.GetChild(child).SetActive(true);
        else Log.Error($"{MainCam.Path} has no child {child} to show at a completed level");
    }

    /// <summary>A level was lost. Not guarded against repeats, like <see cref="gameComplete"/>.</summary>
    public void GameFail()
    {
        AwwSound?.Play();
        currentRoot?.GetComponent<Feel.LevelShow>()?.Fail();
        Feel.ScreenFlash.Play(FailFlash);
        ClearLevelScreen();
        CallLater(nameof(showGameFail), FailDialogDelay);
    }

    /// <summary>A level was lost for the reason <paramref name="cause"/>, which the fail dialog names.</summary>
    public void GameFailedBy(string cause)
    {
        if (FailTitle is not null) FailTitle.Text = cause;
        if (FailMessage is not null) FailMessage.Text = RetryMessage;
        GameFail();
    }

    private void ClearLevelScreen()
    {
        for (int i = 0; i < Gameplaybuttons.Length; i++) Gameplaybuttons[i]?.SetActive(false);
        currentCanvas?.SetActive(false);
    }

    private void showGameComplete()
    {
        GameCompleteDialouge?.SetActive(true);
        RequestResultsAd();
    }

    private void showGameFail()
    {
        GameFailDialog?.SetActive(true);
        RequestResultsAd();
    }

    // ------------------------------------------------------------ moving on and reloads

    public void NextBtnClicked()
    {
        Time.TimeScale = 1f;
        LevelIncreaseFunction();
        Loop.RequestSceneReload();
        isNext = true;
    }

    public void RestartBtnClicked()
    {
        Time.TimeScale = 1f;
        Loop.RequestSceneReload();
        isNext = true;
    }

    /// <summary>Back to the start of the same level; the main menu shows unless an earlier Next or Retry set <see cref="isNext"/>.</summary>
    public void RestartLevel()
    {
        Time.TimeScale = 1f;
        Loop.RequestSceneReload();
    }

    // Both values come from the store, not from the fields.
    private void LevelIncreaseFunction()
    {
        currentLevel = Settings.GetInt(CurrentLevelKey, Settings.GetInt(TotalLevelsKey, 1));
        int next = Settings.GetInt(TotalLevelsKey, 1) + 1;
        if (next > LevelCycle) next = 1;
        totallevels = next;
        Settings.SetInt(TotalLevelsKey, totallevels);
        currentLevel++;
        Settings.SetInt(CurrentLevelKey, currentLevel);
    }

    // ------------------------------------------------------------ menus, music, exit, store

    /// <summary>Shows the main menu over the running level; the level keeps running beneath it.</summary>
    public void pauseButtonClicked()
    {
        MainMenuUI?.SetActive(true);
        GameplayUI?.SetActive(false);
    }

    public void resumeButtonClicked()
    {
        Time.TimeScale = 1f;
        pauseDialouge?.SetActive(false);
    }

    public void SoundOnClick()
    {
        SoundOffBtn?.SetActive(true);
        SoundOnBtn?.SetActive(false);
        Settings.SetInt(SoundClickKey, 1);
        BGmusic?.Play();
    }

    public void SoundOffClick()
    {
        SoundOffBtn?.SetActive(false);
        SoundOnBtn?.SetActive(true);
        Settings.SetInt(SoundClickKey, 0);
        BGmusic?.Stop();
    }

    public void YesbtnClicked() => Loop.Quit();

    /// <summary>Records the rating before the store opens, so the rate prompt stays away whatever the store does.</summary>
    public void LikeButtonClicked()
    {
        Settings.SetInt(AlreadyRatedKey, 1);
        Loop.UriOpener.Open(BuildSettings.StorePageUri);
    }

    public void MoreAppsButtonClicked() => Loop.UriOpener.Open(BuildSettings.PublisherPageUri);

    // ------------------------------------------------------------ ads

    private void RequestResultsAd()
    {
        if (Ads.IsReady())
        {
            Loop.RecordAdCall("show default");
            Ads.Show();
            return;
        }
        FindBehaviour<InterstitialAdHelper>()?.ShowInterstitial();
    }

    public void VideoButtonClicked()
    {
        if (!Ads.IsReady(RewardedPlacement)) return;
        var options = new ShowOptions { resultCallback = HandleShowResult };
        Loop.RecordAdCall("show " + RewardedPlacement);
        Ads.Show(RewardedPlacement, options);
    }

    private void HandleShowResult(ShowResult result)
    {
        string call = result switch
        {
            ShowResult.Failed => ResultCall + "failed",
            ShowResult.Skipped => ResultCall + "skipped",
            ShowResult.Finished => ResultCall + "finished",
            _ => ResultCall + ((int)result).ToString(CultureInfo.InvariantCulture),
        };
        Loop.RecordAdCall(call);
        // This controller's scene may have been reloaded while the ad was up; its progress and
        // screens are gone, so the result has nothing left to act on.
        if (!ReferenceEquals(Loop.Scene, Scene))
        {
            Log.Info($"ad result {call[ResultCall.Length..]} came after its scene was reloaded; dropped");
            return;
        }
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                NextBtnClicked();
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
        }
    }
}
