namespace Skarvel.Engine.Tweening;

/// <summary>What a tween does when one pass is over and more loops are due.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards (time reversed), so two loops go there and back.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the previous one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>
/// A change of some value over time. A tween registers itself with the running engine when it is
/// created and starts playing on the engine's next tween update; set it up fluently right after
/// creation (<see cref="TweenSetup"/>). It reads its start value when its start delay is over.
/// Completed tweens are killed unless <see cref="TweenSetup.SetAutoKill{T}"/> said otherwise.
/// </summary>
public abstract class Tween
{
    // Floating-point frame times summed up may miss an end by a hair; this much counts as there.
    private const double EndEpsilon = 1e-6;

    private double _elapsed;
    private double _delayLeft;
    private float _duration;
    private float _delay;
    private int _loops = 1;
    private int _completedLoops;
    private bool _playing = true;
    private bool _complete;
    private bool _applied;
    // Bumped by restart, complete and kill, so an update interrupted by a callback stops at once.
    private int _generation;

    internal Action? StartHandler, UpdateHandler, StepCompleteHandler, CompleteHandler, KillHandler;
    internal Func<float, float>? CustomCurve;
    internal float EaseParameter = float.NaN;
    internal float EasePeriod = float.NaN;

    protected Tween(float duration)
    {
        Manager = Runtime.Current.Tweens;
        _duration = duration > 0f ? duration : 0f;
        Ease = Manager.DefaultEase;
        Manager.Add(this);
    }

    internal TweenManager Manager { get; }

    /// <summary>Seconds of one loop, without the start delay.</summary>
    public float Duration => _duration;
    /// <summary>Seconds waited once before the first loop (and again after a restart that includes it).</summary>
    public float Delay => _delay;
    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => _loops;
    public LoopType LoopType { get; private set; }
    public Ease Ease { get; internal set; }
    public object? Id { get; internal set; }
    /// <summary>The object the tween acts on, for the by-target operations; a destroyed engine object (or the entity of a transform) kills the tween.</summary>
    public object? Target { get; internal set; }
    /// <summary>The end value is an offset from the start value.</summary>
    public bool IsRelative { get; internal set; }
    /// <summary>Runs on unscaled time, so a time scale of 0 does not stop it.</summary>
    public bool IsUnscaled { get; internal set; }
    public bool AutoKill { get; internal set; } = true;

    /// <summary>Seconds played in the current loop (the delay does not count).</summary>
    public float Elapsed => (float)_elapsed;
    public int CompletedLoops => _completedLoops;
    /// <summary>The start delay is over and the start value has been read.</summary>
    public bool HasStarted { get; private set; }
    /// <summary>Not killed (a completed tween that is not auto-killed stays active).</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete => _complete;
    /// <summary>Active, not paused and not complete.</summary>
    public bool IsPlaying => IsActive && _playing && !_complete;

    // ---- What a kind of tween provides ----

    /// <summary>Reads the start value from the target (called once, when the delay is over).</summary>
    protected abstract void Capture();
    /// <summary>Writes the value at eased fraction <paramref name="eased"/> of the way from start to end (may leave 0..1).</summary>
    protected abstract void Apply(float eased);
    /// <summary>Moves start and end on by one change, for incremental loops.</summary>
    protected virtual void NextLoop() { }
    /// <summary>Goes back to the start and end values read at the start, undoing incremental loops.</summary>
    protected virtual void Rewind() { }


    internal void SetLoopsInternal(int count, LoopType type)
    {
        _loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
    }

    internal void SetDelayInternal(float delay)
    {
        _delay = delay > 0f ? delay : 0f;
        if (!HasStarted) _delayLeft = _delay;
    }

