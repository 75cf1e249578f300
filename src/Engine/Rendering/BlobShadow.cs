namespace Rollout.Engine;

/// <summary>
/// A soft dark disc on the ground below its object: the cheap contact shadow of a casual look. It
/// shrinks and fades as the object rises and vanishes above <see cref="MaxHeight"/>. The ground is
/// found by <see cref="GroundProbe"/>, else by <see cref="DefaultGroundProbe"/> (a physics ray cast
/// can be installed there), else it is the plane y = <see cref="GroundHeight"/>.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Probe used by every shadow without its own: from a point, the ground height below it, or null for none.</summary>
    public static Func<Vector3, float?>? DefaultGroundProbe { get; set; }

    /// <summary>Diameter of the disc when the object touches the ground.</summary>
    public float Size { get; set; } = 1.2f;
    /// <summary>Darkness at contact, 0..1.</summary>
    public float Opacity { get; set; } = 0.45f;
    /// <summary>Ground height when no probe answers.</summary>
    public float GroundHeight { get; set; }
    /// <summary>Height above the ground at which the disc has faded out.</summary>
    public float MaxHeight { get; set; } = 8f;
    /// <summary>Lift above the ground so the disc does not fight the ground's depth.</summary>
    public float Lift { get; set; } = 0.03f;
    /// <summary>How far the object's own origin sits above its lowest point (a ball's radius).</summary>
    public float BaseOffset { get; set; } = 0.5f;
    public Func<Vector3, float?>? GroundProbe { get; set; }
    public Color Tint { get; set; } = new(0.1f, 0.12f, 0.22f);

    /// <summary>Centre of the disc, updated every frame before drawing.</summary>
    public Vector3 ShadowPosition { get; private set; }
    /// <summary>Diameter of the disc this frame.</summary>
    public float ShadowSize { get; private set; }
    /// <summary>Darkness this frame (0 when hidden).</summary>
    public float ShadowOpacity { get; private set; }
    public bool IsVisible => ShadowOpacity > 0.001f;

    protected override void OnEnable() { RenderSystem.Register(this); Refresh(); }
    protected override void OnDisable() { RenderSystem.Unregister(this); ShadowOpacity = 0f; }

    internal void Refresh()
    {
        Vector3 p = transform.position;
        float? ground = null;
        var probe = GroundProbe ?? DefaultGroundProbe;
        if (probe is not null)
        {
            try { ground = probe(p); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
        else ground = GroundHeight;

        if (ground is not { } g || !float.IsFinite(g))
        {
            ShadowOpacity = 0f;
            return;
        }
        float height = MathF.Max(0f, p.y - BaseOffset - g);
        float t = MaxHeight > 0f ? Mathf.Clamp01(height / MaxHeight) : 1f;
        ShadowPosition = new Vector3(p.x, g + Lift, p.z);
        ShadowSize = Size * (1f - 0.5f * t);
        ShadowOpacity = Mathf.Clamp01(Opacity) * (1f - t) * (1f - t);
    }
}
