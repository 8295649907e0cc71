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

    // Made with the object, so a cut in play costs no new sequence or routine.
    private readonly Sequence fallHandle;
    private readonly FallRoutine fallRoutine;

    protected CombineCollidable()
    {
        fallHandle = PrepareSequence();
        fallRoutine = new FallRoutine(this);
    }

    /// <summary>The blade hit this object; <paramref name="dir"/> is the hitter's forward direction.</summary>
    public virtual void Collided(Vector3 dir)
    {
        if (collided) return;
        collided = true;
        fallSequence = StartSequence(fallHandle, fallRoutine.From(dir));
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

    /// <summary>
    /// The fall as a routine object: it eases over to the lying rotation (and flattens) for
    /// <see cref="fallDownTime"/>, a step a frame, waits <see cref="afterFallDelay"/>, then ends the object's life.
    /// </summary>
    private sealed class FallRoutine(CombineCollidable owner) : IEnumerator
    {
        private enum Phase { Start, Falling, Waiting, Done }

        private Phase phase;
        private Vector3 dir;
        private Quaternion fromRotation, toRotation;
        private Vector3 fromScale, toScale;
        private float t;

        // Every step waits for the next frame.
        public object? Current => null;

        // The wait after the fall, timed here as a timed wait of the scheduler would be, so it needs no wait object.
        private double waitUntil;

        public FallRoutine From(Vector3 hit)
        {
            dir = hit;
            phase = Phase.Start;
            return this;
        }

        public bool MoveNext()
        {
            var transform = owner.Transform;
            switch (phase)
            {
                case Phase.Start:
                    fromRotation = transform.WorldRotation;
                    toRotation = fallRot(dir);
                    fromScale = transform.LocalScale;
                    toScale = new Vector3(fromScale.X, FlatScaleY, fromScale.Z);
                    t = 0f;
                    return Step(transform);
                case Phase.Falling:
                    t += owner.Clock.DeltaTime;
                    return Step(transform);
                case Phase.Waiting:
                    // Like a timed wait: a little tolerance keeps a delay from slipping a frame on rounding.
                    if (owner.Clock.TimeAsDouble < waitUntil - 1e-6) return true;
                    phase = Phase.Done;
                    owner.AfterFall();
                    return false;
                default:
                    return false;
            }
        }

        private bool Step(Transform transform)
        {
            if (t >= owner.fallDownTime)
            {
                if (owner.shrinkY) transform.LocalScale = toScale;
                waitUntil = owner.Clock.TimeAsDouble + owner.afterFallDelay;
                phase = Phase.Waiting;
                return true;
            }
            float u = MathUtil.Clamp01(t / owner.fallDownTime);
            // Ease in: slow at first, quick as it hits the ground.
            if (owner.fall) transform.WorldRotation = Quaternion.Lerp(fromRotation, toRotation, u * u);
            if (owner.shrinkY) transform.LocalScale = Vector3.Lerp(fromScale, toScale, u);
            phase = Phase.Falling;
            return true;
        }

        public void Reset() => phase = Phase.Start;
    }
}
