using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>
/// Every button that leaves its scene, pressed as a player would (after the buttons that lead to it), in the
/// career and the wager mode: each reaches its scene, through its transition, and nothing else happens first.
/// </summary>
public class SceneFlowTests
{
    public enum Setup { None, Completed, Failed, CrashOffer, MatchYes, MatchNo, WagerOpen }

    public static TheoryData<string, Setup, bool, string, string> Buttons()
    {
        var rows = new TheoryData<string, Setup, bool, string, string>();
        foreach (bool wager in new[] { false, true })
        {
            rows.Add(SceneNames.VehicleSelection, Setup.None, wager, "Play>Select", SceneNames.LevelSelection);
            rows.Add(SceneNames.VehicleSelection, Setup.None, wager, "Quit", "quit");
            rows.Add(SceneNames.LevelSelection, Setup.None, wager, "Career>Level 1", SceneNames.GamePlay);
            rows.Add(SceneNames.LevelSelection, Setup.None, wager, "Back", SceneNames.VehicleSelection);
            string level = wager ? SceneNames.Multiplayer : SceneNames.GamePlay;
            if (!wager) rows.Add(level, Setup.None, wager, "Pause button>Restart", SceneNames.GamePlay);
            rows.Add(level, Setup.None, wager, "Pause button>Main menu", SceneNames.VehicleSelection);
            rows.Add(level, Setup.CrashOffer, wager, "Give up", SceneNames.GameOver);
        }
        rows.Add(SceneNames.GameOver, Setup.Failed, false, "Retry Failed", SceneNames.GamePlay);
        rows.Add(SceneNames.GameOver, Setup.Failed, false, "Levels Failed", SceneNames.LevelSelection);
        rows.Add(SceneNames.GameOver, Setup.Failed, false, "Main Menu Failed", SceneNames.VehicleSelection);
        // The wager results: a new stake in the lobby, a rematch the opponent takes, home after a refusal.
        rows.Add(SceneNames.GameOver, Setup.MatchYes, true, "Leave Match", SceneNames.LevelSelection);
        rows.Add(SceneNames.GameOver, Setup.MatchYes, true, "Rematch", SceneNames.Multiplayer);
        rows.Add(SceneNames.GameOver, Setup.MatchNo, true, "Rematch>Home", SceneNames.VehicleSelection);
        rows.Add(SceneNames.Multiplayer, Setup.None, true, "Pause button>Leave race", SceneNames.LevelSelection);
        rows.Add(SceneNames.LevelSelection, Setup.WagerOpen, false, "Multiplayer>Main menu", SceneNames.MainMenu);
        rows.Add(SceneNames.LevelSelection, Setup.WagerOpen, false, "Multiplayer>Bet 50>Race now", SceneNames.Multiplayer);
        rows.Add(SceneNames.GameOver, Setup.Completed, false, "Next Level", SceneNames.GamePlay);
        rows.Add(SceneNames.GameOver, Setup.Completed, false, "Retry", SceneNames.GamePlay);
        rows.Add(SceneNames.GameOver, Setup.Completed, false, "Levels", SceneNames.LevelSelection);
        rows.Add(SceneNames.GameOver, Setup.Completed, false, "Main Menu", SceneNames.VehicleSelection);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_that_leaves_its_scene_reaches_the_next_one(string scene, Setup setup, bool wager, string presses, string expected)
    {
        using var f = new LevelFixture();
        var state = SingltonClass.Instance!;
        state.data.levelsUnlocked = 3;
        LevelSelection.CurrentLevel = 1;
        state.isMultiplayer = wager;
        if (setup == Setup.Completed) { GameOver.leveldone = true; GameOver.flipReward = 60; }
        if (setup == Setup.Failed) GameOver.levelfail = true;
        if (setup is Setup.MatchYes or Setup.MatchNo)
        {
            state.data.balance = 500;
            state.data.prizeAmount = 200;
            state.stakeInPlay = true;
            state.matchOutcomeDecided = true;
            state.isWon = true;
            // The opponent's answer to a rematch is the next draw.
            Draws.Next(setup == Setup.MatchYes ? 9 : 0);
        }
        if (setup == Setup.WagerOpen) state.data.levelsUnlocked = LevelSelection.lvlToUnlockMultiplayer + 1;
        using var online = new Network(setup == Setup.WagerOpen ? true : null);
        f.Rt.Scenes.LoadNow(scene);
        f.Frames(2);
        if (setup == Setup.CrashOffer)
        {
            GamePlay.instance!.Continue!.SetActive(true);
            GamePlay.instance.forcontinue = true;
        }

        var loads = new List<string>();
        f.Rt.Scenes.Loaded += loads.Add;
        string[] steps = presses.Split('>');
        for (int i = 0; i < steps.Length; i++)
        {
            var button = WaitForButton(f, steps[i]);
            Assert.Empty(loads); // nothing has left the scene before the last press
            button.Click();
        }

        if (expected == "quit")
        {
            f.Frames(2);
            Assert.True(f.Rt.Platform.ShouldQuit);
            return;
        }
        // A transition takes at most a few seconds (a rematch waits for the answer too), and only the expected scene loads.
        for (int frame = 0; frame < 60 * 8 && loads.Count == 0; frame++) f.Frames(1);
        Assert.Equal([expected], loads);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>The device's network as a row needs it, back to the machine's afterwards.</summary>
    private sealed class Network : IDisposable
    {
        public Network(bool? online) => Device.NetworkOverride = online;
        public void Dispose() => Device.NetworkOverride = null;
    }

    // The button shows once its panel is open (a slide, a rank bar): wait for it as a player would.
    private static Button WaitForButton(LevelFixture f, string name)
    {
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            var b = f.Rt.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(x => x.Entity.Name == name && x.IsInteractable);
            // Nothing can be pressed through a loading panel.
            if (b is not null && !f.Rt.FindObjectsOfType<PanelStack>().Any(s => s.Busy)) return b;
            f.Frames(1);
        }
        throw new InvalidOperationException($"no usable button \"{name}\" in {f.Rt.Scenes.ActiveName}");
    }
}
