using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.Replay;

namespace Skarvel.Bench;

/// <summary>
/// "wager [RACES]": headless wager matches from the lobby's stake to the paid results, each on the layout of
/// its own seed, ridden flat out by the fastest garage bike: simulated seconds of race per second of wall
/// time, after one match to warm up.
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
            Console.WriteLine($"wager: {races} matches, {simulated:0.0} s of racing in {clock.Elapsed.TotalSeconds:0.00} s: " +
                              $"{simulated / clock.Elapsed.TotalSeconds:0.0} simulated seconds per second");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static WagerReport Play(InputScript script, int seed)
    {
        // A fresh record each time, so every match can pay its stake.
        File.Delete(SaveLoadManager.FilePath);
        GameRandom.Init(seed);
        return HeadlessRun.PlayWager(script, 50, bike: 5, limitSeconds: 180);
    }
}
