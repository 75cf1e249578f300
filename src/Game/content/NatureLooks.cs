using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Content;

/// <summary>
/// The designer data of the nature modes, made in code: the player's four looks (day, sunset, night,
/// deep night), the bonus look, and the picture skies the mini-level portals offer, each sky a painted
/// panorama. Pictures are painted once per process and shared.
/// </summary>
public static class NatureLooks
{
    static Color Hex(string h) => Color.TryParseHtml(h, out var c) ? c : Color.white;

    static NatureMode[]? modes, portalSkies;
    static NatureMode? bonus, miniSurface;
    static Sprite[]? sprites;

    /// <summary>The player's modes, indexes 0 to 3: two day looks, then two night looks.</summary>
    public static NatureMode[] PlayerModes() => modes ??= new[]
    {
        Mode("Day", NatureType.DAY, Sky.Day, "#FFF1E0", 0.7f, "#CDE4F2", "#7478A0", "#F6DCE6", 0.6f),
        Mode("Sunset", NatureType.DAY, Sky.Sunset, "#FFC08A", 0.62f, "#F0B49C", "#86698C", "#F6C3A6", 0.9f),
        Mode("Night", NatureType.NIGHT, Sky.Night, "#9DB2FF", 0.36f, "#1A2748", "#464E82", "#1C2342", 1.6f, exposure: 1.6f, coins: 0.55f),
        Mode("Deep Night", NatureType.NIGHT, Sky.AuroraSky, "#8FE0C8", 0.3f, "#12283A", "#3A4A70", "#141C34", 1.8f, rotation: 40f, exposure: 1.7f, coins: 0.6f),
    };

    /// <summary>The look of every bonus level: a bright candy sky.</summary>
    public static NatureMode BonusMode() => bonus ??= Mode("Bonus", NatureType.DAY, Sky.Candy, "#FFF4F0", 0.75f, "#D9C8F5", "#7C78A8", "#F4D9F0", 0.6f);

    /// <summary>Picture skies a mini-level portal may lead to, parallel to <see cref="PortalSprites"/>.</summary>
    public static NatureMode[] PortalSkies() => portalSkies ??= new[]
    {
        Mode("Lagoon", NatureType.DAY, Sky.Lagoon, "#E8FFF8", 0.72f, "#7FD8D0", "#6E8FA8", "#CFF3EE", 0.6f),
        Mode("Ember", NatureType.DAY, Sky.Ember, "#FFB070", 0.6f, "#C46A4A", "#7A5068", "#F0A27C", 1f),
        Mode("Starfield", NatureType.NIGHT, Sky.Starfield, "#B6A8FF", 0.36f, "#241A48", "#4A4280", "#221A40", 1.6f, coins: 0.55f),
    };

    /// <summary>The pictures on the mini-level portals' boards: each portal sky's own panorama.</summary>
    public static Sprite[] PortalSprites() => sprites ??= PortalSkies().Select(m =>
    {
        var s = Sprite.Create(m.CubeMap!.panorama);
        s.name = m.name;
        return s;
    }).ToArray();

    /// <summary>The sky a mini-level portal's own surface shows (the way into the portal levels).</summary>
    public static NatureMode MiniPortalSurface() => miniSurface ??= Mode("Portal", NatureType.DAY, Sky.Lagoon, "#FFFFFF", 0.7f, "#7FD8D0", "#6E8FA8", "#CFF3EE", 0.6f, rotation: 120f, exposure: 1.25f);

    static readonly Dictionary<string, NatureMode[]> themed = new(StringComparer.Ordinal);

