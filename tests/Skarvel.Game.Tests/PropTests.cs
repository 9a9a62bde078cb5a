/*
 * Checks the small scripts that move, swing or drop level props, by running frames and reading
 * transforms afterwards. Most tests put one script on a bare entity in a loaded flat level; the
 * hammer and contact tests build their props from level JSON instead. Script fields are set right
 * after the component is added and before the next frame. Times are checked with ranges or
 * rounding, because movement advances in whole frames.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game.Tests;

public class PropTests
{
    [Fact]
    public void Move_plane_shuttles_between_minus_and_plus_700_at_10_units_a_second()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        f.Load(1);
        var plane = new Entity("plane");
        // Its own left axis along world -Z, as the airship prop sets it up.
        plane.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        var mover = plane.AddComponent<MovePlane>();
        f.Frames(1);
        f.Seconds(1);
        // The extra frame counts too: at 10 units a second, 1 s and one frame at 60 a second come
        // to about -10.17, just inside the range.
        Assert.InRange(plane.Transform.Position.Z, -10.2f, -9.9f);
        // Together 70 s have passed, which is 700 units and so the turning point. The range leaves
        // room for a turn that falls a frame early or late.
        f.Seconds(69);
        Assert.True(mover.MovingRight);
        Assert.InRange(plane.Transform.Position.Z, -701f, -698f);
        // The way back is 1400 units, from -700 to +700, and takes 140 s.
        f.Seconds(140);
        Assert.InRange(plane.Transform.Position.Z, 698f, 701.5f);
        // The turn may fall on either side of the last check, so the direction is read only after
        // one more second, when it is settled.
        f.Seconds(1);
        Assert.False(mover.MovingRight);
        Assert.True(plane.Transform.Position.Z < 700f);
    }

    [Fact]
    public void Tween_repeat_restarts_the_objects_tweens_after_the_start_delay_and_then_every_interval()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        f.Load(1);
        var e = new Entity("lift");
        var restarts = new List<double>();
        // The tween ends after 0.5 s but its first restart comes at 1 s, so it must outlive its
        // own end; without SetAutoKill(false) there might be nothing left to restart.
        var tween = e.Transform.MoveY(10, 0.5f).SetAutoKill(false).OnStart(() => restarts.Add(Math.Round(f.Rt.TimeState.Time, 2)));
        var repeat = e.AddComponent<TweenRepeat>();
        repeat.startDelay = 1;
        repeat.restartDelay = 5;
        double t0 = f.Rt.TimeState.Time;
        restarts.Clear();
        var seen = new List<double>();
        float lastY = 0;
        // Twelve seconds at 60 frames a second leave room for restarts at 1, 6 and 11 s, but not
        // for the next one at 16 s.
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Frames(1);
            float y = e.Transform.Position.Y;
            // The lift only climbs while its tween runs, so a fall of more than 1 unit within one
            // frame can only be the jump from 10 back to the bottom.
            if (y < lastY - 1) seen.Add(Math.Round(f.Rt.TimeState.Time - t0, 1));
            lastY = y;
        }
        Assert.Equal(new[] { 1.0, 6.0, 11.0 }, seen);
    }

    [Fact]
    public void Rotate_waits_for_its_start_then_spins_for_good()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        f.Load(1);
        var e = new Entity("wheel");
        var r = e.AddComponent<rotate>();
        r.speed = 90;
        f.Seconds(1);
        // The speed is already set, so standing still for a second shows that the script waits for
        // rotatestart and not for a speed.
        Assert.Equal(0f, e.Transform.EulerAngles.Y, 2);
        r.rotatestart();
        f.Seconds(1);
        Assert.Equal(90f, e.Transform.EulerAngles.Y, 0);
    }

    [Fact]
    public void Rotation_movement_swings_to_its_end_and_back_two_seconds_each_way()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        f.Load(1);
        var e = new Entity("gate");
        var m = e.AddComponent<ObjectMovements>();
        m.startAction = ObjectMovements.StartAction.RotationMovement;
        m.endRotation = new Vector3(0, 45, 0);
        // This frame lets the script begin its swing before the two-second legs are counted.
        f.Frames(1);
        f.Seconds(2);
        Assert.InRange(e.Transform.LocalEulerAngles.Y, 44f, 45.5f);
        f.Seconds(2);
        // An angle just below zero would read back as almost 360, so it is wrapped first: 359.8
        // becomes -0.2 and stays inside the range.
        Assert.InRange(MathUtil.WrapDegrees(e.Transform.LocalEulerAngles.Y), -0.5f, 1.5f);
        f.Seconds(2);
        Assert.InRange(e.Transform.LocalEulerAngles.Y, 44f, 45.5f);
    }

    [Fact]
    public void Yoyo_movement_gives_its_body_one_push_along_world_forward()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel());
        f.Load(1);
        var e = new Entity("swing");
        // At a height of 30 and without gravity nothing else touches the body, so the push alone
        // decides its velocity.
        e.Transform.Position = new Vector3(0, 30, 0);
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 4;
        rb.UseGravity = false;
        e.AddComponent<SphereCollider>();
        var m = e.AddComponent<ObjectMovements>();
        m.startAction = ObjectMovements.StartAction.YoyoMovement;
        m.forceToApplyForYoyo = 20;
        f.Frames(2);
        // A push of 20 on a mass of 4 gives 20 / 4 = 5. Two frames have run, so a push repeated in
        // each frame would show up as 10.
        Assert.Equal(new Vector3(0, 0, 5), rb.Velocity);
    }

    [Fact]
    public void Hammers_swing_across_the_track()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel("""{ "kind": "hammer", "id": "h", "x": 150, "y": 7.5, "length": 6.3 }"""));
        f.Load(1);
        var head = f.Find("h").Transform.Find("arm/head")!;
        float min = 0, max = 0;
        // Where the hammer is at a given moment does not matter, so the furthest reach to each
        // side is collected over 6 s. Both limits start at 0, so the head has to pass 5 on both
        // sides. X runs along the track and must stay at 150.
        for (int i = 0; i < 60 * 6; i++) { f.Frames(1); min = MathF.Min(min, head.Position.Z); max = MathF.Max(max, head.Position.Z); }
        Assert.True(min < -5 && max > 5, $"swung from {min} to {max}");
        Assert.Equal(150f, head.Position.X, 1);
    }

    [Fact]
    public void Contact_props_creak_give_way_and_set_things_loose()
    {
        // The boards are 0.4 high around y = 3, so their tops are at 3.2 and their undersides at
        // 2.8. The two boards differ only in place and in disableCollider, and the shelf names its
        // three lights by id.
        using var f = new LevelFixture(LevelFixture.FlatLevel("""
            { "kind": "box", "id": "solid", "x": 100, "y": 3, "size": [2, 0.4], "components": { "OnCollisionBehaviour": { "disableCollider": false } } },
            { "kind": "box", "id": "weak", "x": 110, "y": 3, "size": [2, 0.4], "components": { "OnCollisionBehaviour": { "disableCollider": true } } },
            { "kind": "box", "id": "shelf", "x": 130, "y": 3, "size": [2, 0.4], "components": { "Drum": { "p1": "l1", "p2": "l2", "p3": "l3" } } },
            { "kind": "barrel", "id": "drum", "x": 130, "y": 3.6, "tag": "Drum", "body": { "mass": 2 } },
            { "kind": "box", "id": "l1", "x": 140, "y": 5, "size": [0.5, 0.5], "collider": false },
            { "kind": "box", "id": "l2", "x": 141, "y": 5, "size": [0.5, 0.5], "collider": false },
            { "kind": "box", "id": "l3", "x": 142, "y": 5, "size": [0.5, 0.5], "collider": false },
            { "kind": "crate", "id": "box1", "x": 160, "y": 0.6, "tag": "container", "body": { "mass": 1, "kinematic": true } }
            """));
        f.Load(1);
        f.Frames(2);
        // A wheel landing on a board: the wood sound, and the weak one gives way.
        var w1 = f.Probe("Wheel", new Vector3(100, 3.45f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // A 0.5 box centred at 3.45 has its lower face at 3.45 - 0.25 = 3.2, exactly on top of the
        // board.
        var w2 = f.Probe("Wheel", new Vector3(110, 3.45f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // Probes are made kinematic and would hang where they are; switched to dynamic they fall
        // and collide like a real wheel.
        w1.GetComponent<Rigidbody>()!.IsKinematic = false;
        w2.GetComponent<Rigidbody>()!.IsKinematic = false;
        f.Seconds(0.5f);
        Assert.True(f.Find("solid").GetComponent<BoxCollider>()!.Enabled);
        Assert.False(f.Find("weak").GetComponent<BoxCollider>()!.Enabled);
        Assert.True(w1.Transform.Position.Y > 3, $"w1 at {w1.Transform.Position}, w2 at {w2.Transform.Position}");
        // Below 2.8 the centre of the second wheel is under the board, so the wheel has gone
        // through and is not merely sinking in.
        Assert.True(w2.Transform.Position.Y < 2.8f);

        // The drum rolling off its shelf switches the three lights off.
        f.Find("drum").GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 3, 6), ForceMode.VelocityChange);
        f.Seconds(1);
        Assert.All(new[] { "l1", "l2", "l3" }, id => Assert.False(f.Find(id).ActiveSelf));
    }

    [Fact]
    public void Scene_scripts_and_drifting_props_run_on_their_own()
    {
        using var f = new LevelFixture();
        // The shipped layouts are in use here, and the 7 also becomes the text that the label
        // script must show.
        f.Load(7);
        var label = new Entity("label").AddComponent<TextMesh>();
        label.Entity.AddComponent<code>();
        var up = new Entity("balloon").AddComponent<balloon>().Entity;
        var side = new Entity("cloud").AddComponent<rotation>().Entity;
        var gone = new Entity("banner").AddComponent<DisableCoins>();
        gone.waitTimeBeforeDisabling = 2;
        var shot = new Entity("opening shot");
        var intro = new Entity("intro camera", shot.Transform);
        var play = new Entity("play camera");
        play.SetActive(false);
        // The script sits on the opening shot, which it switches off itself at the end together
        // with the intro camera, its child.
        var c1 = shot.AddComponent<code1>();
        c1.cam1 = intro;
        c1.cam = play;
        f.Frames(1);
        Assert.Equal("7", label.Text);
        // With the frame before, about 2.92 s have passed: the balloon and the cloud have moved
        // about one unit a second, the banner's 2 s are over, and the camera change at 3 s is
        // still to come.
        f.Seconds(2.9f);
        Assert.InRange(up.Transform.Position.Y, 2.8f, 3.1f);
        Assert.InRange(side.Transform.Position.X, -3.1f, -2.8f);
        Assert.False(gone.Entity.ActiveSelf);
        Assert.False(play.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(play.ActiveSelf);
        Assert.False(intro.ActiveSelf);
        Assert.False(shot.ActiveSelf);

        // The end-scene script finishes the level 3 s after it starts.
        new Entity("end").AddComponent<code2>();
        // The two waits, 2.9 s and 0.2 s, bracket the 3 s mark: the level must still be running
        // before it and be over after it.
        f.Seconds(2.9f);
        Assert.Equal(GamePlayScene.Name, f.Rt.Scenes.ActiveName);
        f.Seconds(0.2f);
        Assert.True(GameOver.leveldone);
        Assert.Equal("GameOver", f.Rt.Scenes.ActiveName);
    }
}
