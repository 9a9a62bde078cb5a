namespace Skarvel.Engine;

/// <summary>
/// The one source of random draws for game code, so --seed makes a run repeatable.
/// Game code must not create its own System.Random.
/// </summary>
public static class GameRandom
{
    private static readonly object Gate = new();
    private static Random _rng;

    static GameRandom()
    {
        Seed = Environment.TickCount;
        _rng = new Random(Seed);
    }

    /// <summary>The seed of the current sequence.</summary>
    public static int Seed { get; private set; }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void Init(int seed)
    {
        lock (Gate)
        {
            Seed = seed;
            _rng = new Random(seed);
        }
    }

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        lock (Gate) return max <= min ? min : _rng.Next(min, max);
    }

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max)
    {
        float t = Value;
        return t >= 1f ? max : min + (max - min) * t;
    }

    /// <summary>A number from 0 to 1, both ends included.</summary>
    public static float Value
    {
        get
        {
            // 2^24 + 1 evenly spaced steps: every one is exact in a float, and 1 itself can come up.
            lock (Gate) return _rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        }
    }
}
