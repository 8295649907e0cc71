using Harvest.Platform.Audio;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;
using Harvest.Platform.Sequences;
using Harvest.Platform.Storage;
using Harvest.Platform.Time;
using Harvest.Platform.Ui;

namespace Harvest.Platform.Hosting;

/// <summary>
/// The engine: one scene with its clock, random source, debug log, store, physics world and UI event system,
/// stepped one whole frame at a time by a host. One frame runs, in order:
/// pointer events → first-frame hooks → physics steps (per-step hooks, world step, contacts) → per-frame hooks
/// → sequence steps → late hooks → rendering and GUI (the host) → deferred destruction.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? current;

    private readonly List<GameObject> roots = new();
    private readonly CallbackList updates = new(c => c.updateSlot, (c, s) => c.updateSlot = s);
    private readonly CallbackList lates = new(c => c.lateSlot, (c, s) => c.lateSlot = s);
    private readonly CallbackList fixeds = new(c => c.fixedSlot, (c, s) => c.fixedSlot = s);
    private readonly List<Component> startQueue = new();
    private readonly List<Component> awakeQueue = new();
    private readonly List<GameObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Component> guiComponents = new();
    private readonly Dictionary<Type, object> slots = new();
    private int buildDepth;
    private float physicsAccumulator;

    public Engine(int seed = 0, IKeyValueStore? store = null)
    {
        Clock = new GameClock();
        Random = new GameRandom(seed);
        Log = new DebugLog();
        Store = store ?? new MemoryKeyValueStore();
        Sequences = new SequenceScheduler(Clock);
        Physics = new PhysicsWorld(this);
        Ui = new EventSystem(this);
        Audio = new AudioMixer(this);
    }

    /// <summary>The engine of the scope entered on this thread, or the one stepped last; null outside any.</summary>
    public static Engine? Current => current;

    /// <summary>The current engine, for code that cannot run without one (scene objects, the shared random source).</summary>
    public static Engine RequireCurrent =>
        current ?? throw new InvalidOperationException("No engine is running on this thread: step one, or enter one with Engine.Enter().");

    public GameClock Clock { get; }
    public GameRandom Random { get; }
    public DebugLog Log { get; }
    public IKeyValueStore Store { get; }
    public SequenceScheduler Sequences { get; }
    public PhysicsWorld Physics { get; }
    public EventSystem Ui { get; }
    public AudioMixer Audio { get; }

    /// <summary>True between <see cref="SetPaused"/>(true) and (false); the host stops advancing game time meanwhile.</summary>
    public bool IsPaused { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Makes this engine the current one of the calling thread, for a host that owns the thread's engine.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Makes this engine the current one of the calling thread until the scope is disposed, which restores the engine
    /// that was current before. Stepping a frame also makes its engine current.
    /// </summary>
    public Scope Enter()
    {
        var scope = new Scope(current);
        current = this;
        return scope;
    }

    /// <summary>The span in which an engine is current; see <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly Engine? previous;

        internal Scope(Engine? previous) => this.previous = previous;

        public void Dispose() => current = previous;
    }

    /// <summary>
    /// One slot per type for state that the game keeps "process-wide" (singletons, cached records):
    /// held by the engine so that separate engines, such as parallel tests, never share it.
    /// </summary>
    public T Slot<T>() where T : class, new()
    {
        if (!slots.TryGetValue(typeof(T), out var slot))
        {
            slot = new T();
            slots[typeof(T)] = slot;
        }
        return (T)slot;
    }

    // ---- The frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="frameTime"/> real seconds; <paramref name="render"/> runs in the rendering phase.</summary>
    public void Frame(float frameTime, Action? render = null)
    {
        current = this;
        Clock.BeginFrame(frameTime);

        Ui.DeliverPointerEvents();
        RunStarts();
        RunPhysics();
        RunList(updates, static c => c.CallUpdate());
        Sequences.ResumeAll();
        RunList(lates, static c => c.CallLateUpdate());
        render?.Invoke();
        Audio.AdvanceWithoutDevice(Clock.UnscaledDeltaTime);
        EndOfFrame();
    }

    /// <summary>
    /// A frame while the application is paused: the queued pointer events are delivered (the pause menu takes them)
    /// and deferred destruction runs; game time, physics, hooks and sequences stand still.
    /// </summary>
    public void PausedFrame()
    {
        current = this;
        Ui.DeliverPointerEvents();
        PausedFrameRan?.Invoke();
        EndOfFrame();
    }

    /// <summary>Raised in every paused frame, after the pointer events: what must follow the window while paused (the pause menu's fit).</summary>
    public event Action? PausedFrameRan;

    /// <summary>Immediate-mode GUI pass; the host calls it while it draws the UI.</summary>
    public void RunGui()
    {
        for (int i = 0; i < guiComponents.Count; i++)
        {
            var c = guiComponents[i];
            if (c.IsActiveAndEnabled) c.CallOnGUI();
        }
    }

    /// <summary>Tells every component that the application lost (true) or regained (false) focus.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var root in roots.ToArray()) BroadcastPause(root, paused);
    }

    private static void BroadcastPause(GameObject obj, bool paused)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsActiveAndEnabled) c.CallOnApplicationPause(paused);
        }
        foreach (var child in obj.Transform.Children.ToArray()) BroadcastPause(child.GameObject, paused);
    }

    private void RunStarts()
    {
        // Components created by a first-frame hook start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled) continue;
            c.started = true;
            if ((c.Hooks & Hooks.Start) != 0) c.CallStart();
            if (c.IsActiveAndEnabled) Register(c);
        }
        startQueue.Clear();
    }

    private void RunPhysics()
    {
        float step = Clock.FixedDeltaTime;
        physicsAccumulator += Clock.DeltaTime;
        // Tolerance so a 0.02 s frame gives exactly one step despite float rounding.
        while (physicsAccumulator >= step - 1e-6f)
        {
            physicsAccumulator -= step;
            Clock.InPhysicsStep = true;
            try
            {
                RunList(fixeds, static c => c.CallFixedUpdate());
                Physics.Step(step);
            }
            finally
            {
                Clock.InPhysicsStep = false;
            }
        }
    }

    private static void RunList(CallbackList list, Action<Component> hook)
    {
        int count = list.Count; // components registered during the pass wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is not null && c.isRunning) hook(c);
        }
    }

    private void EndOfFrame()
    {
        // Destruction requested by destroyed objects' own hooks is handled in the same pass.
        for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (!obj.IsDestroyed) DestroyNow(obj);
        }
        destroyQueue.Clear();
        updates.Compact();
        lates.Compact();
        fixeds.Compact();
        guiComponents.RemoveAll(static c => c.IsDestroyed);
        // Clones that live again go back to their templates once every list has let go of them.
        for (int i = 0; i < reuseQueue.Count; i++)
        {
            var obj = reuseQueue[i];
            obj.reuse!(obj);
        }
        reuseQueue.Clear();
    }

    private readonly List<GameObject> reuseQueue = new();

    // ---- Creation and activation ---------------------------------------------------------------

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Creation hooks of a clone run once the whole hierarchy is built and placed.
        // A hook may clone again: the pass walks a reusable copy, so a clone in play allocates no list.
        var queued = Snapshot(componentSnapshots, awakeQueue);
        awakeQueue.Clear();
        foreach (var c in queued)
        {
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) WakeAndEnable(c);
        }
        Release(componentSnapshots, queued);
    }

    internal int QueuedAwakeCount => awakeQueue.Count;

    /// <summary>Takes the components queued for their creation hooks since <paramref name="mark"/>, in order.</summary>
    internal Component[] TakeQueuedAwake(int mark)
    {
        var taken = awakeQueue.GetRange(mark, awakeQueue.Count - mark).ToArray();
        awakeQueue.RemoveRange(mark, awakeQueue.Count - mark);
        return taken;
    }

    internal void QueueAwake(Component[] order) => awakeQueue.AddRange(order);

    /// <summary>The components queued for their creation hooks since <paramref name="mark"/>, in order, left queued.</summary>
    internal Component[] QueuedAwakeSince(int mark) => awakeQueue.GetRange(mark, awakeQueue.Count - mark).ToArray();

    internal void OnComponentAdded(Component c)
    {
        if (buildDepth > 0) { awakeQueue.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) WakeAndEnable(c);
    }

    internal void OnActivated(Component c)
    {
        if (buildDepth > 0 && !c.awoken) return; // the end of the build wakes it
        WakeAndEnable(c);
    }

    internal void OnDeactivated(Component c)
    {
        if (!c.isRunning) return;
        c.isRunning = false;
        Unregister(c);
        // Deactivation ends the sequences the component owns; reactivation does not restart them.
        c.StopAllSequences();
        c.CallOnDisable();
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) WakeAndEnable(c);
        else if (c.isRunning)
        {
            c.isRunning = false;
            Unregister(c);
            c.CallOnDisable();
        }
    }

    private void WakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            if ((c.Hooks & Hooks.OnGUI) != 0) guiComponents.Add(c);
            c.CallAwake();
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.isRunning) return;
        c.isRunning = true;
        c.CallOnEnable();
        if (!c.isRunning) return;
        if (c.started) Register(c);
        else if (!c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    private void Register(Component c)
    {
        var hooks = c.Hooks;
        if ((hooks & Hooks.Update) != 0) updates.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) lates.Add(c);
        if ((hooks & Hooks.FixedUpdate) != 0) fixeds.Add(c);
    }

    private void Unregister(Component c)
    {
        updates.Remove(c);
        lates.Remove(c);
        fixeds.Remove(c);
    }

    // ---- Destruction ---------------------------------------------------------------------------

    /// <summary>Destroys an object and its descendants at the end of the current frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Removes one component at the end of the current frame.</summary>
    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys an object and its descendants at once.</summary>
    public void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        DestroyNow(obj);
    }

    private void DestroyNow(GameObject obj)
    {
        DisableTree(obj);
        DestroyTree(obj);
        obj.Transform.DetachFromParentForDestroy();
        if (obj.reuse is not null) reuseQueue.Add(obj);
    }

    private void DisableTree(GameObject obj)
    {
        var components = Snapshot(componentSnapshots, obj.Components);
        foreach (var c in components) OnDeactivated(c);
        Release(componentSnapshots, components);
        obj.MarkInactiveForDestroy();
        var children = Snapshot(childSnapshots, obj.Transform.Children);
        foreach (var child in children) DisableTree(child.GameObject);
        Release(childSnapshots, children);
    }

    private void DestroyTree(GameObject obj)
    {
        var components = Snapshot(componentSnapshots, obj.Components);
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            c.StopAllSequences();
            if (c.awoken) c.CallOnDestroy();
            c.IsDestroyed = true;
        }
        Release(componentSnapshots, components);
        obj.IsDestroyed = true;
        var children = Snapshot(childSnapshots, obj.Transform.Children);
        foreach (var child in children) DestroyTree(child.GameObject);
        Release(childSnapshots, children);
    }

    // Copies of the lists a destruction or activation pass walks, whose hooks may change them: kept for reuse, so
    // destroying the cut crops of a frame or showing a popup allocates nothing. A pass inside a hook takes its own.
    private readonly Stack<List<Component>> componentSnapshots = new();
    private readonly Stack<List<Transform>> childSnapshots = new();

    internal List<Component> SnapshotComponents(IReadOnlyList<Component> items) => Snapshot(componentSnapshots, items);
    internal List<Transform> SnapshotChildren(IReadOnlyList<Transform> items) => Snapshot(childSnapshots, items);
    internal void Release(List<Component> list) => Release(componentSnapshots, list);
    internal void Release(List<Transform> list) => Release(childSnapshots, list);

    private static List<T> Snapshot<T>(Stack<List<T>> spare, IReadOnlyList<T> items)
    {
        var list = spare.Count > 0 ? spare.Pop() : new List<T>();
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }

    private static void Release<T>(Stack<List<T>> spare, List<T> list)
    {
        list.Clear();
        spare.Push(list);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        OnDeactivated(c);
        c.StopAllSequences();
        if (c.awoken) c.CallOnDestroy();
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
    }

    // ---- Scene queries -------------------------------------------------------------------------

    internal void AddRoot(GameObject obj) => roots.Add(obj);
    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);
    internal int RootIndexOf(GameObject obj) => roots.IndexOf(obj);

    /// <summary>The first active component of a type anywhere in the scene.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in roots) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Every live object in the scene, counted through the hierarchy.</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var root in roots) n += Count(root.Transform);
        return n;

        static int Count(Transform t)
        {
            int k = 1;
            foreach (var c in t.Children) k += Count(c);
            return k;
        }
    }
}
