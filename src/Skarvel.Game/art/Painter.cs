using System.Numerics;
using System.Runtime.CompilerServices;
using Skarvel.Engine;

namespace Skarvel.Game.Drawing;

/// <summary>
/// A shape as a signed distance field: negative inside, positive outside, in pixels. Distances make edges
/// anti-aliased for free, and outlines, soft shadows, glows and rounded corners are offsets of the same field.
/// Coordinates are picture pixels with y down.
/// </summary>
public sealed class Shape
{
    public readonly Func<float, float, float> D;
    public readonly float X0, Y0, X1, Y1;

    public Shape(Func<float, float, float> d, float x0, float y0, float x1, float y1) { D = d; X0 = x0; Y0 = y0; X1 = x1; Y1 = y1; }

    public static Shape Circle(float cx, float cy, float r) =>
        new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) =>
        {
            // Scaled circle distance: close enough for the soft edges used here.
            float nx = (x - cx) / rx, ny = (y - cy) / ry;
            float k = MathF.Sqrt(nx * nx + ny * ny);
            return (k - 1f) * MathF.Min(rx, ry);
        }, cx - rx, cy - ry, cx + rx, cy + ry);

    public static Shape RoundRect(float x, float y, float w, float h, float r)
    {
        float cx = x + w / 2, cy = y + h / 2, hx = w / 2, hy = h / 2;
        r = MathF.Min(r, MathF.Min(hx, hy));
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float px, float py) =>
        {
            float qx = MathF.Abs(px - cx) - hx + r, qy = MathF.Abs(py - cy) - hy + r;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }, x, y, x + w, y + h);
    }

    public static Shape Rect(float x, float y, float w, float h) => RoundRect(x, y, w, h, 0);

    /// <summary>A line from a to b, <paramref name="width"/> thick, with round ends.</summary>
    public static Shape Segment(float ax, float ay, float bx, float by, float width)
    {
        float r = width / 2;
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) =>
        {
            float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
            float t = Math.Clamp((px * ex + py * ey) / MathF.Max(1e-6f, ex * ex + ey * ey), 0, 1);
            float dx = px - ex * t, dy = py - ey * t;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }, MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static Shape Polygon(params Vector2[] v)
    {
        int n = v.Length;
        // Edges precomputed: start point, direction and the inverse of its squared length.
        var px = new float[n]; var py = new float[n]; var ex = new float[n]; var ey = new float[n]; var il = new float[n];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            px[i] = v[i].X; py[i] = v[i].Y;
            ex[i] = v[j].X - v[i].X; ey[i] = v[j].Y - v[i].Y;
            il[i] = 1f / MathF.Max(1e-9f, ex[i] * ex[i] + ey[i] * ey[i]);
            x0 = MathF.Min(x0, v[i].X); y0 = MathF.Min(y0, v[i].Y); x1 = MathF.Max(x1, v[i].X); y1 = MathF.Max(y1, v[i].Y);
        }
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => PolygonDistance(x, y, n, px, py, ex, ey, il), x0, y0, x1, y1);
    }

    // Painting runs once, in bursts: compiled optimised at once rather than first in the slow tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float PolygonDistance(float x, float y, int n, float[] px, float[] py, float[] ex, float[] ey, float[] il)
    {
        float d = (x - px[0]) * (x - px[0]) + (y - py[0]) * (y - py[0]);
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float wx = x - px[i], wy = y - py[i], exi = ex[i], eyi = ey[i];
            float t = (wx * exi + wy * eyi) * il[i];
            t = t < 0f ? 0f : t > 1f ? 1f : t;
            float bx = wx - exi * t, by = wy - eyi * t;
            float dd = bx * bx + by * by;
            if (dd < d) d = dd;
            bool c1 = y >= py[i], c2 = y < py[j], c3 = exi * wy > eyi * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        float r = MathF.Sqrt(d);
        return inside ? -r : r;
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = 0)
    {
        var v = new Vector2[points * 2];
        for (int k = 0; k < v.Length; k++)
        {
            float a = (-90f + rotationDeg + k * 180f / points) * MathF.PI / 180f;
            float r = (k & 1) == 0 ? outer : inner;
            v[k] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(v);
    }

    /// <summary>A regular polygon with <paramref name="sides"/> corners, the first at the top.</summary>
    public static Shape Regular(float cx, float cy, float r, int sides, float rotationDeg = 0)
    {
        var v = new Vector2[sides];
        for (int k = 0; k < sides; k++)
        {
            float a = (-90f + rotationDeg + k * 360f / sides) * MathF.PI / 180f;
            v[k] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(v);
    }

    /// <summary>A ring between two radii.</summary>
    public static Shape Ring(float cx, float cy, float r, float thickness) =>
        new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2,
            cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness);

    /// <summary>A wedge from the centre, from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (degrees, 0 right, clockwise on screen).</summary>
    public static Shape Wedge(float cx, float cy, float r, float fromDeg, float toDeg)
    {
        var pts = new List<Vector2> { new(cx, cy) };
        int steps = Math.Max(2, (int)(MathF.Abs(toDeg - fromDeg) / 10));
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            pts.Add(new Vector2(cx + MathF.Cos(a) * r * 1.5f, cy + MathF.Sin(a) * r * 1.5f));
        }
        return Polygon(pts.ToArray());
    }

    // ---- Combinations ----

    public Shape Union(Shape o) { var a = D; var b = o.D; return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => MathF.Min(a(x, y), b(x, y)), MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1)); }
    public Shape Intersect(Shape o) { var a = D; var b = o.D; return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => MathF.Max(a(x, y), b(x, y)), MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1)); }
    public Shape Subtract(Shape o) { var a = D; var b = o.D; return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => MathF.Max(a(x, y), -b(x, y)), X0, Y0, X1, Y1); }
    /// <summary>Grows the shape by <paramref name="r"/> pixels (rounding its corners); negative shrinks it.</summary>
    public Shape Inflate(float r) { var a = D; return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => a(x, y) - r, X0 - r, Y0 - r, X1 + r, Y1 + r); }
    /// <summary>The band around the outline, <paramref name="width"/> wide.</summary>
    public Shape Outline(float width) { var a = D; float h = width / 2; return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => MathF.Abs(a(x, y)) - h, X0 - h, Y0 - h, X1 + h, Y1 + h); }
    public Shape Offset(float dx, float dy) { var a = D; return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => a(x - dx, y - dy), X0 + dx, Y0 + dy, X1 + dx, Y1 + dy); }

    /// <summary>Turned about (cx, cy) by <paramref name="deg"/> degrees (clockwise on screen).</summary>
    public Shape Rotate(float cx, float cy, float deg)
    {
        var a = D;
        float r = deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        float ext = MathF.Max(MathF.Max(Dist(X0, Y0), Dist(X1, Y0)), MathF.Max(Dist(X0, Y1), Dist(X1, Y1)));
        return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) =>
        {
            float dx = x - cx, dy = y - cy;
            return a(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }, cx - ext, cy - ext, cx + ext, cy + ext);
        float Dist(float px, float py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
    }

    /// <summary>Mirrored left to right about x = <paramref name="cx"/>.</summary>
    public Shape MirrorX(float cx) { var a = D; return new([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => a(2 * cx - x, y), 2 * cx - X1, Y0, 2 * cx - X0, Y1); }
}

