/*
 * Drives the results scene headless and checks what a run pays, saves, shows and leads to.
 * Results.Open puts the outcome into the static and singleton state, loads the scene and runs one
 * frame, so a LevelFixture must exist first; the tests then press buttons or keys and let time
 * pass through that fixture. Results.Services takes over the process-wide hooks for progress
 * events and interstitials during one test. The career test at the end goes another way: it plays
 * recorded input through two whole runs that share a data folder.
 */
using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>Opens the real results scene headless after a level run of the given outcome.</summary>
internal static class Results
{
    /// <summary>
    /// The outcome has to be in place before the scene loads, because the screen pays and chooses
    /// its dialog from it. The record callback changes the save in memory only, so whatever a test
    /// later finds in the file was written by the game.
    /// </summary>
    public static GameOver Open(LevelFixture f, bool done, int level, Action<GameData>? record = null, int flip = 0, bool multiplayer = false, bool failed = true)
    {
        var state = SingltonClass.Instance!;
        record?.Invoke(state.data);
        GameOver.leveldone = done;
        // With done and failed both false neither flag is set, which opens the screen without an
        // outcome.
        GameOver.levelfail = !done && failed;
        GameOver.flipReward = flip;
        LevelSelection.CurrentLevel = level;
        state.isMultiplayer = multiplayer;
        state.stakeInPlay = multiplayer;
        f.Rt.Scenes.LoadNow(SceneNames.GameOver);
        // One frame runs before the component is handed over, so callers look at a screen that has
        // been updated once.
        f.Frames(1);
        return f.Find("GameOver").GetComponent<GameOver>()!;
    }

    /// <summary>What the save file holds now.</summary>
    public static GameData File => SaveLoadManager.LoadData();

    public static Button Button(LevelFixture f, string name) => f.Find(name).GetComponent<Button>()!;

    public static string Text(LevelFixture f, string name) => f.Find(name).GetComponent<Text>()!.Value;

    /// <summary>Catches the analytics events and interstitial requests of one test.</summary>
    public sealed class Services : IDisposable
    {
        /// <summary>
        /// An entry is the status, a space and the id, for example "Complete Level_Complete_4".
        /// </summary>
        public readonly List<string> Events = new();
        public int Interstitials;

        /// <summary>
        /// The hooks are static and assigned, not added to, so a later instance replaces the
        /// handlers of an earlier one. Dispose leaves them null and does not bring back earlier
        /// handlers.
        /// </summary>
        public Services()
        {
            LevelServices.Progress = (status, id) => Events.Add($"{status} {id}");
            LevelServices.Interstitial = () => Interstitials++;
        }

        public void Dispose()
        {
            LevelServices.Progress = null;
            LevelServices.Interstitial = null;
        }
    }
}

public class GameOverTests
{
    // An older level (level 4 of 10 unlocked) keeps the rank bar out of these cases.
    [Theory]
    [InlineData(true, 350, 1450, "350", "100", "450", "Complete Level_Complete_4")]
    [InlineData(true, 0, 1100, "0", "100", "100", "Complete Level_Complete_4")]
    // A failure after an earlier finish: the old flip score is neither paid nor shown.
    [InlineData(false, 350, 1000, "0", "0", "0", "Fail Level_Fail_4")]
    public void A_run_pays_saves_and_shows_its_rewards(bool done, int flip, int balance, string flipText, string levelText, string totalText, string evt)
    {
        using var f = new LevelFixture();
        using var services = new Results.Services();
        // In the rows with a flip score of 350, the check for zero further down shows that the
        // screen clears this score once it has dealt with it.
        Motorcycle_Controller.score = flip;
        // Set in memory only: the file holding it afterwards shows that the screen saved.
        var go = Results.Open(f, done, 4, d => { d.balance = 1000; d.levelsUnlocked = 10; }, flip);

        // The completed run with flips ends at 1000 + 350 + 100 = 1450 and the one without at 1000
        // + 0 + 100 = 1100. The failed run keeps its 1000, although its flip score was 350 too.
        Assert.Equal(balance, Results.File.balance);
        Assert.Equal(balance, SingltonClass.Instance!.data.balance);
        Assert.Equal(flipText, go.flipRewardText!.Value);
        Assert.Equal(levelText, go.LevelRewardText!.Value);
        Assert.Equal(totalText, go.TotalrewardText!.Value);
        Assert.Equal("$" + balance, go.TotalBalance!.Value);
        Assert.Equal(done ? 100 : 0, GameOver.LevelReward);
        Assert.Equal(done, go.LevelcompleteDialouge!.ActiveSelf);
        Assert.Equal(!done, go.LevelfailedDialouge!.ActiveSelf);
        Assert.Equal(0, Motorcycle_Controller.score);
        // Comparing the whole list also fails on a second event, not just on a wrong one.
        Assert.Equal(new[] { evt }, services.Events);

        // The interstitial follows a completed level after 1 s, never a failed one.
        f.Seconds(1.2f);
        Assert.Equal(done ? 1 : 0, services.Interstitials);
        // A second look at the screen changes nothing: the payment happened once.
        f.Seconds(5f);
        Assert.Equal(balance, Results.File.balance);
    }

