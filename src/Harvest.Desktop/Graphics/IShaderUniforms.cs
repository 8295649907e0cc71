using System.Numerics;

namespace Harvest.Desktop.Graphics;

/// <summary>
/// Where a pass sets its shader's uniforms, by name, in the form the GPU receives them: matrices in GLSL's
/// column-vector convention (as raylib uploads them).
/// </summary>
internal interface IShaderUniforms
{
    void SetFloat(string name, float value);
    void SetVector(string name, Vector4 value);
    void SetMatrix(string name, Matrix4x4 value);
}
