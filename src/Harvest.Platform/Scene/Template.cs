using System.Numerics;
using Harvest.Platform.Hosting;

namespace Harvest.Platform.Scene;

/// <summary>
/// A recipe that builds a fresh object hierarchy with its authored values and hands back its root component.
/// Cloning builds under a parent; the creation hooks of the clone run inside <see cref="Clone(Transform?)"/>.
/// </summary>
public sealed class Template<T> where T : Component
{
    private readonly Func<GameObject, T> build;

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

    private T Build(Transform? parent, (Vector3 position, Quaternion rotation)? placement)
    {
        var engine = parent?.GameObject.Engine ?? Engine.RequireCurrent;
        engine.BeginBuild();
        try
        {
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
