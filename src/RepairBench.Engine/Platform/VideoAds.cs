using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Platform;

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
    /// <summary>Called once when the showing ends, on the main thread, in the service's turn of a later frame.</summary>
    public Action<ShowResult>? resultCallback;
}

/// <summary>
/// A video-ad service, installed through <see cref="Core.LoopServices"/>. The game asks it about
/// placements and starts showings; the loop gives it one turn at the start of every frame, and
/// that turn is the only place where it may call a result callback: never inside a show request,
/// never from another thread. While its ad is on screen it holds the screen the way any
/// <see cref="IInterruptionHandler"/> does.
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

    /// <summary>
    /// The service's turn, first thing in every frame, before any game code runs, with the scene
    /// of this frame and the frame's unscaled seconds. Results of showings that ended are
    /// delivered here.
    /// </summary>
    void Advance(GameScene scene, float unscaledSeconds);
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
    public void Advance(GameScene scene, float unscaledSeconds) { }
}
