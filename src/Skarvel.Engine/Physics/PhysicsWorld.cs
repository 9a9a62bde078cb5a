namespace Skarvel.Engine;

/// <summary>The physics world of a runtime (Jitter2 underneath).</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _rt;
    internal PhysicsWorld(Runtime rt) { _rt = rt; }
    internal void Step(float dt) { }
    internal void DispatchEvents() { }
    internal void Forget(Component c) { }
    public void Dispose() { }
}
