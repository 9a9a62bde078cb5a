/*
 * Checks how ApplyQuality chooses a quality level, frame rate and vsync setting, from device
 * memory or from a stored preference that overrides it. Memory override and preferences are
 * process-wide, so the tests put them back in a finally block, where a failed assertion cannot
 * leak them into the next test.
 */
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

public class ApplyQualityTests
{
    private static ApplyQuality Start(GameFixture f)
    {
        ApplyQuality q = null!;
        f.Load("Q", rt => q = new Entity("quality").AddComponent<ApplyQuality>());
        return q;
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 2200 is the last value of the lowest tier and 4200
    /// the last of the middle one.
    /// </summary>
    [Theory]
    [InlineData(1024, 0, 30)]
    [InlineData(2200, 0, 30)]
    [InlineData(2201, 1, 50)]
    [InlineData(4199, 1, 50)]
    [InlineData(4200, 1, 50)]
    [InlineData(4201, 2, -1)]
    [InlineData(16384, 2, -1)]
    public void First_frame_picks_the_tier_by_memory(int mb, int level, int fps)
    {
        using var f = new GameFixture();
        Device.SystemMemoryOverride = mb;
        // Starts at 1 so that the 0 expected below must have been written by the component.
        Device.VSyncCount = 1;
        try
        {
            Start(f);
            f.Rt.Frame(1 / 60f);
            Assert.Equal((level, fps, 0), (Device.QualityLevel, Device.TargetFrameRate, Device.VSyncCount));
        }
        finally { Device.SystemMemoryOverride = null; }
    }

    [Theory]
    [InlineData(null, 1024, 0, 30)] // nothing stored: same as the memory rule
    [InlineData(1, 16384, 1, 50)]   // a stored 1 wins whatever the memory
    [InlineData(0, 16384, 0, 30)]
    [InlineData(2, 1024, 2, -1)]
    public void Stored_choice_wins_over_memory(int? stored, int mb, int level, int fps)
    {
        using var f = new GameFixture();
        Device.SystemMemoryOverride = mb;
        try
        {
            Preferences.Reload();
            if (stored is int s) Preferences.SetInt(ApplyQuality.PreferenceKey, s);
            var q = Start(f);
            // A marker value set after the start, so the expected rate can only come from the call
            // below.
            Device.TargetFrameRate = 123;
            q.ApplyGraphicsQuality();
            Assert.Equal((level, fps), (Device.QualityLevel, Device.TargetFrameRate));
        }
        finally
        {
            Device.SystemMemoryOverride = null;
            Preferences.DeleteAll();
        }
    }

    [Fact]
    public void An_unknown_stored_level_only_touches_the_quality_level()
    {
        using var f = new GameFixture();
        try
        {
            Preferences.Reload();
            Preferences.SetInt(ApplyQuality.PreferenceKey, 7);
            var q = Start(f);
            Device.TargetFrameRate = 123;
            Device.VSyncCount = 1;
            q.ApplyGraphicsQuality();
            // Level 7 has no frame rate of its own, so both markers survive. A direct call to
            // ApplyTargetFrameRate still sets the rate and turns vsync off.
            Assert.Equal((123, 1), (Device.TargetFrameRate, Device.VSyncCount));
            q.ApplyTargetFrameRate(45);
            Assert.Equal((45, 0), (Device.TargetFrameRate, Device.VSyncCount));
        }
        finally { Preferences.DeleteAll(); }
    }
}
