/*
 * Checks that TryPlay and TryStop change an emitter's state and report whether they did, starting
 * from an emitter that is explicitly stopped.
 */
using Harvest.Common;
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Common;

public class ParticleSystemExtensionsTests
{
    /// <summary>
    /// The engine scope ends on return, so the tests use the emitter after its engine has been
    /// left.
    /// </summary>
    private static ParticleEmitter MakeStoppedEmitter()
    {
        using var scope = new Engine(seed: 1).Enter();
        var emitter = new GameObject("grass").AddComponent<ParticleEmitter>();
        emitter.Stop(clear: true);
        return emitter;
    }

    [Fact]
    public void TryStop_OnEmitterThatIsNotPlaying_ReturnsFalse()
    {
        var emitter = MakeStoppedEmitter();
        Assert.False(emitter.TryStop());
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void TryPlay_StartsEmitter_AndTryStopThenStopsIt()
    {
        var emitter = MakeStoppedEmitter();
        Assert.True(emitter.TryPlay());
        Assert.True(emitter.IsPlaying);
        Assert.True(emitter.TryStop());
        Assert.False(emitter.IsPlaying);
    }
}
