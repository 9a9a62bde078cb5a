/*
 * Paints a 64×64 RGBA buffer pixel by pixel and hands it to raylib as the window icon; the window
 * must already exist.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib;

/// <summary>A small wheel-and-sky picture for the window's title bar, drawn in code.</summary>
internal static class WindowIcon
{
    public static unsafe void Apply()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The half-pixel shift centres the wheel between the middle pixels, so dx and dy
                // run from -31.5 to 31.5.
                float dx = x - n / 2 + 0.5f, dy = y - n / 2 + 0.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                // Orange disc background, dark tyre ring, light hub and spokes.
                (byte R, byte G, byte B, byte A) c = r < 31 ? ((byte)245, (byte)140, (byte)40, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0);
                if (r is > 17 and < 26) c = (35, 38, 48, 255);
                float ang = MathF.Atan2(dy, dx);
                // sin(3·ang) crosses zero every 60 degrees, which gives six spokes inside the
                // ring.
                bool spoke = r < 17 && MathF.Abs(MathF.Sin(ang * 3)) < 0.18f;
                if (r < 6 || spoke) c = (235, 238, 245, 255);
                int i = (y * n + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        // Image carries a raw pointer, so the array stays pinned until the call returns.
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetWindowIcon(img);
        }
    }
}
