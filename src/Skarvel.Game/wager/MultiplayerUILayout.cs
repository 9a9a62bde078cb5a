using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The wager lobby's layout at 1280 x 720, inside the level selection's lobby panel: the title, the wallet,
/// the row of bet cards between two hold-to-scroll arrows, the win count, the main-menu button, and (in the
/// Versus file) the versus panel with the search, the stakes and the pot.
/// </summary>
public static partial class MultiplayerUILayout
{
    /// <summary>The tables: stake, name. Each stake is a tenth-divisible amount so the pot counts in even steps.</summary>
    public static readonly (int Stake, string Name)[] Tables =
    [
        (50, "ROOKIE"), (100, "AMATEUR"), (250, "PRO"), (500, "EXPERT"), (1000, "MASTER"), (2500, "LEGEND"),
    ];

    /// <summary>The bet cards' view (centre from the middle of the screen) and its size.</summary>
    public static readonly Vector2 CardsViewAt = new(0, -10), CardsViewSize = new(1040, 440);
    public static readonly Vector2 CardSize = new(280, 380);
    public const float CardPitch = 304f, CardsPadding = 30f;
    /// <summary>The arrows' centres from the middle of the screen.</summary>
    public static readonly Vector2 LeftArrowAt = new(-582, -10), RightArrowAt = new(582, -10);
    public const float ArrowSize = 92f;
    /// <summary>The main-menu button, beside the level selection's back button in the top left corner.</summary>
    public static readonly Vector2 HomeAt = new(128, -18);
    public const float HomeSize = 88f;
    /// <summary>Coins a side in the pot (the pot's arithmetic in tenths and fifths fits ten).</summary>
    public const int PotCoins = 10;

    /// <summary>The parts of the lobby, for tests and tools.</summary>
    public sealed class Handles
    {
        public MultiplayerUI Lobby = null!;
        public ScrollRect Cards = null!;
        public ScrollRectEnsureVisible Centring = null!;
        public Button LeftArrow = null!, RightArrow = null!, Home = null!, RaceNow = null!;
        public readonly List<Button> BetButtons = new();
        public Popup NotEnoughCoins = null!;
        public Text WinsText = null!;
        public PortraitReel Reel = null!;
    }

    /// <summary>Fills the lobby panel and puts the lobby's controller on it.</summary>
    public static Handles Build(Entity panel, Transform canvasRoot, Entity loading)
    {
        var h = new Handles();
        var ui = panel.AddComponent<MultiplayerUI>();
        h.Lobby = ui;
        ui.opponentProfile = OpponentProfile.Shared;
        ui.loadingPanel = loading;

        var root = panel.Transform;
        var title = Widgets.Node(root, "Title", Anchors.Top, new Vector2(0, -26), new Vector2(420, 72));
        Widgets.Ribbon(title.Transform, "MULTIPLAYER", ButtonColor.Orange, 420);
        var wallet = Widgets.CoinBalance(root, "Wallet", Anchors.TopRight, new Vector2(-28, -32), Progress.Data.SafeBalance(), 280);
        ui.walletCoinText = wallet;

        ui.chooseBet = BuildChooseBet(root, ui, h);
        ui.vsPanel = BuildVersus(root, ui, h);
        ui.vsPanel.SetActive(false);

        h.Home = Widgets.IconButton(root, "Main menu", Icon.Home, ButtonColor.Blue, Anchors.TopLeft, HomeAt, HomeSize, ui.MainMenu);
        ui.hideOnStake.Add(h.Home.Entity);
        // Who is about to bet: the player's avatar, name and rank under the cards (the versus panel shows them after).
        var me = ProfileHud.Build(root, Anchors.BottomLeft, new Vector2(24, 24), name: "Lobby Profile");
        ui.hideOnStake.Add(me.Entity);

        h.NotEnoughCoins = Popup.Create(canvasRoot, "notEnoughCoins", "Not enough coins",
            "This table needs more coins than you have.", new PopupButton("OK", ButtonColor.Green, null));
        ui.notEnoughCoins = h.NotEnoughCoins.Entity;
        ui.notEnoughCoinsText = h.NotEnoughCoins.body;
        return h;
    }

