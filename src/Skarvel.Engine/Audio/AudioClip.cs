namespace Skarvel.Engine;

/// <summary>
/// A sound in memory: samples in [-1, 1], mono or interleaved stereo, kept as 16-bit PCM (CD quality, half the
/// memory of floats). Clips are made in code; a lazy clip knows its length up front and builds its samples the
/// first time they are needed.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Full scale of the 16-bit store: a PCM value times this is the sample in [-1, 1].</summary>
    public const float PcmScale = 1f / 32767f;

    private short[]? _samples;
    private Func<float[]>? _generate;
    private readonly object _gate = new();

    /// <summary>A clip over ready samples (interleaved when stereo).</summary>
    public AudioClip(string name, float[] samples, int channels = 1, int frequency = AudioSettings.SampleRate)
        : this(name, Frames(samples, channels), channels, frequency)
    {
        _samples = Encode(samples);
    }

    private AudioClip(string name, int frames, int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Name = name;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = frames;
    }

    /// <summary>A clip whose samples <paramref name="generate"/> builds on first use (once, on whichever thread asks first).</summary>
    public static AudioClip CreateLazy(string name, int frames, int channels, Func<float[]> generate, int frequency = AudioSettings.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(generate);
        return new AudioClip(name, frames, channels, frequency) { _generate = generate };
    }

    public string Name { get; }
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public int Channels { get; }
    /// <summary>Samples per second per channel.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames (one frame = one sample per channel).</summary>
    public int SampleFrames { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => SampleFrames / (float)Frequency;

    public bool IsLoaded => Volatile.Read(ref _samples) is not null;

    /// <summary>The samples as floats, interleaved when stereo (a new array each time; the mixer reads <see cref="Pcm"/>).</summary>
    public float[] Samples
    {
        get
        {
            var pcm = Pcm;
            var f = new float[pcm.Length];
            for (int i = 0; i < pcm.Length; i++) f[i] = pcm[i] * PcmScale;
            return f;
        }
    }

    /// <summary>The 16-bit samples, interleaved when stereo; builds them first for a lazy clip.</summary>
    public short[] Pcm
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s is not null) return s;
            lock (_gate)
            {
                if (_samples is not null) return _samples;
                var made = _generate!();
                if (made.Length != SampleFrames * Channels)
                    throw new InvalidOperationException($"clip \"{Name}\" was built with {made.Length} samples, expected {SampleFrames * Channels}");
                var pcm = Encode(made);
                Volatile.Write(ref _samples, pcm);
                return pcm;
            }
        }
    }

    /// <summary>Builds a lazy clip's samples now (for example on a loading thread).</summary>
    public void Preload() => _ = Pcm;

    private int _building;

    /// <summary>Starts building a lazy clip's samples on a worker thread, once; <see cref="IsLoaded"/> says when they are there.</summary>
    public void PreloadInBackground()
    {
        if (IsLoaded || Interlocked.Exchange(ref _building, 1) != 0) return;
        Task.Run(Preload);
    }

    /// <summary>
    /// Lets a lazy clip's samples go (a loop no scene plays any more); the next use builds them again, the same.
    /// False for a clip made from ready samples or not built yet. A sound already playing keeps what it has.
    /// </summary>
    public bool Unload()
    {
        lock (_gate)
        {
            if (_generate is null || _samples is null) return false;
            Volatile.Write(ref _samples, null);
            Volatile.Write(ref _building, 0);
            return true;
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")})";

    private static short[] Encode(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            pcm[i] = float.IsNaN(x) ? (short)0 : (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    private static int Frames(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (samples.Length % channels != 0) throw new ArgumentException("a stereo clip needs an even number of samples", nameof(samples));
        return samples.Length / channels;
    }
}
