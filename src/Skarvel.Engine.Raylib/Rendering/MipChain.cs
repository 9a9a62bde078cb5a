using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>
/// A texture's mipmap levels worked out here rather than by the GPU. A software GPU makes mipmaps by drawing
/// each level, and a texture it has drawn into makes later draws that read it wait for the frame's pending work;
/// levels uploaded as plain pictures read freely.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a w x h picture has, down to 1 x 1.</summary>
    public static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); n++; }
        return n;
    }

    /// <summary>Bytes of RGBA8 for every level of a w x h picture.</summary>
    public static int Bytes(int w, int h)
    {
        int total = 0;
        for (int i = Levels(w, h); i > 0; i--) { total += w * h * 4; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return total;
    }

    /// <summary>
    /// Fills the levels after the first in <paramref name="chain"/>, which holds level 0 at its start.
    /// </summary>
    public static unsafe void Fill(byte* chain, int w, int h)
    {
        byte* src = chain;
        while (w > 1 || h > 1)
        {
            byte* dst = src + w * h * 4;
            Halve(src, w, h, dst);
            src = dst; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
    }

    /// <summary>
    /// The next level of a w x h RGBA8 picture, max(1, w / 2) x max(1, h / 2): each texel the filtered value at its
    /// centre in <paramref name="src"/>, for even sizes exactly the 2 x 2 average.
    /// </summary>
    public static unsafe void Halve(byte* src, int w, int h, byte* dst)
    {
        int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(h - 1, y * h / dh), y1 = Math.Min(h - 1, y0 + (h > 1 ? 1 : 0));
            byte* r0 = src + y0 * w * 4, r1 = src + y1 * w * 4;
            byte* o = dst + y * dw * 4;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(w - 1, x * w / dw), x1 = Math.Min(w - 1, x0 + (w > 1 ? 1 : 0));
                for (int k = 0; k < 4; k++)
                    o[x * 4 + k] = (byte)((r0[x0 * 4 + k] + r0[x1 * 4 + k] + r1[x0 * 4 + k] + r1[x1 * 4 + k] + 2) >> 2);
            }
        }
    }

    /// <summary>Uploads an RGBA8 picture with all its mipmap levels as a new texture.</summary>
    public static unsafe Texture2D Load(ReadOnlySpan<byte> pixels, int w, int h)
    {
        int top = w * h * 4;
        // Outside the managed heap: it goes to the GPU at once.
        byte* chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Bytes(w, h));
        try
        {
            pixels[..top].CopyTo(new Span<byte>(chain, top));
            Fill(chain, w, h);
            var img = new Image { Data = chain, Width = w, Height = h, Mipmaps = Levels(w, h), Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(img);
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(chain); }
    }
}
