/*
 * Measures saving and loading a game record through SaveLoadManager, in a temporary data folder
 * that is deleted afterwards. Run warms up with Once, then repeats timed rounds until the time is
 * up, checking each record it reads back. The data folder must be set before the first save, so
 * that the rounds write there.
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
            // The name has letters outside ASCII, so the text handling meets more than plain
            // characters.
            var record = new GameData { balance = 1234, userName = "Zoë Øst", levelsUnlocked = 12, rankProgress = 0.4f };
            record.carData[2].unlocked = true;

            // Untimed rounds take the first-call compilation and the creation of the file out of
            // the figures.
            for (int i = 0; i < 50; i++) Once(record, i);

            // Start resumes without resetting, so each watch adds up its own half of all rounds.
            var save = new Stopwatch();
            var load = new Stopwatch();
            var total = Stopwatch.StartNew();
            int n = 0;
            while (total.Elapsed.TotalSeconds < seconds)
            {
                // A new balance each round lets the check below catch a load that returns an
                // earlier record.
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

            // Read here because the folder is gone after the finally block.
            long size = new FileInfo(SaveLoadManager.FilePath).Length;
            Console.WriteLine($"save+load of a {size}-byte save file, {n} rounds in {total.Elapsed.TotalSeconds:F2} s");
            Console.WriteLine($"  save+load: {n / total.Elapsed.TotalSeconds,10:F0} ops/s  mean {total.Elapsed.TotalMicroseconds / n,8:F1} us");
            Console.WriteLine($"  save:      {n / save.Elapsed.TotalSeconds,10:F0} ops/s  mean {save.Elapsed.TotalMicroseconds / n,8:F1} us");
            Console.WriteLine($"  load:      {n / load.Elapsed.TotalSeconds,10:F0} ops/s  mean {load.Elapsed.TotalMicroseconds / n,8:F1} us");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void Once(GameData record, int i)
    {
        record.balance = i;
        SaveLoadManager.SaveData(record);
        SaveLoadManager.LoadData();
    }
}
