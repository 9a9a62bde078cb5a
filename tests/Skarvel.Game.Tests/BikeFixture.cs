using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Tests;

/// <summary>
/// A fresh engine for bike tests, with every class-wide flag the bikes, sensors and cameras share put back
/// to its start value before and after. Builds either the test track or a small flat scene.
/// </summary>
public sealed class BikeFixture : IDisposable
{
    public GameFixture Game { get; } = new();
    public Runtime Rt => Game.Rt;

    public BikeFixture() => ResetShared();

    public Motorcycle_Controller Bike => Motorcycle_Controller.instance!;

    /// <summary>The test track with the first bike standing at <paramref name="spawnX"/>, one frame run.</summary>
    public Motorcycle_Controller Track(float spawnX = TestTrack.StartX, int bike = 1)
    {
        TestTrack.SpawnX = spawnX;
        TestTrack.BikeNumber = bike;
        SceneCatalog.RegisterAll(Rt);
        Rt.Scenes.LoadNow(TestTrack.SceneName);
        Rt.RunFrames(1);
        return Bike;
    }

    /// <summary>A flat floor, a follow camera and a level stand-in with a score label and a continue panel; <paramref name="more"/> adds the rest.</summary>
    public void Flat(Action<Runtime> more)
    {
        SceneCatalog.RegisterAll(Rt);
        Game.Load("Flat", rt =>
        {
            BikePhysics.Apply(rt.Physics);
            Floor(new Vector3(0, -1, 0), new Vector3(400, 2, 14));
            var cam = new Entity("Main Camera") { Tag = "MainCamera" };
            var follow = cam.AddComponent<SmoothFollow>();
            follow.cam = cam.AddComponent<Camera>();
            Panel = new Entity("Continue");
            Panel.SetActive(false);
            Label = Entity.CreateTemplate("Score Label").AddComponent<Text>();
            TestTrackDirector.StandIn(Label, Panel);
            more(rt);
        });
    }

    public Entity? Panel { get; private set; }
    public Text? Label { get; private set; }

    public static Entity Floor(Vector3 centre, Vector3 size, string tag = "Floor")
    {
        var e = new Entity("Floor") { Tag = tag };
        e.Transform.Position = centre;
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    /// <summary>A garage bike (1-based) put down at <paramref name="at"/>, turned <paramref name="angle"/> degrees about Z.</summary>
    public static Entity Spawn(Runtime rt, int bike, Vector3 at, float angle = 0f, bool opponent = false)
    {
        var def = opponent ? BikeCatalog.Opponent! : BikeCatalog.GarageBike(bike)!;
        return rt.Instantiate(BikeFactory.Template(def, opponent), at, MathUtil.Euler(0, 0, angle));
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="seconds"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Rt.RunFrames(1);
        }
        return done();
    }

    public static float Kmh(Rigidbody rb) => rb.Velocity.Length() * 3.6f;

    public static void ResetShared()
    {
        Motorcycle_Controller.instance = null;
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.crash = false;
        Motorcycle_Controller.crashed = false;
        Motorcycle_Controller.isControllable = true;
        Enemy_Motorcycle_Controller.instance = null;
        Enemy_Motorcycle_Controller.score = 0;
        Enemy_Motorcycle_Controller.isControllable = true;
        frontWheelCollision.frontOnFloor = false;
        rearWheelCollision.rearOnFloor = false;
        EFrontWheelCollision.eFrontOnFloor = false;
        ERearWheelCollision.eRearOnFloor = false;
        BikeManager.instance = null;
        SmoothFollow.instance = null;
        BodyTrigger.instance = null;
        GamePlay.instance = null;
        AudioManager.instance = null;
        GameOver.leveldone = false;
        GameOver.levelfail = false;
        GameOver.flipReward = 0;
        LevelSelection.CurrentLevel = 1;
        TestTrack.SpawnX = TestTrack.StartX;
        TestTrack.BikeNumber = 1;
    }

    public void Dispose()
    {
        Game.Dispose();
        ResetShared();
    }
}
