/*
 * Runs the game executable as its own process for half a second in a real window, then checks from
 * outside what it left in a temporary data directory: the exit code, the PNG screenshot and the
 * log.
 */
using System.Buffers.Binary;

namespace Skarvel.Window.Tests;

/// <summary>The executable in a real window (under Xvfb in CI).</summary>
public class CliWindowTests
{
    [Fact]
    public void A_window_run_saves_a_screenshot_of_its_last_frame_and_exits_0()
    {
        if (OperatingSystem.IsLinux())
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
                "window tests need a display: run them with `bash .ci/run` or under xvfb-run");
        using var d = new TempDir();
        string shot = Path.Combine(d.Path, "shots", "last.png");
        var r = SkarvelProcess.Game("--seconds", "0.5", "--screenshot", shot, "--data-dir", d.Path, "--offline");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);

        byte[] png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so the width starts at byte 16 and the height at 20, both big-endian.
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        Assert.Equal((1280, 720), (width, height));
        Assert.Contains("window", File.ReadAllText(Path.Combine(d.Path, "Skarvel.log")));
    }
}
