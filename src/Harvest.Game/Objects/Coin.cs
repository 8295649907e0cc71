using Harvest.Audio;
using Harvest.Flow;
using Harvest.Platform.Services;

namespace Harvest.Objects;

/// <summary>A coin burst out of a chest: drifts to the blade when near and is collected when the blade touches it.</summary>
public sealed class Coin : CombineCollidable
{
    /// <summary>A spawn draw above this (of 100) plays the appearing sound: about 15 coins in 100.</summary>
    public const float SpawnSoundThreshold = 85f;

    public Game? game;
    public Transform? magnetTarget;
    public float size;
    public float magnetRange;
    public float magnetCoeff;

    protected override void Start()
    {
        if (Random.Range(0f, 100f) > SpawnSoundThreshold) AudioManager.Instance?.PlayCoinSpawn();
    }

    /// <summary>The magnet: a fixed fraction of the remaining distance per frame while the blade is in range.</summary>
    protected override void Update()
    {
        if (!magnetTarget.IsAlive()) return;
        var position = Transform.Position;
        var d = position - magnetTarget!.Position;
        if (d.Length() < magnetRange) Transform.Position = position - d * magnetCoeff;
    }

    public override void Collided(Vector3 from)
    {
        game?.field?.current?.OnCollectCoin(this);
        AudioManager.Instance?.PlayCoin();
        PlatformServices.Of(Engine).Haptics.Play(HapticImpact.Selection);
        Destroy(GameObject);
    }
}
