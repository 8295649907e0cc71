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
/// <para>
/// A template that <see cref="ReusesClones"/> also takes back each clone destroyed as a whole, once the frame it was
/// destroyed in has ended, and hands it out again as a later clone, put back to the state its build left (every
/// component is an <see cref="IReusableComponent"/>); the one destroyed longest ago goes first. Until then it stays
/// destroyed to anyone who kept a reference. Meant for short-lived clones that nothing keeps hold of after they end,
/// such as feedback widgets: a reference kept past the next clone would see that clone. A clone whose objects or
/// components changed during its life is not taken back.
/// </para>
/// </summary>
public sealed class Template<T> where T : Component
{
    private readonly Func<GameObject, T> build;
    private readonly Action<GameObject> takeBack;

    // A clone built ahead, or a destroyed one taken back (Destroyed): that one is put back to its built state only
    // when it is handed out, so until then a reference kept to it still sees it destroyed.
    private readonly record struct Ahead(T Root, Component[] WakeOrder, bool Destroyed = false);

    // Each engine keeps the clones waiting for it, so they go with the engine, whoever else shares the template.
    private List<Ahead>? Waiting(Engine engine, bool make) => engine.Slot<ClonesAhead>().For<List<Ahead>>(this, make);

    /// <param name="name">Name given to the clone's root object.</param>
    /// <param name="build">Fills the given, still unparented root object and returns its main component.</param>
    public Template(string name, Func<GameObject, T> build)
    {
        Name = name;
        this.build = build;
        takeBack = TakeBack;
    }

    public string Name { get; }

    /// <summary>Whether destroyed clones are put back to their built state and used again (see the type's remarks).</summary>
    public bool ReusesClones { get; init; }

    public T Clone(Transform? parent = null) => Build(parent, null);

    /// <summary>Clones under <paramref name="parent"/> and places the root at a world position and rotation.</summary>
    public T Clone(Transform? parent, Vector3 position, Quaternion rotation) => Build(parent, (position, rotation));

    /// <summary>How many clones built ahead for <paramref name="engine"/> are waiting to be taken.</summary>
    public int CountAhead(Engine engine)
    {
        return Waiting(engine, make: false)?.Count ?? 0;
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
                var (rootObject, root) = BuildNew(engine, mark);
                rootObject.Sleep();
                var order = engine.TakeQueuedAwake(mark);
                foreach (var c in order) c.BuiltAhead();
                Waiting(engine, make: true)!.Add(new Ahead(root, order));
            }
            finally
            {
                engine.EndBuild();
            }
        }
    }

    private (GameObject rootObject, T root) BuildNew(Engine engine, int mark)
    {
        var rootObject = new GameObject(engine, Name);
        var root = build(rootObject);
        if (ReusesClones)
        {
            if (!rootObject.RememberBuilt())
                throw new InvalidOperationException($"{this} reuses its clones, but a component of its clone cannot be put back to its built state.");
            rootObject.reuse = takeBack;
            rootObject.wakeOrder = engine.QueuedAwakeSince(mark);
            rootObject.rootComponent = root;
        }
        return (rootObject, root);
    }

    // A destroyed clone, after its last frame: waits to be taken, still destroyed.
    private void TakeBack(GameObject rootObject)
    {
        if (!rootObject.KeepsBuiltShape())
        {
            rootObject.reuse = null;
            return;
        }
        Waiting(rootObject.Engine, make: true)!.Add(new Ahead((T)rootObject.rootComponent!, rootObject.wakeOrder!, Destroyed: true));
    }

    private bool TakeAhead(Engine engine, out Ahead taken)
    {
        var waiting = Waiting(engine, make: false);
        if (waiting is not { Count: > 0 })
        {
            taken = default;
            return false;
        }
        // The oldest first: a destroyed clone comes back as late as it can.
        taken = waiting[0];
        waiting.RemoveAt(0);
        return true;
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
                if (taken.Destroyed) ready.RestoreBuilt(root: true);
                ready.WakeUp();
                if (parent is not null) ready.Transform.SetParent(parent, false);
                if (placement is { } at) ready.Transform.SetPositionAndRotation(at.position, at.rotation);
                engine.QueueAwake(taken.WakeOrder);
                return taken.Root;
            }
            var (rootObject, root) = BuildNew(engine, engine.QueuedAwakeCount);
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
