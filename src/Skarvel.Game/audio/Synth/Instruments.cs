/*
 * Renders notes as samples. A voice works out its length in frames, sets up its oscillators,
 * filters and envelopes, then loops a frame at a time and passes each value to Target.Add. The
 * loop ends as soon as Add returns false, because later frames would fall past the end too. Bass
 * and Lead choose by kind: they hand some notes to Pluck, Bell or Mallet and synthesise the others
 * themselves. Samples are added to what the buffer holds, so overlapping notes sum, and nothing is
 * kept between calls except in that buffer and in the generator lent to PadNote.
 */
namespace Skarvel.Game.Audio.Synth;

/// <summary>
/// The band: drums, basses, pads, leads and effects voices. Each call adds one note into a mono buffer
/// at a frame offset; with <c>wrap</c> the note runs on from the buffer's start (music loops).
/// Envelopes and oscillators advance by recurrences rather than per-sample exponentials, so a whole song
/// renders in a fraction of a second.
/// </summary>
public static class Instruments
{
    private const float Rate = Dsp.Rate;

    /// <summary>Where a note goes: the buffer, the start frame and whether it wraps round the end.</summary>
    public readonly struct Target(float[] buffer, int start, bool wrap = false)
    {
        /// <summary>
        /// Held by reference, not copied. Add does a plain read, add and write, so two threads must
        /// not render into one buffer at the same time.
        /// </summary>
        public readonly float[] Buffer = buffer;
        public readonly int Start = start;
        public readonly bool Wrap = wrap;

        /// <summary>Adds <paramref name="v"/> at <paramref name="i"/> frames after the start; false once past a non-wrapping end.</summary>
        public bool Add(int i, float v)
        {
            int j = Start + i;
            var b = Buffer;
            // One unsigned test catches both ends, since a negative j turns into a huge number.
            // Frames before the buffer are dropped but return true, as the note may still reach
            // frame 0. With 100 frames and Start 95, i = 7 gives j = 102, which lands on 2 when
            // wrapping and returns false otherwise. Wrapping needs a buffer that is not empty, as
            // the remainder divides by its length.
            if ((uint)j >= (uint)b.Length)
            {
                if (j < 0) return true;
                if (!Wrap) return false;
                j %= b.Length;
            }
            b[j] += v;
            return true;
        }
    }

    // ---------------------------------------------------------------- drums

    public static void Kick(Target t, float gain, float punch = 1f, float seed = 0)
    {
        int n = Dsp.Frames(0.45f);
        // At punch 1 the pitch starts near 44 + 120 = 164 Hz and falls towards 44 Hz. The phase is
        // summed step by step, because time multiplied by a changing frequency would make the wave
        // jump.
        float phase = 0f, sweep = 120f * punch;
        float sweepK = Dsp.DecayFactor(0.032f);
        var body = new HitEnvelope(0.0015f, 0.22f);
        var tickEnv = new HitEnvelope(0.0005f, 0.004f);
        var click = OnePole.LowPass(3000f);
        var noise = new Noise(11 + (ulong)seed);
        for (int i = 0; i < n; i++)
        {
            phase = Dsp.Wrap(phase + (44f + sweep) / Rate);
            sweep *= sweepK;
            float v = Dsp.Sine(phase) * body.Next() + click.Low(noise.White()) * tickEnv.Next() * 0.6f * punch;
            if (!t.Add(i, v * gain)) break;
        }
    }

    public static void Snare(Target t, float gain, float tone = 1f, ulong seed = 1)
    {
        int n = Dsp.Frames(0.32f);
        var noise = new Noise(seed);
        // The high-pass takes the low end out of the noise and leaves that range to the sine,
        // which falls from 220 to 180 Hz. The peak filter then lifts a band whose centre follows
        // tone.
        var hp = Biquad.Make(Biquad.Kind.HighPass, 900f, 0.7f);
        var bp = Biquad.Make(Biquad.Kind.Peak, 3200f * tone, 1f, 6f);
        var bodyEnv = new HitEnvelope(0.001f, 0.05f);
        var snapEnv = new HitEnvelope(0.001f, 0.11f);
        float phase = 0f, sweep = 40f, k = Dsp.DecayFactor(0.01f);
        for (int i = 0; i < n; i++)
        {
            phase = Dsp.Wrap(phase + (180f + sweep) / Rate);
            sweep *= k;
            float v = Dsp.Sine(phase) * bodyEnv.Next() * 0.55f + bp.Process(hp.Process(noise.White())) * snapEnv.Next() * 0.6f;
            if (!t.Add(i, v * gain)) break;
        }
    }

