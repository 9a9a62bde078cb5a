using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The level's on-screen interface: the five pedal buttons, pause button and panel, the two progress
/// bars with their stars, the flip-score label, the level caption, and the continue offer with its
/// countdown ring. It fills the level controller's interface fields and handles what the controller
/// leaves to the scene: the revive button's video and the empty ring.
/// </summary>
public sealed partial class LevelHud : Component
{
    /// <summary>
    /// Set by whichever HUD was created last. LevelControls goes through it so that Enter and the
    /// pad's X button run the same ReviveClick as the on-screen button.
    /// </summary>
    public static LevelHud? instance;

    public GamePlay? gamePlay;
    public LevelControls? controls;
    public Button? reviveButton;
    public Button? giveUpButton;
    public Button? pauseButton;
    public Text? reviveLabel;
    public Text? tipText;
    public Text? countdownText;
    public Entity? leaveButton, restartButton, settingsButton, mainMenuButton;
    /// <summary>The pause panel's frame; it grows by one row when the wager race shows its leave button.</summary>
    public UiRect? pausePanel;
    /// <summary>The racers' faces beside the two bars, and the pot under the flip score (wager race only).</summary>
    public Entity? racerIcons, potPanel;
    public Image? playerIcon, rivalIcon;
    public Text? potText;
    /// <summary>The settings panel the pause panel opens.</summary>
    public SettingsPanel? settings;

    /// <summary>
    /// True from the moment a rewarded video is asked for until OnFrame sees the continue panel
    /// closed. Meanwhile further revive clicks are ignored and an empty ring does not end the run.
    /// </summary>
    private bool _reviveRequested;
    /// <summary>
    /// Limits each offer to one levelfail call from the ring, since the fill can still be zero on
    /// the following frames.
    /// </summary>
    private bool _expired;
    /// <summary>
    /// Seconds the tip has been on screen, in unscaled time.
    /// </summary>
    private float _tipTime;

    protected override void OnCreate() => instance = this;

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The crash panel's keys; a wager race cannot be restarted.</summary>
    public const string CrashKeys = "Enter or C: revive    R: restart    Esc: give up";
    public const string CrashKeysRace = "Enter or C: revive    Esc: give up";
    public Text? crashKeys;

    // The player's own keys, as the settings have them.
    private static string KeysHint
    {
        get
        {
            static string K(Replay.ScriptControl c) => GameSettings.KeysText(c).Replace(" / ", "/");
            return $"{K(Replay.ScriptControl.Throttle)} throttle   {K(Replay.ScriptControl.Brake)} brake   " +
                   $"{K(Replay.ScriptControl.LeanBack)}, {K(Replay.ScriptControl.LeanForward)} lean   {K(Replay.ScriptControl.Jump)} jump";
        }
    }

    protected override void OnStart()
    {
        if (gamePlay is { isMultiplayer: true } && leaveButton is not null)
        {
            // A race cannot be started again on the same stake: its rows are resume, main menu and leave.
            if (crashKeys is not null) crashKeys.Value = CrashKeysRace;
            leaveButton.SetActive(true);
            restartButton?.SetActive(false);
            MoveRowUp(settingsButton);
            MoveRowUp(mainMenuButton);
            MoveRowUp(leaveButton);
            ShowRacers();
        }
        // The layout's own advice, when it has some, replaces the keys hint.
        if (tipText is not null && gamePlay is { } gp && LevelData.LevelCatalog.Level(gp.CurrentLevelPlaying + 1)?.Tip is { Length: > 0 } tip)
            tipText.Value = tip;
    }

    protected override void OnFrame()
    {
        var gp = gamePlay;
        if (gp is null) return;
        bool open = gp.Continue is { } c && c.ActiveInHierarchy;
        // The pause panel is not offered during the continue offer: the ring counts on regardless.
        if (pauseButton is not null) pauseButton.Interactable = !open;
        if (!open) { _reviveRequested = false; _expired = false; }
        else
        {
            float fill = gp.continueimage?.FillAmount ?? 1f;
            // Whole seconds left, 3 down to 1 (the offer lasts a third of a second over three).
            if (countdownText is not null) countdownText.Value = Math.Clamp((int)MathF.Ceiling(fill * GamePlay.ContinueSeconds), 1, 3).ToString();
            if (reviveLabel is not null) reviveLabel.Value = LevelServices.RewardedReady?.Invoke() == true ? "REVIVE\n(watch video)" : "REVIVE";
            // An empty ring means the offer has run out: the run ends as given up, unless a video is already on its way.
            if (fill <= 0f && !_reviveRequested && !_expired)
            {
                _expired = true;
                gp.levelfail();
            }
        }
        if (tipText is not null && tipText.Entity.ActiveSelf)
        {
            _tipTime += Time.UnscaledDeltaTime;
            if (_tipTime > 5f) tipText.Alpha = MathF.Max(0f, 1f - (_tipTime - 5f));
            if (_tipTime > 6f) tipText.Entity.SetActive(false);
        }
    }

    private static void MoveRowUp(Entity? row)
    {
        if (row?.Rect() is { } r) r.AnchoredPosition += new Vector2(0, PauseRowStep);
    }

    private void ShowRacers()
    {
        var data = Progress.Data;
        racerIcons?.SetActive(true);
        if (playerIcon is not null) playerIcon.Sprite = Art.Avatar(data.SafeAvatar(Art.AvatarCount) - 1);
        // The lobby has moved the rotation on past the opponent it showed.
        if (rivalIcon is not null) rivalIcon.Sprite = OpponentProfile.Shared.Portrait(data.opponentImageIndex - 1);
        if (potPanel is not null && data.prizeAmount > 0)
        {
            potPanel.SetActive(true);
            if (potText is not null) potText.Value = data.prizeAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The revive button: through a rewarded video when one is ready, at once otherwise.</summary>
    public void ReviveClick()
    {
        var gp = gamePlay;
        if (gp is null || _reviveRequested) return;
        if (LevelServices.RewardedReady?.Invoke() == true)
        {
            _reviveRequested = true;
            // A video that ends without its reward gives the offer back (its ring may have run out meanwhile).
            LevelServices.ShowRewardedVideo(() => { if (gp.IsAlive) gp.Afterrewardvideo(); }, () => _reviveRequested = false);
        }
        else gp.Afterrewardvideo();
    }

    public void GiveUpClick() => gamePlay?.levelfail();
}
