namespace Harvest.Desktop.Graphics;

/// <summary>
/// GLSL 330 sources of the full-screen passes. Each is a textured quad covering the target (the outline with a vertex
/// shader of its own, the others over raylib's default one), so they take its fragTexCoord; v = 0 is the bottom of
/// the image, as in clip space.
/// The outline and the anti-aliasing take the same inputs as raylib's default shader, a vec2 fragTexCoord and a whole
/// vec4 fragColor, and read all of both: software GL builds the code that spreads a triangle's inputs over its pixels
/// once per distinct set of inputs, every run anew, so they and the UI share one such build instead of making two more
/// on the first frame. The quads are drawn white, so multiplying by fragColor changes no pixel. The copy keeps its one
/// input: it runs over every window pixel of a window larger than the scene, where an extra input costs each frame.
/// </summary>
internal static class PostShaders
{
    /// <summary>
    /// The finished image, copied as it stands: the scale-up into the window, with no tint to multiply by.
    /// </summary>
    public const string Copy = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    /// <summary>
    /// The outline's quad: besides the texture coordinates it hands on the view-space ray through each corner, from
    /// the near plane to the far plane (_ClipToView applied to the corner's clip points). Both ends lie on planes of
    /// constant clip depth, so the ray varies linearly over the screen and the interpolated ray is exact per pixel.
    /// The ray travels in fragColor's xyz, so the outline takes the same inputs as the anti-aliasing; w is the quad's
    /// own alpha (1: it is drawn white), not a constant, which the shader linker would fold away from the inputs.
    /// </summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _ClipToView;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            vec2 ndc = vertexTexCoord * 2.0 - 1.0;
            vec4 nearPoint = _ClipToView * vec4(ndc, -1.0, 1.0);
            vec4 farPoint = _ClipToView * vec4(ndc, 1.0, 1.0);
            fragColor = vec4(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w, vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Edges where depth or normals change across samples _Scale pixels apart. The depth step needed grows with
    /// the depth itself and, on surfaces seen at a grazing angle, by _DepthNormalThresholdScale once the
    /// normal-to-view dot product falls past _DepthNormalThreshold, so slopes are not outlined. The view
    /// direction comes from the pixel's clip position through _ClipToView.
    /// </summary>
    public const string Outline = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;               // the view ray in xyz, 1 in w (the quad is white)
        uniform sampler2D texture0;      // scene colour
        uniform sampler2D normalTexture; // view-space normals packed into [0, 1], and the depth (0 at the near plane) in alpha
        uniform float _Scale;
        uniform vec4 _Color;
        uniform float _DepthThreshold;
        uniform float _DepthNormalThreshold;
        uniform float _DepthNormalThresholdScale;
        uniform float _NormalThreshold;
        out vec4 finalColor;

        // The pass draws at the scene's own size: every sample is a whole texel, read without filtering and
        // clamped at the image's border.
        vec4 normalDepth(ivec2 p, ivec2 last)
        {
            return texelFetch(normalTexture, clamp(p, ivec2(0), last), 0);
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 size = textureSize(normalTexture, 0);
            ivec2 last = size - 1;
            ivec2 p = ivec2(uv * vec2(size));
            vec4 scene = texelFetch(texture0, p, 0);
            int lo = int(floor(_Scale * 0.5)), hi = int(ceil(_Scale * 0.5));

            vec4 s0 = normalDepth(p - ivec2(lo), last);
            vec4 s1 = normalDepth(p + ivec2(hi), last);
            vec4 s2 = normalDepth(p + ivec2(hi, -lo), last);
            vec4 s3 = normalDepth(p + ivec2(-lo, hi), last);
            float d0 = s0.a, d1 = s1.a, d2 = s2.a, d3 = s3.a;
            vec3 n0 = s0.rgb * 2.0 - 1.0;
            vec3 n1 = s1.rgb * 2.0 - 1.0;
            vec3 n2 = s2.rgb * 2.0 - 1.0;
            vec3 n3 = s3.rgb * 2.0 - 1.0;

            vec3 viewDir = normalize(fragColor.xyz / fragColor.w);
            vec3 normal = n0;
            float grazing = 1.0 - dot(normal, -viewDir);
            float raise = clamp((grazing - _DepthNormalThreshold) / (1.0 - _DepthNormalThreshold), 0.0, 1.0);
            float depthThreshold = _DepthThreshold * d0 * (1.0 + raise * _DepthNormalThresholdScale);

            float depthStep = sqrt((d1 - d0) * (d1 - d0) + (d3 - d2) * (d3 - d2)) * 100.0;
            float depthEdge = depthStep > depthThreshold ? 1.0 : 0.0;
            float normalStep = sqrt(dot(n1 - n0, n1 - n0) + dot(n3 - n2, n3 - n2));
            float normalEdge = normalStep > _NormalThreshold ? 1.0 : 0.0;
            float edge = max(depthEdge, normalEdge);
            finalColor = vec4(mix(scene.rgb, _Color.rgb, edge * _Color.a), 1.0);
        }
        """;

    /// <summary>
    /// Fast approximate anti-aliasing: along an edge found by the luma of four diagonal neighbours, blend two or
    /// four samples taken along the edge's direction; flat areas keep their pixel.
    /// </summary>
    public const string AntiAlias = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;

        const float ReduceMin = 1.0 / 128.0;
        const float ReduceMul = 1.0 / 8.0;
        const float SpanMax = 8.0;
        const vec3 LumaWeights = vec3(0.299, 0.587, 0.114);

        // The image is smoothed at its own size, so this pixel and its diagonal neighbours are whole texels: read
        // them without filtering (a quarter of a bilinear read's work), clamped at the image's border.
        vec3 texel(ivec2 p, ivec2 last)
        {
            return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb;
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            ivec2 size = textureSize(texture0, 0);
            ivec2 last = size - 1;
            ivec2 p = ivec2(uv * vec2(size));
            vec3 m = texel(p, last);
            float lumaNW = dot(texel(p + ivec2(-1, -1), last), LumaWeights);
            float lumaNE = dot(texel(p + ivec2(1, -1), last), LumaWeights);
            float lumaSW = dot(texel(p + ivec2(-1, 1), last), LumaWeights);
            float lumaSE = dot(texel(p + ivec2(1, 1), last), LumaWeights);
            float lumaM = dot(m, LumaWeights);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));
            if (lumaMax - lumaMin < max(0.0312, lumaMax * 0.125))
            {
                finalColor = vec4(m, 1.0) * fragColor;
                return;
            }
            vec2 dir = vec2(-((lumaNW + lumaNE) - (lumaSW + lumaSE)), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.25 * ReduceMul, ReduceMin);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-SpanMax), vec2(SpanMax)) * texelSize;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lumaB = dot(b, LumaWeights);
            finalColor = vec4((lumaB < lumaMin || lumaB > lumaMax) ? a : b, 1.0) * fragColor;
        }
        """;
}
