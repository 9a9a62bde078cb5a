namespace Skarvel.Engine;

/// <summary>
/// What each quality level changes in the picture. The renderer and the particle emitters read
/// <see cref="Current"/> every frame, so a switch shows at the next frame.
/// </summary>
public readonly record struct QualityTier(string Name, bool MipmappedTextures, bool SkyDome, float ParticleShare)
{
    /// <summary>
    /// Low: textures read without mipmaps (the cheapest filter on a software renderer, at the price of some shimmer
    /// far away), a plain sky colour instead of the painted dome, half the particles. Medium keeps the sky and
    /// three particles in four. High is the full picture.
    /// </summary>
    public static readonly QualityTier[] Tiers =
    [
        new("Low", MipmappedTextures: false, SkyDome: false, ParticleShare: 0.5f),
        new("Medium", MipmappedTextures: true, SkyDome: true, ParticleShare: 0.75f),
        new("High", MipmappedTextures: true, SkyDome: true, ParticleShare: 1f),
    ];

    /// <summary>The tier of <see cref="Device.QualityLevel"/>.</summary>
    public static QualityTier Current => Tiers[Math.Clamp(Device.QualityLevel, 0, Tiers.Length - 1)];

    /// <summary>How many of <paramref name="count"/> asked-for particles this tier throws; never none of a real request.</summary>
    public int Particles(int count) => count <= 0 ? 0 : Math.Max(1, (int)MathF.Ceiling(count * ParticleShare));
}
