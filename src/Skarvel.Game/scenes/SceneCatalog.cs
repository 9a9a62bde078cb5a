using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Every scene of the game, registered by name with the code that builds it.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the game starts in: the long-lived objects and the terms screen.</summary>
    public const string StartupScene = SceneNames.MainMenu;

    public static void RegisterAll(Runtime rt)
    {
        rt.Scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        rt.Scenes.Register(SceneNames.VehicleSelection, VehicleSelectionScene.Build);
        rt.Scenes.Register(SceneNames.LevelSelection, LevelSelectionScene.Build);
        rt.Scenes.Register(SceneNames.GamePlay, GamePlayScene.Build);
        rt.Scenes.Register(SceneNames.Multiplayer, GamePlayScene.Build);
        rt.Scenes.Register(SceneNames.GameOver, GameOverScene.Build);
        rt.Scenes.Register(SceneNames.TestTrack, TestTrack.Build);
        rt.Scenes.Register(SceneNames.Showcase, Showcase.Build);
        // Every career run is recorded, for the best times, the replays and the ghost rider.
        Replay.RunRecorder.Attach(rt);
        rt.Scenes.Unloaded += next =>
        {
            // Out of the levels, their music loops go (a level makes its own again as it starts).
            if (next is not (SceneNames.GamePlay or SceneNames.Multiplayer)) Audio.Synth.SoundBank.ReleaseLevelMusic();
            // The last scene goes before the next is built, so the two are never in memory together.
            HeapCompaction.BetweenScenes();
        };
        // A scene's first frame builds its level pieces and puts everything on the GPU: the heap is compacted after it.
        rt.Scenes.Loaded += _ => HeapCompaction.AfterFrames(1);
    }

    /// <summary>
    /// Goes straight to a scene, as the command line's --scene does, with the mode set the way the menus set
    /// it on the way there: the race scene is a wager race, a career level is not.
    /// </summary>
    public static void JumpTo(Runtime rt, string scene)
    {
        if (SingltonClass.Instance is { } state)
        {
            if (scene == SceneNames.Multiplayer) state.isMultiplayer = true;
            else if (scene == SceneNames.GamePlay) state.isMultiplayer = false;
        }
        rt.Scenes.Load(scene);
    }

    /// <summary>
    /// The objects that live for the whole run, made the first time the start-up scene loads; later loads
    /// of it (the wager lobby's main-menu button) find them there.
    /// </summary>
    public static void MakeLongLivedObjects(Runtime rt)
    {
        if (SingltonClass.Instance.Exists()) return;
        var state = new Entity("SingltonClass").AddComponent<SingltonClass>();
        var badges = new Sprite[Art.RankCount];
        for (int r = 1; r <= badges.Length; r++) badges[r - 1] = Art.RankBadge(r);
        state.rankBadges = badges;
        new Entity("ApplyQuality").AddComponent<ApplyQuality>();
        // The player's volumes and keys, from the preferences store (the quality follows on the first frame).
        GameSettings.ApplyAll();
        SaveNotice.Build();
        LevelSelection.maxLevels = Math.Max(1, LevelData.LevelCatalog.Levels.Count);
        AdsSetup.Make(ServiceSettings.Load());
        // Sounds and the menus' music are made in the background so the first screens never wait for them; the
        // garage's loop is made when the screen that leads there opens, a level's music when its level starts
        // (a loop the session never plays costs nothing).
        if (!rt.Platform.IsHeadless)
            _ = Audio.Synth.SoundBank.PreloadAsync([.. Audio.Synth.SoundBank.EffectNames, SoundNames.MenuMusic]);
    }
}
