namespace Rollout.Engine;

/// <summary>GLSL 330 sources. Lighting and fog are computed in the game's own (left-handed) world space.</summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Soft wrapped diffuse, a sky/ground ambient split, a little specular and rim: the clean,
    // rounded look of a casual game without shadow maps.
    public const string Lit = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform vec3 emission;
        uniform float gloss;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = dot(n, l);
            float diff = clamp(ndl * 0.75 + 0.25, 0.0, 1.0);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), mix(6.0, 80.0, gloss)) * gloss * step(0.0, ndl);
            float hemi = 0.8 + 0.2 * n.y;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.25;
            vec3 col = base.rgb * (ambient * hemi + lightColor * diff) + lightColor * spec * 0.6 + emission + ambient * rim * 0.5;
            if (fogRange.z > 0.5)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    public const string Unlit = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 col = base.rgb;
            if (fogRange.z > 0.5)
            {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    public const string SkyGradient = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        uniform vec3 sunColor;
        uniform vec3 sunDir;
        uniform float sunSize;
        uniform float exposure;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragPosition - viewPos);
            vec3 c = d.y >= 0.0 ? mix(horizonColor, topColor, pow(d.y, 0.55)) : mix(horizonColor, bottomColor, pow(-d.y, 0.35));
            if (sunSize > 0.0)
            {
                float s = max(dot(d, sunDir), 0.0);
                float disc = smoothstep(cos(sunSize * 1.25), cos(sunSize), s);
                float glow = pow(s, 12.0) * 0.35 + pow(s, 90.0) * 0.35;
                c = mix(c, sunColor, clamp(disc + glow, 0.0, 1.0));
            }
            finalColor = vec4(c * exposure * colDiffuse.rgb, colDiffuse.a);
        }
        """;

    public const string SkyCubemap = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec4 tint;
        uniform float exposure;
        uniform float rotation;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragPosition - viewPos);
            float lon = atan(d.x, d.z) - rotation;
            float u = fract(lon / 6.2831853 + 0.5);
            float v = acos(clamp(d.y, -1.0, 1.0)) / 3.1415927;
            vec3 c = texture(texture0, vec2(u, v)).rgb * tint.rgb * exposure;
            finalColor = vec4(c, tint.a * colDiffuse.a);
        }
        """;
}
