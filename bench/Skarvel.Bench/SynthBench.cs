/*
 * Prints what it costs to build the game's sounds and to mix them. The order of the passes
 * matters: the first must meet code that has not yet been compiled, and the later ones reuse what
 * it warmed up. After the serial and parallel rebuilds, each song is rendered alone, and MixerCost
 * then sets up a scene with one speaker to time the mixer.
 */
using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Bench;

/// <summary>
/// What the synthesised sounds cost: each clip's first build in a fresh process (what a player waits for
/// if nothing was preloaded), all of them preloaded in the background, a warm rebuild, and the mixer's
/// cost per output buffer.
/// </summary>
public static class SynthBench
{
    public static void Run()
    {
        // Effects come first, so they carry most of the compile time of shared code and the music
        // figures carry less.
        var names = SoundBank.EffectNames.Concat(SoundBank.MusicNames).ToArray();

        Console.WriteLine("first build of each clip, one after another (includes compiling the synth code):");
        double effects = 0, music = 0;
        foreach (var name in names)
        {
            var sw = Stopwatch.StartNew();
            var clip = SoundBank.Get(name)!;
            clip.Preload();
            double ms = sw.Elapsed.TotalMilliseconds;
            // The name's prefix alone decides which sum a clip goes to.
            if (name.StartsWith("music.")) music += ms; else effects += ms;
            Console.WriteLine($"  {name,-22} {clip.Length,7:0.00} s  {(clip.Channels == 1 ? "mono  " : "stereo")} {ms,8:0.0} ms");
        }
        Console.WriteLine($"  effects ({SoundBank.EffectNames.Count}): {effects:0} ms, music ({SoundBank.MusicNames.Count}): {music:0} ms, total {effects + music:0} ms");

        var warm = Stopwatch.StartNew();
        foreach (var name in names) SoundBank.Build(name);
        Console.WriteLine($"warm rebuild of everything, one thread: {warm.Elapsed.TotalMilliseconds:0} ms");

        var par = Stopwatch.StartNew();
        // Builds run at the same time here, so SoundBank.Build must not depend on unguarded shared
        // state.
        Parallel.ForEach(names, n => SoundBank.Build(n));
        Console.WriteLine($"warm rebuild of everything, all cores ({Environment.ProcessorCount}): {par.Elapsed.TotalMilliseconds:0} ms");

        foreach (var song in SoundBank.MusicNames)
        {
            var spec = SoundBank.SongOf(song)!;
            var sw = Stopwatch.StartNew();
            MusicSynth.Render(spec);
            Console.WriteLine($"  warm {song,-14} {spec.LoopFrames / (double)AudioSettings.SampleRate,6:0.0} s of music in {sw.Elapsed.TotalMilliseconds,6:0.0} ms");
        }

        MixerCost();
    }

    /// <summary>Render cost of one 1024-frame buffer with 16 voices playing, and what it allocates.</summary>
    private static void MixerCost()
    {
        using var rt = new Runtime();
        rt.Scenes.Register("Bench", _ => { });
        rt.Scenes.LoadNow("Bench");
        var src = new Entity("speaker").AddComponent<AudioSource>();
        var engine = SoundBank.Get("engineLoop")!;
        src.Clip = engine;
        src.Loop = true;
        src.Play();
        // Long one-shots, so all sixteen voices play for the whole measurement.
        for (int i = 0; i < 15; i++) src.PlayOneShot(SoundBank.Get("music.snow"));
        var mixer = new AudioMixer();
        // 1024 frames of two channels each.
        var buf = new float[2048];
        // Unmeasured rounds let the mixer pick up the voices and compile its code; the voice count
        // is read only after them.
        for (int i = 0; i < 10; i++) { rt.Frame(1f / 60f); mixer.Sync(rt); mixer.Render(buf); }
        int voices = mixer.BusySlots;
        // Holds the starting count until the loop ends, then becomes the difference.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        const int buffers = 400;
        for (int i = 0; i < buffers; i++)
        {
            // Every second buffer also pays for a game frame and a sync, so the printed cost
            // includes them. The pitch climbs from 0.5 to 2.46 and starts again every 100 buffers,
            // so resampling is not measured at one fixed rate.
            if (i % 2 == 0) { src.Pitch = 0.5f + (i % 100) / 50f; rt.Frame(1f / 60f); mixer.Sync(rt); }
            mixer.Render(buf);
        }
        double us = sw.Elapsed.TotalMilliseconds * 1000 / buffers;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // 23220 µs is how long 1024 frames last at 44100 Hz; a cost of 2322 µs would print as 10%.
        Console.WriteLine($"mixer: {voices} voices, {us:0} µs per 1024-frame buffer ({us / 23220.0 * 100:0.0}% of its 23.2 ms), {bytes} bytes allocated in {buffers} buffers and {buffers / 2} frames");
    }
}
