/*
 * Checks which contact and trigger reports reach components, in what order, and when they must not
 * come. PhysicsProbe components log entries such as "begin Floor" or "enter Zone", naming the
 * other side by its tag, or by entity name when UseNames is set. Solid pairs give begin and end,
 * trigger pairs enter and exit. The tests build a scene, run it, and compare the logs with the
 * expected history, in many cases after moving, ignoring, resizing or removing a collider that is
 * touching another. The last test replays one pile of boxes to check that results do not depend on
 * body ids.
 */
using System.Numerics;
using Skarvel.Engine;
using static Skarvel.Engine.Tests.PhysicsScene;

namespace Skarvel.Engine.Tests;

public class PhysicsEventTests
{
    [Fact]
    public void BouncingBallBeginsAndEndsContactsWithTheFloor()
    {
        using var fx = new EngineFixture();
        PhysicsProbe ball = null!, floor = null!;
        fx.Load("s", _ =>
        {
            var f = Floor();
            f.Bounciness = 0.9f;
            floor = f.Entity.AddComponent<PhysicsProbe>();
            floor.UseNames = true;
            var rb = Ball("Ball", new Vector3(0, 3, 0), 0.25f);
            rb.Entity.GetComponent<SphereCollider>()!.Bounciness = 0.9f;
            ball = rb.Entity.AddComponent<PhysicsProbe>();
        });
        // The ball's lower side falls 2.75 m, which takes about 0.75 s under earth gravity, so
        // this stops just after the first impact.
        fx.Rt.RunFor(0.8f);
        Assert.Equal("begin Floor", Assert.Single(ball.Seen));
        // The normal is given from the listener's point of view: for the ball it points up, away
        // from the floor.
        Assert.True(ball.LastBeginNormal.Y > 0.99f, $"normal {ball.LastBeginNormal} should push the ball up");
        Assert.InRange(ball.LastBeginPoint.Y, -0.05f, 0.05f);
        Assert.Equal("begin Ball", Assert.Single(floor.Seen));

        fx.Rt.RunFor(3f);
        // Two full bounces at least; the loop then demands strict alternation from the first
        // begin, so no report may be doubled or lost.
        Assert.True(ball.Seen.Count >= 4, string.Join(", ", ball.Seen));
        for (int i = 0; i < ball.Seen.Count; i++)
            Assert.Equal(i % 2 == 0 ? "begin Floor" : "end Floor", ball.Seen[i]);
        // Both sides of a contact hear about it equally often.
        Assert.Equal(ball.Seen.Count, floor.Seen.Count);
    }

    [Fact]
    public void LiftingABodyOffTheFloorEndsTheContactOnce()
    {
        using var fx = new EngineFixture();
        Rigidbody box = null!;
        PhysicsProbe probe = null!;
        fx.Load("s", _ =>
        {
            Floor();
            // Starts 0.1 m above its resting height, so the contact begins during the run and not
            // at loading.
            box = Box("Box", new Vector3(0, 0.6f, 0), Vector3.One);
            probe = box.Entity.AddComponent<PhysicsProbe>();
        });
        fx.Rt.RunFor(1f);
        Assert.Equal(new[] { "begin Floor" }, probe.Seen);
        // With gravity off, the upward speed carries the box away for good and no second contact
        // can follow.
        box.UseGravity = false;
        box.Velocity = new Vector3(0, 2, 0);
        fx.Rt.RunFor(1f);
        Assert.Equal(new[] { "begin Floor", "end Floor" }, probe.Seen);
        Assert.Equal(0, fx.Rt.Physics.ContactCount);
    }

