using System.Collections;
using System.Globalization;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>
/// The results screen "GameOver". In the career it pays a completed level (100 coins plus the flip score),
/// saves, shows the level-complete or level-failed dialog with its reward texts, reports the outcome, and
/// brings up the rank bar 2 s later, which unlocks the next level after the newest one. In the wager mode
/// the match settlement runs instead.
/// </summary>
public partial class GameOver : Component
{
    public Entity? LevelcompleteDialouge;
    public Entity? LevelfailedDialouge;
    public Entity? singlePlayerPanel;
    public Entity? multiPlayerPanel;
    public RankingSystem? rankingSystem;
    public Text? flipRewardText;
    public Text? LevelRewardText;
    public Text? TotalrewardText;
    public Text? TotalBalance;
    public Button? nextbutton;
    public Entity? loading;
    public AudioSource? audiosource;
    public AudioClip? buttonClickSound;
    /// <summary>The stinger of each dialog, played as it shows.</summary>
    public AudioClip? levelCompleteSound, levelFailSound;
    /// <summary>Shows the level number and name, the riding time and the stars of the run.</summary>
    public ResultsSummary? summary;
    /// <summary>Quiet menu music that comes in once the stinger has played.</summary>
    public AudioSource? music;
    /// <summary>The rewarded-video button, shown while a video is ready.</summary>
    public Button? rewardedButton;
    /// <summary>What Enter, R and back press: the first of each list that can be pressed now.</summary>
    public Button[] enterKeys = Array.Empty<Button>(), retryKeys = Array.Empty<Button>(), backKeys = Array.Empty<Button>();

    private bool _started, _leaving, _wager;
    private Func<bool>? _settledHook;

    /// <summary>The payout is done and the rank bar has settled, or the pot has moved (what a scripted run waits for).</summary>
    public bool Settled => _started && (WatchedRun || (_wager ? _paidOut : rankingSystem is null || rankingSystem.Settled));

    /// <summary>A scene change has been asked for; further presses do nothing.</summary>
    public bool Leaving => _leaving || LoadingTransition.Pending(loading);

    protected override void OnStart()
    {
        LevelServices.RefreshInternet();
        if (music is not null) Invoke(nameof(StartMusic), 2.8f);
        _settledHook = () => IsAlive && Settled;
        ReplaySession.ResultsSettled = _settledHook;
        if (SingltonClass.Instance is { isMultiplayer: true })
        {
            _wager = true;
            bool handled = false;
            StartWager(ref handled);
            _started = true;
            return;
        }

        if (StartWatched())
        {
            _started = true;
            return;
        }
        if (leveldone) LevelComplete();
        if (levelfail) LevelFailed();
        // Reached without an outcome (started straight into this scene): the buttons still lead on.
        if (!leveldone && !levelfail) LevelfailedDialouge?.SetActive(true);
        // The flip score counts only for a run that reached the finish; a failed one shows 0.
        SetText(flipRewardText, leveldone ? flipReward : 0);
        // No next level after the last one, nor when the next one's file is broken.
        if ((LevelSelection.CurrentLevel >= LevelSelection.maxLevels || !LevelData.LevelCatalog.IsAvailable(LevelSelection.CurrentLevel + 1)) && nextbutton is not null)
            nextbutton.Interactable = false;
        rankingSystem?.loadRankprogess();
        Invoke(nameof(activateRanking), 2f);
        summary?.Show(LevelSelection.CurrentLevel, runTime, stars, leveldone);
        ShowBest();
        _started = true;
    }

