/*
 * Follows a scripted ride from its text to its result: InputScript.Parse turns text into timed
 * events, HeadlessRun.Play rides them on a level, and the RunReport that comes back is judged. One
 * class works on small scripts and made-up flat levels, which its Play helper swaps in for a run.
 * The other loads the stored replay of each level in the catalog and rides it with the game's data
 * folder set to a temp path.
 */
using Skarvel.Engine;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

public class ReplayScriptTests
{
    [Fact]
    public void A_script_reads_events_comments_and_blank_lines()
    {
        var s = InputScript.Parse("""
            # warm up
            0 throttle down

            1.25 jump down   # hop
            1.5 jump up
            3 LEAN-BACK down
            4.5 revive
            6 give-up
            """);
        Assert.Equal(6, s.Events.Count);
        Assert.Equal(new ScriptEvent(1.25, ScriptAction.Down, ScriptControl.Jump, 4), s.Events[1]);
        Assert.Equal(ScriptControl.LeanBack, s.Events[3].Control);
        Assert.Equal((ScriptAction.Revive, 7), (s.Events[4].Action, s.Events[4].Line));
        // Format may lay the events out on other lines, so the old line numbers are copied in
        // before comparing; all else must survive the round trip.
        Assert.Equal(s.Events, InputScript.Parse(InputScript.Format(s.Events, "again")).Events.Select((e, i) => e with { Line = s.Events[i].Line }));
    }

    /// <summary>
    /// NaN needs a refusal of its own, since it compares false with both zero and the time before
    /// it.
    /// </summary>
    [Theory]
    [InlineData("0 throttle down\nabc throttle down", 2, "not a time")]
    [InlineData("-1 throttle down", 1, "not a time")]
    [InlineData("2 throttle down\n1 throttle up", 2, "earlier")]
    [InlineData("1 nitro down", 1, "unknown control")]
    [InlineData("1 brake", 1, "needs a state")]
    [InlineData("1 brake sideways", 1, "neither down nor up")]
    [InlineData("1 brake down now", 1, "unexpected")]
    [InlineData("1 revive please", 1, "takes no state")]
    [InlineData("# only\n\n1", 3, "control is missing")]
    [InlineData("1 throttle down\nNaN throttle up", 2, "not a time")]
    public void A_bad_line_is_refused_with_its_number(string text, int line, string problem)
    {
        var ex = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "run.txt"));
        Assert.Equal(line, ex.Line);
        Assert.Contains(problem, ex.Problem);
        Assert.StartsWith($"run.txt:{line}: ", ex.Message);
    }

    [Fact]
    public void The_report_is_one_json_object_with_the_fields_of_the_run()
    {
        var r = new RunReport(5, RunOutcome.Completed, 31.2346, 110, 310, 6);
        string json = r.ToJson();
        Assert.Contains("\"outcome\": \"completed\"", json);
        // The JSON keeps three decimals of the time, so 31.2346 comes back as 31.235 and the other
        // fields unchanged.
        Assert.Equal(r with { Time = 31.235 }, RunReport.FromJson(json));
        string path = Path.Combine(Path.GetTempPath(), "skarvel-report-" + Guid.NewGuid().ToString("N"), "r.json");
        r.WriteTo(path);
        Assert.Equal(json, File.ReadAllText(path));
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    private static RunReport Play(string script, int level, double limit = 120, params string[] levels)
    {
        using var content = LevelFixture.UseLevels(levels);
        return HeadlessRun.Play(InputScript.Parse(script), level, limitSeconds: limit);
    }

    [Fact]
    public void A_run_that_does_not_end_in_time_reports_timeout()
    {
        // The brake stays held and 5 s is well short of the idle limit, so the cap given here is
        // what ends the run.
        var r = Play("0 brake down", 1, limit: 5, LevelFixture.FlatLevel());
        Assert.Equal(RunOutcome.Timeout, r.Outcome);
        Assert.InRange(r.Time, 4.5, 5.0);
    }

    [Fact]
    public void An_unanswered_crash_gives_up_and_a_revive_answers_it()
    {
        // A net at x = 40 opens the continue offer about 3.5 s in; on its first pass it also takes itself away.
        const string Net = """{ "kind": "zone", "x": 40, "y": 1, "size": [2, 4], "components": { "revive": {}, "TriggerEvents": { "triggerAction": "Default", "destroyTrigger": true } } }""";
        var failed = Play("0 throttle down", 1, 60, LevelFixture.FlatLevel(Net));
        Assert.Equal(RunOutcome.Failed, failed.Outcome);
        // The offer opens a second after the fall; its ring runs out 200 frames later, before the script's 5 s would.
        Assert.InRange(failed.Time, 7.5, 8.5);

        // The revive falls after the offer opens and before its ring runs out. The net is gone by
        // then and the throttle pressed at 0 needs no second press, so the bike rides on to the
        // finish.
        var revived = Play("0 throttle down\n5 revive", 1, 60, LevelFixture.FlatLevel(Net));
        Assert.Equal(RunOutcome.Completed, revived.Outcome);
    }
}

/// <summary>Every career level's shipped replay completes it, played headless in this process.</summary>
public class ReplayLevelTests
{
    /// <summary>
    /// Levels count from 1, and a level added to the catalog adds a case that fails until its
    /// replay exists.
    /// </summary>
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, LevelCatalog.Levels.Count).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_replay_completes_its_level(int level)
    {
        string path = Path.Combine(ContentPaths.Find("replays"), $"{level:00}.txt");
        Assert.True(File.Exists(path), $"no replay for level {level}");
        var script = InputScript.Load(path);
        string data = Path.Combine(Path.GetTempPath(), "skarvel-replay-" + Guid.NewGuid().ToString("N"));
        DataFolder.Set(data);
        try
        {
            var report = HeadlessRun.Play(script, level, limitSeconds: 180);
            Assert.Equal(RunOutcome.Completed, report.Outcome);
            Assert.Equal(level, report.Level);
            // The ceiling of 170 s keeps each replay at least ten seconds clear of the 180 s cap.
            Assert.InRange(report.Time, 5, 170);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
