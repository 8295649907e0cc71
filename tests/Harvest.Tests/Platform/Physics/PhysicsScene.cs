/*
 * Wraps a headless host so that physics tests can place boxes and advance time in a few calls.
 * StaticBox and Body create objects in the host's engine, Step runs its frames, and World exposes
 * the resulting physics for queries.
 */
using System.Numerics;
using Harvest.Platform.Hosting;
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

/// <summary>Builds small physics scenes: one physics step per frame.</summary>
internal sealed class PhysicsScene
{
    /// <summary>
    /// A frame of 0.02 s equals one physics step, so Step(50) is one second of simulated time.
    /// </summary>
    public PhysicsScene() => Host = new HeadlessHost(frameTime: 0.02f);

    public HeadlessHost Host { get; }
    public PhysicsWorld World => Host.Engine.Physics;

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = PhysicsSettings.DefaultLayer, bool trigger = false)
    {
        var obj = new GameObject(Host.Engine, name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// It takes no layer, so callers set it on the returned body's GameObject. boxSize is the full
    /// edge length: Vector3.One reaches 0.5 from the centre.
    /// </summary>
    public Rigidbody Body(string name, Vector3 position, Vector3 boxSize, bool kinematic = false, bool gravity = true, bool trigger = false, float mass = 1f)
    {
        var obj = new GameObject(Host.Engine, name);
        obj.Transform.Position = position;
        var rb = obj.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        rb.Mass = mass;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = boxSize;
        box.IsTrigger = trigger;
        return rb;
    }

    public void Step(int frames = 1) => Host.Step(frames);
}
