using System.Collections;
using Harvest.Platform.Diagnostics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Physics;
using Harvest.Platform.Sequences;
using Harvest.Platform.Time;

namespace Harvest.Platform.Scene;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the virtual hooks at fixed moments of the frame:
/// see each hook for the phase in which it runs. Hooks a type does not override cost nothing.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(HookMask.HookMethods)]
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;

    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool isRunning;      // active in hierarchy and enabled, as last reported to the hooks
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    private Sequence? lastSequence;

    public GameObject GameObject => gameObject ?? NotAttached();
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public GameClock Clock => Engine.Clock;
    public GameRandom Random => Engine.Random;
    public DebugLog Log => Engine.Log;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public bool IsDestroyed { get; internal set; }

    /// <summary>A disabled component gets no per-frame hooks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Engine.OnEnabledChanged(this);
        }
    }

    /// <summary>True while the object is active in the hierarchy and this component is enabled.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Bind(GameObject owner) => gameObject = owner;

    // Apart from the getter, which is then small enough to be inlined wherever a hook asks for its object.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static GameObject NotAttached() => throw new InvalidOperationException("Component is not attached.");

    private Hooks? hooks;

    /// <summary>The frame hooks this component's type overrides, looked up once per component rather than at every registration.</summary>
    internal Hooks Hooks => hooks ??= HookMask.Of(GetType());

    /// <summary>Its clone was built ahead, outside the scene: a chance to make now what its first frame would.</summary>
    internal virtual void BuiltAhead() { }

    // The enabled flag the build left, for a clone that lives again.
    internal bool builtEnabled;

    /// <summary>Back to the state of a component just built: no hooks run yet, not destroyed, enabled as built.</summary>
    internal void ResetForReuse()
    {
        enabled = builtEnabled;
        awoken = started = startQueued = isRunning = false;
        IsDestroyed = false;
    }

    // ---- Lifecycle hooks -------------------------------------------------------------------------

    /// <summary>Creation: once, when the component first exists on an active object (inside the cloning call for templates).</summary>
    protected virtual void Awake() { }

    /// <summary>Runs after <see cref="Awake"/> and whenever the component becomes active and enabled again.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Runs when the component stops being active and enabled (deactivation, disabling, destruction).</summary>
    protected virtual void OnDisable() { }

    /// <summary>First frame: once, at the start of the first frame after creation, before physics and per-frame work.</summary>
    protected virtual void Start() { }

    /// <summary>Every frame, after the physics steps of the frame.</summary>
    protected virtual void Update() { }

    /// <summary>Every frame, after all per-frame work and sequence steps.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Every physics step, just before the physics world steps.</summary>
    protected virtual void FixedUpdate() { }

    /// <summary>When the object is destroyed, after <see cref="OnDisable"/>.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>When the application loses (true) or regains (false) focus.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>After a physics step: another collider started overlapping a trigger on this object or its body.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>After a physics step: another collider stopped overlapping a trigger on this object or its body.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>After a physics step: a solid collider of this object or its body started touching another.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Immediate-mode GUI pass, after rendering.</summary>
    protected virtual void OnGUI() { }

    // ---- Hook entry points for the engine --------------------------------------------------------

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void CallOnGUI() => OnGUI();

    // ---- Sequences -------------------------------------------------------------------------------

    /// <summary>Starts a timed sequence owned by this component. Its first step runs before this call returns.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    /// <summary>
    /// A handle of this component that runs nothing yet; see <see cref="StartSequence(Sequence, IEnumerator)"/>. It
    /// may be made before the component is on an object (in its constructor, so as to be made with its clone).
    /// </summary>
    public Sequence PrepareSequence() => new(this, gameObject?.Engine.Sequences);

    /// <summary>
    /// Runs <paramref name="routine"/> on a handle this component prepared, stopping what the handle ran before; it
    /// resumes after the sequences already running, as a newly started one would. Its first step runs before this
    /// call returns.
    /// </summary>
    public Sequence StartSequence(Sequence handle, IEnumerator routine) => Engine.Sequences.Start(this, handle, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component owns, the latest first.</summary>
    public void StopAllSequences()
    {
        while (lastSequence is not null) lastSequence.Stop();
    }

    internal void Link(Sequence s)
    {
        if (s.linked) return;
        s.linked = true;
        s.ownerPrevious = lastSequence;
        s.ownerNext = null;
        if (lastSequence is not null) lastSequence.ownerNext = s;
        lastSequence = s;
    }

    internal void Unlink(Sequence s)
    {
        if (!s.linked) return;
        s.linked = false;
        if (s.ownerNext is not null) s.ownerNext.ownerPrevious = s.ownerPrevious;
        else lastSequence = s.ownerPrevious;
        if (s.ownerPrevious is not null) s.ownerPrevious.ownerNext = s.ownerNext;
        s.ownerPrevious = s.ownerNext = null;
    }

    // ---- Shortcuts -------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Destroys an object at the end of this frame.</summary>
    public void Destroy(GameObject target) => Engine.Destroy(target);

    public override string ToString() => $"{GetType().Name} on {gameObject?.Name}";
}
