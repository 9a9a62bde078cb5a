using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>Scene pieces every level with a bike needs: the two flip bursts the bike looks up by name.</summary>
public static class BikeEffects
{
    public const string BackflipName = "backflip particle";
    public const string FrontflipName = "frontflip particle";

    private static Texture? _star;

    public const string CalloutName = "flip callout";

    public static readonly Color BackFlipColour = new(1f, 0.82f, 0.2f), FrontFlipColour = new(0.35f, 0.9f, 1f);

    /// <summary>Makes the two emitters (each flip throws one big star over the bike) and the flip's callout.</summary>
    public static void CreateFlipParticles(Transform? parent = null)
    {
        Make(BackflipName, parent, BackFlipColour, new Color(1f, 0.45f, 0.1f, 0f));
        Make(FrontflipName, parent, FrontFlipColour, new Color(0.6f, 0.3f, 1f, 0f));
        var callout = new Entity(CalloutName, parent);
        var text = callout.AddComponent<TextMesh>();
        text.Size = 0.65f;
        text.FaceCamera = true;
        text.OutlineColor = new Color(0.03f, 0.03f, 0.08f, 0.95f);
        text.Enabled = false;
        callout.AddComponent<FlipCallout>().text = text;
    }

    /// <summary>
    /// Throws <paramref name="count"/> stars from the bike with the bike's own velocity, so the burst stays with a
    /// bike in flight instead of being left behind where the flip ended.
    /// </summary>
    public static void Burst(ParticleEmitter emitter, Rigidbody body, bool inAir, int count = 1)
    {
        var follow = emitter.GetComponent<FollowBike>();
        emitter.Transform.Position = body.Position + (follow?.offset ?? Vector3.Zero);
        var v = body.Velocity + Vector3.UnitY * 1.6f;
        emitter.Speed = v.Length();
        emitter.Direction = emitter.Speed > 1e-4f ? v / emitter.Speed : Vector3.UnitY;
        // In the air the star falls with the bike; on the ground it only rises.
        emitter.GravityScale = inAir ? 1f : 0f;
        emitter.Emit(count);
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

/// <summary>
/// The short word over the bike when a flip scores ("BACK FLIP +50"): it pops up, rises a little with the bike
/// and fades within a second and a half.
/// </summary>
public class FlipCallout : Component
{
    public TextMesh? text;
    public Vector3 offset = new(0.7f, 1.9f, 0f);
    public const float Life = 1.5f;
    private float _age = Life;
    private Color _colour = Color.White;

    public bool Showing => _age < Life;

    public void Show(string words, Color colour)
    {
        if (text is null) return;
        text.Text = words;
        _colour = colour;
        _age = 0f;
        text.Enabled = true;
        Place();
    }

    protected override void OnLateFrame()
    {
        if (text is null || !Showing) return;
        _age += Time.DeltaTime;
        if (!Showing)
        {
            text.Enabled = false;
            return;
        }
        Place();
    }

    private void Place()
    {
        var target = SmoothFollow.instance?.target;
        float t = _age / Life;
        // A quick pop to full size, then a slow rise and a fade over the last half.
        float pop = t < 0.12f ? 0.6f + 0.4f * (t / 0.12f) : 1f;
        Transform.LocalScale = new Vector3(pop, pop, pop);
        if (target is not null && target.Entity.IsAlive) Transform.Position = target.Position + offset + new Vector3(0, 0.6f * t, 0);
        var c = _colour;
        c.A = t < 0.5f ? 1f : 1f - (t - 0.5f) * 2f;
        text!.Color = c;
        var o = text.OutlineColor;
        o.A = 0.95f * c.A;
        text.OutlineColor = o;
    }
}
