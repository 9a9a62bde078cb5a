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
        rt.Scenes.Register(Showcase.Name, Showcase.Build);
        TestTrack.Register(rt);
        GamePlayScene.Register(rt);
        MultiplayerScene.Register(rt);
        GameOverPlaceholder.Register(rt);
    }

    // The long-lived objects are made here, before any other scene; the terms screen comes with the menus.
    private static void BuildStartup(Runtime rt)
    {
        var state = new Entity("SingltonClass").AddComponent<SingltonClass>();
        var badges = new Sprite[Art.RankCount];
        for (int r = 1; r <= badges.Length; r++) badges[r - 1] = Art.RankBadge(r);
        state.rankBadges = badges;
        new Entity("ApplyQuality").AddComponent<ApplyQuality>();
        LevelSelection.maxLevels = Math.Max(1, LevelData.LevelCatalog.Levels.Count);
        StartupScreen.Build(rt);
        // Sounds and music are made in the background so the first screens never wait for them.
        if (!rt.Platform.IsHeadless) _ = Audio.Synth.SoundBank.PreloadAsync();
    }
}
