/*
 * Runs bikes, riders and bare wheels through the physics and checks what their contact components
 * report. The wheel tests build small scenes of boxes and read static on-floor flags. The crash
 * and finish tests ride or drop whole bikes and follow the result into Motorcycle_Controller,
 * GamePlay, GameOver and the match state in SingltonClass. Many of these values are static, so the
 * tests set the ones they depend on first, often to the opposite of what they expect, to show that
 * the code under test changed them.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>Wheel sensors, the rider's body trigger and the bikes' floor detectors at the finish.</summary>
public sealed class SensorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case gets its own fixture
    /// and disposes it afterwards.
    /// </summary>
    private readonly BikeFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The class names serve twice: Flag picks the static field by them, and the floor test looks
    /// up the component type by them.
    /// </summary>
    public static TheoryData<string> Sensors => new() { nameof(frontWheelCollision), nameof(rearWheelCollision), nameof(EFrontWheelCollision), nameof(ERearWheelCollision) };

    /// <summary>
    /// Reads the flag that belongs to a sensor. The last arm takes any other name, so a sensor
    /// added to the list needs an arm of its own above it.
    /// </summary>
    private static bool Flag(string sensor) => sensor switch
    {
        nameof(frontWheelCollision) => frontWheelCollision.frontOnFloor,
        nameof(rearWheelCollision) => rearWheelCollision.rearOnFloor,
        nameof(EFrontWheelCollision) => EFrontWheelCollision.eFrontOnFloor,
        _ => ERearWheelCollision.eRearOnFloor,
    };

    /// <summary>A wheel straddling two floors: leaving one of them clears the flag although it still rests on the other.</summary>
    [Theory]
    [MemberData(nameof(Sensors))]
    public void A_wheel_on_two_floors_that_leaves_one_reads_off_the_floor(string sensor)
    {
        Entity left = null!;
        Rigidbody wheel = null!;
        _f.Game.Load("Floors", rt =>
        {
            // The two floors meet at x = 0 with their tops at y = 0, so a wheel of radius 0.3
            // centred at (0, 0.3, 0) rests on both. The obstacle lies out of its reach.
            left = BikeFixture.Floor(new Vector3(-1, -0.5f, 0), new Vector3(2, 1, 4));
            BikeFixture.Floor(new Vector3(1, -0.5f, 0), new Vector3(2, 1, 4));
            BikeFixture.Floor(new Vector3(0, 3, 3), new Vector3(1, 1, 1), tag: "Obstacle");
            var w = new Entity("Wheel");
            w.Transform.Position = new Vector3(0, 0.3f, 0);
            w.AddComponent<SphereCollider>().Radius = 0.3f;
            wheel = w.AddComponent<Rigidbody>();
            // Holds X and Z and leaves Y free: the wheel can settle or fall but cannot roll off
            // the seam.
            wheel.Constraints = RigidbodyConstraints.FreezePosition & ~RigidbodyConstraints.FreezePositionY;
            // The type is found by its assembly-qualified name, so renaming the namespace or
            // assembly breaks this lookup at run time and not at compile time.
            w.AddComponent(Type.GetType("Skarvel.Game." + sensor + ", Skarvel.Game")!);
        });
        _f.Rt.RunFor(0.5f);
        Assert.True(Flag(sensor));

        // Ends one contact without moving the wheel. The height check below then shows that the
        // flag was cleared by leaving a floor and not by a fall.
        left.GetComponent<BoxCollider>()!.Enabled = false;
        _f.Rt.RunFor(0.5f);
        Assert.False(Flag(sensor));
        Assert.InRange(wheel.Position.Y, 0.25f, 0.35f); // still resting on the right-hand floor
    }

    [Fact]
    public void Only_floor_contacts_change_a_wheel_flag()
    {
        _f.Game.Load("Crate", rt =>
        {
            var crate = BikeFixture.Floor(new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), tag: "Obstacle");
            var w = new Entity("Wheel");
            w.Transform.Position = new Vector3(0, 0.3f, 0);
            w.AddComponent<SphereCollider>().Radius = 0.3f;
            w.AddComponent<Rigidbody>();
            w.AddComponent<rearWheelCollision>();
        });
        // Set by hand after the load, so half a second on the crate would show up as false if such
        // a contact cleared the flag.
        rearWheelCollision.rearOnFloor = true;
        _f.Rt.RunFor(0.5f);
        Assert.True(rearWheelCollision.rearOnFloor, "a crate is no floor: the last floor event still counts");
    }

    [Fact]
    public void The_rider_meeting_the_floor_crashes_once_however_often_he_touches_it()
    {
        // Both outcomes are set beforehand so that the check below proves the spawned rider
        // cleared them.
        GameOver.leveldone = GameOver.levelfail = true;
        // Turned by 180 degrees and dropped from 1.95, the bike lands with the rider downwards.
        _f.Flat(rt => BikeFixture.Spawn(rt, 1, new Vector3(0, 1.95f, 0), 180f));
        _f.Rt.RunFrames(1);
        Assert.False(GameOver.leveldone || GameOver.levelfail); // a new rider starts the run without an outcome
        var trigger = BodyTrigger.instance!;
        // Fetched before the crash, because the object is gone a frame after it and the test needs
        // the reference to see that.
        var campos = trigger.campos!;
        Assert.True(_f.RunUntil(() => Motorcycle_Controller.crash, 1f));
        // The offer waits a second so the fall is seen.
        Assert.True(GamePlay.instance!.offerPending);
        Assert.False(_f.Panel!.ActiveSelf);
        _f.Rt.RunFrames(1);
        Assert.False(campos.IsAlive);
        Assert.True(trigger.bonesCrackSC!.IsPlaying && trigger.hitSC!.IsPlaying && trigger.oohCrowdSC!.IsPlaying);
        _f.Rt.RunFor(GamePlay.CrashOfferDelay);
        Assert.True(GamePlay.instance.forcontinue);
        Assert.True(_f.Panel.ActiveSelf);

        // Lift the limp rider and let him fall again.
        _f.Panel.SetActive(false);
        // Panel and flag are both put back, so a second crash offer would have to set them again
        // and be seen.
        GamePlay.instance.forcontinue = false;
        var torso = trigger.Transform.Parent!.Entity.GetComponent<Rigidbody>()!;
        _f.Rt.RunFor(1f);
        torso.Position += new Vector3(0, 1.5f, 0);
        // Longer than the offer's delay, so an offer started by the second fall would have
        // appeared by now.
        _f.Rt.RunFor(2f);
        Assert.False(_f.Panel.ActiveSelf);
        Assert.False(GamePlay.instance.forcontinue);
    }

    // ---- The finish ----

    private Entity Opponent(float x)
    {
        // Spawns the opponent at distance x and runs one frame, so that its components are live
        // before the test uses them.
        var e = BikeFixture.Spawn(_f.Rt, 0, new Vector3(x, 0, 0), opponent: true);
        _f.Rt.RunFrames(1);
        return e;
    }

    /// <summary>
    /// Creates the match state that the finish code reports to. Callers pass the isWon they want to
    /// see kept or overturned.
    /// </summary>
    private SingltonClass Wager(bool multiplayer, bool isWon = false)
    {
        var state = new Entity("State").AddComponent<SingltonClass>();
        state.isMultiplayer = multiplayer;
        state.isWon = isWon;
        state.matchOutcomeDecided = false;
        return state;
    }

    [Fact]
    public void The_player_at_the_finish_stops_hard_and_the_run_ends_3_s_later()
    {
        var state = Wager(multiplayer: false, isWon: true);
        // Starts 25 units before the line, near enough to arrive within the 4 seconds allowed
        // below.
        var bike = _f.Track(TestTrack.FinishX - 25f);
        // As in a level: the test track's own finish panel steps aside for the results screen.
        GamePlay.instance!.runComplete = null;
        Motorcycle_Controller.score = 110;
        bike.accelerate = true;
        Assert.True(_f.RunUntil(() => !Motorcycle_Controller.isControllable, 4f), "never reached the finish");
        // A drag of 40 brakes the bike. It is gone again 0.25 s later, while the rear wheel's
        // rotation stays frozen.
        Assert.Equal(40f, bike.body!.Drag);
        Assert.True((bike.rearWheel!.Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation);
        Assert.Equal(110, GameOver.flipReward);
        Assert.True(state.isWon);
        Assert.False(state.matchOutcomeDecided); // the career mode never decides a match

        _f.Rt.RunFor(0.25f);
        Assert.Equal(0f, bike.body.Drag);
        Assert.True((bike.rearWheel.Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation);
        // 0.25 + 2.6 = 2.85 s after the finish the track must still be active. The next 0.2 s pass
        // the 3 s mark and the results load.
        _f.Rt.RunFor(2.6f);
        Assert.Equal(TestTrack.SceneName, _f.Rt.Scenes.ActiveName);
        Assert.False(GameOver.leveldone);
        _f.Rt.RunFor(0.2f);
        Assert.Equal(SceneNames.GameOver, _f.Rt.Scenes.ActiveName);
        Assert.True(GameOver.leveldone);
    }

    [Fact]
    public void Only_the_rider_over_the_line_ends_the_run_4_s_later()
    {
        var bike = _f.Track(TestTrack.FinishX - 25f);
        GamePlay.instance!.runComplete = null;
        // Without the floor detector the finish has to come from the rider. That path shows
        // different values: drag 200 in place of 40, the engine sound disabled and a wait of 4 s.
        _f.Rt.Destroy(bike.body!.GetComponentInChildren<FloorDetection>());
        var engine = bike.GetComponent<AudioSource>()!;
        Motorcycle_Controller.score = 60;
        bike.accelerate = true;
        Assert.True(_f.RunUntil(() => !Motorcycle_Controller.isControllable, 4f), "never reached the finish");
        Assert.Equal(200f, bike.body.Drag);
        Assert.False(engine.Enabled);
        Assert.Equal(60, GameOver.flipReward);
        // Brackets the 4 s delay: still on the track at 3.9 s, in the results by 4.1 s.
        _f.Rt.RunFor(3.9f);
        Assert.Equal(TestTrack.SceneName, _f.Rt.Scenes.ActiveName);
        _f.Rt.RunFor(0.2f);
        Assert.Equal(SceneNames.GameOver, _f.Rt.Scenes.ActiveName);
        Assert.True(GameOver.leveldone);
    }

    /// <summary>The first bike over the line decides the match; the other's finish leaves the outcome alone.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_wager_match_the_first_bike_at_the_finish_decides(bool playerFirst)
    {
        // isWon starts as the wrong answer, so the first finisher has to change it.
        var state = Wager(multiplayer: true, isWon: !playerFirst);
        // The bike meant to win starts 25 units from the line and the other 45, a lead of 20.
        var bike = _f.Track(TestTrack.FinishX - (playerFirst ? 25f : 45f));
        Opponent(TestTrack.FinishX - (playerFirst ? 45f : 25f));
        var enemy = Enemy_Motorcycle_Controller.instance!;
        // Different scores show whose finish set the reward: 50 for the player, 120 for the
        // opponent.
        Enemy_Motorcycle_Controller.score = 120;
        Motorcycle_Controller.score = 50;
        bike.accelerate = enemy.accelerate = true;

        Assert.True(_f.RunUntil(() => state.matchOutcomeDecided, 4f));
        Assert.Equal(playerFirst, state.isWon);
        Assert.Equal(playerFirst ? 50 : 120, GameOver.flipReward);
        Assert.True(_f.RunUntil(() => !Enemy_Motorcycle_Controller.isControllable, 3f), "the opponent should finish");
        Assert.Equal(40f, enemy.body!.Drag);
        _f.Rt.RunFor(0.25f);
        Assert.Equal(0f, enemy.body.Drag);
        Assert.True(_f.RunUntil(() => !Motorcycle_Controller.isControllable, 2f), "the player should finish");
        // By now both bikes have finished, and the later one has not overturned the result.
        Assert.Equal(playerFirst, state.isWon);
    }

    [Fact]
    public void After_the_player_crashed_the_opponents_finish_changes_nothing()
    {
        var state = Wager(multiplayer: true);
        _f.Track(TestTrack.FinishX - 60f);
        Opponent(TestTrack.FinishX - 25f);
        var enemy = Enemy_Motorcycle_Controller.instance!;
        enemy.accelerate = true;
        // Set directly, so the player counts as crashed without a fall to simulate.
        Motorcycle_Controller.crash = true;
        _f.Rt.RunFor(4f);
        // Proves that the opponent did cross the line. Otherwise the unchanged state below would
        // mean nothing.
        Assert.True(enemy.body!.Position.X > TestTrack.FinishX + 2f, "the opponent should have ridden through");
        Assert.True(Enemy_Motorcycle_Controller.isControllable);
        Assert.False(state.matchOutcomeDecided);
        Assert.False(state.isWon);
    }

    [Fact]
    public void The_opponent_does_not_crash_and_a_floor_under_its_detector_rights_it()
    {
        // The same upside-down drop that crashes the player's rider, here with the opponent's
        // bike.
        _f.Flat(rt => BikeFixture.Spawn(rt, 0, new Vector3(0, 1.95f, 0), 180f, opponent: true));
        _f.Rt.RunFor(3f);
        var enemy = Enemy_Motorcycle_Controller.instance!;
        Assert.False(Motorcycle_Controller.crash);
        Assert.True(Enemy_Motorcycle_Controller.isControllable);
        // Compares the signed difference from upright, so an angle of 350 counts as -10 and
        // passes.
        Assert.InRange(MathUtil.DeltaAngle(0, enemy.BodyAngle), -15f, 15f);
        Assert.True(enemy.hips!.IsAlive, "the opponent's rider stays on");
    }
}
