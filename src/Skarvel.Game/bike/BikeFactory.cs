/*
 * Turns a bike's tuning into an inactive blueprint of linked rigid bodies that a race can copy.
 * Template is the cached way in and Build does the work: it places the chassis parts at points
 * taken from BikeGeometry, joins them, hands over to BuildRider for the limbs, and last fills in
 * the controller and the manager. The small helpers at the end make bodies, shapes, hinges and
 * springs. Positions are worked out in bike space, with the root unturned at the origin, so a
 * part's local position can stand for its place on the bike. A body must be placed and turned
 * before its joints are made, because anchors and axes are converted with the pose it has at that
 * moment.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.Audio.Synth;

namespace Skarvel.Game;

/// <summary>
/// Builds a bike template from its tuning: a body, two forks and two wheels joined by hinges and
/// spring joints, a rider held by his hands and feet (hinges) and hips (a spring joint whose target
/// is his pose), the camera anchor, the wings, the dirt spray and the engine sound. The root carries
/// the controller; instantiate the template at a start marker (the root sits on the ground between the wheels).
/// </summary>
public static class BikeFactory
{
    public const string BodyName = "body", FrontForkName = "front fork", RearForkName = "rear fork";
    public const string FrontWheelName = "front wheel", RearWheelName = "rear wheel";
    public const string RiderName = "rider", CamPosName = "campos", WingsName = "wings", DirtName = "dirt";

    /// <summary>
    /// Leaves a chassis part free to move in X and Y and to turn about Z, which is the plane the
    /// ride takes place in.
    /// </summary>
    private const RigidbodyConstraints Plane = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    /// <summary>The physics group of the computer rider's bike and body.</summary>
    public const int OpponentGroup = 1;

    /// <summary>
    /// Shared by all callers for the life of the process. An entry is the template itself and not a
    /// copy, so a change made to it shows up for everyone who asks later.
    /// </summary>
    private static readonly Dictionary<string, Entity> Cache = new();

    /// <summary>The template of a bike, made once per bike and role.</summary>
    public static Entity Template(BikeDef def, bool opponent)
    {
        // The role is part of the key because Build gives the two roles different controllers,
        // tags, wheel sensors and volume. One Id can therefore hold two entries, "player:" plus
        // the Id and "enemy:" plus the Id.
        string key = (opponent ? "enemy:" : "player:") + def.Id;
        // The lock is held while building too, so two threads asking for the same bike cannot both
        // build it. On a hit the def passed in is not read beyond its Id, so tuning changed after
        // the first call has no effect here.
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var t)) Cache[key] = t = Build(def, opponent);
            return t;
        }
    }

    /// <summary>A fresh template (tests change fields on it without touching the cached one).</summary>
    public static Entity Build(BikeDef def, bool opponent)
    {
        var g = new BikeGeometry(def);
        string tag = opponent ? "Enemy" : "Player";
        var root = Entity.CreateTemplate((opponent ? "Opponent " : "Bike ") + def.Name);
        root.Tag = tag;
        root.Layer = Layers.Motorcycle;
        // The computer rider never meets the player's bike (their layers ignore each other), so it can ride in a
        // physics group of its own; the race sets the group when it spawns the rider.
        if (opponent) root.AddComponent<PhysicsGroup>().Group = OpponentGroup;

        // The controller goes on first but stays empty until the end of Build, when the parts and
        // joints it refers to exist.
        BikeController controller = opponent ? root.AddComponent<Enemy_Motorcycle_Controller>() : root.AddComponent<Motorcycle_Controller>();
        // CommonStart finds this source with GetComponent, so it has to sit on the same entity as
        // the controller. It loops from the start, and EngineSound then only bends its pitch.
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = SoundBank.Get("engineLoop");
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = opponent ? 0.25f : 0.45f;
        var manager = root.AddComponent<BikeManager>(); // starts after the controller: the camera ends on the anchor

        // Used to share the weight between the two suspension springs below. With the default
        // tuning it is 8 + 2 × 0.5 + 2 × 1 + 5 = 16 kg.
        float total = def.BodyMass + def.ForkMass * 2 + def.WheelMass * 2 + def.RiderMass;
        var paint = PaintMaterial();

        // ---- Bike parts ----
        var bodyCentre = new Vector3(g.Engine.X - 0.02f, g.R + 0.36f, 0);
        var body = Part(root, BodyName, bodyCentre, tag, def.BodyMass);
        var bodyBox = body.Entity.AddComponent<BoxCollider>();
        bodyBox.Size = new Vector3(g.L * 0.6f, 0.4f, 0.26f);
        bodyBox.Friction = 0.4f;
        Draw(body.Entity, BikeModel.Body(def, g, bodyCentre), paint);
        body.MaxAngularVelocity = def.BodySpin;

        var forkMid = (g.Head + g.FrontAxle) * 0.5f;
        var frontFork = Part(root, FrontForkName, forkMid, tag, def.ForkMass);
        var forkUp = -g.ForkDir;
        // The fork's lean from upright: zero for a vertical fork, positive when its top leans
        // back. A top pointing at 120 degrees gives 120 - 90 = 30. Turning the entity by this
        // makes its own Y run along the fork, which the box and the spring's Y travel below both
        // depend on.
        float forkAngle = MathF.Atan2(forkUp.Y, forkUp.X) - MathF.PI / 2;
        frontFork.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, forkAngle);
        float forkLen = Vector3.Distance(g.Head, g.FrontAxle);
        var forkBox = frontFork.Entity.AddComponent<BoxCollider>();
        forkBox.Size = new Vector3(0.07f, forkLen * 0.6f, 0.2f);
        // Measured along the fork from its middle, the box covers -0.12 to 0.48 of the length, so
        // it almost reaches the head and leaves the lowest 38 percent, at the axle end, without a
        // collider.
        forkBox.Center = new Vector3(0, forkLen * 0.18f, 0);
        var forkMesh = BikeModel.FrontFork(def, g, forkMid);
        DrawRotated(frontFork.Entity, forkMesh, paint, forkAngle);

        var armMid = (g.Pivot + g.RearAxle) * 0.5f;
        var rearFork = Part(root, RearForkName, armMid, tag, def.ForkMass);
        float armLen = Vector3.Distance(g.Pivot, g.RearAxle);
        var armBox = rearFork.Entity.AddComponent<BoxCollider>();
        var armDir = Vector3.Normalize(g.RearAxle - g.Pivot);
        armBox.Size = new Vector3(armLen * 0.55f, 0.07f, 0.2f);
        // The arm's entity is not turned, so the box lies along the bike's X. Its centre is moved
        // a fifth of the arm's length from the middle towards the pivot, away from the wheel.
        armBox.Center = -armDir * (armLen * 0.2f);
        Draw(rearFork.Entity, BikeModel.RearFork(def, g, armMid), paint);

        var frontWheel = Wheel(root, FrontWheelName, g.FrontAxle, opponent ? "EWheel" : "Wheel", def, paint, front: true);
        var rearWheel = Wheel(root, RearWheelName, g.RearAxle, opponent ? "ERWheel" : "RWheel", def, paint, front: false);
        // The sensors must match the controller type chosen above, since each controller class
        // reads floor contact from flags of its own.
        if (opponent)
        {
            frontWheel.Entity.AddComponent<EFrontWheelCollision>();
            rearWheel.Entity.AddComponent<ERearWheelCollision>();
        }
        else
        {
            frontWheel.Entity.AddComponent<frontWheelCollision>();
            rearWheel.Entity.AddComponent<rearWheelCollision>();
        }

        // Wheels spin on their forks; the forks ride on springs.
        Hinge(frontWheel, frontFork, Vector3.Zero);
        Hinge(rearWheel, rearFork, Vector3.Zero);
        // The rear spring is given slightly more to carry. With the default 16 kg this makes 7.2
        // kg in front and 8.8 kg behind.
        float frontLoad = total * 0.45f, rearLoad = total * 0.55f;
        var forkSpring = frontFork.Entity.AddComponent<ConfigurableJoint>();
        forkSpring.ConnectedBody = body;
        forkSpring.Anchor = new Vector3(0, forkLen * 0.5f, 0);
        // Y is the one motion left to the fork, at most 0.1 either way along its own length. With
        // the angles locked as well, the fork keeps its lean relative to the body while the spring
        // works.
        forkSpring.XMotion = JointMotion.Locked;
        forkSpring.YMotion = JointMotion.Limited;
        forkSpring.ZMotion = JointMotion.Locked;
        forkSpring.LinearLimit = 0.1f;
        forkSpring.AngularXMotion = forkSpring.AngularYMotion = forkSpring.AngularZMotion = JointMotion.Locked;
        Spring(forkSpring, def.Suspension, frontLoad, def.ForkMass);
        // The arm is unturned, so a plain subtraction gives the anchor in its own space. The
        // limits stop the arm from swinging through the body when the spring is overcome.
        var pivot = Hinge(rearFork, body, g.Pivot - armMid);
        pivot.UseLimits = true;
        pivot.MinAngle = -9f;
        pivot.MaxAngle = 12f;
        // The hinge alone would let the arm drop to its limit. This second joint between the same
        // two bodies pushes at the axle, where the whole arm length acts as the lever.
        var shock = rearFork.Entity.AddComponent<ConfigurableJoint>();
        shock.ConnectedBody = body;
        shock.Anchor = g.RearAxle - armMid;
        Spring(shock, def.Suspension, rearLoad, def.ForkMass);

        // Camera anchor, wings and the floor detector ride on the body.
        var campos = new Entity(CamPosName, body.Transform);
        campos.Transform.LocalPosition = new Vector3(0.25f, 0.35f, 0);
        var wings = new Entity(WingsName, body.Transform);
        wings.Transform.LocalPosition = Vector3.Zero;
        Draw(wings, BikeModel.Wings(g.Shoulder - bodyCentre + new Vector3(-0.12f, -0.05f, 0)), new Material(Color.White) { Smoothness = 0.1f });
        // Hidden until the controller finds no ground within 10 units below the body, and hidden
        // again once the rear wheel is over the floor.
        wings.SetActive(false);
        var detector = new Entity("floor detector", body.Transform) { Tag = tag, Layer = Layers.Motorcycle };
        // The detector is a child of the body, so the tank's bike-space position is taken relative
        // to the body's centre, then raised by 0.12.
        detector.Transform.LocalPosition = new Vector3(g.Tank.X - bodyCentre.X, g.Tank.Y - bodyCentre.Y + 0.12f, 0);
        var detectorBox = detector.AddComponent<BoxCollider>();
        detectorBox.Size = new Vector3(0.7f, 0.2f, 0.3f);
        detectorBox.IsTrigger = true;
        detector.AddComponent<FloorDetection>().bikeBody = body;

        // Dirt thrown back off the rear tyre.
        var dirtEntity = new Entity(DirtName, root.Transform);
        // This is a starting place. The emitter hangs on the root and not on the wheel, so the
        // controller moves it to the rear wheel on each step with the throttle open and the wheel
        // on the ground.
        dirtEntity.Transform.LocalPosition = g.RearAxle;
        var dirt = dirtEntity.AddComponent<ParticleEmitter>();
        dirt.PlayOnEnable = false;
        // At this rate and lifetime about 70 × 0.7 = 49 particles are alive at once, well under
        // the cap of 160. Raise the cap if either value grows past that.
        dirt.Rate = 70f;
        dirt.Lifetime = 0.7f;
        dirt.Speed = 4.5f;
        dirt.SpreadAngle = 22f;
        dirt.Direction = Vector3.Normalize(new Vector3(-1f, 0.55f, 0));
        dirt.ShapeRadius = 0.12f;
        dirt.StartSize = 0.12f;
        dirt.EndSize = 0.38f;
        dirt.StartColor = new Color(0.45f, 0.34f, 0.22f, 0.9f);
        dirt.EndColor = new Color(0.55f, 0.46f, 0.34f, 0f);
        dirt.GravityScale = 0.9f;
        dirt.Drag = 1.5f;
        dirt.MaxParticles = 160;

        // ---- Rider ----
        var rider = BuildRider(root, def, g, body, tag, opponent, campos);

        controller.is2D = false;
        controller.body = body;
        controller.frontFork = frontFork;
        controller.rearFork = rearFork;
        controller.frontWheel = frontWheel;
        controller.rearWheel = rearWheel;
        controller.speed = def.Speed;
        controller.groundedWeightFactor = def.GroundedWeightFactor;
        controller.inAirRotationSpeed = def.InAirRotationSpeed;
        controller.JumpStrength = def.JumpStrength;
        controller.JumpHipSpeed = def.JumpHipSpeed;
        controller.leanSpeed = def.LeanSpeed;
        controller.leanBackwardTargetPosition = def.LeanBackward;
        controller.leanForwardTargetPosition = def.LeanForward;
        controller.leanSitTargetPosition = def.Sit;
        controller.JumpUpPosition = def.JumpUp;
        // Copied because an array is shared by reference: changing the gears on a controller would
        // otherwise change the BikeDef and every template built from it afterwards.
        controller.gearRatio = (int[])def.GearRatio.Clone();
        controller.dirt = dirt;
        controller.wings = wings;
        controller.leftHand = rider.leftHand;
        controller.rightHand = rider.rightHand;
        controller.leftFoot = rider.leftFoot;
        controller.rightFoot = rider.rightFoot;
        controller.hips = rider.hips;

        manager.camPosition = campos;
        // EngineSound takes the speed from the manager's rb, so this has to be the chassis body
        // and not a wheel or a fork.
        manager.rb = body;
        return root;
    }

    /// <summary>
    /// Carries the joints back to Build, which gives them to the controller. The hips joint is the
    /// one whose TargetPosition MoveHips shifts to lean the rider.
    /// </summary>
    private sealed record RiderJoints(HingeJoint leftHand, HingeJoint rightHand, HingeJoint leftFoot, HingeJoint rightFoot, ConfigurableJoint hips);

    private static RiderJoints BuildRider(Entity root, BikeDef def, BikeGeometry g, Rigidbody bike, string tag, bool opponent, Entity campos)
    {
        // The Ragdoll layer ignores the Motorcycle layer, so the rider can overlap the bike and is
        // held on by joints alone. The group stays at the root's origin, which keeps limb
        // positions in bike space.
        var group = new Entity(RiderName, root.Transform) { Tag = tag, Layer = Layers.Ragdoll };
        group.AddComponent<RiderRig>();
        var suit = PaintMaterial();
        float m = def.RiderMass;

        var hips = Limb(group, "hips", g.Hips, m * 0.3f);
        var hipBox = hips.Entity.AddComponent<BoxCollider>();
        hipBox.Size = new Vector3(0.26f, 0.2f, 0.3f);
        Draw(hips.Entity, BikeModel.Hips(def, g, g.Hips), suit);

        var torsoCentre = (g.Hips + g.Shoulder) * 0.5f;
        var torso = Limb(group, "torso", torsoCentre, m * 0.34f);
        var up = Vector3.Normalize(g.Shoulder - g.Hips);
        float tilt = MathF.Atan2(up.Y, up.X) - MathF.PI / 2;
        // The torso entity leans with the rider, so its capsule runs along its own Y.
        torso.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        var chest = torso.Entity.AddComponent<CapsuleCollider>();
        chest.Radius = 0.14f;
        chest.Height = Vector3.Distance(g.Hips, g.Shoulder) + 0.1f;
        // Direction 1 is the capsule's own Y; the arms and legs use 0, its X. That is why the tilt
        // above subtracts a quarter turn and the arm angle below does not.
        chest.Direction = 1;
        var head = new Entity("head", torso.Transform) { Tag = tag, Layer = Layers.Ragdoll };
        // Set through the world position because the parent torso is already moved and turned. The
        // head has no rigid body, so its sphere moves as part of the torso.
        head.Transform.Position = g.HeadCentre;
        head.AddComponent<SphereCollider>().Radius = 0.15f;
        DrawRotated(torso.Entity, BikeModel.Torso(def, g, torsoCentre), suit, tilt);

        if (!opponent)
        {
            var trigger = new Entity("body trigger", torso.Transform) { Tag = tag, Layer = Layers.Ragdoll };
            trigger.Transform.LocalPosition = Vector3.Zero;
            var shape = trigger.AddComponent<CapsuleCollider>();
            float reach = Vector3.Distance(torsoCentre, g.HeadCentre);
            shape.Radius = 0.18f;
            // Raised by 0.06, the capsule ends reach + 0.17 + 0.06 above the torso's centre. A
            // head in line with the torso ends at reach + 0.15, so the trigger covers it with 0.08
            // to spare.
            shape.Height = reach * 2f + 0.34f;
            shape.Center = new Vector3(0, 0.06f, 0);
            shape.IsTrigger = true;
            var bt = trigger.AddComponent<BodyTrigger>();
            bt.campos = campos;
            bt.bonesCrackSound = SoundBank.Get("bonesCrackSound");
            bt.hitSound = SoundBank.Get("hitSound");
            bt.oohCrowdSound = SoundBank.Get("oohCrowdSound");
        }
        // Torso on the hips: a ball held to a bend about Z (cheaper than a hinge, and the same while riding).
        var back = torso.Entity.AddComponent<ConfigurableJoint>();
        back.ConnectedBody = hips;
        back.Anchor = Local(torso, g.Hips);
        back.XMotion = back.YMotion = back.ZMotion = JointMotion.Locked;
        back.AngularXMotion = back.AngularYMotion = JointMotion.Locked;
        back.AngularZMotion = JointMotion.Limited;
        back.AngularLimit = 40f;

        HingeJoint? lh = null, rh = null, lf = null, rf = null;
        foreach (float side in new[] { -1f, 1f })
        {
            float z = side * BikeGeometry.GripHalfWidth;
            string s = side < 0 ? "left" : "right";
            var shoulder = BikeGeometry.Side(g.Shoulder, side * BikeGeometry.ShoulderHalfWidth);
            var hand = BikeGeometry.Side(g.Hand, z);
            var armCentre = (shoulder + hand) * 0.5f;
            var arm = Limb(group, s + " arm", armCentre, m * 0.07f);
            var armCap = arm.Entity.AddComponent<CapsuleCollider>();
            var armDir = hand - shoulder;
            // Only X and Y count here: the arm is turned about Z alone, so any sideways spread
            // between shoulder and hand is left out of both the angle and the capsule's height.
            float armAngle = MathF.Atan2(armDir.Y, armDir.X);
            arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, armAngle);
            armCap.Direction = 0;
            armCap.Radius = 0.06f;
            armCap.Height = new Vector2(armDir.X, armDir.Y).Length() + 0.1f;
            DrawRotated(arm.Entity, BikeModel.Arm(def, g, z, armCentre), suit, armAngle);
            var grip = Hinge(arm, bike, Local(arm, hand));
            // Shoulders are balls: the hands on the bar already keep the arms in their plane.
            var shoulderJoint = arm.Entity.AddComponent<ConfigurableJoint>();
            shoulderJoint.ConnectedBody = torso;
            shoulderJoint.Anchor = Local(arm, shoulder);
            shoulderJoint.XMotion = shoulderJoint.YMotion = shoulderJoint.ZMotion = JointMotion.Locked;

            var hipJoint = BikeGeometry.Side(g.HipJoint, side * BikeGeometry.HipHalfWidth);
            var knee = BikeGeometry.Side(g.Knee, side * 0.2f);
            var foot = BikeGeometry.Side(g.Foot, side * BikeGeometry.PegHalfWidth);
            // One body per leg, bent at the knee: the foot is pinned to the peg, the hip end hangs on a stiff
            // spring from the hips, so the hips keep both degrees of freedom the pose needs.
            var leg = Limb(group, s + " leg", (hipJoint + knee + foot) / 3f, m * 0.12f);
            var thighShape = new Entity(s + " thigh", leg.Transform) { Tag = tag, Layer = Layers.Ragdoll };
            Capsule(thighShape, leg, hipJoint, knee, 0.075f);
            var shinShape = new Entity(s + " shin", leg.Transform) { Tag = tag, Layer = Layers.Ragdoll };
            Capsule(shinShape, leg, knee, foot, 0.065f);
            var legMesh = MeshCombiner.Combine(new[]
            {
                new MeshCombiner.Part(BikeModel.Thigh(def, g, foot.Z, leg.Transform.LocalPosition), Matrix4x4.Identity),
                new MeshCombiner.Part(BikeModel.Shin(def, g, foot.Z, leg.Transform.LocalPosition), Matrix4x4.Identity),
            }, "rider leg");
            Draw(leg.Entity, legMesh, suit);
            var hipSpring = leg.Entity.AddComponent<ConfigurableJoint>();
            hipSpring.ConnectedBody = hips;
            hipSpring.Anchor = Local(leg, hipJoint);
            // For a 5 kg rider the leg weighs 0.6 kg, giving a spring of 1600 × 0.6 = 960 and a
            // damper of 2 × √(960 × 0.6) × 0.5 = 24, both below the caps in Spring.
            Spring(hipSpring, 1600f, m * 0.12f, m * 0.12f, 0.5f);
            var shin = leg;
            var peg = Hinge(shin, bike, Local(shin, foot));
            if (side < 0) { lh = grip; lf = peg; } else { rh = grip; rf = peg; }
        }

        var seat = hips.Entity.AddComponent<ConfigurableJoint>();
        seat.ConnectedBody = bike;
        seat.Anchor = Vector3.Zero;
        // X and Y are left to the spring drive, so moving its target slides the hips forward, back
        // or up. Z and the other two turns are locked to keep the rider in the plane.
        seat.ZMotion = JointMotion.Locked;
        seat.AngularXMotion = JointMotion.Locked;
        seat.AngularYMotion = JointMotion.Locked;
        seat.AngularZMotion = JointMotion.Limited;
        seat.AngularLimit = 30f;
        float upper = m * 0.7f;
        Spring(seat, 420f, upper, m * 0.3f, 0.6f);
        // Limits the pull to twelve times the weight carried. For a 5 kg rider that is 3.5 × 9.81
        // × 12, about 412, which a spring of 1470 reaches when the hips are some 0.28 from their
        // target.
        seat.MaxForce = upper * 9.81f * 12f;
        // The loop runs once for each side and each pass sets one hand and one foot, so none of
        // the four is null here.
        return new RiderJoints(lh!, rh!, lf!, rf!, seat);
    }

    /// <summary>
    /// Takes a bike-space point into the body's own space by removing its position and then undoing
    /// its turn. With a body at (1, 1) turned 90 degrees, the point (1, 2) becomes (0, 1) and then
    /// (1, 0). The body's parent must sit unturned at the root's origin.
    /// </summary>
    private static Vector3 Local(Rigidbody rb, Vector3 world) =>
        Vector3.Transform(world - rb.Transform.LocalPosition, Quaternion.Conjugate(rb.Transform.LocalRotation));

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> (bike space) on a child of an unturned body.</summary>
    private static void Capsule(Entity shape, Rigidbody body, Vector3 a, Vector3 b, float radius)
    {
        var d = b - a;
        float angle = MathF.Atan2(d.Y, d.X);
        shape.Transform.LocalPosition = (a + b) * 0.5f - body.Transform.LocalPosition;
        shape.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var c = shape.AddComponent<CapsuleCollider>();
        c.Direction = 0;
        c.Radius = radius;
        // Height includes the round ends, hence the two radii. From (0, 0) to (0.3, -0.4) with
        // radius 0.075 it is 0.5 + 0.15 = 0.65. A difference in Z between the ends is not counted.
        c.Height = new Vector2(d.X, d.Y).Length() + radius * 2f;
    }

    private static Rigidbody Part(Entity root, string name, Vector3 at, string tag, float mass)
    {
        var e = new Entity(name, root.Transform) { Tag = tag, Layer = Layers.Motorcycle };
        e.Transform.LocalPosition = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Constraints = Plane;
        rb.AngularDrag = 0.05f;
        return rb;
    }

    /// <summary>
    /// Unlike Part, this sets no constraints: the hinges about Z and the locked joint motions are
    /// what keep the rider in the plane.
    /// </summary>
    private static Rigidbody Limb(Entity group, string name, Vector3 at, float mass)
    {
        var e = new Entity(name, group.Transform) { Tag = group.Tag, Layer = Layers.Ragdoll };
        e.Transform.LocalPosition = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.3f;
        rb.Drag = 0.05f;
        return rb;
    }

    private static Rigidbody Wheel(Entity root, string name, Vector3 at, string tag, BikeDef def, Material mat, bool front)
    {
        var wheel = Part(root, name, at, tag, def.WheelMass);
        // Replaces the set given by Part. The controller brakes by adding FreezeRotation and
        // clears it under throttle, so turn locks placed here would not last; the hinge to the
        // fork holds the wheel's axis instead.
        wheel.Constraints = RigidbodyConstraints.FreezePositionZ;
        var c = wheel.Entity.AddComponent<SphereCollider>();
        c.Radius = def.WheelRadius;
        c.Friction = def.Grip;
        Draw(wheel.Entity, BikeModel.Wheel(def, def.WheelRadius, front), mat);
        return wheel;
    }

    private static HingeJoint Hinge(Rigidbody own, Rigidbody connected, Vector3 localAnchor)
    {
        var j = own.Entity.AddComponent<HingeJoint>();
        j.ConnectedBody = connected;
        j.Anchor = localAnchor;
        // The bike's Z axis expressed in the owner's space, so hinges turn in the riding plane
        // whatever the owner's own turn. It is read now, so turn the body before calling this.
        j.Axis = Vector3.Transform(Vector3.UnitZ, Quaternion.Conjugate(own.Transform.LocalRotation));
        return j;
    }

    // The drives push explicitly once per sub-step: damping above (own mass / sub-step) would overshoot and
    // blow up, so it is capped for sub-steps as long as 0.01 s (two per physics step).
    private const float LongestSubstep = 0.01f;

    /// <summary>A spring drive carrying <paramref name="load"/> kilograms: a short sag, damped under critical.</summary>
    private static void Spring(ConfigurableJoint j, float perKg, float load, float ownMass, float ratio = 0.55f)
    {
        // Uncapped, the sag under load is 9.81 / perKg, about 0.025 at 400. The cap works out at
        // 4000 × ownMass: a default front fork asks for 400 × 7.2 = 2880 but weighs 0.5 kg, so it
        // gets 2000.
        j.Spring = MathF.Min(perKg * load, 0.4f * ownMass / (LongestSubstep * LongestSubstep));
        // Works from the spring after its cap, so it must come second. 2 × √(spring × load) is
        // critical damping and ratio the share of it wanted. The default front fork asks for 2 ×
        // √(2000 × 7.2) × 0.55 = 132 and is capped at 80 × 0.5 = 40.
        j.Damper = MathF.Min(2f * MathF.Sqrt(j.Spring * load) * ratio, 0.8f * ownMass / LongestSubstep);
    }

    private static Material PaintMaterial() => new(Color.White) { Smoothness = 0.55f };

    private static void Draw(Entity e, Mesh mesh, Material mat)
    {
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    /// <summary>Draws a mesh made in the bike's axes on an entity turned <paramref name="angle"/> radians about Z.</summary>
    private static void DrawRotated(Entity e, Mesh mesh, Material mat, float angle)
    {
        // Turning the vertices back by the angle cancels the entity's own turn, so a part on a
        // fork leaning 30 degrees is drawn as it was modelled and not leaned twice.
        var inv = Matrix4x4.CreateRotationZ(-angle);
        var turned = MeshCombiner.Combine(new[] { new MeshCombiner.Part(mesh, inv, null) }, mesh.Name);
        Draw(e, turned, mat);
    }
}
