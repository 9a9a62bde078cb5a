namespace Skarvel.Engine.Tweening;

/// <summary>Anything with a colour a tween may fade: images, texts, materials. Implement it and the fades below work.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Anything with a volume a tween may fade: audio players.</summary>
public interface IVolumeTarget
{
    float Volume { get; set; }
}

/// <summary>
/// Colour and volume tweens on the target interfaces. The tween's target is the object itself, so
/// the by-target operations reach it and a destroyed component (an engine object) ends it.
/// </summary>
public static class TargetTweens
{
    /// <summary>Tweens the whole colour, alpha included.</summary>
    public static Tween<Color> ColorTo(this IColorTarget target, Color to, float duration) =>
        Tweens.To(() => target.Color, c => target.Color = c, to, duration).SetTarget(target);

    /// <summary>Tweens the alpha only; the colour channels stay whatever they are at each step.</summary>
    public static Tween<float> Fade(this IColorTarget target, float alpha, float duration) =>
        Tweens.To(() => target.Color.A, a => { var c = target.Color; c.A = a; target.Color = c; }, alpha, duration).SetTarget(target);

    /// <summary>Tweens the volume from its current value.</summary>
    public static Tween<float> FadeVolume(this IVolumeTarget target, float to, float duration) =>
        Tweens.To(() => target.Volume, v => target.Volume = v, to, duration).SetTarget(target);
}
