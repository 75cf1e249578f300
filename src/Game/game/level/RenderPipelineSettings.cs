using Rollout.Engine;

namespace Classic;

/// <summary>Picks the follow camera's view distance, and whether there is fog, from the device's memory.</summary>
public class RenderPipelineSettings : Behaviour
{
    public bool CheckCam = true;
    /// <summary>The follow camera whose lens is set (designer reference).</summary>
    public CameraRig? FollowCamera;

    /// <summary>A memory tier: the far clip, whether fog is switched off, and its log line.</summary>
    public readonly record struct Tier(float FarClip, bool FogOff, string Log);

    /// <summary>The tier for <paramref name="memoryMb"/> of system memory.</summary>
    public static Tier For(int memoryMb) => memoryMb switch
    {
        <= 3100 => new(300f, true, "GameQuality=> _Low"),
        <= 4200 => new(400f, true, "GameQuality=> _Medium"),
        <= 6200 => new(450f, false, "GameQuality=> High"),
        _ => new(600f, false, "GameQuality=> _VeryHigh"),
    };

    public Tier Applied { get; private set; }

    protected override void Awake()
    {
        Debug.Log("Android Version : " + SystemInfo.operatingSystem, this);
        Applied = For(SystemInfo.systemMemorySize);
        if (FollowCamera is not null && FollowCamera && CheckCam) FollowCamera.LensFarClip = Applied.FarClip;
        if (Applied.FogOff) RenderSettings.fog = false;
        Debug.Log(Applied.Log, this);
    }
}
