using System.Globalization;
using Skarvel.Engine;
using Skarvel.Game.LevelData;

namespace Skarvel.Game.Replay;

/// <summary>A request that cannot be played (no such level or bike, no script); the message is one line.</summary>
public sealed class ReplaySetupException(string message) : Exception(message);

/// <summary>
/// Plays one career level from an input script instead of a person: sets the level and bike, loads
/// "GamePlay", feeds the script's events to the controls at their game times, answers an unanswered
/// crash with the give-up path after 5 s, and writes the report once the results screen has settled.
/// A wager match is played the same way from a stake placed as the lobby places it, in "Multiplayer".
/// </summary>
public sealed partial class ReplaySession
{
    /// <summary>Seconds a crash may stay unanswered before the run is given up.</summary>
    public const double CrashAnswerTime = 5.0;
    /// <summary>Seconds of the results screen before the report is taken (its payout and rank bar are done by then).</summary>
    public const double ResultsSettleTime = 4.0;
    /// <summary>Seconds a scripted run may take when no limit is given; the longest shipped replay needs a fraction of it.</summary>
    public const double DefaultTimeLimit = 600.0;
    /// <summary>Seconds of game time a bike may stand still with no control held before the run is ended as a timeout.</summary>
    public const double IdleLimit = 20.0;
    /// <summary>Below this speed (m/s) the bike counts as standing still.</summary>
    public const float RestSpeed = 0.3f;
    // Events are applied in the frame whose clock reaches their time, allowing for float sums of frame times.
    private const double TimeSlack = 1e-4;

    private readonly Runtime _rt;
    private readonly InputScript _script;
    private readonly string? _reportPath;
    private int _next;
    private double _start = double.NaN;
    private double _crashAt = double.NaN;
    private bool _crashAnswered;
    private double _resultsAt = double.NaN;
    private RunOutcome _outcome;
    private double _endTime;
    private int _flipScore;
    private double _idleSince = double.NaN;

    public int Level { get; }
    public int Bike { get; }
    public bool Finished { get; private set; }
    public RunReport? Report { get; private set; }
    /// <summary>Why the report file could not be written (one line), or null.</summary>
    public string? ReportProblem { get; private set; }

    /// <summary>The stake of a wager match (0 for a career run).</summary>
    public int Stake { get; }
    /// <summary>The report of a wager match, once it is written.</summary>
    public WagerReport? WagerResult { get; private set; }
    /// <summary>Why the stake of a wager match was refused, if it was (the run then ends without a report).</summary>
    public string? Refused { get; private set; }

    private bool Wager => Stake > 0;
    private string RaceScene => Wager ? SceneNames.Multiplayer : SceneNames.GamePlay;
    // The scripted rider rides career levels and wager races alike.
    private bool IsRace(string name) => _autopilot ? name is SceneNames.GamePlay or SceneNames.Multiplayer : name == RaceScene;
    private bool _stakePlaced;
    private bool _wagerWon;
    private double _beatenAt = double.NaN;

    /// <summary>The running session, if any (the level scene reads it to know it is being scripted).</summary>
    public static ReplaySession? Current { get; private set; }

    /// <summary>Set by the results screen: true once it has paid and its rank bar has settled. Without it a fixed wait is used.</summary>
    public static Func<bool>? ResultsSettled;

    // Rides whatever career level the player starts from the menus, again for each run, and never ends the game.
    private bool _autopilot;

    private ReplaySession(Runtime rt, InputScript script, int level, int bike, string? reportPath, int stake = 0)
    {
        _rt = rt;
        _script = script;
        Level = level;
        Bike = bike;
        Stake = stake;
        _reportPath = reportPath;
    }

