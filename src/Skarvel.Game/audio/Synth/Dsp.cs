namespace Skarvel.Game.Audio.Synth;

/// <summary>Seeded random numbers (xorshift*): the same seed always gives the same sound.</summary>
public struct SynthRandom
{
    private ulong _s;

    public SynthRandom(ulong seed) => _s = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL | 1UL;

    /// <summary>A seed from a name that is the same in every run (string hashes are not).</summary>
    public static ulong SeedOf(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    public ulong NextULong()
    {
        _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27;
        return _s * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));
    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;
    public float Range(float lo, float hi) => lo + (hi - lo) * Next();
    public int Range(int lo, int hiExclusive) => lo + (int)((NextULong() >> 33) % (ulong)(hiExclusive - lo));
    public bool Chance(float p) => Next() < p;
}

/// <summary>Sound-making helpers: notes, oscillators, envelopes and whole-buffer tools.</summary>
public static class Dsp
{
    public const int Rate = Skarvel.Engine.AudioSettings.SampleRate;
    public const float TwoPi = MathF.PI * 2f;

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // ---- Band-limited oscillators (phase in cycles, 0..1) ----

    /// <summary>Smooths a saw or square step so high notes do not alias into harsh noise.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    public static float Square(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase - width; if (p2 < 0) p2 += 1f;
        v -= PolyBlep(p2, dt);
        return v;
    }

    public static float Triangle(float phase) => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase;

    private const int SineSize = 4096;
    private static readonly float[] SineTable = MakeSine();

    private static float[] MakeSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = MathF.Sin(TwoPi * i / SineSize);
        return t;
    }

    /// <summary>Sine of a phase in cycles, from a table (phase in [0, 1); other values are wrapped).</summary>
    public static float Sine(float phase)
    {
        if (phase < 0f || phase >= 1f) phase -= MathF.Floor(phase);
        float x = phase * SineSize;
        int i = (int)x;
        if (i >= SineSize) i = SineSize - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    public static float Wrap(float phase) => phase - MathF.Floor(phase);

    // ---- Envelopes ----

    /// <summary>Per-sample multiplier for an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static float DecayFactor(float seconds) => MathF.Exp(-1f / (MathF.Max(seconds, 1e-5f) * Rate));

    /// <summary>Attack, decay to sustain, release after <paramref name="gate"/> seconds; t in seconds.</summary>
    public static float Adsr(float t, float a, float d, float s, float r, float gate)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - s) * ((t - a) / d);
        else level = s;
        if (t < gate) return level;
        float held = gate < a ? gate / a : gate < a + d ? 1f - (1f - s) * ((gate - a) / d) : s;
        float rt = t - gate;
        return rt >= r ? 0f : held * (1f - rt / r);
    }

    /// <summary>A short linear attack into an exponential decay: percussive hits without a click at the start.</summary>
    public static float Hit(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / decay);
    }

    // ---- Buffer tools ----

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] x, float peak)
    {
        float max = 0f;
        foreach (var v in x) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return x;
        float g = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
        return x;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a jump.</summary>
    public static float[] FadeEdges(float[] x, int channels = 1, float inSeconds = 0.001f, float outSeconds = 0.01f)
    {
        int frames = x.Length / channels;
        int fi = Math.Min(frames, Frames(inSeconds)), fo = Math.Min(frames, Frames(outSeconds));
        for (int f = 0; f < fi; f++) for (int c = 0; c < channels; c++) x[f * channels + c] *= f / (float)fi;
        for (int f = 0; f < fo; f++) for (int c = 0; c < channels; c++) x[(frames - 1 - f) * channels + c] *= f / (float)fo;
        return x;
    }

    /// <summary>Rounds peaks off smoothly (for saturation and a safety ceiling below 1).</summary>
    public static float SoftClip(float x) => x / (1f + MathF.Abs(x));

    /// <summary>A cheap tanh (rational fit, exact ±1 from |x| = 3 on): saturation without the cost.</summary>
    public static float Tanh(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Interleaves two mono buffers into one stereo buffer.</summary>
    public static float[] Interleave(float[] left, float[] right)
    {
        var s = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++) { s[2 * i] = left[i]; s[2 * i + 1] = right[i]; }
        return s;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from frame <paramref name="at"/>, wrapping round the end when <paramref name="wrap"/>.</summary>
    public static void AddAt(float[] dst, float[] src, int at, float gain = 1f, bool wrap = false)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (j >= dst.Length) { if (!wrap) break; j %= dst.Length; }
            if (j < 0) continue;
            dst[j] += src[i] * gain;
        }
    }
}

