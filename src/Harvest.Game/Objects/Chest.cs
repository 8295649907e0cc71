using Harvest.Audio;
using Harvest.Common;
using Harvest.Fields;
using Harvest.Harvester;
using Harvest.Platform.Rendering;
using Harvest.Platform.Services;

namespace Harvest.Objects;

/// <summary>A chest: when hit it opens, bursts into coins over time and disappears. Hitting it never ends the run.</summary>
public sealed class Chest : Obstacle
{
    /// <summary>The opening clip's name on the chest's animation player.</summary>
    public const string OpenClipName = "Chest_Open";

    public Template<Coin>[] coinTemplates = [];
    public int coinCount;
    public float coinSpawnDelay;
    public float coinSpawnDuration;
    public float spawnRange;
    public float coinMagnetRange;
    public float coinMagnetCoeff;
    public Animation? animation;

    /// <summary>The running burst, or null before the hit.</summary>
    public Sequence? emitSequence;

    private Field? CurrentField => game is null || game.field is null ? null : game.field.current;

    protected override void Start()
    {
        var f = CurrentField;
        if (f is not null)
        {
            f.chests ??= new List<Chest>();
            if (!f.chests.Contains(this)) f.chests.Add(this);
        }
        animation = GetComponent<Animation>();
        // The coins of the field's chests are built now, while the level is set up, not when a chest bursts.
        int wanted = coinCount * Math.Max(1, f?.chests?.Count ?? 1);
        foreach (var template in coinTemplates) template?.BuildAhead(Engine, wanted);
    }

    public override void Collided(Vector3 from)
    {
        if (collided) return;
        collided = true;
        emitSequence = StartSequence(EmitProcess());
    }

    protected override void OnDestroy()
    {
        // The field current now: a chest of a field that was just rebuilt finds nothing of its own there.
        var f = CurrentField;
        if (f is null || f.IsDestroyed) return;
        f.chests?.Remove(this);
        f.CheckFinished();
    }

    private IEnumerator EmitProcess()
    {
        PlatformServices.Of(Engine).Haptics.Play(HapticImpact.Success);
        AudioManager.Instance?.PlayBoxOpenFX();
        animation?.Play(OpenClipName);
        var f = CurrentField;
        if (f is not null) f.coins ??= new List<Coin>();
        yield return new WaitForSeconds(coinSpawnDelay);

        float interval = coinSpawnDuration / coinCount;
        var betweenCoins = new WaitForSeconds(interval);
        var basePosition = Transform.Position;
        var blade = f?.combine is { } combine && combine.IsAlive() ? combine.GetComponentInChildren<CombineBlade>() : null;
        for (int i = 0; i < coinCount; i++)
        {
            var coin = coinTemplates.ChooseRandom().Clone(null);
            coin.game = game;
            coin.magnetTarget = blade?.Transform;
            coin.magnetRange = coinMagnetRange;
            coin.magnetCoeff = coinMagnetCoeff;
            if (f is not null)
            {
                f.coins!.Add(coin);
                // Coins sit on the field itself, so they slide with it.
                coin.Transform.SetParent(f.Transform, true);
            }
            var offset = Random.InsideUnitCircle * spawnRange / 2f;
            coin.Transform.Position = basePosition + new Vector3(offset.X, 0f, offset.Y);
            yield return betweenCoins;
        }

        yield return new WaitWhile(() => animation is not null && animation.IsPlaying());
        Destroy(GameObject);
        yield return null;
    }
}
