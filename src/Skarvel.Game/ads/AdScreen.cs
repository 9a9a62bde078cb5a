using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The local ad network's screen, on a canvas of its own above every scene: the banner at the top right, the
/// full-screen house ad with its close button, and the rewarded "video" that counts down with a skip button.
/// While a full-screen ad is up it takes the keys (Escape closes or skips it, Enter closes it) so the screen
/// behind does not react to them, and the pointer cannot reach past it.
/// </summary>
public sealed partial class AdScreen : Component, IAdScreen
{
    public Entity? bannerRoot, interstitialRoot, videoRoot;
    public Image? bannerArt, poster, videoPoster;
    public Text? bannerTitle, adTitle, adTagline, videoCaption, videoTitle;
    public Slider? videoBar;
    public Button? skipButton, closeVideoButton, playButton;
    public GameAds? bannerLink, adLink, videoLink;

    private LocalBanner? _banner;
    private Action? _interstitialClosed;
    private Action? _videoCompleted, _videoClicked;
    private Action<bool>? _videoClosed;
    private double _videoLength, _videoLeft;
    private bool _videoDone;
    private int _nextAd;
    private Runtime? _hooked;
    private bool _audioWasPaused;

    public static AdScreen? instance;

    public bool InterstitialOpen => interstitialRoot is { ActiveSelf: true };
    public bool VideoOpen => videoRoot is { ActiveSelf: true };
    public bool FullScreenOpen => InterstitialOpen || VideoOpen;
    public bool BannerShowing => bannerRoot is { ActiveSelf: true };
    /// <summary>Seconds left of the video's count (0 once it has ended).</summary>
    public double VideoLeft => _videoLeft;
    /// <summary>The house ad shown last.</summary>
    public HouseAd? Showing { get; private set; }

    protected override void OnCreate()
    {
        if (instance.Exists() && instance != this) return;
        instance = this;
        Runtime.KeepAcrossScenes(Entity);
        _hooked = Runtime;
        _hooked.PreFrame += TakeKeys;
    }

    protected override void OnDestroyed()
    {
        if (FullScreenOpen) AudioSettings.Pause = _audioWasPaused;
        if (_hooked is not null) _hooked.PreFrame -= TakeKeys;
        if (instance == this) instance = null;
    }

    // ---- The banner ----

    public void SetBanner(LocalBanner? banner)
    {
        _banner = banner;
        if (bannerLink is not null) bannerLink.adLink = GameLinks.MoreAppsUrl;
    }

    public void BannerClick()
    {
        bannerLink?.onAdClick();
        _banner?.Clicked();
    }

    protected override void OnFrame()
    {
        bool banner = _banner is { Showing: true } && BannerSpot.Any && !FullScreenOpen;
        if (bannerRoot is not null && bannerRoot.ActiveSelf != banner) bannerRoot.SetActive(banner);
        if (VideoOpen && !_videoDone) CountDown(Time.UnscaledDeltaTime);
        // The next ad's poster is painted on a quiet frame ahead of its show, not in the frame that shows it.
        else if (!FullScreenOpen) _ = HouseAds.All[_nextAd % HouseAds.All.Count].Poster();
    }

    // ---- The house ad ----

    public void ShowInterstitial(Action onClosed)
    {
        if (FullScreenOpen) { onClosed(); return; }
        var ad = NextAd();
        if (poster is not null) poster.Sprite = ad.Poster();
        if (adTitle is not null) { adTitle.Value = ad.Title; adTitle.Color = ad.Accent; }
        if (adTagline is not null) adTagline.Value = ad.Tagline;
        if (adLink is not null) adLink.adLink = GameLinks.MoreAppsUrl;
        _interstitialClosed = onClosed;
        HoldGameSound();
        interstitialRoot?.SetActive(true);
        Log.Info($"house ad shown: {ad.Title}");
    }

    /// <summary>The house ad's close button (and Escape or Enter).</summary>
    public void CloseInterstitial()
    {
        if (!InterstitialOpen) return;
        interstitialRoot!.SetActive(false);
        AudioSettings.Pause = _audioWasPaused;
        var done = _interstitialClosed;
        _interstitialClosed = null;
        done?.Invoke();
    }

