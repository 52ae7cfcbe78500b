namespace Tarvo.Game.Rendering;

/// <summary>GLSL 330 sources, drawn instanced: the lit pass (sun with filtered shadows, sky and ground ambient, fill and rim light, contact darkening, a world grid, fog) and the light's depth pass.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit pass's vertex shader, drawn instanced: each instance brings its whole transform, its placement,
    /// colour and the height of its shape's floor (see <see cref="InstanceBuffer"/>).
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 6) in mat4 instanceTransform;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceSettings;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out float fragHeight;
        out vec3 fragLight;
        flat out vec4 fragColor;
        flat out float fragFogScale;
        void main()
        {
            fragFogScale = 1.0 / (1.0 + instanceSettings.y);
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The placement's inverse transpose up to scale is its columns' cross products; a mirrored one flips them back out.
            mat3 m = mat3(instanceModel);
            vec3 n = cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z;
            fragNormal = normalize(n) * (dot(m[0], cross(m[1], m[2])) < 0.0 ? -1.0 : 1.0);
            // The point in the shadow map, a little off the surface; the light's projection is flat, so it interpolates exactly.
            vec4 ls = lightVP * vec4(fragPosition + fragNormal * 0.03, 1.0);
            fragLight = ls.xyz / ls.w * 0.5 + 0.5;
            // Height above the bottom of the shape, for the darkening where it meets what it stands on.
            fragHeight = (vertexPosition.y - instanceSettings.x) * length(m[1]);
            fragColor = instanceColor;
            gl_Position = instanceTransform * vec4(vertexPosition, 1.0);
            // Where a side face's top edge meets a neighbouring top at the same depth, the top wins:
            // a few depth-buffer steps back for faces that do not face up, so ground joins do not sparkle.
            gl_Position.z += 6e-7 * gl_Position.w * (1.0 - abs(fragNormal.y));
        }
        """;

    /// <summary>The lit pass's fragment shader; <paramref name="comparingMaps"/> when the shadow maps compare on lookup (see <see cref="GlFunctions"/>).</summary>
    public static string LitFragment(bool comparingMaps) => "#version 330\n" + (comparingMaps ? "#define COMPARING_MAPS\n" : "") + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in float fragHeight;
        in vec3 fragLight;
        flat in vec4 fragColor;
        flat in float fragFogScale;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fillDir;
        uniform vec3 fillColor;
        uniform vec3 rimColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        // Fog that lies on the ground: its height, how quickly it hides things seen through it, how high it reaches.
        uniform vec3 groundFog;
        #ifdef COMPARING_MAPS
        #define ShadowMap sampler2DShadow
        #else
        #define ShadowMap sampler2D
        #endif
        uniform ShadowMap shadowMap;
        // Set per draw: 0 where no shadow can fall, 1 to read the shadow map.
        uniform int shadowLookups;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float pattern;
        out vec4 finalColor;

        #ifdef COMPARING_MAPS
        // The map compares and blends the four texels around the point itself: edges ramp instead of stepping.
        float shadowIn(ShadowMap shadowMap, vec3 p, float bias)
        {
            return 1.0 - texture(shadowMap, vec3(p.xy, p.z - bias));
        }
        #else
        // Four taps blended by where the point falls between texel centres: edges ramp instead of stepping.
        float shadowIn(ShadowMap shadowMap, vec3 p, float bias)
        {
            float size = 1.0 / shadowTexel;
            vec2 uv = p.xy * size - 0.5;
            vec2 f = fract(uv);
            vec2 base = (floor(uv) + 0.5) * shadowTexel;
            float d = p.z - bias;
            float a = d > texture(shadowMap, base).r ? 1.0 : 0.0;
            float b = d > texture(shadowMap, base + vec2(shadowTexel, 0.0)).r ? 1.0 : 0.0;
            float c = d > texture(shadowMap, base + vec2(0.0, shadowTexel)).r ? 1.0 : 0.0;
            float e = d > texture(shadowMap, base + vec2(shadowTexel, shadowTexel)).r ? 1.0 : 0.0;
            return mix(mix(a, b, f.x), mix(c, e, f.x), f.y);
        }
        #endif

        float gridLines(vec2 uv, float scale)
        {
            vec2 w = max(fwidth(uv) * scale, vec2(1e-4));
            vec2 g = abs(fract(uv * scale - 0.5) - 0.5) / w;
            // Lines thinner than a pixel fade out instead of shimmering.
            return (1.0 - min(min(g.x, g.y), 1.0)) * (1.0 - smoothstep(0.25, 0.6, max(w.x, w.y)));
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            vec3 toView = normalize(viewPos - fragPosition);
            float ndl = max(dot(n, toLight), 0.0);
            float shadow = 0.0;
            // Tests that differ from pixel to pixel do not spare a software rasteriser the lookups inside them,
            // but one that holds for the whole draw does: the lookups are kept behind the per-draw switch.
            if (shadowLookups > 0)
            {
                vec3 p = fragLight;
                if (ndl > 0.0 && p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    shadow = shadowIn(shadowMap, p, max(0.0012 * (1.0 - ndl), 0.0003));
                }
            }

            vec3 albedo = fragColor.rgb;
            if (pattern > 0.0)
            {
                vec3 an = abs(n);
                vec2 uv = an.y > 0.5 ? fragPosition.xz : (an.x > an.z ? fragPosition.zy : fragPosition.xy);
                float minor = gridLines(uv, 1.0), major = gridLines(uv, 0.25);
                // A faint cell-to-cell grain shows scale where the lines have faded.
                vec2 cell = floor(uv * 0.5);
                float grain = fract(sin(dot(cell, vec2(12.9898, 78.233))) * 43758.5453);
                albedo *= 1.0 - pattern * (0.035 * minor + 0.06 * major + 0.03 * grain);
            }

            // Sides darken towards their foot, where they meet the ground or what they stand on.
            float side = 1.0 - abs(n.y);
            float contact = mix(1.0, mix(0.62, 1.0, smoothstep(0.0, 0.6, fragHeight)), side);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * contact;
            vec3 fill = fillColor * max(dot(n, fillDir), 0.0) * contact;
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0);
            vec3 lit = albedo * (ambient + fill + lightColor * ndl * (1.0 - shadow * shadowStrength))
                     + rimColor * rim * mix(albedo, vec3(1.0), 0.4) * contact;
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist * fragFogScale - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            float low = 1.0 - smoothstep(groundFog.x, groundFog.x + max(groundFog.z, 1.0), fragPosition.y);
            fog = max(fog, low * (1.0 - exp(-dist * groundFog.y)) * 0.9);
            finalColor = vec4(mix(lit, fogColor, fog), fragColor.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 6) in mat4 instanceTransform;
        void main() { gl_Position = instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
