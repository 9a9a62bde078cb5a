using System.Collections.Concurrent;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// Actions handed over from other threads (the ad networks') to the game's main thread. Any thread may post;
/// the engine runs what was posted at its next frame, in the order each thread posted it. An action runs
/// once: it is taken off the queue before it runs, and a fault in one is logged without losing the others.
/// This is the only door between the ad threads and the game.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();
    private Runtime? _attached;

    /// <summary>Actions waiting for the next frame.</summary>
    public int Count => _pending.Count;

    /// <summary>Queues an action for the next frame. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Runs the queue at the start of every frame of <paramref name="rt"/> (once the physics steps are done).</summary>
    public void Attach(Runtime rt)
    {
        Detach();
        _attached = rt;
        rt.PreFrame += RunPending;
    }

    public void Detach()
    {
        if (_attached is null) return;
        _attached.PreFrame -= RunPending;
        _attached = null;
    }

    /// <summary>
    /// Runs what was posted before this call. Actions posted while it runs (also by the actions themselves) wait
    /// for the next frame, so a chain of posts cannot hold a frame up. Main thread only.
    /// </summary>
    public void RunPending()
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) when (!Runtime.RethrowFaults)
            {
                Log.Error($"a queued action failed: {e}");
            }
        }
    }
}
