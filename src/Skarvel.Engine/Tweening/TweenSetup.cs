namespace Skarvel.Engine.Tweening;

/// <summary>
/// Fluent setup of a tween; each call returns the same tween with its own type, so calls chain:
/// <c>t.Scale(1.08f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)</c>.
/// Settings that shape the start (relative) act only before the tween has started, that is
/// in the frame it was created in or during its delay. Each callback setter replaces the previous one.
/// </summary>
public static class TweenSetup
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomCurve = null;
        return tween;
    }

    /// <summary><paramref name="parameter"/>: overshoot of Back, amplitude of Elastic, count of Flash; <paramref name="period"/>: period of Elastic.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float parameter, float period = float.NaN) where T : Tween
    {
        tween.SetEase(ease);
        tween.EaseParameter = parameter;
        tween.EasePeriod = period;
        return tween;
    }

    /// <summary>A curve of your own, from played fraction (0..1) to eased fraction; the ends are pinned to 0 and 1.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.CustomCurve = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary><paramref name="count"/> loops in all (-1 for endless; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsInternal(count, type);
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayInternal(seconds);
        return tween;
    }

    /// <summary>An identifier for the by-id operations; compared by value, so the text "0" matches another "0".</summary>
    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>The object for the by-target operations (compared by reference).</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>True: runs on unscaled time (menus that must move while the game is paused).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>False keeps the tween after it completes, so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Called once when the start delay is over and the start value has been read.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.StartHandler = action;
        return tween;
    }

    /// <summary>Called after every update that wrote a value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.UpdateHandler = action;
        return tween;
    }

    /// <summary>Called at the end of every loop, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.StepCompleteHandler = action;
        return tween;
    }

    /// <summary>Called once, after the last loop.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.CompleteHandler = action;
        return tween;
    }

    /// <summary>Called when the tween is killed: by a call, on completion with auto-kill, or because its target was destroyed.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.KillHandler = action;
        return tween;
    }
}
