using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.LevelData;

/// <summary>One environment: sky, light, fog, the world floor, scenery layers, track colours and its music.</summary>
public sealed class EnvironmentDef
{
    public required string File { get; init; }
    public required string Name { get; init; }
    public required Skybox Sky { get; init; }
    public Color SunColor { get; init; }
    public float SunIntensity { get; init; }
    /// <summary>Sun direction as (pitch down from the horizon, yaw) in degrees.</summary>
    public Vector2 SunAngles { get; init; }
    public Color Ambient { get; init; }
    public Color AmbientGround { get; init; }
    public bool HasFog { get; init; }
    public Color FogColor { get; init; }
    public float FogStart { get; init; }
    public float FogEnd { get; init; }
    public Color FloorColor { get; init; }
    public float FloorY { get; init; }
    /// <summary>Colours for the material names "track", "dirt", "grass" and friends in this environment.</summary>
    public Dictionary<string, Color> Palette { get; } = new(StringComparer.Ordinal);
    public List<SceneryLayer> Scenery { get; } = new();
    public required MusicDef Music { get; init; }
    public float TrackVolume { get; init; }
}

/// <summary>A band of scenery objects scattered along the track at some depth.</summary>
public sealed record SceneryLayer(string Kind, int Count, float ZMin, float ZMax, float ScaleMin, float ScaleMax, Color Colour, Color Colour2, int Seed, float Y);

/// <summary>What the music synthesiser needs to make an environment's loop.</summary>
public sealed record MusicDef(float Tempo, int Root, string Scale, string Style, int Bars, int Seed, float Brightness);
