/*
 * Gives game code static access to the current engine's tweens: the operations forward to its
 * TweenManager, which does the matching and counting, while To builds a tween from the arithmetic
 * registered for its value type and throws if there is none.
 */
namespace Skarvel.Engine.Tweening;

/// <summary>The tweens of the running engine (<c>Runtime.Current.Tweens</c>).</summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each call rather than stored, so calls follow whichever runtime is current at
    /// that moment.
    /// </summary>
    private static TweenManager M => Runtime.Current.Tweens;

    /// <summary>Tweens any value with a getter and a setter from its value at the start to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) =>
        new(getter, setter, end, duration, TweenValues.For<T>());

    /// <inheritdoc cref="TweenManager.DefaultEase"/>
    public static Ease DefaultEase { get => M.DefaultEase; set => M.DefaultEase = value; }
    public static int ActiveCount => M.ActiveCount;

    /// <summary>
    /// Ids match by Equals; a null id matches nothing and returns 0.
    /// </summary>
    public static int RestartById(object id, bool includeDelay = true) => M.RestartById(id, includeDelay);
    public static int PauseById(object id) => M.PauseById(id);
    public static int PlayById(object id) => M.PlayById(id);
    public static int CompleteById(object id) => M.CompleteById(id);
    public static int KillById(object id, bool complete = false) => M.KillById(id, complete);

    /// <summary>
    /// Targets match by reference, so two equal but separate strings are different targets here,
    /// though the same id.
    /// </summary>
    public static int RestartByTarget(object target, bool includeDelay = true) => M.RestartByTarget(target, includeDelay);
    public static int PauseByTarget(object target) => M.PauseByTarget(target);
    public static int PlayByTarget(object target) => M.PlayByTarget(target);
    public static int CompleteByTarget(object target) => M.CompleteByTarget(target);
    public static int KillByTarget(object target, bool complete = false) => M.KillByTarget(target, complete);

    /// <inheritdoc cref="TweenManager.Restart"/>
    public static int Restart(object idOrTarget, bool includeDelay = true) => M.Restart(idOrTarget, includeDelay);
    /// <summary>
    /// A tween matching by both id and target is counted once.
    /// </summary>
    public static int Pause(object idOrTarget) => M.Pause(idOrTarget);
    public static int Play(object idOrTarget) => M.Play(idOrTarget);
    public static int Kill(object idOrTarget, bool complete = false) => M.Kill(idOrTarget, complete);

    /// <summary>
    /// Counts the active tweens visited, not those changed: with three active and one already
    /// paused, it returns 3.
    /// </summary>
    public static int PauseAll() => M.PauseAll();
    public static int PlayAll() => M.PlayAll();
    /// <summary>
    /// Tweens that callbacks create during the pass survive it.
    /// </summary>
    public static int KillAll(bool complete = false) => M.KillAll(complete);

    /// <inheritdoc cref="TweenManager.IsTweening"/>
    public static bool IsTweening(object idOrTarget, bool playingOnly = false) => M.IsTweening(idOrTarget, playingOnly);
}
