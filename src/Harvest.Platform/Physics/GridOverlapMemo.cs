using Jitter2.LinearMath;

namespace Harvest.Platform.Physics;

/// <summary>
/// What a body's collider last found in the static trigger grid. A bale at rest asks the same question of the same
/// cells step after step: while it stands where it stood then (its <see cref="GridAsked"/>, kept in the collider
/// itself, beside what the overlap pass reads anyway) and none of those cells changed, the answer is the one it got
/// last time.
/// </summary>
internal sealed class GridOverlapMemo
{
    private readonly Collider owner;

    public GridOverlapMemo(Collider owner) => this.owner = owner;

    /// <summary>Bounds of the shapes after the first, as they were when the answer was found.</summary>
    public JBoundingBox[] MoreBoxes = [];

    public readonly List<Collider> Touched = new();

    public void Forget()
    {
        owner.GridAsked.FoundAt = -1;
        Touched.Clear();
    }
}
