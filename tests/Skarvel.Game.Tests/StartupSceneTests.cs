/*
 * Runs the real Startup scene from the catalog and follows it to the gameplay scene. The save file
 * has to be written before the scene loads, since its levelsUnlocked value decides which level
 * comes up.
 */
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

public class StartupSceneTests
{
    [Fact]
    public void Title_card_makes_the_long_lived_objects_and_rides_on_to_the_newest_level()
    {
        using var f = new GameFixture();
        var stored = new GameData { levelsUnlocked = 3 };
        SaveLoadManager.SaveData(stored);
        SceneCatalog.RegisterAll(f.Rt);
        f.Rt.Scenes.LoadNow(SceneCatalog.StartupScene);

        var state = SingltonClass.Instance!;
        Assert.Equal(3, state.data.levelsUnlocked);
        Assert.Equal(Art.RankCount, state.rankBadges.Length);
        Assert.Same(state.rankBadges[0], state.BadgeFor(1));
        Assert.Null(state.BadgeFor(0));
        Assert.Equal(LevelData.LevelCatalog.Levels.Count, LevelSelection.maxLevels);

        // 2.9 s and then 0.2 s more bracket the change of scene between 2.9 and 3.1 s.
        f.Rt.RunFor(2.9f);
        Assert.Equal(SceneCatalog.StartupScene, f.Rt.Scenes.ActiveName);
        f.Rt.RunFor(0.2f);
        Assert.Equal(GamePlayScene.Name, f.Rt.Scenes.ActiveName);
        Assert.Equal(3, LevelSelection.CurrentLevel);
        Assert.True(state.IsAlive);
    }
}
