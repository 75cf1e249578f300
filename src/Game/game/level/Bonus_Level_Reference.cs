using Rollout.Engine;

namespace Classic;

/// <summary>
/// On the root of every bonus level: its coins and the countdown's start value. The level counts as
/// cleared once every listed coin has been destroyed.
/// </summary>
public class Bonus_Level_Reference : Behaviour
{
    public const float DEFAULT_TIMER = 150f;

    List<GameObject> _allCoines = new();

    /// <summary>Every coin of the bonus level.</summary>
    public List<GameObject> AllCoines
    {
        get => _allCoines;
        set => _allCoines = value ?? new List<GameObject>();
    }

    /// <summary>Seconds the countdown starts from in this bonus level.</summary>
    public float Timer = DEFAULT_TIMER;

    /// <summary>When set, the coins are the descendants tagged PICKUP, gathered as the level wakes (level files use this).</summary>
    public bool GatherTaggedCoins;

    /// <summary>True when every listed coin has been destroyed; an empty list counts as all collected.</summary>
    public bool CollectedCoins
    {
        get
        {
            foreach (var coin in _allCoines)
                if (coin.Exists()) return false;
            return true;
        }
    }

    /// <summary>The countdown's start value: <see cref="Timer"/>, or the default for a value that is not a positive number.</summary>
    public float TimeLimit
    {
        get
        {
            if (float.IsFinite(Timer) && Timer > 0f) return Timer;
            Debug.LogWarning($"Bonus level '{gameObject.name}' has Timer {Timer}; the countdown starts from {DEFAULT_TIMER} s", this);
            return DEFAULT_TIMER;
        }
    }

    protected override void Awake()
    {
        if (GatherTaggedCoins) GatherCoins();
    }

    /// <summary>Adds every descendant tagged PICKUP that is not listed yet, in hierarchy order.</summary>
    public void GatherCoins()
    {
        var found = new List<GameObject>();
        Collect(transform, found);
        foreach (var coin in found)
            if (!_allCoines.Contains(coin)) _allCoines.Add(coin);
    }

    static void Collect(Transform t, List<GameObject> into)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GetComponent<Tags>() is { Tag: Tag.PICKUP, Removed: false }) into.Add(child.gameObject);
            Collect(child, into);
        }
    }
}
