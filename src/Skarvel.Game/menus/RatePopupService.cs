using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The desktop's stand-in for the rate-popup package: its never-show-again mark (kept in the preferences store)
/// and its popup-closed callback, which runs at most once for each time it is set.
/// </summary>
public sealed class RatePopupService
{
    /// <summary>The preferences key of the never-show mark.</summary>
    public const string NeverShowKey = "ratePopupNeverShow";

    private static RatePopupService? _service;

    /// <summary>The service, made on first use.</summary>
    public static RatePopupService Get() => _service ??= new RatePopupService();

    /// <summary>The popup is not to be offered by the package again.</summary>
    public bool NeverShow => Preferences.GetInt(NeverShowKey) == 1;

    public void MarkNeverShow() => Preferences.SetInt(NeverShowKey, 1);

    /// <summary>What runs once the popup has closed (set by whoever opened it).</summary>
    public Action? PopupClosed { get; set; }

    /// <summary>Runs the popup-closed callback and clears it.</summary>
    public void RunPopupClosed()
    {
        var closed = PopupClosed;
        PopupClosed = null;
        closed?.Invoke();
    }
}
