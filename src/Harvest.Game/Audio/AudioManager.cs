using Harvest.Common;
using Harvest.Platform.Audio;

namespace Harvest.Audio;

/// <summary>The one owner of the game's sound effects, reached through <see cref="Instance"/>.</summary>
public sealed class AudioManager : Component
{
    private sealed class InstanceSlot { public AudioManager? Value; }

    /// <summary>The live audio manager of the running engine, or null.</summary>
    public static AudioManager? Instance => Engine.Current?.Slot<InstanceSlot>().Value;

    private AudioSource? source;
    public AudioClip[] grassCuts = [];
    public AudioClip[] coins = [];
    public AudioClip? coinSpawn;
    public AudioClip? detach;
    public AudioClip? success;
    public float cutWaitTime = 0.3f;
    public float oneCutTime = 0.12f;
    private Sequence? cutting;
    private double lastCut;
    public AudioSource? continuousGrass;
    public AudioSource? collectAmountSFX;
    public float collectPitchMin = 1f;
    public float collectPitchMax = 2.2f;
    public AudioClip? explosionClip;
    public AudioClip? boxOpen;

    /// <summary>True while cutting ticks are due.</summary>
    public bool IsCutting => cutting is { IsRunning: true };

    protected override void Awake()
    {
        var slot = Engine.Slot<InstanceSlot>();
        if (slot.Value.IsAlive() && slot.Value != this)
        {
            Destroy(GameObject);
            return;
        }
        slot.Value = this;
        // One engine holds one scene for the whole run, so surviving scene changes needs nothing more here.
        source = GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        var slot = Engine.Slot<InstanceSlot>();
        if (slot.Value == this) slot.Value = null;
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        if (continuousGrass is null || collectAmountSFX is null) return;
        KeepLooping(continuousGrass);
        KeepLooping(collectAmountSFX);
        if (continuousGrass.Volume > -0.02f) continuousGrass.Volume -= 1.5f * dt;
        float v = continuousGrass.Volume;
        // The swell is a fixed step per frame by design: it lasts only the few frames the grass is near full.
        float collect = collectAmountSFX.Volume + (v > 0.9f ? 0.54f : -9.5f * dt);
        collectAmountSFX.Volume = Math.Clamp(collect, 0f, 1.6f);
    }

    /// <summary>A new clip on a looping source stops it; the loops must always run, however quiet.</summary>
    private static void KeepLooping(AudioSource loop)
    {
        if (loop.Loop && !loop.IsPlaying && loop.Clip is not null && loop.IsActiveAndEnabled) loop.Play();
    }

    /// <summary>Takes a stage theme's cutting clips and grass rustle (an empty or missing one keeps the current).</summary>
    public void UseThemeSounds(AudioClip[]? cuts, AudioClip? grass)
    {
        if (cuts is { Length: > 0 }) grassCuts = cuts;
        if (grass is not null && continuousGrass is not null)
        {
            continuousGrass.Clip = grass;
            KeepLooping(continuousGrass);
        }
    }

    /// <summary>A crop was cut: keeps the cutting ticks going until <see cref="cutWaitTime"/> after this cut.</summary>
    public void GrassCut()
    {
        lastCut = Clock.TimeAsDouble;
        if (cutting is null) cutting = StartSequence(cutHandle, cutTicks.Begin());
    }

    // Made with the manager, so each run of cutting ticks starts without a new sequence or routine.
    private readonly Sequence cutHandle;
    private readonly CutTicks cutTicks;

    public AudioManager()
    {
        cutHandle = PrepareSequence();
        cutTicks = new CutTicks(this);
    }

    /// <summary>A tick every <see cref="oneCutTime"/> for as long as cuts keep coming within <see cref="cutWaitTime"/>.</summary>
    private sealed class CutTicks(AudioManager audio) : IEnumerator
    {
        private WaitForSeconds? tickWait;

        public object? Current { get; private set; }

        public CutTicks Begin()
        {
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (audio.Clock.TimeAsDouble <= audio.lastCut + audio.cutWaitTime + 1e-6)
            {
                audio.PlaySfxGrassCut();
                if (tickWait is null || tickWait.Seconds != audio.oneCutTime) tickWait = new WaitForSeconds(audio.oneCutTime);
                Current = tickWait;
                return true;
            }
            Current = null;
            audio.cutting = null;
            return false;
        }

        public void Reset() => Current = null;
    }

    public void AmpContinuousGrass()
    {
        if (continuousGrass is null) return;
        continuousGrass.Volume = 1f;
        if (collectAmountSFX is not null) collectAmountSFX.Volume = continuousGrass.Volume * 0.5f;
    }

    /// <summary>The collection tone rises with the bale's fill <paramref name="t"/> in [0, 1].</summary>
    public void SetCollectionPitch(float t)
    {
        if (collectAmountSFX is null) return;
        collectAmountSFX.Pitch = MathUtil.Lerp(collectPitchMin, collectPitchMax, t);
    }

    public void PlaySfxGrassCut()
    {
        if (grassCuts.Length > 0) OneShot(grassCuts.ChooseRandom());
    }

    public void PlayCoin()
    {
        if (coins.Length > 0) OneShot(coins.ChooseRandom());
    }

    public void PlayCoinSpawn() => OneShot(coinSpawn);
    public void PlayHayrollDetach() => OneShot(detach);
    public void PlaySuccess() => OneShot(success);
    public void PlayExplosionSFX() => OneShot(explosionClip);
    public void PlayBoxOpenFX() => OneShot(boxOpen);

    private void OneShot(AudioClip? clip) => source?.PlayOneShot(clip);
}
