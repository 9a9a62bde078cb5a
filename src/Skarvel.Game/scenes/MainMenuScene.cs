using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The start-up scene "MainMenu": the long-lived objects (made once) and the terms screen.</summary>
public static class MainMenuScene
{
    public static void Build(Runtime rt)
    {
        SceneCatalog.MakeLongLivedObjects(rt);
        StartupScreen.Build(rt);
    }
}
