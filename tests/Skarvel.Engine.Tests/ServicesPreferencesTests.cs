/*
 * Exercises the static Preferences store through real files: values round-trip by kind, failed
 * writes leave the old file whole, and files that are damaged, oversized or not plain files are
 * dealt with. The store, DataFolder and Log are process-wide, so a TempDataFolder points them at a
 * fresh directory before the test body and drops cached values and captured lines afterwards.
 * Tests typically plant or obstruct a file at PrefsFile, call Load or Reload, then check values,
 * log lines and the neighbouring paths: ".tmp" for a write in progress, ".damaged" for a rejected
 * file.
 */
using System.Text;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

/// <summary>Each test gets its own data folder; the log is captured so warnings can be checked.</summary>
public sealed class TempDataFolder : IDisposable
{
    public string Dir { get; }

    public TempDataFolder()
    {
        Dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skarvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        // The directory must exist and be current before Reload, so that the store forgets an
        // earlier test's values and looks here next. Clearing the log last gives assertions on
        // Log.Captured a blank start.
        DataFolder.Set(Dir);
        Preferences.Reload();
        Log.Capture = true;
        Log.ClearCaptured();
    }

    public string PrefsFile => System.IO.Path.Combine(Dir, Preferences.FileName);

    public void Dispose()
    {
        Log.Capture = false;
        Log.ClearCaptured();
        Preferences.Reload();
        // An IOException, such as a file still held open, must not fail a test that has already
        // passed; other exception types still surface.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public class ServicesPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, theory rows included, so this
    /// initializer runs before the test body and Dispose runs after it.
    /// </summary>
    private readonly TempDataFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load_with_their_kinds()
    {
        Preferences.SetInt("GraphicsQuality", 1);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Rider \"Ace\" ✓");
        // Set and then deleted before the save, so the later checks show that a deleted key does
        // not reach the file.
        Preferences.SetInt("rateusdone", 1);
        Preferences.DeleteKey("rateusdone");
        Assert.True(Preferences.Save());

        // Forgets the values in memory, so the assertions below have to be met from the file.
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("GraphicsQuality"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("Rider \"Ace\" ✓", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("rateusdone"));
        Assert.Equal(7, Preferences.GetInt("rateusdone", 7));
        // A key read as another kind gives the default rather than a converted value.
        Assert.Equal(-1, Preferences.GetInt("volume", -1));
        Assert.Equal("none", Preferences.GetString("GraphicsQuality", "none"));
        Assert.False(Preferences.IsDirty);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_and_SaveIfDirty_writes_them_once()
    {
        Preferences.SetInt("a", 1);
        Assert.False(File.Exists(_folder.PrefsFile));
        Assert.True(Preferences.IsDirty);
        Assert.True(Preferences.SaveIfDirty());
        var written = File.GetLastWriteTimeUtc(_folder.PrefsFile);
        // Back-dating the file turns its timestamp into a marker: a second write would bring it
        // back to the present. Setting the same value must leave the store clean, and SaveIfDirty
        // then returns true because having nothing to write counts as success.
        File.SetLastWriteTimeUtc(_folder.PrefsFile, written.AddHours(-1));
        Preferences.SetInt("a", 1); // same value: nothing to write
        Assert.True(Preferences.SaveIfDirty());
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(_folder.PrefsFile));
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_whole()
    {
        Preferences.SetInt("GraphicsQuality", 2);
        Assert.True(Preferences.Save());
        byte[] before = File.ReadAllBytes(_folder.PrefsFile);

        // The temporary file cannot be created: the write must fail without touching the real file.
        Directory.CreateDirectory(_folder.PrefsFile + ".tmp");
        Preferences.SetInt("GraphicsQuality", 0);
        Assert.False(Preferences.Save());
        Assert.Equal(before, File.ReadAllBytes(_folder.PrefsFile));
        Assert.Contains(Log.Captured, l => l.StartsWith("[error] preferences not saved"));
        // The change from 2 to 0 stays pending after the failure, so once the obstacle is gone the
        // next Save writes it without the setting being made again.
        Assert.True(Preferences.IsDirty);

        Directory.Delete(_folder.PrefsFile + ".tmp");
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(0, Preferences.GetInt("GraphicsQuality"));
        Assert.False(File.Exists(_folder.PrefsFile + ".tmp"));
    }

    [Fact]
    public void A_stale_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        Preferences.SetInt("k", 5);
        Preferences.Save();
        // Half a JSON document, as an interrupted write would leave. If loading looked at it, k
        // could not come back as 5; if saving tripped over it, the Save below would return false.
        File.WriteAllText(_folder.PrefsFile + ".tmp", "{ \"int\": { \"k\": ");
        Preferences.Reload();
        Assert.Equal(5, Preferences.GetInt("k"));
        Preferences.SetInt("k", 6);
        Assert.True(Preferences.Save());
        Assert.False(File.Exists(_folder.PrefsFile + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"int\": { \"GraphicsQuality\": 2 ")]                 // cut short
    [InlineData("\u0000\u0001garbage")]                                  // not JSON
    [InlineData("[1, 2, 3]")]                                            // wrong top level
    [InlineData("{ \"int\": { \"GraphicsQuality\": \"two\" } }")]         // wrong value kind
    [InlineData("{ \"int\": { \"GraphicsQuality\": 99999999999 } }")]     // out of int range
    [InlineData("{ \"float\": { \"v\": 1e300 } }")]                       // out of float range
    [InlineData("{ \"colour\": { \"v\": 1 } }")]                          // unknown section
    [InlineData("{ \"int\": { \"GraphicsQuality\": 1, \"GraphicsQuality\": 2 } }")]   // a key twice
    [InlineData("{ \"int\": { \"k\": 1 }, \"string\": { \"k\": \"one\" } }")]          // a key in two sections
    [InlineData("{ \"int\": { \"a\": 1 }, \"int\": { \"b\": 2 } }")]                  // a section twice
    public void A_damaged_file_is_logged_kept_aside_and_read_as_empty(string content)
    {
        File.WriteAllBytes(_folder.PrefsFile, Encoding.UTF8.GetBytes(content));
        Preferences.Reload();

        // Even the row that gives the key twice, as 1 and then 2, must yield no value: damage
        // discards the whole file, not just the bad entry. No row gives this key the value 3, so 3
        // can only be the caller's default.
        Assert.False(Preferences.HasKey("GraphicsQuality"));
        Assert.Equal(3, Preferences.GetInt("GraphicsQuality", 3));
        Assert.Contains(Log.Captured, l => l.StartsWith("[warn] preferences file") && l.Contains("damaged"));
        Assert.Equal(content, File.ReadAllText(_folder.PrefsFile + ".damaged"));

        // The store keeps working and the next save replaces the damaged file with a good one.
        Preferences.SetInt("GraphicsQuality", 1);
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("GraphicsQuality"));
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        // The three leading bytes are the UTF-8 byte order mark. It is not part of JSON, so it has
        // to be skipped before parsing for the value 2 to be found with no warning and no copy
        // kept aside.
        File.WriteAllBytes(_folder.PrefsFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{ \"int\": { \"GraphicsQuality\": 2 } }")]);
        Preferences.Load();
        Assert.Equal(2, Preferences.GetInt("GraphicsQuality"));
        Assert.False(File.Exists(_folder.PrefsFile + ".damaged"));
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void Load_at_start_judges_the_file_at_once_and_removes_a_stale_temporary_file()
    {
        File.WriteAllText(_folder.PrefsFile, "{ \"int\": ");
        File.WriteAllText(_folder.PrefsFile + ".tmp", "{ \"int\": { \"k\": ");
        Preferences.Load();
        // Nothing asked for a setting yet: the damage is reported and kept aside already.
        Assert.Equal("{ \"int\": ", File.ReadAllText(_folder.PrefsFile + ".damaged"));
        // Keeping aside moves the file: its content is now under ".damaged" and its own path is
        // free.
        Assert.False(File.Exists(_folder.PrefsFile));
        Assert.False(File.Exists(_folder.PrefsFile + ".tmp"));
        Assert.Contains(Log.Captured, l => l.StartsWith("[warn] preferences file") && l.Contains("damaged"));
    }

    [Fact]
    public void A_file_far_larger_than_settings_is_kept_aside_unread()
    {
        // One byte over is the smallest size that must be turned away. The length check at the end
        // shows that the file was set aside whole, not cut to the limit.
        var big = new byte[Preferences.MaxFileBytes + 1];
        big.AsSpan().Fill((byte)' ');
        File.WriteAllBytes(_folder.PrefsFile, big);
        Preferences.Load();
        Assert.False(Preferences.HasKey("GraphicsQuality"));
        Assert.Equal(big.Length, new FileInfo(_folder.PrefsFile + ".damaged").Length);
    }

    /// <summary>
    /// Runs the external mkfifo command, so the caller needs a Unix-like system. Opening a FIFO for
    /// reading normally blocks until a writer appears, so a loader that simply opened the path
    /// could hang. Checking the exit code stops a failed setup from passing as the real case.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("a directory")]
    [InlineData("a FIFO")]
    [InlineData("damaged, with a directory where its copy goes")]
    public void A_file_that_cannot_be_read_or_kept_aside_is_never_written_over(string obstacle)
    {
        string path = _folder.PrefsFile;
        // Describes whatever occupies the path in a way that suits its kind: existence for a
        // directory, the inspected type for a FIFO (reading it could block), the full text for a
        // damaged file. Comparing it before and after shows that the refused saves changed
        // nothing.
        Func<string> state;
        switch (obstacle)
        {
            case "a directory":
                Directory.CreateDirectory(path);
                state = () => Directory.Exists(path) ? "directory" : "gone";
                break;
            case "a FIFO":
                MakeFifo(path);
                state = () => DataFile.Inspect(path).What;
                break;
            default:
                File.WriteAllText(path, "{ \"int\": { \"GraphicsQuality\": 1, ");
                // A directory already holding the ".damaged" name blocks the move, so the damaged
                // text has to stay where it is, and a save would destroy the only copy.
                Directory.CreateDirectory(path + ".damaged");
                state = () => File.ReadAllText(path);
                break;
        }
        string before = state();

        Preferences.Load();
        Assert.False(Preferences.HasKey("GraphicsQuality"));
        Assert.Equal(1, Preferences.GetInt("GraphicsQuality", 1));
        Assert.Contains(Log.Captured, l => l.StartsWith("[warn] preferences file") && l.Contains("not written over"));

        // The host asks at the end of every frame with a change: refused each time, said once.
        Preferences.SetInt("GraphicsQuality", 0);
        Assert.False(Preferences.SaveIfDirty());
        Assert.False(Preferences.SaveIfDirty());
        // Assert.Single fails on none as well as on two, so the two refusals above must produce
        // exactly one error line.
        Assert.Single(Log.Captured, l => l.StartsWith("[error] preferences not saved"));
        Assert.Equal(before, state());
        Assert.Equal(0, Preferences.GetInt("GraphicsQuality")); // the choice still holds for this run
    }

    [Fact]
    public void Changing_the_data_folder_reads_that_folders_file()
    {
        Preferences.SetString("who", "first");
        Preferences.Save();
        using var other = new TempDataFolder();
        Assert.False(Preferences.HasKey("who"));
        // No Reload follows: switching the folder has to be enough for the store to drop the
        // second folder's values and read "first" from this one.
        DataFolder.Set(_folder.Dir);
        Assert.Equal("first", Preferences.GetString("who"));
    }

    [Fact]
    public void Non_finite_floats_are_refused()
    {
        // JSON numbers cannot express NaN. The exception must come before the store is changed,
        // hence the check that the key is absent.
        Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("v", float.NaN));
        Assert.False(Preferences.HasKey("v"));
    }
}