    /// <summary>
    /// The level number moves at the press, but the scene follows about 2 s later: the results are
    /// still up after 1.9 s and gone after 1.9 + 0.2 = 2.1 s. A second press taken during that wait
    /// would make the level 5.
    /// </summary>
    [Fact]
    public void Next_level_goes_on_once_however_often_it_is_pressed()
    {
        using var f = new LevelFixture();
        Results.Open(f, true, 3, d => d.levelsUnlocked = 10);
        var next = Results.Button(f, "Next Level");
        Assert.True(next.IsInteractable);
        next.Click();
        Assert.Equal(4, LevelSelection.CurrentLevel);
        Assert.True(f.Find("Loading").ActiveSelf);
        // The loading panel is up: a second press, or any other button, does nothing.
        next.Click();
        Results.Button(f, "Main Menu").Click();
        Results.Button(f, "Retry").Click();
        Assert.Equal(4, LevelSelection.CurrentLevel);
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
        f.Seconds(1.9f);
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
        f.Seconds(0.2f);
        Assert.Equal(SceneNames.GamePlay, f.Rt.Scenes.ActiveName);
        Assert.Equal(4, LevelSelection.CurrentLevel);
        // CurrentLevel counts from 1 and CurrentLevelPlaying from 0, so level 4 is played as 3.
        Assert.Equal(3, GamePlay.instance!.CurrentLevelPlaying);
    }

    [Fact]
    public void The_last_level_keeps_its_number_and_its_next_button_is_off()
    {
        using var f = new LevelFixture();
        int last = LevelSelection.maxLevels;
        // The rest of the test needs the number to be that of the catalog's final level, so this
        // is settled first.
        Assert.Equal(LevelCatalog.Levels.Count, last);
        // Unlocking past the end (last + 5) rules out a locked next level as the reason for the
        // button being off.
        var go = Results.Open(f, true, last, d => d.levelsUnlocked = last + 5);
        var next = Results.Button(f, "Next Level");
        Assert.False(next.Interactable);
        next.Click();
        Assert.False(f.Find("Loading").ActiveSelf);
        // Called anyway (a binding, a key), it reloads the same level 2 s later.
        go.NextLevel();
        Assert.Equal(last, LevelSelection.CurrentLevel);
        f.Seconds(2.1f);
        Assert.Equal(SceneNames.GamePlay, f.Rt.Scenes.ActiveName);
        Assert.Equal(last, LevelSelection.CurrentLevel);
    }

    /// <summary>
    /// The interstitial is requested within 1.1 s of the first press while the results are still
    /// up, and the garage opens by 2.1 s. The second press and Retry fall into that wait; if either
    /// were taken, the count would reach 2 or another scene would open.
    /// </summary>
    [Fact]
    public void Main_menu_takes_two_seconds_with_an_interstitial_and_a_second_press_adds_nothing()
    {
        using var f = new LevelFixture();
        using var services = new Results.Services();
        Results.Open(f, false, 2, d => d.levelsUnlocked = 5);
        var menu = Results.Button(f, "Main Menu Failed");
        menu.Click();
        f.Frames(1);
        menu.Click();
        Results.Button(f, "Retry Failed").Click();
        f.Seconds(1.1f);
        Assert.Equal(1, services.Interstitials);
        Assert.Equal(SceneNames.GameOver, f.Rt.Scenes.ActiveName);
        f.Seconds(1f);
        Assert.Equal(SceneNames.VehicleSelection, f.Rt.Scenes.ActiveName);
        Assert.Equal(1, services.Interstitials);
        Assert.Equal(2, LevelSelection.CurrentLevel);
    }

    [Theory]
    [InlineData("Retry Failed", SceneNames.GamePlay)]
    [InlineData("Levels Failed", SceneNames.LevelSelection)]
    public void Retry_and_levels_leave_at_once(string button, string scene)
    {
        using var f = new LevelFixture();
        Results.Open(f, false, 2, d => d.levelsUnlocked = 2);
        // Half speed shows which button resets the clock: Retry must set it back to 1, while
        // Levels leaves it at 0.5.
        Time.TimeScale = 0.5f;
        Results.Button(f, button).Click();
        f.Frames(1);
        Assert.Equal(scene, f.Rt.Scenes.ActiveName);
        Assert.Equal(scene == SceneNames.GamePlay ? 1f : 0.5f, Time.TimeScale);
        // The time scale is static, and the Levels row ends with it at 0.5, so it is set back to
        // normal for the tests that follow.
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData(true, Key.Enter, SceneNames.GamePlay, 3)]        // NEXT LEVEL
    [InlineData(true, Key.R, SceneNames.GamePlay, 2)]            // RETRY
    [InlineData(false, Key.Enter, SceneNames.GamePlay, 2)]       // RETRY, the failed dialog's main button
    [InlineData(false, Key.Escape, SceneNames.LevelSelection, 2)] // back: LEVELS
    public void Keys_press_the_buttons_that_are_shown(bool done, Key key, string scene, int level)
    {
        using var f = new LevelFixture();
        Results.Open(f, done, 2, d => d.levelsUnlocked = 6);
        // The key is down for a single frame. The 2.2 s after it outlast the 2 s wait of NEXT
        // LEVEL, and the buttons that leave at once must still be in their scene by then.
        f.Rt.Input.SetKey(key, true);
        f.Frames(1);
        f.Rt.Input.SetKey(key, false);
        f.Seconds(2.2f);
        Assert.Equal(scene, f.Rt.Scenes.ActiveName);
        Assert.Equal(level, LevelSelection.CurrentLevel);
    }

