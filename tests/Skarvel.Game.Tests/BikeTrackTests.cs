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
    /// Seven run-ups to the kicker at full throttle. A flip is a lean held from the ramp (back) or from the lip
    /// (front) until the bike has turned past upside down, then let go: the self-levelling finishes the turn
    /// and sets the bike down upright. The last bits of the physics' floating point differ with the JIT's
    /// optimisation level, and a run on the edge can go either way, so five of the seven must succeed.
    /// </summary>
    [Theory]
    [InlineData(1, 0.7f, 50)]
    [InlineData(-1, 1f, 60)]
    [InlineData(0, 1f, 0)]
    public void Over_the_kicker_a_held_lean_makes_a_flip_and_without_one_the_bike_lands_upright(int lean, float leanFrom, int score)
    {
        var results = new List<string>();
        foreach (float runUp in new[] { 32f, 34f, 36f, 38f, 40f, 42f, 44f })
        {
            using var f = new BikeFixture();
            results.Add(KickerRun(f, runUp, lean, leanFrom, score));
        }
        Assert.True(results.Count(r => r == "ok") >= 5, string.Join(", ", results));
    }

    private static string KickerRun(BikeFixture f, float runUp, int lean, float leanFrom, int score)
    {
        var bike = f.Track(TestTrack.KickerX - runUp);
        f.Rt.RunFor(0.5f);
        bike.accelerate = true;
        bool leaning = false, flew = false;
        for (int i = 0; i < 60 * 10 && !Motorcycle_Controller.crash; i++)
        {
            f.Rt.RunFrames(1);
            float x = bike.body!.Position.X, z = bike.BodyAngle;
            flew |= bike.inAir && bike.body.Position.Y > TestTrack.KickerHeight + 1f;
            if (lean != 0 && !leaning && Motorcycle_Controller.score == 0 && x > TestTrack.KickerX + TestTrack.KickerLength * leanFrom)
            {
                leaning = true;
                bike.leftORright = true;
                if (lean > 0) bike.left = true; else bike.right = true;
            }
            bool pastUpsideDown = bike.flip && (lean > 0 ? z is > 225f and < 300f : z is > 60f and < 170f);
            if (leaning && (pastUpsideDown || Motorcycle_Controller.score > 0)) bike.left = bike.right = bike.leftORright = false;
            if (x > TestTrack.KickerX + 60f) break;
        }
        bike.accelerate = false;
        f.Rt.RunFor(1.5f);
        if (!flew) return $"{runUp}: no take-off";
        if (Motorcycle_Controller.crash) return $"{runUp}: crashed";
        if (Motorcycle_Controller.score != score) return $"{runUp}: scored {Motorcycle_Controller.score}";
        if (!rearWheelCollision.rearOnFloor || !frontWheelCollision.frontOnFloor || MathF.Abs(MathUtil.DeltaAngle(0, bike.BodyAngle)) > 10f)
            return $"{runUp}: not upright ({bike.BodyAngle:0})";
        return "ok";
    }

    /// <summary>
    /// Put down just above the floor: only the rider's body or head meeting it is a crash. (From higher up
    /// the self-levelling turns the bike onto its wheels before it lands.)
    /// </summary>
    [Theory]
    [InlineData(0f, 2.5f, false)]   // on its wheels, from 2.5 units
    [InlineData(180f, 1.95f, true)] // upside down: the helmet lands first
    [InlineData(60f, 3f, false)]    // nose up: it levels itself on the way down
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
