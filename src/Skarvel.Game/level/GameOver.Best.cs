using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game;

/// <summary>The results' best times and replays: the best time, the new-best mark, watching the run, and a watched run's own results.</summary>
public partial class GameOver
{
    /// <summary>"BEST 41.3 s": the best time of the level on this bike.</summary>
    public Text? bestText;
    /// <summary>The mark of a run that beat the best (or set the first one).</summary>
    public Entity? newBestMark;
    /// <summary>Watches the run just ridden (or the one just watched) again.</summary>
    public Button? watchButton;
    /// <summary>Says a watched run pays nothing; shown instead of the rewards.</summary>
    public Entity? replayBadge;

    private BestRun? _toWatch;

    /// <summary>These results are a watched run's: nothing was paid, saved or unlocked.</summary>
    public bool WatchedRun { get; private set; }

    /// <summary>The run the watch button plays, if it is offered.</summary>
    public BestRun? RunToWatch => _toWatch;

    /// <summary>The best time, the mark and the watch button of a career run.</summary>
    private void ShowBest()
    {
        var result = RunRecorder.LastResult;
        if (result is not null && (!leveldone || result.Level != LevelSelection.CurrentLevel)) result = null;
        var best = result?.Best ?? BestRuns.Load(LevelSelection.CurrentLevel, VehicleSelection.player);
        SetBest(best is { Counts: true } ? best : null);
        if (newBestMark is not null) newBestMark.SetActive(result is { NewBest: true });
        Offer(result?.Run);
    }

    /// <summary>A watched run ends here: its time and the stored best, no payout, no save, no rank points.</summary>
    private bool StartWatched()
    {
        if (ReplaySession.Current is not { Watched: { } watched } session || session.Finished) return false;
        WatchedRun = true;
        var run = session.Verdict ?? watched;
        (leveldone ? LevelcompleteDialouge : LevelfailedDialouge)?.SetActive(true);
        audiosource?.PlayOneShot(leveldone ? levelCompleteSound : levelFailSound);
        foreach (var t in new[] { flipRewardText, LevelRewardText, TotalrewardText })
            if (t is not null) t.Value = "-";
        replayBadge?.SetActive(true);
        // The rank bar is never switched on for a replay (it is what pays rank points and unlocks); its strip goes.
        if (rankingSystem is { } rs)
            foreach (var part in new Component?[] { rs.currentBadge, rs.rankText, rs.rankNameText, rs.rankProgressText, rs.rankSlider })
                part?.Entity.SetActive(false);
        if (nextbutton is not null && (LevelSelection.CurrentLevel >= LevelSelection.maxLevels || LevelSelection.CurrentLevel >= Progress.Data.SafeLevelsUnlocked()))
            nextbutton.Interactable = false;
        summary?.Show(run.Level, leveldone ? runTime : 0f, leveldone ? stars : 0, leveldone);
        var best = BestRuns.Load(run.Level, run.Bike);
        SetBest(best is { Counts: true } ? best : null);
        newBestMark?.SetActive(false);
        // A run that no longer finishes is not offered again.
        Offer(leveldone ? run : null);
        return true;
    }

    private void SetBest(BestRun? best)
    {
        if (bestText is null) return;
        bestText.Entity.SetActive(best is not null);
        if (best is not null) bestText.Value = "BEST  " + ResultsSummary.FormatTime((float)best.Time);
    }

    private void Offer(BestRun? run)
    {
        // Only one scripted session at a time: a scripted run's results offer no replay.
        bool free = ReplaySession.Current is null or { Finished: true } or { Watched: not null };
        _toWatch = run is not null && run.Script.Events.Count > 0 && free ? run : null;
        watchButton?.Entity.SetActive(_toWatch is not null);
    }

    /// <summary>Plays the run again in the level, as a replay.</summary>
    public void WatchRun()
    {
        if (Leaving || _toWatch is null) return;
        _leaving = true;
        Time.TimeScale = 1f;
        if (ReplaySession.StartWatch(Runtime, _toWatch) is null) _leaving = false;
    }
}
