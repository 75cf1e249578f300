using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// Named colour sets a level draws its materials from. Every palette defines every material name, so a
/// piece asks for "ground" or "accent" and each level still looks its own.
/// </summary>
public static class Palettes
{
    public static readonly string[] MaterialNames =
    {
        "ground", "groundAlt", "stripe", "stripeAlt", "fence", "accent", "gold", "metal", "plastic", "rubber",
        "hazard", "door", "lift", "pad", "box", "cone", "car", "building", "buildingAlt", "window", "trunk",
        "leaf", "cloud", "sign", "signText", "portal", "checker",
    };

    // ground, groundAlt, stripe, stripeAlt, fence, accent, lift, pad, building, buildingAlt, leaf, sign
    static readonly Dictionary<string, string[]> Sets = new(StringComparer.Ordinal)
    {
        ["candy"] = new[] { "#6FD6C0", "#9DB0F2", "#FFFFFF", "#FF7A8A", "#F4F0FF", "#FFB894", "#C9B8F2", "#FF5FA2", "#F7C6D9", "#B8D8F8", "#7BD389", "#5B6CFF" },
        ["mint"] = new[] { "#8FE3CF", "#C6F1E7", "#FFFFFF", "#2BB39A", "#EFFFFA", "#FFD166", "#A0E7E5", "#EF476F", "#D8F3DC", "#B7E4C7", "#52B788", "#118AB2" },
        ["sunset"] = new[] { "#FFB26B", "#FF8C6B", "#FFF3E0", "#B0305C", "#FFE6D0", "#6C5CE7", "#FFD3B6", "#00B894", "#F8B195", "#C06C84", "#F67280", "#355C7D" },
        ["ocean"] = new[] { "#74C0FC", "#A5D8FF", "#FFFFFF", "#1C7ED6", "#E7F5FF", "#FFA94D", "#99E9F2", "#F06595", "#C5F6FA", "#91A7FF", "#38D9A9", "#364FC7" },
        ["lavender"] = new[] { "#B197FC", "#D0BFFF", "#FFFFFF", "#7048E8", "#F3F0FF", "#FFD43B", "#E5DBFF", "#20C997", "#EEBEFA", "#C5CAE9", "#8CE99A", "#AE3EC9" },
        ["citrus"] = new[] { "#FFE066", "#C0EB75", "#FFFFFF", "#F76707", "#FFF9DB", "#4DABF7", "#FFEC99", "#E64980", "#FFD8A8", "#D8F5A2", "#69DB7C", "#F08C00" },
        ["berry"] = new[] { "#F783AC", "#DA77F2", "#FFF0F6", "#862E9C", "#FFDEEB", "#63E6BE", "#FCC2D7", "#FAB005", "#E599F7", "#FFA8A8", "#96F2D7", "#C2255C" },
    };

    public static IEnumerable<string> Names => Sets.Keys;
    public static bool Exists(string name) => Sets.ContainsKey(name);
    public static bool HasMaterial(string name) => Array.IndexOf(MaterialNames, name) >= 0;

    /// <summary>The colour of a material in a palette (both checked by the validator first).</summary>
    public static string Hex(string palette, string material)
    {
        var s = Sets.TryGetValue(palette, out var set) ? set : Sets["candy"];
        return material switch
        {
            "ground" => s[0], "groundAlt" => s[1], "stripe" => s[2], "stripeAlt" => s[3], "fence" => s[4],
            "accent" => s[5], "lift" => s[6], "pad" => s[7], "building" => s[8], "buildingAlt" => s[9],
            "leaf" => s[10], "sign" => s[11],
            "gold" => "#FFC93C", "metal" => "#AEB8C8", "plastic" => "#FF9F43", "rubber" => "#4A4E69",
            "hazard" => "#FF4D6D", "door" => s[5], "box" => "#E8A65D", "cone" => "#FF7F27", "car" => s[3],
            "window" => "#FFE8A3", "trunk" => "#9C6B4E", "cloud" => "#FFFFFF", "signText" => "#FFFFFF",
            "portal" => "#7CF0FF", "checker" => "#38406A",
            _ => "#FF00FF",
        };
    }

    static readonly Dictionary<(string, string, string), Material> cache = new();

    /// <summary>Every material of that name made so far, across palettes (the night look brightens lit windows).</summary>
    public static IEnumerable<Material> Loaded(string material)
    {
        foreach (var ((_, _, name), m) in cache.ToArray())
            if (name == material) yield return m;
    }

    /// <summary>A shared material of a palette as a theme tints it; windows and portals glow.</summary>
    public static Material Get(string palette, string material, string theme = LevelThemes.Default)
    {
        if (cache.TryGetValue((palette, theme, material), out var m) && m.name.Length > 0) return m;
        var c = Color.TryParseHtml(Hex(palette, material), out var parsed) ? parsed : Color.white;
        if (LevelThemes.Tint(theme, material, c) is { } tinted) c = tinted;
        m = new Material { name = palette + (theme == LevelThemes.Default ? "" : "." + theme) + "/" + material, color = c };
        float gloss = material switch { "gold" => 0.8f, "metal" => 0.7f, "plastic" => 0.45f, "stripe" or "stripeAlt" or "pad" => 0.35f, "car" => 0.6f, _ => 0.12f };
        m.SetFloat("_Glossiness", gloss);
        if (material is "window" or "portal" or "pad") m.SetColor("_EmissionColor", m.color * (material == "pad" ? 0.25f : 0.6f));
        // A night level's boards are lit from within.
        else if (theme == "night" && material is "sign" or "signText") m.SetColor("_EmissionColor", m.color * 0.55f);
        cache[(palette, theme, material)] = m;
        return m;
    }
}
