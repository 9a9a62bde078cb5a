/*
 * Checks delayed calls, repeating calls and routines against the engine's scaled clock. Setup
 * loads a scene with one object and returns its Timed component, whose methods log a name together
 * with the game time at which they ran. The tests schedule Ping or Steps, advance the runtime by
 * frames or by seconds, and compare the log with the expected moments. Freezing time, destroying
 * the owner and switching it off are tried while work is pending, because they affect calls and
 * routines differently.
 */
using System.Collections;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

public class CoreSchedulingTests
{
    private sealed class Timed : Component
    {
        public List<(string what, float at)> Hits = new();
        public void Ping() => Hits.Add(("ping", Time.GameTime));

        /// <summary>
        /// A yield hands control back to the scheduler: null resumes in the next frame,
        /// Wait.Seconds(1f) after one second of scaled time.
        /// </summary>
        public IEnumerator Steps()
        {
            Hits.Add(("begin", Time.GameTime));
            yield return null;
            Hits.Add(("frame", Time.GameTime));
            yield return Wait.Seconds(1f);
            Hits.Add(("second", Time.GameTime));
        }
    }

    private static Timed Setup(EngineFixture f)
    {
        Timed t = null!;
        // The builder has run by the time Load returns, so t is set before it is handed out.
        f.Load("A", rt => t = new Entity("timed").AddComponent<Timed>());
        return t;
    }

    [Fact]
    public void Named_delayed_calls_and_routines_wait_scaled_time()
    {
        using var f = new EngineFixture();
        var t = Setup(f);
        // Moves the clock to 0.1 first, so due times differ from delays: Ping at 0.1 + 0.5 = 0.6,
        // the routine's frame wait over at 0.2 and its one-second wait at 1.2.
        f.Rt.Frame(0.1f);
        t.Invoke(nameof(Timed.Ping), 0.5f);
        t.StartRoutine(t.Steps());
        Assert.Equal("begin", t.Hits.Single().what); // runs at once up to its first wait
        Assert.True(t.IsInvoking(nameof(Timed.Ping)));

        f.Rt.Frame(0.1f);
        Assert.Equal("frame", t.Hits[1].what);
        for (int i = 0; i < 10; i++) f.Rt.Frame(0.1f);
        var ping = t.Hits.Single(h => h.what == "ping");
        Assert.InRange(ping.at, 0.6f - 1e-4f, 0.6f + 1e-4f);
        var second = t.Hits.Single(h => h.what == "second");
        Assert.InRange(second.at, 1.2f - 1e-4f, 1.2f + 1e-4f);
    }

    [Fact]
    public void Time_scale_zero_freezes_waits_and_physics_but_frames_go_on()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        var t = Setup(f);
        var rec = new Entity("rec").AddComponent<Recorder>();
        rec.Set(journal, "r");
        t.Invoke(nameof(Timed.Ping), 0.5f);
        t.StartRoutine(t.Steps());
        Time.TimeScale = 0f;
        // RunFor has to count unscaled seconds, since game time stands still here.
        f.Rt.RunFor(3f);
        Assert.Equal(new[] { "begin", "frame" }, t.Hits.Select(h => h.what)); // a frame wait still passes
        Assert.DoesNotContain("r.step", journal);
        Assert.Contains("r.frame", journal);
        Assert.Equal(0f, Time.GameTime);
        Time.TimeScale = 1f;
        // Both waits count from game time 0, so ping is due at 0.5 and second at 1.0, within these
        // 1.1 s.
        f.Rt.RunFor(1.1f);
        Assert.Equal(new[] { "begin", "frame", "ping", "second" }, t.Hits.Select(h => h.what));
        Assert.Contains("r.step", journal);
    }

    [Fact]
    public void Destroying_the_owner_ends_calls_and_routines_silently()
    {
        using var f = new EngineFixture();
        var t = Setup(f);
        t.Invoke(nameof(Timed.Ping), 0.5f);
        t.StartRoutine(t.Steps());
        f.Rt.Destroy(t.Entity);
        f.Rt.RunFor(2f);
        Assert.Equal(new[] { "begin" }, t.Hits.Select(h => h.what));
        // Neither the call nor the routine may stay queued for the dead owner.
        Assert.Equal(0, f.Rt.Scheduler.PendingCount);
    }

    [Fact]
    public void Switching_off_stops_routines_but_not_delayed_calls()
    {
        using var f = new EngineFixture();
        var t = Setup(f);
        t.Invoke(nameof(Timed.Ping), 0.5f);
        t.StartRoutine(t.Steps());
        // The routine is held at its first yield, so "frame" never comes, while the call still
        // fires at 0.5.
        t.Entity.SetActive(false);
        f.Rt.RunFor(2f);
        Assert.Equal(new[] { "begin", "ping" }, t.Hits.Select(h => h.what));
        // The single call has fired by now, so this cancels with nothing pending.
        t.CancelInvoke();
        Assert.False(t.IsInvoking());
    }

    [Fact]
    public void Delayed_destroy_and_repeating_calls()
    {
        using var f = new EngineFixture();
        var t = Setup(f);
        // A third call would be due at 1.2, after the owner's end at 1.0.
        t.InvokeRepeating(nameof(Timed.Ping), 0.2f, 0.5f);
        f.Rt.Destroy(t.Entity, 1.0f);
        f.Rt.RunFor(0.9f);
        Assert.True(t.IsAlive);
        f.Rt.RunFor(0.2f);
        Assert.False(t.IsAlive);
        Assert.Equal(2, t.Hits.Count(h => h.what == "ping")); // at 0.2 and 0.7
    }
}
