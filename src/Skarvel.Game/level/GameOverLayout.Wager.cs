/*
 * Builds the wager results panel under the canvas root and fills the fields of GameOver and of a
 * Rematch component with its parts. BuildWager does the assembly; Side, RankRow and Bubble each
 * make a piece that is needed once for the player and once for the opponent. The order of creation
 * is also the drawing order, from the backdrops up to the click blocker, so moving a block changes
 * what covers what. Names, amounts and the outcome are not known here: the texts hold
 * placeholders, and the parts that depend on the match start switched off or are handed over for
 * later choice.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The wager results panel: the player on the left and the opponent on the right of a card, the pot
/// between them, the wallet under the player, the winner's glow, the speech bubbles of the rematch offer
/// and the button row (LOBBY, then REMATCH or HOME). Hidden until a wager match opens the screen.
/// </summary>
public static partial class GameOverLayout
{
    /// <summary>Centres of the two sides and of the pot coin on the card (card coordinates).</summary>
    public const float SideX = 330f, PortraitY = 92f, PotCoinY = -16f;
    /// <summary>
    /// In canvas units the card covers x from -530 to 530 and y from -225 to 305, which leaves 55
    /// units above it on a 720 high canvas.
    /// </summary>
    public static readonly Vector2 WagerCardPos = new(0, 40), WagerCardSize = new(1060, 530);
    /// <summary>Button centres from the canvas centre (1280 x 720 layout).</summary>
    public static readonly Vector2 LeavePos = new(-200, ButtonRowY), RematchPos = new(170, ButtonRowY);

    /// <summary>
    /// Returns the panel switched off, with its parts already reachable through go. The Rematch
    /// component sits on the panel itself, so it is inactive along with it.
    /// </summary>
    private static Entity BuildWager(Transform root, GameOver go)
    {
        var multi = Widgets.Fill(root, "Multi Player Panel");
        // Back runs GameOver.Back, which clicks the first button in backKeys that exists and can
        // be pressed; with none ready, it does nothing.
        StackPanel.On(multi, back: go.Back, root: true);
        go.multiPlayerPanel = multi;

        // Both looks are made before the card so that they stay behind it. Neither is switched off
        // here, as the outcome is still open; go gets a handle to each to choose between them.
        var won = Widgets.Fill(multi.Transform, "Won Look");
        Backdrop(won.Transform, Color.FromHex("#2A62D6"), new Color(1f, 0.8f, 0.35f, 0.8f), rays: true);
        Confetti(won.Transform);
        go.wonLook = won;
        var lost = Widgets.Fill(multi.Transform, "Lost Look");
        Backdrop(lost.Transform, Color.FromHex("#4A1F35"), new Color(1f, 0.3f, 0.22f, 0.6f), rays: false);
        go.lostLook = lost;

        var card = Widgets.Panel(multi.Transform, "Card", Anchors.Center, WagerCardPos, WagerCardSize).Transform;
        go.resultTitle = Widgets.Ribbon(card, "YOU WON!", ButtonColor.Green, 420);
        // The ribbon's image is reached through its label, which relies on Widgets.Ribbon placing
        // the text directly under the entity that holds the Image.
        go.resultRibbon = go.resultTitle.Transform.Parent!.Entity.GetComponent<Image>();

        // Behind the portraits: the start puts it on the winner's.
        var glow = Widgets.Node(card, "Winner Glow", Anchors.Center, new Vector2(-SideX, PortraitY), new Vector2(10, 10));
        // The pulse runs on this child and not on the glow node, so moving the node to the
        // winner's side does not disturb it. The light swells from 400 to 440 and back, 0.8 s each
        // way, without end.
        var light = Widgets.Picture(glow.Transform, "Light", Art.Glow, Anchors.Center, Vector2.Zero, new Vector2(400, 400), new Color(1f, 0.85f, 0.35f, 0.95f));
        light.Transform.Scale(new Vector3(1.1f, 1.1f, 1f), 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var rays = Widgets.Node(glow.Transform, "Rays", Anchors.Center, Vector2.Zero, new Vector2(10, 10));
        for (int i = 0; i < 6; i++)
        {
            var ray = Widgets.Node(rays.Transform, "Ray", Anchors.Center, Vector2.Zero, new Vector2(330, 26)).AddComponent<Image>();
            ray.Color = new Color(1f, 0.92f, 0.6f, 0.22f);
            ray.RaycastTarget = false;
            // Each bar is centred and so reaches out on both sides: six bars at 0, 30 and on to
            // 150 degrees give twelve evenly spaced rays.
            ray.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 30f * MathUtil.Deg2Rad);
        }
        // Only the rays node turns, which keeps the WINNER tag beside it upright.
        rays.AddComponent<Spin>().degreesPerSecond = 25f;
        var tag = Widgets.Node(glow.Transform, "Winner Tag", Anchors.Center, new Vector2(0, 128), new Vector2(170, 46));
        var tagBack = tag.AddComponent<Image>();
        tagBack.Sprite = Art.Button(ButtonColor.Yellow);
        tagBack.Type = ImageType.Sliced;
        tagBack.RaycastTarget = false;
        Widgets.Label(tag.Transform, "Text", "WINNER", 26, Anchors.Center, new Vector2(0, 2), new Vector2(150, 34), Color.White, bold: true);
        glow.SetActive(false);
        go.winnerGlow = glow;

        go.playerProfileImage = Side(card, -SideX, "Player", out var playerName);
        go.playerName = playerName;
        var data = Progress.Data;
        // Rank and badge are read once, while the panel is built; a later change of rank does not
        // reach these widgets by itself.
        int rank = data.SafeRank(RankingSystem.MaxRank);
        var playerRank = RankRow(card, "Player Rank", -SideX, out var playerRankText);
        playerRankText.Value = rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // With no badge for the rank, the row keeps the dark first badge from RankRow. The search
        // takes the first Image under the row, which is the badge only as long as no other Image
        // is put on the row or ahead of it.
        if (RankingSystem.Badge(rank) is { } badge) { var b = playerRank.GetComponentInChildren<Image>()!; b.Sprite = badge; b.Color = Color.White; }

        go.opponentProfileImage = Side(card, SideX, "Opponent", out var opponentName);
        go.opponentName = opponentName;
        go.opponentRank = RankRow(card, "Opponent Rank", SideX, out var opponentRankText);
        go.opponentRankText = opponentRankText;
        // Hidden because the number in it is still the placeholder 0; it should show only after
        // opponentRankText has been filled.
        go.opponentRank.SetActive(false);

        // The pot between the two, under a "VS".
        var vs = Widgets.Label(card, "VS", "VS", 64, Anchors.Center, new Vector2(0, 122), new Vector2(110, 80), Widgets.Gold, bold: true);
        vs.OutlineWidth = 4f;
        Widgets.Label(card, "Pot Caption", "POT", 28, Anchors.Center, new Vector2(0, 44), new Vector2(200, 34), Widgets.Soft, bold: true);
        var potCoin = Widgets.Picture(card, "Pot Coin", Art.Coin, Anchors.Center, new Vector2(0, PotCoinY), new Vector2(90, 90));
        potCoin.Transform.Scale(new Vector3(1.06f, 1.06f, 1f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        go.totalBetCoinsTxt = Widgets.Label(card, "Pot", "0", 52, Anchors.Center, new Vector2(0, -92), new Vector2(260, 60), Widgets.Gold, bold: true);

        // The player's wallet under the pot: a winner's coins drop into it.
        var wallet = Widgets.Node(card, "Wallet", Anchors.Center, new Vector2(0, -184), new Vector2(330, 66));
        var walletBack = wallet.AddComponent<Image>();
        walletBack.Sprite = Art.BarTrack;
        walletBack.Type = ImageType.Sliced;
        walletBack.RaycastTarget = false;
        Widgets.Picture(wallet.Transform, "Coin", Art.Coin, Anchors.Left, new Vector2(8, 2), new Vector2(72, 72));
        Widgets.Label(wallet.Transform, "Caption", "WALLET", 22, Anchors.Left, new Vector2(88, 0), new Vector2(96, 30), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);
        go.walletCoinText = Widgets.Label(wallet.Transform, "Wallet Coins", "0", 34, Anchors.Right, new Vector2(-80, 1), new Vector2(136, 50), Color.White, bold: true, align: TextAlign.MiddleRight);

        var rematch = multi.AddComponent<Rematch>();
        go.rematch = rematch;
        rematch.speechBubblePlayer = Bubble(card, "Player Bubble", new Vector2(-152, 150), tailLeft: true, "REMATCH?", out _);
        rematch.speechBubble = Bubble(card, "Opponent Bubble", new Vector2(152, 150), tailLeft: false, "LET'S RIDE!", out var answer);
        rematch.letsPlayText = answer.Entity;
        // Sits in the opponent's bubble at the same place and size as the answer text. The two
        // would overlap, so both start switched off and Rematch holds each one to show the reply
        // that applies.
        var quit = Widgets.Label(answer.Transform.Parent!, "I Quit", "I QUIT!", 32, Anchors.Center, new Vector2(0, 2), new Vector2(176, 50), Widgets.Danger, bold: true);
        quit.OutlineWidth = 0f;
        rematch.iQuitText = quit.Entity;
        answer.Entity.SetActive(false);
        quit.Entity.SetActive(false);

        // The buttons: LOBBY and REMATCH once the pot has moved, HOME in REMATCH's place after a no.
        var leave = Widgets.TextButton(multi.Transform, "Leave Match", "LOBBY", Anchors.Center, LeavePos, new Vector2(260, 80), ButtonColor.Blue, go.abortMultiplayer, 30);
        go.leaveButton = leave;
        var again = Widgets.TextButton(multi.Transform, "Rematch", "REMATCH", Anchors.Center, RematchPos, new Vector2(360, 88), ButtonColor.Green, rematch.PlayMatch, 34);
        again.Entity.AddComponent<FocusDefault>();
        go.rematchButton = again.Entity;
        // The stake it costs, on the button itself.
        again.Transform.Find("Label")?.Entity.Rect().Place(Anchors.Center, new Vector2(-54, 2), new Vector2(200, 70));
        // The three parts share the 360 wide button without touching: the label spans -154 to 46,
        // the coin 47 to 93 and the stake 101 to 163. A longer stake needs room from the others.
        Widgets.Picture(again.Transform, "Coin", Art.Coin, Anchors.Center, new Vector2(70, 2), new Vector2(46, 46));
        go.rematchStakeText = Widgets.Label(again.Transform, "Stake", "0", 28, Anchors.Center, new Vector2(132, 2), new Vector2(62, 40), Color.White, bold: true, align: TextAlign.MiddleLeft);
        rematch.rematchButton = again.Entity;
        // Takes exactly the place of REMATCH, so only one of the two may be active at a time;
        // Rematch holds both to swap them.
        var home = Widgets.TextButton(multi.Transform, "Home", "HOME", Anchors.Center, RematchPos, new Vector2(360, 88), ButtonColor.Purple, go.Home, 36);
        rematch.homeButton = home.Entity;
        foreach (var e in new[] { leave.Entity, again.Entity, home.Entity })
        {
            // PopIn plays on enable, so each button pops when it is switched on after the build.
            e.AddComponent<PopIn>();
            e.SetActive(false);
        }

        // The pot coins start on the pot and fly to the winner.
        var coins = new List<Entity>();
        var coinLayer = Widgets.Fill(multi.Transform, "Pot Coins");
        // The coins hang under the full-screen panel and not the card, which lets them fly over
        // it, so the pot's card position has to be shifted by the card's own: (0, 40) + (0, -16) =
        // (0, 24).
        var start = WagerCardPos + new Vector2(0, PotCoinY);
        for (int i = 0; i < 10; i++)
        {
            var c = Widgets.Picture(coinLayer.Transform, "Pot Coin " + (i + 1), Art.Coin, Anchors.Center, start, new Vector2(64, 64));
            c.Entity.SetActive(false);
            coins.Add(c.Entity);
        }
        go.bettedCoinsObjects = coins.ToArray();

        // Full-screen and fully transparent, but its raycast target is left on, so while active it
        // catches presses meant for the buttons beneath. It has to stay the last child of the
        // panel; a button added after it would lie on top and still react.
        var blocker = Widgets.Fill(multi.Transform, "Click Blocker").AddComponent<Image>();
        blocker.Color = new Color(0, 0, 0, 0);
        blocker.Entity.SetActive(false);
        go.clickBlocker = blocker.Entity;

        // Created under the root and after the panel, so it lies above the panel and its click
        // blocker and is not hidden when the panel is switched off.
        rematch.notEnoughGold = Popup.Create(root, "Not Enough Gold", "NOT ENOUGH COINS", "",
            new PopupButton("OK", ButtonColor.Green, null));
        multi.SetActive(false);
        return multi;
    }

    /// <summary>One side of the match: a framed portrait and the rider's name under it.</summary>
    private static Image Side(Transform card, float x, string who, out Text name)
    {
        // Made before the portrait and 24 units larger, so a 12 unit gold rim shows around the
        // picture.
        var frame = Widgets.Picture(card, who + " Frame", Art.Ring, Anchors.Center, new Vector2(x, PortraitY), new Vector2(214, 214), Widgets.Gold);
        frame.PreserveAspect = true;
        var portrait = Widgets.Picture(card, who + " Portrait", Art.Avatar(0), Anchors.Center, new Vector2(x, PortraitY), new Vector2(190, 190));
        name = Widgets.Label(card, who + " Name", "", 36, Anchors.Center, new Vector2(x, -40), new Vector2(320, 48), Color.White, bold: true);
        return portrait;
    }

    /// <summary>A rank badge with "RANK" and the number beside it.</summary>
    private static Entity RankRow(Transform card, string name, float x, out Text number)
    {
        var row = Widgets.Node(card, name, Anchors.Center, new Vector2(x, -96), new Vector2(220, 52));
        // Starts as the dark first badge; BuildWager replaces sprite and tint for the player when
        // the rank has a badge.
        Widgets.Picture(row.Transform, "Badge", Art.RankBadge(1), Anchors.Center, new Vector2(-82, 0), new Vector2(52, 52), new Color(0.3f, 0.33f, 0.45f, 0.85f));
        Widgets.Label(row.Transform, "Caption", "RANK", 26, Anchors.Center, new Vector2(-6, 0), new Vector2(84, 32), Widgets.Soft, bold: true, align: TextAlign.MiddleRight);
        number = Widgets.Label(row.Transform, "Rank", "0", 32, Anchors.Center, new Vector2(78, 0), new Vector2(64, 38), Widgets.Gold, bold: true, align: TextAlign.MiddleLeft);
        return row;
    }

    /// <summary>A white speech bubble with its tail towards a portrait, hidden until it pops up.</summary>
    private static Entity Bubble(Transform card, string name, Vector2 pos, bool tailLeft, string text, out Text words)
    {
        var bubble = Widgets.Node(card, name, Anchors.Center, pos, new Vector2(200, 84));
        // The tail first, so the bubble's face covers its upper half.
        float side = tailLeft ? -1f : 1f;
        // The bubble's lower edge is at -42 and the tail's centre at -36, so a little over half of
        // the turned square sticks out below the face.
        var tail = Widgets.Node(bubble.Transform, "Tail", Anchors.Center, new Vector2(side * 66, -36), new Vector2(34, 34)).AddComponent<Image>();
        tail.Color = Color.White;
        tail.RaycastTarget = false;
        // Left gives 25 degrees and right gives 65. A square looks the same every 90 degrees, so
        // 65 reads as -25 and the two tails mirror each other.
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (45f + side * 20f) * MathUtil.Deg2Rad);
        var face = Widgets.Fill(bubble.Transform, "Face").AddComponent<Image>();
        face.Sprite = Art.InputBox;
        face.Type = ImageType.Sliced;
        face.RaycastTarget = false;
        words = Widgets.Label(bubble.Transform, "Words", text, 30, Anchors.Center, new Vector2(0, 2), new Vector2(176, 50), Widgets.Ink, bold: true);
        words.OutlineWidth = 0f;
        // Only the bubble is switched off; its words stay active inside and appear with it unless
        // the caller hides them, as BuildWager does for the opponent's answer.
        bubble.SetActive(false);
        return bubble;
    }
}