    [Fact]
    public void WheelOnTwoFloorsHearsEachFloorSeparately()
    {
        using var fx = new EngineFixture();
        PhysicsProbe probe = null!;
        Rigidbody wheel = null!;
        fx.Load("s", _ =>
        {
            // The two floors are 2 m long and centred at x = -1 and x = 1, so they meet at x = 0,
            // right under the middle of the 1 m wide box.
            var left = Floor(length: 2f);
            left.Entity.Name = "Left";
            left.Transform.Position = new Vector3(-1, -0.5f, 0);
            var right = Floor(length: 2f);
            right.Entity.Name = "Right";
            right.Transform.Position = new Vector3(1, -0.5f, 0);
            wheel = Box("Wheel", new Vector3(0, 0.3f, 0), new Vector3(1, 0.6f, 1));
            probe = wheel.Entity.AddComponent<PhysicsProbe>();
            probe.UseNames = true;
        });
        fx.Rt.RunFor(0.5f);
        // Sorted, because the order in which the two floors report is not part of this check.
        Assert.Equal(new[] { "begin Left", "begin Right" }, probe.Seen.OrderBy(s => s));
        // The box now spans 0.7 to 1.7 and is clear of the left floor, which ends at 0, but is
        // still on the right one.
        wheel.Transform.Position = new Vector3(1.2f, 0.3f, 0);
        fx.Rt.RunFor(0.5f);
        Assert.Equal("end Left", probe.Seen[^1]);
        // Only the left floor's end is new; moving along the right one must not restart that
        // contact.
        Assert.Equal(3, probe.Seen.Count);
    }

