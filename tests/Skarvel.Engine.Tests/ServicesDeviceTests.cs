/*
 * Checks the engine's device services, its random numbers and its heap compaction, all reached
 * through static members. The link tests swap `Device.LinkLauncher` for a recorder, so `OpenUrl`
 * runs in full but its start information lands in a list and no program opens. The device tests
 * set overrides and clear them again on dispose. The random tests seed before drawing, and the
 * compaction test plays the frame calls by hand, since their order decides the result.
 */
using System.Diagnostics;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

public class ServicesLinkTests : IDisposable
{
    private readonly List<ProcessStartInfo> _started = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the launcher from before
    /// the swap and `Dispose` can put it back.
    /// </summary>
    private readonly Action<ProcessStartInfo> _realLauncher = Device.LinkLauncher;

    public ServicesLinkTests()
    {
        Device.LinkLauncher = _started.Add;
        Log.Capture = true;
        // The captured lines are static too, so they are emptied here lest a warning from another
        // test satisfy an assertion.
        Log.ClearCaptured();
    }

    public void Dispose()
    {
        Device.LinkLauncher = _realLauncher;
        Log.Capture = false;
        Log.ClearCaptured();
    }

    /// <summary>
    /// The cases fall into four kinds: schemes other than http, https and mailto, texts without a
    /// scheme, accepted schemes with no usable host or recipient, and blank or null input. The last
    /// kind must return false like the others, not throw.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("FILE://localhost/C:/Windows/system32/calc.exe")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript://%0aalert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("skarvel-internal:run")]
    [InlineData("relative/page.html")]
    [InlineData("../../etc/passwd")]
    [InlineData("www.example.com")]
    [InlineData("http://")]
    [InlineData("https:// bad host")]
    [InlineData("mailto:")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Refused_addresses_start_nothing_and_are_logged(string? url)
    {
        Assert.False(Device.OpenUrl(url));
        Assert.Empty(_started);
        Assert.Contains(Log.Captured, l => l.StartsWith("[warn] link refused"));
    }

    [Theory]
    [InlineData("https://example.com/store?id=skarvel&ref=menu")]
    [InlineData("http://example.com/a b/\"quoted\";rm -rf ~ & echo $HOME `id`|cat")]
    [InlineData("mailto:feedback@example.com?subject=Skarvel feedback&body=It's \"great\"; really & truly")]
    [InlineData("HTTPS://Example.COM/Terms")]
    public void Allowed_addresses_reach_the_opener_as_one_argument_without_a_shell(string url)
    {
        Assert.True(Device.OpenUrl(url));
        var psi = Assert.Single(_started);
        // Without a shell, the `;`, `&`, `$` and backticks in the cases above stay plain
        // characters of one argument.
        Assert.False(psi.UseShellExecute);
        Assert.Equal("", psi.Arguments);
        Assert.DoesNotContain(psi.FileName, new[] { "sh", "bash", "cmd", "cmd.exe", "/bin/sh" });
        string expectedOpener = OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expectedOpener, psi.FileName);

        // The address is the last argument, whole, and means the same address as the one given.
        string arg = psi.ArgumentList[^1];
        // On Windows `rundll32` first needs to be told which function to run, so the address is
        // the second argument there.
        Assert.Equal(OperatingSystem.IsWindows() ? 2 : 1, psi.ArgumentList.Count);
        Assert.Equal(new Uri(url), new Uri(arg));
        Assert.DoesNotContain(' ', arg);
        Assert.DoesNotContain('"', arg);
        // Both sides are unescaped, so a space in the input and `%20` in the argument compare
        // equal, while a lost or added character does not.
        Assert.Equal(Uri.UnescapeDataString(new Uri(url).AbsoluteUri), Uri.UnescapeDataString(arg));
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        // `Process.Start` throws this type when the program is not found; `OpenUrl` has to turn it
        // into false and a log line.
        Device.LinkLauncher = _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
        Assert.False(Device.OpenUrl("https://example.com/"));
        Assert.Contains(Log.Captured, l => l.StartsWith("[error] could not start"));
    }
}

public class ServicesDeviceTests : IDisposable
{
    public void Dispose()
    {
        Device.NetworkOverride = null;
        Device.SystemMemoryOverride = null;
    }

