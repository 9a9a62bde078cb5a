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
    [InlineData(1024, 600)] // a small laptop screen
    public void Every_control_of_the_level_screen_and_its_pause_panel_stays_inside_the_window(int w, int h)
    {
        using var shape = new WindowShape(w, h);
        using var f = new LevelFixture();
        f.Load(1);
        f.Frames(2);
        f.Gp.PauseButtonClick();
        f.Frames(2);
        var canvas = f.Find("HUD").GetComponent<Canvas>()!;
        var outside = shape.Outside(f.Rt, canvas, "pause").ToList();
        f.Rt.FindObjectOfType<SettingsPanel>(includeInactive: true)!.Open();
        f.Frames(2);
        outside.AddRange(shape.Outside(f.Rt, canvas, "settings"));
        Assert.True(outside.Count == 0, $"at {w}x{h}: " + string.Join("; ", outside));
    }
}
