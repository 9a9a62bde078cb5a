using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>The level interface's layout, in canvas units of the 1280 x 720 screen.</summary>
public sealed partial class LevelHud
{
    private static readonly Color Gold = new(1f, 0.78f, 0.2f);

    // The pause panel: the title ribbon and the balance, then one row per button.
    private const float PauseRowsTop = 164f, PauseRowStep = 78f, PauseButtonHeight = 64f, PauseBottomMargin = 36f;

    private static float PausePanelHeight(int rows) => PauseRowsTop + (rows - 1) * PauseRowStep + PauseButtonHeight + PauseBottomMargin;

    /// <summary>Builds the interface under a new canvas and fills the controller's interface fields.</summary>
    public static LevelHud Build(GamePlay gp, LevelControls controls)
    {
        var canvasEntity = new Entity("HUD");
        var canvas = canvasEntity.AddComponent<Canvas>();
        canvas.SortOrder = 10;
        // The whole layout stays in windows of any shape.
        canvas.MatchMode = ScreenMatchMode.Expand;
        var root = canvas.Rect.Transform;
        // The panels (pause, settings, continue) take keys and pad focus; while riding the arrows drive the bike.
        canvasEntity.AddComponent<FocusNavigator>().wholeCanvasWhenNoPanel = false;
        canvasEntity.AddComponent<PanelStack>();
        var hud = canvasEntity.AddComponent<LevelHud>();
        hud.gamePlay = gp;
        hud.controls = controls;

        // Top bar: pause, caption and progress, flip score.
        hud.pauseButton = Widgets.RoundButton(root, "Pause button", HudArt.Get("button"), HudArt.Get("icon-pause"),
            Anchors.TopLeft, new Vector2(70, -70), 96, gp.PauseButtonClick, iconScale: 0.55f, iconLift: 0f);

        gp.currentLevelText = Widgets.Label(root, "Level caption", "LEVEL : 1", 34, Anchors.Top, new Vector2(0, -34), new Vector2(420, 48), bold: true);

        var barArea = Widgets.Node(root, "Progress", Anchors.Top, new Vector2(0, -86), new Vector2(560, 60));
        gp.distanceSlider = Widgets.ProgressBar(barArea.Transform, "Player progress", Anchors.Center, new Vector2(0, 10), new Vector2(520, 22), new Color(0.25f, 0.8f, 0.35f));
        gp.enemyDistanceSlider = Widgets.ProgressBar(barArea.Transform, "Opponent progress", Anchors.Center, new Vector2(0, -22), new Vector2(520, 22), new Color(0.9f, 0.3f, 0.25f));
        gp.enemyDistanceSlider.Entity.SetActive(false);
        // In a wager race each bar carries its racer's face.
        hud.racerIcons = Widgets.Node(barArea.Transform, "Racers", Anchors.Center, new Vector2(-292, -6), new Vector2(40, 72));
        hud.playerIcon = Widgets.Picture(hud.racerIcons.Transform, "Player icon", null, Anchors.Center, new Vector2(0, 16), new Vector2(38, 38));
        hud.rivalIcon = Widgets.Picture(hud.racerIcons.Transform, "Rival icon", null, Anchors.Center, new Vector2(0, -16), new Vector2(38, 38));
        hud.racerIcons.SetActive(false);
        gp.stars.Clear();
        foreach (var at in new[] { 0.3f, 0.65f, 0.97f })
        {
            // A dim socket that always shows, and the lit star that the controller switches on.
            var socket = Widgets.Picture(barArea.Transform, "Star socket", HudArt.Get("star-empty"), Anchors.Center, new Vector2((at - 0.5f) * 520f, 26), new Vector2(40, 40));
            var lit = Widgets.Picture(socket.Transform, "Star", HudArt.Get("star"), Anchors.Center, Vector2.Zero, new Vector2(46, 46));
            lit.Entity.SetActive(false);
            gp.stars.Add(lit.Entity);
        }

        // What the wager race is for, under the flip score.
        var pot = Widgets.Node(root, "Pot", Anchors.TopRight, new Vector2(-36, -96), new Vector2(200, 46));
        var potBack = pot.AddComponent<Image>();
        potBack.Sprite = Art.BarTrack;
        potBack.Type = ImageType.Sliced;
        potBack.RaycastTarget = false;
        Widgets.Picture(pot.Transform, "Coin", Art.Coin, Anchors.Left, new Vector2(2, 1), new Vector2(50, 50));
        hud.potText = Widgets.Label(pot.Transform, "Amount", "", 28, Anchors.Center, new Vector2(22, 1), new Vector2(130, 38), Gold, bold: true);
        pot.SetActive(false);
        hud.potPanel = pot;

        gp.levelscore = Widgets.Label(root, "Flip score", "FLIP SCORE : 0", 30, Anchors.TopRight, new Vector2(-190, -48), new Vector2(360, 44), Gold, bold: true, align: TextAlign.MiddleRight);

        // Driving pedals: lean on the left, brake, throttle and jump on the right.
        Pedal(root, controls, "Lean back", "icon-back", Anchors.BottomLeft, new Vector2(100, 100), 150, ScriptControl.LeanBack);
        Pedal(root, controls, "Lean forward", "icon-forward", Anchors.BottomLeft, new Vector2(270, 100), 150, ScriptControl.LeanForward);
        Pedal(root, controls, "Brake", "icon-brake", Anchors.BottomRight, new Vector2(-290, 100), 150, ScriptControl.Brake);
        var throttle = Pedal(root, controls, "Throttle", "icon-throttle", Anchors.BottomRight, new Vector2(-200, 200), 180, ScriptControl.Throttle);
        throttle.Entity.Rect().Place(Anchors.BottomRight, new Vector2(0.5f, 0.5f), new Vector2(-200, 200), new Vector2(180, 180));
        // The button itself stays upright; its rev marker turns along the scale on its rim while it is held.
        Widgets.Picture(throttle.Transform, "Rev scale", HudArt.Get("rev-ticks"), Anchors.Center, Vector2.Zero, new Vector2(180, 180)).RaycastTarget = false;
        var needle = Widgets.Picture(throttle.Transform, "Rev marker", HudArt.Get("rev-needle"), Anchors.Center, Vector2.Zero, new Vector2(180, 180));
        needle.RaycastTarget = false;
        gp.raceButton = needle.Entity;
        // Far enough up that its circle stays clear of the throttle's.
        Pedal(root, controls, "Jump", "icon-jump", Anchors.BottomRight, new Vector2(-210, 285), 120, ScriptControl.Jump);

        // A wager race the rival has won: said at once, in the middle of the screen.
        var lost = Widgets.Label(root, "Race lost", "YOUR RIVAL FINISHED FIRST", 44, Anchors.Center, new Vector2(0, 120), new Vector2(900, 64), new Color(1f, 0.42f, 0.32f), bold: true);
        lost.Entity.SetActive(false);
        gp.raceLostBanner = lost.Entity;

        hud.tipText = Widgets.Label(root, "Tip", KeysHint, 24, Anchors.Bottom, new Vector2(0, 40), new Vector2(640, 40), new Color(1, 1, 1, 0.95f));

        BuildPausePanel(gp, hud, root);
        BuildContinuePanel(gp, hud, root);
        hud.settings = SettingsPanelLayout.Build(root);
        canvasEntity.AddComponent<GamePause>().gamePlay = gp;
        // The stars and icons that only show later in the run are painted with the level, not the frame they first appear in.
        HudArt.PaintAll();
        return hud;
    }

