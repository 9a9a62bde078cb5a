using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Every scene of the game, registered by name with the code that builds it.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the game starts in; it creates the objects that live for the whole run.</summary>
    public const string StartupScene = "Startup";

    public static void RegisterAll(Runtime rt)
    {
        rt.Scenes.Register(StartupScene, BuildStartup);
    }

    // The long-lived objects are made here, before any other scene; the terms screen comes with the menus.
    private static void BuildStartup(Runtime rt)
    {
        var state = new Entity("SingltonClass");
        state.AddComponent<SingltonClass>();
        new Entity("ApplyQuality").AddComponent<ApplyQuality>();
    }
}
