using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The live progress record and its one way to the save file, for the screens that change it.</summary>
public static class Progress
{
    private static GameData? _orphan;

    /// <summary>The live record (a loose one where no persistent state object exists, as in some tests).</summary>
    public static GameData Data => SingltonClass.Instance?.data ?? (_orphan ??= new GameData());

    /// <summary>
    /// Writes the record and reads the file back, as every screen does after a change. A disk that refuses
    /// the write keeps the old file whole; the game goes on with the record in memory.
    /// </summary>
    public static bool SaveAndReadBack()
    {
        try
        {
            SaveLoadManager.SaveData(Data);
            _ = SaveLoadManager.LoadData();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"progress not saved: {e.Message}");
            return false;
        }
    }
}
