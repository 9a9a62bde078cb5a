using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Level selection: the chosen level outlives the screen, so it is class-wide.</summary>
public partial class LevelSelection : Component
{
    /// <summary>The chosen career level, counted from 1.</summary>
    public static int CurrentLevel = 1;
    /// <summary>The last career level number.</summary>
    public static int maxLevels = 1;
    /// <summary>The career level whose first completion opens the wager mode (the results screen reads it without this screen).</summary>
    public static int lvlToUnlockMultiplayer = 3;
}
