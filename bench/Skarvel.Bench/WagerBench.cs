using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.Replay;

namespace Skarvel.Bench;

/// <summary>
/// "wager [RACES]": headless wager matches from the lobby's stake to the paid results, each on the layout of
/// its own seed, ridden flat out by the fastest garage bike: simulated seconds of race per second of wall
/// time, after one match to warm up. SKARVEL_BENCH_TRACE=1 adds where the time went: each scene's frames,
/// the time between frames (the physics steps) and the scene loads.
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
            double simulated = 0;
            var clock = Stopwatch.StartNew();
            for (int i = 1; i <= races; i++) simulated += Play(script, i).Time;
            clock.Stop();
            if (Environment.GetEnvironmentVariable("SKARVEL_BENCH_TRACE") == "1")
                foreach (var (scene, (frames, ms)) in _byScene) Console.WriteLine($"  {scene}: {frames} frames, {ms:0} ms, {ms / Math.Max(1, frames) * 1000:0} us a frame");
            Console.WriteLine($"wager: {races} matches, {simulated:0.0} s of racing in {clock.Elapsed.TotalSeconds:0.00} s: " +
                              $"{simulated / clock.Elapsed.TotalSeconds:0.0} simulated seconds per second");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static readonly Dictionary<string, (int frames, double ms)> _byScene = new();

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
