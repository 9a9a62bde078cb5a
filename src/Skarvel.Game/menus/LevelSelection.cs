using System.Collections;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The level selection screen: the choice between career and wager mode, the career pages of four levels,
/// and the way into the wager lobby. It shows the balance, opens the wager mode once enough career levels
/// are passed, tests the connection before the lobby, and starts the chosen level.
/// </summary>
public partial class LevelSelection
{
    /// <summary>The latest level selection; stays readable after its scene is gone.</summary>
    public static LevelSelection? instance;

    public Text? balanceText;
    /// <summary>Lock on the wager-mode button; its parent carries the button and its shine.</summary>
    public Entity? multiplayerLocked;
    public Entity? Loading;
    public AudioSource? audiosource;
    public AudioClip? buttonClickSound;
    public Entity? gameModeSelection;
    /// <summary>The notice for a device without a connection (the wager lobby shows it too).</summary>
    public Entity? noInternet;
    /// <summary>The wager lobby's panel: it shows where the mode choice was when the wager mode is picked.</summary>
    public Entity? multiplayerLobby;
    /// <summary>
    /// Whether the wager lobby can be played (the layout sets it once it has built the lobby). Until it can,
    /// the wager button stays locked whatever the career progress.
    /// </summary>
    public bool lobbyReady;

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
        if (SoundManager.instance.Exists() && SoundManager.instance!.coinsBet is { } fx) fx.Volume = 1f;
        var state = SingltonClass.Instance;
        if (state is not null) state.matchOutcomeDecided = false;
        if (state is { abortedMultiplayer: true })
        {
            // Back from a wager race or its results: straight into the lobby again.
            checkInternet();
            state.abortedMultiplayer = false;
        }
        var data = Progress.Data;
        if (data.levelsUnlocked > maxLevels) data.levelsUnlocked = maxLevels;
        if (lobbyReady && LevelsUnlocked > lvlToUnlockMultiplayer) UnlockMultiplayer();
        if (balanceText is not null) balanceText.Value = Widgets.Money(data.SafeBalance());
        start = (LevelsUnlocked - 1) / 4 * 4;
        FillPage(paging: false);
    }

    /// <summary>The highest playable level as the pages use it (a stored 0 or less counts as 1).</summary>
    public static int LevelsUnlocked => Progress.Data.SafeLevelsUnlocked();

    /// <summary>Whether the wager-mode button has been opened.</summary>
    public bool MultiplayerOpen => multiplayerLocked is not null && !multiplayerLocked.ActiveSelf;

    private void UnlockMultiplayer()
    {
        if (multiplayerLocked is null) return;
        multiplayerLocked.SetActive(false);
        var holder = multiplayerLocked.Transform.Parent?.Entity;
        if (holder?.GetComponent<Button>() is { } b) b.Interactable = true;
        if (holder?.GetComponent<Shine>() is { } shine)
        {
            shine.Enabled = true;
            shine.Play();
        }
    }

    /// <summary>Back button: to the main menu behind the loading transition.</summary>
    public void back()
    {
        if (LoadingTransition.Pending(Loading)) return;
        Loading?.SetActive(true);
        StartRoutine(Loadingscene());
    }

    /// <summary>Career button: the next level run is a career level.</summary>
    public void Career()
    {
        if (SingltonClass.Instance is { } s) s.isMultiplayer = false;
    }

    /// <summary>Wager-mode button: without a connection the notice shows; with one the lobby opens.</summary>
    public void checkInternet()
    {
        if (Device.Reachability == NetworkReachability.NotReachable)
        {
            noInternet?.SetActive(true);
            return;
        }
        gameModeSelection?.SetActive(false);
        multiplayerLobby?.SetActive(true);
        StartRoutine(Multiplayer());
    }

    /// <summary>Reward button: the ad controller's rewarded video; this scene's coin reward pays it and counts the balance up.</summary>
    public void RewardedAd() => LevelServices.ShowRewardedVideo(null);

    public void clickSound() => audiosource?.PlayOneShot(buttonClickSound);

    /// <summary>After a level press: the transition, then the level.</summary>
    public IEnumerator LoadingDelay() => LoadingTransition.Run(Loading, () => Runtime.Scenes.Load(SceneNames.GamePlay));

    /// <summary>After back: the transition, then the main menu.</summary>
    public IEnumerator Loadingscene() => LoadingTransition.Run(Loading, () => Runtime.Scenes.Load(SceneNames.VehicleSelection));

    /// <summary>Into the wager mode: no scene loads, the lobby is usable once the loading panel has gone.</summary>
    public IEnumerator Multiplayer()
    {
        if (SingltonClass.Instance is { } s) s.isMultiplayer = true;
        var steps = LoadingTransition.Run(Loading, () => { }, hideLoadingAtEnd: true);
        while (steps.MoveNext()) yield return steps.Current;
    }
}
