using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The results scene "GameOver".</summary>
public static class GameOverScene
{
    public static void Build(Runtime rt) => GameOverPlaceholder.Build(rt);
}