    public static void Clap(Target t, float gain, ulong seed = 2)
    {
        int n = Dsp.Frames(0.3f);
        var noise = new Noise(seed);
        var bp = Biquad.Make(Biquad.Kind.BandPass, 1150f, 1.4f);
        // Slaps start at 0, 11 and 22 ms and the burst is cut at 33 ms. The tail begins at 30 ms,
        // so the two overlap and leave no hole between them.
        int gap = Dsp.Frames(0.011f), tailAt = Dsp.Frames(0.03f);
        var burst = new HitEnvelope(0.0005f, 0.006f);
        var tail = new HitEnvelope(0.001f, 0.085f);
        for (int i = 0; i < n; i++)
        {
            // Three quick slaps, then the room.
            if (i == gap || i == 2 * gap) burst = new HitEnvelope(0.0005f, 0.006f);
            float env = i < 3 * gap ? burst.Next() : 0f;
            // Taking the larger value rather than the sum keeps the overlap from adding a bump.
            // The tail's Next is first called here, so its envelope starts at tailAt and not with
            // the note.
            if (i >= tailAt) env = MathF.Max(env, 0.7f * tail.Next());
            if (!t.Add(i, bp.Process(noise.White()) * env * gain * 2.2f)) break;
        }
    }

    public static void Hat(Target t, float gain, bool open = false, ulong seed = 3)
    {
        // Open and closed hats differ in length and in decay. The two go together: a long decay in
        // a short loop would be chopped off.
        int n = Dsp.Frames(open ? 0.4f : 0.08f);
        var noise = new Noise(seed);
        var hp = Biquad.Make(Biquad.Kind.HighPass, 7000f, 0.8f);
        var env = new HitEnvelope(0.0008f, open ? 0.16f : 0.022f);
        for (int i = 0; i < n; i++)
            if (!t.Add(i, hp.Process(noise.White()) * env.Next() * gain)) break;
    }

    public static void Shaker(Target t, float gain, ulong seed = 4)
    {
        int n = Dsp.Frames(0.12f);
        var noise = new Noise(seed);
        var bp = Biquad.Make(Biquad.Kind.BandPass, 6500f, 1.2f);
        var env = new HitEnvelope(0.012f, 0.035f);
        for (int i = 0; i < n; i++)
            if (!t.Add(i, bp.Process(noise.White()) * env.Next() * gain * 1.6f)) break;
    }

    public static void Rim(Target t, float gain)
    {
        int n = Dsp.Frames(0.06f);
        var env = new HitEnvelope(0.0005f, 0.012f);
        for (int i = 0; i < n; i++)
        {
            // Fixed pitches need no running phase, so the sines are taken straight from time. The
            // phase is left unwrapped and climbs to 1750 × 0.06 = 105 cycles, so Dsp.Sine has to
            // accept values beyond 1.
            float s = i / Rate;
            float v = (Dsp.Sine(1750f * s) * 0.6f + Dsp.Sine(820f * s) * 0.5f) * env.Next();
            if (!t.Add(i, v * gain)) break;
        }
    }

    public static void Clave(Target t, float gain)
    {
        int n = Dsp.Frames(0.08f);
        var env = new HitEnvelope(0.0005f, 0.02f);
        for (int i = 0; i < n; i++)
            if (!t.Add(i, Dsp.Sine(2450f * i / Rate) * env.Next() * gain)) break;
    }

