using System.Text.Json;
using Skarvel.Engine;

namespace Skarvel.Game.Replay;

/// <summary>How a played run ended.</summary>
public enum RunOutcome { Completed, Failed, Timeout }

/// <summary>The result of a scripted run, written as one JSON object.</summary>
public sealed record RunReport(int Level, RunOutcome Outcome, double Time, int FlipScore, int Balance, int LevelsUnlocked)
{
    public static string OutcomeName(RunOutcome o) => o switch
    {
        RunOutcome.Completed => "completed",
        RunOutcome.Failed => "failed",
        _ => "timeout",
    };

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", Level);
            w.WriteString("outcome", OutcomeName(Outcome));
            w.WriteNumber("time", Math.Round(Time, 3));
            w.WriteNumber("flipScore", FlipScore);
            w.WriteNumber("balance", Balance);
            w.WriteNumber("levelsUnlocked", LevelsUnlocked);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    public static RunReport FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        string outcome = r.GetProperty("outcome").GetString() ?? "";
        return new RunReport(
            r.GetProperty("level").GetInt32(),
            outcome switch { "completed" => RunOutcome.Completed, "failed" => RunOutcome.Failed, "timeout" => RunOutcome.Timeout, _ => throw new FormatException($"unknown outcome \"{outcome}\"") },
            r.GetProperty("time").GetDouble(),
            r.GetProperty("flipScore").GetInt32(),
            r.GetProperty("balance").GetInt32(),
            r.GetProperty("levelsUnlocked").GetInt32());
    }

    /// <summary>Writes the report (see <see cref="WriteWhole"/>).</summary>
    public void WriteTo(string path) => WriteWhole(path, ToJson());

    /// <summary>
    /// Writes a text whole. A plain file is written next to its final name first and renamed, so a reader never sees
    /// half a file and a failed write leaves nothing behind. A link, a device or a pipe (/dev/stdout, a process
    /// substitution) is written through as it is: renaming over it would replace the link or the device itself.
    /// </summary>
    public static void WriteWhole(string path, string text)
    {
        string full = Path.GetFullPath(path);
        if (WritesThrough(full))
        {
            File.WriteAllText(full, text);
            return;
        }
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        try
        {
            File.WriteAllText(tmp, text);
            File.Move(tmp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(tmp)) try { File.Delete(tmp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // Something other than a plain file is there: a link, or (links followed) a device or a pipe.
    private static bool WritesThrough(string full)
    {
        try
        {
            if (new FileInfo(full).LinkTarget is not null) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return FileKinds.Of(full, out _) is FileKind.Device or FileKind.Fifo;
    }

    /// <summary>
    /// Whether a report can be written at <paramref name="path"/>, found out before a run rather than after it:
    /// null when it can, else the reason as the rest of a one-line message ("\"out\" is a folder..."). The folder
    /// is made if missing; the trial file is removed again.
    /// </summary>
    public static string? CheckTarget(string path)
    {
        string shown = DataFolder.Show(path);
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"{shown} is not a usable path"; }

        var kind = FileKinds.Of(full, out _);
        if (kind is FileKind.Folder) return $"{shown} is a folder; name a file to write the report to";
        if (kind is FileKind.Socket) return $"{shown} is a socket, not a file";
        // A pipe is not opened before the run: its reader would take the trial's close for the end of the report.
        if (kind is FileKind.Fifo) return null;

        bool through = WritesThrough(full);
        string tmp = full + ".tmp";
        bool made = false;
        try
        {
            if (through)
            {
                // Opened as it will be written, without emptying it yet.
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return null;
            }
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None)) made = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e is UnauthorizedAccessException ? "permission denied"
                : DataFolder.BlockingFile(full) is { } file ? $"{DataFolder.Show(file)} is a file, not a folder"
                : e.Message.Split('\n')[0];
            return $"{shown} cannot be written: {why}";
        }
        finally
        {
            if (made) try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
