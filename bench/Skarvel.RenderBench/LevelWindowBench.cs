/*
 * Plays one career level from a recorded input script in a real window and reports what each of
 * its frames cost. Run gives the process a throwaway data folder and hands over to Play, which
 * builds the platform, runtime and replay session, then drives the frame loop itself so it can
 * read clocks and allocation counters around each step. The loop sorts frames by the active scene:
 * those before and after the level run unmeasured, its first frame is kept apart, and the rest
 * fill parallel lists with one entry per frame. Q turns those lists into percentiles once the loop
 * ends, while Census and ListMeshes add detail when tracing is on. The trace fields are shared
 * with the memory sampler's thread.
 */
using System.Diagnostics;
using System.Globalization;
using Skarvel.Engine;
using Skarvel.Engine.Raylib;
using Skarvel.Game;
using Skarvel.Game.Replay;

namespace Skarvel.RenderBench;

/// <summary>
/// "--level N": career level N played from its replay in a real window with no frame cap, as a player sees
/// it (the quality level the game picks, or --quality). Every frame of the level scene is timed: the whole
/// frame, the game logic, the scene hand-over to the GPU, and the rest of the drawing (interface, audio,
/// present, which waits for the software renderer); bytes allocated and processor time per frame; collections
/// during the level; the process's peak memory. Prints a readable summary and one "RESULT" line of key=value.
/// </summary>
public static class LevelWindowBench
{
    /// <summary>
    /// Returns 0 after a report, or 1 if the content check fails or no frame was measured. The data
    /// folder must be set before Play loads the preferences, and it is deleted only after Play has
    /// disposed its platform and traces.
    /// </summary>
    public static int Run(int level, int bike, int width, int height, string? replayDir)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-levelwindow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Set(dir);
        try { return Play(level, bike, width, height, replayDir); }
        finally
        {
            // A folder that can't be removed because of an I/O error does not change the result of
            // the run.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static int Play(int level, int bike, int width, int height, string? replayDir)
    {
        GameRandom.Init(1);
        Preferences.Load();
        // A non-null result is the message that explains why the content can't be played; the run
        // then stops before any window opens.
        if (ContentCheck.Load() is { } unplayable) { Console.Error.WriteLine(unplayable); return 1; }
        string replays = replayDir ?? ContentPaths.Find("replays");
        // The file name has at least two digits: level 7 reads 07.txt and level 12 reads 12.txt.
        string path = Path.Combine(replays, level.ToString("00", CultureInfo.InvariantCulture) + ".txt");
        var script = ReplaySession.Prepare(level, bike, path);

        // The runtime's allocation samples cost allocations of their own: only when asked for.
        using var allocTrace = Trace && Environment.GetEnvironmentVariable("SKARVEL_BENCH_TRACE_ALLOC") == "1" ? new AllocationTrace() : null;
        // Declared before the platform, so sampling already runs while the window is created and,
        // as using variables are disposed in reverse order, stops only after the platform is gone.
        // The lambda runs on the sampler's thread.
        using var memTrace = Trace ? new MemoryTrace(() => $"{traceScene} frame {traceFrame}") : null;
        using var platform = new RaylibPlatform(new WindowOptions { Width = width, Height = height });
        var rt = new Runtime(platform);
        platform.Attach(rt);
        SceneCatalog.RegisterAll(rt);
        rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        var session = ReplaySession.Start(rt, script, level, bike, reportPath: "");

        // The capacity keeps the lists from growing during the first 8192 measured frames. Growth
        // would show up in the results: the four lists of doubles are appended before the frame's
        // allocation is read, and doubling one makes an array of 16384 * 8 = 131072 bytes.
        var total = new List<double>(8192);
        var logic = new List<double>(8192);
        var handover = new List<double>(8192);
        var drawing = new List<double>(8192);
        var alloc = new List<long>(8192);
        var frameClock = new Stopwatch();
        var part = new Stopwatch();
        var proc = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        long allocStart = 0;
        int gcStart = 0, gcLevel = 0, compactStart = 0, compactions = 0;
        bool inLevel = false, levelDone = false;
        double levelStartTime = 0;
        int framesFirstSecond = 0, triangles = 0, draws = 0, batches = 0, maxTriangles = 0;
        long sumTriangles = 0, sumDraws = 0;
        // Negative means the level's first frame has not been seen yet.
        double firstMs = -1;
        int compactSeen = HeapCompaction.Collections;
        int gcSeen = GC.CollectionCount(0), gen1Seen = GC.CollectionCount(1), gen2Seen = GC.CollectionCount(2);
        long firstAlloc = 0;
        while (!session.Finished && !platform.ShouldQuit && rt.TimeState.UnscaledTime < ReplaySession.DefaultTimeLimit)
        {
            // The game applies its quality level's frame-rate cap as it starts; the benchmark measures the work, not a pace.
            Device.VSyncCount = 0;
            Device.TargetFrameRate = 100000;
            // Decided before the frame runs. Once levelDone is set this stays false, so a later
            // return to the level scene is not measured.
            bool playing = rt.Scenes.ActiveName == SceneNames.GamePlay && !levelDone;
            traceScene = rt.Scenes.ActiveName;
            traceFrame = rt.TimeState.FrameCount;
            if (playing && !inLevel)
            {
                // Baselines for the whole level, taken once before its first frame. allocStart and
                // cpuStart keep these values, so their totals include that frame; the collection
                // counters are read again after it.
                inLevel = true;
                if (allocTrace is not null) allocTrace.Phase = "level";
                levelStartTime = rt.TimeState.UnscaledTime;
                proc.Refresh();
                cpuStart = proc.TotalProcessorTime;
                allocStart = GC.GetTotalAllocatedBytes(precise: true);
                gcStart = GC.CollectionCount(0);
                compactStart = HeapCompaction.Collections;
            }
            else if (!playing && inLevel && !levelDone)
            {
                levelDone = true;
                if (allocTrace is not null) allocTrace.Phase = "after";
                proc.Refresh();
                compactions = HeapCompaction.Collections - compactStart;
                // The generation 0 count rises with collections of every generation, so the
                // compactions' own are taken out: 5 collections with 2 from compaction leave 3.
                gcLevel = GC.CollectionCount(0) - gcStart - compactions;
            }
            long before = playing ? GC.GetAllocatedBytesForCurrentThread() : 0;
            frameClock.Restart();
            // frameClock runs from here to the end of EndFrame, while part covers only rt.Frame.
            float dt = platform.BeginFrame(rt);
            part.Restart();
            rt.Frame(dt);
            double logicMs = part.Elapsed.TotalMilliseconds;
            // Measured from the same reading as the frame's total, so what BeginFrame allocates on
            // this thread is counted here too.
            long logicBytes = playing ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
            platform.EndFrame(rt);
            double ms = frameClock.Elapsed.TotalMilliseconds;
            // The frame that loads the results screen belongs to that screen, not to the level.
            if (!playing || rt.Scenes.ActiveName != SceneNames.GamePlay) continue;
            if (firstMs < 0)
            {
                // The level's first frame puts its meshes and textures on the GPU: reported on its own.
                firstMs = ms;
                firstAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
                // Its collections (and the compaction after it) belong to the load, not to the play.
                gcStart = GC.CollectionCount(0);
                compactStart = HeapCompaction.Collections;
                // The trace's counters move along, or the next frame would report the first
                // frame's collections as its own.
                gcSeen = gcStart; gen1Seen = GC.CollectionCount(1); gen2Seen = GC.CollectionCount(2); compactSeen = compactStart;
                continue;
            }
            // Counts measured frames only, so it can serve later as the number of leading entries
            // to skip in the lists.
            if (rt.TimeState.UnscaledTime - levelStartTime <= 1.0) framesFirstSecond++;
            total.Add(ms);
            logic.Add(logicMs);
            double submit = platform.Renderer!.LastSubmitSeconds * 1000;
            handover.Add(submit);
            // The draw time includes the hand-over, so that is subtracted: 5 ms of drawing with 2
            // ms of hand-over is entered as 3 ms.
            drawing.Add(platform.LastDrawSeconds * 1000 - submit);
            // Read before the trace lines below are built, and the next frame takes a new starting
            // value, so their strings are not charged to any frame.
            alloc.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (Trace && GC.CollectionCount(0) != gcSeen)
            {
                gcSeen = GC.CollectionCount(0);
                // Generation 2 is tested first because such a collection also raises the counts of
                // generations 1 and 0.
                Console.WriteLine($"  frame {alloc.Count} at {rt.TimeState.UnscaledTime - levelStartTime:0.00} s: a collection (generation {(GC.CollectionCount(2) != gen2Seen ? 2 : GC.CollectionCount(1) != gen1Seen ? 1 : 0)})");
                gen1Seen = GC.CollectionCount(1);
                gen2Seen = GC.CollectionCount(2);
            }
            if (Trace && HeapCompaction.Collections != compactSeen)
            {
                compactSeen = HeapCompaction.Collections;
                Console.WriteLine($"  frame {alloc.Count} at {rt.TimeState.UnscaledTime - levelStartTime:0.00} s: heap compacted after loading, {ms:0.0} ms");
            }
            if (Trace && alloc[^1] > 1024)
                Console.WriteLine($"  frame {alloc.Count} at {rt.TimeState.UnscaledTime - levelStartTime:0.00} s: {alloc[^1]} bytes ({logicBytes} in the game logic), {ms:0.0} ms, static builds {platform.Renderer!.StaticRebuilds} whole, {platform.Renderer.StaticPartialRebuilds} partial");
            // Lists the meshes once, at the 200th measured frame; a shorter level prints no list.
            if (Trace && alloc.Count == 200) ListMeshes();
            triangles = platform.Renderer!.TrianglesDrawn;
            draws = platform.Renderer.DrawCalls;
            sumTriangles += triangles;
            sumDraws += draws;
            maxTriangles = Math.Max(maxTriangles, triangles);
            batches = platform.Renderer.StaticBatchCount;
        }
        // The loop can end with the level scene still active, for example when the window is
        // closed or the time limit is reached, so the counters are closed here instead.
        if (inLevel && !levelDone)
        {
            proc.Refresh();
            compactions = HeapCompaction.Collections - compactStart;
            gcLevel = GC.CollectionCount(0) - gcStart - compactions;
        }
        double cpuMs = (proc.TotalProcessorTime - cpuStart).TotalMilliseconds;
        long allocAll = GC.GetTotalAllocatedBytes(precise: true) - allocStart;
        var report = session.Report;
        var r = platform.Renderer!;
        // Read before the census and the forced collection below, so the memory the report itself
        // needs can't raise the figure.
        long peak = PeakRssBytes();
        if (Trace) { Census(); allocTrace?.Print(); }
        var gcInfo = GC.GetGCMemoryInfo();
        // The arguments are evaluated from left to right: GetTotalMemory(true) forces its
        // collection last, after the resident size has been read.
        Console.WriteLine($"managed heap {gcInfo.HeapSizeBytes / 1048576.0:0} MB, committed {gcInfo.TotalCommittedBytes / 1048576.0:0} MB, resident now {Environment.WorkingSet / 1048576.0:0} MB, live after a full collection {GC.GetTotalMemory(true) / 1048576.0:0} MB");
        rt.Dispose();

        int n = total.Count;
        // Also true when only the first frame ran, since that one is not in the lists. Everything
        // below relies on n being above zero: Max and Average throw on an empty list, and n is a
        // divisor.
        if (n == 0) { Console.Error.WriteLine("the level never played"); return 1; }
        var steady = alloc.Skip(framesFirstSecond).ToList();
        long worstAlloc = alloc.Max();
        int bigFrames = steady.Count(b => b > 1024);
        // The frame rate comes from the summed frame times, not from elapsed time: 600 frames
        // adding up to 3000 ms give 200 fps, whatever was spent between frames.
        double sumMs = total.Sum();
        Console.WriteLine($"level {level} in a {Screen.Width}x{Screen.Height} window, quality {QualityTier.Current.Name}, bike {bike}: " +
                          $"{RunReport.OutcomeName(report?.Outcome ?? RunOutcome.Timeout)} in {report?.Time ?? 0:0.0} s, {n} frames, {1000.0 * n / sumMs:0} fps");
        Console.WriteLine($"first frame (uploads): {firstMs:0.0} ms, {firstAlloc} bytes allocated; the {n} frames after it:");
        Console.WriteLine($"frame time: median {Q(total, 0.5):0.00} ms, 90th {Q(total, 0.9):0.00} ms, 99th {Q(total, 0.99):0.00} ms, worst {total.Max():0.0} ms");
        Console.WriteLine($"main thread, median (mean) a frame: logic {Q(logic, 0.5):0.00} ({logic.Average():0.00}) ms, hand-over {Q(handover, 0.5):0.00} ({handover.Average():0.00}) ms, " +
                          $"drawing and present {Q(drawing, 0.5):0.00} ({drawing.Average():0.00}) ms");
        Console.WriteLine($"a frame: {(double)sumDraws / n:0} draw calls and {(double)sumTriangles / n:0} triangles on average, at most {maxTriangles} triangles; " +
                          $"{batches} static batches; processor time {cpuMs / n:0.0} ms a frame over all threads");
        Console.WriteLine($"allocated during the level (first frame included): {allocAll} bytes over all threads, main thread {alloc.Sum()} bytes; worst frame {worstAlloc} bytes; " +
                          $"frames over 1 KB after the first second: {bigFrames}; collections after the first frame: {gcLevel} (and {compactions} compactions after a reload); peak memory {peak / 1048576.0:0} MB");
        var inv = CultureInfo.InvariantCulture;
        // Formatted with the invariant culture so decimals use a point on any machine. Triangles
        // and draws are divided as integers and lose their fraction: 1999 over 1000 frames gives 1
        // here, while the readable line rounds it to 2.
        Console.WriteLine(string.Create(inv, $"RESULT level={level} frames={n} first={firstMs:0} firstAlloc={firstAlloc} median={Q(total, 0.5):0.00} p90={Q(total, 0.9):0.00} p99={Q(total, 0.99):0.00} worst={total.Max():0.0} " +
                          $"logic={logic.Average():0.00} handover={handover.Average():0.00} drawing={drawing.Average():0.00} cpu={cpuMs / n:0.0} " +
                          $"bytesPerFrame={(double)alloc.Sum() / n:0} allocTotal={allocAll} worstAlloc={worstAlloc} bigFrames={bigFrames} gc={gcLevel} peakMB={peak / 1048576.0:0} triangles={sumTriangles / n} maxTriangles={maxTriangles} draws={sumDraws / n}"));
        return 0;
    }

    /// <summary>
    /// Written by the frame loop and read by the memory sampler's thread, hence volatile.
    /// </summary>
    private static volatile string? traceScene;
    private static volatile int traceFrame;

    // SKARVEL_BENCH_TRACE=1 lists every frame that allocated more than 1 KB.
    private static readonly bool Trace = Environment.GetEnvironmentVariable("SKARVEL_BENCH_TRACE") == "1";

    // What the managed heap holds at the end of the level: sounds, pictures, meshes, and the heap by generation.
    private static void Census()
    {
        long sound = 0; int clips = 0;
        foreach (var name in Skarvel.Game.Audio.Synth.SoundBank.EffectNames.Concat(Skarvel.Game.Audio.Synth.SoundBank.MusicNames))
            if (Skarvel.Game.Audio.Synth.SoundBank.Get(name) is { IsLoaded: true } c) { sound += c.Pcm.Length * 2L; clips++; }
        // Distinct counts a mesh shared by several renderers once.
        var meshes = RenderRegistry.Renderers.Where(r => r.Mesh is not null).Select(r => r.Mesh!).Distinct().ToList();
        // Bytes per element times array length: 1000 vertices with as many normals, UVs and colors
        // take 48000 bytes, and 3000 indices add 12000.
        long meshBytes = meshes.Sum(m => m.Vertices.Length * 12L + m.Normals.Length * 12L + m.Uvs.Length * 8L + m.Colors.Length * 16L + m.Indices.Length * 4L);
        var textures = RenderRegistry.Renderers.Select(r => r.SharedMaterial?.Texture).Concat(Art.Pages).Where(t => t is not null).Distinct().ToList();
        // Four bytes a pixel, so 1024 by 1024 counts as 4 MB; the cast makes the multiplication
        // 64-bit.
        long texBytes = textures.Sum(t => t!.Width * (long)t.Height * 4);
        Console.WriteLine($"census: {clips} named sound clips loaded, {sound >> 20} MB of samples; {meshes.Count} meshes, {meshBytes >> 20} MB; " +
                          $"{textures.Count} textures of renderers and interface art ({Art.Pages.Count} art pages), {texBytes >> 20} MB of pixels");
        // GetGCMemoryInfo describes the latest collection, so a full one is forced first. The
        // names below follow the index order of GenerationInfo.
        GC.Collect();
        var info = GC.GetGCMemoryInfo();
        string[] gens = ["gen0", "gen1", "gen2", "large", "pinned"];
        Console.WriteLine("heap after a full collection: " + string.Join(", ", info.GenerationInfo.ToArray().Select((g, i) => $"{gens[i]} {g.SizeAfterBytes >> 20} MB")));
    }

    // The meshes of the scene by the triangles they bring (instances times triangles), the biggest first.
    private static void ListMeshes()
    {
        // Groups by mesh and material name, static flag and triangle count: 40 renderers of a
        // 500-triangle mesh make one row of 20000. Only Enabled is checked, not whether a renderer
        // was drawn.
        var rows = RenderRegistry.Renderers.Where(r => r.Enabled && r.Mesh is not null)
            .GroupBy(r => (Name: $"{r.Mesh!.Name} [{r.SharedMaterial?.Name}]", r.Static, tris: r.Mesh!.Indices.Length / 3))
            .Select(g => (g.Key, count: g.Count(), total: g.Count() * g.Key.tris))
            .OrderByDescending(x => x.total).Take(40);
        foreach (var (key, count, total) in rows)
            Console.WriteLine($"  mesh {key.Name}{(key.Static ? " (static)" : "")}: {count} x {key.tris} = {total} triangles");
    }

    /// <summary>
    /// Nearest-rank percentile, so the result is a measured value and never an interpolation. With
    /// 10 values, 0.5 picks index 4 and 0.99 picks index 9, the largest. The list must not be
    /// empty, as Clamp would get an upper bound below its lower one and throw.
    /// </summary>
    private static double Q(List<double> values, double q)
    {
        // Sorting a copy leaves the caller's list in frame order.
        var a = values.ToArray();
        Array.Sort(a);
        return a[Math.Clamp((int)Math.Ceiling(q * a.Length) - 1, 0, a.Length - 1)];
    }

    /// <summary>The process's peak resident memory so far (Linux), or the .NET view of it elsewhere.</summary>
    public static long PeakRssBytes()
    {
        try
        {
            // The line gives kilobytes, so a value of 2048 kB returns 2097152 bytes. Where the
            // file doesn't exist, the exception is an IOException and leads to the fallback, as
            // does a file without this line.
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64;
    }
}
