namespace Skarvel.Game;

/// <summary>Every scene name the game loads, spelled once.</summary>
public static class SceneNames
{
    /// <summary>The start-up scene: the long-lived objects and the terms screen. The wager lobby's main-menu button leads here.</summary>
    public const string MainMenu = "MainMenu";
    /// <summary>Main menu, garage and profile.</summary>
    public const string VehicleSelection = "VehicleSelection";
    /// <summary>Mode choice, career pages and the wager lobby.</summary>
    public const string LevelSelection = "LevelSelection";
    /// <summary>One career level.</summary>
    public const string GamePlay = "GamePlay";
    /// <summary>One wager race.</summary>
    public const string Multiplayer = "Multiplayer";
    /// <summary>The results of a level run.</summary>
    public const string GameOver = "GameOver";
    public const string TestTrack = "TestTrack";
    public const string Showcase = "Showcase";
}
