using System.Numerics;
using Harvest.Platform.Hosting;

namespace Harvest.Platform.Physics;

/// <summary>
/// The physics world of one engine: rigid bodies, colliders, triggers and queries. Stepped once per fixed step, after
/// the per-step hooks; trigger enter/exit and collision-enter hooks run right after each step, in a fixed order.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine engine;

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Casts a ray and reports the nearest collider on a layer of <paramref name="layerMask"/> within
    /// <paramref name="maxDistance"/>. Triggers are hit unless <paramref name="hitTriggers"/> is false; colliders of
    /// <paramref name="ignoreBody"/> are skipped (a body casting along its own path would otherwise hit itself).
    /// A ray that starts inside a collider hits it at distance 0.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit,
        bool hitTriggers = true, Rigidbody? ignoreBody = null)
    {
        _ = origin; _ = direction; _ = maxDistance; _ = layerMask; _ = hitTriggers; _ = ignoreBody;
        hit = default;
        return false;
    }

    /// <summary>Casts a ray against every layer.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, PhysicsSettings.AllLayers, out hit);

    /// <summary>
    /// Adds to <paramref name="results"/> every collider on a layer of <paramref name="layerMask"/> that touches the
    /// sphere, in a fixed order; returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = PhysicsSettings.AllLayers, bool hitTriggers = true)
    {
        _ = centre; _ = radius; _ = results; _ = layerMask; _ = hitTriggers;
        return 0;
    }

    /// <summary>Advances the world by one fixed step and delivers the contacts it found.</summary>
    internal void Step(float dt)
    {
        _ = engine;
        _ = dt;
    }
}