    private static Button Pedal(Transform parent, LevelControls controls, string name, string icon, Vector2 anchor, Vector2 pos, float size, ScriptControl control)
    {
        var pedal = Widgets.PedalButton(parent, name, HudArt.Get("button"), HudArt.Get(icon), anchor, pos, size,
            () => controls.Press(control), () => controls.Release(control), iconScale: 0.55f, iconLift: 0f);
        // A pedal held with the mouse stays held until the button goes up, wherever the pointer drifts.
        pedal.ReleaseOnPointerExit = false;
        return pedal;
    }

    // The panels' buttons click through the kit (the menus' effect player), so they call the controller only.
    private static void BuildPausePanel(GamePlay gp, LevelHud hud, Transform parent)
    {
        var shade = Widgets.Shade(parent, "Pause dialogue", 0.55f).Entity;
        var panel = Widgets.Panel(shade.Transform, "Panel", Anchors.Center, Vector2.Zero, new Vector2(460, PausePanelHeight(rows: 4)));
        hud.pausePanel = panel.Rect;
        Widgets.Ribbon(panel.Transform, "PAUSED");
        gp.balanceText = Widgets.CoinBalance(panel.Transform, "Balance", Anchors.Top, new Vector2(0, -84), 0);
        var size = new Vector2(300, PauseButtonHeight);
        Button Row(int row, string name, string text, ButtonColor colour, Action click) =>
            Widgets.TextButton(panel.Transform, name, text, Anchors.Top, new Vector2(0, -(PauseRowsTop + row * PauseRowStep)), size, colour, click);
        Row(0, "Resume", "RESUME", ButtonColor.Green, gp.Resume);
        hud.restartButton = Row(1, "Restart", "RESTART", ButtonColor.Orange, gp.Restart).Entity;
        hud.settingsButton = Row(2, "Settings", "SETTINGS", ButtonColor.Purple, () => hud.settings?.Open()).Entity;
        hud.mainMenuButton = Row(3, "Main menu", "MAIN MENU", ButtonColor.Blue, gp.mainmenu).Entity;
        var leave = Row(4, "Leave race", "LEAVE RACE", ButtonColor.Red, gp.abortMultiplayer);
        hud.leaveButton = leave.Entity;
        leave.Entity.SetActive(false);
        StackPanel.On(shade, back: gp.Resume);
        shade.SetActive(false);
        gp.PauseDialouge = shade;
    }