    [Fact]
    public void Reachability_follows_the_offline_and_online_overrides()
    {
        Device.NetworkOverride = false;
        Assert.Equal(NetworkReachability.NotReachable, Device.Reachability);
        Assert.False(Device.IsNetworkReachable);
        Device.NetworkOverride = true;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Device.Reachability);
        Device.NetworkOverride = null;
        // The real answer depends on the machine, so it is compared with the probe and not with a
        // fixed value.
        Assert.Equal(Device.ProbeNetwork(), Device.IsNetworkReachable);
    }

    [Fact]
    public void Memory_size_is_the_machines_in_megabytes_unless_overridden()
    {
        int mb = Device.SystemMemorySize;
        Assert.InRange(mb, 256, 64 * 1024 * 1024);
        if (OperatingSystem.IsLinux())
        {
            // The line holds a label, padding and a number in kB. Dropping the empty pieces leaves
            // the number at index 1; 16318412 kB, say, becomes 15935 MB, rounded down.
            long kb = long.Parse(File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:"))
                .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            Assert.Equal(kb / 1024, mb);
        }
        Device.SystemMemoryOverride = 2200;
        Assert.Equal(2200, Device.SystemMemorySize);
    }

    /// <summary>
    /// The tiers run from 0 to 2, and a request outside them takes the nearest end: -3 gives 0 and
    /// 7 gives 2.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    public void SetQualityLevel_keeps_to_the_tiers_that_exist(int asked, int expected)
    {
        int before = Device.QualityLevel;
        Device.SetQualityLevel(asked, applyExpensiveChanges: true);
        Assert.Equal(expected, Device.QualityLevel);
        Device.QualityLevel = before;
    }

    [Fact]
    public void Quit_asks_the_running_backend_to_close()
    {
        var platform = new NullPlatform();
        // `Quit` takes no argument, so it can reach this platform only through the runtime made
        // here.
        using var rt = new Runtime(platform);
        Assert.False(platform.ShouldQuit);
        Device.Quit();
        Assert.True(platform.ShouldQuit);
    }
}

public class ServicesRandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        static List<float> Draw()
        {
            var l = new List<float>();
            // Three kinds of draw are mixed, so the seed must fix the whole sequence across them
            // and not just one kind.
            for (int i = 0; i < 50; i++) { l.Add(GameRandom.Range(0, 10)); l.Add(GameRandom.Value); l.Add(GameRandom.Range(-1.5f, 1.5f)); }
            return l;
        }
        GameRandom.Init(1234);
        var a = Draw();
        GameRandom.Init(1234);
        var b = Draw();
        GameRandom.Init(4321);
        var c = Draw();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(4321, GameRandom.Seed);
    }

    [Fact]
    public void Integer_ranges_exclude_the_top_and_float_ranges_stay_inside_both_ends()
    {
        GameRandom.Init(7);
        var ints = new HashSet<int>();
        // 2000 draws over four values make a missed one very unlikely, and the fixed seed keeps
        // the outcome the same from run to run.
        for (int i = 0; i < 2000; i++)
        {
            ints.Add(GameRandom.Range(3, 7));
            float f = GameRandom.Range(0.7f, 1.8f);
            Assert.InRange(f, 0.7f, 1.8f);
            Assert.InRange(GameRandom.Value, 0f, 1f);
        }
        Assert.Equal(new HashSet<int> { 3, 4, 5, 6 }, ints);
        // Equal ends leave an integer range with nothing below its top; it yields that value and
        // does not throw.
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(2f, GameRandom.Range(2f, 2f));
    }
}

public class ServicesHeapCompactionTests
{
    [Fact]
    public void The_compaction_comes_after_the_first_whole_frame_that_starts_after_the_ask()
    {
        // The count runs on across tests, so only the difference from here is checked.
        int before = HeapCompaction.Collections;
        // Asked in the middle of a frame (a scene loads at its end): that frame's present does not count.
        HeapCompaction.AfterFrames(1);
        // No frame has started since the ask, so this one is not counted and the request stays
        // pending; the start and draw that follow make the first whole frame and trigger the
        // collection.
        Assert.False(HeapCompaction.FrameDrawn());
        Assert.True(HeapCompaction.Pending);
        HeapCompaction.FrameStarted();
        Assert.True(HeapCompaction.FrameDrawn());
        Assert.Equal(before + 1, HeapCompaction.Collections);
        Assert.False(HeapCompaction.Pending);
        // Nothing asked: frames go by without a collection.
        HeapCompaction.FrameStarted();
        Assert.False(HeapCompaction.FrameDrawn());
        Assert.Equal(before + 1, HeapCompaction.Collections);
    }
}