/// <summary>The colour of a fill at each pixel.</summary>
public delegate Color Brush(float x, float y);

public static class Brushes
{
    public static Brush Solid(Color c) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => c;

    /// <summary>From <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Brush Vertical(Color top, Color bottom, float y0, float y1) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => Color.Lerp(top, bottom, Math.Clamp((y - y0) / MathF.Max(1e-3f, y1 - y0), 0f, 1f));

    /// <summary>Three stops: top, middle (at <paramref name="mid"/> of the way) and bottom.</summary>
    public static Brush Vertical3(Color top, Color middle, Color bottom, float y0, float y1, float mid = 0.5f) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) =>
        {
            float t = Math.Clamp((y - y0) / MathF.Max(1e-3f, y1 - y0), 0f, 1f);
            return t < mid ? Color.Lerp(top, middle, t / mid) : Color.Lerp(middle, bottom, (t - mid) / (1 - mid));
        };

    public static Brush Radial(float cx, float cy, float r, Color inner, Color outer) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) => Color.Lerp(inner, outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0f, 1f));

    /// <summary>A linear gradient along a direction (angle in degrees, 0 = left to right, 90 = top to bottom).</summary>
    public static Brush Linear(Color a, Color b, float x0, float y0, float x1, float y1) =>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) =>
        {
            float dx = x1 - x0, dy = y1 - y0;
            float t = ((x - x0) * dx + (y - y0) * dy) / MathF.Max(1e-3f, dx * dx + dy * dy);
            return Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));
        };
}

/// <summary>Paints shapes into a picture with anti-aliased edges (premultiplied floats inside, straight RGBA bytes out).</summary>
public sealed class Painter
{
    public int Width { get; }
    public int Height { get; }
    private readonly float[] _px;

