using Harvest.Audio;
using Harvest.Platform.Audio;

namespace Harvest.Content;

/// <summary>Builds the audio manager singleton with its sources and the kit's clips.</summary>
public static class AudioManagerBuilder
{
    public const int GrassSnipVariants = 4;

    /// <summary>
    /// Builds the manager: a one-shot source on its own object, and the two looping sources (grass rustle and the
    /// collection tone) playing silently until cuts raise them. A theme's population replaces the cutting clips
    /// and the rustle. Returns the live instance (an earlier one, if the engine already has it).
    /// </summary>
    public static AudioManager Build(Engine engine)
    {
        var obj = new GameObject(engine, "AudioManager");
        obj.AddComponent<AudioSource>();

        var grass = new GameObject(engine, "ContinuousGrass", obj.Transform).AddComponent<AudioSource>();
        grass.Clip = SoundKit.GrassRustle();
        grass.Loop = true;
        grass.Volume = 0f;
        grass.PlayOnAwake = true;

        var collect = new GameObject(engine, "CollectAmount", obj.Transform).AddComponent<AudioSource>();
        collect.Clip = SoundKit.CollectLoop();
        collect.Loop = true;
        collect.Volume = 0f;
        collect.PlayOnAwake = true;

        // The sources were enabled before their clips were set; start the loops now.
        grass.Play();
        collect.Play();

        var manager = obj.AddComponent<AudioManager>();
        var cuts = new AudioClip[GrassSnipVariants];
        for (int i = 0; i < cuts.Length; i++) cuts[i] = SoundKit.GrassSnip(i);
        manager.grassCuts = cuts;
        manager.coins = [SoundKit.CoinBling()];
        manager.coinSpawn = SoundKit.Pop();
        manager.detach = SoundKit.NoiseBurst(0.25f, 7);
        manager.success = SoundKit.SuccessJingle();
        manager.explosionClip = SoundKit.Explosion();
        manager.boxOpen = SoundKit.ChestCreak();
        manager.cutWaitTime = 0.3f;
        manager.oneCutTime = 0.12f;
        manager.continuousGrass = grass;
        manager.collectAmountSFX = collect;
        manager.collectPitchMin = 1f;
        manager.collectPitchMax = 2.2f;

        using (engine.Enter()) return AudioManager.Instance ?? manager;
    }
}
