using System.Numerics;
using Harvest.Platform.Mathematics;
using Harvest.Platform.Scene;

namespace Harvest.Platform.Ui;

/// <summary>
/// The rectangle of a UI object, laid out against its parent's rectangle by anchors and a pivot.
/// <para>
/// Model: the object's <see cref="Scene.Transform"/> is the truth for placement. Its world position IS the pivot
/// point in screen pixels (origin bottom-left, y up) once the object sits under a canvas; its local position is
/// the pivot in the parent's local units (canvas units under a scaled canvas). The anchored position is the local
/// position minus the anchor reference point, which is where the anchors put the pivot inside the parent's rectangle:
/// parent.min + parent.size × lerp(AnchorMin, AnchorMax, Pivot). When the parent's size (for example the screen)
/// changes, the local position moves with the reference point, so the anchored position stays.
/// </para>
/// <para>
/// Writing the world or local position directly (here or on the transform) moves the anchored position with it.
/// Changing anchors or pivot keeps the anchored position. When the object changes parent with its local values kept
/// (as template clones do), the anchored position is kept; when the world position is kept, the anchored position
/// follows. A transform position written before the rectangle existed counts as its anchored position.
/// </para>
/// Rotation is the transform's rotation about Z (<see cref="LocalEulerZ"/>); scale is the transform's scale.
/// </summary>
public sealed class RectTransform : Component, IReusableComponent
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);

    private bool initialised;
    private Vector2 appliedReference;     // the anchor reference point LocalPosition currently includes
    private Transform? appliedParent;
    private Vector3 lastLocal, lastWorld;
    private (Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, bool initialised, Vector2 appliedReference,
        Transform? appliedParent, Vector3 lastLocal, Vector3 lastWorld) built;

    void IReusableComponent.RememberBuilt() =>
        built = (anchorMin, anchorMax, pivot, sizeDelta, initialised, appliedReference, appliedParent, lastLocal, lastWorld);

    void IReusableComponent.RestoreBuilt() =>
        (anchorMin, anchorMax, pivot, sizeDelta, initialised, appliedReference, appliedParent, lastLocal, lastWorld) = built;

    /// <summary>The nearest rectangle above this one, or null under a non-UI parent or at the root.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? null : On(parent.GameObject);
        }
    }

    /// <summary>Lower-left anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { var ap = AnchoredPosition; anchorMin = value; AnchoredPosition = ap; }
    }

    /// <summary>Upper-right anchor as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { var ap = AnchoredPosition; anchorMax = value; AnchoredPosition = ap; }
    }

    /// <summary>The point of the rectangle that the position refers to, as fractions of its size.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { var ap = AnchoredPosition; pivot = value; AnchoredPosition = ap; }
    }

    /// <summary>Size beyond what the anchors span: with equal anchors, the size itself.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { Sync(); sizeDelta = value; }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's local units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var local = Transform.LocalPosition;
            return new Vector2(local.X, local.Y) - appliedReference;
        }
        set
        {
            Sync();
            var reference = ComputeReference();
            appliedReference = reference;
            var z = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(value + reference, z);
            Remember();
        }
    }

    /// <summary>The anchored position with the transform's local Z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get { var ap = AnchoredPosition; return new Vector3(ap, Transform.LocalPosition.Z); }
        set { AnchoredPosition = new Vector2(value.X, value.Y); SetLocalZ(value.Z); }
    }

    /// <summary>World position of the pivot: screen pixels for objects under a canvas. Setting it moves the anchored position.</summary>
    public Vector3 Position
    {
        get { SyncChain(); return Transform.Position; }
        set { SyncChain(); Transform.Position = value; Remember(); }
    }

    /// <summary>Local position of the pivot in the parent's units.</summary>
    public Vector3 LocalPosition
    {
        get { Sync(); return Transform.LocalPosition; }
        set { Sync(); Transform.LocalPosition = value; Remember(); }
    }

    /// <summary>Turn about Z in degrees, counter-clockwise on screen.</summary>
    public float LocalEulerZ
    {
        get => Transform.LocalEulerAngles.Z;
        set => Transform.LocalRotation = Rotation.Euler(0f, 0f, value);
    }

    /// <summary>The rectangle in its own local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle's size in its own local units.</summary>
    public Vector2 Size => ComputeSize();

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentSize();
        SizeDelta = size - parentSize * (anchorMax - anchorMin);
    }

    /// <summary>Stretches over the whole parent: anchors (0,0)-(1,1), no size delta, centred.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space (screen pixels): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        SyncChain();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>Maps a screen point into this rectangle's local plane (relative to the pivot).</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        SyncChain();
        return ScreenPointToLocalPointLaidOut(screenPoint, out localPoint);
    }

    /// <summary>True when the screen point falls inside the (possibly rotated and scaled) rectangle.</summary>
    public bool Contains(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>Hit test for walks that have already synced this rectangle and its parents.</summary>
    internal bool ContainsLaidOut(Vector2 screenPoint) =>
        ScreenPointToLocalPointLaidOut(screenPoint, out var local) && Rect.Contains(local);

    private bool ScreenPointToLocalPointLaidOut(Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inverse))
        {
            localPoint = default;
            return false;
        }
        var p = Vector3.Transform(new Vector3(screenPoint, 0f), inverse);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    protected override void Awake() => Sync();

    // Layout skips hidden objects: shown again, this rectangle and everything under it catch up at once, before the
    // hooks of what it carries run.
    protected override void OnEnable()
    {
        var parentRect = ParentRect;
        Canvas.SyncTree(Transform, parentRect, parentRect?.ComputeSize() ?? Vector2.Zero);
    }

    // ---- Layout ------------------------------------------------------------------------------------

    /// <summary>Brings this rectangle's local position up to date with its parent's current rectangle.</summary>
    internal void Sync()
    {
        var parentRect = ParentRect;
        SyncWithin(parentRect, parentRect?.ComputeSize() ?? Vector2.Zero);
    }

    /// <summary>
    /// <see cref="Sync"/> for a walk down the tree that already knows the parent's rectangle and size
    /// (<paramref name="parentRect"/> must be this object's <see cref="ParentRect"/>); returns this rectangle's size.
    /// </summary>
    internal Vector2 SyncWithin(RectTransform? parentRect, Vector2 parentSize)
    {
        var parent = Transform.Parent;
        var reference = ReferenceWithin(parentRect, parentSize);
        var local = Transform.LocalPosition;
        if (!initialised)
        {
            // A position written before the rectangle existed is taken as its anchored position.
            initialised = true;
            Transform.LocalPosition = new Vector3(local.X + reference.X, local.Y + reference.Y, local.Z);
        }
        else if (parent != appliedParent)
        {
            bool localKept = local == lastLocal;
            bool worldKept = !localKept && Transform.Position == lastWorld;
            if (!worldKept)
            {
                Transform.LocalPosition = new Vector3(local.X - appliedReference.X + reference.X,
                    local.Y - appliedReference.Y + reference.Y, local.Z);
            }
        }
        else if (reference != appliedReference)
        {
            Transform.LocalPosition = new Vector3(local.X - appliedReference.X + reference.X,
                local.Y - appliedReference.Y + reference.Y, local.Z);
        }
        appliedReference = reference;
        appliedParent = parent;
        // Nothing moved here or above since the last note: what it holds is still so.
        if (!Transform.UnchangedSince(Transform.LayoutNotedAt)) Remember();
        return parentSize * (anchorMax - anchorMin) + sizeDelta;
    }

    /// <summary>Syncs every rectangle from the top of the hierarchy down to this one.</summary>
    internal void SyncChain() => SyncChainSized();

    // Top down, each rectangle handing its size to the next: no rectangle works out its parents' sizes again.
    private Vector2 SyncChainSized()
    {
        var parentRect = ParentRect;
        var parentSize = parentRect?.SyncChainSized() ?? Vector2.Zero;
        return SyncWithin(parentRect, parentSize);
    }

    private void Remember()
    {
        var t = Transform;
        lastLocal = t.LocalPosition;
        lastWorld = t.Position;
        t.LayoutNotedAt = t.Version;
    }

    private void SetLocalZ(float z)
    {
        var l = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(l.X, l.Y, z);
        Remember();
    }

    private Vector2 ParentSize() => ParentRect?.ComputeSize() ?? Vector2.Zero;

    private Vector2 ComputeSize() => ParentSize() * (anchorMax - anchorMin) + sizeDelta;

    private Vector2 ComputeReference()
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : ReferenceWithin(parent, parent.ComputeSize());
    }

    private Vector2 ReferenceWithin(RectTransform? parent, Vector2 parentSize)
    {
        if (parent is null) return Vector2.Zero;
        var parentMin = -parent.pivot * parentSize;
        var anchorPoint = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentMin + parentSize * anchorPoint;
    }

    /// <summary>A root canvas drives its own rectangle: centred pivot, fixed size.</summary>
    internal void SetCanvasLayout(Vector2 size)
    {
        anchorMin = anchorMax = pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = size;
    }

    // ---- Building ----------------------------------------------------------------------------------

    /// <summary>Gets the rectangle of an object, adding one if it has none.</summary>
    public static RectTransform Of(GameObject obj) => On(obj) ?? obj.AddComponent<RectTransform>();

    /// <summary>
    /// The object's rectangle or null, as <see cref="GameObject.GetComponent{T}"/> finds it; layout asks it of every
    /// UI object every frame, so the answer is kept on the object.
    /// </summary>
    internal static RectTransform? On(GameObject obj)
    {
        // Kept on the object until its components change or the one found is destroyed.
        if (obj.RectLookedUpAt == obj.ComponentsChanged && obj.RectLookup is not { IsDestroyed: true }) return (RectTransform?)obj.RectLookup;
        RectTransform? found = null;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is RectTransform rt && !rt.IsDestroyed)
            {
                found = rt;
                break;
            }
        }
        obj.RectLookup = found;
        obj.RectLookedUpAt = obj.ComponentsChanged;
        return found;
    }

    /// <summary>Creates a UI object under <paramref name="parent"/> with a rectangle of the given size at the parent's centre.</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2 size)
    {
        var obj = parent is null ? new GameObject(name) : new GameObject(parent.GameObject.Engine, name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Creates a UI object anchored at one point of its parent, with the pivot at the same fractions.</summary>
    public static RectTransform Create(string name, Transform parent, Vector2 anchor, Vector2 anchoredPosition, Vector2 size)
    {
        var rt = Create(name, parent, size);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }
}
