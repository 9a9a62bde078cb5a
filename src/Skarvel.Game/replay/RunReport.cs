using System.Text.Json;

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

    /// <summary>Writes the report next to its final name first, so a reader never sees half a file.</summary>
    public void WriteTo(string path) => WriteWhole(path, ToJson());

    /// <summary>Writes a text next to its final name first, then moves it into place.</summary>
    public static void WriteWhole(string path, string text)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = full + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, full, overwrite: true);
    }
}
