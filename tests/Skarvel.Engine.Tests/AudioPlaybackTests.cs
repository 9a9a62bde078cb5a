/*
 * Checks how the engine keeps track of playing sounds by stepping a runtime through frames and
 * reading IsPlaying, Time, Volume and AudibleVolume, so no test here needs audio output. Most
 * tests take a source from MakeSource and a clip of known length from Tone, then advance with
 * RunFrames or RunFor. xUnit builds a new instance of the class for each test case, so the runtime
 * is fresh each time. AudioSettings is static and outlives it, so it is reset both before and
 * after.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Engine.Tests;

/// <summary>Playback state simulated by the engine, without a sound device.</summary>
public sealed class AudioPlaybackTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public AudioPlaybackTests() => AudioSettings.Reset();

    public void Dispose()
    {
        // Pause and the volumes are static, so a value left by a test here would carry over into
        // the next test class.
        AudioSettings.Reset();
        _f.Dispose();
    }

    private static AudioClip Tone(float seconds, string name = "tone")
    {
        // Rounded rather than truncated, since a product landing just below a whole number would
        // lose a sample and could shift the frame on which the clip ends.
        var s = new float[(int)Math.Round(seconds * AudioSettings.SampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 0.06f);
        return new AudioClip(name, s);
    }

    /// <summary>
    /// The scene callback runs inside Load, which is why src is already set on return and the null!
    /// never reaches a caller.
    /// </summary>
    private AudioSource MakeSource(string name = "speaker")
    {
        AudioSource src = null!;
        _f.Load("Level", _ => { src = new Entity(name).AddComponent<AudioSource>(); });
        return src;
    }

    /// <summary>
    /// Frames step 1/60 s, so a clip of 1 s at pitch 0.5 takes 2 s, or 120 frames: still playing
    /// after 119, over after the 120th. Checking both sides pins the end to one exact frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    public void A_one_shot_lasts_its_clip_length_divided_by_the_pitch(float pitch, int frames)
    {
        var src = MakeSource();
        src.Pitch = pitch;
        src.PlayOneShot(Tone(1f));
        _f.Rt.RunFrames(frames - 1);
        Assert.True(src.IsPlaying);
        _f.Rt.RunFrames(1);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Without_a_window_a_lazy_clip_plays_its_length_and_is_never_synthesised()
    {
        var src = MakeSource();
        int builds = 0;
        // The length is declared up front, so the engine can time the clip without running the
        // builder: half a second is 30 frames.
        var clip = AudioClip.CreateLazy("lazy", AudioSettings.SampleRate / 2, 1, () => { builds++; return new float[AudioSettings.SampleRate / 2]; });
        src.PlayOneShot(clip);
        _f.Rt.RunFrames(29);
        Assert.True(src.IsPlaying);
        _f.Rt.RunFrames(1);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, builds);
        // Reading Samples is what runs the builder, so the zero count has to be asserted before
        // this line.
        Assert.Equal(AudioSettings.SampleRate / 2, clip.Samples.Length); // read on demand all the same
        Assert.Equal(1, builds);
    }

    [Fact]
    public void An_unloaded_lazy_clip_builds_the_same_samples_again_and_a_ready_clip_keeps_its_own()
    {
        int builds = 0;
        var clip = AudioClip.CreateLazy("loop", 4, 1, () => { builds++; return new[] { 0.1f, 0.2f, 0.3f, 0.4f }; });
        Assert.False(clip.Unload()); // nothing built yet
        var first = clip.Samples;
        Assert.True(clip.Unload());
        Assert.False(clip.IsLoaded);
        // The unload dropped the built array, so this read runs the builder a second time; the
        // comparison is by content, not by reference.
        Assert.Equal(first, clip.Samples);
        Assert.Equal(2, builds);
        Assert.Equal(0.3f, first[2], 4); // what was handed out before the unload stays whole

        // A clip made from a ready array has no builder to get its samples back from, so Unload
        // refuses and returns false.
        var ready = new AudioClip("ready", new[] { 0.5f, 0.5f });
        Assert.False(ready.Unload());
        Assert.True(ready.IsLoaded);
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_on_its_own()
    {
        // Each tone lasts 30 frames: the first covers frames 0 to 30, the second 15 to 45.
        var src = MakeSource();
        src.PlayOneShot(Tone(0.5f));
        _f.Rt.RunFrames(15);
        src.PlayOneShot(Tone(0.5f));
        _f.Rt.RunFrames(15); // the first has run out, the second is half way
        Assert.True(src.IsPlaying);
        _f.Rt.RunFrames(15);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void The_global_pause_freezes_positions_and_game_time_does_not()
    {
        var src = MakeSource();
        src.Clip = Tone(2f);
        src.Play();
        src.PlayOneShot(Tone(0.5f, "short"));
        _f.Rt.RunFor(0.25f);
        float before = src.Time;
        Assert.Equal(0.25f, before, 3);

        AudioSettings.Pause = true;
        _f.Rt.RunFor(1f);
        // Compared without a tolerance, because a paused position must not move at all.
        Assert.Equal(before, src.Time);
        Assert.True(src.IsPlaying);
        // A sound started during the pause waits too.
        var late = new Entity("late").AddComponent<AudioSource>();
        late.PlayOneShot(Tone(0.1f));
        _f.Rt.RunFor(0.5f);
        Assert.True(late.IsPlaying);

        AudioSettings.Pause = false;
        _f.Rt.RunFor(0.5f); // the one-shot needed 0.25 s more
        Assert.False(late.IsPlaying);
        // 0.25 s before the pause plus 0.5 s after it; the 1.5 s spent paused add nothing.
        Assert.Equal(0.75f, src.Time, 3);

        // Sound runs in real time: a time scale of 0 (the pause panel's) does not stop it by itself.
        Time.TimeScale = 0f;
        _f.Rt.RunFor(0.5f);
        Assert.Equal(1.25f, src.Time, 3);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Sources_that_ignore_the_pause_and_paused_sources()
    {
        var src = MakeSource();
        src.IgnorePause = true;
        src.PlayOneShot(Tone(0.5f));
        AudioSettings.Pause = true;
        _f.Rt.RunFor(0.5f);
        // The half-second one-shot ran out although the global pause was on, and that pause stays
        // on for the rest of the test.
        Assert.False(src.IsPlaying);

        src.Clip = Tone(1f);
        src.Play();
        _f.Rt.RunFor(0.25f);
        src.Pause();
        // A source's own Pause makes IsPlaying false, whereas a source held by the global pause
        // still reports true.
        Assert.False(src.IsPlaying);
        // As long as the whole clip, so a position that kept running would have reached the end.
        _f.Rt.RunFor(1f);
        src.UnPause();
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 3);
    }

    [Fact]
    public void A_looping_main_clip_wraps_and_changing_the_clip_cuts_it()
    {
        var src = MakeSource();
        src.Clip = Tone(0.5f);
        src.Loop = true;
        src.Play();
        // Three full turns of 0.5 s and 0.25 s into the fourth.
        _f.Rt.RunFor(1.75f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 3);

        src.Time = 0.1f;
        Assert.Equal(0.1f, src.Time, 3);

        src.PlayOneShot(Tone(1f));
        src.Clip = Tone(3f, "other");
        Assert.True(src.IsPlaying); // the one-shot goes on
        _f.Rt.RunFor(1f);
        // Loop is still on, so false here also shows that assigning a clip does not start it: only
        // the one-shot was left, and it has ended.
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Stop_cuts_the_main_clip_and_every_one_shot()
    {
        var src = MakeSource();
        src.Clip = Tone(1f);
        src.Play();
        src.PlayOneShot(Tone(1f));
        src.PlayOneShot(Tone(1f));
        src.Stop();
        Assert.False(src.IsPlaying);
        // Stop takes effect at once, before any frame; these frames show that no voice comes back
        // afterwards.
        _f.Rt.RunFrames(2);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Switching_a_source_off_stops_it_and_play_on_awake_starts_it_again()
    {
        var src = MakeSource();
        src.Clip = Tone(1f);
        src.Play();
        _f.Rt.RunFor(0.5f);
        src.Entity.SetActive(false);
        Assert.False(src.IsPlaying);
        src.Entity.SetActive(true);
        Assert.True(src.IsPlaying); // play on awake is on by default
        // Restarted from the beginning, not resumed at the 0.5 s reached before.
        Assert.Equal(0f, src.Time);

        src.PlayOnAwake = false;
        src.Enabled = false;
        src.Enabled = true;
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_copy_of_a_template_takes_the_settings_and_none_of_the_playback()
    {
        var clip = Tone(1f);
        AudioSource original = null!;
        Entity template = null!;
        _f.Load("Level", _ =>
        {
            template = Entity.CreateTemplate("bike");
            original = template.AddComponent<AudioSource>();
            original.Clip = clip;
            original.Loop = true;
            original.Volume = 0.4f;
            original.Pitch = 1.5f;
            original.SpatialBlend = 1f;
            original.MinDistance = 2f;
            original.MaxDistance = 30f;
            original.Mute = true;
            original.IgnorePause = true;
        });
        original.Play(); // a template never plays
        Assert.False(original.IsPlaying);

        var copy = _f.Rt.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<AudioSource>()!;
        Assert.Same(clip, copy.Clip);
        Assert.True(copy.Loop);
        Assert.Equal(0.4f, copy.Volume);
        Assert.Equal(1.5f, copy.Pitch);
        Assert.Equal(1f, copy.SpatialBlend);
        Assert.Equal(2f, copy.MinDistance);
        Assert.Equal(30f, copy.MaxDistance);
        Assert.True(copy.Mute);
        Assert.True(copy.IgnorePause);
        Assert.True(copy.IsPlaying); // play on awake, on its own
        _f.Rt.RunFor(0.5f);
        // 0.5 s at the copied pitch of 1.5 is 0.75 s into the clip, short of the 1 s where it
        // would wrap.
        Assert.Equal(0.75f, copy.Time, 3);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(6f, 0.5f)]
    [InlineData(9f, 0.125f)]
    [InlineData(10f, 0f)]
    [InlineData(50f, 0f)]
    public void Roll_off_is_full_inside_min_distance_silent_beyond_max_and_linear_between(float distance, float expected)
    {
        AudioSource src = null!;
        _f.Load("Level", _ =>
        {
            var cam = new Entity("Main Camera");
            cam.Transform.Position = new Vector3(3, 1, -4);
            cam.AddComponent<AudioListener>();
            src = new Entity("speaker").AddComponent<AudioSource>();
            // The direction is normalised so that distance is the exact gap, and the listener sits
            // away from the origin so that only a relative distance gives the right result.
            src.Transform.Position = new Vector3(3, 1, -4) + Vector3.Normalize(new Vector3(1, 2, 2)) * distance;
            src.SpatialBlend = 1f;
            src.MinDistance = 2f;
            src.MaxDistance = 10f;
            src.Volume = 0.8f;
        });
        // Between the limits the gain is (10 - distance) / 8: at 6 it is 4 / 8 = 0.5, at 9 it is 1
        // / 8 = 0.125. The source's own volume of 0.8 multiplies it.
        Assert.Equal(0.8f * expected, src.AudibleVolume, 4);

        src.SpatialBlend = 0.5f; // half 2D, half spatial
        // The flat half ignores distance, so even beyond the maximum 0.8 * 0.5 = 0.4 is still
        // heard.
        Assert.Equal(0.8f * (0.5f + 0.5f * expected), src.AudibleVolume, 4);
        src.SpatialBlend = 0f;
        Assert.Equal(0.8f, src.AudibleVolume, 4);
    }

    [Fact]
    public void Mute_master_volume_and_a_volume_fade_act_on_what_is_heard()
    {
        var src = MakeSource();
        AudioSettings.MasterVolume = 0.5f;
        Assert.Equal(0.5f, src.AudibleVolume);
        src.Mute = true;
        Assert.Equal(0f, src.AudibleVolume);
        src.Mute = false;

        src.FadeVolume(0f, 3f);
        _f.Rt.RunFor(1.5f);
        // Half way through the fade only a wide range is checked, so the test does not depend on
        // the easing curve.
        Assert.InRange(src.Volume, 0.01f, 0.99f);
        _f.Rt.RunFor(2f);
        Assert.Equal(0f, src.Volume);
    }

    [Theory]
    [InlineData(true, 0.25f)]  // music follows the music volume
    [InlineData(false, 0.4f)]  // everything else the effects volume
    public void Music_and_effects_have_volumes_of_their_own_under_the_master(bool music, float heard)
    {
        var src = MakeSource();
        src.IsMusic = music;
        // Out of range on purpose: the setter limits the value to 1.
        AudioSettings.EffectsVolume = 7f;
        Assert.Equal(1f, AudioSettings.EffectsVolume);
        AudioSettings.MasterVolume = 0.5f;
        AudioSettings.MusicVolume = 0.5f;
        AudioSettings.EffectsVolume = 0.8f;
        // Music gives 0.5 * 0.5 = 0.25 and effects 0.5 * 0.8 = 0.4; the two volumes differ so that
        // using the wrong one shows.
        Assert.Equal(heard, src.AudibleVolume, 4);
    }

    [Fact]
    public void Many_one_shots_replace_the_oldest_and_never_exceed_the_voice_limit()
    {
        var src = MakeSource();
        var clip = Tone(1f);
        for (int i = 0; i < AudioSettings.MaxVoices + 10; i++) src.PlayOneShot(clip);
        var sys = AudioSystem.For(_f.Rt);
        // Counted before any frame runs, so the limit has to hold as each sound is started.
        Assert.Equal(AudioSettings.MaxVoices, sys.Active.Count);
        _f.Rt.RunFor(1.1f);
        Assert.False(src.IsPlaying);
        Assert.Empty(sys.Active);
    }
}
