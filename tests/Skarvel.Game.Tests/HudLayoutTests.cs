/*
 * Checks that the level screen fits the window in each shape, first with the pause panel open and
 * then with the settings opened from there, and reports the strays of both together.
 */
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

public class HudLayoutTests
{
    [Theory]
    [MemberData(nameof(WindowShape.Shapes), MemberType = typeof(WindowShape))]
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
        // The panel is inactive until it is opened, so the search must include inactive objects.
        f.Rt.FindObjectOfType<SettingsPanel>(includeInactive: true)!.Open();
        f.Frames(2);
        outside.AddRange(shape.Outside(f.Rt, canvas, "settings"));
        Assert.True(outside.Count == 0, $"at {w}x{h}: " + string.Join("; ", outside));
    }
}
