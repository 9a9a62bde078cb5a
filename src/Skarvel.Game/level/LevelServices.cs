using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// What the level run asks of the ad controller and the analytics service. The level code calls
/// these; the long-lived services plug themselves in here when they exist, and until then the
/// calls do nothing (a level plays the same either way).
/// </summary>
public static class LevelServices
{
    public enum ProgressStatus { Start, Complete, Fail }

    /// <summary>Shows a loaded interstitial (or asks for one).</summary>
    public static Action? Interstitial;
    /// <summary>Refreshes the ad controller's idea of whether the device is online.</summary>
    public static Action? InternetRefresh;
    /// <summary>Asks the ad controller to load an interstitial.</summary>
    public static Action? InterstitialRequest;
    /// <summary>Asks the ad controller to start the second ads network and load its video.</summary>
    public static Action? VideoAdsRequest;
    /// <summary>Receives the level progression events.</summary>
    public static Action<ProgressStatus, string>? Progress;
    /// <summary>True when a rewarded video can be shown now.</summary>
    public static Func<bool>? RewardedReady;
    /// <summary>Shows a rewarded video and calls the action once it has paid.</summary>
    public static Action<Action>? ShowRewarded;

    public static void ShowInterstitial() => Interstitial?.Invoke();
    public static void RefreshInternet() => InternetRefresh?.Invoke();
    public static void RequestInterstitial() => InterstitialRequest?.Invoke();
    public static void RequestVideoAds() => VideoAdsRequest?.Invoke();

    public static void ReportProgress(ProgressStatus status, string id)
    {
        if (Progress is { } p) p(status, id);
        else Log.Info($"progress {status}: {id}");
    }
}
