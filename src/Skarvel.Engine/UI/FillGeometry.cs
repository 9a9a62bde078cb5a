using System.Numerics;

namespace Skarvel.Engine.UI;

/// <summary>
/// The shapes of filled images, in coordinates normalised to the image (0,0 lower left, 1,1 upper right), so the
/// same numbers place the vertices and pick the texture coordinates.
/// </summary>
public static class FillGeometry
{
    /// <summary>Most points <see cref="Radial360"/> writes: the centre, the start, four corners and the end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>Angle (degrees, counterclockwise from +x) where a radial fill starts for each origin.</summary>
    public static float OriginAngle(int origin) => origin switch
    {
        FillOrigin.RadialBottom => 270f,
        FillOrigin.RadialRight => 0f,
        FillOrigin.RadialLeft => 180f,
        _ => 90f,
    };

    /// <summary>
    /// The filled part of a radial fill as a fan: <paramref name="points"/>[0] is the centre, then the points along
    /// the edge of the square from the start angle to the end angle (amount × 360 degrees on, clockwise or not),
    /// with every corner passed on the way. Returns the number of points written (0 when nothing is filled).
    /// </summary>
    public static int Radial360(float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        if (!(amount > 0f)) return 0;
        amount = MathF.Min(amount, 1f);
        float start = OriginAngle(origin);
        float dir = clockwise ? -1f : 1f;
        float sweep = amount * 360f;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = EdgePoint(start);
        // Corners at 45, 135, 225 and 315 degrees, in the order the sweep meets them.
        Span<float> rel = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float corner = 45f + 90f * i;
            float r = ((corner - start) * dir) % 360f;
            if (r <= 0) r += 360f;
            rel[i] = r;
        }
        for (int k = 0; k < 4; k++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
                if (rel[i] < 1000f && (best < 0 || rel[i] < rel[best])) best = i;
            if (rel[best] < sweep - 1e-4f) points[n++] = EdgePoint(45f + 90f * best);
            rel[best] = 1000f;
        }
        points[n++] = EdgePoint(start + dir * sweep);
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the unit square.</summary>
    public static Vector2 EdgePoint(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        var p = new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
        // Snap rounding noise so edges meet exactly.
        return new Vector2(Snap(p.X), Snap(p.Y));
    }

    private static float Snap(float v) => MathF.Abs(v) < 1e-5f ? 0f : MathF.Abs(v - 1f) < 1e-5f ? 1f : MathF.Abs(v - 0.5f) < 1e-6f ? 0.5f : v;

    /// <summary>The filled box of a horizontal or vertical fill (normalised coordinates).</summary>
    public static UiBox Linear(FillMethod method, int origin, float amount)
    {
        amount = float.IsNaN(amount) ? 0 : Math.Clamp(amount, 0f, 1f);
        if (method == FillMethod.Vertical)
            return origin == FillOrigin.Top ? new UiBox(0, 1 - amount, 1, amount) : new UiBox(0, 0, 1, amount);
        return origin == FillOrigin.Right ? new UiBox(1 - amount, 0, amount, 1) : new UiBox(0, 0, amount, 1);
    }
}
