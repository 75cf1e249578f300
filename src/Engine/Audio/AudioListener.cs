namespace Rollout.Engine;

/// <summary>Where the ears are: sources with a spatial blend fade with their distance from the active listener.</summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> active = new();
    static float masterVolume = 1f;

    /// <summary>Overall volume of everything heard, 0..1.</summary>
    public static float volume { get => masterVolume; set => masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f); }

    /// <summary>The first enabled listener on an active object, if any.</summary>
    internal static AudioListener? Current
    {
        get
        {
            for (int i = active.Count - 1; i >= 0; i--)
                if (active[i].destroyed || !active[i].isActiveAndEnabled) active.RemoveAt(i);
            return active.Count > 0 ? active[0] : null;
        }
    }

    internal static void ResetAll() { active.Clear(); masterVolume = 1f; }

    protected override void OnEnable()
    {
        _ = AudioSystem.Instance;   // its shutdown clears this list when the engine resets
        if (!active.Contains(this)) active.Add(this);
    }
    protected override void OnDisable() => active.Remove(this);
}
