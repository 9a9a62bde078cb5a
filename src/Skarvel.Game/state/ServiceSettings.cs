using System.Globalization;
using System.Text;
using System.Text.Json;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// Every address and id the game uses, and the local ad network's behaviour, read from "settings.json" in the
/// data folder at start. A missing file means the defaults. A field that is wrong (a wrong kind of value, out
/// of range, an address that is not http or https, an unknown name) is reported in the log with its name and
/// takes its default; a file that is not JSON at all gives the defaults throughout.
/// </summary>
public sealed record ServiceSettings
{
    public const string FileName = "settings.json";
    private const int MaxFileBytes = 64 * 1024;

    /// <summary>The game's page in the store (a high rating leads there).</summary>
    public string StorePage { get; init; } = "https://skarvel.example.com/store";
    /// <summary>The maker's page of further games (main menu's MORE APPS, the house ads).</summary>
    public string MoreAppsPage { get; init; } = "https://skarvel.example.com/games";
    /// <summary>The terms of use and privacy notice.</summary>
    public string TermsDocument { get; init; } = "https://skarvel.example.com/terms";
    /// <summary>Where feedback mails from the rating popup go.</summary>
    public string FeedbackRecipient { get; init; } = "feedback@skarvel.example.com";
    public string BannerUnitId { get; init; } = "skarvel-banner-top";
    public string InterstitialUnitId { get; init; } = "skarvel-interstitial";
    public string RewardedUnitId { get; init; } = "skarvel-rewarded";
    /// <summary>The game's id at the second ads network (the free-coins video).</summary>
    public string VideoNetworkGameId { get; init; } = "skarvel-video-4711";
    /// <summary>Devices that get test ads.</summary>
    public IReadOnlyList<string> TestDevices { get; init; } = [];
    /// <summary>The keyword every ad request carries.</summary>
    public string RequestKeyword { get; init; } = "motorbike";
    /// <summary>Share of ad loads that find an ad (0 none, 1 every one).</summary>
    public double AdFill { get; init; } = 0.9;
    /// <summary>Seconds a load of the local ad network takes.</summary>
    public double AdDelaySeconds { get; init; } = 1.5;
    /// <summary>Length of a rewarded video, in seconds.</summary>
    public double VideoSeconds { get; init; } = 10;

    /// <summary>What a missing file or field means (tests replace it to keep the ad network quiet).</summary>
    public static ServiceSettings Defaults { get; set; } = new();

    /// <summary>The settings in use; <see cref="Load"/> replaces them at start.</summary>
    public static ServiceSettings Current { get; set; } = Defaults;

    public static string FilePath => Path.Combine(DataFolder.Path, FileName);

    /// <summary>Reads the data folder's settings file into <see cref="Current"/> (the defaults when there is none).</summary>
    public static ServiceSettings Load()
    {
        Current = Read(FilePath, out var problems);
        foreach (var p in problems) Log.Warning($"{FileName}: {p}");
        return Current;
    }

