/*
 * Holds a scene entity's active flag and component list, the searches that walk its Transform
 * hierarchy, and the reflection that finds which callbacks a component type overrides. A normal
 * entity registers with a Runtime during construction, while a template has none and reports
 * nothing to one. SetActive and AddComponent change the entity first and then tell the Runtime,
 * provided the entity is registered. Component searches skip dead components, which may stay
 * listed until RemoveComponent takes them out. AddComponent stores the result from HookInfo,
 * worked out once per type, on the component.
 */
using System.Diagnostics.CodeAnalysis;

namespace Skarvel.Engine;

/// <summary>An object in a scene: a name, a tag, a layer, a transform and its components.</summary>
public sealed class Entity : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    /// <summary>
    /// Kept in the order of adding, so GetComponent returns the earliest living match when several
    /// fit.
    /// </summary>
    private readonly List<Component> _components = new();
    // The layout asks every rectangle's parent for its rectangle many times a frame.
    internal UI.UiRect? CachedUiRect;

    /// <summary>Creates an entity in the running engine's active scene, at the root or under <paramref name="parent"/>.</summary>
    public Entity(string name = "Entity", Transform? parent = null) : this(name, Runtime.CurrentOrNull, parent, template: false) { }

    private Entity(string name, Runtime? runtime, Transform? parent, bool template)
    {
        _name = name;
        Transform = new Transform(this);
        // A child made under a template is a template too, even through the public constructor, so
        // it needs no running engine.
        IsTemplate = template || (parent?.Entity.IsTemplate ?? false);
        if (!IsTemplate)
        {
            Runtime = runtime ?? throw new InvalidOperationException("no engine is running; create a Runtime first or use Entity.CreateTemplate");
            Runtime.Register(this);
        }
        if (parent is not null) Transform.SetParent(parent, worldPositionStays: false);
    }

    /// <summary>Creates a template: an entity outside every scene that gets no callbacks and is copied with <see cref="Runtime.Instantiate(Entity)"/>.</summary>
    public static Entity CreateTemplate(string name, Transform? parent = null) => new(name, null, parent, template: true);

    public override string Name { get => _name; set => _name = value; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool IsTemplate { get; }
    public Runtime? Runtime { get; internal set; }
    internal bool IsRegistered { get; set; }

    /// <summary>The scene the entity belongs to; "DontDestroyOnLoad" once marked to survive scene loads.</summary>
    public string SceneName { get; internal set; } = "";

    public bool CompareTag(string tag) => Tag == tag;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out on each call by walking up to the root: one inactive ancestor makes the result
    /// false, even when this entity's own flag is true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Entity._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Must be read before the flag changes, as the Runtime is handed the old state. Under an
        // inactive parent it is false, and it stays false whichever way the flag goes.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        if (!IsTemplate && IsRegistered && IsAlive) Runtime!.ActivationChanged(this, was);
    }

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component c)
    {
        // Owner and hooks are set before ComponentAdded runs, so the Runtime receives a component
        // that already has both.
        c.Entity = this;
        c.Hooks = HookInfo.For(c.GetType());
        _components.Add(c);
        if (!IsTemplate && IsRegistered) Runtime!.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Only lists the component: the caller has to set its Entity and Hooks, and the Runtime is not
    /// told.
    /// </summary>
    internal void AddComponentSilently(Component c) => _components.Add(c);

    /// <summary>
    /// T is any class type rather than a Component, so components can also be looked up by an
    /// interface they implement.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        // Asked many times a frame (the interface's layout): an index loop, which the native build runs
        // without the list enumerator's calls.
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && c.IsAlive) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first: this entity, then each child's whole subtree before the next child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.Entity._activeSelf) continue;
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests only the entity's own flag, so an inactive entity cuts off its subtree, but
        // ancestors above the starting entity are not consulted.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && c.IsAlive) list.Add(t);
        foreach (var child in Transform.Children) child.Entity.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this entity itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Entity.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active entity by name in every loaded scene.</summary>
    public static Entity? Find(string name) => Runtime.Current.Find(name);

    /// <summary>
    /// The caller passes the activity from before the move, since the old parent chain can no
    /// longer be walked here.
    /// </summary>
    internal void OnReparented(bool wasActive)
    {
        if (!IsTemplate && IsRegistered && IsAlive) Runtime!.ActivationChanged(this, wasActive);
    }
}

internal static class HookInfo
{
    private static readonly Dictionary<Type, HookFlags> Cache = new();

    private const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static HookFlags For([DynamicallyAccessedMembers(Methods)] Type t)
    {
        // Held during the reflection as well, so concurrent callers cannot corrupt the dictionary
        // or work out one type twice.
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var f)) return f;
            f = HookFlags.None;
            if (Overrides(t, "OnFrame")) f |= HookFlags.Frame;
            if (Overrides(t, "OnLateFrame")) f |= HookFlags.LateFrame;
            if (Overrides(t, "OnPhysicsStep")) f |= HookFlags.PhysicsStep;
            // The flags combine: a type overriding only OnFrame and OnStart gets Frame | Start.
            if (Overrides(t, "OnStart")) f |= HookFlags.Start;
            return Cache[t] = f;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Methods)] Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        // Reflection returns the most derived version, so an override inherited from an
        // intermediate base class counts too; Component as declaring type means nobody overrode
        // it.
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
