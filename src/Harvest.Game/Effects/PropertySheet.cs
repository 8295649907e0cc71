namespace Harvest.Effects;

/// <summary>
/// The values a full-screen pass hands its shader, by property name: what the host uploads as uniforms before it
/// draws the pass. Setting an existing property does not allocate, so one sheet serves every frame.
/// </summary>
public sealed class PropertySheet
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Color> colors = new();
    private readonly Dictionary<string, Matrix4x4> matrices = new();

    public PropertySheet(string shaderName) { ShaderName = shaderName; }

    public string ShaderName { get; }

    /// <summary>The shader pass to draw.</summary>
    public int Pass { get; set; }

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => matrices;

    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetColor(string name, Color value) => colors[name] = value;
    public void SetMatrix(string name, Matrix4x4 value) => matrices[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public Color GetColor(string name) => colors.GetValueOrDefault(name);
    public Matrix4x4 GetMatrix(string name) => matrices.GetValueOrDefault(name);
}
