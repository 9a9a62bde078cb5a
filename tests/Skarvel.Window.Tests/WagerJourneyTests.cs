using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Window.Tests;

/// <summary>
/// A player who has passed level 3 sets a name and an avatar, opens the wager mode, stakes the first table,
/// races the computer rider, sees the match settled and asks for a rematch, in the real window with the
/// mouse and the keyboard. Every screen on the way is photographed (see the test output folder).
/// </summary>
[Collection(UiWindowCollection.Name)]
public class WagerJourneyTests
{
    private static readonly (float X, float Y) Profile = (214, 637), NameField = (820, 282), ConfirmName = (1102, 282),
        Avatar3 = (890, 438), Play = (940, 370), Select = (1094, 631), Multiplayer = (890, 390), Bet50 = (290, 370),
        RaceNow = (640, 660), Rematch = (810, 652);

    [WindowFact]
    public void A_player_names_themself_stakes_the_first_table_races_and_asks_for_a_rematch()
    {
        Assert.True(PlayerWindow.Available, "xdotool is needed to play the game (Debian package xdotool)");
        string data = Path.Combine(Path.GetTempPath(), "skarvel-wager-journey-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            // Three career levels passed, so the wager mode is open.
            DataFolder.Set(data);
            var record = new GameData { levelsUnlocked = 4, balance = 400 };
            SaveLoadManager.SaveData(record);
            // The race needs the network; the journey is about the match, so the ad network finds no ads.
            File.WriteAllText(Path.Combine(data, ServiceSettings.FileName), """{ "adFill": 0 }""");

            string script = Path.Combine(SkarvelProcess.RepoRoot, "content", "replays", "01.txt");
            using var w = PlayerWindow.Start(data, NewPlayerJourneyTests.ShotDir, "--online", "--seed", "3", "--input", script);
            w.WaitForScene(SceneNames.VehicleSelection, 15);
            Thread.Sleep(900);
            w.Click(Profile.X, Profile.Y);
            Thread.Sleep(700);
            w.Click(NameField.X, NameField.Y);
            for (int i = 0; i < "Player".Length; i++) w.Key("BackSpace"); // the field holds the stored name
            w.Type("Zoe");
            w.Click(ConfirmName.X, ConfirmName.Y);
            Thread.Sleep(400);
            w.Click(Avatar3.X, Avatar3.Y);
            Thread.Sleep(500);
            w.Shot("w1-profile");
            w.Key("Escape");
            Thread.Sleep(500);

            var saved = ReadSave(data);
            Assert.Equal(("Zoe", 3), (saved.userName, saved.avatar));

            w.Click(Play.X, Play.Y);
            Thread.Sleep(3600);
            var levels = w.NextScene(SceneNames.LevelSelection);
            w.Click(Select.X, Select.Y);
            levels();
            Thread.Sleep(700);
            w.Click(Multiplayer.X, Multiplayer.Y);
            Thread.Sleep(2800); // the transition into the lobby
            w.Shot("w2-lobby");
            w.Click(Bet50.X, Bet50.Y);
            Thread.Sleep(1000);
            w.Shot("w3-search");
            // The stake left the balance and was saved before the search.
            Assert.Equal(350, ReadSave(data).balance);
            Thread.Sleep(4500);
            w.Shot("w4-versus-and-pot");

            var race = w.NextScene(SceneNames.Multiplayer);
            w.Click(RaceNow.X, RaceNow.Y);
            race();
            Thread.Sleep(4000);
            w.Shot("w5-race");
            w.WaitForScene(SceneNames.GameOver, 90);
            Thread.Sleep(5000);
            w.Shot("w6-settled");

            var settled = ReadSave(data);
            Assert.Equal(1, settled.totalMatches);
            Assert.Equal(settled.totalWins == 1 ? 450 : 350, settled.balance);

            w.Click(Rematch.X, Rematch.Y);
            Thread.Sleep(1000);
            w.Shot("w7-rematch-asked");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static GameData ReadSave(string data)
    {
        DataFolder.Set(data);
        return SaveLoadManager.LoadData();
    }
}
