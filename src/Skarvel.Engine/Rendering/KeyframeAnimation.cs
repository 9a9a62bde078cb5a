using System.Numerics;

namespace Skarvel.Engine;

public enum AnimationWrap
{
    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>There and back, without end.</summary>
    PingPong,
}

/// <summary>What a track moves. Rotations are keyed as local Euler angles in degrees, so a key can turn past 180.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>Keys for one property of one object: the animated entity itself (empty path) or a child found by path ("arm/hand").</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimatedProperty Property;
    public Keyframe[] Keys = Array.Empty<Keyframe>();
    /// <summary>Smooth curves through the keys (eased); false moves in straight lines.</summary>
    public bool Smooth = true;

    public AnimationTrack() { }

    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path; Property = property; Keys = keys;
        Array.Sort(Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public float Length => Keys.Length == 0 ? 0f : Keys[^1].Time;

    public Vector3 Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return Vector3.Zero;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 0;
        while (i + 1 < k.Length && k[i + 1].Time <= t) i++;
        var a = k[i]; var b = k[i + 1];
        float span = b.Time - a.Time;
        float u = span > 0 ? (t - a.Time) / span : 1f;
        if (!Smooth) return Vector3.Lerp(a.Value, b.Value, u);
        // Cubic Hermite with Catmull-Rom slopes; the ends get flat slopes so a clip eases in and out.
        var m0 = i > 0 ? (b.Value - k[i - 1].Value) / (b.Time - k[i - 1].Time) * span : Vector3.Zero;
        var m1 = i + 2 < k.Length ? (k[i + 2].Value - a.Value) / (k[i + 2].Time - a.Time) * span : Vector3.Zero;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * m1;
    }
}

/// <summary>A named set of tracks played together.</summary>
public sealed class AnimationClip
{
    public string Name;
    public AnimationWrap Wrap;
    public List<AnimationTrack> Tracks = new();

    public AnimationClip(string name, AnimationWrap wrap = AnimationWrap.Once) { Name = name; Wrap = wrap; }

    /// <summary>Length in seconds: the last key of any track.</summary>
    public float Length
    {
        get { float l = 0; foreach (var t in Tracks) l = MathF.Max(l, t.Length); return l; }
    }

    public AnimationClip Add(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }
}

/// <summary>
/// Plays keyframed clips on the local position, rotation and scale of its entity and named children,
/// in scaled game time. The default clip (<see cref="DefaultClip"/>, or the first) plays whenever the
/// component is switched on if <see cref="PlayAutomatically"/>.
/// </summary>
public sealed class KeyframeAnimation : Component
{
    public List<AnimationClip> Clips = new();
    /// <summary>Name of the clip that <see cref="Play()"/> plays; empty means the first clip.</summary>
    public string DefaultClip = "";
    public bool PlayAutomatically = true;
    public float Speed = 1f;

    private AnimationClip? _current;
    private Transform?[] _targets = Array.Empty<Transform?>();
    private float _time;
    private bool _playing;

    public bool IsPlaying => _playing;
    public AnimationClip? CurrentClip => _current;
    /// <summary>Seconds into the current clip (before wrapping).</summary>
    public float Time => _time;

    public bool IsPlayingClip(string name) => _playing && _current?.Name == name;

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }

    public void AddClip(AnimationClip clip) => Clips.Add(clip);

    protected internal override void OnEnable()
    {
        if (PlayAutomatically) Play();
    }

    protected internal override void OnFrame()
    {
        if (!_playing || _current is null) return;
        _time += Engine.Time.DeltaTime * Speed;
        float len = _current.Length;
        if (_current.Wrap == AnimationWrap.Once && _time >= len)
        {
            Apply(len);
            _playing = false;
            return;
        }
        Apply(WrapTime(_time, len, _current.Wrap));
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        var clip = DefaultClip.Length > 0 ? GetClip(DefaultClip) : (Clips.Count > 0 ? Clips[0] : null);
        return clip is not null && Start(clip);
    }

    /// <summary>Plays the named clip from its start; false when there is no such clip.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        return clip is not null && Start(clip);
    }

    /// <summary>Stops where it is; the objects keep their current pose.</summary>
    public void Stop() => _playing = false;

    /// <summary>Poses the objects as the named clip has them at <paramref name="time"/> seconds, without playing.</summary>
    public void Sample(string name, float time)
    {
        var clip = GetClip(name);
        if (clip is null) return;
        Bind(clip);
        Apply(WrapTime(time, clip.Length, clip.Wrap));
    }

    private bool Start(AnimationClip clip)
    {
        Bind(clip);
        _time = 0f;
        _playing = true;
        Apply(0f);
        return true;
    }

    private void Bind(AnimationClip clip)
    {
        _current = clip;
        if (_targets.Length != clip.Tracks.Count) _targets = new Transform?[clip.Tracks.Count];
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var path = clip.Tracks[i].Path;
            _targets[i] = string.IsNullOrEmpty(path) ? Transform : Transform.Find(path);
        }
    }

    private void Apply(float t)
    {
        var clip = _current!;
        for (int i = 0; i < clip.Tracks.Count && i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target is null) continue;
            var track = clip.Tracks[i];
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition: target.LocalPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: target.LocalRotation = MathUtil.Euler(v); break;
                case AnimatedProperty.LocalScale: target.LocalScale = v; break;
            }
        }
    }

    private static float WrapTime(float t, float len, AnimationWrap wrap)
    {
        if (len <= 0f) return 0f;
        switch (wrap)
        {
            case AnimationWrap.Loop: return t % len;
            case AnimationWrap.PingPong:
                float c = t % (2f * len);
                return c <= len ? c : 2f * len - c;
            default: return MathF.Min(t, len);
        }
    }
}
