namespace Skarvel.Engine;

/// <summary>
/// A small software mixer: it mirrors the engine's playing sounds into slots once a frame (<see cref="Sync"/>,
/// main thread) and mixes them into interleaved stereo on demand (<see cref="Render"/>, any thread, for example
/// the sound device's). Each slot keeps its own sample-exact cursor, so the output stays smooth whatever the
/// frame rate; gains glide to their targets to avoid clicks on fades, stops and pauses. Nothing is allocated
/// after construction.
/// </summary>
public sealed class AudioMixer
{
    private enum SlotState : byte { Free, Playing, FadingOut, Orphan }

    private sealed class Slot
    {
        public SlotState State;
        public short[] Data = Array.Empty<short>();
        public int Channels;
        public int Frames;
        public double Cursor;
        public double Rate;
        public bool Loop;
        public bool Frozen;
        public float GainL, GainR, TargetL, TargetR;
        public Voice? Voice;
        public int Generation;
        public int SeekVersion;
        public int Seen;
    }

    private readonly object _gate = new();
    private readonly Slot[] _slots;
    private readonly float _glide;
    private int _stamp;

    public AudioMixer(int sampleRate = AudioSettings.SampleRate, int slots = 64)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _slots = new Slot[Math.Max(1, slots)];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot();
        // About 4 ms to reach a new gain: fast enough for a stop, slow enough not to click.
        _glide = 1f - MathF.Exp(-1f / (0.004f * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>Slots making sound now (playing, fading out or finishing a sound that already ended in the engine).</summary>
    public int BusySlots
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (var s in _slots) if (s.State != SlotState.Free) n++;
                return n;
            }
        }
    }

    /// <summary>Takes over what the engine plays now: new sounds, volumes, pitches, pauses, stops and seeks. Main thread, after the frame.</summary>
    public void Sync(Runtime rt)
    {
        var sys = AudioSystem.Find(rt);
        lock (_gate)
        {
            int stamp = ++_stamp;
            if (sys is not null)
            {
                var active = sys.Active;
                for (int i = 0; i < active.Count; i++)
                {
                    var v = active[i];
                    // A looping clip still being built on a worker joins in later, where the engine's position is by then.
                    if (!v.Clip.IsLoaded && Bound(v) is null && v.Primary && v.Source.Loop) { v.Deferred = true; v.Synced = true; continue; }
                    v.Synced = true;
                    var slot = Bound(v) ?? Bind(v, sys);
                    if (slot is null) continue; // more sounds than slots: this one stays silent
                    Refresh(slot, v, sys);
                    if (slot.SeekVersion != v.SeekVersion)
                    {
                        slot.SeekVersion = v.SeekVersion;
                        slot.Cursor = v.Position;
                    }
                    slot.Seen = stamp;
                }
                var ended = sys.RecentlyEnded;
                for (int i = 0; i < ended.Count; i++)
                {
                    var v = ended[i];
                    // A sound shorter than a frame ends in the engine before the output ever saw it: play it whole now.
                    var slot = Bound(v) ?? (!v.Synced && v.End == VoiceEnd.Finished ? Bind(v, sys) : null);
                    v.Synced = true;
                    if (slot is null) continue;
                    // A cut fades out at once; a sound that ran out in the engine plays to its own end here.
                    if (v.End == VoiceEnd.Stopped) slot.State = SlotState.FadingOut;
                    else slot.State = SlotState.Orphan;
                    slot.Voice = null;
                    slot.Seen = stamp;
                }
            }
            foreach (var s in _slots)
            {
                if (s.State == SlotState.Playing && s.Seen != stamp) { s.State = SlotState.Orphan; s.Voice = null; }
                if (s.State == SlotState.Orphan) s.Loop = false;
            }
        }
    }

    private Slot? Bound(Voice v)
    {
        if (v.MixSlot < 0 || v.MixSlot >= _slots.Length) return null;
        var s = _slots[v.MixSlot];
        return s.State == SlotState.Playing && ReferenceEquals(s.Voice, v) && s.Generation == v.Generation ? s : null;
    }

    private Slot? Bind(Voice v, AudioSystem sys)
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s.State != SlotState.Free) continue;
            s.State = SlotState.Playing;
            s.Voice = v;
            s.Generation = v.Generation;
            s.Data = v.Clip.Pcm;
            s.Channels = v.Clip.Channels;
            s.Frames = v.Clip.SampleFrames;
            // The engine already moved a new sound on by one frame; the output starts it at its first sample.
            s.Cursor = v.SeekVersion == 0 && !v.Deferred ? 0 : v.Position;
            s.SeekVersion = v.SeekVersion;
            Refresh(s, v, sys);
            // Start at full level (no softened attack), unless it starts frozen: then not even a blip.
            s.GainL = s.Frozen ? 0f : s.TargetL;
            s.GainR = s.Frozen ? 0f : s.TargetR;
            v.MixSlot = i;
            return s;
        }
        return null;
    }

    private void Refresh(Slot slot, Voice v, AudioSystem sys)
    {
        sys.Gains(v, out slot.TargetL, out slot.TargetR);
        slot.Rate = v.Source.Pitch * (double)v.Clip.Frequency / SampleRate;
        slot.Loop = v.Primary && v.Source.Loop;
        slot.Frozen = v.Source.IsFrozen;
    }

    /// <summary>Mixes the next <c>output.Length / 2</c> stereo frames (left, right interleaved) and moves every cursor on.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            foreach (var s in _slots)
                if (s.State != SlotState.Free) Mix(s, output);
        }
        // Gentle ceiling: untouched below 0.8, never past 1.
        for (int i = 0; i < output.Length; i++)
        {
            float x = output[i];
            float a = MathF.Abs(x);
            if (a > 0.8f) output[i] = MathF.CopySign(0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f), x);
        }
    }

    private void Mix(Slot s, Span<float> output)
    {
        int frames = output.Length / 2;
        bool silentTarget = s.Frozen || s.State == SlotState.FadingOut;
        float tl = silentTarget ? 0f : s.TargetL;
        float tr = silentTarget ? 0f : s.TargetR;
        float gl = s.GainL, gr = s.GainR, k = _glide;
        const float unit = AudioClip.PcmScale;
        double cursor = s.Cursor, rate = s.Rate;
        var data = s.Data;
        int n = s.Frames;
        bool stereo = s.Channels == 2;
        bool loop = s.Loop;
        bool done = false;
        for (int f = 0; f < frames; f++)
        {
            gl += (tl - gl) * k;
            gr += (tr - gr) * k;
            if (silentTarget && gl < 1e-3f && gr < 1e-3f)
            {
                gl = gr = 0f;
                if (s.State == SlotState.FadingOut) done = true;
                break; // a frozen sound holds its place in silence
            }
            int i0 = (int)cursor;
            if (i0 >= n)
            {
                if (!loop || n == 0) { done = true; break; }
                cursor -= n * Math.Floor(cursor / n);
                i0 = (int)cursor;
            }
            float frac = (float)(cursor - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = loop ? 0 : i0;
            if (stereo)
            {
                float l0 = data[2 * i0], l1 = data[2 * i1];
                float r0 = data[2 * i0 + 1], r1 = data[2 * i1 + 1];
                output[2 * f] += (l0 + (l1 - l0) * frac) * (gl * unit);
                output[2 * f + 1] += (r0 + (r1 - r0) * frac) * (gr * unit);
            }
            else
            {
                float a = data[i0], b = data[i1];
                float x = (a + (b - a) * frac) * unit;
                output[2 * f] += x * gl;
                output[2 * f + 1] += x * gr;
            }
            cursor += rate;
        }
        s.Cursor = cursor;
        s.GainL = gl;
        s.GainR = gr;
        if (done)
        {
            s.State = SlotState.Free;
            s.Voice = null;
            s.Data = Array.Empty<short>();
        }
    }
}
