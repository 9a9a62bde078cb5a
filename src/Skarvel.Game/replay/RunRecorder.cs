using Skarvel.Engine;

namespace Skarvel.Game.Replay;

/// <summary>
/// Records every career run as it is ridden: each change of the held controls and each revive, at the game
/// time of the frame it took effect in (an input script), and the pose of every moving part of the bike after
/// each frame (the ghost's track). A run that reaches the results screen completed is offered to
/// <see cref="BestRuns"/>; any other end drops the recording. Watched runs and wager races are not recorded.
/// One recorder serves an engine for its whole life, across the scene loads of a run (a respawn reload
/// carries on with the same recording).
/// </summary>
public sealed class RunRecorder
{
    private readonly Runtime _rt;
    // Room for a long run's presses up front: the list never grows while a level is played.
    private readonly List<ScriptEvent> _events = new(2048);
    private readonly bool[] _held = new bool[5];
    private PoseTrack? _track;
    private PartPose[] _poses = Array.Empty<PartPose>();
    private Motorcycle_Controller? _partsOf;
    private List<Rigidbody> _parts = new();
    private double _start = double.NaN;
    private bool _continueOpen;
    private int _level, _bike;

    private RunRecorder(Runtime rt) { _rt = rt; }

    /// <summary>The recorder of the engine made last.</summary>
    public static RunRecorder? Current { get; private set; }

    /// <summary>What the last finished run did to the records (read by the results screen); null after any other end.</summary>
    public static RunResult? LastResult { get; set; }

    public bool Recording => !double.IsNaN(_start);

    /// <summary>Game seconds since the level run began (0 when no run is being recorded).</summary>
    public double Elapsed => Recording ? _rt.TimeState.Time - _start : 0;

    /// <summary>The frame of the run now, counted from 0 at the level's start.</summary>
    public int Frame => (int)Math.Round(Elapsed * BestRuns.FramesPerSecond);

    public IReadOnlyList<ScriptEvent> Events => _events;

    public static RunRecorder Attach(Runtime rt)
    {
        var r = new RunRecorder(rt);
        Current = r;
        LastResult = null;
        rt.Scenes.Loaded += r.OnSceneLoaded;
        rt.Scenes.Unloaded += _ => r.ForgetBike();
        rt.FrameEnded += r.OnFrameEnded;
        return r;
    }

    private static bool CareerRun => SingltonClass.Instance is not { isMultiplayer: true } && !ReplaySession.Watching;

    /// <summary>Frame time waiting for a physics step when a level run starts: what the game has when its first scene is a level.</summary>
    public const double StepPhaseAtStart = 1f / 60f;

    private void OnSceneLoaded(string name)
    {
        // Every level run starts with frames and physics steps in the same step, whenever it starts, so a run
        // replays exactly after any number of earlier runs in the process, as in a process of its own.
        if (name is SceneNames.GamePlay or SceneNames.Multiplayer && !OnTriggerOrCollision.playerDestroyed) StartLikeTheFirstRun();
        if (name == SceneNames.GamePlay && CareerRun)
        {
            // A respawn reload goes on with the run; any other load of the level is a new one.
            if (!(Recording && OnTriggerOrCollision.playerDestroyed && _level == LevelSelection.CurrentLevel)) Begin();
            GhostRider.Spawn(_level, _bike);
            return;
        }
        if (!Recording) return;
        if (name == SceneNames.GameOver && GameOver.leveldone)
            LastResult = BestRuns.Submit(_level, _bike, _events, GameOver.runTime, GameOver.stars, GameOver.flipReward, _track);
        Drop();
    }

