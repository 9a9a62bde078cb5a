using System.Runtime.InteropServices;

namespace Skarvel.Engine.Raylib;

/// <summary>
/// On Linux, a connection to the X display named by DISPLAY, held while the window opens. Elsewhere, and where
/// the X library is missing (the window system then speaks for itself), it checks nothing.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private nint _display;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    public static DisplayProbe Open(out string? problem)
    {
        var probe = new DisplayProbe();
        problem = null;
        if (!OperatingSystem.IsLinux()) return probe;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            // A Wayland session without X can still have a window system; let it try.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                problem = "there is no display (DISPLAY is not set); run with --headless, or under xvfb-run";
            return probe;
        }
        try
        {
            probe._display = XOpenDisplay(name);
            if (probe._display == 0) problem = $"the display \"{name}\" does not answer; run with --headless, or under xvfb-run";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return probe;
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }
}
