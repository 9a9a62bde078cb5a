using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Bench;

/// <summary>
/// Mutated save files thrown at the start-up read, each case as a fresh start would meet it: truncations,
/// bit flips, inserted and deleted bytes, huge lengths and records swapped, moved, doubled or dropped, one to
/// three of them stacked. Every case must end within the hang limit, without an exception, with the file
/// either read and left as it was or kept aside whole with the game on a fresh record.
/// Case n of a seed is always the same file (<see cref="Mutate"/>), so a failure can be replayed alone.
/// The suite runs a short seeded round; "save-fuzz" runs millions.
/// </summary>
public static class SaveFuzz
{
    public sealed record Result(long Cases, long Read, long SetAside, double SlowestMs, long SlowestCase, double Seconds,
        IReadOnlyList<string> Failures, long? HungCase)
    {
        public bool Ok => Failures.Count == 0 && HungCase is null;
    }

    private const int MaxFailures = 20;

    /// <summary>
    /// Where the cases are written: a memory file system where there is one (the reader is under test, not the
    /// disk, and a disk makes each case several times slower), else the temporary folder.
    /// </summary>
    public static string DefaultRoot() => OperatingSystem.IsLinux() && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    /// <summary>The save the mutations start from: every field away from its default, an odd bike owned.</summary>
    public static GameData BaseRecord() => new()
    {
        balance = 4321, TotalScore = 9, levelsUnlocked = 14, multiplayerUnlocked = true, avatar = 7,
        userName = "Zoë Øst", totalMatches = 23, totalWins = 11, opponentImageIndex = 5, opponentRank = 3,
        prizeAmount = 800, selectedCar = 1, currentRank = 4, rankProgress = 0.375f,
        carData = [new() { unlocked = true }, new(), new(), new() { unlocked = true }, new()],
    };

    /// <summary>Runs cases 0 to <paramref name="cases"/> − 1 of <paramref name="seed"/> in <paramref name="folder"/> (made empty first).</summary>
    public static Result Run(int seed, long cases, string folder, TimeSpan hangLimit, Action<long, Result>? progress = null)
    {
        Directory.CreateDirectory(folder);
        foreach (string f in Directory.GetFileSystemEntries(folder)) File.Delete(f);
        DataFolder.Set(folder);
        bool echo = Log.EchoToConsole, capture = Log.Capture;
        Log.EchoToConsole = false;
        Log.Capture = true;
        try
        {
            byte[] original = OriginalBytes();
            Record[] records = Split(original);

            var state = new Shared();
            var worker = new Thread(() => Loop(seed, cases, folder, original, records, state)) { IsBackground = true, Name = "save fuzz" };
            var clock = Stopwatch.StartNew();
            worker.Start();
            long lastReport = 0;
            while (!worker.Join(50))
            {
                long started = Volatile.Read(ref state.CaseStartedTicks);
                if (started != 0 && Stopwatch.GetElapsedTime(started) > hangLimit)
                {
                    // The worker cannot be stopped; it is a background thread and goes with the process.
                    long hung = Volatile.Read(ref state.Current);
                    File.WriteAllBytes(Path.Combine(folder, $"hang-{seed}-{hung}.bin"), Mutate(seed, hung, original, records));
                    return state.Snapshot(clock.Elapsed.TotalSeconds, hung);
                }
                if (progress is not null && clock.Elapsed.TotalSeconds - lastReport >= 10)
                {
                    lastReport = (long)clock.Elapsed.TotalSeconds;
                    progress(Volatile.Read(ref state.Current), state.Snapshot(clock.Elapsed.TotalSeconds, null));
                }
            }
            if (state.Crash is { } crash) throw new InvalidOperationException("the fuzz loop itself failed", crash);
            return state.Snapshot(clock.Elapsed.TotalSeconds, null);
        }
        finally
        {
            Log.EchoToConsole = echo;
            Log.Capture = capture;
            Log.ClearCaptured();
        }
    }

    private sealed class Shared
    {
        public long Current, CaseStartedTicks, Read, SetAside, SlowestCase;
        public double SlowestMs;
        public readonly List<string> Failures = new();
        public Exception? Crash;

        public Result Snapshot(double seconds, long? hung)
        {
            lock (Failures)
                return new Result(Volatile.Read(ref Current), Interlocked.Read(ref Read), Interlocked.Read(ref SetAside), SlowestMs,
                    SlowestCase, seconds, Failures.ToArray(), hung);
        }
    }

