/*
 * Carries the figures of a finished wager match and turns them into indented JSON and back. ToJson
 * and FromJson must keep the same property names and outcome words, or a written report no longer
 * reads. WriteTo passes the text to RunReport.WriteWhole, which does the file handling for both
 * kinds of report.
 */
using System.Text.Json;

namespace Skarvel.Game.Replay;

/// <summary>How a scripted wager match ended.</summary>
public enum WagerOutcome { Won, Lost, Timeout }

/// <summary>The result of a scripted wager match, as the save file holds it once the results have paid; one JSON object.</summary>
public sealed record WagerReport(WagerOutcome Outcome, int Stake, double Time, int Balance, int TotalMatches, int TotalWins)
{
    /// <summary>
    /// Timeout takes the default arm, so an undefined enum value would also be written as
    /// "timeout".
    /// </summary>
    public static string OutcomeName(WagerOutcome o) => o switch
    {
        WagerOutcome.Won => "won",
        WagerOutcome.Lost => "lost",
        _ => "timeout",
    };

    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the stream; reading the bytes
        // before that could give cut-off JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("outcome", OutcomeName(Outcome));
            w.WriteNumber("stake", Stake);
            // Three decimals are kept, so 12.34567 is stored as 12.346 and a report read back can
            // differ slightly in Time.
            w.WriteNumber("time", Math.Round(Time, 3));
            w.WriteNumber("balance", Balance);
            w.WriteNumber("totalMatches", TotalMatches);
            w.WriteNumber("totalWins", TotalWins);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// A missing property throws KeyNotFoundException; a null or unknown outcome throws
    /// FormatException instead of passing for a timeout.
    /// </summary>
    public static WagerReport FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        string outcome = r.GetProperty("outcome").GetString() ?? "";
        return new WagerReport(
            outcome switch { "won" => WagerOutcome.Won, "lost" => WagerOutcome.Lost, "timeout" => WagerOutcome.Timeout, _ => throw new FormatException($"unknown outcome \"{outcome}\"") },
            r.GetProperty("stake").GetInt32(),
            r.GetProperty("time").GetDouble(),
            r.GetProperty("balance").GetInt32(),
            r.GetProperty("totalMatches").GetInt32(),
            r.GetProperty("totalWins").GetInt32());
    }

    public void WriteTo(string path) => RunReport.WriteWhole(path, ToJson());
}