    /// <summary>
    /// The player's four modes as a level of <paramref name="theme"/> shows them: its own day and sunset
    /// skies, fog and ground, and the night looks dressed to match. The meadow is the plain set; a night
    /// level is night in all four (its day modes show the night and the deep night).
    /// </summary>
    public static NatureMode[] ThemeModes(string? theme)
    {
        if (theme is null or "meadow" || !Classic.Levels.LevelThemes.Exists(theme)) return PlayerModes();
        lock (themed)
        {
            if (themed.TryGetValue(theme, out var done)) return done;
            var m = PlayerModes();
            NatureMode[] modes = theme switch
            {
                "canyon" => new[]
                {
                    Mode("Canyon Day", NatureType.DAY, new Sky("Canyon Day", "#D9804A", "#FFD9A0", "#D8A070", new(0.3f, 0.5f, 0.8f), "#FFF2C8", 0.06f, 0.35f, 0f, CloudColor: "#FFE6C8"),
                        "#FFE0B0", 0.78f, "#D9A46A", "#8A6A5C", "#EBC096", 0.6f, fogStart: 22f, fogEnd: 125f),
                    Mode("Canyon Dusk", NatureType.DAY, new Sky("Canyon Dusk", "#6A3A6A", "#FF9A50", "#B0604A", new(0.15f, 0.07f, 1f), "#FFD080", 0.08f, 0.45f, 0f, CloudColor: "#FFB890"),
                        "#FFB070", 0.62f, "#C07850", "#7A5060", "#E8A078", 0.9f, fogStart: 22f, fogEnd: 120f),
                    Night(m[2], "#2A2238", "#2A2034"), Night(m[3], "#1E1A2C", "#1C1828"),
                },
                "harbor" => new[]
                {
                    Mode("Harbor Day", NatureType.DAY, new Sky("Harbor Day", "#4E86C4", "#DDE8F0", "#8AA8C0", new(0.4f, 0.55f, 0.7f), "#FFFBEA", 0.05f, 0.75f, 0f),
                        "#FFF6E8", 0.74f, "#2C6C9C", "#6C7E96", "#BACAD8", 0.6f, fogStart: 35f, fogEnd: 165f),
                    Mode("Harbor Evening", NatureType.DAY, new Sky("Harbor Evening", "#3C4C88", "#F4B494", "#6A7CA0", new(0.2f, 0.09f, 1f), "#FFE4B0", 0.07f, 0.6f, 0f),
                        "#FFC8A0", 0.62f, "#2A5A88", "#6E6A8C", "#D8B4B0", 0.9f, fogStart: 35f, fogEnd: 160f),
                    Night(m[2], "#0E2440", "#1A2440"), Night(m[3], "#0A1C30", "#121C30"),
                },
                "city" => new[]
                {
                    Mode("City Day", NatureType.DAY, new Sky("City Day", "#6684AE", "#D6DEE8", "#9AA4B4", new(0.35f, 0.5f, 0.75f), "#FFF6E4", 0.045f, 0.55f, 0f, CloudColor: "#EEF2F6"),
                        "#FFF4E6", 0.72f, "#8C96A8", "#707A92", "#C6CEDA", 0.8f, fogStart: 40f, fogEnd: 175f),
                    Mode("City Evening", NatureType.DAY, new Sky("City Evening", "#48487E", "#F0A890", "#7A6A88", new(0.2f, 0.08f, 1f), "#FFD8A0", 0.07f, 0.5f, 0f),
                        "#FFC090", 0.6f, "#6E6A86", "#6E6688", "#C8A8B0", 1.1f, fogStart: 40f, fogEnd: 170f),
                    Night(m[2], "#1C2238", "#1E2236"), Night(m[3], "#141A2C", "#161A2C"),
                },
                "frost" => new[]
                {
                    Mode("Frost Day", NatureType.DAY, new Sky("Frost Day", "#9CC0E4", "#F4F8FC", "#E4ECF4", new(0.35f, 0.4f, 0.8f), "#FFFFF4", 0.05f, 0.6f, 0f),
                        "#F4F8FF", 0.74f, "#E6EEF6", "#8C9AB6", "#EAF0F8", 0.6f, fogStart: 18f, fogEnd: 110f),
                    Mode("Frost Dusk", NatureType.DAY, new Sky("Frost Dusk", "#7A86C0", "#F8D0D8", "#D8D0E4", new(0.2f, 0.08f, 1f), "#FFE8D0", 0.07f, 0.55f, 0f),
                        "#FFD8D0", 0.62f, "#D8D8EC", "#8888AA", "#EAD8E4", 0.9f, fogStart: 18f, fogEnd: 105f),
                    Night(m[2], "#3A4A6C", "#2C3656"), Night(m[3], "#2A3C54", "#22304A"),
                },
                // "night"
                _ => new[] { Night(m[2], "#141E3C", "#161C38"), Night(m[3], "#10203A", "#121A30"), Night(m[2], "#141E3C", "#161C38"), Night(m[3], "#10203A", "#121A30") },
            };
            themed[theme] = modes;
            return modes;
        }
    }

