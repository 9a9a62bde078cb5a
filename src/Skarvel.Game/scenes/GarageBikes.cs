using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>
/// The garage's bikes on the turning plate and their animations. Each kind of part has one holder on the
/// plate (front wheels, rear wheels, front forks, rear forks, bodies), so one tween per holder moves that
/// part of whichever bike is shown. A change-over pulls the holders in and away (identifier "0"), the bikes
/// swap while they are away, then the parts come back one after another: wheels, front fork, rear fork, body.
/// </summary>
public static class GarageBikes
{
    /// <summary>One step of the change-over, seconds (tween animation 0).</summary>
    public const float Step = 0.3f;
    /// <summary>How far the plate turns either way from side-on (degrees), and the seconds from one side to the other.</summary>
    public const float Swing = 38f, SwingTime = 7f;

    // Holder order is the order of the animations 0 to 4.
    private static readonly string[] Holders = { "front wheels", "rear wheels", "front forks", "rear forks", "bodies" };
    // Where each part goes while away (plate space), and how late it leaves: the body first, the wheels last.
    private static readonly Vector3[] Away = { new(0.8f, 0.25f, 0f), new(-0.8f, 0.25f, 0f), new(0.3f, 0.7f, 0f), new(-0.3f, 0.55f, 0f), new(0f, 1.1f, 0f) };
    private static readonly float[] Leave = { 0.08f, 0.08f, 0.04f, 0.04f, 0f };

    public static void Build(Transform ground, Transform plate, IReadOnlyList<BikeDef?> garage, int shown, VehicleSelection vs)
    {
        var holders = new Transform[Holders.Length];
        for (int i = 0; i < holders.Length; i++) holders[i] = new Entity(Holders[i], ground).Transform;

        var paint = BikeShowModel.Paint();
        for (int b = 0; b < garage.Count; b++)
        {
            // An unavailable bike leaves the stand empty.
            if (garage[b] is not { } def)
            {
                vs.bikes.Add(new VehicleSelection.BikeParts());
                continue;
            }
            var p = BikeShowModel.For(def);
            var parts = new VehicleSelection.BikeParts
            {
                frontWheel = BikeShowModel.Place(holders[0], p.FrontWheel, paint),
                rearWheel = BikeShowModel.Place(holders[1], p.RearWheel, paint),
                frontFork = BikeShowModel.Place(holders[2], p.FrontFork, paint),
                rearFork = BikeShowModel.Place(holders[3], p.RearFork, paint),
                body = BikeShowModel.Place(holders[4], p.Body, paint),
            };
            parts.SetActive(b == shown);
            vs.bikes.Add(parts);
        }

        for (int i = 0; i < holders.Length; i++)
        {
            var h = holders[i];
            var away = Away[i];
            var back = h.Entity.AddComponent<TweenAnimation>();
            back.id = "in";
            // The wheels come back together; each later part lasts until the next one starts, so the body
            // lands just as browsing opens again.
            back.duration = i < 2 ? Step : Step / 1.1f;
            back.ease = Ease.OutBack;
            back.make = d => Tweens.To(() => 0f, k => Pose(h, away, 1f - k), 1f, d).SetTarget(h);
            vs.bikeAnims.Add(back);

            // Away a little before the step ends, so the bikes swap while every part is out of sight.
            var go = h.Entity.AddComponent<TweenAnimation>();
            go.id = VehicleSelection.ChangeOverId;
            go.delay = Leave[i];
            go.duration = Step * 0.9f - Leave[i];
            go.ease = Ease.InBack;
            go.make = d => Tweens.To(() => 0f, k => Pose(h, away, k), 1f, d).SetTarget(h);
        }

        // The plate swings the bike from one three-quarter view to the other and back, never head-on.
        plate.LocalEulerAngles = new Vector3(0f, -Swing, 0f);
        var turn = plate.Entity.AddComponent<TweenAnimation>();
        turn.duration = SwingTime;
        turn.ease = Ease.InOutSine;
        turn.loops = -1;
        turn.loopType = LoopType.Yoyo;
        turn.make = d => plate.LocalRotate(new Vector3(0f, Swing, 0f), d);
        vs.bikeAnims.Add(turn);
    }

    /// <summary>A holder <paramref name="k"/> of the way from home (0) to away (1): shrunk and moved out.</summary>
    private static void Pose(Transform h, Vector3 away, float k)
    {
        float s = MathF.Max(0.001f, 1f - k);
        h.LocalScale = new Vector3(s);
        h.LocalPosition = away * k;
    }
}
