namespace Skarvel.Engine;

/// <summary>
/// Puts the bodies of this entity and of everything under it into a group of their own. Bodies of different
/// groups never touch each other (static scenery and kinematic bodies of group 0 touch all of them), so the physics world steps each group
/// by itself, side by side on two threads. Group 0 is the default; the group is read when a body is switched on.
/// </summary>
public sealed class PhysicsGroup : Component
{
    private int _group;

    public int Group
    {
        get => _group;
        set => _group = Math.Max(0, value);
    }

    /// <summary>The group of the nearest <see cref="PhysicsGroup"/> on the entity or above it; 0 without one.</summary>
    public static int Of(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var comps = t.Entity.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is PhysicsGroup g) return g._group;
        }
        return 0;
    }

    protected internal override void CopyFrom(Component source, Func<object?, object?> remap)
    {
        base.CopyFrom(source, remap);
        _group = ((PhysicsGroup)source)._group;
    }
}
