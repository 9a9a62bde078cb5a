/*
 * Reacts to bike wheels entering a trigger volume. OnTriggerEnter records whose wheel it was, runs
 * the one action chosen in triggerAction, then starts EnableInSequence whatever the action was.
 * The settings are shared between actions, so the same field can mean different things:
 * endPosition is a tween target for drones and ramps but a camera distance for RotateCamera.
 * ApplyForce relies on the recorded bike, so the flags must be set before it runs. Sounds go
 * through the Sounds property and are skipped when there is no audio manager.
 */
using System.Collections;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>
/// The trap and stunt trigger of the layouts: when a wheel of either bike enters it, it fires its action,
/// then switches further objects on and off one by one, and can remove itself so it fires once.
/// </summary>
public class TriggerEvents : Component
{
    /// <summary>
    /// Default matches no case in OnTriggerEnter and IgniteBombs only plays a sound, so what such
    /// triggers change in the scene comes from enableObjects and disableObjects.
    /// </summary>
    public enum TriggerAction
    {
        Default = 0,
        Drones = 1,
        FallingObjects = 2,
        MovingRamps = 3,
        DisappearingRamps = 4,
        RottaingRamps = 5,
        TransparentRamps = 6,
        RotateCamera = 7,
        IgniteBombs = 8,
        ApplyForce = 9,
        Animate = 10,
    }

    /// <summary>The world axes to push along; each set flag is one push.</summary>
    public struct DirectionOfForce
    {
        public bool up;
        public bool down;
        public bool left;
        public bool right;
        public bool forward;
        public bool backward;
    }

    public TriggerAction triggerAction;
    public DirectionOfForce directionOfForce;
    public bool applyForceOnBike;
    public float forceAmount;
    public bool PlayExplosionSound;
    public bool PlayBoinkSound;
    public bool PlayBarrelSound;
    public float waitTimeBeforeRotating;
    public bool loopRotatingRamp;
    public Material? transparentMaterial;
    public SmoothFollow? cameraFollow;
    /// <summary>
    /// These two describe the latest wheel to enter and are overwritten on each entry; ApplyForce
    /// uses them to pick the bike.
    /// </summary>
    public bool isPlayer;
    public bool isEnemy;
    /// <summary>
    /// DisappearingRamps and RottaingRamps act on the whole list; the other actions that use it
    /// take the first entry. FallingObjects and Animate read that entry without checking the count,
    /// so they need at least one.
    /// </summary>
    public List<Entity> objects = new();
    public List<Entity> enableObjects = new();
    public List<Entity> disableObjects = new();
    /// <summary>
    /// Seconds to wait before each single switch, not before the whole sequence.
    /// </summary>
    public float waitTime;
    public float tweenDuration;
    /// <summary>
    /// Local to the parent when an object is moved. RotateCamera reads only Z, as the follow
    /// distance, and 0 there means keep the current distance.
    /// </summary>
    public Vector3 endPosition;
    /// <summary>
    /// The target of the rotation tweens; RotateCamera takes only X from it.
    /// </summary>
    public Vector3 endRotation;
    public bool destroyTrigger;

    /// <summary>
    /// Checks Exists and not just null, because the static reference can outlive the manager.
    /// Callers use ?. on the result.
    /// </summary>
    private static AudioManager? Sounds => AudioManager.instance.Exists() ? AudioManager.instance : null;

    protected override void OnTriggerEnter(Collider other)
    {
        // Colliders with other tags leave before anything changes. Entries are not counted, so
        // each wheel that comes in fires the action again for as long as the trigger exists.
        var tag = other.Entity.Tag;
        if (tag == "Wheel") { isPlayer = true; isEnemy = false; }
        else if (tag == "EWheel") { isPlayer = false; isEnemy = true; }
        else return;

        switch (triggerAction)
        {
            case TriggerAction.Drones:
                // The tween is started right away, while EnableInSequence switches the same object
                // on only after waitTime.
                if (enableObjects.Count > 0) FlyTo(enableObjects[0]);
                if (objects.Count > 0) FlyTo(objects[0]);
                break;
            case TriggerAction.FallingObjects:
                // A kinematic body ignores gravity; clearing the flag hands it to the physics, and
                // it drops.
                if (objects[0].GetComponent<Rigidbody>() is { } fall) fall.IsKinematic = false;
                break;
            case TriggerAction.MovingRamps:
                if (enableObjects.Count > 0) SlideTo(enableObjects[0]);
                if (objects.Count > 0) SlideTo(objects[0]);
                break;
            case TriggerAction.DisappearingRamps:
                foreach (var o in objects) o.SetActive(false);
                if (PlayExplosionSound)
                {
                    Sounds?.audioSource?.Stop();
                    Sounds?.PlayExlosion();
                }
                break;
            case TriggerAction.RottaingRamps:
                // The sound starts at once, but the ramps first wait for waitTimeBeforeRotating.
                StartRoutine(RotateObjects());
                Sounds?.PlayRampRotatingSound();
                break;
            case TriggerAction.TransparentRamps:
                if (isPlayer && transparentMaterial is not null)
                {
                    // Flips the material between modes 0 and 3: one firing takes 0 to 3, the next
                    // takes 3 back to 0. Any other mode is left as it is.
                    int mode = transparentMaterial.GetInt("_Mode");
                    if (mode == 0) ChangeRenderMode(transparentMaterial, 3);
                    else if (mode == 3) ChangeRenderMode(transparentMaterial, 0);
                    Sounds?.PlayDissappearingSound();
                }
                break;
            case TriggerAction.RotateCamera:
                if (isPlayer && cameraFollow is not null)
                {
                    cameraFollow.rotation = endRotation.X;
                    if (endPosition.Z != 0) cameraFollow.distance = endPosition.Z;
                    Sounds?.PlaySwooshSound();
                }
                break;
            case TriggerAction.IgniteBombs:
                Sounds?.PlayBombTicking();
                break;
            case TriggerAction.ApplyForce:
                // The flags are tested separately, so pushes add up: up and right with a
                // forceAmount of 5 change the velocity by (5, 5, 0) in total, and opposite flags
                // cancel out.
                if (directionOfForce.up) ApplyForce(new Vector3(0, 1, 0));
                if (directionOfForce.down) ApplyForce(new Vector3(0, -1, 0));
                if (directionOfForce.left) ApplyForce(new Vector3(-1, 0, 0));
                if (directionOfForce.right) ApplyForce(new Vector3(1, 0, 0));
                if (directionOfForce.forward) ApplyForce(new Vector3(0, 0, 1));
                if (directionOfForce.backward) ApplyForce(new Vector3(0, 0, -1));
                if (PlayBoinkSound) Sounds?.PlayBoingSound();
                if (PlayBarrelSound) Sounds?.PlayWoodDropSound();
                break;
            case TriggerAction.Animate:
                objects[0].GetComponent<KeyframeAnimation>()?.Play();
                break;
        }

        StartRoutine(EnableInSequence());
        if (destroyTrigger) Runtime.Destroy(Entity);
    }