    private static void Loop(int seed, long cases, string folder, byte[] original, Record[] records, Shared state)
    {
        try
        {
            string save = SaveLoadManager.FilePath;
            var defaults = new GameData();
            for (long n = 0; n < cases; n++)
            {
                Volatile.Write(ref state.Current, n);
                byte[] bytes = Mutate(seed, n, original, records);
                File.WriteAllBytes(save, bytes);
                Log.ClearCaptured();

                long t0 = Stopwatch.GetTimestamp();
                Volatile.Write(ref state.CaseStartedTicks, t0);
                string? fault = null;
                GameData? loaded = null;
                try
                {
                    // The start of a run, as the persistent state object does it.
                    SaveLoadManager.Begin();
                    SaveLoadManager.SaveDefualtData(new GameData());
                    loaded = SaveLoadManager.LoadData();
                }
                catch (Exception e)
                {
                    fault = $"threw {e.GetType().Name}: {e.Message}";
                }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                Volatile.Write(ref state.CaseStartedTicks, 0);
                if (ms > state.SlowestMs) { state.SlowestMs = ms; state.SlowestCase = n; }

                fault ??= Judge(folder, save, bytes, loaded!, defaults, state);
                if (fault is not null)
                {
                    lock (state.Failures)
                        if (state.Failures.Count < MaxFailures)
                        {
                            File.WriteAllBytes(Path.Combine(folder, $"failed-{seed}-{n}.bin"), bytes);
                            state.Failures.Add($"case {n}: {fault}");
                        }
                }
                foreach (string f in Directory.GetFiles(folder, "Saved GameData*")) File.Delete(f);
            }
            Volatile.Write(ref state.Current, cases);
        }
        catch (Exception e)
        {
            state.Crash = e;
        }
    }

    /// <summary>Null when the case came out as it must; otherwise what went wrong.</summary>
    private static string? Judge(string folder, string save, byte[] bytes, GameData loaded, GameData defaults, Shared state)
    {
        string[] left = Directory.GetFileSystemEntries(folder, "Saved GameData*");
        IReadOnlyList<string> log = Log.Captured;
        if (SaveLoadManager.SaveRefusedReason is { } refused)
            return $"saving refused although the file is a plain file: {refused}";
        if (left.Length != 1)
            return $"{left.Length} files left: {string.Join(", ", left.Select(Path.GetFileName))}";
        string kept = left[0];
        if (!File.ReadAllBytes(kept).AsSpan().SequenceEqual(bytes))
            return $"\"{Path.GetFileName(kept)}\" is not the file as it was";
        if (kept == save)
        {
            // Read as a record: nothing to complain about, and a record the game can use.
            if (log.Count > 0) return $"read, but logged: {log[0]}";
            if (loaded.userName is null || loaded.carData is not { Length: GameData.CarCount } || loaded.carData.Any(c => c is null))
                return "read into a record that breaks its invariants";
            Interlocked.Increment(ref state.Read);
            return null;
        }
        if (!Path.GetFileName(kept).StartsWith("Saved GameData.damaged-", StringComparison.Ordinal))
            return $"left as \"{Path.GetFileName(kept)}\"";
        if (!log.Any(l => l.Contains("kept as", StringComparison.Ordinal)))
            return "set aside without saying so";
        if (!Same(defaults, loaded))
            return "set aside, but the game did not go on from a fresh record";
        Interlocked.Increment(ref state.SetAside);
        return null;
    }

    /// <summary>Every field of two records alike.</summary>
    public static bool Same(GameData a, GameData b) =>
        a.balance == b.balance && a.TotalScore == b.TotalScore && a.levelsUnlocked == b.levelsUnlocked &&
        a.multiplayerUnlocked == b.multiplayerUnlocked && a.avatar == b.avatar && a.userName == b.userName &&
        a.totalMatches == b.totalMatches && a.totalWins == b.totalWins && a.opponentImageIndex == b.opponentImageIndex &&
        a.opponentRank == b.opponentRank && a.prizeAmount == b.prizeAmount && a.selectedCar == b.selectedCar &&
        a.currentRank == b.currentRank && a.rankProgress.Equals(b.rankProgress) &&
        a.carData.Select(c => c.unlocked).SequenceEqual(b.carData.Select(c => c.unlocked));

