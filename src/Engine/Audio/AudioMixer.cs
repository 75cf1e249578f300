namespace Rollout.Engine;

/// <summary>Decibel ↔ linear gain. −80 dB and below is silence; gain = 10^(dB/20).</summary>
public static class Decibels
{
    public const float Silent = -80f;
    public const float MaxVolume = 20f;

    public static float ToGain(float db)
    {
        if (float.IsNaN(db) || db <= Silent) return 0f;
        return MathF.Pow(10f, db / 20f);
    }

    public static float FromGain(float gain)
    {
        if (float.IsNaN(gain) || gain <= 0f) return Silent;
        return MathF.Max(Silent, 20f * MathF.Log10(gain));
    }
}

/// <summary>
/// One mixable value: a group's volume in dB or a free exposed parameter. Its value comes from the
/// snapshot blend unless a script has set it with <see cref="AudioMixer.SetFloat"/>.
/// </summary>
internal sealed class MixerSlot(string name, float defaultValue, bool isVolume)
{
    public readonly string name = name;
    public readonly bool isVolume = isVolume;
    public readonly float defaultValue = defaultValue;
    public float blended = defaultValue;     // snapshot-driven value at the last evaluation
    public float from = defaultValue, to = defaultValue;
    public float? scripted;

    public float Clamp(float v) => isVolume ? Math.Clamp(v, Decibels.Silent, Decibels.MaxVolume) : v;
}

/// <summary>
/// A mixer made in code: a tree of groups under "Master", exposed parameters and snapshots.
/// Snapshot transitions run on real (unscaled) time, so a pause mix moves while the time scale is 0.
/// Values blend linearly in their own unit — decibels for volumes — by the given weights.
/// </summary>
public sealed class AudioMixer : EngineObject
{
    readonly List<AudioMixerGroup> groups = new();
    readonly List<MixerSlot> slots = new();
    readonly Dictionary<string, MixerSlot> exposed = new(StringComparer.Ordinal);
    readonly List<AudioMixerSnapshot> snapshots = new();
    double transitionStart, transitionLength;
    bool transitioning;

    /// <summary>A mixer with a "Master" group and one child group of Master per name in <paramref name="groupNames"/>.</summary>
    public AudioMixer(string name, params string[] groupNames)
    {
        this.name = name;
        master = NewGroup("Master", null);
        foreach (var g in groupNames ?? Array.Empty<string>()) AddGroup(g);
        defaultSnapshot = CreateSnapshot("Snapshot");
    }

    public AudioMixerGroup master { get; }
    /// <summary>The snapshot made with the mixer, holding every value at its default (0 dB volumes).</summary>
    public AudioMixerSnapshot defaultSnapshot { get; }
    /// <summary>Where this mixer's Master feeds (another mixer's group), or null for the output.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => output;
        set
        {
            for (var g = value; g is not null; g = g.audioMixer.output)
                if (g.audioMixer == this)
                {
                    Debug.LogError($"mixer '{name}' cannot feed itself; output left unchanged", this);
                    return;
                }
            output = value;
        }
    }
    AudioMixerGroup? output;

    public IReadOnlyList<AudioMixerGroup> groupsList => groups;
    public IReadOnlyList<AudioMixerSnapshot> snapshotsList => snapshots;

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (parent is not null && parent.audioMixer != this)
            throw new ArgumentException($"group '{parent.name}' belongs to another mixer", nameof(parent));
        return NewGroup(groupName, parent ?? master);
    }

    AudioMixerGroup NewGroup(string groupName, AudioMixerGroup? parent)
    {
        var slot = new MixerSlot(groupName + ".Volume", 0f, true);
        slots.Add(slot);
        var g = new AudioMixerGroup(this, groupName, parent, slot);
        groups.Add(g);
        foreach (var s in snapshots) s.values[slot] = slot.defaultValue;
        return g;
    }

    /// <summary>Groups whose path ("Master/Music") contains <paramref name="subPath"/>; all groups for "".</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        subPath ??= "";
        return groups.Where(g => g.path.Contains(subPath, StringComparison.OrdinalIgnoreCase)).ToArray();
    }

    public AudioMixerGroup? FindGroup(string groupName) => groups.FirstOrDefault(g => g.name == groupName);

    /// <summary>Exposes <paramref name="group"/>'s volume (dB) under <paramref name="parameter"/>, e.g. "Volume".</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.audioMixer != this) throw new ArgumentException($"group '{group.name}' belongs to another mixer", nameof(group));
        exposed[parameter] = group.volumeSlot;
    }

    /// <summary>Exposes a free parameter (e.g. an effect amount) that snapshots and scripts can drive.</summary>
    public void ExposeParameter(string parameter, float defaultValue)
    {
        if (exposed.ContainsKey(parameter)) return;
        var slot = new MixerSlot(parameter, defaultValue, false);
        slots.Add(slot);
        exposed[parameter] = slot;
        foreach (var s in snapshots) s.values[slot] = defaultValue;
    }

    public IEnumerable<string> exposedParameters => exposed.Keys;

    /// <summary>Sets an exposed parameter; it stays at this value, whatever snapshots do, until ClearFloat.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!exposed.TryGetValue(parameter ?? "", out var slot))
        {
            Debug.LogWarning($"mixer '{name}' has no exposed parameter '{parameter}'", this);
            return false;
        }
        if (float.IsNaN(value)) { Debug.LogWarning($"mixer '{name}': NaN for '{parameter}' ignored", this); return false; }
        slot.scripted = slot.Clamp(value);
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        if (!exposed.TryGetValue(parameter ?? "", out var slot)) { value = 0f; return false; }
        Evaluate();
        value = slot.scripted ?? slot.blended;
        return true;
    }

    /// <summary>Hands the parameter back to the snapshots.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!exposed.TryGetValue(parameter ?? "", out var slot)) return false;
        slot.scripted = null;
        return true;
    }

    public AudioMixerSnapshot CreateSnapshot(string snapshotName)
    {
        var s = new AudioMixerSnapshot(this, snapshotName);
        foreach (var slot in slots) s.values[slot] = slot.defaultValue;
        snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string snapshotName) => snapshots.FirstOrDefault(s => s.name == snapshotName);

    /// <summary>
    /// Moves every snapshot-driven value from where it is now to the weighted mean of the snapshots'
    /// values, linearly over <paramref name="timeToReach"/> seconds of real time (0: at once).
    /// </summary>
    public void TransitionToSnapshots(AudioMixerSnapshot[] snapshotsToBlend, float[] weights, float timeToReach)
    {
        if (snapshotsToBlend is null || weights is null || snapshotsToBlend.Length == 0 || snapshotsToBlend.Length != weights.Length)
        {
            Debug.LogError($"mixer '{name}': TransitionToSnapshots needs as many weights as snapshots", this);
            return;
        }
        float total = 0f;
        for (int i = 0; i < weights.Length; i++)
        {
            if (snapshotsToBlend[i] is null || snapshotsToBlend[i].audioMixer != this)
            {
                Debug.LogError($"mixer '{name}': snapshot {i} is missing or belongs to another mixer", this);
                return;
            }
            if (weights[i] > 0f) total += weights[i];
        }
        Evaluate();
        foreach (var slot in slots)
        {
            float target;
            if (total <= 0f) target = snapshotsToBlend[0].values[slot];    // no weight anywhere: the first snapshot
            else
            {
                double sum = 0;
                for (int i = 0; i < weights.Length; i++)
                    if (weights[i] > 0f) sum += (double)weights[i] * snapshotsToBlend[i].values[slot];
                target = (float)(sum / total);
            }
            slot.from = slot.blended;
            slot.to = target;
        }
        transitionStart = Time.unscaledTimeAsDouble;
        transitionLength = float.IsNaN(timeToReach) ? 0 : Math.Max(0, timeToReach);
        transitioning = true;
        Evaluate();
    }

    /// <summary>Brings the snapshot-driven values up to the current real time.</summary>
    internal void Evaluate()
    {
        if (!transitioning) return;
        double p = transitionLength <= 0 ? 1 : (Time.unscaledTimeAsDouble - transitionStart) / transitionLength;
        // Frame times add up in float steps; within a microsecond of the end counts as the end.
        if (p >= 1 - 1e-6) { p = 1; transitioning = false; }
        if (p < 0) p = 0;
        foreach (var slot in slots) slot.blended = (float)(slot.from + (slot.to - slot.from) * p);
    }

    internal MixerSlot? ExposedSlot(string parameter) => exposed.TryGetValue(parameter ?? "", out var s) ? s : null;

    internal float SlotValue(MixerSlot slot) => slot.scripted ?? slot.blended;
}

