namespace Rollout.Engine;

/// <summary>The game's soft daylight look: pastel gradient sky with a sun glow, warm sun, lilac ambient, pink fog.</summary>
public static class Daylight
{
    static Color Hex(string h) => Color.TryParseHtml(h, out var c) ? c : Color.white;

    /// <summary>Sets sky, ambient and fog, and creates the sun in the scene being built.</summary>
    public static Light Apply(float fogStart, float fogEnd)
    {
        RenderSettings.ambientLight = Hex("#7478A0");
        RenderSettings.fog = true;
        RenderSettings.fogColor = Hex("#F6DCE6");
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        RenderSettings.skybox = Material.GradientSky(Hex("#6FA8F0"), Hex("#F8DDE6"), Hex("#E9C9E4"), Hex("#FFF4DA"), 0.05f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(48f, -35f, 0f);
        return sun.AddComponent<Light>(l => { l.color = Hex("#FFF1E0"); l.intensity = 0.7f; });
    }
}