    /// <summary>A night look of the plain set over this theme's ground, with its own fog colour.</summary>
    static NatureMode Night(NatureMode night, string water, string fog)
    {
        var m = night.Copy();
        m.groundWater = Hex(water);
        m.fogColor = Hex(fog);
        return m;
    }

    static NatureMode Mode(string name, NatureType type, Sky sky, string light, float intensity, string water, string ambient, string fog, float windows, float rotation = 0f, float exposure = 1f, float coins = 0f, float fogStart = 30f, float fogEnd = 140f)
    {
        var cube = Paint(sky);
        var material = new Material(Material.SkyCubemapShader) { name = name + " Sky" };
        material.SetTexture("_Cubemap", cube);
        material.SetColor("_Tint", Color.white);
        material.SetFloat("_Exposure", 1f);
        material.SetFloat("_Rotation", 0f);
        return new NatureMode
        {
            name = name,
            NatureType = type,
            skybox = material,
            lightColor = Hex(light),
            lightIntensity = intensity,
            groundWater = Hex(water),
            ambient = Hex(ambient),
            fogColor = Hex(fog),
            windowGlow = windows,
            coinGlow = coins,
            fogStart = fogStart,
            fogEnd = fogEnd,
            CubeMap = cube,
            Tint = Color.white,
            Exposure = exposure,
            Rotation = rotation,
        };
    }

    // --- painted skies ---------------------------------------------------------------------------

    /// <summary>A painted sky: gradient, sun or moon, a band of clouds, stars and an optional aurora ribbon.</summary>
    sealed record Sky(string Name, string Zenith, string Horizon, string Ground, Vector3 Sun, string SunColor, float SunSize,
        float Clouds, float Stars, string? Aurora = null, string? CloudColor = null)
    {
        public static readonly Sky Day = new("Day", "#6FA8F0", "#F8DDE6", "#E9C9E4", new(0.35f, 0.55f, 0.75f), "#FFF4DA", 0.05f, 0.5f, 0f);
        public static readonly Sky Sunset = new("Sunset", "#5B5BA8", "#FFB38A", "#C98A9A", new(0.2f, 0.08f, 1f), "#FFE0A0", 0.07f, 0.6f, 0f);
        public static readonly Sky Night = new("Night", "#070B24", "#2B3166", "#151A38", new(-0.4f, 0.45f, 0.8f), "#F4F1FF", 0.035f, 0.15f, 1f);
        public static readonly Sky AuroraSky = new("Aurora", "#03061A", "#16324A", "#0A1424", new(0.5f, 0.35f, 0.8f), "#E8FFF6", 0.025f, 0f, 1.3f, "#5CFFB8");
        public static readonly Sky Candy = new("Candy", "#8FB8FF", "#FFD6EC", "#F0C8F0", new(0.3f, 0.6f, 0.7f), "#FFF8E8", 0.05f, 0.8f, 0f);
        public static readonly Sky Lagoon = new("Lagoon", "#2FA9C9", "#C8F5E8", "#7FD8D0", new(0.6f, 0.5f, 0.6f), "#FFFFF0", 0.06f, 0.7f, 0f);
        public static readonly Sky Ember = new("Ember", "#5A1E4A", "#FF8A4C", "#7A2E3A", new(-0.3f, 0.12f, 1f), "#FFE27A", 0.09f, 0.4f, 0f);
        public static readonly Sky Starfield = new("Starfield", "#100A2E", "#4B2A7A", "#1A1236", new(0.2f, 0.5f, 0.8f), "#FFE8FF", 0.03f, 0f, 1.6f, "#C77DFF");
    }

