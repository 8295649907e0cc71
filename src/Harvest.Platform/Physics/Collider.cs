using System.Numerics;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// Base of every collider shape. A collider joins the nearest active <see cref="Rigidbody"/> on its object or above
/// it and moves with that body; with none above, it is static. Object scale scales the shape. A collider takes part
/// in physics while its object is active and it is enabled.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    // World bookkeeping, owned by PhysicsWorld.
    internal int Id;                      // stable while in the world; orders contacts
    internal bool InWorld;
    internal bool Pending;                // in the world, shapes not built yet
    internal Rigidbody? Owner;            // null: static
    internal RigidBody? StaticBody;       // the world-fixed body of a static collider
    internal readonly List<RigidBodyShape> Shapes = new();
    // Shapes made before the collider came into the world, to be fitted when it does.
    internal bool ShapesMadeAhead;

    /// <summary>Static triggers a body's collider has room to remember touching from the start (a harvester among crops).</summary>
    private const int GridMemoRoom = 64;

    /// <summary>
    /// The memory of what this collider on a body finds among the static triggers, and room to place its shapes, made
    /// at once.
    /// </summary>
    internal void MakeGridMemo()
    {
        GridMemo ??= new GridOverlapMemo();
        Partners ??= new List<Collider>(GridMemoRoom);
        if (GridMemo.Boxes.Length < Shapes.Count) GridMemo.Boxes = new JBoundingBox[Shapes.Count];
        if (GridMemo.Touched.Capacity < GridMemoRoom) GridMemo.Touched.Capacity = GridMemoRoom;
        if (RestCells.Length == 0) RestCells = new StaticTriggerGrid.FiledCell[StaticTriggerGrid.MostCellsWatched];
        if (PlacedNow.Length < Shapes.Count)
        {
            PlacedNow = new PlacedShape[Shapes.Count];
            PlacedNowBounds = new JBoundingBox[Shapes.Count];
        }
    }

    internal override void BuiltAhead()
    {
        if (Shapes.Count != 0) return;
        BuildShapes(Vector3.One, Vector3.Zero, Quaternion.Identity, Shapes);
        ShapesMadeAhead = true;
        // On a body it remembers what it finds among the static triggers: that memory is made now too.
        if (GetComponentInParent<Rigidbody>() is not null) MakeGridMemo();
    }
    internal int StaticIndex = -1;        // slot in the world's list of static colliders
    internal bool MoveQueued;             // a static collider whose object moved since the last step
    internal bool BuiltAsTrigger;
    internal int SeenVersion;
    // On a body: what its place in the body followed from when last looked at (see PlacementInBody), and when.
    internal long SeenPlacement = -1;
    internal int PlacementSeenAt = -1;
    internal Vector3 BuiltScale;
    internal Vector3 RelativePosition;    // collider object's frame in its body's frame
    internal Quaternion RelativeRotation = Quaternion.Identity;
    internal int OwnerCheckedAt;          // the world's hierarchy count when no rigid body was found above a static collider

    // A static trigger lives in the world's trigger grid instead of the physics engine, posed by its object.
    internal bool InGrid;
    internal JVector GridPosition;
    internal JQuaternion GridOrientation = JQuaternion.Identity;
    internal JBoundingBox GridBox;
    internal PlacedShape GridPlaced;      // the only shape where it stands, for a collider of one shape
    internal int GridMinX, GridMinZ, GridMaxX, GridMaxZ;
    internal int[] GridSlots = [];        // its place in each cell of its filed range, x by x
    internal StaticTriggerGrid.FiledCell[] GridCells = []; // those cells, in the same order
    internal bool GridLarge;
    internal int GridStamp;
    internal GridOverlapMemo? GridMemo;   // on a body: what it last found in the trigger grid
    internal List<Collider>? Partners;    // on a body: the colliders it overlapped at the last step
    internal bool PartnersFromGridOnly;   // its partners were all found in the trigger grid
    // On a sleeping body: resting over the grid cells it watches, its partners standing until one of them changes.
    internal StaticTriggerGrid.FiledCell[] RestCells = [];
    internal int RestCellCount;
    internal bool Resting => RestCellCount > 0;
    internal long PairMark;               // where it stands in the comparison of one collider's finds with its partners
    // A trigger on a body: its shapes placed where the body stood at the last overlap search, with their bounds.
    internal PlacedShape[] PlacedNow = [];
    internal JBoundingBox[] PlacedNowBounds = [];

    /// <summary>Static in the world: a fixed engine body or an entry of the trigger grid.</summary>
    internal bool IsStatic => StaticBody is not null || InGrid;

    /// <summary>A trigger reports overlaps (enter and exit) and never pushes. Can change at run time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with; null for a static collider or one not in the world.</summary>
    public Rigidbody? AttachedRigidbody => !InWorld ? null : Pending ? PhysicsWorld.FindOwner(this) : Owner;

    /// <summary>The collider's world-space axis-aligned bounding box, from the current transform.</summary>
    public Bounds Bounds => WorldBounds(Transform.LocalToWorldMatrix, Transform.LossyScale);

    /// <summary>
    /// Calls the trigger-entry hook of every active component on this collider's object, as if
    /// <paramref name="other"/> had just entered it.
    /// </summary>
    public void SendTriggerEnter(Collider other)
    {
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsActiveAndEnabled) c.CallOnTriggerEnter(other);
        }
    }

    protected override void OnEnable() => Engine.Physics.Register(this);

    protected override void OnDisable() => Engine.Physics.Unregister(this);

    /// <summary>Rebuilds the shape in the physics world after a setting changed.</summary>
    protected void ShapeChanged()
    {
        if (InWorld) Engine.Physics.Rebuild(this);
    }

    /// <summary>
    /// Adds the physics shapes of this collider to <paramref name="into"/>, scaled by <paramref name="scale"/> and
    /// placed by the collider object's frame within its body's frame.
    /// </summary>
    internal abstract void BuildShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation, List<RigidBodyShape> into);

    internal abstract Bounds WorldBounds(in Matrix4x4 localToWorld, Vector3 scale);

    /// <summary>
    /// Resizes the shapes built by <see cref="BuildShapes"/> to a new object scale in place, placed as given in their
    /// body (nowhere for a static collider); false when this kind of collider cannot, and must be built anew.
    /// </summary>
    internal virtual bool ResizeShapes(Vector3 scale, Vector3 relativePosition, Quaternion relativeRotation) => false;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // The physics engine rejects shapes without volume.
    internal static float AtLeastTiny(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}
