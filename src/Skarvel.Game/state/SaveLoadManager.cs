using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Writes the progress record to "Saved GameData" in the data folder and reads it back.</summary>
public static class SaveLoadManager
{
    public const string fileName = "Saved GameData";

    /// <summary>A real save is a few hundred bytes; anything this big is not ours and is not read.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Full path of the save file in the current data folder.</summary>
    public static string FilePath => DataFolder.Path + "/" + fileName;

    private static string TempPath => FilePath + ".tmp";

    /// <summary>
    /// Replaces the save file with <paramref name="data"/>. The old file stays intact until the new
    /// one is complete on disk, so a crash or a full disk never leaves a half-written save.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the previous file is unchanged.</exception>
    /// <exception cref="ArgumentException">The record breaks an invariant; nothing is written.</exception>
    public static void SaveData(GameData data)
    {
        byte[] bytes = SaveFileFormat.Encode(data);
        WriteReplacing(bytes);
    }

    /// <summary>
    /// On the very first start (no save file yet) writes <paramref name="data"/> with only bike 0 owned.
    /// An existing file, readable or not, is left alone: judging it is <see cref="LoadData"/>'s job,
    /// which moves a damaged one aside instead of losing it.
    /// </summary>
    public static void SaveDefualtData(GameData data)
    {
        if (File.Exists(FilePath))
            return;
        data.InitializeCarNames();
        WriteReplacing(SaveFileFormat.Encode(data));
    }

    /// <summary>
    /// Reads the save file into a new record. Never throws and never returns null: with no file the
    /// result is a fresh default record (and "No Data File Saved" is logged); a file that cannot be
    /// read is moved aside as "Saved GameData.damaged-&lt;UTC time&gt;" and the result is a fresh default record.
    /// </summary>
    public static GameData LoadData()
    {
        string path;
        try
        {
            path = FilePath;
        }
        catch (Exception e)
        {
            Log.Error($"No Data File Saved ({e.Message})");
            return new GameData();
        }

        if (!File.Exists(path))
        {
            Log.Error("No Data File Saved");
            return new GameData();
        }

        try
        {
            byte[] bytes = ReadAll(path);
            return SaveFileFormat.Decode(bytes);
        }
        catch (Exception e)
        {
            MoveAside(path, e is InvalidDataException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return new GameData();
        }
    }

    private static byte[] ReadAll(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        long length = fs.Length;
        if (length > MaxFileBytes)
            throw new InvalidDataException($"the file is {length} bytes, more than a save can be");
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    private static void WriteReplacing(byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            throw new ArgumentException($"the record needs {bytes.Length} bytes, more than a save can be");
        string path = FilePath;
        string temp = TempPath;
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error($"Saving \"{path}\" failed, the previous save is kept: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the next save overwrites it */ }
            throw;
        }
    }

    /// <summary>Keeps an unreadable save for inspection instead of letting the next save overwrite it.</summary>
    private static void MoveAside(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string baseName = $"{path}.damaged-{stamp}";
        string target = baseName;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{baseName}-{n}";
        try
        {
            File.Move(path, target, overwrite: false);
            Log.Error($"Save file could not be read ({reason}); kept as \"{Path.GetFileName(target)}\", starting from a fresh record");
        }
        catch (Exception e)
        {
            Log.Error($"Save file could not be read ({reason}) nor moved aside ({e.Message}); starting from a fresh record");
        }
    }
}
