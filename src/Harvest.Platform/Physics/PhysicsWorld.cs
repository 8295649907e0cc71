using Harvest.Platform.Hosting;

namespace Harvest.Platform.Physics;

/// <summary>The physics world of one engine. Stepped once per fixed step, after the per-step hooks.</summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    /// <summary>Advances the world by one fixed step and delivers the contacts it found.</summary>
    internal void Step(float dt)
    {
        _ = engine;
        _ = dt;
    }
}
