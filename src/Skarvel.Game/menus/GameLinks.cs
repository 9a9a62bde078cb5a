namespace Skarvel.Game;

/// <summary>
/// The addresses the menus open with the device's link handler. These are the defaults; a settings file
/// may replace them at start-up, so screens read them here each time rather than keeping copies.
/// </summary>
public static class GameLinks
{
    /// <summary>The terms of use and privacy notice.</summary>
    public static string TermsUrl { get; set; } = "https://skarvel.example.com/terms";
    /// <summary>The game's page in the store (rating).</summary>
    public static string StoreUrl { get; set; } = "https://skarvel.example.com/store";
    /// <summary>The maker's page of further games.</summary>
    public static string MoreAppsUrl { get; set; } = "https://skarvel.example.com/games";
}
