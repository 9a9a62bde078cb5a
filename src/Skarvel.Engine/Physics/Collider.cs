namespace Skarvel.Engine;

/// <summary>A collision shape on an entity; a trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}

/// <summary>A contact between two colliders, as seen from one of them.</summary>
public sealed class Contact
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Entity Entity => Collider.Entity;
    public string Tag => Collider.Entity.Tag;
    /// <summary>This side's own collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    public System.Numerics.Vector3 Point { get; internal set; }
    public System.Numerics.Vector3 Normal { get; internal set; }
    public System.Numerics.Vector3 RelativeVelocity { get; internal set; }
}
