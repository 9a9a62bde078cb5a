using System.Diagnostics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The local ad network's own thread: it sends the network's notifications when they are due, one after
/// another in the order they fell due (the same due time keeps the order of posting), never on the game's thread.
/// </summary>
public sealed class AdWorker : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(long due, long seq, Action action)> _jobs = new();
    private readonly Thread _thread;
    private long _seq;
    private bool _running;
    private bool _stopped;

    public AdWorker(string name = "ad network")
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>The worker's thread (tests check that notifications come from it).</summary>
    public int ThreadId => _thread.ManagedThreadId;

    /// <summary>Sends <paramref name="action"/> from the worker's thread after <paramref name="seconds"/> of real time.</summary>
    public void Post(Action action, double seconds = 0)
    {
        long due = Stopwatch.GetTimestamp() + (long)(Math.Max(0, seconds) * Stopwatch.Frequency);
        lock (_gate)
        {
            if (_stopped) return;
            int i = _jobs.Count;
            while (i > 0 && _jobs[i - 1].due > due) i--;
            _jobs.Insert(i, (due, _seq++, action));
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every posted notification has been sent (or <paramref name="timeout"/> passes).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_jobs.Count > 0 || _running)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Loop()
    {
        while (true)
        {
            Action action;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_jobs.Count > 0)
                    {
                        long wait = _jobs[0].due - Stopwatch.GetTimestamp();
                        if (wait <= 0) break;
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(1.0, wait / (double)Stopwatch.Frequency)));
                    }
                    else Monitor.Wait(_gate);
                }
                action = _jobs[0].action;
                _jobs.RemoveAt(0);
                _running = true;
            }
            try { action(); }
            catch (Exception e) { Log.Error($"ad network notification failed: {e}"); }
            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _jobs.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}
