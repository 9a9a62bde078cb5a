using Skarvel.Engine;

namespace Skarvel.Game.Audio.Synth;

/// <summary>
/// Every sound and music loop of the game, made in code on first use and kept. Names follow the fields
/// that hold them (<c>swooshSound</c>, <c>buttonClickAudio</c>, ...); music loops are <c>music.menu</c>,
/// <c>music.desert</c> and so on, or any <see cref="SongSpec"/> through <see cref="Music"/>.
/// The same name always gives the same samples.
/// </summary>
public static class SoundBank
{
    private sealed record Entry(float Seconds, int Channels, Func<float[]> Build, int Frames = 0);

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SongSpec> Presets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    private static readonly Dictionary<SongSpec, AudioClip> Songs = new();
    private static readonly object Gate = new();

    static SoundBank()
    {
        // Menus and screens.
        Add("buttonClickSound", 0.06f, 1, Effects.Click);
        Alias("buttonClickAudio", "buttonClickSound");
        Add("ScrollAudio", 0.05f, 1, Effects.Scroll);
        Add("popUpAudio", 0.22f, 1, Effects.PopUp);
        Add("coinsAudio", 0.7f, 1, Effects.CoinsCounted);
        Add("coinTick", 0.06f, 1, Effects.CoinTick);
        Add("coinPickup", 0.32f, 1, Effects.CoinPickup);
        Add("purchase", 1.1f, 1, Effects.Purchase);
        Add("denied", 0.36f, 1, Effects.Denied);
        Add("crowdCheering", 2.5f, 2, Effects.CrowdCheerMenu);
        Add("starSound", 0.8f, 2, Effects.Star);
        Add("badgeSwitchSound", 1.2f, 2, Effects.BadgeSwitch);
        Add("krrrSound", 0.1f, 1, Effects.Ratchet);
        Add("countdownBeep", 0.22f, 1, () => Effects.Countdown(false));
        Add("countdownGo", 0.5f, 1, () => Effects.Countdown(true));
        Add("levelComplete", 3.0f, 2, Effects.LevelComplete);
        Add("levelFail", 2.2f, 2, Effects.LevelFail);
        Add("winStinger", 2.0f, 2, Effects.WinStinger);
        Add("loseStinger", 1.9f, 2, Effects.LoseStinger);

        // The level run.
        Add("swooshSound", 0.55f, 1, () => Effects.Swoosh());
        Alias("whoosh", "swooshSound");
        Add("woodDropSound", 0.6f, 2, Effects.WoodDrop);
        Add("dissappearingSound", 0.9f, 2, Effects.Disappearing);
        Add("rampRotatingSound", 1.3f, 1, Effects.RampRotating);
        Add("checkpointSound", 0.9f, 2, Effects.Checkpoint);
        Add("birdSound", 0.9f, 2, Effects.Bird);
        Add("bombTicking", 2.05f, 1, Effects.BombTicking);
        Add("explosion", 2.2f, 2, Effects.Explosion);
        Add("woodNote", 0.8f, 1, Effects.WoodNote);
        Add("crowdCheer", 3f, 2, Effects.CrowdCheer);
        Add("crowdAwe", 2.2f, 2, Effects.CrowdAwe);
        Add("boingSound", 0.7f, 1, Effects.Boing);
        Add("flipBonus", 0.75f, 2, Effects.FlipBonus);

        // The bike and its rider.
        Add("engineLoop", 1f, 1, () => Effects.EngineLoop(Dsp.Rate));
        Add("hitSound", 0.6f, 2, Effects.Impact);
        Alias("crash", "hitSound");
        Add("bonesCrackSound", 0.4f, 1, Effects.BonesCrack);
        Add("oohCrowdSound", 1.8f, 2, Effects.CrowdOoh);

        // Music: one loop per environment, and the menus'.
        Preset("music.menu", new SongSpec(122f, 60, "major", "bright", 8, 11, 0.75f));
        Preset("music.garage", new SongSpec(112f, 57, "mixolydian", "bright", 8, 23, 0.6f));
        Preset("music.desert", new SongSpec(96f, 62, "blues", "drive", 8, 5, 0.55f));
        Preset("music.city", new SongSpec(104f, 57, "minor", "drive", 8, 8, 0.7f));
        Preset("music.snow", new SongSpec(80f, 64, "major", "chill", 8, 3, 0.8f));
        Preset("music.forest", new SongSpec(100f, 55, "pentatonic", "bright", 8, 9, 0.6f));
        Preset("music.night", new SongSpec(92f, 50, "dorian", "dark", 8, 13, 0.45f));
        Alias("mainmenuSound", "music.menu");
        Alias("vehicleSelectionSound", "music.garage");
    }

