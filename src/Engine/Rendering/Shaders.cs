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
        uniform float skyDome;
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
            // The dome is drawn last, just in front of the far plane: only pixels nothing else covered are shaded.
            if (skyDome > 0.5) gl_Position.z = gl_Position.w * 0.999999;
        }
        """;

    // Soft wrapped diffuse, a sky/ground ambient split and a rim, lit per vertex; a specular
    // highlight per pixel only for glossy materials; linear fog. Software rasterisers are bound by
    // fragment work, so the fragment stage stays small.
    // The vertex lighting both lit shaders share: inputs, uniforms and the light and fog terms.
    const string VertexLighting = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogRange;
        // Vertex shading runs on the thread that submits the draws: one square root for both the view
        // direction and the fog distance, and the rim's cube as products rather than pow (exp and log).
        vec3 LightAt(vec3 n, vec3 toEye, float dist)
        {
            vec3 v = toEye / max(dist, 1e-6);
            float diff = clamp(dot(n, -lightDir) * 0.75 + 0.25, 0.0, 1.0);
            float r = 1.0 - max(dot(n, v), 0.0);
            float rim = r * r * r * 0.12;
            return ambient * (0.8 + 0.2 * n.y + rim) + lightColor * diff;
        }
        float FogAt(float dist)
        {
            return fogRange.z > 0.5 ? clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) : 0.0;
        }
        """;

    public const string LitVertex = $$"""
        #version 330
        {{VertexLighting}}
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragToEye;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 wp = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toEye = viewPos - wp;
            float dist = length(toEye);
            fragLight = LightAt(n, toEye, dist);
            fragFog = FogAt(dist);
            fragToEye = toEye;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = n;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Glossy surfaces without a texture (nearly every surface of a level): colour, vertex colour, light and
    // emission are combined per vertex, as the matte program does (the same picture where a mesh's vertex
    // colours are uniform); per pixel only the highlight and the fog remain, and no texture is sampled.
    public const string GlossVertex = $$"""
        #version 330
        {{VertexLighting}}
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec3 fragNormal;
        out vec3 fragToEye;
        out vec4 fragBase;
        out float fragFog;
        void main()
        {
            vec3 wp = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toEye = viewPos - wp;
            float dist = length(toEye);
            vec4 base = colDiffuse * vertexColor;
            fragBase = vec4(base.rgb * LightAt(n, toEye, dist) + emission, base.a);
            fragFog = FogAt(dist);
            fragToEye = toEye;
            fragNormal = n;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The highlight, per pixel. A software rasteriser runs every branch of a fragment program for all pixels
    // and pow is an exp and a log there, so the highlight is x^e ≈ (1 - (1 - x)·e/16)^16, four products (at most
    // 0.9 % of the light's colour from pow, at full gloss); the view direction is interpolated unnormalised (viewPos − position is
    // linear across a triangle, so exact) and both lengths are taken in one inverse square root.
    const string Specular = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float gloss;
        vec3 Highlight(vec3 n, vec3 toEye)
        {
            vec3 h = toEye * inversesqrt(max(dot(toEye, toEye), 1e-12)) - lightDir;
            float x = dot(n, h) * inversesqrt(max(dot(n, n) * dot(h, h), 1e-12));
            float t = max(1.0 - (1.0 - x) * mix(0.5, 5.625, gloss), 0.0);
            t *= t; t *= t; t *= t; t *= t;
            return lightColor * (t * gloss * 0.6);
        }
        """;

    // Every 3D program ends with the screen's colour grade (gradeMul, then gradeAdd) on its clamped colour:
    // graded before alpha blending is the same as grading the blended picture, without two full-screen passes.
    // Only the variant compiled with GRADED does it (views under a grade); the others pay nothing per pixel.
    const string Grading = """
        uniform vec3 gradeMul;
        uniform vec3 gradeAdd;
        vec3 Grade(vec3 c)
        {
        #ifdef GRADED
            return clamp(c, 0.0, 1.0) * gradeMul + gradeAdd;
        #else
            return c;
        #endif
        }
        """;

    /// <summary>The graded variant of a fragment program.</summary>
    public static string GradedVariant(string fragment) => fragment.Replace("#version 330\n", "#version 330\n#define GRADED\n");

    public const string Lit = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragToEye;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec3 emission;
        {{Specular}}
        {{Grading}}
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 col = base.rgb * fragLight + emission + Highlight(fragNormal, fragToEye);
            finalColor = vec4(Grade(mix(col, fogColor, fragFog)), base.a);
        }
        """;

    public const string Gloss = $$"""
        #version 330
        in vec3 fragNormal;
        in vec3 fragToEye;
        in vec4 fragBase;
        in float fragFog;
        uniform vec3 fogColor;
        {{Specular}}
        {{Grading}}
        out vec4 finalColor;
        void main()
        {
            vec3 col = fragBase.rgb + Highlight(fragNormal, fragToEye);
            finalColor = vec4(Grade(mix(col, fogColor, fragFog)), fragBase.a);
        }
        """;

    // Matte, untextured surfaces (most of a track): the same lighting with the fewest interpolated values.
    public const string MatteVertex = $$"""
        #version 330
        {{VertexLighting}}
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 wp = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 toEye = viewPos - wp;
            float dist = length(toEye);
            fragLight = LightAt(n, toEye, dist) * vertexColor.rgb;
            fragFog = FogAt(dist);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Matte = $$"""
        #version 330
        in vec3 fragLight;
        in float fragFog;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec3 emission;
        {{Grading}}
        out vec4 finalColor;
        void main()
        {
            vec3 col = colDiffuse.rgb * fragLight + emission;
            finalColor = vec4(Grade(mix(col, fogColor, fragFog)), colDiffuse.a);
        }
        """;

    public const string Unlit = $$"""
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
        {{Grading}}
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
            finalColor = vec4(Grade(col), base.a);
        }
        """;

    // Streamed triangles (interface, particle quads): position, texture coordinates and colour only.
    public const string StreamVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Screen = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // Particle quads: the interface's colour and texture, graded like the rest of the 3D picture.
    public const string Particle = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        {{Grading}}
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(Grade(c.rgb), c.a);
        }
        """;

    public const string SkyGradient = $$"""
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
        uniform float sunCosOuter;
        uniform float sunCosInner;
        uniform float exposure;
        {{Grading}}
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragPosition - viewPos);
            // A software rasteriser evaluates both sides of a choice for every pixel: one pow, not one per half.
            bool up = d.y >= 0.0;
            vec3 c = mix(horizonColor, up ? topColor : bottomColor, pow(abs(d.y), up ? 0.55 : 0.35));
            float s = max(dot(d, sunDir), 0.0);
            // Away from the sun (s^12 · 0.35 < 0.0003) the glow adds nothing, nor does a disc under 35°.
            if (sunSize > 0.0 && (s > 0.55 || sunSize > 0.6))
            {
                // The disc's edges (cosines of the sun's size) come worked out, not taken per pixel.
                float disc = smoothstep(sunCosOuter, sunCosInner, s);
                // s^12 and s^90 as products: per pixel, pow is an exp and a log.
                float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s64 = s16 * s16 * s16 * s16;
                float glow = s8 * s4 * 0.35 + s64 * s16 * s8 * s2 * 0.35;
                c = mix(c, sunColor, clamp(disc + glow, 0.0, 1.0));
            }
            finalColor = vec4(Grade(c * exposure * colDiffuse.rgb), colDiffuse.a);
        }
        """;

    // The panorama on the sky dome. The dome is a sphere around the eye whose texture coordinates are longitude
    // and latitude, so the panorama's coordinates are worked out per corner and interpolated instead of an atan,
    // an acos and a normalisation per pixel (a facet strays from the true angles by under 0.01°, far below a
    // texel). The dome is drawn last, just in front of the far plane: only pixels nothing else covered are shaded.
    public const string SkyDomeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform float rotation;
        out vec2 fragSkyUV;
        void main()
        {
            fragSkyUV = vec2(vertexTexCoord.x + 0.5 - rotation / 6.2831853, vertexTexCoord.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z = gl_Position.w * 0.999999;
        }
        """;

    public const string SkyDome = $$"""
        #version 330
        in vec2 fragSkyUV;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 tint;
        uniform float exposure;
        {{Grading}}
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragSkyUV).rgb * tint.rgb * exposure;
            finalColor = vec4(Grade(c), tint.a * colDiffuse.a);
        }
        """;

    // Sky seen through any other surface (portals): the direction to each pixel, per pixel.
    public const string SkyCubemap = $$"""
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
        {{Grading}}
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragPosition - viewPos);
            float lon = atan(d.x, d.z) - rotation;
            float u = fract(lon / 6.2831853 + 0.5);
            float v = acos(clamp(d.y, -1.0, 1.0)) / 3.1415927;
            vec3 c = texture(texture0, vec2(u, v)).rgb * tint.rgb * exposure;
            finalColor = vec4(Grade(c), tint.a * colDiffuse.a);
        }
        """;
}
