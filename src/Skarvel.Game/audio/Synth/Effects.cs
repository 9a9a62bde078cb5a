/*
 * Fills a float buffer sample by sample for each sound, and shares a few helpers between them. A
 * typical builder gets silence from Buf, sets or adds its layers there (Clink, Clack, Knock and
 * the Instruments calls mix in at an offset), may widen the result to stereo with Room, and ends
 * in Finish. That order matters: Room doubles the array, so Finish must then be told there are two
 * channels. Crowd mixes separate left and right arrays instead, and EngineLoop skips Finish
 * because it has to loop. Filters, phases and seeded generators are local to each call, so the
 * class holds no mutable state.
 */
namespace Skarvel.Game.Audio.Synth;

/// <summary>
/// The game's sound effects, each built from oscillators, noise, envelopes and filters. Every builder
/// returns exactly the frames its entry in <see cref="SoundBank"/> declares.
/// </summary>
internal static class Effects
{
    /// <summary>
    /// Kept as a float so that i / R, with an int i, gives the time in seconds and not a truncated
    /// whole number.
    /// </summary>
    private const float R = Dsp.Rate;

    /// <summary>
    /// The buffer starts silent, which lets helpers mix with +=. Its length is the effect's length,
    /// so a changed duration here must be matched in SoundBank.
    /// </summary>
    private static float[] Buf(float seconds) => new float[Dsp.Frames(seconds)];

    /// <summary>
    /// Gives an instrument the whole buffer plus a start position converted from seconds to frames,
    /// so several notes can overlap in one array.
    /// </summary>
    private static Instruments.Target At(float[] b, float seconds) => new(b, Dsp.Frames(seconds));

    /// <summary>Fades, a ceiling and the level: the last step of every effect.</summary>
    private static float[] Finish(float[] x, float peak, int channels = 1, float fadeOut = 0.01f)
    {
        // Works in place, so the returned array can be ignored. The level is set before the fades,
        // which then shape the edges of a signal already at its final gain.
        Dsp.Normalize(x, peak);
        return Dsp.FadeEdges(x, channels, 0.0015f, fadeOut);
    }