    [Fact]
    public void TriggerReportsEnterAndExitWithTagsToBothSidesAndNeverPushes()
    {
        using var fx = new EngineFixture();
        PhysicsProbe onBall = null!, onGate = null!;
        Rigidbody ball = null!;
        fx.Load("s", _ =>
        {
            var gate = new Entity("Gate") { Tag = "Finish" };
            // The gate spans x = 2.5 to 3.5. A ball of radius 0.3 at 5 m/s touches it at x = 2.2
            // after 0.44 s and leaves it at x = 3.8 after 0.76 s. The two runs stop at 0.5 s and
            // 1.1 s, inside the gate and well past it.
            gate.Transform.Position = new Vector3(3, 1, 0);
            var box = gate.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 4, 4);
            box.IsTrigger = true;
            onGate = gate.AddComponent<PhysicsProbe>();

            ball = Ball("Ball", new Vector3(0, 1, 0), 0.3f, tag: "Player");
            ball.UseGravity = false;
            ball.Drag = 0;
            ball.Velocity = new Vector3(5, 0, 0);
            onBall = ball.Entity.AddComponent<PhysicsProbe>();
        });
        fx.Rt.RunFor(0.5f);
        // Each side is told the tag of the other, not its own.
        Assert.Equal(new[] { "enter Finish" }, onBall.Seen);
        Assert.Equal(new[] { "enter Player" }, onGate.Seen);
        fx.Rt.RunFor(0.6f);
        Assert.Equal(new[] { "enter Finish", "exit Finish" }, onBall.Seen);
        Assert.Equal(new[] { "enter Player", "exit Player" }, onGate.Seen);
        // Speed and direction are unchanged by the passage, so the trigger exerted no force.
        Assert.InRange(ball.Velocity.X, 4.99f, 5.01f);
        Assert.True(MathF.Abs(ball.Velocity.Y) < 1e-3f);
    }

    [Fact]
    public void TriggerOnAChildReportsToItsOwnEntityAndToTheBodyEntity()
    {
        using var fx = new EngineFixture();
        PhysicsProbe onBody = null!, onSensor = null!;
        fx.Load("s", _ =>
        {
            Floor();
            var bike = Box("Bike", new Vector3(0, 2, 0), new Vector3(1, 0.3f, 0.3f), tag: "Player");
            onBody = bike.Entity.AddComponent<PhysicsProbe>();
            var sensor = new Entity("Sensor", bike.Transform);
            // The sensor reaches 0.4 m below the body's centre, while the body's own half height
            // is 0.15 m, so it dips into the floor once the body rests.
            sensor.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            var c = sensor.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.8f, 0.2f, 0.2f);
            c.IsTrigger = true;
            onSensor = sensor.AddComponent<PhysicsProbe>();
        });
        fx.Rt.RunFor(2f);
        Assert.Contains("enter Floor", onSensor.Seen);
        Assert.Contains("enter Floor", onBody.Seen);
        Assert.Contains("begin Floor", onBody.Seen);
        // Solid contacts belong to the body's entity alone, while a child's trigger reports to the
        // child and the body alike.
        Assert.DoesNotContain("begin Floor", onSensor.Seen);
    }

    [Fact]
    public void StaticTriggerAndStaticColliderDoNotReport()
    {
        using var fx = new EngineFixture();
        PhysicsProbe probe = null!;
        fx.Load("s", _ =>
        {
            Floor();
            var zone = new Entity("Zone");
            var c = zone.AddComponent<BoxCollider>();
            // Centred on the origin, the zone overlaps the floor from the start. Neither has a
            // rigid body, and such a pair stays silent.
            c.Size = new Vector3(2, 2, 2);
            c.IsTrigger = true;
            probe = zone.AddComponent<PhysicsProbe>();
        });
        fx.Rt.RunFor(0.5f);
        Assert.Empty(probe.Seen);
    }

    [Fact]
    public void KinematicTriggerMovedByCodeReportsAStaticCollider()
    {
        using var fx = new EngineFixture();
        PhysicsProbe probe = null!;
        Rigidbody sensor = null!;
        fx.Load("s", _ =>
        {
            Floor();
            sensor = Box("Sensor", new Vector3(0, 3, 0), Vector3.One);
            sensor.IsKinematic = true;
            sensor.Entity.GetComponent<BoxCollider>()!.IsTrigger = true;
            probe = sensor.Entity.AddComponent<PhysicsProbe>();
        });
        fx.Rt.RunFor(0.2f);
        // At this height the box spans -0.3 to 0.7 and cuts into the floor. One moving side is
        // enough for a report, even if it is kinematic and moved only through its transform.
        sensor.Transform.Position = new Vector3(0, 0.2f, 0);
        fx.Rt.RunFor(0.2f);
        Assert.Equal(new[] { "enter Floor" }, probe.Seen);
    }

    [Fact]
    public void IgnoredLayerPairFallsThroughWhileOtherLayersLand()
    {
        using var fx = new EngineFixture();
        Rigidbody ghost = null!, solid = null!;
        PhysicsProbe probe = null!;
        fx.Load("s", _ =>
        {
            Floor().Entity.Layer = Layers.Ragdoll;
            ghost = Box("Ghost", new Vector3(-2, 1, 0), Vector3.One);
            ghost.Entity.Layer = Layers.Motorcycle;
            probe = ghost.Entity.AddComponent<PhysicsProbe>();
            solid = Box("Solid", new Vector3(2, 1, 0), Vector3.One);
        });
        Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll);
        // Asked with the layers in the opposite order: the rule applies to the pair, not to a
        // direction.
        Assert.True(Physics.GetIgnoreLayerCollision(Layers.Ragdoll, Layers.Motorcycle));
        fx.Rt.RunFor(2f);
        // Two seconds of free fall cover nearly 20 m, so -5 leaves plenty of margin.
        Assert.True(ghost.Transform.Position.Y < -5f);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Empty(probe.Seen);

        // Passing false lifts the rule again, and the query must follow.
        Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll, false);
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll));
    }

    [Fact]
    public void TurningALayerRuleOnWhileTouchingEndsTheContact()
    {
        using var fx = new EngineFixture();
        Rigidbody box = null!;
        PhysicsProbe probe = null!;
        fx.Load("s", _ =>
        {
            Floor().Entity.Layer = Layers.Ragdoll;
            box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
            box.Entity.Layer = Layers.Motorcycle;
            probe = box.Entity.AddComponent<PhysicsProbe>();
        });
        fx.Rt.RunFor(0.5f);
        Assert.Equal(new[] { "begin Floor" }, probe.Seen);
        // The rule changes while the box is resting, so the existing contact has to be ended with
        // a report instead of being kept until the bodies part.
        Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll);
        fx.Rt.RunFor(1f);
        Assert.Equal(new[] { "begin Floor", "end Floor" }, probe.Seen);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void IgnoredColliderPairPassesThroughAndCanCollideAgain()
    {
        using var fx = new EngineFixture();
        Rigidbody ghost = null!, solid = null!;
        BoxCollider platform = null!;
        PhysicsProbe probe = null!;
        fx.Load("s", _ =>
        {
            platform = Floor(top: 2f, length: 10f);
            // A second floor catches whatever falls through the platform; its own tag lets the log
            // tell the two apart.
            Floor(top: -3f, tag: "Ground");
            ghost = Box("Ghost", new Vector3(-2, 3, 0), Vector3.One);
            probe = ghost.Entity.AddComponent<PhysicsProbe>();
            solid = Box("Solid", new Vector3(2, 3, 0), Vector3.One);
        });
        var ghostCollider = ghost.Entity.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(ghostCollider, platform);
        // The pair is symmetric here too: set with the ghost first, asked with the platform first.
        Assert.True(Physics.GetIgnoreCollision(platform, ghostCollider));
        fx.Rt.RunFor(2f);
        // Resting on the ground at -3, the unit cube's centre is at -2.5; the solid box, not named
        // in the rule, stops on the platform at 2 + 0.5.
        Assert.InRange(ghost.Transform.Position.Y, -2.55f, -2.45f);
        Assert.InRange(solid.Transform.Position.Y, 2.45f, 2.55f);
        Assert.Equal(new[] { "begin Ground" }, probe.Seen);

        // Lifted back above the platform with the rule off, it lands on it.
        Physics.IgnoreCollision(ghostCollider, platform, false);
        // Moves the body directly instead of its transform, from below the platform to 3.5, from
        // where it can fall onto it.
        ghost.Position = new Vector3(-2, 3.5f, 0);
        fx.Rt.RunFor(1.5f);
        Assert.InRange(ghost.Transform.Position.Y, 2.45f, 2.55f);
        Assert.Equal("begin Floor", probe.Seen[^1]);

        // Ignoring it while it rests there ends that contact and it drops.
        Physics.IgnoreCollision(ghostCollider, platform);
        fx.Rt.RunFor(1.5f);
        // The end must be logged before the ball of events moves on: the platform's end comes
        // first, then the landing on the ground 5 m below.
        Assert.Equal("end Floor", probe.Seen[^2]);
        Assert.Equal("begin Ground", probe.Seen[^1]);
    }

    [Fact]
    public void RebuildingShapesKeepsOngoingContactsAndOverlaps()
    {
        using var fx = new EngineFixture();
        Rigidbody body = null!;
        BoxCollider floor = null!, zone = null!;
        PhysicsProbe probe = null!;
        fx.Load("s", _ =>
        {
            floor = Floor();
            var z = new Entity("Zone") { Tag = "Zone" };
            zone = z.AddComponent<BoxCollider>();
            // Spans -2 to 2 on all axes, so the body at 0.5 is inside and the wings at height 3
            // are outside.
            zone.Size = new Vector3(4, 4, 4);
            zone.IsTrigger = true;
            body = Box("Bike", new Vector3(0, 0.5f, 0), Vector3.One);
            var wings = new Entity("Wings", body.Transform);
            wings.Transform.LocalPosition = new Vector3(0, 2.5f, 0); // above the zone
            wings.AddComponent<BoxCollider>().Size = new Vector3(2, 0.1f, 0.5f);
            probe = body.Entity.AddComponent<PhysicsProbe>();
        });
        fx.Rt.Physics.AllowSleeping = false; // sleeping pairs are kept anyway; test the awake path
        fx.Rt.RunFor(0.5f);
        // Both reports are expected once in either order, hence the sort.
        Assert.Equal(new[] { "begin Floor", "enter Zone" }, probe.Seen.OrderBy(x => x, StringComparer.Ordinal));
        probe.Seen.Clear();

        // A part of the body goes (its mass and centre of mass change), the ground and the zone change size.
        fx.Rt.Destroy(body.Transform.Find("Wings")!.Entity);
        // Lets the loss of the wings take effect by itself before the floor and zone are resized.
        fx.Rt.RunFor(0.1f);
        floor.Size = new Vector3(300, 1, 20);
        zone.Size = new Vector3(5, 5, 5);
        fx.Rt.RunFor(0.5f);
        // Replacing a shape must carry its ongoing pairs over: any end and begin, or exit and
        // enter, for a pair that never separated would show up here.
        Assert.Empty(probe.Seen);
        Assert.InRange(body.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Ways to take a touching collider out of play. DestroyBody differs from the others in leaving
    /// the collider behind as a static one, and only DisableCollider and DeactivateEntity can be
    /// undone.
    /// </summary>
    public enum Removal { DestroyEntity, DestroyCollider, DisableCollider, DeactivateEntity, DestroyBody }

    [Theory]
    [InlineData(Removal.DestroyEntity)]
    [InlineData(Removal.DestroyCollider)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateEntity)]
    [InlineData(Removal.DestroyBody)]
    public void RemovingATouchingColliderEndsItsContactsAndOverlaps(Removal how)
    {
        using var fx = new EngineFixture();
        Rigidbody box = null!;
        PhysicsProbe onFloor = null!, onZone = null!;
        fx.Load("s", _ =>
        {
            var floor = Floor();
            onFloor = floor.Entity.AddComponent<PhysicsProbe>();
            onFloor.UseNames = true;
            var zone = new Entity("Zone");
            // The zone reaches from -1 to 2 in height, so the box is inside it while also standing
            // on the floor, and one removal has to end both kinds of pair.
            zone.Transform.Position = new Vector3(0, 0.5f, 0);
            var z = zone.AddComponent<BoxCollider>();
            z.Size = new Vector3(3, 3, 3);
            z.IsTrigger = true;
            onZone = zone.AddComponent<PhysicsProbe>();
            onZone.UseNames = true;
            box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One);
        });
        fx.Rt.RunFor(0.5f);
        Assert.Equal(new[] { "begin Box" }, onFloor.Seen);
        Assert.Equal(new[] { "enter Box" }, onZone.Seen);

        var collider = box.Entity.GetComponent<BoxCollider>()!;
        box.UseGravity = false; // without its collider the box would fall through the floor
        box.Velocity = Vector3.Zero;
        switch (how)
        {
            // Destroying the entity takes the collider and the body together; the next two cases
            // touch only the collider.
            case Removal.DestroyEntity: fx.Rt.Destroy(box.Entity); break;
            case Removal.DestroyCollider: fx.Rt.Destroy(collider); break;
            case Removal.DisableCollider: collider.Enabled = false; break;
            case Removal.DeactivateEntity: box.Entity.SetActive(false); break;
            case Removal.DestroyBody: fx.Rt.Destroy(box); break;
        }
        fx.Rt.RunFor(0.5f);

        if (how == Removal.DestroyBody)
        {
            // The collider stays, now static and still in place: the old contact ends, no new one begins.
            Assert.Equal(new[] { "begin Box", "end Box" }, onFloor.Seen);
            Assert.Equal(new[] { "enter Box", "exit Box" }, onZone.Seen);
            // The checks below expect an empty spot, but here the static collider is still there
            // for the ray to hit.
            return;
        }
        Assert.Equal(new[] { "begin Box", "end Box" }, onFloor.Seen);
        Assert.Equal(new[] { "enter Box", "exit Box" }, onZone.Seen);
        Assert.Equal(0, fx.Rt.Physics.ContactCount);
        // The ray runs from height 3 down to 0.5. It would hit the box, whose top is at 1, but
        // cannot reach the floor at 0, and the zone is left out by hitTriggers.
        Assert.False(Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 2.5f, out _, hitTriggers: false));

        if (how is Removal.DisableCollider or Removal.DeactivateEntity)
        {
            // Switched back on, it takes part again.
            if (how == Removal.DisableCollider) collider.Enabled = true; else box.Entity.SetActive(true);
            fx.Rt.RunFor(0.5f);
            // The box has not moved, so switching it on must produce fresh reports for pairs that
            // already overlap.
            Assert.Equal("begin Box", onFloor.Seen[^1]);
            Assert.Equal("enter Box", onZone.Seen[^1]);
        }
    }

    [Fact]
    public void ACallbackThatDestroysTheOtherSideDoesNotBreakDispatch()
    {
        using var fx = new EngineFixture();
        PhysicsProbe probe = null!;
        fx.Load("s", _ =>
        {
            Floor();
            for (int i = 0; i < 3; i++)
            {
                // The boxes start at the same height and so land together, which puts several
                // destructions into one round of reports.
                var b = Box("Box" + i, new Vector3(i * 2, 1, 0), Vector3.One);
                b.Entity.AddComponent<DestroyOnFloor>();
            }
            probe = new Entity("Watcher").AddComponent<PhysicsProbe>();
        });
        fx.Rt.RunFor(1.5f);
        // All three boxes are gone, with no body or contact left behind. The floor still exists
        // but has no rigid body, so it does not count.
        Assert.Empty(fx.Rt.FindObjectsOfType<Rigidbody>());
        Assert.Equal(0, fx.Rt.Physics.BodyCount);
        Assert.Equal(0, fx.Rt.Physics.ContactCount);
    }

    private sealed class DestroyOnFloor : Component
    {
        protected internal override void OnContactBegin(Contact contact)
        {
            // Asks for the box's own entity to be destroyed while its contact is still being
            // reported, the moment at which changing the set of bodies is most delicate.
            if (contact.Tag == "Floor") Runtime.Destroy(Entity);
        }
    }

    [Fact]
    public void ContactEventsArriveAfterTheStepInTheStepCallbackOrder()
    {
        using var fx = new EngineFixture();
        var journal = new List<string>();
        fx.Load("s", _ =>
        {
            Floor();
            // A gap of 0.02 m keeps the box off the floor at first, so steps are logged before the
            // contact begins.
            var b = Box("Box", new Vector3(0, 0.52f, 0), Vector3.One);
            b.Entity.AddComponent<StepJournal>().Journal = journal;
        });
        fx.Rt.RunFor(0.2f);
        int begin = journal.IndexOf("begin");
        Assert.True(begin > 0);
        // The entry just before must be the step callback, which shows that the contact is
        // reported after the step in which it arose.
        Assert.Equal("step", journal[begin - 1]);
    }

    [Fact]
    public void The_same_scene_plays_out_the_same_whatever_ids_its_bodies_get()
    {
        // The physics library finds touching pairs through a hash of their ids; a scene built after other
        // objects gets other ids, as a scene does in another process. Results and reports must not change.
        (string poses, string reports) Play(int spareObjects)
        {
            // A fixture of its own for each run, so nothing carries over from the previous one
            // except the number of spare objects.
            using var fx = new EngineFixture();
            var journal = new List<string>();
            var boxes = new List<Rigidbody>();
            fx.Load("s", _ =>
            {
                // Spare colliders sit 1000 m away and 3 m apart, so they use up ids without
                // touching the pile or one another.
                for (int i = 0; i < spareObjects; i++) new Entity("Spare").AddComponent<BoxCollider>().Center = new Vector3(1000 + i * 3, 0, 0);
                Floor();
                for (int i = 0; i < 14; i++)
                {
                    // Stacks 14 boxes in rows of four: box 5, for example, is in column 1 of row
                    // 1, at x = -0.4, y = 1.65, z = 0.6. The small offsets and varied turns make
                    // the pile collapse with many contacts, where any change in solving order
                    // would soon show.
                    var b = Box("Box" + i, new Vector3((i % 4) * 0.9f - 1.3f, 0.6f + (i / 4) * 1.05f, (i % 3) * 0.3f), new Vector3(0.8f, 0.8f, 0.8f));
                    b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.1f, 0);
                    b.Entity.AddComponent<NameJournal>().Journal = journal;
                    boxes.Add(b);
                }
            });
            fx.Rt.RunFor(2.5f);
            // The R format writes floats so that they read back exactly, so even a difference in
            // the last digit makes the strings unequal.
            var poses = string.Join("\n", boxes.Select(b => $"{b.Position.X:R} {b.Position.Y:R} {b.Position.Z:R} {b.Rotation.W:R}"));
            return (poses, string.Join(",", journal));
        }

        var first = Play(0);
        foreach (int spare in new[] { 1, 7, 30 })
        {
            var again = Play(spare);
            // The joined journal keeps the order of reports, so the same contacts in another order
            // count as a failure.
            Assert.Equal(first.reports, again.reports);
            Assert.Equal(first.poses, again.poses);
        }
    }

    private sealed class NameJournal : Component
    {
        public List<string> Journal = null!;
        /// <summary>
        /// Names both sides, as in "Box3&gt;Floor", so an entry identifies the listener as well as
        /// what it touched.
        /// </summary>
        protected internal override void OnContactBegin(Contact contact) => Journal.Add(Entity.Name + ">" + contact.Collider.Entity.Name);
    }

    private sealed class StepJournal : Component
    {
        public List<string> Journal = null!;
        protected internal override void OnPhysicsStep() => Journal.Add("step");
        protected internal override void OnContactBegin(Contact contact) => Journal.Add("begin");
    }
}
