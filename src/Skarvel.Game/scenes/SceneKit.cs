using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Game;

/// <summary>What every scene sets up the same way: cameras, the canvas and its panel stack, the sound players, music.</summary>
public static class SceneKit
{
    /// <summary>A fixed camera that clears to a colour (menus and results draw their own backdrop on top).</summary>
    public static Camera MenuCamera(Color clear, Vector3? position = null)
    {
        var e = new Entity("Main Camera") { Tag = "MainCamera" };
        if (position is { } p) e.Transform.Position = p;
        var cam = e.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.ClearColor = clear;
        e.AddComponent<AudioListener>();
        return cam;
    }

    /// <summary>The level's camera: the follower on the rig, the lens a child so an opening shot can hand over to it.</summary>
    public static SmoothFollow LevelCameraRig(out Entity lens, out Camera camera)
    {
        var rig = new Entity("Main Camera");
        lens = new Entity("Lens", rig.Transform) { Tag = "MainCamera" };
        camera = lens.AddComponent<Camera>();
        camera.FieldOfView = 46f;
        camera.Far = 1500f;
        lens.AddComponent<AudioListener>();
        var follow = rig.AddComponent<SmoothFollow>();
        follow.cam = camera;
        follow.minFOV = 46f;
        follow.maxFOV = 58f;
        rig.Transform.Position = new Vector3(-8, 6, -10);
        return follow;
    }

    /// <summary>
    /// A screen canvas that keeps its whole 1280 x 720 layout in windows of any shape, with the panel stack
    /// that handles back. Give the stack the loading panel once it is built.
    /// </summary>
    public static Canvas ScreenCanvas(string name, int sortOrder = 0)
    {
        var canvas = Ui.Canvas(name, sortOrder);
        canvas.MatchMode = ScreenMatchMode.Expand;
        canvas.Entity.AddComponent<PanelStack>();
        return canvas;
    }

    /// <summary>The menus' effect player, filled from the sound bank (the first one made lives on; later ones stay idle).</summary>
    public static SoundManager MenuSounds()
    {
        var e = new Entity("SoundManager");
        var sm = e.AddComponent<SoundManager>();
        // Clicks of the pause panel and the settings are heard while the game's own sound is held.
        e.AddComponent<AudioSource>().IgnorePause = true;
        sm.buttonClickAudio = SoundBank.Get("buttonClickAudio");
        sm.ScrollAudio = SoundBank.Get("ScrollAudio");
        sm.coinsAudio = SoundBank.Get("coinsAudio");
        sm.crowdCheering = SoundBank.Get("crowdCheering");
        sm.popUpAudio = SoundBank.Get("popUpAudio");
        return sm;
    }

    /// <summary>The level's effect player, filled from the sound bank.</summary>
    public static AudioManager LevelSounds()
    {
        var effects = new Entity("AudioManager");
        var am = effects.AddComponent<AudioManager>();
        var fx = effects.AddComponent<AudioSource>();
        var high = effects.AddComponent<AudioSource>();
        high.Pitch = 1.4f;
        am.audioSource = fx;
        am.audioSourceHighPitch = high;
        am.swooshSound = SoundBank.Get("swooshSound");
        am.woodDropSound = SoundBank.Get("woodDropSound");
        am.dissappearingSound = SoundBank.Get("dissappearingSound");
        am.rampRotatingSound = SoundBank.Get("rampRotatingSound");
        am.checkpointSound = SoundBank.Get("checkpointSound");
        am.birdSound = SoundBank.Get("birdSound");
        am.bombTicking = SoundBank.Get("bombTicking");
        am.explosion = SoundBank.Get("explosion");
        am.woodNote = SoundBank.Get("woodNote");
        am.crowdCheer = SoundBank.Get("crowdCheer");
        am.crowdAwe = SoundBank.Get("crowdAwe");
        am.boingSound = SoundBank.Get("boingSound");
        return am;
    }

    /// <summary>A looping music player on an object; it starts with the scene when <paramref name="play"/> is set.</summary>
    public static AudioSource Music(Entity on, string clip, float volume = 0.55f, bool play = true)
    {
        var src = on.AddComponent<AudioSource>();
        src.Clip = SoundBank.Get(clip);
        src.Loop = true;
        src.IsMusic = true;
        src.Volume = volume;
        src.PlayOnAwake = play;
        return src;
    }
}