    /// <summary>
    /// Checks a wager request against the save file in the data folder (the stake must be positive and no
    /// more than the balance) and reads the script; throws <see cref="ReplaySetupException"/> or
    /// <see cref="InputScriptException"/> for what cannot be played.
    /// </summary>
    public static InputScript PrepareWager(int stake, int bike, string inputPath, string? reportPath = null)
    {
        if (stake <= 0) throw new ReplaySetupException($"--play-wager: a stake must be at least 1 coin, not {stake}");
        // The balance the game will start with: the stored one, or a new player's.
        int balance = File.Exists(SaveLoadManager.FilePath) ? SaveLoadManager.LoadData().SafeBalance() : new GameData().SafeBalance();
        if (stake > balance) throw new ReplaySetupException($"--play-wager: a stake of {stake} is more than the balance of {balance}");
        if (bike < 1 || bike > GameData.CarCount) throw new ReplaySetupException($"--bike: there is no bike {bike} (bikes 1 to {GameData.CarCount})");
        if (BikeCatalog.GarageBike(bike) is null)
            throw new ReplaySetupException($"--bike: bike {bike} is unavailable ({BikeCatalog.ProblemOf(bike)?.ToString() ?? "it could not be loaded"})");
        if (reportPath is not null && RunReport.CheckTarget(reportPath) is { } bad) throw new ReplaySetupException($"--report {bad}");
        return InputScript.Load(inputPath);
    }

    /// <summary>
    /// Starts a wager match: once the start-up scene has made the record, the stake is placed as the lobby
    /// places it (taken and saved, the next opponent picked) and the race loads; the script rides the
    /// player's bike; the report is written once the results have paid.
    /// </summary>
    public static ReplaySession StartWager(Runtime rt, InputScript script, int stake, int bike, string? reportPath)
    {
        if (stake <= 0) throw new ReplaySetupException($"--play-wager: a stake must be at least 1 coin, not {stake}");
        var s = new ReplaySession(rt, script, 0, bike, reportPath, stake);
        Current = s;
        LevelControls.ClearScript();
        VehicleSelection.player = bike;
        rt.Scenes.Loaded += s.OnSceneLoaded;
        rt.PreFrame += s.OnPreFrame;
        return s;
    }

    /// <summary>
    /// Checks the request, the report's place and reads the script before anything runs; throws
    /// <see cref="ReplaySetupException"/> or <see cref="InputScriptException"/> for what cannot be played.
    /// </summary>
    public static InputScript Prepare(int level, int bike, string inputPath, string? reportPath = null)
    {
        int levels = LevelCatalog.Count;
        if (level < 1 || level > levels) throw new ReplaySetupException($"--play: there is no career level {level} (levels 1 to {levels})");
        if (!LevelCatalog.IsAvailable(level))
            throw new ReplaySetupException($"--play: level {level} is unavailable ({LevelCatalog.ProblemOf(level)?.ToString() ?? "its file could not be loaded"})");
        if (bike < 1 || bike > GameData.CarCount) throw new ReplaySetupException($"--bike: there is no bike {bike} (bikes 1 to {GameData.CarCount})");
        if (BikeCatalog.GarageBike(bike) is null)
            throw new ReplaySetupException($"--bike: bike {bike} is unavailable ({BikeCatalog.ProblemOf(bike)?.ToString() ?? "it could not be loaded"})");
        if (reportPath is not null && RunReport.CheckTarget(reportPath) is { } bad) throw new ReplaySetupException($"--report {bad}");
        return InputScript.Load(inputPath);
    }

    /// <summary>Starts the run: call once the start-up scene has loaded (its first frame then makes the long-lived objects).</summary>
    /// <param name="reportPath">File for the report; null prints it to the standard output, "" keeps it in <see cref="Report"/> only.</param>
    public static ReplaySession Start(Runtime rt, InputScript script, int level, int bike, string? reportPath)
    {
        var s = new ReplaySession(rt, script, level, bike, reportPath);
        Current = s;
        LevelControls.ClearScript();
        LevelSelection.CurrentLevel = level;
        VehicleSelection.player = bike;
        rt.Scenes.Loaded += s.OnSceneLoaded;
        rt.PreFrame += s.OnPreFrame;
        rt.Scenes.Load(SceneNames.GamePlay);
        return s;
    }

    /// <summary>
    /// The script rides every career level the player starts from the menus (for demos and end-to-end tests):
    /// nothing is loaded for it, each run starts the script anew, and each result is logged.
    /// </summary>
    public static ReplaySession StartAutopilot(Runtime rt, InputScript script)
    {
        var s = new ReplaySession(rt, script, 0, 0, reportPath: "") { _autopilot = true };
        Current = s;
        LevelControls.ClearScript();
        rt.Scenes.Loaded += s.OnSceneLoaded;
        rt.PreFrame += s.OnPreFrame;
        return s;
    }

