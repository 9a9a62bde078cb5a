using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>A run watched right after it was ridden, in the same game, replays to the frame (nothing of the ride leaks into the replay).</summary>
public class WatchAfterRunTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_run_watched_straight_after_it_was_ridden_takes_the_same_frames(int level)
    {
        using var f = new LevelFixture();
        var script = InputScript.Load(Path.Combine(ContentPaths.Find("replays"), $"{level:00}.txt"));
        var ride = ReplaySession.Start(f.Rt, script, level, 1, "");
        for (int i = 0; i < 60 * 120 && !ride.Finished; i++) f.Frames(1);
        var result = RunRecorder.LastResult!;
        // A few frames of the results screen first, as a player takes before pressing WATCH.
        f.Frames(7);
        var watch = ReplaySession.StartWatch(f.Rt, result.Run)!;
        for (int i = 0; i < 60 * 120 && !watch.Finished; i++) f.Frames(1);
        Assert.True(GameOver.leveldone);
        Assert.Equal(BestRuns.ToFrames(result.Time), BestRuns.ToFrames(GameOver.runTime));
    }
}
