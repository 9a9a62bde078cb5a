using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// Marks a screen that leaves the top-right corner free for the banner: the banner is drawn only while one of
/// these is switched on (the terms screen, the main menu), so it never covers a level's or a dialog's buttons.
/// </summary>
public sealed class BannerSpot : Component
{
    private static int _open;

    /// <summary>A screen with room for the banner is up.</summary>
    public static bool Any => _open > 0;

    protected override void OnEnable() => _open++;
    protected override void OnDisable() => _open = Math.Max(0, _open - 1);
}
