namespace Skarvel.Engine.Tweening;

/// <summary>
/// Runs every tween of one engine once a frame, after the frame work, in scaled time (or
/// unscaled, per tween). Tweens created during an update start on the next one. Killing and
/// restarting from inside callbacks is safe: killed tweens are only marked, and swept out after the pass.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime _rt;
    private readonly List<Tween> _tweens = new();
    // Update and the by-id passes walk the list by index; it is swept only when no pass is running.
    private int _passes;

    internal TweenManager(Runtime rt) { _rt = rt; }

    /// <summary>The ease of new tweens unless they set one: out-quad (quick start, soft landing).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens that are not killed yet.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t) => _tweens.Add(t);

    internal void Update(float dt, float unscaledDt)
    {
        if (_passes > 0) return;
        _passes++;
        try
        {
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive) continue;
                try
                {
                    t.Step(t.IsUnscaled ? unscaledDt : dt);
                }
                catch (Exception e) when (!Runtime.RethrowFaults)
                {
                    Log.Error($"tween {t} failed and was killed: {e}");
                    t.KillQuietly();
                }
            }
        }
        finally
        {
            if (--_passes == 0) Sweep();
        }
    }

    /// <summary>Lets the killed tweens go now rather than after the next update (a scene was just unloaded).</summary>
    internal void SweepKilled()
    {
        if (_passes == 0) Sweep();
    }

    private void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills the tweens on a destroyed object.</summary>
    internal void Forget(object target) => Run(target, Match.Target, Op.Kill);

    // ---- Operations by identifier and target ----

    public int RestartById(object id, bool includeDelay = true) => Run(id, Match.Id, includeDelay ? Op.Restart : Op.RestartNoDelay);
    public int PauseById(object id) => Run(id, Match.Id, Op.Pause);
    public int PlayById(object id) => Run(id, Match.Id, Op.Play);
    public int CompleteById(object id) => Run(id, Match.Id, Op.Complete);
    public int KillById(object id, bool complete = false) => Run(id, Match.Id, complete ? Op.KillComplete : Op.Kill);

    public int RestartByTarget(object target, bool includeDelay = true) => Run(target, Match.Target, includeDelay ? Op.Restart : Op.RestartNoDelay);
    public int PauseByTarget(object target) => Run(target, Match.Target, Op.Pause);
    public int PlayByTarget(object target) => Run(target, Match.Target, Op.Play);
    public int CompleteByTarget(object target) => Run(target, Match.Target, Op.Complete);
    public int KillByTarget(object target, bool complete = false) => Run(target, Match.Target, complete ? Op.KillComplete : Op.Kill);

    /// <summary>Restarts every tween whose identifier equals, or whose target is, <paramref name="idOrTarget"/>.</summary>
    public int Restart(object idOrTarget, bool includeDelay = true) => Run(idOrTarget, Match.Either, includeDelay ? Op.Restart : Op.RestartNoDelay);
    public int Pause(object idOrTarget) => Run(idOrTarget, Match.Either, Op.Pause);
    public int Play(object idOrTarget) => Run(idOrTarget, Match.Either, Op.Play);
    public int Kill(object idOrTarget, bool complete = false) => Run(idOrTarget, Match.Either, complete ? Op.KillComplete : Op.Kill);

    public int PauseAll() => Run(null, Match.All, Op.Pause);
    public int PlayAll() => Run(null, Match.All, Op.Play);
    public int KillAll(bool complete = false) => Run(null, Match.All, complete ? Op.KillComplete : Op.Kill);

    /// <summary>True while a tween with this identifier or target is active and not complete (paused ones count unless <paramref name="playingOnly"/>).</summary>
    public bool IsTweening(object idOrTarget, bool playingOnly = false)
    {
        foreach (var t in _tweens)
        {
            if (!t.IsActive || t.IsComplete || (playingOnly && !t.IsPlaying)) continue;
            if (Matches(t, idOrTarget, Match.Either)) return true;
        }
        return false;
    }

    private enum Match { Id, Target, Either, All }
    private enum Op { Pause, Play, Restart, RestartNoDelay, Complete, Kill, KillComplete }

    private static bool Matches(Tween t, object? key, Match m) => m switch
    {
        Match.Id => t.Id is not null && t.Id.Equals(key),
        Match.Target => ReferenceEquals(t.Target, key),
        Match.Either => (t.Id is not null && t.Id.Equals(key)) || ReferenceEquals(t.Target, key),
        _ => true,
    };

    // Tweens created by callbacks during the pass are not touched by it.
    private int Run(object? key, Match m, Op op)
    {
        if (key is null && m != Match.All) return 0;
        int count = 0;
        int n = _tweens.Count;
        _passes++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || !Matches(t, key, m)) continue;
                count++;
                switch (op)
                {
                    case Op.Pause: t.Pause(); break;
                    case Op.Play: t.Play(); break;
                    case Op.Restart: t.Restart(true); break;
                    case Op.RestartNoDelay: t.Restart(false); break;
                    case Op.Complete: t.Complete(); break;
                    case Op.Kill: t.Kill(); break;
                    case Op.KillComplete: t.Kill(true); break;
                }
            }
        }
        finally
        {
            if (--_passes == 0 && op is Op.Kill or Op.KillComplete or Op.Complete) Sweep();
        }
        return count;
    }
}