    /// <summary>The bytes the game writes for <see cref="BaseRecord"/> (written and read in the current data folder).</summary>
    public static byte[] OriginalBytes()
    {
        SaveLoadManager.Begin();
        SaveLoadManager.SaveData(BaseRecord());
        byte[] bytes = File.ReadAllBytes(SaveLoadManager.FilePath);
        File.Delete(SaveLoadManager.FilePath);
        return bytes;
    }

    // ---- mutations ----

    /// <summary>One top-level record of the stream: where it starts and how long it is.</summary>
    public readonly record struct Record(string Name, int Start, int Length);

    /// <summary>Case <paramref name="n"/> of <paramref name="seed"/>: the original save with one to three mutations.</summary>
    public static byte[] Mutate(int seed, long n, byte[] original, Record[] records)
    {
        var rng = new Random(CaseSeed(seed, n));
        List<byte> b = original.ToList();
        int count = rng.Next(10) switch { < 6 => 1, < 9 => 2, _ => 3 };
        for (int i = 0; i < count; i++)
        {
            // Record moves need the layout as written, so they come first.
            int kind = i == 0 ? rng.Next(7) : rng.Next(6);
            switch (kind)
            {
                case 0: Truncate(b, rng); break;
                case 1: FlipBits(b, rng); break;
                case 2: Insert(b, rng); break;
                case 3: Delete(b, rng); break;
                case 4: HugeLength(b, rng, original); break;
                case 5: SetBytes(b, rng); break;
                case 6: b = Shuffle(original, records, rng); break;
            }
        }
        return b.ToArray();
    }

