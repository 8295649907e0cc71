using Harvest.Platform.Mathematics;

namespace Harvest.Platform.Rendering;

/// <summary>How a surface is drawn: a colour that multiplies the vertex colours and an optional picture.</summary>
public sealed class Material
{
    private Color color = Color.White;
    private Picture? mainTexture;

    public Material(string name = "Material") { Name = name; }

    public Material(string name, Color color) : this(name) { this.color = color; }

    public string Name { get; set; }

    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    /// <summary>Picture sampled with the mesh's texture coordinates; null draws the plain colour.</summary>
    public Picture? MainTexture
    {
        get => mainTexture;
        set { mainTexture = value; Version++; }
    }

    /// <summary>Unlit surfaces ignore the light (glowing coins, UI-like markers in the world).</summary>
    public bool Unlit { get; set; }

    /// <summary>Grows with every change, so the host can refresh what it keeps for this material.</summary>
    public int Version { get; private set; }

    public Material Clone() => new(Name, color) { mainTexture = mainTexture, Unlit = Unlit };

    public override string ToString() => $"Material '{Name}' {color}";
}
