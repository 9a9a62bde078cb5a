using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// Collects coloured primitives in one part's frame and merges them into a single mesh (one draw
/// per rigid body). Points are given in the bike's own space; <see cref="Origin"/> is where the
/// part's entity sits in that space.
/// </summary>
public sealed class MeshKit
{
    private static readonly Mesh UnitBox = MeshFactory.Box(1, 1, 1);
    // Every round primitive comes with a coarse version, which the renderer draws while the bike is a chase
    // camera's distance away: the merged parts then carry one too.
    private static readonly Mesh UnitSphere = WithCoarse(MeshFactory.Sphere(0.5f, 16, 10), MeshFactory.Sphere(0.5f, 8, 6));
    private static readonly Mesh UnitSphereFine = WithCoarse(MeshFactory.Sphere(0.5f, 24, 16), MeshFactory.Sphere(0.5f, 12, 8));
    private static readonly Dictionary<int, Mesh> Cylinders = new();
    private static readonly Mesh UnitWedge = MeshFactory.Wedge(1, 1, 1);

    /// <summary>Sides of a round primitive's coarse version.</summary>
    private static int Fewer(int sides, int least) => Math.Max(least, sides / 2);

    private static Mesh WithCoarse(Mesh fine, Mesh coarse)
    {
        fine.Coarse = coarse;
        return fine;
    }

    private readonly List<MeshCombiner.Part> _parts = new();

    public MeshKit(Vector3 origin) { Origin = origin; }

    public Vector3 Origin { get; }
    public int Count => _parts.Count;

    private static Mesh Cylinder(int segments)
    {
        lock (Cylinders)
        {
            if (!Cylinders.TryGetValue(segments, out var m))
                Cylinders[segments] = m = WithCoarse(MeshFactory.Cylinder(0.5f, 1f, segments), MeshFactory.Cylinder(0.5f, 1f, Fewer(segments, 3)));
            return m;
        }
    }

    private Matrix4x4 Place(Vector3 scale, Quaternion rot, Vector3 at) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at - Origin);

    public void Add(Mesh mesh, Matrix4x4 local, Color colour) => _parts.Add(new MeshCombiner.Part(mesh, local, colour));

    /// <summary>A box turned <paramref name="angleZ"/> degrees about Z.</summary>
    public void Box(Vector3 centre, Vector3 size, Color c, float angleZ = 0f) =>
        Add(UnitBox, Place(size, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleZ * MathUtil.Deg2Rad), centre), c);

    /// <summary>A box whose long side (X) runs from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Bar(Vector3 a, Vector3 b, float thick, float depth, Color c)
    {
        var d = b - a;
        float angle = MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
        Box((a + b) * 0.5f, new Vector3(new Vector2(d.X, d.Y).Length(), thick, depth), c, angle);
    }

    /// <summary>A round tube from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Tube(Vector3 a, Vector3 b, float radius, Color c, int segments = 10)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        Add(Cylinder(segments), Place(new Vector3(radius * 2, len, radius * 2), FromY(d / len), (a + b) * 0.5f), c);
    }

    /// <summary>A disc or drum whose axis is Z (wheels, hubs, lights).</summary>
    public void Disc(Vector3 centre, float radius, float thickness, Color c, int segments = 20) =>
        Tube(centre - new Vector3(0, 0, thickness / 2), centre + new Vector3(0, 0, thickness / 2), radius, c, segments);

    /// <summary>An ellipsoid with the given radii, turned about Z.</summary>
    public void Ball(Vector3 centre, Vector3 radii, Color c, float angleZ = 0f, bool fine = false) =>
        Add(fine ? UnitSphereFine : UnitSphere, Place(radii * 2, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleZ * MathUtil.Deg2Rad), centre), c);

    /// <summary>A rounded limb from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Limb(Vector3 a, Vector3 b, float radius, Color c)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        Add(WithCoarse(MeshFactory.Capsule(radius, len + radius * 2, 12, 4), MeshFactory.Capsule(radius, len + radius * 2, 6, 2)), Place(Vector3.One, FromY(d / len), (a + b) * 0.5f), c);
    }

    /// <summary>A ring standing in the XY plane (tyres, rims).</summary>
    public void Ring(Vector3 centre, float radius, float tube, Color c, int segments = 32, int sides = 10, float widthScale = 1f) =>
        Add(WithCoarse(MeshFactory.Torus(radius, tube, segments, sides), MeshFactory.Torus(radius, tube, Fewer(segments, 8), Fewer(sides, 4))),
            Place(new Vector3(1, widthScale, 1), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), centre), c);

    /// <summary>A wedge rising along +X, turned about Z.</summary>
    public void Wedge(Vector3 centre, Vector3 size, Color c, float angleZ = 0f) =>
        Add(UnitWedge, Place(size, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleZ * MathUtil.Deg2Rad), centre), c);

    /// <summary>A cone with its tip along <paramref name="dir"/>.</summary>
    public void Cone(Vector3 baseCentre, Vector3 dir, float radius, float length, Color c)
    {
        var n = Vector3.Normalize(dir);
        Add(WithCoarse(MeshFactory.Cone(radius, length, 14), MeshFactory.Cone(radius, length, 7)), Place(Vector3.One, FromY(n), baseCentre + n * (length / 2)), c);
    }

    public Mesh Build(string name) => MeshCombiner.Combine(_parts, name);

    /// <summary>The rotation that turns +Y onto <paramref name="dir"/>.</summary>
    public static Quaternion FromY(Vector3 dir)
    {
        var y = Vector3.UnitY;
        float dot = Vector3.Dot(y, dir);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(y, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
