using System.Diagnostics;
using Skarvel.Game;

namespace Skarvel.Window.Tests;

/// <summary>A ride in the real window pauses itself when another window takes the keyboard focus.</summary>
[Collection(UiWindowCollection.Name)]
public class FocusLossWindowTests
{
    [WindowFact]
    public void Another_window_taking_the_focus_pauses_the_ride()
    {
        Assert.True(PlayerWindow.Available, "xdotool is needed to play the game (Debian package xdotool)");
        // Any small X program serves as the other window; xmessage comes with the X utilities.
        if (!File.Exists("/usr/bin/xmessage")) return;
        string data = Path.Combine(Path.GetTempPath(), "skarvel-focus-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Process? other = null;
        try
        {
            using var w = PlayerWindow.Start(data, NewPlayerJourneyTests.ShotDir, "--offline", "--scene", SceneNames.GamePlay);
            w.WaitForLog("progress Start: Level_Start_1", 30);
            w.Key("Right"); // the game's window has had the keyboard
            other = Process.Start(new ProcessStartInfo("xmessage", "-geometry 220x80+900+600 \"another window\"") { UseShellExecute = false })!;
            string id = "";
            for (int i = 0; i < 50 && id.Length == 0; i++)
            {
                Thread.Sleep(100);
                id = PlayerWindow.Tool("xdotool", "search", "--class", "xmessage").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            }
            Assert.True(id.Length > 0, "the other window did not open");
            PlayerWindow.Tool("xdotool", "windowfocus", "--sync", id);
            w.WaitForLog("the window lost the focus: the level pauses", 10);
            // Back in the game's window it stays paused until the player resumes.
            other.Kill();
            string game = PlayerWindow.Tool("xdotool", "search", "--name", "^Skarvel$").Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
            if (game.Length > 0) PlayerWindow.Tool("xdotool", "windowfocus", "--sync", game);
            Thread.Sleep(500);
            w.Shot("focus-lost-paused");
            Assert.Equal(1, w.CountLog("the level pauses"));
        }
        finally
        {
            if (other is { HasExited: false }) other.Kill();
            other?.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