    /// <summary>
    /// Move and turn share one duration, so they end together.
    /// </summary>
    private void FlyTo(Entity e)
    {
        e.Transform.LocalRotate(endRotation, tweenDuration, RotateMode.Fast);
        e.Transform.LocalMove(endPosition, tweenDuration);
        Sounds?.PlaySwooshSound();
    }

    /// <summary>
    /// Like FlyTo, but the object keeps its rotation.
    /// </summary>
    private void SlideTo(Entity e)
    {
        e.Transform.LocalMove(endPosition, tweenDuration);
        Sounds?.PlaySwooshSound();
    }

    /// <summary>One push of <paramref name="dir"/> × <see cref="forceAmount"/>, as an instant change of velocity.</summary>
    public void ApplyForce(Vector3 dir)
    {
        Rigidbody? body;
        // With applyForceOnBike the push goes to the bike whose wheel entered last, otherwise to
        // the first of objects. If there is no such bike, entry or rigidbody, body is null and the
        // push is skipped.
        if (applyForceOnBike)
        {
            if (isPlayer) body = Motorcycle_Controller.instance.Exists() ? Motorcycle_Controller.instance!.body : null;
            else if (isEnemy) body = Enemy_Motorcycle_Controller.instance.Exists() ? Enemy_Motorcycle_Controller.instance!.body : null;
            else body = null;
        }
        else body = objects.Count > 0 ? objects[0].GetComponent<Rigidbody>() : null;
        body?.AddForce(dir * forceAmount, ForceMode.VelocityChange);
    }

    /// <summary>Switches on at once every remaining entry of <see cref="enableObjects"/>, then switches off every remaining entry of <see cref="disableObjects"/>.</summary>
    public void EnableDisable()
    {
        // Entries destroyed in the meantime are passed over. An object in both lists ends up off,
        // because the second loop runs last.
        foreach (var o in enableObjects) if (o.Exists()) o.SetActive(true);
        foreach (var o in disableObjects) if (o.Exists()) o.SetActive(false);
    }

    public static void ChangeRenderMode(Material standardShaderMaterial, int renderMode) => GamePlay.ChangeRenderMode(standardShaderMaterial, renderMode);

    /// <summary>
    /// Exists is asked twice: before the wait so that a destroyed entry costs no time, and after it
    /// because the object may be destroyed while waiting. With a waitTime of 0.5, two entries to
    /// enable and one to disable, the switches come at 0.5, 1 and 1.5 seconds.
    /// </summary>
    private IEnumerator EnableInSequence()
    {
        foreach (var o in enableObjects)
        {
            if (!o.Exists()) continue;
            yield return Wait.Seconds(waitTime);
            if (o.Exists()) o.SetActive(true);
        }
        foreach (var o in disableObjects)
        {
            if (!o.Exists()) continue;
            yield return Wait.Seconds(waitTime);
            if (o.Exists()) o.SetActive(false);
        }
    }

    /// <summary>
    /// Waits once, then starts all the tweens together, so the objects turn side by side and not in
    /// turn.
    /// </summary>
    private IEnumerator RotateObjects()
    {
        yield return Wait.Seconds(waitTimeBeforeRotating);
        foreach (var o in objects)
        {
            var t = o.Transform.LocalRotate(endRotation, tweenDuration, RotateMode.Fast);
            // Looping means three passes, not an endless spin; the linear ease keeps the speed
            // even where one pass meets the next.
            if (loopRotatingRamp) t.SetLoops(3, LoopType.Incremental).SetEase(Ease.Linear);
        }
    }
}
