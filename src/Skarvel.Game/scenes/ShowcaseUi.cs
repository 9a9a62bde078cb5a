/*
 * Builds the showcase interface as a tree of widgets under one canvas, with sizes, colours and
 * sample values written in place. BuildWithHandles makes the canvas and an empty Handles object,
 * then passes both to three builders, for the head-up bar, the side panel and the pedals, which
 * add widgets and store the ones a caller may want to drive. From then on, listeners and looping
 * tweens attached during the build keep labels, icons and rings up to date. The class itself holds
 * nothing but colours, so what one build made is reached through the handles it returned.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// An interface with every widget, laid over the showcase scene: a head-up bar (avatar, name, rank bar, coins,
/// pause), a side panel (buttons with a shine, stars, a slider, a toggle, a text field, a progress bar, a masked
/// scroll view of level cards, the continue ring) and the driving pedals. It only needs a runtime; the 3D part of
/// the scene is built elsewhere.
/// </summary>
public static class ShowcaseUi
{
    private static readonly Color Ink = Color.FromHex("#0B1230");
    private static readonly Color Gold = Color.FromHex("#FFD54A");
    private static readonly Color Soft = Color.FromHex("#B9C8F0");

    /// <summary>The widgets, for tests and scripted runs.</summary>
    public sealed class Handles
    {
        /// <summary>
        /// The references start as null and are filled in by the builders, so a Handles object is
        /// complete only once BuildWithHandles has returned.
        /// </summary>
        public Canvas Canvas = null!;
        public Button Play = null!, Shop = null!, Locked = null!, Gas = null!, Brake = null!, LeanBack = null!, LeanForward = null!, Pause = null!;
        public Slider Volume = null!;
        public Toggle Sound = null!;
        public InputField Name = null!;
        public ProgressBar Distance = null!;
        public ScrollRect Levels = null!;
        public Image ContinueRing = null!;
        public Text Coins = null!, VolumeValue = null!;
        /// <summary>
        /// Raised by the listeners that BuildControls puts on the gas pedal; they start at zero and
        /// nothing here resets them.
        /// </summary>
        public int GasPresses, GasReleases;
    }

    /// <summary>
    /// Drops the handles. The gas pedal's listeners still hold on to the object, so the counting
    /// goes on unseen.
    /// </summary>
    public static void Build(Runtime rt) => BuildWithHandles(rt);

    public static Handles BuildWithHandles(Runtime rt)
    {
        var h = new Handles();
        var canvas = Ui.Canvas("ShowcaseCanvas", sortOrder: 10);
        // The whole layout stays in windows of any shape.
        canvas.MatchMode = ScreenMatchMode.Expand;
        h.Canvas = canvas;

        // The builders need the canvas but read none of each other's handles. The bar stores Coins
        // and Pause, the controls store the four pedals, and the panel stores the rest.
        BuildHud(canvas, h);
        BuildPanel(canvas, h);
        BuildControls(canvas, h);
        return h;
    }

    // ---- Head-up bar ----

    private static void BuildHud(Canvas canvas, Handles h)
    {
        var bar = Ui.Image(canvas, "HudBar", Art.Panel, new Color(1, 1, 1, 0.92f));
        // Positions count from the anchor with y pointing up, so an inset from the top or the
        // right is negative.
        bar.Rect.Place(Anchors.TopLeft, new Vector2(16, -14), new Vector2(470, 112));

        var avatarRing = Ui.Image(bar, "RankRing", Art.RingTrack);
        avatarRing.Rect.Place(Anchors.Left, new Vector2(12, 0), new Vector2(96, 96));
        var ring = Ui.Image(avatarRing, "RankProgress", Art.Ring, Gold);
        // Fill sets the insets from the parent's edges and has nothing to do with how full the
        // ring is; that is FillAmount below.
        ring.Fill(2, 2, 2, 2);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        // The same share as the rank bar's Value further down. They are two views of one progress
        // and are not linked, so change both together.
        ring.FillAmount = 0.62f;
        var avatar = Ui.Image(avatarRing, "Avatar", Art.Avatar(0));
        avatar.Fill(13, 13, 13, 13);

        var name = Ui.Text(bar, "PlayerName", "Zoë Ridewell", 30, Color.White, TextAlign.UpperLeft, bold: true);
        name.Rect.Place(Anchors.TopLeft, new Vector2(120, -16), new Vector2(250, 36));
        name.ShadowOffset = new Vector2(0, -2);
        name.BestFit = true;

        var badge = Ui.Image(bar, "Badge", Art.RankBadge(8));
        badge.Rect.Place(Anchors.Right, new Vector2(-12, 4), new Vector2(92, 92));
        badge.PreserveAspect = true;
        // A loop count of -1 repeats without end, so the badge goes on pulsing for as long as the
        // tween lives.
        badge.Transform.PunchScale(new Vector3(0.12f, 0.12f, 0), 0.8f).SetDelay(1.2f).SetLoops(-1).SetUpdate(true);

        var rankLabel = Ui.Text(bar, "RankText", "Rank 8 : Gold II", 20, Soft, TextAlign.UpperLeft);
        rankLabel.Rect.Place(Anchors.TopLeft, new Vector2(120, -52), new Vector2(250, 24));

        var track = Ui.Image(bar, "RankBar", Art.BarTrack);
        // The track ends at 120 + 236 = 356, which is 10 short of the badge, whose left edge lies
        // at 470 - 12 - 92 = 366.
        track.Rect.Place(Anchors.TopLeft, new Vector2(120, -78), new Vector2(236, 22));
        var fill = Ui.Image(track, "Fill", Art.BarFill, Color.FromHex("#FFC21A"));
        fill.Fill(1, 1, 1, 1);
        var rankBar = track.Entity.AddComponent<ProgressBar>();
        // This bar is handed the fill's rectangle, whereas the distance bar in BuildPanel is
        // handed a Filled image. A bar's fill has to be set up to suit the one it gets.
        rankBar.FillRect = fill.Rect;
        rankBar.Value = 0.62f;

        // Coins and pause at the top right.
        var wallet = Ui.Image(canvas, "Wallet", Art.BarTrack);
        // The plus button sticks out 18 past the wallet, so its right edge is at -126 + 18 = -108.
        // The pause button starts at -18 - 86 = -104, which leaves 4 between them; widen either
        // one and the wallet must move.
        wallet.Rect.Place(Anchors.TopRight, new Vector2(-126, -30), new Vector2(230, 60));
        var coin = Ui.Image(wallet, "CoinIcon", Art.Coin);
        coin.Rect.Place(Anchors.Left, new Vector2(-16, 2), new Vector2(72, 72));
        // Yoyo plays alternate loops backwards, so the coin swells to 1.1 and shrinks back over
        // half a second each way instead of snapping to its first size.
        coin.Transform.Scale(1.1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        h.Coins = Ui.Text(wallet, "Balance", "$12450", 34, Color.White, TextAlign.MiddleRight, bold: true);
        // The insets keep the balance clear of its neighbours: the coin reaches -16 + 72 = 56 into
        // the wallet from the left, and the plus button 50 - 18 = 32 from the right, inside the 40
        // kept free.
        h.Coins.Fill(56, 0, 40, 2);
        h.Coins.ShadowOffset = new Vector2(0, -2);
        var plus = Ui.Button(wallet, "AddCoins", Art.RoundButton(ButtonColor.Green));
        plus.Rect.Place(Anchors.Right, new Vector2(18, 0), new Vector2(50, 50));
        Ui.Image(plus, "Plus", Art.IconSprite(Icon.Plus)).Fill(9, 9, 9, 9);

        h.Pause = Ui.Button(canvas, "Pause", Art.RoundButton(ButtonColor.Orange));
        h.Pause.Rect.Place(Anchors.TopRight, new Vector2(-18, -14), new Vector2(86, 86));
        Ui.Image(h.Pause, "Icon", Art.IconSprite(Icon.Pause)).Fill(18, 20, 18, 16);
    }

    // ---- The side panel ----

    private static void BuildPanel(Canvas canvas, Handles h)
    {
        var panel = Ui.Image(canvas, "WidgetPanel", Art.Panel);
        panel.Rect.Place(Anchors.Right, new Vector2(1, 0.5f), new Vector2(-18, -36), new Vector2(500, 560));
        // Popups scale in through the transform.
        panel.Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        // The tween grows the panel from the 0.85 set above, so that line has to come first.
        // OutBack runs a little past 1 before it settles.
        panel.Transform.Scale(1f, 0.45f).SetEase(Ease.OutBack).SetUpdate(true);

        var ribbon = Ui.Image(panel, "TitleRibbon", Art.Button(ButtonColor.Purple));
        // The positive y lifts the ribbon 22 above the panel's top edge; the close button
        // overhangs its corner by 18 in the same way.
        ribbon.Rect.Place(Anchors.Top, new Vector2(0, 22), new Vector2(300, 70));
        var title = Ui.Text(ribbon, "Title", "GARAGE", 40, Color.White, TextAlign.MiddleCenter, bold: true);
        title.Fill(10, 10, 10, 6);
        title.OutlineWidth = 2f;
        title.OutlineColor = new Color(0.16f, 0.06f, 0.38f, 0.9f);

        var close = Ui.Button(panel, "Close", Art.RoundButton(ButtonColor.Red));
        close.Rect.Place(Anchors.TopRight, new Vector2(18, 18), new Vector2(62, 62));
        Ui.Image(close, "Icon", Art.IconSprite(Icon.Close)).Fill(12, 12, 12, 10);

        // Buttons: a big one with a shine, a normal one, a disabled one.
        h.Play = Ui.Button(panel, "Play", Art.Button(ButtonColor.Green), null, "PLAY", 40);
        h.Play.Rect.Place(Anchors.TopLeft, new Vector2(28, -66), new Vector2(220, 82));
        // Finds the Text that Ui.Button makes for the caption. Without a caption label the result
        // would be null and the next line would throw.
        var playLabel = h.Play.GetComponentInChildren<Text>()!;
        playLabel.Rect.Stretch(64, 8, 12, 6);
        playLabel.OutlineWidth = 2f;
        playLabel.OutlineColor = new Color(0.06f, 0.29f, 0.11f, 0.9f);
        var playIcon = Ui.Image(h.Play, "Icon", Art.IconSprite(Icon.Play));
        playIcon.Rect.Place(Anchors.Left, new Vector2(14, 2), new Vector2(54, 54));
        var shine = h.Play.Entity.AddComponent<Shine>();
        shine.Interval = 1.6f;

        h.Shop = Ui.Button(panel, "Shop", Art.Button(ButtonColor.Blue), null, "SHOP", 30);
        h.Shop.Rect.Place(Anchors.TopRight, new Vector2(-28, -66), new Vector2(100, 82));
        // The last inset, 48, is taken from the top and leaves the upper part of the button to the
        // cart icon.
        h.Shop.GetComponentInChildren<Text>()!.Rect.Stretch(8, 10, 8, 48);
        var cart = Ui.Image(h.Shop, "Icon", Art.IconSprite(Icon.Cart));
        cart.Rect.Place(Anchors.Top, new Vector2(0, -4), new Vector2(48, 48));

        h.Locked = Ui.Button(panel, "Locked", Art.Button(ButtonColor.Grey), null, "", 26);
        // Across the 500-wide panel Play covers 28 to 248, this button 260 to 360 and Shop 372 to
        // 472, so the gaps are 12. Play is placed from the left and the other two from the right,
        // so a change of panel width alters the first gap.
        h.Locked.Rect.Place(Anchors.TopRight, new Vector2(-140, -66), new Vector2(100, 82));
        h.Locked.Interactable = false;
        var lockIcon = Ui.Image(h.Locked, "Lock", Art.Lock);
        lockIcon.Rect.Place(Anchors.Center, new Vector2(0, 4), new Vector2(56, 56));

        // Stars earned, and the rank badges in a row.
        var stars = Ui.Element(panel, "Stars");
        stars.Place(Anchors.TopLeft, new Vector2(0, 1), new Vector2(32, -164), new Vector2(200, 60));
        for (int i = 0; i < 3; i++)
        {
            // Two of the three stars are shown as earned.
            var s = Ui.Image(stars, "Star" + i, i < 2 ? Art.StarFilled : Art.StarEmpty);
            // A step of 62 leaves 2 between the 60-wide stars, and the middle one sits 8 higher to
            // form an arc.
            s.Rect.Place(Anchors.Left, new Vector2(i * 62, i == 1 ? 8 : 0), new Vector2(60, 60));
        }
        for (int i = 0; i < 4; i++)
        {
            // Picks badges 1, 5, 9 and 13.
            var b = Ui.Image(panel, "Badge" + i, Art.RankBadge(1 + i * 4));
            // Counts back from the right edge so that the last badge ends at the same -28 margin
            // as Shop: the x values are -202, -144, -86 and -28. At 64 wide and 58 apart,
            // neighbours overlap by 6.
            b.Rect.Place(Anchors.TopRight, new Vector2(1, 1), new Vector2(-28 - (3 - i) * 58, -160), new Vector2(64, 64));
        }

        // A volume slider with its value.
        var volLabel = Ui.Text(panel, "VolumeLabel", "Volume", 24, Soft, TextAlign.MiddleLeft, bold: true);
        volLabel.Rect.Place(Anchors.TopLeft, new Vector2(0, 0.5f), new Vector2(32, -248), new Vector2(120, 30));
        var sliderBg = Ui.Image(panel, "Volume", Art.BarTrack);
        sliderBg.Rect.Place(Anchors.TopLeft, new Vector2(0, 0.5f), new Vector2(146, -248), new Vector2(250, 26));
        // The slider sits on the track itself. Its fill and handle are built as children first and
        // handed over below.
        var slider = sliderBg.Entity.AddComponent<Slider>();
        var fillArea = Ui.Element(sliderBg, "FillArea").Stretch(2, 2, 2, 2);
        var sFill = Ui.Image(fillArea, "Fill", Art.BarFill, Color.FromHex("#4FC3FF")).Fill();
        // The side insets of 12 hold the handle's travel back from the ends of the track.
        var handleArea = Ui.Element(sliderBg, "HandleArea").Stretch(12, 0, 12, 0);
        var handle = Ui.Image(handleArea, "Handle", Art.SliderHandle);
        handle.Rect.SizeDelta = new Vector2(46, 20);
        handle.PreserveAspect = true;
        slider.FillRect = sFill.Rect;
        slider.HandleRect = handle.Rect;
        slider.TargetGraphic = handle;
        // The range is set before the value, so that 70 falls inside it whatever range the slider
        // starts with.
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        h.VolumeValue = Ui.Text(panel, "VolumeValue", "", 24, Color.White, TextAlign.MiddleRight, bold: true);
        h.VolumeValue.Rect.Place(Anchors.TopRight, new Vector2(1, 0.5f), new Vector2(-30, -248), new Vector2(60, 30));
        var valueText = h.VolumeValue;
        // The label is created empty and this listener is what writes it, so it is attached before
        // Value is set. WholeNumbers keeps the value integral, so the cast drops no fraction. Only
        // the label changes here; no sound level is touched.
        slider.OnValueChanged.AddListener(v => valueText.Value = ((int)v).ToString());
        slider.Value = 70;
        h.Volume = slider;

        // A sound toggle and a name field.
        var toggleBox = Ui.Image(panel, "SoundToggle", Art.ToggleBox);
        toggleBox.Rect.Place(Anchors.TopLeft, new Vector2(0, 0.5f), new Vector2(28, -306), new Vector2(50, 50));
        var toggle = toggleBox.Entity.AddComponent<Toggle>();
        // Negative insets let the tick spill over the edges of its box.
        toggle.Checkmark = Ui.Image(toggleBox, "Check", Art.Tick).Fill(-4, -2, -6, -8);
        toggle.IsOn = true;
        h.Sound = toggle;
        var soundIcon = Ui.Image(panel, "SoundIcon", Art.IconSprite(Icon.SoundOn), Soft);
        soundIcon.Rect.Place(Anchors.TopLeft, new Vector2(0, 0.5f), new Vector2(86, -306), new Vector2(44, 44));
        // Attached after IsOn is set, so the first state does not come through here; the icon is
        // created with the SoundOn picture to agree with it. A different starting state needs a
        // different starting picture. The listener swaps the picture and does nothing to the
        // sound.
        toggle.OnValueChanged.AddListener(on => soundIcon.Sprite = Art.IconSprite(on ? Icon.SoundOn : Icon.SoundOff));

        var nameBg = Ui.Image(panel, "NameField", Art.InputBox);
        nameBg.Rect.Place(Anchors.TopRight, new Vector2(1, 0.5f), new Vector2(-28, -306), new Vector2(320, 54));
        var field = nameBg.Entity.AddComponent<InputField>();
        field.TextComponent = Ui.Text(nameBg, "Text", "", 26, Ink, TextAlign.MiddleLeft, bold: true).Fill(18, 2, 14, 0);
        var ph = Ui.Text(nameBg, "Placeholder", "Enter name...", 26, new Color(0.35f, 0.4f, 0.55f, 0.7f), TextAlign.MiddleLeft);
        // The same insets as the typed text, so the hint stands where the first letters will
        // appear.
        ph.Fill(18, 2, 14, 0);
        field.Placeholder = ph;
        field.CharacterLimit = 14;
        field.Transition = SelectionTransition.None;
        h.Name = field;

        // The distance bar of a run, with a flag at the finish.
        var distLabel = Ui.Text(panel, "DistanceLabel", "Distance", 22, Soft, TextAlign.MiddleLeft, bold: true);
        distLabel.Rect.Place(Anchors.TopLeft, new Vector2(0, 0.5f), new Vector2(32, -362), new Vector2(140, 28));
        var distBg = Ui.Image(panel, "Distance", Art.BarTrack);
        distBg.Rect.Place(Anchors.TopLeft, new Vector2(0, 0.5f), new Vector2(146, -362), new Vector2(270, 28));
        var distFill = Ui.Image(distBg, "Fill", Art.BarFill, Color.FromHex("#7BE04A"));
        // Filled and Horizontal make FillAmount cut the picture along its width. The bar gets this
        // image through FillImage, so these settings must stay with it.
        distFill.Type = ImageType.Filled;
        distFill.FillMethod = FillMethod.Horizontal;
        distFill.Fill(2, 2, 2, 2);
        var bar = distBg.Entity.AddComponent<ProgressBar>();
        bar.FillImage = distFill;
        bar.Value = 0.65f;
        h.Distance = bar;
        var flag = Ui.Image(panel, "Flag", Art.IconSprite(Icon.Flag));
        flag.Rect.Place(Anchors.TopRight, new Vector2(1, 0.5f), new Vector2(-30, -356), new Vector2(54, 54));

        // A masked, horizontally scrolling row of level cards.
        var frame = Ui.Image(panel, "LevelFrame", Art.BarTrack);
        // Spans the panel's bottom edge between the two insets: 500 - 22 - 150 = 328 wide. The 150
        // on the right makes room for the continue ring, which takes 20 + 116 = 136.
        frame.Rect.Anchor(new Vector2(0, 0), new Vector2(1, 0), left: 22, right: 150);
        frame.Rect.Pivot = new Vector2(0.5f, 0);
        // Anchor has already worked out the X parts from the insets, so here and in the position
        // below X is copied back and only Y is replaced. A fresh X would undo the stretch.
        frame.Rect.SizeDelta = new Vector2(frame.Rect.SizeDelta.X, 140);
        frame.Rect.AnchoredPosition = new Vector2(frame.Rect.AnchoredPosition.X, 22);
        // The viewport clips the cards; its own picture is see-through but still takes the drag.
        var view = Ui.Image(frame, "LevelView", null, Color.Clear).Fill(8, 6, 8, 6);
        view.Entity.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Ui.Element(view, "Content");
        // Pinned to the left edge at full viewport height, so the width comes from SizeDelta alone
        // and can exceed the viewport.
        content.Anchor(new Vector2(0, 0), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 0.5f);
        const int cards = 8;
        // A card takes 112, which is 100 of width and a gap of 12, and the extra 12 is the margin
        // before the first. Eight cards give 908; the last ends at 896, leaving 12 after it as
        // well. MakeLevelCard uses the same numbers, so change them together.
        content.SizeDelta = new Vector2(cards * 112 + 12, 0);
        content.AnchoredPosition = Vector2.Zero;
        for (int i = 0; i < cards; i++) MakeLevelCard(content, i);
        var scroll = view.Entity.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Elastic;
        // A share of the hidden width, so the content and its size must be in place first. The
        // viewport is 328 - 16 = 312 wide, which leaves 908 - 312 = 596 to scroll; 0.18 of that is
        // about 107, nearly one card.
        scroll.HorizontalNormalizedPosition = 0.18f;
        h.Levels = scroll;

        // The continue countdown: a ring emptying over about three seconds, again and again.
        var ringBg = Ui.Image(panel, "ContinueRing", Art.RingTrack);
        ringBg.Rect.Place(Anchors.BottomRight, new Vector2(1, 0), new Vector2(-20, 26), new Vector2(116, 116));
        var ringFill = Ui.Image(ringBg, "Fill", Art.Ring, Color.FromHex("#FFC21A"));
        ringFill.Fill(3, 3, 3, 3);
        ringFill.Type = ImageType.Filled;
        ringFill.FillMethod = FillMethod.Radial360;
        ringFill.FillOrigin = FillOrigin.RadialTop;
        // The countdown begins here, not at a full ring, because the tween below starts from the
        // current amount.
        ringFill.FillAmount = 0.72f;
        h.ContinueRing = ringFill;
        var ringText = Ui.Text(ringBg, "Seconds", "3", 50, Color.White, TextAlign.MiddleCenter, bold: true);
        ringText.Fill(0, 4, 0, 0);
        ringText.ShadowOffset = new Vector2(0, -3);
        var ringLabel = Ui.Text(ringBg, "Label", "CONTINUE?", 17, Gold, TextAlign.MiddleCenter, bold: true);
        ringLabel.Rect.Place(Anchors.Top, new Vector2(0, 8), new Vector2(150, 22));
        // Moves the ring from its present 0.72 down to 0 in 3.3 seconds, then starts over. The
        // linear ease keeps the pace even, and the setter updates ring and number together so they
        // cannot drift apart.
        Tweens.To(() => ringFill.FillAmount, v =>
        {
            ringFill.FillAmount = v;
            // Rounds up so that the last third still reads 1: 0.72 gives 2.16 and shows 3, 0.5
            // gives 1.5 and shows 2, and 0 appears only when the ring is empty. The label's first
            // text, 3, agrees with this.
            ringText.Value = ((int)MathF.Ceiling(v * 3f)).ToString();
        }, 0f, 3.3f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true).SetTarget(ringFill);
    }

    /// <summary>
    /// Adds one card to the scrolling row; i counts from zero, while names and numbers shown count
    /// from one. A locked card gets a padlock and returns early, without number or stars.
    /// </summary>
    private static void MakeLevelCard(UiRect content, int i)
    {
        // Levels 1 to 5 are open, and 6 to 8 are locked.
        bool locked = i >= 5;
        var card = Ui.Button(content, "Level" + (i + 1), locked ? Art.Button(ButtonColor.Grey) : Art.PanelLight);
        card.Rect.Place(Anchors.Left, new Vector2(0, 0.5f), new Vector2(12 + i * 112, 4), new Vector2(100, 112));
        if (locked)
        {
            var l = Ui.Image(card, "Lock", Art.Lock);
            l.Rect.Place(Anchors.Center, new Vector2(0, 6), new Vector2(56, 56));
            card.Interactable = false;
            card.Colors.Disabled = new Color(0.85f, 0.88f, 0.95f, 1f);
            return;
        }
        var num = Ui.Text(card, "Number", (i + 1).ToString(), 46, Color.FromHex("#2C3560"), TextAlign.MiddleCenter, bold: true);
        num.Rect.Place(Anchors.Top, new Vector2(0, -10), new Vector2(90, 56));
        // Sample results: the remainder is taken before the subtraction, so levels 1 to 3 get 3, 2
        // and 3 stars, level 4 gets 1 and level 5 none.
        int earned = i < 3 ? 3 - i % 2 : i == 3 ? 1 : 0;
        for (int s = 0; s < 3; s++)
        {
            var st = Ui.Image(card, "Star" + s, s < earned ? Art.StarFilled : Art.StarEmpty);
            // Centres lie at -26, 0 and 26 from the middle of the card, with the middle star 4
            // higher.
            st.Rect.Place(Anchors.Bottom, new Vector2(-26 + s * 26, s == 1 ? 16 : 12), new Vector2(30, 30));
        }
    }

    // ---- Driving controls ----

    private static void BuildControls(Canvas canvas, Handles h)
    {
        // The pedals form a row with gaps of 18: 34 + 120 + 18 = 172, 172 + 100 + 18 = 290, and
        // 290 + 100 + 18 = 408. A new size means moving the pedals to its right.
        h.Brake = Pedal(canvas, "Brake", ButtonColor.Red, Icon.BrakePedal, new Vector2(34, 26), 120);
        h.LeanBack = Pedal(canvas, "LeanBack", ButtonColor.Blue, Icon.LeanBack, new Vector2(172, 26), 100);
        h.LeanForward = Pedal(canvas, "LeanForward", ButtonColor.Blue, Icon.LeanForward, new Vector2(290, 26), 100);
        h.Gas = Pedal(canvas, "Gas", ButtonColor.Green, Icon.GasPedal, new Vector2(408, 26), 130);

        // The throttle turns while held, as the level's throttle button does.
        var gas = h.Gas;
        gas.OnPress.AddListener(() =>
        {
            h.GasPresses++;
            // Turns the whole button, icon included, 50 degrees clockwise about the centre pivot
            // that Pedal sets.
            gas.Transform.LocalRotate(new Vector3(0, 0, -50), 1.3f).SetUpdate(true);
        });
        gas.OnRelease.AddListener(() =>
        {
            // Counted apart from presses, so a script can tell a pedal still held: one press and
            // no release.
            h.GasReleases++;
            gas.Transform.LocalRotate(Vector3.Zero, 1.3f).SetUpdate(true);
        });
    }

    /// <summary>
    /// Makes a round button whose bottom left corner is at the given point, but which turns about
    /// its centre.
    /// </summary>
    private static Button Pedal(Canvas canvas, string name, ButtonColor color, Icon icon, Vector2 at, float size)
    {
        var b = Ui.Button(canvas, name, Art.RoundButton(color));
        b.Rect.Place(Anchors.BottomLeft, at, new Vector2(size, size));
        b.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // Place measures from the corner, so moving the pivot to the centre would shift the button
        // by half its size; adding that half back keeps it put. For the gas pedal, (408, 26) with
        // size 130 becomes (473, 91).
        b.Rect.AnchoredPosition = at + new Vector2(size, size) * 0.5f;
        var i = Ui.Image(b, "Icon", Art.IconSprite(icon));
        // Insets follow the size, so icons keep their proportions on larger and smaller pedals.
        // The smaller last inset sets the icon slightly above centre.
        i.Fill(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.16f);
        return b;
    }
}
