/*
 * Checks how ServiceSettings turns a JSON file into settings and what it does with bad input. Most
 * tests hand text to the parser through the Parse helper and look at both the result and the list
 * of problems. A bad field costs just that field, while text that is no settings object gives the
 * shared defaults. The last test goes through the data folder and Load, and restores the static
 * Current afterwards so that later tests start from the defaults.
 */
using System.Text;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

public sealed class GameSettingsTests
{
    /// <summary>
    /// Encodes the text as UTF-8, since the parser takes bytes, and gives it a fresh list, so the
    /// problems counted belong to this call alone.
    /// </summary>
    private static ServiceSettings Parse(string json, out List<string> problems)
    {
        problems = new List<string>();
        return ServiceSettings.Parse(Encoding.UTF8.GetBytes(json), problems);
    }

    /// <summary>
    /// The text values differ from one another, so two fields read into each other's place would
    /// fail. The pages cover both http and https, and whole numbers are accepted for the seconds.
    /// </summary>
    [Fact]
    public void Every_field_is_read_from_the_file()
    {
        var s = Parse("""
            {
              "storePage": "https://store.example.org/skarvel", "moreAppsPage": "http://games.example.org/",
              "termsDocument": "https://example.org/terms.html", "feedbackRecipient": "me@example.org",
              "bannerUnitId": "b-1", "interstitialUnitId": "i-1", "rewardedUnitId": "r-1", "videoNetworkGameId": "g-1",
              "testDevices": ["dev-a", "dev-b"], "requestKeyword": "stunts",
              "adFill": 0.25, "adDelaySeconds": 3, "videoSeconds": 30
            }
            """, out var problems);
        Assert.Empty(problems);
        Assert.Equal(("https://store.example.org/skarvel", "http://games.example.org/", "https://example.org/terms.html", "me@example.org"),
            (s.StorePage, s.MoreAppsPage, s.TermsDocument, s.FeedbackRecipient));
        Assert.Equal(("b-1", "i-1", "r-1", "g-1", "stunts"), (s.BannerUnitId, s.InterstitialUnitId, s.RewardedUnitId, s.VideoNetworkGameId, s.RequestKeyword));
        Assert.Equal(["dev-a", "dev-b"], s.TestDevices);
        Assert.Equal((0.25, 3.0, 30.0), (s.AdFill, s.AdDelaySeconds, s.VideoSeconds));
    }

    /// <summary>
    /// The rows cover disallowed link schemes, wrong JSON types, malformed addresses, numbers out
    /// of range, an empty string and an unknown name.
    /// </summary>
    [Theory]
    [InlineData("""{ "storePage": "file:///etc/passwd" }""", "storePage")]
    [InlineData("""{ "moreAppsPage": "javascript:alert(1)" }""", "moreAppsPage")]
    [InlineData("""{ "termsDocument": "mailto:a@b.c" }""", "termsDocument")]
    [InlineData("""{ "termsDocument": 12 }""", "termsDocument")]
    [InlineData("""{ "feedbackRecipient": "a@b.c?cc=evil@x.y" }""", "feedbackRecipient")]
    [InlineData("""{ "feedbackRecipient": "nobody" }""", "feedbackRecipient")]
    [InlineData("""{ "adFill": 1.5 }""", "adFill")]
    [InlineData("""{ "adFill": "lots" }""", "adFill")]
    [InlineData("""{ "adDelaySeconds": -1 }""", "adDelaySeconds")]
    [InlineData("""{ "videoSeconds": 0 }""", "videoSeconds")]
    [InlineData("""{ "testDevices": "dev-a" }""", "testDevices")]
    [InlineData("""{ "bannerUnitId": "" }""", "bannerUnitId")]
    [InlineData("""{ "adFil": 0.5 }""", "adFil")]
    public void A_bad_field_is_reported_by_name_and_takes_its_default_while_the_others_are_kept(string json, string field)
    {
        // Reopens the object to add a valid field after the bad one: { "adFill": 1.5 } becomes {
        // "adFill": 1.5, "requestKeyword": "kept" }.
        string withGood = json.TrimEnd('}', ' ') + """, "requestKeyword": "kept" }""";
        var s = Parse(withGood, out var problems);
        Assert.Contains(problems, p => p.Contains($"\"{field}\""));
        Assert.Single(problems);
        Assert.Equal("kept", s.RequestKeyword);
        // Record equality compares a collection by its own Equals, usually by reference, so both
        // sides get the same TestDevices object and the comparison rests on the other fields.
        Assert.Equal(ServiceSettings.Defaults with { RequestKeyword = "kept" }, s with { TestDevices = ServiceSettings.Defaults.TestDevices });
    }

    /// <summary>
    /// One row is broken JSON, the other valid JSON of the wrong kind. Both report a single problem
    /// and return the Defaults instance itself.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_file_that_is_not_a_settings_object_gives_the_defaults(string json)
    {
        var s = Parse(json, out var problems);
        Assert.Single(problems);
        Assert.Same(ServiceSettings.Defaults, s);
    }

    [Fact]
    public void The_game_reads_the_data_folders_file_at_start_and_its_links_come_from_it()
    {
        // A unique folder name keeps runs from reading each other's file.
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The folder has to be set before Load, which looks for the file there.
            DataFolder.Set(dir);
            // One good field and one out of range: the link must be taken over while adFill falls
            // back to its default.
            File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), """{ "moreAppsPage": "https://more.example.org/", "adFill": 7 }""");
            Log.Capture = true;
            Log.ClearCaptured();
            ServiceSettings.Load();
            Assert.Equal("https://more.example.org/", GameLinks.MoreAppsUrl);
            Assert.Equal(ServiceSettings.Defaults.AdFill, ServiceSettings.Current.AdFill);
            Assert.Contains(Log.Captured, l => l.Contains("settings.json") && l.Contains("\"adFill\""));
            // No file: the defaults.
            File.Delete(Path.Combine(dir, ServiceSettings.FileName));
            // Loading again without a file must replace the earlier values, not keep the link read
            // before.
            ServiceSettings.Load();
            Assert.Same(ServiceSettings.Defaults, ServiceSettings.Current);
        }
        finally
        {
            Log.Capture = false;
            ServiceSettings.Current = ServiceSettings.Defaults;
            // A folder that cannot be deleted is left behind, so cleaning up does not fail the
            // test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