    // The game's sound waits while a full-screen ad is up, as it would behind a phone's ad.
    private void HoldGameSound()
    {
        _audioWasPaused = AudioSettings.Pause;
        AudioSettings.Pause = true;
    }

    private HouseAd NextAd()
    {
        var ad = HouseAds.All[_nextAd++ % HouseAds.All.Count];
        Showing = ad;
        return ad;
    }

    // ---- The rewarded video ----

    public void ShowVideo(double seconds, Action? onCompleted, Action<bool> onClosed, Action? onClicked)
    {
        if (FullScreenOpen) { onClosed(false); return; }
        var ad = NextAd();
        if (videoPoster is not null) videoPoster.Sprite = ad.Poster();
        if (videoTitle is not null) { videoTitle.Value = ad.Title; videoTitle.Color = ad.Accent; }
        if (videoLink is not null) videoLink.adLink = GameLinks.MoreAppsUrl;
        _videoLength = _videoLeft = Math.Max(0.1, seconds);
        _videoDone = false;
        _videoCompleted = onCompleted;
        _videoClosed = onClosed;
        _videoClicked = onClicked;
        skipButton?.Entity.SetActive(true);
        closeVideoButton?.Entity.SetActive(false);
        HoldGameSound();
        videoRoot?.SetActive(true);
        CountDown(0);
        Log.Info($"rewarded video shown: {ad.Title}, {seconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
    }

    private void CountDown(double dt)
    {
        _videoLeft = Math.Max(0, _videoLeft - dt);
        if (videoBar is not null) videoBar.Value = (float)(1 - _videoLeft / _videoLength);
        if (videoPoster is not null)
        {
            // The "video": the poster drifts and zooms slowly, as a trailer would pan over it.
            float t = (float)(1 - _videoLeft / _videoLength);
            videoPoster.Transform.LocalScale = new Vector3(1f + 0.12f * t, 1f + 0.12f * t, 1f);
            videoPoster.Rect.AnchoredPosition = new Vector2(-30f * t, 8f * t);
        }
        if (_videoLeft > 0)
        {
            if (videoCaption is not null) videoCaption.Value = string.Create(CultureInfo.InvariantCulture, $"Reward in {(int)Math.Ceiling(_videoLeft)}");
            return;
        }
        _videoDone = true;
        if (videoCaption is not null) videoCaption.Value = "Reward earned!";
        skipButton?.Entity.SetActive(false);
        closeVideoButton?.Entity.SetActive(true);
        var done = _videoCompleted;
        _videoCompleted = null;
        done?.Invoke();
    }

    /// <summary>The skip button: the video ends now, without its reward.</summary>
    public void SkipVideo()
    {
        if (!VideoOpen || _videoDone) return;
        EndVideo(completed: false);
    }

    /// <summary>The close button once the count has ended.</summary>
    public void CloseVideo()
    {
        if (!VideoOpen || !_videoDone) return;
        EndVideo(completed: true);
    }

    private void EndVideo(bool completed)
    {
        videoRoot!.SetActive(false);
        AudioSettings.Pause = _audioWasPaused;
        var done = _videoClosed;
        _videoClosed = null;
        _videoCompleted = null;
        done?.Invoke(completed);
    }

    public void VideoClick()
    {
        videoLink?.onAdClick();
        _videoClicked?.Invoke();
    }

    // ---- Keys ----

    // Runs before the frame's components: a full-screen ad answers Escape and Enter itself and hides every key
    // press of the frame from the screen behind it.
    private void TakeKeys()
    {
        if (!IsAlive || !FullScreenOpen) return;
        var input = Runtime.Input;
        bool back = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B);
        bool go = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A);
        input.Swallow();
        if (InterstitialOpen) { if (back || go) CloseInterstitial(); }
        else if (_videoDone) { if (back || go) CloseVideo(); }
        else if (back) SkipVideo();
    }
}
