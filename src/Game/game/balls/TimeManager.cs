using System.Globalization;
using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic;

/// <summary>One real-time cooldown: its prefs key (holding the last claim time), its length and its optional countdown label.</summary>
[Serializable]
public class TimedItem
{
    public string key = "";
    public float resetTimeInHours;
    public Text? _text;
    /// <summary>Run time: the offer is available.</summary>
    public bool isTimeCompleted;

    public bool IsTimeCompleted { get => isTimeCompleted; set => isTimeCompleted = value; }
}

/// <summary>
/// Real-time cooldowns of the free-coins offers. A claim stores the local date and time in the current
/// culture's general form; the remaining time is recomputed from it every frame, so cooldowns survive
/// restarts (and follow the device clock).
/// </summary>
public class TimeManager : Behaviour
{
    public static readonly string MENU_REWARD_COIN = "Menu Reward Coin";
    public static readonly string SHOP_REWARD_COIN = "Shop Reward Coin";
    public static readonly string BALL_SELECTION_REWARD_COIN = "Ball Selection Reward Coin";

    const string Available = "WATCH AD!";

    /// <summary>The first instance created.</summary>
    public static TimeManager? Instance { get; private set; }

    /// <summary>The local clock. Replaceable so cooldowns can be checked without waiting for them.</summary>
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public List<TimedItem> timedItems = new();
    public bool _checkTime = true;

    /// <summary>Keys whose stored time could not be read, reported once each.</summary>
    readonly HashSet<string> reportedBad = new(StringComparer.Ordinal);

    public bool CheckTime { get => _checkTime; set => _checkTime = value; }

    protected override void Awake()
    {
        if (!Instance.Exists()) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => RefreshAll();

    protected override void Update()
    {
        if (_checkTime) RefreshAll();
    }

    void RefreshAll()
    {
        foreach (var item in timedItems) GetTimeLeft(item);
    }

    /// <summary>Whether the offer under <paramref name="key"/> is available; an unknown key is reported and reads false.</summary>
    readonly HashSet<string> unknownKeys = new(StringComparer.Ordinal);

    public bool IsTimeCompleted(string key)
    {
        int i = IndexOf(key);
        if (i < 0)
        {
            // Offer buttons ask every frame: say it once per key.
            if (unknownKeys.Add(key)) Debug.LogError($"TimeManager: no cooldown has the key '{key}'");
            return false;
        }
        return timedItems[i].isTimeCompleted;
    }

    /// <summary>Starts the cooldown under <paramref name="key"/> now.</summary>
    public void ResetTime(string key)
    {
        int i = IndexOf(key);
        if (i < 0)
        {
            Debug.LogError($"TimeManager: no cooldown has the key '{key}'; nothing to reset");
            return;
        }
        SaveTime(timedItems[i]);
    }

    public int IndexOf(string Name) => timedItems.FindIndex(t => t.key == Name);

    /// <summary>Refreshes one item's flag and label from its stored claim time.</summary>
    public void GetTimeLeft(TimedItem item)
    {
        string stored = Prefs.GetString(item.key, "");
        if (string.IsNullOrEmpty(stored))
        {
            item.isTimeCompleted = true;
            return;
        }
        if (!DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out DateTime claimed))
        {
            // A value this build cannot read must not lock the offer for good: it counts as never claimed.
            if (reportedBad.Add(item.key))
                Debug.LogWarning($"TimeManager: the claim time '{stored}' of '{item.key}' cannot be read; the offer is available");
            item.isTimeCompleted = true;
            return;
        }
        float elapsed = (float)(Now() - claimed).TotalSeconds;
        float left = item.resetTimeInHours * 3600f - elapsed;
        if (left <= 0f)
        {
            if (!item.isTimeCompleted)
            {
                item.isTimeCompleted = true;
                if (item._text.Exists()) item._text!.text = Available;
            }
            return;
        }
        if (!item._text.Exists()) return;
        int s = (int)left;
        item._text!.text = string.Format(CultureInfo.CurrentCulture, "{0:D2}:{1:D2}:{2:D2}", s / 3600, s % 3600 / 60, s % 60);
    }

    /// <summary>Stores the claim time now, writes the prefs to disk at once and starts the cooldown.</summary>
    public void SaveTime(TimedItem item)
    {
        Prefs.SetString(item.key, Now().ToString("G", CultureInfo.CurrentCulture));
        Prefs.Save();
        item.isTimeCompleted = false;
        reportedBad.Remove(item.key);
    }
}
