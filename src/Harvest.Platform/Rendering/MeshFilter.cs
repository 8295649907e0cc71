using Harvest.Platform.Scene;

namespace Harvest.Platform.Rendering;

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? sharedMesh;
    private Mesh? ownMesh;

    /// <summary>The mesh as given, possibly shared with many objects; changing it changes all of them.</summary>
    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            ownMesh = null;
        }
    }

    /// <summary>
    /// This object's own mesh: on first access a copy of the shared mesh is made and used from then on,
    /// so writes do not touch other objects. Setting it makes the given mesh this object's own.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (ownMesh is null && sharedMesh is not null)
            {
                ownMesh = sharedMesh.Clone();
                ownMesh.Name = sharedMesh.Name + " (copy)";
                sharedMesh = ownMesh;
            }
            return ownMesh;
        }
        set
        {
            sharedMesh = value;
            ownMesh = value;
        }
    }
}
