/*
 * Builds level props in code: a public method gets an entity, gathers scaled and coloured
 * primitives in a ColourMeshBuilder and hangs the result on that entity as one mesh. The shared
 * unit primitives and M place the pieces, and Draw turns the builder into a renderer; Pad makes
 * its own renderer because its material glows. Parts that spin or need another material become
 * child entities, and moving props get their motion component last. Apart from the primitives no
 * state is kept, but a method adds components to the entity it is given, so call it once per
 * entity.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The look of the layout props (balloons, airship, windmills, drones, bombs, pads, trees, flags) and the components they come with.</summary>
public static class Props
{
    /// <summary>
    /// These four primitives measure one unit across, so a scale is directly a size in world units:
    /// scaling Ball by radius * 2 gives a ball of that radius.
    /// </summary>
    private static readonly Mesh Ball = MeshFactory.Sphere(0.5f, 16, 10);
    private static readonly Mesh Cube = MeshFactory.Box(1, 1, 1);
    private static readonly Mesh Tube = MeshFactory.Cylinder(0.5f, 1f, 12);
    private static readonly Mesh Cone = MeshFactory.Cone(0.5f, 1f, 12);

    /// <summary>
    /// Scale comes first, so the position is not multiplied by it: pos is the final centre of the
    /// piece within the entity.
    /// </summary>
    private static Matrix4x4 M(Vector3 scale, Vector3 pos) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(pos);

    /// <summary>
    /// Gives the entity one renderer with the built mesh. The material is white so that it does not
    /// tint the colours stored in the mesh. Pass still only for a prop that stays put, as the
    /// windmill tower, trees and flags do; rotors leave it false.
    /// </summary>
    private static void Draw(Entity e, ColourMeshBuilder b, string name, float smooth = 0.25f, bool still = false)
    {
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.SharedMaterial = new Material(Color.White, name) { Smoothness = smooth };
        r.Static = still;
    }

    /// <summary>A hot-air balloon that rises for good.</summary>
    public static void Balloon(Entity e, Color colour, float scale)
    {
        var b = new ColourMeshBuilder();
        // With scale 1, s is 3: the envelope is 3 wide and 3.45 high with its centre at 3.3, while
        // the basket sits at the entity's origin.
        float s = scale * 3f;
        var stripe = LevelMeshes.Shade(colour, 0.7f);
        b.Add(Ball, M(new Vector3(s, s * 1.15f, s), new Vector3(0, s * 1.1f, 0)), colour);
        // One percent wider than the envelope but much flatter, so it breaks through the surface
        // only as a thin band around the middle.
        b.Add(Ball, M(new Vector3(s * 1.01f, s * 0.3f, s * 1.01f), new Vector3(0, s * 1.1f, 0)), stripe);
        // The negative height turns the cone upside down, so it narrows towards the basket.
        b.Add(Cone, M(new Vector3(s * 0.55f, -s * 0.5f, s * 0.55f), new Vector3(0, s * 0.4f, 0)), colour);
        b.Add(Cube, M(new Vector3(s * 0.28f, s * 0.22f, s * 0.28f), new Vector3(0, 0, 0)), new Color(0.5f, 0.33f, 0.18f));
        // The sign pairs put one rope at each corner. At 0.12 s from the centre they stay inside
        // the basket, whose half width is 0.14 s.
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
            b.Add(Cube, M(new Vector3(0.03f, s * 0.3f, 0.03f), new Vector3(x * s * 0.12f, s * 0.2f, z * s * 0.12f)), new Color(0.3f, 0.25f, 0.2f));
        Draw(e, b, "balloon");
        e.AddComponent<balloon>();
    }

    /// <summary>An airship (it shuttles far into the distance and back, so it has no front or back).</summary>
    public static void Airship(Entity e, Color colour, float scale)
    {
        var b = new ColourMeshBuilder();
        float s = scale * 4f;
        // The capsule is stretched along its upright axis before it is laid on its side; with the
        // rotation first, the 3.2 would stretch its height and not its length.
        b.Add(MeshFactory.Capsule(0.5f, 1f, 16, 6), Matrix4x4.CreateScale(s * 0.9f, s * 3.2f, s * 0.9f) * Matrix4x4.CreateRotationZ(MathF.PI / 2), colour);
        b.Add(Cube, M(new Vector3(s * 0.9f, s * 0.25f, s * 0.3f), new Vector3(0, -s * 0.55f, 0)), new Color(0.3f, 0.32f, 0.36f));
        // The same crossed fins go on both ends, which keeps the hull alike whichever way it
        // travels.
        foreach (float x in new[] { -1.3f, 1.3f })
        {
            b.Add(Cube, M(new Vector3(s * 0.5f, s * 0.05f, s * 1.1f), new Vector3(x * s, 0, 0)), new Color(0.85f, 0.2f, 0.18f));
            b.Add(Cube, M(new Vector3(s * 0.5f, s * 1.1f, s * 0.05f), new Vector3(x * s, 0, 0)), new Color(0.85f, 0.2f, 0.18f));
        }
        b.Add(Cube, M(new Vector3(s * 1.8f, s * 0.32f, 0.05f), new Vector3(0, 0, -s * 0.46f)), new Color(0.95f, 0.8f, 0.2f));
        Draw(e, b, "airship", 0.4f);
        // Its left and right run along the world depth; it starts moving left (towards the camera).
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2) * e.Transform.LocalRotation;
        // Draw has to run first, as it adds the renderer fetched here. The mesh turn below is the
        // opposite of the entity's quarter turn, so for an entity that started unrotated the two
        // cancel in the picture while its own axes stay turned.
        var mesh = e.GetComponent<MeshRenderer>()!;
        // The body is drawn along the path of travel.
        mesh.Mesh = Turn(mesh.Mesh!, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        e.AddComponent<MovePlane>();
    }

    /// <summary>
    /// Rotates a mesh by passing it through a builder. That pass paints it white, so the old
    /// colours are put back afterwards, which relies on the builder keeping the number and order of
    /// the vertices.
    /// </summary>
    private static Mesh Turn(Mesh m, Quaternion q)
    {
        var b = new ColourMeshBuilder();
        b.Add(m, Matrix4x4.CreateFromQuaternion(q), Color.White);
        var turned = b.Build(m.Name);
        turned.Colors = m.Colors;
        return turned;
    }

    /// <summary>A windmill whose rotor spins with <see cref="rotate"/>.</summary>
    public static void Windmill(Entity e, float height, float speed, bool spinning)
    {
        var b = new ColourMeshBuilder();
        b.Add(MeshFactory.Cylinder(0.5f, 1f, 8), Matrix4x4.CreateScale(height * 0.28f, height, height * 0.28f) * Matrix4x4.CreateTranslation(0, height / 2, 0), new Color(0.92f, 0.9f, 0.85f));
        b.Add(Cone, M(new Vector3(height * 0.36f, height * 0.22f, height * 0.36f), new Vector3(0, height + height * 0.1f, 0)), new Color(0.7f, 0.25f, 0.2f));
        b.Add(Cube, M(new Vector3(height * 0.08f, height * 0.16f, 0.1f), new Vector3(0, height * 0.1f, -height * 0.14f)), new Color(0.35f, 0.25f, 0.18f));
        Draw(e, b, "windmill", 0.1f, still: true);
        // The rotor is a child entity with its own mesh, so it can turn while the tower stays
        // static.
        var rotor = new Entity("rotor", e.Transform);
        rotor.Transform.LocalPosition = new Vector3(0, height * 0.9f, -height * 0.18f);
        // The rotor's own vertical axis points at the camera, so turning about it spins the sails in view.
        rotor.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var r = new ColourMeshBuilder();
        r.Add(Tube, M(new Vector3(height * 0.08f, height * 0.06f, height * 0.08f), Vector3.Zero), new Color(0.3f, 0.25f, 0.2f));
        for (int i = 0; i < 4; i++)
        {
            // Each sail is moved out from the hub before this turn, so it swings round the hub
            // instead of its own middle. The steps are 0, 90, 180 and 270 degrees.
            var rot = Matrix4x4.CreateRotationY(i * MathF.PI / 2);
            r.Add(Cube, Matrix4x4.CreateScale(height * 0.55f, 0.06f, height * 0.13f) * Matrix4x4.CreateTranslation(height * 0.32f, 0, 0) * rot, new Color(0.95f, 0.93f, 0.88f));
            r.Add(Cube, Matrix4x4.CreateScale(height * 0.6f, 0.08f, 0.1f) * Matrix4x4.CreateTranslation(height * 0.3f, 0.02f, 0) * rot, new Color(0.45f, 0.32f, 0.22f));
        }
        Draw(rotor, r, "sails");
        var spin = rotor.AddComponent<rotate>();
        spin.speed = speed;
        spin.StartRotate = spinning;
    }

    /// <summary>A quad-rotor drone; its rotors spin with <see cref="rotate"/>.</summary>
    public static void Drone(Entity e, Color colour, float scale)
    {
        var b = new ColourMeshBuilder();
        float s = scale;
        b.Add(Cube, M(new Vector3(s * 1.1f, s * 0.35f, s * 1.1f), Vector3.Zero), colour);
        b.Add(Ball, M(new Vector3(s * 0.4f, s * 0.3f, s * 0.4f), new Vector3(0, -s * 0.25f, -s * 0.3f)), new Color(0.1f, 0.1f, 0.12f));
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            b.Add(Cube, Matrix4x4.CreateScale(s * 0.9f, s * 0.08f, s * 0.12f) * Matrix4x4.CreateRotationY(MathF.Atan2(z, x)) * Matrix4x4.CreateTranslation(x * s * 0.45f, 0, z * s * 0.45f), colour);
            b.Add(Tube, M(new Vector3(s * 0.14f, s * 0.2f, s * 0.14f), new Vector3(x * s * 0.8f, s * 0.15f, z * s * 0.8f)), new Color(0.15f, 0.15f, 0.17f));
        }
        b.Add(Ball, M(new Vector3(s * 0.16f, s * 0.16f, s * 0.16f), new Vector3(s * 0.5f, 0, -s * 0.56f)), new Color(1f, 0.2f, 0.15f));
        Draw(e, b, "drone", 0.5f);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var rotor = new Entity("rotor", e.Transform);
            // Same corner as the motor drawn above, whose top is at 0.25 s; 0.27 s puts the blade
            // just clear of it.
            rotor.Transform.LocalPosition = new Vector3(x * s * 0.8f, s * 0.27f, z * s * 0.8f);
            var rb = new ColourMeshBuilder();
            rb.Add(Cube, M(new Vector3(s * 0.9f, 0.02f, s * 0.1f), Vector3.Zero), new Color(0.85f, 0.87f, 0.9f, 1f));
            Draw(rotor, rb, "rotor");
            var spin = rotor.AddComponent<rotate>();
            // Rotors on the same diagonal turn alike and neighbours turn against each other: (-1,
            // -1) gives a product of 1 and +1440, (1, -1) gives -1 and -1440.
            spin.speed = 1440f * (x * z > 0 ? 1 : -1);
            spin.StartRotate = true;
        }
    }

    /// <summary>
    /// Stands a bomb on the entity's origin: the ball is raised by its own radius, so the lowest
    /// point is at height 0. The cap and fuse are stacked above it in multiples of the radius.
    /// </summary>
    public static void Bomb(Entity e, float radius)
    {
        var b = new ColourMeshBuilder();
        b.Add(Ball, M(new Vector3(radius * 2), new Vector3(0, radius, 0)), new Color(0.12f, 0.12f, 0.14f));
        b.Add(Tube, M(new Vector3(radius * 0.5f, radius * 0.3f, radius * 0.5f), new Vector3(0, radius * 2f, 0)), new Color(0.4f, 0.4f, 0.42f));
        b.Add(Tube, M(new Vector3(radius * 0.08f, radius * 0.6f, radius * 0.08f), new Vector3(radius * 0.1f, radius * 2.4f, 0)), new Color(0.8f, 0.7f, 0.5f));
        Draw(e, b, "bomb", 0.7f);
        // The spark needs an unlit material, which the body's single renderer cannot give it, so
        // it is a child entity. The fuse ends at 2.7 radii and the spark's centre is at 2.75, so
        // the two touch.
        var spark = new Entity("spark", e.Transform);
        spark.Transform.LocalPosition = new Vector3(radius * 0.12f, radius * 2.75f, 0);
        var sr = spark.AddComponent<MeshRenderer>();
        sr.Mesh = MeshFactory.Sphere(radius * 0.14f, 8, 6);
        sr.SharedMaterial = new Material(new Color(1f, 0.75f, 0.2f), "spark") { Unlit = true };
    }

    /// <summary>A spring pad: a green plate with arrows.</summary>
    public static void Pad(Entity e, float length, Color colour)
    {
        var b = new ColourMeshBuilder();
        b.Add(Cube, M(new Vector3(length, 0.12f, 4.2f), new Vector3(0, 0.06f, 0)), new Color(0.2f, 0.22f, 0.25f));
        b.Add(Cube, M(new Vector3(length * 0.9f, 0.06f, 3.8f), new Vector3(0, 0.14f, 0)), colour);
        for (int i = 0; i < 3; i++)
        {
            // Spreads three arrows evenly about the centre: a length of 4 gives x = -1.2, 0 and
            // 1.2. Each arrow is two bars mirrored across the pad's middle line, lying just above
            // the coloured plate.
            float x = -length * 0.3f + i * length * 0.3f;
            b.Add(Cube, Matrix4x4.CreateScale(length * 0.22f, 0.05f, 0.35f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(x, 0.2f, -0.7f), Color.White);
            b.Add(Cube, Matrix4x4.CreateScale(length * 0.22f, 0.05f, 0.35f) * Matrix4x4.CreateRotationY(-0.7f) * Matrix4x4.CreateTranslation(x, 0.2f, 0.7f), Color.White);
        }
        // Draw is bypassed because the material needs an emission, a dimmed form of the pad
        // colour.
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("pad");
        r.SharedMaterial = new Material(Color.White, "pad") { Emission = LevelMeshes.Shade(colour, 0.25f) };
    }

    /// <summary>
    /// Grows a tree upwards from the entity's origin, with the sizes of trunk and crown taken from
    /// height. The style is matched exactly, including case, and any other word gives the round
    /// broadleaf tree.
    /// </summary>
    public static void Tree(Entity e, float height, string style)
    {
        var b = new ColourMeshBuilder();
        var trunk = new Color(0.42f, 0.29f, 0.18f);
        switch (style)
        {
            case "pine":
                b.Add(Tube, M(new Vector3(height * 0.07f, height * 0.3f, height * 0.07f), new Vector3(0, height * 0.15f, 0)), trunk);
                // Three tiers that shrink as they climb: widths of 0.5, 0.38 and 0.26 of the
                // height, centred at 0.4, 0.6 and 0.8 of it.
                for (int k = 0; k < 3; k++)
                    b.Add(Cone, M(new Vector3(height * (0.5f - k * 0.12f), height * 0.4f, height * (0.5f - k * 0.12f)), new Vector3(0, height * (0.4f + k * 0.2f), 0)), new Color(0.16f, 0.4f, 0.25f));
                break;
            case "palm":
                b.Add(Tube, M(new Vector3(height * 0.06f, height, height * 0.06f), new Vector3(0, height / 2, 0)), trunk);
                // Five fronds 1.256 radians (72 degrees) apart fill the circle. The order matters:
                // tilt so the outer end droops, push out from the trunk, turn about it, then lift
                // to its top.
                for (int k = 0; k < 5; k++)
                    b.Add(Cube, Matrix4x4.CreateScale(height * 0.45f, 0.08f, height * 0.12f) * Matrix4x4.CreateRotationZ(-0.35f) * Matrix4x4.CreateTranslation(height * 0.2f, 0, 0) * Matrix4x4.CreateRotationY(k * 1.256f) * Matrix4x4.CreateTranslation(0, height, 0), new Color(0.25f, 0.6f, 0.25f));
                break;
            case "dead":
                b.Add(Tube, M(new Vector3(height * 0.07f, height, height * 0.07f), new Vector3(0, height / 2, 0)), new Color(0.35f, 0.3f, 0.27f));
                // Leans the branch to the left and shifts it so that its lower end, near 0.56 of
                // the height, stays buried in the trunk.
                b.Add(Tube, Matrix4x4.CreateScale(height * 0.04f, height * 0.4f, height * 0.04f) * Matrix4x4.CreateRotationZ(0.8f) * Matrix4x4.CreateTranslation(-height * 0.12f, height * 0.7f, 0), new Color(0.35f, 0.3f, 0.27f));
                break;
            default:
                b.Add(Tube, M(new Vector3(height * 0.08f, height * 0.5f, height * 0.08f), new Vector3(0, height * 0.25f, 0)), trunk);
                b.Add(Ball, M(new Vector3(height * 0.6f), new Vector3(0, height * 0.65f, 0)), new Color(0.25f, 0.58f, 0.25f));
                b.Add(Ball, M(new Vector3(height * 0.42f), new Vector3(height * 0.15f, height * 0.85f, 0)), new Color(0.3f, 0.65f, 0.28f));
                break;
        }
        Draw(e, b, "tree", 0.05f, still: true);
    }

    /// <summary>
    /// Plants a flag with its pole foot at the origin. The cloth is centred at 0.18 of the height
    /// and is 0.35 wide, so it starts at the pole and flies to one side; its upper edge, at 0.97,
    /// stays below the pole's tip.
    /// </summary>
    public static void Flag(Entity e, float height, Color colour)
    {
        var b = new ColourMeshBuilder();
        b.Add(Tube, M(new Vector3(0.08f, height, 0.08f), new Vector3(0, height / 2, 0)), new Color(0.85f, 0.85f, 0.85f));
        b.Add(Cube, M(new Vector3(height * 0.35f, height * 0.22f, 0.04f), new Vector3(height * 0.18f, height * 0.86f, 0)), colour);
        Draw(e, b, "flag", 0.1f, still: true);
    }
}
