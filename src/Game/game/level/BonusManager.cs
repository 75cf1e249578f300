using System.Globalization;
using Rollout.Engine;

namespace Classic;

/// <summary>
/// Decides when a bonus level replaces the ordinary one, hands it out and keeps the bonus cycle in the
/// persisted store: the running bonus number and two text flags ("True"/"False") that carry an unfinished
/// or already-won bonus level across scene loads and launches. One per gameplay scene; the first one to
/// wake is <see cref="Instance"/>.
/// </summary>
public class BonusManager : Behaviour
{
    public static BonusManager? Instance { get; private set; }

    public const string BONUS_LEVEL_ADDRESS = "levels_bonus/bonus_lvl{0}";
    const string TRUE = "True";
    const string FALSE = "False";

    // Designer values.
    /// <summary>How many bonus level resources exist (bonus_lvl1 … bonus_lvlN).</summary>
    public int TotalBonusLevels = 1;
    /// <summary>Master switch: no bonus level at all when off.</summary>
    public bool AllowBonusLevel = true;

    // Names of the two persisted flags; they are the stored format, misspelling included.
    public string BonusLevelIncompleteStr = "BonusLevelInomplete";
    public string BonusLevelCompletedStr = "BonusLevelCompleted";

    bool _bonusLevelActivated;
    bool _completedThisLoad;

    /// <summary>True while a bonus level is being played in this scene load.</summary>
    public bool BonusLevelActivated => _bonusLevelActivated;

    /// <summary>The reference record of the bonus level handed out in this scene load.</summary>
    public Bonus_Level_Reference? CurrentLevelReference { get; private set; }
    /// <summary>The resource the bonus level in play was made from (past the last bonus number it is drawn at random).</summary>
    public string? CurrentLevelAddress { get; private set; }

    /// <summary>Number of the next bonus level; +1 per completed bonus level.</summary>
    public int BonusLevel
    {
        get => StoredProgress.BonusLevel;
        set => StoredProgress.BonusLevel = value;
    }

    /// <summary>A bonus level was started and not completed: it is offered again.</summary>
    public bool ShouldShowBonusLevel
    {
        get => ReadFlag(BonusLevelIncompleteStr);
        set => WriteFlag(BonusLevelIncompleteStr, value);
    }

    /// <summary>The bonus level due at the current level number has been completed.</summary>
    public bool IsBonusLevelCompleted
    {
        get => ReadFlag(BonusLevelCompletedStr);
        set => WriteFlag(BonusLevelCompletedStr, value);
    }

