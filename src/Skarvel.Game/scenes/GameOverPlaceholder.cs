using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>Stands in for the results screen until it exists: a camera and a caption saying how the level ended.</summary>
public static class GameOverPlaceholder
{

    public static void Build(Runtime rt)
    {
        RenderSettings.Reset();
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = new Color(0.1f, 0.12f, 0.18f);
        camera.AddComponent<AudioListener>();

        var canvas = new Entity("Canvas").AddComponent<Canvas>();
        canvas.MatchMode = ScreenMatchMode.Expand;
        var e = new Entity("Caption", canvas.Rect.Transform) { Layer = Layers.UI };
        e.AddComponent<UiRect>().Place(Anchors.Center, Vector2.Zero, new Vector2(1000, 160));
        var t = e.AddComponent<Text>();
        // Success is tested first, so it wins if both flags are set; with neither set the caption
        // is the neutral one.
        t.Value = GameOver.leveldone
            ? $"LEVEL COMPLETE\nFLIP SCORE : {GameOver.flipReward}"
            : GameOver.levelfail ? "LEVEL FAILED" : "LEVEL ENDED";
        t.FontSize = 54;
        t.Bold = true;
        t.Color = GameOver.leveldone ? new Color(1f, 0.85f, 0.25f) : new Color(1f, 0.45f, 0.35f);
        t.Alignment = TextAlign.MiddleCenter;

        // Until the results screen exists, the rider can go again or on to the next level from here.
        var flow = canvas.Entity.AddComponent<GameOverFlow>();
        // On the last level this is false: only the retry button is made, and it sits in the
        // middle. Otherwise two buttons 260 wide at x -150 and 150 leave a gap of 40.
        bool next = GameOver.leveldone && LevelSelection.CurrentLevel < LevelSelection.maxLevels;
        var retry = Ui.Button(canvas, "Retry", Art.Button(ButtonColor.Orange), label: "RETRY");
        retry.Entity.Rect().Place(Anchors.Center, new Vector2(next ? -150 : 0, -150), new Vector2(260, 90));
        retry.OnClick.AddListener(flow.Retry);
        if (next)
        {
            var go = Ui.Button(canvas, "Next Level", Art.Button(ButtonColor.Green), label: "NEXT LEVEL");
            go.Entity.Rect().Place(Anchors.Center, new Vector2(150, -150), new Vector2(260, 90));
            go.OnClick.AddListener(flow.NextLevel);
        }
        flow.canGoOn = next;
    }
}

/// <summary>Buttons and keys of the stand-in results screen: Enter goes on (or again), R rides the level again.</summary>
public class GameOverFlow : Component
{
    public bool canGoOn;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Enter) || Runtime.Input.GetPadButtonDown(PadButton.A)) { if (canGoOn) NextLevel(); else Retry(); }
        else if (Input.GetKeyDown(Key.R)) Retry();
    }

    public void Retry() =>
        Runtime.Scenes.Load(SingltonClass.Instance is { isMultiplayer: true } ? SceneNames.Multiplayer : SceneNames.GamePlay);

    public void NextLevel()
    {
        LevelSelection.CurrentLevel = Math.Min(LevelSelection.CurrentLevel + 1, LevelSelection.maxLevels);
        Runtime.Scenes.Load(SceneNames.GamePlay);
    }
}
