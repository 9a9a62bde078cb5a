using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The computer opponent's bike: the player's controller with its throttle held open by the level,
/// its own flags and wheel sensors, no score label and no crash.
/// </summary>
public class Enemy_Motorcycle_Controller : BikeController
{
    public static Enemy_Motorcycle_Controller? instance;
    public static bool isControllable = true;
    public static int score;

    protected override bool Controllable => isControllable;
    protected override bool FrontOnFloor => EFrontWheelCollision.eFrontOnFloor;
    protected override bool RearOnFloor => ERearWheelCollision.eRearOnFloor;

    protected override void OnStart()
    {
        instance = this;
        isControllable = true;
        CommonStart();
    }

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void Scored(bool backFlip) => score += backFlip ? 50 : 60;

    protected override void OnFrame()
    {
        if (isControllable) RideFrame();
        PlaneLock();
    }
}
