using RepairBench.Engine.Scene;

namespace RepairBench.Game.Ads;

/// <summary>
/// The second ad network's interstitial helper, the fallback when no video ad is ready. It
/// loads its first interstitial by itself a while after it starts, shows it when asked (and
/// loads the next), and while none is loaded says so in the log. With no network installed
/// nothing ever loads. Load times run on the unscaled clock, which stands still under an ad.
/// </summary>
public sealed class InterstitialAdHelper : Behaviour, IStartHandler
{
    public const string NotReadyLine = "Interstitial is not ready yet";

    /// <summary>Unscaled seconds an interstitial takes to load.</summary>
    public float LoadSeconds = 2f;

    private double _loadedAt = double.PositiveInfinity;

    private IInterstitialNetwork? Network => Loop.VideoAds as IInterstitialNetwork;

    public void Start() => StartLoading();

    /// <summary>Shows the loaded interstitial; with none loaded, logs so and asks for another.</summary>
    public void ShowInterstitial()
    {
        var network = Network;
        if (network is not null && Time.UnscaledTime >= _loadedAt && network.ShowInterstitial())
        {
            Loop.RecordAdCall("interstitial shown");
            _loadedAt = double.PositiveInfinity;
            StartLoading();
            return;
        }
        Log.Info(NotReadyLine);
        Loop.RecordAdCall("interstitial not ready");
        if (double.IsPositiveInfinity(_loadedAt)) StartLoading();
    }

    private void StartLoading()
    {
        if (Network is not null) _loadedAt = Time.UnscaledTime + LoadSeconds;
    }
}
