using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>Fades its panel in each time it is switched on (unscaled time). Its buttons work from the first frame.</summary>
public sealed class FadeIn : Component
{
    public float delay = 0.1f, duration = 0.4f;

    protected override void OnEnable()
    {
        if (GetComponent<CanvasGroup>() is not { } group) return;
        Tweens.KillByTarget(group);
        group.Alpha = 0f;
        Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, duration).SetDelay(delay).SetTarget(group).SetUpdate(true);
    }
}
