using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>The first bike's tuning targets, ridden headless on the test track.</summary>
public sealed class BikeTrackTests : IDisposable
{
    private readonly BikeFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Full_throttle_from_rest_passes_40_kmh_within_4_s_and_tops_out_near_its_speed()
    {
        _f.Flat(rt => BikeFixture.Spawn(rt, 1, new Vector3(-190f, 0, 0)));
        _f.Rt.RunFor(0.5f);
        var bike = _f.Bike;
        Assert.True(BikeFixture.Kmh(bike.body!) < 1f, "the bike should stand still before the throttle");

        bike.accelerate = true;
        Assert.True(_f.RunUntil(() => BikeFixture.Kmh(bike.body!) >= 40f, 4f), $"only {BikeFixture.Kmh(bike.body!):0.0} km/h after 4 s");
        _f.Rt.RunFor(6f);
        float top = BikeFixture.Kmh(bike.body!);
        Assert.InRange(top, bike.speed * 0.9f, bike.speed * 1.1f);
        Assert.False(Motorcycle_Controller.crash);
        Assert.InRange(MathUtil.DeltaAngle(0, bike.BodyAngle), -8f, 8f);
    }

    [Fact]
    public void It_climbs_the_25_degree_ramp_onto_the_table()
    {
        var bike = _f.Track(TestTrack.RampX - 15f);
        bike.accelerate = true;
        bool up = _f.RunUntil(() => bike.body!.Position.X > TestTrack.TableX + 2f && bike.body.Position.Y > TestTrack.RampHeight, 8f);
        Assert.True(up, $"stuck at {bike.body!.Position}");
        Assert.False(Motorcycle_Controller.crash);
    }

    /// <summary>
    /// From a run-up to the kicker at full throttle, a lean held from the ramp (back flip) or from the lip
    /// (front flip) until the flip counts, then let go so the bike levels itself for the landing.
    /// </summary>
    [Theory]
    [InlineData(1, 0.7f, 50)]
    [InlineData(-1, 1f, 60)]
    [InlineData(0, 1f, 0)]
    public void Over_the_kicker_a_held_lean_makes_a_flip_and_without_one_the_bike_lands_upright(int lean, float leanFrom, int score)
    {
        var bike = _f.Track(TestTrack.KickerX - 40f);
        _f.Rt.RunFor(0.5f);
        bike.accelerate = true;
        bool leaning = false, flew = false;
        float speedAtLip = 0f;
        for (int i = 0; i < 60 * 10 && !Motorcycle_Controller.crash; i++)
        {
            _f.Rt.RunFrames(1);
            var x = bike.body!.Position.X;
            if (speedAtLip == 0f && x > TestTrack.KickerX + TestTrack.KickerLength) speedAtLip = BikeFixture.Kmh(bike.body);
            flew |= bike.inAir && bike.body.Position.Y > TestTrack.KickerHeight + 1f;
            if (lean != 0 && !leaning && Motorcycle_Controller.score == 0 && x > TestTrack.KickerX + TestTrack.KickerLength * leanFrom)
            {
                leaning = true;
                bike.leftORright = true;
                if (lean > 0) bike.left = true; else bike.right = true;
            }
            if (leaning && Motorcycle_Controller.score > 0) bike.left = bike.right = bike.leftORright = false;
            if (x > TestTrack.KickerX + 60f) break;
        }
        Assert.True(flew, "the bike never took off");
        Assert.InRange(speedAtLip, 30f, 70f);
        Assert.False(Motorcycle_Controller.crash, "crashed");
        Assert.Equal(score, Motorcycle_Controller.score);
        bike.accelerate = false;
        _f.Rt.RunFor(1.5f);
        Assert.False(Motorcycle_Controller.crash, "crashed after the landing");
        Assert.True(rearWheelCollision.rearOnFloor && frontWheelCollision.frontOnFloor, "not back on both wheels");
        Assert.InRange(MathUtil.DeltaAngle(0, bike.BodyAngle), -10f, 10f);
    }

    /// <summary>
    /// Put down just above the floor: only the rider's body or head meeting it is a crash. (From higher up
    /// the self-levelling turns the bike onto its wheels before it lands.)
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, false)]   // on its wheels, from 2.5 units
    [InlineData(180f, 1.95f, true)] // upside down: the helmet lands first
    [InlineData(125f, 1.7f, true)]  // on the rider's back
    public void Landing_on_the_rider_and_only_on_the_rider_crashes(float angle, float height, bool crashes)
    {
        _f.Flat(rt => BikeFixture.Spawn(rt, 1, new Vector3(0, height, 0), angle));
        _f.Rt.RunFor(3f);
        Assert.Equal(crashes, Motorcycle_Controller.crash);
        Assert.Equal(crashes, Motorcycle_Controller.crashed);
    }

    [Fact]
    public void Something_else_than_the_floor_landing_on_the_rider_is_no_crash()
    {
        _f.Flat(rt =>
        {
            BikeFixture.Spawn(rt, 1, Vector3.Zero);
            var crate = new Entity("Crate") { Tag = "Obstacle" };
            crate.Transform.Position = new Vector3(-0.2f, 3.5f, 0);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
            crate.AddComponent<Rigidbody>().Mass = 2f;
        });
        _f.Rt.RunFor(3f);
        Assert.False(Motorcycle_Controller.crash);
    }
}