/// <summary>
/// <see cref="Dsp.Hit"/> computed step by step (a ramp, then a multiply a sample), for notes rendered in bulk.
/// </summary>
public struct HitEnvelope
{
    private readonly int _attack;
    private readonly float _k;
    private int _i;
    private float _v;

    public HitEnvelope(float attack, float decay)
    {
        _attack = Math.Max(1, Dsp.Frames(attack));
        _k = Dsp.DecayFactor(decay);
        _i = 0;
        _v = 1f;
    }

    public float Next()
    {
        if (_i < _attack) return ++_i / (float)_attack;
        return _v *= _k;
    }
}

/// <summary>One-pole low-pass and high-pass: cheap tone shaping.</summary>
public struct OnePole
{
    private float _a, _z;

    public static OnePole LowPass(float cutoff) { var f = new OnePole(); f.SetCutoff(cutoff); return f; }

    public void SetCutoff(float hz) => _a = 1f - MathF.Exp(-Dsp.TwoPi * MathF.Min(hz, Dsp.Rate * 0.45f) / Dsp.Rate);
    public float Low(float x) => _z += _a * (x - _z);
    public float High(float x) => x - Low(x);
}

/// <summary>Biquad filter (low-pass, high-pass, band-pass, peak) from the usual cookbook formulas.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    public enum Kind { LowPass, HighPass, BandPass, Peak }

    public static Biquad Make(Kind kind, float hz, float q, float gainDb = 0f)
    {
        var f = new Biquad();
        f.Set(kind, hz, q, gainDb);
        return f;
    }

    public void Set(Kind kind, float hz, float q, float gainDb = 0f)
    {
        hz = Math.Clamp(hz, 10f, Dsp.Rate * 0.45f);
        float w = Dsp.TwoPi * hz / Dsp.Rate, cs = MathF.Cos(w), sn = MathF.Sin(w);
        float alpha = sn / (2f * MathF.Max(q, 0.05f));
        float b0, b1, b2, a0, a1, a2;
        switch (kind)
        {
            case Kind.LowPass: b0 = (1 - cs) / 2; b1 = 1 - cs; b2 = b0; a0 = 1 + alpha; a1 = -2 * cs; a2 = 1 - alpha; break;
            case Kind.HighPass: b0 = (1 + cs) / 2; b1 = -(1 + cs); b2 = b0; a0 = 1 + alpha; a1 = -2 * cs; a2 = 1 - alpha; break;
            case Kind.BandPass: b0 = alpha; b1 = 0; b2 = -alpha; a0 = 1 + alpha; a1 = -2 * cs; a2 = 1 - alpha; break;
            default:
                float A = MathF.Pow(10f, gainDb / 40f);
                b0 = 1 + alpha * A; b1 = -2 * cs; b2 = 1 - alpha * A; a0 = 1 + alpha / A; a1 = -2 * cs; a2 = 1 - alpha / A; break;
        }
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>State-variable filter: cheap to sweep every sample (wah, filter envelopes).</summary>
public struct Svf
{
    private float _low, _band;

    /// <summary>One step; returns the low-pass output, <paramref name="band"/> and <paramref name="high"/> the others.</summary>
    public float Process(float x, float cutoff, float resonance, out float band, out float high)
    {
        float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 20f, Dsp.Rate * 0.16f) / Dsp.Rate);
        float q = 1f - Math.Clamp(resonance, 0f, 0.97f);
        _low += f * _band;
        high = x - _low - q * _band;
        _band += f * high;
        band = _band;
        return _low;
    }

    public float Low(float x, float cutoff, float resonance) => Process(x, cutoff, resonance, out _, out _);

    /// <summary>The tuning factor for a cutoff, for callers that sweep it only every few samples.</summary>
    public static float Coefficient(float cutoff) => 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 20f, Dsp.Rate * 0.16f) / Dsp.Rate);

    /// <summary>One low-pass step with a ready <see cref="Coefficient"/>.</summary>
    public float LowWith(float x, float f, float resonance)
    {
        float q = 1f - resonance;
        _low += f * _band;
        float high = x - _low - q * _band;
        _band += f * high;
        return _low;
    }
}

