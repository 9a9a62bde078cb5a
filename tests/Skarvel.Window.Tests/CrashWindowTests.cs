using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.Replay;

namespace Skarvel.Window.Tests;

/// <summary>A crash in a real window: for a second the fall is on screen, then the crash panel covers it.</summary>
[Collection(UiWindowCollection.Name)]
public class CrashWindowTests
{
    /// <summary>Where the window tests keep their pictures for a person to look at.</summary>
    private static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "shots");

    [WindowFact]
    public void The_fall_is_seen_for_a_second_before_the_crash_panel_covers_it()
    {
        using var d = new TempDir();
        DataFolder.Set(d.Path);
        HeadlessRun.ResetProcessState();
        using var w = new SceneWindow(_ => { });
        SceneCatalog.RegisterAll(w.Rt);
        w.Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        w.Run(1);
        LevelSelection.CurrentLevel = 1;
        w.Rt.Scenes.LoadNow(SceneNames.GamePlay);
        w.Run(3);
        try
        {
            // Full throttle, leaning back: the bike loops out and the rider lands on his back.
            LevelControls.ScriptHeld[(int)ScriptControl.Throttle] = true;
            w.Run(18);
            LevelControls.ScriptHeld[(int)ScriptControl.LeanBack] = true;
            for (int i = 0; i < 600 && !Motorcycle_Controller.crash; i++) w.Run(1);
            Assert.True(Motorcycle_Controller.crash, "the rider never came off");

            // The crash panel's red ribbon sits at the top middle of the screen once it is open.
            var ribbon = new Vector3(640, 168, 0);
            static bool Red(Vector3 c) => c.X > 150 && c.Y < 100 && c.Z < 110;
            w.Run(36);
            var fall = w.Capture();
            w.Platform.SaveScreenshot(Path.Combine(ShotDir, "crash-0.6s-after-the-fall.png"));
            Assert.False(Red(SceneWindow.Patch(fall, ribbon)), "the crash panel covered the fall 0.6 s after it");
            // The camera is still on the rider: his body is in the middle third of the picture.
            var rider = BodyTrigger.instance!.Transform.Parent!.Position;
            var onScreen = Camera.Main!.WorldToScreenPoint(rider);
            Assert.InRange(onScreen.X, 1280 / 3f, 1280 * 2 / 3f);

            w.Run(36);
            var offer = w.Capture();
            w.Platform.SaveScreenshot(Path.Combine(ShotDir, "crash-1.2s-after-the-fall.png"));
            Assert.True(Red(SceneWindow.Patch(offer, ribbon)), "no crash panel 1.2 s after the fall");
        }
        finally
        {
            HeadlessRun.ResetProcessState();
        }
    }
}
