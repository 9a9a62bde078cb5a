using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>Reads the content files when the game starts, so every problem in them is logged at once, before a window opens.</summary>
public static class ContentCheck
{
    /// <summary>Reads the levels, environments and bikes; returns one line saying why the game cannot run, or null when it can.</summary>
    public static string? Load()
    {
        LevelCatalog.EnsureLoaded();
        BikeCatalog.EnsureLoaded();
        // Menus without a bike would lead only to level scenes that cannot start.
        if (!BikeCatalog.AnyGarageBike)
        {
            string why = BikeCatalog.ProblemOf(1)?.ToString() ?? "no garage bike in bikes/" + BikeCatalog.FileName;
            return $"no bike can be ridden: {why}";
        }
        return null;
    }
}
