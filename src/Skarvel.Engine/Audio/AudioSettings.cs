namespace Skarvel.Engine;

/// <summary>Process-wide sound settings: the global pause and the master volume.</summary>
public static class AudioSettings
{
    /// <summary>Rate of every clip the game makes and of the output mix.</summary>
    public const int SampleRate = 44100;

    /// <summary>At most this many sounds play at once; a new one-shot beyond it replaces the oldest one-shot.</summary>
    public const int MaxVoices = 48;

    private static float _masterVolume = 1f;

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

    /// <summary>Back to defaults (tests, and a fresh start of the engine).</summary>
    public static void Reset()
    {
        Pause = false;
        _masterVolume = 1f;
    }
}
