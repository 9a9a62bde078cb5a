/*
 * Holds no state of its own: every member passes its arguments on to the physics world of the
 * current runtime and hands back that world's answer, so the ignore rules, gravity and ray cast
 * results all live there.
 */
using System.Numerics;

namespace Skarvel.Engine;

/// <summary>The running engine's physics world, for game code: gravity, ignore rules and ray casts.</summary>
public static class Physics
{
    /// <summary>Every layer except 2 ("Ignore Raycast"), which ray casts never hit anyway.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    /// <summary>
    /// Inverting zero sets all 32 bits, so this mask leaves no layer out.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on every use rather than cached, so calls follow Runtime.Current when it changes.
    /// </summary>
    private static PhysicsWorld World => Runtime.Current.Physics;

    /// <summary>Gravity in m/s², (0, -9.81, 0) unless changed.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => World.GetIgnoreCollision(a, b);
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>The first collider hit along the ray; see <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);

    /// <summary>
    /// Here the hit comes before the distance because an optional parameter can't precede a
    /// required one; this order lets callers leave the distance out and cast without a limit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);

    /// <summary>
    /// For callers who need only a yes or no; the hit is still computed by the same cast, then
    /// discarded.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.Raycast(origin, direction, maxDistance, out _, layerMask, hitTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool hitTriggers = true) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers);
}
