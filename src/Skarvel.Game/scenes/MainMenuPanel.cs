using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The main-menu panel's layout: the title and the buttons in a column on the right (the display bike
/// stands on the left), the head-up profile bottom left (it opens the profile panel), the balance top right.
/// </summary>
public static class MainMenuPanel
{
    // Centre offsets in the 1280 x 720 layout.
    public static readonly Vector2 PlayAt = new(300, -10), RateAt = new(190, -136), MoreAppsAt = new(410, -136), SettingsAt = new(190, -234), QuitAt = new(410, -234);
    public static readonly Vector2 ProfileAt = new(24, 24);
    public static readonly Vector2 BalanceAt = new(-28, -78), FreeCoinsAt = new(-284, -72);
    public static readonly Vector2 PlaySize = new(420, 132), SmallSize = new(200, 84), QuitSize = new(200, 66);

    public static Entity Build(Transform root, MainMenu mm, Action openSettings)
    {
        var panel = Widgets.Fill(root, "Main Menu Panel");

        var title = Widgets.Label(panel.Transform, "Title", "SKARVEL", 100, Anchors.Center, new Vector2(300, 176), new Vector2(600, 116), Color.White, bold: true);
        title.OutlineWidth = 4f;
        title.OutlineColor = new Color(0.4f, 0.13f, 0.02f, 0.95f);
        title.ShadowOffset = new Vector2(0, -6);
        Widgets.Label(panel.Transform, "Tagline", "MOTORBIKE STUNTS", 28, Anchors.Center, new Vector2(300, 106), new Vector2(560, 44), new Color(1f, 0.88f, 0.6f), bold: true);

        var play = Widgets.TextButton(panel.Transform, "Play", "PLAY", Anchors.Center, PlayAt, PlaySize, ButtonColor.Green, mm.Adplay, 64);
        // The keys start on PLAY, not on whatever sits highest on the screen.
        play.Entity.AddComponent<FocusDefault>();
        play.Entity.AddComponent<Pulse>();
        Widgets.TextButton(panel.Transform, "Rate", "RATE", Anchors.Center, RateAt, SmallSize, ButtonColor.Blue, mm.RateUs, 32);
        Widgets.TextButton(panel.Transform, "More Apps", "MORE APPS", Anchors.Center, MoreAppsAt, SmallSize, ButtonColor.Purple, mm.MoreApp, 30);
        Widgets.TextButton(panel.Transform, "Settings", "SETTINGS", Anchors.Center, SettingsAt, QuitSize, ButtonColor.Orange, openSettings, 28);
        Widgets.TextButton(panel.Transform, "Quit", "QUIT", Anchors.Center, QuitAt, QuitSize, ButtonColor.Red, mm.Quit, 28);

        // The head-up profile bottom left: avatar in its rank ring, name, badge and tier; it opens the profile.
        var hud = ProfileHud.Build(panel.Transform, Anchors.BottomLeft, ProfileAt, mm.OpenProfile, "Profile Button", clicks: false);
        mm.profile = hud;
        mm.currentBadge = hud.hudBadge;
        mm.rankText = hud.hudTierText;

        // The top-right corner is the banner's; the balance and the free-coins button sit under it.
        panel.AddComponent<BannerSpot>();
        mm.balanceText = Widgets.CoinBalance(panel.Transform, "Balance", Anchors.TopRight, BalanceAt, 0, 240);
        mm.freeCoinsButton = Widgets.IconButton(panel.Transform, "Free Coins", Icon.Video, ButtonColor.Green, Anchors.TopRight, FreeCoinsAt, 74, mm.FreeCoins);
        return panel;
    }
}