    /// <summary>A drum with a falling pitch: toms, congas, the deep beat of a hand drum.</summary>
    public static void Tom(Target t, float freq, float gain, float decay = 0.22f, float drop = 0.35f, ulong seed = 5)
    {
        // Runs for 4.5 times the decay so the tail can die away; a decay of 0.3 gives 1.35 s.
        int n = Dsp.Frames(decay * 4.5f);
        var noise = new Noise(seed);
        var lp = OnePole.LowPass(1800f);
        var body = new HitEnvelope(0.001f, decay);
        var knock = new HitEnvelope(0.0005f, 0.008f);
        float phase = 0f, bend = drop, k = Dsp.DecayFactor(0.05f);
        for (int i = 0; i < n; i++)
        {
            // freq is where the pitch starts, not where it settles. bend begins equal to drop,
            // which makes the factor 1, and as bend fades the factor nears 1 - drop: a 110 Hz tom
            // with drop 0.3 falls towards 77 Hz.
            phase = Dsp.Wrap(phase + freq * (1f - drop + bend) / Rate);
            bend *= k;
            float v = Dsp.Sine(phase) * body.Next() + lp.Low(noise.White()) * knock.Next() * 0.4f;
            if (!t.Add(i, v * gain)) break;
        }
    }

    /// <summary>The bright slap of a hand drum's rim.</summary>
    public static void Tek(Target t, float gain, ulong seed = 6)
    {
        int n = Dsp.Frames(0.09f);
        var noise = new Noise(seed);
        var bp = Biquad.Make(Biquad.Kind.BandPass, 2600f, 2f);
        // Noise and tone need an envelope each. An envelope moves on with every Next, so calling a
        // shared one twice a frame would run it at double speed.
        var e1 = new HitEnvelope(0.0005f, 0.02f);
        var e2 = new HitEnvelope(0.0005f, 0.025f);
        for (int i = 0; i < n; i++)
        {
            float v = bp.Process(noise.White()) * e1.Next() * 1.8f + Dsp.Sine(520f * i / Rate) * e2.Next() * 0.5f;
            if (!t.Add(i, v * gain)) break;
        }
    }

    /// <summary>Cymbal: metallic square partials and noise, high-passed.</summary>
    public static void Crash(Target t, float gain, float length = 1.6f, ulong seed = 7)
    {
        int n = Dsp.Frames(length);
        var noise = new Noise(seed);
        var hp = Biquad.Make(Biquad.Kind.HighPass, 5200f, 0.7f);
        var hp2 = Biquad.Make(Biquad.Kind.HighPass, 3000f, 0.7f);
        var env = new HitEnvelope(0.002f, length * 0.3f);
        // After the factor 3.1 these lie between about 636 and 2480 Hz, under the 5200 Hz
        // high-pass, so it is mainly their upper harmonics that are heard. The 6 in the phase span
        // and in the inner loop must match the number of partials.
        ReadOnlySpan<float> partials = [205.3f, 304.4f, 369.6f, 522.7f, 540f, 800f];
        Span<float> ph = stackalloc float[6];
        for (int i = 0; i < n; i++)
        {
            float metal = 0f;
            for (int k = 0; k < 6; k++) { ph[k] = Dsp.Wrap(ph[k] + partials[k] * 3.1f / Rate); metal += ph[k] < 0.5f ? 1f : -1f; }
            float v = hp.Process(metal * 0.15f) * 0.6f + hp2.Process(noise.White()) * 0.7f;
            if (!t.Add(i, v * env.Next() * gain)) break;
        }
    }

    // ---------------------------------------------------------------- pitched

    public enum BassKind { Round, Saw, Sub, Pluck }

