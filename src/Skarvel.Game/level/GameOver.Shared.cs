using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The results screen: the outcome flags of the last level run live here for the whole process.</summary>
public partial class GameOver : Component
{
    /// <summary>The latest run reached the finish.</summary>
    public static bool leveldone;
    /// <summary>The latest run was given up.</summary>
    public static bool levelfail;
    /// <summary>Flip score carried to the results screen.</summary>
    public static int flipReward;
    /// <summary>Coins for completing the level (set by the results screen).</summary>
    public static int LevelReward;
    /// <summary>Seconds the rider was riding in the latest run (the level run counts them; shown on the results).</summary>
    public static float runTime;
    /// <summary>Progress stars lit in the latest run, 0 to 3 (shown on the results).</summary>
    public static int stars;
}
