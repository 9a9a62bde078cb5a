using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>
/// A fresh engine with the game's scenes and its long-lived objects made (the start-up scene has run
/// one frame), an empty data folder, and the class-wide state of the level run back at its start values.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public Runtime Rt { get; }
    public string DataDir { get; }

    public LevelFixture(bool rethrow = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "skarvel-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Set(DataDir);
        ResetStatics();
        Runtime.RethrowFaults = rethrow;
        Rt = new Runtime();
        SceneCatalog.RegisterAll(Rt);
        if (!Rt.Scenes.IsRegistered(GamePlayScene.Name)) GamePlayScene.Register(Rt);
        if (!Rt.Scenes.IsRegistered(MultiplayerScene.Name)) MultiplayerScene.Register(Rt);
        foreach (var name in new[] { "GameOver", "VehicleSelection", "LevelSelection" })
            if (!Rt.Scenes.IsRegistered(name)) Rt.Scenes.Register(name, _ => new Entity(name + " placeholder"));
        Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        Rt.Frame(1f / 60f);
    }

    public static void ResetStatics()
    {
        SingltonClass.Instance = null;
        GameOver.leveldone = false;
        GameOver.levelfail = false;
        GameOver.flipReward = 0;
        Checkpoint.lastPosition = Vector3.Zero;
        Checkpoint.scoreAtLastPoint = 0;
        Checkpoint.enemyLastPosition = Vector3.Zero;
        OnTriggerOrCollision.playerDestroyed = false;
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.crash = false;
        Motorcycle_Controller.crashed = false;
        Motorcycle_Controller.isControllable = true;
        LevelSelection.CurrentLevel = 1;
        VehicleSelection.player = 1;
        LevelControls.ClearScript();
        Time_Reset();
    }

    private static void Time_Reset() { }

    public GamePlay Gp => GamePlay.instance!;

    /// <summary>Loads a level scene at once (as the level selection would, without its transition).</summary>
    public GamePlay Load(int level, bool multiplayer = false, string scene = GamePlayScene.Name)
    {
        LevelSelection.CurrentLevel = level;
        SingltonClass.Instance!.isMultiplayer = multiplayer;
        Rt.Scenes.LoadNow(scene);
        return GamePlay.instance!;
    }

    public void Frames(int n) => Rt.RunFrames(n);

    public void Seconds(float s) => Rt.RunFor(s);

    public Motorcycle_Controller Bike => Motorcycle_Controller.instance!;

    public void Dispose()
    {
        Rt.Dispose();
        Runtime.RethrowFaults = false;
        ResetStatics();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
