using Skarvel.Engine.Tweening;

namespace Skarvel.Engine.Tests;

public class TweenEaseTests
{
    // Values at the midpoint worked out by hand from the textbook curves.
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.InSine, 1f - MathF.Sqrt(0.5f) }, { Ease.OutSine, MathF.Sqrt(0.5f) }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 1f - MathF.Sqrt(0.75f) }, { Ease.OutCirc, MathF.Sqrt(0.75f) }, { Ease.InOutCirc, 0.5f },
        // 2.70158 * 0.125 - 1.70158 * 0.25
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        // -2^-5 * sin(-5.75 * 2pi/3) = -1/32 * 0.5
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        // 7.5625 * (0.5 - 1.5/2.75)^2 + 0.75
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
        // one flash by default: the plain leg shapes
        { Ease.Flash, 0.5f }, { Ease.InFlash, 0.25f }, { Ease.OutFlash, 0.75f }, { Ease.InOutFlash, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Eases_start_at_0_end_at_1_and_pass_the_known_midpoint(Ease ease, float mid)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 1e-5f);
    }

    [Theory]
    [InlineData(Ease.Flash, 3, 1f / 3f, 1f)]    // first leg up
    [InlineData(Ease.Flash, 3, 2f / 3f, 0f)]    // second leg back down
    [InlineData(Ease.Flash, 3, 0.5f, 0.5f)]
    [InlineData(Ease.Flash, 3, 1f, 1f)]         // odd count ends at the end value
    [InlineData(Ease.Flash, 2, 1f, 0f)]         // even count returns to the start
    [InlineData(Ease.OutFlash, 2, 0.75f, 0.25f)] // down leg slowing into the start: 1 - (1 - 0.25)
    [InlineData(Ease.InFlash, 2, 0.75f, 0.75f)]  // down leg leaving the peak slowly: 1 - 0.25
    public void Flash_count_cuts_the_time_into_legs_there_and_back(Ease ease, int count, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t, count), 1e-5f);
    }

    [Fact]
    public void Back_overshoot_and_elastic_amplitude_follow_the_parameter()
    {
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InBack, 0.5f, 0f), 1e-5f); // no overshoot leaves t^3
        // amplitude 2: s = 0.3 / 2pi * asin(1/2) = 0.025, so -(2 * 2^-5 * sin(-0.525 * 2pi / 0.3)) = -1/16
        Assert.Equal(-0.0625f, Easing.Evaluate(Ease.InElastic, 0.5f, 2f, 0.3f), 1e-5f);
    }
}
