using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.Replay;

namespace Skarvel.Bench;

/// <summary>
/// "wager [RACES]": headless wager matches from the lobby's stake to the paid results, each on the layout of
/// its own seed, ridden flat out by the fastest garage bike: simulated seconds of race per second of wall
/// time, after one match to warm up. SKARVEL_BENCH_TRACE=1 adds where the measured matches' time went: each
/// scene's frames, the time between frames (the physics steps), the scene loads, and the physics steps by phase
/// for the main world and the partitions.
/// </summary>
public static class WagerBench
{
    public static int Run(string[] args)
    {
        int races = args.Length > 1 && int.TryParse(args[1], out int n) ? Math.Max(1, n) : 8;
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-wagerbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Set(dir);
        try
        {
            var script = InputScript.Parse("0 throttle down");
            Play(script, 0);
            _byScene.Clear();
            _profile = new PhysicsWorld.StepProfile();
            double simulated = 0;
            var clock = Stopwatch.StartNew();
            for (int i = 1; i <= races; i++) simulated += Play(script, i).Time;
            clock.Stop();
            if (Trace)
            {
                foreach (var (scene, (frames, ms)) in _byScene) Console.WriteLine($"  {scene}: {frames} frames, {ms:0} ms, {ms / Math.Max(1, frames) * 1000:0} us a frame");
                var p = _profile;
                Console.WriteLine($"  physics steps: {p.Steps}, {p.Whole:0} ms, of it {p.Stepping:0} ms stepping the worlds, of that {p.Waiting:0} ms waiting for the partition worker or doing its work ({p.TakenBack} of {p.Picked + p.TakenBack} steps taken back)");
                Console.WriteLine($"  {"phase",-18} {"main ms",9} {"partitions ms",14}");
                for (int i = 0; i < p.Main.Length; i++)
                    if (p.Main[i] + p.Partitions[i] >= 0.5) Console.WriteLine($"  {PhysicsWorld.StepProfile.PhaseNames[i],-18} {p.Main[i],9:0} {p.Partitions[i],14:0}");
            }
            Console.WriteLine($"wager: {races} matches, {simulated:0.0} s of racing in {clock.Elapsed.TotalSeconds:0.00} s: " +
                              $"{simulated / clock.Elapsed.TotalSeconds:0.0} simulated seconds per second");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static readonly bool Trace = Environment.GetEnvironmentVariable("SKARVEL_BENCH_TRACE") == "1";
    private static readonly Dictionary<string, (int frames, double ms)> _byScene = new();
    private static PhysicsWorld.StepProfile _profile = new();

    private static WagerReport Play(InputScript script, int seed)
    {
        // A fresh record each time, so every match can pay its stake.
        File.Delete(SaveLoadManager.FilePath);
        GameRandom.Init(seed);
        var sw = new Stopwatch();
        var whole = Stopwatch.StartNew();
        try { return Run(script); }
        finally { _byScene.TryGetValue("whole match", out var w); _byScene["whole match"] = (w.frames + 1, w.ms + whole.Elapsed.TotalMilliseconds); }
    }

    private static WagerReport Run(InputScript script)
    {
        var sw = new Stopwatch();
        return HeadlessRun.PlayWager(script, 50, bike: 5, limitSeconds: 180, started: (rt, _) =>
        {
            string scene = "";
            var gap = Stopwatch.StartNew();
            if (Trace) rt.Physics.Profile = _profile;
            rt.PreFrame += () =>
            {
                string now = rt.Scenes.ActiveName ?? "";
                string key = now == scene ? "between frames of " + now : $"load {scene} -> {now}";
                _byScene.TryGetValue(key, out var g);
                _byScene[key] = (g.frames + 1, g.ms + gap.Elapsed.TotalMilliseconds);
                scene = now;
                sw.Restart();
            };
            rt.FrameEnded += () =>
            {
                _byScene.TryGetValue(scene, out var t);
                _byScene[scene] = (t.frames + 1, t.ms + sw.Elapsed.TotalMilliseconds);
                gap.Restart();
            };
        });
    }
}
