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
    public FlipCallout? flipCallout;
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
        flipCallout = Runtime.Find(BikeEffects.CalloutName)?.GetComponent<FlipCallout>();
        CommonStart();
        scoreText1 = GamePlay.instance.Exists() ? GamePlay.instance!.levelscore : null;
        ShowScore();
    }

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private void ShowScore()
    {
        if (scoreText1 is not null) scoreText1.Value = "FLIP SCORE : " + score;
    }

    public const int BackFlipPoints = 50, FrontFlipPoints = 60;

    /// <summary>What the callout over the bike says for a flip.</summary>
    public static string FlipWords(bool backFlip) => backFlip ? $"BACK FLIP +{BackFlipPoints}" : $"FRONT FLIP +{FrontFlipPoints}";

    protected override void Scored(bool backFlip)
    {
        var sparkle = backFlip ? backflipParticle : frontflipParticle;
        if (sparkle is not null && body is not null) BikeEffects.Burst(sparkle, body, inAir);
        score += backFlip ? BackFlipPoints : FrontFlipPoints;
        flipCallout?.Show(FlipWords(backFlip), backFlip ? BikeEffects.BackFlipColour : BikeEffects.FrontFlipColour);
        ShowScore();
    }

    protected override void OnFrame()
    {
        if (isControllable) RideFrame();

        if (crash && !crashed) Crash();

        var input = Runtime.Input;
        // A tap on the interface (the crash panel's buttons, a pedal) is meant for it, not for the wreck.
        bool firstTouchBegan = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began
            && !UiSystem.For(Runtime).IsOverUi(input.GetTouch(0).Position);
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

    /// <summary>How hard the engine holds the rear wheel back once the throttle is cut at a crash (angular drag).</summary>
    public const float EngineBraking = 3f;

    /// <summary>
    /// The rider lets go: the throttle is cut (the engine winds down and holds the rear wheel, so the wreck
    /// does not ride on), the camera stays on the rider's body, joints off, ragdoll collisions on, and (in 3D)
    /// the wreck free to tumble.
    /// </summary>
    private void Crash()
    {
        if (wings.Exists()) Runtime.Destroy(wings);
        accelerate = false;
        dirt?.Stop();
        if (rearWheel.Exists()) rearWheel!.AngularDrag = MathF.Max(rearWheel.AngularDrag, EngineBraking);
        if (SmoothFollow.instance is { } follow && RiderBody() is { } rider) follow.target = rider;
        foreach (var joint in new Joint?[] { leftHand, rightHand, leftFoot, rightFoot, hips })
            if (joint.Exists()) Runtime.Destroy(joint);
        Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll, false);
        if (!is2D)
            foreach (var part in new[] { body, frontFork, rearFork, frontWheel, rearWheel })
                if (part is not null) part.Constraints = RigidbodyConstraints.None;
        isControllable = false;
        crashed = true;
    }

    /// <summary>The rider's torso (it carries the body trigger), else the left hand's limb.</summary>
    private Transform? RiderBody()
    {
        var trigger = GetComponentInChildren<BodyTrigger>(true);
        if (trigger?.Transform.Parent is { } torso) return torso;
        return leftHand.Exists() ? leftHand!.Transform : null;
    }
}
