using Rollout.Engine;

namespace Classic.Levels;

/// <summary>
/// The looks a level can take: each dresses the same decor kinds its own way (<see cref="TrackKit"/>),
/// tints a few palette materials, and brings its sky and fog (the nature modes of the theme).
/// </summary>
public static class LevelThemes
{
    public const string Default = "meadow";
    public static readonly string[] Names = { "meadow", "canyon", "harbor", "city", "frost", "night" };

    public static bool Exists(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>A level absent a theme is a meadow.</summary>
    public static string Of(string? theme) => theme is { Length: > 0 } && Exists(theme) ? theme : Default;

    /// <summary>A night level shows the night from its start, whatever day mode the player has picked.</summary>
    public static bool IsNight(string? theme) => Of(theme) == "night";

    /// <summary>
    /// The colour a theme gives a material of a palette: snow over the frost's ground, rock and dry leaves in
    /// the canyon, painted containers in the harbor; null keeps the palette's own.
    /// </summary>
    public static Color? Tint(string theme, string material, Color palette)
    {
        Color Mix(string hex, float t) => Color.Lerp(palette, Hex(hex), t);
        return (theme, material) switch
        {
            ("frost", "ground" or "groundAlt") => Mix("#F4F8FC", 0.55f),
            ("frost", "fence" or "stripe") => Mix("#FFFFFF", 0.5f),
            ("frost", "leaf") => Hex("#2F5E55"),
            ("frost", "cloud") => Hex("#F2F6FA"),
            ("frost", "building" or "buildingAlt") => Mix("#DDE6F0", 0.6f),
            ("canyon", "ground" or "groundAlt") => Mix("#E2B27A", 0.45f),
            ("canyon", "leaf") => Hex("#8E9A58"),
            ("canyon", "trunk") => Hex("#7A5A40"),
            ("canyon", "building") => Hex("#C8703E"),
            ("canyon", "buildingAlt") => Hex("#B45A38"),
            ("canyon", "cloud") => Hex("#FFEBD6"),
            ("harbor", "building") => Hex("#D9503C"),
            ("harbor", "buildingAlt") => Hex("#2E78B4"),
            ("harbor", "metal") => Hex("#9AA6B4"),
            ("city", "building") => Mix("#8C9AB0", 0.6f),
            ("city", "buildingAlt") => Mix("#B8C2D0", 0.6f),
            ("night", "building" or "buildingAlt") => Mix("#2A3050", 0.55f),
            ("night", "cloud") => Hex("#5A6488"),
            ("night", "ground" or "groundAlt") => Mix("#3A4470", 0.35f),
            _ => null,
        };
    }

    static Color Hex(string h) => Color.TryParseHtml(h, out var c) ? c : Color.white;
}

/// <summary>On a built level's root: the theme it was built in, which the scene's look follows.</summary>
public sealed class LevelTheme : Component
{
    public string Name = LevelThemes.Default;

    /// <summary>The theme of the level under <paramref name="level"/>; meadow when it has none.</summary>
    public static string Of(Transform? level) => level is not null && level && level.GetComponent<LevelTheme>() is { } t ? t.Name : LevelThemes.Default;
}
