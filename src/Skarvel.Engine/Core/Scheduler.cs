/*
 * Runs delayed calls and coroutine-style routines for components, against the clocks and frame
 * count in the runtime's TimeState. Invoke queues a call, while Start runs a routine's body at
 * once up to its first yield and records what it waits for. Run then fires the due calls first and
 * afterwards resumes each routine whose wait Ready finds over, with Advance taking it to its next
 * yield. Cancelling and stopping set a flag on the entry as well as removing it from its list,
 * because Run walks copies of the lists.
 */
using System.Collections;

namespace Skarvel.Engine;

/// <summary>What a routine can wait for. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float s) => new WaitSeconds(s);
    public static Wait RealSeconds(float s) => new WaitRealSeconds(s);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    /// <summary>
    /// Negates the condition and reuses WaitUntil, so Ready needs no separate case.
    /// </summary>
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
    public static Wait Frame => WaitFrame.Instance;
}

/// <summary>Waits scaled game time: frozen while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitRealSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
public sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }
public sealed class WaitFrame : Wait { public static readonly WaitFrame Instance = new(); }

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body) { Owner = owner; Body = body; }
    internal Component Owner { get; }
    internal IEnumerator Body { get; }
    internal object? Waiting;
    /// <summary>
    /// On the scaled clock for WaitSeconds and the unscaled one for WaitRealSeconds; other waits
    /// leave it stale and unread.
    /// </summary>
    internal double Due;
    internal int ReadyFrame;
    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Delayed calls and routines of every component; run once a frame after the frame work.</summary>
public sealed class Scheduler
{
    private sealed class Pending
    {
        public required Component Owner;
        public string? Name;
        public required Action Action;
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means the call runs once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly Runtime _rt;
    private readonly List<Pending> _invokes = new();
    private readonly List<Routine> _routines = new();
    /// <summary>
    /// Run iterates these copies, so callbacks may add or remove entries without breaking the
    /// enumeration; what they add is first looked at in the next Run.
    /// </summary>
    private readonly List<Routine> _routineBuffer = new();
    private readonly List<Pending> _invokeBuffer = new();

    internal Scheduler(Runtime rt) { _rt = rt; }

    public int PendingCount => _invokes.Count + _routines.Count;

    internal void Invoke(Component owner, string? name, Action action, float delay, float repeat)
    {
        // A negative delay counts as zero, so the call is due at the next Run.
        _invokes.Add(new Pending { Owner = owner, Name = name, Action = action, Due = _rt.TimeState.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    internal void CancelInvokes(Component owner, string? name)
    {
        foreach (var p in _invokes)
            if (p.Owner == owner && (name is null || p.Name == name)) p.Cancelled = true;
        _invokes.RemoveAll(p => p.Cancelled);
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        foreach (var p in _invokes)
            if (!p.Cancelled && p.Owner == owner && (name is null || p.Name == name)) return true;
        return false;
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive || !owner.Entity.ActiveInHierarchy)
        {
            // Nothing runs on a switched-off object.
            r.IsRunning = false;
            return r;
        }
        // Listed before the first step, so that a body which stops its owner's routines during
        // that step is found.
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsRunning = false;
        _routines.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
        _routines.RemoveAll(r => r.Owner == owner);
    }

    /// <summary>Stops routines of every component in a subtree that was just switched off.</summary>
    internal void StopAllUnder(Entity e)
    {
        foreach (var r in _routines)
            if (r.Owner.Entity.Transform.IsChildOf(e.Transform)) r.IsRunning = false;
        _routines.RemoveAll(r => !r.IsRunning);
    }

    internal void Forget(Component owner)
    {
        foreach (var p in _invokes) if (p.Owner == owner) p.Cancelled = true;
        _invokes.RemoveAll(p => p.Cancelled);
        StopAll(owner);
    }

    /// <summary>Runs the calls that are due and resumes the routines whose wait is over.</summary>
    internal void Run()
    {
        var ts = _rt.TimeState;
        const double eps = 1e-6;

        _invokeBuffer.Clear();
        _invokeBuffer.AddRange(_invokes);
        foreach (var p in _invokeBuffer)
        {
            // The tolerance keeps rounding in the summed clock from pushing a call one frame late.
            if (p.Cancelled || ts.Time + eps < p.Due) continue;
            if (!p.Owner.IsAlive) { p.Cancelled = true; continue; }
            // Settled before the action runs, so the action can cancel its own repeat. Stepping
            // from the old due time avoids drift: due at 1.0 with repeat 0.5 and run at 1.02, it
            // is next due at 1.5. Only one call is made per Run, so missed repeats catch up over
            // later frames.
            if (p.Repeat > 0) p.Due += p.Repeat; else p.Cancelled = true;
            p.Action();
        }
        _invokeBuffer.Clear(); // it outlives the frame: a left scene's objects must not stay reachable from it
        _invokes.RemoveAll(p => p.Cancelled || !p.Owner.IsAlive);

        _routineBuffer.Clear();
        _routineBuffer.AddRange(_routines);
        foreach (var r in _routineBuffer)
        {
            // An earlier callback in this pass may have stopped it.
            if (!r.IsRunning) continue;
            if (!r.Owner.IsAlive) { r.IsRunning = false; continue; }
            if (Ready(r, ts)) Advance(r);
        }
        _routineBuffer.Clear();
        _routines.RemoveAll(r => !r.IsRunning);
    }

    private bool Ready(Routine r, TimeState ts)
    {
        switch (r.Waiting)
        {
            case null:
            case WaitFrame:
                return ts.FrameCount >= r.ReadyFrame;
            case WaitSeconds:
                return ts.Time + 1e-6 >= r.Due && ts.FrameCount >= r.ReadyFrame;
            case WaitRealSeconds:
                return ts.UnscaledTime + 1e-6 >= r.Due && ts.FrameCount >= r.ReadyFrame;
            case WaitUntil w:
                // Polled on each Run without the frame check, so it can pass in the frame it was
                // yielded.
                return w.Condition();
            case Routine inner:
                // Also true for a routine that Start refused, so waiting on one does not hang.
                return !inner.IsRunning;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        var ts = _rt.TimeState;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"routine of {r.Owner} failed: {e}");
            more = false;
        }
        // The body may have stopped itself during MoveNext; its last yield is then ignored.
        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            return;
        }
        r.Waiting = r.Body.Current;
        // A routine started in frame 10 before Run thus waits until frame 11, even for zero
        // seconds.
        r.ReadyFrame = ts.FrameCount + 1;
        switch (r.Waiting)
        {
            case WaitSeconds w:
                r.Due = ts.Time + w.Duration;
                // A zero wait still gives up the rest of this frame.
                break;
            case WaitRealSeconds w:
                r.Due = ts.UnscaledTime + w.Duration;
                break;
        }
    }
}
