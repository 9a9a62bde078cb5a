using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The rider's limbs overlap at the joints: they never collide with each other, riding or limp.</summary>
public class RiderRig : Component
{
    protected override void OnCreate()
    {
        var colliders = Entity.GetComponentsInChildren<Collider>(includeInactive: true);
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
                Physics.IgnoreCollision(colliders[i], colliders[j]);
    }
}
