using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>A raylib shader's uniforms by name; each name's location is looked up once.</summary>
internal sealed class ShaderUniforms : IShaderUniforms
{
    private readonly Shader shader;
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public ShaderUniforms(Shader shader) { this.shader = shader; }

    public int Location(string name)
    {
        if (!locations.TryGetValue(name, out int location))
        {
            location = Raylib.GetShaderLocation(shader, name);
            locations[name] = location;
        }
        return location;
    }

    public void SetFloat(string name, float value) => Raylib.SetShaderValue(shader, Location(name), value, ShaderUniformDataType.Float);

    public void SetVector(string name, Vector4 value) => Raylib.SetShaderValue(shader, Location(name), value, ShaderUniformDataType.Vec4);

    public void SetVector(string name, Vector2 value) => Raylib.SetShaderValue(shader, Location(name), value, ShaderUniformDataType.Vec2);

    // Raylib hands a System.Numerics matrix to GLSL as written (M12 lands in row 0, column 1).
    public void SetMatrix(string name, Matrix4x4 value) => Raylib.SetShaderValueMatrix(shader, Location(name), value);

    public void SetTexture(string name, Texture2D texture) => Raylib.SetShaderValueTexture(shader, Location(name), texture);
}
