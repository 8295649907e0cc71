using Harvest.Platform.Hosting;

namespace Harvest.Platform.Scene;

/// <summary>
/// A node of the scene: a name, a tag, a physics layer, an active flag and a list of components on one transform.
/// </summary>
public sealed class GameObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    // Built ahead and not yet taken: outside the scene and inactive, whatever its own flag says.
    private bool asleep;

    /// <summary>Creates an object in the current engine, under <paramref name="parent"/> or as a scene root.</summary>
    public GameObject(string name, Transform? parent = null)
        : this(parent?.GameObject.Engine ?? Engine.RequireCurrent, name, parent)
    {
    }

    public GameObject(Engine engine, string name, Transform? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        engine.AddRoot(this);
        activeInHierarchy = true;
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = UntaggedTag;

    /// <summary>Physics layer index (0-31); see the physics settings for the names and which layers meet.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            Engine.Physics.OnLayerChanged(this);
        }
    }

    private int layer;

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the object has been destroyed (at the end of the frame, or at once for immediate destruction).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred destroy request and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"Cannot create {type}."));
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added.");
        c.Bind(this);
        components.Add(c);
        ComponentsChanged++;
        Engine.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        ComponentsChanged++;
    }

    /// <summary>Grows whenever a component is added or removed, so a lookup kept on the object knows when to look again.</summary>
    internal int ComponentsChanged { get; private set; }

    /// <summary>The UI rectangle found here, as of <see cref="RectLookedUpAt"/> (layout looks it up for every UI object every frame).</summary>
    internal Component? RectLookup;
    internal int RectLookedUpAt = -1;

    public T? GetComponent<T>() where T : class
    {
        // Indexed, not enumerated: looked up many times a frame, and nothing here can change the list.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>The components in the order they were added, for the engine's own lookups of exact types.</summary>
    internal List<Component> ComponentList => components;

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first matching component on this object or its descendants, depth first, skipping inactive objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: walking the children through their list's interface would box an enumerator at every level.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first matching component on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Activates or deactivates this object; its descendants follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        bool parentActive = Transform.Parent?.GameObject.activeInHierarchy ?? true;
        bool now = activeSelf && parentActive && !IsDestroyed && !asleep;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Parents wake before children, as the hierarchy is built. The hooks may change the lists: each pass walks a
        // copy, taken from the engine's reusable ones, so showing and hiding a popup allocates nothing.
        var engine = Engine;
        var snapshot = engine.SnapshotComponents(components);
        foreach (var c in snapshot)
        {
            if (now) engine.OnActivated(c);
            else engine.OnDeactivated(c);
        }
        engine.Release(snapshot);
        var children = engine.SnapshotChildren(Transform.Children);
        foreach (var child in children) child.GameObject.RefreshActiveInHierarchy();
        engine.Release(children);
    }

    /// <summary>Takes a root just built out of the scene, inactive, its creation hooks still to come.</summary>
    internal void Sleep()
    {
        asleep = true;
        Engine.RemoveRoot(this);
        RefreshActiveInHierarchy();
    }

    /// <summary>Brings a root built ahead into the scene, as the root of a clone being built.</summary>
    internal void WakeUp()
    {
        asleep = false;
        Engine.AddRoot(this);
        RefreshActiveInHierarchy();
    }

    // What the build gave this object, for a clone that lives again; the root also knows how to put it back.
    private (string name, string tag, int layer, bool active, int components, int children) built;
    internal Action<GameObject>? reuse;
    internal Component[]? wakeOrder;
    internal Component? rootComponent;

    /// <summary>Remembers the just-built state of this object and its tree; false when a component cannot live again.</summary>
    internal bool RememberBuilt()
    {
        built = (Name, Tag, Layer, activeSelf, components.Count, Transform.ChildCount);
        Transform.RememberBuilt();
        foreach (var c in components)
        {
            if (c is not IReusableComponent reusable) return false;
            c.builtEnabled = c.Enabled;
            reusable.RememberBuilt();
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (!Transform.GetChild(i).GameObject.RememberBuilt()) return false;
        }
        return true;
    }

    /// <summary>True while the tree has the objects and components its build gave it.</summary>
    internal bool KeepsBuiltShape()
    {
        if (components.Count != built.components || Transform.ChildCount != built.children) return false;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (!Transform.GetChild(i).GameObject.KeepsBuiltShape()) return false;
        }
        return true;
    }

    /// <summary>A destroyed tree back to the state its build left, asleep and outside the scene.</summary>
    internal void RestoreBuilt(bool root)
    {
        (Name, Tag, Layer, activeSelf) = (built.name, built.tag, built.layer, built.active);
        IsDestroyed = false;
        IsDestroyPending = false;
        asleep = root;
        activeInHierarchy = false;
        Transform.RestoreBuilt();
        foreach (var c in components)
        {
            c.ResetForReuse();
            ((IReusableComponent)c).RestoreBuilt();
        }
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RestoreBuilt(false);
    }

    internal void MarkInactiveForDestroy() => activeInHierarchy = false;

    public override string ToString() => Name;
}
