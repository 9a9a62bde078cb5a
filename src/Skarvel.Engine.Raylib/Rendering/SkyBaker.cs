using System.Numerics;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>
/// Paints the sky (gradient, sun, clouds, fog at the horizon) into a panorama once, so drawing it costs
/// one texture read a pixel. Painted again when the sky, the fog or the sun changes.
/// </summary>
internal sealed class SkyBaker
{
    public const int Width = 2048, Height = 512;
    /// <summary>The panorama runs from straight up (v = 0) down to this many degrees below the horizon (v = 1).</summary>
    public const float LowestElevation = -20f;

    private readonly float[] _noise;
    private readonly int _noiseSize;

    public SkyBaker()
    {
        var clouds = ProceduralTextures.Clouds(256, 1234);
        _noiseSize = clouds.Width;
        _noise = new float[clouds.Width * clouds.Height];
        for (int i = 0; i < _noise.Length; i++) _noise[i] = clouds.Pixels[i * 4] / 255f;
        Texture = new Engine.Texture(Width, Height, "sky") { Repeat = true };
    }

    public Engine.Texture Texture { get; }

    /// <summary>What the picture depends on; compared each frame, painted again when it differs.</summary>
    public readonly record struct Key(Color Top, Color Horizon, Color Bottom, float Sharpness, float SunSize, Color SunColor,
        float Clouds, Color CloudColor, Vector3 SunDir, bool HasSun, bool Fog, Color FogColor);

    public static Key CurrentKey()
    {
        var s = RenderSettings.Skybox;
        var sun = Light.Sun;
        return new Key(s.TopColor, s.HorizonColor, s.BottomColor, s.HorizonSharpness, s.SunSize, s.SunColor, s.Clouds, s.CloudColor,
            sun is null ? Vector3.Normalize(new Vector3(0.3f, 0.6f, 0.7f)) : -sun.Direction, sun is not null, RenderSettings.Fog, RenderSettings.FogColor);
    }

    public void Bake(in Key k)
    {
        var px = Texture.Pixels;
        var key = k;
        Parallel.For(0, Height, y =>
        {
            float elev = (90f - (y + 0.5f) / Height * (90f - LowestElevation)) * MathUtil.Deg2Rad;
            for (int x = 0; x < Width; x++)
            {
                float az = (x + 0.5f) / Width * MathF.PI * 2f;
                var dir = new Vector3(MathF.Cos(elev) * MathF.Sin(az), MathF.Sin(elev), MathF.Cos(elev) * MathF.Cos(az));
                var c = Shade(dir, key);
                int i = (y * Width + x) * 4;
                px[i] = ToByte(c.X); px[i + 1] = ToByte(c.Y); px[i + 2] = ToByte(c.Z); px[i + 3] = 255;
            }
        });
        Texture.MarkChanged();
    }

    private Vector3 Shade(Vector3 dir, in Key k)
    {
        float y = dir.Y;
        Vector3 col = y >= 0
            ? Vector3.Lerp(Rgb(k.Horizon), Rgb(k.Top), MathF.Pow(Math.Clamp(y, 0f, 1f), 1f / MathF.Max(0.1f, k.Sharpness)))
            : Vector3.Lerp(Rgb(k.Horizon), Rgb(k.Bottom), MathF.Pow(Math.Clamp(-y, 0f, 1f), 0.6f));
        float s = Vector3.Dot(dir, k.SunDir);
        var sunTint = Rgb(k.SunColor);
        if (k.HasSun)
        {
            // Glow around the sun, then the disc with a soft rim.
            col += sunTint * (MathF.Pow(MathF.Max(s, 0f), 24f) * 0.35f);
            if (k.SunSize > 0)
            {
                float cosR = MathF.Cos(k.SunSize * MathUtil.Deg2Rad);
                float edge = MathF.Cos(k.SunSize * 1.25f * MathUtil.Deg2Rad);
                float disc = SmoothStep(edge, cosR, s);
                col = Vector3.Lerp(col, sunTint * 1.2f + new Vector3(0.2f), disc);
            }
        }
        if (k.Clouds > 0 && y > 0)
        {
            float u = dir.X / (y + 0.12f) * 0.18f, v = dir.Z / (y + 0.12f) * 0.18f;
            float n = SampleNoise(u, v) * 0.65f + SampleNoise(u * 2.3f + 0.37f, v * 2.3f + 0.37f) * 0.35f;
            float lo = 1f - Math.Clamp(k.Clouds, 0f, 1f);
            float cover = SmoothStep(lo, lo + 0.35f, n) * SmoothStep(0f, 0.18f, y);
            var cloud = Rgb(k.CloudColor);
            var lit = Vector3.Lerp(cloud * 0.82f, cloud, Math.Clamp(n * 1.4f - 0.2f, 0f, 1f));
            if (k.HasSun) lit += sunTint * (MathF.Pow(MathF.Max(s, 0f), 8f) * 0.25f);
            col = Vector3.Lerp(col, lit, cover * 0.9f);
        }
        if (k.Fog) col = Vector3.Lerp(col, Rgb(k.FogColor), 1f - SmoothStep(0f, 0.22f, MathF.Abs(y)));
        return col;
    }

    private float SampleNoise(float u, float v)
    {
        int n = _noiseSize;
        float fx = u * n - 0.5f, fy = v * n - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float P(int x, int y) => _noise[(((y % n) + n) % n) * n + (((x % n) + n) % n)];
        float a = P(x0, y0), b = P(x0 + 1, y0), c = P(x0, y0 + 1), d = P(x0 + 1, y0 + 1);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// A bowl of directions with panorama coordinates (the seam has its own column of vertices), from straight up
    /// to a little below the panorama's lowest row; below that the clear colour (the sky's bottom colour) shows.
    /// Few triangles: a software renderer pays for each one on the main thread.
    /// </summary>
    public static Engine.Mesh Dome(int segments = 32, int rings = 8)
    {
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float elevDeg = 90f - (90f - LowestElevation - 15f) * r / rings;
            float elev = elevDeg * MathUtil.Deg2Rad;
            float v = Math.Clamp((90f - elevDeg) / (90f - LowestElevation), 0.001f, 0.999f);
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float az = u * MathF.PI * 2f;
                pos.Add(new Vector3(MathF.Cos(elev) * MathF.Sin(az), MathF.Sin(elev), MathF.Cos(elev) * MathF.Cos(az)));
                uv.Add(new Vector2(u, v));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                idx.Add(a); idx.Add(c); idx.Add(a + 1);
                idx.Add(a + 1); idx.Add(c); idx.Add(c + 1);
            }
        return new Engine.Mesh { Name = "Sky Dome", Vertices = pos.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
    }
}
