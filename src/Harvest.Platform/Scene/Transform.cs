using System.Numerics;
using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Scene;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, with ordered children.
/// World values are cached and recomputed lazily after any change up the hierarchy.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private bool dirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal;
    private bool inverseKnown;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }

    /// <summary>Grows whenever the world placement of this node may have changed; consumers compare it to the value they last saw.</summary>
    public int Version { get; private set; }

    /// <summary>Grows when this node's own local position, rotation or scale is set or its parent changes, not when a node above it moves.</summary>
    internal int LocalVersion { get; private set; }

    /// <summary>Grows when this node's own local scale is set or its parent changes.</summary>
    internal int LocalScaleVersion { get; private set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root => parent is null ? this : parent.Root;

    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public int SiblingIndex => parent?.children.IndexOf(this) ?? GameObject.Engine.RootIndexOf(GameObject);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; LocalVersion++; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); LocalVersion++; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; LocalVersion++; LocalScaleVersion++; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotation.ToEuler(localRotation);
        set => LocalRotation = Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get { Clean(); return localToWorld.Translation; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion WorldRotation
    {
        get { Clean(); return worldRotation; }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.WorldRotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler(WorldRotation);
        set => WorldRotation = Rotation.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale { get { Clean(); return worldScale; } }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, WorldRotation);
        set => WorldRotation = Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, WorldRotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, WorldRotation);

    public Matrix4x4 LocalToWorldMatrix { get { Clean(); return localToWorld; } }

    /// <summary>Kept until the node moves: the bales of a field each ask their field's when the physics puts them back.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Clean();
            if (!inverseKnown)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseKnown = true;
            }
            return worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        WorldRotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        LocalVersion++;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, WorldRotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(WorldRotation));

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>Moves by a vector given in world space, or in the node's own axes when <paramref name="local"/> is set.</summary>
    public void Translate(Vector3 delta, bool local = true) =>
        Position += local ? TransformDirection(delta) : delta;

    /// <summary>Turns by Euler degrees about the node's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotation.Euler(eulerDegrees);

    /// <summary>Turns about an axis through the node, given in the node's own axes.</summary>
    public void Rotate(Vector3 axis, float degrees) => LocalRotation = localRotation * Rotation.AngleAxis(degrees, axis);

    public void LookAt(Vector3 worldPoint) => Forward = worldPoint - Position;

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (null: a scene root), appended after its last child.
    /// With <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = WorldRotation;
            worldScale = LossyScale;
        }

        if (parent is not null) RemoveChild(parent.children, this);
        else GameObject.Engine.RemoveRoot(GameObject);

        parent = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else GameObject.Engine.AddRoot(GameObject);

        if (worldPositionStays)
        {
            localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.WorldRotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            MarkDirty();
            localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        LocalVersion++;
        LocalScaleVersion++;
        GameObject.Engine.Physics.OnHierarchyChanged();
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>Moves this node to a given place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        RemoveChild(parent.children, this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.parent) if (p == other) return true;
        return false;
    }

    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.GameObject.Name == name) return c;
        return null;
    }

    private (Vector3 position, Quaternion rotation, Vector3 scale) built;

    internal void RememberBuilt() => built = (localPosition, localRotation, localScale);

    internal void RestoreBuilt()
    {
        (localPosition, localRotation, localScale) = built;
        LocalVersion++;
        LocalScaleVersion++;
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent is not null) RemoveChild(parent.children, this);
        else GameObject.Engine.RemoveRoot(GameObject);
        parent = null;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    // By reference, as List.Remove would find it but without a virtual Equals per child: a field that is cleared
    // takes its thousands of crops off one node.
    private static void RemoveChild(List<Transform> list, Transform child)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], child))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>True when nothing here or above moved since the node's world values were last worked out at <paramref name="version"/>.</summary>
    internal bool UnchangedSince(int version) => !dirty && Version == version;

    /// <summary>The version at which the UI layout last noted this node's placement.</summary>
    internal int LayoutNotedAt = -1;

    /// <summary>How many static colliders sit on this node; the physics world hears of their moves as they happen.</summary>
    internal int StaticColliderCount;

    /// <summary>The static collider on this node while it is the only one (a crop's): a sliding field's moves then need no look through the components.</summary>
    internal Physics.Collider? SoleStaticCollider;

    /// <summary>The physics world has heard of this node's move since its last step: a falling crop set thrice a frame tells it once.</summary>
    internal bool StaticMoveQueued;

    private void MarkDirty()
    {
        Version++;
        if (StaticColliderCount > 0 && !StaticMoveQueued) GameObject.Engine.Physics.OnStaticColliderMoved(this);
        if (dirty) return;
        dirty = true;
        // Over the list's own array: a sliding field marks every one of its thousand nodes each frame (marking
        // adds or takes away no child).
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children)) child.MarkDirty();
    }

    /// <summary>
    /// Scale, then rotation, then translation, as one matrix: the same bits as multiplying the three matrices out,
    /// without the two products. Each row of the rotation is scaled by its axis and the translation is the last
    /// row; the products only add zeros to these, which turns a negative zero positive (hence the + 0f).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.X = m.X * scale.X + Vector4.Zero;
        m.Y = m.Y * scale.Y + Vector4.Zero;
        m.Z = m.Z * scale.Z + Vector4.Zero;
        m.W = new Vector4(position + Vector3.Zero, 1f);
        return m;
    }

    private void Clean()
    {
        if (!dirty) return;
        inverseKnown = false;
        var local = Compose(localPosition, localRotation, localScale);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.Clean();
            localToWorld = local * parent.localToWorld;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldScale = parent.worldScale * localScale;
        }
        dirty = false;
    }
}
