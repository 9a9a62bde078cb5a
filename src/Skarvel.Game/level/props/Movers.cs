#pragma warning disable CS8981 // the game keeps its historical lower-case component names
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Rises along its own up axis at 1 unit per second, for as long as it lives.</summary>
public class balloon : Component
{
    protected override void OnFrame() => Transform.Position += Transform.Up * Time.DeltaTime;
}

/// <summary>Slides along its own left axis at 1 unit per second (despite its name it does not turn).</summary>
public class rotation : Component
{
    protected override void OnFrame() => Transform.Position += -Transform.Right * Time.DeltaTime;
}

/// <summary>Spins about its own vertical axis at <see cref="speed"/> degrees per second once started.</summary>
public class rotate : Component
{
    public float speed;
    public bool StartRotate;

    public void rotatestart() => StartRotate = true;

    protected override void OnFrame()
    {
        if (!StartRotate) return;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime * MathUtil.Deg2Rad);
    }
}

/// <summary>Shuttles along its own left/right axis at 10 units per second between world depths -700 and 700.</summary>
public class MovePlane : Component
{
    [Serialized] private bool movedLeft;

    /// <summary>True while it moves along its right axis (after reaching the near limit).</summary>
    public bool MovingRight => movedLeft;

    protected override void OnFrame()
    {
        var dir = movedLeft ? Transform.Right : -Transform.Right;
        Transform.Position += dir * (10f * Time.DeltaTime);
        float z = Transform.Position.Z;
        if (z <= -700f) movedLeft = true;
        if (z >= 700f) movedLeft = false;
    }
}
