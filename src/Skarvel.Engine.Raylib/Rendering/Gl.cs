using System.Runtime.InteropServices;

namespace Skarvel.Engine.Raylib.Rendering;

/// <summary>The few OpenGL numbers rlgl needs from us.</summary>
internal static class Gl
{
    public const int Float = 0x1406;
    public const int UnsignedByte = 0x1401;
    public const int FuncAdd = 0x8006;
    public const int CullFront = 0;
    public const int CullBack = 1;

    public static int Factor(Engine.BlendFactor f) => f switch
    {
        Engine.BlendFactor.Zero => 0,
        Engine.BlendFactor.One => 1,
        Engine.BlendFactor.SrcColor => 0x0300,
        Engine.BlendFactor.OneMinusSrcColor => 0x0301,
        Engine.BlendFactor.SrcAlpha => 0x0302,
        Engine.BlendFactor.OneMinusSrcAlpha => 0x0303,
        Engine.BlendFactor.DstAlpha => 0x0304,
        Engine.BlendFactor.OneMinusDstAlpha => 0x0305,
        Engine.BlendFactor.DstColor => 0x0306,
        Engine.BlendFactor.OneMinusDstColor => 0x0307,
        Engine.BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };
}

/// <summary>The vertex layout every 3D draw uses: 36 bytes, colour as four normalised bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct Vertex
{
    public System.Numerics.Vector3 Position;
    public System.Numerics.Vector3 Normal;
    public System.Numerics.Vector2 Uv;
    public uint Color;

    public const int Size = 36;

    public static uint Pack(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return (uint)(r | (g << 8) | (b << 16) | (a << 24));
    }

    public static uint Pack(float r, float g, float b, float a)
    {
        static uint C(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return C(r) | (C(g) << 8) | (C(b) << 16) | (C(a) << 24);
    }
}

/// <summary>
/// glFlush, which rlgl does not expose. A software GPU bins a frame's triangles on this thread and shades them on
/// its own threads once they are handed over; handing over part of the frame early lets the two overlap.
/// </summary>
internal static class GlFlush
{
    private static bool _missing;

    [DllImport("libGL.so.1", EntryPoint = "glFlush")] private static extern void FlushLinux();
    [DllImport("opengl32.dll", EntryPoint = "glFlush")] private static extern void FlushWindows();
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFlush")] private static extern void FlushMac();

    public static void Flush()
    {
        if (_missing) return;
        try
        {
            if (OperatingSystem.IsWindows()) FlushWindows();
            else if (OperatingSystem.IsMacOS()) FlushMac();
            else FlushLinux();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }
}