    /// <summary>
    /// Holds the note for seconds and then adds the release, so it sounds slightly longer than
    /// asked. Pluck goes to the string model instead, with 0.3 s more; Round is the switch's
    /// default branch.
    /// </summary>
    public static void Bass(Target t, float freq, float seconds, float gain, BassKind kind, float brightness)
    {
        if (kind == BassKind.Pluck) { Pluck(t, freq, seconds + 0.3f, gain * 1.4f, 0.35f + 0.4f * brightness, 0.995f); return; }
        float release = 0.06f;
        int n = Dsp.Frames(seconds + release);
        float dt = freq / Rate, phase = 0f, sub = 0f;
        var svf = new Svf();
        float sweep = 1f, k = Dsp.DecayFactor(kind == BassKind.Saw ? 0.09f : 0.15f), coef = 0f;
        for (int i = 0; i < n; i++)
        {
            float s = i / Rate;
            phase = Dsp.Wrap(phase + dt);
            // Half the step gives an octave below the note. It needs its own phase, because half
            // of the main phase would jump each time that one wraps.
            sub = Dsp.Wrap(sub + dt * 0.5f);
            sweep *= k;
            float env = Dsp.Adsr(s, 0.006f, 0.12f, 0.75f, release, seconds);
            float v;
            switch (kind)
            {
                case BassKind.Saw:
                    // Recomputed every 16 frames to save work. Frame 0 passes the test, so coef is
                    // set before its first use. At brightness 0.5 the cutoff slides from about 180
                    // + 1050 = 1230 Hz down towards 180 Hz.
                    if ((i & 15) == 0) coef = Svf.Coefficient(180f + (350f + 1400f * brightness) * sweep);
                    v = svf.LowWith(Dsp.Saw(phase, dt) * 0.7f + Dsp.Square(sub, dt * 0.5f) * 0.35f, coef, 0.35f);
                    break;
                case BassKind.Sub:
                    v = Dsp.Sine(phase) * 0.9f + Dsp.Sine(phase * 2f) * 0.12f;
                    break;
                default:
                    if ((i & 15) == 0) coef = Svf.Coefficient(300f + 900f * brightness * sweep);
                    v = svf.LowWith(Dsp.Triangle(phase) * 0.7f + Dsp.Saw(phase, dt) * 0.35f + Dsp.Sine(sub) * 0.35f, coef, 0.2f);
                    break;
            }
            if (!t.Add(i, v * env * gain)) break;
        }
    }

    /// <summary>
    /// A soft chord note: detuned saws (or triangles for warm pads), unfiltered; the pad bus is low-passed
    /// as a whole, which sounds the same as filtering each note and costs one filter instead of dozens.
    /// </summary>
    public static void PadNote(Target t, float freq, float seconds, float gain, bool warm, ref SynthRandom rng)
    {
        float attack = 0.25f, release = 0.7f;
        int n = Dsp.Frames(seconds + release);
        // Random start phases keep the three oscillators from lining up at the attack. Exactly
        // three draws are taken from the caller's generator, which moves on by that much.
        float p0 = rng.Next(), p1 = rng.Next(), p2 = rng.Next();
        float d0 = freq * 0.99481f / Rate, d1 = freq / Rate, d2 = freq * 1.00521f / Rate; // about ±9 cents
        for (int i = 0; i < n; i++)
        {
            float s = i / Rate;
            // A single subtraction is enough to wrap, since the step is under one cycle while freq
            // is below the sample rate.
            p0 += d0; if (p0 >= 1f) p0 -= 1f;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            float v = warm
                ? Dsp.Triangle(p0) + Dsp.Triangle(p1) + Dsp.Triangle(p2)
                : Dsp.Saw(p0, d0) + Dsp.Saw(p1, d1) + Dsp.Saw(p2, d2);
            if (!t.Add(i, v * 0.33f * Dsp.Adsr(s, attack, 0.6f, 0.8f, release, seconds) * gain)) break;
        }
    }

    public enum LeadKind { Square, Saw, Bell, Mallet, Pluck, Dark }

