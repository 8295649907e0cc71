namespace Harvest.Common;

/// <summary>Copies of a vector with some components replaced.</summary>
public static class Vector3Extensions
{
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector3 WithXY(this Vector3 v, float x, float y) => new(x, y, v.Z);
    public static Vector3 WithYZ(this Vector3 v, float y, float z) => new(v.X, y, z);

    /// <summary>Replaces z and x; mind the order: z comes first.</summary>
    public static Vector3 WithZX(this Vector3 v, float z, float x) => new(x, v.Y, z);

    /// <summary>Lays a 2-D vector onto the ground plane: (x, 0, y).</summary>
    public static Vector3 ToXZ(this Vector2 xy) => new(xy.X, 0f, xy.Y);
}
