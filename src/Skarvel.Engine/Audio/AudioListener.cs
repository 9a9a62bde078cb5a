namespace Skarvel.Engine;

/// <summary>The ears of the world, usually on the main camera: spatial sounds fade and pan from its position.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable()
    {
        if (Entity.Runtime is { } rt) AudioSystem.For(rt).AddListener(this);
    }

    protected internal override void OnDisable()
    {
        if (Entity.Runtime is { } rt) AudioSystem.Find(rt)?.RemoveListener(this);
    }
}
