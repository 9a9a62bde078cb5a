using System.Numerics;

namespace Skarvel.Engine;

public enum ParticleBlend
{
    /// <summary>Soft see-through puffs (dust, smoke).</summary>
    Alpha,
    /// <summary>Glowing sparks that brighten what lies behind.</summary>
    Additive,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Size factor drawn for this particle (start size times its own variation).</summary>
    public float SizeScale;
    public float Rotation;
    public float Spin;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Emits camera-facing particles: a steady <see cref="Rate"/> while playing, bursts through
/// <see cref="Emit"/>. Simulated in scaled game time (a paused game freezes them), in world space.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool PlayOnEnable = true;
    public bool Looping = true;
    /// <summary>Seconds of emission for one play when not looping.</summary>
    public float Duration = 5f;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 10f;
    /// <summary>Particles thrown at once when <see cref="Play"/> starts.</summary>
    public int BurstCount;
    public float Lifetime = 1.5f;
    /// <summary>Each particle's lifetime, speed and size vary by up to this fraction.</summary>
    public float Variation = 0.3f;
    public float Speed = 3f;
    /// <summary>Half angle in degrees of the cone around <see cref="Direction"/> (180 throws everywhere).</summary>
    public float SpreadAngle = 25f;
    /// <summary>Emission direction in the emitter's local space.</summary>
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>Particles are born anywhere inside a sphere of this radius.</summary>
    public float ShapeRadius = 0.1f;
    /// <summary>World size at birth and at death (linear in between).</summary>
    public float StartSize = 0.4f;
    public float EndSize = 0.8f;
    /// <summary>Colour at birth and at death (linear in between); alpha fades with it.</summary>
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityScale;
    /// <summary>Speed lost per second, as a fraction.</summary>
    public float Drag;
    /// <summary>Degrees per second of spin, either way, at most.</summary>
    public float MaxSpin = 90f;
    public int MaxParticles = 400;
    public ParticleBlend Blend = ParticleBlend.Alpha;
    /// <summary>Picture of one particle; null draws a soft round dot.</summary>
    public Texture? Texture;
    /// <summary>Seed of the emitter's own random numbers; 0 picks one from the object's id.</summary>
    public int Seed;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _playTime;
    private float _emitCarry;
    private uint _rng;

    public bool IsPlaying => _playing;
    /// <summary>True while new particles are being made by the rate (false after <see cref="Stop"/> or the end of <see cref="Duration"/>).</summary>
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected internal override void OnEnable()
    {
        RenderRegistry.Add(this);
        // The particles' room is made as the emitter comes on (with its scene), not at its first puff in play.
        EnsureCapacity();
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Remove(this);
        _playing = _emitting = false;
        _count = 0;
    }

    protected internal override void OnFrame() => Simulate(Time.DeltaTime);

    /// <summary>Starts (or restarts) emitting; a burst is thrown at once.</summary>
    public void Play()
    {
        _playing = true;
        _emitting = true;
        _playTime = 0f;
        _emitCarry = 0f;
        if (BurstCount > 0) Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Throws <paramref name="count"/> particles now, playing or not (fewer at the lower quality levels).</summary>
    public void Emit(int count) => Throw(QualityTier.Current.Particles(count));

    private void Throw(int count)
    {
        if (count <= 0) return;
        EnsureCapacity();
        if (_rng == 0) _rng = (Seed != 0 ? (uint)Seed : (uint)InstanceId * 2654435761u) | 1u;
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var dir = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            p.Position = origin + RandomInSphere() * ShapeRadius;
            var local = ConeDirection(dir, SpreadAngle * MathUtil.Deg2Rad);
            p.Velocity = Vector3.Transform(local, rot) * (Speed * Vary());
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Lifetime * Vary());
            p.SizeScale = Vary();
            p.Rotation = Next01() * 360f;
            p.Spin = (Next01() * 2f - 1f) * MaxSpin;
        }
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_emitting)
        {
            _playTime += dt;
            float span = dt;
            if (!Looping && _playTime >= Duration)
            {
                span = MathF.Max(0f, dt - (_playTime - Duration));
                _emitting = false;
            }
            _emitCarry += Rate * span * QualityTier.Current.ParticleShare;
            int n = (int)_emitCarry;
            if (n > 0) { _emitCarry -= n; Throw(n); }
        }

        var g = new Vector3(0f, -9.81f * GravityScale, 0f) * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }

        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    /// <summary>Colour of a particle at a point of its life.</summary>
    public Color ColorAt(float life01) => Color.Lerp(StartColor, EndColor, life01);

    /// <summary>World size of a particle at a point of its life.</summary>
    public float SizeAt(in Particle p) => MathUtil.Lerp(StartSize, EndSize, p.Life01) * p.SizeScale;

    private void EnsureCapacity()
    {
        int cap = Math.Max(1, MaxParticles);
        if (_particles.Length == cap) return;
        var a = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, a, _count);
        _particles = a;
    }

    private float Next01()
    {
        // xorshift32: cheap, and separate from the game's own random sequence.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Vary() => 1f + (Next01() * 2f - 1f) * Math.Clamp(Variation, 0f, 0.95f);

    private Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }

    private Vector3 ConeDirection(Vector3 axis, float halfAngle)
    {
        float cosMax = MathF.Cos(Math.Clamp(halfAngle, 0f, MathF.PI));
        float z = 1f - Next01() * (1f - cosMax);
        float phi = Next01() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Turn the +Z cone onto the axis.
        var q = RotationBetween(Vector3.UnitZ, axis);
        return Vector3.Transform(local, q);
    }

    private static Quaternion RotationBetween(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
