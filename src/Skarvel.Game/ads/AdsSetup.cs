using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Makes the long-lived ad controller on the local ad network, and plugs the analytics file in.</summary>
public static class AdsSetup
{
    /// <summary>The local network in use (one per run).</summary>
    public static LocalAdNetwork? Network { get; private set; }
    public static AnalyticsFile? Analytics { get; private set; }

    public static AdsController Make(ServiceSettings settings)
    {
        var screen = AdScreen.Build();
        // The network draws its fill from a sequence of its own, seeded from the run's seed, so ads never shift
        // the game's own random draws (a wager layout under --seed stays the same).
        Network?.Dispose();
        Network = new LocalAdNetwork(settings.AdFill, settings.AdDelaySeconds, settings.VideoSeconds, GameRandom.Seed ^ 0x5ad5, screen);

        var analytics = new AnalyticsFile();
        Analytics = analytics;
        LevelServices.Progress = analytics.ProgressionEvent;
        LevelServices.AnalyticsStart = analytics.Initialize;

        var rt = Runtime.Current;
        using (rt.DeferCreation())
        {
            var ads = new Entity("AdsController").AddComponent<AdsController>();
            ads.mobileAds = Network;
            ads.videoNetwork = Network;
            ads.SmallBannerId = settings.BannerUnitId;
            ads.interstitialUnitId = settings.InterstitialUnitId;
            ads.rewardedUnitId = settings.RewardedUnitId;
            ads.videoNetworkGameId = settings.VideoNetworkGameId;
            ads.testDeviceIds = settings.TestDevices.ToList();
            ads.requestKeyword = settings.RequestKeyword;
            return ads;
        }
    }
}
