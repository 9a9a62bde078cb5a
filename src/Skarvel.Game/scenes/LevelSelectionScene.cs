using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The scene "LevelSelection": the mode choice, the career pages and the wager lobby.</summary>
public static class LevelSelectionScene
{
    public static void Build(Runtime rt)
    {
        SceneKit.MenuCamera(new Color(0.05f, 0.07f, 0.2f));
        SceneKit.MenuSounds();
        LevelSelectionLayout.Build();
    }
}
