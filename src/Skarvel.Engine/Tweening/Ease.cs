namespace Skarvel.Engine.Tweening;

/// <summary>
/// Easing curves: they map the played fraction of a tween (0..1) to the fraction of the way
/// from the start value to the end value. "In" curves start slowly, "Out" curves end slowly,
/// "InOut" curves do both (the In curve on the first half, its mirror on the second).
/// Every curve gives 0 at 0 and 1 at 1, except a flash with an even count (see <see cref="Flash"/>).
/// </summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    /// <summary>Pulls back before moving; the overshoot parameter (default 1.70158) sets how far.</summary>
    InBack, OutBack, InOutBack,
    /// <summary>Springs around the end; amplitude (default 1) and period (default 0.3, 0.45 for InOut) shape it.</summary>
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>
    /// Flashes between start and end: the time is cut into N equal legs (N = the ease parameter,
    /// rounded, default 1) that go start→end, end→start, start→end and so on, linearly. An odd N
    /// ends at the end value, an even N back at the start value (a blink that returns).
    /// </summary>
    Flash,
    /// <summary>As <see cref="Flash"/>, each leg accelerating (quadratic) away from its turning point.</summary>
    InFlash,
    /// <summary>As <see cref="Flash"/>, each leg slowing down (quadratic) into its turning point.</summary>
    OutFlash,
    /// <summary>As <see cref="Flash"/>, each leg easing in and out.</summary>
    InOutFlash,
}

/// <summary>Evaluates the <see cref="Ease"/> curves.</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultPeriod = 0.3f;

    /// <summary>
    /// The eased fraction at <paramref name="t"/> (clamped to 0..1). <paramref name="parameter"/> is the
    /// overshoot of the Back curves, the amplitude of the Elastic curves and the count of the Flash
    /// curves; <paramref name="period"/> is the Elastic period. NaN means the default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float parameter = float.NaN, float period = float.NaN)
    {
        if (ease >= Ease.Flash) return Flash(ease, t, parameter);
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
        }
        int family = ((int)ease - 1) / 3;
        int kind = ((int)ease - 1) % 3; // 0 in, 1 out, 2 in-out
        float p1 = parameter, p2 = period;
        if (kind == 2 && ease == Ease.InOutElastic && float.IsNaN(p2)) p2 = DefaultPeriod * 1.5f;
        return kind switch
        {
            0 => In(family, t, p1, p2),
            1 => 1f - In(family, 1f - t, p1, p2),
            _ => t < 0.5f ? In(family, 2f * t, p1, p2) * 0.5f : 1f - In(family, 2f - 2f * t, p1, p2) * 0.5f,
        };
    }

    // Families in enum order: sine, quad, cubic, quart, quint, expo, circ, back, elastic, bounce.
    private static float In(int family, float t, float p1, float p2)
    {
        switch (family)
        {
            case 0: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case 1: return t * t;
            case 2: return t * t * t;
            case 3: return t * t * t * t;
            case 4: return t * t * t * t * t;
            case 5: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case 6: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case 7:
            {
                float s = float.IsNaN(p1) ? DefaultOvershoot : p1;
                return t * t * ((s + 1f) * t - s);
            }
            case 8:
            {
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                float p = float.IsNaN(p2) || p2 <= 0f ? DefaultPeriod : p2;
                float a = float.IsNaN(p1) ? 1f : p1;
                float s;
                if (a < 1f) { a = 1f; s = p / 4f; }
                else s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * 2f * MathF.PI / p));
            }
            default: return 1f - OutBounce(1f - t);
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float Flash(Ease ease, float t, float parameter)
    {
        int count = float.IsNaN(parameter) ? 1 : Math.Max(1, (int)MathF.Round(parameter));
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return (count & 1) == 1 ? 1f : 0f;
        float x = t * count;
        int leg = Math.Min((int)x, count - 1);
        float s = x - leg;
        float v = ease switch
        {
            Ease.InFlash => s * s,
            Ease.OutFlash => 1f - (1f - s) * (1f - s),
            Ease.InOutFlash => s < 0.5f ? 2f * s * s : 1f - 2f * (1f - s) * (1f - s),
            _ => s,
        };
        return (leg & 1) == 0 ? v : 1f - v;
    }
}