    static readonly Dictionary<string, Cubemap> painted = new();

    /// <summary>
    /// Paints every sky on a worker while the loading screen shows; the game scene's looks then take them
    /// painted (a look asking for a sky meanwhile waits for it rather than painting it twice).
    /// </summary>
    public static Task Prepaint() => Task.Run(() =>
    {
        foreach (var sky in new[] { Sky.Day, Sky.Sunset, Sky.Night, Sky.AuroraSky, Sky.Candy, Sky.Lagoon, Sky.Ember, Sky.Starfield }) Paint(sky);
    });

    /// <summary>
    /// A panorama (longitude across, row 0 at the zenith) with a gradient, an optional sun or moon,
    /// banded clouds, stars and an aurora ribbon.
    /// </summary>
    static Cubemap Paint(Sky sky)
    {
        lock (painted)
        {
            if (painted.TryGetValue(sky.Name, out var done)) return done;
            var (zenith, horizon, ground, sun, sunColor, sunSize, clouds, stars) = (sky.Zenith, sky.Horizon, sky.Ground, sky.Sun, sky.SunColor, sky.SunSize, sky.Clouds, sky.Stars);
            bool aurora = sky.Aurora is not null;
            const int width = 512, height = 256;
            var tex = new Texture(width, height) { name = sky.Name + " sky" };
            Color z = Hex(zenith), h = Hex(horizon), g = Hex(ground), sc = Hex(sunColor);
            Vector3 sunDir = sun.normalized;
            var rnd = new System.Random(StableHash(sky.Name) * 7919 + 11);
            var phase = new float[8];
            for (int i = 0; i < phase.Length; i++) phase[i] = (float)rnd.NextDouble() * 6.283f;
            for (int y = 0; y < height; y++)
            {
                // Below the horizon the sky is seen mirrored in still water, a little darker and tinted by
                // the ground colour: a portal looked at from above still shows its sky.
                float lat = (0.5f - (y + 0.5f) / height) * MathF.PI;
                bool below = lat < 0f;
                lat = MathF.Abs(lat);
                float sy = MathF.Sin(lat), cy = MathF.Cos(lat);
                for (int x = 0; x < width; x++)
                {
                    float lon = ((x + 0.5f) / width - 0.5f) * MathF.PI * 2f;
                    var dir = new Vector3(cy * MathF.Sin(lon), sy, cy * MathF.Cos(lon));
                    Color c = Color.Lerp(h, z, MathF.Pow(sy, 0.55f));
                    if (aurora && sy > 0.05f && sy < 0.55f)
                    {
                        float centre = 0.22f + 0.08f * MathF.Sin(lon * 2f + phase[4]) + 0.04f * MathF.Sin(lon * 5f + phase[5]);
                        float band = Mathf.Clamp01(1f - MathF.Abs(sy - centre) / 0.09f);
                        float flicker = 0.55f + 0.45f * MathF.Sin(lon * 23f + phase[6]);
                        c = Color.Lerp(c, Hex(sky.Aurora!), band * band * flicker * 0.7f);
                    }
                    if (clouds > 0f && sy > 0.02f && sy < 0.6f)
                    {
                        float b = MathF.Sin(lon * 3f + phase[0]) * 0.5f + MathF.Sin(lon * 7f + phase[1]) * 0.3f + MathF.Sin(lon * 13f + phase[2]) * 0.2f;
                        float ch = 0.16f + 0.1f * MathF.Sin(lon * 2f + phase[3]);
                        float cloud = Mathf.Clamp01((b * 0.5f + 0.35f) * 2f) * Mathf.Clamp01(1f - MathF.Abs(sy - ch) / 0.08f) * clouds;
                        c = Color.Lerp(c, sky.CloudColor is { } cc ? Hex(cc) : stars > 0f ? Hex("#3A4070") : Color.white, cloud);
                    }
                    float sd = Vector3.Dot(dir, sunDir);
                    if (sd > 0f)
                    {
                        float disc = Mathf.Clamp01((sd - MathF.Cos(sunSize)) / (MathF.Cos(sunSize * 0.8f) - MathF.Cos(sunSize)));
                        float glow = MathF.Pow(sd, stars > 0f ? 60f : 18f) * (stars > 0f ? 0.35f : 0.45f);
                        c = Color.Lerp(c, sc, Mathf.Clamp01(disc + glow));
                    }
                    if (below) c = Color.Lerp(c, g, 0.2f) * 0.92f;
                    c.a = 1f;
                    tex.SetPixel(x, y, c);
                }
            }
            if (stars > 0f)
            {
                // Stars thin out toward the horizon; a few are brighter and take a neighbour pixel too.
                int count = (int)(900 * stars);
                for (int i = 0; i < count; i++)
                {
                    int x = rnd.Next(width);
                    float up = MathF.Pow((float)rnd.NextDouble(), 1.6f);
                    int y = (int)(up * height * 0.46f);
                    float b = 0.55f + 0.45f * (float)rnd.NextDouble();
                    for (int m = 0; m < 2; m++)
                    {
                        // The star and its reflection, dimmer.
                        int row = m == 0 ? y : height - 1 - y;
                        var star = Color.Lerp(tex.GetPixel(x, row), Color.white, m == 0 ? b : b * 0.6f);
                        star.a = 1f;
                        tex.SetPixel(x, row, star);
                        if (b <= 0.8f) continue;
                        tex.SetPixel((x + 1) % width, row, star);
                        int next = m == 0 ? row + 1 : row - 1;
                        if (next >= 0 && next < height) { tex.SetPixel(x, next, star); tex.SetPixel((x + 1) % width, next, star); }
                    }
                }
            }
            // Painted ahead for every mode of the level and kept; one or two are shown in a session.
            tex.Pack();
            var cube = new Cubemap(tex) { name = sky.Name + " sky" };
            painted[sky.Name] = cube;
            return cube;
        }
    }

