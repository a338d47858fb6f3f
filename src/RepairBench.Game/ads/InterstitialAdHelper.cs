using RepairBench.Engine.Scene;

namespace RepairBench.Game.Ads;

/// <summary>
/// The second ad network's interstitial helper, the fallback when no video ad is ready. This
/// build links no such network, so no interstitial is ever loaded: every request says so in the
/// log, as the helper does while its next interstitial is still loading.
/// </summary>
public sealed class InterstitialAdHelper : Behaviour
{
    public const string NotReadyLine = "Interstitial is not ready yet";

    /// <summary>Shows the loaded interstitial; with none loaded, logs so and asks for another.</summary>
    public void ShowInterstitial() => Log.Info(NotReadyLine);
}
