using System.Numerics;

namespace Skarvel.Game;

/// <summary>
/// The key points of one bike and its seated rider, in the bike's own space: +X forward, +Y up,
/// origin on the ground midway between the wheels, +Z the bike's right (away from the camera).
/// Both the look and the rigid bodies are built from these.
/// </summary>
public sealed class BikeGeometry
{
    public const float ArmUpper = 0.30f, ArmLower = 0.31f, Thigh = 0.44f, Shin = 0.46f;
    public const float GripHalfWidth = 0.30f, PegHalfWidth = 0.19f, ShoulderHalfWidth = 0.19f, HipHalfWidth = 0.12f;

    public float R, L;
    public bool Road;
    public Vector3 RearAxle, FrontAxle, Head, HeadLow, Bar, Pivot, Peg, Seat, SeatFront, SeatRear, Tank, Engine;
    public Vector3 ForkDir;

    // Rider (the -Z side is the camera side; "left" limbs sit there).
    public Vector3 Hips, Shoulder, HeadCentre, Neck;
    public Vector3 Elbow, Hand, Knee, Foot, HipJoint;

    public BikeGeometry(BikeDef def)
    {
        R = def.WheelRadius;
        L = def.Wheelbase;
        Road = def.Look.Style is BikeStyle.Sport or BikeStyle.Super;
        float s = L / 1.3f;
        RearAxle = new Vector3(-L / 2, R, 0);
        FrontAxle = new Vector3(L / 2, R, 0);
        Head = FrontAxle + new Vector3(-0.30f * s, Road ? 0.56f : 0.68f, 0);
        ForkDir = Vector3.Normalize(FrontAxle - Head);
        HeadLow = Head + ForkDir * 0.16f;
        Bar = Road ? Head + new Vector3(-0.06f, -0.01f, 0) : Head + new Vector3(-0.07f, 0.15f, 0);
        Pivot = new Vector3(-0.12f * s, R + 0.14f, 0);
        Peg = Road ? new Vector3(-0.2f * s, R + 0.15f, 0) : new Vector3(-0.13f * s, R + 0.09f, 0);
        Seat = Road ? new Vector3(-0.26f * s, R + 0.55f, 0) : new Vector3(-0.2f * s, R + 0.66f, 0);
        SeatFront = Seat + new Vector3(0.24f * s, Road ? -0.02f : -0.01f, 0);
        SeatRear = new Vector3(-L / 2 + 0.06f, Seat.Y + (Road ? 0.08f : 0.02f), 0);
        Tank = new Vector3((SeatFront.X + Head.X) / 2, Seat.Y + (Road ? 0.05f : 0.0f), 0);
        Engine = new Vector3(0.02f * s, R + 0.17f, 0);

        // Seated rider: hips on the seat, torso leaning over the bars, limbs bent to reach grips and pegs.
        Hips = Seat + new Vector3(-0.02f, 0.09f, 0);
        float lean = (Road ? 48f : 24f) * MathF.PI / 180f;
        var up = new Vector3(MathF.Sin(lean), MathF.Cos(lean), 0);
        Shoulder = Hips + up * 0.52f;
        Neck = Shoulder + up * 0.08f;
        HeadCentre = Neck + up * 0.12f + new Vector3(Road ? 0.06f : 0.03f, 0.02f, 0);
        Hand = Bar;
        Elbow = Bend(Shoulder, Hand, ArmUpper, ArmLower, bendUp: false);
        HipJoint = Hips + new Vector3(0.02f, -0.02f, 0);
        Foot = Peg;
        Knee = Bend(HipJoint, Foot, Thigh, Shin, bendUp: true);
    }

    /// <summary>The middle joint of a two-bone limb from <paramref name="a"/> to <paramref name="c"/>, in the XY plane.</summary>
    public static Vector3 Bend(Vector3 a, Vector3 c, float l1, float l2, bool bendUp)
    {
        var d = new Vector2(c.X - a.X, c.Y - a.Y);
        float len = Math.Clamp(d.Length(), MathF.Abs(l1 - l2) + 1e-3f, l1 + l2 - 1e-3f);
        float cosA = (l1 * l1 + len * len - l2 * l2) / (2 * l1 * len);
        float angA = MathF.Acos(Math.Clamp(cosA, -1f, 1f));
        float baseAng = MathF.Atan2(d.Y, d.X);
        // Knees point forward-up, elbows down-out: pick the side by the sign.
        float ang = baseAng + (bendUp ? angA : -angA);
        return new Vector3(a.X + MathF.Cos(ang) * l1, a.Y + MathF.Sin(ang) * l1, 0);
    }

    public static Vector3 Side(Vector3 p, float z) => new(p.X, p.Y, z);
}
