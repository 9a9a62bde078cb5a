/*
 * Builds the level's interface in code, then keeps it in step with the level controller every
 * frame. Build creates the canvas, hands widgets to the GamePlay fields as it goes, and leaves the
 * pause and continue panels built but switched off. Pedals feed LevelControls, while the other
 * buttons call GamePlay directly or through the click handlers here. During a continue offer,
 * OnFrame reads the ring that GamePlay also holds and ends the run when it is empty; two flags
 * keep that from clashing with a revive video or happening twice.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>
/// The level's on-screen interface: the five pedal buttons, pause button and panel, the two progress
/// bars with their stars, the flip-score label, the level caption, and the continue offer with its
/// countdown ring. It fills the level controller's interface fields and handles what the controller
/// leaves to the scene: the revive button's video and the empty ring.
/// </summary>
public sealed class LevelHud : Component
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
    public Entity? leaveButton;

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

    /// <summary>
    /// Describes the bindings in LevelControls.KeyHeld, so the two have to change together.
    /// </summary>
    private const string KeysHint = "Right/D throttle   Left/A brake   Up/W, Down/S lean   Space jump";

    protected override void OnStart()
    {
        // BuildPausePanel leaves this button switched off, and a single-player level keeps it that
        // way. It sits inside the pause panel, so even in multiplayer it appears only while that
        // panel is open.
        if (gamePlay is { isMultiplayer: true } && leaveButton is not null) leaveButton.SetActive(true);
        // The layout's own advice, when it has some, replaces the keys hint.
        var levels = LevelData.LevelCatalog.Levels;
        // A level number past the end of the catalogue, or a missing or empty tip, leaves the keys
        // hint in place.
        if (tipText is not null && gamePlay is { } gp && gp.CurrentLevelPlaying < levels.Count && levels[gp.CurrentLevelPlaying].Tip is { Length: > 0 } tip)
            tipText.Value = tip;
    }

    protected override void OnFrame()
    {
        var gp = gamePlay;
        if (gp is null) return;
        bool open = gp.Continue is { } c && c.ActiveInHierarchy;
        // The pause panel is not offered during the continue offer: the ring counts on regardless.
        if (pauseButton is not null) pauseButton.Interactable = !open;
        // Resetting while the panel is closed gives the next crash a fresh offer. Without it, one
        // used video or one expiry would carry over and block the next offer's revive or its
        // timeout.
        if (!open) { _reviveRequested = false; _expired = false; }
        else
        {
            // With no ring assigned the offer counts as full, so it cannot expire here.
            float fill = gp.continueimage?.FillAmount ?? 1f;
            // Turns the fill into whole seconds, rounded up, with a full ring worth 200/60, about
            // 3.33. A fill of 1 shows 4, 0.5 gives 1.67 and shows 2, and an empty ring still shows
            // 1 because of the lower limit.
            if (countdownText is not null) countdownText.Value = Math.Max(1, (int)MathF.Ceiling(fill * 200f / 60f)).ToString();
            // Asked again each frame because a video may become ready while the offer is open.
            // ReviveClick makes the same check, so the label tells the player what a click will
            // do; a missing RewardedReady counts as not ready.
            if (reviveLabel is not null) reviveLabel.Value = LevelServices.RewardedReady?.Invoke() == true ? "REVIVE\n(watch video)" : "REVIVE";
            // An empty ring means the offer has run out: the run ends as given up, unless a video is already on its way.
            if (fill <= 0f && !_reviveRequested && !_expired)
            {
                // Set before the call, so later frames with the panel still open and the ring
                // still empty skip this branch.
                _expired = true;
                gp.levelfail();
            }
        }
        if (tipText is not null && tipText.Entity.ActiveSelf)
        {
            // Unscaled time lets the tip run out even when game time is slowed or stopped.
            _tipTime += Time.UnscaledDeltaTime;
            // Full strength for five seconds, then a one-second fade: at 5.5 seconds alpha is 0.5,
            // and at 6 it is 0.
            if (_tipTime > 5f) tipText.Alpha = MathF.Max(0f, 1f - (_tipTime - 5f));
            // Switching the entity off also ends this block's work, since the test above looks at
            // ActiveSelf.
            if (_tipTime > 6f) tipText.Entity.SetActive(false);
        }
    }

    /// <summary>The revive button: through a rewarded video when one is ready, at once otherwise.</summary>
    public void ReviveClick()
    {
        var gp = gamePlay;
        if (gp is null || _reviveRequested) return;
        gp.ClickSound();
        if (LevelServices.RewardedReady?.Invoke() == true && LevelServices.ShowRewarded is { } show)
        {
            // Raised before the video starts, so a ring that empties while it plays does not fail
            // the run.
            _reviveRequested = true;
            // The reward arrives through a callback, possibly after the level has gone, so the
            // controller is checked again before the revive.
            show(() => { if (gp.IsAlive) gp.Afterrewardvideo(); });
        }
        else gp.Afterrewardvideo();
    }

    public void GiveUpClick()
    {
        gamePlay?.ClickSound();
        gamePlay?.levelfail();
    }

    // ---- Building ----

    private static readonly Color Gold = new(1f, 0.78f, 0.2f);
    private static readonly Color Ink = new(0.1f, 0.11f, 0.15f);

    /// <summary>Builds the interface under a new canvas and fills the controller's interface fields.</summary>
    public static LevelHud Build(GamePlay gp, LevelControls controls)
    {
        var canvasEntity = new Entity("HUD");
        var canvas = canvasEntity.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        // The whole layout stays in windows of any shape.
        canvas.MatchMode = ScreenMatchMode.Expand;
        var root = canvas.Rect;
        var hud = canvasEntity.AddComponent<LevelHud>();
        hud.gamePlay = gp;
        // Must be set before the pedals are built, because Pedal takes its LevelControls from
        // here.
        hud.controls = controls;

        // Top bar: pause, caption and progress, flip score.
        var pause = RoundButton(root.Transform, "Pause button", "icon-pause", Anchors.TopLeft, new Vector2(70, -70), 96);
        hud.pauseButton = pause;
        pause.OnClick.AddListener(() => { gp.ClickSound(); gp.PauseButtonClick(); });

        gp.currentLevelText = Label(root.Transform, "Level caption", "LEVEL : 1", 34, Anchors.Top, new Vector2(0, -34), new Vector2(420, 48), Color.White, bold: true);

        var barArea = Node(root.Transform, "Progress", Anchors.Top, new Vector2(0, -86), new Vector2(560, 60));
        gp.distanceSlider = ProgressBar(barArea.Transform, "Player progress", new Vector2(0, 10), new Color(0.25f, 0.8f, 0.35f));
        gp.enemyDistanceSlider = ProgressBar(barArea.Transform, "Opponent progress", new Vector2(0, -22), new Color(0.9f, 0.3f, 0.25f));
        // Starts hidden; nothing in this class switches it on.
        gp.enemyDistanceSlider.Entity.SetActive(false);
        // Drops entries from an earlier build, so the list holds just the three stars made below,
        // in order from left to right.
        gp.stars.Clear();
        // Positions are fractions of the bar's length. The 520 below is the width set in
        // ProgressBar and must follow it: 0.3 lands at -104 from the centre, 0.65 at 78 and 0.97
        // at about 244.
        foreach (var at in new[] { 0.3f, 0.65f, 0.97f })
        {
            // A dim socket that always shows, and the lit star that the controller switches on.
            var socket = Node(barArea.Transform, "Star socket", Anchors.Center, new Vector2((at - 0.5f) * 520f, 26), new Vector2(40, 40));
            var si = socket.AddComponent<Image>();
            si.Sprite = HudArt.Get("star-empty");
            si.RaycastTarget = false;
            // Child of the socket and slightly larger, 46 against 40, so the lit star covers the
            // dim one when switched on.
            var lit = Node(socket.Transform, "Star", Anchors.Center, Vector2.Zero, new Vector2(46, 46));
            var li = lit.AddComponent<Image>();
            li.Sprite = HudArt.Get("star");
            li.RaycastTarget = false;
            lit.SetActive(false);
            gp.stars.Add(lit);
        }

        gp.levelscore = Label(root.Transform, "Flip score", "FLIP SCORE : 0", 30, Anchors.TopRight, new Vector2(-190, -48), new Vector2(360, 44), Gold, bold: true);
        // Label centres its text; aligning right keeps the edge nearest the screen border fixed as
        // the score grows.
        gp.levelscore.Alignment = TextAlign.MiddleRight;

        // Driving pedals: lean on the left, brake, throttle and jump on the right.
        Pedal(hud, root.Transform, "Lean back", "icon-back", Anchors.BottomLeft, new Vector2(100, 100), 150, ScriptControl.LeanBack);
        Pedal(hud, root.Transform, "Lean forward", "icon-forward", Anchors.BottomLeft, new Vector2(270, 100), 150, ScriptControl.LeanForward);
        Pedal(hud, root.Transform, "Brake", "icon-brake", Anchors.BottomRight, new Vector2(-290, 100), 150, ScriptControl.Brake);
        var race = Pedal(hud, root.Transform, "Throttle", "icon-throttle", Anchors.BottomRight, new Vector2(-110, 110), 180, ScriptControl.Throttle);
        gp.raceButton = race.Entity;
        Pedal(hud, root.Transform, "Jump", "icon-jump", Anchors.BottomRight, new Vector2(-200, 265), 120, ScriptControl.Jump);

        // Starts with the keys hint; OnStart may replace it with the level's own tip.
        hud.tipText = Label(root.Transform, "Tip", KeysHint, 24,
            Anchors.Bottom, new Vector2(0, 40), new Vector2(640, 40), new Color(1, 1, 1, 0.95f));

        BuildPausePanel(gp, hud, root.Transform);
        BuildContinuePanel(gp, hud, root.Transform);
        return hud;
    }

    private static void BuildPausePanel(GamePlay gp, LevelHud hud, Transform parent)
    {
        var shade = Node(parent, "Pause dialogue", Anchors.Center, Vector2.Zero, Vector2.Zero);
        // Stretch makes the shade fill its parent, which is why Node is given a zero size.
        shade.GetComponent<UiRect>()!.Stretch();
        var dim = shade.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.55f);
        var panel = Node(shade.Transform, "Panel", Anchors.Center, Vector2.Zero, new Vector2(460, 470));
        var pi = panel.AddComponent<Image>();
        pi.Sprite = HudArt.Get("panel");
        pi.Type = ImageType.Sliced;
        Label(panel.Transform, "Title", "PAUSED", 46, Anchors.Top, new Vector2(0, -52), new Vector2(400, 60), Gold, bold: true);
        gp.balanceText = Label(panel.Transform, "Balance", "$0", 32, Anchors.Top, new Vector2(0, -106), new Vector2(400, 44), Color.White);
        TextButton(panel.Transform, "Resume", "RESUME", new Vector2(0, 60), new Color(0.25f, 0.75f, 0.35f), () => { gp.ClickSound(); gp.Resume(); });
        TextButton(panel.Transform, "Restart", "RESTART", new Vector2(0, -14), new Color(0.95f, 0.65f, 0.15f), () => { gp.ClickSound(); gp.Restart(); });
        TextButton(panel.Transform, "Main menu", "MAIN MENU", new Vector2(0, -88), new Color(0.3f, 0.5f, 0.9f), () => { gp.ClickSound(); gp.mainmenu(); });
        var leave = TextButton(panel.Transform, "Leave race", "LEAVE RACE", new Vector2(0, -162), new Color(0.85f, 0.25f, 0.2f), () => { gp.ClickSound(); gp.abortMultiplayer(); });
        hud.leaveButton = leave.Entity;
        leave.Entity.SetActive(false);
        shade.SetActive(false);
        // The controller gets the outer shade, so switching that one entity shows or hides the
        // whole panel. LevelControls also reads its active state to choose between resuming and
        // pausing.
        gp.PauseDialouge = shade;
    }

    private static void BuildContinuePanel(GamePlay gp, LevelHud hud, Transform parent)
    {
        var shade = Node(parent, "Continue", Anchors.Center, Vector2.Zero, Vector2.Zero);
        shade.GetComponent<UiRect>()!.Stretch();
        var dim = shade.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.35f);
        var panel = Node(shade.Transform, "Panel", Anchors.Center, new Vector2(0, 10), new Vector2(520, 470));
        var pi = panel.AddComponent<Image>();
        pi.Sprite = HudArt.Get("panel");
        pi.Type = ImageType.Sliced;
        Label(panel.Transform, "Title", "CRASHED!", 48, Anchors.Top, new Vector2(0, -50), new Vector2(460, 60), new Color(1f, 0.45f, 0.3f), bold: true);
        Label(panel.Transform, "Question", "Continue from the last checkpoint?", 26, Anchors.Top, new Vector2(0, -98), new Vector2(480, 36), Color.White);

        // The ring empties as the offer runs out; the revive button sits inside it.
        var ringBack = Node(panel.Transform, "Ring back", Anchors.Center, new Vector2(0, -10), new Vector2(210, 210));
        var rb = ringBack.AddComponent<Image>();
        rb.Sprite = HudArt.Get("ring");
        rb.Color = new Color(1, 1, 1, 0.18f);
        rb.RaycastTarget = false;
        // Same place and size as the faint ring behind it, so the emptied part of the countdown
        // stays visible as a dim track.
        var ring = Node(panel.Transform, "Countdown ring", Anchors.Center, new Vector2(0, -10), new Vector2(210, 210));
        var ri = ring.AddComponent<Image>();
        ri.Sprite = HudArt.Get("ring");
        ri.Color = Gold;
        // The filled type makes FillAmount show as an arc: 0.25 leaves a quarter of the ring,
        // measured from the top.
        ri.Type = ImageType.Filled;
        ri.FillMethod = FillMethod.Radial360;
        ri.FillOrigin = FillOrigin.RadialTop;
        ri.FillClockwise = false;
        ri.FillAmount = 1f;
        ri.RaycastTarget = false;
        // The same image is read back by OnFrame, which takes a fill of zero as the end of the
        // offer. This class only sets the starting value of 1.
        gp.continueimage = ri;

        var revive = Node(panel.Transform, "Revive", Anchors.Center, new Vector2(0, -10), new Vector2(150, 150));
        var img = revive.AddComponent<Image>();
        img.Sprite = HudArt.Get("disc");
        img.Color = new Color(0.25f, 0.75f, 0.35f);
        var button = revive.AddComponent<Button>();
        button.PressedScale = 0.94f;
        button.OnClick.AddListener(hud.ReviveClick);
        hud.reviveButton = button;
        hud.reviveLabel = Label(revive.Transform, "Label", "REVIVE", 28, Anchors.Center, new Vector2(0, 12), new Vector2(150, 70), Color.White, bold: true);
        hud.countdownText = Label(revive.Transform, "Seconds", "3", 26, Anchors.Center, new Vector2(0, -38), new Vector2(80, 30), new Color(1, 1, 1, 0.85f));

        var giveUp = TextButton(panel.Transform, "Give up", "GIVE UP", new Vector2(0, -172), new Color(0.55f, 0.57f, 0.62f), hud.GiveUpClick);
        hud.giveUpButton = giveUp;
        shade.SetActive(false);
        // OnFrame and LevelControls both take this entity being active in the hierarchy to mean
        // that an offer is open.
        gp.Continue = shade;
    }

    // ---- Widgets ----

    private static Entity Node(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var e = new Entity(name, parent);
        e.Layer = Layers.UI;
        // Each node gets its UiRect here, which is why callers can fetch it without a null check.
        e.AddComponent<UiRect>().Place(anchor, pos, size);
        return e;
    }

    private static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box, Color colour, bool bold = false)
    {
        var e = Node(parent, name, anchor, pos, box);
        var t = e.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = colour;
        t.Bold = bold;
        t.Alignment = TextAlign.MiddleCenter;
        t.OutlineWidth = 2f;
        t.OutlineColor = new Color(0, 0, 0, 0.7f);
        // Fits the text to its box, which matters most for the tip, whose length comes from the
        // level catalogue.
        t.BestFit = true;
        return t;
    }

    private static Button RoundButton(Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size)
    {
        var e = Node(parent, name, anchor, pos, new Vector2(size, size));
        var img = e.AddComponent<Image>();
        img.Sprite = HudArt.Get("button");
        var b = e.AddComponent<Button>();
        b.PressedScale = 0.92f;
        var ic = Node(e.Transform, "Icon", Anchors.Center, Vector2.Zero, new Vector2(size * 0.55f, size * 0.55f));
        var ii = ic.AddComponent<Image>();
        ii.Sprite = HudArt.Get(icon);
        // The icon ignores the pointer, leaving presses to the button image beneath it.
        ii.RaycastTarget = false;
        return b;
    }

    /// <summary>
    /// A pedal only records that it is held. LevelControls merges that with keys, pad and script in
    /// its own frame step and calls the controller when the combined state changes, so holding a
    /// pedal and its key together gives one press.
    /// </summary>
    private static Button Pedal(LevelHud hud, Transform parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, ScriptControl control)
    {
        var b = RoundButton(parent, name, icon, anchor, pos, size);
        var controls = hud.controls!;
        b.OnPress.AddListener(() => controls.Press(control));
        b.OnRelease.AddListener(() => controls.Release(control));
        return b;
    }

    private static Button TextButton(Transform parent, string name, string text, Vector2 pos, Color colour, Action onClick)
    {
        // Fixed at 300 by 60. The pause panel spaces its rows 74 apart, leaving a gap of 14, so a
        // taller button needs new row positions there.
        var e = Node(parent, name, Anchors.Center, pos, new Vector2(300, 60));
        var img = e.AddComponent<Image>();
        img.Sprite = HudArt.Get("bar-fill");
        img.Type = ImageType.Sliced;
        img.Color = colour;
        var b = e.AddComponent<Button>();
        b.PressedScale = 0.95f;
        b.OnClick.AddListener(onClick);
        Label(e.Transform, "Label", text, 28, Anchors.Center, Vector2.Zero, new Vector2(280, 50), Color.White, bold: true);
        return b;
    }

    private static Slider ProgressBar(Transform parent, string name, Vector2 pos, Color fill)
    {
        var e = Node(parent, name, Anchors.Center, pos, new Vector2(520, 22));
        var back = e.AddComponent<Image>();
        back.Sprite = HudArt.Get("bar");
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        var fillArea = Node(e.Transform, "Fill area", Anchors.Center, Vector2.Zero, Vector2.Zero);
        // Inset by 3 on each side, so the bar's background shows as a border round the fill.
        fillArea.GetComponent<UiRect>()!.Stretch(3, 3, 3, 3);
        var f = Node(fillArea.Transform, "Fill", Anchors.Center, Vector2.Zero, Vector2.Zero);
        var fr = f.GetComponent<UiRect>()!;
        fr.Stretch();
        var fi = f.AddComponent<Image>();
        fi.Sprite = HudArt.Get("bar-fill");
        fi.Type = ImageType.Sliced;
        fi.Color = fill;
        fi.RaycastTarget = false;
        var s = e.AddComponent<Slider>();
        // The slider sizes this rectangle from Value, so progress is given as a fraction from 0 to
        // 1.
        s.FillRect = fr;
        s.MinValue = 0;
        s.MaxValue = 1;
        // A progress bar, not a control: the pointer does not move it.
        s.Interactable = false;
        // With no transition, being non-interactive does not change how the bar looks.
        s.Transition = SelectionTransition.None;
        s.Value = 0;
        return s;
    }
}
