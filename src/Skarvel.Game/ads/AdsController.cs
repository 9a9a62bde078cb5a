using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The one ad controller, alive for the whole run: it alone talks to the two ads networks. It loads and shows
/// the banner, the interstitials and the rewarded videos, decides silently whether it can, and pays a watched
/// video through the screen's <see cref="CoinsReward"/>. Without a connection every request and show is skipped.
/// Every notification of a network reaches the game through <see cref="Queue"/>, on the main thread.
/// </summary>
public partial class AdsController : Component
{
    public static AdsController? instance;

    /// <summary>True unless the device reports no network; screens refresh it when they are created.</summary>
    public bool isInternet;
    public string SmallBannerId = "";
    public string interstitialUnitId = "";
    public string rewardedUnitId = "";
    public string videoNetworkGameId = "";
    /// <summary>The second network's placement of its rewarded video.</summary>
    public string androidAdUnitId = "Rewarded_Android";
    public List<string> testDeviceIds = new();
    /// <summary>The keyword every request of the mobile ads network carries.</summary>
    public string requestKeyword = "";

    public IBannerView? SmallbannerView;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;

    // Hooks for the scene to bind; the game's code subscribes nothing to them.
    public readonly List<Action> OnAdLoadedEvent = new(), OnAdFailedToLoadEvent = new(), OnAdOpeningEvent = new(),
        OnAdFailedToShowEvent = new(), OnUserEarnedRewardEvent = new(), OnAdClosedEvent = new();

    /// <summary>The two networks (the local one plays both on the desktop).</summary>
    public IMobileAds? mobileAds;
    public IVideoAdsNetwork? videoNetwork;

    /// <summary>Where every notification of the networks waits for the main thread.</summary>
    public MainThreadQueue Queue { get; } = new();

    /// <summary>False for a second controller, which removed itself.</summary>
    public bool IsPrimary => instance == this;

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this)
        {
            Runtime.Destroy(Entity);
            return;
        }
        instance = this;
        Runtime.KeepAcrossScenes(Entity);
        Queue.Attach(Runtime);
        RefreshInternet();
        PlugIn();
    }

    protected override void OnStart()
    {
        if (!IsPrimary) return;
        mobileAds?.SetRequestConfiguration(new RequestConfiguration(null, testDeviceIds.ToArray()));
        mobileAds?.Initialize(() =>
        {
            Log.Info("Initialization complete.");
            Queue.Post(RequestSmallBannerAd);
        });
    }

    protected override void OnDestroyed()
    {
        if (!IsPrimary) return;
        Queue.Detach();
        Unplug();
        instance = null;
    }

    /// <summary>Reads the connection state from the device.</summary>
    public void RefreshInternet() => isInternet = Device.Reachability != NetworkReachability.NotReachable;

    private static void Raise(List<Action> hooks)
    {
        foreach (var h in hooks.ToArray()) h();
    }

    public AdRequest CreateAdRequest() => new([requestKeyword]);

    public void PrintStatus(string message) => Log.Info(message);

    // ---- Banner ----

    public void RequestSmallBannerAd()
    {
        if (!isInternet || mobileAds is null) return;
        DestroyBannerAd();
        var banner = mobileAds.CreateBanner(SmallBannerId, AdSize.Banner, AdPosition.TopRight);
        SmallbannerView = banner;
        banner.OnAdLoaded += () => Queue.Post(() => Raise(OnAdLoadedEvent));
        banner.OnAdFailedToLoad += _ => Queue.Post(() => Raise(OnAdFailedToLoadEvent));
        banner.OnAdOpening += () => Queue.Post(() => Raise(OnAdOpeningEvent));
        banner.OnAdClosed += () => Queue.Post(() => Raise(OnAdClosedEvent));
        banner.Load(CreateAdRequest());
    }

    public void ShowBanner() => SmallbannerView?.Show();
    public void HideBanner() => SmallbannerView?.Hide();

    public void ShowSmallBanner()
    {
        if (!isInternet) return;
        try { ShowBanner(); } catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
    }

    public void HideSmallBanner()
    {
        try { HideBanner(); } catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { }
    }

    public void DestroyBannerAd()
    {
        SmallbannerView?.Destroy();
        SmallbannerView = null;
    }

    // ---- Interstitial ----

    public void RequestInterstitial()
    {
        if (!isInternet || mobileAds is null) return;
        DestroyInterstitialAd();
        var ad = mobileAds.CreateInterstitial(interstitialUnitId);
        interstitialAd = ad;
        ad.OnAdLoaded += () => Queue.Post(() => Raise(OnAdLoadedEvent));
        ad.OnAdFailedToLoad += _ => Queue.Post(() => Raise(OnAdFailedToLoadEvent));
        ad.OnAdOpening += () => Queue.Post(() => Raise(OnAdOpeningEvent));
        // The next one starts loading as soon as this one is closed.
        ad.OnAdClosed += () => Queue.Post(() =>
        {
            RequestInterstitial();
            Raise(OnAdClosedEvent);
        });
        ad.OnAdFailedToShow += _ => Queue.Post(() => PrintStatus("Interstitial ad failed to show."));
        ad.Load(CreateAdRequest());
    }

    /// <summary>Shows the loaded interstitial, or asks for one (nothing shows on this call then).</summary>
    public void ShowInterstitialAd()
    {
        if (!isInternet) return;
        if (interstitialAd is { } ad && ad.IsLoaded()) ad.Show();
        else RequestInterstitial();
    }

    public void DestroyInterstitialAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
    }

    // ---- What the level run and the menus call ----

    private void PlugIn()
    {
        LevelServices.Interstitial = ShowInterstitialAd;
        LevelServices.InternetRefresh = RefreshInternet;
        LevelServices.InterstitialRequest = RequestInterstitial;
        LevelServices.VideoAdsRequest = RequestVideoAds;
        LevelServices.RewardedReady = () => isInternet && RewardedLoaded;
        LevelServices.Online = () => isInternet;
        LevelServices.ShowRewarded = ShowRewardedAd;
    }

    private static void Unplug()
    {
        LevelServices.Interstitial = null;
        LevelServices.InternetRefresh = null;
        LevelServices.InterstitialRequest = null;
        LevelServices.VideoAdsRequest = null;
        LevelServices.RewardedReady = null;
        LevelServices.Online = null;
        LevelServices.ShowRewarded = null;
    }
}
