namespace Rollout.Engine;

/// <summary>
/// How a surface is drawn: a shader name and named properties. Shaders: "Lit" (default; "_Color",
/// "_MainTex", "_EmissionColor", "_Glossiness" 0..1, 0 matte), "Unlit" ("_Color", "_MainTex"), "Sky/Gradient"
/// ("_TopColor", "_HorizonColor", "_BottomColor", "_SunColor", "_SunSize", "_Exposure") and
/// "Sky/Cubemap" ("_Cubemap", "_Tint", "_Exposure", "_Rotation" in degrees). A sky shader on an object
/// shows the sky seen through that surface (portal surfaces).
/// </summary>
public sealed class Material : IHasColor
{
    public const int BackgroundQueue = 1000, GeometryQueue = 2000, TransparentQueue = 3000;
    public const string LitShader = "Lit", UnlitShader = "Unlit", SkyGradientShader = "Sky/Gradient", SkyCubemapShader = "Sky/Cubemap";

    static readonly string[] KnownShaders = { LitShader, UnlitShader, SkyGradientShader, SkyCubemapShader };
    static readonly HashSet<string> warnedShaders = new();
    static int nextId;

    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, object> textures = new();
    string shaderName = LitShader;

    /// <summary>Changes with every property edit; the renderer compares it before re-sending uniforms.</summary>
    internal int version;
    internal readonly int id = Interlocked.Increment(ref nextId);
    internal ShaderKind kind = ShaderKind.Lit;

    /// <summary>A gradient sky (top, horizon, below the horizon) with an optional sun glow.</summary>
    public static Material GradientSky(Color top, Color horizon, Color bottom, Color sun, float sunSize)
    {
        var sky = new Material(SkyGradientShader) { name = "Sky" };
        sky.SetColor("_TopColor", top);
        sky.SetColor("_HorizonColor", horizon);
        sky.SetColor("_BottomColor", bottom);
        sky.SetColor("_SunColor", sun);
        sky.SetFloat("_SunSize", sunSize);
        return sky;
    }

    public Material() : this(LitShader) { }

    public Material(string shader)
    {
        this.shader = shader;
        colors["_Color"] = Color.white;
    }

    /// <summary>A copy with every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderName = source.shaderName;
        kind = source.kind;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
    }

    public string name { get; set; } = "";

    /// <summary>The shader's name. An unknown name draws as "Lit" and says so once.</summary>
    public string shader
    {
        get => shaderName;
        set
        {
            shaderName = value ?? LitShader;
            kind = shaderName switch
            {
                UnlitShader => ShaderKind.Unlit,
                SkyGradientShader => ShaderKind.SkyGradient,
                SkyCubemapShader => ShaderKind.SkyCubemap,
                LitShader => ShaderKind.Lit,
                _ => Unknown(shaderName),
            };
            version++;
        }
    }

    static ShaderKind Unknown(string name)
    {
        lock (warnedShaders)
            if (warnedShaders.Add(name))
                Debug.LogWarning($"unknown shader '{name}' (known: {string.Join(", ", KnownShaders)}); drawing it as Lit");
        return ShaderKind.Lit;
    }

    /// <summary>Draw order: below 2500 opaque (front to back by material), from 2500 blended back to front.</summary>
    public int renderQueue { get; set; } = GeometryQueue;

    public bool transparent
    {
        get => renderQueue >= 2500;
        set => renderQueue = value ? TransparentQueue : GeometryQueue;
    }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetColor(string property, Color value) { colors[property] = value; version++; }

    /// <summary>The colour, or black when the material has no such property (as an unset colour reads).</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : DefaultColor(property);

    public void SetFloat(string property, float value) { floats[property] = value; version++; }
    public float GetFloat(string property) => floats.TryGetValue(property, out var f) ? f : DefaultFloat(property);
    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    public void SetTexture(string property, Texture? value) => SetTextureObject(property, value);
    public void SetTexture(string property, Cubemap? value) => SetTextureObject(property, value);

    void SetTextureObject(string property, object? value)
    {
        if (value is null) textures.Remove(property); else textures[property] = value;
        version++;
    }

    public Texture? GetTexture(string property) => textures.TryGetValue(property, out var t) ? t as Texture : null;
    public Cubemap? GetCubemap(string property) => textures.TryGetValue(property, out var t) ? t as Cubemap : null;

    public bool HasProperty(string property) => colors.ContainsKey(property) || floats.ContainsKey(property) || textures.ContainsKey(property);

    /// <summary>Copies every property of <paramref name="other"/> into this material.</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        foreach (var kv in other.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
        version++;
    }

    static Color DefaultColor(string property) => property switch
    {
        "_Tint" or "_Color" => Color.white,
        "_TopColor" => new Color(0.36f, 0.62f, 0.95f),
        "_HorizonColor" => new Color(0.85f, 0.92f, 1f),
        "_BottomColor" => new Color(0.75f, 0.82f, 0.9f),
        "_SunColor" => new Color(1f, 0.95f, 0.85f),
        _ => Color.black,
    };

    static float DefaultFloat(string property) => property switch
    {
        "_Exposure" => 1f,
        "_SunSize" => 0.04f,
        "_Glossiness" => 0f,
        _ => 0f,
    };

    public override string ToString() => $"{name} ({shaderName})";
}

