/*
 * Checks how the game's shared state object comes up at start: defaults written on a first start,
 * stored progress read back, an unreadable save set aside. Each test makes its own fixture, loads
 * the main menu scene through StartupScene, which puts one SingltonClass on an entity, and reads
 * the published Instance. A test that needs an existing save writes it before that load, since
 * start-up is when the file is read.
 */
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

public class SingltonClassTests
{
    private static void StartupScene(Runtime rt) => new Entity("State").AddComponent<SingltonClass>();

    [Fact]
    public void First_start_writes_defaults_and_the_object_survives_scene_loads()
    {
        using var f = new GameFixture();
        f.Rt.Scenes.Register("Other", rt => new Entity("x"));
        f.Load(SceneNames.MainMenu, StartupScene);
        var first = SingltonClass.Instance!;
        Assert.True(File.Exists(SaveLoadManager.FilePath));
        Assert.Equal(100, first.data.balance);
        Assert.True(first.data.carData[0].unlocked);

        first.data.balance = 555;
        // Without this save the file would still hold the first start's defaults, and the copy
        // made by the second main menu load would not come up with 555.
        SaveLoadManager.SaveData(first.data);
        f.Rt.Scenes.Load("Other");
        f.Rt.Frame(1 / 60f);
        Assert.True(first.IsAlive);

        // Loading the first scene again leaves the published object and its record alone.
        f.Rt.Scenes.Load(SceneNames.MainMenu);
        f.Rt.Frame(1 / 60f);
        Assert.Same(first, SingltonClass.Instance);
        Assert.Equal(555, first.data.balance);
        var copies = f.Rt.FindObjectsOfType<SingltonClass>();
        Assert.Equal(2, copies.Count);
        Assert.Equal(555, copies.Single(c => c != first).data.balance); // the copy read the same file but is never used
    }

    [Fact]
    public void Second_start_reads_the_stored_progress()
    {
        using var f = new GameFixture();
        var stored = new GameData { balance = 4321, userName = "Ærøskøbing", levelsUnlocked = 7 };
        stored.InitializeCarNames();
        stored.carData[3].unlocked = true;
        SaveLoadManager.SaveData(stored);
        // Raw bytes are compared rather than fields, so a rewrite that kept the values but changed
        // the layout would fail too.
        byte[] before = File.ReadAllBytes(SaveLoadManager.FilePath);

        f.Load(SceneNames.MainMenu, StartupScene);
        var d = SingltonClass.Instance!.data;
        Assert.Equal(4321, d.balance);
        Assert.Equal("Ærøskøbing", d.userName);
        Assert.Equal(7, d.levelsUnlocked);
        Assert.True(d.carData[3].unlocked);
        Assert.Equal(before, File.ReadAllBytes(SaveLoadManager.FilePath)); // start-up does not rewrite it
    }

    [Fact]
    public void A_damaged_file_starts_on_defaults_and_is_kept_aside()
    {
        using var f = new GameFixture();
        File.WriteAllBytes(SaveLoadManager.FilePath, new byte[] { 0, 1, 2, 3, 4, 5 });
        f.Load(SceneNames.MainMenu, StartupScene);
        Assert.Equal(100, SingltonClass.Instance!.data.balance);
        Assert.Single(Directory.GetFiles(f.DataDir, "Saved GameData.damaged-*"));
    }
}
