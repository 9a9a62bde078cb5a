/*
 * Checks the follow camera, the bike manager that aims it, the flat follower and the camera switch
 * by running real frames of a headless runtime. Scene builds a camera and a gravity-free body
 * whose velocity the test sets itself, then runs one frame so the components are linked before a
 * test reads them. The tests then drive the body, or leave it still, and compare the resulting
 * field of view or pose with numbers worked out by hand. The last test builds its own scene and
 * uses neither shared field.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>The level camera: speed-dependent field of view and the settled follow pose.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly BikeFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Scene fills these two fields while the scene loads, so a test must call it before touching
    /// either.
    /// </summary>
    private SmoothFollow _follow = null!;
    private Rigidbody _bike = null!;

    /// <summary>A weightless body that code drives at a set speed, a bike manager that reports it, and the camera.</summary>
    private void Scene(Vector3 target, float fov = 60f)
    {
        _f.Game.Load("Camera", rt =>
        {
            var cam = new Entity("Main Camera");
            cam.Transform.Position = new Vector3(30, -4, 12);
            _follow = cam.AddComponent<SmoothFollow>();
            _follow.cam = cam.AddComponent<Camera>();
            _follow.cam.FieldOfView = fov;
            _follow.minFOV = 50f;
            _follow.maxFOV = 70f;
            var bike = new Entity("Bike");
            bike.Transform.Position = target;
            bike.AddComponent<SphereCollider>().Radius = 0.2f;
            _bike = bike.AddComponent<Rigidbody>();
            _bike.UseGravity = false;
            var manager = bike.AddComponent<BikeManager>();
            manager.rb = _bike;
            manager.camPosition = bike;
        });
        _f.Rt.RunFrames(1);
    }

    [Theory]
    [InlineData(25f, 1f, 60f)]   // at exactly 25 km/h nothing changes
    [InlineData(30f, 0.5f, 67.5f)] // faster: 15 degrees a second wider
    [InlineData(30f, 2f, 70f)]   // ...up to the widest
    [InlineData(0f, 0.25f, 55f)] // stopped: 20 degrees a second narrower
    [InlineData(0f, 2f, 50f)]    // ...down to the narrowest
    public void The_field_of_view_widens_above_25_kmh_and_narrows_below(float kmh, float seconds, float fov)
    {
        Scene(Vector3.Zero);
        // Scene has already run a frame with the body at rest, which narrows the view a little, so
        // the angle is put back to 60 to start the sum from a known value.
        _follow.cam!.FieldOfView = 60f;
        float v = MetresPerSecond(kmh);
        // Sixty frames make a second: 0.5 s at 30 km/h is 30 frames, and 60 + 15 × 0.5 gives the
        // expected 67.5 degrees. The velocity is set again before each frame so that physics can't
        // let the speed drift.
        for (int i = 0; i < (int)MathF.Round(seconds * 60); i++)
        {
            _bike.Velocity = new Vector3(v, 0, 0);
            _f.Rt.RunFrames(1);
        }
        Assert.Equal(fov, _follow.cam!.FieldOfView, 1);
        Assert.Equal(kmh, _follow.speed, 0);
    }

    /// <summary>The speed in m/s whose km/h reading (× 3.6) is exactly <paramref name="kmh"/>, so 25 means 25.</summary>
    private static float MetresPerSecond(float kmh)
    {
        float v = kmh / 3.6f;
        // Rounding in the division can leave the product a bit off the wanted reading, so the
        // value moves to the neighbouring float, up or down, for at most eight steps.
        for (int step = 0; step < 8 && v * 3.6f != kmh; step++)
            v = v * 3.6f < kmh ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
        if (kmh == 25f) Assert.Equal(kmh, v * 3.6f); // the boundary has to be hit exactly
        return v;
    }

    [Fact]
    public void It_settles_10_units_behind_turned_23_degrees_5_units_up_looking_at_the_target()
    {
        var target = new Vector3(40, 3, 0);
        Scene(target);
        Assert.Same(_bike.Transform, _follow.target); // the bike manager pointed the camera at its anchor
        _f.Rt.RunFor(6f);
        var cam = _follow.Transform;
        float yaw = 23f * MathUtil.Deg2Rad;
        // With a yaw of 23 degrees the offset is about (-3.91, 5, -9.21), so the camera should
        // settle near (36.09, 8, -9.21) for a target at (40, 3, 0).
        var expected = target + new Vector3(-10f * MathF.Sin(yaw), 5f, -10f * MathF.Cos(yaw));
        Assert.True(Vector3.Distance(expected, cam.Position) < 0.01f, $"camera at {cam.Position}, expected {expected}");
        Assert.Equal(23f, cam.EulerAngles.Y, 0);
        var toTarget = Vector3.Normalize(target - cam.Position);
        Assert.True(Vector3.Dot(toTarget, cam.Forward) > 0.9999f, "not looking at the target");
    }

    [Fact]
    public void A_destroyed_target_leaves_the_camera_where_it_is()
    {
        Scene(new Vector3(5, 1, 0));
        _f.Rt.RunFor(2f);
        var at = _follow.Transform.Position;
        _f.Rt.Destroy(_bike.Entity);
        _f.Rt.RunFor(1f);
        // The comparison has no tolerance: a second of frames without a target must not move the
        // camera at all.
        Assert.Equal(at, _follow.Transform.Position);
    }

    [Fact]
    public void The_bike_manager_turns_its_anchor_to_the_camera_yaw()
    {
        Scene(Vector3.Zero);
        Assert.Equal(23f, _bike.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void The_flat_follower_keeps_its_depth_and_the_switch_keeps_one_camera_on()
    {
        CameraFollow2D follow = null!;
        cameraswitch sw = null!;
        Transform target = null!;
        _f.Game.Load("Cams", rt =>
        {
            target = new Entity("Target").Transform;
            var e = new Entity("Flat Camera");
            e.Transform.Position = new Vector3(0, 0, -15);
            follow = e.AddComponent<CameraFollow2D>();
            follow.target = target;
            sw = new Entity("Switch").AddComponent<cameraswitch>();
            for (int i = 0; i < 3; i++) sw.cams[i] = new Entity("Cam " + i).AddComponent<Camera>();
        });
        // The target moves after loading, in depth as well; the follower must take its x and y but
        // keep its own z of -15 instead of 3.
        target.Position = new Vector3(7, 2, 3);
        _f.Rt.RunFrames(1);
        Assert.Equal(new Vector3(7, 2, -15), follow.Transform.Position);
        // The second camera call selects index 2, the last of the three, and must switch the other
        // two off.
        sw.camTwoMove();
        Assert.Equal(new[] { false, false, true }, sw.cams.Select(c => c!.Enabled));
        sw.camMainMove();
        Assert.Equal(new[] { true, false, false }, sw.cams.Select(c => c!.Enabled));
    }
}
