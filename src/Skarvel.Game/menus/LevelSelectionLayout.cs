using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Game;

/// <summary>
/// The layout of the level selection at 1280 x 720: the backdrop, the mode choice (career or wager), the
/// career pages, the wager lobby's panel, the back button and balance on top, the no-connection notice and
/// the loading panel. Escape goes from the career pages (or the lobby) to the mode choice, and from the mode
/// choice to the main menu.
/// </summary>
public static partial class LevelSelectionLayout
{
    /// <summary>Where the two mode cards sit (centres, from the middle of the screen).</summary>
    public static readonly Vector2 CareerCardAt = new(-250, -30), MultiplayerCardAt = new(250, -30);
    public static readonly Vector2 ModeCardSize = new(440, 420);

    /// <summary>The parts of the screen, for tests and tools.</summary>
    public sealed class Handles
    {
        public LevelSelection Selection = null!;
        public PanelStack Stack = null!;
        public Entity ModeChoice = null!, CareerPages = null!, Lobby = null!;
        public Button Back = null!, CareerButton = null!, MultiplayerButton = null!, LeftArrow = null!, RightArrow = null!;
        public Popup NoInternet = null!;
        public readonly List<LevelCard> Cards = new();
        public MultiplayerUILayout.Handles Wager = null!;
    }

    public static Handles Build()
    {
        var h = new Handles();
        var canvas = SceneKit.ScreenCanvas("LevelSelection Canvas");
        var root = canvas.Transform;
        h.Stack = canvas.Entity.GetComponent<PanelStack>()!;

        var controller = new Entity("LevelSelection");
        var ls = controller.AddComponent<LevelSelection>();
        h.Selection = ls;
        ls.lobbyReady = true;
        ls.audiosource = controller.AddComponent<AudioSource>();
        ls.buttonClickSound = SoundBank.Get(SoundNames.Click);
        ls.unlockedButton = LevelSelectionArt.CardNext;
        ls.playedButton = LevelSelectionArt.CardPlayed;
        SceneKit.Music(new Entity("Music"), SoundNames.MenuMusic);

        var backdrop = Ui.Image(canvas, "Backdrop", LevelSelectionArt.Backdrop).Fill();
        backdrop.RaycastTarget = false;
        var shade = Ui.Image(canvas, "Vignette", Art.Vignette, new Color(1, 1, 1, 0.45f)).Fill();
        shade.RaycastTarget = false;

        // The wager lobby fills this panel; it shows where the mode choice was.
        h.Lobby = Widgets.Fill(root, "MultiplayerUI");
        h.Lobby.SetActive(false);
        ls.multiplayerLobby = h.Lobby;

        h.CareerPages = BuildCareerPages(root, ls, h);
        h.ModeChoice = BuildModeChoice(root, ls, h);
        ls.gameModeSelection = h.ModeChoice;

        void ShowModeChoice(Entity from)
        {
            from.SetActive(false);
            h.ModeChoice.SetActive(true);
        }
        StackPanel.On(h.ModeChoice, back: ls.back, root: true);
        var pagesPanel = StackPanel.On(h.CareerPages, back: () => ShowModeChoice(h.CareerPages));
        var lobbyPanel = StackPanel.On(h.Lobby, back: () =>
        {
            // Once a stake is down the lobby runs on to the race.
            if (h.Wager.Lobby.StakePlaced) return;
            ShowModeChoice(h.Lobby);
        });
        var keys = h.CareerPages.AddComponent<PageKeys>();
        keys.selection = ls;
        keys.panel = pagesPanel;
        keys.stack = h.Stack;

        // On top of every panel: back (what Escape does) and the balance.
        h.Back = Widgets.IconButton(root, "Back", Icon.Back, ButtonColor.Red, Anchors.TopLeft, new Vector2(24, -18), 88, h.Stack.Back);
        ls.balanceText = Widgets.CoinBalance(root, "Balance", Anchors.TopRight, new Vector2(-28, -32), Progress.Data.SafeBalance(), 280);

        h.NoInternet = Popup.Create(root, "noInternet", "No connection",
            "Multiplayer races need the internet. Check your connection and try again.",
            new PopupButton("OK", ButtonColor.Green, null));
        ls.noInternet = h.NoInternet.Entity;

        // The reward button rides on the balance (and hides with it in the lobby); its coins count into the balance.
        var balanceBox = ls.balanceText.Transform.Parent!;
        var reward = Widgets.IconButton(balanceBox, "Free Coins", Icon.Video, ButtonColor.Green, Anchors.Left, new Vector2(-86, 0), 70, ls.RewardedAd);
        CoinsRewardKit.Build(root, ls.balanceText, reward.Transform, null);

        ls.Loading = Widgets.LoadingPanel(root);
        h.Stack.loading = ls.Loading;

        h.Wager = MultiplayerUILayout.Build(h.Lobby, root, ls.Loading);
        h.Wager.Lobby.hideOnStake.Add(h.Back.Entity);
        var scrollKeys = h.Wager.Lobby.chooseBet!.AddComponent<ScrollKeys>();
        scrollKeys.view = h.Wager.Cards;
        scrollKeys.panel = lobbyPanel;
        scrollKeys.stack = h.Stack;
        // The lobby shows its own wallet where the balance is.
        var balance = ls.balanceText.Transform.Parent!.Entity;
        lobbyPanel.onEnter = () => balance.SetActive(false);
        lobbyPanel.onLeave = () => balance.SetActive(true);
        return h;
    }

