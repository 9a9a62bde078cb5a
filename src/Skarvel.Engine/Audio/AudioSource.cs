using System.Numerics;
using Skarvel.Engine.Tweening;

namespace Skarvel.Engine;

/// <summary>
/// Plays clips from an entity: one main clip (play, stop, pause, loop, a settable time) and any number of
/// overlapping one-shots. Volume, pitch and mute act on all of them at once. With a spatial blend above 0
/// the sound fades linearly with the distance to the <see cref="AudioListener"/>, from full at
/// <see cref="MinDistance"/> to silent at <see cref="MaxDistance"/>.
/// </summary>
public sealed class AudioSource : Component, IVolumeTarget
{
    /// <summary>How far a fully spatial sound leans to one ear.</summary>
    private const float PanWidth = 0.7f;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private bool _loop;
    private bool _playOnAwake = true;
    private bool _mute;
    private bool _ignorePause;
    private bool _paused;
    private bool _music;

    internal Voice? Primary;
    internal int VoiceCount;

    /// <summary>The main clip. Changing it cuts the main clip if it is playing (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (Primary is not null) Audio?.Stop(Primary);
        }
    }

    /// <summary>0 to 1; applies at once to everything the source is playing, one-shots included.</summary>
    public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f); }

    /// <summary>Playback rate, 0 to 3: 2 plays an octave up in half the time. Applies to one-shots too.</summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0f, 3f); }

    /// <summary>The main clip starts again from its beginning when it ends.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>The main clip starts whenever the source is switched on (when its entity is created, for one).</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Silent, but time goes on.</summary>
    public bool Mute { get => _mute; set => _mute = value; }

    /// <summary>Keeps playing through <see cref="AudioSettings.Pause"/> (the pause panel's own sounds).</summary>
    public bool IgnorePause { get => _ignorePause; set => _ignorePause = value; }

    /// <summary>Music follows <see cref="AudioSettings.MusicVolume"/>; every other source follows the effects volume.</summary>
    public bool IsMusic { get => _music; set => _music = value; }

    /// <summary>0 is a plain 2D sound, 1 follows the distance roll-off fully; in between mixes the two.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0f, 1f); }

    /// <summary>Full volume up to this distance from the listener.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, float.IsNaN(value) ? 0f : value); }

    /// <summary>Silent from this distance on.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0f, float.IsNaN(value) ? 0f : value); }

    /// <summary>True while the main clip or a one-shot plays and the source is not paused (the global pause does not change it).</summary>
    public bool IsPlaying => VoiceCount > 0 && !_paused;

    /// <summary>Where the main clip is, in seconds of the clip; setting it jumps there.</summary>
    public float Time
    {
        get => Primary is { } v ? (float)(v.Position / v.Clip.Frequency) : 0f;
        set
        {
            if (Primary is not { } v || float.IsNaN(value)) return;
            double frames = Math.Clamp(value * (double)v.Clip.Frequency, 0, Math.Max(0, v.Clip.SampleFrames - 1));
            v.Position = frames;
            v.SeekVersion++;
        }
    }

    /// <summary>Starts the main clip from the beginning (again, if it was playing).</summary>
    public void Play()
    {
        var sys = Audio;
        if (sys is null || _clip is null) return;
        _paused = false;
        if (Primary is not null) sys.Stop(Primary);
        Primary = sys.Start(this, _clip, primary: true, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing; the source's volume and pitch still apply.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var sys = Audio;
        if (sys is null || clip is null) return;
        _paused = false;
        sys.Start(this, clip, primary: false, float.IsNaN(volumeScale) ? 0f : MathF.Max(0f, volumeScale));
    }

    /// <summary>Cuts the main clip and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        if (VoiceCount > 0) Audio?.StopAll(this);
    }

    /// <summary>Holds everything the source plays where it is.</summary>
    public void Pause() => _paused = true;

    public void UnPause() => _paused = false;

    /// <summary>
    /// The level at which the source reaches the listener now: volume × roll-off × master and channel volume, 0 when muted.
    /// With no listener, sounds are heard as if at the listener.
    /// </summary>
    public float AudibleVolume => AudibleGain(Audio?.Listener, out _);

    /// <summary>Linear roll-off: 1 up to <paramref name="min"/>, 0 from <paramref name="max"/> on, a straight line between.</summary>
    public static float LinearRolloff(float distance, float min, float max)
    {
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return (max - distance) / (max - min);
    }

    internal bool IsFrozen => _paused || (AudioSettings.Pause && !_ignorePause);

    internal float AudibleGain(AudioListener? listener, out float pan)
    {
        pan = 0f;
        if (_mute) return 0f;
        float g = _volume * AudioSettings.ChannelVolume(_music);
        if (_spatialBlend <= 0f || listener is null || !listener.IsAlive) return g;
        Vector3 delta = Transform.Position - listener.Transform.Position;
        float d = delta.Length();
        float roll = LinearRolloff(d, _minDistance, _maxDistance);
        if (d > 1e-4f) pan = _spatialBlend * PanWidth * Math.Clamp(Vector3.Dot(delta / d, listener.Transform.Right), -1f, 1f);
        return g * (1f - _spatialBlend + _spatialBlend * roll);
    }

    private AudioSystem? Audio
    {
        get
        {
            if (!IsAlive || Entity.IsTemplate) return null;
            var rt = Entity.Runtime;
            return rt is null ? null : AudioSystem.For(rt);
        }
    }

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed() => Stop();

    /// <summary>A copy gets the settings, never the playback.</summary>
    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        var s = (AudioSource)source;
        _clip = s._clip;
        _volume = s._volume;
        _pitch = s._pitch;
        _spatialBlend = s._spatialBlend;
        _minDistance = s._minDistance;
        _maxDistance = s._maxDistance;
        _loop = s._loop;
        _playOnAwake = s._playOnAwake;
        _mute = s._mute;
        _ignorePause = s._ignorePause;
        _music = s._music;
    }

    private static float Clamp(float v, float lo, float hi) => float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
}
