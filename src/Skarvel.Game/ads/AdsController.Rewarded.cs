using Skarvel.Engine;

namespace Skarvel.Game;

public partial class AdsController : IVideoInitListener, IVideoLoadListener, IVideoShowListener
{
    /// <summary>A failed rewarded load is asked for again after this wait, doubled after each failure up to the cap.</summary>
    public const float FirstRetrySeconds = 1f, MaxRetrySeconds = 60f;

    private bool _rewardedLoaded, _earnedThisShow, _rewardedShowing;
    private Action? _earnedThen, _declinedThen;
    private readonly Backoff _rewardedRetry = new(), _videoRetry = new();

    /// <summary>The mobile network's rewarded video has loaded and not been shown yet.</summary>
    public bool RewardedLoaded => rewardedAd is not null && _rewardedLoaded;

    /// <summary>The second network has been started in this run.</summary>
    public bool VideoNetworkStarted { get; private set; }

    /// <summary>Seconds until the next rewarded load is asked for after failures (0: none waiting), per network.</summary>
    public float RewardedRetryIn => _rewardedRetry.Left;
    public float VideoRetryIn => _videoRetry.Left;

    protected override void OnFrame()
    {
        if (!IsPrimary) return;
        float dt = Time.UnscaledDeltaTime;
        if (_rewardedRetry.Tick(dt)) RequestRewarded();
        if (_videoRetry.Tick(dt)) LoadAd();
    }

    // ---- The mobile network's rewarded video ----

    public void RequestRewarded()
    {
        if (!isInternet || mobileAds is null) return;
        rewardedAd?.Destroy();
        _rewardedLoaded = false;
        var ad = mobileAds.CreateRewarded(rewardedUnitId);
        rewardedAd = ad;
        ad.OnAdLoaded += () => Queue.Post(() =>
        {
            if (rewardedAd != ad) return;
            _rewardedLoaded = true;
            _rewardedRetry.Reset();
            Raise(OnAdLoadedEvent);
        });
        ad.OnAdFailedToLoad += why => Queue.Post(() =>
        {
            // Asked for again after a growing wait, so a network that is down is not hammered.
            if (rewardedAd == ad) _rewardedRetry.Fail();
            PrintStatus($"rewarded ad failed to load ({why}); next try in {_rewardedRetry.Left:0} s");
            Raise(OnAdFailedToLoadEvent);
        });
        ad.OnAdOpening += () => Queue.Post(() => Raise(OnAdOpeningEvent));
        ad.OnAdFailedToShow += _ => Queue.Post(() =>
        {
            EndShow();
            Raise(OnAdFailedToShowEvent);
        });
        ad.OnAdClosed += () => Queue.Post(() =>
        {
            EndShow();
            Raise(OnAdClosedEvent);
        });
        ad.OnUserEarnedReward += _ => Queue.Post(() =>
        {
            _earnedThisShow = true;
            RewardEarned();
            Raise(OnUserEarnedRewardEvent);
        });
        ad.Load(CreateAdRequest());
    }

    /// <summary>
    /// Shows the rewarded video if there is a handle, or asks for one (the press then shows nothing). A watched video
    /// pays through the screen's coin reward; <paramref name="earned"/> runs then too, <paramref name="declined"/> when
    /// the video ends without its reward or nothing was shown.
    /// </summary>
    public void ShowRewardedAd(Action? earned = null, Action? declined = null)
    {
        if (!isInternet) { declined?.Invoke(); return; }
        if (rewardedAd is null || _rewardedShowing)
        {
            if (rewardedAd is null) RequestRewarded();
            declined?.Invoke();
            return;
        }
        _earnedThen = earned;
        _declinedThen = declined;
        _earnedThisShow = false;
        _rewardedShowing = true;
        _rewardedLoaded = false;
        rewardedAd.Show();
    }

    private void EndShow()
    {
        if (!_rewardedShowing) return;
        _rewardedShowing = false;
        var declined = _earnedThisShow ? null : _declinedThen;
        _earnedThen = _declinedThen = null;
        declined?.Invoke();
    }

    /// <summary>Pays a watched video and asks for the next one. Main thread only.</summary>
    public void RewardEarned()
    {
        var then = _earnedThen;
        _earnedThen = null;
        then?.Invoke();
        PayReward();
        RequestRewarded();
    }

    // The coin reward of the screen the player is on pays; a level has none, and a gone screen's cannot.
    private static void PayReward()
    {
        if (CoinsReward.instance is { } reward && reward.IsAlive) reward.adReward();
    }

    // ---- The second network ----

    /// <summary>Starts the second network; its video loads once it is ready.</summary>
    public void RequestVideoAds()
    {
        if (!isInternet || videoNetwork is null) return;
        VideoNetworkStarted = true;
        videoNetwork.Initialize(videoNetworkGameId, testMode: false, this);
    }

    public void LoadAd()
    {
        if (!isInternet || videoNetwork is null) return;
        videoNetwork.Load(androidAdUnitId, this);
    }

    public void ShowVideoRewardedAd()
    {
        if (!isInternet || videoNetwork is null) return;
        videoNetwork.Show(androidAdUnitId, this);
    }

    public void OnInitializationComplete() => Queue.Post(() => { if (isInternet) LoadAd(); });
    public void OnInitializationFailed(string error) => Queue.Post(() => PrintStatus($"video network failed to start: {error}"));

    public void OnAdLoaded(string placement) => Queue.Post(_videoRetry.Reset);

    public void OnAdFailedToLoad(string placement, string error) => Queue.Post(() =>
    {
        _videoRetry.Fail();
        PrintStatus($"video ad failed to load ({error}); next try in {_videoRetry.Left:0} s");
    });

    public void OnShowComplete(string placement, ShowCompletionState state) => Queue.Post(() =>
    {
        if (placement != androidAdUnitId || state != ShowCompletionState.Completed) return;
        PayReward();
        LoadAd();
    });

    public void OnShowFailure(string placement, string error) { }
    public void OnShowStart(string placement) { }
    public void OnShowClick(string placement) { }

    /// <summary>A wait that starts at one second and doubles with every failure up to a minute.</summary>
    private sealed class Backoff
    {
        private float _next = FirstRetrySeconds;
        public float Left { get; private set; }

        public void Fail()
        {
            Left = _next;
            _next = MathF.Min(MaxRetrySeconds, _next * 2f);
        }

        public void Reset()
        {
            _next = FirstRetrySeconds;
            Left = 0f;
        }

        /// <summary>True once the wait has run out (and the try is due now).</summary>
        public bool Tick(float dt)
        {
            if (Left <= 0f) return false;
            Left -= dt;
            if (Left > 0f) return false;
            Left = 0f;
            return true;
        }
    }
}
