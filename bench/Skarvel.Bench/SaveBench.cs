/*
 * Times saving and loading, and serves as the command-line front for the save fuzz and kill tests.
 * Run works in a throwaway data folder, which has to be set before the first save, and stops with
 * an exception if a record reads back differently. Fuzz and Kill parse their optional arguments,
 * leave the work to SaveFuzz and SaveKill, print the result and turn its Ok into exit code 0 or 1.
 */
using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Bench;

/// <summary>One save followed by one read-back, as the screens do it, on the real file system.</summary>
public static class SaveBench
{
    public static void Run(int seconds = 3)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Set(dir);
        try
        {
            var record = new GameData { balance = 1234, userName = "Zoë Øst", levelsUnlocked = 12, rankProgress = 0.4f };
            record.carData[2].unlocked = true;

            // Untimed rounds, so that JIT compilation and first-use costs stay out of the figures.
            for (int i = 0; i < 50; i++) Once(record, i);

            // Start resumes a stopwatch without resetting it, so save and load each add up their
            // own part of every round. The total also covers the loop and the check, so its mean
            // is slightly above the sum of the other two.
            var save = new Stopwatch();
            var load = new Stopwatch();
            var total = Stopwatch.StartNew();
            int n = 0;
            while (total.Elapsed.TotalSeconds < seconds)
            {
                // A balance that changes each round lets the check below notice a stale file. The
                // warm-up ends on 49, so even round 0 differs from what is on disk.
                record.balance = n;
                save.Start();
                SaveLoadManager.SaveData(record);
                save.Stop();
                load.Start();
                GameData back = SaveLoadManager.LoadData();
                load.Stop();
                if (back.balance != n) throw new InvalidOperationException("read back a different record");
                n++;
            }
            total.Stop();

            long size = new FileInfo(SaveLoadManager.FilePath).Length;
            Console.WriteLine($"save+load of a {size}-byte save file, {n} rounds in {total.Elapsed.TotalSeconds:F2} s");
            // For example, 6000 rounds in 3 s give 2000 ops/s and a mean of 500 us.
            Console.WriteLine($"  save+load: {n / total.Elapsed.TotalSeconds,10:F0} ops/s  mean {total.Elapsed.TotalMicroseconds / n,8:F1} us");
            Console.WriteLine($"  save:      {n / save.Elapsed.TotalSeconds,10:F0} ops/s  mean {save.Elapsed.TotalMicroseconds / n,8:F1} us");
            Console.WriteLine($"  load:      {n / load.Elapsed.TotalSeconds,10:F0} ops/s  mean {load.Elapsed.TotalMicroseconds / n,8:F1} us");
        }
        finally
        {
            // A failed clean-up with an IOException only leaves the folder behind; it must not
            // hide an exception from the benchmark itself.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>"save-fuzz [CASES] [SEED]": mutated save files at the start-up read (default a million cases, seed 1).</summary>
    public static int Fuzz(string[] args)
    {
        long cases = args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
        int seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
        // A new folder for each run, because SaveFuzz.Run deletes the files it finds in the folder
        // it is given.
        string dir = Path.Combine(SaveFuzz.DefaultRoot(), "skarvel-savefuzz-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"save-fuzz: {cases} cases of seed {seed} in {dir}");
        // The one-second limit applies to a single case, not the run; progress arrives about every
        // ten seconds.
        SaveFuzz.Result r = SaveFuzz.Run(seed, cases, dir, TimeSpan.FromSeconds(1),
            (n, p) => Console.WriteLine($"  {n,10} cases, {p.Read} read, {p.SetAside} set aside, {p.Failures.Count} failed, {n / p.Seconds:F0} cases/s"));
        Console.WriteLine($"{r.Cases} cases in {r.Seconds:F1} s ({r.Cases / r.Seconds:F0} cases/s): {r.Read} read as a record, {r.SetAside} set aside");
        Console.WriteLine($"  slowest case {r.SlowestCase}: {r.SlowestMs:F2} ms");
        foreach (string f in r.Failures) Console.WriteLine($"  FAILED {f}");
        if (r.HungCase is long hung) Console.WriteLine($"  HUNG on case {hung} (over 1 s); its file is in {dir}");
        if (r.Ok)
        {
            // Deleted only when no case failed or hung; otherwise the folder holds the files
            // needed to replay those cases.
            Directory.Delete(dir, recursive: true);
            return 0;
        }
        Console.WriteLine($"  the failing files are kept in {dir}");
        return 1;
    }

    /// <summary>"save-kill [KILLS] [SEED]": a child saving in a loop killed at random moments (default 500 kills).</summary>
    public static int Kill(string[] args)
    {
        int kills = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 500;
        int seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
        SaveKill.Result r = SaveKill.Run(kills, seed, Path.GetTempPath(),
            (i, p) => { if (i % 50 == 0) Console.WriteLine($"  {i,5} kills, record {p.LastNumber}, {p.TempLeft} left a temporary file"); });
        Console.WriteLine($"{r.Kills} kills in {r.Seconds:F1} s: the file was whole every time up to record {r.LastNumber}" +
                          (r.Ok ? "" : $", except {r.Failures.Count}"));
        Console.WriteLine($"  {r.TempLeft} kills left \"{SaveLoadManager.fileName}.tmp\"; the next start removed it {r.TempRemovedAtStart} times");
        foreach (string f in r.Failures) Console.WriteLine($"  FAILED {f}");
        return r.Ok ? 0 : 1;
    }

    /// <summary>
    /// One warm-up round: the same calls as the timed loop, with the loaded record dropped
    /// unchecked.
    /// </summary>
    private static void Once(GameData record, int i)
    {
        record.balance = i;
        SaveLoadManager.SaveData(record);
        SaveLoadManager.LoadData();
    }
}