    /// <summary>
    /// Bell stretches the note to at least 0.6 + 0.8 = 1.4 s so it can ring, Mallet ignores length
    /// and brightness, and Pluck adds half a second. Square, Dark and Saw share the loop below,
    /// where Saw is the final else.
    /// </summary>
    public static void Lead(Target t, float freq, float seconds, float gain, LeadKind kind, float brightness)
    {
        switch (kind)
        {
            case LeadKind.Bell: Bell(t, freq, MathF.Max(seconds, 0.6f) + 0.8f, gain, 1.6f + brightness); return;
            case LeadKind.Mallet: Mallet(t, freq, gain); return;
            case LeadKind.Pluck: Pluck(t, freq, seconds + 0.5f, gain * 1.3f, 0.5f + 0.45f * brightness, 0.9985f); return;
        }
        float release = 0.08f;
        int n = Dsp.Frames(seconds + release);
        // ph2 starts 0.37 of a cycle away, so the oscillators do not begin in step, and runs 0.4 %
        // sharp, so they beat slowly against each other.
        float dt = freq / Rate, ph1 = 0f, ph2 = 0.37f, vibPh = 0f;
        var svf = new Svf();
        float sweep = 1f, k = Dsp.DecayFactor(kind == LeadKind.Square ? 0.2f : 0.25f), coef = 0f;
        for (int i = 0; i < n; i++)
        {
            float s = i / Rate;
            // A gentle vibrato that comes in once the note has settled.
            vibPh = Dsp.Wrap(vibPh + 5.5f / Rate);
            // The depth is 0.4 %, about 7 cents each way. The clamp holds it at zero until 0.18 s
            // and lets it reach full depth at 0.18 + 1 / 4 = 0.43 s, so quick notes stay straight.
            float vib = 1f + 0.004f * Dsp.Sine(vibPh) * Math.Clamp((s - 0.18f) * 4f, 0f, 1f);
            float d = dt * vib;
            ph1 = Dsp.Wrap(ph1 + d);
            ph2 = Dsp.Wrap(ph2 + d * 1.004f);
            sweep *= k;
            float v, env;
            if (kind == LeadKind.Square)
            {
                if ((i & 15) == 0) coef = Svf.Coefficient(900f + 4200f * brightness * (0.55f + 0.45f * sweep));
                v = svf.LowWith(Dsp.Square(ph1, d, 0.32f) * 0.5f + Dsp.Square(ph2, d, 0.5f) * 0.25f, coef, 0.15f);
                env = Dsp.Adsr(s, 0.008f, 0.15f, 0.7f, release, seconds);
            }
            else if (kind == LeadKind.Dark)
            {
                // This cutoff has no sweep, so it is set once and kept for the whole note.
                if (i == 0) coef = Svf.Coefficient(500f + 1300f * brightness);
                v = svf.LowWith((Dsp.Saw(ph1, d) + Dsp.Saw(ph2, d)) * 0.35f, coef, 0.3f);
                env = Dsp.Adsr(s, 0.06f, 0.2f, 0.8f, release * 2f, seconds);
            }
            else
            {
                if ((i & 15) == 0) coef = Svf.Coefficient(700f + 3600f * brightness * (0.5f + 0.5f * sweep));
                v = svf.LowWith((Dsp.Saw(ph1, d) + Dsp.Saw(ph2, d)) * 0.35f, coef, 0.25f);
                env = Dsp.Adsr(s, 0.01f, 0.2f, 0.75f, release, seconds);
            }
            if (!t.Add(i, v * env * gain)) break;
        }
    }

    /// <summary>Short plucky arpeggio note.</summary>
    public static void Blip(Target t, float freq, float gain, float brightness)
    {
        int n = Dsp.Frames(0.25f);
        float dt = freq / Rate, ph = 0f;
        var lp = OnePole.LowPass(1200f + 5000f * brightness);
        var env = new HitEnvelope(0.002f, 0.07f);
        for (int i = 0; i < n; i++)
        {
            ph = Dsp.Wrap(ph + dt);
            float v = lp.Low(Dsp.Square(ph, dt, 0.25f) * 0.4f + Dsp.Triangle(ph) * 0.4f) * env.Next();
            if (!t.Add(i, v * gain)) break;
        }
    }

