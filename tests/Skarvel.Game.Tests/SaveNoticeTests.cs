using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>A data folder that refuses to save: the game plays on, says so once, and the old save stays whole.</summary>
public class SaveNoticeTests
{
    // A folder where the save's temporary file should go: no write of the save can succeed, for any user.
    private static void BlockSaves(string dataDir) => Directory.CreateDirectory(Path.Combine(dataDir, SaveLoadManager.fileName + ".tmp"));

    private static void Start(GameFixture f)
    {
        Log.Capture = true;
        Log.ClearCaptured();
        SceneCatalog.RegisterAll(f.Rt);
        f.Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        f.Rt.RunFrames(1);
    }

    [Fact]
    public void A_refused_save_keeps_the_old_file_and_shows_the_notice_once_over_every_screen()
    {
        using var f = new GameFixture();
        try
        {
            SaveLoadManager.SaveData(new GameData { balance = 700, levelsUnlocked = 4 });
            byte[] before = File.ReadAllBytes(SaveLoadManager.FilePath);
            BlockSaves(f.DataDir);
            Start(f);
            var notice = SaveNotice.instance!;
            Assert.False(notice.Showing);

            Progress.Data.balance += 100;
            Assert.False(Progress.SaveAndReadBack());
            Assert.Equal(800, Progress.Data.balance); // the game goes on with the record in memory
            f.Rt.RunFrames(2);
            Assert.True(notice.Showing);
            Assert.StartsWith("Progress cannot be saved: ", notice.Said);
            Assert.Equal(notice.Said, notice.message!.Value);

            // It lives above the screens: the terms screen gives way to the main menu under it.
            f.Rt.RunFor(3.2f);
            Assert.Equal(SceneNames.VehicleSelection, f.Rt.Scenes.ActiveName);
            Assert.True(notice.Showing);
            Assert.Same(notice, SaveNotice.instance);

            f.Rt.RunFor(SaveNotice.HoldSeconds + SaveNotice.FadeSeconds);
            Assert.False(notice.Showing);
            Assert.False(Progress.SaveAndReadBack());
            f.Rt.RunFrames(2);
            Assert.False(notice.Showing); // said once
            Assert.Single(Log.Captured, l => l.StartsWith("[error] progress cannot be saved: "));
            Assert.Equal(before, File.ReadAllBytes(SaveLoadManager.FilePath));
        }
        finally { Log.Capture = false; }
    }

    [Fact]
    public void A_first_start_in_a_folder_that_refuses_the_save_plays_on_with_a_fresh_record()
    {
        using var f = new GameFixture();
        try
        {
            BlockSaves(f.DataDir);
            Start(f); // a fault here would be rethrown by the fixture
            Assert.Equal(new GameData().balance, Progress.Data.balance);
            Assert.True(SaveNotice.instance!.Showing);
            Assert.False(File.Exists(SaveLoadManager.FilePath));
        }
        finally { Log.Capture = false; }
    }
}
