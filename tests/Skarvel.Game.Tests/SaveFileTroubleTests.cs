using System.Diagnostics;
using Skarvel.Bench;
using Skarvel.Engine;
using Skarvel.Game;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>
/// A save file the game cannot read for a reason of the system (not of its bytes) is left exactly as it
/// is and never saved over in that run; leftovers of a killed save are cleared at start; mutated and
/// torn files never cost the player a good save.
/// </summary>
public class SaveFileTroubleTests
{
    private static readonly byte[] Valid = SaveBytes.Expected(SaveBytes.Changed());

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>What a path holds, told without opening it, so a change of any kind shows.</summary>
    private static string Snapshot(string path)
    {
        var info = new FileInfo(path);
        string link = info.LinkTarget is { } t ? $"link to {t}; " : "";
        DataFile.Entry e = DataFile.Inspect(path);
        string content = e.IsRegularFile ? Convert.ToHexString(File.ReadAllBytes(path)) : "";
        return $"{link}{e.What} {content}";
    }

    public static TheoryData<string> Obstacles()
    {
        var rows = new TheoryData<string> { "a directory", "a FIFO", "a link to a missing file", "a link loop", "a path through a file", "a reader that cannot load its library" };
        // Root reads every file, so the permission case exists only for a plain user.
        if (!Environment.IsPrivilegedProcess) rows.Add("a file without read permission");
        return rows;
    }