    private void OnSceneLoaded(string name)
    {
        if (Finished) return;
        if (_watch && WatchSceneLoaded(name)) return;
        if (IsRace(name))
        {
            // The clock starts with the first load; a respawn reload keeps it running.
            if (double.IsNaN(_start)) _start = _rt.TimeState.Time;
            if (!Wager && !_autopilot && SingltonClass.Instance is { } s) s.isMultiplayer = false;
        }
        else if (name == SceneNames.GameOver && double.IsNaN(_resultsAt))
        {
            // The match's outcome is the results screen's to read; it is taken once the screen has paid.
            _outcome = GameOver.leveldone ? RunOutcome.Completed : RunOutcome.Failed;
            _flipScore = GameOver.leveldone ? GameOver.flipReward : Motorcycle_Controller.score;
            _endTime = Elapsed;
            _resultsAt = _rt.TimeState.Time;
        }
        else if (!double.IsNaN(_start) && double.IsNaN(_resultsAt) && !IsRace(name))
        {
            // The run was left some other way (a menu): it did not complete.
            _outcome = RunOutcome.Failed;
            _flipScore = Motorcycle_Controller.score;
            _endTime = Elapsed;
            if (_autopilot) Rearm();
            else Finish();
        }
    }

    /// <summary>Seconds of game time since the level run began.</summary>
    public double Elapsed => double.IsNaN(_start) ? 0 : _rt.TimeState.Time - _start;

