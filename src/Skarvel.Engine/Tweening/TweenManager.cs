namespace Skarvel.Engine.Tweening;

/// <summary>Runs every tween once a frame in scaled time.</summary>
public sealed class TweenManager
{
    private readonly Runtime _rt;
    internal TweenManager(Runtime rt) { _rt = rt; }
    internal void Update(float dt, float unscaledDt) { }
    internal void Forget(object target) { }
}
