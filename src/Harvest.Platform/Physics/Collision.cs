using Harvest.Platform.Scene;

namespace Harvest.Platform.Physics;

/// <summary>What a collision-enter hook learns about the other side of a contact.</summary>
public sealed class Collision
{
    public Collision(Collider collider) { Collider = collider; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public int Layer => Collider.GameObject.Layer;
}