    /// <summary>A little room around a mono sound: stereo out, dry in the middle.</summary>
    private static float[] Room(float[] mono, float wet, float size = 0.5f)
    {
        // A fresh reverb for each call, so no tail leaks from one effect into the next.
        var rev = new Reverb(size, 0.5f);
        // Two interleaved samples per mono frame, left then right. The frame count stays that of
        // the input, so a reverb tail is cut at the buffer's end; builders leave quiet time and a
        // longer fade there.
        var st = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            rev.Process(mono[i], out float l, out float r);
            st[2 * i] = mono[i] + l * wet;
            st[2 * i + 1] = mono[i] + r * wet;
        }
        return st;
    }

    // ------------------------------------------------------------------ interface

    public static float[] Click()
    {
        var b = Buf(0.06f);
        var noise = new Noise(1);
        var hp = Biquad.Make(Biquad.Kind.HighPass, 2500f, 0.7f);
        float ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            // The phase is summed step by step because the pitch moves: it starts at 1500 + 900 =
            // 2400 Hz and falls towards 1500 Hz with a 6 ms time constant. Computing sin(2πfs)
            // from a changing f would give the wrong pitch.
            ph += (1500f + 900f * MathF.Exp(-s / 0.006f)) / R;
            b[i] = MathF.Sin(Dsp.TwoPi * ph) * Dsp.Hit(s, 0.0008f, 0.012f) * 0.8f
                 + MathF.Sin(Dsp.TwoPi * 620f * s) * Dsp.Hit(s, 0.001f, 0.018f) * 0.5f
                 + hp.Process(noise.White()) * Dsp.Hit(s, 0.0003f, 0.003f) * 0.5f;
        }
        return Finish(b, 0.6f);
    }

    /// <summary>
    /// A band of noise round 3200 Hz gives the tick its body and a fainter 2300 Hz tone gives it a
    /// pitch. Both die within a few milliseconds, well before the 50 ms buffer ends.
    /// </summary>
    public static float[] Scroll()
    {
        var b = Buf(0.05f);
        var noise = new Noise(2);
        var bp = Biquad.Make(Biquad.Kind.BandPass, 3200f, 2.5f);
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            b[i] = bp.Process(noise.White()) * Dsp.Hit(s, 0.0005f, 0.006f) * 2f + MathF.Sin(Dsp.TwoPi * 2300f * s) * Dsp.Hit(s, 0.0005f, 0.01f) * 0.4f;
        }
        return Finish(b, 0.45f);
    }

    public static float[] PopUp()
    {
        var b = Buf(0.22f);
        float ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            // Rises from 380 Hz towards 1080 Hz, covering about 63% of the way in the first 35 ms,
            // so most of the upward bend is heard while the envelope is still loud.
            float f = 380f + 700f * (1f - MathF.Exp(-s / 0.035f));
            ph += f / R;
            float env = Dsp.Hit(s, 0.004f, 0.06f);
            b[i] = (MathF.Sin(Dsp.TwoPi * ph) + 0.25f * MathF.Sin(2 * Dsp.TwoPi * ph)) * env;
        }
        return Finish(b, 0.6f, fadeOut: 0.03f);
    }

    /// <summary>One metallic coin ring: inharmonic partials of a small disc.</summary>
    private static void Clink(float[] b, int at, float freq, float gain, float decay, ulong seed)
    {
        ReadOnlySpan<float> ratios = [1f, 2.41f, 3.93f, 5.34f];
        ReadOnlySpan<float> amps = [1f, 0.6f, 0.35f, 0.2f];
        var noise = new Noise(seed);
        var hp = Biquad.Make(Biquad.Kind.HighPass, 4000f, 0.7f);
        // Stops after six decay times, when the lowest partial is down to e^-6, about 0.25%, or at
        // the buffer's end if that comes first. A start past the end gives a negative count and
        // the loop does nothing.
        int n = Math.Min(b.Length - at, Dsp.Frames(decay * 6f));
        for (int i = 0; i < n; i++)
        {
            float s = i / R;
            float v = 0;
            // Higher partials die sooner: with decay 0.06 the first fades over 60 ms and the
            // fourth over 0.06 / 2.8, about 21 ms, so the ring grows duller as it fades.
            for (int k = 0; k < 4; k++) v += MathF.Sin(Dsp.TwoPi * freq * ratios[k] * s) * amps[k] * MathF.Exp(-s / (decay / (1 + k * 0.6f)));
            // Ramps the partials in over half a millisecond to soften the onset; the noise added
            // next has its own attack.
            v *= Math.Clamp(s / 0.0005f, 0f, 1f);
            v += hp.Process(noise.White()) * Dsp.Hit(s, 0.0003f, 0.002f) * 0.6f;
            // Adds to what is there, so coins that start before the last one has faded ring
            // together.
            b[at + i] += v * gain;
        }
    }

    public static float[] CoinsCounted()
    {
        var b = Buf(0.7f);
        var rng = new SynthRandom(3);
        float t = 0f;
        for (int k = 0; k < 7; k++)
        {
            // The arguments are drawn left to right from one seeded sequence, then the gap below.
            // Adding, removing or reordering a draw changes the coins that follow. The last coin
            // can start as late as 6 × 0.085 = 0.51 s, and a long ring is then cut by Clink's
            // length limit.
            Clink(b, Dsp.Frames(t), rng.Range(2400f, 3600f), rng.Range(0.5f, 1f), rng.Range(0.05f, 0.09f), (ulong)k + 10);
            t += rng.Range(0.04f, 0.085f);
        }
        return Finish(b, 0.6f, fadeOut: 0.05f);
    }

    public static float[] CoinTick()
    {
        var b = Buf(0.06f);
        Clink(b, 0, 3300f, 1f, 0.015f, 4);
        return Finish(b, 0.45f);
    }

    public static float[] CoinPickup()
    {
        var b = Buf(0.32f);
        float ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            float f = s < 0.07f ? Dsp.Midi(83) : Dsp.Midi(88); // B5 then E6
            float dt = f / R;
            // The phase runs on through the note change, so the wave doesn't jump at 0.07 s; only
            // the pitch and the envelope switch.
            ph = Dsp.Wrap(ph + dt);
            // The second note gets its own time origin, so its attack starts afresh. The first
            // note's decay is long at 0.2 s, which keeps it nearly level until the switch.
            float env = s < 0.07f ? Dsp.Hit(s, 0.002f, 0.2f) : Dsp.Hit(s - 0.07f, 0.001f, 0.09f);
            b[i] = (Dsp.Square(ph, dt, 0.5f) * 0.5f + Dsp.Sine(ph) * 0.5f) * env;
        }
        var lp = OnePole.LowPass(6000f);
        for (int i = 0; i < b.Length; i++) b[i] = lp.Low(b[i]);
        return Finish(b, 0.5f, fadeOut: 0.03f);
    }

    public static float[] Purchase()
    {
        var b = Buf(1.1f);
        // The drawer: a short mechanical rattle, then the bell, then coins.
        var noise = new Noise(5);
        var bp = Biquad.Make(Biquad.Kind.BandPass, 1800f, 1.2f);
        for (int i = 0; i < Dsp.Frames(0.08f); i++)
        {
            float s = i / R;
            // Swings the noise between silence and full level 90 times a second, giving about
            // seven bursts in the 0.08 s the loop lasts.
            float rattle = 0.5f + 0.5f * MathF.Sin(Dsp.TwoPi * 90f * s);
            b[i] += bp.Process(noise.White()) * rattle * Dsp.Hit(s, 0.001f, 0.03f) * 1.5f;
        }
        Instruments.Bell(At(b, 0.06f), Dsp.Midi(88), 0.9f, 0.5f, 1.2f);
        Instruments.Bell(At(b, 0.06f), Dsp.Midi(95), 0.9f, 0.35f, 1.2f);
        var rng = new SynthRandom(6);
        float t = 0.2f;
        // At the widest gaps the sixth coin starts at 0.2 + 5 × 0.09 = 0.65 s and rings for 0.36
        // s, ending at 1.01 s, so it fits in the 1.1 s buffer. More coins or wider gaps need a
        // longer one.
        for (int k = 0; k < 6; k++) { Clink(b, Dsp.Frames(t), rng.Range(2600f, 3800f), rng.Range(0.3f, 0.6f), 0.06f, 20 + (ulong)k); t += rng.Range(0.05f, 0.09f); }
        return Finish(b, 0.65f, fadeOut: 0.1f);
    }

    public static float[] Denied()
    {
        var b = Buf(0.36f);
        float ph = 0;
        var lp = OnePole.LowPass(1400f);
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            bool second = s >= 0.16f;
            float f = second ? 155f : 196f;
            float dt = f / R;
            ph = Dsp.Wrap(ph + dt);
            // Time is measured from the start of the current note so that each gets a full
            // envelope. The first is held 0.11 s and released over 0.03 s, so it is over by 0.14
            // s, before the second begins at 0.16 s.
            float local = second ? s - 0.16f : s;
            float env = Dsp.Adsr(local, 0.004f, 0.05f, 0.7f, 0.03f, second ? 0.15f : 0.11f);
            b[i] = lp.Low(Dsp.Square(ph, dt, 0.5f) * 0.6f + Dsp.Saw(ph, dt) * 0.3f) * env;
        }
        return Finish(b, 0.55f);
    }

    public static float[] Countdown(bool go)
    {
        var b = Buf(go ? 0.5f : 0.22f);
        // The "go" tone is exactly an octave above the counting tone, 1318.5 against 659.25 Hz,
        // and is held longer.
        float f = go ? 1318.5f : 659.25f;
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            // Hold plus release must fit in the buffer: 0.28 + 0.2 = 0.48 s of 0.5 for "go", and
            // 0.15 + 0.05 = 0.2 s of 0.22 for a count.
            float env = Dsp.Adsr(s, 0.003f, 0.04f, 0.8f, go ? 0.2f : 0.05f, go ? 0.28f : 0.15f);
            b[i] = (MathF.Sin(Dsp.TwoPi * f * s) + 0.3f * MathF.Sin(Dsp.TwoPi * 2 * f * s) + 0.1f * MathF.Sin(Dsp.TwoPi * 3 * f * s)) * env;
        }
        return Finish(b, 0.5f);
    }

    // ------------------------------------------------------------------ motion

    public static float[] Swoosh(float seconds = 0.55f, float low = 350f, float high = 2600f, ulong seed = 7)
    {
        var b = Buf(seconds);
        var noise = new Noise(seed);
        var svf = new Svf();
        var svf2 = new Svf();
        for (int i = 0; i < b.Length; i++)
        {
            float x = i / (float)b.Length;
            // The air rises in pitch as the object passes, then falls away.
            float shape = MathF.Sin(MathF.PI * MathF.Pow(x, 0.7f));
            float cutoff = low + (high - low) * shape * shape;
            svf.Process(noise.White(), cutoff, 0.6f, out float band, out _);
            // Filtering the band a second time, centred a little higher, narrows it and makes the
            // noise sound more like moving air than hiss.
            svf2.Process(band, cutoff * 1.1f, 0.5f, out float band2, out _);
            b[i] = band2 * shape * shape;
        }
        return Finish(b, 0.6f, fadeOut: 0.05f);
    }

    public static float[] RampRotating()
    {
        var b = Buf(1.3f);
        float ph = 0;
        var lp = OnePole.LowPass(900f);
        var noise = new Noise(8);
        // A geared motor winding up, with the ratchet of its teeth.
        double next = 0;
        float rate = 9f;
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            float f = 70f + 50f * MathF.Min(1f, s / 0.8f);
            float dt = f / R;
            ph = Dsp.Wrap(ph + dt);
            // Fades in over 0.08 s and out over the last 0.25 s. The 1.3 here is the buffer
            // length, so the two must change together.
            float env = Math.Clamp(s / 0.08f, 0f, 1f) * Math.Clamp((1.3f - s) / 0.25f, 0f, 1f);
            // This has to add, not assign: Clack writes its click up to 20 ms ahead of i, and an
            // assignment would wipe out all but its first sample.
            b[i] += lp.Low(Dsp.Saw(ph, dt) + Dsp.Square(Dsp.Wrap(ph * 2f), dt * 2f) * 0.3f) * env * 0.5f;
            if (s >= next)
            {
                Clack(b, i, 0.35f * env + 0.05f, noise.White());
                rate = 9f + 14f * MathF.Min(1f, s / 0.9f);
                // The next tooth is timed from this one at the current rate. The gap starts at
                // 1/9, about 0.11 s, and shrinks to 1/23, about 0.043 s, once s passes 0.9.
                next = s + 1.0 / rate;
            }
        }
        return Finish(b, 0.6f, fadeOut: 0.05f);
    }

    private static void Clack(float[] b, int at, float gain, float jitter)
    {
        int n = Math.Min(b.Length - at, Dsp.Frames(0.02f));
        // The caller's noise sample shifts the pitch, so successive teeth don't sound identical.
        float f = 1900f + 300f * jitter;
        for (int i = 0; i < n; i++)
        {
            float s = i / R;
            b[at + i] += (MathF.Sin(Dsp.TwoPi * f * s) + 0.6f * MathF.Sin(Dsp.TwoPi * f * 1.71f * s)) * Dsp.Hit(s, 0.0003f, 0.003f) * gain;
        }
    }

    public static float[] Disappearing()
    {
        var b = Buf(0.9f);
        var noise = new Noise(9);
        var svf = new Svf();
        Span<float> ph = stackalloc float[4];
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            // Runs from 0 towards 1 over the effect. The 0.9 must match the buffer length, because
            // the envelope raises 1 - x to the power 1.5 and a negative base would give NaN.
            float x = s / 0.9f;
            // A shimmer sliding down and thinning out, with a trembling that speeds up.
            float v = 0;
            for (int k = 0; k < 4; k++)
            {
                // Each voice slides down 1.8 octaves, to about 29% of its starting pitch: the
                // lowest goes from 1800 to about 517 Hz. The small factor on k detunes the voices
                // slightly against one another.
                float f = (1800f + 500f * k) * MathF.Pow(2f, -1.8f * x) * (1f + 0.004f * k);
                ph[k] = Dsp.Wrap(ph[k] + f / R);
                v += Dsp.Sine(ph[k]) * (1f / (1 + k));
            }
            // The rate multiplies the elapsed time instead of being summed, so the heard speed
            // rises at twice the written slope: from 8 to 8 + 44 = 52 swings a second, not 30.
            float trem = 0.6f + 0.4f * MathF.Sin(Dsp.TwoPi * (8f + 22f * x) * s);
            float air = svf.Process(noise.White(), 3000f * (1f - 0.7f * x), 0.5f, out float band, out _) * 0f + band * 0.4f;
            float env = Math.Clamp(s / 0.02f, 0f, 1f) * MathF.Pow(1f - x, 1.5f);
            b[i] = (v * 0.5f * trem + air) * env;
        }
        return Finish(Room(b, 0.3f), 0.6f, 2, 0.05f);
    }

    public static float[] Boing()
    {
        var b = Buf(0.7f);
        float ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            // A spring: the pitch wobbles round a rising centre and the wobble dies away.
            float wobble = MathF.Sin(Dsp.TwoPi * 13f * s) * 0.28f * MathF.Exp(-s / 0.18f);
            // The centre climbs from 150 towards 270 Hz while the wobble multiplies it, so the
            // swing is a share of the pitch, up to 28%, and stays in proportion as the centre
            // rises.
            float f = (150f + 120f * (1f - MathF.Exp(-s / 0.08f))) * (1f + wobble);
            ph = Dsp.Wrap(ph + f / R);
            float env = Dsp.Hit(s, 0.003f, 0.22f);
            // The overtones are derived from the same phase, which keeps them locked to it. The
            // multiples must be whole numbers, or the wave would jump each time ph wraps from 1 to
            // 0.
            b[i] = (Dsp.Sine(ph) + 0.35f * Dsp.Sine(Dsp.Wrap(ph * 2f)) + 0.15f * Dsp.Triangle(Dsp.Wrap(ph * 3f))) * env;
        }
        return Finish(b, 0.65f, fadeOut: 0.05f);
    }

    // ------------------------------------------------------------------ hits

    /// <summary>Damped wooden modes: planks, crates and barrels.</summary>
    private static void Knock(float[] b, int at, float gain, float pitch, float decay, ulong seed)
    {
        ReadOnlySpan<float> f = [170f, 395f, 680f, 1120f];
        ReadOnlySpan<float> a = [1f, 0.7f, 0.45f, 0.25f];
        var noise = new Noise(seed);
        var bp = Biquad.Make(Biquad.Kind.BandPass, 1400f * pitch, 1f);
        int n = Math.Min(b.Length - at, Dsp.Frames(decay * 6));
        for (int i = 0; i < n; i++)
        {
            float s = i / R;
            float v = 0;
            // As in Clink, higher modes are damped harder: with decay 0.07 the fourth lasts 0.07 /
            // 3.4, about 21 ms. Pitch scales the modes and the noise band together, so a smaller
            // piece of wood keeps its character.
            for (int k = 0; k < 4; k++) v += MathF.Sin(Dsp.TwoPi * f[k] * pitch * s) * a[k] * MathF.Exp(-s / (decay / (1 + k * 0.8f)));
            v = v * Math.Clamp(s / 0.0008f, 0f, 1f) + bp.Process(noise.White()) * Dsp.Hit(s, 0.0005f, 0.01f) * 1.2f;
            b[at + i] += v * gain;
        }
    }

    public static float[] WoodDrop()
    {
        var b = Buf(0.6f);
        // Three bounces with the gaps shrinking from 0.16 to 0.10 s, each quieter, shorter and
        // slightly higher than the last. The first still rings when the others land, and Knock
        // sums them.
        Knock(b, 0, 1f, 1f, 0.07f, 10);
        Knock(b, Dsp.Frames(0.16f), 0.45f, 1.04f, 0.05f, 11);
        Knock(b, Dsp.Frames(0.26f), 0.2f, 1.08f, 0.04f, 12);
        return Finish(Room(b, 0.2f, 0.3f), 0.7f, 2, 0.05f);
    }

    public static float[] WoodNote()
    {
        var b = Buf(0.8f);
        // The creak: a rough, wavering buzz through a wooden body; then the plank snaps.
        float ph = 0;
        var bp = Biquad.Make(Biquad.Kind.BandPass, 850f, 3f);
        var bp2 = Biquad.Make(Biquad.Kind.BandPass, 1700f, 4f);
        var rng = new SynthRandom(13);
        float jitter = 0;
        for (int i = 0; i < Dsp.Frames(0.5f); i++)
        {
            float s = i / R;
            // A new pitch offset is held for 200 samples, which makes the creak lurch in small
            // steps; a draw per sample would average out to noise.
            if (i % 200 == 0) jitter = rng.Bipolar();
            float f = 95f + 45f * s / 0.5f + 12f * jitter;
            ph = Dsp.Wrap(ph + f / R);
            // A steep power turns the ramp into a spike once a cycle: it is 1 at the start and
            // already down to 0.75^8, about 0.1, a quarter of the way through.
            float pulse = MathF.Pow(1f - ph, 8f); // stick-slip pulses
            float env = Math.Clamp(s / 0.05f, 0f, 1f) * (0.6f + 0.4f * MathF.Sin(Dsp.TwoPi * 3f * s));
            // Assigns, so the creak has to be written before the snap is mixed in; the other way
            // round it would erase the snap's first 20 ms.
            b[i] = (bp.Process(pulse) * 1.5f + bp2.Process(pulse)) * env;
        }
        int snap = Dsp.Frames(0.48f);
        Knock(b, snap, 1.6f, 1.3f, 0.04f, 14);
        var noise = new Noise(15);
        var hp = Biquad.Make(Biquad.Kind.HighPass, 1800f, 0.7f);
        // There is no bounds test here: the splinter noise ends at 0.48 + 0.08 = 0.56 s of the 0.8
        // s buffer. Keep that margin if either time is changed.
        for (int i = 0; i < Dsp.Frames(0.08f); i++)
        {
            float s = i / R;
            b[snap + i] += hp.Process(noise.White()) * Dsp.Hit(s, 0.0005f, 0.015f) * 1.2f;
        }
        return Finish(b, 0.7f, fadeOut: 0.05f);
    }

    public static float[] Impact()
    {
        var b = Buf(0.6f);
        var noise = new Noise(16);
        var lp = Biquad.Make(Biquad.Kind.LowPass, 1600f, 0.8f);
        float ph = 0;
        ReadOnlySpan<float> metal = [310f, 733f, 1187f, 1650f];
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            ph += (38f + 70f * MathF.Exp(-s / 0.025f)) / R;
            float thud = MathF.Sin(Dsp.TwoPi * ph) * Dsp.Hit(s, 0.001f, 0.12f);
            float crunch = lp.Process(noise.White()) * Dsp.Hit(s, 0.0005f, 0.05f);
            float clank = 0;
            for (int k = 0; k < 4; k++) clank += MathF.Sin(Dsp.TwoPi * metal[k] * s) * MathF.Exp(-s / (0.09f / (1 + k * 0.5f))) / (1 + k);
            b[i] = thud * 1.1f + crunch * 0.9f + clank * 0.35f * Math.Clamp(s / 0.001f, 0f, 1f);
        }
        // Soft clipping squeezes the summed layers together and adds grit. It comes before Room so
        // that the reverb itself isn't distorted.
        for (int i = 0; i < b.Length; i++) b[i] = Dsp.Tanh(b[i] * 1.5f);
        return Finish(Room(b, 0.25f, 0.4f), 0.8f, 2, 0.05f);
    }

    public static float[] BonesCrack()
    {
        var b = Buf(0.4f);
        var rng = new SynthRandom(17);
        float t = 0.005f;
        for (int k = 0; k < 6; k++)
        {
            int at = Dsp.Frames(t);
            var noise = new Noise(30 + (ulong)k);
            var hp = Biquad.Make(Biquad.Kind.HighPass, rng.Range(1500f, 3000f), 0.7f);
            var snap = Biquad.Make(Biquad.Kind.BandPass, rng.Range(900f, 1500f), 4f);
            // The first crack is at full level and the rest are weaker, so the break has one main
            // snap followed by splinters.
            float g = k == 0 ? 1f : rng.Range(0.35f, 0.8f);
            float decay = rng.Range(0.003f, 0.009f);
            for (int i = 0; i < Dsp.Frames(0.05f) && at + i < b.Length; i++)
            {
                float s = i / R;
                float w = noise.White();
                // One noise sample feeds both filters, so the crisp and the woody part of a crack
                // share the same burst and fuse into one sound.
                b[at + i] += (hp.Process(w) + snap.Process(w) * 3f) * Dsp.Hit(s, 0.0003f, decay) * g;
            }
            // At the widest spacing the sixth crack starts at 0.005 + 5 × 0.06 = 0.305 s and ends
            // at 0.355 s, inside the 0.4 s buffer. The bounds test in the loop matters if these
            // ranges grow.
            t += rng.Range(0.02f, 0.06f);
        }
        return Finish(b, 0.7f, fadeOut: 0.05f);
    }

    public static float[] Explosion()
    {
        float seconds = 2.2f;
        var b = Buf(seconds);
        var noise = new Noise(18);
        var crackle = new SynthRandom(19);
        var svf = new Svf();
        var hp = Biquad.Make(Biquad.Kind.HighPass, 2000f, 0.7f);
        float ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float s = i / R;
            // Bang, boom, then a rumble that darkens, with debris crackling on top.
            float crack = hp.Process(noise.White()) * Dsp.Hit(s, 0.0005f, 0.02f) * 1.5f;
            // The low-pass closes from 3380 Hz towards 180 Hz, most of it in the first few tenths
            // of a second, which turns the blast into a distant rumble.
            float cutoff = 180f + 3200f * MathF.Exp(-s / 0.12f);
            float rumble = svf.Low(noise.Brown() + noise.White() * 0.3f, cutoff, 0.2f) * Dsp.Hit(s, 0.004f, 0.55f) * 2.2f;
            ph += (30f + 55f * MathF.Exp(-s / 0.06f)) / R;
            float boom = MathF.Sin(Dsp.TwoPi * ph) * Dsp.Hit(s, 0.002f, 0.3f);
            // The chance is tested once per sample and thins out over time, leaving single-sample
            // clicks that grow rarer. The second draw happens only on a hit.
            float debris = crackle.Chance(0.0009f * MathF.Exp(-s / 0.6f)) ? crackle.Bipolar() * 0.8f : 0f;
            b[i] = crack + rumble + boom * 1.2f + debris;
        }
        for (int i = 0; i < b.Length; i++) b[i] = Dsp.Tanh(b[i] * 1.3f);
        return Finish(Room(b, 0.5f, 0.8f), 0.85f, 2, 0.2f);
    }

    public static float[] BombTicking()
    {
        var b = Buf(2.05f);
        for (int k = 0; k < 8; k++)
        {
            // Ticks fall every quarter second, alternating high and low. The eighth ends at 1.75 +
            // 0.03 = 1.78 s, so the unchecked writes below stay inside the 2.05 s buffer; more
            // ticks need a longer one.
            int at = Dsp.Frames(k * 0.25f);
            float f = k % 2 == 0 ? 3100f : 2300f;
            for (int i = 0; i < Dsp.Frames(0.03f); i++)
            {
                float s = i / R;
                b[at + i] += (MathF.Sin(Dsp.TwoPi * f * s) + 0.5f * MathF.Sin(Dsp.TwoPi * f * 1.5f * s)) * Dsp.Hit(s, 0.0003f, 0.004f)
                           + MathF.Sin(Dsp.TwoPi * 600f * s) * Dsp.Hit(s, 0.0005f, 0.008f) * 0.4f;
            }
        }
        return Finish(b, 0.55f);
    }

    // ------------------------------------------------------------------ crowd

    /// <summary>
    /// A crowd: many voices, each a buzzing vocal tone through vowel resonances, spread left and right,
    /// over a bed of breathy noise; <paramref name="pitchDrop"/> makes an "ooh", claps make applause.
    /// </summary>
    private static float[] Crowd(float seconds, ulong seed, float attack, float hold, float vowelLow, float vowelHigh, float pitchDrop, int claps)
    {
        int n = Dsp.Frames(seconds);
        var l = new float[n];
        var r = new float[n];
        var rng = new SynthRandom(seed);
        const int voices = 14;
        for (int v = 0; v < voices; v++)
        {
            float f0 = rng.Range(150f, 330f);
            float pan = rng.Bipolar() * 0.8f;
            float start = rng.Range(0f, attack);
            // Hold must stay above 0.3, since len is a divisor further down and the random part
            // can take off that much.
            float len = hold + rng.Range(-0.3f, 0.3f);
            float vib = rng.Range(4f, 7f);
            float gain = rng.Range(0.5f, 1f);
            var f1 = Biquad.Make(Biquad.Kind.BandPass, vowelLow * rng.Range(0.9f, 1.1f), 5f);
            var f2 = Biquad.Make(Biquad.Kind.BandPass, vowelHigh * rng.Range(0.9f, 1.1f), 6f);
            float ph = rng.Next();
            int s0 = Dsp.Frames(start);
            // The extra 0.4 s is the release that the envelope below fades over. In CrowdAwe the
            // latest, longest voice ends at 0.3 + 1.5 + 0.4 = 2.2 s, exactly the buffer's length.
            int s1 = Math.Min(n, s0 + Dsp.Frames(len + 0.4f));
            for (int i = s0; i < s1; i++)
            {
                float s = (i - s0) / R;
                // A positive pitchDrop lowers the voice across its held part and a negative one
                // raises it: 0.22 ends at 78% of the starting pitch, -0.12 at 112%.
                float drop = 1f - pitchDrop * Math.Clamp(s / len, 0f, 1f);
                float f = f0 * drop * (1f + 0.02f * MathF.Sin(Dsp.TwoPi * vib * s));
                float dt = f / R;
                ph = Dsp.Wrap(ph + dt);
                float src = Dsp.Saw(ph, dt);
                float x = f1.Process(src) * 1.2f + f2.Process(src) * 0.7f;
                float env = Math.Clamp(s / 0.15f, 0f, 1f) * (s < len ? 1f : MathF.Max(0f, 1f - (s - len) / 0.4f));
                x *= env * gain;
                // The two sides' gains add up to 1: a pan of 0.8 gives 0.1 on the left and 0.9 on
                // the right.
                l[i] += x * (1f - pan) * 0.5f;
                r[i] += x * (1f + pan) * 0.5f;
            }
        }
        // Breath of the whole crowd.
        var noise = new Noise(seed + 1);
        var bpL = Biquad.Make(Biquad.Kind.BandPass, vowelLow * 1.2f, 0.8f);
        var bpR = Biquad.Make(Biquad.Kind.BandPass, vowelLow * 1.3f, 0.8f);
        for (int i = 0; i < n; i++)
        {
            float s = i / R;
            // Swells over the attack, then falls away over seconds - hold - attack / 2, which must
            // be above zero. For CrowdCheer that is 3 - 1.6 - 0.175 = 1.225 s, so the fall begins
            // at about 1.78 s.
            float env = Math.Clamp(s / attack, 0f, 1f) * Math.Clamp((seconds - s) / (seconds - hold - attack * 0.5f), 0f, 1f);
            // Each side takes its own noise sample and its own filter, so the breath sounds wide
            // instead of sitting in the middle.
            l[i] += bpL.Process(noise.Pink()) * env * 0.5f;
            r[i] += bpR.Process(noise.Pink()) * env * 0.5f;
        }
        // Applause: many short claps at random times and places.
        for (int c = 0; c < claps; c++)
        {
            float t = rng.Range(0.05f, hold + attack);
            int at = Dsp.Frames(t);
            float pan = rng.Bipolar();
            var cn = new Noise(seed + 100 + (ulong)c);
            var bp = Biquad.Make(Biquad.Kind.BandPass, rng.Range(900f, 2200f), 1.5f);
            // Late claps are softer, so the applause tapers off: full gain until 0.35 s before
            // hold + attack, then down to 30% at the end.
            float g = rng.Range(0.12f, 0.35f) * MathF.Min(1f, (hold + attack - t) * 2f + 0.3f);
            for (int i = 0; i < Dsp.Frames(0.03f) && at + i < n; i++)
            {
                float x = bp.Process(cn.White()) * Dsp.Hit(i / R, 0.0005f, 0.006f) * g;
                l[at + i] += x * (1f - pan);
                r[at + i] += x * (1f + pan);
            }
        }
        // A few whistles over a happy crowd.
        int whistles = claps > 0 ? 3 : 0;
        for (int w = 0; w < whistles; w++)
        {
            float t0 = rng.Range(0.1f, hold * 0.8f), len = rng.Range(0.35f, 0.7f);
            float f0 = rng.Range(1900f, 2500f), rise = rng.Range(500f, 1100f), pan = rng.Bipolar() * 0.7f;
            int at = Dsp.Frames(t0), wn = Dsp.Frames(len);
            float ph = 0;
            for (int i = 0; i < wn && at + i < n; i++)
            {
                float x = i / (float)wn;
                // The rise peaks about 36% of the way through and is back at the base pitch by
                // 71%, where Min holds it. A vibrato of 40 Hz either way, seven times a second,
                // lies on top.
                float f = f0 + rise * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.4f)) + 40f * MathF.Sin(Dsp.TwoPi * 7f * i / R);
                ph = Dsp.Wrap(ph + f / R);
                // Half a sine, zero at the start and close to zero at the end, so a whistle enters
                // and leaves without a click.
                float env = MathF.Sin(MathF.PI * x) * 0.12f;
                float v = Dsp.Sine(ph) * env;
                l[at + i] += v * (1f - pan);
                r[at + i] += v * (1f + pan);
            }
        }
        var st = Dsp.Interleave(l, r);
        return Finish(st, 0.6f, 2, 0.3f);
    }

    /// <summary>
    /// The cheers bend upwards (negative pitchDrop) through brighter vowels and have claps;
    /// CrowdAwe and CrowdOoh sink through darker ones and pass 0, which leaves out the whistles as
    /// well.
    /// </summary>
    public static float[] CrowdCheer() => Crowd(3f, 40, 0.35f, 1.6f, 750f, 1250f, -0.12f, 260);
    public static float[] CrowdCheerMenu() => Crowd(2.5f, 41, 0.25f, 1.3f, 720f, 1300f, -0.1f, 200);
    public static float[] CrowdAwe() => Crowd(2.2f, 42, 0.3f, 1.2f, 420f, 820f, 0.22f, 0);
    public static float[] CrowdOoh() => Crowd(1.8f, 43, 0.15f, 0.9f, 400f, 780f, 0.28f, 0);

    // ------------------------------------------------------------------ nature and rewards

    public static float[] Bird()
    {
        var b = Buf(0.9f);
        var rng = new SynthRandom(50);
        float t = 0.01f;
        float ph = 0;
        for (int k = 0; k < 4; k++)
        {
            float len = rng.Range(0.07f, 0.12f);
            float f0 = rng.Range(2800f, 3400f), f1 = rng.Range(4200f, 5200f);
            int at = Dsp.Frames(t);
            // The bounds test is needed: with the longest chirps and gaps the fourth starts at
            // 0.01 + 3 × 0.26 = 0.79 s and would run to 0.91 s, past the 0.9 s buffer.
            for (int i = 0; i < Dsp.Frames(len) && at + i < b.Length; i++)
            {
                float x = i / (float)Dsp.Frames(len);
                // Up and back down in one chirp, with a fast trill.
                float f = f0 + (f1 - f0) * MathF.Sin(MathF.PI * x) + 250f * MathF.Sin(Dsp.TwoPi * 45f * x * len);
                ph = Dsp.Wrap(ph + f / R);
                float env = MathF.Sin(MathF.PI * x);
                b[at + i] += Dsp.Sine(ph) * env * env * (0.7f + 0.3f * MathF.Sin(Dsp.TwoPi * 60f * x * len));
            }
            t += len + rng.Range(0.05f, 0.14f);
        }
        return Finish(Room(b, 0.25f, 0.6f), 0.5f, 2, 0.05f);
    }

    private static float[] Arpeggio(float seconds, int[] notes, float step, float noteLen, float wet, Instruments.LeadKind kind, float peak)
    {
        var b = Buf(seconds);
        for (int k = 0; k < notes.Length; k++)
        {
            var t = At(b, k * step);
            // A bell gets 0.6 s more than the written note length to ring out, where a lead note
            // stops at its length.
            if (kind == Instruments.LeadKind.Bell) Instruments.Bell(t, Dsp.Midi(notes[k]), noteLen + 0.6f, 0.6f, 1.2f);
            else Instruments.Lead(t, Dsp.Midi(notes[k]), noteLen, 0.6f, kind, 0.8f);
        }
        return Finish(Room(b, wet, 0.6f), peak, 2, 0.08f);
    }

    /// <summary>
    /// Notes start 55 ms apart, so the fifth comes in at 0.22 s and leaves about half a second of
    /// the buffer for its end and the room.
    /// </summary>
    public static float[] FlipBonus() => Arpeggio(0.75f, [72, 76, 79, 84, 88], 0.055f, 0.12f, 0.25f, Instruments.LeadKind.Square, 0.55f);

    public static float[] Star()
    {
        var b = Buf(0.8f);
        // Three staggered bells build a major chord, each higher, shorter and softer than the one
        // before.
        Instruments.Bell(At(b, 0f), Dsp.Midi(91), 0.75f, 0.6f, 1.5f);
        Instruments.Bell(At(b, 0.07f), Dsp.Midi(96), 0.7f, 0.45f, 1.5f);
        Instruments.Bell(At(b, 0.12f), Dsp.Midi(100), 0.65f, 0.25f, 1.2f);
        return Finish(Room(b, 0.3f, 0.6f), 0.55f, 2, 0.1f);
    }

    public static float[] Checkpoint()
    {
        var b = Buf(0.9f);
        Instruments.Bell(At(b, 0f), Dsp.Midi(88), 0.6f, 0.6f, 1.8f);
        Instruments.Bell(At(b, 0.11f), Dsp.Midi(95), 0.75f, 0.6f, 1.8f);
        return Finish(Room(b, 0.3f, 0.6f), 0.6f, 2, 0.1f);
    }

    public static float[] BadgeSwitch()
    {
        var b = Buf(1.2f);
        // A soft boom for the badge landing, then a bright major chord ringing.
        float ph = 0;
        for (int i = 0; i < Dsp.Frames(0.5f); i++)
        {
            float s = i / R;
            // The boom drops from 145 towards 55 Hz in a few tens of milliseconds, the fall in
            // pitch giving it the weight of a blow.
            ph += (55f + 90f * MathF.Exp(-s / 0.03f)) / R;
            b[i] += MathF.Sin(Dsp.TwoPi * ph) * Dsp.Hit(s, 0.002f, 0.15f) * 0.9f;
        }
        // The notes enter 20 ms apart, close enough to be heard as one chord that is lightly
        // strummed.
        foreach (var (note, delay) in new[] { (72, 0.02f), (76, 0.04f), (79, 0.06f), (84, 0.08f) })
            Instruments.Bell(At(b, delay), Dsp.Midi(note), 1.05f, 0.35f, 1.4f);
        return Finish(Room(b, 0.35f, 0.7f), 0.7f, 2, 0.15f);
    }

    public static float[] Ratchet()
    {
        // One turn of the ratchet; played back to back it runs on as a "krrr".
        var b = Buf(0.1f);
        var noise = new Noise(60);
        for (int k = 0; k < 4; k++)
        {
            // Four teeth 25 ms apart fill the 0.1 s buffer, so a fifth would fall exactly on the
            // next playback's first. Spacing and length must change together, or the run limps at
            // each repeat.
            int at = Dsp.Frames(k * 0.025f);
            var bp = Biquad.Make(Biquad.Kind.BandPass, 2400f + 200f * k, 3f);
            for (int i = 0; i < Dsp.Frames(0.02f) && at + i < b.Length; i++)
            {
                float s = i / R;
                b[at + i] += (bp.Process(noise.White()) * 2f + MathF.Sin(Dsp.TwoPi * 1500f * s) * 0.5f) * Dsp.Hit(s, 0.0003f, 0.003f);
            }
        }
        // The fade is only 3 ms because the last tooth ends at 0.095 s; a longer one would eat
        // into it and make repeats audible.
        return Finish(b, 0.45f, fadeOut: 0.003f);
    }

    // ------------------------------------------------------------------ jingles

    /// <summary>A bright brass-and-bells jingle over chords; notes are (MIDI, start, length) in beats.</summary>
    private static float[] Jingle(float seconds, float tempo, (int note, float at, float len)[] tune, (int[] chord, float at, float len)[] chords, float wet, Instruments.LeadKind lead, bool cymbal)
    {
        var b = Buf(seconds);
        // Seconds per beat, used to turn the score's times into seconds. At tempo 150 a beat is
        // 0.4 s, so LevelComplete's final note starts at 1.2 s and lasts 0.88 s, leaving time for
        // the room to fade.
        float beat = 60f / tempo;
        foreach (var (note, at, len) in tune)
            Instruments.Lead(At(b, at * beat), Dsp.Midi(note), len * beat, 0.45f, lead, 0.85f);
        var rng = new SynthRandom(70);
        // The chords get their own buffer so that the low-pass below softens them alone and the
        // lead stays bright.
        var pad = new float[b.Length];
        foreach (var (chord, at, len) in chords)
            foreach (var n in chord)
                Instruments.PadNote(At(pad, at * beat), Dsp.Midi(n), len * beat, 0.18f, false, ref rng);
        var lp1 = OnePole.LowPass(2400f);
        var lp2 = OnePole.LowPass(2400f);
        // Two one-pole filters in a row cut the highs twice as steeply as one.
        for (int i = 0; i < b.Length; i++) b[i] += lp2.Low(lp1.Low(pad[i]));
        // The crash lands with the final entry of chords, so with cymbal set the array must not be
        // empty and its last entry must be the chord to be accented.
        if (cymbal) Instruments.Crash(At(b, chords[^1].at * beat), 0.25f, 1.6f);
        return Finish(Room(b, wet, 0.7f), 0.75f, 2, 0.3f);
    }

    public static float[] LevelComplete() => Jingle(3.0f, 150f,
        [(67, 0, 0.33f), (72, 0.33f, 0.33f), (76, 0.66f, 0.33f), (79, 1, 0.9f), (76, 2, 0.5f), (79, 2.5f, 0.5f), (84, 3, 2.2f)],
        [([48, 55, 64], 0, 1.9f), ([53, 57, 65], 2, 0.9f), ([48, 55, 64, 72], 3, 2.4f)], 0.35f, Instruments.LeadKind.Square, true);

    public static float[] LevelFail()
    {
        var b = Buf(2.2f);
        // Four sad trombone steps, the last one wobbling down.
        int[] notes = [67, 66, 65, 64];
        float t = 0;
        for (int k = 0; k < 4; k++)
        {
            // The notes start at 0, 0.36, 0.72 and 1.08 s. The last one, with its 0.1 s release,
            // ends at 2.13 s, inside the 2.2 s buffer.
            float len = k == 3 ? 0.95f : 0.32f;
            int at = Dsp.Frames(t);
            float ph = 0;
            var svf = new Svf();
            for (int i = 0; i < Dsp.Frames(len + 0.1f) && at + i < b.Length; i++)
            {
                float s = i / R;
                // The tune is played an octave below the written notes. The last one sinks by 6%,
                // about a semitone, with a vibrato of 1.2% six times a second; the others hold
                // their pitch.
                float f = Dsp.Midi(notes[k] - 12) * (k == 3 ? 1f - 0.06f * Math.Clamp(s / len, 0f, 1f) + 0.012f * MathF.Sin(Dsp.TwoPi * 6f * s) : 1f);
                float dt = f / R;
                ph = Dsp.Wrap(ph + dt);
                float env = Dsp.Adsr(s, 0.03f, 0.1f, 0.8f, 0.1f, len);
                // The "wah": the mute opening and closing on each note.
                float wah = 500f + 1300f * MathF.Sin(MathF.PI * Math.Clamp(s / len, 0f, 1f));
                // Adds because a note's release runs 0.06 s into the next one: the tail is 0.1 s
                // and the gap only 0.04 s.
                b[at + i] += svf.Low(Dsp.Saw(ph, dt), wah, 0.4f) * env;
            }
            t += len + 0.04f;
        }
        return Finish(Room(b, 0.25f, 0.6f), 0.7f, 2, 0.2f);
    }

    public static float[] WinStinger() => Jingle(2.0f, 160f,
        [(72, 0, 0.25f), (76, 0.25f, 0.25f), (79, 0.5f, 0.25f), (84, 0.75f, 0.25f), (88, 1, 1.8f)],
        [([60, 64, 67, 72], 1, 2f)], 0.35f, Instruments.LeadKind.Saw, true);

    public static float[] LoseStinger() => Jingle(1.9f, 120f,
        [(64, 0, 0.45f), (60, 0.5f, 0.45f), (57, 1, 1.6f)],
        [([45, 52, 60], 1, 1.6f)], 0.3f, Instruments.LeadKind.Dark, false);

    // ------------------------------------------------------------------ the bike

    /// <summary>
    /// The engine loop: a twin's uneven exhaust pops (two a turn, 36 turns a second at pitch 1) ringing in a
    /// pipe, over gear and intake noise. Exactly whole turns fit the loop, and every filter runs round the loop
    /// twice, so it repeats without a seam; raising the pitch raises the revs.
    /// </summary>
    public static float[] EngineLoop(int frames)
    {
        // The count is fixed per loop, whatever frames is, so the stated rate holds only when
        // frames is one second long.
        const int turns = 36; // in one second
        var pulses = new float[frames];
        var rng = new SynthRandom(80);
        var noise = new Noise(81);
        // Kept as a double because a turn need not be a whole number of frames; rounding here
        // would add up over the 36 turns and move the last one away from the loop point.
        double turn = frames / (double)turns;
        for (int c = 0; c < turns; c++)
        {
            for (int cyl = 0; cyl < 2; cyl++)
            {
                // The second cylinder fires 0.44 of a turn later: the lopsided beat of a V-twin.
                double at = (c + (cyl == 0 ? 0 : 0.44)) * turn + rng.Bipolar() * 4;
                float amp = (cyl == 0 ? 1f : 0.85f) * (0.85f + 0.3f * rng.Next());
                int a = (int)Math.Round(at);
                // Each pop gets half a turn. The first cylinder's tail overlaps the second's start
                // at 0.44, where they add, and the second ends at 0.94, just before the next turn.
                int len = (int)(turn * 0.5);
                for (int i = 0; i < len; i++)
                {
                    float s = i / R;
                    float pop = (MathF.Sin(Dsp.TwoPi * 95f * s) * 0.8f + noise.White() * 0.5f) * Dsp.Hit(s, 0.0004f, 0.0045f);
                    pulses[(a + i) % frames] += pop * amp;
                }
            }
        }
        var outp = new float[frames];
        var pipe1 = Biquad.Make(Biquad.Kind.Peak, 160f, 2.5f, 9f);
        var pipe2 = Biquad.Make(Biquad.Kind.Peak, 430f, 3f, 6f);
        var lp = Biquad.Make(Biquad.Kind.LowPass, 2300f, 0.8f);
        var hp = Biquad.Make(Biquad.Kind.HighPass, 40f, 0.7f);
        var mech = Biquad.Make(Biquad.Kind.BandPass, 2600f, 1.2f);
        var mechNoise = new Noise(82);
        // The first pass writes nothing; it only leaves the filters ringing as they would at the
        // end of a loop, so the second starts from that state and not from silence.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < frames; i++)
            {
                float x = pulses[i];
                float y = lp.Process(pipe2.Process(pipe1.Process(x)));
                // The distortion can push the lopsided pops off centre, so the 40 Hz high-pass
                // comes after it to take the offset out.
                y = hp.Process(Dsp.Tanh(y * 2.2f));
                // Valve-train rattle, pulsing with the turns.
                float phase = (float)(i / turn % 1.0);
                float rattle = mech.Process(mechNoise.White()) * (0.5f + 0.5f * MathF.Cos(Dsp.TwoPi * phase)) * 0.06f;
                if (pass == 1) outp[i] = y + rattle;
            }
        }
        // Sets the level without going through Finish, whose edge fades would leave a dip in the
        // sound at each repeat.
        return Dsp.Normalize(outp, 0.7f);
    }
}
