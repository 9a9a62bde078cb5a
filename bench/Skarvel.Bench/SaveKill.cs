using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Bench;

/// <summary>
/// A child process saves in a loop ("save-loop DIR") and is killed at random moments, some during its start
/// and most in the middle of its saves. After every kill the save file must be the last record written or the
/// one before it, whole: it reads back without complaint, as the exact record of its number, never an older
/// one than after the kill before. The next child then starts on that folder as the game would.
/// </summary>
public static class SaveKill
{
    public sealed record Result(int Kills, int TempLeft, int TempRemovedAtStart, long LastNumber, double Seconds, IReadOnlyList<string> Failures)
    {
        public bool Ok => Failures.Count == 0 && Kills > 0;
    }

    /// <summary>Record number <paramref name="n"/>: every field follows from n, and the file length changes with it.</summary>
    public static GameData RecordFor(long n)
    {
        int k = (int)(n % 1_000_000_000);
        var d = new GameData
        {
            balance = k,
            TotalScore = unchecked(k * 7),
            levelsUnlocked = 1 + k % 97,
            multiplayerUnlocked = k % 2 == 1,
            avatar = 1 + k % 24,
            userName = "Rider " + new string('é', k % 37) + k,
            totalMatches = k % 1000,
            totalWins = k % 500,
            opponentImageIndex = k % 24,
            opponentRank = k % 15,
            prizeAmount = unchecked(k * 2),
            selectedCar = k % 5,
            currentRank = k % 15,
            rankProgress = k % 1000 / 1000f,
        };
        for (int i = 0; i < GameData.CarCount; i++) d.carData[i].unlocked = i == 0 || (k >> i & 1) == 1;
        return d;
    }

    /// <summary>The child: starts like the game on <paramref name="dir"/>, says "ready N", then saves N+1, N+2... until killed.</summary>
    public static int Loop(string dir)
    {
        DataFolder.Set(dir);
        Log.EchoToConsole = false;
        SaveLoadManager.Begin();
        SaveLoadManager.SaveDefualtData(new GameData());
        long n = SaveLoadManager.LoadData().balance;
        Console.Out.WriteLine($"ready {n}");
        Console.Out.Flush();
        while (true) SaveLoadManager.SaveData(RecordFor(++n));
    }

    /// <summary>Kills <paramref name="kills"/> children in a fresh folder under <paramref name="root"/>.</summary>
    public static Result Run(int kills, int seed, string root, Action<int, Result>? progress = null)
    {
        string dir = Path.Combine(root, "skarvel-savekill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        var failures = new List<string>();
        int tempLeft = 0, tempRemoved = 0;
        long last = 0;
        var clock = Stopwatch.StartNew();
        bool echo = Log.EchoToConsole, capture = Log.Capture;
        try
        {
            DataFolder.Set(dir);
            SaveLoadManager.Begin();
            SaveLoadManager.SaveData(RecordFor(0));
            string save = SaveLoadManager.FilePath, temp = DataFile.TempPathFor(save);
            bool tempBefore = false;

            for (int i = 0; i < kills && failures.Count < 10; i++)
            {
                using Process child = StartChild(dir);
                Task<string?> ready = child.StandardOutput.ReadLineAsync();
                // One kill in four lands anywhere in the child's start; the rest in the middle of its saves.
                bool duringStart = rng.Next(4) == 0;
                if (duringStart)
                {
                    Thread.Sleep(rng.Next(150));
                }
                else
                {
                    if (!ready.Wait(TimeSpan.FromSeconds(20)) || ready.Result is not { } line || !line.StartsWith("ready ", StringComparison.Ordinal))
                    {
                        failures.Add($"kill {i}: the child never said ready ({child.StandardError.ReadToEnd().Trim()})");
                        Kill(child);
                        break;
                    }
                    Thread.Sleep(rng.Next(25));
                }
                Kill(child);
                // A child that got through its start removed the temporary file the kill before left.
                if (tempBefore && ready.IsCompletedSuccessfully && ready.Result is not null) tempRemoved++;

                bool tempNow = File.Exists(temp);
                if (tempNow) tempLeft++;
                if (Check(save, last, out long n) is { } fault) failures.Add($"kill {i} ({(duringStart ? "during start" : "during saves")}): {fault}");
                else last = n;
                tempBefore = tempNow;
                progress?.Invoke(i + 1, new Result(i + 1, tempLeft, tempRemoved, last, clock.Elapsed.TotalSeconds, failures));
            }

            // A start after the last kill leaves nothing behind but the save.
            DataFolder.Set(dir);
            SaveLoadManager.Begin();
            string[] leftovers = Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Where(f => f != SaveLoadManager.fileName).ToArray()!;
            if (leftovers.Length > 0) failures.Add($"left after a start: {string.Join(", ", leftovers)}");
            return new Result(kills, tempLeft, tempRemoved, last, clock.Elapsed.TotalSeconds, failures);
        }
        finally
        {
            Log.EchoToConsole = echo;
            Log.Capture = capture;
            Log.ClearCaptured();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Null when the file holds a whole record no older than <paramref name="last"/>.</summary>
    private static string? Check(string save, long last, out long n)
    {
        n = -1;
        if (!File.Exists(save)) return "the save file is gone";
        byte[] before = File.ReadAllBytes(save);
        Log.EchoToConsole = false;
        Log.Capture = true;
        Log.ClearCaptured();
        GameData read = SaveLoadManager.LoadData();
        IReadOnlyList<string> log = Log.Captured;
        Log.Capture = false;
        if (log.Count > 0) return $"{before.Length} bytes that do not read back: {log[0]}";
        n = read.balance;
        if (!SaveFuzz.Same(RecordFor(n), read)) return $"record {n} is not whole: some fields belong to another record";
        if (n < last) return $"record {n} is older than record {last}, found after an earlier kill";
        return null;
    }

    /// <summary>"dotnet exec Skarvel.Bench.dll save-loop DIR", with the same dotnet that runs this process.</summary>
    private static Process StartChild(string dir)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(SaveKill).Assembly.Location);
        info.ArgumentList.Add("save-loop");
        info.ArgumentList.Add(dir);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {host}");
    }

    private static void Kill(Process child)
    {
        try { child.Kill(); } catch (InvalidOperationException) { /* already gone */ }
        child.WaitForExit();
    }
}
