/*
 * Holds the GLSL text for the drawing passes as strings, to be compiled in vertex and fragment
 * pairs; the names, types and flat qualifiers passed between the two stages of a pair must match.
 * The lit, backdrop and depth vertex shaders share one set of attribute locations, with each mat4
 * filling four in a row (6 to 9, 10 to 13), so one instance layout feeds them. They write
 * gl_Position straight from instanceTransform, which therefore must already include the view and
 * projection of the pass being drawn. The depth pair lays down the depths that the lit pair later
 * compares against through lightVP, so the shadow map has to be drawn first. Fog is worked out by
 * the same formula in the lit and backdrop fragments.
 */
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
        out vec3 fragLocal;
        out vec3 fragLocalNormal;
        flat out vec3 fragSize;
        flat out float fragSurface;
        void main()
        {
            fragFogScale = 1.0 / (1.0 + instanceSettings.y);
            fragSurface = instanceSettings.z;
            fragLocal = vertexPosition;
            fragLocalNormal = vertexNormal;
            fragSize = vec3(length(instanceModel[0].xyz), length(instanceModel[1].xyz), length(instanceModel[2].xyz));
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

    /// <summary>
    /// Has no #version line, because GLSL wants that first and LitFragment puts it, and the
    /// optional define, in front. The order in main matters: grid and surface detail change albedo
    /// before lighting uses it, and fog goes on last. fragSurface picks the material by ranges: up
    /// to 0.5 none, then blocks below 1.5, wood below 2.5, metal above; its bevels assume a unit
    /// box centred on its origin. Shadow bias grows from 0.0003 face-on to 0.0012 at grazing light.
    /// At alpha 0.5 the dither discards the entries 8 to 15, half of each 4 by 4 block.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in float fragHeight;
        in vec3 fragLight;
        flat in vec4 fragColor;
        flat in float fragFogScale;
        in vec3 fragLocal;
        in vec3 fragLocalNormal;
        flat in vec3 fragSize;
        flat in float fragSurface;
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
        const float ditherOrder[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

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

        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

        // A box's surface by its material (stone blocks, wood grain, brushed metal) and a lighter bevel along its
        // edges, in the box's own frame so it turns with it; faded out with distance before it can shimmer.
        // Returns how shiny the surface is.
        float surfaceDetail(inout vec3 albedo, float dist)
        {
            vec3 ln = abs(fragLocalNormal);
            int k = ln.x > ln.y && ln.x > ln.z ? 0 : (ln.y > ln.z ? 1 : 2);
            vec3 q = fragLocal * fragSize;
            vec3 d = fragSize * 0.5 - abs(q);
            float edge = k == 0 ? min(d.y, d.z) : (k == 1 ? min(d.x, d.z) : min(d.x, d.y));
            // Each detail fades out before it is thinner than a couple of pixels, so far or grazing faces never sparkle.
            float bevel = (1.0 - smoothstep(0.0, 0.045, edge)) * smoothstep(2.0, 5.0, 0.045 / max(fwidth(edge), 1e-5));
            float near = 1.0 - smoothstep(18.0, 55.0, dist);
            // The face's two axes, the first along the box's longest side where it can be.
            int a = k == 0 ? 1 : 0, b = k == 2 ? 1 : 2;
            if (fragSize[b] > fragSize[a]) { int t = a; a = b; b = t; }
            vec2 uv = vec2(q[a], q[b]);
            float shine = 0.0;
            if (fragSurface < 1.5)
            {
                vec2 block = uv * vec2(1.1, 2.2);
                near *= 1.0 - smoothstep(0.015, 0.05, max(fwidth(block.x), fwidth(block.y)));
                block.x += floor(block.y) * 0.5;
                vec2 f = abs(fract(block) - 0.5);
                float mortar = smoothstep(0.43, 0.49, max(f.x * 0.9, f.y));
                float tone = hash(floor(block));
                albedo *= 1.0 - near * (0.07 * mortar - 0.05 * (tone - 0.5));
            }
            else if (fragSurface < 2.5)
            {
                near *= 1.0 - smoothstep(0.012, 0.04, fwidth(uv.y * 4.0));
                float boards = fract(uv.y * 4.0);
                float seam = smoothstep(0.9, 0.97, boards);
                float grain = sin(uv.y * 90.0 + sin(uv.x * 2.3 + floor(uv.y * 4.0) * 7.0) * 3.0);
                albedo *= 1.0 - near * (0.1 * seam + 0.035 * grain);
            }
            else
            {
                albedo *= 1.0 - near * (1.0 - smoothstep(0.1, 0.3, fwidth(uv.y * 25.0))) * 0.03 * sin(uv.y * 160.0 + hash(vec2(floor(uv.x * 3.0), 0.0)) * 6.0);
                shine = 0.45;
            }
            albedo *= 1.0 + 0.18 * bevel;
            return shine;
        }

        float groundHaze(float dist)
        {
            float low = 1.0 - smoothstep(groundFog.x, groundFog.x + max(groundFog.z, 1.0), fragPosition.y);
            return low * (1.0 - exp(-dist * groundFog.y)) * 0.9;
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

            float dist = length(viewPos - fragPosition);
            float shine = fragSurface > 0.5 ? surfaceDetail(albedo, dist) : 0.0;

            // Sides darken towards their foot, where they meet the ground or what they stand on.
            float side = 1.0 - abs(n.y);
            float contact = mix(1.0, mix(0.62, 1.0, smoothstep(0.0, 0.6, fragHeight)), side);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) * contact;
            vec3 fill = fillColor * max(dot(n, fillDir), 0.0) * contact;
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0);
            vec3 lit = albedo * (ambient + fill + lightColor * ndl * (1.0 - shadow * shadowStrength))
                     + rimColor * rim * mix(albedo, vec3(1.0), 0.4) * contact;
            if (shine > 0.0)
                lit += lightColor * (shine * pow(max(dot(reflect(-toLight, n), toView), 0.0), 24.0) * (1.0 - shadow * shadowStrength));
            float fog = clamp((dist * fragFogScale - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            fog = max(fog, groundHaze(dist));
            // Something see-through (the character as the camera closes in) is drawn as a fine screen-door
            // pattern with depth: nothing to sort, no inside faces showing through, one opacity for the whole.
            if (fragColor.a < 0.999)
            {
                ivec2 c = ivec2(gl_FragCoord.xy) & 3;
                if (fragColor.a <= (ditherOrder[c.y * 4 + c.x] + 0.5) / 16.0) discard;
            }
            finalColor = vec4(mix(lit, fogColor, fog), 1.0);
        }
        """;

    /// <summary>
    /// The far world round the scene (ground, hills, clouds), large on screen and far away: sun, sky light and
    /// fog only, with as little carried from vertex to pixel as can be, as a software rasteriser pays for each.
    /// Same instance layout as the lit pass.
    /// </summary>
    public const string BackdropVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 6) in mat4 instanceTransform;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceSettings;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        out vec3 fragPosition;
        flat out vec4 fragColor;
        flat out float fragFogScale;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            mat3 m = mat3(instanceModel);
            vec3 n = normalize(cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z);
            // Lit once per vertex: the shapes are far and soft, the light reads the same.
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColor * max(dot(n, -normalize(lightDir)), 0.0);
            fragColor = vec4(instanceColor.rgb * light, instanceColor.a);
            fragFogScale = 1.0 / (1.0 + instanceSettings.y);
            gl_Position = instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour arrives already lit from the vertex stage, so only fog is added here. Distance is
    /// scaled by fragFogScale, so an instanceSettings.y of 1 halves it, then mapped over fogRange
    /// and smoothed: a quarter of the way gives 0.156, halfway gives 0.5. Ground haze uses the
    /// unscaled distance, reaches at most 0.9, and the stronger of the two fogs wins rather than
    /// their sum. Keep this in step with the lit fragment's fog and groundHaze, or the scene and
    /// its backdrop will fade differently at the same distance. Alpha is written out as it came,
    /// not dithered, so its effect depends on the blend state.
    /// </summary>
    public const string BackdropFragment = """
        #version 330
        in vec3 fragPosition;
        flat in vec4 fragColor;
        flat in float fragFogScale;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 groundFog;
        out vec4 finalColor;
        void main()
        {
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist * fragFogScale - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fog = fog * fog * (3.0 - 2.0 * fog);
            float low = 1.0 - smoothstep(groundFog.x, groundFog.x + max(groundFog.z, 1.0), fragPosition.y);
            fog = max(fog, low * (1.0 - exp(-dist * groundFog.y)) * 0.9);
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;

    /// <summary>
    /// Reads just the position and instanceTransform, at the same locations as the lit pass, so the
    /// same meshes and instance layout serve both. Here instanceTransform has to carry the light's
    /// view-projection times the placement, and that view-projection must be the one given to the
    /// lit pass as lightVP; otherwise the lookups land on the wrong texels and shadows slide off
    /// their casters. Nothing is offset here: the lit pass moves its own lookup point 0.03 along
    /// the normal and subtracts a bias to keep surfaces from shadowing themselves.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 6) in mat4 instanceTransform;
        void main() { gl_Position = instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The useful result is the depth the rasteriser writes from gl_Position; the constant white is
    /// just a value for the colour output, and the lit pass compares against depth, not colour.
    /// Without a discard or a write to gl_FragDepth, the depth test can run before this shader.
    /// Instance alpha isn't read either, so something the lit pass draws as a half-open screen-door
    /// pattern still casts a full, solid shadow when it is drawn through this pass.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The fast anti-aliasing's filter, for the window library's own vertex shader: where the four diagonal
    /// neighbours differ enough in brightness, it finds the edge's direction from them and blends along it,
    /// keeping the wider blend only while it stays inside the neighbourhood's range (else a thin line would smear).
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
