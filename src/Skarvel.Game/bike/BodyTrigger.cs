using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The trigger round the rider's body and head: touching the floor is the crash, crossing the
/// finish ends the run. Its parent carries the rider's own solid collider, which it ignores.
/// </summary>
public class BodyTrigger : Component
{
    public static BodyTrigger? instance;

    public AudioClip? bonesCrackSound, hitSound, oohCrowdSound;
    /// <summary>The bike's camera anchor; removed at the crash so the camera stops on the spot.</summary>
    public Entity? campos;
    public AudioSource? bonesCrackSC, hitSC, oohCrowdSC;

    protected override void OnStart()
    {
        instance = this;
        GameOver.leveldone = false;
        GameOver.levelfail = false;
        var own = GetComponent<Collider>();
        var parent = Transform.Parent?.Entity.GetComponent<Collider>();
        if (own is not null && parent is not null) Physics.IgnoreCollision(own, parent);
        bonesCrackSC = MakeSource(bonesCrackSound);
        hitSC = MakeSource(hitSound);
        oohCrowdSC = MakeSource(oohCrowdSound);
    }

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private AudioSource MakeSource(AudioClip? clip)
    {
        var s = Entity.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.SpatialBlend = 1f;   // linear fall-off with distance
        s.MinDistance = 1f;
        s.MaxDistance = 60f;
        s.Clip = clip;
        return s;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Finish") && !Motorcycle_Controller.crash)
        {
            if (GamePlay.instance.Exists()) GamePlay.instance!.FinishReached();
            Motorcycle_Controller.isControllable = false;
            var root = Transform.Root.Entity;
            var engine = root.GetComponent<AudioSource>();
            if (engine is not null) engine.Enabled = false;
            if (Motorcycle_Controller.instance?.body is { } b) b.Drag = 200f;
            var bike = root.GetComponent<Motorcycle_Controller>();
            if (bike?.rearWheel is { } rw) rw.Constraints |= RigidbodyConstraints.FreezeRotation;
            GameOver.flipReward = Motorcycle_Controller.score;
            Invoke(() => GamePlay.CompleteRun(Runtime), 4f, "FinishRun");
        }
        else if (other.CompareTag("Floor") && !Motorcycle_Controller.crash)
        {
            Motorcycle_Controller.crash = true;
            if (campos.Exists()) Runtime.Destroy(campos);
            bonesCrackSC?.Play();
            hitSC?.Play();
            oohCrowdSC?.Play();
            // The offer waits a moment so the fall is seen; past the finish there is nothing to continue.
            if (GamePlay.instance.Exists()) GamePlay.instance!.OfferContinue();
        }
    }
}