internal enum ShaderKind { Lit, Unlit, SkyGradient, SkyCubemap, LitMatte, LitGloss, SkyDome }

/// <summary>
/// A sky picture: every direction has a colour. Stored as a panorama (longitude across, latitude
/// down, row 0 at the zenith); made in code, e.g. <see cref="CreateGradient"/>.
/// </summary>
public sealed class Cubemap
{
    public Cubemap(Texture panorama)
    {
        this.panorama = panorama ?? throw new ArgumentNullException(nameof(panorama));
    }

    public Texture panorama { get; }
    public string name { get; set; } = "";

    /// <summary>
    /// A procedural sky: <paramref name="zenith"/> overhead fading to <paramref name="horizon"/>, then
    /// <paramref name="ground"/> below, with an optional sun disc and soft banded clouds.
    /// </summary>
    public static Cubemap CreateGradient(Color zenith, Color horizon, Color ground, Vector3? sunDirection = null,
        Color? sunColor = null, float clouds = 0f, int width = 256, int height = 128, int seed = 1)
    {
        var tex = new Texture(width, height) { name = "sky panorama" };
        Vector3 sun = (sunDirection ?? new Vector3(0.3f, 0.5f, 1f)).normalized;
        Color sc = sunColor ?? new Color(1f, 0.96f, 0.85f);
        var rnd = new System.Random(seed);
        var phase = new float[6];
        for (int i = 0; i < phase.Length; i++) phase[i] = (float)rnd.NextDouble() * 6.283f;
        for (int y = 0; y < height; y++)
        {
            float lat = (0.5f - (y + 0.5f) / height) * MathF.PI;   // +pi/2 at the top
            float sy = MathF.Sin(lat), cy = MathF.Cos(lat);
            for (int x = 0; x < width; x++)
            {
                float lon = ((x + 0.5f) / width - 0.5f) * MathF.PI * 2f;
                var dir = new Vector3(cy * MathF.Sin(lon), sy, cy * MathF.Cos(lon));
                Color c = sy >= 0f
                    ? Color.Lerp(horizon, zenith, MathF.Pow(sy, 0.6f))
                    : Color.Lerp(horizon, ground, MathF.Pow(-sy, 0.4f));
                if (clouds > 0f && sy > 0.02f && sy < 0.6f)
                {
                    float band = MathF.Sin(lon * 3f + phase[0]) * 0.5f + MathF.Sin(lon * 7f + phase[1]) * 0.3f + MathF.Sin(lon * 13f + phase[2]) * 0.2f;
                    float h = 0.18f + 0.1f * MathF.Sin(lon * 2f + phase[3]);
                    float d = MathF.Abs(sy - h);
                    float cloud = Mathf.Clamp01((band * 0.5f + 0.35f) * 2f) * Mathf.Clamp01(1f - d / 0.08f) * clouds;
                    c = Color.Lerp(c, Color.white, cloud);
                }
                float sd = Vector3.Dot(dir, sun);
                if (sd > 0f)
                {
                    float glow = MathF.Pow(sd, 24f) * 0.45f + (sd > 0.9985f ? 1f : 0f);
                    c = Color.Lerp(c, sc, Mathf.Clamp01(glow));
                }
                c.a = 1f;
                tex.SetPixel(x, y, c);
            }
        }
        return new Cubemap(tex) { name = "gradient sky" };
    }
}
