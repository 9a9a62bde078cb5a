/*
 * Builds a title card and leaves it after a fixed wait. Build creates the camera, canvas and
 * artwork, attaches the component to the canvas entity and hands it the loading bar's fill image.
 * From then on two things run side by side: OnFrame grows the bar from accumulated frame time,
 * while a delayed call made in OnStart triggers RideOn, which loads the next scene. Both use Wait,
 * so the bar fills over the same span as the delay.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>The title card shown while the game starts; after 3 seconds it rides on to the next scene.</summary>
public class StartupScreen : Component
{
    public const float Wait = 3f;

    /// <summary>Where the title card leads; the first registered of these wins.</summary>
    public static readonly string[] NextScenes = { SceneNames.VehicleSelection };

    /// <summary>
    /// Set by Build; while it is null OnFrame leaves the bar alone, but the scene change still
    /// happens.
    /// </summary>
    public Image? loadingFill;
    private float _shown;

    /// <summary>
    /// The bar does not trigger the change; this delayed call does, and it finds RideOn by its
    /// name.
    /// </summary>
    protected override void OnStart() => Invoke(nameof(RideOn), Wait);

    protected override void OnFrame()
    {
        _shown += Time.DeltaTime;
        // The bar shows elapsed time, not real loading progress: 1.5 s of 3 gives 0.5. The clamp
        // holds it at full if frames continue past Wait.
        if (loadingFill is not null) loadingFill.FillAmount = Math.Clamp(_shown / Wait, 0f, 1f);
    }

    public void RideOn()
    {
        // Order in the array is priority. Unregistered names are skipped, and if none is
        // registered the loop ends without a load and the card stays up.
        foreach (var name in NextScenes)
        {
            if (!Runtime.Scenes.IsRegistered(name)) continue;
            if (name == SceneNames.GamePlay && SingltonClass.Instance is { } s)
                LevelSelection.CurrentLevel = Math.Clamp(s.data.levelsUnlocked, 1, LevelSelection.maxLevels);
            Runtime.Scenes.Load(name);
            return;
        }
    }

    public static void Build(Runtime rt)
    {
        RenderSettings.Reset();
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0.08f, 0.1f, 0.16f);
        camera.AddComponent<AudioListener>();

        var canvas = Ui.Canvas("Title Canvas");
        // The whole layout stays in windows of any shape.
        canvas.MatchMode = ScreenMatchMode.Expand;
        var screen = canvas.Entity.AddComponent<StartupScreen>();

        var sky = Ui.Image(canvas, "Backdrop", Art.Vignette, new Color(0.95f, 0.55f, 0.2f)).Fill();
        sky.RaycastTarget = false;
        var glow = Ui.Image(canvas, "Glow", Art.Glow, new Color(1f, 0.8f, 0.35f, 0.55f));
        glow.Rect.Place(Anchors.Center, new Vector2(0, 70), new Vector2(900, 420));

        var title = Ui.Text(canvas, "Title", "SKARVEL", 132f, Color.White, TextAlign.MiddleCenter, bold: true);
        title.Rect.Place(Anchors.Center, new Vector2(0, 80), new Vector2(1100, 170));
        title.OutlineWidth = 4f;
        title.OutlineColor = new Color(0.35f, 0.12f, 0.02f, 0.9f);
        title.ShadowOffset = new Vector2(0, -6);

        var tagline = Ui.Text(canvas, "Tagline", "MOTORBIKE STUNTS", 34f, new Color(1f, 0.93f, 0.75f), TextAlign.MiddleCenter, bold: true);
        tagline.Rect.Place(Anchors.Center, new Vector2(0, -20), new Vector2(900, 50));

        var track = Ui.Image(canvas, "Loading Track", Art.BarTrack, new Color(0, 0, 0, 0.45f));
        track.Rect.Place(Anchors.Center, new Vector2(0, -150), new Vector2(520, 30));
        var fill = Ui.Image(track, "Loading Fill", Art.BarFill, new Color(1f, 0.8f, 0.2f)).Fill(4, 4, 4, 4);
        // FillAmount drives the bar through this image type, growing from the left and starting
        // empty.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        screen.loadingFill = fill;

        var loading = Ui.Text(canvas, "Loading", "LOADING...", 24f, new Color(1f, 1f, 1f, 0.85f), TextAlign.MiddleCenter, bold: true);
        loading.Rect.Place(Anchors.Center, new Vector2(0, -195), new Vector2(400, 36));
    }
}
