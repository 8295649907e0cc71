using Harvest.Platform.Rendering;

namespace Harvest.Common;

/// <summary>Start and stop helpers for particle emitters.</summary>
public static class ParticleSystemExtensions
{
    /// <summary>Pre-rolls the emitter by one physics step so the first particles are already out, then plays it.</summary>
    public static bool TryPlay(this ParticleEmitter p)
    {
        p.Simulate(0.02f, withChildren: false, restart: false);
        p.Play();
        return true;
    }

    /// <summary>Stops a playing emitter; false (and nothing done) when it was not playing.</summary>
    public static bool TryStop(this ParticleEmitter p)
    {
        if (!p.IsPlaying) return false;
        p.Stop();
        return true;
    }
}
