using System.Collections;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The main-menu panel: play (on to the garage), rate, more games, quit, the head-up profile (which opens the
/// profile panel) with the rank badge, and the balance.
/// The first main menu of a run also makes the run's ad requests and starts analytics; later visits do not.
/// </summary>
public class MainMenu : Component
{
    /// <summary>World X of the menus' parent with the garage on screen, and with the main menu on screen.</summary>
    public const float GarageX = -17f, MenuX = 20f;
    public const float SlideTime = 1f;
    /// <summary>Wait before the start-of-run requests.</summary>
    public const float RequestDelay = 0.3f;

    public static MainMenu? instance;

    public Image? currentBadge;
    public Text? rankText;
    public Text? balanceText;
    public Entity? Loading;
    /// <summary>The rating popup.</summary>
    public Entity? Rateus;
    /// <summary>The maker's page of further games.</summary>
    public string MoreApps = "";
    public Entity? vehicleSelection, mainMenu;
    /// <summary>The profile panel, over the menu; and the head-up profile that opens it.</summary>
    public Entity? profilePanel;
    public PlayerProfile? profile;
    /// <summary>The scene's music player.</summary>
    public AudioSource? audiosource;
    public AudioClip? mainmenuSound, vehicleSelectionSound, buttonClickSound;
    /// <summary>Pays the free-coins video into the menu's balance.</summary>
    public CoinsReward? coinsReward;
    public Button? freeCoinsButton;

    protected override void OnCreate()
    {
        instance = this;
        LevelServices.RefreshInternet();
    }

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        int rank = Progress.Data.SafeRank(Art.RankCount);
        if (rank > 0 && currentBadge is not null && SingltonClass.Instance?.BadgeFor(rank) is { } badge)
        {
            currentBadge.Sprite = badge;
            currentBadge.Color = Color.White;
        }
        if (rankText is not null) rankText.Value = RankTitle(rank);
        RefreshBalance();

        if (!termandcondition.firstLaunch)
        {
            LevelServices.RequestVideoAds();
            StartRoutine(RequestAd());
        }
    }

    /// <summary>Shows the live balance (the garage may have spent some since the panel was built).</summary>
    public void RefreshBalance()
    {
        if (balanceText is not null) balanceText.Value = Widgets.Money(Progress.Data.SafeBalance());
    }

    /// <summary>The rank's tier and step in capitals, as the main menu shows it ("ROOKIE" before the first rank).</summary>
    public static string RankTitle(int rank) => RankingSystem.TierName(rank).ToUpperInvariant();

    public IEnumerator RequestAd()
    {
        yield return Wait.Seconds(RequestDelay);
        LevelServices.RequestInterstitial();
        termandcondition.firstLaunch = true;
        LevelServices.StartAnalytics();
    }

    /// <summary>The PLAY button.</summary>
    public void Adplay()
    {
        if (LoadingTransition.Pending(Loading)) return;
        Loading?.SetActive(true);
        StartRoutine(Play());
    }

    /// <summary>Loading transition, then the slide over to the garage.</summary>
    public IEnumerator Play() => LoadingTransition.Run(Loading, OpenGarage, hideLoadingAtEnd: true);

    private void OpenGarage()
    {
        vehicleSelection?.SetActive(true);
        if (audiosource is not null) audiosource.Clip = vehicleSelectionSound;
        if (Transform.Parent is { } rig) rig.MoveX(GarageX, SlideTime);
        audiosource?.Play();
        mainMenu?.SetActive(false);
        if (VehicleSelection.instance is { } garage && garage.bikeAnims.Count > VehicleSelection.GarageAnim)
            garage.bikeAnims[VehicleSelection.GarageAnim].Play();
        Progress.SaveAndReadBack();
    }

    /// <summary>The profile button: the profile panel opens over the menu (it refreshes itself and clicks).</summary>
    public void OpenProfile()
    {
        if (LoadingTransition.Pending(Loading)) return;
        profilePanel?.SetActive(true);
    }

    /// <summary>The rate button: the rating popup over the menu; the banner makes way until it has closed.</summary>
    public void RateUs()
    {
        if (LoadingTransition.Pending(Loading)) return;
        Hidebanner();
        RatePopupService.Get().PopupClosed = Showbanner;
        Rateus?.SetActive(true);
    }

    /// <summary>The free-coins button: the second network's video, paid through this screen's coin reward.</summary>
    public void FreeCoins()
    {
        if (LoadingTransition.Pending(Loading)) return;
        coinsReward?.RewardedAd();
    }

    public void MoreApp() => Device.OpenUrl(MoreApps);

    public void PlayClick() => audiosource?.PlayOneShot(buttonClickSound);

    /// <summary>
    /// Ends the run: the host stops after this frame. The record is written once more first, so the changes
    /// that wait for the next save (a level just unlocked) are not lost with the process.
    /// </summary>
    public void Quit()
    {
        Progress.SaveAndReadBack();
        Device.Quit();
    }

    public void Hidebanner() => AdsController.instance?.HideBanner();
    public void Showbanner() => AdsController.instance?.ShowBanner();
}
