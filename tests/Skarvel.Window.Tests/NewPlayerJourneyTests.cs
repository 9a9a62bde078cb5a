using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Window.Tests;

/// <summary>
/// A new player's first session, played in the real game's window with mouse presses at the buttons' places:
/// the terms screen, the main menu, the garage, the career pages, level 1 ridden by its shipped script, the
/// results paying and filling the rank bar, the next level, the main menu and quit; then a second start
/// that finds the progress kept. Every screen on the way is photographed (see the test output folder).
/// </summary>
[Collection(UiWindowCollection.Name)]
public class NewPlayerJourneyTests
{
    // Button centres in the 1280 x 720 layout, from the top left.
    private static readonly (float X, float Y) Play = (940, 370), Quit = (1050, 594), Select = (1094, 631),
        Career = (390, 390), Level1 = (256, 360), Level2 = (512, 360), NextLevel = (965, 650), PauseMainMenu = (640, 541),
        QualityLow = (598, 346), SettingsBack = (640, 594);

    public static string ShotDir => Path.Combine(AppContext.BaseDirectory, "journey-screens");

    [WindowFact]
    public void A_new_player_rides_level_1_from_the_first_screen_and_finds_the_progress_kept_after_a_restart()
    {
        Assert.True(PlayerWindow.Available, "xdotool is needed to play the game (Debian package xdotool)");
        string data = Path.Combine(Path.GetTempPath(), "skarvel-journey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string script = Path.Combine(SkarvelProcess.RepoRoot, "content", "replays", "01.txt");
        try
        {
            using (var w = PlayerWindow.Start(data, ShotDir, "--input", script, "--offline"))
            {
                w.WaitForScene(SceneNames.MainMenu);
                w.Shot("01-terms");
                w.WaitForScene(SceneNames.VehicleSelection, 10);
                Thread.Sleep(800);
                w.Shot("02-main-menu");

                // The keys: the first press shows the focus on PLAY, the next ones move it to SETTINGS, Enter opens it.
                // Apart by more than a frame of a busy software renderer, so no two presses fall in one frame.
                foreach (var _ in Enumerable.Range(0, 3))
                {
                    w.Key("Down");
                    Thread.Sleep(350);
                }
                w.Shot("02a-main-menu-key-focus");
                w.Key("Return");
                Thread.Sleep(600);
                w.Shot("02b-settings");
                w.Click(QualityLow.X, QualityLow.Y);
                Thread.Sleep(300);
                Assert.Matches("\"GraphicsQuality\":\\s*0", File.ReadAllText(Path.Combine(data, "preferences.json")));
                w.Click(SettingsBack.X, SettingsBack.Y);
                Thread.Sleep(400);

                w.Click(Play.X, Play.Y);
                Thread.Sleep(3600); // loading, an interstitial's second, the slide
                w.Shot("03-garage");
                var levels = w.NextScene(SceneNames.LevelSelection);
                w.Click(Select.X, Select.Y);
                levels();
                Thread.Sleep(700);
                w.Shot("04-mode-choice");
                w.Click(Career.X, Career.Y);
                Thread.Sleep(700);
                w.Shot("05-career-pages");

                var level = w.NextScene(SceneNames.GamePlay);
                w.Click(Level1.X, Level1.Y);
                level();
                Thread.Sleep(3000);
                w.Shot("06-level-1");
                w.WaitForScene(SceneNames.GameOver, 60);
                Thread.Sleep(2500);
                w.Shot("07-results-filling");
                w.WaitForLog("autopilot: level 1 ended completed", 30);
                Thread.Sleep(500);
                w.Shot("08-results");

                // The results paid 100 plus the flip score and unlocked level 2, in the save file itself.
                var saved = ReadSave(data);
                Assert.Equal(2, saved.levelsUnlocked);
                Assert.Equal(0.25f, saved.rankProgress, 3);
                int paid = saved.balance - 100;
                Assert.True(paid >= 100, $"balance {saved.balance} after level 1");

                var next = w.NextScene(SceneNames.GamePlay);
                w.Click(NextLevel.X, NextLevel.Y);
                next();
                Thread.Sleep(1500);
                w.Key("Escape");
                Thread.Sleep(400);
                w.Shot("09-level-2-paused");
                var menu = w.NextScene(SceneNames.VehicleSelection);
                w.Click(PauseMainMenu.X, PauseMainMenu.Y);
                menu();
                Thread.Sleep(800);
                w.Click(Quit.X, Quit.Y);
                Assert.Equal(0, w.WaitForExit());

                var after = ReadSave(data);
                Assert.Equal((saved.balance, 2), (after.balance, after.levelsUnlocked));
            }

            using (var w = PlayerWindow.Start(data, ShotDir, "--offline"))
            {
                w.WaitForScene(SceneNames.VehicleSelection, 15);
                Thread.Sleep(800);
                w.Shot("10-main-menu-again");
                w.Click(Play.X, Play.Y);
                Thread.Sleep(3600);
                var levels = w.NextScene(SceneNames.LevelSelection);
                w.Click(Select.X, Select.Y);
                levels();
                Thread.Sleep(700);
                w.Click(Career.X, Career.Y);
                Thread.Sleep(700);
                w.Shot("11-career-pages-level-2-open");
                // Level 2 is open: its card starts it.
                var level = w.NextScene(SceneNames.GamePlay);
                w.Click(Level2.X, Level2.Y);
                level();
                w.WaitForLog("progress Start: Level_Start_2", 10);
                Thread.Sleep(1500);
                w.Shot("12-level-2");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static GameData ReadSave(string data)
    {
        DataFolder.Set(data);
        return SaveLoadManager.LoadData();
    }
}