    private static void Add(string name, float seconds, int channels, Func<float[]> build) => Entries[name] = new Entry(seconds, channels, build);
    private static void Alias(string alias, string name) => Aliases[alias] = name;

    private static void Preset(string name, SongSpec spec)
    {
        Presets[name] = spec;
        Entries[name] = new Entry(spec.LoopFrames / (float)Dsp.Rate, 2, () => MusicSynth.Render(spec), spec.LoopFrames);
    }

    /// <summary>Effect names (without the aliases).</summary>
    public static IReadOnlyList<string> EffectNames => Entries.Keys.Where(k => !Presets.ContainsKey(k)).ToArray();

    /// <summary>Music loop names: <c>music.menu</c>, <c>music.desert</c>, ...</summary>
    public static IReadOnlyList<string> MusicNames => Presets.Keys.ToArray();

    /// <summary>Other names that lead to the same clips (<c>buttonClickAudio</c>, <c>mainmenuSound</c>, ...).</summary>
    public static IReadOnlyDictionary<string, string> AliasNames => Aliases;

    /// <summary>The song behind a music name.</summary>
    public static SongSpec? SongOf(string musicName) => Presets.TryGetValue(Resolve(musicName), out var s) ? s : null;

    private static string Resolve(string name) => Aliases.TryGetValue(name, out var real) ? real : name;

    /// <summary>The clip of that name (made the first time its samples are needed), or null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        string key = Resolve(name);
        lock (Gate)
        {
            if (Clips.TryGetValue(key, out var clip)) return clip;
            if (!Entries.TryGetValue(key, out var e)) return null;
            int frames = e.Frames > 0 ? e.Frames : Dsp.Frames(e.Seconds);
            clip = AudioClip.CreateLazy(key, frames, e.Channels, e.Build);
            Clips[key] = clip;
            if (Presets.TryGetValue(key, out var spec)) Songs[spec] = clip;
            return clip;
        }
    }

    /// <summary>A music loop for any song (an environment file's music), cached by its numbers.</summary>
    public static AudioClip Music(SongSpec spec)
    {
        lock (Gate)
        {
            if (Songs.TryGetValue(spec, out var clip)) return clip;
            clip = AudioClip.CreateLazy($"music {spec.Style} {spec.Scale} {spec.Tempo:0} bpm", spec.LoopFrames, 2, () => MusicSynth.Render(spec));
            Songs[spec] = clip;
            return clip;
        }
    }

    /// <summary>
    /// Lets the samples of the environments' music loops go (built again when a level plays one); the named loops
    /// of the menus stay. A scene without a level calls it: a loop is several megabytes.
    /// </summary>
    public static int ReleaseLevelMusic()
    {
        int released = 0;
        lock (Gate)
        {
            foreach (var (spec, clip) in Songs)
                if (!Presets.ContainsValue(spec) && clip.Unload()) released++;
        }
        return released;
    }

    /// <summary>Builds the samples of the named clips (all of them by default) on a worker thread.</summary>
    public static Task PreloadAsync(IEnumerable<string>? names = null)
    {
        var clips = (names ?? Entries.Keys).Select(Get).Where(c => c is not null).ToArray();
        return Task.Run(() => Parallel.ForEach(clips, c => c!.Preload()));
    }

    /// <summary>Fresh samples for a known name, bypassing the cache (tests and benchmarks).</summary>
    public static float[] Build(string name) => Entries[Resolve(name)].Build();
}
