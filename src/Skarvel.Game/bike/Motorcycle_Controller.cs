using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The player's bike: throttle, brake, lean and jump from the input flags, self-levelling from the
/// wheel sensors, ground probes, flip scoring, and the crash that turns the rider into a ragdoll.
/// </summary>
public class Motorcycle_Controller : BikeController
{
    public static Motorcycle_Controller? instance;
    /// <summary>The rider has touched the floor (raised by the rider's body trigger).</summary>
    public static bool crash;
    /// <summary>The crash has been handled: the rider is a ragdoll.</summary>
    public static bool crashed;
    public static bool isControllable = true;
    /// <summary>The flip score; it lives across scene loads.</summary>
    public static int score;

    public ParticleEmitter? backflipParticle, frontflipParticle;
    public Text? scoreText1;

    protected override bool Controllable => isControllable;
    protected override bool FrontOnFloor => frontWheelCollision.frontOnFloor;
    protected override bool RearOnFloor => rearWheelCollision.rearOnFloor;

    protected override void OnStart()
    {
        instance = this;
        Input.MultiTouchEnabled = true;
        crash = false;
        crashed = false;
        isControllable = true;
        backflipParticle = Runtime.Find("backflip particle")?.GetComponent<ParticleEmitter>();
        frontflipParticle = Runtime.Find("frontflip particle")?.GetComponent<ParticleEmitter>();
        CommonStart();
        scoreText1 = GamePlay.instance.Exists() ? GamePlay.instance!.levelscore : null;
        ShowScore();
    }

    private void ShowScore()
    {
        if (scoreText1 is not null) scoreText1.Value = "FLIP SCORE : " + score;
    }

    protected override void Scored(bool backFlip)
    {
        if (backFlip)
        {
            backflipParticle?.Emit(1);
            score += 50;
        }
        else
        {
            frontflipParticle?.Emit(1);
            score += 60;
        }
        ShowScore();
    }

    protected override void OnFrame()
    {
        if (isControllable) RideFrame();

        if (crash && !crashed) Crash();

        var input = Runtime.Input;
        bool firstTouchBegan = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began;
        if (input.GetKeyDown(Key.R) || (input.TouchCount >= 2 && firstTouchBegan))
        {
            if (crashed)
            {
                score = 0;
                var levels = GamePlay.instance.Exists() ? GamePlay.instance!.level : null;
                int i = LevelSelection.CurrentLevel - 1;
                if (levels is not null && i >= 0 && i < levels.Count) levels[i].LevelsObject?.SetActive(true);
            }
        }
        if (input.GetKeyDown(Key.C) || (input.TouchCount >= 1 && firstTouchBegan))
        {
            if (crashed) Runtime.Destroy(Entity);
        }

        PlaneLock();
    }

    /// <summary>The rider lets go: joints off, ragdoll collisions on, and (in 3D) the wreck free to tumble.</summary>
    private void Crash()
    {
        if (wings.Exists()) Runtime.Destroy(wings);
        if (SmoothFollow.instance is { } follow && leftHand is not null) follow.target = leftHand.Transform;
        foreach (var joint in new Joint?[] { leftHand, rightHand, leftFoot, rightFoot, hips })
            if (joint.Exists()) Runtime.Destroy(joint);
        Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll, false);
        if (!is2D)
            foreach (var part in new[] { body, frontFork, rearFork, frontWheel, rearWheel })
                if (part is not null) part.Constraints = RigidbodyConstraints.None;
        isControllable = false;
        crashed = true;
    }
}
