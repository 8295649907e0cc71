using System.Numerics;
using Harvest.Platform.Hosting;

namespace Harvest.Platform.Scene;

/// <summary>
/// A recipe that builds a fresh object hierarchy with its authored values and hands back its root component.
/// Cloning builds under a parent; the creation hooks of the clone run inside <see cref="Clone(Transform?)"/>.
/// <para>
/// Clones can be built ahead (<see cref="BuildAhead"/>), at a moment when building is welcome (a level being set up),
/// so that cloning in play takes one of them instead of making new objects. A clone built ahead is fresh and
/// outside the scene: its creation hooks have not run, and run when it is taken, in the order of its build, as for
/// a clone built then.
/// </para>
/// </summary>
public sealed class Template<T> where T : Component
{
    private readonly Func<GameObject, T> build;
    private readonly List<Ahead> ahead = new();

    private readonly record struct Ahead(Engine Engine, T Root, Component[] WakeOrder);

    /// <param name="name">Name given to the clone's root object.</param>
    /// <param name="build">Fills the given, still unparented root object and returns its main component.</param>
    public Template(string name, Func<GameObject, T> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public T Clone(Transform? parent = null) => Build(parent, null);

    /// <summary>Clones under <paramref name="parent"/> and places the root at a world position and rotation.</summary>
    public T Clone(Transform? parent, Vector3 position, Quaternion rotation) => Build(parent, (position, rotation));

    /// <summary>How many clones built ahead for <paramref name="engine"/> are waiting to be taken.</summary>
    public int CountAhead(Engine engine)
    {
        int n = 0;
        foreach (var a in ahead) if (a.Engine == engine) n++;
        return n;
    }

    /// <summary>Builds clones ahead for <paramref name="engine"/> until <paramref name="count"/> of them wait.</summary>
    public void BuildAhead(Engine engine, int count)
    {
        for (int n = CountAhead(engine); n < count; n++)
        {
            engine.BeginBuild();
            int mark = engine.QueuedAwakeCount;
            try
            {
                var rootObject = new GameObject(engine, Name);
                var root = build(rootObject);
                rootObject.Sleep();
                ahead.Add(new Ahead(engine, root, engine.TakeQueuedAwake(mark)));
            }
            finally
            {
                engine.EndBuild();
            }
        }
    }

    private bool TakeAhead(Engine engine, out Ahead taken)
    {
        // The latest first: taking from the end moves nothing.
        for (int i = ahead.Count - 1; i >= 0; i--)
        {
            if (ahead[i].Engine != engine) continue;
            taken = ahead[i];
            ahead.RemoveAt(i);
            return true;
        }
        taken = default;
        return false;
    }

    private T Build(Transform? parent, (Vector3 position, Quaternion rotation)? placement)
    {
        var engine = parent?.GameObject.Engine ?? Engine.RequireCurrent;
        engine.BeginBuild();
        try
        {
            if (TakeAhead(engine, out var taken))
            {
                var ready = taken.Root.GameObject;
                ready.WakeUp();
                if (parent is not null) ready.Transform.SetParent(parent, false);
                if (placement is { } at) ready.Transform.SetPositionAndRotation(at.position, at.rotation);
                engine.QueueAwake(taken.WakeOrder);
                return taken.Root;
            }
            var rootObject = new GameObject(engine, Name);
            var root = build(rootObject);
            // Local placement comes from the template, as authored, unless a world placement is given.
            if (parent is not null) rootObject.Transform.SetParent(parent, false);
            if (placement is { } p) rootObject.Transform.SetPositionAndRotation(p.position, p.rotation);
            return root;
        }
        finally
        {
            // Creation hooks run here, once the whole hierarchy is built and placed.
            engine.EndBuild();
        }
    }

    public override string ToString() => $"Template<{typeof(T).Name}> {Name}";
}
