/*
 * Supplies the world pass's GLSL as constant strings: two alternative vertex stages, for single
 * meshes and for instanced ones, and the one fragment stage that serves both. Each vertex stage
 * writes the same six values, which the fragment stage takes in by name and type, so a change to
 * one of them has to be made in all three texts. The fragment stage is assembled from a short
 * header and the shared lighting body. To the C# compiler this is plain text: a GLSL mistake or a
 * renamed uniform shows up only at run time.
 */
namespace Harvest.Desktop.Graphics;

/// <summary>
/// GLSL 330 sources of the world pass: flat low-poly surfaces under one directional light with a sky/ground
/// ambient. Every surface writes two outputs, its colour and its view-space normal with its depth (for the outline pass); the
/// ground also takes the blob shadows from the shadow mask, a little tone noise and a fade into the background
/// at its far edges.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Has no version line or inputs of its own, so it compiles only behind the header in Fragment.
    /// The ambient weight is 1 for a normal pointing up, 0.5 for a wall and 0 for one pointing
    /// down. Noise centred on zero keeps the ground's tone within 0.83 to 1.17. gl_FragCoord counts
    /// scene pixels, so maskTexel has to be one over the scene's size, not the smaller mask's.
    /// Shadow comes after the unlit mix and so darkens unlit ground too; the fade comes last and
    /// covers both. At 72.5% of fadeExtent the fade is one half.
    /// </summary>
    private const string Lighting = """
        uniform sampler2D texture0;
        uniform sampler2D texture1; // the shadow mask
        uniform sampler2D texture2; // tiling ground noise: broad patches in red, tufts in green
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 groundAmbient;
        uniform vec3 backgroundColor;
        uniform vec2 maskTexel;
        uniform float unlit;
        uniform float receiver;
        uniform float shadowStrength;
        uniform vec2 fadeExtent;
        layout(location = 0) out vec4 finalColor;
        layout(location = 1) out vec4 finalNormal;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            // Sky light from above, bounce light from below: the sides of a low-poly shape read apart.
            vec3 ambient = mix(groundAmbient, ambientColor, n.y * 0.5 + 0.5);
            vec3 surface = base.rgb;
            if (receiver > 0.5)
            {
                // Broad patches and fine tufts in the grass and soil.
                float patches = texture(texture2, fragWorld.xz * 0.011).r - 0.5;
                float tufts = texture(texture2, fragWorld.xz * 0.19).g - 0.5;
                surface *= 1.0 + patches * 0.22 + tufts * 0.12;
            }
            vec3 lit = surface * (ambient + lightColor * diffuse);
            vec3 color = mix(lit, base.rgb, unlit);
            float fade = 0.0;
            if (receiver > 0.5)
            {
                float shade = texture(texture1, gl_FragCoord.xy * maskTexel).r;
                color *= 1.0 - shade * shadowStrength;
                vec2 edge = abs(fragLocal.xz) / max(fadeExtent, vec2(0.001));
                // Done well before the edge: the grounds of two sliding fields overlap by a few metres there, and
                // whichever of them covers the other must already be the background.
                fade = smoothstep(0.6, 0.85, max(edge.x, edge.y));
                color = mix(color, backgroundColor, fade);
            }
            finalColor = vec4(color, base.a);
            // The depth rides along with the normal, so the outline pass reads both in one fetch. Where the ground
            // fades into the background it also eases into what the clear leaves there (the background colour, the
            // far depth), so the outline draws no line along a ground's edge when the fields slide.
            finalNormal = mix(vec4(normalize(fragViewNormal) * 0.5 + 0.5, gl_FragCoord.z), vec4(backgroundColor, 1.0), fade);
        }
        """;

    /// <summary>
    /// The normal goes in with w = 0, so a model's translation can't bend it. fragWorld has the
    /// model matrix applied and fragLocal does not: noise is therefore fixed to the world, while
    /// the edge fade is measured from the mesh's own origin and travels with it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragViewNormal;
        out vec3 fragWorld;
        out vec3 fragLocal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Raylib's view looks down -Z; the game's camera space looks down +Z.
            fragViewNormal = mat3(matView) * fragNormal * vec3(1.0, 1.0, -1.0);
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp must hold view and projection only, as each instance's own matrix is multiplied in
    /// separately. That matrix is a vertex attribute filling four consecutive locations, one per
    /// column. Uneven scaling would tilt the normals: stretched by 2 in Y, a (1, 1, 0) slope would
    /// give (1, 2, 0) where (2, 1, 0) is right.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matView;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragViewNormal;
        out vec3 fragWorld;
        out vec3 fragLocal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Crops are scaled uniformly, so the model matrix turns normals well enough.
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragViewNormal = mat3(matView) * fragNormal * vec3(1.0, 1.0, -1.0);
            fragWorld = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragLocal = vertexPosition;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// GLSL wants the version line before any other code, so the header leads and Lighting follows.
    /// A raw string literal ends without a line break; the added one keeps Lighting's first
    /// declaration on its own line.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragViewNormal;
        in vec3 fragWorld;
        in vec3 fragLocal;
        """ + "\n" + Lighting;
}