    private static int CaseSeed(int seed, long n)
    {
        // splitmix64: nearby cases get unrelated streams.
        ulong z = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL + (ulong)n + 1);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return (int)(z ^ (z >> 31));
    }

    private static void Truncate(List<byte> b, Random rng)
    {
        if (b.Count == 0) return;
        int cut = rng.Next(b.Count);
        b.RemoveRange(cut, b.Count - cut);
    }

    private static void FlipBits(List<byte> b, Random rng)
    {
        if (b.Count == 0) return;
        for (int k = 1 + rng.Next(8); k > 0; k--)
        {
            int at = rng.Next(b.Count);
            b[at] ^= (byte)(1 << rng.Next(8));
        }
    }

    private static void SetBytes(List<byte> b, Random rng)
    {
        if (b.Count == 0) return;
        byte[] values = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0x05, 0x09, 0x0A, 0x0B, 0x0C];
        for (int k = 1 + rng.Next(4); k > 0; k--)
            b[rng.Next(b.Count)] = rng.Next(2) == 0 ? values[rng.Next(values.Length)] : (byte)rng.Next(256);
    }

    private static void Insert(List<byte> b, Random rng)
    {
        int at = rng.Next(b.Count + 1);
        if (rng.Next(3) == 0 && b.Count > 0)
        {
            // A piece of the file itself: plausible record bytes in the wrong place.
            int from = rng.Next(b.Count), len = Math.Min(1 + rng.Next(40), b.Count - from);
            b.InsertRange(at, b.GetRange(from, len));
        }
        else
        {
            var extra = new byte[1 + rng.Next(16)];
            rng.NextBytes(extra);
            b.InsertRange(at, extra);
        }
    }

    private static void Delete(List<byte> b, Random rng)
    {
        if (b.Count == 0) return;
        int at = rng.Next(b.Count);
        b.RemoveRange(at, Math.Min(1 + rng.Next(16), b.Count - at));
    }

    private static readonly int[] HugeInts = [int.MaxValue, int.MinValue, -1, 0, 1 << 24, 0x7FFFFFF0, 65536, 5000, 6];

    private static void HugeLength(List<byte> b, Random rng, byte[] original)
    {
        int[] spots = LengthSpots(original);
        int at = rng.Next(4) == 0 || b.Count < 5 ? rng.Next(Math.Max(1, b.Count)) : spots[rng.Next(spots.Length)];
        if (at >= b.Count) return;
        if (rng.Next(2) == 0)
        {
            // A 32-bit count or id.
            int v = HugeInts[rng.Next(HugeInts.Length)];
            Span<byte> le = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(le, v);
            for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = le[k];
        }
        else
        {
            // A string length prefix in 7-bit groups, up to 2^32 − 1 and past it.
            byte[][] prefixes = [[0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0x80, 0x80, 0x80, 0x80, 0x08], [0xFF, 0xFF, 0xFF, 0xFF, 0x7F],
                [0x80, 0x80, 0x80, 0x40], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], [0x7F]];
            b.RemoveAt(at);
            b.InsertRange(at, prefixes[rng.Next(prefixes.Length)]);
        }
    }

    private static int[]? _spots;
    private static byte[]? _spotsFor;

    /// <summary>Offsets of the stream's counts, lengths, ids and string length prefixes.</summary>
    private static int[] LengthSpots(byte[] original)
    {
        if (_spots is not null && ReferenceEquals(_spotsFor, original)) return _spots;
        var spots = new List<int>();
        string[] texts = ["GameData", "CarData[]", "CarData", "unlocked", "Zoë Øst", .. SaveFileText.Members, "Skarvel.Game"];
        foreach (string t in texts)
        {
            byte[] needle = Encoding.UTF8.GetBytes(t);
            for (int from = 0; ;)
            {
                int at = original.AsSpan(from).IndexOf(needle);
                if (at < 0) break;
                at += from;
                if (at > 0) spots.Add(at - 1);
                from = at + 1;
            }
        }
        int arr = original.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x07, 0x04, 0, 0, 0, 0x00, 0x01, 0, 0, 0]);
        if (arr >= 0) spots.AddRange([arr + 1, arr + 6, arr + 10]);
        int members = original.AsSpan().IndexOf("GameData"u8);
        if (members >= 0) spots.Add(members + 8);
        spots.Add(1); // the root id
        _spotsFor = original;
        return _spots = spots.Distinct().Order().ToArray();
    }

    /// <summary>Records swapped, moved, doubled or dropped (the stream header and end stay at the ends, mostly).</summary>
    private static List<byte> Shuffle(byte[] original, Record[] records, Random rng)
    {
        var order = Enumerable.Range(0, records.Length).ToList();
        int inner = records.Length - 2; // 1 .. Length - 2 lie between the header and the end
        int pick() => 1 + rng.Next(inner);
        switch (rng.Next(5))
        {
            case 0: { int i = pick(), j = pick(); (order[i], order[j]) = (order[j], order[i]); break; }
            case 1: { int i = pick(); int r = order[i]; order.RemoveAt(i); order.Insert(1 + rng.Next(inner), r); break; }
            case 2: { int i = pick(); order.Insert(1 + rng.Next(inner + 1), order[i]); break; }
            case 3: order.RemoveAt(pick()); break;
            default: { int i = rng.Next(order.Count), j = rng.Next(order.Count); (order[i], order[j]) = (order[j], order[i]); break; }
        }
        var b = new List<byte>(original.Length + 64);
        foreach (int r in order) b.AddRange(original.AsSpan(records[r].Start, records[r].Length).ToArray());
        return b;
    }

    /// <summary>
    /// Cuts the game's own stream into its top-level records: header, library, the record (with its name
    /// inside), the bike array, the five bikes and the end. The lengths follow from the layout the game writes.
    /// </summary>
    public static Record[] Split(byte[] s)
    {
        var list = new List<Record> { new("header", 0, 17) };
        int libraryLength = 1 + 4 + 1 + s[17 + 5];
        list.Add(new("library", 17, libraryLength));
        int classStart = 17 + libraryLength;
        int arrayStart = s.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x07, 0x04, 0, 0, 0, 0x00, 0x01, 0, 0, 0]);
        list.Add(new("GameData", classStart, arrayStart - classStart));
        const int arrayLength = 1 + 4 + 1 + 4 + 4 + 1 + 8 + 4 + 5 * 5;
        list.Add(new("carData", arrayStart, arrayLength));
        const int firstCarLength = 1 + 4 + 8 + 4 + 9 + 1 + 1 + 4 + 1;
        int at = arrayStart + arrayLength;
        list.Add(new("car 0", at, firstCarLength));
        at += firstCarLength;
        for (int i = 1; i < GameData.CarCount; i++, at += 10) list.Add(new($"car {i}", at, 10));
        list.Add(new("end", at, 1));
        if (arrayStart < 0 || at + 1 != s.Length || s[^1] != 0x0B || s[arrayStart + arrayLength] != 0x05)
            throw new InvalidOperationException("the save layout is not the one this harness knows; update Split");
        return list.ToArray();
    }
}

/// <summary>The member names of the save's record, as written in the file.</summary>
internal static class SaveFileText
{
    public static readonly string[] Members =
    [
        "balance", "TotalScore", "levelsUnlocked", "multiplayerUnlocked", "avatar", "userName",
        "totalMatches", "totalWins", "opponentImageIndex", "opponentRank", "prizeAmount",
        "selectedCar", "currentRank", "rankProgress", "carData",
    ];
}
