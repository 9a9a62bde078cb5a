using System.Globalization;

namespace Skarvel.RenderBench;

/// <summary>
/// With SKARVEL_BENCH_TRACE=1: samples the process's resident memory every 10 ms on a thread of its own and, at
/// the end, says when the peak came (scene and frame), what the managed heap held then, and what the biggest
/// mappings held at the last new high (from /proc/self/smaps).
/// </summary>
internal sealed class MemoryTrace : IDisposable
{
    private readonly Func<string> _where;
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _peak;
    private string _peakWhere = "";
    private string _peakHeap = "";
    private string _peakMaps = "";

    public MemoryTrace(Func<string> where)
    {
        _where = where;
        _thread = new Thread(Sample) { IsBackground = true, Name = "memory trace" };
        _thread.Start();
    }

    private void Sample()
    {
        long lastMaps = 0;
        while (!_stop)
        {
            long rss = Rss();
            if (rss > _peak)
            {
                _peak = rss;
                _peakWhere = _where();
                var gc = GC.GetGCMemoryInfo();
                _peakHeap = $"managed heap {GC.GetTotalMemory(false) >> 20} MB, committed {gc.TotalCommittedBytes >> 20} MB";
                if (rss - lastMaps > 8 << 20) { _peakMaps = Maps(); lastMaps = rss; }
            }
            Thread.Sleep(10);
        }
    }

    // Read without allocating (the trace must not cause the collections it watches for): the second number of statm.
    private readonly FileStream _statm = new("/proc/self/statm", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
    private readonly byte[] _buf = new byte[128];

    private long Rss()
    {
        _statm.Seek(0, SeekOrigin.Begin);
        int n = _statm.Read(_buf, 0, _buf.Length), i = 0;
        while (i < n && _buf[i] != ' ') i++;
        long pages = 0;
        for (i++; i < n && _buf[i] >= '0' && _buf[i] <= '9'; i++) pages = pages * 10 + (_buf[i] - '0');
        return pages * Environment.SystemPageSize;
    }

    // Resident kilobytes by mapping name (anonymous mappings apart, biggest first).
    private static string Maps()
    {
        var sums = new Dictionary<string, long>();
        string name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = f.Length >= 6 ? Path.GetFileName(f[5].Trim()) : "[anon]";
                if (name.Length == 0) name = f[5].Trim();
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                sums[name] = sums.GetValueOrDefault(name) + kb;
            }
        }
        return string.Join("\n", sums.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"    {kv.Value / 1024.0,7:0.0} MB  {kv.Key}"));
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        _statm.Dispose();
        Console.WriteLine($"memory peak {_peak >> 20} MB at {_peakWhere}; {_peakHeap}; resident by mapping near the peak:\n{_peakMaps}");
    }
}

/// <summary>
/// With SKARVEL_BENCH_TRACE=1: the runtime's allocation samples (one about every 100 KB allocated) added up by
/// type and by whether the main thread made them, to say which threads allocate what during a level.
/// </summary>
internal sealed class AllocationTrace : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<(string type, bool main, string phase), long> _bytes = new();
    private readonly object _gate = new();
    private readonly long _mainTid = ThreadId();
    public volatile string Phase = "start";

    public static long ThreadId()
    {
        // /proc/thread-self points at /proc/PID/task/TID.
        var target = new DirectoryInfo("/proc/thread-self").LinkTarget ?? "";
        return long.TryParse(Path.GetFileName(target), out long tid) ? tid : -1;
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName");
        int ai = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = ti >= 0 ? e.Payload[ti]?.ToString() ?? "?" : "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai], CultureInfo.InvariantCulture) : 100_000;
        bool main = e.OSThreadId == _mainTid;
        lock (_gate)
        {
            var key = (type, main, Phase);
            _bytes[key] = _bytes.GetValueOrDefault(key) + amount;
        }
    }

    public void Print()
    {
        lock (_gate)
        {
            Console.WriteLine("allocation samples by phase, thread and type (about 100 KB each):");
            foreach (var g in _bytes.GroupBy(kv => kv.Key.phase))
                foreach (var kv in g.OrderByDescending(kv => kv.Value).Take(12))
                    Console.WriteLine($"  {kv.Key.phase,-8} {(kv.Key.main ? "main  " : "worker")} {kv.Value / 1048576.0,8:0.0} MB  {kv.Key.type}");
        }
    }
}
