/*
 * Checks how best runs are recorded, stored, watched and raced, by riding scripted runs headless
 * on flat levels. A finished career run leaves an input script and a pose track in
 * BestRuns.Folder, and BestRuns.Load reads the script back with a status that says whether it
 * counts in this build. ReplaySession feeds the stored controls back into the level, while
 * GhostRider moves its parts along the pose track. The data folder, the level content and
 * RunRecorder.LastResult are shared by the whole process, so a test keeps its level content in use
 * while it rides, and reads a result before the next run replaces it.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>Finished career runs are recorded, the best of each level and bike is kept, and only runs this build can replay count.</summary>
public class BestRunRecordingTests
{
    /// <summary>
    /// Rides level 1 for at most 60 s. The started callback receives the runtime and the session,
    /// so a test can hook events for that run.
    /// </summary>
    private static RunReport Play(string script, int bike = 1, Action<Runtime, ReplaySession>? started = null) =>
        HeadlessRun.Play(InputScript.Parse(script), 1, bike, limitSeconds: 60, started: started);

    [Fact]
    public void A_changed_track_file_is_another_build_and_the_same_files_are_the_same_build()
    {
        string root = Path.Combine(Path.GetTempPath(), "skarvel-buildid-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string sub in new[] { "levels", "environments", "bikes" })
            {
                Directory.CreateDirectory(Path.Combine(root, sub));
                foreach (string f in Directory.GetFiles(ContentPaths.Find(sub), "*.json")) File.Copy(f, Path.Combine(root, sub, Path.GetFileName(f)));
            }
            string before = BestRuns.ComputeBuildId(root);
            // The copy lies in another folder and still gives the same id, so the id depends on
            // the files and not on where they are.
            Assert.Equal(BestRuns.BuildId, before);
            string level = Directory.GetFiles(Path.Combine(root, "levels"))[0];
            // A space after the end leaves the JSON's meaning as it was, yet the id must change:
            // it follows the file's text, not the parsed level.
            File.AppendAllText(level, " ");
            Assert.NotEqual(before, BestRuns.ComputeBuildId(root));
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_finished_run_is_written_as_a_script_that_replays_it_and_a_slower_one_does_not_replace_it()
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        // Three controls, at 0, 2 and 2.4 s, which come back below as Down, Down, Up.
        Assert.Equal(RunOutcome.Completed, Play("0 throttle down\n2 lean-back down\n2.4 lean-back up").Outcome);
        var best = BestRuns.Load(1, 1);
        Assert.NotNull(best);
        Assert.Equal((RunStatus.Valid, BestRuns.BuildId, 3), (best!.Status, best.Build, best.Stars));
        Assert.Equal(BestRuns.ToFrames(best.Time), best.Frames);
        // The file is an input script of the recorded controls, at the frames they were made in.
        var text = File.ReadAllText(BestRuns.ScriptPath(1, 1));
        Assert.Contains("# build: " + BestRuns.BuildId, text);
        Assert.Equal(new[] { ScriptAction.Down, ScriptAction.Down, ScriptAction.Up }, best.Script.Events.Select(e => e.Action));
        // Controls take effect on frames, so the press asked for at 2 s may be stored up to one
        // frame later, at about 2.017 s.
        Assert.InRange(best.Script.Events[1].Time, 2.0, 2.0 + 1.0 / 60);
        Assert.True(File.Exists(BestRuns.TrackPath(1, 1)));

        // Starting a second later is slower: the best stays, the results hear it was no new best.
        Play("1 throttle down");
        // The id tells runs apart, so an unchanged id means that the first file is still in place.
        Assert.Equal(best.Id, BestRuns.Load(1, 1)!.Id);
        // The pattern also holds back on a null result, so the check passes whether the slower run
        // left a result or none.
        Assert.False(RunRecorder.LastResult is { NewBest: true });

        // The stored script rides the same run again, to the frame.
        string again = Path.Combine(DataFolder.Path, "again.txt");
        File.Copy(BestRuns.ScriptPath(1, 1), again);
        RunResult? result = null;
        // The stored file is played as it is, with its # header lines, which the script parser
        // reads over. The result is picked up as the game-over scene loads, where it belongs to
        // this run.
        Play(File.ReadAllText(again), started: (rt, _) => rt.Scenes.Loaded += n => { if (n == SceneNames.GameOver) result = RunRecorder.LastResult; });
        Assert.NotNull(result);
        Assert.Equal(best.Frames, BestRuns.ToFrames(result!.Time));
        Assert.False(result.NewBest); // a tie keeps the older run
    }

    [Theory]
    [InlineData("slower", true)]
    [InlineData("other-build", true)]
    [InlineData("damaged", true)]
    [InlineData("faster", false)]
    public void A_new_run_takes_the_place_of_a_stored_one_that_is_slower_or_does_not_count(string stored, bool replaced)
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        Play("0 throttle down");
        var first = BestRuns.Load(1, 1)!;
        string path = BestRuns.ScriptPath(1, 1);
        string text = File.ReadAllText(path);
        // Moves the stored time by a second either way, so the coming ride, which repeats the
        // first, beats a "slower" file and loses to a "faster" one. The other two cases keep the
        // true time.
        double time = stored switch { "slower" => first.Time + 1, "faster" => first.Time - 1, _ => first.Time };
        // Time and frame count are changed together so that the header stays consistent. The
        // number must be formatted exactly as in the file, round-trip and culture-invariant, or
        // Replace would find nothing and change nothing.
        text = text.Replace("# time: " + first.Time.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "# time: " + time.ToString("R", System.Globalization.CultureInfo.InvariantCulture))
            .Replace("# frames: " + first.Frames, "# frames: " + BestRuns.ToFrames(time));
        if (stored == "other-build") text = text.Replace("# build: " + BestRuns.BuildId, "# build: 0123456789ab");
        // The header now names level 7 while the file is stored for level 1; that contradiction is
        // what makes it damaged.
        if (stored == "damaged") text = text.Replace("# level: 1", "# level: 7");
        File.WriteAllText(path, text);
        // A slower or faster time still counts, as the build and the level match. The other two
        // files load too, but do not count.
        Assert.Equal(stored is "slower" or "faster", BestRuns.Load(1, 1)!.Counts);

        Play("0 throttle down");
        Assert.Equal(replaced, RunRecorder.LastResult!.NewBest);
        var now = BestRuns.Load(1, 1)!;
        // A new id or a frame count other than the planted one shows that the stored run is gone.
        // Both parts are needed to tell in general, since a foreign build's file keeps the true
        // frame count.
        Assert.Equal(replaced, now.Id != first.Id || now.Frames != BestRuns.ToFrames(time));
        Assert.Equal(RunStatus.Valid, now.Status);
        // What no longer counts is kept aside under its build's name, not lost.
        bool aside = Directory.GetFiles(BestRuns.Folder, "level-01-bike-1.build-*.txt").Length == 1;
        // A valid run that is merely beaten is overwritten; a copy is set aside just for the files
        // that did not count.
        Assert.Equal(stored is "other-build" or "damaged", aside);
    }

    [Fact]
    public void Failed_runs_and_wager_races_record_nothing()
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        // Braking from the start never reaches the finish, so the run ends at its 4 s limit.
        Assert.Equal(RunOutcome.Timeout, HeadlessRun.Play(InputScript.Parse("0 brake down"), 1, limitSeconds: 4).Outcome);
        HeadlessRun.PlayWager(InputScript.Parse("0 throttle down"), 50, limitSeconds: 60);
        // The folder may not exist at all, and GetFiles would throw on a missing one, so existence
        // is tested first.
        Assert.False(Directory.Exists(BestRuns.Folder) && Directory.GetFiles(BestRuns.Folder).Length > 0);
    }
}

/// <summary>Watching a recorded run: it plays in the level and ends on results that pay, save and unlock nothing.</summary>
public class WatchRunTests
{
    /// <summary>
    /// Rides and loads the best run of level 1 on bike 1. Asserting completion first means that a
    /// failed ride is reported here and not as a null run later.
    /// </summary>
    private static BestRun Record(string script = "0 throttle down")
    {
        Assert.Equal(RunOutcome.Completed, HeadlessRun.Play(InputScript.Parse(script), 1, limitSeconds: 60).Outcome);
        return BestRuns.Load(1, 1)!;
    }

    // A game started anew on the same levels, with the recorded runs in its data folder.
    private static LevelFixture Restart(int levels = 1)
    {
        // Read before the new fixture is made, because the fixture moves the data folder and
        // BestRuns.Folder with it.
        string from = BestRuns.Folder;
        // Callers pass the number of levels they recorded on, so the stored run meets the same
        // content.
        var f = new LevelFixture(Enumerable.Repeat(LevelFixture.FlatLevel(), levels).ToArray());
        Directory.CreateDirectory(BestRuns.Folder);
        // Takes the pose tracks along with the scripts, as both lie in this folder.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(BestRuns.Folder, Path.GetFileName(file)));
        return f;
    }

    // Starts the game as a new process would, presses WATCH on the results of a fresh finish, and follows the replay to its results.
    private static (GameOver results, ReplaySession watch, string saveBefore, GameData before) WatchFromResults(LevelFixture f, BestRun run)
    {
        var data = Progress.Data;
        // A known balance is saved first, so that a payout or a rewritten save can be seen against
        // it.
        data.balance = 250;
        Progress.SaveAndReadBack();
        // The save is compared as raw bytes, turned to text so that two states can be checked for
        // equality; a change in any field shows.
        string saveBefore = Convert.ToBase64String(File.ReadAllBytes(SaveLoadManager.FilePath));
        // The replay starts through StartWatch itself, on the runtime of the fixture.
        var session = ReplaySession.StartWatch(f.Rt, run)!;
        Assert.NotNull(session);
        Assert.True(ReplaySession.Watching);
        Log.Capture = true;
        Log.ClearCaptured();
        // Limited to 3,600 frames, a minute at 60 a second. A replay that never ends then fails
        // the scene check below instead of hanging the test.
        for (int i = 0; i < 60 * 60 && f.Rt.Scenes.ActiveName != SceneNames.GameOver; i++) f.Frames(1);
        // Nor is it reported as a level started or completed.
        Assert.DoesNotContain(Log.Captured, l => l.Contains("Level_Start_") || l.Contains("Level_Complete_"));
        Log.Capture = false;
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
        // Gives the results screen time to set itself up before its fields are read.
        f.Frames(30);
        var go = f.Rt.FindObjectOfType<GameOver>()!;
        return (go, session, saveBefore, data);
    }

    [Fact]
    public void A_watched_run_finishes_on_its_own_results_without_payout_save_unlock_or_record()
    {
        // Two levels, because finishing level 1 can only be seen to unlock nothing if there is a
        // level 2 to unlock.
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel(), LevelFixture.FlatLevel());
        var run = Record();
        string fileBefore = File.ReadAllText(BestRuns.ScriptPath(1, 1));
        using var f = Restart(levels: 2);
        var (go, session, saveBefore, data) = WatchFromResults(f, run);

        Assert.True(go.WatchedRun);
        Assert.True(GameOver.leveldone);
        Assert.True(session.Finished);
        // Watching is already over on the results screen, so WatchedRun is what still marks these
        // results as a replay's.
        Assert.False(ReplaySession.Watching);
        Assert.Equal((250, 1), (data.balance, data.levelsUnlocked));
        Assert.Equal(saveBefore, Convert.ToBase64String(File.ReadAllBytes(SaveLoadManager.FilePath)));
        Assert.False(go.rankingSystem!.Enabled);
        Assert.False(go.rankingSystem.rankText!.Entity.ActiveSelf);
        Assert.True(go.LevelcompleteDialouge!.ActiveInHierarchy);
        Assert.True(go.replayBadge!.ActiveSelf);
        Assert.Equal(fileBefore, File.ReadAllText(BestRuns.ScriptPath(1, 1)));
        // The replay took exactly as many frames as the recorded run.
        Assert.Equal(run.Frames, BestRuns.ToFrames(GameOver.runTime));
        // The player's chosen bike is theirs again, and the run can be watched once more.
        Assert.Equal(1, VehicleSelection.player);
        Assert.Same(run, go.RunToWatch);
        // A payout or unlock that came late, after the screen had opened, would show within these
        // 200 frames.
        f.Frames(200);
        Assert.Equal((250, 1), (data.balance, data.levelsUnlocked));
    }

    [Fact]
    public void The_player_keys_do_not_ride_a_replay_and_exit_leaves_it_for_level_selection()
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        var run = Record();
        using var f = Restart();
        var session = ReplaySession.StartWatch(f.Rt, run)!;
        f.Frames(60);
        Assert.NotNull(f.Rt.FindObjectOfType<ReplayOverlay>());
        var controls = f.Rt.FindObjectOfType<LevelControls>()!;
        // A press by the player is dropped during a replay, while the throttle is held by the
        // recorded script.
        controls.Press(ScriptControl.Brake);
        Assert.False(controls.IsHeld(ScriptControl.Brake));
        Assert.True(controls.IsHeld(ScriptControl.Throttle));
        f.Rt.FindObjectOfType<ReplayOverlay>()!.exitButton!.Click();
        f.Frames(2);
        Assert.Equal(SceneNames.LevelSelection, f.Rt.Scenes.ActiveName);
        Assert.True(session.Finished);
        Assert.False(ReplaySession.Watching);
        // Leaving early says nothing about whether the run can finish, so it keeps its Valid
        // status.
        Assert.Equal(RunStatus.Valid, BestRuns.Load(1, 1)!.Status);
    }

    /// <summary>
    /// Both cases begin as a run of an unknown build. The throttle script reaches the finish and is
    /// taken over; the brake script does not, and goes stale.
    /// </summary>
    [Theory]
    [InlineData("0 throttle down", RunStatus.Valid)]
    [InlineData("0 brake down", RunStatus.Stale)]
    public void A_run_of_another_build_counts_once_it_finishes_here_and_is_kept_marked_stale_when_it_does_not(string script, RunStatus after)
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        var recorded = Record();
        // The same run as another build left it, with the script the test gives it.
        string path = BestRuns.ScriptPath(1, 1);
        // Keeps just the # header lines, so the id, time and frames stay while the controls are
        // exchanged for the test's script.
        string header = string.Concat(File.ReadAllLines(path).Where(l => l.StartsWith('#')).Select(l => l + "\n"));
        File.WriteAllText(path, header.Replace(BestRuns.BuildId, "0123456789ab") + script + "\n");
        var stored = BestRuns.Load(1, 1)!;
        // Until it has been watched to its end, such a run is neither the level's best nor a
        // source for the ghost.
        Assert.Equal(RunStatus.Unchecked, stored.Status);
        Assert.Null(BestRuns.BestOfLevel(1));
        Assert.Null(BestRuns.GhostFor(1, 1));

        using var f = Restart();
        var (go, session, _, _) = WatchFromResults(f, BestRuns.Load(1, 1)!);
        var now = BestRuns.Load(1, 1)!;
        Assert.Equal(after, now.Status);
        Assert.Equal(after == RunStatus.Valid, BestRuns.BestOfLevel(1) is not null);
        // A run that finished here takes on this build's id; a stale one keeps the id it came
        // with.
        Assert.Equal(after == RunStatus.Valid ? BestRuns.BuildId : "0123456789ab", now.Build);
        Assert.Equal(after == RunStatus.Valid, go.RunToWatch is not null);
        // Checking changes the status and perhaps the build, but it remains the same run.
        Assert.Equal(recorded.Id, now.Id);
        _ = session;
    }
}

/// <summary>The ghost rider replays the best run's pose track beside the player, frame by frame, touching nothing.</summary>
public class GhostRiderTests
{
    [Fact]
    public void The_ghost_follows_the_recorded_run_frame_by_frame_and_touches_nothing()
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        // A run with a hop and a lean, so the parts do more than roll.
        const string Script = "0 throttle down\n1.5 jump down\n1.8 jump up\n2.5 lean-back down\n2.9 lean-back up";
        // This ride leaves the best run that the ghost follows in the second one, and its time is
        // the measure for the last assertion.
        var first = HeadlessRun.Play(InputScript.Parse(Script), 1, limitSeconds: 60);
        var best = BestRuns.Load(1, 1)!;

        // The same script again: the player rides exactly the recorded run, so the ghost must sit on the bike in every frame.
        int compared = 0;
        float worst = 0f;
        GhostRider? ghost = null;
        // The comparison hangs on FrameEnded, when both the bike and the ghost have been moved for
        // that frame.
        var again = HeadlessRun.Play(InputScript.Parse(Script), 1, limitSeconds: 60, started: (rt, _) => rt.FrameEnded += () =>
        {
            if (rt.Scenes.ActiveName != SceneNames.GamePlay || rt.FindObjectOfType<GhostRider>() is not { } g) return;
            // The look of the ghost is checked once, in the first frame it is seen.
            if (ghost is null)
            {
                // Nothing of it can collide or be pushed; it is drawn see-through.
                Assert.Empty(g.Entity.GetComponentsInChildren<Collider>(true));
                Assert.Empty(g.Entity.GetComponentsInChildren<Rigidbody>(true));
                var drawn = g.Entity.GetComponentsInChildren<MeshRenderer>(true);
                // At least one renderer for each part; a part may be drawn by several.
                Assert.True(drawn.Count >= g.parts.Count);
                Assert.All(drawn, r => Assert.True(r.SharedMaterial!.Color.A < 0.5f));
                Assert.NotNull(g.barMarker); // and it shows on the progress bar
            }
            ghost = g;
            // Skips frames without a bike, and those before the ghost shows its first pose, where
            // FrameShown is negative.
            if (!Motorcycle_Controller.instance.Exists() || g.FrameShown < 0) return;
            // GhostParts.Of gives the bike's parts in the order of the ghost's own list, so the
            // same index means the same part.
            var bodies = GhostParts.Of(Motorcycle_Controller.instance!.Entity);
            Assert.Equal(bodies.Count, g.parts.Count);
            for (int i = 0; i < bodies.Count; i++)
            {
                worst = MathF.Max(worst, Vector3.Distance(bodies[i].Transform.Position, g.parts[i].Position));
                // A quaternion and its negative are the same rotation, hence the Abs. Equal
                // rotations give 1 - 1 = 0, while parts turned 90 degrees apart would give about
                // 0.29.
                worst = MathF.Max(worst, 1f - MathF.Abs(Quaternion.Dot(bodies[i].Transform.Rotation, g.parts[i].Rotation)));
            }
            compared++;
        });
        Assert.NotNull(ghost);
        // Leaves room for rounding and no more: a ghost one frame behind a moving bike would be
        // far outside it.
        Assert.InRange(worst, 0f, 1e-6f);
        // The worst distance would also be 0 if nothing had been compared, so at least the run's
        // full frame count is required. The upper end is the 60 s limit in frames.
        Assert.InRange(compared, best.Frames, 60 * 60);
        // Racing it changed nothing of the run.
        Assert.Equal(first.Time, again.Time);
    }

    [Fact]
    public void No_ghost_rides_without_a_best_run_or_with_the_setting_off()
    {
        using var content = LevelFixture.UseLevels(LevelFixture.FlatLevel());
        bool seen = false;
        // Sets the flag in any frame with a ghost and never clears it, so one appearance during a
        // run is enough.
        Action<Runtime, ReplaySession> watch = (rt, _) => rt.FrameEnded += () => seen |= rt.FindObjectOfType<GhostRider>() is not null;
        // No best run exists yet, so no ghost appears, but finishing this ride records the one
        // that the later rides need.
        HeadlessRun.Play(InputScript.Parse("0 throttle down"), 1, limitSeconds: 60, started: watch);
        Assert.False(seen);
        Assert.True(GhostRider.On);
        try
        {
            // The setting is static, so the finally block turns it on again even after a failure;
            // otherwise later tests would ride without a ghost.
            GhostRider.On = false;
            HeadlessRun.Play(InputScript.Parse("0 throttle down"), 1, limitSeconds: 60, started: watch);
            Assert.False(seen);
        }
        finally { GhostRider.On = true; }
        // With a best run and the setting on, the ghost does appear, which proves that the watcher
        // can see one and that the two checks above mean something.
        HeadlessRun.Play(InputScript.Parse("0 throttle down"), 1, limitSeconds: 60, started: watch);
        Assert.True(seen);
    }

    [Fact]
    public void A_pose_track_reads_back_only_for_its_own_run()
    {
        var track = new PoseTrack(new[] { "body", "wheel" });
        // One pose for each named part, in the order of the names: index 0 is the body, 1 the
        // wheel.
        track.Add(new[] { new PartPose(new Vector3(1, 2, 0), Quaternion.Identity), new PartPose(new Vector3(3, 4, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f)) });
        track.AddEmpty();
        var bytes = track.ToBytes("run-a");
        var back = PoseTrack.FromBytes(bytes, "run-a")!;
        Assert.Equal(2, back.Frames);
        Assert.True(back.TryGet(0, 1, out var p));
        Assert.Equal(new Vector3(3, 4, 0), p.Position);
        Assert.False(back.TryGet(1, 0, out _));
        Assert.False(back.TryGet(5, 0, out _)); // past the end: the last frame, which had no bike
        // The bytes carry the id of their run, and a reader asking for another gets null instead
        // of a wrong ghost.
        Assert.Null(PoseTrack.FromBytes(bytes, "run-b"));
        // A file cut short, and one too small to be a track, also give null and no exception.
        Assert.Null(PoseTrack.FromBytes(bytes[..(bytes.Length / 2)], "run-a"));
        Assert.Null(PoseTrack.FromBytes(new byte[] { 1, 2, 3 }, "run-a"));
    }

    [Fact]
    public void A_long_pose_track_keeps_every_frame_past_its_reserve_and_through_a_round_trip()
    {
        // Longer than the room reserved up front, with frames without a bike on either side of a block's edge.
        var track = new PoseTrack(new[] { "body", "wheel" }, reserveFrames: 700);
        // 1,900 frames go well past the 700 reserved, so the track has to grow while it is filled.
        const int frames = 1900;
        for (int f = 0; f < frames; f++)
        {
            if (f is 599 or 600 or 1201) { track.AddEmpty(); continue; }
            // The frame number is written into the position, along X for part 0 and along Y for
            // part 1, so a mix-up of frames or of parts would be seen.
            track.Add(new[] { new PartPose(new Vector3(f, 0, 0), Quaternion.Identity), new PartPose(new Vector3(0, f, 0), Quaternion.Identity) });
        }
        var back = PoseTrack.FromBytes(track.ToBytes("run-long"), "run-long")!;
        // The track in memory and the one read back must answer alike, which tells a fault in
        // storing from one in the byte format.
        foreach (var t in new[] { track, back })
        {
            Assert.Equal(frames, t.Frames);
            // The first and the last frame, and the neighbours of the empty ones, where a shift by
            // one would show.
            foreach (int f in new[] { 0, 598, 601, 1199, 1200, 1202, frames - 1 })
            {
                Assert.True(t.TryGet(f, 1, out var p), $"frame {f}");
                Assert.Equal(new Vector3(0, f, 0), p.Position);
            }
            Assert.False(t.TryGet(600, 0, out _));
            Assert.False(t.TryGet(1201, 1, out _));
            // Frame 1,950 lies past the end, so the last one, 1,899, answers, and part 0 has that
            // number as its X.
            Assert.True(t.TryGet(frames + 50, 0, out var last));
            Assert.Equal(frames - 1, last.Position.X);
        }
    }
}
