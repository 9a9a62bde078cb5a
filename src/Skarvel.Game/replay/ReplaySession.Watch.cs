using Skarvel.Engine;

namespace Skarvel.Game.Replay;

/// <summary>
/// Watching a recorded run: the level scene plays the run's script with a replay caption and a way out, and
/// the run ends on the results screen, which pays, saves and unlocks nothing for it. The player's own
/// controls are ignored meanwhile. A stored run of another build is judged by it: one that finishes counts
/// from then on, at the time it took here; one that does not is marked stale.
/// </summary>
public sealed partial class ReplaySession
{
    private bool _watch;
    private int _bikeBefore;
    private bool _watchStarted;

    /// <summary>The run being watched (null for any other session).</summary>
    public BestRun? Watched { get; private set; }

    /// <summary>What the watched run turned out to be once it ended on the results: the stored run as it is now.</summary>
    public BestRun? Verdict { get; private set; }

    /// <summary>A recorded run is being watched: nothing it does is paid, saved or recorded.</summary>
    public static bool Watching => Current is { _watch: true, Finished: false };

    /// <summary>
    /// Plays <paramref name="run"/> in the level scene. Returns null while another scripted session runs
    /// (a scripted run is never interrupted by a replay).
    /// </summary>
    public static ReplaySession? StartWatch(Runtime rt, BestRun run)
    {
        if (Current is { Finished: false }) return null;
        var s = new ReplaySession(rt, run.Script, run.Level, run.Bike, reportPath: "")
        {
            _watch = true,
            Watched = run,
            _bikeBefore = VehicleSelection.player,
        };
        Current = s;
        LevelControls.ClearScript();
        if (SingltonClass.Instance is { } state) state.isMultiplayer = false;
        LevelSelection.CurrentLevel = run.Level;
        VehicleSelection.player = run.Bike;
        Time.TimeScale = 1f;
        rt.Scenes.Loaded += s.OnSceneLoaded;
        rt.PreFrame += s.OnPreFrame;
        rt.Scenes.Load(SceneNames.GamePlay);
        Log.Info($"watching the run of level {run.Level} on bike {run.Bike} ({run.Time:0.00} s)");
        return s;
    }

    /// <summary>Leaves the replay for level selection.</summary>
    public void ExitWatch()
    {
        if (!_watch || Finished) return;
        Time.TimeScale = 1f;
        Abandon();
        _rt.Scenes.Load(SceneNames.LevelSelection);
    }

    // True when the load is the watch's own business and the usual handling must not run.
    private bool WatchSceneLoaded(string name)
    {
        if (name == SceneNames.GamePlay)
        {
            // A fresh load of the level after the replay began is the player's restart: from here it is their own run.
            if (_watchStarted && !OnTriggerOrCollision.playerDestroyed)
            {
                Abandon();
                return true;
            }
            _watchStarted = true;
            ReplayOverlay.Build(_rt, this);
            return false;
        }
        if (name == SceneNames.GameOver && Watched is { } run && double.IsNaN(_resultsAt))
        {
            bool finished = GameOver.leveldone;
            Verdict = run.Status switch
            {
                RunStatus.Unchecked when finished => BestRuns.Confirm(run, GameOver.runTime),
                RunStatus.Unchecked or RunStatus.Valid when !finished && IsStored(run) => BestRuns.MarkStale(run),
                _ => run,
            };
        }
        return false;
    }

    // Only the stored best is marked; the run just ridden, watched from memory, has no file of its own to mark.
    private static bool IsStored(BestRun run) => BestRuns.Load(run.Level, run.Bike) is { } stored && stored.Id == run.Id && run.Id.Length > 0;

    // The replay ends without a verdict: the player left it.
    private void Abandon()
    {
        Finished = true;
        Detach();
        VehicleSelection.player = _bikeBefore;
    }

    private void FinishWatch()
    {
        VehicleSelection.player = _bikeBefore;
        Log.Info($"replay of level {Level} ended: {RunReport.OutcomeName(_outcome)} after {_endTime:0.00} s");
    }
}