    private static Entity BuildChooseBet(Transform root, MultiplayerUI ui, Handles h)
    {
        var panel = Widgets.Fill(root, "Choose bet");
        Widgets.Label(panel.Transform, "Hint", "Pick a table and race a rival. The winner takes the pot!", 28,
            Anchors.Top, new Vector2(0, -118), new Vector2(900, 40), Widgets.Soft, bold: true);

        // The scroll view: a masked window over a strip of cards; the centring component sits on it.
        var viewNode = Widgets.Node(panel.Transform, "Bet cards", Anchors.Center, CardsViewAt, CardsViewSize);
        var viewport = Widgets.Fill(viewNode.Transform, "Viewport");
        var catcher = viewport.AddComponent<Image>();
        catcher.Color = new Color(1, 1, 1, 0f);
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = Widgets.Node(viewport.Transform, "Content", Anchors.Left, Vector2.Zero,
            new Vector2(CardsPadding * 2 + CardSize.X + CardPitch * (Tables.Length - 1), CardsViewSize.Y));
        var view = viewNode.AddComponent<ScrollRect>();
        view.Content = content.Rect();
        view.Viewport = viewport.Rect();
        view.Horizontal = true;
        view.Vertical = false;
        // Clamped: an arrow held at the end of the row stops there instead of tugging at it.
        view.MovementType = MovementType.Clamped;
        h.Cards = view;
        ui.betCards = view;

        var locks = new List<Entity>();
        var coins = new List<Transform>();
        for (int i = 0; i < Tables.Length; i++)
        {
            var (card, locked, coin) = BetCard(content.Transform, ui, i);
            h.BetButtons.Add(card);
            locks.Add(locked);
            coins.Add(coin);
        }
        ui.lockedLevels = locks.ToArray();
        ui.prizeCoins = coins.ToArray();

        // A new player can always take the first table (the win rule opens it only after a first win).
        locks[0].SetActive(false);
        h.BetButtons[0].Interactable = true;
        var glow = Widgets.Picture(h.BetButtons[0].Transform, "Glow", LobbyArt.GlowFrame, Anchors.Center, Vector2.Zero, CardSize + new Vector2(40, 40));
        glow.Type = ImageType.Sliced;
        glow.PreserveAspect = false;
        glow.Entity.AddComponent<Breathe>().amount = 0.012f;
        ui.levelGlow = glow.Entity;
        MultiplayerUI.PulseCoin(coins[0]);

        // Made after the view's mask so its search finds it.
        h.Centring = viewNode.AddComponent<ScrollRectEnsureVisible>();

        h.LeftArrow = Arrow(panel.Transform, "Scroll left", Icon.ArrowLeft, LeftArrowAt, view, left: true);
        h.RightArrow = Arrow(panel.Transform, "Scroll right", Icon.ArrowRight, RightArrowAt, view, left: false);

        var strip = Widgets.Node(panel.Transform, "Wins", Anchors.Center, new Vector2(0, -270), new Vector2(640, 56));
        var back = strip.AddComponent<Image>();
        back.Sprite = Art.BarTrack;
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        Widgets.Picture(strip.Transform, "Trophy", Art.IconSprite(Icon.Trophy), Anchors.Left, new Vector2(10, 2), new Vector2(50, 50), Widgets.Gold);
        h.WinsText = Widgets.Label(strip.Transform, "Text", WinsLine(ui, Progress.Data.SafeWins()), 26, Anchors.Center, new Vector2(20, 1), new Vector2(560, 40), Color.White, bold: true);
        return panel;
    }

    /// <summary>"WINS 3 · NEXT TABLE AT 4 WINS", or that every table is open.</summary>
    public static string WinsLine(MultiplayerUI ui, int wins)
    {
        var t = ui.CardUnlockThreshold;
        for (int i = 1; i < t.Count && i < Tables.Length; i++)
            if (wins <= t[i])
                return string.Create(CultureInfo.InvariantCulture, $"WINS {wins}  ·  {Tables[i].Name} TABLE AT {t[i] + 1} WINS");
        return string.Create(CultureInfo.InvariantCulture, $"WINS {wins}  ·  EVERY TABLE IS OPEN");
    }

