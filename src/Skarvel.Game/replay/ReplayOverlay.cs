using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Replay;

/// <summary>What a watched run shows over the level: a REPLAY caption with the run's time, and the way out.</summary>
public sealed class ReplayOverlay : Component
{
    public ReplaySession? session;
    public Button? exitButton;

    /// <summary>Builds the overlay on a canvas of its own, in front of the level's interface.</summary>
    public static ReplayOverlay Build(Runtime rt, ReplaySession session)
    {
        var e = new Entity("Replay Overlay");
        var canvas = e.AddComponent<Canvas>();
        canvas.SortOrder = 20;
        canvas.MatchMode = ScreenMatchMode.Expand;
        var root = canvas.Rect.Transform;
        var overlay = e.AddComponent<ReplayOverlay>();
        overlay.session = session;
        // Nobody rides a replay: a clear sheet over the level's pedals and panels takes every press but the way out.
        var sheet = Widgets.Fill(root, "Input Sheet").AddComponent<Image>();
        sheet.Color = new Color(0, 0, 0, 0);

        var tag = Plate(root, "Replay Caption", Anchors.Top, new Vector2(0, -156), new Vector2(300, 74), new Color(0.05f, 0.06f, 0.12f, 0.7f)).Entity;
        var dot = Widgets.Picture(tag.Transform, "Rec Dot", Art.Glow, Anchors.Center, new Vector2(-96, 12), new Vector2(30, 30), new Color(1f, 0.25f, 0.25f));
        dot.Transform.Scale(new Vector3(0.6f, 0.6f, 1f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Widgets.Label(tag.Transform, "Caption", "REPLAY", 34, Anchors.Center, new Vector2(12, 12), new Vector2(200, 40), Color.White, bold: true);
        string time = session.Watched is { } run ? ResultsSummary.FormatTime((float)run.Time) : "";
        Widgets.Label(tag.Transform, "Run Time", "LEVEL " + session.Level + "   " + time, 20, Anchors.Center, new Vector2(0, -20), new Vector2(280, 26), Widgets.Soft, bold: true);

        overlay.exitButton = Widgets.TextButton(root, "Exit Replay", "EXIT REPLAY", Anchors.Bottom, new Vector2(0, 64), new Vector2(260, 72), ButtonColor.Purple, overlay.Exit, 28);
        return overlay;
    }

    /// <summary>A dark rounded plate that takes no clicks, behind a replay's captions.</summary>
    public static Image Plate(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color colour)
    {
        var img = Widgets.Node(parent, name, anchor, pos, size).AddComponent<Image>();
        img.Sprite = Art.BarTrack;
        img.Type = ImageType.Sliced;
        img.Color = colour;
        img.RaycastTarget = false;
        return img;
    }

    public void Exit() => session?.ExitWatch();

    protected override void OnFrame()
    {
        // Escape (pad B) leaves the replay: the pause panel is no use to a run nobody rides.
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B)) Exit();
    }
}
