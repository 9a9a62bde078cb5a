/*
 * Lays out the level screen with its pause panel open at several window sizes and lists the
 * controls that stick out of the window. The screen size is static, so it is set before the level
 * loads and put back afterwards.
 */
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

public class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)] // ultra wide
    [InlineData(1024, 768)]
    [InlineData(900, 900)]
    public void Every_control_of_the_level_screen_and_its_pause_panel_stays_inside_the_window(int w, int h)
    {
        int oldW = Screen.Width, oldH = Screen.Height;
        Screen.Width = w;
        Screen.Height = h;
        try
        {
            using var f = new LevelFixture();
            f.Load(1);
            f.Frames(2);
            f.Gp.PauseButtonClick();
            f.Frames(2);
            var canvas = f.Find("HUD").GetComponent<Canvas>()!;
            // Layout is run explicitly so that the bounds read below belong to the current size
            // and the opened panel.
            UiSystem.For(f.Rt).Layout();
            var outside = new List<string>();
            foreach (var sel in canvas.Entity.GetComponentsInChildren<Selectable>())
            {
                var b = sel.Entity.GetComponent<UiRect>()!.WorldBounds();
                // Half a pixel of slack keeps rounding at the edges from counting as outside.
                if (b.X < -0.5f || b.Y < -0.5f || b.XMax > w + 0.5f || b.YMax > h + 0.5f) outside.Add($"{sel.Entity.Name} {b.X:0},{b.Y:0}..{b.XMax:0},{b.YMax:0}");
            }
            Assert.True(outside.Count == 0, $"at {w}x{h}: " + string.Join("; ", outside));
        }
        finally
        {
            Screen.Width = oldW;
            Screen.Height = oldH;
        }
    }
}
