using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Scene pieces every level with a bike needs: the two flip bursts the bike looks up by name.</summary>
public static class BikeEffects
{
    public const string BackflipName = "backflip particle";
    public const string FrontflipName = "frontflip particle";

    private static Texture? _star;

    /// <summary>Makes the two emitters; each flip throws one big star over the bike.</summary>
    public static void CreateFlipParticles(Transform? parent = null)
    {
        Make(BackflipName, parent, new Color(1f, 0.82f, 0.2f), new Color(1f, 0.45f, 0.1f, 0f));
        Make(FrontflipName, parent, new Color(0.35f, 0.9f, 1f), new Color(0.6f, 0.3f, 1f, 0f));
    }

    private static void Make(string name, Transform? parent, Color start, Color end)
    {
        var e = new Entity(name, parent);
        var p = e.AddComponent<ParticleEmitter>();
        p.PlayOnEnable = false;
        p.Looping = false;
        p.Rate = 0f;
        p.Lifetime = 1.1f;
        p.Variation = 0f;
        p.Speed = 1.6f;
        p.SpreadAngle = 0f;
        p.Direction = Vector3.UnitY;
        p.ShapeRadius = 0f;
        p.StartSize = 1.0f;
        p.EndSize = 2.8f;
        p.StartColor = start;
        p.EndColor = end;
        p.MaxSpin = 120f;
        p.Blend = ParticleBlend.Additive;
        p.Texture = Star();
        p.MaxParticles = 8;
        e.AddComponent<FollowBike>();
    }

    /// <summary>A soft four-pointed star with a glow, drawn once.</summary>
    public static Texture Star()
    {
        if (_star is not null) return _star;
        const int n = 64;
        var t = new Texture(n, n, "flip star");
        // Painted when first read (the upload): a run without a window never paints it.
        t.Defer(() =>
        {
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = (x + 0.5f) / n * 2 - 1, v = (y + 0.5f) / n * 2 - 1;
                    float r = MathF.Sqrt(u * u + v * v);
                    float rays = MathF.Max(MathF.Exp(-MathF.Abs(u) * 14f) * MathF.Max(0, 1 - MathF.Abs(v)), MathF.Exp(-MathF.Abs(v) * 14f) * MathF.Max(0, 1 - MathF.Abs(u)));
                    float diag = MathF.Exp(-MathF.Abs(MathF.Abs(u) - MathF.Abs(v)) * 18f) * MathF.Max(0, 1 - r * 1.4f) * 0.6f;
                    float core = MathF.Exp(-r * r * 10f);
                    float a = Math.Clamp(rays + diag + core, 0f, 1f);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
                }
        });
        return _star = t;
    }
}

/// <summary>Keeps an effect just above whatever the level camera follows, so a burst appears over the bike.</summary>
public class FollowBike : Component
{
    public Vector3 offset = new(0.5f, 2.2f, -0.6f);

    protected override void OnLateFrame()
    {
        var target = SmoothFollow.instance?.target;
        if (target is null || !target.Entity.IsAlive) return;
        Transform.Position = target.Position + offset;
    }
}
