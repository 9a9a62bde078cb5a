using System.Diagnostics;

namespace Skarvel.Window.Tests;

/// <summary>
/// The game as installed, with a content file broken by hand: a copy of the built program whose content
/// folder (found beside the program first) is changed before it runs.
/// </summary>
public sealed class CliContentTests
{
    private const string Script = "content/replays/01.txt";

    /// <summary>Breaks one file of the copy's content folder.</summary>
    private static void Break(string app, string what)
    {
        string content = Path.Combine(app, "content");
        switch (what)
        {
            case "empty level 3":
                File.WriteAllText(Directory.GetFiles(Path.Combine(content, "levels"), "03-*.json").Single(), "");
                break;
            case "bad bike 3":
                string bikes = Path.Combine(content, "bikes", "bikes.json");
                string text = File.ReadAllText(bikes);
                Assert.Contains("\"speed\": 68,", text);
                File.WriteAllText(bikes, text.Replace("\"speed\": 68,", "\"speed\": \"fast\","));
                break;
            case "empty bikes":
                File.WriteAllText(Path.Combine(content, "bikes", "bikes.json"), "");
                break;
            case "no bikes":
                File.WriteAllText(Path.Combine(content, "bikes", "bikes.json"), "{ \"bikes\": [] }");
                break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    // A broken level is reported at start and refused by number; the levels after it keep theirs.
    [InlineData("empty level 3", 0, "", "--headless", "--seconds", "1")]
    [InlineData("empty level 3", 2, "skarvel: --play: level 3 is unavailable (levels/03-plank-river.json: is empty)", "--headless", "--play", "3", "--input", Script)]
    [InlineData("empty level 3", 0, "", "--headless", "--play", "24", "--input", Script, "--seconds", "2")]
    // A broken bike: the others keep their numbers, and the broken one is refused by number.
    [InlineData("bad bike 3", 0, "", "--headless", "--play", "1", "--bike", "5", "--input", Script, "--seconds", "2")]
    [InlineData("bad bike 3", 2, "skarvel: --bike: bike 3 is unavailable (bikes/bikes.json: bikes[2] \"ridge\": field \"speed\": must be a number, found \"fast\")",
        "--headless", "--play", "1", "--bike", "3", "--input", Script)]
    // No bike at all: one line and exit 1, in a window or not, scripted or not, before anything hangs.
    [InlineData("empty bikes", 1, "skarvel: no bike can be ridden: bikes/bikes.json: is empty", "--headless", "--seconds", "1")]
    [InlineData("empty bikes", 1, "skarvel: no bike can be ridden: bikes/bikes.json: is empty", "--seconds", "1")]
    [InlineData("empty bikes", 1, "skarvel: no bike can be ridden: bikes/bikes.json: is empty", "--headless", "--play", "1", "--input", Script)]
    [InlineData("no bikes", 1, "skarvel: no bike can be ridden: bikes/bikes.json: garage bike 1 is missing", "--headless")]
    public void A_broken_content_file_is_reported_and_only_what_it_held_is_refused(string what, int exit, string line, params string[] args)
    {
        using var app = new TempDir();
        using var data = new TempDir();
        Copy(Path.GetDirectoryName(SkarvelProcess.DllPath)!, app.Path);
        Break(app.Path, what);
        var r = Run(app.Path, [.. args.Select(a => a == Script ? Path.Combine(app.Path, Script) : a), "--data-dir", data.Path]);

        Assert.True(r.ExitCode == exit, $"exit {r.ExitCode}\n{r.StdOut}{r.StdErr}");
        var own = r.ErrLines.Where(l => l.StartsWith("skarvel: ", StringComparison.Ordinal)).ToList();
        if (line.Length == 0) Assert.Empty(own);
        else Assert.StartsWith(line, Assert.Single(own));
        // Every other line on stderr is a content problem, each on one line.
        Assert.All(r.ErrLines.Except(own), l => Assert.StartsWith("[error] content: ", l));
        string log = File.ReadAllText(Path.Combine(data.Path, "Skarvel.log"));
        if (what is "empty level 3" or "bad bike 3")
        {
            // Reported at start, before the first scene.
            int problem = log.IndexOf("[error] content: ", StringComparison.Ordinal);
            Assert.InRange(problem, 0, int.MaxValue);
            int scene = log.IndexOf("scene \"", StringComparison.Ordinal);
            Assert.True(scene < 0 || problem < scene, log);
        }
        if (exit == 0 && args.Contains("--play")) Assert.Contains($"\"level\": {args[Array.IndexOf(args, "--play") + 1]}", r.StdOut);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static SkarvelProcess.Result Run(string app, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(app, "Skarvel.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"skarvel {string.Join(' ', args)} did not finish in 60 s");
        }
        p.WaitForExit();
        return new SkarvelProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