    // What the last run left behind goes back to how a new process has it: the physics step phase, the
    // collision rules the bikes set as they start (the new bike's first step comes before its start), and
    // the bikes' class-wide flags.
    private void StartLikeTheFirstRun()
    {
        _rt.TimeState.SetStepPhase(StepPhaseAtStart);
        _rt.Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll, false);
        _rt.Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Motorcycle, false);
        _rt.Physics.IgnoreLayerCollision(Layers.Ragdoll, Layers.Ragdoll, false);
        Motorcycle_Controller.crash = false;
        Motorcycle_Controller.crashed = false;
        Motorcycle_Controller.isControllable = true;
        Enemy_Motorcycle_Controller.isControllable = true;
        frontWheelCollision.frontOnFloor = false;
        rearWheelCollision.rearOnFloor = false;
        EFrontWheelCollision.eFrontOnFloor = false;
        ERearWheelCollision.eRearOnFloor = false;
    }

    private void Begin()
    {
        _start = _rt.TimeState.Time;
        _level = LevelSelection.CurrentLevel;
        _bike = VehicleSelection.player;
        _events.Clear();
        Array.Clear(_held);
        _track = null;
        _continueOpen = false;
        LastResult = null;
    }

    // The bike went with its scene; the track keeps what the run needs.
    private void ForgetBike()
    {
        _partsOf = null;
        _parts = [];
    }

    private void Drop()
    {
        _start = double.NaN;
        _track = null;
        _events.Clear();
    }

    /// <summary>
    /// The level's controls, before they act this frame: every change of what is held is an event. What is
    /// held, not what reached the bike, is recorded, so the script drives the controls exactly as the player did.
    /// </summary>
    public void Observe(LevelControls controls)
    {
        if (!Recording) return;
        for (int i = 0; i < _held.Length; i++)
        {
            var c = (ScriptControl)i;
            bool down = controls.IsHeld(c);
            if (_held[i] == down) continue;
            _held[i] = down;
            _events.Add(new ScriptEvent(Elapsed, down ? ScriptAction.Down : ScriptAction.Up, c, 0));
        }
    }

    private void OnFrameEnded()
    {
        if (!Recording || _rt.Scenes.ActiveName != SceneNames.GamePlay) return;
        var gp = GamePlay.instance;
        if (gp is null || !gp.IsAlive) return;
        // The continue offer closing without the finish is a revive (giving up ends the run).
        bool open = gp.Continue is { } panel && panel.ActiveInHierarchy;
        if (_continueOpen && !open && !gp.finishReached)
            _events.Add(new ScriptEvent(Elapsed, ScriptAction.Revive, default, 0));
        _continueOpen = open;
        Sample();
    }

    // One sample for each game frame since the start; paused frames add none.
    private void Sample()
    {
        var bike = Motorcycle_Controller.instance.Exists() ? Motorcycle_Controller.instance : null;
        if (_track is null)
        {
            if (bike is null) return;
            _track = new PoseTrack(GhostParts.Of(bike.Entity).Select(p => p.Entity.Name).ToArray(), PoseTrack.RecordingFrames);
            _poses = new PartPose[_track.Parts.Count];
        }
        int frame = Frame;
        if (_track.Frames > frame) return;
        // The parts are looked up once per bike (a revive brings a new one), not every frame.
        if (bike is not null && !ReferenceEquals(bike, _partsOf))
        {
            _partsOf = bike;
            _parts = GhostParts.Of(bike.Entity);
        }
        bool posed = bike is not null && GhostParts.Read(_parts, _poses);
        while (_track.Frames <= frame && _track.Frames < PoseTrack.MaxFrames)
        {
            if (posed) _track.Add(_poses);
            else _track.AddEmpty();
        }
    }
}

/// <summary>The moving parts of a bike: every rigid body of its hierarchy, in the template's order.</summary>
public static class GhostParts
{
    public static List<Rigidbody> Of(Entity bikeRoot) => bikeRoot.GetComponentsInChildren<Rigidbody>(true);

    /// <summary>Fills <paramref name="poses"/> with the parts' world poses; false when the bike has another set of parts or lost one.</summary>
    public static bool Read(List<Rigidbody> parts, PartPose[] poses)
    {
        if (parts.Count != poses.Length) return false;
        for (int i = 0; i < parts.Count; i++)
        {
            if (!parts[i].IsAlive) return false;
            var t = parts[i].Transform;
            poses[i] = new PartPose(t.Position, t.Rotation);
        }
        return true;
    }
}
