using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skarvel.Engine;

/// <summary>How a voice left the system: cut by code (fade it out fast) or run to its end (let the output finish it).</summary>
internal enum VoiceEnd { None, Stopped, Finished }

/// <summary>One sound being played by a source: its main clip or a one-shot. Pooled; <see cref="Generation"/> tells reuses apart.</summary>
internal sealed class Voice
{
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    /// <summary>Position in sample frames of the clip.</summary>
    public double Position;
    public float VolumeScale = 1f;
    /// <summary>The source's main clip (loops, has a settable time); false for one-shots.</summary>
    public bool Primary;
    public int Generation;
    /// <summary>Bumped when code moves the position, so the output jumps too.</summary>
    public int SeekVersion;
    public VoiceEnd End;
    /// <summary>Order of starting, to find the oldest one-shot.</summary>
    public long Serial;
    /// <summary>Index of the output's slot playing this voice, or -1; owned by the mixer.</summary>
    public int MixSlot = -1;
    /// <summary>The output has taken note of this voice at least once.</summary>
    public bool Synced;
    /// <summary>The output waited for the clip's samples: it starts at the engine's position, not the first sample.</summary>
    public bool Deferred;
}

/// <summary>
/// The playing sounds of one engine. Positions advance here, in real time, once a frame (after the frame's
/// work), so playback state is the same with or without a sound device; the output mixes from it.
/// </summary>
internal sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<Runtime, AudioSystem> Systems = new();

    private readonly Runtime _rt;
    private readonly List<Voice> _active = new(AudioSettings.MaxVoices);
    // Voices that ended since the last update; the output reads them once, the next update recycles them.
    private List<Voice> _ended = new(AudioSettings.MaxVoices * 2);
    private List<Voice> _endedSeen = new(AudioSettings.MaxVoices * 2);
    private readonly Stack<Voice> _pool = new(AudioSettings.MaxVoices * 2);
    private readonly List<AudioListener> _listeners = new();
    private long _serial;

    private AudioSystem(Runtime rt)
    {
        _rt = rt;
        // Every voice there can be, made up front: starting a sound never allocates.
        for (int i = 0; i < AudioSettings.MaxVoices; i++) _pool.Push(new Voice());
        rt.FrameEnded += OnFrameEnded;
    }

    public static AudioSystem For(Runtime rt) => Systems.GetValue(rt, static r => new AudioSystem(r));

    /// <summary>The system of <paramref name="rt"/> if one was made (no sound was ever played otherwise).</summary>
    public static AudioSystem? Find(Runtime rt) => Systems.TryGetValue(rt, out var s) ? s : null;

    public IReadOnlyList<Voice> Active => _active;
    /// <summary>Voices that ended during the last frame (read by the output after the update).</summary>
    public IReadOnlyList<Voice> RecentlyEnded => _endedSeen;

    /// <summary>The listener that hears the world: the most recently enabled one still enabled.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private void OnFrameEnded() => Update(_rt.TimeState.UnscaledDeltaTime);

    /// <summary>Moves every unfrozen voice on by <paramref name="dt"/> real seconds and ends those that ran out.</summary>
    internal void Update(float dt)
    {
        foreach (var v in _endedSeen) Recycle(v);
        _endedSeen.Clear();
        if (dt > 0f)
        {
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                var v = _active[i];
                var src = v.Source;
                if (src.IsFrozen) continue;
                int frames = v.Clip.SampleFrames;
                v.Position += dt * (double)v.Clip.Frequency * src.Pitch;
                // A hair of tolerance so a clip of n frames ends after n frames of float-sized steps.
                if (v.Position + 1e-3 < frames) continue;
                if (v.Primary && src.Loop && frames > 0) v.Position %= frames;
                else EndAt(i, VoiceEnd.Finished);
            }
        }
        (_endedSeen, _ended) = (_ended, _endedSeen);
    }

    internal Voice? Start(AudioSource src, AudioClip clip, bool primary, float volumeScale)
    {
        if (_active.Count >= AudioSettings.MaxVoices && !StealOldestOneShot()) return null;
        var v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Source = src;
        v.Clip = clip;
        v.Position = 0;
        v.VolumeScale = volumeScale;
        v.Primary = primary;
        v.End = VoiceEnd.None;
        v.Synced = false;
        v.Deferred = false;
        v.Serial = ++_serial;
        _active.Add(v);
        src.VoiceCount++;
        // Build a lazy clip's samples here, on the main thread, rather than inside the output. A looping main clip
        // (a level's music) is built on a worker instead and joins in at its running position once it is there,
        // so a level's first frame does not wait for its music. Without a window nothing ever mixes them:
        // positions run on the clip's length alone, so the synthesis is skipped.
        if (_rt.Platform.IsHeadless) { }
        else if (primary && src.Loop && !clip.IsLoaded) clip.PreloadInBackground();
        else clip.Preload();
        return v;
    }

    private bool StealOldestOneShot()
    {
        int oldest = -1;
        for (int i = 0; i < _active.Count; i++)
            if (!_active[i].Primary && (oldest < 0 || _active[i].Serial < _active[oldest].Serial)) oldest = i;
        if (oldest < 0) return false;
        EndAt(oldest, VoiceEnd.Stopped);
        return true;
    }

    /// <summary>Cuts one voice (a restart or a new clip on the main voice).</summary>
    internal void Stop(Voice v)
    {
        int i = _active.IndexOf(v);
        if (i >= 0) EndAt(i, VoiceEnd.Stopped);
    }

    /// <summary>Cuts every voice of <paramref name="src"/>.</summary>
    internal void StopAll(AudioSource src)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
            if (_active[i].Source == src) EndAt(i, VoiceEnd.Stopped);
    }

    private void EndAt(int index, VoiceEnd how)
    {
        var v = _active[index];
        _active[index] = _active[^1];
        _active.RemoveAt(_active.Count - 1);
        v.End = how;
        v.Source.VoiceCount--;
        if (v.Source.Primary == v) v.Source.Primary = null;
        // The output only fades a cut voice out and never asks its source again; one destroyed with its scene
        // must not keep that scene reachable until the voice is recycled.
        if (how == VoiceEnd.Stopped && v.Source.IsDestroying) v.Source = null!;
        _ended.Add(v);
    }

    private void Recycle(Voice v)
    {
        v.Generation++;
        v.Source = null!;
        v.Clip = null!;
        v.MixSlot = -1;
        _pool.Push(v);
    }

    /// <summary>What one voice sounds like at the listener this frame: left and right gains.</summary>
    internal void Gains(Voice v, out float left, out float right)
    {
        float g = v.Source.AudibleGain(Listener, out float pan) * v.VolumeScale;
        // Balance law: the centre keeps full level on both sides, so plain 2D sounds are not softened.
        left = g * MathF.Min(1f, 1f - pan);
        right = g * MathF.Min(1f, 1f + pan);
    }

    internal static Vector3 ListenerRight(AudioListener l) => l.Transform.Right;
}
