using Harvest.Platform.Physics;

namespace Harvest.Content;

/// <summary>The colliders of field objects, in one place.</summary>
public static class FieldColliders
{
    /// <summary>
    /// A sphere; crops and coins use trigger spheres, so the blade's trigger finds them and the harvester's body
    /// drives through them without a push.
    /// </summary>
    public static SphereCollider Sphere(GameObject obj, Vector3 center, float radius, bool trigger)
    {
        var c = obj.AddComponent<SphereCollider>();
        c.Center = center;
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(GameObject obj, Vector3 center, Vector3 size, bool trigger)
    {
        var c = obj.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }
}