    /// <summary>Puts the obstacle in place of the save; returns how to take it away again.</summary>
    private static Action Place(string obstacle, TempDataFolder folder)
    {
        string save = folder.SavePath;
        switch (obstacle)
        {
            case "a directory":
                Directory.CreateDirectory(save);
                File.WriteAllText(Path.Combine(save, "inside"), "keep me");
                return () => Directory.Delete(save, recursive: true);
            case "a FIFO":
                MakeFifo(save);
                return () => File.Delete(save);
            case "a link to a missing file":
                File.CreateSymbolicLink(save, Path.Combine(folder.Dir, "unmounted", "Saved GameData"));
                return () => File.Delete(save);
            case "a link loop":
                File.CreateSymbolicLink(save, save);
                return () => File.Delete(save);
            case "a path through a file":
                File.WriteAllText(Path.Combine(folder.Dir, "plain"), "x");
                File.CreateSymbolicLink(save, Path.Combine(folder.Dir, "plain", "Saved GameData"));
                return () => File.Delete(save);
            case "a reader that cannot load its library":
                File.WriteAllBytes(save, Valid);
                SaveLoadManager.Decoder = _ => throw new FileNotFoundException("Could not load file or assembly 'System.Formats.Nrbf'");
                return () => SaveLoadManager.Decoder = SaveFileFormat.Decode;
            case "a file without read permission":
                File.WriteAllBytes(save, Valid);
                if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
                File.SetUnixFileMode(save, UnixFileMode.None);
                return () => File.Delete(save);
            default:
                throw new ArgumentException(obstacle);
        }
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void UnreadableSave_IsLeftWhereItIsAndNotSavedOverThisRun(string obstacle)
    {
        using var folder = new TempDataFolder();
        Action remove = Place(obstacle, folder);
        try
        {
            string before = Snapshot(folder.SavePath);

            // The start, as the persistent state object makes it.
            SaveLoadManager.Begin();
            var fresh = new GameData();
            SaveLoadManager.SaveDefualtData(fresh);
            GameData live = SaveLoadManager.LoadData();

            SaveBytes.AssertSameRecord(new GameData(), live);
            Assert.Equal(before, Snapshot(folder.SavePath));
            Assert.Empty(folder.DamagedFiles());
            Assert.Contains(folder.Errors, l => l.Contains("left where it is") && l.Contains("will not save over it"));
            Assert.NotNull(SaveLoadManager.SaveRefusedReason);

            // The first screen that saves is refused, and nothing changes on disk.
            live.balance = 5;
            var refused = Assert.Throws<IOException>(() => SaveLoadManager.SaveData(live));
            Assert.Contains("saving is off for this run", refused.Message);
            Assert.Equal(before, Snapshot(folder.SavePath));
            Assert.DoesNotContain(SaveLoadManager.fileName + ".tmp", folder.AllFileNames());

            // Even once the file is back and readable, this run's fresh record must not replace it...
            remove();
            File.WriteAllBytes(folder.SavePath, Valid);
            Assert.Throws<IOException>(() => SaveLoadManager.SaveData(live));
            Assert.Equal(Valid, File.ReadAllBytes(folder.SavePath));
        }
        finally
        {
            SaveLoadManager.Decoder = SaveFileFormat.Decode;
        }

        // ...the next start reads it and saves again.
        SaveLoadManager.Begin();
        SaveLoadManager.SaveDefualtData(new GameData());
        GameData next = SaveLoadManager.LoadData();
        SaveBytes.AssertSameRecord(SaveBytes.Changed(), next);
        Assert.Null(SaveLoadManager.SaveRefusedReason);
        next.balance = 778;
        SaveLoadManager.SaveData(next);
        Assert.Equal(778, SaveLoadManager.LoadData().balance);
    }

    /// <summary>Starts the game headless on the current data folder: the start-up scene and its first frame.</summary>
    private static Runtime StartGame()
    {
        HeadlessRun.ResetProcessState();
        Runtime.RethrowFaults = true;
        var rt = new Runtime();
        SceneCatalog.RegisterAll(rt);
        rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        rt.Frame(1f / 60f);
        return rt;
    }

    [Fact]
    public void FifoInPlaceOfTheSave_DoesNotHoldUpTheStart()
    {
        using var folder = new TempDataFolder();
        MakeFifo(folder.SavePath);
        try
        {
            using (Runtime rt = StartGame())
            {
                SaveBytes.AssertSameRecord(new GameData(), SingltonClass.Instance!.data);
                Progress.Data.balance = 900;
                Assert.False(Progress.SaveAndReadBack());
                Assert.Contains(folder.Errors, l => l.StartsWith("[error] progress cannot be saved") && l.Contains("a FIFO"));
            }
            Assert.Equal("a FIFO", DataFile.Inspect(folder.SavePath).What);
        }
        finally
        {
            Runtime.RethrowFaults = false;
            HeadlessRun.ResetProcessState();
        }
    }

    [Fact]
    public void TemporaryFileOfAKilledSave_IsRemovedAtStartAndTheSaveRead()
    {
        using var folder = new TempDataFolder();
        File.WriteAllBytes(folder.SavePath, Valid);
        string temp = folder.SavePath + ".tmp";
        File.WriteAllBytes(temp, Valid[..40]); // a save cut off part-way
        try
        {
            using (Runtime rt = StartGame())
            {
                Assert.False(File.Exists(temp));
                Assert.Contains(Log.Captured, l => l.Contains("Saved GameData.tmp") && l.Contains("cut short"));
                SaveBytes.AssertSameRecord(SaveBytes.Changed(), SingltonClass.Instance!.data);
                Assert.True(Progress.SaveAndReadBack());
            }
            Assert.Equal(["Saved GameData"], folder.AllFileNames());
        }
        finally
        {
            Runtime.RethrowFaults = false;
            HeadlessRun.ResetProcessState();
        }
    }

    [Fact]
    public void MutatedSaves_AreReadOrKeptAsideWhole_NeverCrashOrHang()
    {
        string dir = Path.Combine(SaveFuzz.DefaultRoot(), "skarvel-savefuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            SaveFuzz.Result r = SaveFuzz.Run(seed: 13, cases: 20_000, dir, hangLimit: TimeSpan.FromSeconds(1));

            Assert.True(r.Ok, $"hung on case {r.HungCase}; " + string.Join("\n", r.Failures));
            Assert.Equal(20_000, r.Cases);
            // The mutations reach both outcomes: files that still read and files that must be set aside.
            Assert.True(r.Read > 200 && r.SetAside > 10_000, $"{r.Read} read, {r.SetAside} set aside");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void SaveFuzz_ReordersRecordsTheWayTheFormatAllows()
    {
        // The harness's record cut must match the file, or its swaps would be mere byte noise.
        using var folder = new TempDataFolder();
        byte[] original = SaveFuzz.OriginalBytes();
        SaveFuzz.Record[] records = SaveFuzz.Split(original);
        Assert.Equal(["header", "library", "GameData", "carData", "car 0", "car 1", "car 2", "car 3", "car 4", "end"], records.Select(r => r.Name));
        Assert.Equal(original.Length, records.Sum(r => r.Length));

        // The bike array after the bikes is the same graph: it must still read, as the same record.
        byte[] moved = [.. records.Where(r => r.Name != "carData").SelectMany(r => r.Name == "end" ? Take(original, records, "carData").Concat(Take(original, r)) : Take(original, r))];
        File.WriteAllBytes(folder.SavePath, moved);
        Assert.True(SaveFuzz.Same(SaveFuzz.BaseRecord(), SaveLoadManager.LoadData()));
        Assert.True(File.Exists(folder.SavePath));
    }

    private static byte[] Take(byte[] s, SaveFuzz.Record r) => s[r.Start..(r.Start + r.Length)];
    private static byte[] Take(byte[] s, SaveFuzz.Record[] all, string name) => Take(s, all.Single(r => r.Name == name));

    [Fact]
    public void KilledWhileSaving_TheFileIsAlwaysAWholeRecordAndNothingIsLeftBehind()
    {
        SaveKill.Result r = SaveKill.Run(kills: 120, seed: 5, Path.GetTempPath());

        Assert.True(r.Ok, string.Join("\n", r.Failures));
        Assert.Equal(120, r.Kills);
        Assert.True(r.LastNumber > 0, "the children never saved");
    }
}
