/*
 * Drives the main menu's rating popup headless, from the choice of a star to what leaves the game:
 * a store link, a feedback mail or nothing. The constructor swaps the static link launcher for one
 * that records the last argument in _links, so an address can be checked without opening it. Open
 * brings the popup up by its menu button, Star and Filled set and read the stars, and the tests
 * compare the links, the stored preference and the rate service's flag.
 */
using System.Diagnostics;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

public sealed class StarsPopupTests : IDisposable
{
    private readonly LevelFixture _f = new();
    private readonly List<string> _links = new();
    private Runtime Rt => _f.Rt;

    public StarsPopupTests() => Device.LinkLauncher = psi => _links.Add(psi.ArgumentList[^1]);

    public void Dispose()
    {
        // The launcher is static and outlives this fixture, so a recorder left in place would
        // swallow the links of later tests.
        Device.LinkLauncher = psi => { using var p = Process.Start(psi); };
        _f.Dispose();
    }

    private StarsPopup Open()
    {
        Rt.OpenMainMenu();
        Rt.Button("Rate").Click();
        Rt.Frame(1f / 60f);
        return Rt.FindObjectOfType<StarsPopup>()!;
    }

    /// <summary>
    /// Counts from 0: Star(2) clicks the third star and fills three.
    /// </summary>
    private void Star(int n) => Rt.Button("Star_" + n).Click();

    private static bool[] Filled(StarsPopup p) => p.starsHolder!.Children.Select(s => s.GetChild(0).Entity.ActiveSelf).ToArray();

    /// <summary>
    /// Escaping works on UTF-8 bytes, so é, which takes two, comes out as %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("a+b c", "a%2bb%20c")]
    [InlineData("Skarvel 3", "Skarvel%203")]
    [InlineData("x@y.z&q=1?", "x%40y.z%26q%3d1%3f")]
    [InlineData("fast!  \"ok\"", "fast%21%20%20%22ok%22")]
    [InlineData("été\n", "%c3%a9t%c3%a9%0a")]
    [InlineData("plain-text_~*()", "plain-text_~*()")]
    public void MyEscapeURL_writes_reserved_characters_and_bytes_beyond_ASCII_as_lowercase_hex_and_spaces_as_percent_20(string text, string escaped) =>
        Assert.Equal(escaped, StarsPopup.MyEscapeURL(text));

    [Fact]
    public void A_fresh_popup_has_no_star_and_send_waits_for_one()
    {
        var p = Open();
        Assert.True(MainMenu.instance!.Rateus!.ActiveSelf);
        Assert.All(Filled(p), Assert.False);
        Assert.False(p.send!.Interactable);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Stars_from_the_minimum_lead_to_the_store_and_lower_ones_to_the_feedback_form(int star, bool high)
    {
        var p = Open();
        // The minimum is compared with the zero-based index: star 3, the fourth, leads to the
        // store, while star 2 fills three and still leads to feedback.
        Assert.Equal(3, p.minimumNumberForRate);
        Star(star);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= star), Filled(p));
        Assert.Equal(high, p.Rateus!.ActiveSelf);
        Assert.Equal(!high, p.feedback!.ActiveSelf);
        Assert.True(p.send!.Interactable);

        Rt.Button("SEND").Click();
        Rt.RunFor(0.5f);
        Assert.False(p.popup!.ActiveSelf);
        Assert.Equal(high ? [GameLinks.StoreUrl] : Array.Empty<string>(), _links);
        Assert.Equal(1, Preferences.GetInt(StarsPopup.RatedKey));
        Assert.True(RatePopupService.Get().NeverShow);
    }

    [Fact]
    public void Feedback_after_star_2_goes_out_as_a_mail_with_the_stars_in_the_subject_and_the_text_escaped()
    {
        var p = Open();
        Star(4);
        Star(2); // the choice can change before sending
        Assert.Equal([true, true, true, false, false], Filled(p));
        Rt.Button("Write To Us").Click();
        Assert.True(p.feedbackpanel!.ActiveSelf);
        p.ratetext!.Value = "a+b c";
        Rt.Button("Send Mail").Click();
        // Star index 2 is written as 3 in the subject, and subject and body are escaped
        // separately.
        Assert.Equal(["mailto:" + GameLinks.FeedbackRecipient + "?subject=Skarvel%203&body=a%2bb%20c"], _links);
        Assert.Equal(1, Preferences.GetInt(StarsPopup.RatedKey));
        Assert.False(p.popup!.ActiveSelf);
        Assert.False(p.feedbackpanel.ActiveSelf);
    }

    [Fact]
    public void Never_closes_and_marks_the_package_without_a_rating_and_not_now_stores_nothing()
    {
        var p = Open();
        Rt.Button("NOT NOW").Click();
        Rt.RunFor(0.5f);
        Assert.False(p.popup!.ActiveSelf);
        Assert.False(Preferences.HasKey(StarsPopup.RatedKey));
        Assert.False(RatePopupService.Get().NeverShow);

        Rt.Button("Rate").Click();
        // Sending sets both the rated key and NeverShow; NEVER sets the flag alone.
        Rt.Button("NEVER").Click();
        Rt.RunFor(0.5f);
        Assert.False(p.popup.ActiveSelf);
        Assert.False(Preferences.HasKey(StarsPopup.RatedKey));
        Assert.True(RatePopupService.Get().NeverShow);
        Assert.Empty(_links);
    }

    [Fact]
    public void The_popup_closed_callback_runs_once_when_the_close_has_played()
    {
        var p = Open();
        int runs = 0;
        RatePopupService.Get().PopupClosed += () => runs++;
        Rt.Input.SetKey(Key.Escape, true); // back is "not now"
        Rt.Frame(1f / 60f);
        Rt.Input.SetKey(Key.Escape, false);
        Assert.False(p.popup!.ActiveSelf);
        Assert.Equal(0, runs);
        // The popup is already hidden after one frame, but the callback waits out CloseSeconds;
        // the extra 0.05 s, three frames at 60 a second, steps past that end.
        Rt.RunFor(StarsPopup.CloseSeconds + 0.05f);
        Assert.Equal(1, runs);
        p.CloseEvent();
        Assert.Equal(1, runs);
    }
}
