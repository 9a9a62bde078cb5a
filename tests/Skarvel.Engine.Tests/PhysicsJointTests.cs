/*
 * Checks hinges and configurable joints by building a small scene, running it for a set time and
 * comparing positions, angles and spins with values worked out from the setup. Each test owns an
 * engine fixture, fills the scene inside the load callback and keeps references to the parts it
 * measures afterwards. The cart scenes share one builder, so the rolling, repeatability and
 * template tests exercise the same bodies and joints. Tolerances leave room for a solver that
 * settles close to the ideal value, except where two runs are compared exactly.
 */
using System.Numerics;
using Skarvel.Engine;
using static Skarvel.Engine.Tests.PhysicsScene;

namespace Skarvel.Engine.Tests;

public class PhysicsJointTests
{
    /// <summary>
    /// Reads the chassis because the cart's root has no body of its own to be moved. The chassis
    /// starts at the root's x, so for a cart placed at 0 this is the distance covered.
    /// </summary>
    private static float Travel(Entity cart) => cart.Transform.Find("Chassis")!.Position.X;

    [Fact]
    public void WheelOnAHingeDrivenByAngularImpulsesRollsTheCartForward()
    {
        using var fx = new EngineFixture();
        Entity cart = null!;
        fx.Load("s", _ =>
        {
            Floor();
            cart = new Entity("Cart");
            Cart(cart);
        });
        var rear = cart.Transform.Find("RearWheel")!.Entity.GetComponent<Rigidbody>()!;
        var chassis = cart.Transform.Find("Chassis")!;
        fx.Rt.RunFor(3f);

        Assert.True(Travel(cart) > 5f, $"cart only reached x = {Travel(cart)}");
        // Spin about Z is negative when rolling towards +X; 10 rad/s on a 0.36 radius is 3.6 units
        // of travel per second.
        Assert.True(rear.AngularVelocity.Z < -10f, $"rear wheel spin {rear.AngularVelocity}");
        // The wheel's MaxAngularVelocity of 60 caps the spin, with a little slack for rounding.
        Assert.True(rear.AngularVelocity.Length() <= 60.01f);
        // The hinge keeps the wheel where it was on the chassis.
        var local = chassis.InverseTransformPoint(rear.Transform.Position);
        // In chassis space the wheel starts at x = -0.7 and y = 0.36 - 0.6 = -0.24. Measuring
        // there cancels out the cart's travel and tilt.
        Assert.True(Vector3.Distance(local, new Vector3(-0.7f, -0.24f, 0)) < 0.05f, $"wheel drifted to {local}");
        Assert.True(MathF.Abs(rear.Transform.Position.Z) < 1e-4f);
    }

