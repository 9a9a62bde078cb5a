namespace Skarvel.Game.Audio.Synth;

/// <summary>
/// What makes one music loop: tempo (beats a minute), root note (MIDI), scale ("major", "minor", "dorian",
/// "mixolydian", "pentatonic", "blues"), style ("bright", "drive", "chill", "dark"), length in 4/4 bars,
/// seed (the melody and the small choices), brightness 0..1 (filters and timbres).
/// </summary>
public sealed record SongSpec(float Tempo, int Root, string Scale, string Style, int Bars, int Seed, float Brightness)
{
    /// <summary>
    /// Names outside these lists are not rejected: the composition falls back to the "minor" scale
    /// and the "drive" style.
    /// </summary>
    public static readonly string[] Scales = { "major", "minor", "dorian", "mixolydian", "pentatonic", "blues" };
    public static readonly string[] Styles = { "bright", "drive", "chill", "dark" };

    /// <summary>Loops stay between these lengths whatever the numbers ask (start-up cost, and memory).</summary>
    public const float MinSeconds = 8f, MaxSeconds = 40f;

    /// <summary>Tempo and bars as played: bars are added or dropped to keep the loop within bounds.</summary>
    public (float Tempo, int Bars) Effective
    {
        get
        {
            // NaN is replaced first, because Math.Clamp would let it through.
            float tempo = Math.Clamp(float.IsNaN(Tempo) ? 120f : Tempo, 40f, 220f);
            float bar = 4f * 60f / tempo;
            // At tempo 220 a bar lasts 1.09 s, so 1 bar grows to 8 (8.7 s); at 120, 64 bars shrink
            // to 16 (32 s). A bar is at most 6 s long, at tempo 40, so at least two bars always
            // remain.
            int bars = Math.Clamp(Bars, 1, 64);
            while (bars * bar < MinSeconds) bars *= 2;
            while (bars > 1 && bars * bar > MaxSeconds) bars /= 2;
            return (tempo, bars);
        }
    }

    /// <summary>Exact loop length in sample frames.</summary>
    public int LoopFrames
    {
        get
        {
            var (tempo, bars) = Effective;
            // Rounded once for the whole loop, so the error is at most half a frame and does not
            // build up bar by bar.
            return (int)Math.Round(bars * 4 * 60.0 / tempo * Dsp.Rate);
        }
    }
}

/// <summary>Composes and renders a seamless stereo music loop from a <see cref="SongSpec"/>.</summary>
public static class MusicSynth
{
    /// <summary>How much of the loop's end is run through the echo and reverb first, so their state at the start is the state the end leaves.</summary>
    private const float WarmSeconds = 3f;

