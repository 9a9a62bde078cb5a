namespace Skarvel.Game;

// What the game asks of its two ads networks and of its analytics service. The desktop build plugs in
// LocalAdNetwork and AnalyticsFile; every notification of an ads network may come on a thread of its own.

/// <summary>A request for an ad: the keyword every request carries.</summary>
public sealed record AdRequest(IReadOnlyList<string> Keywords);

/// <summary>How ad requests are made: child-directed treatment (null: left unspecified) and the test devices.</summary>
public sealed record RequestConfiguration(bool? TagForChildDirectedTreatment, IReadOnlyList<string> TestDeviceIds);

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>What a watched rewarded video grants (the game pays coins of its own amount instead).</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Notifications every kind of ad handle sends.</summary>
public interface IAdHandle
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdImpression;
    event Action<long>? OnPaid;
    void Load(AdRequest request);
    void Destroy();
}

public interface IBannerView : IAdHandle
{
    void Show();
    void Hide();
}

public interface IInterstitialAd : IAdHandle
{
    event Action<string>? OnAdFailedToShow;
    bool IsLoaded();
    void Show();
}

public interface IRewardedAd : IAdHandle
{
    event Action<string>? OnAdFailedToShow;
    event Action<AdReward>? OnUserEarnedReward;
    void Show();
}

/// <summary>The mobile ads network: banner, interstitial and one rewarded video.</summary>
public interface IMobileAds
{
    void SetRequestConfiguration(RequestConfiguration configuration);
    /// <summary>Starts the network; <paramref name="completed"/> comes on a thread of the network's.</summary>
    void Initialize(Action completed);
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}

public enum ShowCompletionState { Skipped, Completed, Unknown }

public interface IVideoInitListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error);
}

public interface IVideoLoadListener
{
    void OnAdLoaded(string placement);
    void OnAdFailedToLoad(string placement, string error);
}

public interface IVideoShowListener
{
    void OnShowComplete(string placement, ShowCompletionState state);
    void OnShowFailure(string placement, string error);
    void OnShowStart(string placement);
    void OnShowClick(string placement);
}

/// <summary>The second ads network, which serves the free-coins video.</summary>
public interface IVideoAdsNetwork
{
    void Initialize(string gameId, bool testMode, IVideoInitListener listener);
    void Load(string placement, IVideoLoadListener listener);
    void Show(string placement, IVideoShowListener listener);
}

/// <summary>The analytics service: level progression events.</summary>
public interface IAnalytics
{
    void Initialize();
    void ProgressionEvent(LevelServices.ProgressStatus status, string id);
}
