namespace Harvest.Content;

/// <summary>The colliders of field objects, in one place.</summary>
public static class FieldColliders
{
    public static void Sphere(GameObject obj, Vector3 center, float radius, bool trigger)
    {
        _ = obj; _ = center; _ = radius; _ = trigger;
    }

    public static void Box(GameObject obj, Vector3 center, Vector3 size, bool trigger)
    {
        _ = obj; _ = center; _ = size; _ = trigger;
    }
}