    [Fact]
    public void HingeMotorSpinsTheBodyAboutItsAxisAndLimitsHoldIt()
    {
        using var fx = new EngineFixture();
        Rigidbody door = null!;
        HingeJoint hinge = null!;
        fx.Load("s", _ =>
        {
            door = Box("Door", new Vector3(0.5f, 2, 0), new Vector3(1, 0.1f, 0.1f));
            // Without gravity the motor alone sets the door's speed.
            door.UseGravity = false;
            hinge = door.Entity.AddComponent<HingeJoint>();
            // The door is 1 wide and centred at x = 0.5, so this anchor is its left edge, at (0,
            // 2, 0) in the world.
            hinge.Anchor = new Vector3(-0.5f, 0, 0);
            hinge.Axis = Vector3.UnitZ;
            hinge.UseMotor = true;
            hinge.MotorSpeed = 90f;
            hinge.MotorMaxTorque = 50f;
        });
        fx.Rt.RunFor(0.5f);
        // MotorSpeed is in degrees per second but AngularVelocity is in radians: 90 becomes about
        // 1.571, give or take 5%.
        Assert.InRange(door.AngularVelocity.Z, 90f * MathUtil.Deg2Rad * 0.95f, 90f * MathUtil.Deg2Rad * 1.05f);
        // Half a second at 90 degrees per second gives about 45 degrees; the wide range allows for
        // the motor's run-up.
        Assert.InRange(hinge.Angle, 30f, 60f);
        // The anchor stays put at the world origin of the hinge.
        Assert.True(Vector3.Distance(door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0)), new Vector3(0, 2, 0)) < 0.02f);

        // The limits go on while the door stands near 45 degrees, inside their range. The
        // remaining 25 degrees take about 0.3 s, so one second is enough to reach the stop and
        // press against it.
        hinge.UseLimits = true;
        hinge.MinAngle = -10f;
        hinge.MaxAngle = 70f;
        fx.Rt.RunFor(1f);
        Assert.InRange(hinge.Angle, 66f, 74f); // held at the limit against the motor (limits are slightly soft)
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Link { HingeToBody, ConfigurableToBody, HingeToWorld }

    [Theory]
    [InlineData(Link.HingeToBody)]
    [InlineData(Link.ConfigurableToBody)]
    [InlineData(Link.HingeToWorld)]
    public void DestroyingAJointAtRunTimeLetsTheBodiesPart(Link link)
    {
        using var fx = new EngineFixture();
        Rigidbody holder = null!, load = null!;
        Joint joint = null!;
        fx.Load("s", _ =>
        {
            // Far enough down that the freed load is still falling when its height is checked.
            Floor(top: -20f);
            holder = Box("Holder", new Vector3(0, 5, 0), Vector3.One, mass: 50f);
            holder.IsKinematic = true;
            load = Box("Load", new Vector3(0, 3.5f, 0), Vector3.One, mass: 5f);
            switch (link)
            {
                case Link.ConfigurableToBody:
                    var cj = load.Entity.AddComponent<ConfigurableJoint>();
                    cj.XMotion = cj.YMotion = cj.ZMotion = JointMotion.Locked;
                    joint = cj;
                    break;
                // Serves both hinge cases; they differ only in whether ConnectedBody is set below.
                default:
                    var h = load.Entity.AddComponent<HingeJoint>();
                    h.Axis = Vector3.UnitZ;
                    joint = h;
                    break;
            }
            // 1.5 above the load's centre is y = 5, the holder's centre. The two boxes leave a gap
            // of 0.5, so only the joint can hold the load up.
            joint.Anchor = new Vector3(0, 1.5f, 0);
            // Leaving ConnectedBody unset ties the load to a fixed point in the world.
            if (link != Link.HingeToWorld) joint.ConnectedBody = holder;
        });
        fx.Rt.RunFor(1f);
        Assert.True(joint.IsConnected);
        Assert.InRange(load.Transform.Position.Y, 3.4f, 3.6f);

        fx.Rt.Destroy(joint);
        fx.Rt.RunFor(1f);
        // One second of free fall covers about 4.9, taking the load from 3.5 to roughly -1.4.
        Assert.True(load.Transform.Position.Y < -1f, $"load still at {load.Transform.Position}");
        Assert.InRange(holder.Transform.Position.Y, 4.99f, 5.01f);
    }

    [Fact]
    public void ConfigurableJointDrivesTheAnchorToTheMovingTargetWithinItsLimits()
    {
        using var fx = new EngineFixture();
        Rigidbody hips = null!, bike = null!;
        ConfigurableJoint joint = null!;
        fx.Load("s", _ =>
        {
            bike = Box("Bike", new Vector3(0, 1, 0), new Vector3(1.5f, 0.4f, 0.4f), mass: 100f);
            bike.IsKinematic = true;
            hips = Box("Hips", new Vector3(0, 1.8f, 0), new Vector3(0.3f, 0.3f, 0.3f), mass: 10f);
            joint = hips.Entity.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = bike;
            // X and Y may move up to LinearLimit, so the spring can pull the hips about in the
            // plane, while Z and all rotation stay locked.
            joint.XMotion = joint.YMotion = JointMotion.Limited;
            joint.ZMotion = JointMotion.Locked;
            joint.LinearLimit = 0.5f;
            joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = JointMotion.Locked;
            joint.Spring = 4000f;
            joint.Damper = 300f;
            joint.MaxForce = 5000f;
        });
        Physics.IgnoreCollision(hips.Entity.GetComponent<Collider>()!, bike.Entity.GetComponent<Collider>()!);
        fx.Rt.RunFor(1f);
        // Gravity sags it by about m g / k.
        Assert.True(Vector3.Distance(hips.Transform.Position, new Vector3(0, 1.8f - 0.0245f, 0)) < 0.02f, $"{hips.Transform.Position}");

        // Lean back and forth the way the rider's hips are moved, a little each frame.
        foreach (var goal in new[] { new Vector3(-0.3f, 0, 0), new Vector3(0.3f, 0.1f, 0) })
        {
            for (int i = 0; i < 60; i++)
            {
                // Closes a tenth of the remaining gap each frame. After 60 frames 0.9^60, about
                // 0.2%, is left, so the target has all but arrived before the half second of
                // settling.
                joint.TargetPosition += (goal - joint.TargetPosition) * MathF.Min(1f, 6f / 60f);
                fx.Rt.Frame(1f / 60f);
            }
            fx.Rt.RunFor(0.5f);
            // Both goals lie within the 0.5 limit (the longer is about 0.316), so the hips should
            // reach them, less the same sag.
            var expected = new Vector3(0, 1.8f - 0.0245f, 0) + goal;
            Assert.True(Vector3.Distance(hips.Transform.Position, expected) < 0.03f, $"hips at {hips.Transform.Position}, wanted {expected}");
        }
        Assert.True(MathF.Abs(hips.Transform.Position.Z) < 1e-3f);
        Assert.True(MathUtil.Angle(hips.Transform.Rotation, Quaternion.Identity) < 1f);

        // The limit wins over a target beyond it.
        joint.TargetPosition = new Vector3(2f, 0, 0);
        fx.Rt.RunFor(1f);
        Assert.InRange(hips.Transform.Position.X, 0.45f, 0.53f);
    }

    [Fact]
    public void TheSameSceneRunsTheSameWayTwice()
    {
        (Vector3, Quaternion) RunOnce()
        {
            using var fx = new EngineFixture();
            Entity cart = null!;
            fx.Load("s", _ =>
            {
                Floor();
                cart = new Entity("Cart");
                Cart(cart);
                // A leaning stack in the cart's path: crates rise by 1.1 and shift by 0.3, leaving
                // gaps of 0.1 so that they drop and collide.
                for (int i = 0; i < 6; i++) Box("Crate" + i, new Vector3(4 + i * 0.3f, 0.5f + i * 1.1f, 0), Vector3.One, mass: 3f);
            });
            fx.Rt.RunFor(4f);
            var chassis = cart.Transform.Find("Chassis")!;
            return (chassis.Position, chassis.Rotation);
        }
        var first = RunOnce();
        var second = RunOnce();
        // Compared without tolerance, so any difference in the order of the calculations can fail
        // the test.
        Assert.Equal(first, second);
    }

    [Fact]
    public void InstantiatedTemplateWithTwoBodiesAndAHingeRollsLikeTheOriginal()
    {
        using var fx = new EngineFixture();
        Entity original = null!;
        var template = Entity.CreateTemplate("CartTemplate");
        Cart(template);
        Entity copy = null!;
        fx.Load("s", rt =>
        {
            Floor();
            original = new Entity("Cart");
            Cart(original);
            copy = rt.Instantiate(template, new Vector3(30, 0, 0), Quaternion.Identity);
        });
        // Three bodies per cart, a chassis and two wheels; the floor has no Rigidbody.
        Assert.Equal(6, fx.Rt.Physics.BodyCount); // the template itself takes no part

        var hinge = copy.Transform.Find("RearWheel")!.Entity.GetComponent<HingeJoint>()!;
        var copyChassis = copy.Transform.Find("Chassis")!.Entity.GetComponent<Rigidbody>()!;
        // References inside the template must point at the copy's own parts, not at the
        // template's. The WheelDriver check below covers the same rule for a plain component
        // field.
        Assert.Same(copyChassis, hinge.ConnectedBody);
        var wheel = copy.Transform.Find("RearWheel")!.Entity;
        Assert.Equal(0.36f, wheel.GetComponent<CylinderCollider>()!.Radius);
        Assert.Equal(2, wheel.GetComponent<CylinderCollider>()!.Direction);
        Assert.Equal(60f, wheel.GetComponent<Rigidbody>()!.MaxAngularVelocity);
        Assert.Equal(PlaneXY, wheel.GetComponent<Rigidbody>()!.Constraints);
        Assert.Same(wheel.GetComponent<Rigidbody>(), copy.GetComponent<WheelDriver>()!.Wheel);

        fx.Rt.RunFor(3f);
        Assert.True(hinge.IsConnected);
        float a = Travel(original), b = Travel(copy) - 30f;
        Assert.True(a > 5f);
        // The copy started at x = 30, which is taken off first. The tolerance is 5% of the
        // distance, so 0.5 after 10 units.
        Assert.True(MathF.Abs(a - b) < 0.05f * a, $"original went {a}, copy {b}");

        // Destroying the copy leaves the original running and nothing stale behind.
        fx.Rt.Destroy(copy);
        fx.Rt.RunFor(0.5f);
        Assert.Equal(3, fx.Rt.Physics.BodyCount);
        Assert.True(Travel(original) > a);
    }
}
