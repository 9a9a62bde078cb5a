using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>
/// A tween set up in the scene: what it moves, its identifier, duration, delay, ease and loops. The tween
/// is made when the object first exists and kept after it ends, so it can be played again and again, by
/// this component or through the tweens' by-identifier operations. It waits paused unless it plays on its own.
/// </summary>
public sealed class TweenAnimation : Component
{
    /// <summary>Identifier for the by-identifier operations (compared by value).</summary>
    public string id = "";
    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    /// <summary>-1 for endless.</summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    /// <summary>Plays as soon as the object exists.</summary>
    public bool autoPlay;
    /// <summary>Makes the tween from the duration; the setup above is applied to it afterwards.</summary>
    public Func<float, Tween>? make;

    private Tween? _tween;

    public Tween? Tween => _tween;
    public float Duration => duration;

    protected override void OnCreate()
    {
        if (make is null) return;
        _tween = make(duration)
            .SetId(id.Length > 0 ? id : null)
            .SetDelay(delay)
            .SetEase(ease)
            .SetLoops(loops, loopType)
            .SetAutoKill(false);
        if (!autoPlay) _tween.Pause();
    }

    /// <summary>Resumes a paused run; a tween that has not run yet or has ended plays from its start.</summary>
    public void Play()
    {
        if (_tween is null) return;
        if (_tween.HasStarted && !_tween.IsComplete) _tween.Play();
        else _tween.Restart();
    }

    public void Pause() => _tween?.Pause();

    public void Restart() => _tween?.Restart();

    public bool IsPlaying => _tween is { IsPlaying: true };

    protected override void OnDestroyed() => _tween?.Kill();
}
