using System.Runtime.InteropServices;

namespace Skarvel.Engine.Raylib;

/// <summary>
/// The C heap that raylib and the GL driver allocate from (pixels, mipmaps and vertex buffers of a software
/// GPU live there). glibc keeps freed memory for reuse; a trim hands it back once a scene's load is over.
/// </summary>
internal static partial class NativeHeap
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool _unavailable;

    public static void Trim()
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }
}
