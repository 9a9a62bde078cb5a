using System.Numerics;

namespace Skarvel.Engine;

public enum CameraClearFlags
{
    /// <summary>The gradient sky of <see cref="RenderSettings.Skybox"/>.</summary>
    Skybox,
    /// <summary>Plain <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}

/// <summary>A straight line in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its transform's forward (+Z). The picture shows +X to the
/// right and +Y up; the matrices below already turn the game's coordinates into the GPU's.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public Color ClearColor = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;

    /// <summary>
    /// The camera drawn to the window: the first switched-on camera tagged "MainCamera", otherwise
    /// the first switched-on camera, otherwise null.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            Camera? any = null;
            var cams = RenderRegistry.Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (!c.Enabled || c.Entity.Runtime != rt) continue;
                if (c.Entity.Tag == "MainCamera") return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>Width over height of the window.</summary>
    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 16f / 9f;

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);

    /// <summary>
    /// World to the GPU's eye space (row vectors, like every System.Numerics matrix): right stays right,
    /// up stays up, and the depth axis is mirrored because the GPU's eye looks down its -Z.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var rot = t.Rotation;
            var r = Vector3.Transform(Vector3.UnitX, rot);
            var u = Vector3.Transform(Vector3.UnitY, rot);
            var f = Vector3.Transform(Vector3.UnitZ, rot);
            var p = t.Position;
            return new Matrix4x4(
                r.X, u.X, -f.X, 0,
                r.Y, u.Y, -f.Y, 0,
                r.Z, u.Z, -f.Z, 0,
                -Vector3.Dot(r, p), -Vector3.Dot(u, p), Vector3.Dot(f, p), 1);
        }
    }

    /// <summary>Perspective projection for the window's aspect (row vectors, the GPU's depth range -1..1).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(Near, 1e-4f), f = MathF.Max(Far, n + 1e-3f);
            float y = 1f / MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
            return new Matrix4x4(
                y / Aspect, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>
    /// Pixel position in the window (origin top left, like the mouse) and, in Z, the distance in front of the
    /// camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * Screen.Width, (0.5f - ny * 0.5f) * Screen.Height, depth);
    }

    /// <summary>The ray from the camera through a window pixel (origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        float nx = pixel.X / Math.Max(1, Screen.Width) * 2f - 1f;
        float ny = 1f - pixel.Y / Math.Max(1, Screen.Height) * 2f;
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        var local = Vector3.Normalize(new Vector3(nx * tan * Aspect, ny * tan, 1f));
        return new Ray(Transform.Position, Vector3.Transform(local, Transform.Rotation));
    }
}
