/*
 * Checks that physics groups are simulated apart from one another while sharing the scenery of the
 * main world. The tests build small scenes with the `PhysicsScene` helpers, put bodies in a group
 * through a `PhysicsGroup` component, run frames and then compare poses, ray hits, joints or
 * reports. `Journal` supplies the reports: it appends contact and trigger events to a list whose
 * order the tests assert. `PartitionCount` includes the main world, so a scene without other
 * groups gives 1.
 */
using System.Numerics;
using Skarvel.Engine;
using static Skarvel.Engine.Tests.PhysicsScene;

namespace Skarvel.Engine.Tests;

public class PhysicsPartitionTests
{
    /// <summary>A cart in <paramref name="group"/> (none: no group component), driven at <paramref name="speed"/>.</summary>
    private static Entity GroupCart(string name, int? group, float speed)
    {
        var root = new Entity(name);
        if (group is { } g) root.AddComponent<PhysicsGroup>().Group = g;
        Cart(root);
        // `Cart` has to run first, as the driver is looked up on the root it has just filled.
        root.GetComponent<WheelDriver>()!.Speed = speed;
        return root;
    }

    /// <summary>The chassis's pose after every step, exact to the bit.</summary>
    private static List<(Vector3, Quaternion)> Ride(EngineFixture fx, Entity cart, int steps)
    {
        // The chassis is a child with its own pose, so it is read instead of the cart's root.
        var chassis = cart.Transform.Find("Chassis")!;
        var poses = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < steps; i++)
        {
            fx.Rt.RunFrames(1);
            poses.Add((chassis.Position, chassis.Rotation));
        }
        return poses;
    }

    [Fact]
    public void EachGroupRidesExactlyAsItWouldAlone()
    {
        const int Steps = 240;
        // Builds a whole engine for one cart without a group and disposes it before the next ride,
        // giving the reference that the shared scene must match.
        List<(Vector3, Quaternion)> Alone(float speed)
        {
            using var fx = new EngineFixture();
            Entity cart = null!;
            fx.Load("s", _ => { Floor(); cart = GroupCart("Cart", null, speed); });
            return Ride(fx, cart, Steps);
        }
        var slow = Alone(40f);
        var fast = Alone(90f);

        // Both carts start on one spot, as the racers of a wager race do: in one world they would crash into each other.
        using var fx = new EngineFixture();
        Entity a = null!, b = null!;
        fx.Load("s", _ => { Floor(); a = GroupCart("A", 0, 40f); b = GroupCart("B", 1, 90f); });
        var chassisA = a.Transform.Find("Chassis")!;
        var chassisB = b.Transform.Find("Chassis")!;
        var rideA = new List<(Vector3, Quaternion)>();
        var rideB = new List<(Vector3, Quaternion)>();
        for (int i = 0; i < Steps; i++)
        {
            fx.Rt.RunFrames(1);
            rideA.Add((chassisA.Position, chassisA.Rotation));
            rideB.Add((chassisB.Position, chassisB.Rotation));
        }
        // Group 0 adds no partition of its own: the main world and group 1 make two.
        Assert.Equal(2, fx.Rt.Physics.PartitionCount);
        // Guards the comparison below, which would prove little if the carts stood still or drove
        // alike.
        Assert.True(rideB[^1].Item1.X > rideA[^1].Item1.X + 1f, "the fast cart should be well ahead");
        // Poses are compared without a tolerance, so the slightest influence of one cart on the
        // other, or a step that is not repeatable, fails the test.
        Assert.Equal(slow, rideA);
        Assert.Equal(fast, rideB);
    }

    [Fact]
    public void RaysMeetTheSceneryOnceAndTheBodiesOfEveryGroup()
    {
        using var fx = new EngineFixture();
        Rigidbody left = null!, right = null!;
        BoxCollider floor = null!;
        fx.Load("s", _ =>
        {
            floor = Floor();
            left = Box("Left", new Vector3(-2, 0.5f, 0), Vector3.One);
            right = Box("Right", new Vector3(2, 0.5f, 0), Vector3.One);
            right.Entity.AddComponent<PhysicsGroup>().Group = 1;
            // Kinematic bodies do not fall, so the distances below stay exact after the frame.
            left.IsKinematic = right.IsKinematic = true;
        });
        fx.Rt.RunFrames(1);
        var physics = fx.Rt.Physics;

        Assert.True(physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal(right.Entity, hit.Entity);
        // The box is 1 high and centred at 0.5, so its top is at 1; a ray from 5 straight down
        // meets it after 5 - 1 = 4.
        Assert.Equal(4f, hit.Distance, 3);
        Assert.True(physics.Raycast(new Vector3(-2, 5, 0), -Vector3.UnitY, 10f, out hit));
        Assert.Equal(left.Entity, hit.Entity);
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out hit));
        Assert.Equal(floor.Entity, hit.Entity);

        // Left to right along the boxes: each body once, nearest first; the floor below once, not once per world.
        var along = physics.RaycastAll(new Vector3(-5, 0.5f, 0), Vector3.UnitX, 10f);
        // The ray covers x from -5 to 5. It enters Left at -2.5, after 2.5, and Right at 1.5,
        // after 6.5, which gives the order.
        Assert.Equal(new[] { "Left", "Right" }, along.Select(h => h.Entity!.Name));
        var down = physics.RaycastAll(new Vector3(2, 5, 0), -Vector3.UnitY, 10f);
        Assert.Equal(new[] { "Right", "Floor" }, down.Select(h => h.Entity!.Name));
        // `~1` clears bit 0 and keeps the other layers. Nothing is hit, so both the box and the
        // floor answer to layer 0.
        Assert.Empty(physics.RaycastAll(new Vector3(2, 5, 0), -Vector3.UnitY, 10f, layerMask: ~1));
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    public void ABodyOfAGroupFollowsWhatCodeDoesToTheScenery(string change)
    {
        using var fx = new EngineFixture();
        BoxCollider floor = null!;
        Rigidbody box = null!;
        fx.Load("s", _ =>
        {
            floor = Floor();
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
            box.Entity.AddComponent<PhysicsGroup>().Group = 1;
        });
        // The box first gets time to settle on the floor, so the change has to reach a body
        // already resting there, in another partition than the floor's own.
        fx.Rt.RunFor(0.5f);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        switch (change)
        {
            // The floor drops by 3, so its top goes from 0 to -3 and the box has room to fall well
            // past the -0.2 checked below.
            case "moved": floor.Transform.Position = new Vector3(0, -3.5f, 0); break;
            case "destroyed": fx.Rt.Destroy(floor.Entity); break;
            case "switched off": floor.Enabled = false; break;
        }
        fx.Rt.RunFor(0.5f);
        Assert.True(box.Position.Y < -0.2f, $"the box should fall once the floor is {change}: at {box.Position.Y}");
    }

    [Fact]
    public void AKinematicBodyOfTheMainWorldCarriesTheBodiesOfEveryGroup()
    {
        using var fx = new EngineFixture();
        Rigidbody lift = null!, mine = null!, theirs = null!;
        Journal journal = null!;
        fx.Load("s", _ =>
        {
            // Centred at -0.5 and 1 high, the lift has its top at 0, just where the two boxes
            // stand.
            lift = Box("Lift", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
            lift.IsKinematic = true;
            journal = lift.Entity.AddComponent<Journal>();
            mine = Box("Mine", new Vector3(-2, 0.5f, 0), Vector3.One);
            theirs = Box("Theirs", new Vector3(2, 0.5f, 0), Vector3.One);
            theirs.Entity.AddComponent<PhysicsGroup>().Group = 1;
        });
        fx.Rt.RunFor(0.5f);
        // 60 frames of 0.02 raise the lift by 1.2, which should carry a box from 0.5 to about 1.7,
        // the middle of the range checked below.
        for (int i = 0; i < 60; i++)
        {
            lift.Transform.Position += new Vector3(0, 0.02f, 0);
            fx.Rt.RunFrames(1);
        }
        fx.Rt.RunFor(0.5f);
        Assert.Equal(2, fx.Rt.Physics.PartitionCount);
        Assert.InRange(mine.Position.Y, 1.6f, 1.8f);
        Assert.True(MathF.Abs(mine.Position.Y - theirs.Position.Y) < 0.01f, $"both boxes ride the lift: {mine.Position.Y} and {theirs.Position.Y}");
        // Both boxes touch the lift from the start, and the main world's contact is reported
        // before the group's.
        Assert.Equal(new[] { "Lift begin Mine", "Lift begin Theirs" }, journal.Into.Take(2));

        // Let go: a dynamic lift is the main world's alone, and the other group's box falls through it.
        lift.IsKinematic = false;
        // Without gravity the lift does not drop along with the box, so the gap measured below
        // comes from Theirs falling through it.
        lift.UseGravity = false;
        fx.Rt.RunFor(1f);
        // Losing the lift as scenery must also end the contact, so the last report about Theirs is
        // an end and no begin is left open.
        Assert.Equal("Lift end Theirs", journal.Into.Last(e => e.EndsWith("Theirs")));
        Assert.True(theirs.Position.Y < mine.Position.Y - 1f, $"{theirs.Position.Y} should have fallen below {mine.Position.Y}");
    }

    [Fact]
    public void AJointBetweenTwoGroupsHoldsNothing()
    {
        using var fx = new EngineFixture();
        HingeJoint front = null!, rear = null!;
        fx.Load("s", _ =>
        {
            Floor();
            var cart = GroupCart("Cart", null, 0f).Transform;
            var wheel = cart.Find("FrontWheel")!.Entity;
            // Only the front wheel changes group. Its joint now spans two groups, while the rear
            // joint stays within one and serves as the control.
            wheel.AddComponent<PhysicsGroup>().Group = 1;
            front = wheel.GetComponent<HingeJoint>()!;
            rear = cart.Find("RearWheel")!.Entity.GetComponent<HingeJoint>()!;
        });
        fx.Rt.RunFrames(3);
        Assert.False(front.IsConnected);
        Assert.True(rear.IsConnected, "the rear wheel shares the chassis's group");
    }

    [Fact]
    public void ReportsComeInTheSameOrderEveryRunMainWorldFirst()
    {
        List<string> Run()
        {
            using var fx = new EngineFixture();
            var journal = new List<string>();
            fx.Load("s", _ =>
            {
                var floor = Floor();
                // The floor and the gate write to one list, so the order between their reports can
                // be checked too.
                floor.Entity.AddComponent<Journal>().Into = journal;
                // Made first, so its pair with the floor sorts first; but it is in the partition.
                var late = Ball("InGroup", new Vector3(1, 2, 0), 0.25f);
                late.Entity.AddComponent<PhysicsGroup>().Group = 1;
                Ball("InMain", new Vector3(-1, 2, 0), 0.25f);
                var gate = new Entity("Gate");
                // The gate stands at x = 1, below InGroup's start at 2 and clear of InMain's path
                // at x = -1. It has no group itself, yet must report a ball that has one.
                gate.Transform.Position = new Vector3(1, 1.2f, 0);
                var box = gate.AddComponent<BoxCollider>();
                box.Size = new Vector3(1, 0.2f, 1);
                box.IsTrigger = true;
                gate.AddComponent<Journal>().Into = journal;
            });
            fx.Rt.RunFor(1.5f);
            return journal;
        }
        var first = Run();
        // Both balls have the same size and start at the same height, so they should land in the
        // same step. InMain comes first there although InGroup was made earlier.
        Assert.Equal(new[] { "Gate enter InGroup", "Gate exit InGroup", "Floor begin InMain", "Floor begin InGroup" }, first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void APartitionLastsWhileItHasBodiesAndTheWorkerStopsWithTheWorld()
    {
        // Not a `using`, because the worker is looked at after the engine is disposed; the
        // `finally` still disposes it when an assertion fails.
        var fx = new EngineFixture();
        Thread worker;
        try
        {
            fx.Load("alone", _ => { Floor(); Box("Box", new Vector3(0, 1, 0), Vector3.One); });
            fx.Rt.RunFrames(5);
            Assert.Equal(1, fx.Rt.Physics.PartitionCount);
            // With one partition there is no worker thread; the race scene below brings one.
            Assert.Null(fx.Rt.Physics.WorkerThread);

            fx.Load("race", _ => { Floor(); GroupCart("Rival", 1, 60f); GroupCart("Player", null, 60f); });
            fx.Rt.RunFrames(5);
            Assert.Equal(2, fx.Rt.Physics.PartitionCount);
            // Two carts of three bodies each: a chassis and two wheels.
            Assert.Equal(6, fx.Rt.Physics.BodyCount);
            worker = fx.Rt.Physics.WorkerThread!;
            Assert.True(worker.IsAlive);

            fx.Load("alone", _ => { Floor(); Box("Box", new Vector3(0, 1, 0), Vector3.One); });
            fx.Rt.RunFrames(5);
            Assert.Equal(1, fx.Rt.Physics.PartitionCount);
            Assert.Equal(1, fx.Rt.Physics.BodyCount);
        }
        finally
        {
            fx.Dispose();
        }
        // Checked straight after the dispose, so the dispose has to wait for the thread to end and
        // not merely ask it to.
        Assert.False(worker.IsAlive);
    }
}

/// <summary>Writes the contact and trigger reports of its entity into a shared journal.</summary>
public sealed class Journal : Component
{
    /// <summary>
    /// A private list by default. Tests replace it before frames run when several entities should
    /// share one, and entries stand in the order the callbacks came.
    /// </summary>
    public List<string> Into = new();

    /// <summary>
    /// The reporting entity comes first and the other party last; tests match on that, as with the
    /// "Theirs" ending.
    /// </summary>
    protected internal override void OnContactBegin(Contact contact) => Into.Add($"{Entity.Name} begin {contact.Collider.Entity.Name}");
    protected internal override void OnContactEnd(Contact contact) => Into.Add($"{Entity.Name} end {contact.Collider.Entity.Name}");
    protected internal override void OnTriggerEnter(Collider other) => Into.Add($"{Entity.Name} enter {other.Entity.Name}");
    protected internal override void OnTriggerExit(Collider other) => Into.Add($"{Entity.Name} exit {other.Entity.Name}");
}
