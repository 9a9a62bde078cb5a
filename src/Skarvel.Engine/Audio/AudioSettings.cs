namespace Skarvel.Engine;

/// <summary>Process-wide sound settings: the global pause and the master volume.</summary>
public static class AudioSettings
{
    /// <summary>Rate of every clip the game makes and of the output mix.</summary>
    public const int SampleRate = 44100;

    /// <summary>At most this many sounds play at once; a new one-shot beyond it replaces the oldest one-shot.</summary>
    public const int MaxVoices = 48;

    private static float _masterVolume = 1f;
    private static float _musicVolume = 1f;
    private static float _effectsVolume = 1f;

    /// <summary>
    /// True freezes every sound where it is (the pause panel); sounds started meanwhile wait too.
    /// Sources with <see cref="AudioSource.IgnorePause"/> go on (the pause panel's own clicks).
    /// </summary>
    public static bool Pause { get; set; }

    /// <summary>Scales everything that is heard, 0 to 1.</summary>
    public static float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Scales the sources marked <see cref="AudioSource.IsMusic"/>, 0 to 1 (the settings' music slider).</summary>
    public static float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Scales every other source, 0 to 1 (the settings' effects slider).</summary>
    public static float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The volume of a channel as heard: the master volume times the channel's own.</summary>
    public static float ChannelVolume(bool music) => _masterVolume * (music ? _musicVolume : _effectsVolume);

    /// <summary>Back to defaults (tests, and a fresh start of the engine).</summary>
    public static void Reset()
    {
        Pause = false;
        _masterVolume = 1f;
        _musicVolume = 1f;
        _effectsVolume = 1f;
    }
}
