/*
 * Runs the game with a real window and measures what it drew from the size of the PNG screenshot
 * it saves. The sizes expected for a first start and for full screen rest on a test display of
 * 1280 x 720. Window settings pass from one run to the next through preferences.json in the data
 * folder, which the last test both reads and overwrites.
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
        // Neither the data folder nor "shots" exists yet, so the run also shows that the game
        // creates the folders it needs for the picture.
        string shot = Path.Combine(d.Path, "shots", "last.png");
        var r = SkarvelProcess.Game("--seconds", "0.5", "--screenshot", shot, "--data-dir", d.Path, "--offline");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);

        byte[] png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // A PNG starts with 8 signature bytes, then the IHDR chunk's 4-byte length and 4-byte
        // type. Width therefore sits at offset 16 and height at 20, both big-endian.
        int width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        // A first start opens at 90 % of the test display's 1280 x 720, at 16:9.
        Assert.Equal((1152, 648), (width, height));
        Assert.Contains("window", File.ReadAllText(Path.Combine(d.Path, "Skarvel.log")));
    }

    private static (int W, int H) ShotSize(string png)
    {
        byte[] b = File.ReadAllBytes(png);
        return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16, 4)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20, 4)));
    }

    [Fact]
    public void A_level_in_a_1024_by_600_window_is_drawn_whole()
    {
        using var d = new TempDir();
        string shot = Path.Combine(d.Path, "small.png");
        var r = SkarvelProcess.Game("--window-size", "1024x600", "--scene", "GamePlay", "--seconds", "2", "--screenshot", shot, "--data-dir", d.Path, "--offline");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        // At 16:9 a height of 600 would need a width of about 1067, so this also shows that a
        // requested size is not forced to that shape.
        Assert.Equal((1024, 600), ShotSize(shot));
        // A size given for one run is not kept for the next.
        Assert.DoesNotContain("WindowWidth", File.Exists(Path.Combine(d.Path, "preferences.json")) ? File.ReadAllText(Path.Combine(d.Path, "preferences.json")) : "");
    }

    /// <summary>
    /// The first run shows that the game stores its window size. Each later run starts from a
    /// hand-written file: 1000 x 600 fits and is kept, while 3000 x 2000 is cut down to the
    /// monitor's 1280 x 720.
    /// </summary>
    [Fact]
    public void The_window_comes_back_at_the_size_and_state_it_was_left_in_within_the_monitor()
    {
        using var d = new TempDir();
        string shot = Path.Combine(d.Path, "shot.png");
        string prefs = Path.Combine(d.Path, "preferences.json");
        var first = SkarvelProcess.Game("--seconds", "1.5", "--screenshot", shot, "--data-dir", d.Path, "--offline");
        Assert.True(first.ExitCode == 0, first.StdOut + first.StdErr);
        Assert.Matches("\"WindowWidth\":\\s*1152", File.ReadAllText(prefs));

        // A size the player left (here written as the game writes it), one bigger than the monitor, and full screen.
        foreach (var (stored, expect) in new[]
        {
            ("{ \"int\": { \"WindowWidth\": 1000, \"WindowHeight\": 600, \"WindowX\": 20, \"WindowY\": 30 } }", (1000, 600)),
            ("{ \"int\": { \"WindowWidth\": 3000, \"WindowHeight\": 2000 } }", (1280, 720)),
            ("{ \"int\": { \"FullScreen\": 1 } }", (1280, 720)),
        })
        {
            // Replacing the whole file drops whatever the previous run stored, so each case starts
            // from its own keys only.
            File.WriteAllText(prefs, stored);
            var r = SkarvelProcess.Game("--seconds", "1", "--screenshot", shot, "--data-dir", d.Path, "--offline");
            Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
            Assert.Equal(expect, ShotSize(shot));
        }
    }
}
