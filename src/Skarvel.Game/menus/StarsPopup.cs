using System.Globalization;
using System.Text;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The rating popup: one to five stars. A high rating leads to the game's page in the store; a low one offers a
/// feedback form that is sent as a mail. Once a rating or feedback is sent, or "never" chosen, the popup marks
/// itself not to be offered again. It sits on an object that stays switched on; <see cref="popup"/> is what shows.
/// </summary>
public class StarsPopup : Component
{
    /// <summary>The preferences key set once a rating or a feedback mail has been sent.</summary>
    public const string RatedKey = "rateusdone";
    /// <summary>How long the popup's closing takes before the package hears of it.</summary>
    public const float CloseSeconds = 0.25f;

    public Entity? popup;
    public Entity? Rateus;
    public Entity? feedback;
    public Entity? feedbackpanel;
    public Transform? starsHolder;
    public Button? send;
    public int minimumNumberForRate = 3;
    public string RateUsLink = "";
    public InputField? ratetext;
    public int starNUmber;

    private bool openUrl;

    /// <summary>Whether sending now opens the store page.</summary>
    public bool OpensStore => openUrl;

    protected override void OnStart()
    {
        if (send is not null) send.Interactable = false;
        if (starsHolder is null) return;
        foreach (var star in starsHolder.Children)
            if (star.ChildCount > 0) star.GetChild(0).Entity.SetActive(false);
    }

    /// <summary>A star button, passing its own object (named "..._n", n from 0).</summary>
    public void StarClicked(Entity star)
    {
        var parts = star.Name.Split('_');
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return;
        starNUmber = n;
        openUrl = n >= minimumNumberForRate;
        Rateus?.SetActive(n >= minimumNumberForRate);
        feedback?.SetActive(n < minimumNumberForRate);
        if (starsHolder is not null)
        {
            int i = 0;
            foreach (var s in starsHolder.Children)
            {
                if (s.ChildCount > 0) s.GetChild(0).Entity.SetActive(i <= n);
                i++;
            }
        }
        if (send is not null) send.Interactable = true;
    }

    public void SendButtonClick()
    {
        Preferences.SetInt(RatedKey, 1);
        ClosePopup();
        RatePopupService.Get().MarkNeverShow();
        if (openUrl) Device.OpenUrl(RateUsLink);
    }

    /// <summary>The feedback prompt's button: shows the form, or hides it again.</summary>
    public void FeedBack()
    {
        if (feedbackpanel is null) return;
        feedbackpanel.SetActive(!feedbackpanel.ActiveSelf);
        if (feedbackpanel.ActiveSelf) ratetext?.Focus();
    }

    /// <summary>The form's send button: the feedback goes out as a mail.</summary>
    public void SendEmail()
    {
        string subject = MyEscapeURL("Skarvel " + (starNUmber + 1).ToString(CultureInfo.InvariantCulture));
        string body = MyEscapeURL(ratetext?.Value ?? "");
        Preferences.SetInt(RatedKey, 1);
        feedback?.SetActive(false);
        feedbackpanel?.SetActive(false);
        ClosePopup();
        Device.OpenUrl("mailto:" + GameLinks.FeedbackRecipient + "?subject=" + subject + "&body=" + body);
    }

    public void NotNowButton() => ClosePopup();

    public void NeverButton()
    {
        ClosePopup();
        RatePopupService.Get().MarkNeverShow();
    }

    public void ClosePopup()
    {
        popup?.SetActive(false);
        Invoke(nameof(CloseEvent), CloseSeconds);
    }

    public void CloseEvent() => RatePopupService.Get().RunPopupClosed();

    // Every byte that is not plain printable ASCII, and each of these, is written as %xx.
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// Escapes a text for a mail link: UTF-8 bytes, reserved characters and bytes outside printable ASCII as "%"
    /// and two lowercase hex digits, and every space as "%20" (a typed "+" is "%2b").
    /// </summary>
    public static string MyEscapeURL(string url)
    {
        var sb = new StringBuilder(url.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(url))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || Reserved.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString().Replace("+", "%20", StringComparison.Ordinal);
    }
}
