using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>
/// A fresh engine with the game's scenes and its long-lived objects made (the start-up scene has run
/// one frame), an empty data folder, and the class-wide state of the level run back at its start values.
/// With <paramref name="levels"/> the career is those layouts (JSON texts) instead of the shipped ones.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public Runtime Rt { get; }
    public string DataDir { get; }
    private readonly string? _contentDir;

    public LevelFixture(params string[] levels)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "skarvel-level-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Set(DataDir);
        if (levels.Length > 0)
        {
            _contentDir = Path.Combine(DataDir, "content");
            Directory.CreateDirectory(Path.Combine(_contentDir, "levels"));
            CopyDir(ContentPaths.Find("environments"), Path.Combine(_contentDir, "environments"));
            for (int i = 0; i < levels.Length; i++) File.WriteAllText(Path.Combine(_contentDir, "levels", $"{i + 1:00}-test.json"), levels[i]);
            LevelCatalog.LoadFrom(_contentDir);
        }
        HeadlessRun.ResetProcessState();
        Runtime.RethrowFaults = true;
        Rt = new Runtime();
        SceneCatalog.RegisterAll(Rt);
        Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        Rt.Frame(1f / 60f);
    }

    /// <summary>Only the content part: the career is these layouts until the returned scope ends (for runs that make their own engine).</summary>
    public static IDisposable UseLevels(params string[] levels)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        CopyDir(ContentPaths.Find("environments"), Path.Combine(dir, "environments"));
        for (int i = 0; i < levels.Length; i++) File.WriteAllText(Path.Combine(dir, "levels", $"{i + 1:00}-test.json"), levels[i]);
        DataFolder.Set(Path.Combine(dir, "data"));
        LevelCatalog.LoadFrom(dir);
        return new Scope(() =>
        {
            LevelCatalog.Reset();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        });
    }

    private sealed class Scope(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>A flat test track from x = -25 to 300 with a checkpoint at x = 60 and the finish at 250, plus extra objects (JSON).</summary>
    public static string FlatLevel(string extraObjects = "", string finish = "250") => $$"""
        {
          "name": "Test Flat",
          "start": { "x": 0, "y": 0 },
          "finish": { "x": {{finish}}, "y": 0 },
          "objects": [
            { "kind": "ground", "points": [[-25, 0], [300, 0]] },
            { "kind": "checkpoint", "id": "cp1", "x": 60, "y": 0 }{{(extraObjects.Length > 0 ? "," : "")}}
            {{extraObjects}}
          ]
        }
        """;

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

    public Entity Find(string name) => Rt.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object named {name}");

    /// <summary>A kinematic box with a collider, tagged, at a place; move it with <see cref="Transform.Position"/> to touch triggers.</summary>
    public Entity Probe(string tag, Vector3 at, Vector3? size = null)
    {
        var e = new Entity("probe " + tag) { Tag = tag };
        e.Transform.Position = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        e.AddComponent<BoxCollider>().Size = size ?? new Vector3(0.6f, 0.6f, 0.6f);
        return e;
    }

    public void Hold(ScriptControl c, bool held = true) => LevelControls.ScriptHeld[(int)c] = held;

    public void Dispose()
    {
        Rt.Dispose();
        Runtime.RethrowFaults = false;
        HeadlessRun.ResetProcessState();
        Time_Reset();
        if (_contentDir is not null) LevelCatalog.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    private static void Time_Reset() => RenderSettings.Reset();
}
