using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// What the player's and the opponent's bikes share: the rigid bodies and rider joints of the bike,
/// the tuning, the input flags, and the per-step driving, levelling, probing and engine-sound work.
/// Each subclass keeps its own class-wide flags and wheel sensors.
/// </summary>
public abstract class BikeController : Component
{
    /// <summary>When false, a crash frees the bike's parts from every movement constraint.</summary>
    public bool is2D;
    public Rigidbody? body, frontFork, rearFork, frontWheel, rearWheel;
    /// <summary>Rear-wheel drive (angular impulse per second), the wheels' spin cap (rad/s) and the engine sound's speed cap (km/h).</summary>
    public float speed = 60f;
    public float groundedWeightFactor = 20f;
    public float inAirRotationSpeed = 10f;
    public float JumpStrength;
    public float JumpHipSpeed;
    public HingeJoint? leftHand, rightHand, leftFoot, rightFoot;
    public ConfigurableJoint? hips;
    public Vector3 leanBackwardTargetPosition, leanForwardTargetPosition, leanSitTargetPosition, JumpUpPosition;
    public float leanSpeed = 2f;
    public ParticleEmitter? dirt;
    /// <summary>Ascending speed thresholds in km/h, one per gear.</summary>
    public int[] gearRatio = Array.Empty<int>();
    public Entity? wings;

    // Run-time state.
    public RaycastHit hit;
    public bool onGround;
    public bool inAir;
    public bool audioPlayed;
    public AudioSource? audioSource;
    public float enginePitch;
    public float currentSpeedLinear;
    public bool flip;

    // Input flags (written by the on-screen buttons or the keyboard).
    public bool accelerate, brake, left, right, leftORright, Jump;
    public bool Jumped;

    protected abstract bool Controllable { get; }
    protected abstract bool FrontOnFloor { get; }
    protected abstract bool RearOnFloor { get; }

    /// <summary>A back flip (+50) or a front flip (+60) was completed.</summary>
    protected abstract void Scored(bool backFlip);

