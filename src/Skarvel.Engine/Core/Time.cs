namespace Skarvel.Engine;

/// <summary>Game time of the running engine. Delays, tweens and physics use scaled time.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.TimeState;

    /// <summary>Scaled seconds of this frame; the fixed step length inside physics-step callbacks.</summary>
    public static float DeltaTime => S.InPhysicsStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    /// <summary>Scaled seconds since the engine started.</summary>
    public static float GameTime => (float)S.Time;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static int FrameCount => S.FrameCount;

    /// <summary>0 freezes physics and scaled waits; frames go on with a zero frame time.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }
}

public sealed class TimeState
{
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    internal double Accumulator;

    /// <summary>
    /// Sets how much frame time is waiting for the next physics step. A run that must replay exactly starts
    /// with the same value wherever it starts, so its frames and steps fall together the same way.
    /// </summary>
    public void SetStepPhase(double waiting) => Accumulator = Math.Clamp(waiting, 0, FixedDeltaTime);
}
