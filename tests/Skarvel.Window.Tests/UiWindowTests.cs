using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Raylib;
using Skarvel.Engine.Raylib.Ui;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;
using Skarvel.Game;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Window.Tests;

/// <summary>Tests that open a window in this process (one at a time: raylib has one window per process).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiWindowCollection
{
    public const string Name = "interface in a window";
}

/// <summary>The interface drawn for real (under Xvfb in CI) and read back from the picture.</summary>
[Collection(UiWindowCollection.Name)]
public class UiWindowTests
{
    private static void NeedDisplay()
    {
        if (OperatingSystem.IsLinux())
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
                "window tests need a display: run them with `bash .ci/run` or under xvfb-run");
    }

    private sealed class Picture(Texture t)
    {
        public (int r, int g, int b) At(Vector2 ui)
        {
            // Interface points have y up; the picture's rows go down.
            var c = t.GetPixel((int)ui.X, t.Height - 1 - (int)ui.Y);
            var (r, g, b, _) = c.ToBytes();
            return (r, g, b);
        }

        public int CountWhite(UiBox box)
        {
            int n = 0;
            for (int y = (int)box.Y; y < (int)box.YMax; y++)
                for (int x = (int)box.X; x < (int)box.XMax; x++)
                {
                    var (r, g, b) = At(new Vector2(x, y));
                    if (r > 235 && g > 235 && b > 235) n++;
                }
            return n;
        }
    }

    [Fact]
    public void Showcase_draws_buttons_text_masks_and_fills_where_the_layout_puts_them()
    {
        NeedDisplay();
        Runtime.RethrowFaults = true;
        var platform = new RaylibPlatform(new WindowOptions { Width = 1280, Height = 720 });
        try
        {
            using var rt = new Runtime(platform);
            platform.Attach(rt);
            ShowcaseUi.Handles h = null!;
            rt.Scenes.Register("ui", r => h = ShowcaseUi.BuildWithHandles(r));
            rt.Scenes.LoadNow("ui");
            for (int i = 0; i < 45; i++) { rt.Frame(1f / 60f); platform.EndFrame(rt); }

            // Freeze the countdown a quarter full, and scroll the cards so the first one is half hidden.
            Tweens.KillByTarget(h.ContinueRing);
            h.ContinueRing.FillAmount = 0.25f;
            h.Levels.StopMovement();
            h.Play.GetComponent<Shine>()!.Stop();
            h.Levels.Content!.AnchoredPosition = new Vector2(-60, 0);
            rt.Frame(1f / 60f);
            platform.EndFrame(rt);
            var pic = new Picture(platform.CaptureFrame());

            // The play button is green where its face is, and its label puts white glyphs on it.
            var play = h.Play.Rect.WorldBounds();
            var (pr, pg, pb) = pic.At(new Vector2(play.XMax - 20, play.Y + 16));
            Assert.True(pg > pr + 40 && pg > pb + 40, $"play button colour {pr},{pg},{pb}");
            var label = h.Play.GetComponentInChildren<Text>()!.Rect.WorldBounds();
            Assert.True(pic.CountWhite(label) > 150, "no label glyphs on the play button");

            // A quarter of the ring clockwise from the top is lit (yellow); the opposite quarter is not.
            var ring = h.ContinueRing.Rect.WorldBounds();
            float rad = ring.Width * 0.4f;
            var lit = pic.At(ring.Center + new Vector2(rad * 0.7071f, rad * 0.7071f));
            var unlit = pic.At(ring.Center + new Vector2(-rad * 0.7071f, -rad * 0.7071f));
            Assert.True(lit.r > 200 && lit.g > 150 && lit.b < 100, $"lit part {lit}");
            Assert.True(unlit.r < 120 && unlit.g < 120, $"unlit part {unlit}");

            // The first card pokes out of the viewport on the left: only the part inside is drawn.
            var view = h.Levels.Rect.WorldBounds();
            var firstCard = h.Levels.Content.Transform.GetChild(0).Entity.Rect().WorldBounds();
            Assert.True(firstCard.X < view.X - 20, "the card should start left of the viewport");
            // A strip along the top of the card's face, which is white.
            Assert.True(pic.CountWhite(new UiBox(view.X + 2, firstCard.YMax - 10, firstCard.XMax - view.X - 10, 5)) > 100, "the visible part of the card is missing");
            Assert.Equal(0, pic.CountWhite(new UiBox(firstCard.X + 4, firstCard.YMax - 10, view.X - firstCard.X - 8, 5)));
        }
        finally
        {
            UiRenderer.Unload();
            platform.Dispose();
            Runtime.RethrowFaults = false;
        }
    }

    [Fact]
    public void Batching_by_texture_keeps_what_overlaps_in_order_in_each_new_window()
    {
        NeedDisplay();
        Runtime.RethrowFaults = true;
        var blueTex = new Texture(8, 8, "blue");
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) blueTex.SetPixel(x, y, new Color(0, 0, 1));
        var blue = new Sprite(blueTex);
        try
        {
            // Two windows one after the other, the first closed without tidying up: the second must not draw
            // with texture names left over from the first.
            for (int round = 0; round < 2; round++)
            {
                var platform = new RaylibPlatform(new WindowOptions { Width = 1280, Height = 720 });
                try
                {
                    using var rt = new Runtime(platform);
                    platform.Attach(rt);
                    rt.Scenes.Register("ui", r =>
                    {
                        var canvas = Ui.Canvas();
                        // Plain, sprite, plain on one spot: the last plain one must stay on top of the sprite.
                        Ui.Image(canvas, "Red", null, new Color(1, 0, 0)).At(Anchors.BottomLeft, 100, 100, 200, 200);
                        Ui.Image(canvas, "Blue", blue).At(Anchors.BottomLeft, 120, 120, 160, 160);
                        Ui.Image(canvas, "Green", null, new Color(0, 1, 0)).At(Anchors.BottomLeft, 150, 150, 100, 100);
                        Ui.Text(canvas, "Label", "Gg", 60, Color.White).At(Anchors.BottomLeft, 320, 300, 200, 80);
                        // A row of cells alternating plain and sprite that do not overlap: two textures, two draw calls.
                        for (int i = 0; i < 20; i++)
                            Ui.Image(canvas, "Cell" + i, i % 2 == 0 ? null : blue).At(Anchors.BottomLeft, 400 + i * 40, 100, 30, 30);
                    });
                    rt.Scenes.LoadNow("ui");
                    for (int i = 0; i < 3; i++) { rt.Frame(1f / 60f); platform.EndFrame(rt); }
                    var pic = new Picture(platform.CaptureFrame());
                    Assert.Equal((0, 255, 0), pic.At(new Vector2(200, 200)));
                    Assert.Equal((0, 0, 255), pic.At(new Vector2(130, 130)));
                    Assert.Equal((255, 0, 0), pic.At(new Vector2(105, 105)));
                    Assert.Equal((0, 0, 255), pic.At(new Vector2(455, 115)));
                    Assert.True(pic.CountWhite(new UiBox(320, 300, 200, 80)) > 200, $"round {round}: no glyphs");
                    Assert.True(UiRenderer.LastTextureSwitches <= 4, $"{UiRenderer.LastTextureSwitches} texture switches");
                }
                finally { platform.Dispose(); }
            }
        }
        finally
        {
            Runtime.RethrowFaults = false;
        }
    }

    [Fact]
    public void Drawing_the_interface_allocates_nothing_once_warm()
    {
        NeedDisplay();
        var platform = new RaylibPlatform(new WindowOptions { Width = 1280, Height = 720 });
        try
        {
            using var rt = new Runtime(platform);
            platform.Attach(rt);
            rt.Scenes.Register("ui", ShowcaseUi.Build);
            rt.Scenes.LoadNow("ui");
            for (int i = 0; i < 60; i++) { rt.Frame(1f / 60f); platform.EndFrame(rt); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                RL.BeginDrawing();
                UiRenderer.Draw(rt);
                RL.EndDrawing();
            }
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
            Assert.Equal(0, perFrame);
            Assert.True(UiRenderer.LastQuadCount > 200, $"only {UiRenderer.LastQuadCount} quads drawn");
        }
        finally { UiRenderer.Unload(); platform.Dispose(); }
    }
}
