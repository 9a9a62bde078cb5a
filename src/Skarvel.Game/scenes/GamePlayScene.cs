using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.Audio.Synth;
using Skarvel.Game.LevelData;

namespace Skarvel.Game;

/// <summary>
/// The career level scene "GamePlay": every layout of content/levels (switched off; the controller switches on
/// the one being played, which is only then built), every environment, the start and finish markers, the bike
/// templates, the follow camera, the level's sound players and the HUD.
/// </summary>
public static class GamePlayScene
{
    public const string Name = SceneNames.GamePlay;

    /// <summary>Builds a level scene; the wager race scene is the same scene under another name.</summary>
    public static void Build(Runtime rt)
    {
        var levels = LevelCatalog.Levels;
        var environments = LevelCatalog.Environments;
        RenderSettings.Reset();

        var follow = SceneKit.LevelCameraRig(out var lens, out _);
        SceneKit.LevelSounds();
        SceneKit.MenuSounds();
        BikeEffects.CreateFlipParticles();

        var controller = new Entity("GamePlay");
        var gp = controller.AddComponent<GamePlay>();
        var music = controller.AddComponent<AudioSource>();
        music.Loop = true;
        music.IsMusic = true;
        gp.bgAudioScource = music;
        gp.buttonClickSound = SoundBank.Get("buttonClickSound");
        gp.starSound = SoundBank.Get("starSound");
        var controls = controller.AddComponent<LevelControls>();

        // The see-through ramps share one material that the level resets to opaque at each start.
        var glass = new Material(new Color(0.55f, 0.85f, 1f, 0.32f), "glass") { Smoothness = 0.8f };
        gp.transparentMaterial = glass;

        // An unavailable garage bike keeps its number; should it be ridden all the same, the first bike that loaded stands in.
        var standIn = BikeCatalog.Garage.FirstOrDefault(b => b is not null);
        Entity? standInTemplate = null;
        foreach (var def in BikeCatalog.Garage)
        {
            if (def is not null) gp.player.Add(BikeFactory.Template(def, opponent: false));
            else if (standIn is not null) gp.player.Add(standInTemplate ??= BikeFactory.Template(standIn, opponent: false));
        }
        if (BikeCatalog.GarageBike(VehicleSelection.player) is null && standIn is not null)
            Log.Warning($"bike {VehicleSelection.player} is unavailable; {standIn.Name} stands in for it");
        if (BikeCatalog.Opponent is { } opp) gp.enemy.Add(BikeFactory.Template(opp, opponent: true));

        var envRoot = new Entity("Environments");
        foreach (var env in environments)
        {
            gp.environmentAndAudios.Add(new GamePlay.EnvNAudio
            {
                environment = EnvironmentBuilder.CreateRoot(env, envRoot.Transform),
                backgroundTrack = SoundBank.Music(new SongSpec(env.Music.Tempo, env.Music.Root, env.Music.Scale, env.Music.Style, env.Music.Bars, env.Music.Seed, env.Music.Brightness)),
                trackVolume = env.TrackVolume,
                hasFog = env.HasFog,
            });
        }

        var layoutRoot = new Entity("Levels");
        var markers = new Entity("Markers");
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] is not { } def)
            {
                // An unavailable level keeps its place, so every later level keeps its number; it has no layout.
                gp.level.Add(new Levels());
                gp.BikePositions.Add(new Entity($"Start {i + 1:00}", markers.Transform).Transform);
                gp.levelEndPositions.Add(new Entity($"Finish {i + 1:00}", markers.Transform).Transform);
                continue;
            }
            var root = new Entity($"Level {i + 1:00} {def.Name}", layoutRoot.Transform);
            root.SetActive(false);
            root.AddComponent<LazyBuild>().Build = e => LayoutBuilder.Fill(def, e, ContextFor(gp, environments, follow, lens, glass));
            gp.level.Add(new Levels { LevelsObject = root });
            var start = new Entity($"Start {i + 1:00}", markers.Transform);
            start.Transform.Position = def.Start;
            start.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, def.StartAngle * MathUtil.Deg2Rad);
            gp.BikePositions.Add(start.Transform);
            var end = new Entity($"Finish {i + 1:00}", markers.Transform);
            end.Transform.Position = def.Finish;
            gp.levelEndPositions.Add(end.Transform);
        }

        LevelHud.Build(gp, controls);
    }

    private static LayoutContext ContextFor(GamePlay gp, IReadOnlyList<EnvironmentDef> envs, SmoothFollow follow, Entity lens, Material glass)
    {
        var ctx = new LayoutContext { CameraFollow = follow, CameraLens = lens, Transparent = glass };
        // With no environments there is nothing to index, and the context keeps its own default
        // palette and floor height.
        if (envs.Count > 0)
        {
            var env = envs[GamePlay.EnvironmentFor(gp.isMultiplayer, gp.CurrentLevelPlaying, envs.Count)];
            ctx.Palette = env.Palette;
            ctx.FloorY = env.FloorY;
        }
        return ctx;
    }
}
