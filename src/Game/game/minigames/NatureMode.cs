using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>Whether a nature mode counts as night (portals use it for their own night objects).</summary>
public enum NatureType
{
    DAY = 0,
    NIGHT = 1,
}

/// <summary>One look of a level: its sky, sun, ground colour and the picture its portal surfaces show.</summary>
public sealed class NatureMode
{
    public string name = "";
    public NatureType NatureType;
    /// <summary>The scene's sky.</summary>
    public Material? skybox;
    /// <summary>Colour of the scene's directional light.</summary>
    public Color lightColor = Color.white;
    /// <summary>Colour of the ground material (the water under the track).</summary>
    public Color groundWater = Color.white;
    /// <summary>Sky picture shown on a portal surface.</summary>
    public Cubemap? CubeMap;
    public Color Tint = Color.white;
    public float Exposure = 1f;
    /// <summary>Portal surface rotation in degrees.</summary>
    public float Rotation;

    // The rest of the look the renderer needs so a night reads as night: the sun's strength, the
    // ambient and fog colours, and how brightly lit windows glow.
    public float lightIntensity = 0.7f;
    public Color ambient = new(0.45f, 0.48f, 0.63f);
    public Color fogColor = new(0.96f, 0.86f, 0.9f);
    public float windowGlow = 0.6f;
    /// <summary>How much coins glow of their own colour, so they still read in the dark.</summary>
    public float coinGlow;
    /// <summary>Where the fog starts and where it hides everything, in metres; 0 leaves the scene's distances.</summary>
    public float fogStart, fogEnd;

    public NatureMode Copy() => (NatureMode)MemberwiseClone();

    public override string ToString() => name;
}

/// <summary>Sets a portal's surface from a mode: the four sky-cube properties on its shared material.</summary>
public static class PortalSurface
{
    public const string CUBEMAP = "_Cubemap", TINT = "_Tint", EXPOSURE = "_Exposure", ROTATION = "_Rotation";

    /// <summary>The surface renderer under a portal: the first renderer whose material draws the sky cube.</summary>
    public static MeshRenderer? Find(GameObject portal)
    {
        foreach (var r in portal.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.sharedMaterial is { shader: Material.SkyCubemapShader }) return r;
        return portal.GetComponent<MeshRenderer>();
    }

    /// <summary>Writes the mode into the surface's shared material, so every object using it changes too.</summary>
    public static void Set(MeshRenderer? mesh, NatureMode? mode)
    {
        if (mesh?.sharedMaterial is not { } mat || mode is null) return;
        mat.SetTexture(CUBEMAP, mode.CubeMap);
        mat.SetColor(TINT, mode.Tint);
        mat.SetFloat(EXPOSURE, mode.Exposure);
        mat.SetFloat(ROTATION, mode.Rotation);
    }
}
