using System.Diagnostics;
using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Bench;

/// <summary>
/// Headless simulation speed of one bike riding the test track: throttle held, a lean on the kicker,
/// a restart after a crash or at the finish. Reports simulated seconds per second of one core.
/// </summary>
public static class BikeBench
{
    public static void Run(int seconds = 10)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Set(dir);
        try
        {
            using var rt = new Runtime();
            SceneCatalog.RegisterAll(rt);
            rt.Scenes.LoadNow(TestTrack.SceneName);

            // Warm up (JIT, first shapes), then measure whole frames of 1/60 s.
            Ride(rt, 600);
            var physics = rt.Physics;
            int frames = 0, laps = 0, crashes = 0;
            var clock = Stopwatch.StartNew();
            double cpu0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var (l, c) = Ride(rt, 60);
                laps += l;
                crashes += c;
                frames += 60;
            }
            clock.Stop();
            double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - cpu0;
            double simulated = frames / 60.0;
            Console.WriteLine($"bike: {simulated:0} s simulated in {clock.Elapsed.TotalSeconds:0.00} s wall, {cpu:0.00} s cpu ({physics.BodyCount} bodies)");
            Console.WriteLine($"bike: {simulated / clock.Elapsed.TotalSeconds:0} simulated seconds per wall second, {simulated / cpu:0} per cpu second (goal: 150); {laps} finishes, {crashes} crashes");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static (int laps, int crashes) Ride(Runtime rt, int frames)
    {
        int laps = 0, crashes = 0;
        for (int i = 0; i < frames; i++)
        {
            if (rt.Scenes.ActiveName != TestTrack.SceneName)
            {
                rt.Scenes.LoadNow(TestTrack.SceneName);
                laps++;
            }
            var bike = Motorcycle_Controller.instance;
            rt.Input.SetKey(Key.C, false);
            if (bike.Exists() && bike!.body is { } body)
            {
                bike.accelerate = true;
                // Lean back over the kicker: a back flip when it works, a crash when it does not.
                bool lean = body.Position.X > TestTrack.KickerX + 3f && body.Position.X < TestTrack.KickerX + 12f && Motorcycle_Controller.score == 0;
                bike.left = bike.leftORright = lean;
                if (Motorcycle_Controller.crashed) { rt.Input.SetKey(Key.C, true); crashes++; }
            }
            rt.Frame(1f / 60f);
        }
        return (laps, crashes);
    }
}
