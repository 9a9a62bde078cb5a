using System.Numerics;

namespace Skarvel.Engine;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The gradient sky drawn behind everything by cameras that clear to the sky.</summary>
public sealed class Skybox
{
    public Color TopColor = new(0.22f, 0.45f, 0.82f);
    public Color HorizonColor = new(0.72f, 0.85f, 0.97f);
    public Color BottomColor = new(0.42f, 0.47f, 0.52f);
    /// <summary>Higher values make a thinner band of horizon colour.</summary>
    public float HorizonSharpness = 2.2f;
    /// <summary>Angular radius of the sun disc in degrees; 0 hides it. The disc sits opposite the sun light's direction.</summary>
    public float SunSize = 2.2f;
    public Color SunColor = new(1f, 0.95f, 0.8f);
    /// <summary>0 no clouds, 1 overcast.</summary>
    public float Clouds = 0.45f;
    public Color CloudColor = new(1f, 1f, 1f);

    public Skybox Clone() => (Skybox)MemberwiseClone();
}

/// <summary>Scene-wide look: ambient light, distance fog and the sky. Reset to defaults by <see cref="Reset"/>.</summary>
public static class RenderSettings
{
    /// <summary>Ambient light from above (sky side).</summary>
    public static Color AmbientColor { get; set; }
    /// <summary>Ambient light from below (ground bounce); surfaces blend between the two by their normal.</summary>
    public static Color AmbientGroundColor { get; set; }

    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static FogMode FogMode { get; set; }
    /// <summary>Linear fog: distance where fog begins and where it is complete.</summary>
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }
    /// <summary>Exponential fog density per world unit.</summary>
    public static float FogDensity { get; set; }

    public static Skybox Skybox { get; set; } = new();

    static RenderSettings() => Reset();

    /// <summary>Back to a daylight look with fog off.</summary>
    public static void Reset()
    {
        AmbientColor = new Color(0.50f, 0.56f, 0.66f);
        AmbientGroundColor = new Color(0.33f, 0.31f, 0.28f);
        Fog = false;
        FogColor = new Color(0.72f, 0.82f, 0.92f);
        FogMode = FogMode.Linear;
        FogStart = 40f;
        FogEnd = 260f;
        FogDensity = 0.01f;
        Skybox = new Skybox();
    }

    /// <summary>How much of a surface at <paramref name="distance"/> is hidden by fog (0 clear, 1 fully fogged).</summary>
    public static float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        float f = FogMode switch
        {
            FogMode.Linear => FogEnd > FogStart ? (distance - FogStart) / (FogEnd - FogStart) : (distance >= FogEnd ? 1f : 0f),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }

    internal static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
}
