namespace Skarvel.Game;

/// <summary>
/// The garage's SPEED, HANDLING and JUMP bars, 0 to 1, read from a bike's tuning. Each maps a span of
/// values that covers sensible bikes onto the bar, on fixed scales rather than relative to the garage,
/// so a bike keeps its bars whatever else is on sale.
/// </summary>
public static class BikeSpecs
{
    /// <summary>
    /// Top speed: the last gear's limit in km/h (or the drive speed for a bike without gears), 40 km/h an
    /// empty bar, 80 a full one.
    /// </summary>
    public static float Speed(BikeDef b) => Bar(b.GearRatio.Length > 0 ? b.GearRatio[^1] : b.Speed, 40f, 80f);

    /// <summary>
    /// How the bike answers the rider: the mean of how fast it turns in the air (10 to 20), how fast the
    /// rider leans (1 to 3.5) and tyre grip (1.2 to 2).
    /// </summary>
    public static float Handling(BikeDef b) =>
        (Bar(b.InAirRotationSpeed, 10f, 20f) + Bar(b.LeanSpeed, 1f, 3.5f) + Bar(b.Grip, 1.2f, 2f)) / 3f;

    /// <summary>Jump impulse: 40 an empty bar, 110 a full one.</summary>
    public static float Jump(BikeDef b) => Bar(b.JumpStrength, 40f, 110f);

    // A sliver always shows, so a weak bike's bar reads as short rather than missing.
    private static float Bar(float v, float empty, float full) =>
        float.IsFinite(v) ? Math.Clamp((v - empty) / (full - empty), 0.06f, 1f) : 0.06f;
}
