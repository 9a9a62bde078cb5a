/*
 * Checks that Preferences keeps typed values across a save and a reload, and that failed writes,
 * leftover temporary files and damaged content don't lose or corrupt them. TempDataFolder points
 * the process-wide DataFolder at a new directory and reloads the store, so every test begins
 * empty. A test then changes values, saves, and calls Reload to drop what is in memory and read
 * the disk again. Log capture lets the tests check the warnings and errors raised on the way.
 */
using System.Text;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

/// <summary>Each test gets its own data folder; the log is captured so warnings can be checked.</summary>
public sealed class TempDataFolder : IDisposable
{
    public string Dir { get; }

    /// <summary>
    /// The order matters: the directory must exist and be set as the data folder before Reload, or
    /// the store would read another folder's file. The Guid keeps folders from colliding.
    /// </summary>
    public TempDataFolder()
    {
        Dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skarvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DataFolder.Set(Dir);
        Preferences.Reload();
        Log.Capture = true;
        Log.ClearCaptured();
    }

    public string PrefsFile => System.IO.Path.Combine(Dir, Preferences.FileName);

    /// <summary>
    /// Reload drops the values held in memory before the directory goes, so they don't carry over
    /// to the next test. An IOException during deletion is swallowed, since a leftover folder must
    /// not fail a test.
    /// </summary>
    public void Dispose()
    {
        Log.Capture = false;
        Log.ClearCaptured();
        Preferences.Reload();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public class ServicesPreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this initialiser gives every
    /// case its own folder.
    /// </summary>
    private readonly TempDataFolder _folder = new();
    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load_with_their_kinds()
    {
        Preferences.SetInt("GraphicsQuality", 1);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Rider \"Ace\" ✓");
        // Set and then deleted before the save, so the reload proves that a removed key is not
        // written.
        Preferences.SetInt("rateusdone", 1);
        Preferences.DeleteKey("rateusdone");
        Assert.True(Preferences.Save());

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
        // Moving the timestamp back an hour makes a rewrite visible even when both saves fall
        // within the file system's time resolution.
        File.SetLastWriteTimeUtc(_folder.PrefsFile, written.AddHours(-1));
        Preferences.SetInt("a", 1); // same value: nothing to write
        // True here means there was nothing left to save, not that a write happened. The unchanged
        // timestamp below tells the two apart.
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
        // The store stays dirty after a failed save, so the value 0 is not lost and the next Save
        // can write it.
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
        // Half-written JSON, as left by a process that stopped in the middle of a save. Loading
        // must read the real file and still find 5.
        File.WriteAllText(_folder.PrefsFile + ".tmp", "{ \"int\": { \"k\": ");
        Preferences.Reload();
        Assert.Equal(5, Preferences.GetInt("k"));
        Preferences.SetInt("k", 6);
        Assert.True(Preferences.Save());
        Assert.False(File.Exists(_folder.PrefsFile + ".tmp"));
    }

    /// <summary>
    /// One bad entry is enough to reject the whole file. Each case must give the same result: no
    /// keys, a warning, and an exact copy under the .damaged name.
    /// </summary>
    [Theory]
    [InlineData("{ \"int\": { \"GraphicsQuality\": 2 ")]                 // cut short
    [InlineData("\u0000\u0001garbage")]                                  // not JSON
    [InlineData("[1, 2, 3]")]                                            // wrong top level
    [InlineData("{ \"int\": { \"GraphicsQuality\": \"two\" } }")]         // wrong value kind
    [InlineData("{ \"int\": { \"GraphicsQuality\": 99999999999 } }")]     // out of int range
    [InlineData("{ \"float\": { \"v\": 1e300 } }")]                       // out of float range
    [InlineData("{ \"colour\": { \"v\": 1 } }")]                          // unknown section
    public void A_damaged_file_is_logged_kept_aside_and_read_as_empty(string content)
    {
        File.WriteAllBytes(_folder.PrefsFile, Encoding.UTF8.GetBytes(content));
        Preferences.Reload();

        Assert.False(Preferences.HasKey("GraphicsQuality"));
        // The key is absent, so the caller's default of 3 comes back, even in the first case where
        // the text held a 2.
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
    public void Changing_the_data_folder_reads_that_folders_file()
    {
        Preferences.SetString("who", "first");
        Preferences.Save();
        // Its constructor switches the data folder and reloads. Being a using local, it is
        // disposed before _folder.
        using var other = new TempDataFolder();
        Assert.False(Preferences.HasKey("who"));
        DataFolder.Set(_folder.Dir);
        // No Reload follows the Set above, so the store itself has to notice that the folder
        // changed.
        Assert.Equal("first", Preferences.GetString("who"));
    }

    [Fact]
    public void Non_finite_floats_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Preferences.SetFloat("v", float.NaN));
        // The refusal must come before anything is stored, so the key stays absent.
        Assert.False(Preferences.HasKey("v"));
    }
}
