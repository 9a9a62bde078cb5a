/*
 * Holds the live entities and components of the game, drives their callbacks through Frame, and
 * copies, finds and destroys them. A new component enters through ComponentAdded, gets OnCreate
 * and OnEnable from Activate, waits in the start queue for OnStart, and only then receives the
 * per-frame hooks. A DeferCreation scope holds creation back until fields are filled, and a
 * destroy asked for during a frame waits for its end. The flags WasCreated, EnabledCalled and
 * WasStarted record how far a component has come; they change before the matching callback runs,
 * so a nested call cannot repeat it.
 */
using System.Numerics;

namespace Skarvel.Engine;

/// <summary>The engine: the objects of the loaded scenes and the frame loop that calls their components.</summary>
public sealed class Runtime : IDisposable
{
    /// <summary>
    /// Stored in Entity.SceneName as a mark: UnloadSceneObjects spares the roots that carry it.
    /// </summary>
    public const string SurvivorsScene = "DontDestroyOnLoad";

    /// <summary>
    /// Set by the constructor and again by each Frame, so among several engines it is the one built
    /// or stepped last.
    /// </summary>
    private static Runtime? _current;

    private readonly List<Entity> _entities = new();
    private readonly List<Component> _components = new();
    /// <summary>
    /// Snapshot list shared by RunStarts and CallAll. They run one after the other, so a component
    /// callback must not call Frame itself: that would change the list while it is being walked.
    /// </summary>
    private readonly List<Component> _frameBuffer = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// Components waiting for the outermost creation scope to close. One may be listed twice;
    /// Activate checks the flags, so the second entry does nothing.
    /// </summary>
    private readonly List<Component> _deferred = new();
    private int _deferDepth;
    /// <summary>
    /// While true, Destroy only queues; otherwise it destroys before returning.
    /// </summary>
    private bool _inFrame;

    public Runtime(IPlatform? platform = null)
    {
        Platform = platform ?? new NullPlatform();
        TimeState = new TimeState();
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Tweens = new Tweening.TweenManager(this);
        _current = this;
    }

    /// <summary>The engine that is running; game code reaches it through this.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no engine is running");
    public static Runtime? CurrentOrNull => _current;

    public IPlatform Platform { get; }
    public TimeState TimeState { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public Tweening.TweenManager Tweens { get; }

    /// <summary>Every live entity in creation order (including switched-off ones).</summary>
    public IReadOnlyList<Entity> Entities => _entities;

    /// <summary>Raised each frame after the physics steps, before the frame work: the interface handles the pointer here.</summary>
    public event Action? PreFrame;

    /// <summary>Raised for each frame after the late frame work; the backend draws from here.</summary>
    public event Action? FrameEnded;

    public void Dispose()
    {
        // Entities go before the physics world because destroying a component still calls
        // Physics.Forget. DestroyNow removes from the list, hence the copy; children already taken
        // with their parent are skipped as dead.
        foreach (var e in _entities.ToArray()) DestroyNow(e);
        Physics.Dispose();
        // Disposing an engine that is no longer the current one leaves the current one in place.
        if (_current == this) _current = null;
    }

    // ---- Frame loop ----

    /// <summary>Runs one frame of <paramref name="realDeltaTime"/> seconds of wall-clock time.</summary>
    public void Frame(float realDeltaTime)
    {
        _current = this;
        var ts = TimeState;
        _inFrame = true;
        ts.FrameCount++;
        ts.UnscaledDeltaTime = realDeltaTime;
        ts.UnscaledTime += realDeltaTime;
        // Scaled time feeds both the frame and the physics accumulator: at a TimeScale of 0.5, a
        // 0.02 s frame adds 0.01. At 0 no new physics time builds up, while unscaled time and
        // OnFrame go on.
        ts.DeltaTime = realDeltaTime * ts.TimeScale;
        ts.Time += ts.DeltaTime;

        RunStarts();

        ts.Accumulator += ts.DeltaTime;
        int steps = 0;
        // Physics advances in whole fixed steps and the rest carries over: with a FixedDeltaTime
        // of 0.02, a 0.05 s frame runs two steps and leaves 0.01. The small tolerance keeps
        // rounding from pushing a step that is due into the next frame.
        while (ts.Accumulator + 1e-9 >= ts.FixedDeltaTime)
        {
            // After a long frame the remaining backlog is dropped, or catching up could make the
            // next frames long too. FixedTime then falls behind Time for good.
            if (steps == ts.MaxStepsPerFrame) { ts.Accumulator = 0; break; }
            ts.Accumulator -= ts.FixedDeltaTime;
            ts.InPhysicsStep = true;
            CallAll(HookFlags.PhysicsStep);
            Physics.Step(ts.FixedDeltaTime);
            ts.FixedTime += ts.FixedDeltaTime;
            Physics.DispatchEvents();
            ts.InPhysicsStep = false;
            steps++;
            // Components created during this step get OnStart before the next step or the frame
            // work calls them.
            RunStarts();
        }

        PreFrame?.Invoke();
        CallAll(HookFlags.Frame);
        Tweens.Update(ts.DeltaTime, ts.UnscaledDeltaTime);
        Scheduler.Run();
        CallAll(HookFlags.LateFrame);

        ProcessDestroyQueue();
        Scenes.EndOfFrame();
        // Ending the frame in the scene manager may destroy more objects; with _inFrame still true
        // those are only queued, so the queue is emptied again.
        ProcessDestroyQueue();
        Input.EndFrame();
        // Cleared before FrameEnded, so a Destroy made by one of its handlers takes effect at
        // once.
        _inFrame = false;
        FrameEnded?.Invoke();
    }

    /// <summary>Steps frames of a fixed length until <paramref name="seconds"/> of wall-clock time have passed.</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        // Rounds to the nearest whole frame, so a quotient just under 60 still gives 60; 0.04 s at
        // 1/60 is 2.4 and runs 2 frames.
        int frames = (int)MathF.Round(seconds / frameTime);
        for (int i = 0; i < frames; i++) Frame(frameTime);
    }