    /// <summary>Plucked string (Karplus-Strong): guitars, harps, twangy basses.</summary>
    public static void Pluck(Target t, float freq, float seconds, float gain, float brightness, float sustain)
    {
        int n = Dsp.Frames(seconds);
        // freq must be above zero, as the period is divided by it.
        float period = Rate / freq;
        int len = Math.Max(2, (int)period);
        float frac = period - len;
        var line = new float[len + 2];
        // Seeding from the pitch makes the noise burst repeatable: the same freq starts the string
        // the same way each time.
        var rng = new SynthRandom((ulong)(freq * 1000f));
        var pre = OnePole.LowPass(800f + 9000f * brightness);
        for (int i = 0; i < line.Length; i++) line[i] = pre.Low(rng.Bipolar());
        // The averaging in the loop does not weaken a constant offset, which would fade only
        // through sustain and hold the note off centre. The mean is therefore removed before the
        // string starts.
        float mean = 0f;
        foreach (var v in line) mean += v;
        mean /= line.Length;
        for (int i = 0; i < line.Length; i++) line[i] -= mean;
        int pos = 0;
        float last = 0f;
        float blend = 0.5f * (0.4f + 0.6f * brightness);
        for (int i = 0; i < n; i++)
        {
            int next = pos + 1 == line.Length ? 0 : pos + 1;
            float cur = line[pos];
            // Fractional delay by a first-order mix keeps the string in tune.
            float outv = cur + (line[next] - cur) * frac;
            // Mixing in the previous output wears down the high harmonics first. sustain must be
            // below 1 for the string to die away: after 100 passes 0.995 leaves about 0.61 and
            // 0.9985 about 0.86.
            float filtered = (outv * (1f - blend) + last * blend) * sustain;
            last = outv;
            line[pos] = filtered;
            pos = next;
            // Fades in over 40 frames and out over the last 400, so a string that still rings does
            // not end in a click. A note shorter than 400 frames is inside the fade-out from its
            // first frame.
            float env = Math.Clamp(i / 40f, 0f, 1f) * (i > n - 400 ? (n - i) / 400f : 1f);
            if (!t.Add(i, outv * env * gain)) break;
        }
    }

    /// <summary>FM bell: a clean ring with an inharmonic shimmer that fades first.</summary>
    public static void Bell(Target t, float freq, float seconds, float gain, float brightness = 2f)
    {
        int n = Dsp.Frames(seconds);
        // index sets how far the modulator pushes the carrier's phase, so the tone grows plainer
        // as it decays. At brightness 2 the push starts near 2 × 0.159 = 0.32 cycles either way,
        // which also gives Dsp.Sine phases below 0 and above 1.
        float pc = 0f, pm = 0f, index = brightness, k = Dsp.DecayFactor(0.25f);
        var env = new HitEnvelope(0.002f, seconds * 0.3f);
        for (int i = 0; i < n; i++)
        {
            pm = Dsp.Wrap(pm + freq * 3.5f / Rate);
            pc = Dsp.Wrap(pc + freq / Rate);
            index *= k;
            // Phase modulation in cycles: index / 2π turns the radians of the classic formula into cycles.
            float v = Dsp.Sine(pc + index * 0.159155f * Dsp.Sine(pm)) * env.Next();
            // A straight fade over the last 200 frames brings whatever the envelope has left close
            // to zero, so the ring does not end in a click.
            v *= i > n - 200 ? (n - i) / 200f : 1f;
            if (!t.Add(i, v * gain)) break;
        }
    }

    /// <summary>Wooden mallet (marimba): a round tone with a quick bright knock.</summary>
    public static void Mallet(Target t, float freq, float gain)
    {
        int n = Dsp.Frames(0.9f);
        // The higher the partial, the shorter its envelope: 0.32, 0.04 and 0.008. The knock is
        // gone almost at once and leaves the plain tone.
        var e1 = new HitEnvelope(0.002f, 0.32f);
        var e2 = new HitEnvelope(0.001f, 0.04f);
        var e3 = new HitEnvelope(0.0005f, 0.008f);
        float p1 = 0f, p2 = 0f, p3 = 0f;
        for (int i = 0; i < n; i++)
        {
            p1 = Dsp.Wrap(p1 + freq / Rate);
            p2 = Dsp.Wrap(p2 + freq * 3.93f / Rate);
            p3 = Dsp.Wrap(p3 + freq * 10.2f / Rate);
            float v = Dsp.Sine(p1) * e1.Next() + Dsp.Sine(p2) * e2.Next() * 0.35f + Dsp.Sine(p3) * e3.Next() * 0.15f;
            v *= i > n - 200 ? (n - i) / 200f : 1f;
            if (!t.Add(i, v * gain)) break;
        }
    }
}
