namespace Harvest.Common;

/// <summary>Destroys its object <see cref="lifeTime"/> seconds of game time after its first frame.</summary>
public sealed class DestroyAfter : Component
{
    public float lifeTime;

    protected override void Start() => StartSequence(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(lifeTime);
        Destroy(GameObject);
    }
}
