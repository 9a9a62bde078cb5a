using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The wager race scene "Multiplayer": the level scene, run by the same controller with the wager flag set.</summary>
public static class MultiplayerScene
{
    public const string Name = "Multiplayer";

    public static void Register(Runtime rt) => rt.Scenes.Register(Name, GamePlayScene.Build);
}
