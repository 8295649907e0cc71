using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>One of the two world shaders with its raylib material and light uniforms.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int lightDirectionLoc, lightColorLoc, ambientLoc, groundAmbientLoc, backgroundLoc, unlitLoc;
    private readonly int receiverLoc, shadowStrengthLoc, maskTexelLoc, fadeExtentLoc;
    private float lastUnlit = -1f, lastReceiver = -1f;
    private Vector2 lastFade = new(-1f, -1f);

    public LitShader(string vertex, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.Fragment);
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixView] = Raylib.GetShaderLocation(Shader, "matView");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = instanced ? -1 : Raylib.GetShaderLocation(Shader, "matNormal");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
            ? Raylib.GetShaderLocationAttrib(Shader, "instanceTransform")
            : Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "texture1");
        Shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(Shader, "texture2");
        lightDirectionLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        groundAmbientLoc = Raylib.GetShaderLocation(Shader, "groundAmbient");
        backgroundLoc = Raylib.GetShaderLocation(Shader, "backgroundColor");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        receiverLoc = Raylib.GetShaderLocation(Shader, "receiver");
        shadowStrengthLoc = Raylib.GetShaderLocation(Shader, "shadowStrength");
        maskTexelLoc = Raylib.GetShaderLocation(Shader, "maskTexel");
        fadeExtentLoc = Raylib.GetShaderLocation(Shader, "fadeExtent");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;

    public bool IsValid => Shader.Id != 0;

    public void SetLight(Vector3 direction, Vector3 color, Vector3 skyAmbient, Vector3 groundAmbient)
    {
        Raylib.SetShaderValue(Shader, lightDirectionLoc, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, skyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, groundAmbientLoc, groundAmbient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The frame's background (the ground fades into it) and shadow mask (sampled by screen pixel).</summary>
    public void SetFrame(Vector3 background, Texture2D shadowMask, float shadowStrength, Vector2 targetSize, Texture2D groundNoise)
    {
        Material.Maps[(int)MaterialMapIndex.Normal].Texture = groundNoise;
        Raylib.SetShaderValue(Shader, backgroundLoc, background, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, shadowStrengthLoc, shadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, maskTexelLoc, new Vector2(1f / targetSize.X, 1f / targetSize.Y), ShaderUniformDataType.Vec2);
        Material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowMask;
    }

    public void SetUnlit(bool unlit)
    {
        float value = unlit ? 1f : 0f;
        if (value == lastUnlit) return;
        lastUnlit = value;
        Raylib.SetShaderValue(Shader, unlitLoc, value, ShaderUniformDataType.Float);
    }

    /// <summary>Ground surfaces take shadows, tone noise and the edge fade; <paramref name="halfExtent"/> is the mesh's own half size.</summary>
    public void SetReceiver(bool receiver, Vector2 halfExtent)
    {
        float value = receiver ? 1f : 0f;
        if (value != lastReceiver)
        {
            lastReceiver = value;
            Raylib.SetShaderValue(Shader, receiverLoc, value, ShaderUniformDataType.Float);
        }
        if (receiver && halfExtent != lastFade)
        {
            lastFade = halfExtent;
            Raylib.SetShaderValue(Shader, fadeExtentLoc, halfExtent, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>Sets the colour and picture of the next draw.</summary>
    public void SetSurface(Raylib_cs.Color color, Texture2D texture)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
