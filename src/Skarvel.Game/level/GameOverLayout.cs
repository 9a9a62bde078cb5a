/*
 * Builds the screen shown after a run as a tree of widgets and wires it to the GameOver controller
 * that Build creates and returns. Build passes that controller and one RankingSystem through the
 * builder methods; each makes its widgets, then stores in those two objects the references they
 * need later. Both dialogs are made up front and left inactive, while the results are made once
 * and lie over whichever card is showing. The order of calls matters: the ranking exists before
 * the win dialog, the win dialog comes before the failed one, and siblings added later lie over
 * earlier ones.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Game;

/// <summary>
/// The results screen's layout at 1280 x 720: a card with the level, the stars, the rewards and the rank bar;
/// the level-complete dialog (gold, confetti, NEXT LEVEL) or the level-failed one (red, RETRY) around it; the
/// balance; the rank-up and wager-unlocked moments over everything; the loading panel on top.
/// Positions are from the canvas centre unless an anchor says otherwise.
/// </summary>
public static partial class GameOverLayout
{
    /// <summary>Centre line of the button row.</summary>
    public const float ButtonRowY = -292f;
    /// <summary>
    /// With both centred, the card covers y from -234 to 306 and x from -360 to 360. The tallest
    /// buttons of the row, 88 high around -292, reach up to -248, which leaves 14 units between row
    /// and card. The results are placed by their own numbers, not from these, so moving the card
    /// means moving them too.
    /// </summary>
    public static readonly Vector2 CardPos = new(0, 36), CardSize = new(720, 540);

    private static readonly Color Confetti1 = Color.FromHex("#FFD54A"), Confetti2 = Color.FromHex("#FF5E7A"),
        Confetti3 = Color.FromHex("#4FD1FF"), Confetti4 = Color.FromHex("#7CF27C"), Confetti5 = Color.FromHex("#C58BFF");

    /// <summary>
    /// The canvas entity must carry a PanelStack by the time the last step runs: the ! there only
    /// quiets the compiler, and a missing component throws.
    /// </summary>
    public static GameOver Build(Canvas canvas)
    {
        var root = canvas.Rect.Transform;
        var controllerEntity = new Entity("GameOver");
        var go = controllerEntity.AddComponent<GameOver>();
        go.audiosource = controllerEntity.AddComponent<AudioSource>();
        go.buttonClickSound = SoundBank.Get(SoundNames.Click);
        go.levelCompleteSound = SoundBank.Get(SoundNames.LevelComplete);
        go.levelFailSound = SoundBank.Get(SoundNames.LevelFail);

        var panel = Widgets.Fill(root, "Single Player Panel");
        go.singlePlayerPanel = panel;
        StackPanel.On(panel, back: go.Back, root: true);

        go.multiPlayerPanel = BuildWager(root, go);

        // Built ahead of the win dialog because that dialog hands its buttons and click blocker to
        // this object.
        var rs = BuildRanking(panel);
        go.rankingSystem = rs;
        // Must run before BuildFailedDialog. This call assigns the three key arrays and the next
        // one appends to them; swapped, the plain assignment would drop the failed dialog's
        // buttons.
        BuildCompleteDialog(panel.Transform, go, rs);
        BuildFailedDialog(panel.Transform, go);
        BuildResults(panel.Transform, go, rs);

        go.TotalBalance = Widgets.CoinBalance(panel.Transform, "Balance", Anchors.TopRight, new Vector2(-20, -18), Progress.Data.SafeBalance(), 250);
        go.rewardedButton = Widgets.IconButton(panel.Transform, "Free Coins", Icon.Video, ButtonColor.Green, Anchors.TopRight, new Vector2(-28, -94), 74, go.RewardedAd);
        // The button starts hidden, but its transform is still needed by the reward kit on the
        // next line, so it has to be created first.
        go.rewardedButton.Entity.SetActive(false);
        CoinsRewardKit.Build(root, go.TotalBalance, go.rewardedButton.Transform, null);

        BuildOverlay(panel.Transform, rs);

        // Parented to the canvas root rather than to the single-player panel and added last, so it
        // can cover the wager panel as well. The same panel is then shared with the rematch, when
        // there is one, and with the panel stack.
        go.loading = Widgets.LoadingPanel(root);
        if (go.rematch is not null) go.rematch.loading = go.loading;
        canvas.Entity.GetComponent<PanelStack>()!.loading = go.loading;
        return go;
    }

    // ---- The two dialogs ----

    private static void BuildCompleteDialog(Transform parent, GameOver go, RankingSystem rs)
    {
        var dialog = Widgets.Fill(parent, "Level Complete");
        Backdrop(dialog.Transform, Color.FromHex("#2A62D6"), new Color(1f, 0.8f, 0.35f, 0.8f), rays: true);

        // Added between the backdrop and the card, so the pieces fall in front of the colour and
        // behind the card.
        Confetti(dialog.Transform);

        var card = Card(dialog.Transform, Color.White);
        Widgets.Ribbon(card, "LEVEL COMPLETE", ButtonColor.Green, 470);

        // Left to right: MAIN MENU, LEVELS (held back together), RETRY, NEXT LEVEL.
        var side = Widgets.Node(dialog.Transform, "Side Buttons", Anchors.Center, new Vector2(-265, ButtonRowY), new Vector2(420, 90));
        // The positions of these two are relative to the group at x -265. MAIN MENU is therefore
        // centred at -370 and covers -475 to -265, LEVELS at -150 covers -245 to -55. RETRY (-35
        // to 155) and NEXT LEVEL (175 to 475) follow, with 20 units between neighbours.
        var menu = Widgets.TextButton(side.Transform, "Main Menu", "MAIN MENU", Anchors.Center, new Vector2(-105, 0), new Vector2(210, 80), ButtonColor.Purple, go.mainmenu, 28);
        var levels = Widgets.TextButton(side.Transform, "Levels", "LEVELS", Anchors.Center, new Vector2(115, 0), new Vector2(190, 80), ButtonColor.Blue, go.LoadlevelSelection, 28);
        var retry = Widgets.TextButton(dialog.Transform, "Retry", "RETRY", Anchors.Center, new Vector2(60, ButtonRowY), new Vector2(190, 80), ButtonColor.Orange, go.Restart, 28);
        var next = Widgets.TextButton(dialog.Transform, "Next Level", "NEXT LEVEL", Anchors.Center, new Vector2(325, ButtonRowY), new Vector2(300, 88), ButtonColor.Green, go.NextLevel, 34);
        // The keys start where Enter leads anyway.
        next.Entity.AddComponent<FocusDefault>();
        go.nextbutton = next;
        // The ranking system receives entities, not buttons, so its third entry can be the group
        // that switches MAIN MENU and LEVELS as one.
        rs.button1 = next.Entity;
        rs.button2 = retry.Entity;
        rs.button3 = side;
        foreach (var e in new[] { next.Entity, retry.Entity, side }) e.AddComponent<PopIn>();

        // While the rank bar works the row says so instead of showing buttons.
        var blocker = Widgets.Node(dialog.Transform, "Click Blocker", Anchors.Center, new Vector2(0, ButtonRowY), new Vector2(1000, 100));
        var bi = blocker.AddComponent<Image>();
        // Fully transparent, yet unlike the decorative images it keeps RaycastTarget at its
        // default, so it can take clicks meant for the row. At 1000 by 100 it covers the whole
        // row, which is 950 wide and 88 high.
        bi.Color = new Color(0, 0, 0, 0);
        var hint = Widgets.Label(blocker.Transform, "Hint", "RANK POINTS INCOMING...", 28, Anchors.Center, Vector2.Zero, new Vector2(700, 44), Widgets.Soft, bold: true);
        // Grows by 6% in 0.6 seconds and shrinks back in the next 0.6, without end.
        hint.Transform.Scale(new Vector3(1.06f, 1.06f, 1f), 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        blocker.SetActive(false);
        rs.clickBlocker = blocker;

        go.LevelcompleteDialouge = dialog;
        go.enterKeys = new[] { next, retry };
        go.retryKeys = new[] { retry };
        go.backKeys = new[] { levels };
        dialog.SetActive(false);
    }

    /// <summary>
    /// Takes no RankingSystem: there is no blocker and no button group here, so the row shows
    /// together with the dialog.
    /// </summary>
    private static void BuildFailedDialog(Transform parent, GameOver go)
    {
        var dialog = Widgets.Fill(parent, "Level Failed");
        Backdrop(dialog.Transform, Color.FromHex("#4A1F35"), new Color(1f, 0.3f, 0.22f, 0.6f), rays: false);
        var card = Card(dialog.Transform, new Color(1f, 0.74f, 0.8f));
        Widgets.Ribbon(card, "LEVEL FAILED", ButtonColor.Red, 440);

        // Left to right: MAIN MENU, LEVELS, RETRY.
        var menu = Widgets.TextButton(dialog.Transform, "Main Menu Failed", "MAIN MENU", Anchors.Center, new Vector2(-265, ButtonRowY), new Vector2(210, 80), ButtonColor.Purple, go.mainmenu, 28);
        var levels = Widgets.TextButton(dialog.Transform, "Levels Failed", "LEVELS", Anchors.Center, new Vector2(-40, ButtonRowY), new Vector2(190, 80), ButtonColor.Blue, go.LoadlevelSelection, 28);
        var retry = Widgets.TextButton(dialog.Transform, "Retry Failed", "RETRY", Anchors.Center, new Vector2(215, ButtonRowY), new Vector2(280, 88), ButtonColor.Orange, go.Restart, 34);
        retry.Entity.AddComponent<FocusDefault>();
        _ = menu;

        go.LevelfailedDialouge = dialog;
        // Appends to what BuildCompleteDialog stored, so one set of lists serves both dialogs.
        // Afterwards enterKeys holds NEXT LEVEL, the win RETRY and this RETRY; retryKeys holds
        // both RETRY buttons and backKeys both LEVELS buttons.
        go.enterKeys = go.enterKeys.Concat(new[] { retry }).ToArray();
        go.retryKeys = go.retryKeys.Concat(new[] { retry }).ToArray();
        go.backKeys = go.backKeys.Concat(new[] { levels }).ToArray();
        dialog.SetActive(false);
    }

    /// <summary>Confetti raining from the top edge for a few seconds after a win.</summary>
    private static void Confetti(Transform parent)
    {
        // Anchored to the top edge and raised by 30, so the pieces start out of sight above the
        // screen.
        var confetti = Widgets.Node(parent, "Confetti", Anchors.Top, new Vector2(0, 30), new Vector2(1280, 10)).AddComponent<UiSparkles>();
        confetti.colours = new[] { Confetti1, Confetti2, Confetti3, Confetti4, Confetti5 };
        confetti.spread = new Vector2(660, 6);
        confetti.velocity = new Vector2(0, -90);
        confetti.jitter = new Vector2(60, 50);
        confetti.gravity = 90f;
        confetti.life = 5f;
        confetti.size = 18f;
        confetti.spin = 300f;
        // At 26 a second for 3 seconds plus the burst of 30, about 108 pieces are made, which
        // stays under the cap of 140. Raise the cap along with the rate or the emission time.
        confetti.rate = 26f;
        confetti.burst = 30;
        confetti.emitFor = 3f;
        confetti.max = 140;
    }

    /// <summary>A full-screen backdrop: a colour, slow light rays for a win, a glow behind the card and dark edges.</summary>
    private static void Backdrop(Transform dialog, Color baseColour, Color glowColour, bool rays)
    {
        var back = Widgets.Fill(dialog, "Backdrop");
        var bi = back.AddComponent<Image>();
        bi.Color = baseColour;
        if (rays)
        {
            var wheel = Widgets.Node(back.Transform, "Rays", Anchors.Center, new Vector2(0, 60), new Vector2(10, 10));
            // Each bar runs through the centre and so gives two opposite rays: nine bars at 0, 20,
            // up to 160 degrees make 18 rays evenly spread over the circle. Half a bar is 850 long
            // and the farthest screen corner is about 766 from the wheel's centre, so the ends
            // stay out of view as it turns.
            for (int i = 0; i < 9; i++)
            {
                var ray = Widgets.Node(wheel.Transform, "Ray", Anchors.Center, Vector2.Zero, new Vector2(1700, 90)).AddComponent<Image>();
                ray.Color = new Color(1f, 1f, 1f, 0.07f);
                ray.RaycastTarget = false;
                ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 20f * MathUtil.Deg2Rad);
            }
            // Turning the parent moves all the bars together. The pattern repeats every 20
            // degrees, so at this speed it looks the same again after 4 seconds.
            wheel.AddComponent<Spin>().degreesPerSecond = 5f;
        }
        var glow = Widgets.Picture(back.Transform, "Glow", Art.Glow, Anchors.Center, new Vector2(0, 60), new Vector2(1300, 820), glowColour);
        // Lets the picture stretch to the full 1300 by 820 instead of keeping its own proportions.
        glow.PreserveAspect = false;
        glow.Transform.Scale(new Vector3(1.06f, 1.06f, 1f), 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var edges = Widgets.Fill(back.Transform, "Vignette").AddComponent<Image>();
        edges.Sprite = Art.Vignette;
        edges.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the transform so that the caller can hang its ribbon on the card; the results are
    /// not children of it.
    /// </summary>
    private static Transform Card(Transform dialog, Color tint)
    {
        var card = Widgets.Panel(dialog, "Card", Anchors.Center, CardPos, CardSize);
        card.Color = tint;
        return card.Transform;
    }

    // ---- The card's contents, the same in both dialogs ----

    private static void BuildResults(Transform parent, GameOver go, RankingSystem rs)
    {
        var results = Widgets.Fill(parent, "Results");
        var summary = results.AddComponent<ResultsSummary>();
        summary.audioSource = results.AddComponent<AudioSource>();
        summary.starSound = SoundBank.Get(SoundNames.Star);
        summary.levelText = Widgets.Label(results.Transform, "Level Number", "LEVEL 1", 26, Anchors.Center, new Vector2(0, 222), new Vector2(400, 30), Widgets.Gold, bold: true);
        summary.nameText = Widgets.Label(results.Transform, "Level Name", "", 38, Anchors.Center, new Vector2(0, 186), new Vector2(620, 42), Color.White, bold: true);
        // The stars are added from left to right, so list index 0 is star 1. The middle one is
        // larger and 12 units higher, and all three begin with the empty picture.
        summary.starImages.Add(Widgets.Picture(results.Transform, "Star 1", Art.StarEmpty, Anchors.Center, new Vector2(-108, 98), new Vector2(82, 82)));
        summary.starImages.Add(Widgets.Picture(results.Transform, "Star 2", Art.StarEmpty, Anchors.Center, new Vector2(0, 110), new Vector2(104, 104)));
        summary.starImages.Add(Widgets.Picture(results.Transform, "Star 3", Art.StarEmpty, Anchors.Center, new Vector2(108, 98), new Vector2(82, 82)));
        summary.timeText = Widgets.Label(results.Transform, "Run Time", "", 24, Anchors.Center, new Vector2(-150, 40), new Vector2(240, 30), Widgets.Soft, bold: true);
        go.summary = summary;

        var box = Widgets.Node(results.Transform, "Rewards", Anchors.Center, new Vector2(0, -48), new Vector2(560, 150));
        var boxImg = box.AddComponent<Image>();
        boxImg.Sprite = Art.BarTrack;
        boxImg.Type = ImageType.Sliced;
        boxImg.Color = new Color(1f, 1f, 1f, 0.55f);
        boxImg.RaycastTarget = false;
        go.flipRewardText = RewardRow(box.Transform, "Flip Reward", "FLIP REWARD", 44, Color.White, 28);
        go.LevelRewardText = RewardRow(box.Transform, "Level Reward", "LEVEL REWARD", 8, Color.White, 28);
        var rule = Widgets.Node(box.Transform, "Rule", Anchors.Center, new Vector2(0, -18), new Vector2(500, 3)).AddComponent<Image>();
        rule.Color = new Color(1f, 1f, 1f, 0.25f);
        rule.RaycastTarget = false;
        go.TotalrewardText = RewardRow(box.Transform, "Total Reward", "TOTAL", -46, Widgets.Gold, 34);
        BuildBest(results.Transform, go);

        RankStrip(results.Transform, rs);
    }

    /// <summary>
    /// Only the returned value text is meant to change later; it starts at "0". Inside the 560-wide
    /// box the caption covers x -255 to 45, the number 68 to 228, aligned right so that digits grow
    /// away from the coin, and the coin 232 to 268. The caption is 4 smaller than the number, for
    /// example 30 beside the total's 34.
    /// </summary>
    private static Text RewardRow(Transform box, string name, string caption, float y, Color colour, float size)
    {
        Widgets.Label(box, name + " Caption", caption, size - 4, Anchors.Center, new Vector2(-105, y), new Vector2(300, 36), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);
        var value = Widgets.Label(box, name, "0", size, Anchors.Center, new Vector2(148, y), new Vector2(160, 38), colour, bold: true, align: TextAlign.MiddleRight);
        Widgets.Picture(box, name + " Coin", Art.Coin, Anchors.Center, new Vector2(250, y), new Vector2(36, 36));
        return value;
    }
}