    private static Button Arrow(Transform panel, string name, Icon icon, Vector2 at, ScrollRect view, bool left)
    {
        var b = Widgets.IconButton(panel, name, icon, ButtonColor.Blue, Anchors.Center, at, ArrowSize, null);
        b.Entity.AddComponent<ScrollRectButton>().Bind(view, left);
        return b;
    }

    /// <summary>One bet card: the table's name, its pile of coins, the stake and the prize, and its lock.</summary>
    private static (Button card, Entity locked, Transform coin) BetCard(Transform content, MultiplayerUI ui, int i)
    {
        var (stake, name) = Tables[i];
        float x = CardsPadding + CardSize.X / 2 + i * CardPitch;
        var e = new Entity($"Bet {stake}", content) { Layer = Layers.UI };
        e.AddComponent<UiRect>().Place(Anchors.Left, new Vector2(0.5f, 0.5f), new Vector2(x, 0), CardSize);
        var face = e.AddComponent<Image>();
        face.Sprite = LobbyArt.Card(i);
        face.Type = ImageType.Sliced;
        var b = Widgets.Pressable(e, face, () => ui.BetAndStart(stake));
        b.PressedScale = 0.95f;
        // A locked card stays solid so the backdrop never shows through it.
        b.Colors.Disabled = new Color(0.62f, 0.64f, 0.72f, 1f);
        b.Interactable = false;

        var t = Widgets.Label(e.Transform, "Name", name, 36, Anchors.Top, new Vector2(0, -26), new Vector2(240, 48), Color.White, bold: true);
        t.OutlineWidth = 3f;
        var pile = Widgets.Picture(e.Transform, "Prize coins", LobbyArt.CoinPile(i), Anchors.Center, new Vector2(0, 46), new Vector2(230, 180));

        var pill = Widgets.Node(e.Transform, "Stake", Anchors.Bottom, new Vector2(0, 78), new Vector2(228, 62));
        var pillBack = pill.AddComponent<Image>();
        pillBack.Sprite = Art.BarTrack;
        pillBack.Type = ImageType.Sliced;
        pillBack.RaycastTarget = false;
        Widgets.Picture(pill.Transform, "Coin", Art.Coin, Anchors.Left, new Vector2(4, 1), new Vector2(64, 64));
        var amount = Widgets.Label(pill.Transform, "Amount", stake.ToString(CultureInfo.InvariantCulture), 38, Anchors.Center, new Vector2(26, 1), new Vector2(140, 48), Color.White, bold: true);
        amount.Alignment = TextAlign.MiddleCenter;
        Widgets.Label(e.Transform, "Prize", string.Create(CultureInfo.InvariantCulture, $"WIN {2 * stake}"), 28, Anchors.Bottom, new Vector2(0, 26), new Vector2(220, 40),
            i == Tables.Length - 1 ? Color.White : Widgets.Gold, bold: true); // gold on the gold card would not read

        // The lock: a shade over the card, the padlock and the wins that open it.
        var locked = Widgets.Fill(e.Transform, "Locked");
        var cover = locked.AddComponent<Image>();
        cover.Sprite = Art.Button(ButtonColor.Dark);
        cover.Type = ImageType.Sliced;
        cover.Color = new Color(1, 1, 1, 0.66f);
        cover.RaycastTarget = false;
        Widgets.Picture(locked.Transform, "Lock", Art.Lock, Anchors.Center, new Vector2(0, 62), new Vector2(112, 112));
        int opensAt = ui.CardUnlockThreshold[Math.Min(i, ui.CardUnlockThreshold.Count - 1)] + 1;
        Widgets.Label(locked.Transform, "Opens", opensAt == 1 ? "WIN 1 RACE" : "WIN " + opensAt.ToString(CultureInfo.InvariantCulture) + " RACES", 30, Anchors.Center, new Vector2(0, -14), new Vector2(240, 40), Widgets.Gold, bold: true);
        Widgets.Label(locked.Transform, "To open", "TO OPEN", 24, Anchors.Center, new Vector2(0, -46), new Vector2(200, 32), Color.White, bold: true);
        return (b, locked, pile.Transform);
    }
}
