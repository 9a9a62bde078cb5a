using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The main-menu panel's layout: the title and the buttons in a column on the right (the display bike
/// stands on the left), the rank badge bottom left with room for the profile button, the balance top right.
/// </summary>
public static class MainMenuPanel
{
    // Centre offsets in the 1280 x 720 layout.
    public static readonly Vector2 PlayAt = new(300, -10), RateAt = new(190, -136), MoreAppsAt = new(410, -136), QuitAt = new(300, -234);
    public static readonly Vector2 PlaySize = new(420, 132), SmallSize = new(200, 84), QuitSize = new(200, 66);

    public static Entity Build(Transform root, MainMenu mm)
    {
        var panel = Widgets.Fill(root, "Main Menu Panel");

        var title = Widgets.Label(panel.Transform, "Title", "SKARVEL", 100, Anchors.Center, new Vector2(300, 176), new Vector2(600, 116), Color.White, bold: true);
        title.OutlineWidth = 4f;
        title.OutlineColor = new Color(0.4f, 0.13f, 0.02f, 0.95f);
        title.ShadowOffset = new Vector2(0, -6);
        Widgets.Label(panel.Transform, "Tagline", "MOTORBIKE STUNTS", 28, Anchors.Center, new Vector2(300, 106), new Vector2(560, 44), new Color(1f, 0.88f, 0.6f), bold: true);

        var play = Widgets.TextButton(panel.Transform, "Play", "PLAY", Anchors.Center, PlayAt, PlaySize, ButtonColor.Green, mm.Adplay, 64);
        play.Entity.AddComponent<Pulse>();
        Widgets.TextButton(panel.Transform, "Rate", "RATE", Anchors.Center, RateAt, SmallSize, ButtonColor.Blue, mm.RateUs, 32);
        Widgets.TextButton(panel.Transform, "More Apps", "MORE APPS", Anchors.Center, MoreAppsAt, SmallSize, ButtonColor.Purple, mm.MoreApp, 30);
        Widgets.TextButton(panel.Transform, "Quit", "QUIT", Anchors.Center, QuitAt, QuitSize, ButtonColor.Red, mm.Quit, 28);

        // Rank: the badge on a dark bar with its title; the bar is where the profile button goes.
        var bar = Widgets.Picture(panel.Transform, "Rank Bar", Art.BarTrack, Anchors.BottomLeft, new Vector2(84, 45), new Vector2(300, 76), new Color(0, 0, 0, 0.55f));
        bar.PreserveAspect = false;
        bar.Type = ImageType.Sliced;
        Widgets.Label(bar.Transform, "Rank Caption", "RANK", 20, Anchors.Left, new Vector2(76, 15), new Vector2(200, 26), Widgets.Soft, bold: true, align: TextAlign.MiddleLeft);
        mm.rankText = Widgets.Label(bar.Transform, "Rank Title", "ROOKIE", 30, Anchors.Left, new Vector2(76, -12), new Vector2(210, 36), Widgets.Gold, bold: true, align: TextAlign.MiddleLeft);
        // Rank 0 shows a dimmed first badge; a real rank puts its own badge here in full colour.
        mm.currentBadge = Widgets.Picture(panel.Transform, "Rank Badge", Art.RankBadge(1), Anchors.BottomLeft, new Vector2(24, 24), new Vector2(118, 118), new Color(0.5f, 0.53f, 0.62f));
        // Left free for the profile button (avatar and name over the rank bar); hidden until it exists.
        Widgets.Node(panel.Transform, "Profile Button", Anchors.BottomLeft, new Vector2(24, 24), new Vector2(380, 118)).SetActive(false);

        mm.balanceText = Widgets.CoinBalance(panel.Transform, "Balance", Anchors.TopRight, new Vector2(-28, -28), 0, 240);
        return panel;
    }
}
