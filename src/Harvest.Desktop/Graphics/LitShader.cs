/*
 * Loads a world mesh shader through the graphics device, ties it to a raylib material and feeds it
 * light, frame and surface settings. The constructor looks up the locations once; the setters then
 * write either uniforms on the shader or entries in the material's maps, and both take effect when
 * Material is passed to a mesh draw. SetUnlit and SetReceiver skip values already sent, which
 * stays correct only while nothing else writes those uniforms.
 */
using System.Numerics;
using Raylib_cs;

namespace Harvest.Desktop.Graphics;

/// <summary>One of the two world shaders with its raylib material and light uniforms.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int lightDirectionLoc, lightColorLoc, ambientLoc, groundAmbientLoc, backgroundLoc, unlitLoc;
    private readonly int receiverLoc, shadowStrengthLoc, maskTexelLoc, fadeExtentLoc;
    private readonly IGraphicsDevice device;
    /// <summary>
    /// -1 matches neither 0 nor 1, so the first SetUnlit and SetReceiver calls upload whichever
    /// value they are given.
    /// </summary>
    private float lastUnlit = -1f, lastReceiver = -1f;
    private Vector2 lastFade = new(-1f, -1f);

    public LitShader(string vertex, bool instanced) : this(RaylibGraphics.Instance, vertex, instanced) { }

    public LitShader(IGraphicsDevice device, string vertex, bool instanced)
    {
        this.device = device;
        Shader = device.LoadShader(vertex, Shaders.Fragment);
        // Locs points to an array, so these writes reach the shared table although the getter
        // returns a struct copy. raylib's mesh draws read that table to place their matrices and
        // textures.
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = device.ShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.MatrixView] = device.ShaderLocation(Shader, "matView");
        // With -1 raylib skips the normal matrix, since an instanced draw has no single model
        // matrix to derive it from.
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = instanced ? -1 : device.ShaderLocation(Shader, "matNormal");
        // An instanced draw reads its model matrix per instance from a vertex attribute, a plain
        // draw from a uniform; both locations go in the same slot.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
            ? device.ShaderAttributeLocation(Shader, "instanceTransform")
            : device.ShaderLocation(Shader, "matModel");
        // The Metalness and Normal slots are borrowed: SetFrame puts the shadow mask in the first,
        // read as texture1, and the ground noise in the second, read as texture2.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = device.ShaderLocation(Shader, "texture1");
        Shader.Locs[(int)ShaderLocationIndex.MapNormal] = device.ShaderLocation(Shader, "texture2");
        lightDirectionLoc = device.ShaderLocation(Shader, "lightDirection");
        lightColorLoc = device.ShaderLocation(Shader, "lightColor");
        ambientLoc = device.ShaderLocation(Shader, "ambientColor");
        groundAmbientLoc = device.ShaderLocation(Shader, "groundAmbient");
        backgroundLoc = device.ShaderLocation(Shader, "backgroundColor");
        unlitLoc = device.ShaderLocation(Shader, "unlit");
        receiverLoc = device.ShaderLocation(Shader, "receiver");
        shadowStrengthLoc = device.ShaderLocation(Shader, "shadowStrength");
        maskTexelLoc = device.ShaderLocation(Shader, "maskTexel");
        fadeExtentLoc = device.ShaderLocation(Shader, "fadeExtent");
        Material = device.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;

    public bool IsValid => Shader.Id != 0;

    public void SetLight(Vector3 direction, Vector3 color, Vector3 skyAmbient, Vector3 groundAmbient)
    {
        // The direction may have any length except zero, which cannot be normalized.
        device.SetShaderValue(Shader, lightDirectionLoc, Vector3.Normalize(direction));
        device.SetShaderValue(Shader, lightColorLoc, color);
        device.SetShaderValue(Shader, ambientLoc, skyAmbient);
        device.SetShaderValue(Shader, groundAmbientLoc, groundAmbient);
    }

    /// <summary>The frame's background (the ground fades into it) and shadow mask (sampled by screen pixel).</summary>
    public void SetFrame(Vector3 background, Texture2D shadowMask, float shadowStrength, Vector2 targetSize, Texture2D groundNoise)
    {
        Material.Maps[(int)MaterialMapIndex.Normal].Texture = groundNoise;
        device.SetShaderValue(Shader, backgroundLoc, background);
        device.SetShaderValue(Shader, shadowStrengthLoc, shadowStrength);
        // The size of one target pixel in texture coordinates: a 1000 x 500 target gives (0.001,
        // 0.002). Neither side may be zero.
        device.SetShaderValue(Shader, maskTexelLoc, new Vector2(1f / targetSize.X, 1f / targetSize.Y));
        Material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowMask;
    }

    public void SetUnlit(bool unlit)
    {
        float value = unlit ? 1f : 0f;
        if (value == lastUnlit) return;
        lastUnlit = value;
        device.SetShaderValue(Shader, unlitLoc, value);
    }

    /// <summary>Ground surfaces take shadows, tone noise and the edge fade; <paramref name="halfExtent"/> is the mesh's own half size.</summary>
    public void SetReceiver(bool receiver, Vector2 halfExtent)
    {
        float value = receiver ? 1f : 0f;
        if (value != lastReceiver)
        {
            lastReceiver = value;
            device.SetShaderValue(Shader, receiverLoc, value);
        }
        // The extent is sent only for receivers. After a receiver of (5, 5) and then a
        // non-receiver, the shader still holds (5, 5), so another (5, 5) receiver uploads just the
        // flag.
        if (receiver && halfExtent != lastFade)
        {
            lastFade = halfExtent;
            device.SetShaderValue(Shader, fadeExtentLoc, halfExtent);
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
        device.UnloadShader(Shader);
    }
}
