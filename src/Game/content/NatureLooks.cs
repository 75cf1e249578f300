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
        Mode("Deep Night", NatureType.NIGHT, Sky.Aurora, "#8FE0C8", 0.3f, "#12283A", "#3A4A70", "#141C34", 1.8f, rotation: 40f, exposure: 1.7f, coins: 0.6f),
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

    static NatureMode Mode(string name, NatureType type, Sky sky, string light, float intensity, string water, string ambient, string fog, float windows, float rotation = 0f, float exposure = 1f, float coins = 0f)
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
            CubeMap = cube,
            Tint = Color.white,
            Exposure = exposure,
            Rotation = rotation,
        };
    }

    // --- painted skies ---------------------------------------------------------------------------

    enum Sky { Day, Sunset, Night, Aurora, Candy, Lagoon, Ember, Starfield }

    static readonly Dictionary<Sky, Cubemap> painted = new();

    /// <summary>
    /// Paints every sky on a worker while the loading screen shows; the game scene's looks then take them
    /// painted (a look asking for a sky meanwhile waits for it rather than painting it twice).
    /// </summary>
    public static Task Prepaint() => Task.Run(() =>
    {
        foreach (var sky in Enum.GetValues<Sky>()) Paint(sky);
    });

    /// <summary>
    /// A panorama (longitude across, row 0 at the zenith) with a gradient, an optional sun or moon,
    /// banded clouds, stars and an aurora ribbon.
    /// </summary>
    static Cubemap Paint(Sky sky)
    {
        lock (painted)
        {
            if (painted.TryGetValue(sky, out var done)) return done;
            var (zenith, horizon, ground, sun, sunColor, sunSize, clouds, stars, aurora) = sky switch
            {
                Sky.Day => ("#6FA8F0", "#F8DDE6", "#E9C9E4", new Vector3(0.35f, 0.55f, 0.75f), "#FFF4DA", 0.05f, 0.5f, 0f, false),
                Sky.Sunset => ("#5B5BA8", "#FFB38A", "#C98A9A", new Vector3(0.2f, 0.08f, 1f), "#FFE0A0", 0.07f, 0.6f, 0f, false),
                Sky.Night => ("#070B24", "#2B3166", "#151A38", new Vector3(-0.4f, 0.45f, 0.8f), "#F4F1FF", 0.035f, 0.15f, 1f, false),
                Sky.Aurora => ("#03061A", "#16324A", "#0A1424", new Vector3(0.5f, 0.35f, 0.8f), "#E8FFF6", 0.025f, 0f, 1.3f, true),
                Sky.Candy => ("#8FB8FF", "#FFD6EC", "#F0C8F0", new Vector3(0.3f, 0.6f, 0.7f), "#FFF8E8", 0.05f, 0.8f, 0f, false),
                Sky.Lagoon => ("#2FA9C9", "#C8F5E8", "#7FD8D0", new Vector3(0.6f, 0.5f, 0.6f), "#FFFFF0", 0.06f, 0.7f, 0f, false),
                Sky.Ember => ("#5A1E4A", "#FF8A4C", "#7A2E3A", new Vector3(-0.3f, 0.12f, 1f), "#FFE27A", 0.09f, 0.4f, 0f, false),
                _ => ("#100A2E", "#4B2A7A", "#1A1236", new Vector3(0.2f, 0.5f, 0.8f), "#FFE8FF", 0.03f, 0f, 1.6f, true),
            };
            const int width = 512, height = 256;
            var tex = new Texture(width, height) { name = sky + " sky" };
            Color z = Hex(zenith), h = Hex(horizon), g = Hex(ground), sc = Hex(sunColor);
            Vector3 sunDir = sun.normalized;
            var rnd = new System.Random((int)sky * 7919 + 11);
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
                        c = Color.Lerp(c, Hex(sky == Sky.Aurora ? "#5CFFB8" : "#C77DFF"), band * band * flicker * 0.7f);
                    }
                    if (clouds > 0f && sy > 0.02f && sy < 0.6f)
                    {
                        float b = MathF.Sin(lon * 3f + phase[0]) * 0.5f + MathF.Sin(lon * 7f + phase[1]) * 0.3f + MathF.Sin(lon * 13f + phase[2]) * 0.2f;
                        float ch = 0.16f + 0.1f * MathF.Sin(lon * 2f + phase[3]);
                        float cloud = Mathf.Clamp01((b * 0.5f + 0.35f) * 2f) * Mathf.Clamp01(1f - MathF.Abs(sy - ch) / 0.08f) * clouds;
                        c = Color.Lerp(c, stars > 0f ? Hex("#3A4070") : Color.white, cloud);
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
            var cube = new Cubemap(tex) { name = sky + " sky" };
            painted[sky] = cube;
            return cube;
        }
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