    static int StableHash(string s)
    {
        int h = 17;
        foreach (char ch in s) h = unchecked(h * 31 + ch);
        return h & 0x7FFF;
    }

    // --- the mode button's icon ------------------------------------------------------------------

    static Sprite? icon;

    /// <summary>A sun and crescent moon, the mode button's picture.</summary>
    public static Sprite ModeIcon()
    {
        if (icon is not null) return icon;
        const int size = 128;
        var tex = new Texture(size, size) { name = "nature mode icon" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                Color c = new(1f, 1f, 1f, 0f);
                float sun = Vector2.Distance(new Vector2(u, v), new Vector2(0.36f, 0.62f));
                if (sun < 0.24f) c = Hex("#FFD54A");
                else if (sun < 0.32f && (MathF.Atan2(v - 0.62f, u - 0.36f) * 8f / MathF.PI % 2f + 2f) % 2f < 1f) c = Hex("#FFD54A");
                float moon = Vector2.Distance(new Vector2(u, v), new Vector2(0.66f, 0.36f));
                float bite = Vector2.Distance(new Vector2(u, v), new Vector2(0.76f, 0.44f));
                if (moon < 0.26f && bite > 0.2f) c = Hex("#F4F1FF");
                tex.SetPixel(x, y, c);
            }
        return icon = Sprite.Create(tex);
    }
}