    /// <summary>
    /// Semitones above the root. Each scale must have seven steps, since chords and bass index it
    /// modulo 7. Pentatonic and blues are absent because they borrow their harmony from here and
    /// bring only melody notes of their own.
    /// </summary>
    private static readonly Dictionary<string, int[]> ScaleSteps = new()
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
    };

    // Chord roots as degrees of the harmony scale; the last chord of each leads back to the first.
    private static readonly int[][] MajorProgressions = [[0, 4, 5, 3], [0, 5, 3, 4], [0, 3, 5, 4], [5, 3, 0, 4], [0, 2, 3, 4]];
    /// <summary>
    /// Each row needs four degrees from 0 to 6, as the constructor reads it with b % 4 and takes
    /// entry 3 for the last bar. In minor, [0, 5, 2, 6] puts the chord roots 0, 8, 3 and 10
    /// semitones up.
    /// </summary>
    private static readonly int[][] MinorProgressions = [[0, 5, 2, 6], [0, 3, 5, 6], [0, 5, 3, 4], [0, 6, 5, 6]];
    private static readonly int[][] DorianProgressions = [[0, 3, 0, 6], [0, 2, 3, 3], [0, 6, 3, 6]];
    private static readonly int[][] MixolydianProgressions = [[0, 6, 3, 0], [0, 4, 6, 3], [0, 6, 3, 4]];
    private static readonly int[][] BluesProgressions = [[0, 3, 0, 4], [0, 0, 3, 4], [0, 3, 4, 3]];

    /// <summary>Renders the loop: interleaved stereo, exactly <see cref="SongSpec.LoopFrames"/> frames, peak 0.7.</summary>
    public static float[] Render(SongSpec spec)
    {
        using var song = new Composition(spec);
        return song.Render();
    }

    private sealed class Composition : IDisposable
    {
        private readonly SongSpec _spec;
        private readonly float _tempo;
        private readonly int _bars;
        private readonly int _loop;
        /// <summary>
        /// Frames in a sixteenth, left unrounded so that At rounds each position by itself; a
        /// rounded step would drift away from the loop length.
        /// </summary>
        private readonly double _sixteenth;
        private readonly int[] _harmony;
        private readonly int[] _melodyScale;
        private readonly int[] _chords; // chord root degree per bar
        private readonly string _style;
        private readonly float _bright;
        private readonly float _swing;
        /// <summary>
        /// Drawn from only in the constructor and in Melody, both done before the parts run in
        /// parallel. A draw inside a part would make the song depend on thread timing.
        /// </summary>
        private SynthRandom _rng;

        // Buses, each the loop plus a tail that is folded back onto the start. Outside the managed heap: a loop's
        // buses are tens of megabytes that live for a tenth of a second, and a level's music is made while it plays.
        private readonly ScratchBuffer _drums, _bass, _pad, _lead, _arp, _perc;

        /// <summary>Repeated notes and drum hits are rendered once and copied: a loop has few distinct ones. One per part, so parts render side by side.</summary>
        private sealed class NoteCache
        {
            /// <summary>
            /// The key has to cover whatever changes the sound between notes of the part. Gain is
            /// left out, as Put applies it while copying, so a hard and a soft kick share one
            /// entry.
            /// </summary>
            public readonly Dictionary<(int kind, int a, int b), float[]> Notes = new();
            /// <summary>
            /// Must be all zeros between notes, because instruments add to what is there. Put
            /// clears the stretch it used.
            /// </summary>
            public readonly float[] Scratch = new float[Dsp.Frames(5f)];
        }

        public Composition(SongSpec spec)
        {
            _spec = spec;
            (_tempo, _bars) = spec.Effective;
            _loop = spec.LoopFrames;
            _sixteenth = 60.0 / _tempo / 4.0 * Dsp.Rate;
            _style = Array.IndexOf(SongSpec.Styles, spec.Style) >= 0 ? spec.Style : "drive";
            _bright = Math.Clamp(float.IsNaN(spec.Brightness) ? 0.5f : spec.Brightness, 0f, 1f);
            _rng = new SynthRandom(SynthRandom.SeedOf($"{spec.Seed}:{spec.Scale}:{spec.Style}"));
            string scale = Array.IndexOf(SongSpec.Scales, spec.Scale) >= 0 ? spec.Scale : "minor";
            (_harmony, _melodyScale) = scale switch
            {
                "pentatonic" => (ScaleSteps["major"], new[] { 0, 2, 4, 7, 9 }),
                "blues" => (ScaleSteps["mixolydian"], new[] { 0, 3, 5, 6, 7, 10 }),
                _ => (ScaleSteps[scale], ScaleSteps[scale]),
            };
            var table = scale switch
            {
                "major" or "pentatonic" => MajorProgressions,
                "minor" => MinorProgressions,
                "dorian" => DorianProgressions,
                "mixolydian" => MixolydianProgressions,
                _ => BluesProgressions,
            };
            var prog = table[_rng.Range(0, table.Length)];
            var alt = table[_rng.Range(0, table.Length)];
            _chords = new int[_bars];
            for (int b = 0; b < _bars; b++)
            {
                // Second half of every eight bars may take another progression; the loop always ends on the first one's last chord.
                var p = (b % 8) >= 4 && b != _bars - 1 && _bars >= 8 ? alt : prog;
                _chords[b] = p[b % 4];
            }
            if (_bars >= 2) _chords[_bars - 1] = prog[3];
            _swing = scale == "blues" ? 0.33f : 0f;
            int len = _loop;
            _drums = new ScratchBuffer(len); _bass = new ScratchBuffer(len); _pad = new ScratchBuffer(len);
            _lead = new ScratchBuffer(len); _arp = new ScratchBuffer(len); _perc = new ScratchBuffer(len);
        }

        public void Dispose()
        {
            _drums.Dispose(); _bass.Dispose(); _pad.Dispose();
            _lead.Dispose(); _arp.Dispose(); _perc.Dispose();
        }

        /// <summary>
        /// The lower limit of 24 means the bass, which starts two octaves down, never begins below
        /// note 0.
        /// </summary>
        private int Root => Math.Clamp(_spec.Root, 24, 84);

        /// <summary>Frame of a sixteenth step from the loop start (with swing on the off-beat eighths).</summary>
        private int At(int bar, double step)
        {
            // Swing moves only steps 2, 6, 10 and 14. At 0.33, step 2 is played at 2.66, close to
            // two thirds of the beat, which gives the long-short feel of a shuffle.
            double s = bar * 16 + step;
            if (_swing > 0 && Math.Abs(step % 4 - 2) < 1e-6) s += _swing * 2;
            return (int)Math.Round(s * _sixteenth);
        }

        private double Seconds(double steps) => steps * _sixteenth / Dsp.Rate;

        /// <summary>
        /// Part of the cache key, so that equal a and b from different instruments do not meet in
        /// one entry.
        /// </summary>
        private enum Part { Kick = 1, Snare, Clap, Hat, OpenHat, Shaker, Rim, Clave, Tom, Tek, Crash, Bass, Pad, Lead, Bell, Blip }

        /// <summary>Adds a note (rendered once per distinct key) into a bus, wrapping round the loop's end.</summary>
        private static void Put(NoteCache cache, ScratchBuffer into, int at, float gain, Part part, int a, int b, Action<Instruments.Target> render)
        {
            var key = ((int)part, a, b);
            if (!cache.Notes.TryGetValue(key, out var note))
            {
                var scratch = cache.Scratch;
                render(new Instruments.Target(scratch, 0));
                int end = scratch.Length;
                while (end > 0 && scratch[end - 1] == 0f) end--;
                note = scratch[..end];
                Array.Clear(scratch, 0, end);
                cache.Notes[key] = note;
            }
            var bus = into.Span;
            int n = bus.Length;
            int j = at % n;
            if (j < 0) j += n;
            for (int i = 0; i < note.Length; i++)
            {
                bus[j] += note[i] * gain;
                if (++j == n) j = 0;
            }
        }

        /// <summary>The MIDI notes of the triad (or seventh) on a degree of the harmony scale.</summary>
        private int[] Chord(int degree, bool seventh = false)
        {
            // Stacks every second scale step and adds an octave for each seven passed. Degree 5 in
            // major takes steps 5, 7 and 9, which gives 9, 12 and 16. These are semitones above
            // Root, which the callers add.
            int n = seventh ? 4 : 3;
            var notes = new int[n];
            for (int i = 0; i < n; i++)
            {
                int d = degree + 2 * i;
                notes[i] = _harmony[d % 7] + 12 * (d / 7);
            }
            return notes;
        }

        public float[] Render()
        {
            // The tune takes the seeded choices first; then the parts render side by side into their own buses.
            var melody = Melody();
            // No locks are needed because no two parts share a bus: Drums fills _drums and _perc,
            // the others one each. Invoke returns only when all have finished, which Mix relies
            // on.
            Parallel.Invoke(Drums, Bassline, Pads, () => LeadPart(melody), Arpeggio);
            return Mix();
        }

        private void LeadPart(List<(int bar, double step, int len, int note, float vel)> melody)
        {
            var c = new NoteCache();
            var kind = LeadFor();
            foreach (var (bar, step, len, note, vel) in melody)
            {
                // Sounds for 92 % of the written length, which leaves a small gap before the next
                // note. It depends on len alone, so note and len are enough for the key.
                float seconds = (float)Seconds(len) * 0.92f;
                Put(c, _lead, At(bar, step), 0.36f * vel, Part.Lead, note, len, t => Instruments.Lead(t, Dsp.Midi(note), seconds, 1f, kind, _bright));
            }
        }

        /// <summary>
        /// The scale decides before the style: a pentatonic song gets the mallet even when its
        /// style is "bright".
        /// </summary>
        private Instruments.LeadKind LeadFor() => _spec.Scale switch
        {
            "pentatonic" => Instruments.LeadKind.Mallet,
            "blues" => Instruments.LeadKind.Pluck,
            _ => _style switch
            {
                "bright" => Instruments.LeadKind.Square,
                "chill" => Instruments.LeadKind.Bell,
                "dark" => Instruments.LeadKind.Dark,
                _ => Instruments.LeadKind.Saw,
            },
        };

        // ------------------------------------------------ drums

        private void Drums()
        {
            var c = new NoteCache();
            // Patterns over sixteen steps: x hit, o soft hit, . rest.
            string kick, snare, hat, open = "", perc = "";
            // Patterns are indexed by step, so they need sixteen characters. Only open and perc
            // may be empty, as their length is tested before use.
            switch (_style)
            {
                case "bright": kick = "x.....x.x..x...."; snare = "....x.......x..."; hat = "x.o.x.o.x.o.x.o."; open = "..............x."; break;
                case "chill": kick = "x.........x....."; snare = "........o......."; hat = "o.o.o.o.o.o.o.o."; perc = "..o..o....o..o.."; break;
                case "dark": kick = "x......x..x....."; snare = "........x......."; hat = "o...o...o...o..o"; perc = "...........o..o."; break;
                default: kick = "x...x...x...x..."; snare = "....x.......x..."; hat = "oxoxoxoxoxoxoxox"; open = "..x...x...x...x."; break;
            }
            // Replaces the style's own percussion. In blues an x becomes a low tom and an o a
            // hand-drum slap.
            if (_spec.Scale == "blues") { perc = "x..o..x...o..o.."; }
            int v = 0; // cycles through a few takes of each drum so repeats are not identical
            float punch = _style == "chill" ? 0.6f : 1f;
            float tone = 0.8f + 0.4f * _bright;
            for (int b = 0; b < _bars; b++)
            {
                for (int s = 0; s < 16; s++)
                {
                    int at = At(b, s);
                    v++;
                    if (kick[s] != '.') Put(c, _drums, at, kick[s] == 'x' ? 0.9f : 0.55f, Part.Kick, 0, 0, t => Instruments.Kick(t, 1f, punch));
                    if (snare[s] != '.')
                    {
                        float g = snare[s] == 'x' ? 1f : 0.55f;
                        // v grows on each step, rests included. Snares on steps 4 and 12 have v =
                        // 5 and 13, so takes 2 and 1, and step 4 of the next bar has v = 21, take
                        // 0. The take serves as key and as seed offset.
                        int take = v % 3;
                        // In drive the clap is laid over the snare, while chill plays a rim click
                        // in place of the snare.
                        if (_style == "drive" && _spec.Scale != "blues") Put(c, _drums, at, 0.5f * g, Part.Clap, 0, take, t => Instruments.Clap(t, 1f, 200 + (ulong)take));
                        if (_style == "chill") Put(c, _drums, at, 0.35f * g, Part.Rim, 0, 0, t => Instruments.Rim(t, 1f));
                        else Put(c, _drums, at, 0.55f * g, Part.Snare, 0, take, t => Instruments.Snare(t, 1f, tone, 300 + (ulong)take));
                    }
                    // Two extra hits at the end of the last bar lead back into the start. The step
                    // is both key and seed offset, so the two hits differ.
                    if (b == _bars - 1 && _style != "chill" && (s == 13 || s == 15))
                        Put(c, _drums, at, 0.35f, Part.Snare, 1, s, t => Instruments.Snare(t, 1f, 1f, 400 + (ulong)s));
                    if (hat[s] != '.')
                    {
                        float g = hat[s] == 'x' ? 0.22f : 0.13f;
                        int take = v % 4;
                        if (_style == "chill") Put(c, _perc, at, g * 0.9f, Part.Shaker, 0, take, t => Instruments.Shaker(t, 1f, 500 + (ulong)take));
                        else Put(c, _perc, at, g, Part.Hat, 0, take, t => Instruments.Hat(t, 1f, false, 600 + (ulong)take));
                    }
                    if (open.Length > 0 && open[s] != '.') Put(c, _perc, at, 0.12f, Part.OpenHat, 0, v % 2, t => Instruments.Hat(t, 1f, true, 700 + (ulong)(v % 2)));
                    if (perc.Length > 0 && perc[s] != '.')
                    {
                        int take = v % 2;
                        if (_spec.Scale == "blues")
                        {
                            if (perc[s] == 'x') Put(c, _perc, at, 0.45f, Part.Tom, 95, take, t => Instruments.Tom(t, 95f, 1f, 0.25f, 0.3f, 800 + (ulong)take));
                            else Put(c, _perc, at, 0.3f, Part.Tek, 0, take, t => Instruments.Tek(t, 1f, 900 + (ulong)take));
                        }
                        else if (_spec.Scale == "pentatonic" || _style == "chill") Put(c, _perc, at, 0.18f, Part.Clave, 0, 0, t => Instruments.Clave(t, 1f));
                        else Put(c, _perc, at, 0.4f, Part.Tom, 110, take, t => Instruments.Tom(t, 110f, 1f, 0.3f, 0.3f, 1000 + (ulong)take));
                    }
                }
                // The or belongs to the pattern after is, so the bar test covers both styles: they
                // get a crash on bars 0, 8, 16 and so on.
                if (b % 8 == 0 && _style is "bright" or "drive") Put(c, _perc, At(b, 0), 0.22f, Part.Crash, 0, 0, t => Instruments.Crash(t, 1f, 1.6f, 1100));
            }
        }

        // ------------------------------------------------ bass

        private void Bassline()
        {
            var c = new NoteCache();
            var kind = _style switch
            {
                "drive" or "dark" => Instruments.BassKind.Saw,
                "chill" => Instruments.BassKind.Sub,
                _ => Instruments.BassKind.Round,
            };
            if (_spec.Scale == "blues") kind = Instruments.BassKind.Pluck;
            // Steps and which chord tone: 0 root, 1 fifth, 2 octave.
            (int step, int tone)[] pattern = _style switch
            {
                "bright" => [(0, 0), (3, 0), (6, 0), (8, 0), (10, 1), (12, 0), (14, 2)],
                "chill" => [(0, 0), (8, 1)],
                "dark" => [(0, 0), (6, 0), (10, 1)],
                _ => [(0, 0), (2, 0), (4, 0), (6, 2), (8, 0), (10, 0), (12, 1), (14, 0)],
            };
            // Two octaves under the root, then raised until it is at least 31: a root of 48 gives
            // 24 and then 36, while 60 stays at 36.
            int bassRoot = Root - 24;
            while (bassRoot < 31) bassRoot += 12;
            for (int b = 0; b < _bars; b++)
            {
                int chordRoot = _harmony[_chords[b] % 7];
                // Degree 5 in major is 9 semitones up and becomes -3; degree 4, at 7, stays above
                // the key's root.
                if (chordRoot > 7) chordRoot -= 12; // keep the bass low and close to the key's root
                for (int i = 0; i < pattern.Length; i++)
                {
                    var (step, tone) = pattern[i];
                    // A note lasts until the next one in the pattern, or until the bar ends at
                    // step 16, and sounds for 85 % of that. This gap alone fixes len, so it can
                    // stand for it in the key.
                    int next = i + 1 < pattern.Length ? pattern[i + 1].step : 16;
                    int note = bassRoot + chordRoot + tone switch { 1 => 7, 2 => 12, _ => 0 };
                    float len = (float)Seconds(next - step) * 0.85f;
                    Put(c, _bass, At(b, step), 0.5f, Part.Bass, note, next - step, t => Instruments.Bass(t, Dsp.Midi(note), len, 1f, kind, _bright));
                }
            }
        }

        // ------------------------------------------------ pads

        private void Pads()
        {
            var c = new NoteCache();
            int[]? last = null;
            bool warm = _style is "chill" || _spec.Scale == "pentatonic";
            for (int b = 0; b < _bars; b++)
            {
                var chord = Chord(_chords[b], seventh: _spec.Scale == "blues" || _style == "chill");
                var voicing = Voice(chord, last);
                last = voicing;
                int at = At(b, 0);
                // The release then runs on under the next chord. The length is the same in each
                // bar, so the note number is enough for the key.
                float len = (float)Seconds(16) * 0.97f;
                foreach (var n in voicing)
                    Put(c, _pad, at, 0.16f, Part.Pad, n, 0, t =>
                    {
                        // A generator of its own, seeded from the note, keeps this part away from
                        // the shared one while the other parts run.
                        var phases = new SynthRandom((ulong)n * 7919UL);
                        Instruments.PadNote(t, Dsp.Midi(n), len, 1f, warm, ref phases);
                    });
            }
        }

        /// <summary>The inversion of the chord nearest to the last one, so the pad glides rather than jumps.</summary>
        private int[] Voice(int[] chord, int[]? last)
        {
            // Tries each inversion in four octaves and keeps the cheapest. The cost is how far the
            // voices move from the last chord or, in the first bar, how far they lie from centre.
            int centre = Root + 2;
            int[]? best = null;
            float bestCost = float.MaxValue;
            for (int inv = 0; inv < chord.Length; inv++)
            {
                for (int oct = -2; oct <= 1; oct++)
                {
                    var v = new int[chord.Length];
                    for (int i = 0; i < chord.Length; i++)
                    {
                        int k = (i + inv) % chord.Length;
                        // Notes that rotate past the chord's end go up an octave, so the voicing
                        // still rises: [0, 4, 7] in its first inversion gives 4, 7 and 12.
                        v[i] = Root + chord[k] + 12 * (oct + ((i + inv) >= chord.Length ? 1 : 0));
                    }
                    float cost = 0f;
                    for (int i = 0; i < v.Length; i++)
                        cost += last is null ? Math.Abs(v[i] - centre) : Math.Abs(v[i] - last[Math.Min(i, last.Length - 1)]);
                    // This pull towards centre stops many small moves from drifting up or down.
                    // With Root 60, going from 60, 64, 67 to the chord [7, 11, 14], the voicing
                    // 59, 62, 67 costs 3 + 0.33, against 15 + 1.67 for 55, 59, 62.
                    cost += 0.5f * (float)Math.Abs(v.Average() - centre);
                    if (cost < bestCost) { bestCost = cost; best = v; }
                }
            }
            return best!;
        }

        // ------------------------------------------------ melody

        private static readonly int[][] BusyCells = [[4, 4], [2, 2, 4], [4, 2, 2], [2, 2, 2, 2], [3, 3, 2], [6, 2], [8], [-2, 2, 4], [2, 4, 2]];
        /// <summary>
        /// In both tables a cell's lengths add up to 8 steps, half a bar, with rests written as
        /// negative lengths. Melody draws four cells to fill two bars, so a new cell must keep that
        /// sum. [4, 4] is listed twice here and so comes up twice as often.
        /// </summary>
        private static readonly int[][] CalmCells = [[8], [4, 4], [6, 2], [-4, 4], [-2, 6], [4, 4]];

        /// <summary>
        /// A two-bar motif, answered by itself on the next chords, a contrasting two bars, and the motif
        /// again ending on a long chord tone: the way a short tune is usually built.
        /// </summary>
        private List<(int bar, double step, int len, int note, float vel)> Melody()
        {
            var cells = _style is "chill" or "dark" ? CalmCells : BusyCells;
            int[] NewRhythm()
            {
                var r = new List<int>();
                for (int h = 0; h < 4; h++) r.AddRange(cells[_rng.Range(0, cells.Length)]);
                return r.ToArray();
            }
            var a = NewRhythm();
            var bRhythm = NewRhythm();
            // Contour in scale steps, reused so the answer sounds like the question.
            var contour = new int[a.Length + bRhythm.Length];
            for (int i = 0; i < contour.Length; i++)
            {
                // Small steps are likeliest: 30 % each for one up or down, 12 % each for two, 8 %
                // for staying and 8 % for a leap of three. Only the leap takes a second draw, so
                // changing these limits changes the tune that follows.
                float r = _rng.Next();
                contour[i] = r < 0.3f ? 1 : r < 0.6f ? -1 : r < 0.72f ? 2 : r < 0.84f ? -2 : r < 0.92f ? 0 : (_rng.Chance(0.5f) ? 3 : -3);
            }

            var notes = new List<(int, double, int, int, float)>();
            int centre = Root + 12;
            int degree = 0; // index into the melody scale, relative to the centre octave
            int phrases = Math.Max(1, _bars / 2);
            for (int p = 0; p < phrases; p++)
            {
                int bar0 = p * 2;
                // Of each four phrases, 0, 1 and 3 use the motif and 2 the contrast. The contour
                // holds the motif's steps first, so cOff skips them for the contrast.
                bool contrast = p % 4 == 2;
                bool last = p == phrases - 1;
                var rhythm = contrast ? bRhythm : a;
                int cOff = contrast ? a.Length : 0;
                double step = 0;
                for (int i = 0; i < rhythm.Length; i++)
                {
                    int len = rhythm[i];
                    bool rest = len < 0;
                    len = Math.Abs(len);
                    int bar = bar0 + (int)(step / 16);
                    double inBar = step % 16;
                    if (bar >= _bars) break;
                    bool finalNote = last && i == rhythm.Length - 1;
                    // A rest moves step on but leaves degree alone, and its contour entry goes
                    // unused.
                    if (!rest)
                    {
                        degree += contour[cOff + i];
                        degree = Math.Clamp(degree, -3, 9);
                        // Notes on the first and third beats, long notes and the last note move to
                        // a chord tone, as a clash would stand out there. degree is then reset, so
                        // the walk goes on from the note played and not from the one first
                        // planned.
                        bool strong = inBar % 8 == 0 || finalNote || len >= 6;
                        int note = NoteOf(degree, centre);
                        if (strong)
                        {
                            var chord = Chord(_chords[bar]);
                            note = NearestChordTone(note, chord, finalNote);
                            degree = DegreeOf(note, centre);
                        }
                        float vel = inBar % 4 == 0 ? 1f : 0.8f;
                        int playLen = finalNote ? Math.Max(len, 6) : len;
                        // Cells never cross a bar line, so only the stretched final note can.
                        // Starting at step 14 it would reach 14 + 6 = 20, so in the last bar it is
                        // cut back to 2 steps.
                        if (inBar + playLen > 16 && bar == _bars - 1) playLen = (int)(16 - inBar);
                        notes.Add((bar, inBar, Math.Max(1, playLen), note, vel));
                    }
                    step += len;
                }
            }
            return notes;
        }

        private int NoteOf(int degree, int centre)
        {
            int n = _melodyScale.Length;
            // Floor is needed because integer division rounds towards zero and would leave a
            // negative index. In a seven-note scale, degree -1 gives octave -1 and index 6, the
            // scale's top note an octave down.
            int oct = (int)Math.Floor(degree / (double)n);
            int idx = degree - oct * n;
            return centre + _melodyScale[idx] + 12 * oct;
        }

        private int DegreeOf(int note, int centre)
        {
            int best = 0, bestDist = int.MaxValue;
            // Searches beyond the walk's limits of -3 and 9, as a snapped note can lie outside
            // them. The note may be missing from the melody scale: 5 semitones above centre in the
            // pentatonic gives degree 2, one semitone away.
            for (int d = -8; d <= 14; d++)
            {
                int dist = Math.Abs(NoteOf(d, centre) - note);
                if (dist < bestDist) { bestDist = dist; best = d; }
            }
            return best;
        }

        private int NearestChordTone(int note, int[] chord, bool rootOnly)
        {
            int best = note, bestDist = int.MaxValue;
            for (int oct = -2; oct <= 2; oct++)
            {
                for (int k = 0; k < chord.Length; k++)
                {
                    // The final note may only take the root of its bar's chord, which need not be
                    // the root of the key.
                    if (rootOnly && k != 0) continue;
                    int c = Root + chord[k] + 12 * oct;
                    // Outside the two octaves above Root a tone costs 8 more, as much as four
                    // semitones. With Root 60 and chord [0, 4, 7], note 57 is nearer to 55, but
                    // that costs 4 + 8 = 12 against 6 for 60.
                    int dist = Math.Abs(c - note) * 2 + (c < Root || c > Root + 24 ? 8 : 0);
                    if (dist < bestDist) { bestDist = dist; best = c; }
                }
            }
            return best;
        }

        // ------------------------------------------------ arpeggio

        private void Arpeggio()
        {
            var c = new NoteCache();
            if (_style is "dark") return;
            bool sparse = _style == "chill";
            for (int b = 0; b < _bars; b++)
            {
                // The arpeggio enters in the second half, so the loop breathes.
                if (_bars >= 4 && b < _bars / 2 && _style != "drive") continue;
                var chord = Chord(_chords[b]);
                int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
                for (int s = 0; s < 16; s += sparse ? 2 : 1)
                {
                    // Dense songs run through order twice a bar, the second time an octave higher;
                    // sparse ones play every other step and run through it once.
                    int k = order[(s / (sparse ? 2 : 1)) % order.Length];
                    int note = Root + 12 + chord[k] + (s >= 8 && !sparse ? 12 : 0);
                    float g = s % 4 == 0 ? 0.14f : 0.1f;
                    if (sparse) Put(c, _arp, At(b, s), g * 0.7f, Part.Bell, note, 0, t => Instruments.Bell(t, Dsp.Midi(note + 12), 0.9f, 1f, 1f));
                    else Put(c, _arp, At(b, s), g, Part.Blip, note, 0, t => Instruments.Blip(t, Dsp.Midi(note), 1f, _bright));
                }
            }
        }

        // ------------------------------------------------ mix

        private float[] Mix()
        {
            int n = _loop;
            int warm = Math.Min(n, Dsp.Frames(WarmSeconds));
            Span<float> drums = _drums.Span, bass = _bass.Span, pad = _pad.Span, lead = _lead.Span, arp = _arp.Span, perc = _perc.Span;

            // The pad bus is low-passed once as a whole (round the loop: the end's state carries into the start).
            {
                var lp1 = OnePole.LowPass(500f + 2100f * _bright);
                var lp2 = OnePole.LowPass(500f + 2100f * _bright);
                for (int i = n - warm; i < n; i++) lp2.Low(lp1.Low(pad[i]));
                for (int i = 0; i < n; i++) pad[i] = lp2.Low(lp1.Low(pad[i]));
            }

            // Drive music pumps: pads and bass duck under each kick.
            if (_style == "drive")
            {
                double beat = 4 * _sixteenth;
                float k = Dsp.DecayFactor(0.09f);
                int ramp = Dsp.Frames(0.004f);
                for (double start = 0; start < n - 1; start += beat)
                {
                    int at = (int)Math.Round(start);
                    int len = (int)beat;
                    float dip = 0.45f;
                    for (int i = 0; i < len; i++)
                    {
                        int j = at + i;
                        if (j >= n) j -= n;
                        float duck = 1f - dip * Math.Min(1f, i / (float)ramp);
                        if (i >= ramp) dip *= k;
                        pad[j] *= duck;
                        bass[j] *= 0.6f + 0.4f * duck;
                    }
                }
            }

            // Left and right, interleaved in the loop's own samples from here on.
            var stereo = new float[2 * n];
            // Pad width: the right side hears the pad a few milliseconds later.
            int padDelay = Dsp.Frames(0.013f);
            for (int i = 0; i < n; i++)
            {
                int j = i - padDelay; if (j < 0) j += n;
                float dr = drums[i], pe = perc[i], ba = bass[i], le = lead[i], ar = arp[i];
                stereo[2 * i] = dr * 0.95f + pe * 0.8f + ba * 0.9f + pad[i] * 0.85f + le * 0.9f + ar * 0.75f;
                stereo[2 * i + 1] = dr * 0.95f + pe * 0.95f + ba * 0.9f + pad[j] * 0.85f + le * 0.85f + ar * 0.6f;
            }

            // A dotted-eighth echo on the arpeggio and the lead, left and right in turn, and a reverb on a send;
            // both run round the loop's end first so the start hears what the end leaves ringing. The bass bus,
            // mixed already, holds the echo; the reverb leaves its left and right in the drum and percussion buses,
            // each sample after it was sent.
            int d = (int)Math.Round(3 * _sixteenth);
            bass.Clear();
            Parallel.Invoke(
                () =>
                {
                    Span<float> echo = _bass.Span, le = _lead.Span, ar = _arp.Span;
                    for (int i = n - Math.Min(n, warm + d); i < n; i++)
                    {
                        int j = i - d; if (j < 0) j += n;
                        echo[i] = le[i] * 0.35f + ar[i] * 0.5f + echo[j] * 0.38f;
                    }
                    for (int i = 0; i < n; i++)
                    {
                        int j = i - d; if (j < 0) j += n;
                        echo[i] = le[i] * 0.35f + ar[i] * 0.5f + echo[j] * 0.38f;
                    }
                },
                () =>
                {
                    Span<float> pa = _pad.Span, le = _lead.Span, ar = _arp.Span, dr = _drums.Span, pe = _perc.Span;
                    var rev = new Reverb(_style is "chill" ? 0.85f : 0.7f, 0.45f);
                    float send = _style is "chill" ? 0.5f : 0.3f;
                    for (int i = n - warm; i < n; i++)
                        rev.Process((pa[i] * 0.8f + le[i] * 0.9f + ar[i] * 0.7f + dr[i] * 0.15f + pe[i] * 0.25f) * send, out _, out _);
                    for (int i = 0; i < n; i++)
                        rev.Process((pa[i] * 0.8f + le[i] * 0.9f + ar[i] * 0.7f + dr[i] * 0.15f + pe[i] * 0.25f) * send, out dr[i], out pe[i]);
                });
            Span<float> echoed = bass, wetL = drums, wetR = perc;
            int off = d / 2;
            for (int i = 0; i < n; i++)
            {
                int j = i - off; if (j < 0) j += n;
                stereo[2 * i + 1] += echoed[i] * 0.35f + wetR[i];
                stereo[2 * i] += echoed[j] * 0.25f + wetL[i];
            }

            // Clear out sub-sonic drift.
            {
                var hl = Biquad.Make(Biquad.Kind.HighPass, 28f, 0.7f);
                var hr = Biquad.Make(Biquad.Kind.HighPass, 28f, 0.7f);
                for (int i = n - warm; i < n; i++) { hl.Process(stereo[2 * i]); hr.Process(stereo[2 * i + 1]); }
                for (int i = 0; i < n; i++) { stereo[2 * i] = hl.Process(stereo[2 * i]); stereo[2 * i + 1] = hr.Process(stereo[2 * i + 1]); }
            }

            // Gentle glue before the final level: rounds the few loudest drum peaks.
            float peak = 0f;
            foreach (var v in stereo) peak = MathF.Max(peak, MathF.Abs(v));
            if (peak > 0)
            {
                float drive = 1.6f / peak;
                for (int i = 0; i < stereo.Length; i++) stereo[i] = Dsp.Tanh(stereo[i] * drive);
            }
            return Dsp.Normalize(stereo, 0.7f);
        }
    }
}
