/*
 * Checks the sample data that SoundBank and MusicSynth produce: loudness, clipping, length, quiet
 * ends, loop seams and repeatability. Names from SoundBank feed the theories, so a sound added to
 * those lists is tested without a change here. Samples are interleaved by channel, which is why
 * the tests index by frame times channel count plus channel. The last tests cover clip sharing and
 * playback in a running scene.
 */
using Skarvel.Engine;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Game.Tests;

/// <summary>The synthesised sound effects and music loops.</summary>
public class SynthTests
{
    public static TheoryData<string> Effects() => new(SoundBank.EffectNames);
    /// <summary>
    /// engineLoop is added by hand because it has to join up like the music although it is not
    /// among the music names.
    /// </summary>
    public static TheoryData<string> Loops() => new(SoundBank.MusicNames.Append("engineLoop"));

    /// <summary>
    /// Peak is the largest absolute sample and rms the root of the mean square over all channels
    /// together. For samples 0.5 and -0.5 both come out as 0.5. The sum is a double so that small
    /// squares are not lost in a long clip.
    /// </summary>
    private static (float peak, double rms) Level(float[] s)
    {
        float peak = 0; double sum = 0;
        foreach (var x in s) { peak = MathF.Max(peak, MathF.Abs(x)); sum += (double)x * x; }
        return (peak, Math.Sqrt(sum / s.Length));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_audible_unclipped_of_its_length_and_starts_and_ends_quietly(string name)
    {
        var clip = SoundBank.Get(name)!;
        var s = clip.Samples;
        Assert.Equal(clip.SampleFrames * clip.Channels, s.Length);
        Assert.InRange(clip.Length, 0.03f, 4f);
        var (peak, rms) = Level(s);
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms})");
        Assert.All(s, x => Assert.False(float.IsNaN(x)));
        if (name == "engineLoop") return; // a loop: no fades, see the seam test
        for (int c = 0; c < clip.Channels; c++)
        {
            Assert.True(MathF.Abs(s[c]) < 0.01f, $"{name} starts with a jump");
            // Counting from the end visits the last frame's channels in reverse: in stereo c = 0
            // is the second channel and c = 1 the first.
            Assert.True(MathF.Abs(s[^(c + 1)]) < 0.01f, $"{name} ends with a jump");
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_are_of_their_length_and_join_without_a_click(string name)
    {
        var clip = SoundBank.Get(name)!;
        var s = clip.Samples;
        int ch = clip.Channels, n = clip.SampleFrames;
        Assert.Equal(n * ch, s.Length);
        if (name.StartsWith("music.")) Assert.InRange(clip.Length, 15f, 30f);
        var (peak, rms) = Level(s);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(rms > 0.05, $"{name} is too quiet (rms {rms})");
        for (int c = 0; c < ch; c++)
        {
            // Wraps the frame index around the loop in both directions. C# keeps the sign of a
            // remainder, so with n = 100 frame -1 gives (-1 + 100) % 100 = 99, the last frame.
            float X(int i) => s[((i % n + n) % n) * ch + c];
            // First and second differences across the seam, against the same measure everywhere else.
            var d1 = new float[n];
            var d2 = new float[n];
            // Frame 0 reaches back to frames n - 1 and n - 2, so the differences at the start of
            // the arrays are those a listener hears when the loop repeats.
            for (int i = 0; i < n; i++) { d1[i] = MathF.Abs(X(i) - X(i - 1)); d2[i] = MathF.Abs(X(i) - 2 * X(i - 1) + X(i - 2)); }
            // The seam values must be read before the sort, which loses the link between index and
            // frame. The second difference at frame 1 still spans the seam, as it uses frame -1.
            float seam1 = MathF.Max(d1[0], d1[1]), seam2 = MathF.Max(d2[0], d2[1]);
            Array.Sort(d1); Array.Sort(d2);
            // After sorting, this index leaves about one value in a thousand above it. The seam is
            // thus judged against the sound's own steepest moments and not a fixed limit, which
            // would not suit both soft and harsh loops.
            float p999a = d1[(int)(n * 0.999)], p999b = d2[(int)(n * 0.999)];
            Assert.True(seam1 <= p999a, $"{name} channel {c}: step {seam1} at the seam, 99.9% of steps are below {p999a}");
            Assert.True(seam2 <= p999b, $"{name} channel {c}: bend {seam2} at the seam, 99.9% are below {p999b}");
        }
    }

    [Theory]
    [InlineData("crowdCheer")]
    [InlineData("engineLoop")]
    [InlineData("explosion")]
    [InlineData("music.desert")]
    public void The_same_name_always_gives_the_same_samples(string name)
    {
        // Build is called twice because Get hands back a shared clip, which would only be compared
        // with itself.
        Assert.Equal(SoundBank.Build(name), SoundBank.Build(name));
    }

    [Fact]
    public void Another_seed_gives_another_tune()
    {
        var spec = SoundBank.SongOf("music.city")!;
        var a = MusicSynth.Render(spec);
        // Only the seed differs, so the equal length shows that the seed changes the notes and not
        // the size of the loop.
        var b = MusicSynth.Render(spec with { Seed = spec.Seed + 1 });
        Assert.Equal(a.Length, b.Length);
        Assert.NotEqual(a, b);
    }

    [Theory]
    [InlineData(120f, 57, "major", "bright", 8)]
    [InlineData(140f, 45, "minor", "drive", 16)]
    [InlineData(70f, 62, "dorian", "chill", 4)]
    [InlineData(100f, 40, "mixolydian", "dark", 8)]
    [InlineData(90f, 67, "pentatonic", "drive", 8)]
    [InlineData(110f, 52, "blues", "chill", 8)]
    [InlineData(40f, 24, "blues", "dark", 64)] // as long as a file may ask: capped
    [InlineData(220f, 84, "major", "bright", 1)] // as short as a file may ask: repeated
    public void Any_song_an_environment_file_can_ask_for_renders_a_sound_loop(float tempo, int root, string scale, string style, int bars)
    {
        var spec = new SongSpec(tempo, root, scale, style, bars, 7, 0.5f);
        var s = MusicSynth.Render(spec);
        // Two samples per frame, as the rendered music is stereo.
        Assert.Equal(spec.LoopFrames * 2, s.Length);
        // The cast keeps the fraction of a second that an integer division would drop.
        Assert.InRange(spec.LoopFrames / (float)AudioSettings.SampleRate, SongSpec.MinSeconds, SongSpec.MaxSeconds);
        var (peak, rms) = Level(s);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(rms > 0.05, $"rms {rms}");
    }

    [Fact]
    public void Clips_are_made_once_on_first_use_and_shared_by_their_names()
    {
        var clip = SoundBank.Get("denied")!;
        Assert.Same(clip, SoundBank.Get("denied"));
        Assert.Same(SoundBank.Get("buttonClickSound"), SoundBank.Get("buttonClickAudio"));
        Assert.Same(SoundBank.Get("music.menu"), SoundBank.Get("mainmenuSound"));
        Assert.Same(SoundBank.Get("music.snow"), SoundBank.Music(SoundBank.SongOf("music.snow")!));
        Assert.Null(SoundBank.Get("no such sound"));
        Assert.Equal(AudioSettings.SampleRate, clip.Frequency);
    }

    [Fact]
    public void A_synthesised_cheer_played_in_a_scene_ends_after_its_length()
    {
        using var f = new GameFixture();
        AudioSource src = null!;
        f.Load("GamePlay", _ => src = new Entity("AudioManager").AddComponent<AudioSource>());
        var cheer = SoundBank.Get("crowdCheer")!;
        src.PlayOneShot(cheer);
        src.PlayOneShot(SoundBank.Get("checkpointSound"));
        // Stops 0.05 s before the cheer's end; the next run goes 0.05 s past it. The source must
        // then be silent, so the checkpoint sound played alongside has to be over by then too.
        f.Rt.RunFor(cheer.Length - 0.05f);
        Assert.True(src.IsPlaying);
        f.Rt.RunFor(0.1f);
        Assert.False(src.IsPlaying);
    }
}
