/*
 * Holds the shader programs that LitShader compiles: two vertex stages, for single and instanced
 * draws, share one fragment stage. Both vertex stages must output the same three varyings, which
 * the fragment stage reads. Attribute and uniform names such as vertexPosition, texture0 and
 * colDiffuse are the ones raylib binds by default, so renaming them breaks that link.
 */
namespace Harvest.Desktop.Render;

/// <summary>GLSL 330 sources of the world pass: flat low-poly surfaces under one directional light.</summary>
internal static class Shaders
{
    /// <summary>
    /// Reads varyings it does not declare, so it only compiles behind the header in Fragment. An
    /// unlit value of 1 yields the base colour, 0 the lit one.
    /// </summary>
    private const string Lighting = """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
            finalColor = vec4(mix(lit, base.rgb, unlit), base.a);
        }
        """;

    /// <summary>
    /// The 0.0 in the normal's fourth component keeps translation out of it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp carries no model matrix; each instance's own transform is applied first.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Crops are scaled uniformly, so the model matrix turns normals well enough.
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The version directive has to come first, so the header precedes the shared body.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        """ + "\n" + Lighting;
}
