/*
 * Records trigger and collision hooks as text such as "enter crop", so a test can compare the
 * whole sequence at once. It must be attached before the step whose contacts matter.
 */
using Harvest.Platform.Physics;
using Harvest.Platform.Scene;

namespace Harvest.Tests.Platform.Physics;

/// <summary>Writes down every contact hook it receives, in order.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collider> Entered = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Runs after the event is recorded, so a callback that destroys the other object cannot lose
    /// the entry.
    /// </summary>
    public Action<Collider>? OnEnter;

    /// <summary>
    /// The trailing space is part of the prefix, and "collide" entries are not counted.
    /// </summary>
    public int Enters => Events.Count(e => e.StartsWith("enter ", StringComparison.Ordinal));
    public int Exits => Events.Count(e => e.StartsWith("exit ", StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other)
    {
        Events.Add("enter " + other.Name);
        Entered.Add(other);
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add("collide " + collision.GameObject.Name);
        Collisions.Add(collision);
    }
}