    /// <summary>The title of a full-screen panel, on a ribbon at the top middle.</summary>
    private static void Title(Transform panel, string text, ButtonColor colour, float width)
    {
        var holder = Widgets.Node(panel, "Title", Anchors.Top, new Vector2(0, -26), new Vector2(width, 72));
        Widgets.Ribbon(holder.Transform, text, colour, width);
    }

    private static Entity BuildModeChoice(Transform root, LevelSelection ls, Handles h)
    {
        var panel = Widgets.Fill(root, "Mode Choice");
        Title(panel.Transform, "SELECT MODE", ButtonColor.Purple, 400);
        int unlocked = Progress.Data.SafeLevelsUnlocked(LevelSelection.maxLevels);

        // Career: the next level's landscape, how far the career has come.
        var career = Widgets.TextButton(panel.Transform, "Career", "CAREER", Anchors.Center, CareerCardAt, ModeCardSize, ButtonColor.Blue,
            () => { ls.Career(); h.ModeChoice.SetActive(false); h.CareerPages.SetActive(true); }, 56);
        h.CareerButton = career;
        PlaceCardTitle(career);
        var land = Widgets.Picture(career.Transform, "Landscape", NextLandscape(unlocked), Anchors.Top, new Vector2(0, -26), new Vector2(384, 214));
        land.PreserveAspect = false;
        Widgets.Picture(career.Transform, "Flag", Art.IconSprite(Icon.Flag), Anchors.TopLeft, new Vector2(14, 10), new Vector2(96, 96));
        var progress = Widgets.ProgressBar(career.Transform, "Progress", Anchors.Bottom, new Vector2(0, 40), new Vector2(340, 30), Widgets.Gold);
        progress.Value = LevelSelection.maxLevels > 0 ? (unlocked - 1) / (float)LevelSelection.maxLevels : 0f;
        Widgets.Label(career.Transform, "Next", string.Create(CultureInfo.InvariantCulture, $"LEVEL {unlocked} OF {LevelSelection.maxLevels}"), 26,
            Anchors.Bottom, new Vector2(0, 76), new Vector2(360, 34), Widgets.Soft, bold: true);

        // Multiplayer: a rider against a rival, locked until the career is far enough.
        var wager = Widgets.TextButton(panel.Transform, "Multiplayer", "MULTIPLAYER", Anchors.Center, MultiplayerCardAt, ModeCardSize, ButtonColor.Orange,
            ls.checkInternet, 56);
        h.MultiplayerButton = wager;
        wager.Interactable = false;
        wager.Colors = wager.Colors with { Disabled = new Color(0.62f, 0.64f, 0.72f, 1f) };
        var shine = wager.Entity.AddComponent<Shine>();
        shine.Target = (Image)wager.TargetGraphic!;
        shine.Enabled = false;
        PlaceCardTitle(wager);
        var arena = Widgets.Node(wager.Transform, "Versus", Anchors.Top, new Vector2(0, -26), new Vector2(384, 214));
        var arenaBack = arena.AddComponent<Image>();
        arenaBack.Sprite = Art.BarTrack;
        arenaBack.Type = ImageType.Sliced;
        arenaBack.RaycastTarget = false;
        Widgets.Picture(arena.Transform, "Player", Art.Avatar(Progress.Data.SafeAvatar(Art.AvatarCount) - 1), Anchors.Center, new Vector2(-108, 6), new Vector2(150, 150));
        Widgets.Picture(arena.Transform, "Rival", Art.Avatar(5), Anchors.Center, new Vector2(108, 6), new Vector2(150, 150));
        Widgets.Label(arena.Transform, "VS", "VS", 60, Anchors.Center, new Vector2(0, 4), new Vector2(90, 70), Widgets.Gold, bold: true);
        var pot = Widgets.Node(wager.Transform, "Pot", Anchors.Bottom, new Vector2(0, 34), new Vector2(340, 50));
        Widgets.Picture(pot.Transform, "Coin", Art.Coin, Anchors.Left, new Vector2(6, 0), new Vector2(52, 52));
        Widgets.Label(pot.Transform, "Caption", "RACE A RIVAL FOR COINS", 26, Anchors.Right, new Vector2(-6, 0), new Vector2(270, 40), Color.White, bold: true);

        // The lock: a shade over the card, the padlock and what opens it. It hides once the mode opens.
        var locked = Widgets.Fill(wager.Transform, "Locked");
        var cover = locked.AddComponent<Image>();
        cover.Sprite = Art.Button(ButtonColor.Dark);
        cover.Type = ImageType.Sliced;
        cover.Color = new Color(1, 1, 1, 0.62f);
        cover.RaycastTarget = false;
        Widgets.Picture(locked.Transform, "Lock", Art.Lock, Anchors.Top, new Vector2(0, -44), new Vector2(150, 150));
        bool passed = unlocked > LevelSelection.lvlToUnlockMultiplayer;
        string hint = passed && !ls.lobbyReady
            ? "COMING SOON"
            : string.Create(CultureInfo.InvariantCulture, $"Finish level {LevelSelection.lvlToUnlockMultiplayer} to unlock");
        var pill = Widgets.Node(locked.Transform, "Hint", Anchors.Bottom, new Vector2(0, 24), new Vector2(392, 68));
        var pillBack = pill.AddComponent<Image>();
        pillBack.Sprite = Art.BarTrack;
        pillBack.Type = ImageType.Sliced;
        pillBack.RaycastTarget = false;
        Widgets.Label(pill.Transform, "Text", hint, 30, Anchors.Center, new Vector2(0, 1), new Vector2(350, 44), Widgets.Gold, bold: true);
        ls.multiplayerLocked = locked;
        return panel;
    }

    /// <summary>A mode card's name sits under its picture.</summary>
    private static void PlaceCardTitle(Button card)
    {
        if (card.Transform.Find("Label")?.Entity.GetComponent<Text>() is not { } t) return;
        t.Rect.Place(Anchors.Center, new Vector2(0, -62), new Vector2(400, 70));
        t.OutlineWidth = 3f;
    }

    private static Sprite NextLandscape(int level)
    {
        var envs = LevelData.LevelCatalog.Environments;
        return envs.Count == 0 ? LevelSelectionArt.Unknown : LevelSelectionArt.Landscape(envs[GamePlay.EnvironmentFor(false, level - 1, envs.Count)]);
    }
}
