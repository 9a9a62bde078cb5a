/*
 * Times the physics step in two worlds, an empty one and one filled with carts and props, and
 * prints both so that the bare cost of a frame can be seen beside the full one. Run calls Measure
 * for each; Measure makes its own Runtime, loads a scene that Build may fill, lets it settle and
 * then counts frames against the clock. The engine's callbacks in BenchRider keep the carts driven
 * and leaning while the clock runs, so the bodies do not simply come to rest.
 */
using System.Diagnostics;
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Bench;

/// <summary>
/// A headless world of 40 bodies and 12 joints: four carts (chassis, two hinged wheels, a rider's hips on a
/// spring joint), each driven and probing the ground with two rays per step like the bike, and 24 loose props.
/// Reports physics steps per second and bytes allocated per step once the scene has settled.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Leaves movement in X and Y and turning about Z, so the carts, set 3 apart in Z, keep to
    /// their own lanes.
    /// </summary>
    private const RigidbodyConstraints PlaneXY =
        RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    public static void Run(int seconds = 3)
    {
        // Set on the type and not put back, so it holds for both measurements and the rest of the
        // process.
        Runtime.RethrowFaults = true;
        var baseline = Measure(seconds, build: false);
        var loaded = Measure(seconds, build: true);
        Console.WriteLine($"physics: {loaded.Bodies} bodies, {loaded.Joints} joints, one 0.02 s step per frame ({loaded.Substeps} sub-steps, {loaded.Iterations} solver iterations)");
        Console.WriteLine($"  scene frame:  {loaded.StepsPerSecond,10:F0} steps/s  mean {loaded.MicrosPerStep,8:F1} us  {loaded.BytesPerStep,8:F1} bytes/step  ({loaded.Steps} steps, {loaded.Contacts} contacts at the end)");
        Console.WriteLine($"  empty frame:  {baseline.StepsPerSecond,10:F0} steps/s  mean {baseline.MicrosPerStep,8:F1} us  {baseline.BytesPerStep,8:F1} bytes/step");
        // The 0.02 repeats the step constant in Measure and has to change with it: 5000 steps/s
        // would be 100 x real time.
        Console.WriteLine($"  simulated {loaded.Steps * 0.02f:F0} s of game time at {loaded.StepsPerSecond * 0.02f:F0} x real time");
    }

    private readonly record struct Result(int Bodies, int Joints, int Substeps, int Iterations, long Steps, double StepsPerSecond, double MicrosPerStep, double BytesPerStep, int Contacts);

    private static Result Measure(int seconds, bool build)
    {
        using var rt = new Runtime();
        int joints = 0;
        // The scene callback hands its joint count out through the captured variable, which stays
        // 0 for the empty world and is read only after the load.
        rt.Scenes.Register("bench", r => { if (build) joints = Build(); });
        rt.Scenes.LoadNow("bench");
        const float step = 0.02f;

        rt.RunFor(4f, step); // settle: props come to rest, carts get going
        // This counter covers the calling thread alone; allocations on other threads do not show
        // in bytes per step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        long steps = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // The clock is read once per 50 frames to keep its own cost out of the figures, so a
            // run can overshoot by up to one batch. Frames are counted as steps, which is right
            // only while one frame of 0.02 s makes one physics step.
            for (int i = 0; i < 50; i++) rt.Frame(step);
            steps += 50;
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var w = rt.Physics;
        return new Result(w.BodyCount, joints, w.SubstepCount, w.SolverIterations, steps,
            steps / watch.Elapsed.TotalSeconds, watch.Elapsed.TotalMicroseconds / steps, (double)bytes / steps, w.ContactCount);
    }

    /// <summary>
    /// Returns the joints made, 4 carts x 3 = 12. Bodies are 4 x 4 from the carts plus 24 props;
    /// the floor has no Rigidbody and adds none.
    /// </summary>
    private static int Build()
    {
        var floor = new Entity("Floor") { Tag = "Floor" };
        // Half the height below zero puts the top face at y = 0. In X the floor spans -500 to
        // 3500, most of it ahead of the carts, which drive towards +X.
        floor.Transform.Position = new Vector3(1500, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4000, 1, 20);

        int joints = 0;
        for (int i = 0; i < 4; i++) joints += Cart(new Vector3(0, 0, i * 3f));

        // Props: a few rows of crates and balls to rest, roll and be run into.
        for (int i = 0; i < 24; i++)
        {
            var e = new Entity("Prop" + i) { Tag = "other" };
            // Six columns along X, four rows up: prop 7 is column 1, row 1, at x = -7.2, y = 1.6,
            // z = -1.9. As six is even, a column holds only boxes or only balls.
            e.Transform.Position = new Vector3(-6f - (i % 6) * 1.2f, 0.5f + (i / 6) * 1.1f, -2f + (i % 3) * 0.1f);
            if (i % 2 == 0) e.AddComponent<BoxCollider>();
            else e.AddComponent<SphereCollider>().Radius = 0.45f;
            e.AddComponent<Rigidbody>().Mass = 5f;
        }
        return joints;
    }

    /// <summary>
    /// Builds one cart around the given point and returns its joint count. The parts are siblings
    /// under the root, so it is the joints that hold them together.
    /// </summary>
    private static int Cart(Vector3 at)
    {
        var root = new Entity("Cart");
        root.Transform.Position = at;
        var chassis = new Entity("Chassis", root.Transform) { Layer = Layers.Motorcycle, Tag = "Player" };
        chassis.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        chassis.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.3f, 0.4f);
        var body = chassis.AddComponent<Rigidbody>();
        body.Mass = 120f;
        body.Constraints = PlaneXY;

        Rigidbody rear = null!;
        foreach (var (name, x) in new[] { ("RearWheel", -0.7f), ("FrontWheel", 0.7f) })
        {
            var w = new Entity(name, root.Transform) { Layer = Layers.Motorcycle, Tag = "Wheel" };
            // The centre height equals the radius, so the wheel starts just touching the floor.
            w.Transform.LocalPosition = new Vector3(x, 0.36f, 0);
            var cyl = w.AddComponent<CylinderCollider>();
            cyl.Radius = 0.36f;
            cyl.Height = 0.2f;
            cyl.Direction = 2;
            var rb = w.AddComponent<Rigidbody>();
            rb.Mass = 12f;
            rb.Constraints = PlaneXY;
            rb.MaxAngularVelocity = 60f;
            var hinge = w.AddComponent<HingeJoint>();
            hinge.ConnectedBody = body;
            hinge.Axis = Vector3.UnitZ;
            w.AddComponent<WheelSensor>();
            // The wheel with the negative offset is the one driven; Rear would stay null without
            // one.
            if (x < 0) rear = rb;
        }

        var hips = new Entity("Hips", root.Transform) { Layer = Layers.Ragdoll };
        hips.Transform.LocalPosition = new Vector3(-0.1f, 1.2f, 0);
        hips.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.4f, 0.3f);
        var hipsBody = hips.AddComponent<Rigidbody>();
        hipsBody.Mass = 30f;
        hipsBody.Constraints = PlaneXY;
        var cj = hips.AddComponent<ConfigurableJoint>();
        cj.ConnectedBody = body;
        // The hips may shift up to the linear limit in X and Y, while Z and all rotation are
        // locked. BenchRider moves the spring's target to make the rider lean.
        cj.XMotion = cj.YMotion = JointMotion.Limited;
        cj.ZMotion = JointMotion.Locked;
        cj.LinearLimit = 0.3f;
        cj.AngularXMotion = cj.AngularYMotion = cj.AngularZMotion = JointMotion.Locked;
        cj.Spring = 6000f;
        cj.Damper = 400f;
        cj.MaxForce = 4000f;

        // The three references must be filled in before the first step, as the rider's callbacks
        // use them unchecked.
        var driver = root.AddComponent<BenchRider>();
        driver.Body = body;
        driver.Rear = rear;
        driver.Hips = cj;
        // Two hinges and the hips joint, counted by hand: keep it in step with the joints added
        // above.
        return 3;
    }

    /// <summary>The bike's per-step work in miniature: throttle impulse, two ground probes, a lean target.</summary>
    private sealed class BenchRider : Component
    {
        public Rigidbody Body = null!, Rear = null!;
        public ConfigurableJoint Hips = null!;
        public bool OnGround;
        private int _frames;

        protected override void OnStart()
        {
            // The hips start 0.25 above the chassis and may travel 0.3, so they could meet it. The
            // wheels overlap the chassis from the start, and contacts there would work against the
            // hinges. The settings are per layer, so repeating them for each cart changes nothing.
            Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll);
            Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Motorcycle);
        }

        protected override void OnPhysicsStep()
        {
            // Scaling the impulse by the step makes it a steady torque: 60 x 0.02 = 1.2 per step.
            // Negative Z rolls the wheel towards +X.
            Rear.AddTorque(new Vector3(0, 0, -60f * Time.DeltaTime), ForceMode.Impulse);
            // The sign flips every 50 frames, one second at this step, so the chassis is rocked
            // back and forth.
            Body.AddTorque(new Vector3(0, 0, (_frames / 50 % 2 == 0 ? 1 : -1) * 100f * 20f * Time.DeltaTime));
            // The result is dropped; the ray is cast for its cost.
            Physics.Raycast(Body.Position, -Vector3.UnitY, 10f, out _);
            OnGround = Physics.Raycast(Rear.Position, -Vector3.UnitY, 1.5f, out var hit) && hit.Collider.CompareTag("Floor");
        }

        protected override void OnFrame()
        {
            _frames++;
            var goal = _frames / 50 % 2 == 0 ? new Vector3(-0.2f, 0, 0) : new Vector3(0.2f, 0.05f, 0);
            // Closes 2 x 0.02 = 4% of the remaining distance per frame, about 87% over the 50
            // frames before the goal flips. The cap at 1 prevents overshoot when a frame is longer
            // than 0.5 s.
            Hips.TargetPosition += (goal - Hips.TargetPosition) * MathF.Min(1f, 2f * Time.DeltaTime);
        }
    }

    /// <summary>
    /// Makes the wheels receive contact callbacks, so that their delivery is part of the measured
    /// step.
    /// </summary>
    private sealed class WheelSensor : Component
    {
        public bool OnFloor;
        protected override void OnContactBegin(Contact contact) { if (contact.Tag == "Floor") OnFloor = true; }
        protected override void OnContactEnd(Contact contact) { if (contact.Tag == "Floor") OnFloor = false; }
    }
}
