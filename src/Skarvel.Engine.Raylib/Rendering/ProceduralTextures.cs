/*
 * Computes two square textures pixel by pixel on the CPU, with no image file behind them. One is a
 * white dot whose alpha fades out from the centre; the other is grey noise that wraps at its edges
 * and depends only on its size and seed.
 */
namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>Pictures the renderer makes for itself: the default particle and the sky's cloud noise.</summary>
internal static class ProceduralTextures
{
    public static Engine.Texture SoftDot(int size)
    {
        var t = new Engine.Texture(size, size, "particle dot");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres mapped to -1..1: for size 64, x = 0 gives -0.984.
                // Corners lie beyond radius 1, so the clamp makes them fully transparent.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                a = a * a * (3 - 2 * a);
                t.SetPixel(x, y, new Engine.Color(1, 1, 1, a));
            }
        return t;
    }

    /// <summary>Tileable fractal value noise in the red channel.</summary>
    public static Engine.Texture Clouds(int size, int seed)
    {
        var t = new Engine.Texture(size, size, "clouds") { Repeat = true };
        var lattice = new float[64 * 64];
        // Xorshift never leaves zero, so the lowest bit is forced on; seeds 2 and 3 therefore give
        // the same picture.
        uint s = (uint)seed | 1u;
        for (int i = 0; i < lattice.Length; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            lattice[i] = (s >> 8) / 16777216f;
        }
        float Noise(float x, float y, int period)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
            // The double remainder keeps negative coordinates in range, and wrapping at the period
            // makes opposite edges meet.
            float L(int xi, int yi) => lattice[(((yi % period) + period) % period) * 64 + (((xi % period) + period) % period)];
            float a = L(x0, y0), b = L(x0 + 1, y0), c = L(x0, y0 + 1), d = L(x0 + 1, y0 + 1);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = 0, amp = 0.5f, norm = 0;
                for (int o = 0; o < 5; o++)
                {
                    // Periods run 4, 8, 16, 32, 64; the last uses the lattice's full width, so a
                    // sixth octave would need a larger one.
                    int period = 4 << o;
                    v += Noise(x * period / (float)size, y * period / (float)size, period) * amp;
                    norm += amp;
                    amp *= 0.5f;
                }
                v /= norm;
                byte b = (byte)Math.Clamp((int)(v * 255), 0, 255);
                int i = (y * size + x) * 4;
                t.Pixels[i] = b; t.Pixels[i + 1] = b; t.Pixels[i + 2] = b; t.Pixels[i + 3] = 255;
            }
        return t;
    }
}