/// <summary>A bus of a mixer. Its gain multiplies down the chain: group, its parents, Master, then the mixer's output group.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal readonly MixerSlot volumeSlot;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, MixerSlot slot)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        volumeSlot = slot;
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    public string path => parent is null ? name : parent.path + "/" + name;

    /// <summary>This group's own volume in dB as the mix stands now.</summary>
    public float volume
    {
        get { audioMixer.Evaluate(); return audioMixer.SlotValue(volumeSlot); }
    }

    /// <summary>Linear gain of everything between a source routed here and the output.</summary>
    public float chainGain
    {
        get
        {
            float gain = 1f;
            int guard = 0;
            for (var g = this; g is not null && guard++ < 64; g = g.parent ?? g.audioMixer.outputAudioMixerGroup)
                gain *= Decibels.ToGain(g.volume);
            return gain;
        }
    }
}

/// <summary>A stored set of values for every group volume (dB) and parameter of one mixer.</summary>
public sealed class AudioMixerSnapshot : EngineObject
{
    internal readonly Dictionary<MixerSlot, float> values = new();

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        audioMixer = mixer;
        this.name = name;
    }

    public AudioMixer audioMixer { get; }

    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float db)
    {
        if (group.audioMixer != audioMixer) throw new ArgumentException($"group '{group.name}' belongs to another mixer", nameof(group));
        values[group.volumeSlot] = group.volumeSlot.Clamp(db);
        return this;
    }

    public AudioMixerSnapshot SetVolume(string groupName, float db)
    {
        var g = audioMixer.FindGroup(groupName) ?? throw new ArgumentException($"mixer '{audioMixer.name}' has no group '{groupName}'", nameof(groupName));
        return SetVolume(g, db);
    }

    /// <summary>Sets an exposed parameter's value in this snapshot (a volume parameter is clamped to −80..20 dB).</summary>
    public AudioMixerSnapshot SetValue(string parameter, float value)
    {
        var slot = audioMixer.ExposedSlot(parameter) ?? throw new ArgumentException($"mixer '{audioMixer.name}' has no parameter '{parameter}'", nameof(parameter));
        values[slot] = slot.Clamp(value);
        return this;
    }

    public float GetValue(AudioMixerGroup group) => values[group.volumeSlot];

    // Kept: a transition is asked for with every one-shot's duck, and the blend only reads the arrays.
    AudioMixerSnapshot[]? _alone;
    static readonly float[] FullWeight = [1f];

    public void TransitionTo(float timeToReach) => audioMixer.TransitionToSnapshots(_alone ??= [this], FullWeight, timeToReach);
}
