/*
 * Drives the player's Motorcycle_Controller one frame at a time: a test sets its input fields or
 * static flags, runs frames on the fixture's flat scene and reads back the body, wheels, label or
 * score. Flip counting uses a bare body turned by hand, while the other scene tests use a complete
 * bike from the garage. Score, crash and crashed are static and outlive a controller, so the
 * fixture resets them around each test. Engine pitch is also checked without a scene, by calling
 * EnginePitch.Next.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>The player's bike controller: flip windows, input rules, levelling, engine pitch and the crash.</summary>
public sealed class BikeControllerTests : IDisposable
{
    /// <summary>
    /// Resets the static crash and control flags before and after each case; a crash left over from
    /// one test would otherwise reach the next bike.
    /// </summary>
    private readonly BikeFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>A controller on a body that code turns by hand (kinematic, no wheels): only the frame work runs.</summary>
    private Motorcycle_Controller TurnTable()
    {
        Motorcycle_Controller bike = null!;
        _f.Flat(_ =>
        {
            var root = new Entity("Turntable");
            bike = root.AddComponent<Motorcycle_Controller>();
            var body = new Entity("body", root.Transform);
            // The floor's top is at height 0, so at 20 the body hangs clear of it.
            body.Transform.Position = new Vector3(0, 20, 0);
            body.AddComponent<BoxCollider>();
            var rb = body.AddComponent<Rigidbody>();
            // Kinematic, so gravity and contacts leave the body alone and it keeps the exact angle
            // a test gives it.
            rb.IsKinematic = true;
            bike.body = rb;
        });
        // One frame lets the controller start and write the label before the test reads it.
        _f.Rt.RunFrames(1);
        return bike;
    }

    /// <summary>
    /// Passing between 210 and 220 degrees arms a flip; the next angle above 320 or below 30 counts
    /// it and disarms. In 0, 215, 325, 90, 215, 325, 10 each 325 adds 50, and the final 10 finds
    /// nothing armed, so the total is 100.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 90, 180, 215, 270, 325 }, 50)]                 // back flip
    [InlineData(new float[] { 0, 300, 250, 215, 120, 60, 25 }, 60)]            // front flip
    [InlineData(new float[] { 0, 100, 215, 150, 60, 25 }, 60)]                 // past 215 and back below 30: still a front flip
    [InlineData(new float[] { 0, 100, 200, 230, 300, 330 }, 0)]                // never inside 210..220: nothing armed
    [InlineData(new float[] { 0, 215, 325, 90, 215, 325, 10 }, 100)]           // two back flips
    [InlineData(new float[] { 0, 215, 222, 209, 325, 20 }, 50)]                // armed once, counted once
    [InlineData(new float[] { 0, 215, 320, 30 }, 0)]                           // the windows are open: 320 and 30 do not count
    public void Flips_count_50_backwards_and_60_forwards_and_show_on_the_label(float[] path, int expected)
    {
        var bike = TurnTable();
        Assert.Equal("FLIP SCORE : 0", _f.Label!.Value);
        foreach (float a in path)
        {
            // Each angle is held for one frame, so the controller sees every step of the path, and
            // only those.
            bike.body!.Rotation = MathUtil.Euler(0, 0, a);
            _f.Rt.RunFrames(1);
        }
        Assert.Equal(expected, Motorcycle_Controller.score);
        Assert.Equal("FLIP SCORE : " + expected, _f.Label.Value);
    }

    [Fact]
    public void The_score_is_kept_by_a_new_bike_and_shown_at_its_start()
    {
        // Set before the bike is made, because the new controller has to pick it up and not start
        // from 0.
        Motorcycle_Controller.score = 110;
        TurnTable();
        Assert.Equal("FLIP SCORE : 110", _f.Label!.Value);
        Assert.Equal(110, Motorcycle_Controller.score);
    }

    /// <summary>
    /// Puts down the first garage bike and gives it a second to settle on its wheels. The floor
    /// reaches from -200 to 200, so a test that needs a long run can start further left.
    /// </summary>
    private Motorcycle_Controller BikeOnFloor(float x = 0f)
    {
        _f.Flat(rt => BikeFixture.Spawn(rt, 1, new Vector3(x, 0, 0)));
        _f.Rt.RunFor(1f);
        return _f.Bike;
    }

    /// <summary>
    /// FreezeRotation covers several axis bits. Comparing with the full mask means that a wheel
    /// frozen about only one axis does not count as locked.
    /// </summary>
    private static bool RearLocked(Motorcycle_Controller b) => (b.rearWheel!.Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;

    [Fact]
    public void The_brake_locks_the_rear_wheel_until_the_throttle_is_opened()
    {
        var bike = BikeOnFloor();
        bike.accelerate = true;
        // The wheel needs some spin first, or the brake would have nothing to stop.
        _f.Rt.RunFor(1.5f);
        bike.accelerate = false;
        bike.brake = true;
        _f.Rt.RunFor(0.1f);
        Assert.True(RearLocked(bike));
        bike.brake = false;
        _f.Rt.RunFor(1f);
        Assert.True(RearLocked(bike), "releasing the brake alone must not free the wheel");
        Assert.Equal(0f, bike.rearWheel!.AngularVelocity.Z, 3);
        bike.accelerate = true;
        _f.Rt.RunFor(0.1f);
        Assert.False(RearLocked(bike));
        // Rolling forwards is a negative turn about Z, hence the sign.
        Assert.True(bike.rearWheel.AngularVelocity.Z < -5f, "the wheel should spin forwards again");
    }

    /// <summary>Counts the steps in which the body was kicked upwards by a jump impulse.</summary>
    private int JumpsDuring(Motorcycle_Controller bike, float seconds)
    {
        // Counts changes of Jumped from false to true. Starting from its current value leaves out
        // a jump already under way, so a held button gives 0.
        int jumps = 0;
        bool was = bike.Jumped;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            _f.Rt.RunFrames(1);
            if (bike.Jumped && !was) jumps++;
            was = bike.Jumped;
        }
        return jumps;
    }

    [Fact]
    public void Holding_jump_jumps_once_and_a_new_press_jumps_again()
    {
        var bike = BikeOnFloor();
        float y0 = bike.body!.Position.Y;
        bike.Jump = true;
        _f.Rt.RunFor(0.1f);
        Assert.True(bike.body.Velocity.Y > 1.5f, $"no jump: vy {bike.body.Velocity.Y}");
        // Jump is still held during these 150 frames. They take in the landing, which must not set
        // off a second jump.
        Assert.Equal(0, JumpsDuring(bike, 2.5f));
        Assert.True(bike.body.Position.Y < y0 + 0.2f, "landed again");

        // Releasing the button is what clears Jumped, and only then can a new press jump.
        bike.Jump = false;
        _f.Rt.RunFor(0.2f);
        Assert.False(bike.Jumped);
        bike.Jump = true;
        Assert.Equal(1, JumpsDuring(bike, 0.5f));
    }

    [Fact]
    public void No_jump_while_a_lean_is_held()
    {
        var bike = BikeOnFloor();
        // A lean takes two fields: leftORright says that one is held and left gives its direction.
        bike.leftORright = true;
        bike.left = true;
        bike.Jump = true;
        _f.Rt.RunFor(0.5f);
        Assert.False(bike.Jumped);
    }

    /// <summary>High above the floor, no lean: a bike within 4.5 degrees of level has its turn frozen; further off, it is turned towards level first.</summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(357f, true)]
    [InlineData(20f, false)]
    [InlineData(330f, false)]
    public void In_the_air_near_level_the_turn_is_frozen_until_ground_or_a_lean(float angle, bool frozenAtOnce)
    {
        // Starts 60 up so that the floor stays out of reach while the bike levels, holds and
        // leans. 357 is 3 degrees off level just as 3 is; 20 and 330 are 20 and 30 degrees off.
        _f.Flat(rt => BikeFixture.Spawn(rt, 1, new Vector3(0, 60, 0), angle));
        _f.Rt.RunFrames(3);
        var bike = _f.Bike;
        Assert.True(bike.inAir);
        Assert.Equal(frozenAtOnce, bike.body!.Constraints == RigidbodyConstraints.FreezeRotationZ);
        if (!frozenAtOnce)
        {
            Assert.True(_f.RunUntil(() => bike.body.Constraints == RigidbodyConstraints.FreezeRotationZ, 1.5f), "never levelled");
        }
        float held = bike.BodyAngle;
        // 355.5 is 360 - 4.5. The upper side allows one degree more than the 4.5 limit.
        Assert.True(held > 355.5f || held < 5.5f, $"frozen at {held}");
        _f.Rt.RunFor(0.5f);
        Assert.Equal(held, bike.BodyAngle, 1);

        bike.leftORright = true;
        bike.left = true;
        _f.Rt.RunFor(0.3f);
        // Tests the Z bit alone, so other constraints on the body do not matter here.
        Assert.Equal(0, (int)(bike.body.Constraints & RigidbodyConstraints.FreezeRotationZ));
        // DeltaAngle takes the short way round: from 358 to 4 is 6 degrees, not 354.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(held, bike.BodyAngle)) > 5f, "a lean should turn the bike again");
    }

    [Fact]
    public void The_freeze_ends_when_the_rear_wheel_probe_finds_the_floor()
    {
        // At 2 degrees the turn freezes at once, and a height of 4 is low enough to reach the
        // floor within the 2 seconds allowed below.
        _f.Flat(rt => BikeFixture.Spawn(rt, 1, new Vector3(0, 4, 0), 2f));
        _f.Rt.RunFrames(3);
        var bike = _f.Bike;
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, bike.body!.Constraints);
        Assert.True(_f.RunUntil(() => bike.onGround, 2f));
        Assert.Equal(RigidbodyConstraints.None, bike.body.Constraints & RigidbodyConstraints.FreezeRotationZ);
    }

    [Theory]
    [InlineData(new int[0], 30f, 1.8f, 1.8f)]             // no gears: the throttle leaves the pitch alone
    [InlineData(new[] { 10, 20, 30 }, 5f, 1.2f, 1.2f)]     // below the first gear: unchanged
    [InlineData(new[] { 10, 20, 30 }, 15f, 1f, 2.0f)]      // first gear passed: 15/10 + 0.5
    [InlineData(new[] { 10, 20, 30 }, 25f, 1f, 2.0f)]      // second gear passed: (25-10)/10 + 0.5
    [InlineData(new[] { 10, 20, 30 }, 30f, 1f, 2.5f)]      // top gear: round((30-20)/10 + 0.5) + 0.5, halves to even
    [InlineData(new[] { 10, 20, 30 }, 40f, 1f, 2.5f)]      // beyond the top: round(2.5) = 2, + 0.5
    public void Engine_pitch_follows_the_gear_thresholds(int[] gears, float kmh, float before, float after)
    {
        // Next keeps a value of its own between calls through the ref argument. Each row starts it
        // at 0 and checks only the pitch returned by a single step.
        float enginePitch = 0;
        Assert.Equal(after, EnginePitch.Next(before, ref enginePitch, kmh, accelerate: true, gears, 0.02f), 4);
    }

    [Fact]
    public void With_no_gears_the_throttle_never_changes_the_pitch_and_a_released_throttle_lets_it_sink_to_1()
    {
        var bike = BikeOnFloor();
        bike.gearRatio = Array.Empty<int>();
        var source = bike.audioSource!;
        source.Pitch = 1.8f;
        bike.accelerate = true;
        _f.Rt.RunFor(2f);
        Assert.Equal(1.8f, source.Pitch, 4);
        // Shows that the bike really gathered speed, so the unchanged pitch comes from the empty
        // gear list and not from standing still.
        Assert.True(bike.currentSpeedLinear > 20f);

        bike.accelerate = false;
        _f.Rt.RunFor(1f);
        // The pitch sinks by 0.5 a second: 1.8 to 1.3 after the first. Another full second would
        // give 0.8, but it stops at 1.
        Assert.Equal(1.3f, source.Pitch, 2);
        _f.Rt.RunFor(1f);
        Assert.Equal(1f, source.Pitch, 4);
    }

    [Fact]
    public void The_engine_speed_is_capped_at_speed()
    {
        // Starts 10 from the left end of the floor, which leaves 390 ahead for four seconds of
        // throttle.
        var bike = BikeOnFloor(-190f);
        bike.speed = 20f;
        bike.accelerate = true;
        _f.Rt.RunFor(4f);
        // The body itself goes faster than 20 km/h. What is held at the limit is
        // currentSpeedLinear, which must be exactly equal to speed.
        Assert.True(BikeFixture.Kmh(bike.body!) > 20f);
        Assert.Equal(20f, bike.currentSpeedLinear);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_is_handled_once_and_frees_the_wreck_only_in_3D(bool is2D)
    {
        var bike = BikeOnFloor();
        bike.is2D = is2D;
        // Torso and wings are fetched before the crash, because handling it destroys the wings and
        // takes the rider off the bike.
        var torso = bike.GetComponentInChildren<BodyTrigger>()!.Transform.Parent!;
        var wings = bike.wings!;
        // crash is the request and crashed marks it as dealt with; the next frame turns one into
        // the other.
        Motorcycle_Controller.crash = true;
        _f.Rt.RunFrames(1);

        Assert.True(Motorcycle_Controller.crashed);
        Assert.False(Motorcycle_Controller.isControllable);
        Assert.False(wings.IsAlive);
        foreach (var j in new Joint[] { bike.leftHand!, bike.rightHand!, bike.leftFoot!, bike.rightFoot!, bike.hips! })
            Assert.False(j.IsAlive);
        // The camera stays on the rider's body.
        Assert.Same(torso, SmoothFollow.instance!.target);
        // Rider and bike ignore each other while riding; after the crash they must be able to
        // collide.
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll));
        var parts = new[] { bike.body!, bike.frontFork!, bike.rearFork!, bike.frontWheel!, bike.rearWheel! };
        // In 3D all five parts must be free of constraints, while in 2D at least one must still
        // have some.
        Assert.Equal(!is2D, parts.All(p => p.Constraints == RigidbodyConstraints.None));

        // Handled once: the camera may be pointed elsewhere and stays there.
        var elsewhere = new Entity("Elsewhere").Transform;
        // If the crash were handled again on a later frame, the camera would swing back to the
        // torso.
        SmoothFollow.instance.target = elsewhere;
        _f.Rt.RunFor(0.5f);
        Assert.Same(elsewhere, SmoothFollow.instance.target);
        Assert.False(bike.accelerate && bike.dirt!.IsPlaying);
    }

    [Fact]
    public void Gestures_do_nothing_before_a_crash_then_c_removes_the_wreck()
    {
        var bike = BikeOnFloor();
        _f.Rt.Input.SetKey(Key.C, true);
        _f.Rt.RunFrames(1);
        // The key is let go so that setting it again after the crash counts as a new press.
        _f.Rt.Input.SetKey(Key.C, false);
        Assert.True(bike.IsAlive);

        Motorcycle_Controller.crash = true;
        _f.Rt.RunFrames(1);
        _f.Rt.Input.SetKey(Key.C, true);
        _f.Rt.RunFrames(1);
        Assert.False(bike.Entity.IsAlive);
        Assert.False(bike.body!.IsAlive);
    }

    [Fact]
    public void A_two_finger_tap_after_a_crash_clears_the_score_activates_the_level_and_removes_the_wreck()
    {
        var bike = BikeOnFloor();
        var layout = new Entity("Layout 2");
        layout.SetActive(false);
        // CurrentLevel counts from 1, so an empty entry fills the first place and level 2 finds
        // the layout at index 1.
        GamePlay.instance!.level.Add(new Levels());
        GamePlay.instance.level.Add(new Levels { LevelsObject = layout });
        LevelSelection.CurrentLevel = 2;
        Motorcycle_Controller.score = 170;
        Motorcycle_Controller.crash = true;
        _f.Rt.RunFrames(1);

        // Both fingers begin in the same frame, which makes it a two-finger tap.
        _f.Rt.Input.SetTouches(new[] { new Touch { FingerId = 0, Phase = TouchPhase.Began }, new Touch { FingerId = 1, Phase = TouchPhase.Began } });
        _f.Rt.RunFrames(1);
        Assert.Equal(0, Motorcycle_Controller.score);
        Assert.True(layout.ActiveSelf);
        Assert.False(bike.Entity.IsAlive);
    }

    /// <summary>
    /// Unlike C and the two-finger tap, R resets only the score and must not remove the bike.
    /// </summary>
    [Fact]
    public void R_after_a_crash_clears_the_score_and_leaves_the_wreck()
    {
        var bike = BikeOnFloor();
        Motorcycle_Controller.score = 50;
        Motorcycle_Controller.crash = true;
        _f.Rt.RunFrames(1);
        _f.Rt.Input.SetKey(Key.R, true);
        _f.Rt.RunFrames(1);
        Assert.Equal(0, Motorcycle_Controller.score);
        Assert.True(bike.Entity.IsAlive);
    }

    [Fact]
    public void The_body_stays_in_its_plane()
    {
        var bike = BikeOnFloor();
        // Tilts the body about all three axes. One frame later X and Y must be back at 0; Z, the
        // axis the bike turns about, is not checked.
        bike.body!.Rotation = MathUtil.Euler(10, 20, 30);
        _f.Rt.RunFrames(1);
        var e = bike.body.Transform.EulerAngles;
        Assert.Equal(0f, MathUtil.DeltaAngle(0, e.X), 2);
        Assert.Equal(0f, MathUtil.DeltaAngle(0, e.Y), 2);
    }
}
