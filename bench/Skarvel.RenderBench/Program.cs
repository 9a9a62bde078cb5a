using System.Diagnostics;
using System.Globalization;
using Skarvel.Engine;
using Skarvel.Engine.Raylib;
using Skarvel.Game;

// Renders the showcase scene in a real window and reports frame times, draw calls and allocations.
//   dotnet run -c Release --project bench/Skarvel.RenderBench -- [--frames N] [--warmup N] [--size WxH] [--fullscreen] [--world-only] [--quality 0|1|2] [--screenshot PATH] [--seconds S]
// With --level N (and --bike B) it plays career level N from its replay instead and times every frame of it.
// Run it under a display, e.g. xvfb-run -a -s "-screen 0 1280x720x24 -noreset".
// As native code, as a player's game runs (the benchmark table does this):
//   dotnet publish bench/Skarvel.RenderBench -c Release -r linux-x64 -o out/renderbench -p:CppCompilerAndLinker=clang -p:IlcInstructionSet=native

int frames = 600, warmup = 120, width = 1280, height = 720, level = 0, bike = 1;
string? screenshot = null;
bool worldOnly = false, fullScreen = false;
float seconds = 1f;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = Next(); break;
        case "--world-only": worldOnly = true; break;
        case "--quality": Device.SetQualityLevel(int.Parse(Next(), CultureInfo.InvariantCulture)); break;
        case "--fullscreen": fullScreen = true; break;
        case "--level": level = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--bike": bike = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--size":
            var wh = Next().Split('x');
            width = int.Parse(wh[0], CultureInfo.InvariantCulture);
            height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("no DISPLAY: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
    return 1;
}

if (level > 0) return Skarvel.RenderBench.LevelWindowBench.Run(level, bike, width, height, null);

// Uncapped: the benchmark measures the work of a frame, not the display's pace.
Device.VSyncCount = 0;
Device.TargetFrameRate = 100000;

using var platform = new RaylibPlatform(new WindowOptions { Width = width, Height = height, FullScreen = fullScreen });
// Disposed by hand on both ways out, which puts it before the platform, whose using ends only when
// the program returns.
var rt = new Runtime(platform);
platform.Attach(rt);
rt.Scenes.Register(Showcase.Name, worldOnly ? Showcase.BuildWorld : Showcase.Build);
rt.Scenes.LoadNow(Showcase.Name);

int meshes = RenderRegistry.Renderers.Count;
if (screenshot is not null)
{
    // Fixed steps keep the picture the same from run to run.
    int n = Math.Max(1, (int)MathF.Round(seconds * 60f));
    for (int f = 0; f < n; f++)
    {
        platform.BeginFrame(rt);
        rt.Frame(1f / 60f);
        platform.EndFrame(rt);
    }
    bool ok = platform.SaveScreenshot(screenshot);
    Console.WriteLine(ok ? $"saved {Path.GetFullPath(screenshot)} ({meshes} meshes, {platform.Renderer!.DrawCalls} draws)" : "screenshot failed");
    rt.Dispose();
    return ok ? 0 : 1;
}

var times = new double[frames];
double logicMs = 0, submitMs = 0, presentMs = 0;
var part = new Stopwatch();
var sw = new Stopwatch();
long allocBefore = 0;
int gcBefore = 0;
var proc = System.Diagnostics.Process.GetCurrentProcess();
TimeSpan cpuBefore = default;
// Negative indices are the warm-up: with the defaults, -120 to -1 run unrecorded and times is
// filled from 0.
for (int f = -warmup; f < frames; f++)
{
    if (f == 0)
    {
        // The starting values are taken between warm-up and the first timed frame, so start-up
        // work stays out of the differences.
        allocBefore = GC.GetAllocatedBytesForCurrentThread();
        gcBefore = GC.CollectionCount(0);
        // Process keeps the values it has read; without Refresh the second reading could repeat
        // the first.
        proc.Refresh();
        cpuBefore = proc.TotalProcessorTime;
    }
    sw.Restart();
    float dt = platform.BeginFrame(rt);
    part.Restart();
    rt.Frame(dt);
    // Read before EndFrame, so it covers the runtime's frame and no drawing.
    double logic = part.Elapsed.TotalMilliseconds;
    platform.EndFrame(rt);
    if (f >= 0)
    {
        times[f] = sw.Elapsed.TotalMilliseconds;
        logicMs += logic;
        submitMs += platform.Renderer!.LastSubmitSeconds * 1000;
        // Submission is part of the draw time, so it is taken off to leave the interface, audio
        // and present.
        presentMs += platform.LastDrawSeconds * 1000 - platform.Renderer.LastSubmitSeconds * 1000;
    }
}
// Counts the main thread only. The times array was allocated before the loop and is not in it.
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
proc.Refresh();
// Summed over threads, so it can exceed the frame time on the clock.
double cpuPerFrame = (proc.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
int gcs = GC.CollectionCount(0) - gcBefore;
var r = platform.Renderer!;
Array.Sort(times);
// Nearest-rank percentile, which needs the array sorted first: with 600 frames the median is index
// 299. The clamp keeps the index inside the array at both ends.
double P(double q) => times[Math.Clamp((int)Math.Ceiling(q * frames) - 1, 0, frames - 1)];
double mean = times.Average();
Console.WriteLine($"showcase at {Screen.Width}x{Screen.Height}, quality {QualityTier.Current.Name}: {meshes} mesh renderers, {r.StaticMembers} static in {r.StaticBatchCount} batches, {r.DrawCalls} draw calls, {r.TrianglesDrawn} triangles, {r.CulledObjects} culled, {r.StaticRebuilds} static builds, {r.SkyBakes} sky paintings");
// The rate comes from the mean frame time, so slow frames pull it down although the median may not
// show them.
Console.WriteLine($"{frames} frames: {1000.0 / mean:0.0} fps, frame time median {P(0.5):0.00} ms, 90th {P(0.9):0.00} ms, 99th {P(0.99):0.00} ms, worst {times[^1]:0.00} ms");
// CPU time over all threads (the software renderer's too): the work a frame takes, whatever else the machine is doing.
Console.WriteLine($"main thread, mean a frame: game logic {logicMs / frames:0.00} ms, scene submission {submitMs / frames:0.00} ms, interface, audio and present {presentMs / frames:0.00} ms");
Console.WriteLine($"processor time: {cpuPerFrame:0.00} ms a frame over all threads");
Console.WriteLine($"allocated in steady state: {allocated} bytes over {frames} frames ({(double)allocated / frames:0.0} bytes a frame), gen-0 collections: {gcs}");
rt.Dispose();
return 0;
