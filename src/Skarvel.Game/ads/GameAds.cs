using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>A clickable house advertisement: a press opens its page with the desktop's link opener.</summary>
public class GameAds : Component
{
    /// <summary>The page the ad leads to (a setting; the house ads use the more-games page).</summary>
    public string adLink = "";

    public void onAdClick() => Device.OpenUrl(adLink);
}
