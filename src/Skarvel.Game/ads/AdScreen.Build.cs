/*
 * Builds the widget tree behind the ad screen: one canvas holding the banner, the full-screen
 * house ad and the rewarded video. Build makes the canvas and its AdScreen component, then each
 * helper makes one root, stores the widgets that change later in the component's fields, and
 * leaves the root inactive. The show methods fill in posters, titles and link addresses and switch
 * the full-screen roots on, while OnFrame switches the banner. Those methods skip a null field
 * without an error, so a widget that is not stored here would simply never change.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

public sealed partial class AdScreen
{
    /// <summary>Above the save notice and every scene's canvases.</summary>
    public const int SortOrder = 1500;
    public static readonly Vector2 BannerSize = new(AdSize.Banner.Width, AdSize.Banner.Height);

    /// <summary>Makes the ad screen (everything hidden); called once with the long-lived objects.</summary>
    public static AdScreen Build()
    {
        var canvas = Ui.Canvas("Ad Canvas", sortOrder: SortOrder);
        canvas.RenderOnTop = true;
        // The component must exist before the helpers run, since they write its fields and bind
        // its methods as click handlers.
        var screen = canvas.Entity.AddComponent<AdScreen>();
        var root = canvas.Rect.Transform;
        BuildBanner(root, screen);
        BuildInterstitial(root, screen);
        BuildVideo(root, screen);
        return screen;
    }

    /// <summary>
    /// Every measure scales with size: 20 gives a 48 by 26 pill with 16-point text in a 44 by 20
    /// box.
    /// </summary>
    private static Text AdTag(Transform parent, Vector2 anchor, Vector2 pos, float size = 20)
    {
        var pill = Widgets.Picture(parent, "Ad Tag", Art.Button(ButtonColor.Yellow), anchor, pos, new Vector2(size * 2.4f, size * 1.3f));
        pill.Type = ImageType.Sliced;
        pill.PreserveAspect = false;
        var t = Widgets.Label(pill.Transform, "Ad Text", "AD", size * 0.8f, Anchors.Center, new Vector2(0, 1), new Vector2(size * 2.2f, size), Widgets.Ink, bold: true);
        t.OutlineWidth = 0f;
        return t;
    }

    private static void BuildBanner(Transform root, AdScreen screen)
    {
        var e = Widgets.Node(root, "Ad Banner", Anchors.TopRight, Vector2.Zero, BannerSize);
        var art = e.AddComponent<Image>();
        art.Sprite = HouseAds.BannerStrip;
        screen.bannerArt = art;
        Widgets.Pressable(e, art, screen.BannerClick, click: false);
        // The link gets its address in SetBanner, not here.
        screen.bannerLink = e.AddComponent<GameAds>();
        AdTag(e.Transform, Anchors.Left, new Vector2(6, 0), 15);
        // The title comes from the first house ad and does not rotate with NextAd, so the list
        // must not be empty. The line under it is fixed text: reordering the list changes the
        // title but not that line.
        var ad = HouseAds.All[0];
        screen.bannerTitle = Widgets.Label(e.Transform, "Ad Title", ad.Title, 22, Anchors.Left, new Vector2(50, 9), new Vector2(180, 26), Color.White, bold: true, align: TextAlign.MiddleLeft);
        Widgets.Label(e.Transform, "Ad Line", "Drift down frozen passes", 13, Anchors.Left, new Vector2(50, -11), new Vector2(180, 18), Color.White, align: TextAlign.MiddleLeft);
        // Only a picture; the press handler sits on the whole strip.
        var play = Widgets.Picture(e.Transform, "Ad Banner Play", Art.Button(ButtonColor.Green), Anchors.Right, new Vector2(-8, 0), new Vector2(74, 36));
        play.Type = ImageType.Sliced;
        play.PreserveAspect = false;
        Widgets.Label(play.Transform, "Ad Text", "PLAY", 18, Anchors.Center, new Vector2(0, 1), new Vector2(64, 26), Color.White, bold: true);
        e.SetActive(false);
        screen.bannerRoot = e;
    }

    private static void BuildInterstitial(Transform root, AdScreen screen)
    {
        var back = Widgets.Shade(root, "Ad Interstitial", 0.93f);
        var card = Widgets.Panel(back.Transform, "Ad Card", Anchors.Center, new Vector2(0, 0), new Vector2(860, 650));
        // The posters are 16:9, as is their place.
        var poster = Widgets.Picture(card.Transform, "Ad Poster", null, Anchors.Top, new Vector2(0, -24), new Vector2(800, 450));
        poster.PreserveAspect = false;
        poster.RaycastTarget = true;
        screen.poster = poster;
        // The lambda reads adLink when pressed, so the field may be assigned further down. A press
        // follows the link but leaves the ad open.
        Widgets.Pressable(poster.Entity, poster, () => screen.adLink?.onAdClick(), click: false);
        AdTag(poster.Transform, Anchors.TopLeft, new Vector2(14, -12), 22);
        screen.adTitle = Widgets.Label(card.Transform, "Ad Title", "", 52, Anchors.Bottom, new Vector2(-130, 92), new Vector2(540, 62), Color.White, bold: true);
        screen.adTagline = Widgets.Body(card.Transform, "Ad Tagline", "", 24, Anchors.Bottom, new Vector2(-130, 48), new Vector2(540, 44), Widgets.Soft);
        screen.playButton = Widgets.TextButton(card.Transform, "Ad Play", "PLAY FREE", Anchors.Bottom, new Vector2(290, 78), new Vector2(230, 84), ButtonColor.Green,
            () => screen.adLink?.onAdClick(), 32);
        screen.adLink = card.Entity.AddComponent<GameAds>();
        // Closing must go through CloseInterstitial, which also restores the sound and runs the
        // caller's callback.
        Widgets.IconButton(back.Transform, "Ad Close", Icon.Close, ButtonColor.Grey, Anchors.TopRight, new Vector2(-36, -30), 70, screen.CloseInterstitial);
        // InterstitialOpen reads this active state, so a root left active would count as an open
        // ad: new ads would be refused and the keys swallowed.
        back.Entity.SetActive(false);
        screen.interstitialRoot = back.Entity;
    }

    private static void BuildVideo(Transform root, AdScreen screen)
    {
        var back = Widgets.Shade(root, "Ad Video", 1f);
        back.Color = new Color(0, 0, 0, 1f);
        // The "film": a poster panned and zoomed over the count, clipped to its frame.
        var frame = Widgets.Node(back.Transform, "Ad Film", Anchors.Center, new Vector2(0, 20), new Vector2(1120, 630));
        frame.AddComponent<Image>().Color = new Color(0.02f, 0.02f, 0.04f, 1f);
        frame.AddComponent<Mask>();
        // CountDown zooms this to 1.12 and drifts it by (-30, 8). At the end it is 1254.4 by
        // 705.6, spare by 67.2 and 37.8 on each side, so the drift never uncovers the frame's
        // edge.
        var poster = Widgets.Picture(frame.Transform, "Ad Poster", null, Anchors.Center, Vector2.Zero, new Vector2(1120, 630));
        poster.PreserveAspect = false;
        poster.RaycastTarget = true;
        screen.videoPoster = poster;
        Widgets.Pressable(poster.Entity, poster, screen.VideoClick, click: false);
        screen.videoLink = frame.AddComponent<GameAds>();
        screen.videoTitle = Widgets.Label(back.Transform, "Ad Title", "", 60, Anchors.Top, new Vector2(0, -34), new Vector2(700, 70), Color.White, bold: true);
        screen.videoTitle.OutlineWidth = 4f;

        var pill = Widgets.Picture(back.Transform, "Ad Count", Art.BarTrack, Anchors.TopLeft, new Vector2(30, -26), new Vector2(260, 58));
        pill.Type = ImageType.Sliced;
        pill.PreserveAspect = false;
        AdTag(pill.Transform, Anchors.Left, new Vector2(10, 0), 18);
        // CountDown rounds the seconds up: 4.2 left reads "Reward in 5".
        screen.videoCaption = Widgets.Label(pill.Transform, "Ad Caption", "", 26, Anchors.Center, new Vector2(26, 1), new Vector2(180, 40), Color.White, bold: true);

        // Fills from 0 to 1 as time passes: 6 seconds left of 15 gives 0.6.
        screen.videoBar = Widgets.ProgressBar(back.Transform, "Ad Progress", Anchors.Bottom, new Vector2(0, 40), new Vector2(1120, 16), Widgets.Gold);
        // Skip and close share the top right corner, so only one may be active: ShowVideo starts
        // with skip, and CountDown swaps them when the count reaches zero.
        screen.skipButton = Widgets.TextButton(back.Transform, "Ad Skip", "SKIP", Anchors.TopRight, new Vector2(-30, -26), new Vector2(170, 64), ButtonColor.Dark, screen.SkipVideo, 28);
        screen.closeVideoButton = Widgets.IconButton(back.Transform, "Ad Video Close", Icon.Close, ButtonColor.Grey, Anchors.TopRight, new Vector2(-36, -30), 70, screen.CloseVideo);
        back.Entity.SetActive(false);
        screen.videoRoot = back.Entity;
    }
}
