/*
 * Turns a bike definition and the key points of BikeGeometry into meshes for the frame, forks,
 * wheels, rider and wings. A public builder opens a MeshKit, adds coloured primitives at points in
 * bike space and ends with Build, while the private bodywork and digit helpers only add to the kit
 * they are given. Wheel and Wings take no geometry and work around a zero origin instead. The
 * builders share no changing state, so they can be called in any order. They do share joints:
 * parts that meet across two meshes line up only because both builders use the same points and
 * offsets, so such numbers must be changed in pairs.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// The look of a bike and its rider, built from the mesh factory's primitives. Each rigid body gets
/// one merged mesh with vertex colours, so a whole bike draws in about fifteen calls.
/// </summary>
public static class BikeModel
{
    /// <summary>
    /// Finishes that do not come from BikeLook. Several recur across builders, so a change to
    /// Metal, for example, shows on the engine, the fork clamps and the dirt wheel hub alike.
    /// </summary>
    private static readonly Color Black = new(0.06f, 0.06f, 0.07f);
    private static readonly Color DarkGrey = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Metal = new(0.62f, 0.63f, 0.66f);
    private static readonly Color Chrome = new(0.85f, 0.86f, 0.9f);
    private static readonly Color Gold = new(0.85f, 0.62f, 0.18f);
    private static readonly Color Lamp = new(1f, 0.96f, 0.8f);
    private static readonly Color Skin = new(0.86f, 0.66f, 0.52f);

    /// <summary>
    /// Chooses between the two families of parts; a style outside this list gets road parts.
    /// BikeGeometry makes the same split from the other end, testing for Sport or Super, so a new
    /// style must be placed with both tests in mind or it would mix dirt proportions with road
    /// bodywork.
    /// </summary>
    private static bool Dirt(BikeLook l) => l.Style is BikeStyle.Trail or BikeStyle.Motocross or BikeStyle.Enduro;

    // ---- Bike body: frame, engine, tank, seat, bodywork, exhaust, handlebar ----

    public static Mesh Body(BikeDef def, BikeGeometry g, Vector3 origin)
    {
        // The kit gathers the parts of the whole body, including those added by the bodywork
        // helpers, so Build has to stay the last step.
        var k = new MeshKit(origin);
        var l = def.Look;
        var head = g.Head;
        var headLow = g.HeadLow;
        var engine = g.Engine;

        // Frame tubes: both sides of a twin-spar cradle.
        foreach (float side in new[] { -0.07f, 0.07f })
        {
            var s = new Vector3(0, 0, side);
            // The geometry points lie at Z 0, so adding side puts a tube end exactly on that
            // side's plane. Tubes that meet repeat the same end expression: this one ends at
            // engine + (0.2, -0.08), where the cradle tube starts. Moving one end means moving its
            // partner too, or the frame shows a gap.
            k.Tube(headLow + s, engine + new Vector3(0.2f, -0.08f, side), 0.022f, l.Frame);        // down tube
            k.Tube(head + new Vector3(0, -0.04f, side), new Vector3(g.Pivot.X + 0.04f, g.Seat.Y - 0.06f, side), 0.026f, l.Frame); // top spar
            k.Tube(new Vector3(g.Pivot.X + 0.04f, g.Seat.Y - 0.06f, side), g.Pivot + new Vector3(0.02f, 0, side), 0.024f, l.Frame);
            k.Tube(new Vector3(g.Pivot.X + 0.02f, g.Seat.Y - 0.05f, side), g.SeatRear + new Vector3(0.05f, -0.05f, side), 0.016f, l.Frame); // subframe
            k.Tube(g.Pivot + new Vector3(0, 0.02f, side), g.SeatRear + new Vector3(0.12f, -0.08f, side), 0.014f, l.Frame);
            k.Tube(engine + new Vector3(0.2f, -0.08f, side), engine + new Vector3(-0.02f, -0.16f, side), 0.02f, l.Frame); // cradle under the engine
            k.Tube(engine + new Vector3(-0.02f, -0.16f, side), g.Pivot + new Vector3(0, -0.03f, side), 0.02f, l.Frame);
        }
        k.Tube(headLow + new Vector3(0, 0.02f, 0), head + new Vector3(0, 0.05f, 0), 0.04f, l.Frame); // steering head

        // Engine: crankcase, barrel with fins, cover on the camera side.
        k.Box(engine + new Vector3(0, -0.05f, 0), new Vector3(0.3f, 0.2f, 0.2f), DarkGrey);
        // The crankcase is 0.2 wide, so its camera-side face is at Z -0.1; both covers are centred
        // just beyond that to stay visible.
        k.Disc(engine + new Vector3(-0.04f, -0.06f, -0.105f), 0.085f, 0.02f, Metal, 18);
        k.Disc(engine + new Vector3(0.08f, -0.09f, -0.103f), 0.045f, 0.02f, Metal, 14);
        // Five fins climb the barrel in steps of 0.028, from 0.06 to 0.172 above the engine point,
        // while their length shrinks from 0.18 to 0.14. The small forward step of 0.004 makes the
        // stack lean.
        for (int i = 0; i < 5; i++)
            k.Box(engine + new Vector3(0.06f + i * 0.004f, 0.06f + i * 0.028f, 0), new Vector3(0.18f - i * 0.01f, 0.014f, 0.18f), i % 2 == 0 ? Metal : DarkGrey, -12f);
        // RearFork starts its two chain runs at this same X, 0.02 and 0.11 below the engine point,
        // so that they pass above and below this centre. Move the sprocket and the chain ends
        // together.
        k.Disc(engine + new Vector3(-0.16f, -0.07f, -0.1f), 0.045f, 0.02f, Black, 12); // sprocket

        // Exhaust: header from the cylinder, a pipe along the frame and the silencer under the seat.
        var cyl = engine + new Vector3(0.16f, 0.04f, -0.09f);
        // Only the dirt branch uses these two points. The rear one is 0.1 higher than the front
        // one whatever the bike's size, so the line between them has a length and can be
        // normalised for the outlet below.
        var silencerFront = new Vector3(g.Pivot.X - 0.1f, g.Seat.Y - 0.16f, -0.14f);
        var silencerRear = new Vector3(g.SeatRear.X + 0.04f, g.Seat.Y - 0.06f, -0.14f);
        if (Dirt(l))
        {
            k.Tube(cyl, cyl + new Vector3(0.08f, -0.08f, 0), 0.026f, l.Exhaust);
            k.Tube(cyl + new Vector3(0.08f, -0.08f, 0), engine + new Vector3(0.02f, -0.16f, -0.12f), 0.03f, l.Exhaust);
            k.Tube(engine + new Vector3(0.02f, -0.16f, -0.12f), silencerFront + new Vector3(0.05f, -0.02f, 0), 0.028f, l.Exhaust);
            k.Tube(silencerFront, silencerRear, 0.05f, l.Style == BikeStyle.Enduro ? Metal : Chrome, 14);
            k.Disc(silencerRear + new Vector3(0.005f, 0.001f, 0), 0.03f, 0.0f, Black);
            // Extends the silencer's own axis by 0.05, so the outlet stays in line with it when
            // the wheelbase changes the angle.
            k.Tube(silencerRear, silencerRear + Vector3.Normalize(silencerRear - silencerFront) * 0.05f, 0.02f, Black, 10);
        }
        else
        {
            var under = engine + new Vector3(-0.08f, -0.19f, -0.08f);
            k.Tube(cyl, cyl + new Vector3(0.06f, -0.16f, 0), 0.03f, l.Exhaust);
            k.Tube(cyl + new Vector3(0.06f, -0.16f, 0), under, 0.032f, l.Exhaust);
            // The road silencer is placed from the pivot alone: it runs from (-0.04, -0.06) to
            // (-0.34, 0.08) relative to it, so it keeps its length and slope on any wheelbase.
            var canEnd = new Vector3(g.Pivot.X - 0.34f, g.Pivot.Y + 0.08f, -0.16f);
            k.Tube(under, new Vector3(g.Pivot.X - 0.04f, g.Pivot.Y - 0.06f, -0.15f), 0.032f, l.Exhaust);
            k.Tube(new Vector3(g.Pivot.X - 0.04f, g.Pivot.Y - 0.06f, -0.15f), canEnd, 0.06f, l.Style == BikeStyle.Super ? Gold : Chrome, 16);
            k.Tube(canEnd, canEnd + Vector3.Normalize(canEnd - new Vector3(g.Pivot.X - 0.04f, g.Pivot.Y - 0.06f, -0.15f)) * 0.04f, 0.035f, Black, 12);
        }

        // Rear shock between the frame and the swingarm.
        var shockTop = new Vector3(g.Pivot.X + 0.02f, g.Seat.Y - 0.1f, 0.0f);
        // This end lies beside the swingarm but belongs to the body mesh, so it keeps its place on
        // the frame if the rear fork mesh turns.
        var shockBottom = g.Pivot + new Vector3(-0.18f, -0.02f, 0);
        k.Tube(shockTop, shockBottom, 0.022f, Metal);
        // Discs stand in for the spring coils. With i from 1 to 6 they fall at 0.25 to 0.75 of the
        // way down, leaving a bare quarter of the rod at both ends.
        for (int i = 1; i < 7; i++)
            k.Disc(Vector3.Lerp(shockTop, shockBottom, 0.15f + i * 0.1f), 0.036f, 0.012f, l.Accent, 10);

        if (Dirt(l)) DirtBodywork(k, def, g);
        else RoadBodywork(k, def, g);

        // Handlebar with grips and levers.
        if (Dirt(l))
        {
            var bar = g.Bar;
            k.Tube(head + new Vector3(0, 0.03f, 0), bar, 0.022f, Black); // riser
            // The bar reaches 0.30 + 0.04 = 0.34 to either side, and the grips below run from 0.24
            // to 0.35, so they cover its cut ends.
            k.Tube(bar + new Vector3(0, 0, -BikeGeometry.GripHalfWidth - 0.04f), bar + new Vector3(0, 0, BikeGeometry.GripHalfWidth + 0.04f), 0.014f, Metal);
            k.Tube(bar + new Vector3(0, 0, -0.14f), bar + new Vector3(0, 0, 0.14f), 0.022f, l.Accent); // crossbar pad
            foreach (float side in new[] { -1f, 1f })
            {
                k.Tube(bar + new Vector3(0, 0, side * (BikeGeometry.GripHalfWidth - 0.06f)), bar + new Vector3(0, 0, side * (BikeGeometry.GripHalfWidth + 0.05f)), 0.02f, Black);
                k.Bar(bar + new Vector3(0.01f, 0.01f, side * (BikeGeometry.GripHalfWidth - 0.08f)), bar + new Vector3(0.12f, -0.02f, side * (BikeGeometry.GripHalfWidth - 0.08f)), 0.012f, 0.02f, Metal);
                if (l.Style == BikeStyle.Enduro)
                    k.Ball(bar + new Vector3(0.07f, 0.0f, side * (BikeGeometry.GripHalfWidth + 0.02f)), new Vector3(0.08f, 0.05f, 0.035f), l.Body, 10f);
            }
        }
        else
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Road bikes have two separate half bars, from Z 0.1 out to the grip at 0.30, with
                // nothing across the middle. The hands are placed at g.Bar as well, so the grips
                // must stay centred on that point.
                var grip = g.Bar + new Vector3(0, 0, side * BikeGeometry.GripHalfWidth);
                k.Tube(g.Bar + new Vector3(0.02f, 0, side * 0.1f), grip, 0.016f, Metal);
                k.Tube(grip - new Vector3(0, 0, side * 0.06f), grip + new Vector3(0, 0, side * 0.05f), 0.021f, Black);
                k.Ball(new Vector3(head.X + 0.04f, head.Y + 0.02f, side * 0.22f), new Vector3(0.06f, 0.03f, 0.03f), Black); // mirror
            }
        }
        return k.Build("bike body");
    }

    /// <summary>
    /// Adds to the body's kit and returns nothing, so it must run before the caller's Build. It
    /// covers three styles: Trail gets a round headlight, Enduro a front plate with a small lamp,
    /// and Motocross a white plate without any lights.
    /// </summary>
    private static void DirtBodywork(MeshKit k, BikeDef def, BikeGeometry g)
    {
        var l = def.Look;
        // Tank with a chunky rounded shape, shrouds either side, number boards.
        k.Ball(g.Tank + new Vector3(0, 0.02f, 0), new Vector3(0.2f, 0.1f, 0.14f), l.Body, -8f, fine: true);
        k.Box(g.Tank + new Vector3(-0.02f, -0.06f, 0), new Vector3(0.34f, 0.12f, 0.22f), l.Body, -8f);
        foreach (float side in new[] { -1f, 1f })
        {
            var shroud = g.Tank + new Vector3(0.08f, -0.06f, side * 0.13f);
            k.Wedge(shroud, new Vector3(0.3f, 0.2f, 0.02f), l.Body, 200f);
            k.Box(shroud + new Vector3(0.04f, -0.01f, side * 0.006f), new Vector3(0.18f, 0.05f, 0.02f), l.Accent, -30f);
            // Side number plate under the seat.
            var plate = new Vector3(g.Pivot.X - 0.16f, g.Seat.Y - 0.1f, side * 0.12f);
            k.Box(plate, new Vector3(0.28f, 0.16f, 0.02f), l.Style == BikeStyle.Motocross ? Color.White : l.Accent, 6f);
            // The extra Z of 0.012 carries the same sign as the plate's own offset, so the black
            // panel lies on the outer face on both sides of the bike.
            k.Box(plate + new Vector3(0, 0, side * 0.012f), new Vector3(0.08f, 0.1f, 0.006f), Black, 6f);
        }
        // Seat: long and flat, running up over the tank.
        k.Bar(g.SeatRear + new Vector3(0, 0.0f, 0), g.SeatFront + new Vector3(0.06f, 0.0f, 0), 0.07f, 0.2f, l.Seat);
        k.Ball(g.SeatFront + new Vector3(0.07f, -0.005f, 0), new Vector3(0.09f, 0.04f, 0.1f), l.Seat);
        // Rear fender, rising to a point.
        var tail = g.SeatRear + new Vector3(-0.18f, 0.02f, 0);
        // The fender starts ahead of the rear seat point, under the seat, to hide the joint. The
        // tail light and plate holder hang from its far end, so they follow if tail is moved.
        k.Bar(g.SeatRear + new Vector3(0.12f, -0.05f, 0), tail, 0.02f, 0.16f, l.Style == BikeStyle.Trail ? l.Body : l.Accent);
        if (l.Style != BikeStyle.Motocross)
        {
            k.Box(tail + new Vector3(0.06f, -0.03f, 0), new Vector3(0.06f, 0.03f, 0.09f), new Color(0.8f, 0.05f, 0.05f)); // tail light
            k.Box(tail + new Vector3(0.1f, -0.12f, 0), new Vector3(0.02f, 0.12f, 0.14f), Black, -10f); // plate holder
        }
        // Radiator guard and the number plate or headlight at the front.
        var front = g.Head + new Vector3(0.06f, 0.0f, 0);
        if (l.Style == BikeStyle.Trail)
        {
            k.Disc(front + new Vector3(0.03f, -0.02f, 0), 0.085f, 0.09f, l.Frame, 20);
            k.Disc(front + new Vector3(0.08f, -0.02f, 0), 0.07f, 0.02f, Lamp, 20);
            k.Tube(front + new Vector3(0.03f, -0.02f, 0), front + new Vector3(0.1f, -0.02f, 0), 0.068f, Lamp, 20);
        }
        else
        {
            k.Box(front + new Vector3(0.02f, -0.03f, 0), new Vector3(0.03f, 0.24f, 0.22f), l.Style == BikeStyle.Motocross ? Color.White : l.Body, -18f);
            if (l.Style == BikeStyle.Enduro)
                k.Disc(front + new Vector3(0.04f, 0.0f, 0), 0.045f, 0.04f, Lamp, 14);
        }
    }

    /// <summary>
    /// The road counterpart of DirtBodywork, under the same rule: it fills the caller's kit and
    /// must run before Build.
    /// </summary>
    private static void RoadBodywork(MeshKit k, BikeDef def, BikeGeometry g)
    {
        var l = def.Look;
        bool super = l.Style == BikeStyle.Super;
        // Tank: a broad, sculpted shape leaning down towards the seat.
        k.Ball(g.Tank + new Vector3(0.0f, 0.04f, 0), new Vector3(0.2f, 0.1f, 0.15f), l.Body, -12f, fine: true);
        k.Box(g.Tank + new Vector3(-0.02f, -0.04f, 0), new Vector3(0.32f, 0.12f, 0.24f), l.Body, -12f);
        // Fairing: a nose cone round the headlight, side panels down to the belly pan.
        var nose = g.Head + new Vector3(0.13f, 0.0f, 0);
        k.Ball(nose, new Vector3(0.16f, 0.1f, 0.16f), l.Body, -15f, fine: true);
        k.Ball(nose + new Vector3(0.1f, -0.02f, 0), new Vector3(0.055f, 0.035f, 0.1f), Lamp, -15f);
        k.Ball(nose + new Vector3(-0.02f, 0.08f, 0), new Vector3(0.14f, 0.03f, 0.13f), new Color(0.25f, 0.3f, 0.38f), -35f); // screen
        foreach (float side in new[] { -1f, 1f })
        {
            // The panel is centred midway between steering head and engine, then 0.06 forward. For
            // a wheelbase of 1.3 the head is at X 0.35 and the engine at 0.02, which gives 0.185 +
            // 0.06 = 0.245. Its size is fixed, so a longer wheelbase moves it but does not stretch
            // it.
            var panel = new Vector3((g.Head.X + g.Engine.X) / 2 + 0.06f, g.Engine.Y + 0.12f, side * 0.16f);
            k.Wedge(panel, new Vector3(0.5f, 0.3f, 0.02f), l.Body, 195f);
            k.Bar(panel + new Vector3(-0.2f, -0.05f, side * 0.012f), panel + new Vector3(0.2f, 0.06f, side * 0.012f), 0.04f, 0.01f, l.Accent);
            k.Box(panel + new Vector3(-0.06f, -0.14f, 0), new Vector3(0.36f, 0.1f, 0.02f), super ? Black : l.Body, 4f);
        }
        if (super) k.Box(g.Engine + new Vector3(0.02f, -0.22f, 0), new Vector3(0.34f, 0.04f, 0.3f), l.Body, 6f); // belly pan
        // Seat and tail: a short rider seat, a tall narrow tail unit.
        k.Bar(g.Seat + new Vector3(-0.1f, 0.02f, 0), g.SeatFront + new Vector3(0.02f, 0.0f, 0), 0.06f, 0.22f, l.Seat);
        // Anchor for the rear of the tail: the accent block and the tail light are offset from it,
        // and the tail unit is centred between it and the seat.
        var tailTop = g.SeatRear + new Vector3(-0.04f, 0.06f, 0);
        k.Wedge(new Vector3((g.Seat.X + tailTop.X) / 2 - 0.06f, g.Seat.Y + 0.0f, 0), new Vector3(0.42f, 0.14f, 0.2f), l.Body, 188f);
        k.Box(tailTop + new Vector3(0.04f, -0.04f, 0), new Vector3(0.12f, 0.06f, 0.16f), l.Accent, 12f);
        k.Box(tailTop + new Vector3(-0.03f, -0.06f, 0), new Vector3(0.03f, 0.03f, 0.12f), new Color(0.85f, 0.05f, 0.05f)); // tail light
        k.Bar(g.SeatRear + new Vector3(0.0f, -0.06f, 0), g.SeatRear + new Vector3(-0.12f, -0.2f, 0), 0.015f, 0.1f, Black); // plate hanger
    }

    // ---- Forks ----

    public static Mesh FrontFork(BikeDef def, BikeGeometry g, Vector3 origin)
    {
        var k = new MeshKit(origin);
        var l = def.Look;
        bool dirt = Dirt(l);
        // Distance of a fork leg from the centre line. The clamps derive their width from it as
        // half * 2 + 0.07, which leaves 0.035 beyond the leg centres, and the road calipers sit
        // 0.03 outside it, so they follow a change here.
        float half = dirt ? 0.09f : 0.085f;
        var top = g.Head + new Vector3(0, 0.06f, 0);
        foreach (float side in new[] { -half, half })
        {
            var s = new Vector3(0, 0, side);
            // ForkDir points down from the head to the axle, so subtracting it moves a point up
            // the leg. The slider thus stops 0.02 short of the axle, and the lower leg starts 0.02
            // above mid, overlapping the stanchion so that no gap shows.
            var slider = g.FrontAxle + s - g.ForkDir * 0.02f;
            var mid = Vector3.Lerp(top, g.FrontAxle, 0.45f) + s;
            k.Tube(top + s, mid, 0.024f, dirt ? Gold : Chrome);                 // stanchion
            k.Tube(mid - g.ForkDir * 0.02f, slider, 0.032f, dirt ? Black : DarkGrey); // lower leg
            k.Disc(g.FrontAxle + s, 0.03f, 0.03f, Metal, 12);
        }
        // Triple clamps.
        k.Box(g.Head + new Vector3(0, 0.06f, 0), new Vector3(0.08f, 0.03f, half * 2 + 0.07f), Metal);
        k.Box(g.HeadLow + new Vector3(0, -0.02f, 0), new Vector3(0.08f, 0.03f, half * 2 + 0.07f), Metal);
        // Front fender: high on dirt bikes, hugging the wheel on road bikes.
        if (dirt)
        {
            // The high fender hangs from the lower clamp, not from the axle. It is two bars: the
            // second starts at 0.22, before the first ends at 0.24, and falls more steeply to give
            // the bent tip.
            var f = g.HeadLow + g.ForkDir * 0.05f + new Vector3(0.05f, -0.02f, 0);
            k.Bar(f + new Vector3(-0.14f, 0.02f, 0), f + new Vector3(0.24f, -0.04f, 0), 0.02f, 0.13f, l.Style == BikeStyle.Motocross ? Color.White : l.Body);
            k.Bar(f + new Vector3(0.22f, -0.035f, 0), f + new Vector3(0.3f, -0.09f, 0), 0.018f, 0.12f, l.Style == BikeStyle.Motocross ? Color.White : l.Body);
        }
        else
        {
            for (int i = 0; i < 6; i++)
            {
                // Six straight bars of 18 degrees approximate an arc round the axle, measured from
                // straight ahead: the first spans 30 to 48 degrees and the last ends at 138,
                // behind the top of the wheel. Neighbours share an end angle, so the arc has no
                // breaks. Its radius is the wheel's plus 0.05 of clearance.
                float a0 = (30 + i * 18) * MathUtil.Deg2Rad, a1 = (30 + (i + 1) * 18) * MathUtil.Deg2Rad;
                float rr = g.R + 0.05f;
                k.Bar(g.FrontAxle + new Vector3(MathF.Cos(a0) * rr, MathF.Sin(a0) * rr, 0), g.FrontAxle + new Vector3(MathF.Cos(a1) * rr, MathF.Sin(a1) * rr, 0), 0.015f, 0.13f, l.Body);
            }
            foreach (float side in new[] { -1f, 1f })
                k.Disc(g.FrontAxle + new Vector3(0.0f, 0.0f, side * (half + 0.03f)), 0.05f, 0.04f, Gold, 12); // calipers
        }
        return k.Build("front fork");
    }

    public static Mesh RearFork(BikeDef def, BikeGeometry g, Vector3 origin)
    {
        var k = new MeshKit(origin);
        var l = def.Look;
        bool dirt = Dirt(l);
        foreach (float side in new[] { -0.085f, 0.085f })
        {
            var s = new Vector3(0, 0, side);
            // The arms run from the pivot to the axle, 0.085 either side of the centre line; the
            // 0.2 wide pivot disc below is long enough to pass through both.
            k.Bar(g.Pivot + s, g.RearAxle + s, dirt ? 0.05f : 0.07f, 0.03f, dirt ? Metal : l.Frame);
            k.Disc(g.RearAxle + s, 0.028f, 0.035f, Metal, 12);
        }
        k.Disc(g.Pivot, 0.03f, 0.2f, Metal, 12);
        // Chain and sprocket on the camera side, chain guide under the arm.
        var chainZ = new Vector3(0, 0, -0.11f);
        k.Disc(g.RearAxle + chainZ, 0.11f, 0.008f, Metal, 24);
        // At the axle the runs sit 0.1 above and below the centre, just inside the 0.11 sprocket.
        // At the front they close in to meet the small sprocket, which Body draws.
        k.Bar(g.Engine + new Vector3(-0.16f, -0.02f, 0) + chainZ, g.RearAxle + new Vector3(0, 0.1f, 0) + chainZ, 0.008f, 0.01f, DarkGrey);
        k.Bar(g.Engine + new Vector3(-0.16f, -0.11f, 0) + chainZ, g.RearAxle + new Vector3(0, -0.1f, 0) + chainZ, 0.008f, 0.01f, DarkGrey);
        if (dirt) k.Bar(Vector3.Lerp(g.Pivot, g.RearAxle, 0.3f) + new Vector3(0, -0.05f, -0.1f), Vector3.Lerp(g.Pivot, g.RearAxle, 0.65f) + new Vector3(0, -0.05f, -0.1f), 0.03f, 0.02f, l.Accent);
        return k.Build("rear fork");
    }

    // ---- Wheels: knobbly tyres on wire spokes, or road tyres on cast rims ----

    public static Mesh Wheel(BikeDef def, float radius, bool front)
    {
        // Built round the hub at zero, with the axle along Z, so turning the mesh about Z spins it
        // in place.
        var k = new MeshKit(Vector3.Zero);
        var l = def.Look;
        bool dirt = Dirt(l);
        float tube = dirt ? radius * 0.2f : radius * 0.22f;
        float width = dirt ? 1f : 1.25f;
        // The tyre ring is centred at radius - tube, so its outer edge lands on radius and its
        // inner edge on rim. For a radius of 0.3 a dirt wheel has a tube of 0.06 and a rim of
        // 0.18; a road wheel has 0.066 and 0.168.
        float rim = radius - tube * 2f;
        k.Ring(Vector3.Zero, radius - tube, tube, l.Tyre, 40, 10, width);
        k.Ring(Vector3.Zero, rim + 0.004f, 0.012f, dirt ? l.Rim : l.Rim, 36, 8, 2.2f);
        if (dirt)
        {
            // Keep this even: knobs alternate left and right of the centre line, and an odd count
            // would put two on the same side where the circle closes.
            int knobs = 26;
            for (int i = 0; i < knobs; i++)
            {
                float a = i * MathF.PI * 2 / knobs;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                float zOff = (i % 2 == 0 ? 0.025f : -0.025f) * (radius / 0.3f);
                // Turning the box by the knob's own angle points its thin X side outwards, so the
                // block lies flat on the tread all the way round.
                k.Box(dir * (radius - 0.004f) + new Vector3(0, 0, zOff), new Vector3(0.024f, 0.05f, 0.05f), l.Tyre, a * MathUtil.Rad2Deg);
            }
            int spokes = 18;
            for (int i = 0; i < spokes; i++)
            {
                // The outer end is 0.35 radians ahead of the inner one, about one spoke spacing (2
                // * PI / 18 = 0.349), which gives the slant. Inner ends alternate between the
                // hub's two sides at radius 0.045, hidden inside the 0.05 hub disc, and come
                // together at Z 0 on the rim.
                float a = i * MathF.PI * 2 / spokes, b = a + 0.35f;
                float side = i % 2 == 0 ? 0.035f : -0.035f;
                k.Tube(new Vector3(MathF.Cos(a) * 0.045f, MathF.Sin(a) * 0.045f, side), new Vector3(MathF.Cos(b) * rim, MathF.Sin(b) * rim, 0), 0.004f, Chrome, 4);
            }
            k.Disc(Vector3.Zero, 0.05f, 0.12f, Metal, 16);
        }
        else
        {
            k.Disc(Vector3.Zero, rim, 0.02f, Black, 28); // rim well seen through the spokes
            for (int i = 0; i < 3; i++)
            {
                float a = i * MathF.PI * 2 / 3;
                // A cast spoke is a pair of bars that start together at the hub and part by 0.18
                // radians either way at the rim, forming a V. They are set towards the camera so
                // that they stand out from the black disc.
                foreach (float da in new[] { -0.18f, 0.18f })
                    k.Bar(new Vector3(MathF.Cos(a) * 0.05f, MathF.Sin(a) * 0.05f, -0.014f), new Vector3(MathF.Cos(a + da) * rim, MathF.Sin(a + da) * rim, -0.014f), 0.028f, 0.02f, l.Rim);
            }
            k.Disc(Vector3.Zero, 0.06f, 0.1f, l.Rim, 16);
        }
        // Brake disc on the camera side.
        float disc = front ? radius * 0.55f : radius * 0.42f;
        // The front factor of 0.55 is just below the road rim's share of the radius, 1 - 2 * 0.22
        // = 0.56. A larger one would push the disc over the tyre.
        k.Disc(new Vector3(0, 0, -0.05f), disc, 0.006f, Chrome, 28);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            // Dark discs imitate drilled holes, 60 degrees apart at three quarters of the disc
            // radius. Their Z of -0.054 must stay nearer the camera than the brake disc's -0.05,
            // or they would sink into it.
            k.Disc(new Vector3(MathF.Cos(a) * disc * 0.75f, MathF.Sin(a) * disc * 0.75f, -0.054f), 0.012f, 0.004f, DarkGrey, 8);
        }
        return k.Build(front ? "front wheel" : "rear wheel");
    }

    // ---- Rider ----

    public static Mesh Hips(BikeDef def, BikeGeometry g, Vector3 origin)
    {
        var k = new MeshKit(origin);
        var l = def.Look;
        k.Ball(g.Hips, new Vector3(0.15f, 0.11f, 0.16f), l.Suit);
        // The torso limb starts 0.1 up the spine in another mesh; the belt lies near that seam and
        // helps to cover it.
        k.Box(g.Hips + new Vector3(0.0f, 0.07f, 0), new Vector3(0.2f, 0.05f, 0.3f), l.SuitAccent); // belt
        return k.Build("rider hips");
    }

    public static Mesh Torso(BikeDef def, BikeGeometry g, Vector3 origin)
    {
        var k = new MeshKit(origin);
        var l = def.Look;
        var up = Vector3.Normalize(g.Shoulder - g.Hips);
        // This is up turned a quarter turn clockwise, so it points out of the chest. At the road
        // lean of 48 degrees up is about (0.74, 0.67), fwd is (0.67, -0.74) and tilt is -48, the
        // angle that makes an upright primitive follow the spine.
        var fwd = new Vector3(up.Y, -up.X, 0);
        float tilt = MathF.Atan2(up.Y, up.X) * MathUtil.Rad2Deg - 90f;
        var chest = Vector3.Lerp(g.Hips, g.Shoulder, 0.6f);
        k.Limb(g.Hips + up * 0.1f, g.Shoulder - up * 0.02f, 0.13f, l.Suit);
        k.Ball(chest + fwd * 0.05f, new Vector3(0.12f, 0.16f, 0.17f), l.Suit, tilt);
        // Jersey stripes, chest protector edge and the number on the back.
        k.Ball(chest + fwd * 0.02f, new Vector3(0.135f, 0.05f, 0.175f), l.SuitAccent, tilt);
        k.Ball(g.Shoulder - up * 0.03f, new Vector3(0.1f, 0.08f, 0.21f), l.Suit, tilt);
        k.Box(chest - fwd * 0.11f + new Vector3(0, 0, -0.01f), new Vector3(0.02f, 0.16f, 0.14f), l.SuitAccent, tilt);
        var num = l.Number;
        // The digits go 0.122 behind the chest, beyond the back panel centred at 0.11, or the
        // panel would hide them. They use the suit colour on an accent panel, so they can be read
        // only when those two colours differ.
        NumberDigits(k, chest - fwd * 0.122f + new Vector3(0, 0, -0.0f), up, -fwd, num, l.Suit);
        // Neck and helmet: shell, chin bar, peak on dirt helmets, visor on the front.
        k.Tube(g.Shoulder, g.Neck + up * 0.03f, 0.055f, Skin);
        var h = g.HeadCentre;
        k.Ball(h, new Vector3(0.145f, 0.14f, 0.135f), l.Helmet, tilt, fine: true);
        // The band is wider across than both shells (0.14 against 0.135 and 0.132) but shorter the
        // other two ways, so it breaks through only at the sides of the helmet.
        k.Ball(h + new Vector3(0.0f, 0.03f, 0), new Vector3(0.12f, 0.1f, 0.14f), l.SuitAccent, tilt); // stripe band
        k.Ball(h + new Vector3(0.0f, 0.01f, 0), new Vector3(0.142f, 0.13f, 0.132f), l.Helmet, tilt, fine: true);
        bool dirt = Dirt(l);
        var face = h + fwd * 0.1f;
        if (dirt)
        {
            k.Ball(face + new Vector3(0.02f, 0.0f, 0), new Vector3(0.06f, 0.045f, 0.095f), l.Visor, tilt); // goggles
            k.Box(face + new Vector3(0.0f, 0.0f, 0), new Vector3(0.02f, 0.03f, 0.2f), Black, tilt);          // strap
            k.Ball(face + new Vector3(0.04f, -0.09f, 0), new Vector3(0.08f, 0.05f, 0.08f), l.Helmet, tilt - 20f); // chin bar
            k.Wedge(h + up * 0.09f + fwd * 0.12f, new Vector3(0.2f, 0.04f, 0.2f), l.Helmet, tilt - 8f);      // peak
        }
        else
        {
            k.Ball(face + new Vector3(0.0f, 0.01f, 0), new Vector3(0.07f, 0.06f, 0.11f), l.Visor, tilt);
            k.Ball(face + new Vector3(0.03f, -0.08f, 0), new Vector3(0.075f, 0.05f, 0.09f), l.Helmet, tilt - 15f);
            k.Wedge(h - fwd * 0.12f + up * 0.06f, new Vector3(0.12f, 0.04f, 0.1f), l.SuitAccent, tilt + 180f); // spoiler
        }
        return k.Build("rider torso");
    }

    /// <summary>Up to two digits drawn as seven-segment bars, for the back of the jersey.</summary>
    private static void NumberDigits(MeshKit k, Vector3 centre, Vector3 up, Vector3 outward, int number, Color c)
    {
        // The number must not be negative, because a minus sign would give an index outside the
        // table below and throw. The loop itself has no length limit, but a third digit would push
        // the outer ones to 0.0595 from the centre and past the edge of the 0.14 wide panel.
        string s = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Segments a..g as (x, y) midpoints and whether they are horizontal, in a 1 x 2 cell.
        var segs = new (float x, float y, bool h)[] { (0, 1, true), (0.5f, 0.5f, false), (0.5f, -0.5f, false), (0, -1, true), (-0.5f, -0.5f, false), (-0.5f, 0.5f, false), (0, 0, true) };
        // Indexed by digit, with letters that index segs, so segs must stay in the order a to g. A
        // 1 is "bc", the two upright bars at x 0.5. The order of letters within a string does not
        // matter.
        string[] on = { "abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg" };
        float cell = 0.035f;
        // Seen from behind the rider, +Z is to the right, so digits laid out along it read the
        // right way round.
        var side = Vector3.UnitZ;
        for (int d = 0; d < s.Length; d++)
        {
            // Centres the row: a single digit gets 0, and two digits get -0.02975 and +0.02975.
            float off = (d - (s.Length - 1) / 2f) * cell * 1.7f;
            foreach (char ch in on[s[d] - '0'])
            {
                var seg = segs[ch - 'a'];
                var p = centre + side * (off + seg.x * cell) + up * (seg.y * cell) + outward * 0.004f;
                var size = seg.h ? new Vector3(0.006f, 0.012f, cell * 1.1f) : new Vector3(0.006f, cell * 1.1f, 0.012f);
                float tilt = MathF.Atan2(up.Y, up.X) * MathUtil.Rad2Deg - 90f;
                k.Box(p, size, c, tilt);
            }
        }
    }

    public static Mesh Arm(BikeDef def, BikeGeometry g, float z, Vector3 origin)
    {
        var k = new MeshKit(origin);
        var l = def.Look;
        // z is the hand's signed offset, negative on the camera side. Scaling by the two half
        // widths brings the shoulder in: a z of 0.30 gives 0.19 at the shoulder, 0.276 at the
        // elbow and 0.30 at the hand.
        var sh = BikeGeometry.Side(g.Shoulder, z * BikeGeometry.ShoulderHalfWidth / BikeGeometry.GripHalfWidth);
        var el = BikeGeometry.Side(g.Elbow, z * 0.92f);
        var hand = BikeGeometry.Side(g.Hand, z);
        k.Limb(sh, el, 0.055f, l.Suit);
        k.Limb(el, hand, 0.048f, l.Suit);
        k.Ball(el + new Vector3(0.0f, -0.01f, 0), new Vector3(0.06f, 0.06f, 0.06f), l.SuitAccent); // elbow pad
        k.Ball(hand, new Vector3(0.05f, 0.045f, 0.055f), l.Gloves);
        return k.Build("rider arm");
    }

    public static Mesh Thigh(BikeDef def, BikeGeometry g, float z, Vector3 origin)
    {
        var k = new MeshKit(origin);
        var l = def.Look;
        var hip = BikeGeometry.Side(g.HipJoint, z * BikeGeometry.HipHalfWidth / BikeGeometry.PegHalfWidth);
        // Shin uses the same 1.05 for its knee. The two factors must match, or thigh and shin
        // would part sideways at the joint. For a z of 0.19 the hip is at 0.12 and the knee at
        // 0.1995.
        var knee = BikeGeometry.Side(g.Knee, z * 1.05f);
        k.Limb(hip, knee, 0.075f, l.Suit);
        k.Bar(hip + new Vector3(0.05f, 0.05f, z * 0.25f), knee + new Vector3(-0.04f, 0.05f, z * 0.25f), 0.03f, 0.05f, l.SuitAccent);
        return k.Build("rider thigh");
    }

    public static Mesh Shin(BikeDef def, BikeGeometry g, float z, Vector3 origin)
    {
        var k = new MeshKit(origin);
        var l = def.Look;
        var knee = BikeGeometry.Side(g.Knee, z * 1.05f);
        var foot = BikeGeometry.Side(g.Foot, z);
        k.Limb(knee, foot + new Vector3(0, 0.1f, 0), 0.06f, l.Suit);
        // The ball's radius equals that of the thigh limb, so it closes the joint between the two
        // separate meshes at whatever angle the knee bends.
        k.Ball(knee, new Vector3(0.075f, 0.075f, 0.075f), l.SuitAccent); // knee guard
        // Boot: tall shaft and a sole on the peg.
        k.Limb(foot + new Vector3(0.0f, 0.2f, 0), foot + new Vector3(0.0f, 0.04f, 0), 0.064f, l.Boots);
        k.Box(foot + new Vector3(0.06f, 0.0f, 0), new Vector3(0.2f, 0.06f, 0.1f), l.Boots);
        k.Box(foot + new Vector3(0.06f, -0.03f, 0), new Vector3(0.21f, 0.015f, 0.105f), Black);
        return k.Build("rider shin");
    }

    // ---- Wings: shown while the bike flies high ----

    public static Mesh Wings(Vector3 at)
    {
        var k = new MeshKit(Vector3.Zero);
        var white = new Color(0.98f, 0.98f, 1f);
        var tip = new Color(0.85f, 0.9f, 1f);
        foreach (float side in new[] { -1f, 1f })
        {
            for (int i = 0; i < 5; i++)
            {
                // The feathers fan out at 35, 51, 67, 83 and 99 degrees, measured up from straight
                // back, so the last leans slightly forward. They shorten from 0.55 to 0.35 in the
                // same order.
                float a = (35f + i * 16f) * MathUtil.Deg2Rad;
                var dir = new Vector3(-MathF.Cos(a), MathF.Sin(a), 0);
                float len = 0.55f - i * 0.05f;
                // The centre is half a length out from the root, so the inner ends stay together
                // near at while the lengths differ. The kit's origin is zero, so at alone places
                // the wings.
                var c = at + new Vector3(0, 0, side * (0.22f + i * 0.01f)) + dir * (len * 0.5f);
                k.Ball(c, new Vector3(len * 0.5f, 0.05f, 0.015f), i % 2 == 0 ? white : tip, MathF.Atan2(dir.Y, dir.X) * MathUtil.Rad2Deg);
            }
        }
        return k.Build("wings");
    }
}
