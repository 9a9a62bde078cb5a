/*
 * Checks how LaunchOptions.Parse turns a command line into options, inside the test process and
 * without starting the game. One table pairs accepted lines with assertions on the parsed result;
 * another pairs refused lines with a fragment of the message the UsageException must carry. The
 * last test walks LaunchOptions.Options and looks for each name in the usage text.
 */
using Skarvel;

namespace Skarvel.Window.Tests;

public class CliOptionsTests
{
    /// <summary>
    /// Options left out come back as null, so a caller can tell "not given" from a real value.
    /// Network therefore has three states: null here, false after --offline and true after
    /// --online.
    /// </summary>
    [Fact]
    public void No_arguments_mean_a_window_with_the_default_folder_and_no_time_limit()
    {
        var o = LaunchOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Null(o.DataDir);
        Assert.Null(o.Seconds);
        Assert.Null(o.Scene);
        Assert.Null(o.Network);
        Assert.Null(o.Seed);
        Assert.Null(o.Screenshot);
        Assert.False(o.Help);
    }

    /// <summary>
    /// The rows fix the parsing rules. A value may follow as the next argument or after an equals
    /// sign, and only the first equals sign splits, so --scene=Level=2 gives "Level=2". A leading
    /// dash does not stop a token from being a value, as in --seed -42. A repeated value option
    /// keeps the last one, so a then b leaves "b".
    /// </summary>
    public static TheoryData<string[], Action<LaunchOptions>> Good => new()
    {
        { ["--headless", "--seconds", "1.5", "--data-dir", "some dir"], o => { Assert.True(o.Headless); Assert.Equal(1.5, o.Seconds); Assert.Equal("some dir", o.DataDir); } },
        { ["--seconds=0"], o => Assert.Equal(0, o.Seconds) },
        { ["--seconds", "2e1"], o => Assert.Equal(20, o.Seconds) },
        { ["--seed", "-42"], o => Assert.Equal(-42, o.Seed) },
        { ["--seed=2147483647"], o => Assert.Equal(int.MaxValue, o.Seed) },
        { ["--offline"], o => Assert.False(o.Network) },
        { ["--online", "--online"], o => Assert.True(o.Network) },
        { ["--scene", "GamePlay"], o => Assert.Equal("GamePlay", o.Scene) },
        { ["--scene=Level=2"], o => Assert.Equal("Level=2", o.Scene) },
        { ["--screenshot", "shot.png", "--seconds", "2"], o => { Assert.Equal("shot.png", o.Screenshot); Assert.Equal(2, o.Seconds); } },
        { ["--data-dir", "a", "--data-dir", "b"], o => Assert.Equal("b", o.DataDir) },
        { ["--play-wager", "250", "--input", "ride.txt", "--bike", "2"], o => { Assert.Equal(250, o.PlayWager); Assert.Equal(2, o.Bike); Assert.True(o.Scripted); } },
        { ["--window-size", "1024x600"], o => Assert.Equal((1024, 600), o.WindowSize) },
        { ["--window-size=3840X2160"], o => Assert.Equal((3840, 2160), o.WindowSize) },
        { ["--help"], o => Assert.True(o.Help) },
        { ["--screenshot", "x.png", "--help"], o => Assert.True(o.Help) }, // help wins over a half-finished line
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_parse(string[] args, Action<LaunchOptions> check) => check(LaunchOptions.Parse(args));

    /// <summary>
    /// The fragment shows which rule refused the line. With --seconds --headless the second token
    /// is taken as the value and is "not a number"; only a --seconds at the end "needs a value".
    /// 99999999999 is whole but above int.MaxValue, 2147483647, so it gets the same message as 1.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "-h" }, "unknown option")]
    [InlineData(new[] { "headless" }, "unexpected argument")]
    [InlineData(new[] { "--seconds" }, "needs a value")]
    [InlineData(new[] { "--seconds", "abc" }, "not a number")]
    [InlineData(new[] { "--seconds", "--headless" }, "not a number")]
    [InlineData(new[] { "--seconds", "-1" }, "negative")]
    [InlineData(new[] { "--seconds", "NaN" }, "not a number")]
    [InlineData(new[] { "--seconds", "Infinity" }, "not a number")]
    [InlineData(new[] { "--seconds", "1,5" }, "not a number")]
    [InlineData(new[] { "--seed", "1.5" }, "not a whole number")]
    [InlineData(new[] { "--seed", "99999999999" }, "not a whole number")]
    [InlineData(new[] { "--seed" }, "needs a value")]
    [InlineData(new[] { "--data-dir" }, "needs a value")]
    [InlineData(new[] { "--data-dir", "" }, "non-empty")]
    [InlineData(new[] { "--scene=" }, "non-empty")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--offline", "--online" }, "cannot be used together")]
    [InlineData(new[] { "--screenshot", "x.png" }, "needs --seconds")]
    [InlineData(new[] { "--screenshot", "x.png", "--seconds", "1", "--headless" }, "needs a window")]
    [InlineData(new[] { "--play-wager", "0", "--input", "x" }, "at least 1 coin")]
    [InlineData(new[] { "--play-wager", "-20", "--input", "x" }, "at least 1 coin")]
    [InlineData(new[] { "--play-wager", "lots", "--input", "x" }, "not a whole number")]
    [InlineData(new[] { "--play-wager", "50" }, "needs --input")]
    [InlineData(new[] { "--play", "1", "--play-wager", "50", "--input", "x" }, "cannot be used together")]
    [InlineData(new[] { "--play-wager", "50", "--input", "x", "--scene", "GameOver" }, "cannot be used together")]
    [InlineData(new[] { "--report", "r.json" }, "needs --play or --play-wager")]
    [InlineData(new[] { "--window-size", "1024" }, "not a size")]
    [InlineData(new[] { "--window-size", "-1024x600" }, "not a size")]
    [InlineData(new[] { "--window-size", "100x100" }, "outside")]
    [InlineData(new[] { "--window-size", "1024x600", "--headless" }, "needs a window")]
    [InlineData(new[] { "--bogus\nsecond line" }, "unknown option")]
    public void Bad_command_lines_give_one_line_errors(string[] args, string expected)
    {
        // Assert.Throws accepts this exact exception type only, so a FormatException escaping from
        // number parsing would fail the row.
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        Assert.Contains(expected, e.Message);
        // A message that quotes an argument must not carry its line break along; the row with "\n"
        // inside the option name tests this.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        string usage = LaunchOptions.Usage();
        foreach (var opt in LaunchOptions.Options) Assert.Contains(opt.Name, usage);
    }
}
