using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>A fresh engine and an empty data folder for one test; the process-wide state starts over.</summary>
public sealed class GameFixture : IDisposable
{
    public Runtime Rt { get; }
    public string DataDir { get; }

    public GameFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "skarvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Set(DataDir);
        SingltonClass.Instance = null;
        // Tests of the quality choice change the level; every other test sees the full picture.
        Device.QualityLevel = Device.QualityLevelCount - 1;
        Runtime.RethrowFaults = true;
        Rt = new Runtime();
    }

    public void Load(string name, Action<Runtime> build)
    {
        Rt.Scenes.Register(name, build);
        Rt.Scenes.LoadNow(name);
    }

    public void Dispose()
    {
        Rt.Dispose();
        Runtime.RethrowFaults = false;
        SingltonClass.Instance = null;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
