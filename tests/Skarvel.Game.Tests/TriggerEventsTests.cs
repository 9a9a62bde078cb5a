/*
 * Drives TriggerEvents through real levels: JSON describes a zone at x = 100 with one action, a
 * LevelFixture loads it, and tagged probes are put into the zone in place of a bike's wheels.
 * Level builds the text, Enter and Leave move a probe across the edge and run frames so that the
 * contact is noticed. The tests then look at the target objects, the camera, the sound or the
 * physics bodies after a chosen time. Most timings sit just before or just after a configured
 * wait, so a change to the wait, the tween duration or the frame count in Enter can shift a
 * result.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

public class TriggerEventsTests
{
    // A trigger at x = 100 with a given action, and the objects it works on.
    private static string Level(string trigger, string objects = "") => LevelFixture.FlatLevel($$"""
        { "kind": "zone", "id": "trigger", "x": 100, "y": 2, "size": [2, 4], "components": { "TriggerEvents": {{trigger}} } }{{(objects.Length > 0 ? "," : "")}}
        {{objects}}
        """);

    /// <summary>
    /// The lamps start inactive and lie well to the right of the zone, which spans x = 99 to 101,
    /// so nothing but the trigger's action bears on them.
    /// </summary>
    private const string Lamps = """
        { "kind": "box", "id": "a", "x": 120, "y": 5, "size": [1, 1], "collider": false, "active": false },
        { "kind": "box", "id": "b", "x": 122, "y": 5, "size": [1, 1], "collider": false, "active": false },
        { "kind": "box", "id": "c", "x": 124, "y": 5, "size": [1, 1], "collider": false, "active": false }
        """;

    /// <summary>
    /// The probe appears at the centre of the zone. Two frames are run so that the overlap is found
    /// and the handler has acted before the caller checks.
    /// </summary>
    private static Entity Enter(LevelFixture f, string tag)
    {
        var probe = f.Probe(tag, new Vector3(100, 2, 0));
        f.Frames(2);
        return probe;
    }

    private static void Leave(LevelFixture f, Entity probe)
    {
        // x = 90 is 9 units left of the zone's edge. Without frames spent outside, a later return
        // would not count as a new entry.
        probe.Transform.Position = new Vector3(90, 2, 0);
        f.Frames(2);
    }

    [Fact]
    public void Sequence_switches_objects_on_one_by_one_and_only_wheels_fire_it()
    {
        using var f = new LevelFixture(Level("""{ "triggerAction": "Default", "enableObjects": ["a", "b", "c"], "waitTime": 0.5 }""", Lamps));
        f.Load(1);
        f.Frames(2);
        var lamps = new[] { f.Find("a"), f.Find("b"), f.Find("c") };

        // A rider, a crate or the rear wheel (tagged on its own) fires nothing.
        foreach (var tag in new[] { "Player", "Untagged", "RWheel" })
        {
            var p = Enter(f, tag);
            // Longer than the 0.5 s wait, so a sequence wrongly started would have switched on its
            // first lamp by now.
            f.Seconds(0.6f);
            Assert.All(lamps, l => Assert.False(l.ActiveSelf));
            f.Rt.Destroy(p);
        }

        var wheel = Enter(f, "Wheel");
        var te = f.Find("trigger").GetComponent<TriggerEvents>()!;
        Assert.True(te.isPlayer);
        Assert.False(te.isEnemy);
        // Lets time pass and counts the lit lamps. The calls below add up to 0.45, 0.55, 0.95,
        // 1.05 and 1.55 s, on either side of the steps due at 0.5, 1.0 and 1.5 s. The two frames
        // run by Enter come on top.
        int on(float t) { f.Seconds(t); return lamps.Count(l => l.ActiveSelf); }
        Assert.Equal(0, on(0.45f));
        Assert.Equal(1, on(0.1f));
        Assert.Equal(1, on(0.4f));
        Assert.Equal(2, on(0.1f));
        Assert.Equal(3, on(0.5f));
    }

    [Fact]
    public void A_self_removing_trigger_acts_at_once_but_runs_no_waited_step()
    {
        using var f = new LevelFixture(Level("""{ "triggerAction": "DisappearingRamps", "objects": ["a"], "enableObjects": ["b"], "waitTime": 0.2, "PlayExplosionSound": true, "destroyTrigger": true }""",
            """
            { "kind": "box", "id": "a", "x": 120, "y": 5, "size": [1, 1] },
            { "kind": "box", "id": "b", "x": 122, "y": 5, "size": [1, 1], "active": false }
            """));
        f.Load(1);
        f.Frames(2);
        // Fetched before the entry, because the trigger removes itself and could not be found by
        // its id afterwards.
        var trigger = f.Find("trigger");
        Enter(f, "EWheel");
        // Checked without further waiting: switching off the objects list belongs to the immediate
        // part of the action.
        Assert.False(f.Find("a").ActiveSelf);
        Assert.True(AudioManager.instance!.audioSource!.IsPlaying);
        // Far longer than the 0.2 s wait. Object b stays off because its waited step ends with the
        // trigger that was running it.
        f.Seconds(1);
        Assert.False(trigger.IsAlive);
        Assert.False(f.Find("b").ActiveSelf);
    }

    [Fact]
    public void Transparent_ramps_toggle_on_each_player_entry_and_not_for_the_opponent()
    {
        using var f = new LevelFixture(Level("""{ "triggerAction": "TransparentRamps" }"""));
        var gp = f.Load(1);
        f.Frames(2);
        // Read once and kept, so the checks see changes made to this very material.
        var glass = gp.transparentMaterial!;
        Assert.Equal(0, glass.GetInt("_Mode"));
        var w = Enter(f, "Wheel");
        Assert.Equal(3, glass.GetInt("_Mode"));
        // The ramps toggle on entry and not on staying inside, so the wheel has to leave before it
        // can switch the mode back from 3 to 0.
        Leave(f, w);
        w.Transform.Position = new Vector3(100, 2, 0);
        f.Frames(2);
        Assert.Equal(0, glass.GetInt("_Mode"));
        Enter(f, "EWheel");
        Assert.Equal(0, glass.GetInt("_Mode"));
        // The next run starts with it opaque again whatever it was left as.
        GamePlay.ChangeRenderMode(glass, 3);
        // Loading the level has to undo the mode 3 just set on the material.
        var next = f.Load(1);
        f.Frames(2);
        Assert.Equal(0, next.transparentMaterial!.GetInt("_Mode"));
    }

    [Theory]
    [InlineData(14f, 8f, 14f)]
    [InlineData(0f, 8f, 10f)]
    public void Rotate_camera_turns_the_follower_and_keeps_its_distance_for_z_zero(float z, float angle, float distance)
    {
        // The x of endRotation becomes the camera's angle and the z of endPosition its distance. A
        // z of 0 means no change, so the second case expects the starting distance of 10.
        using var f = new LevelFixture(Level($$"""{ "triggerAction": "RotateCamera", "endRotation": [{{angle}}, 0, 0], "endPosition": [0, 0, {{z}}] }"""));
        f.Load(1);
        f.Frames(2);
        Enter(f, "EWheel");
        // 23 is the follower's starting angle; the opponent's wheel must leave it alone.
        Assert.Equal(23f, SmoothFollow.instance!.rotation);
        // The search may return a body other than the probe, so the tag is checked first and null
        // is passed when it does not match.
        f.Rt.Destroy(f.Rt.FindObjectOfType<Rigidbody>() is { Entity.Tag: "EWheel" } r ? r.Entity : null);
        Enter(f, "Wheel");
        Assert.Equal(angle, SmoothFollow.instance.rotation);
        Assert.Equal(distance, SmoothFollow.instance.distance);
    }

    [Fact]
    public void Apply_force_pushes_the_object_or_the_bike_along_the_set_axes()
    {
        using var f = new LevelFixture(Level("""{ "triggerAction": "ApplyForce", "directionOfForce": { "up": true, "forward": true }, "forceAmount": 10, "objects": ["crate"], "PlayBarrelSound": true }""",
            """{ "kind": "crate", "id": "crate", "x": 140, "y": 0.6, "z": 4, "body": { "mass": 3 } }"""));
        f.Load(1);
        f.Frames(2);
        var crate = f.Find("crate").GetComponent<Rigidbody>()!;
        var bike = f.Bike.body!;
        // Kept to prove below that pushing the crate does not also push the bike.
        var bikeBefore = bike.Velocity;
        var te = f.Find("trigger").GetComponent<TriggerEvents>()!;
        // One push straight from the call: a change of velocity of (0, 10, 10), whatever the mass.
        te.isPlayer = true;
        // No frame runs between here and the comparisons, so gravity and contacts cannot alter the
        // velocities and the crate's can be compared exactly. With a mass of 3, an ordinary
        // impulse of 10 would add only about 3.33 per axis.
        var before = crate.Velocity;
        te.ApplyForce(new Vector3(0, 1, 0));
        te.ApplyForce(new Vector3(0, 0, 1));
        Assert.Equal(before + new Vector3(0, 10, 10), crate.Velocity);
        Assert.Equal(bikeBefore, bike.Velocity);
        // This flag turns the push from the listed objects to the bike's body.
        te.applyForceOnBike = true;
        te.ApplyForce(new Vector3(0, 1, 0));
        Assert.Equal(bikeBefore.Y + 10, bike.Velocity.Y, 3);

        // Through the trigger: the crate flies up and away.
        te.applyForceOnBike = false;
        Enter(f, "Wheel");
        f.Frames(3);
        Assert.True(crate.Transform.Position.Y > 1 && crate.Transform.Position.Z > 4);
    }

    [Fact]
    public void Rotating_ramps_turn_a_full_circle_in_three_even_passes_after_their_wait()
    {
        // Each pass turns 120 degrees in 1 s, so three passes close the circle in 3 s once the 0.5
        // s wait is over.
        using var f = new LevelFixture(Level("""{ "triggerAction": "RottaingRamps", "objects": ["ramp"], "endRotation": [0, 0, 120], "loopRotatingRamp": true, "waitTimeBeforeRotating": 0.5, "tweenDuration": 1 }""",
            """{ "kind": "box", "id": "ramp", "x": 140, "y": 5, "size": [6, 0.5], "collider": false }"""));
        f.Load(1);
        f.Frames(2);
        var ramp = f.Find("ramp").Transform;
        Enter(f, "Wheel");
        // Together with the frames in Enter this ends just short of the 0.5 s wait, so the ramp
        // must not have moved yet.
        f.Seconds(0.45f);
        Assert.Equal(0f, ramp.LocalEulerAngles.Z, 1);
        var seen = new List<float>();
        // Samples fall slightly before the even marks, so they are rounded to the nearest ten. A
        // reading of 58 becomes 60, and the last one, at about 358, becomes 360 and then 0 through
        // the remainder.
        for (int i = 0; i < 6; i++) { f.Seconds(0.5f); seen.Add(ramp.LocalEulerAngles.Z); }
        // Linear: 60 degrees every half second, 360 in three seconds.
        Assert.Equal(new[] { 60f, 120f, 180f, 240f, 300f, 0f }, seen.Select(a => MathF.Round(a / 10) * 10 % 360));
    }

    [Fact]
    public void Moving_drones_and_falling_objects_and_animations_start_on_entry()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel("""
            { "kind": "zone", "id": "move", "x": 100, "y": 2, "size": [2, 4], "components": { "TriggerEvents": { "triggerAction": "MovingRamps", "objects": ["bridge"], "endPosition": [140, 0, 0], "tweenDuration": 1 } } },
            { "kind": "zone", "id": "fly", "x": 150, "y": 2, "size": [2, 4], "components": { "TriggerEvents": { "triggerAction": "Drones", "enableObjects": ["drone"], "endPosition": [160, 6, 0], "endRotation": [0, 90, 0], "tweenDuration": 1 } } },
            { "kind": "zone", "id": "drop", "x": 170, "y": 2, "size": [2, 4], "components": { "TriggerEvents": { "triggerAction": "FallingObjects", "objects": ["rock"] } } },
            { "kind": "zone", "id": "play", "x": 180, "y": 2, "size": [2, 4], "components": { "TriggerEvents": { "triggerAction": "Animate", "objects": ["door"] } } },
            { "kind": "box", "id": "bridge", "x": 140, "y": -8, "size": [10, 0.5] },
            { "kind": "drone", "id": "drone", "x": 150, "y": 20, "z": 20 },
            { "kind": "ball", "id": "rock", "x": 175, "y": 10, "z": 4, "radius": 0.5, "body": { "mass": 5, "kinematic": true } },
            { "kind": "group", "id": "door", "x": 185, "y": 0, "animation": { "tracks": [{ "property": "LocalPosition", "keys": [[0, 185, 0, 0], [1, 185, 4, 0]] }] } }
            """));
        f.Load(1);
        f.Frames(2);
        // One wheel serves all four zones, starting in the one that moves the bridge.
        var w = f.Probe("Wheel", new Vector3(100, 2, 0));
        // The frame comes before each jump, so the zone being left has seen the wheel. The entry
        // at 180 is picked up by the longer run that follows.
        foreach (var x in new[] { 150f, 170f, 180f }) { f.Frames(1); w.Transform.Position = new Vector3(x, 2, 0); }
        // Outlasts the 1 s tweens and the 1 s door animation, so the end values can be checked.
        f.Seconds(1.2f);
        // endPosition is an absolute place: the bridge rises from y = -8 to 0 while its x stays at
        // 140.
        Assert.Equal(new Vector3(140, 0, 0), f.Find("bridge").Transform.Position);
        Assert.Equal(new Vector3(160, 6, 0), f.Find("drone").Transform.Position);
        Assert.Equal(90f, f.Find("drone").Transform.LocalEulerAngles.Y, 1);
        // The rock is kinematic in the level and hangs at y = 10 until the trigger lets it fall.
        Assert.True(f.Find("rock").Transform.Position.Y < 9);
        // The last key is at 1 s, so the door must hold its final height once the animation has
        // ended.
        Assert.Equal(4f, f.Find("door").Transform.LocalPosition.Y, 2);
    }
}