    private void OnPreFrame()
    {
        if (Finished) return;
        if (Wager && !_stakePlaced)
        {
            // The record exists once the start-up scene has run its first frame.
            if (SingltonClass.Instance is null) return;
            _stakePlaced = true;
            if (!WagerStake.Place(Stake))
            {
                Refused = $"--play-wager: a stake of {Stake} is more than the balance of {Progress.Data.SafeBalance()}";
                Log.Warning(Refused);
                Finished = true;
                Detach();
            }
            return;
        }
        if (!double.IsNaN(_resultsAt))
        {
            bool settled = ResultsSettled?.Invoke() ?? (_rt.TimeState.Time - _resultsAt >= ResultsSettleTime - TimeSlack);
            if (settled && Wager) _wagerWon = _rt.FindObjectsOfType<GameOver>().FirstOrDefault() is { MatchWon: true };
            if (settled && _autopilot) { LogRun(); Rearm(); }
            else if (settled) Finish();
            return;
        }
        if (double.IsNaN(_start) || !IsRace(_rt.Scenes.ActiveName)) return;
        var gp = GamePlay.instance;
        if (gp is null || !gp.IsAlive) return;

        double now = Elapsed;
        bool open = gp.Continue is { } panel && panel.ActiveInHierarchy;
        if (open && double.IsNaN(_crashAt)) { _crashAt = now; _crashAnswered = false; }
        if (!open) _crashAt = double.NaN;

        var events = _script.Events;
        while (_next < events.Count && events[_next].Time <= now + TimeSlack)
        {
            var e = events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Down: LevelControls.ScriptHeld[(int)e.Control] = true; break;
                case ScriptAction.Up: LevelControls.ScriptHeld[(int)e.Control] = false; break;
                case ScriptAction.Revive:
                    // The panel's buttons can only be pressed while it is shown.
                    if (open) { _crashAnswered = true; gp.Afterrewardvideo(); open = false; _crashAt = double.NaN; }
                    else Log.Warning($"input script line {e.Line}: revive at {e.Time.ToString(CultureInfo.InvariantCulture)} s with no continue offer open");
                    break;
                case ScriptAction.GiveUp:
                    if (open) { _crashAnswered = true; gp.levelfail(); return; }
                    Log.Warning($"input script line {e.Line}: give-up at {e.Time.ToString(CultureInfo.InvariantCulture)} s with no continue offer open");
                    break;
            }
        }
        if (open && !_crashAnswered && now - _crashAt >= CrashAnswerTime - TimeSlack)
        {
            Log.Info($"replay: crash at {_crashAt:0.00} s not answered within {CrashAnswerTime} s, giving up");
            _crashAnswered = true;
            gp.levelfail();
            return;
        }
        // A race the opponent has won and the script rides no more is given up, as a player would leave it.
        bool beaten = Wager && _next >= events.Count && !gp.finishReached && SingltonClass.Instance is { matchOutcomeDecided: true, isWon: false };
        if (!beaten) _beatenAt = double.NaN;
        else if (double.IsNaN(_beatenAt)) _beatenAt = now;
        else if (now - _beatenAt >= CrashAnswerTime - TimeSlack)
        {
            Log.Info($"replay: the opponent won and the script has ended; giving up after {CrashAnswerTime} s");
            _beatenAt = double.NaN;
            gp.levelfail();
        }
        if (!_autopilot && Idle(open, now))
        {
            // A watched run that stops riding ends on its results, as a run that did not finish.
            if (_watch) gp.levelfail();
            else Timeout();
        }
    }

    // True once the bike has stood still with no control held for IdleLimit: a script that has stopped
    // riding (an empty one, or one whose next event lies beyond any limit) would otherwise wait for ever.
    private bool Idle(bool crashOffer, double now)
    {
        bool held = false;
        foreach (bool h in LevelControls.ScriptHeld) held |= h;
        var body = Motorcycle_Controller.instance is { IsAlive: true } bike ? bike.body : null;
        bool still = body is not null && body.Velocity.Length() < RestSpeed;
        // A watched run whose script is over ends once the bike stands, whatever it still holds.
        if (_watch && _next >= _script.Events.Count) held = false;
        if (held || !still || crashOffer)
        {
            _idleSince = double.NaN;
            return false;
        }
        if (double.IsNaN(_idleSince)) _idleSince = now;
        if (now - _idleSince < IdleLimit - TimeSlack) return false;
        Log.Info($"replay: the bike has stood still with no control held for {IdleLimit:0} s, ending the run");
        return true;
    }

    /// <summary>The run hit the time limit before it ended.</summary>
    public void Timeout()
    {
        // The autopilot has no run of its own to end.
        if (Finished || _autopilot) return;
        _outcome = RunOutcome.Timeout;
        _flipScore = Motorcycle_Controller.score;
        _endTime = Elapsed;
        Finish();
    }

    private void LogRun() =>
        Log.Info($"autopilot: level {LevelSelection.CurrentLevel} ended {RunReport.OutcomeName(_outcome)} after {_endTime:0.00} s, flip score {_flipScore}");

    // Ready for the next level run the player starts.
    private void Rearm()
    {
        _start = double.NaN;
        _resultsAt = double.NaN;
        _crashAt = double.NaN;
        _idleSince = double.NaN;
        _next = 0;
        LevelControls.ClearScript();
    }

    private void Detach()
    {
        _rt.PreFrame -= OnPreFrame;
        _rt.Scenes.Loaded -= OnSceneLoaded;
        LevelControls.ClearScript();
        if (Current == this) Current = null;
    }

    private void Finish()
    {
        Finished = true;
        Detach();
        if (_watch) { FinishWatch(); return; }
        var data = SingltonClass.Instance?.data;
        if (Wager)
        {
            var outcome = _outcome == RunOutcome.Timeout ? WagerOutcome.Timeout : _wagerWon ? WagerOutcome.Won : WagerOutcome.Lost;
            WagerResult = new WagerReport(outcome, Stake, _endTime, data?.balance ?? 0, data?.totalMatches ?? 0, data?.totalWins ?? 0);
            Log.Info($"wager match for {Stake} coins ended: {WagerReport.OutcomeName(outcome)} after {_endTime:0.00} s");
            if (_reportPath is { Length: > 0 }) WagerResult.WriteTo(_reportPath);
            else if (_reportPath is null) Console.Write(WagerResult.ToJson());
            return;
        }
        Report = new RunReport(Level, _outcome, _endTime, _flipScore, data?.balance ?? 0, data?.levelsUnlocked ?? 0);
        Log.Info($"replay of level {Level} ended: {RunReport.OutcomeName(_outcome)} after {_endTime:0.00} s");
        if (_reportPath is { Length: > 0 })
        {
            // The place was checked before the run; a disk that fills up meanwhile still must not end in a trace.
            try { Report.WriteTo(_reportPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportProblem = $"report not written to {DataFolder.Show(_reportPath)}: {e.Message.Split('\n')[0]}";
                Log.Error(ReportProblem);
            }
        }
        else if (_reportPath is null) Console.Write(Report.ToJson());
    }
}