    private static void BuildContinuePanel(GamePlay gp, LevelHud hud, Transform parent)
    {
        var shade = Widgets.Shade(parent, "Continue", 0.35f).Entity;
        var panel = Widgets.Panel(shade.Transform, "Panel", Anchors.Center, new Vector2(0, -12), new Vector2(520, 466)).Transform;
        Widgets.Ribbon(panel, "CRASHED!", ButtonColor.Red);
        Widgets.Label(panel, "Question", "Continue from the last checkpoint?", 26, Anchors.Top, new Vector2(0, -82), new Vector2(470, 36));

        // The ring empties as the offer runs out; the revive button sits inside it.
        Widgets.Picture(panel, "Ring back", Art.RingTrack, Anchors.Center, new Vector2(0, -12), new Vector2(220, 220));
        var ring = Widgets.Picture(panel, "Countdown ring", Art.Ring, Anchors.Center, new Vector2(0, -12), new Vector2(220, 220), Widgets.Gold);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        ring.FillClockwise = false;
        ring.FillAmount = 1f;
        gp.continueimage = ring;

        var revive = Widgets.RoundButton(panel, "Revive", Art.RoundButton(ButtonColor.Green), null, Anchors.Center, new Vector2(0, -12), 144, hud.ReviveClick);
        hud.reviveButton = revive;
        hud.reviveLabel = Widgets.Label(revive.Transform, "Label", "REVIVE", 28, Anchors.Center, new Vector2(0, 14), new Vector2(120, 64), bold: true);
        hud.countdownText = Widgets.Label(revive.Transform, "Seconds", "3", 28, Anchors.Center, new Vector2(0, -34), new Vector2(80, 32), new Color(1, 1, 1, 0.9f), bold: true);

        hud.giveUpButton = Widgets.TextButton(panel, "Give up", "GIVE UP", Anchors.Center, new Vector2(0, -170), new Vector2(300, 60), ButtonColor.Grey, hud.GiveUpClick);
        hud.crashKeys = Widgets.Label(panel, "Keys", CrashKeys, 18, Anchors.Bottom, new Vector2(0, 6), new Vector2(480, 22), new Color(1, 1, 1, 0.75f));
        StackPanel.On(shade, back: hud.GiveUpClick);
        // Its keys are Enter and Escape: a rider tapping the lean arrows as the bike goes down moves no focus onto GIVE UP.
        shade.AddComponent<FocusSkip>();
        shade.SetActive(false);
        gp.Continue = shade;
    }
}
