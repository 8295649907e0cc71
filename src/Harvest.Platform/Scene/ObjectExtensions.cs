namespace Harvest.Platform.Scene;

/// <summary>Liveness checks: a destroyed object is treated as missing, like a null reference.</summary>
public static class ObjectExtensions
{
    public static bool IsAlive(this GameObject? obj) => obj is not null && !obj.IsDestroyed;
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed && !c.GameObject.IsDestroyed;
    public static bool IsAlive(this Transform? t) => t is not null && !t.GameObject.IsDestroyed;
}