    [Fact]
    public void In_the_wager_mode_no_career_step_runs()
    {
        using var f = new LevelFixture();
        using var services = new Results.Services();
        // Level 2 with two levels unlocked is the newest one, and there are flips to pay, so a
        // career step that ran by mistake would show in the numbers.
        var go = Results.Open(f, true, 2, d => { d.balance = 500; d.levelsUnlocked = 2; d.rankProgress = 0.5f; }, flip: 200, multiplayer: true);
        f.Seconds(6f);
        // No level reward, no flip pay, no rank bar, no event: only the wager panel and its match (lost, as nobody decided it).
        var file = Results.File;
        // A career run would have made the balance 500 + 200 + 100 = 800; here the three saved
        // values must be exactly those that were set.
        Assert.Equal((500, 2, 0.5f), (file.balance, file.levelsUnlocked, file.rankProgress));
        Assert.Empty(services.Events);
        Assert.Equal(0, services.Interstitials);
        Assert.False(go.singlePlayerPanel!.ActiveSelf);
        Assert.True(go.multiPlayerPanel!.ActiveSelf);
        Assert.False(go.rankingSystem!.Enabled);
        Assert.True(go.Settled);
    }

    [Theory]
    [MemberData(nameof(WindowShape.Shapes), MemberType = typeof(WindowShape))]
    public void Both_dialogs_keep_every_button_inside_the_window(int w, int h)
    {
        using var shape = new WindowShape(w, h);
        foreach (bool done in new[] { true, false })
        {
            // Each outcome gets its own game, so the second dialog is not laid out over what the
            // first left behind.
            using var f = new LevelFixture();
            Results.Open(f, done, 2, d => d.levelsUnlocked = 5);
            f.Frames(30);
            var outside = shape.Outside(f.Rt, f.Find("Results Canvas").GetComponent<Canvas>()!).ToList();
            // Every stray control is listed with the outcome and window size, so one failing run
            // shows the whole extent.
            Assert.True(outside.Count == 0, $"{(done ? "complete" : "failed")} at {w}x{h}: " + string.Join("; ", outside));
        }
    }
}

/// <summary>Scripted runs write their report once the results have paid and the rank bar has settled.</summary>
public class ScriptedCareerTests
{
    /// <summary>
    /// The order of the runs matters: the second starts from the balance, unlocked levels and rank
    /// progress that the first one saved in the shared folder. Each report is compared with the
    /// file as well, so the two cannot drift apart.
    /// </summary>
    [Fact]
    public void Two_scripted_runs_in_one_data_folder_continue_one_career()
    {
        string data = Path.Combine(Path.GetTempPath(), "skarvel-career-" + Guid.NewGuid().ToString("N"));
        DataFolder.Set(data);
        try
        {
            var first = HeadlessRun.Play(InputScript.Load(Replay(1)), 1, limitSeconds: 120);
            Assert.Equal(RunOutcome.Completed, first.Outcome);
            Assert.Equal(2, first.LevelsUnlocked);
            var file = SaveLoadManager.LoadData();
            Assert.Equal((first.Balance, first.LevelsUnlocked), (file.balance, file.levelsUnlocked));
            // One 100 is the level reward. The other appears only in this first sum: the second
            // run adds just 100 and its own flip score to the earlier balance.
            Assert.Equal(100 + 100 + first.FlipScore, first.Balance);
            // Each of these newly completed levels moves the rank bar by a quarter: 0.25 now and
            // 0.5 after the second run.
            Assert.Equal(0.25f, file.rankProgress);

            var second = HeadlessRun.Play(InputScript.Load(Replay(2)), 2, limitSeconds: 120);
            Assert.Equal(RunOutcome.Completed, second.Outcome);
            file = SaveLoadManager.LoadData();
            Assert.Equal(3, second.LevelsUnlocked);
            Assert.Equal((second.Balance, second.LevelsUnlocked), (file.balance, file.levelsUnlocked));
            Assert.Equal(first.Balance + 100 + second.FlipScore, second.Balance);
            Assert.Equal(0.5f, file.rankProgress);
        }
        finally
        {
            // A temporary folder that can't be deleted, or was never made, must not hide the
            // test's real result; a missing folder raises a kind of IOException too.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The number is padded to two digits: level 1 gives "01.txt".
    /// </summary>
    private static string Replay(int level) => Path.Combine(ContentPaths.Find("replays"), $"{level:00}.txt");
}
