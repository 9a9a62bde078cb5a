using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Tells the level camera what to follow and which body's speed drives the camera and the engine sounds.</summary>
public class BikeManager : Component
{
    /// <summary>The newest bike manager; with two bikes the later one gives the speed for both.</summary>
    public static BikeManager? instance;

    /// <summary>The bike's camera anchor.</summary>
    public Entity? camPosition;
    /// <summary>The body whose speed counts.</summary>
    public Rigidbody? rb;

    protected override void OnCreate() => instance = this;

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        var follow = SmoothFollow.instance;
        if (follow is null || camPosition is null) return;
        follow.target = camPosition.Transform;
        var e = camPosition.Transform.EulerAngles;
        camPosition.Transform.EulerAngles = new System.Numerics.Vector3(e.X, follow.rotation, e.Z);
    }
}
