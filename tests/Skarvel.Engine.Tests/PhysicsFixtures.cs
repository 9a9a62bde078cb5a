/*
 * Builds the slabs, boxes, balls and two-wheeled carts that the physics tests put in their scenes,
 * with components that drive or record them. Each helper returns the part a test goes on to use. A
 * cart works through components on its root: one stops the wheels colliding with the chassis when
 * it starts, the other turns the rear wheel at each physics step, and the hinge carries that push
 * to the chassis.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

/// <summary>Small scene pieces for the physics tests.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Leaves movement along X and Y and rotation about Z free, which is what a wheel rolling along
    /// X needs.
    /// </summary>
    public const RigidbodyConstraints PlaneXY =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    /// <summary>A static ground slab whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, string tag = "Floor", float length = 400f)
    {
        var e = new Entity("Floor") { Tag = tag };
        // The slab is 1 thick, so its centre lies half a unit below the top face: top = -20 puts
        // it at y = -20.5.
        e.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var c = e.AddComponent<BoxCollider>();
        c.Size = new Vector3(length, 1, 20);
        return c;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, string tag = "Untagged")
    {
        var e = new Entity(name) { Tag = tag };
        e.Transform.Position = position;
        e.AddComponent<BoxCollider>().Size = size;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(string name, Vector3 position, float radius, float mass = 1f, string tag = "Untagged")
    {
        var e = new Entity(name) { Tag = tag };
        e.Transform.Position = position;
        e.AddComponent<SphereCollider>().Radius = radius;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A chassis with two wheels on hinges under <paramref name="root"/>, all held to the XY plane.</summary>
    public static Entity Cart(Entity root)
    {
        root.AddComponent<CartSetup>();
        var chassis = new Entity("Chassis", root.Transform) { Layer = Layers.Motorcycle };
        chassis.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.3f, 0.4f);
        var body = chassis.AddComponent<Rigidbody>();
        body.Mass = 60f;
        body.Constraints = PlaneXY;

        foreach (var (name, x) in new[] { ("RearWheel", -0.7f), ("FrontWheel", 0.7f) })
        {
            var w = new Entity(name, root.Transform) { Layer = Layers.Motorcycle, Tag = "Wheel" };
            // The height equals the radius, so the wheels just touch the root's y = 0. They reach
            // up to 0.72 while the chassis box begins at 0.45; CartSetup exists to allow that
            // overlap.
            w.Transform.LocalPosition = new Vector3(x, 0.36f, 0);
            var cyl = w.AddComponent<CylinderCollider>();
            cyl.Radius = 0.36f;
            cyl.Height = 0.2f;
            cyl.Direction = 2;
            cyl.Friction = 1.2f;
            var rb = w.AddComponent<Rigidbody>();
            rb.Mass = 12f;
            rb.Constraints = PlaneXY;
            rb.MaxAngularVelocity = 60f;
            var hinge = w.AddComponent<HingeJoint>();
            hinge.ConnectedBody = body;
            hinge.Axis = Vector3.UnitZ;
        }
        // Only the rear wheel is driven. The lookup goes by name and must follow the loop that
        // creates the wheel.
        root.AddComponent<WheelDriver>().Wheel = root.Transform.Find("RearWheel")!.Entity.GetComponent<Rigidbody>();
        return root;
    }
}

/// <summary>Lets the wheels overlap the chassis, as the bike does when it starts.</summary>
public sealed class CartSetup : Component
{
    /// <summary>
    /// Finds the parts by name under its own entity, so a cart instantiated from a template pairs
    /// its own wheels and chassis. The names must match those given in Cart.
    /// </summary>
    protected internal override void OnStart()
    {
        var chassis = Transform.Find("Chassis")!.Entity.GetComponent<Collider>()!;
        foreach (var name in new[] { "RearWheel", "FrontWheel" })
            Physics.IgnoreCollision(Transform.Find(name)!.Entity.GetComponent<Collider>()!, chassis);
    }
}

/// <summary>Writes every contact and trigger report it gets, with the other side's tag or name.</summary>
public sealed class PhysicsProbe : Component
{
    /// <summary>
    /// Entries are in order of arrival, such as "begin Floor".
    /// </summary>
    public readonly List<string> Seen = new();
    /// <summary>
    /// Each new contact overwrites both values; the end of a contact leaves them alone.
    /// </summary>
    public Vector3 LastBeginNormal, LastBeginPoint;
    public bool UseNames;

    private string Who(Collider c) => UseNames ? c.Entity.Name : c.Entity.Tag;

    protected internal override void OnContactBegin(Contact contact)
    {
        Seen.Add("begin " + Who(contact.Collider));
        LastBeginNormal = contact.Normal;
        LastBeginPoint = contact.Point;
    }

    protected internal override void OnContactEnd(Contact contact) => Seen.Add("end " + Who(contact.Collider));
    protected internal override void OnTriggerEnter(Collider other) => Seen.Add("enter " + Who(other));
    protected internal override void OnTriggerExit(Collider other) => Seen.Add("exit " + Who(other));
}

/// <summary>Spins a wheel the way the bike's throttle does: an angular impulse each physics step.</summary>
public sealed class WheelDriver : Component
{
    public Rigidbody? Wheel;
    public float Speed = 60f;
    public bool On = true;

    protected internal override void OnPhysicsStep()
    {
        // A negative turn about Z rolls the wheel towards +X. Scaling by the step time keeps the
        // impulse per second at 60 * 1.6 = 96 whatever the step length. Wheel must be set while On
        // is true.
        if (On) Wheel!.AddTorque(new Vector3(0, 0, -Speed * Time.DeltaTime * 1.6f), ForceMode.Impulse);
    }
}