    protected override void Awake()
    {
        BonusLevelIncompleteStr = "BonusLevelInomplete";
        BonusLevelCompletedStr = "BonusLevelCompleted";
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // --- schedule ---------------------------------------------------------------------------------

    /// <summary>
    /// Whether the level about to start is a bonus level: every N-th level number (N = the game manager's
    /// ShowBonusAfterLevel) unless its bonus was already won, or an unfinished bonus level, and only while
    /// bonus levels are allowed.
    /// </summary>
    public bool CanShowBonuslevel
    {
        get
        {
            var gm = GameManager.Main;
            int level = gm is not null ? gm.Level : StoredProgress.Level;
            int every = gm?.ShowBonusAfterLevel ?? 0;
            bool due = Remainder(level, every) == 0 && !IsBonusLevelCompleted;
            return (due || ShouldShowBonusLevel) && AllowBonusLevel;
        }
    }

    /// <summary>
    /// level − trunc(level / every) × every, with a division by zero giving 0: so every = 0 gives the
    /// level itself (no schedule) and every = −1 gives 0 (every level). Computed wide so no stored value
    /// can overflow it.
    /// </summary>
    public static long Remainder(int level, int every)
    {
        long l = level;
        long quotient = every == 0 ? 0 : l / every;
        return l - quotient * every;
    }

    // --- handing out ------------------------------------------------------------------------------

    /// <summary>
    /// Creates the next bonus level (no parent) and returns it: bonus numbers below TotalBonusLevels come
    /// in order, from then on one is drawn at random among all of them. A number without a resource
    /// creates nothing and leaves the stored cycle untouched, so the ordinary level is played instead of a
    /// bonus level that can never load.
    /// </summary>
    public GameObject? GiveBonusLevel()
    {
        if (TotalBonusLevels < 1)
        {
            Debug.LogError($"BonusManager: TotalBonusLevels is {TotalBonusLevels}; there is no bonus level to give", this);
            return null;
        }
        int stored = BonusLevel;
        int n = stored < TotalBonusLevels ? stored : Rollout.Engine.Random.Range(1, TotalBonusLevels + 1);
        if (n < 1)
        {
            Debug.LogWarning($"BonusManager: stored bonus level {stored} is not a bonus number; bonus level 1 is given", this);
            n = 1;
        }
        string address = string.Format(CultureInfo.InvariantCulture, BONUS_LEVEL_ADDRESS, n);
        var prefab = Resources.Load(address);
        if (prefab is null)
        {
            Debug.LogError($"BonusManager: bonus level {n} has no resource at '{address}'; the ordinary level is played", this);
            return null;
        }
        ShouldShowBonusLevel = true;
        CurrentLevelAddress = address;
        _bonusLevelActivated = true;
        _completedThisLoad = false;
        var level = Instantiate(prefab);
        CurrentLevelReference = level.GetComponent<Bonus_Level_Reference>();
        // A level's own ending knows its end point; a scene-wide one cannot, since bonus levels come at run time.
        if (level.GetComponentInChildren<ClassicBonueAnimation>(true) is { } ending && TagManager.Instance is { } registry)
            registry.ClassicBonusAnimation = ending;
        if (CurrentLevelReference is null)
            Debug.LogWarning($"BonusManager: '{address}' has no Bonus_Level_Reference on its root; it has no coins or time limit", this);
        return level;
    }

    /// <summary>
    /// The level start's bonus branch: when a bonus level is due, creates it, puts it under
    /// <paramref name="levelParent"/> at the world origin, and shows <paramref name="arrow"/> pointing at
    /// its coins. Null when none is due or it could not be created (play the ordinary level then).
    /// </summary>
    public GameObject? StartBonusLevel(Transform? levelParent, Arrow? arrow)
    {
        if (!CanShowBonuslevel) return null;
        var level = GiveBonusLevel();
        if (level is null) return null;
        level.transform.SetParent(levelParent, false);
        level.transform.position = Vector3.zero;
        if (arrow is not null)
        {
            arrow.gameObject.SetActive(true);
            arrow.Coins = CurrentLevelReference is null ? new List<GameObject>() : new List<GameObject>(CurrentLevelReference.AllCoines);
        }
        return level;
    }

    // --- completion -------------------------------------------------------------------------------

    /// <summary>
    /// The bonus level in play was won (its finish, its last coin, or ending it when time ran out). Counts
    /// once per bonus level: a second way of winning the same one does not skip the next bonus number.
    /// </summary>
    public void BonusLevelCompleted()
    {
        if (!_bonusLevelActivated)
        {
            Debug.LogWarning("BonusManager: BonusLevelCompleted with no bonus level in play; nothing changes", this);
            return;
        }
        if (_completedThisLoad) return;
        _completedThisLoad = true;
        ShouldShowBonusLevel = false;
        BonusLevel += 1;
        IsBonusLevelCompleted = true;
    }

    // --- stored flags -----------------------------------------------------------------------------

    bool ReadFlag(string key)
    {
        string text = Prefs.GetString(key, FALSE);
        if (bool.TryParse(text, out bool value)) return value;
        Debug.LogWarning($"BonusManager: stored '{key}' is '{text}', not True or False; read as False", this);
        return false;
    }

    static void WriteFlag(string key, bool value) => Prefs.SetString(key, value ? TRUE : FALSE);
}