/// <summary>Noise colours.</summary>
public struct Noise
{
    private SynthRandom _rng;
    private float _b0, _b1, _b2, _brown;

    public Noise(ulong seed) { _rng = new SynthRandom(seed); _b0 = _b1 = _b2 = _brown = 0f; }

    public float White() => _rng.Bipolar();

    /// <summary>Pink (softer highs), by a three-pole approximation.</summary>
    public float Pink()
    {
        float w = _rng.Bipolar();
        _b0 = 0.99765f * _b0 + w * 0.0990460f;
        _b1 = 0.96300f * _b1 + w * 0.2965164f;
        _b2 = 0.57000f * _b2 + w * 1.0526913f;
        return (_b0 + _b1 + _b2 + w * 0.1848f) * 0.2f;
    }

    /// <summary>Brown (rumble), leaky so it never wanders off.</summary>
    public float Brown()
    {
        _brown = 0.998f * _brown + _rng.Bipolar() * 0.04f;
        return _brown * 3f;
    }
}

/// <summary>
/// A small stereo reverb: four feedback combs and two all-passes per side, with slightly different lengths
/// left and right for width.
/// </summary>
public sealed class Reverb
{
    private struct Line
    {
        public float[] Buf;
        public int Pos;
        public float Lp;
    }

    private readonly Line[] _combs = new Line[8];
    private readonly Line[] _alls = new Line[4];
    private readonly float _feedback, _damp;

    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356 };
    private static readonly int[] AllLengths = { 556, 441 };
    private const int Spread = 23;

    /// <param name="size">0..1, room size (tail length).</param>
    /// <param name="damping">0..1, how quickly the highs die.</param>
    public Reverb(float size = 0.7f, float damping = 0.4f)
    {
        _feedback = 0.7f + 0.28f * Math.Clamp(size, 0f, 1f);
        _damp = Math.Clamp(damping, 0f, 1f) * 0.6f;
        for (int i = 0; i < 8; i++) _combs[i].Buf = new float[CombLengths[i % 4] + (i >= 4 ? Spread : 0)];
        for (int i = 0; i < 4; i++) _alls[i].Buf = new float[AllLengths[i % 2] + (i >= 2 ? Spread : 0)];
    }

    /// <summary>Feeds one mono sample and returns the wet left and right outputs.</summary>
    public void Process(float input, out float left, out float right)
    {
        float x = input * 0.2f;
        float l = 0f, r = 0f;
        float fb = _feedback, damp = _damp, keep = 1f - damp;
        var combs = _combs;
        for (int i = 0; i < 8; i++)
        {
            ref var c = ref combs[i];
            var buf = c.Buf;
            int p = c.Pos;
            float y = buf[p];
            c.Lp = y * keep + c.Lp * damp;
            buf[p] = x + c.Lp * fb;
            c.Pos = ++p == buf.Length ? 0 : p;
            if (i < 4) l += y; else r += y;
        }
        l = AllPass(ref _alls[0], l); l = AllPass(ref _alls[1], l);
        r = AllPass(ref _alls[2], r); r = AllPass(ref _alls[3], r);
        left = l;
        right = r;
    }

    private static float AllPass(ref Line a, float x)
    {
        var buf = a.Buf;
        int p = a.Pos;
        float b = buf[p];
        buf[p] = x + b * 0.5f;
        a.Pos = ++p == buf.Length ? 0 : p;
        return b - x;
    }
}

/// <summary>
/// Zeroed float samples outside the managed heap, for a synthesis's big working buffers: they never count
/// towards a collection, and they are given back the moment the sound is made.
/// </summary>
internal sealed unsafe class ScratchBuffer : IDisposable
{
    private float* _data;

    public ScratchBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        _data = (float*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(float));
    }

    public int Length { get; }

    public Span<float> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(_data is null, this);
            return new Span<float>(_data, Length);
        }
    }

    public void Dispose()
    {
        System.Runtime.InteropServices.NativeMemory.Free(_data);
        _data = null;
        GC.SuppressFinalize(this);
    }

    ~ScratchBuffer() => System.Runtime.InteropServices.NativeMemory.Free(_data);
}
