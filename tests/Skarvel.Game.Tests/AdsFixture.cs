using Skarvel.Engine;
using Skarvel.Engine.UI;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>
/// The game with its long-lived objects on the local ad network, online, with settings of the test's own
/// (ads that load at once, every load filled unless told otherwise), and a way to let the network's threads
/// deliver before the next frame.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public Runtime Rt { get; }
    public string DataDir { get; }
    public readonly List<string> Links = new();

    public AdsFixture(bool online = true, string settings = """{ "adFill": 1, "adDelaySeconds": 0, "videoSeconds": 2 }""")
    {
        DataDir = Path.Combine(Path.GetTempPath(), "skarvel-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Set(DataDir);
        File.WriteAllText(Path.Combine(DataDir, ServiceSettings.FileName), settings);
        Preferences.Load();
        Device.NetworkOverride = online;
        Device.LinkLauncher = psi => Links.Add(psi.ArgumentList[^1]);
        HeadlessRun.ResetProcessState();
        Runtime.RethrowFaults = true;
        Rt = new Runtime();
        SceneCatalog.RegisterAll(Rt);
        Rt.Scenes.LoadNow(SceneCatalog.StartupScene);
        Rt.Frame(1f / 60f);
        Settle();
    }

    public AdsController Ads => AdsController.instance!;
    public AdScreen Screen => AdScreen.instance!;
    public LocalAdNetwork Net => AdsSetup.Network!;

    /// <summary>Lets every notification the network has sent reach the game: the network goes quiet, then a frame runs the queue.</summary>
    public void Settle()
    {
        for (int i = 0; i < 10; i++)
        {
            Assert.True(Net.WaitIdle(5), "the ad network did not go quiet");
            if (Ads.Queue.Count == 0 && i > 0) return;
            Rt.Frame(1f / 60f);
        }
    }

    public void Seconds(float s) => Rt.RunFor(s);

    public void OpenLevelSelection(int balance)
    {
        Progress.Data.balance = balance;
        Rt.Scenes.LoadNow(SceneNames.LevelSelection);
        Rt.Frame(1f / 60f);
    }

    public Button Button(string name) => Rt.Button(name);

    /// <summary>Plays the video to its end and closes it.</summary>
    public void WatchVideo()
    {
        Assert.True(Screen.VideoOpen);
        Rt.RunFor((float)Net.VideoSeconds + 0.1f);
        Settle();
        Button("Ad Video Close").Click();
        Settle();
    }

    public void Dispose()
    {
        Rt.Dispose();
        Runtime.RethrowFaults = false;
        Device.NetworkOverride = null;
        Device.LinkLauncher = psi => { using var p = System.Diagnostics.Process.Start(psi); };
        HeadlessRun.ResetProcessState();
        ServiceSettings.Current = ServiceSettings.Defaults;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
