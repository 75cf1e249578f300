namespace Rollout.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A perspective view from its object's transform, looking along +z with +y up. Screen points are
/// pixels with the origin at the bottom left; viewport points run 0..1 the same way. The z of a
/// screen or viewport point is the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    float fov = 60f, near = 0.3f, far = 1000f;

    public float fieldOfView
    {
        get => fov;
        set => fov = float.IsFinite(value) ? Mathf.Clamp(value, 1f, 179f) : fov;
    }

    public float nearClipPlane
    {
        get => near;
        set => near = float.IsFinite(value) && value > 0f ? value : near;
    }

    public float farClipPlane
    {
        get => far;
        set => far = float.IsFinite(value) && value > 0f ? value : far;
    }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Cameras draw in rising depth order.</summary>
    public float depth { get; set; }
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask { get; set; } = ~0;
    /// <summary>When set, the camera draws into this texture instead of the screen (through <see cref="Render"/>).</summary>
    public RenderTexture? targetTexture { get; set; }

    public int pixelWidth => targetTexture?.width ?? Screen.width;
    public int pixelHeight => targetTexture?.height ?? Screen.height;
    public float aspect => pixelHeight > 0 ? pixelWidth / (float)pixelHeight : 1f;

    /// <summary>The enabled camera tagged "MainCamera"; else the first enabled camera; else null.</summary>
    public static Camera? main
    {
        get
        {
            Camera? any = null;
            foreach (var c in RenderSystem.cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                any ??= c;
            }
            return any;
        }
    }

    public static Camera[] allCameras => RenderSystem.cameras.Where(c => c.isActiveAndEnabled).ToArray();

    protected override void OnEnable() => RenderSystem.Register(this);
    protected override void OnDisable() => RenderSystem.Unregister(this);

    float TanHalf => MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Quaternion.Inverse(transform.rotation) * (world - transform.position);
        float z = local.z;
        float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float t = TanHalf;
        return new Vector3(local.x / (d * t * aspect) * 0.5f + 0.5f, local.y / (d * t) * 0.5f + 0.5f, z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.x * pixelWidth, v.y * pixelHeight, v.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalf;
        var local = new Vector3((viewport.x * 2f - 1f) * t * aspect * viewport.z, (viewport.y * 2f - 1f) * t * viewport.z, viewport.z);
        return transform.position + transform.rotation * local;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
        => new(screen.x / MathF.Max(1, pixelWidth), screen.y / MathF.Max(1, pixelHeight), screen.z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
        => new(viewport.x * pixelWidth, viewport.y * pixelHeight, viewport.z);

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        float t = TanHalf;
        var dir = new Vector3((viewport.x * 2f - 1f) * t * aspect, (viewport.y * 2f - 1f) * t, 1f);
        Quaternion r = transform.rotation;
        return new Ray(transform.position + r * (dir * near), r * dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>World to camera space, where the camera looks along +z.</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;

    /// <summary>Draws this camera into <see cref="targetTexture"/> now. Needs a window; headless it does nothing.</summary>
    public void Render()
    {
        if (targetTexture is null) { Debug.LogWarning($"camera '{name}' has no target texture to render into", this); return; }
        RenderSystem.RenderCameraToTexture(this, targetTexture);
    }
}

public enum LightType { Directional }

/// <summary>The sun: a directional light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = new(1f, 0.96f, 0.9f);
    public float intensity { get; set; } = 1f;

    /// <summary>Where the light travels (world space).</summary>
    public Vector3 direction => transform.forward;

    protected override void OnEnable() => RenderSystem.Register(this);
    protected override void OnDisable() => RenderSystem.Unregister(this);
}

/// <summary>Scene-wide look: ambient light, fog, the sky material and the sun.</summary>
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.8f, 0.88f, 0.95f);
    public static float fogStartDistance { get; set; } = 40f;
    public static float fogEndDistance { get; set; } = 160f;
    public static Color ambientLight { get; set; } = new(0.45f, 0.48f, 0.55f);
    /// <summary>The sky drawn behind everything by cameras that clear with the skybox; null clears with the camera's colour.</summary>
    public static Material? skybox { get; set; }
    /// <summary>The light used for shading; null takes the first active directional light.</summary>
    public static Light? sun { get; set; }

    static float lodPixels = 1f;

    /// <summary>
    /// How many pixels a mesh's stand-in (<see cref="Mesh.lods"/>) may stray on screen before the full
    /// mesh is drawn instead; fog lowers the contrast of what strays, so fogged meshes switch sooner.
    /// 0 always draws full meshes.
    /// </summary>
    public static float lodPixelError
    {
        get => lodPixels;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                Debug.LogWarning($"level of detail pixel error {value} must be a finite number ≥ 0; keeping {lodPixels}");
                return;
            }
            lodPixels = value;
        }
    }

    internal static void Reset()
    {
        fog = false;
        fogColor = new Color(0.8f, 0.88f, 0.95f);
        fogStartDistance = 40f;
        fogEndDistance = 160f;
        ambientLight = new Color(0.45f, 0.48f, 0.55f);
        skybox = null;
        sun = null;
        lodPixels = 1f;
    }
}
