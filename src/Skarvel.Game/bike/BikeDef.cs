using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Which list a bike belongs to: the garage's five, or the opponent's.</summary>
public enum BikeRole { Garage, Opponent }

/// <summary>The shapes a bike can be drawn with.</summary>
public enum BikeStyle { Trail, Motocross, Enduro, Sport, Super }

/// <summary>Colours and shape of one bike and its rider.</summary>
public sealed class BikeLook
{
    public BikeStyle Style = BikeStyle.Trail;
    public Color Frame = new(0.15f, 0.15f, 0.17f);
    public Color Body = new(0.85f, 0.2f, 0.15f);
    public Color Accent = new(0.95f, 0.95f, 0.95f);
    public Color Seat = new(0.08f, 0.08f, 0.09f);
    public Color Rim = new(0.75f, 0.75f, 0.78f);
    public Color Tyre = new(0.07f, 0.07f, 0.08f);
    public Color Exhaust = new(0.72f, 0.7f, 0.66f);
    public Color Suit = new(0.15f, 0.2f, 0.55f);
    public Color SuitAccent = new(0.95f, 0.95f, 0.95f);
    public Color Helmet = new(0.95f, 0.8f, 0.1f);
    public Color Visor = new(0.1f, 0.12f, 0.18f);
    public Color Boots = new(0.1f, 0.1f, 0.1f);
    public Color Gloves = new(0.1f, 0.1f, 0.1f);
    public int Number = 1;
}

/// <summary>
/// One bike's tuning and look as read from content/bikes. The first group are the controller's own
/// fields; the chassis group decides the rigid bodies the template is built from.
/// </summary>
public sealed class BikeDef
{
    public required string File { get; init; }
    public required string Entry { get; init; }
    public required string Id { get; init; }
    /// <summary>The garage number from 1 (its place among the file's garage entries); 0 for the opponent's bike.</summary>
    public int Number { get; internal set; }
    public required string Name { get; init; }
    public BikeRole Role { get; init; }
    /// <summary>What the garage asks for the bike, in coins (the first garage bike is owned from the start).</summary>
    public int Price { get; init; }

    // Controller
    public float Speed { get; init; } = 60f;
    public float GroundedWeightFactor { get; init; } = 20f;
    public float InAirRotationSpeed { get; init; } = 10f;
    public float JumpStrength { get; init; }
    public float JumpHipSpeed { get; init; }
    public float LeanSpeed { get; init; } = 2f;
    public int[] GearRatio { get; init; } = Array.Empty<int>();
    public Vector3 LeanBackward { get; init; }
    public Vector3 LeanForward { get; init; }
    public Vector3 Sit { get; init; }
    public Vector3 JumpUp { get; init; }

    // Chassis
    public float WheelRadius { get; init; } = 0.3f;
    public float Wheelbase { get; init; } = 1.4f;
    public float BodyMass { get; init; } = 8f;
    public float WheelMass { get; init; } = 1f;
    public float ForkMass { get; init; } = 0.5f;
    public float RiderMass { get; init; } = 5f;
    /// <summary>Tyre friction coefficient.</summary>
    public float Grip { get; init; } = 1.2f;
    /// <summary>Spin cap of the body, radians per second.</summary>
    public float BodySpin { get; init; } = 7f;
    /// <summary>Spring rate of the suspension per kilogram carried (1/s²).</summary>
    public float Suspension { get; init; } = 400f;

    public BikeLook Look { get; init; } = new();
}
