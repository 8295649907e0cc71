namespace Harvest.Objects;

/// <summary>Base of everything the blade can hit: a one-shot fall-down reaction, then a per-kind ending.</summary>
public abstract class CombineCollidable : Component
{
    /// <summary>Height the fall flattens an object to, in local scale.</summary>
    public const float FlatScaleY = 0.02f;

    public bool collided;
    public float fallDownTime = 0.3f;
    public float afterFallDelay = 0.2f;
    public bool fall = true;
    public bool shrinkY;

    /// <summary>The running fall, kept so tests and subclasses can see it.</summary>
    public Sequence? fallSequence;

    /// <summary>The blade hit this object; <paramref name="dir"/> is the hitter's forward direction.</summary>
    public virtual void Collided(Vector3 dir)
    {
        if (collided) return;
        collided = true;
        fallSequence = StartSequence(FallDown(dir));
    }

    /// <summary>Runs once when the fall has ended and the delay after it has passed.</summary>
    protected virtual void AfterFall() { }

    /// <summary>
    /// The lying-down rotation for a hit from <paramref name="dir"/>: up along the hit, forward turned a quarter
    /// to the left of it, so the object tips over forwards.
    /// </summary>
    public static Quaternion fallRot(Vector3 dir)
    {
        var forward = Vector3.Transform(dir, Rotation.AngleAxis(-90f, Vector3.UnitY));
        return Rotation.LookRotation(forward, dir);
    }

    private IEnumerator FallDown(Vector3 dir)
    {
        var fromRotation = Transform.WorldRotation;
        var toRotation = fallRot(dir);
        var fromScale = Transform.LocalScale;
        var toScale = new Vector3(fromScale.X, FlatScaleY, fromScale.Z);
        float t = 0f;
        while (true)
        {
            if (t >= fallDownTime)
            {
                if (shrinkY) Transform.LocalScale = toScale;
                yield return new WaitForSeconds(afterFallDelay);
                AfterFall();
                yield break;
            }
            float u = MathUtil.Clamp01(t / fallDownTime);
            // Ease in: slow at first, quick as it hits the ground.
            if (fall) Transform.WorldRotation = Quaternion.Lerp(fromRotation, toRotation, u * u);
            if (shrinkY) Transform.LocalScale = Vector3.Lerp(fromScale, toScale, u);
            yield return null;
            t += Clock.DeltaTime;
        }
    }
}
