using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The versus panel: the player's card on the left, the opponent's on the right (its slot runs the search
/// strip until the opponent is found), a burst with "VS" between them, the stakes under both cards, the pot
/// in the middle and the coins that fly into it.
/// </summary>
public static partial class MultiplayerUILayout
{
    /// <summary>Centres of the two player cards from the middle of the screen, and their size.</summary>
    public static readonly Vector2 PlayerCardAt = new(-340, 10), OpponentCardAt = new(340, 10), PlayerCardSize = new(340, 360);
    /// <summary>The stakes under the two cards, and the pot between them.</summary>
    public static readonly Vector2 PlayerStakeAt = new(-340, -215), OpponentStakeAt = new(340, -215), PotAt = new(0, -190);
    /// <summary>The race-now button that shows for the wait after the pot is full.</summary>
    public static readonly Vector2 RaceNowAt = new(0, -300), RaceNowSize = new(300, 76);
    public const float PortraitSize = 180f;

    private static Entity BuildVersus(Transform root, MultiplayerUI ui, Handles h)
    {
        var panel = Widgets.Fill(root, "Versus");
        ui.statusText = Widgets.Label(panel.Transform, "Status", "", 30, Anchors.Top, new Vector2(0, -118), new Vector2(900, 42), Widgets.Gold, bold: true);

        // Between the cards: a slow burst of light and the "VS".
        var burst = Widgets.Picture(panel.Transform, "Burst", LobbyArt.Burst, Anchors.Center, new Vector2(0, 90), new Vector2(320, 320), new Color(1f, 0.85f, 0.45f, 0.55f));
        burst.Entity.AddComponent<Spin>().degreesPerSecond = 18f;
        var vs = Widgets.Label(panel.Transform, "VS", "VS", 110, Anchors.Center, new Vector2(0, 90), new Vector2(200, 130), Widgets.Gold, bold: true);
        vs.OutlineWidth = 5f;
        vs.Entity.AddComponent<Breathe>().amount = 0.04f;

        // The player.
        var mine = PlayerCard(panel.Transform, "Player", PlayerCardAt, "YOU", ButtonColor.Blue);
        Widgets.Picture(mine, "Avatar", Art.Avatar(Progress.Data.SafeAvatar(Art.AvatarCount) - 1), Anchors.Top, new Vector2(0, -36), new Vector2(PortraitSize, PortraitSize));
        ui.playerName = NameLabel(mine, Progress.Data.userName);
        int myRank = Progress.Data.SafeRank(Art.RankCount);
        var myRankRow = RankRow(mine, "Rank", myRank, out _, out _);
        myRankRow.SetActive(true);

        // The opponent: its portrait under the search strip, which runs in a masked window on top of it.
        var theirs = PlayerCard(panel.Transform, "Opponent", OpponentCardAt, "RIVAL", ButtonColor.Red);
        // An empty dark slot until the opponent is found.
        var portrait = Widgets.Picture(theirs, "Portrait", Art.RingTrack, Anchors.Top, new Vector2(0, -36), new Vector2(PortraitSize, PortraitSize));
        ui.opponentProfileImage = portrait;
        var window = Widgets.Node(theirs, "Search", Anchors.Top, new Vector2(0, -36), new Vector2(PortraitSize, PortraitSize));
        window.AddComponent<Mask>();
        var windowBack = window.AddComponent<Image>();
        windowBack.Sprite = Art.RingTrack;
        windowBack.RaycastTarget = false;
        var column = Widgets.Node(window.Transform, "Strip", Anchors.Center, Vector2.Zero, new Vector2(PortraitSize, PortraitSize));
        var reel = column.AddComponent<PortraitReel>();
        reel.pitch = PortraitSize + 10f;
        var profile = OpponentProfile.Shared;
        var faces = new List<Sprite>();
        for (int i = 0; i < 6; i++) faces.Add(profile.Portrait(i * 4 + 1));
        reel.Fill(column.Transform, faces, PortraitSize);
        var search = window.AddComponent<ScrollRect>();
        search.Content = column.Rect();
        search.Horizontal = false;
        search.MovementType = MovementType.Unrestricted;
        search.Inertia = false;
        search.Enabled = false;
        ui.autoScrollContent = search;
        ui.scrollContent = window;
        h.Reel = reel;
        ui.opponentName = NameLabel(theirs, "SEARCHING...");
        ui.opponentRank = RankRow(theirs, "Rank", 0, out var badge, out var number);
        ui.opponentRankBadge = badge;
        ui.opponentRankText = number;

        // The stakes under the cards, shown with the pot.
        var stats = Widgets.Fill(panel.Transform, "Stakes");
        ui.playerCoinsTxt = StakePill(stats.Transform, "Player stake", PlayerStakeAt);
        ui.opponentCoinsTxt = StakePill(stats.Transform, "Opponent stake", OpponentStakeAt);
        stats.SetActive(false);
        ui.statsPanel = stats;

        // The pot: a pile of coins, its caption and the count.
        var pot = Widgets.Fill(panel.Transform, "Pot");
        var glow = Widgets.Picture(pot.Transform, "Glow", Art.Glow, Anchors.Center, new Vector2(0, -64), new Vector2(300, 220), new Color(1f, 0.85f, 0.4f, 0.5f));
        glow.PreserveAspect = false;
        Widgets.Picture(pot.Transform, "Pile", LobbyArt.CoinPile(5), Anchors.Center, new Vector2(0, -62), new Vector2(220, 172));
        var potPill = Widgets.Node(pot.Transform, "Pot count", Anchors.Center, PotAt, new Vector2(250, 74));
        var potBack = potPill.AddComponent<Image>();
        potBack.Sprite = Art.Button(ButtonColor.Dark);
        potBack.Type = ImageType.Sliced;
        potBack.RaycastTarget = false;
        Widgets.Label(potPill.Transform, "Caption", "POT", 22, Anchors.Top, new Vector2(0, 14), new Vector2(120, 30), Widgets.Soft, bold: true);
        ui.totalBetCoinsTxt = Widgets.Label(potPill.Transform, "Total", "0", 46, Anchors.Center, new Vector2(0, -2), new Vector2(220, 56), Widgets.Gold, bold: true);
        pot.SetActive(false);
        ui.betCoinsPanel = pot;

        // Ten coins a side, waiting on the stakes to fly into the pot.
        ui.playerCoinsObjects = Coins(panel.Transform, "Player coin", PlayerStakeAt + new Vector2(-60, 0));
        ui.opponentCoinsObjects = Coins(panel.Transform, "Opponent coin", OpponentStakeAt + new Vector2(-60, 0));

        h.RaceNow = Widgets.TextButton(panel.Transform, "Race now", "RACE!", Anchors.Center, RaceNowAt, RaceNowSize, ButtonColor.Green, ui.OnStartPress, 40);
        h.RaceNow.Entity.AddComponent<Pulse>();
        h.RaceNow.Entity.SetActive(false);
        ui.raceNowButton = h.RaceNow.Entity;
        return panel;
    }

    /// <summary>A player's card: a dark plate with a coloured tag on its top edge. Returns where its content goes.</summary>
    private static Transform PlayerCard(Transform panel, string name, Vector2 at, string tag, ButtonColor colour)
    {
        var plate = Widgets.Node(panel, name, Anchors.Center, at, PlayerCardSize);
        var img = plate.AddComponent<Image>();
        img.Sprite = LobbyArt.Plate;
        img.Type = ImageType.Sliced;
        img.RaycastTarget = false;
        var pill = Widgets.Node(plate.Transform, "Tag", Anchors.Top, new Vector2(0, 24), new Vector2(150, 48));
        var pillFace = pill.AddComponent<Image>();
        pillFace.Sprite = Art.Button(colour);
        pillFace.Type = ImageType.Sliced;
        pillFace.RaycastTarget = false;
        Widgets.Label(pill.Transform, "Text", tag, 28, Anchors.Center, new Vector2(0, 2), new Vector2(130, 38), Color.White, bold: true);
        return plate.Transform;
    }

    private static Text NameLabel(Transform card, string text) =>
        Widgets.Label(card, "Name", text, 36, Anchors.Center, new Vector2(0, -74), new Vector2(300, 46), Color.White, bold: true);

    /// <summary>A rank badge with its number; hidden until shown.</summary>
    private static Entity RankRow(Transform card, string name, int rank, out Image badge, out Text number)
    {
        var row = Widgets.Node(card, name, Anchors.Center, new Vector2(0, -130), new Vector2(210, 60));
        badge = Widgets.Picture(row.Transform, "Badge", Art.RankBadge(rank), Anchors.Center, new Vector2(-72, 0), new Vector2(60, 60));
        Widgets.Label(row.Transform, "Caption", "RANK", 28, Anchors.Center, new Vector2(2, 0), new Vector2(86, 36), Widgets.Soft, bold: true, align: TextAlign.MiddleRight);
        number = Widgets.Label(row.Transform, "Number", rank.ToString(CultureInfo.InvariantCulture), 38, Anchors.Center, new Vector2(86, 0), new Vector2(56, 46), Widgets.Gold, bold: true, align: TextAlign.MiddleLeft);
        row.SetActive(false);
        return row;
    }

    private static Text StakePill(Transform parent, string name, Vector2 at)
    {
        var pill = Widgets.Node(parent, name, Anchors.Center, at, new Vector2(260, 64));
        var back = pill.AddComponent<Image>();
        back.Sprite = Art.BarTrack;
        back.Type = ImageType.Sliced;
        back.RaycastTarget = false;
        Widgets.Picture(pill.Transform, "Coin", Art.Coin, Anchors.Left, new Vector2(4, 1), new Vector2(66, 66));
        Widgets.Label(pill.Transform, "Caption", "STAKE", 20, Anchors.Top, new Vector2(0, 16), new Vector2(120, 28), Widgets.Soft, bold: true);
        return Widgets.Label(pill.Transform, "Stake", "0", 38, Anchors.Center, new Vector2(26, 1), new Vector2(160, 50), Color.White, bold: true);
    }

    private static Entity[] Coins(Transform parent, string name, Vector2 at)
    {
        var coins = new Entity[PotCoins];
        for (int i = 0; i < PotCoins; i++)
        {
            // A little scatter so the stream does not look like one coin.
            var jitter = new Vector2((i % 3 - 1) * 9f, (i % 4 - 1.5f) * 6f);
            var c = Widgets.Picture(parent, $"{name} {i + 1}", Art.Coin, Anchors.Center, at + jitter, new Vector2(54, 54));
            c.Entity.SetActive(false);
            coins[i] = c.Entity;
        }
        return coins;
    }
}