    /// <summary>The settings in <paramref name="path"/>; <paramref name="problems"/> says what was refused and why.</summary>
    public static ServiceSettings Read(string path, out List<string> problems)
    {
        problems = new List<string>();
        var entry = DataFile.Inspect(path);
        if (!entry.Exists) return Defaults;
        byte[] bytes;
        try { bytes = DataFile.ReadRegular(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problems.Add($"cannot be read ({e.Message}); using the defaults");
            return Defaults;
        }
        return Parse(bytes, problems);
    }

    public static ServiceSettings Parse(ReadOnlySpan<byte> json, List<string> problems)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            problems.Add($"is not valid JSON ({e.Message}); using the defaults");
            return Defaults;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("must be a JSON object { ... }; using the defaults");
                return Defaults;
            }
            var r = new FieldReader(doc.RootElement, problems);
            var d = Defaults;
            var s = new ServiceSettings
            {
                StorePage = r.Web("storePage", d.StorePage),
                MoreAppsPage = r.Web("moreAppsPage", d.MoreAppsPage),
                TermsDocument = r.Web("termsDocument", d.TermsDocument),
                FeedbackRecipient = r.Mail("feedbackRecipient", d.FeedbackRecipient),
                BannerUnitId = r.Id("bannerUnitId", d.BannerUnitId),
                InterstitialUnitId = r.Id("interstitialUnitId", d.InterstitialUnitId),
                RewardedUnitId = r.Id("rewardedUnitId", d.RewardedUnitId),
                VideoNetworkGameId = r.Id("videoNetworkGameId", d.VideoNetworkGameId),
                TestDevices = r.Ids("testDevices", d.TestDevices),
                RequestKeyword = r.Id("requestKeyword", d.RequestKeyword),
                AdFill = r.Number("adFill", d.AdFill, 0, 1),
                AdDelaySeconds = r.Number("adDelaySeconds", d.AdDelaySeconds, 0, 60),
                VideoSeconds = r.Number("videoSeconds", d.VideoSeconds, 1, 120),
            };
            r.Finish();
            return s;
        }
    }

    /// <summary>Reads named fields, noting each refusal with the field's name.</summary>
    private sealed class FieldReader(JsonElement obj, List<string> problems)
    {
        private readonly HashSet<string> _known = new(StringComparer.Ordinal);

        private bool Get(string name, out JsonElement v)
        {
            _known.Add(name);
            return obj.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;
        }

        private T Refuse<T>(string name, string why, T fallback)
        {
            problems.Add($"field \"{name}\" {why}; using the default");
            return fallback;
        }

        public string Web(string name, string fallback)
        {
            if (!Get(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.String) return Refuse(name, "must be a text", fallback);
            string url = v.GetString()!;
            if (!Device.TryNormaliseUrl(url, out _, out string why)) return Refuse(name, $"is not an address that can be opened ({why})", fallback);
            if (url.Trim().StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return Refuse(name, "must be an http or https address", fallback);
            return url.Trim();
        }

        // The recipient goes in front of "?subject=" in a mail link: anything that could start a query or a second
        // address is refused, so a setting cannot add fields to the mail.
        public string Mail(string name, string fallback)
        {
            if (!Get(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.String) return Refuse(name, "must be a text", fallback);
            string a = v.GetString()!.Trim();
            int at = a.IndexOf('@');
            bool ok = at > 0 && at == a.LastIndexOf('@') && at < a.Length - 1 && a.Length <= 254
                      && a.All(c => c is > ' ' and < (char)127 && "?&#%,;:<>\"'()[]\\/ ".IndexOf(c) < 0);
            return ok ? a : Refuse(name, "is not a mail address", fallback);
        }

        public string Id(string name, string fallback)
        {
            if (!Get(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.String) return Refuse(name, "must be a text", fallback);
            string id = v.GetString()!;
            return IsId(id) ? id : Refuse(name, "must be 1 to 200 printable characters", fallback);
        }

        public IReadOnlyList<string> Ids(string name, IReadOnlyList<string> fallback)
        {
            if (!Get(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Array) return Refuse(name, "must be a list of texts", fallback);
            var list = new List<string>();
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String || !IsId(item.GetString()!)) return Refuse(name, "must be a list of texts", fallback);
                list.Add(item.GetString()!);
            }
            return list;
        }

        public double Number(string name, double fallback, double min, double max)
        {
            if (!Get(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double x) || !double.IsFinite(x)) return Refuse(name, "must be a number", fallback);
            if (x < min || x > max)
                return Refuse(name, string.Create(CultureInfo.InvariantCulture, $"must be from {min} to {max} (it is {x})"), fallback);
            return x;
        }

        public void Finish()
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                if (!seen.Add(p.Name)) problems.Add($"field \"{p.Name}\" appears twice");
                else if (!_known.Contains(p.Name)) problems.Add($"field \"{p.Name}\" is unknown and is ignored");
            }
        }

        private static bool IsId(string s) => s.Length is > 0 and <= 200 && s.All(c => !char.IsControl(c));
    }
}
