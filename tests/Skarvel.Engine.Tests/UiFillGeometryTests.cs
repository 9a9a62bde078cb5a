/*
 * Checks the points and boxes that FillGeometry produces for partly filled images, in a unit
 * square whose y axis points up. Fan runs Radial360 into a buffer of the largest size and keeps
 * only the points it reports. AngleOf turns a point back into degrees, so the radial theory can
 * compare a fan's start, end and steps with plain angles. Linear fills are compared as whole
 * boxes.
 */
using System.Numerics;
using Skarvel.Engine.UI;

namespace Skarvel.Engine.Tests;

public class UiFillGeometryTests
{
    private static Vector2[] Fan(float amount, int origin, bool clockwise)
    {
        var pts = new Vector2[FillGeometry.MaxRadialPoints];
        int n = FillGeometry.Radial360(amount, origin, clockwise, pts);
        return pts[..n];
    }

    private static float AngleOf(Vector2 p)
    {
        // Atan2 gives -180 to 180, so negative results are shifted by 360; the middle of the
        // bottom edge, at -90, becomes 270.
        float a = MathF.Atan2(p.Y - 0.5f, p.X - 0.5f) * 180f / MathF.PI;
        return a < 0 ? a + 360f : a;
    }

    [Fact]
    public void A_quarter_from_the_top_clockwise_is_the_upper_right_quadrant()
    {
        Assert.Equal([new(0.5f, 0.5f), new(0.5f, 1f), new(1f, 1f), new(1f, 0.5f)], Fan(0.25f, FillOrigin.RadialTop, true));
        Assert.Equal([new(0.5f, 0.5f), new(0.5f, 1f), new(0f, 1f), new(0f, 0.5f)], Fan(0.25f, FillOrigin.RadialTop, false));
    }

    [Theory]
    [InlineData(0.1f, FillOrigin.RadialTop, true, 90f - 36f)]
    [InlineData(0.6f, FillOrigin.RadialTop, true, 90f - 216f + 360f)]
    [InlineData(0.3f, FillOrigin.RadialBottom, false, 270f + 108f - 360f)]
    [InlineData(0.75f, FillOrigin.RadialRight, true, 90f)]
    [InlineData(0.5f, FillOrigin.RadialLeft, false, 0f)]
    public void The_fan_ends_at_the_angle_of_the_amount(float amount, int origin, bool clockwise, float endAngle)
    {
        var fan = Fan(amount, origin, clockwise);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        Assert.Equal(FillGeometry.OriginAngle(origin), AngleOf(fan[1]), 2);
        float end = AngleOf(fan[^1]);
        // The second test accepts the wrap at zero: half a turn anticlockwise from the left ends
        // at 360, which rounding may leave at 359.99 where 0 is expected.
        Assert.True(MathF.Abs(end - endAngle) < 0.05f || MathF.Abs(end - endAngle) > 359.95f, $"end at {end}, expected {endAngle}");
        // Every point is on the square's edge, and the points go round in one direction.
        float turned = 0;
        for (int i = 1; i < fan.Length; i++)
        {
            var p = fan[i];
            Assert.True(p.X is 0f or 1f || p.Y is 0f or 1f, $"{p} is not on the edge");
            if (i > 1)
            {
                // A step across the 0/360 seam shows up as a large jump: from 45 to 315 is 270,
                // which becomes -90, a clockwise step. This relies on neighbouring points being
                // less than 180 degrees apart.
                float d = AngleOf(fan[i]) - AngleOf(fan[i - 1]);
                if (d > 180) d -= 360; if (d < -180) d += 360;
                Assert.True(clockwise ? d <= 0 : d >= 0);
                turned += MathF.Abs(d);
            }
        }
        Assert.Equal(amount * 360f, turned, 1);
    }

    [Fact]
    public void Empty_and_full_fills()
    {
        Assert.Empty(Fan(0f, FillOrigin.RadialTop, true));
        Assert.Empty(Fan(float.NaN, FillOrigin.RadialTop, true));
        var full = Fan(1f, FillOrigin.RadialTop, true);
        Assert.Equal(7, full.Length); // centre, start, the four corners, back at the start
        Assert.Equal(full[1], full[^1]);
        Assert.Equal(new Vector2(1, 1), full[2]);
        Assert.Equal(new Vector2(0, 1), full[5]);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.3f, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 2f, 0f, 0f, 1f, 1f)]
    public void Linear_fills_cut_the_box_from_their_origin(FillMethod m, int origin, float amount, float x, float y, float w, float h)
    {
        // Right with 0.3 starts at 1 - 0.3 = 0.7, and an amount of 2 gives the same box as 1.
        var b = FillGeometry.Linear(m, origin, amount);
        Assert.Equal(new UiBox(x, y, w, h), b);
    }
}
