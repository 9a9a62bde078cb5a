using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The desktop's stand-in for both ads networks. A load finds an ad with the chance <see cref="Fill"/> (drawn from
/// its own seeded sequence, so a run repeats under one seed without touching the game's draws) and reports after
/// <see cref="DelaySeconds"/> of real time. Shows are our own house ads and a counted-down "video" on the
/// <see cref="IAdScreen"/>; every notification comes from the network's own thread.
/// </summary>
public sealed class LocalAdNetwork : IMobileAds, IVideoAdsNetwork, IDisposable
{
    private readonly object _gate = new();
    private readonly Random _fill;
    private readonly HashSet<string> _videoLoaded = new(StringComparer.Ordinal);
    private bool _videoReady;

    public LocalAdNetwork(double fill, double delaySeconds, double videoSeconds, int seed, IAdScreen screen)
    {
        Fill = Math.Clamp(fill, 0, 1);
        DelaySeconds = Math.Max(0, delaySeconds);
        VideoSeconds = Math.Max(0.1, videoSeconds);
        _fill = new Random(seed);
        Screen = screen;
        Worker = new AdWorker();
    }

    public double Fill { get; }
    public double DelaySeconds { get; }
    public double VideoSeconds { get; }
    public IAdScreen Screen { get; }
    public AdWorker Worker { get; }

    /// <summary>What the network was told about requests (kept for the log and for tests).</summary>
    public RequestConfiguration? Configuration { get; private set; }
    /// <summary>The game id the second network was started with, or null.</summary>
    public string? VideoGameId { get; private set; }
    public int Loads { get; private set; }

    /// <summary>Waits until every notification sent so far has been delivered.</summary>
    public bool WaitIdle(double seconds = 5) => Worker.WaitIdle(TimeSpan.FromSeconds(seconds));

    internal bool DrawFill()
    {
        lock (_gate)
        {
            Loads++;
            return Fill >= 1 || _fill.NextDouble() < Fill;
        }
    }

    internal void Later(Action notify) => Worker.Post(notify, DelaySeconds);
    internal void Now(Action notify) => Worker.Post(notify);

    // ---- The mobile ads network ----

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action completed) => Later(completed);

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var banner = new LocalBanner(this, unitId, size, position);
        Screen.SetBanner(banner);
        return banner;
    }
    public IInterstitialAd CreateInterstitial(string unitId) => new LocalInterstitial(this, unitId);
    public IRewardedAd CreateRewarded(string unitId) => new LocalRewarded(this, unitId);

    // ---- The second network ----

    public void Initialize(string gameId, bool testMode, IVideoInitListener listener)
    {
        VideoGameId = gameId;
        Later(() =>
        {
            if (string.IsNullOrWhiteSpace(gameId)) listener.OnInitializationFailed("no game id");
            else
            {
                lock (_gate) _videoReady = true;
                listener.OnInitializationComplete();
            }
        });
    }

    public void Load(string placement, IVideoLoadListener listener)
    {
        bool ready;
        lock (_gate) ready = _videoReady;
        bool filled = ready && DrawFill();
        Later(() =>
        {
            if (!filled) { listener.OnAdFailedToLoad(placement, ready ? "no fill" : "not initialised"); return; }
            lock (_gate) _videoLoaded.Add(placement);
            listener.OnAdLoaded(placement);
        });
    }

    /// <summary>Whether a video of <paramref name="placement"/> is loaded and not yet shown.</summary>
    public bool IsVideoLoaded(string placement)
    {
        lock (_gate) return _videoLoaded.Contains(placement);
    }

    public void Show(string placement, IVideoShowListener listener)
    {
        bool loaded;
        lock (_gate) loaded = _videoLoaded.Remove(placement);
        if (!loaded) { Now(() => listener.OnShowFailure(placement, "not ready")); return; }
        Now(() => listener.OnShowStart(placement));
        Screen.ShowVideo(VideoSeconds, onCompleted: null,
            onClosed: completed => Now(() => listener.OnShowComplete(placement, completed ? ShowCompletionState.Completed : ShowCompletionState.Skipped)),
            onClicked: () => Now(() => listener.OnShowClick(placement)));
    }

    public void Dispose() => Worker.Dispose();
}

/// <summary>What every local ad handle shares: its load and its notifications.</summary>
public abstract class LocalAd(LocalAdNetwork network, string unitId) : IAdHandle
{
    protected readonly LocalAdNetwork Network = network;
    private volatile bool _loaded, _destroyed;

    public string UnitId { get; } = unitId;
    public AdRequest? Request { get; private set; }
    public bool Loaded => _loaded && !_destroyed;
    public bool Destroyed => _destroyed;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdImpression;
    public event Action<long>? OnPaid;

    public void Load(AdRequest request)
    {
        Request = request;
        bool filled = Network.DrawFill();
        Network.Later(() =>
        {
            if (_destroyed) return;
            if (filled) { _loaded = true; OnAdLoaded?.Invoke(); }
            else OnAdFailedToLoad?.Invoke("no fill");
        });
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }

    /// <summary>Takes the loaded ad for a show; false when there is none (not loaded, or shown already).</summary>
    protected bool Take()
    {
        if (!Loaded) return false;
        _loaded = false;
        return true;
    }

    protected void Opened() => Network.Now(() =>
    {
        OnAdOpening?.Invoke();
        OnAdImpression?.Invoke();
        OnPaid?.Invoke(0);
    });

    protected void Closed() => Network.Now(() => OnAdClosed?.Invoke());
}

public sealed class LocalBanner(LocalAdNetwork network, string unitId, AdSize size, AdPosition position) : LocalAd(network, unitId), IBannerView
{
    private volatile bool _hidden;

    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;

    /// <summary>On screen now: loaded, not hidden, not destroyed (read by the screen every frame).</summary>
    public bool Showing => Loaded && !_hidden;

    public void Show() => _hidden = false;
    public void Hide() => _hidden = true;

    /// <summary>A press on the banner opens the house ad's page.</summary>
    public void Clicked() => Opened();
}

public sealed class LocalInterstitial(LocalAdNetwork network, string unitId) : LocalAd(network, unitId), IInterstitialAd
{
    public event Action<string>? OnAdFailedToShow;

    public bool IsLoaded() => Loaded;

    public void Show()
    {
        if (!Take()) { Network.Now(() => OnAdFailedToShow?.Invoke("not ready")); return; }
        Opened();
        Network.Screen.ShowInterstitial(onClosed: Closed);
    }
}

public sealed class LocalRewarded(LocalAdNetwork network, string unitId) : LocalAd(network, unitId), IRewardedAd
{
    public event Action<string>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;

    public void Show()
    {
        if (!Take()) { Network.Now(() => OnAdFailedToShow?.Invoke(Destroyed ? "destroyed" : "not ready")); return; }
        Opened();
        Network.Screen.ShowVideo(Network.VideoSeconds,
            onCompleted: () => Network.Now(() => OnUserEarnedReward?.Invoke(new AdReward("coins", 1))),
            onClosed: _ => Closed(),
            onClicked: null);
    }
}
