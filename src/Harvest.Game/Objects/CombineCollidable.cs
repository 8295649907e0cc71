namespace Harvest.Objects;

/// <summary>Base of everything the blade can hit: a one-shot fall-down reaction, then a per-kind ending.</summary>
public abstract class CombineCollidable : Component
{
    public bool collided;
    public float fallDownTime = 0.3f;
    public float afterFallDelay = 0.2f;
    public bool fall = true;
    public bool shrinkY;

    /// <summary>The blade hit this object; <paramref name="dir"/> is the hitter's forward direction.</summary>
    public virtual void Collided(Vector3 dir)
    {
        // SKELETON(stages): implement the fall sequence
        if (collided) return;
        collided = true;
    }

    protected virtual void AfterFall() { }

    /// <summary>The lying-down rotation for a hit from <paramref name="dir"/>.</summary>
    public static Quaternion fallRot(Vector3 dir)
    {
        // SKELETON(stages): implement
        _ = dir;
        return Quaternion.Identity;
    }
}
