using Harvest.Platform.Audio;

namespace Harvest.Audio;

/// <summary>The one owner of the game's sound effects, reached through <see cref="Instance"/>.</summary>
public sealed class AudioManager : Component
{
    private sealed class InstanceSlot { public AudioManager? Value; }

    /// <summary>The live audio manager of the running engine, or null.</summary>
    public static AudioManager? Instance
    {
        get => Engine.Current?.Slot<InstanceSlot>().Value;
        private set => Engine.Current!.Slot<InstanceSlot>().Value = value;
    }

    public AudioClip[] grassCuts = [];
    public AudioClip[] coins = [];
    public AudioClip? coinSpawn;
    public AudioClip? detach;
    public AudioClip? success;
    public float cutWaitTime = 0.3f;
    public float oneCutTime = 0.12f;
    public AudioSource? continuousGrass;
    public AudioSource? collectAmountSFX;
    public float collectPitchMin = 1f;
    public float collectPitchMax = 2.2f;
    public AudioClip? explosionClip;
    public AudioClip? boxOpen;

    protected override void Awake()
    {
        // SKELETON(harvester): singleton rule and source lookup
        Instance ??= this;
    }

    public void GrassCut() { } // SKELETON(harvester)
    public void AmpContinuousGrass() { } // SKELETON(harvester)
    public void SetCollectionPitch(float t) { _ = t; } // SKELETON(harvester)
    public void PlaySfxGrassCut() { } // SKELETON(harvester)
    public void PlayCoin() { } // SKELETON(harvester)
    public void PlayCoinSpawn() { } // SKELETON(harvester)
    public void PlayHayrollDetach() { } // SKELETON(harvester)
    public void PlaySuccess() { } // SKELETON(harvester)
    public void PlayExplosionSFX() { } // SKELETON(harvester)
    public void PlayBoxOpenFX() { } // SKELETON(harvester)
}
