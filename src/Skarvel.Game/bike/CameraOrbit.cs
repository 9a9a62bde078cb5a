/*
 * Turns pointer drags into yaw and pitch speeds that fade out, and places the camera behind the
 * target at the resulting angle. OnStart seeds both angles from the camera's starting rotation;
 * OnLateFrame then takes the pointer delta, updates speeds, angles and zoom, probes for walls,
 * places the camera and lastly fades the speeds. Angles, speeds and distance persist between
 * frames, so the turn glides on after the button is released.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>An orbit camera for show scenes: drag to turn round the target, scroll to zoom, walls pull it in.</summary>
public class CameraOrbit : Component
{
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public float smoothTime = 2f;

    private float rotationYAxis;
    private float rotationXAxis;
    private float velocityX;
    private float velocityY;
    private Vector2 _lastPointer;
    private bool _havePointer;

    protected override void OnStart()
    {
        var e = Transform.EulerAngles;
        rotationYAxis = e.Y;
        rotationXAxis = e.X;
        if (GetComponent<Rigidbody>() is { } rb) rb.Constraints |= RigidbodyConstraints.FreezeRotation;
    }

    protected override void OnLateFrame()
    {
        var input = Runtime.Input;
        // Pointer motion per frame in screen units, up positive (the window's Y grows downwards).
        var pointer = input.MousePosition;
        // The first frame has no earlier pointer to compare with, so its delta is zero. The
        // pointer is stored before the target check, so a target set later causes no jump.
        var delta = _havePointer ? pointer - _lastPointer : Vector2.Zero;
        _lastPointer = pointer;
        _havePointer = true;
        if (target is null || !target.Entity.IsAlive) return;
        float dt = Time.DeltaTime;

        if (input.GetMouseButton(0))
        {
            // The speeds are degrees per frame: at distance 5 and speed 120, a 10-unit drag to the
            // right adds 120 * 1 * 5 * 0.02 = 12 to the yaw speed.
            float mx = delta.X * 0.1f, my = -delta.Y * 0.1f;
            velocityX += xSpeed * mx * distance * 0.02f;
            velocityY += ySpeed * my * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis -= velocityY;
        if (rotationXAxis < -360f) rotationXAxis += 360f;
        if (rotationXAxis > 360f) rotationXAxis -= 360f;
        rotationXAxis = Math.Clamp(rotationXAxis, yMinLimit, yMaxLimit);
        var rotation = MathUtil.Euler(rotationXAxis, rotationYAxis, 0f);
        distance = Math.Clamp(distance - input.ScrollDelta * 5f, distanceMin, distanceMax);

        var from = target.Position;
        var toCam = Transform.Position - from;
        float len = toCam.Length();
        if (len > 1e-4f && Physics.Raycast(from, toCam / len, out var wall, len))
            distance -= wall.Distance;

        Transform.Rotation = rotation;
        Transform.Position = from + Vector3.Transform(new Vector3(0, 0, -distance), rotation);

        float t = Math.Clamp(dt * smoothTime, 0f, 1f);
        velocityX += (0f - velocityX) * t;
        velocityY += (0f - velocityY) * t;
    }
}
