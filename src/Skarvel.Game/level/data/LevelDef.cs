using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Skarvel.Engine;

namespace Skarvel.Game.LevelData;

/// <summary>One career layout as read from content/levels: the start and finish markers and the objects of the track.</summary>
public sealed class LevelDef
{
    public required string File { get; init; }
    /// <summary>The career number, from the file name (0 for a layout read on its own).</summary>
    public int Number { get; internal set; }
    public required string Name { get; init; }
    /// <summary>Bike start: position of the start marker and its angle about Z in degrees.</summary>
    public Vector3 Start { get; init; }
    public float StartAngle { get; init; }
    /// <summary>The finish marker (the middle of the finish line on the ground).</summary>
    public Vector3 Finish { get; init; }
    /// <summary>A line of advice shown under the caption when the level begins; may be empty.</summary>
    public string Tip { get; init; } = "";
    public List<ObjectDef> Objects { get; } = new();

    /// <summary>Every object, children included, depth first.</summary>
    public IEnumerable<ObjectDef> AllObjects()
    {
        foreach (var o in Objects)
            foreach (var x in o.SelfAndDescendants()) yield return x;
    }

    public (float minX, float maxX) Extent()
    {
        float min = MathF.Min(Start.X, Finish.X), max = MathF.Max(Start.X, Finish.X);
        foreach (var o in AllObjects())
        {
            if (o.Points is { } pts) foreach (var p in pts) { min = MathF.Min(min, p.X); max = MathF.Max(max, p.X); }
        }
        return (min, max);
    }
}

/// <summary>One object of a layout: a kind (what the builder makes), its place, its parameters, extra components and children.</summary>
public sealed class ObjectDef
{
    public required string Kind { get; init; }
    public string? Id { get; init; }
    /// <summary>Where it sits in the file, for errors found while building ("objects[3]").</summary>
    public required string Entry { get; init; }
    public Vector3 Position { get; init; }
    /// <summary>Euler angles in degrees (Z first, then X, then Y).</summary>
    public Vector3 Euler { get; init; }
    public bool Active { get; init; } = true;
    /// <summary>Parameters of the kind, already checked and converted (float, bool, string, Vector2, Vector3, Color, Vector2[]).</summary>
    public Dictionary<string, object> Params { get; } = new(StringComparer.Ordinal);
    public List<ComponentDef> Components { get; } = new();
    public List<ObjectDef> Children { get; } = new();
    public AnimationClip? Animation { get; init; }
    public BodyDef? Body { get; init; }
    public TweenDef? Tween { get; init; }

    public Vector2[]? Points => Params.TryGetValue("points", out var p) ? (Vector2[])p : null;

    public float F(string name) => (float)Params[name];
    public bool B(string name) => (bool)Params[name];
    public string S(string name) => (string)Params[name];
    public Vector2 V2(string name) => (Vector2)Params[name];
    public Vector3 V3(string name) => (Vector3)Params[name];
    public Color C(string name) => (Color)Params[name];

    public IEnumerable<ObjectDef> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var x in c.SelfAndDescendants()) yield return x;
    }

    public override string ToString() => Id is null ? $"{Entry} ({Kind})" : $"{Entry} \"{Id}\" ({Kind})";
}

/// <summary>A rigid body on an object: kinematic ones stay put until something hands them to physics.</summary>
public sealed record BodyDef(float Mass, bool Kinematic, bool LockToPlane);

/// <summary>A tween that an object starts with (what an editor's tween component would hold); restartable, so a TweenRepeat can replay it.</summary>
public sealed record TweenDef(string Property, Vector3 To, float Duration, float Delay, int Loops, string LoopType, string Ease, bool Relative);

/// <summary>A game component to add to an object, with the fields the file sets.</summary>
public sealed class ComponentDef
{
    public const DynamicallyAccessedMemberTypes Members = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    [DynamicallyAccessedMembers(Members)]
    public required Type Type { get; init; }
    public List<(FieldInfo Field, object? Value)> Values { get; } = new();
}

/// <summary>A field value that names another object of the layout, resolved when the layout is built.</summary>
public sealed record IdRef(string Id);
/// <summary>A list of layout objects by id, in order.</summary>
public sealed record IdListRef(string[] Ids);
/// <summary>A field value filled from the level scene: "transparent" (the shared see-through ramp material) or "camera" (the follow camera).</summary>
public sealed record SceneRef(string Name);
