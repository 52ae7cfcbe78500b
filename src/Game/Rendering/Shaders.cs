namespace Tarvo.Game.Rendering;

/// <summary>GLSL 330 sources: the lit pass with the main light's shadow lookup and fog, and the light's depth pass.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Where a side face's top edge meets a neighbouring top at the same depth, the top wins:
            // a few depth-buffer steps back for faces that do not face up, so ground joins do not sparkle.
            gl_Position.z += 6e-7 * gl_Position.w * (1.0 - abs(fragNormal.y));
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform int receiveShadows;
        uniform float shadowStrength;
        uniform float shadowTexel;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -normalize(lightDir);
            float ndl = max(dot(n, toLight), 0.0);
            float shadow = 0.0;
            if (shadowsOn == 1 && receiveShadows == 1 && ndl > 0.0)
            {
                vec4 ls = lightVP * vec4(fragPosition + n * 0.02, 1.0);
                vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    float bias = max(0.0015 * (1.0 - ndl), 0.0004);
                    for (int x = -1; x <= 1; x++)
                        for (int y = -1; y <= 1; y++)
                            shadow += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 1.0 : 0.0;
                    shadow /= 9.0;
                }
            }
            // Sky light from above, a darker bounce from below: faces read apart even in shade.
            float hemi = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(0.55, 1.05, hemi);
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * ndl * (1.0 - shadow * shadowStrength));
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog * fog * (3.0 - 2.0 * fog)), colDiffuse.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
