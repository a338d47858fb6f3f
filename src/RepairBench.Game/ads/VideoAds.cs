namespace RepairBench.Game.Ads;

/// <summary>How a showing of a video ad ended, as the service reports it to a result callback.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>What goes with a show request for a named placement: only the result callback.</summary>
public sealed class ShowOptions
{
    /// <summary>Called once when the showing ends, on the main thread.</summary>
    public Action<ShowResult>? resultCallback;
}

/// <summary>
/// The video-ad service as the game uses it. An implementation that talks to a real ad network
/// must deliver the result callback on the game's main thread, since a finished rewarded video
/// reloads the scene.
/// </summary>
public interface IVideoAdService
{
    /// <summary>Called at every scene load; may be called again and again with the same identifier.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>True when an ad of the default placement can be shown now.</summary>
    bool IsReady();

    /// <summary>True when an ad of the named placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Starts showing an ad of the default placement; no result is reported.</summary>
    void Show();

    /// <summary>Starts showing an ad of the named placement; its end is reported through <paramref name="options"/>.</summary>
    void Show(string placementId, ShowOptions options);
}

/// <summary>The service used when no ad network is linked in: it does nothing and never has an ad ready.</summary>
public sealed class NoVideoAds : IVideoAdService
{
    public static readonly NoVideoAds Instance = new();

    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady() => false;
    public bool IsReady(string placementId) => false;
    public void Show() { }
    public void Show(string placementId, ShowOptions options) { }
}

/// <summary>
/// Where the game controller finds the video-ad service. A front end that links a real ad
/// network sets it once at launch, before the first scene load; tests put in a fake.
/// </summary>
public static class VideoAds
{
    private static IVideoAdService _service = NoVideoAds.Instance;

    public static IVideoAdService Service
    {
        get => _service;
        set => _service = value ?? NoVideoAds.Instance;
    }
}
