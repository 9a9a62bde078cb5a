/*
 * Builds the start-up scene: a terms screen with a loading bar over a flat-colour camera. Build
 * runs on each load of the scene; it first makes sure the run-long objects exist, then resets the
 * render settings, then lays out the canvas. The termandcondition component on the canvas is the
 * screen's controller: Build hands it the click sound, an audio source and the loading bar, and
 * TermsLink wires its OpenTerms to a button with an invisible hit area.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Game;

/// <summary>The start-up scene "MainMenu": the long-lived objects (made once) and the terms screen.</summary>
public static class MainMenuScene
{
    /// <summary>Where the terms link sits in the 1280 x 720 layout (centre offset).</summary>
    public static readonly Vector2 TermsLinkAt = new(0, -128);

    public static void Build(Runtime rt)
    {
        // Goes first because it applies the saved settings and, unless headless, starts preloading
        // the menu music used below. On a later load it returns at once.
        SceneCatalog.MakeLongLivedObjects(rt);
        // Render settings are global, so the fog and skybox of a scene such as Showcase would
        // otherwise carry over.
        RenderSettings.Reset();
        SceneKit.MenuCamera(new Color(0.05f, 0.06f, 0.1f));
        // The title has its music and clicks too: the menus' effect player is made here first and lives on.
        SceneKit.MenuSounds();

        var canvas = SceneKit.ScreenCanvas("Terms Canvas");
        var root = canvas.Rect.Transform;
        var screen = canvas.Entity.AddComponent<termandcondition>();
        canvas.Entity.AddComponent<BannerSpot>();
        screen.audiosource = canvas.Entity.AddComponent<AudioSource>();
        screen.buttonClickSound = SoundBank.Get(SoundNames.Click);
        SceneKit.Music(new Entity("Music"), SoundNames.MenuMusic, 0.45f);

        var sky = Ui.Image(canvas, "Backdrop", Art.Vignette, new Color(0.16f, 0.2f, 0.34f)).Fill();
        sky.RaycastTarget = false;
        Widgets.Picture(root, "Glow", Art.Glow, Anchors.Center, new Vector2(0, 140), new Vector2(1300, 520), new Color(1f, 0.6f, 0.2f, 0.55f));

        var title = Widgets.Label(root, "Title", "SKARVEL", 140, Anchors.Center, new Vector2(0, 150), new Vector2(1100, 170), Color.White, bold: true);
        title.OutlineWidth = 5f;
        title.OutlineColor = new Color(0.4f, 0.13f, 0.02f, 0.95f);
        title.ShadowOffset = new Vector2(0, -7);
        Widgets.Label(root, "Tagline", "MOTORBIKE STUNTS", 34, Anchors.Center, new Vector2(0, 48), new Vector2(900, 50), new Color(1f, 0.88f, 0.6f), bold: true);

        // The terms note: one friendly sentence and the link to the document.
        var card = Widgets.Panel(root, "Terms Card", Anchors.Center, new Vector2(0, -95), new Vector2(760, 150));
        card.Color = new Color(1f, 1f, 1f, 0.92f);
        Widgets.Body(card.Transform, "Terms Text", "Welcome, rider! Your progress stays on this device.\nBy playing you agree to our", 24,
            Anchors.Center, new Vector2(0, 26), new Vector2(700, 70), Widgets.Soft);
        TermsLink(root, screen);

        screen.loadingBar = Widgets.ProgressBar(root, "Loading Bar", Anchors.Center, new Vector2(0, -250), new Vector2(520, 30), Widgets.Gold);
        Widgets.Label(root, "Loading", "LOADING...", 22, Anchors.Center, new Vector2(0, -290), new Vector2(400, 34), new Color(1f, 1f, 1f, 0.8f), bold: true);
    }

    /// <summary>"Terms and Privacy" as a link: underlined, brighter under the pointer, opens the document.</summary>
    private static void TermsLink(Transform root, termandcondition screen)
    {
        // The node hangs on the root, not on the card, so moving the card means moving TermsLinkAt
        // too. The card spans y -170 to -20 and its text ends at -104; the link, 46 high at -128,
        // spans -151 to -105, just below that text.
        var e = Widgets.Node(root, "Terms Link", Anchors.Center, TermsLinkAt, new Vector2(300, 46));
        var hit = e.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0f);
        var b = e.AddComponent<Button>();
        b.TargetGraphic = hit;
        // With the same white in each state and no fade, the button's own tint shows no hover or
        // press; HoverLift gets the button for that.
        b.Colors = new ColorBlock { Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Disabled = Color.White, FadeDuration = 0f };
        b.OnClick.AddListener(screen.OpenTerms);
        var link = new Color(0.45f, 0.8f, 1f);
        var t = Widgets.Label(e.Transform, "Label", "Terms and Privacy", 26, Anchors.Center, new Vector2(0, 4), new Vector2(290, 38), link, bold: true);
        t.OutlineWidth = 0f;
        var line = Widgets.Picture(e.Transform, "Underline", null, Anchors.Center, new Vector2(0, -15), new Vector2(236, 3), link);
        line.PreserveAspect = false;
        e.AddComponent<HoverLift>().button = b;
    }
}
