/*
 * Walks four scenes with each of fourteen spoiled save values, 56 cases in all, and checks that
 * the scene is still the active one at the end. Each case spoils the record in memory, saves it,
 * loads the scene, then finds buttons by entity name and clicks them, letting simulated time pass
 * in between. The strings in the case list must match the switch labels exactly, since a string
 * without a label leaves the record unspoiled.
 */
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>
/// A save file can hold values no screen expects (found by fuzzing the reader). Each menu screen is walked
/// with each of them, as a player would use it; none may fault, and a screen that changes nothing leaves the
/// file's bytes alone.
/// </summary>
public class OddSaveValuesTests
{
    public static TheoryData<string, string> Cases()
    {
        var rows = new TheoryData<string, string>();
        string[] odd = ["levels 0", "levels -7", "levels max", "balance -50", "avatar 0", "avatar huge", "car -1", "car 9",
            "bar NaN", "bar +inf", "bar -inf", "rank -3", "rank huge", "bike 0 not owned"];
        foreach (var scene in new[] { SceneNames.VehicleSelection, SceneNames.LevelSelection, SceneNames.GameOver, SceneNames.GamePlay })
            foreach (var o in odd) rows.Add(scene, o);
        return rows;
    }

    private static void Spoil(GameData d, string odd)
    {
        switch (odd)
        {
            case "levels 0": d.levelsUnlocked = 0; break;
            case "levels -7": d.levelsUnlocked = -7; break;
            case "levels max": d.levelsUnlocked = int.MaxValue; break;
            case "balance -50": d.balance = -50; break;
            case "avatar 0": d.avatar = 0; break;
            case "avatar huge": d.avatar = 1 << 30; break;
            case "car -1": d.selectedCar = -1; break;
            case "car 9": d.selectedCar = 9; break;
            case "bar NaN": d.rankProgress = float.NaN; break;
            case "bar +inf": d.rankProgress = float.PositiveInfinity; break;
            case "bar -inf": d.rankProgress = float.NegativeInfinity; break;
            case "rank -3": d.currentRank = -3; break;
            case "rank huge": d.currentRank = int.MaxValue; break;
            case "bike 0 not owned": d.carData[0].unlocked = false; break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_takes_an_odd_save_value_in_its_stride(string scene, string odd)
    {
        using var f = new LevelFixture();
        var state = SingltonClass.Instance!;
        Spoil(state.data, odd);
        // The save must come before the bytes are read, so that the baseline already holds the odd
        // value.
        SaveLoadManager.SaveData(state.data);
        byte[] stored = File.ReadAllBytes(SaveLoadManager.FilePath);
        LevelSelection.CurrentLevel = 1;
        // These statics carry the run's outcome to the results screen, so they are set before the
        // scene loads.
        if (scene == SceneNames.GameOver) { GameOver.leveldone = true; GameOver.flipReward = 40; }

        f.Rt.Scenes.LoadNow(scene);
        f.Seconds(0.5f);
        switch (scene)
        {
            case SceneNames.VehicleSelection:
                Press(f, "Profile Button");
                f.Frames(2);
                Press(f, "Avatar 2");
                Press(f, "Close Profile");
                Press(f, "Play");
                f.Seconds(3.5f);
                // Two steps forward and one back, so an odd selected bike is left in both
                // directions.
                for (int i = 0; i < 2; i++) { Press(f, "Next Bike"); f.Seconds(1.6f); }
                Press(f, "Previous Bike");
                f.Seconds(1.6f);
                break;
            case SceneNames.LevelSelection:
                Press(f, "Career");
                f.Frames(2);
                Press(f, "Right");
                Press(f, "Left");
                f.Frames(2);
                // Opening the career and paging must not rewrite the file, not even to put the odd
                // value right.
                Assert.Equal(stored, File.ReadAllBytes(SaveLoadManager.FilePath));
                break;
            case SceneNames.GameOver:
                f.Seconds(9f); // the bar fills, a rank-up may play, the buttons come back
                // Either button will do. A missing button gives null, which counts as not
                // interactable.
                Assert.True(FindButton(f, "Next Level")?.IsInteractable == true || FindButton(f, "Retry")?.IsInteractable == true);
                break;
            default:
                f.Seconds(2f);
                Press(f, "Pause button");
                f.Frames(2);
                // A balance of -50 must read "$0"; in the other cases the stored balance shows
                // unchanged.
                Assert.Equal("$" + Math.Max(0, state.data.balance), GamePlay.instance!.balanceText!.Value);
                break;
        }
        Assert.Equal(scene, f.Rt.Scenes.ActiveName);
    }

    /// <summary>
    /// Inactive buttons are found too, and the first match by name wins; null means there is none.
    /// </summary>
    private static Button? FindButton(LevelFixture f, string name) =>
        f.Rt.FindObjectsOfType<Button>(includeInactive: true).FirstOrDefault(b => b.Entity.Name == name);

    private static void Press(LevelFixture f, string name)
    {
        var b = FindButton(f, name) ?? throw new InvalidOperationException($"no button {name}");
        // A missing button throws, so a renamed one fails the test, while one that can't be used
        // is skipped, as a player could not press it either.
        if (b.IsInteractable) b.Click();
    }
}