    protected override void OnFrame()
    {
        if (rewardedButton is not null)
        {
            // Offered while online: the first press of a run only starts the video loading, a later one shows it.
            bool ready = LevelServices.IsOnline;
            if (rewardedButton.Entity.ActiveSelf != ready) rewardedButton.Entity.SetActive(ready);
        }
        if (!_started || Leaving) return;
        var input = Runtime.Input;
        bool go = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A);
        bool again = input.GetKeyDown(Key.R) || input.GetPadButtonDown(PadButton.Y);
        if (rankingSystem is { AnnouncementOpen: true })
        {
            if (go) rankingSystem.laterMultipalyer();
            return;
        }
        if (rankingSystem is { OverlayOpen: true }) return;
        if (go) PressFirst(enterKeys);
        else if (again) PressFirst(retryKeys);
    }

    /// <summary>What back (Escape) does on the results: level selection, when its button can be pressed.</summary>
    public void Back() => PressFirst(backKeys);

    private static void PressFirst(Button[] buttons)
    {
        foreach (var b in buttons)
        {
            if (!b.Exists() || !b.IsInteractable) continue;
            b.Click();
            return;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReplaySession.ResultsSettled == _settledHook) ReplaySession.ResultsSettled = null;
    }

    /// <summary>The wager branch settles the match on its own panel and sets <paramref name="handled"/>.</summary>
    partial void StartWager(ref bool handled);

    /// <summary>A completed level: pays 100 plus the flip score, saves, shows the dialog and reports it.</summary>
    public void LevelComplete()
    {
        var data = Progress.Data;
        LevelReward = 100;
        int flips = Math.Max(0, flipReward);
        data.balance = (int)Math.Min(int.MaxValue, (long)data.SafeBalance() + LevelReward + flips);
        Progress.SaveAndReadBack();
        LevelcompleteDialouge?.SetActive(true);
        audiosource?.PlayOneShot(levelCompleteSound);
        SetText(TotalrewardText, flips + LevelReward);
        if (TotalBalance is not null) TotalBalance.Value = Widgets.Money(data.balance);
        SetText(LevelRewardText, LevelReward);
        Motorcycle_Controller.score = 0;
        LevelServices.ReportProgress(LevelServices.ProgressStatus.Complete, "Level_Complete_" + LevelSelection.CurrentLevel.ToString(CultureInfo.InvariantCulture));
        StartRoutine(loadingAd());
    }

    /// <summary>A failed level: pays nothing, saves, shows the dialog and reports it.</summary>
    public void LevelFailed()
    {
        var data = Progress.Data;
        LevelReward = 0;
        LevelfailedDialouge?.SetActive(true);
        audiosource?.PlayOneShot(levelFailSound);
        Progress.SaveAndReadBack();
        SetText(TotalrewardText, 0);
        if (TotalBalance is not null) TotalBalance.Value = Widgets.Money(data.SafeBalance());
        SetText(LevelRewardText, LevelReward);
        Motorcycle_Controller.score = 0;
        LevelServices.ReportProgress(LevelServices.ProgressStatus.Fail, "Level_Fail_" + LevelSelection.CurrentLevel.ToString(CultureInfo.InvariantCulture));
    }

    // ---- Buttons ----

    /// <summary>On to the next level (the same one after the last), loaded 2 s later.</summary>
    public void NextLevel()
    {
        if (Leaving) return;
        _leaving = true;
        loading?.SetActive(true);
        if (LevelSelection.CurrentLevel < LevelSelection.maxLevels && LevelData.LevelCatalog.IsAvailable(LevelSelection.CurrentLevel + 1)) LevelSelection.CurrentLevel++;
        Invoke(nameof(LoadScenee), 2f);
    }

    /// <summary>The same level again, at once.</summary>
    public void Restart()
    {
        if (Leaving) return;
        _leaving = true;
        Time.TimeScale = 1f;
        Runtime.Scenes.Load(SceneNames.GamePlay);
    }

    /// <summary>To the main menu, through the loading transition.</summary>
    public void mainmenu()
    {
        if (Leaving) return;
        _leaving = true;
        loading?.SetActive(true);
        StartRoutine(loadingscene());
    }

    /// <summary>To level selection, at once.</summary>
    public void LoadlevelSelection()
    {
        if (Leaving) return;
        _leaving = true;
        Runtime.Scenes.Load(SceneNames.LevelSelection);
    }

    /// <summary>Offers a rewarded video; its coins arrive through the ad controller's own reward path.</summary>
    public void RewardedAd()
    {
        LevelServices.ShowRewardedVideo(null);
    }

    public void ClickSound() => audiosource?.PlayOneShot(buttonClickSound);

    public void StartMusic()
    {
        if (music is null) return;
        float v = music.Volume;
        music.Volume = 0f;
        music.Play();
        music.FadeVolume(v, 2f);
    }

    public void LoadScenee() => Runtime.Scenes.Load(SceneNames.GamePlay);

    /// <summary>Switches the rank bar on; it fills from then on.</summary>
    public void activateRanking()
    {
        if (rankingSystem is not null) rankingSystem.Enabled = true;
    }

    public IEnumerator loadingAd()
    {
        yield return Wait.Seconds(1f);
        LevelServices.ShowInterstitial();
    }

    public IEnumerator loadingscene() => LoadingTransition.Run(loading, () => Runtime.Scenes.Load(SceneNames.VehicleSelection));

    private static void SetText(Text? t, int value)
    {
        if (t is not null) t.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
