using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// What the level run and the menus ask of the ad controller and the analytics service. The screens call
/// these; the long-lived services plug themselves in here when they exist, and until then the calls do
/// nothing (a level plays the same either way).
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
    /// <summary>Starts the analytics service.</summary>
    public static Action? AnalyticsStart;
    /// <summary>True when a rewarded video has loaded and can be shown now.</summary>
    public static Func<bool>? RewardedReady;
    /// <summary>True when the ad controller last saw a connection (a reward button is worth offering).</summary>
    public static Func<bool>? Online;
    /// <summary>
    /// Shows a rewarded video (or, without one, asks for one). The first action runs once it has paid, the
    /// second when it ends without paying or nothing was shown.
    /// </summary>
    public static Action<Action?, Action?>? ShowRewarded;

    public static void ShowInterstitial() => Interstitial?.Invoke();
    public static void RefreshInternet() => InternetRefresh?.Invoke();
    public static void RequestInterstitial() => InterstitialRequest?.Invoke();
    public static void RequestVideoAds() => VideoAdsRequest?.Invoke();
    public static bool IsOnline => Online?.Invoke() == true;

    /// <summary>Asks for a rewarded video; without an ad controller nothing is shown and <paramref name="declined"/> runs.</summary>
    public static void ShowRewardedVideo(Action? paid, Action? declined = null)
    {
        if (ShowRewarded is { } show) show(paid, declined);
        else declined?.Invoke();
    }

    public static void StartAnalytics()
    {
        if (AnalyticsStart is { } start) start();
        else Log.Info("analytics: initialised");
    }

    public static void ReportProgress(ProgressStatus status, string id)
    {
        if (Progress is { } p) p(status, id);
        else Log.Info($"progress {status}: {id}");
    }
}