    public Painter(int width, int height)
    {
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>Fills the shape; <paramref name="soft"/> widens the edge blur (1 = a crisp one-pixel edge).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape s, Brush b, float soft = 1f, float opacity = 1f)
    {
        float pad = MathF.Max(2f, soft * 2f);
        int x0 = Math.Max(0, (int)MathF.Floor(s.X0 - pad)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(s.X1 + pad));
        int y0 = Math.Max(0, (int)MathF.Floor(s.Y0 - pad)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(s.Y1 + pad));
        float inv = 1f / MathF.Max(1e-3f, soft);
        // Every shape's distance changes by at most one pixel per pixel, so one sample at the middle of an
        // 8 x 8 block tells when the whole block is out of the shape or well inside it.
        const int B = 8;
        const float HalfDiag = B * 0.7072f;
        float edge = 0.5f * MathF.Max(1f, soft) + 0.5f;
        for (int by = y0; by <= y1; by += B)
            for (int bx = x0; bx <= x1; bx += B)
            {
                int ex = Math.Min(bx + B - 1, x1), ey = Math.Min(by + B - 1, y1);
                float dc = s.D((bx + ex + 1) * 0.5f, (by + ey + 1) * 0.5f);
                if (dc > HalfDiag + edge) continue;
                bool inside = dc < -(HalfDiag + edge);
                for (int y = by; y <= ey; y++)
                    for (int x = bx; x <= ex; x++)
                    {
                        float px = x + 0.5f, py = y + 0.5f;
                        float cov = inside ? 1f : Math.Clamp(0.5f - s.D(px, py) * inv, 0f, 1f);
                        if (cov <= 0f) continue;
                        Blend(x, y, b(px, py), cov * opacity);
                    }
            }
    }

    public void Fill(Shape s, Color c, float soft = 1f) => Fill(s, Brushes.Solid(c), soft);

    /// <summary>A soft shadow of the shape, moved by (dx, dy) and blurred over <paramref name="blur"/> pixels.</summary>
    public void Shadow(Shape s, float dx, float dy, float blur, Color c) => Fill(s.Offset(dx, dy).Inflate(blur * 0.25f), Brushes.Solid(c), MathF.Max(1f, blur));

    /// <summary>An outline band centred on the edge.</summary>
    public void Stroke(Shape s, float width, Color c) => Fill(s.Outline(width), Brushes.Solid(c));
    public void Stroke(Shape s, float width, Brush b) => Fill(s.Outline(width), b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Blend(int x, int y, Color c, float cov)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * cov;
        if (a <= 0) return;
        float k = 1f - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Multiplies the alpha of everything painted so far by the shape's coverage (cuts a hole outside it).</summary>
    public void ClipTo(Shape s)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cov = Math.Clamp(0.5f - s.D(x + 0.5f, y + 0.5f), 0f, 1f);
                int i = (y * Width + x) * 4;
                _px[i] *= cov; _px[i + 1] *= cov; _px[i + 2] *= cov; _px[i + 3] *= cov;
            }
    }

    /// <summary>Erases where the shape is (a cut-out).</summary>
    public void Erase(Shape s)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(s.X0 - 2)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(s.X1 + 2));
        int y0 = Math.Max(0, (int)MathF.Floor(s.Y0 - 2)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(s.Y1 + 2));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float keep = 1f - Math.Clamp(0.5f - s.D(x + 0.5f, y + 0.5f), 0f, 1f);
                int i = (y * Width + x) * 4;
                _px[i] *= keep; _px[i + 1] *= keep; _px[i + 2] *= keep; _px[i + 3] *= keep;
            }
    }

    /// <summary>Writes the picture into <paramref name="dst"/> at (ox, oy) as straight-alpha RGBA bytes.</summary>
    public void CopyTo(Texture dst, int ox, int oy)
    {
        var p = dst.Pixels;
        for (int y = 0; y < Height; y++)
        {
            int ty = oy + y;
            if ((uint)ty >= (uint)dst.Height) continue;
            for (int x = 0; x < Width; x++)
            {
                int tx = ox + x;
                if ((uint)tx >= (uint)dst.Width) continue;
                int i = (y * Width + x) * 4;
                float a = _px[i + 3];
                int o = (ty * dst.Width + tx) * 4;
                if (a <= 1e-4f) { p[o] = p[o + 1] = p[o + 2] = p[o + 3] = 0; continue; }
                p[o] = ToByte(_px[i] / a);
                p[o + 1] = ToByte(_px[i + 1] / a);
                p[o + 2] = ToByte(_px[i + 2] / a);
                p[o + 3] = ToByte(a);
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
