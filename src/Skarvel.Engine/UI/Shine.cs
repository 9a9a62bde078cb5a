namespace Skarvel.Engine.UI;

/// <summary>
/// A bright band that sweeps across an image (a button that asks to be pressed), clipped to the image's shape,
/// then waits and sweeps again. Runs on unscaled time.
/// </summary>
public sealed class Shine : Component
{
    /// <summary>The image the band runs over (the image on the same entity when not set).</summary>
    public Image? Target;
    public Color Color = new(1f, 1f, 1f, 0.55f);
    /// <summary>Seconds one sweep takes.</summary>
    public float Duration = 0.75f;
    /// <summary>Seconds between sweeps.</summary>
    public float Interval = 2.2f;
    /// <summary>Seconds before the first sweep.</summary>
    public float StartDelay = 0.4f;
    /// <summary>Width of the band as a fraction of the image's width.</summary>
    public float Width = 0.22f;
    /// <summary>Lean of the band from upright, degrees (positive leans right at the top).</summary>
    public float Angle = 22f;
    /// <summary>False: one sweep per <see cref="Play"/>.</summary>
    public bool Loop = true;

    private float _clock;
    private bool _running = true;

    /// <summary>Where the band is, 0..1 across the image during a sweep; negative between sweeps.</summary>
    public float Progress { get; private set; } = -1f;

    public Image? Image => Target ?? Entity.GetComponent<Image>();

    /// <summary>Starts a sweep now.</summary>
    public void Play()
    {
        _running = true;
        _clock = StartDelay;
    }

    public void Stop()
    {
        _running = false;
        Progress = -1f;
    }

    protected internal override void OnEnable()
    {
        _clock = 0;
        Progress = -1f;
    }

    protected internal override void OnFrame()
    {
        if (!_running) return;
        _clock += Runtime.TimeState.UnscaledDeltaTime;
        float t = _clock - StartDelay;
        if (t < 0) { Progress = -1f; return; }
        float period = MathF.Max(0.01f, Duration) + MathF.Max(0f, Interval);
        if (!Loop && t >= Duration) { Progress = -1f; _running = false; return; }
        float inCycle = Loop ? t % period : t;
        Progress = inCycle < Duration ? inCycle / MathF.Max(0.01f, Duration) : -1f;
    }
}
