using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Skarvel.Engine;

/// <summary>How the device can reach the internet. A desktop has no carrier network, so it is either off or local area.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Device services the game asks for: quality, frame rate, memory, reachability, links, quit.</summary>
public static partial class Device
{
    /// <summary>Quality tier in use (0 low, 1 medium, 2 high); the renderer reads it.</summary>
    public static int QualityLevel { get; set; } = 2;

    /// <summary>Frames per second the window aims for; -1 leaves it to vertical sync or the backend's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 off, 1 every vertical blank.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>Number of quality tiers the renderer knows (0 to <c>QualityLevelCount - 1</c>).</summary>
    public const int QualityLevelCount = 3;

    /// <summary>Switches the quality tier; out-of-range levels are clamped to the tiers that exist.</summary>
    /// <param name="applyExpensiveChanges">Kept for the callers' intent; the renderer applies every change at its next frame.</param>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        QualityLevel = Math.Clamp(level, 0, QualityLevelCount - 1);
    }

    // ---- Network reachability ----

    /// <summary>Forces the answer of <see cref="Reachability"/>: false for --offline, true for --online, null asks the machine.</summary>
    public static bool? NetworkOverride { get; set; }

    private static readonly object NetGate = new();
    private static long _netCheckedAt;
    private static bool _netChecked;
    private static bool _netCached;

    /// <summary>The machine's network state; looked up at most once a second since game code asks on every screen.</summary>
    public static NetworkReachability Reachability
    {
        get
        {
            bool up = NetworkOverride ?? RealNetworkUp();
            return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    public static bool IsNetworkReachable => Reachability != NetworkReachability.NotReachable;

    private static bool RealNetworkUp()
    {
        lock (NetGate)
        {
            long now = Environment.TickCount64;
            if (_netChecked && now - _netCheckedAt < 1000) return _netCached;
            _netCached = ProbeNetwork();
            _netCheckedAt = now;
            _netChecked = true;
            return _netCached;
        }
    }

    /// <summary>True when the system says a network is available and some interface other than loopback is up.</summary>
    public static bool ProbeNetwork()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return false;
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback) continue;
                return true;
            }
            return false;
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"network state unavailable: {e.Message}");
            return false;
        }
    }

    // ---- Memory ----

    /// <summary>When set, <see cref="SystemMemorySize"/> reports this many megabytes (tests of memory-based choices).</summary>
    public static int? SystemMemoryOverride { get; set; }

    private static int _realMemoryMb = -1;

    /// <summary>The machine's physical memory in megabytes.</summary>
    public static int SystemMemorySize
    {
        get
        {
            if (SystemMemoryOverride is int mb) return mb;
            if (_realMemoryMb < 0) _realMemoryMb = ReadSystemMemoryMb();
            return _realMemoryMb;
        }
    }

    private static int ReadSystemMemoryMb()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) return (int)(kb / 1024);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"/proc/meminfo unreadable: {e.Message}");
            }
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    // ---- Links ----

    /// <summary>
    /// Starts the program that opens a link. Replace it in tests to see what would run;
    /// the default starts the process and does not wait for it.
    /// </summary>
    public static Action<ProcessStartInfo> LinkLauncher { get; set; } = DefaultLauncher;

    private static void DefaultLauncher(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
    }

    private static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>
    /// Opens an http, https or mailto address with the desktop's opener. Anything else is refused with a log line.
    /// The address reaches the opener as one argument, never through a shell. Returns whether the opener was started.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!TryNormaliseUrl(url, out string address, out string why))
        {
            Log.Warning($"link refused ({why}): {Printable(url)}");
            return false;
        }
        var psi = OpenerFor(address);
        try
        {
            LinkLauncher(psi);
            Log.Info($"link opened: {address}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"could not start \"{psi.FileName}\" for a link: {e.Message}");
            return false;
        }
    }

    /// <summary>Checks the address and gives it back escaped (spaces and quotes as %xx), the form openers expect.</summary>
    public static bool TryNormaliseUrl(string? url, out string address, out string reason)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) { reason = $"scheme \"{uri.Scheme}\" not allowed"; return false; }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return false; }
        if (uri.Scheme == Uri.UriSchemeMailto && uri.AbsoluteUri.Length <= "mailto:".Length) { reason = "no recipient"; return false; }
        address = uri.AbsoluteUri;
        reason = "";
        return true;
    }

    /// <summary>The command that opens <paramref name="address"/> on this desktop, with the address as its last, single argument.</summary>
    public static ProcessStartInfo OpenerFor(string address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi.FileName = "open";
        }
        else
        {
            psi.FileName = "xdg-open";
        }
        psi.ArgumentList.Add(address);
        return psi;
    }

    private static string Printable(string? s)
    {
        if (s is null) return "(null)";
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "..." : clean;
    }

    // ---- Quit ----

    /// <summary>Asks the backend to close after the current frame.</summary>
    public static void Quit()
    {
        Log.Info("quit requested");
        Runtime.CurrentOrNull?.Platform.RequestQuit();
    }
}
