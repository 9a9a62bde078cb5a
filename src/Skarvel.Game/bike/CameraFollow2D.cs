using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>A flat follow: the camera keeps its own Z and takes the target's X and Y every frame.</summary>
public class CameraFollow2D : Component
{
    public Transform? target;
    public Transform? cam;

    protected override void OnStart() => cam = Transform;

    protected override void OnFrame()
    {
        if (target is null || !target.Entity.IsAlive || cam is null) return;
        var t = target.Position;
        cam.Position = new Vector3(t.X, t.Y, cam.Position.Z);
    }
}
