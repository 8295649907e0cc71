namespace Harvest.Common;

/// <summary>
/// A box in a node's local space (normally flat: a rectangle in the local XZ plane) that hands out random points.
/// A value type: copying it copies the reference to <see cref="root"/>, not the node.
/// </summary>
public struct LocalRectArea
{
    public const int AvoidAttempts = 1000;

    public Transform root;
    public Vector3 center;
    public Vector3 size;

    public LocalRectArea(Transform root, Vector3 center, Vector3 size)
    {
        this.root = root;
        this.center = center;
        this.size = size;
    }

    public readonly Vector3 WorldCenter => root.TransformPoint(center);

    /// <summary>The extent turned and scaled into world space (no translation).</summary>
    public readonly Vector3 WorldSize => root.TransformVector(size);

    /// <summary>A point in the root's local space; x, then y, then z are drawn, each from [-s/2, s/2].</summary>
    public readonly Vector3 ChooseRandom()
    {
        var random = root.GameObject.Engine.Random;
        float x = random.Range(-size.X / 2f, size.X / 2f);
        float y = random.Range(-size.Y / 2f, size.Y / 2f);
        float z = random.Range(-size.Z / 2f, size.Z / 2f);
        return center + new Vector3(x, y, z);
    }

    public readonly Vector3 ChooseRandomWorld() => root.TransformPoint(ChooseRandom());

    /// <summary>
    /// A random world point at least <paramref name="distance"/> from every target in the XZ plane. After
    /// <see cref="AvoidAttempts"/> failed attempts the last candidate is returned anyway.
    /// </summary>
    public readonly Vector3 ChooseRandomWorldAvoidXZ(Vector3[] targets, float distance)
    {
        var candidate = Vector3.Zero;
        for (int attempt = 0; attempt < AvoidAttempts; attempt++)
        {
            candidate = ChooseRandomWorld();
            bool tooClose = false;
            foreach (var t in targets)
            {
                if (Vector3.Distance(candidate, new Vector3(t.X, candidate.Y, t.Z)) < distance)
                {
                    tooClose = true;
                    break;
                }
            }
            if (!tooClose) return candidate;
        }
        return candidate;
    }
}
