using RepairBench.Engine.Platform;
using RepairBench.Engine.Scene;

namespace RepairBench.Tests.Flow;

/// <summary>A video-ad service whose readiness the test sets and whose showings the test ends.</summary>
public sealed class FakeVideoAds : IVideoAdService
{
    public bool DefaultReady;
    public bool RewardedReady;
    public List<(string GameId, bool TestMode)> Initialized { get; } = [];
    /// <summary>Placements shown, in order; "" for the default placement.</summary>
    public List<string> Shown { get; } = [];
    /// <summary>Runs at each show request, so a test can look at the scene at that moment.</summary>
    public Action? OnShow;
    /// <summary>Runs at each initialisation, before it is recorded.</summary>
    public Action? OnInitialize;
    private ShowOptions? _pending;

    public void Initialize(string gameId, bool testMode)
    {
        OnInitialize?.Invoke();
        Initialized.Add((gameId, testMode));
    }

    public bool IsReady() => DefaultReady;
    public bool IsReady(string placementId) => placementId == "rewardedVideo" && RewardedReady;

    public void Show()
    {
        Shown.Add("");
        OnShow?.Invoke();
    }

    public void Show(string placementId, ShowOptions options)
    {
        Shown.Add(placementId);
        _pending = options;
        OnShow?.Invoke();
    }

    public void Advance(GameScene scene, float unscaledSeconds) { }

    /// <summary>Ends the pending showing with <paramref name="result"/>, as the service would on the main thread.</summary>
    public void End(ShowResult result)
    {
        var options = _pending ?? throw new InvalidOperationException("no showing with a result callback is pending");
        _pending = null;
        options.resultCallback?.Invoke(result);
    }
}
