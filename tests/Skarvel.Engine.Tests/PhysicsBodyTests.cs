/*
 * Checks how rigid bodies move: resting, scaling, constraints, drag, speed limits, force modes,
 * sleeping, teleporting, kinematic motion and compound shapes. The tests build small scenes with
 * the PhysicsScene helpers, step the runtime, and compare the body or its transform with
 * hand-calculated values. Physics advances in steps of 0.02 s, so tests that need exactly one step
 * per frame call Frame(0.02f), while RunFor covers longer stretches. The tolerances leave room for
 * solver error and contact penetration.
 */
using System.Numerics;
using Skarvel.Engine;
using static Skarvel.Engine.Tests.PhysicsScene;

namespace Skarvel.Engine.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void BoxDroppedOnFloorSettlesAtItsHalfHeightAndStays()
    {
        using var fx = new EngineFixture();
        Rigidbody box = null!;
        fx.Load("s", _ =>
        {
            Floor();
            box = Box("Box", new Vector3(0, 3, 0), new Vector3(1, 1, 1));
        });
        fx.Rt.RunFor(3f);
        var settled = box.Transform.Position;
        // A unit cube rests at 0.5 on a floor whose top is at 0; the range allows about 3 cm of
        // sinking and 1 cm of gap.
        Assert.InRange(settled.Y, 0.47f, 0.51f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        fx.Rt.RunFor(2f);
        // Low speed alone would not show a slow creep, so the position is compared again two
        // seconds later.
        Assert.True(Vector3.Distance(settled, box.Transform.Position) < 0.005f, $"drifted from {settled} to {box.Transform.Position}");
    }

    [Fact]
    public void ScaledEntitiesCollideWithTheirScaledSize()
    {
        using var fx = new EngineFixture();
        Rigidbody box = null!;
        fx.Load("s", _ =>
        {
            Floor();
            box = Box("Box", new Vector3(0, 4, 0), new Vector3(1, 1, 1));
            // Scaling doubles the unit box, so its half height, and with it the resting height,
            // becomes 1 rather than 0.5.
            box.Transform.LocalScale = new Vector3(2, 2, 2);
        });
        fx.Rt.RunFor(3f);
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.01f);
    }

    [Fact]
    public void BodyFrozenToThePlaneStaysInItWhenPushedAndSpun()
    {
        using var fx = new EngineFixture();
        Rigidbody body = null!;
        fx.Load("s", _ =>
        {
            Floor();
            body = Box("Body", new Vector3(0, 2, 0), new Vector3(1, 0.5f, 0.5f), mass: 10f);
            body.Constraints = PlaneXY;
        });
        // The combined flags must read back unchanged.
        Assert.Equal(PlaneXY, body.Constraints);

        for (int i = 0; i < 60; i++)
        {
            // The push along Z is far stronger than the one along X, so even a slight leak through
            // the position lock would show. The torque likewise has larger parts about the locked
            // axes than about Z.
            body.AddForce(new Vector3(30, 0, 400));
            body.AddTorque(new Vector3(50, 80, 20));
            fx.Rt.Frame(1f / 60f);
        }
        // Impulses act on velocity at once, a different route from forces. Unlocked, 50 on 10 kg
        // would give 5 m/s and carry the body about 2.5 m out of the plane in half a second.
        body.AddForce(new Vector3(0, 0, 50), ForceMode.Impulse);
        body.AddTorque(new Vector3(20, 20, 0), ForceMode.Impulse);
        fx.Rt.RunFor(0.5f);

        var p = body.Transform.Position;
        var e = body.Transform.EulerAngles;
        Assert.True(MathF.Abs(p.Z) < 1e-4f, $"left the plane: z = {p.Z}");
        // DeltaAngle measures the short way round, so an angle of 359.999 counts as a tiny tilt
        // and not as a full turn.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0, e.X)) < 0.01f && MathF.Abs(MathUtil.DeltaAngle(0, e.Y)) < 0.01f, $"tilted out of the plane: {e}");
        Assert.True(p.X > 0.5f, "the push along X had no effect");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0, e.Z)) > 1f, "the spin about Z had no effect");

        // Clearing one lock lets that motion through; reading gives back what was set.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
        // 20 m/s for 0.2 s is about 4 m, so passing 1 m proves that Z is free.
        body.AddForce(new Vector3(0, 0, 20), ForceMode.VelocityChange);
        fx.Rt.RunFor(0.2f);
        Assert.True(body.Transform.Position.Z > 1f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(60f)]
    public void MaxAngularVelocityClampsTheSpin(float max)
    {
        using var fx = new EngineFixture();
        Rigidbody ball = null!;
        fx.Load("s", _ =>
        {
            ball = Ball("Ball", new Vector3(0, 5, 0), 0.5f);
            ball.UseGravity = false;
            // Without drag, only the limit can hold the spin down.
            ball.AngularDrag = 0;
            ball.MaxAngularVelocity = max;
        });
        for (int i = 0; i < 30; i++)
        {
            ball.AddTorque(new Vector3(0, 0, 100f), ForceMode.Impulse);
            fx.Rt.Frame(0.02f);
            Assert.True(ball.AngularVelocity.Length() <= max * 1.0001f, $"{ball.AngularVelocity.Length()} > {max}");
        }
        // The spin must also reach the limit: a clamp that cut too deep or stopped the ball would
        // pass the upper check alone.
        Assert.True(ball.AngularVelocity.Z > max * 0.99f);
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1f, 3.679f)] // 10 × e^-1 after one second
    [InlineData(4f, 0.183f)]
    public void LinearDragSlowsByExpOfDragTimesTime(float drag, float expected)
    {
        using var fx = new EngineFixture();
        Rigidbody ball = null!;
        fx.Load("s", _ =>
        {
            ball = Ball("Ball", new Vector3(0, 5, 0), 0.5f);
            ball.UseGravity = false;
            ball.Drag = drag;
            ball.Velocity = new Vector3(10, 0, 0);
        });
        fx.Rt.RunFor(1f);
        // One second is 50 steps. For a drag of 4, cutting speed by the factor 1 - 4 × 0.02 in a
        // step would leave about 0.155, outside the range of roughly 0.178 to 0.198, so the decay
        // has to be truly exponential. The added 0.01 matters only for such small values.
        Assert.InRange(ball.Velocity.X, expected * 0.97f, expected * 1.03f + 0.01f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.2f)]        // 100 N on 10 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 2f)]   // 100 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 10f)]       // 100 N·s on 10 kg
    [InlineData(ForceMode.VelocityChange, 100f)]
    public void ForceModesChangeVelocityAsTheirUnitsSay(ForceMode mode, float expected)
    {
        using var fx = new EngineFixture();
        Rigidbody ball = null!;
        fx.Load("s", _ =>
        {
            ball = Ball("Ball", new Vector3(0, 5, 0), 0.5f, mass: 10f);
            ball.UseGravity = false;
        });
        fx.Rt.Frame(0.02f);
        ball.AddForce(new Vector3(100, 0, 0), mode);
        fx.Rt.Frame(0.02f);
        Assert.InRange(ball.Velocity.X, expected * 0.99f, expected * 1.01f);
        // A Force that lasted into a second step would double the speed from 0.2 to 0.4 m/s.
        fx.Rt.Frame(0.02f);
        Assert.InRange(ball.Velocity.X, expected * 0.99f, expected * 1.01f); // forces last one step only
    }

    [Fact]
    public void AngularImpulseUsesTheInverseInertia()
    {
        using var fx = new EngineFixture();
        Rigidbody ball = null!;
        fx.Load("s", _ =>
        {
            ball = Ball("Ball", new Vector3(0, 5, 0), 0.5f, mass: 10f);
            ball.UseGravity = false;
            ball.AngularDrag = 0;
        });
        fx.Rt.Frame(0.02f);
        // Read back without a frame in between: an angular impulse changes the spin immediately.
        ball.AddTorque(new Vector3(0, 0, 2f), ForceMode.Impulse);
        // Solid ball: I = 2/5 m r² = 1 kg·m², so 2 N·m·s gives 2 rad/s.
        Assert.InRange(ball.AngularVelocity.Z, 1.98f, 2.02f);
    }

    [Theory]
    [InlineData(false, ForceMode.Force)]
    [InlineData(false, ForceMode.Acceleration)]
    [InlineData(false, ForceMode.Impulse)]
    [InlineData(false, ForceMode.VelocityChange)]
    [InlineData(true, ForceMode.Force)]
    [InlineData(true, ForceMode.Acceleration)]
    [InlineData(true, ForceMode.Impulse)]
    [InlineData(true, ForceMode.VelocityChange)]
    public void PushingOrTurningASleepingBodyWakesIt(bool torque, ForceMode mode)
    {
        using var fx = new EngineFixture();
        Rigidbody box = null!;
        fx.Load("s", _ =>
        {
            Floor();
            box = Box("Box", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 2f);
        });
        fx.Rt.RunFor(1f);
        // Puts the box to sleep by hand once it has settled, then checks over three steps that it
        // stays asleep; otherwise the wake-up below would prove nothing.
        box.Sleep();
        for (int i = 0; i < 3; i++) fx.Rt.Frame(0.02f);
        Assert.True(box.IsSleeping);
        var start = box.Transform.Position;
        var startRot = box.Transform.Rotation;
        for (int i = 0; i < 10; i++)
        {
            // Forces last one step, so they are given every step; impulses once.
            if (i == 0 || mode is ForceMode.Force or ForceMode.Acceleration)
            {
                if (torque) box.AddTorque(new Vector3(0, 40f, 0), mode);
                else box.AddForce(new Vector3(60f, 0, 0), mode);
            }
            fx.Rt.Frame(0.02f);
        }
        Assert.False(box.IsSleeping);
        if (torque)
            Assert.True(Quaternion.Dot(startRot, box.Transform.Rotation) < 0.9999f, "did not turn");
        else
            Assert.True(box.Transform.Position.X - start.X > 0.01f, $"did not move: {start} -> {box.Transform.Position}");
    }

    [Fact]
    public void CodeMovingTheTransformTeleportsTheBody()
    {
        using var fx = new EngineFixture();
        Rigidbody box = null!;
        fx.Load("s", _ =>
        {
            Floor();
            box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        fx.Rt.RunFor(0.5f);
        // Assigning the transform of a dynamic body must move the body too, instead of being
        // overwritten by the body's old pose after the next step.
        box.Transform.Position = new Vector3(5, 3, 0);
        box.Transform.EulerAngles = new Vector3(0, 0, 30);
        fx.Rt.Frame(0.02f);
        // The margin covers the short fall during the single step.
        Assert.True(Vector3.Distance(box.Position, new Vector3(5, 3, 0)) < 0.05f, $"at {box.Position}");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(30, box.Transform.EulerAngles.Z)) < 1f);
        fx.Rt.RunFor(3f);
        Assert.InRange(box.Transform.Position.X, 4.5f, 5.5f);
        // The box lands tilted by 30 degrees. Flat it rests at 0.5, and balanced on an edge its
        // centre would be at about 0.71, so the range accepts any resting pose.
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.75f);
    }

    [Fact]
    public void KinematicBodyFollowsItsTransformPushesAndFallsOnceDynamic()
    {
        using var fx = new EngineFixture();
        Rigidbody pusher = null!, crate = null!;
        fx.Load("s", _ =>
        {
            Floor();
            pusher = Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One, mass: 100f);
            pusher.IsKinematic = true;
            crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        for (int i = 0; i < 120; i++)
        {
            // 120 moves of 2/60 m make 4 m, from -2 to 2, at 2 m/s. The body may trail its
            // transform by up to a step, or 0.04 m, which the range below allows.
            pusher.Transform.Position += new Vector3(2f / 60f, 0, 0);
            fx.Rt.Frame(1f / 60f);
        }
        Assert.InRange(pusher.Position.X, 1.95f, 2.05f);
        // Two unit cubes that touch have centres 1 m apart, so a pusher at 2 leaves the crate near
        // 3.
        Assert.True(crate.Transform.Position.X > 2.8f, $"crate at {crate.Transform.Position}");

        // MovePosition carries it there over the next step, and the transform follows.
        for (int i = 0; i < 30; i++)
        {
            // 30 moves of 0.1 raise the pusher from 0.5 to 3.5. Each starts from the body's
            // current position, so a move that fell short would add up.
            pusher.MovePosition(pusher.Position + new Vector3(0, 0.1f, 0));
            fx.Rt.Frame(0.02f);
        }
        Assert.InRange(pusher.Transform.Position.Y, 3.49f, 3.51f);
        Assert.InRange(pusher.Transform.Position.X, 1.95f, 2.05f);

        // Placed well away from the crate and in mid-air; holding height 3 for a second shows that
        // gravity does not act while the body is kinematic.
        pusher.Transform.Position = new Vector3(-10, 3, 0);
        fx.Rt.RunFor(1f);
        Assert.InRange(pusher.Transform.Position.Y, 2.99f, 3.01f);
        pusher.IsKinematic = false;
        // The drop from 3 to 0.5 takes about 0.7 s under earth gravity, which leaves time to
        // settle.
        fx.Rt.RunFor(1.5f);
        Assert.InRange(pusher.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void CollidersOnChildrenFormOneBodyWithItsCentreOfMass()
    {
        using var fx = new EngineFixture();
        Rigidbody body = null!;
        fx.Load("s", _ =>
        {
            Floor();
            var root = new Entity("Dumbbell");
            root.Transform.Position = new Vector3(0, 3, 0);
            body = root.AddComponent<Rigidbody>();
            body.Mass = 4f;
            // Two equal cubes at x = 1 and x = 3 put the centre of mass at 2, off the root, so a
            // body that took the root as its centre would be caught.
            foreach (float x in new[] { 1f, 3f })
            {
                var end = new Entity("End", root.Transform);
                end.Transform.LocalPosition = new Vector3(x, 0, 0);
                end.AddComponent<BoxCollider>();
            }
        });
        fx.Rt.Frame(0.02f);
        // CenterOfMass is in the body's own space: the root's height of 3 does not appear in it.
        Assert.True(Vector3.Distance(body.CenterOfMass, new Vector3(2, 0, 0)) < 1e-3f, $"{body.CenterOfMass}");
        fx.Rt.RunFor(3f);
        // Both ends rest on the floor: the root hangs level at the cubes' half height.
        Assert.InRange(body.Transform.Position.Y, 0.46f, 0.52f);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, body.Transform.TransformPoint(new Vector3(2, 0, 0))) < 1e-3f);
    }
}
