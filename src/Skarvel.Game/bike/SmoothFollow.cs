using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The level camera: trails the target from the side and above, eases its height and yaw, and
/// widens the field of view while the bike goes faster than 25 km/h.
/// </summary>
public class SmoothFollow : Component
{
    public static SmoothFollow? instance;

    public Transform? target;
    public float distance = 10f;
    /// <summary>Sideways shift added to the camera's X.</summary>
    public float position;
    public float height = 5f;
    /// <summary>Yaw in degrees the camera looks from.</summary>
    public float rotation = 23f;
    public float heightDamping = 2f;
    public float rotationDamping = 3f;
    /// <summary>Last measured bike speed, km/h.</summary>
    public float speed;
    public Camera? cam;
    public float minFOV;
    public float maxFOV;

    protected override void OnStart() => instance = this;

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnLateFrame()
    {
        // A destroyed target (the camera anchor at a crash) leaves the camera where it is.
        if (target is null || !target.Entity.IsAlive) return;
        float dt = Time.DeltaTime;

        var rb = BikeManager.instance.Exists() ? BikeManager.instance!.rb : null;
        if (rb.Exists() && cam is not null)
        {
            speed = rb!.Velocity.Length() * 3.6f;
            if (speed > 25f)
            {
                cam.FieldOfView += 15f * dt;
                if (cam.FieldOfView > maxFOV) cam.FieldOfView = maxFOV;
            }
            else if (speed < 25f)
            {
                cam.FieldOfView -= 20f * dt;
                if (cam.FieldOfView < minFOV) cam.FieldOfView = minFOV;
            }
        }

        float wantedYaw = rotation;
        float wantedHeight = target.Position.Y + height;
        float yaw = LerpAngle(Transform.EulerAngles.Y, wantedYaw, rotationDamping * dt);
        float y = MathUtil.Lerp(Transform.Position.Y, wantedHeight, MathUtil.Clamp01(heightDamping * dt));

        var back = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
        var pos = target.Position - back * distance;
        pos.X += position;
        pos.Y = y;
        Transform.Position = pos;
        Transform.LookAt(target.Position, Vector3.UnitY);
    }

    /// <summary>Linear interpolation of an angle in degrees the short way round 0/360.</summary>
    public static float LerpAngle(float a, float b, float t) => a + MathUtil.DeltaAngle(a, b) * MathUtil.Clamp01(t);
}
