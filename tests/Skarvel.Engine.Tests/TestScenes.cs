using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

/// <summary>A fresh engine for one test, with faults thrown instead of logged.</summary>
public sealed class EngineFixture : IDisposable
{
    public Runtime Rt { get; }

    public EngineFixture()
    {
        Runtime.RethrowFaults = true;
        Rt = new Runtime();
    }

    /// <summary>Registers a scene and switches to it at once.</summary>
    public void Load(string name, Action<Runtime> build)
    {
        Rt.Scenes.Register(name, build);
        Rt.Scenes.LoadNow(name);
    }

    public void Dispose()
    {
        Rt.Dispose();
        Runtime.RethrowFaults = false;
    }
}

/// <summary>Writes every callback it gets into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "";
    public Action<Recorder>? OnFrameAction;

    private void Note(string what) => Journal.Add($"{Label}.{what}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnPhysicsStep() => Note("step");
    protected internal override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDestroyed() => Note("destroyed");
}
