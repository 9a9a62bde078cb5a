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

/// <summary>A run ridden by hand, with a pause in it, is recorded so that watching it rides it to the frame.</summary>
public class RecordedByHandTests
{
    [Fact]
    public void A_hand_ridden_run_with_a_pause_replays_to_the_frame()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        // Where the bike's body is in each frame of the level run, ridden and watched.
        var ridden = new Dictionary<int, System.Numerics.Vector3>();
        var watched = new Dictionary<int, System.Numerics.Vector3>();
        f.Rt.FrameEnded += () =>
        {
            if (f.Rt.Scenes.ActiveName != SceneNames.GamePlay || Motorcycle_Controller.instance is not { body: { } b } bike || !bike.IsAlive) return;
            if (ReplaySession.Watching) watched[(int)Math.Round(ReplaySession.Current!.Elapsed * 60)] = b.Transform.Position;
            else if (RunRecorder.Current is { Recording: true } r) ridden[r.Frame] = b.Transform.Position;
        };
        var gp = f.Load(1);
        f.Frames(2);
        var controls = f.Rt.FindObjectOfType<LevelControls>()!;
        controls.Press(ScriptControl.Throttle);
        f.Frames(70);
        // Paused mid-ride, the rider lets go of the throttle and takes a lean; both wait for the ride to go on.
        gp.PauseButtonClick();
        f.Frames(5);
        controls.Release(ScriptControl.Throttle);
        controls.Press(ScriptControl.LeanBack);
        f.Frames(5);
        gp.Resume();
        f.Frames(20);
        controls.Release(ScriptControl.LeanBack);
        controls.Press(ScriptControl.Throttle);
        for (int i = 0; i < 60 * 60 && f.Rt.Scenes.ActiveName != SceneNames.GameOver; i++) f.Frames(1);
        controls.Release(ScriptControl.Throttle);
        f.Frames(3);
        var result = RunRecorder.LastResult!;
        Assert.True(result.NewBest);
        Assert.Contains(result.Run.Script.Events, e => e.Control == ScriptControl.LeanBack);

        var watch = ReplaySession.StartWatch(f.Rt, result.Run)!;
        for (int i = 0; i < 60 * 60 && !watch.Finished; i++) f.Frames(1);
        Assert.True(GameOver.leveldone);
        Assert.Equal(BestRuns.ToFrames(result.Time), BestRuns.ToFrames(GameOver.runTime));
        int compared = 0;
        foreach (var (frame, at) in ridden)
            if (watched.TryGetValue(frame, out var w)) { Assert.Equal(at, w); compared++; }
        Assert.True(compared > 300, $"{compared} frames compared");
    }
}