    // ---- Control ----

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        if (IsActive && !_complete) _playing = true;
    }

    public void Pause() => _playing = false;

    /// <summary>Goes back to the start value and plays again from the first loop, waiting the start delay again when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        _generation++;
        _complete = false;
        _playing = true;
        _completedLoops = 0;
        _elapsed = 0;
        _delayLeft = includeDelay ? _delay : 0;
        if (HasStarted)
        {
            Rewind();
            ApplyProgress(0f);
        }
    }

    /// <summary>Jumps to the end of the last loop and fires the completion callbacks (for endless loops: the end of the current loop).</summary>
    public void Complete()
    {
        if (!IsActive || _complete) return;
        int gen = ++_generation;
        _delayLeft = 0;
        if (!HasStarted && !Begin(gen)) return;
        if (_loops > 0)
        {
            while (_completedLoops < _loops - 1)
            {
                _completedLoops++;
                if (LoopType == LoopType.Incremental) NextLoop();
            }
        }
        Finish(gen);
    }

    /// <summary>Stops the tween for good where it is (or at its end when <paramref name="complete"/>); fires the kill callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            if (!IsActive) return;
        }
        KillNow();
    }

    internal void KillNow()
    {
        if (!IsActive) return;
        IsActive = false;
        _playing = false;
        _generation++;
        var onKill = KillHandler;
        ClearHandlers();
        onKill?.Invoke();
    }

    /// <summary>Kills without any callback (after a fault in one).</summary>
    internal void KillQuietly()
    {
        IsActive = false;
        _playing = false;
        _generation++;
        ClearHandlers();
    }

    // Dropping the callbacks lets whatever they hold be collected while the manager still lists the tween.
    private void ClearHandlers() => StartHandler = UpdateHandler = StepCompleteHandler = CompleteHandler = KillHandler = null;

    internal bool IsTargetGone() => Target switch
    {
        Transform t => !t.Entity.IsAlive,
        EngineObject o => !o.IsAlive,
        _ => false,
    };

    // ---- Playing ----

    internal void Step(float dt)
    {
        if (!IsActive) return;
        if (IsTargetGone()) { KillNow(); return; }
        if (!_playing || _complete) return;
        if (!(dt > 0f))
        {
            // Nothing moves on a frozen clock; only a fresh tween still reads its start.
            if (HasStarted && _applied) return;
            dt = 0f;
        }
        int gen = _generation;
        double t = dt;
        if (_delayLeft > 0)
        {
            _delayLeft -= t;
            if (_delayLeft > EndEpsilon) return;
            t = Math.Max(0, -_delayLeft);
            _delayLeft = 0;
        }
        if (!HasStarted && !Begin(gen)) return;
        if (_duration <= 0f) { Finish(gen); return; }

        _elapsed += t;
        while (_elapsed >= _duration - EndEpsilon)
        {
            if (_loops > 0 && _completedLoops + 1 >= _loops) { Finish(gen); return; }
            _elapsed = Math.Max(0, _elapsed - _duration);
            _completedLoops++;
            if (LoopType == LoopType.Incremental) NextLoop();
            if (StepCompleteHandler is not null)
            {
                StepCompleteHandler();
                if (gen != _generation) return;
            }
        }
        ApplyProgress((float)(_elapsed / _duration));
        UpdateHandler?.Invoke();
    }

    private bool Begin(int gen)
    {
        HasStarted = true;
        Capture();
        StartHandler?.Invoke();
        return gen == _generation;
    }

    private void Finish(int gen)
    {
        _complete = true;
        _elapsed = _duration;
        ApplyProgress(1f);
        _completedLoops = _loops > 0 ? _loops : _completedLoops + 1;
        UpdateHandler?.Invoke();
        if (gen != _generation) return;
        StepCompleteHandler?.Invoke();
        if (gen != _generation) return;
        CompleteHandler?.Invoke();
        if (gen != _generation) return;
        if (AutoKill) KillNow();
    }

    /// <summary>Applies played fraction <paramref name="p"/> of the current loop; odd yoyo loops run backwards.</summary>
    private void ApplyProgress(float p)
    {
        if (LoopType == LoopType.Yoyo && (_completedLoops & 1) == 1) p = 1f - p;
        float eased = CustomCurve is not null
            ? (p <= 0f ? 0f : p >= 1f ? 1f : CustomCurve(p))
            : Easing.Evaluate(Ease, p, EaseParameter, EasePeriod);
        Apply(eased);
        _applied = true;
    }

    public override string ToString() => $"{GetType().Name}(id {Id ?? "-"}, target {Target ?? "-"}, {_elapsed:0.###}/{_duration:0.###} s, loop {_completedLoops + 1}/{(_loops < 0 ? "∞" : _loops)})";
}
