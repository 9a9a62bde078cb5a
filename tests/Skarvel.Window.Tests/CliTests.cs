/*
 * Starts the game as a child process and judges it by its exit code, its two output streams and
 * the files it leaves in a data folder. SkarvelProcess finds or builds the game's assembly once,
 * and its Game and GameWith methods all end in Run, which starts dotnet, collects the output and
 * enforces a time limit. Each test in CliTests takes a fresh TempDir and passes it as --data-dir,
 * so runs do not see each other's saves. Tests that check a save then point the test process's own
 * DataFolder at that folder and read it with the game's loader.
 */
using Skarvel.Engine;
using System.Diagnostics;

namespace Skarvel.Window.Tests;

/// <summary>Runs the built game executable as a separate process, as a player or a script would.</summary>
public static class SkarvelProcess
{
    /// <summary>
    /// Locate runs on first use and its path is shared by all later runs. Lazy also keeps an
    /// exception, so a failed build is reported again to each later caller and not retried.
    /// </summary>
    private static readonly Lazy<string> Dll = new(Locate);

    /// <summary>
    /// Climbs from the test output folder until a folder holds Skarvel.slnx. At the file system
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Skarvel.slnx"))) return d.FullName;
            throw new InvalidOperationException("Skarvel.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The executable's own build output (built with the tests, since they reference it); built once into a temporary folder otherwise.</summary>
    private static string Locate()
    {
        // Taking the configuration from the tests' own path keeps both sides alike: tests in
        // bin/Release/net10.0 look for the game's Release build.
        string config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name; // bin/<config>/net10.0
        string built = Path.Combine(RepoRoot, "src", "Skarvel", "bin", config, "net10.0", "Skarvel.dll");
        if (File.Exists(built)) return built;
        string outDir = Path.Combine(Path.GetTempPath(), "skarvel-cli-" + Guid.NewGuid().ToString("N"));
        // Registered before the build starts, so a failed build's leftovers are removed too. If
        // the folder was never made, Delete throws DirectoryNotFoundException, which is an
        // IOException and is ignored.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(outDir, recursive: true); } catch (IOException) { } };
        // This must call Run and not Game: Game reads Dll.Value, and Lazy throws when its value is
        // asked for while still being computed.
        var r = Run("dotnet", ["build", Path.Combine(RepoRoot, "src", "Skarvel"), "-c", config, "-o", outDir, "--nologo", "-v", "q"], TimeSpan.FromMinutes(5));
        if (r.ExitCode != 0) throw new InvalidOperationException("building the executable failed:\n" + r.StdOut + r.StdErr);
        return Path.Combine(outDir, "Skarvel.dll");
    }

    public sealed record Result(int ExitCode, string StdOut, string StdErr)
    {
        /// <summary>
        /// Empty entries are dropped, so the line break that ends a message does not count as a
        /// second line.
        /// </summary>
        public string[] ErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The executable's entry assembly (run it with dotnet).</summary>
    public static string DllPath => Dll.Value;

    public static Result Game(params string[] args) => Run("dotnet", [Dll.Value, .. args], TimeSpan.FromSeconds(60));

    /// <summary>Runs the game with some environment variables changed (null removes one).</summary>
    public static Result GameWith(IReadOnlyDictionary<string, string?> env, params string[] args) =>
        Run("dotnet", [Dll.Value, .. args], TimeSpan.FromSeconds(60), env: env);

    /// <summary>Starts the game and gives the running process to <paramref name="whileRunning"/> before waiting for it.</summary>
    public static Result Game(Action<Process> whileRunning, params string[] args) =>
        Run("dotnet", [Dll.Value, .. args], TimeSpan.FromSeconds(60), whileRunning);

    /// <summary>
    /// Runs one process to its end and returns everything it wrote. A process that outlasts the
    /// timeout is killed with its children and reported as a TimeoutException; a non-zero exit code
    /// is not an error here, since callers check it themselves.
    /// </summary>
    private static Result Run(string file, IEnumerable<string> args, TimeSpan timeout, Action<Process>? whileRunning = null, IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Environment starts as a copy of this process's variables, so only the named ones change.
        // Null removes a variable, which differs from setting it to an empty string.
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // A child that reads its input gets end of file at once instead of waiting for typing.
        p.StandardInput.Close();
        // Both reads must start before the wait. A child that fills a pipe nobody reads blocks on
        // writing, and would then run into the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Disposing a Process does not end it, so a callback that throws, such as a failed
        // assertion, would otherwise leave the game running.
        try { whileRunning?.Invoke(p); }
        catch { p.Kill(entireProcessTree: true); throw; }
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// Makes up a unique path but does not create the folder: a test that writes into it before the
/// game runs must create it first. Dispose tolerates a folder that was never made.
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skarvel-cli-data-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, so none of them can change the folder
/// between DataFolder.Set and LoadData here.
/// </summary>
[Collection(UiWindowCollection.Name)] // the data folder is one for the whole process
public class CliTests
{
    [Fact]
    public void A_headless_run_stops_after_the_given_seconds_and_writes_its_log_in_the_data_folder()
    {
        using var d = new TempDir();
        var r = SkarvelProcess.Game("--headless", "--seconds", "1", "--data-dir", d.Path, "--seed", "5", "--offline");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        Assert.Equal("", r.StdErr);

        string log = File.ReadAllText(Path.Combine(d.Path, "Skarvel.log"));
        Assert.Contains("random seed 5", log);
        Assert.Contains("offline", log);
        Assert.Contains("scene \"MainMenu\" loaded", log);
        Assert.Contains("stopped after 60 frames", log); // 1 s at the fixed 1/60 s

        // The first start leaves the default progress record behind.
        string save = Path.Combine(d.Path, "Saved GameData");
        Assert.True(File.Exists(save));
        DataFolder.Set(d.Path);
        var data = Skarvel.Game.SaveLoadManager.LoadData();
        Assert.Equal((100, 1, "Player", true, false), (data.balance, data.levelsUnlocked, data.userName, data.carData[0].unlocked, data.carData[1].unlocked));
    }

    [Fact]
    public void A_start_scene_is_loaded_after_the_startup_scene()
    {
        using var d = new TempDir();
        var r = SkarvelProcess.Game("--headless", "--seconds", "0.1", "--data-dir", d.Path, "--scene", "MainMenu");
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        // The start-up scene always comes first; the asked-for one replaces it after the first frame.
        var loads = File.ReadAllLines(Path.Combine(d.Path, "Skarvel.log")).Where(l => l.Contains("scene \"MainMenu\" loaded"));
        // The start-up scene is MainMenu itself, so asking for MainMenu must log it twice. At 60
        // frames a second, 0.1 s gives 6 frames, enough for the change after the first.
        Assert.Equal(2, loads.Count());
    }

    /// <summary>
    /// Exit code 2 stands for a refused request, whether the parser can tell alone, as with
    /// --bogus, or the saved balance decides: 101 passes the parser's minimum of 1 but exceeds a
    /// new player's coins.
    /// </summary>
    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--seconds", "-1")]
    [InlineData(2, "--seconds", "soon")]
    [InlineData(2, "--seed")]
    [InlineData(2, "--headless", "--screenshot", "x.png", "--seconds", "1")]
    [InlineData(2, "--headless", "--seconds", "1", "--scene", "NoSuchScene")]
    [InlineData(2, "--headless", "--play-wager", "101", "--input", "ride.txt")] // a new player has 100 coins
    [InlineData(2, "--headless", "--play-wager", "0", "--input", "ride.txt")]
    public void Bad_command_lines_exit_2_with_one_line_on_stderr(int code, params string[] args)
    {
        using var d = new TempDir();
        var r = SkarvelProcess.Game([.. args, "--data-dir", d.Path]);
        Assert.Equal(code, r.ExitCode);
        Assert.Single(r.ErrLines);
        Assert.StartsWith("skarvel: ", r.ErrLines[0]);
    }

    /// <summary>
    /// Either result is accepted, but the sums must fit it. The stake of 60 leaves 40 of the first
    /// 100 coins, and a win pays back twice the stake: 40 + 120 = 160. The save file must then
    /// agree with the report.
    /// </summary>
    [Fact]
    public void A_wager_match_from_a_script_stakes_races_and_reports_what_the_file_holds()
    {
        using var d = new TempDir();
        Directory.CreateDirectory(d.Path);
        string script = Path.Combine(d.Path, "ride.txt");
        File.WriteAllText(script, "0.016 throttle down\n");
        string report = Path.Combine(d.Path, "wager.json");
        var r = SkarvelProcess.Game("--headless", "--seed", "3", "--data-dir", d.Path, "--play-wager", "60", "--input", script, "--report", report);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        var rep = Skarvel.Game.Replay.WagerReport.FromJson(File.ReadAllText(report));
        bool won = rep.Outcome == Skarvel.Game.Replay.WagerOutcome.Won;
        Assert.True(won || rep.Outcome == Skarvel.Game.Replay.WagerOutcome.Lost, rep.ToJson());
        Assert.Equal((40 + (won ? 120 : 0), 1, won ? 1 : 0), (rep.Balance, rep.TotalMatches, rep.TotalWins));
        DataFolder.Set(d.Path);
        var data = Skarvel.Game.SaveLoadManager.LoadData();
        Assert.Equal((rep.Balance, rep.TotalMatches, rep.TotalWins), (data.balance, data.totalMatches, data.totalWins));
    }

    [Fact]
    public void A_wager_race_repeats_exactly_under_one_seed_in_fresh_processes()
    {
        using var d = new TempDir();
        Directory.CreateDirectory(d.Path);
        string script = Path.Combine(d.Path, "ride.txt");
        File.WriteAllText(script, "0.016 throttle down\n");
        string Race(string name)
        {
            // Each race needs its own data folder. The first one changes the balance and the match
            // count, so a second race on the same save would report other numbers even if it was
            // ridden identically.
            string data = Path.Combine(d.Path, name), report = Path.Combine(d.Path, name + ".json");
            // Seed 3 races on a layout where the computer rider has a physics world of its own.
            var r = SkarvelProcess.Game("--headless", "--seed", "3", "--data-dir", data, "--play-wager", "50", "--input", script, "--report", report);
            Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
            return File.ReadAllText(report);
        }
        // The whole report text is compared, so anything in it that varies between runs, such as a
        // clock time, would break this.
        Assert.Equal(Race("first"), Race("second"));
    }

    [Fact]
    public void An_interrupt_stops_an_endless_run_cleanly()
    {
        if (OperatingSystem.IsWindows()) return; // no SIGINT to send there
        using var d = new TempDir();
        string logFile = Path.Combine(d.Path, "Skarvel.log");
        var r = SkarvelProcess.Game(p =>
        {
            // The signal may only go out once the log shows a loaded scene, as it is the running
            // game that must handle it. The deadline keeps a game that never starts from holding
            // the test up; the exception makes Run kill it.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (!(File.Exists(logFile) && ReadShared(logFile).Contains("scene \"MainMenu\" loaded")))
            {
                if (p.HasExited || DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the game did not get going");
                Thread.Sleep(20);
            }
            // Process.Kill would end the game outright on Unix. SIGINT can be handled, which gives
            // it the chance to log "interrupted" and exit with 0.
            Process.Start("kill", ["-INT", p.Id.ToString()])!.WaitForExit();
        }, "--headless", "--data-dir", d.Path);

        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        string log = File.ReadAllText(logFile);
        Assert.Contains("interrupted", log);
        Assert.Contains("stopped after", log);
    }

    private static string ReadShared(string path)
    {
        // The game may still have its log open for writing. Sharing ReadWrite allows for that,
        // while File.ReadAllText shares for reading only and could be refused.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var r = SkarvelProcess.Game("--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--data-dir DIR", r.StdOut);
        Assert.Contains("--headless", r.StdOut);
        Assert.Equal("", r.StdErr);
    }

    /// <summary>
    /// A path below a regular file can never become a folder. The command line itself is well
    /// formed, so the exit code is 1 and not the 2 of a usage error.
    /// </summary>
    [Fact]
    public void A_data_folder_that_cannot_be_made_is_a_fault_exit_1()
    {
        using var d = new TempDir();
        Directory.CreateDirectory(d.Path);
        string file = Path.Combine(d.Path, "a-file");
        File.WriteAllText(file, "not a folder");
        var r = SkarvelProcess.Game("--headless", "--seconds", "0.1", "--data-dir", Path.Combine(file, "data"));
        Assert.Equal(1, r.ExitCode);
        Assert.Single(r.ErrLines, l => l.StartsWith("skarvel: "));
    }

    [Fact]
    public void A_report_on_standard_output_is_all_there_is_on_it()
    {
        using var d = new TempDir();
        string script = Path.Combine(SkarvelProcess.RepoRoot, "content", "replays", "01.txt");
        var r = SkarvelProcess.Game("--headless", "--play", "1", "--input", script, "--seconds", "3", "--data-dir", d.Path);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        // Parse throws on any text before or after the JSON value, so a single log line on
        // standard output would fail the test.
        using var report = System.Text.Json.JsonDocument.Parse(r.StdOut);
        Assert.Equal(1, report.RootElement.GetProperty("level").GetInt32());
        // The log still has the whole run.
        Assert.Contains("starting", File.ReadAllText(Path.Combine(d.Path, "Skarvel.log")));
    }

    [Theory]
    [InlineData(":87", "does not answer")]
    [InlineData(null, "DISPLAY is not set")]
    public void Without_a_display_a_window_run_says_so_and_exits_1(string? display, string reason)
    {
        // Runs on Linux machines; elsewhere the window system speaks for itself.
        if (!OperatingSystem.IsLinux()) return;
        using var d = new TempDir();
        // WAYLAND_DISPLAY is removed as well, or a Wayland session could still offer a window when
        // DISPLAY is unusable.
        var r = SkarvelProcess.GameWith(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--seconds", "1", "--data-dir", d.Path);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.StdOut}{r.StdErr}");
        var line = Assert.Single(r.ErrLines);
        Assert.DoesNotContain("no window can open", r.StdOut); // said once, not also as a log line
        Assert.StartsWith("skarvel: no window can open: ", line);
        Assert.Contains(reason, line);
        Assert.Contains("no window can open", File.ReadAllText(Path.Combine(d.Path, "Skarvel.log")));
    }

    [Fact]
    public void A_run_leaves_a_good_preferences_file_as_it_was()
    {
        using var d = new TempDir();
        Directory.CreateDirectory(d.Path);
        File.WriteAllText(Path.Combine(d.Path, "preferences.json"), "{ \"int\": { \"GraphicsQuality\": 1 } }");
        var r = SkarvelProcess.Game("--headless", "--seconds", "0.1", "--data-dir", d.Path);
        Assert.True(r.ExitCode == 0, r.StdOut + r.StdErr);
        // An untouched store is not rewritten, and a good file is not reported damaged.
        Assert.Equal("{ \"int\": { \"GraphicsQuality\": 1 } }", File.ReadAllText(Path.Combine(d.Path, "preferences.json")));
        Assert.DoesNotContain("damaged", File.ReadAllText(Path.Combine(d.Path, "Skarvel.log")));
    }
}
