/*
 * Wraps a compiled shader, its uniform locations and a default material so that SceneRenderer can
 * draw with it. The constructor looks the locations up once; after that SetLight runs per frame,
 * and SetUnlit and SetSurface run before each draw. Every call needs the live graphics context.
 */
using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Render;

/// <summary>One of the two world shaders with its raylib material and light uniforms.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int lightDirectionLoc, lightColorLoc, ambientLoc, unlitLoc;
    /// <summary>
    /// Starts at a value that is neither 0 nor 1, so the first SetUnlit uploads whatever it is
    /// given.
    /// </summary>
    private float lastUnlit = -1f;

    public LitShader(string vertex, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.Fragment);
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = instanced ? -1 : Raylib.GetShaderLocation(Shader, "matNormal");
        // DrawMeshInstanced feeds its per-instance matrices through this slot, so it holds an
        // attribute location here; -1 marks a slot the shader does not use.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Raylib.GetShaderLocationAttrib(Shader, "instanceTransform") : -1;
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;

    public bool IsValid => Shader.Id != 0;

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        // The fragment shader uses the direction as it comes, so it gets unit length here; a zero
        // vector would become NaN.
        Raylib.SetShaderValue(Shader, lightDirectionLoc, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetUnlit(bool unlit)
    {
        float value = unlit ? 1f : 0f;
        if (value == lastUnlit) return;
        lastUnlit = value;
        Raylib.SetShaderValue(Shader, unlitLoc, value, ShaderUniformDataType.Float);
    }

    /// <summary>Sets the colour and picture of the next draw.</summary>
    public void SetSurface(Raylib_cs.Color color, Texture2D texture)
    {
        // Maps points to native memory, so this changes the material in place.
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
