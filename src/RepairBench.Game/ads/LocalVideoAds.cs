using RepairBench.Engine.Platform;
using RepairBench.Engine.Scene;
using RepairBench.Game.Flow;

namespace RepairBench.Game.Ads;

/// <summary>What the local ad service does; <see cref="None"/> installs no service at all.</summary>
public enum AdsMode
{
    /// <summary>No ad is ever ready.</summary>
    None,
    /// <summary>House cards: a rewarded wait that skips a level, and tips after the results.</summary>
    House,
    /// <summary>Ready, but every showing ends failed.</summary>
    Fail,
    /// <summary>As <see cref="House"/>, except that every rewarded showing ends skipped at once.</summary>
    Skip,
}

/// <summary>The second ad network as the interstitial helper reaches it.</summary>
public interface IInterstitialNetwork
{
    /// <summary>Puts an interstitial on screen; false when none can be shown now.</summary>
    bool ShowInterstitial();
}

/// <summary>
/// A video-ad service of our own, standing in for an ad network on the desktop: it shows the
/// scene's <see cref="HouseAdCard"/> where a network's video would play. Both placements become
/// ready a short load time after the first initialisation, are not ready while any showing is
/// up, and the placement shown loads again after it. Its time is the frames' unscaled time, so a
/// headless run counts the cards down in simulated frames. Results wait for the next turn of the
/// service and are delivered there, once each.
/// </summary>
public sealed class LocalVideoAds : IVideoAdService, IInterstitialNetwork
{
    /// <summary>Unscaled seconds a placement takes to load.</summary>
    public const float LoadSeconds = 1.5f;

    // Two made up front and used in turn, each with its card callback, so a showing allocates
    // nothing; the one before stays told apart from the current one, as a stale callback must be.
    private sealed class Showing
    {
        public GameScene? Scene;
        public bool Rewarded;
        public bool Interstitial;
        public ShowOptions? Options;
        public Action<bool> Ended = null!;
    }

    private readonly Showing[] _showings = [new(), new()];
    private int _nextShowing;

    private readonly AdsMode _mode;
    private readonly List<(ShowOptions Options, ShowResult Result)> _due = [];
    private readonly List<(ShowOptions Options, ShowResult Result)> _delivering = [];
    private double _now;
    private double _defaultReadyAt = double.PositiveInfinity;
    private double _rewardedReadyAt = double.PositiveInfinity;
    private GameScene? _scene;
    private Showing? _showing;
    private int _tips;

    public LocalVideoAds(AdsMode mode)
    {
        _mode = mode;
        foreach (var s in _showings) s.Ended = reachedEnd => Ended(s, reachedEnd);
    }

    /// <summary>What the last initialisation gave; null before the first.</summary>
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>The service for <paramref name="mode"/>: none at all for <see cref="AdsMode.None"/>.</summary>
    public static IVideoAdService For(AdsMode mode) => mode == AdsMode.None ? NoVideoAds.Instance : new LocalVideoAds(mode);

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        // At the scene's start, so that the card's first showing makes no text on a frame of play.
        _scene?.FindBehaviour<HouseAdCard>()?.Prepare();
        // Loaded ads outlive a scene load; only the first initialisation starts loading.
        if (!double.IsPositiveInfinity(_defaultReadyAt)) return;
        _defaultReadyAt = _now + LoadSeconds;
        _rewardedReadyAt = _now + LoadSeconds;
    }

    public bool IsReady() => _showing is null && _now >= _defaultReadyAt;

    public bool IsReady(string placementId) => placementId == GamePlayScript.RewardedPlacement && _showing is null && _now >= _rewardedReadyAt;

    public void Show()
    {
        // The default placement reports to no one, so a showing that cannot start just does not.
        if (!IsReady() || _mode == AdsMode.Fail) return;
        Open(rewarded: false, options: null);
    }

    public void Show(string placementId, ShowOptions options)
    {
        if (!IsReady(placementId) || _mode == AdsMode.Fail)
        {
            _due.Add((options, ShowResult.Failed));
            return;
        }
        if (_mode == AdsMode.Skip)
        {
            _rewardedReadyAt = _now + LoadSeconds;
            _due.Add((options, ShowResult.Skipped));
            return;
        }
        if (!Open(rewarded: true, options)) _due.Add((options, ShowResult.Failed));
    }

    public bool ShowInterstitial() => _mode != AdsMode.Fail && _showing is null && Open(rewarded: false, options: null, interstitial: true);

    public void Advance(GameScene scene, float unscaledSeconds)
    {
        _now += unscaledSeconds;
        _scene = scene;
        // A reload took the card away with its scene: the showing is over without reaching its end.
        if (_showing is { } s && !ReferenceEquals(s.Scene, scene)) Ended(s, reachedEnd: false);
        if (_due.Count == 0) return;
        _delivering.AddRange(_due);
        _due.Clear();
        for (int i = 0; i < _delivering.Count; i++) _delivering[i].Options.resultCallback?.Invoke(_delivering[i].Result);
        _delivering.Clear();
    }

    private bool Open(bool rewarded, ShowOptions? options, bool interstitial = false)
    {
        var card = _scene?.FindBehaviour<HouseAdCard>();
        if (card is null || card.IsUp) return false;
        var showing = _showings[_nextShowing];
        _nextShowing = 1 - _nextShowing;
        showing.Scene = _scene!;
        showing.Rewarded = rewarded;
        showing.Interstitial = interstitial;
        showing.Options = options;
        _showing = showing;
        if (!rewarded) _tips++;
        card.Open(rewarded ? HouseAdKind.Rewarded : HouseAdKind.Tip, _tips - 1, showing.Ended);
        return true;
    }

    private void Ended(Showing showing, bool reachedEnd)
    {
        if (!ReferenceEquals(_showing, showing)) return;
        _showing = null;
        if (showing.Rewarded) _rewardedReadyAt = _now + LoadSeconds;
        else if (!showing.Interstitial) _defaultReadyAt = _now + LoadSeconds;
        if (showing.Options is { } o) _due.Add((o, reachedEnd ? ShowResult.Finished : ShowResult.Skipped));
    }
}
