using System.Globalization;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// On the root of an ordinary level: on its first frame adds the detail parts a device with enough memory
/// can afford, "levels/lvl{n}_mid" above 3200 MB and also "levels/lvl{n}_ultra" above 4300 MB.
/// </summary>
public class ClassicLevelParts : Behaviour
{
    public const int MID_MEMORY_MB = 3200;
    public const int HIGH_MEMORY_MB = 4300;
    public const string MID_ADDRESS = "levels/lvl{0}_mid";
    public const string ULTRA_ADDRESS = "levels/lvl{0}_ultra";

    public Transform parent => transform;
    public static bool midDevice => SystemInfo.systemMemorySize > MID_MEMORY_MB;
    public static bool highDevice => SystemInfo.systemMemorySize > HIGH_MEMORY_MB;

    /// <summary>The parts created so far (mid first, then ultra).</summary>
    public readonly List<GameObject> Parts = new();

    /// <summary>
    /// Set before the first frame by a scene that runs <see cref="Steps"/> itself, spread over frames; otherwise
    /// every step runs on the first frame.
    /// </summary>
    public bool Driven;

    protected override void Start()
    {
        if (Driven) return;
        foreach (var _ in Steps()) { }
    }

    /// <summary>Adds the tiers and batches the scenery, pausing after each (the heaviest levels' tiers take a fifth of a second each).</summary>
    public IEnumerable<int> Steps()
    {
        int level = GameManager.Main?.CurrentInitializedLevel ?? 0;
        Debug.Log("Level Parts Initialized", this);
        // Read once: both tiers must agree on the same figure.
        int memory = SystemInfo.systemMemorySize;
        if (memory > MID_MEMORY_MB && Add(MID_ADDRESS, level)) Debug.Log("Medium Iteration Initialized", this);
        yield return 1;
        if (memory > HIGH_MEMORY_MB && Add(ULTRA_ADDRESS, level)) Debug.Log("Ultra Iteration Initialized", this);
        yield return 2;
        // The scenery of the level and its parts stands still from here on: draw it as static chunks.
        Classic.Levels.LevelDecor.Batch(gameObject);
    }

    bool Add(string format, int level)
    {
        string address = string.Format(CultureInfo.InvariantCulture, format, level);
        var prefab = Resources.Load(address);
        if (prefab is null) return false;   // a level without this tier's parts: nothing to add
        Parts.Add(Instantiate(prefab, parent));
        return true;
    }
}
