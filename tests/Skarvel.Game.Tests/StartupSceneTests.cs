/*
 * Drives the start-up scene over a stored save and checks that the long-lived SingltonClass object
 * takes the save in, outlives the timed move to the menu and is not made again when the scene is
 * loaded a second time.
 */
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

public class StartupSceneTests
{
    [Fact]
    public void Terms_screen_makes_the_long_lived_objects_once_and_leads_to_the_main_menu_after_3_s()
    {
        using var f = new GameFixture();
        var stored = new GameData { levelsUnlocked = 3 };
        // Stored before the scene loads, because the 3 unlocked levels asserted below have to come
        // out of this save.
        SaveLoadManager.SaveData(stored);
        SceneCatalog.RegisterAll(f.Rt);
        f.Rt.Scenes.LoadNow(SceneCatalog.StartupScene);

        var state = SingltonClass.Instance!;
        Assert.Equal(3, state.data.levelsUnlocked);
        Assert.Equal(Art.RankCount, state.rankBadges.Length);
        Assert.Same(state.rankBadges[0], state.BadgeFor(1));
        Assert.Null(state.BadgeFor(0));
        Assert.Equal(LevelData.LevelCatalog.Levels.Count, LevelSelection.maxLevels);

        // The two runs bracket the switch: still here at 2.9 s, gone by 3.1 s.
        f.Rt.RunFor(2.9f);
        Assert.Equal(SceneCatalog.StartupScene, f.Rt.Scenes.ActiveName);
        f.Rt.RunFor(0.2f);
        Assert.Equal(SceneNames.VehicleSelection, f.Rt.Scenes.ActiveName);
        Assert.True(state.IsAlive);

        // Coming back to the start-up scene (the wager lobby's main-menu button) makes nothing twice.
        f.Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        f.Rt.RunFrames(1);
        Assert.Same(state, SingltonClass.Instance);
        Assert.Single(f.Rt.FindObjectsOfType<SingltonClass>());
    }
}
