/*
 * Checks how many particles an emitter holds as simulated time passes: by rate, by burst, after a
 * stop and under manual simulation. Make pairs a headless host running fixed frames of 1/60 s with
 * one emitter, so rate times time gives an exact count. The tests then move time with host.Step or
 * emitter.Simulate and compare ParticleCount. The last test compares two hosts with the same seed
 * instead.
 */
using Harvest.Platform.Hosting;
using Harvest.Platform.Rendering;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Rendering;

public class ParticleEmitterTests
{
    private static (HeadlessHost host, ParticleEmitter emitter) Make(float rate, float lifetime = 10f)
    {
        var host = new HeadlessHost(frameTime: 1f / 60f);
        var emitter = new GameObject(host.Engine, "grass").AddComponent<ParticleEmitter>();
        emitter.EmissionRate = rate;
        // Equal bounds give the particles one fixed lifetime. The default of 10 s outlasts the
        // time simulated here, so counts fall only where a test asks for a shorter life.
        emitter.StartLifetimeMin = emitter.StartLifetimeMax = lifetime;
        return (host, emitter);
    }

    /// <summary>
    /// Frames are 1/60 s, so 30 per second over 120 frames is 2 s and 60 particles.
    /// </summary>
    [Theory]
    [InlineData(10f, 60, 10)]
    [InlineData(30f, 120, 60)]
    [InlineData(7f, 30, 3)]     // 3.5 due: whole particles only
    [InlineData(0f, 60, 0)]
    public void Emission_EmitsRateTimesTime_WhilePlaying(float rate, int frames, int expected)
    {
        var (host, emitter) = Make(rate);
        host.Step(frames);
        Assert.True(emitter.IsPlaying);
        Assert.Equal(expected, emitter.ParticleCount);
    }

    [Fact]
    public void EmissionRate_CanChangeEveryStep()
    {
        var (host, emitter) = Make(60f);
        host.Step(30);          // 30 at 60/s
        // The half second at rate zero must leave no debt behind: the later count is 30 + 120 x
        // 0.5 = 90.
        emitter.EmissionRate = 0f;
        host.Step(30);
        Assert.Equal(30, emitter.ParticleCount);
        emitter.EmissionRate = 120f;
        host.Step(30);          // 60 more
        Assert.Equal(90, emitter.ParticleCount);
    }

    [Fact]
    public void Emit_AddsAtOnce_EvenWhenStopped_UpToThePool()
    {
        var (host, emitter) = Make(0f);
        emitter.Stop();
        emitter.MaxParticles = 150;
        emitter.Emit(120);
        Assert.Equal(120, emitter.ParticleCount);
        // 120 + 120 would be 240; the pool size cuts the second burst to 30.
        emitter.Emit(120);
        Assert.Equal(150, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void Stop_EndsEmission_AndTheLiveParticlesDieAtTheirTime()
    {
        var (host, emitter) = Make(60f, lifetime: 0.5f);
        host.Step(60);
        Assert.Equal(30, emitter.ParticleCount); // one half-second of particles is alive at a time
        emitter.Stop();
        host.Step(1);
        int left = emitter.ParticleCount;
        // Rounding of the frame times decides whether none, one or two particles expire in this
        // frame.
        Assert.InRange(left, 28, 30);
        // 32 frames have now passed since the stop, more than the 30 frames a particle lives, so
        // the youngest is gone too.
        host.Step(31);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive);
    }

    [Fact]
    public void Simulate_AdvancesAndPauses_UntilPlayResumes()
    {
        var (host, emitter) = Make(50f);
        emitter.Simulate(0.2f, withChildren: false, restart: true);
        Assert.Equal(10, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);
        host.Step(30);
        Assert.Equal(10, emitter.ParticleCount); // paused: frames do not move it
        // Simulate still advances a paused emitter: 0.02 s at 50 per second adds one particle.
        emitter.Simulate(0.02f, withChildren: false, restart: false);
        emitter.Play();
        Assert.Equal(11, emitter.ParticleCount);
        host.Step(60);
        Assert.Equal(61, emitter.ParticleCount);
    }

    [Fact]
    public void Simulate_WithChildren_AdvancesTheChildEmittersToo()
    {
        var (host, parent) = Make(10f);
        var child = new GameObject(host.Engine, "child", parent.Transform).AddComponent<ParticleEmitter>();
        child.EmissionRate = 20f;
        child.StartLifetimeMin = child.StartLifetimeMax = 10f;
        parent.Simulate(1f, withChildren: true, restart: true);
        Assert.Equal(10, parent.ParticleCount);
        Assert.Equal(20, child.ParticleCount);
        parent.Simulate(1f, withChildren: false, restart: true);
        Assert.Equal(20, child.ParticleCount);
    }

    [Fact]
    public void Particles_DoNotDrawFromTheGamesRandomSource()
    {
        var withParticles = new HeadlessHost(seed: 5);
        var emitter = new GameObject(withParticles.Engine, "e").AddComponent<ParticleEmitter>();
        emitter.Emit(50);
        // The second host emits nothing. Had the burst drawn from the engine's source, the two
        // first draws would come from different places in the same sequence.
        var without = new HeadlessHost(seed: 5);
        Assert.Equal(without.Engine.Random.Range(0, 1_000_000), withParticles.Engine.Random.Range(0, 1_000_000));
    }
}
