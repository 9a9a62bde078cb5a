/*
 * Adds the best-time label, the new-best stamp, the watch button and the replay badge to the
 * results card and hands each to GameOver through a field. All four are built switched off,
 * because the outcome is not known while the layout is made. GameOver's start then shows the ones
 * that fit the run, through ShowBest or StartWatched.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>The results card's time row: the run's time, the best time, the new-best stamp and the replay button.</summary>
public static partial class GameOverLayout
{
    private static void BuildBest(Transform results, GameOver go)
    {
        go.bestText = Widgets.Label(results, "Best Time", "", 24, Anchors.Center, new Vector2(40, 40), new Vector2(200, 30), Widgets.Gold, bold: true);
        go.bestText.Entity.SetActive(false);

        // A gold stamp, tilted, left of the stars: it lands with a thump.
        var mark = Widgets.Node(results, "New Best", Anchors.Center, new Vector2(-232, 112), new Vector2(170, 54));
        mark.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 12f * MathUtil.Deg2Rad);
        var plate = mark.AddComponent<Image>();
        plate.Sprite = Art.Button(ButtonColor.Yellow);
        plate.Type = ImageType.Sliced;
        plate.RaycastTarget = false;
        var word = Widgets.Label(mark.Transform, "Label", "NEW BEST!", 26, Anchors.Center, new Vector2(0, 2), new Vector2(150, 40), Color.White, bold: true);
        word.OutlineColor = new Color(0.55f, 0.3f, 0f, 0.8f);
        // The start size has to be set before the tween, which runs from the current scale: 2.2
        // shrinks to 1 in 0.35 s after a 1.1 s wait, so the 170 wide plate begins at 374.
        mark.Transform.LocalScale = new Vector3(2.2f, 2.2f, 1f);
        mark.Transform.Scale(Vector3.One, 0.35f).SetEase(Ease.OutBack).SetDelay(1.1f);
        mark.SetActive(false);
        go.newBestMark = mark;

        // GameOver.Offer shows this only with a run to play, and WatchRun checks for one again
        // when pressed.
        go.watchButton = Widgets.TextButton(results, "Watch Replay", "WATCH", Anchors.Center, new Vector2(250, 40), new Vector2(150, 52), ButtonColor.Blue, go.WatchRun, 24);
        go.watchButton.Entity.SetActive(false);

        var badge = Replay.ReplayOverlay.Plate(results, "Replay Badge", Anchors.Center, new Vector2(0, -48), new Vector2(560, 150), new Color(0.1f, 0.12f, 0.25f, 0.92f)).Entity;
        Widgets.Label(badge.Transform, "Caption", "REPLAY", 40, Anchors.Center, new Vector2(0, 24), new Vector2(400, 48), Color.White, bold: true);
        Widgets.Label(badge.Transform, "Note", "NO REWARDS FOR A REPLAY", 24, Anchors.Center, new Vector2(0, -26), new Vector2(500, 32), Widgets.Soft, bold: true);
        badge.SetActive(false);
        go.replayBadge = badge;
    }
}
