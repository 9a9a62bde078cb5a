using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

/// <summary>The software mixer the sound device pulls from, driven by real frames.</summary>
public sealed class AudioMixerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly AudioMixer _mixer = new();
    private AudioSource _src = null!;
    private AudioListener _ears = null!;

    /// <summary>
    /// AudioSettings is static and outlives a test, so it is reset here and again in Dispose. A
    /// pause left on by one test would otherwise silence the next.
    /// </summary>
    public AudioMixerTests()
    {
        AudioSettings.Reset();
        _f.Load("Level", _ =>
        {
            _ears = new Entity("Main Camera").AddComponent<AudioListener>();
            _src = new Entity("speaker").AddComponent<AudioSource>();
        });
    }

    public void Dispose()
    {
        AudioSettings.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// With a constant signal the output level is simply the value times the gain, so fades and
    /// panning can be read straight from the samples.
    /// </summary>
    private static AudioClip Flat(int frames, float value) => new("flat", Enumerable.Repeat(value, frames).ToArray());

    /// <summary>One engine frame, then the mixer takes it over, as the window does.</summary>
    private void Frame()
    {
        _f.Rt.Frame(1f / 60f);
        _mixer.Sync(_f.Rt);
    }

    /// <summary>
    /// The buffer is interleaved stereo, left sample first, hence two floats per frame. Successive
    /// calls continue the same output.
    /// </summary>
    private float[] Render(int frames)
    {
        var buf = new float[frames * 2];
        _mixer.Render(buf);
        return buf;
    }

    private static float[] Left(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();

    /// <summary>
    /// The clip has 1000 frames, so pitch 2 should sound for 1000 / 2 = 500 output frames, give or
    /// take rounding at the end. Rendering 3000 outlasts the slowest case (2000), so the last
    /// sample must be silent and the slot free again.
    /// </summary>
    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 500)]
    [InlineData(0.5f, 2000)]
    public void A_sound_is_mixed_from_its_first_sample_for_its_length_over_the_pitch(float pitch, int expectedFrames)
    {
        _src.Pitch = pitch;
        _src.PlayOneShot(Flat(1000, 0.5f));
        Frame();
        var left = Left(Render(3000));
        int sounding = left.Count(x => x > 0.25f);
        Assert.InRange(sounding, expectedFrames - 2, expectedFrames + 1);
        Assert.Equal(0.5f, left[0], 3);
        Assert.Equal(0f, left[^1]);
        Assert.Equal(0, _mixer.BusySlots);
    }

    [Fact]
    public void A_looping_clip_still_being_built_joins_in_at_the_engines_position_once_it_is_there()
    {
        // A ramp, so the output's position can be read from the sample it plays.
        var clip = AudioClip.CreateLazy("ramp", 44100, 1, () => Enumerable.Range(0, 44100).Select(i => i / 44100f).ToArray());
        _src.Clip = clip;
        _src.Loop = true;
        _src.Play();
        Frame();
        Assert.Equal(0, _mixer.BusySlots); // not waited for: silent meanwhile
        Assert.All(Render(256), x => Assert.Equal(0f, x));

        for (int i = 0; i < 28; i++) Frame(); // nearly half a second on the engine's clock, still building
        Assert.Equal(0, _mixer.BusySlots);
        clip.Preload();
        Frame();
        Assert.Equal(1, _mixer.BusySlots);
        float first = Left(Render(1))[0];
        Assert.InRange(first, 0.45f, 0.55f);
    }

    [Fact]
    public void Two_effects_in_the_same_frame_both_sound()
    {
        _src.PlayOneShot(Flat(500, 0.2f));
        _src.PlayOneShot(Flat(500, 0.2f));
        Frame();
        var out1 = Render(100);
        Assert.All(out1, x => Assert.Equal(0.4f, x, 3));
    }

    /// <summary>
    /// The looping clip cannot run out during the test, so silence can come only from the stop or
    /// the pause.
    /// </summary>
    [Fact]
    public void Stop_and_pause_fade_out_quickly_without_a_jump()
    {
        _src.Clip = Flat(44100, 0.5f);
        _src.Loop = true;
        _src.Play();
        Frame();
        Render(256);
        _src.Stop();
        Frame();
        var tail = Left(Render(2048));
        Assert.True(tail[0] > 0.4f, "no hard cut");
        // Steps under 0.01 mean that falling from about 0.5 to silence takes at least some 50
        // samples, which rules out an audible click.
        for (int i = 1; i < tail.Length; i++) Assert.True(Math.Abs(tail[i] - tail[i - 1]) < 0.01f);
        Assert.Equal(0f, tail[^1]);
        Assert.Equal(0, _mixer.BusySlots);

        _src.Play();
        Frame();
        Render(256);
        AudioSettings.Pause = true;
        Frame();
        var paused = Left(Render(2048));
        Assert.Equal(0f, paused[^1]);
        Assert.Equal(1, _mixer.BusySlots); // held, not dropped
        // A sound started during the pause makes no sound at all until the pause ends.
        var other = new Entity("other").AddComponent<AudioSource>();
        other.PlayOneShot(Flat(44100, 0.3f));
        Frame();
        Assert.All(Render(512), x => Assert.Equal(0f, x));

        AudioSettings.Pause = false;
        Frame();
        var resumed = Left(Render(2048));
        // Both sounds are back at full level once the fade-in is over: 0.5 + 0.3 = 0.8.
        Assert.Equal(0.8f, resumed[^1], 3);
    }

    [Fact]
    public void A_sound_that_ends_in_the_engine_still_plays_to_its_end_in_the_output()
    {
        _src.PlayOneShot(Flat(2205, 0.5f)); // 50 ms: the engine ends it after three frames
        Frame();
        // At 44100 samples a second, 735 frames are one engine frame of 1/60 s. The output then
        // falls behind on purpose while the engine finishes the sound.
        Render(735);
        Frame(); Frame(); Frame();
        Assert.False(_src.IsPlaying);
        var rest = Left(Render(2000));
        // The remaining 1470 samples must still come at full level, although the syncs in between
        // saw the voice end.
        Assert.Equal(2205 - 735, rest.Count(x => x > 0.25f));
    }

    [Fact]
    public void A_spatial_sound_to_the_right_of_the_listener_leans_right_and_fades_with_distance()
    {
        _src.SpatialBlend = 1f;
        _src.MinDistance = 1f;
        _src.MaxDistance = 21f;
        _src.Transform.Position = new Vector3(11, 0, 0); // half way along the roll-off, on the listener's right
        _src.PlayOneShot(Flat(4000, 0.5f));
        Frame();
        var buf = Render(10);
        float l = buf[0], r = buf[1];
        Assert.True(r > l * 2, $"right {r} left {l}");
        // The roll-off gives (21 - 11) / (21 - 1) = 0.5, and 0.5 times the clip's 0.5 is 0.25 on
        // the near side.
        Assert.Equal(0.25f, r, 3);

        _ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // turned round
        Frame();
        buf = Render(2000);
        // After the half turn the speaker is on the left, so the left sample of the last pair must
        // now dominate. The 4000-frame clip is still sounding after 2010 frames.
        Assert.True(buf[^2] > buf[^1] * 2);
    }

    [Fact]
    public void Pitch_changes_every_frame_are_followed_and_mixing_allocates_nothing()
    {
        var clip = new AudioClip("engine", Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray());
        _src.Clip = clip;
        _src.Loop = true;
        _src.Play();
        for (int i = 0; i < 5; i++) _src.PlayOneShot(clip);
        var buf = new float[2048];
        Frame();
        _mixer.Render(buf);
        // Only the sound work is measured (what the engine advances each frame, the sync, the mix), not the rest of the frame.
        var sys = AudioSystem.For(_f.Rt);
        void Frames()
        {
            for (int i = 0; i < 120; i++)
            {
                _src.Pitch = 0.5f + i / 60f;
                if (i == 60) _src.PlayOneShot(clip); // a voice starting and one ending on the way
                if (i == 90) _src.Stop();
                sys.Update(1f / 60f);
                _mixer.Sync(_f.Rt);
                _mixer.Render(buf);
                if (i == 90) _src.Play();
            }
        }
        // One pass first, so the runtime's own first-call work (compiling, tiering up) is not counted.
        Frames();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.All(buf, x => Assert.InRange(x, -1f, 1f));
    }
}
