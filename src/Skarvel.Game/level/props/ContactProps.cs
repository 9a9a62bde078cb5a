#pragma warning disable CS8981 // the game keeps its historical lower-case component names
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>
/// Starts a prop moving: <see cref="StartAction.YoyoMovement"/> gives its rigid body one push along world
/// forward (its joints and collisions do the rest); <see cref="StartAction.RotationMovement"/> swings it
/// to <see cref="endRotation"/> and back, 2 s each way, without end.
/// </summary>
public class ObjectMovements : Component
{
    public enum StartAction { YoyoMovement = 0, RotationMovement = 1 }

    public StartAction startAction;
    public Vector3 endRotation;
    public int forceToApplyForYoyo;

    protected override void OnStart()
    {
        switch (startAction)
        {
            case StartAction.YoyoMovement:
                GetComponent<Rigidbody>()?.AddForce(new Vector3(0, 0, 1) * forceToApplyForYoyo, ForceMode.Impulse);
                break;
            case StartAction.RotationMovement:
                Transform.LocalRotate(endRotation, 2f, RotateMode.Fast).SetLoops(-1, LoopType.Yoyo);
                break;
        }
    }
}

/// <summary>A board that creaks when a front wheel lands on it and, with <see cref="disableCollider"/>, gives way under it.</summary>
public class OnCollisionBehaviour : Component
{
    public bool disableCollider;

    protected override void OnContactBegin(Contact contact)
    {
        if (!contact.Entity.CompareTag("Wheel")) return;
        AudioManager.instance?.PlayWoodDropSound();
        if (disableCollider && GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }
}

/// <summary>When an object tagged "Drum" stops touching it, switches off <see cref="p1"/>, <see cref="p2"/> and <see cref="p3"/>.</summary>
public class Drum : Component
{
    public Entity? p1;
    public Entity? p2;
    public Entity? p3;

    protected override void OnContactEnd(Contact contact)
    {
        if (!contact.Entity.CompareTag("Drum")) return;
        p1?.SetActive(false);
        p2?.SetActive(false);
        p3?.SetActive(false);
    }
}

/// <summary>A container it stops touching is handed to physics: it falls and tumbles from then on.</summary>
public class containers : Component
{
    protected override void OnContactEnd(Contact contact)
    {
        if (contact.Entity.CompareTag("container") && contact.Entity.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
    }
}

/// <summary>An object tagged "other" that it stops touching is handed to physics.</summary>
public class path : Component
{
    protected override void OnContactEnd(Contact contact)
    {
        if (contact.Entity.CompareTag("other") && contact.Entity.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
    }
}
