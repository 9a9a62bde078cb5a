namespace Skarvel.Game;

/// <summary>
/// The addresses the menus open with the device's link handler. They come from the settings file
/// (<see cref="ServiceSettings"/>), so screens read them here each time rather than keeping copies.
/// </summary>
public static class GameLinks
{
    /// <summary>The terms of use and privacy notice.</summary>
    public static string TermsUrl => ServiceSettings.Current.TermsDocument;
    /// <summary>The game's page in the store (rating).</summary>
    public static string StoreUrl => ServiceSettings.Current.StorePage;
    /// <summary>The maker's page of further games.</summary>
    public static string MoreAppsUrl => ServiceSettings.Current.MoreAppsPage;
    /// <summary>Who gets the feedback mails of the rating popup.</summary>
    public static string FeedbackRecipient => ServiceSettings.Current.FeedbackRecipient;
}