    /// <summary>Start-up work both bikes do: camera, collision rules, engine sound source and wheel spin limits.</summary>
    protected void CommonStart()
    {
        if (SmoothFollow.instance is { } follow && body is not null) follow.target = body.Transform;
        var bodyCollider = body?.GetComponent<Collider>();
        if (bodyCollider is not null)
        {
            if (frontWheel?.GetComponent<Collider>() is { } fc) Physics.IgnoreCollision(fc, bodyCollider);
            if (rearWheel?.GetComponent<Collider>() is { } rc) Physics.IgnoreCollision(rc, bodyCollider);
        }
        Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Ragdoll, true);
        Physics.IgnoreLayerCollision(Layers.Motorcycle, Layers.Motorcycle, true);
        // Both racers of a wager race start on one marker: their riders pass through each other as their bikes do.
        Physics.IgnoreLayerCollision(Layers.Ragdoll, Layers.Ragdoll, true);
        audioSource = GetComponent<AudioSource>();
        if (rearWheel is not null) rearWheel.MaxAngularVelocity = speed;
        if (frontWheel is not null) frontWheel.MaxAngularVelocity = speed;
    }

    /// <summary>Flip counting and the rider's pose, each frame while controllable.</summary>
    protected void RideFrame()
    {
        // A paused frame changes nothing of the ride, so a run replays the same however long it was paused.
        if (body is null || Time.DeltaTime <= 0f) return;
        if (BodyAngle > 210f && BodyAngle < 220f) flip = true;
        if (BodyAngle > 320f && flip) { flip = false; Scored(backFlip: true); }
        if (BodyAngle < 30f && flip) { flip = false; Scored(backFlip: false); }

        float dt = Time.DeltaTime;
        if (leftORright)
        {
            body.Constraints &= ~RigidbodyConstraints.FreezeRotationZ;
            if (left) MoveHips(leanBackwardTargetPosition, leanSpeed, dt);
            if (right) MoveHips(leanForwardTargetPosition, leanSpeed, dt);
        }
        else if (Jump) MoveHips(JumpUpPosition, JumpHipSpeed, dt);
        else
        {
            MoveHips(leanSitTargetPosition, leanSpeed, dt);
            Jumped = false;
        }
    }

    private void MoveHips(Vector3 goal, float rate, float dt)
    {
        if (!hips.Exists()) return;
        var p = hips!.TargetPosition;
        hips.TargetPosition = p + (goal - p) * Math.Clamp(rate * dt, 0f, 1f);
    }

    /// <summary>Keeps the body in its plane: only the turn about Z survives.</summary>
    protected void PlaneLock()
    {
        if (!body.Exists() || Time.DeltaTime <= 0f) return;
        body!.Rotation = MathUtil.Euler(0f, 0f, BodyAngle);
    }

    /// <summary>The body's angle about Z, 0 to 360, counterclockwise as the camera sees it.</summary>
    public float BodyAngle => body is null ? 0f : body.Transform.EulerAngles.Z;

    protected override void OnPhysicsStep()
    {
        EngineSound();
        if (!Controllable)
        {
            dirt?.Stop();
            return;
        }
        if (body is null || rearWheel is null) return;
        float dt = Time.DeltaTime;

        if (accelerate)
        {
            rearWheel.Constraints &= ~RigidbodyConstraints.FreezeRotation;
            rearWheel.AddTorque(new Vector3(0, 0, -speed * dt), ForceMode.Impulse);
            if (dirt is not null)
            {
                if (onGround)
                {
                    if (!dirt.IsPlaying) dirt.Play();
                    dirt.Transform.Position = rearWheel.Position;
                }
                else dirt.Stop();
            }
        }
        else dirt?.Stop();

        if (brake) rearWheel.Constraints |= RigidbodyConstraints.FreezeRotation;

        float k = inAir ? inAirRotationSpeed : groundedWeightFactor;
        if (left) body.AddTorque(new Vector3(0, 0, 100f * k * dt), ForceMode.Force);
        else if (right) body.AddTorque(new Vector3(0, 0, -100f * k * dt), ForceMode.Force);
        else if (Jump && !Jumped && !inAir)
        {
            Jumped = true;
            body.AddForceAtPosition(body.Transform.Up * JumpStrength, body.Position, ForceMode.Impulse);
        }

        if (!leftORright) SelfLevel(dt);

        if (!Physics.Raycast(body.Position, -Vector3.UnitY, out _, 10f))
        {
            wings?.SetActive(true);
            if (!audioPlayed)
            {
                AudioManager.instance?.PlayBirdSound();
                audioPlayed = true;
            }
        }

        if (Physics.Raycast(rearWheel.Position, -Vector3.UnitY, out hit, 1.5f))
        {
            if (hit.Collider.CompareTag("Floor"))
            {
                onGround = true;
                inAir = false;
                body.Constraints &= ~RigidbodyConstraints.FreezeRotationZ;
                audioPlayed = false;
                wings?.SetActive(false);
            }
            else
            {
                onGround = false;
                inAir = false;
            }
        }
        else
        {
            onGround = false;
            inAir = true;
        }
    }

    private void SelfLevel(float dt)
    {
        bool front = FrontOnFloor, rear = RearOnFloor;
        if (front && !rear) body!.AddTorque(new Vector3(0, 0, 7000f * dt), ForceMode.Force);
        else if (rear && !front) body!.AddTorque(new Vector3(0, 0, -7000f * dt), ForceMode.Force);
        else if (!front && !rear)
        {
            float z = BodyAngle;
            if (z < 180f) body!.AddTorque(new Vector3(0, 0, -6000f * dt), ForceMode.Force);
            else if (z > 180f) body!.AddTorque(new Vector3(0, 0, 6000f * dt), ForceMode.Force);
            // Level within 4.5 degrees: hold the angle until the ground or a lean releases it.
            if (z > 355.5f || z < 5.5f) body!.Constraints = RigidbodyConstraints.FreezeRotationZ;
        }
    }

    /// <summary>Engine pitch from the gear thresholds, at the start of every step whatever the state.</summary>
    protected void EngineSound()
    {
        var rb = BikeManager.instance.Exists() ? BikeManager.instance!.rb : null;
        float v = rb.Exists() ? rb!.Velocity.Length() * 3.6f : 0f;
        if (v > speed) v = speed;
        currentSpeedLinear = v;
        float pitch = audioSource?.Pitch ?? 1f;
        pitch = EnginePitch.Next(pitch, ref enginePitch, v, accelerate, gearRatio, Time.DeltaTime);
        if (audioSource is not null) audioSource.Pitch = pitch;
    }
}

/// <summary>The engine-sound pitch rule, on its own so it can be checked without a bike.</summary>
public static class EnginePitch
{
    /// <summary>
    /// The source's next pitch. With the throttle open, every gear whose threshold <paramref name="kmh"/> has
    /// reached sets the pitch to the place within that gear plus 0.5 (the top gear rounds it to a whole number
    /// first); below the first threshold the pitch stays. With the throttle closed the pitch sinks by 0.5 a second to 1.
    /// </summary>
    public static float Next(float pitch, ref float enginePitch, float kmh, bool accelerate, int[] gears, float dt)
    {
        if (accelerate)
        {
            for (int i = 0; i < gears.Length; i++)
            {
                if (kmh < gears[i]) break;
                float low = i == 0 ? 0f : gears[i - 1];
                enginePitch = (kmh - low) / (gears[i] - low) + 0.5f;
                pitch = i == gears.Length - 1 ? MathF.Round(enginePitch, MidpointRounding.ToEven) + 0.5f : enginePitch;
            }
            return pitch;
        }
        if (pitch > 1f) pitch -= 0.5f * dt;
        if (pitch < 1f) pitch = 1f;
        return pitch;
    }
}
