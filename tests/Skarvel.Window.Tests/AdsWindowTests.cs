using Skarvel.Engine;
using Skarvel.Game;

namespace Skarvel.Window.Tests;

/// <summary>
/// The local ad network in the real window, pressed with the mouse: the banner over the main menu, the free-coins
/// video watched to its end and closed with its X (the coins reach the save file), the house ad of the Play
/// transition closed with its X while the garage has opened behind it. Each screen is photographed.
/// </summary>
[Collection(UiWindowCollection.Name)]
public class AdsWindowTests
{
    private static readonly (float X, float Y) FreeCoins = (958, 107), Close = (1208, 64), Play = (940, 370);

    [WindowFact]
    public void A_player_watches_the_free_coins_video_and_closes_a_house_ad_with_the_mouse()
    {
        Assert.True(PlayerWindow.Available, "xdotool is needed to play the game (Debian package xdotool)");
        string data = Path.Combine(Path.GetTempPath(), "skarvel-ads-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            DataFolder.Set(data);
            SaveLoadManager.SaveData(new GameData { balance = 300 });
            File.WriteAllText(Path.Combine(data, ServiceSettings.FileName), """{ "adFill": 1, "adDelaySeconds": 0.2, "videoSeconds": 3 }""");
            using var w = PlayerWindow.Start(data, NewPlayerJourneyTests.ShotDir, "--online", "--seed", "2");
            w.WaitForScene(SceneNames.VehicleSelection, 15);
            Thread.Sleep(1200);
            w.Shot("a1-banner-over-main-menu");

            w.Click(FreeCoins.X, FreeCoins.Y);
            w.WaitForLog("rewarded video shown", 10);
            Thread.Sleep(1000);
            w.Shot("a2-rewarded-video");
            Thread.Sleep(3000);
            w.Click(Close.X, Close.Y);
            Thread.Sleep(1500);
            w.Shot("a3-coins-counted");
            Assert.Equal(400, ReadBalance(data));

            w.Click(Play.X, Play.Y);
            w.WaitForLog("house ad shown", 10);
            Thread.Sleep(1800);
            w.Shot("a4-house-ad");
            w.Click(Close.X, Close.Y);
            Thread.Sleep(800);
            w.Shot("a5-garage-after-the-ad"); // with the balance the video paid
            Assert.DoesNotContain("[error]", w.LogText());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static int ReadBalance(string data)
    {
        DataFolder.Set(data);
        return SaveLoadManager.LoadData()!.balance;
    }
}
