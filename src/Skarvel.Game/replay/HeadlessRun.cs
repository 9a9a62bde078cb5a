using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.Replay;

/// <summary>
/// Plays one career level from a script in this process, headless, as a fresh start of the game would:
/// its own engine, the long-lived objects made anew, the class-wide state at its start values. Used by the
/// replay tests, the benchmark and the replay author. The data folder is the caller's.
/// </summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Runs until the report is written or <paramref name="limitSeconds"/> of frame time have passed (then it reports a timeout).</summary>
    public static RunReport Play(InputScript script, int level, int bike = 1, double limitSeconds = ReplaySession.DefaultTimeLimit, Action<Runtime, ReplaySession>? started = null)
    {
        ResetProcessState();
        using var rt = new Runtime(new NullPlatform());
        SceneCatalog.RegisterAll(rt);
        rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        var session = ReplaySession.Start(rt, script, level, bike, reportPath: "");
        started?.Invoke(rt, session);
        while (!session.Finished && rt.TimeState.UnscaledTime + 1e-6 < limitSeconds) rt.Frame(FrameTime);
        session.Timeout();
        ResetProcessState();
        return session.Report!;
    }

    /// <summary>
    /// Plays one wager match from a stake of <paramref name="stake"/>, as <see cref="Play"/> plays a level.
    /// Throws <see cref="ReplaySetupException"/> when the balance cannot cover the stake.
    /// </summary>
    public static WagerReport PlayWager(InputScript script, int stake, int bike = 1, double limitSeconds = 600, Action<Runtime, ReplaySession>? started = null)
    {
        ResetProcessState();
        try
        {
            using var rt = new Runtime(new NullPlatform());
            SceneCatalog.RegisterAll(rt);
            rt.Scenes.LoadNow(SceneCatalog.StartupScene);
            var session = ReplaySession.StartWager(rt, script, stake, bike, reportPath: "");
            started?.Invoke(rt, session);
            while (!session.Finished && rt.TimeState.UnscaledTime + 1e-6 < limitSeconds) rt.Frame(FrameTime);
            session.Timeout();
            if (session.Refused is { } why) throw new ReplaySetupException(why);
            return session.WagerResult!;
        }
        finally
        {
            ResetProcessState();
        }
    }

    /// <summary>The class-wide fields back at the values a new process starts with.</summary>
    public static void ResetProcessState()
    {
        SingltonClass.Instance = null;
        GameOver.leveldone = false;
        GameOver.levelfail = false;
        GameOver.flipReward = 0;
        GameOver.LevelReward = 0;
        GameOver.runTime = 0f;
        GameOver.stars = 0;
        ReplaySession.ResultsSettled = null;
        Checkpoint.lastPosition = Vector3.Zero;
        Checkpoint.scoreAtLastPoint = 0;
        Checkpoint.enemyLastPosition = Vector3.Zero;
        OnTriggerOrCollision.playerDestroyed = false;
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.crash = false;
        Motorcycle_Controller.crashed = false;
        Motorcycle_Controller.isControllable = true;
        Enemy_Motorcycle_Controller.isControllable = true;
        Enemy_Motorcycle_Controller.score = 0;
        frontWheelCollision.frontOnFloor = false;
        rearWheelCollision.rearOnFloor = false;
        EFrontWheelCollision.eFrontOnFloor = false;
        ERearWheelCollision.eRearOnFloor = false;
        LevelSelection.CurrentLevel = 1;
        VehicleSelection.player = 1;
        termandcondition.firstLaunch = false;
        LevelControls.ClearScript();
        GameSettings.Forget();
        AudioSettings.Reset();
        FocusNavigator.Hold = false;
        Screen.Focused = true;
    }
}
