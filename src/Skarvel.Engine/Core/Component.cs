using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Skarvel.Engine;

/// <summary>Marks a non-public field that a template copy must carry over (public fields always are).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>A behaviour or piece of data attached to an entity. Override the hooks you need.</summary>
// Copies, hooks and delayed calls find their way by reflection over every component class: the annotation
// keeps those members of each subclass in a precompiled, trimmed build.
[DynamicallyAccessedMembers(Reflected)]
public abstract class Component : EngineObject
{
    /// <summary>What the engine reaches by reflection on a component class: its constructor, fields and methods.</summary>
    public const DynamicallyAccessedMemberTypes Reflected = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;

    public Entity Entity { get; internal set; } = null!;
    public Transform Transform => Entity.Transform;
    public override string Name { get => Entity.Name; set => Entity.Name = value; }
    public string Tag => Entity.Tag;
    public bool CompareTag(string tag) => Entity.Tag == tag;

    internal bool WasCreated;
    internal bool WasStarted;
    internal bool EnabledCalled;
    internal HookFlags Hooks;

    /// <summary>Switched-off components get no callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive || Entity.IsTemplate || !Entity.IsRegistered) return;
            if (value) Entity.Runtime?.EnableComponent(this);
            else Entity.Runtime?.DisableComponent(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && Entity.ActiveInHierarchy && EnabledCalled;

    /// <summary>The engine this component runs in.</summary>
    public Runtime Runtime => Entity.Runtime ?? Runtime.Current;

    // Hooks, in the order the engine calls them.
    /// <summary>Once, when the component first exists in an active entity (deferred while its entity is switched off).</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Once, just before the component's first frame.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Each fixed physics step (0.02 s of game time), before the physics world moves.</summary>
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    // Delayed calls and routines.
    /// <summary>Calls the parameterless method of this component named <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, ResolveMethod(methodName), delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float interval) => Runtime.Scheduler.Invoke(this, methodName, ResolveMethod(methodName), delay, interval);
    /// <summary>Calls <paramref name="action"/> after a delay; a name lets it be cancelled or queried.</summary>
    public void Invoke(Action action, float delay, string? name = null) => Runtime.Scheduler.Invoke(this, name, action, delay, -1f);
    public void CancelInvoke() => Runtime.Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(string name) => Runtime.Scheduler.CancelInvokes(this, name);
    public bool IsInvoking(string name) => Runtime.Scheduler.IsInvoking(this, name);
    public bool IsInvoking() => Runtime.Scheduler.IsInvoking(this, null);

    /// <summary>Starts a routine: it runs at once up to its first wait. Yield null for a frame, or a <see cref="Wait"/>.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null) Runtime.Scheduler.Stop(routine); }
    public void StopAllRoutines() => Runtime.Scheduler.StopAll(this);

    private Action ResolveMethod(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    /// <summary>Copies the editor-visible state of <paramref name="source"/> into this fresh copy; <paramref name="remap"/> turns references into the source tree into references into the copy.</summary>
    protected internal virtual void CopyFrom(Component source, Func<object?, object?> remap)
    {
        _enabled = source._enabled;
        foreach (var f in CopyableFields.Of(GetType()))
            f.SetValue(this, CloneValue(f.GetValue(source), remap));
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "a List<T> that exists has its constructor: see the copy test of the precompiled build")]
    internal static object? CloneValue(object? v, Func<object?, object?> remap)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject or Skarvel.Engine.Transform: return remap(v);
            case string: return v;
            case Array a:
            {
                var copy = Array.CreateInstanceFromArrayType(a.GetType(), a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CloneValue(a.GetValue(i), remap), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var item in list) copy.Add(CloneValue(item, remap));
                return copy;
            }
            default: return v; // value types are copied; assets (meshes, clips, sprites) are shared
        }
    }
}

// Outside Component, whose annotation would otherwise expose this to reflection too.
internal static class CopyableFields
{
    private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

    // The classes between a component class and Component are component classes too, so the annotation
    // on Component keeps their fields as well.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every base class walked here derives from Component")]
    public static FieldInfo[] Of([DynamicallyAccessedMembers(Component.Reflected)] Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
            {
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
                }
            }
            return Cache[t] = list.ToArray();
        }
    }
}

[Flags]
internal enum HookFlags
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    Start = 8,
}
