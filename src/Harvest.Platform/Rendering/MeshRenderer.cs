using Harvest.Platform.Scene;

namespace Harvest.Platform.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh (the last material
/// serves any further sub-meshes). The host draws every enabled renderer on an active object.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly Material[] NoMaterials = Array.Empty<Material>();

    private Material[] sharedMaterials = NoMaterials;
    private bool ownsMaterials;
    private MeshFilter? filter;
    internal int sceneIndex = -1;

    /// <summary>The materials as given, possibly shared; the array handed out is a copy, assign it back to change.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value is null ? NoMaterials : (Material[])value.Clone();
            ownsMaterials = false;
        }
    }

    /// <summary>
    /// This renderer's own materials: on first access each shared material is copied, so colour changes stay on
    /// this renderer. The array handed out is a copy; assign it back to change the list.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            MakeMaterialsOwn();
            return (Material[])sharedMaterials.Clone();
        }
        set
        {
            sharedMaterials = value is null ? NoMaterials : (Material[])value.Clone();
            ownsMaterials = true;
        }
    }

    /// <summary>The first shared material (null when there is none); setting replaces the first slot.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SetFirst(value, own: false);
    }

    /// <summary>The first material as this renderer's own copy.</summary>
    public Material? Material
    {
        get
        {
            MakeMaterialsOwn();
            return sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        }
        set => SetFirst(value, own: true);
    }

    /// <summary>Number of material slots, read without copying.</summary>
    public int MaterialCount => sharedMaterials.Length;

    /// <summary>The material that draws sub-mesh <paramref name="subMesh"/>, read without copying.</summary>
    public Material? MaterialFor(int subMesh) =>
        sharedMaterials.Length == 0 ? null : sharedMaterials[Math.Min(subMesh, sharedMaterials.Length - 1)];

    /// <summary>The mesh this renderer draws (its filter's current mesh), read without copying.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            filter ??= GetComponent<MeshFilter>();
            return filter?.SharedMesh;
        }
    }

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh is null) return new Bounds { Center = Transform.Position };
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    private void SetFirst(Material? value, bool own)
    {
        if (value is null) return;
        if (sharedMaterials.Length == 0) sharedMaterials = new[] { value };
        else
        {
            var copy = (Material[])sharedMaterials.Clone();
            copy[0] = value;
            sharedMaterials = copy;
        }
        if (own) ownsMaterials = true;
    }

    private void MakeMaterialsOwn()
    {
        if (ownsMaterials) return;
        var copy = new Material[sharedMaterials.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = sharedMaterials[i].Clone();
        sharedMaterials = copy;
        ownsMaterials = true;
    }

    protected override void OnEnable() => RenderScene.Of(Engine).Add(this);

    protected override void OnDisable() => RenderScene.Of(Engine).Remove(this);
}