    public void RunFrames(int frames, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(frameTime);
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Works on a copy, so components queued by an OnStart wait for the next RunStarts. One
        // that is switched off here leaves the queue, and Activate queues it again later because
        // WasStarted is still false.
        _frameBuffer.Clear();
        _frameBuffer.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _frameBuffer)
        {
            // A component disabled and enabled again before its start is queued twice; this check
            // skips the second entry.
            if (c.WasStarted || !c.IsAlive) continue;
            if (!c.Enabled || !c.Entity.ActiveInHierarchy) continue; // starts when switched on
            c.WasStarted = true;
            Safe(c, static x => x.OnStart());
        }
        // The buffer outlives the frame: it must not keep a scene that is left reachable.
        _frameBuffer.Clear();
    }

    private void CallAll(HookFlags hook)
    {
        // Collects first and calls afterwards, so callbacks may add or remove components freely;
        // those added meanwhile wait for the next pass.
        _frameBuffer.Clear();
        foreach (var c in _components)
            if ((c.Hooks & hook) != 0) _frameBuffer.Add(c);
        foreach (var c in _frameBuffer)
        {
            // Checked at call time, not while collecting, because an earlier callback in this pass
            // may have disabled or destroyed the component.
            if (!c.WasStarted || !c.IsAlive || !c.Enabled || !c.EnabledCalled) continue;
            switch (hook)
            {
                case HookFlags.Frame: Safe(c, static x => x.OnFrame()); break;
                case HookFlags.LateFrame: Safe(c, static x => x.OnLateFrame()); break;
                case HookFlags.PhysicsStep: Safe(c, static x => x.OnPhysicsStep()); break;
            }
        }
        _frameBuffer.Clear();
    }

    /// <summary>A fault in one component is logged and does not stop the others.</summary>
    internal static void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (!RethrowFaults)
        {
            Log.Error($"{c.GetType().Name} on \"{c.Entity.Name}\" failed: {e}");
        }
    }

    /// <summary>Tests turn this on so a fault in a callback fails the test.</summary>
    public static bool RethrowFaults { get; set; }

    // ---- Creation ----

    /// <summary>While the returned scope is open, creation callbacks wait, so code can fill fields first.</summary>
    public IDisposable DeferCreation()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    private sealed class DeferScope(Runtime rt) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or an outer scope would flush too
            // early.
            if (_done) return;
            _done = true;
            if (--rt._deferDepth == 0) rt.FlushDeferred();
        }
    }

    private void FlushDeferred()
    {
        // Copied and cleared first, since a callback may open a scope of its own and fill the list
        // again.
        var list = _deferred.ToArray();
        _deferred.Clear();
        foreach (var c in list) Activate(c);
    }

    internal void Register(Entity e)
    {
        e.Runtime = this;
        e.IsRegistered = true;
        e.SceneName = Scenes.ActiveName;
        _entities.Add(e);
    }

    internal void ComponentAdded(Component c)
    {
        _components.Add(c);
        if (_deferDepth > 0) _deferred.Add(c);
        else Activate(c);
    }

    /// <summary>Creation and enable callbacks, if the entity is on; otherwise they wait until it is switched on.</summary>
    private void Activate(Component c)
    {
        if (!c.IsAlive || !c.Entity.ActiveInHierarchy) return;
        if (!c.WasCreated)
        {
            c.WasCreated = true;
            Safe(c, static x => x.OnCreate());
        }
        // Everything is checked again because OnCreate may have destroyed, disabled or already
        // enabled the component.
        if (c.IsAlive && c.Enabled && !c.EnabledCalled && c.Entity.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Safe(c, static x => x.OnEnable());
            if (!c.WasStarted) _startQueue.Add(c);
        }
    }

    internal void EnableComponent(Component c)
    {
        // Activate reads the state when the scope closes, so an enable undone by then has no
        // effect.
        if (_deferDepth > 0) { _deferred.Add(c); return; }
        Activate(c);
    }

    internal void DisableComponent(Component c)
    {
        // Keeps callbacks paired: OnDisable runs only after an OnEnable that it has not yet
        // answered.
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Safe(c, static x => x.OnDisable());
    }

    internal void ActivationChanged(Entity e, bool wasActive)
    {
        bool now = e.ActiveInHierarchy;
        // Compares the state in the hierarchy, so switching a child under a parent that is off
        // calls nothing.
        if (now == wasActive) return;
        var comps = e.GetComponentsInChildren<Component>(includeInactive: true);
        if (now)
        {
            if (_deferDepth > 0) { _deferred.AddRange(comps); return; }
            // Activate tests each component's own entity, so children that are switched off
            // themselves stay untouched.
            foreach (var c in comps) Activate(c);
        }
        else
        {
            foreach (var c in comps)
                if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, static x => x.OnDisable()); }
            Scheduler.StopAllUnder(e);
        }
    }

    /// <summary>A deep copy of <paramref name="source"/> (a template or a live entity) in the active scene. References inside the copy point into the copy.</summary>
    public Entity Instantiate(Entity source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // The scope closes after the pose is set but before the caller gets the copy, so OnCreate
        // sees the final position. Inside an outer scope the callbacks wait for that one.
        using (DeferCreation())
        {
            var copy = CloneTree(source, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            return copy;
        }
    }

    public Entity Instantiate(Entity source, Transform? parent = null)
    {
        using (DeferCreation())
        {
            var copy = CloneTree(source, parent);
            if (parent is not null)
            {
                copy.Transform.LocalPosition = source.Transform.LocalPosition;
                copy.Transform.LocalRotation = source.Transform.LocalRotation;
            }
            return copy;
        }
    }

    public T Instantiate<T>(T component, Vector3 position, Quaternion rotation) where T : Component
    {
        var e = Instantiate(component.Entity, position, rotation);
        // Copies keep the order of the source's components, so the same index finds the
        // counterpart.
        int index = IndexOfComponent(component);
        return (T)e.Components[index];
    }

    private static int IndexOfComponent(Component c)
    {
        for (int i = 0; i < c.Entity.Components.Count; i++) if (c.Entity.Components[i] == c) return i;
        throw new InvalidOperationException("component is not on its entity");
    }

    private Entity CloneTree(Entity source, Transform? parent)
    {
        // Maps each source entity, transform and component to its copy, by identity. The whole
        // tree is built before any field is copied, so references to objects cloned later resolve
        // too.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneEntity(source, parent, map, pairs);
        if (parent is null)
        {
            // Without a parent, the scale inherited from the source's ancestors is folded in: a
            // source of scale 2 under a parent of scale 3 becomes 6.
            root.Transform.LocalScale = source.Transform.LossyScale;
        }
        // References to objects outside the copied tree stay as they are, shared with the source.
        object? Remap(object? o) => o is not null && map.TryGetValue(o, out var m) ? m : o;
        foreach (var (src, dst) in pairs) dst.CopyFrom(src, Remap);
        // Components were added before their fields were filled; now they may run.
        foreach (var (_, dst) in pairs) ComponentAdded(dst);
        return root;
    }

    private Entity CloneEntity(Entity src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var e = new Entity(src.Name, null) { Tag = src.Tag, Layer = src.Layer };
        if (parent is not null) e.Transform.SetParent(parent, worldPositionStays: false);
        e.Transform.LocalPosition = src.Transform.LocalPosition;
        e.Transform.LocalRotation = src.Transform.LocalRotation;
        e.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) e.SetActive(false);
        map[src] = e;
        map[src.Transform] = e.Transform;
        foreach (var c in src.Components)
        {
            if (!c.IsAlive) continue;
            // Needs a public parameterless constructor on the component type; without one this
            // throws.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Entity = e;
            copy.Hooks = c.Hooks;
            e.AddComponentSilently(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform.Children.ToArray())
            CloneEntity(child.Entity, e.Transform, map, pairs);
        return e;
    }

    // ---- Search ----

    /// <summary>The first active entity with this name, in creation order.</summary>
    public Entity? Find(string name)
    {
        foreach (var e in _entities)
            if (e.IsAlive && e.Name == name && e.ActiveInHierarchy) return e;
        return null;
    }

    /// <summary>Like <see cref="Find"/> but switched-off entities count too.</summary>
    public Entity? FindIncludingInactive(string name)
    {
        foreach (var e in _entities)
            if (e.IsAlive && e.Name == name) return e;
        return null;
    }

    public List<Entity> FindAllWithTag(string tag)
    {
        var list = new List<Entity>();
        foreach (var e in _entities) if (e.IsAlive && e.Tag == tag && e.ActiveInHierarchy) list.Add(e);
        return list;
    }

    public Entity? FindWithTag(string tag)
    {
        foreach (var e in _entities) if (e.IsAlive && e.Tag == tag && e.ActiveInHierarchy) return e;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // T may be an interface, since only the type test matters. By default a disabled component
        // is passed over even on an active entity.
        foreach (var c in _components)
            if (c is T t && c.IsAlive && (includeInactive || (c.Entity.ActiveInHierarchy && c.Enabled))) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive && (includeInactive || (c.Entity.ActiveInHierarchy && c.Enabled))) list.Add(t);
        return list;
    }

    // ---- Destruction and scene lifetime ----

    /// <summary>Destroys an entity (with its children) or a component at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(EngineObject? o, float delay = 0f)
    {
        if (o is null || !o.IsAlive) return;
        if (delay > 0f)
        {
            // Not marked as destroying yet, so an immediate Destroy can still overtake it. The due
            // time is in scaled time: a delay of 2 asked for at 10 falls due at 12, and a pause
            // holds it back.
            DelayedDestroys.Add((o, TimeState.Time + delay));
            return;
        }
        if (o.IsDestroying) return;
        o.IsDestroying = true;
        _destroyQueue.Add(o);
        if (!_inFrame) ProcessDestroyQueue();
    }

    private readonly List<(EngineObject obj, double due)> DelayedDestroys = new();

    /// <summary>Marks the root of <paramref name="e"/> to survive scene loads.</summary>
    public void KeepAcrossScenes(Entity e)
    {
        // The whole tree is marked, so a child later detached into a root of its own survives as
        // well.
        SetSceneName(e.Transform.Root.Entity, SurvivorsScene);
    }

    private static void SetSceneName(Entity e, string scene)
    {
        e.SceneName = scene;
        foreach (var c in e.Transform.Children) SetSceneName(c.Entity, scene);
    }

    private void ProcessDestroyQueue()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = DelayedDestroys[i];
            if (TimeState.Time + 1e-6 >= due)
            {
                DelayedDestroys.RemoveAt(i);
                if (obj.IsAlive && !obj.IsDestroying) { obj.IsDestroying = true; _destroyQueue.Add(obj); }
            }
        }
        // OnDisable and OnDestroyed may ask for more destroys; the loop takes batches until none
        // are left.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o is Entity e) DestroyNow(e);
                else if (o is Component c) DestroyComponentNow(c);
            }
        }
    }

    internal void UnloadSceneObjects()
    {
        ProcessDestroyQueue();
        // Only roots are tested; children share the fate of their root, whatever their own
        // SceneName says.
        foreach (var e in _entities.ToArray())
            if (e.IsAlive && e.Transform.Parent is null && e.SceneName != SurvivorsScene) DestroyNow(e);
        // Dead entries would be skipped by RunStarts anyway, but until then they would keep the
        // old scene's objects reachable.
        _startQueue.RemoveAll(c => !c.IsAlive);
        Physics.DropReportsOfTheGone();
        Tweens.SweepKilled();
    }

    private void DestroyNow(Entity e)
    {
        if (!e.IsAlive) return;
        e.IsDestroying = true;
        // Children go first, then the components, and the entity stays alive until both are done,
        // so their callbacks can still use it.
        foreach (var child in e.Transform.Children.ToArray()) DestroyNow(child.Entity);
        foreach (var c in e.Components.ToArray()) DestroyComponentNow(c);
        // A transform is no component: its tweens (a looping spin) would run on, and keep it, forever.
        Tweens.Forget(e.Transform);
        e.Transform.DetachForDestroy();
        e.IsAlive = false;
        _entities.Remove(e);
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        c.IsDestroying = true;
        if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, static x => x.OnDisable()); }
        // A component whose entity was never active got no OnCreate, so it gets no OnDestroyed
        // either.
        if (c.WasCreated) Safe(c, static x => x.OnDestroyed());
        Scheduler.Forget(c);
        Tweens.Forget(c);
        Physics.Forget(c);
        // Cleared only after the callbacks, which therefore still see a live component with
        // IsDestroying set.
        c.IsAlive = false;
        _components.Remove(c);
        c.Entity.RemoveComponent(c);
    }
}
