using Harvest.Fields;
using Harvest.Flow;

namespace Harvest.Objects;

/// <summary>An obstacle: hitting it sets off its barrel explosion and ends the run.</summary>
public class Obstacle : CombineCollidable
{
    /// <summary>Seconds between the blast and the obstacle's removal, so a revived harvester does not meet it again.</summary>
    public const float RemoveDelay = 1f;

    public Game game = null!;

    /// <summary>Radius around the obstacle in which no crop is sown.</summary>
    public float size;

    /// <summary>Every hit restarts the blast and stops the harvester again; the fall runs only once.</summary>
    public override void Collided(Vector3 from)
    {
        // A field being left slides away under its harvester, which can sweep over that field's barrels: those
        // must not end the run on the field now in play.
        if (!OnFieldInPlay()) return;
        base.Collided(from);
        // An obstacle template without a blast would leave the harvester stopped for good; it still stops it.
        GetComponent<BarrelExplosion>()?.PlayAnim(this, game);
        game?.PreGameOver();
    }

    private bool OnFieldInPlay()
    {
        var playing = game?.field?.current;
        var own = GetComponentInParent<Field>();
        return playing is null || own is null || own == playing;
    }

    /// <summary>The blast went off: the run ends, and the obstacle goes a moment later.</summary>
    public virtual void OnExplode()
    {
        game?.GameOver();
        StartSequence(RemoveLater());
    }

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(RemoveDelay);
        Destroy(GameObject);
    }
}
