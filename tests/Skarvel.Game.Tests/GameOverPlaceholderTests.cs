/*
 * Checks the placeholder results screen: Enter must open the gameplay scene on the next level
 * after a completion and on the same level after a failure. A stub registered under the gameplay
 * scene's name only records that it was loaded.
 */
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

public class GameOverPlaceholderTests
{
    [Theory]
    [InlineData(true, 3, 4)]   // completed: on to the next level
    [InlineData(false, 3, 3)]  // failed: the same level again
    public void Enter_rides_on_or_again(bool done, int level, int expected)
    {
        using var f = new GameFixture();
        // These statics outlive the fixture, which does not reset them, so finally puts the old
        // values back.
        bool wasDone = GameOver.leveldone, wasFail = GameOver.levelfail;
        int wasLevel = LevelSelection.CurrentLevel, wasMax = LevelSelection.maxLevels;
        try
        {
            GameOver.leveldone = done;
            GameOver.levelfail = !done;
            LevelSelection.CurrentLevel = level;
            // With 24 levels, level 3 is not the last, so a completion can move on: 3 + 1 = 4.
            LevelSelection.maxLevels = 24;
            bool loaded = false;
            f.Rt.Scenes.Register(GamePlayScene.Name, rt => loaded = true);
            f.Load(SceneNames.GameOver, GameOverPlaceholder.Build);
            Assert.Equal(done, f.Rt.Find("Next Level") is not null);
            f.Rt.Frame(1 / 60f);
            f.Rt.Input.SetKey(Key.Enter, true);
            f.Rt.Frame(1 / 60f);
            Assert.True(loaded);
            Assert.Equal(expected, LevelSelection.CurrentLevel);
        }
        finally
        {
            (GameOver.leveldone, GameOver.levelfail) = (wasDone, wasFail);
            (LevelSelection.CurrentLevel, LevelSelection.maxLevels) = (wasLevel, wasMax);
        }
    }
}
