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

    // A save file that is there but could not be judged (unreadable, not a regular file, or damaged and not
    // set aside): the record in memory is then not the player's progress, so this run never writes over it.
    private static string? _guardedPath;
    private static string _guardReason = "";
    // The save file whose content the record in memory stands for: it was read, found missing, or written.
    private static string? _knownPath;

    /// <summary>Turns the file's bytes into a record; tests put a failing reader here to play a broken install.</summary>
    internal static Func<byte[], GameData> Decoder = SaveFileFormat.Decode;

    /// <summary>
    /// Why saving is refused for the rest of this run, or null while saving works. Set when the stored file
    /// could not be read at start for a reason other than damage, or was damaged and could not be set aside;
    /// the file is then kept as it is. A screen may use it to tell the player that progress is not being saved.
    /// </summary>
    public static string? SaveRefusedReason => _guardedPath is { } g && g == PathOrNull() ? _guardReason : null;

    /// <summary>
    /// Start of a run, before the first <see cref="SaveDefualtData"/> and <see cref="LoadData"/>: forgets what an
    /// earlier run in this process knew and removes the temporary file of a save that was cut short.
    /// </summary>
    public static void Begin()
    {
        _guardedPath = null;
        _guardReason = "";
        _knownPath = null;
        if (PathOrNull() is { } path) DataFile.RemoveStaleTemp(path);
    }

    /// <summary>
    /// Replaces the save file with <paramref name="data"/>. The old file stays intact until the new
    /// one is complete on disk, so a crash or a full disk never leaves a half-written save.
    /// </summary>
    /// <exception cref="IOException">The file could not be written, or saving is refused this run (see
    /// <see cref="SaveRefusedReason"/>); the previous file is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written; the previous file is unchanged.</exception>
    /// <exception cref="ArgumentException">The record breaks an invariant; nothing is written.</exception>
    public static void SaveData(GameData data)
    {
        byte[] bytes = SaveFileFormat.Encode(data);
        WriteReplacing(FilePath, bytes);
    }

    /// <summary>
    /// On the very first start (nothing at the save file's path) writes <paramref name="data"/> with only bike 0
    /// owned. Whatever is there, readable or not, is left alone: judging it is <see cref="LoadData"/>'s job,
    /// which moves a damaged one aside instead of losing it.
    /// </summary>
    public static void SaveDefualtData(GameData data)
    {
        string path = FilePath;
        if (DataFile.Inspect(path).Exists || _guardedPath == path)
            return;
        data.InitializeCarNames();
        WriteReplacing(path, SaveFileFormat.Encode(data));
    }

    /// <summary>
    /// Reads the save file into a new record. Never throws and never returns null: with no file the result is
    /// a fresh default record (and "No Data File Saved" is logged). A file that is not a valid record is moved
    /// aside as "Saved GameData.damaged-&lt;UTC time&gt;"; one that cannot be read at all (no permission, a
    /// folder or a FIFO in its place) is left where it is. Both give a fresh default record.
    /// </summary>
    public static GameData LoadData()
    {
        string path;
        try
        {
            path = FilePath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"No Data File Saved ({e.Message})");
            return new GameData();
        }

        DataFile.Entry entry = DataFile.Inspect(path);
        if (!entry.Exists)
            return NoFile(path);
        if (!entry.IsRegularFile)
            return Unreadable(path, $"it is {entry.What}");

        byte[] bytes;
        try
        {
            bytes = DataFile.ReadRegular(path, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            return Damaged(path, e.Message);
        }
        catch (FileNotFoundException)
        {
            return NoFile(path); // gone between the look and the read
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unreadable(path, e.Message);
        }

        try
        {
            GameData data = Decoder(bytes);
            _knownPath = path;
            return data;
        }
        catch (InvalidDataException e)
        {
            return Damaged(path, e.Message);
        }
        catch (Exception e)
        {
            // The reader itself failed (a missing library, a bug): that says nothing about the file, so it stays.
            return Unreadable(path, $"the reader failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private static GameData NoFile(string path)
    {
        Log.Error("No Data File Saved");
        _knownPath = path;
        return new GameData();
    }

    private static void WriteReplacing(string path, byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes)
            throw new ArgumentException($"the record needs {bytes.Length} bytes, more than a save can be");
        if (_guardedPath == path)
            throw new IOException($"saving is off for this run: the stored save could not be read ({_guardReason}) and is kept as it is");
        try
        {
            DataFile.Replace(path, bytes);
            _knownPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving \"{path}\" failed, the previous save is kept: {e.Message}");
            throw;
        }
    }

    /// <summary>
    /// A file that could not be read for a reason of the system, not of its bytes. It stays where it is; when
    /// the record in memory did not come from it (the read at start), saving is refused so it is never lost.
    /// </summary>
    private static GameData Unreadable(string path, string reason)
    {
        if (_knownPath == path)
        {
            // A read-back after this run's own save: the record in memory is the player's progress and goes on.
            Log.Error($"Save file \"{path}\" could not be read back ({reason}); it is left as it is");
            return new GameData();
        }
        Guard(path, reason);
        Log.Error($"Save file \"{path}\" could not be read ({reason}); it is left where it is and this run will not save over it, starting from a fresh record");
        return new GameData();
    }

    private static void Guard(string path, string reason)
    {
        if (_guardedPath == path) return; // the first reason stands
        _guardedPath = path;
        _guardReason = reason;
    }

    /// <summary>Keeps an unreadable save for inspection instead of letting the next save overwrite it.</summary>
    private static GameData Damaged(string path, string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string baseName = $"{path}.damaged-{stamp}";
        string target = baseName;
        for (int n = 2; DataFile.Inspect(target).Exists; n++)
            target = $"{baseName}-{n}";
        try
        {
            // No flush of the folder here: if the rename is lost, the next start sets the file aside again,
            // and the next save flushes the folder anyway.
            File.Move(path, target, overwrite: false);
            _knownPath = path;
            Log.Error($"Save file \"{path}\" could not be read ({reason}); kept as \"{Path.GetFileName(target)}\", starting from a fresh record");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_knownPath == path)
            {
                // A read-back after this run's own save: the progress is in memory and the next save replaces the file.
                Log.Error($"Save file \"{path}\" could not be read back ({reason}) nor moved aside ({e.Message})");
                return new GameData();
            }
            // Still in place: a save now would destroy the only copy, so none is made this run.
            Guard(path, $"{reason}; it could not be moved aside: {e.Message}");
            Log.Error($"Save file \"{path}\" could not be read ({reason}) nor moved aside ({e.Message}); it is left where it is and this run will not save over it, starting from a fresh record");
        }
        return new GameData();
    }

    private static string? PathOrNull()
    {
        try { return FilePath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }
}
