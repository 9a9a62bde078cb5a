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
    /// the write keeps the old file whole; the game goes on with the record in memory, and the first such
    /// failure is said once (the log, and <see cref="SaveNotice"/> on screen).
    /// </summary>
    public static bool SaveAndReadBack()
    {
        try
        {
            SaveLoadManager.SaveData(Data);
            _ = SaveLoadManager.LoadData();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataFolder.ReportWriteFailure(e);
            return false;
        }
        catch (ArgumentException e)
        {
            // A record that breaks an invariant is a fault of the game, not of the disk: logged, not shown.
            Log.Error($"progress not saved: {e.Message}");
            return false;
        }
    }

    /// <summary>The first save of a new player: a folder that refuses it is reported like any failed save, and the game plays on.</summary>
    public static void SaveFirstRecord(GameData data)
    {
        try { SaveLoadManager.SaveDefualtData(data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataFolder.ReportWriteFailure(e);
        }
    }
}
