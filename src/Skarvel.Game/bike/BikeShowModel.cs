using System.Numerics;
using System.Runtime.CompilerServices;
using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>
/// A bike to look at, not to ride: the same meshes the level's bikes are drawn with, on plain objects
/// without bodies or joints, in the bike's own space (origin on the ground between the wheels, +X forward).
/// Menus show it in the garage and on the main menu. Meshes are made once per bike for the process.
/// </summary>
public static class BikeShowModel
{
    /// <summary>One drawn part and where its object sits in bike space.</summary>
    public readonly record struct Piece(string Name, Mesh Mesh, Vector3 At);

    /// <summary>The five parts of a bike, in the order body, front fork, rear fork, front wheel, rear wheel.</summary>
    public sealed record Parts(Piece Body, Piece FrontFork, Piece RearFork, Piece FrontWheel, Piece RearWheel);

    // By bike object, so a reloaded bike file never shows an old shape under the same id.
    private static readonly ConditionalWeakTable<BikeDef, Parts> PartsCache = new();
    private static readonly ConditionalWeakTable<BikeDef, Mesh> RiderCache = new();

    public static Parts For(BikeDef def) => PartsCache.GetValue(def, MakeParts);

    private static Parts MakeParts(BikeDef def)
    {
        var g = new BikeGeometry(def);
        var body = new Vector3(g.Engine.X - 0.02f, g.R + 0.36f, 0);
        var fork = (g.Head + g.FrontAxle) * 0.5f;
        var arm = (g.Pivot + g.RearAxle) * 0.5f;
        return new Parts(
            new Piece(BikeFactory.BodyName, Full(BikeModel.Body(def, g, body)), body),
            new Piece(BikeFactory.FrontForkName, Full(BikeModel.FrontFork(def, g, fork)), fork),
            new Piece(BikeFactory.RearForkName, Full(BikeModel.RearFork(def, g, arm)), arm),
            new Piece(BikeFactory.FrontWheelName, Full(BikeModel.Wheel(def, def.WheelRadius, front: true)), g.FrontAxle),
            new Piece(BikeFactory.RearWheelName, Full(BikeModel.Wheel(def, def.WheelRadius, front: false)), g.RearAxle));
    }

    // A bike on show is looked at closely: it is always drawn in full, never in the coarse version a level's bike
    // gets at a chase camera's distance.
    private static Mesh Full(Mesh m)
    {
        m.Coarse = null;
        return m;
    }

    /// <summary>The seated rider as one mesh in bike space.</summary>
    public static Mesh Rider(BikeDef def) => RiderCache.GetValue(def, MakeRider);

    private static Mesh MakeRider(BikeDef def)
    {
        var g = new BikeGeometry(def);
        var parts = new List<MeshCombiner.Part>
        {
            new(BikeModel.Hips(def, g, Vector3.Zero), Matrix4x4.Identity),
            new(BikeModel.Torso(def, g, Vector3.Zero), Matrix4x4.Identity),
        };
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(new(BikeModel.Arm(def, g, side * BikeGeometry.GripHalfWidth, Vector3.Zero), Matrix4x4.Identity));
            parts.Add(new(BikeModel.Thigh(def, g, side * BikeGeometry.PegHalfWidth, Vector3.Zero), Matrix4x4.Identity));
            parts.Add(new(BikeModel.Shin(def, g, side * BikeGeometry.PegHalfWidth, Vector3.Zero), Matrix4x4.Identity));
        }
        return Full(MeshCombiner.Combine(parts, "rider " + def.Id));
    }

    /// <summary>The material the parts are drawn with: white, so the meshes' own colours show, with a showroom shine.</summary>
    public static Material Paint() => new(Color.White, "Bike Paint") { Smoothness = 0.7f };

    /// <summary>An object drawing one piece under <paramref name="parent"/>, placed in the parent's space.</summary>
    public static Entity Place(Transform parent, Piece piece, Material paint)
    {
        var e = new Entity(piece.Name, parent);
        e.Transform.LocalPosition = piece.At;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = piece.Mesh;
        r.SharedMaterial = paint;
        return e;
    }

    /// <summary>A whole bike with its rider, as one group of objects under <paramref name="parent"/>.</summary>
    public static Entity Whole(Transform parent, string name, BikeDef def, Material paint, bool rider = true)
    {
        var root = new Entity(name, parent);
        var p = For(def);
        foreach (var piece in new[] { p.Body, p.FrontFork, p.RearFork, p.FrontWheel, p.RearWheel }) Place(root.Transform, piece, paint);
        if (rider) Place(root.Transform, new Piece(BikeFactory.RiderName, Rider(def), Vector3.Zero), paint);
        return root;
    }
}
