using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Picks the quality tier and frame rate from the machine's memory, or from a stored choice.</summary>
public class ApplyQuality : Component
{
    public const string PreferenceKey = "GraphicsQuality";

    private static readonly int[] TierFrameRates = { 30, 50, -1 };

    // The settings panel's choice, when the player made one, holds from the first frame on.
    protected override void OnStart() => ApplyGraphicsQuality();

    /// <summary>Tier by memory size: up to 2200 MB low, up to 4200 MB middle, above that high.</summary>
    public void DefaultQuality() => ApplyDefault();

    private static void ApplyDefault()
    {
        int mb = Device.SystemMemorySize;
        // 4200 MB sits between the middle and high ranges; it gets the middle tier.
        int tier = mb <= 2200 ? 0 : mb <= 4200 ? 1 : 2;
        ApplyTier(tier);
    }

    /// <summary>Applies the stored choice, or the memory-based tier when none is stored.</summary>
    public void ApplyGraphicsQuality() => ApplyStored();

    /// <summary>What <see cref="ApplyGraphicsQuality"/> does, for the settings, which have no component at hand.</summary>
    public static void ApplyStored()
    {
        if (!Preferences.HasKey(PreferenceKey))
        {
            ApplyDefault();
            return;
        }
        int q = Preferences.GetInt(PreferenceKey);
        if (q is >= 0 and <= 2) ApplyTier(q);
        else Device.SetQualityLevel(q, applyExpensiveChanges: true);
    }

    public void ApplyTargetFrameRate(int frameRate)
    {
        Device.VSyncCount = 0;
        Device.TargetFrameRate = frameRate;
    }

    private static void ApplyTier(int tier)
    {
        Device.SetQualityLevel(tier, applyExpensiveChanges: true);
        Device.VSyncCount = 0;
        Device.TargetFrameRate = TierFrameRates[tier];
    }
}
