/*
 * Supplies the GLSL sources that Program compiles once its window is open: a lit pair, a depth
 * pair, and an edge filter that runs with raylib's default vertex shader. The depth pair draws
 * from the sun into the texture LitFragment later reads as shadowMap, and the edge filter goes
 * last, over the finished picture. Program finds uniforms and attributes by name, so a rename here
 * must be made there too.
 */
namespace Tarvo.RaylibBaseline;

/// <summary>
/// raylib's example shaders, adapted: the instancing vertex shader of its lighting example (the normal
/// turned by each instance's placement, which the example leaves to a uniform), the shadow-map example's
/// fragment shader (a sun, a 3x3 filtered shadow lookup, ambient), a depth-only pass, and an edge filter
/// for the "fast" anti-aliasing of the game, so both fill the same pixels.
/// </summary>
internal static class BaselineShaders
{
    /// <summary>
    /// Normalising takes the box's scale back out of the turned normal. That is enough for a cube,
    /// whose normals each lie along one local axis; slanted normals under uneven scale would need
    /// the inverse transpose.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir points away from the sun, hence the negation. The bias grows as a face turns from
    /// the light: 0.00003 facing it, 0.00021 edge-on. Each of the nine lookups that finds something
    /// nearer the sun darkens by a ninth, so 3 of 9 mixes one third black. Ambient is added after
    /// that mix, so full shadow is not black, and gamma comes last because the sums are linear.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec4 lightColor;
        uniform vec4 ambient;
        uniform vec3 viewPos;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform int shadowMapResolution;
        out vec4 finalColor;
        void main()
        {
            vec4 texelColor = texture(texture0, fragTexCoord);
            vec3 normal = normalize(fragNormal);
            vec3 viewD = normalize(viewPos - fragPosition);
            vec3 l = -lightDir;
            float NdotL = max(dot(normal, l), 0.0);
            vec3 lightDot = lightColor.rgb * NdotL;
            float specCo = 0.0;
            if (NdotL > 0.0) specCo = pow(max(0.0, dot(viewD, reflect(-l, normal))), 16.0);
            finalColor = texelColor * ((colDiffuse + vec4(vec3(specCo), 1.0)) * vec4(lightDot, 1.0));
            vec4 p = lightVP * vec4(fragPosition, 1.0);
            p.xyz = (p.xyz / p.w + 1.0) / 2.0;
            float bias = max(0.0002 * (1.0 - dot(normal, l)), 0.00002) + 0.00001;
            int shadowCounter = 0;
            vec2 texelSize = vec2(1.0 / float(shadowMapResolution));
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    if (p.z - bias > texture(shadowMap, p.xy + texelSize * vec2(x, y)).r) shadowCounter++;
            finalColor = mix(finalColor, vec4(0.0, 0.0, 0.0, 1.0), float(shadowCounter) / 9.0);
            finalColor += texelColor * (ambient / 10.0) * colDiffuse;
            finalColor = pow(finalColor, vec4(1.0 / 2.2));
        }
        """;

    /// <summary>
    /// Must place vertices exactly as LitVertex does, or the stored depths would not match the
    /// surfaces compared with them.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The shadow framebuffer has no colour attachment, so only the depth written by rasterising
    /// counts.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Pixels with little contrast leave early: with a brightest luma of 0.8 the threshold is 0.1,
    /// and in dark areas it stays at 0.03. Otherwise it blurs along the edge, at most 8 texels. The
    /// wide blur is dropped for the near one when its luma leaves the neighbourhood's range, a sign
    /// that it reached across another edge.
    /// </summary>
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lm = luma(m);
            float nw = luma(textureOffset(texture0, uv, ivec2(-1, -1)).rgb);
            float ne = luma(textureOffset(texture0, uv, ivec2(1, -1)).rgb);
            float sw = luma(textureOffset(texture0, uv, ivec2(-1, 1)).rgb);
            float se = luma(textureOffset(texture0, uv, ivec2(1, 1)).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.03, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 wide = near * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lw = luma(wide);
            finalColor = vec4(lw < lo || lw > hi ? near : wide, 1.0);
        }
        """;
}
