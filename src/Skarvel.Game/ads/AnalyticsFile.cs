using System.Globalization;
using System.Text;
using System.Text.Json;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The desktop's analytics service: each progression event is one JSON object on a line of its own, appended to
/// "analytics.jsonl" in the data folder ({"time": UTC time, "status": "start" | "complete" | "fail", "event": id}).
/// A file that cannot be written is said once in the log and the game plays on.
/// </summary>
public sealed class AnalyticsFile : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly Func<DateTime> _clock;
    private bool _complained;

    public AnalyticsFile(Func<DateTime>? clock = null) => _clock = clock ?? (() => DateTime.UtcNow);

    public static string FilePath => Path.Combine(DataFolder.Path, FileName);

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        Log.Info("analytics: initialised");
    }

    public void ProgressionEvent(LevelServices.ProgressStatus status, string id)
    {
        Log.Info($"progress {status}: {id}");
        string line = Line(_clock(), status, id);
        string path = FilePath;
        try
        {
            // Only ever a regular file: a FIFO or a device in its place could hold the game up.
            var entry = DataFile.Inspect(path);
            if (entry.Exists && !entry.IsRegularFile) throw new IOException($"it is {entry.What}, not a regular file");
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(line);
            fs.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_complained) return;
            _complained = true;
            Log.Warning($"{FileName} cannot be written ({e.Message}); analytics events go to the log only");
        }
    }

    /// <summary>One event as its line of the file (with the line end).</summary>
    public static string Line(DateTime utc, LevelServices.ProgressStatus status, string id)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("status", status.ToString().ToLowerInvariant());
            w.WriteString("event", id);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
