/*
 * Gives ad tests a private assets folder with a known ads.json, a settings table they can fill,
 * and a list of the notices the engine logs. The constructor writes the config and points
 * Resources at it; a test then gets its network through Net, which passes Lookup so that Settings
 * can override the file. LoadNow and Record cover the usual path of loading an ad and watching its
 * events, and Relaunch imitates a restart on the same data. Tests that need another config must
 * write it before the network reads it.
 */
using System.Text.Json;
using Rollout.Engine.Ads;
using Xunit;

namespace Rollout.Engine.Tests.Ads;

/// <summary>
/// Ad tests run against a small data file of their own (network "alpha": every format one unit,
/// whole-second latencies) and a settings table, at a frame time of 0.25 s so sums are exact.
/// </summary>
public abstract class AdTest : EngineTest
{
    protected const float Dt = 0.25f;
    /// <summary>
    /// Belongs to the test object, so entries survive Relaunch.
    /// </summary>
    protected readonly Dictionary<string, string> Settings = new();
    protected readonly List<string> Notices = new();
    protected readonly string AssetsDir;

    protected AdTest()
    {
        AssetsDir = Path.Combine(DataDir, "assets");
        WriteConfig(DefaultConfig());
        Resources.Configure(AssetsDir);
        Debug.MessageLogged += OnLog;
    }

    /// <summary>
    /// Keeps notices and drops other log types, so tests can assert on exact counts. The lock
    /// guards the list against messages logged from several threads at once.
    /// </summary>
    void OnLog(LogType type, string text) { if (type == LogType.Notice) lock (Notices) Notices.Add(text); }

    /// <summary>A new launch on the same data folder (prefs kept), as the game starting again.</summary>
    protected void Relaunch()
    {
        // The order matters: reset, initialise, then point Resources at the test assets again and
        // hook the log of the new launch. Networks taken before this call are stale and must be
        // fetched again with Net.
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Development = true, Headless = true });
        Resources.Configure(AssetsDir);
        Debug.MessageLogged += OnLog;
    }

    /// <summary>
    /// A key missing from the table gives an empty string rather than an exception.
    /// </summary>
    protected string Lookup(string key) => Settings.TryGetValue(key, out var v) ? v : "";

    protected SandboxAdNetwork Net(string name = "alpha") => SandboxAdNetwork.Get(name, Lookup);

    /// <summary>
    /// The id ends in the unit's index; Unit(AdFormat.Rewarded) is "sandbox/alpha/rewarded/0". Load
    /// answers InvalidRequest for an id that is not configured for the format asked for.
    /// </summary>
    protected static string Unit(AdFormat f) => $"sandbox/alpha/{Key(f)}/0";

    /// <summary>
    /// These names are the format keys in ads.json and also part of setting names such as
    /// ad_alpha_rewarded_fill_rate, so they must match in both places.
    /// </summary>
    protected static string Key(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewarded_interstitial",
        AdFormat.AppOpen => "app_open",
        _ => "banner",
    };

    protected static Dictionary<string, object> DefaultConfig()
    {
        // Fill rate 1 and show fail rate 0 make loads and shows succeed unless a test overrides
        // them; each format has its own seed.
        Dictionary<string, object> F(AdFormat f, float latency, long micros, float closeAfter, float length, int seed) => new()
        {
            ["unit_ids"] = new[] { Unit(f) },
            ["test_unit_id"] = $"sandbox/alpha/{Key(f)}/test",
            ["load_latency"] = latency,
            ["fill_rate"] = 1.0,
            ["show_fail_rate"] = 0.0,
            ["paid_micros"] = micros,
            ["close_after"] = closeAfter,
            ["rewarded_length"] = length,
            ["seed"] = seed,
        };
        return new Dictionary<string, object>
        {
            ["networks"] = new Dictionary<string, object>
            {
                ["alpha"] = new Dictionary<string, object>
                {
                    ["init_latency"] = 0.5,
                    ["adapters"] = new object[] { "AlphaDirect", new Dictionary<string, object> { ["name"] = "AlphaSleepy", ["ready"] = false } },
                    ["formats"] = new Dictionary<string, object>
                    {
                        ["interstitial"] = F(AdFormat.Interstitial, 1.0f, 8000, 2f, 0f, 11),
                        ["rewarded"] = F(AdFormat.Rewarded, 1.5f, 20000, 0f, 3f, 12),
                        ["rewarded_interstitial"] = F(AdFormat.RewardedInterstitial, 1.5f, 15000, 0f, 2f, 13),
                        ["app_open"] = F(AdFormat.AppOpen, 0.5f, 6000, 1f, 0f, 14),
                        ["banner"] = F(AdFormat.Banner, 0.5f, 500, 0f, 0f, 15),
                    },
                },
            },
        };
    }

    protected void WriteConfig(object config) => WriteConfigText(JsonSerializer.Serialize(config));

    /// <summary>
    /// Takes raw text so that a test can also write a file that is not valid JSON.
    /// </summary>
    protected void WriteConfigText(string text)
    {
        Directory.CreateDirectory(Path.Combine(AssetsDir, "config"));
        File.WriteAllText(Path.Combine(AssetsDir, "config", "ads.json"), text);
    }

    /// <summary>Loads one ad of <paramref name="f"/> and runs frames until it answers; the ad or null.</summary>
    protected SandboxAd? LoadNow(AdFormat f, SandboxAdNetwork? net = null)
    {
        SandboxAd? ad = null;
        bool answered = false;
        (net ?? Net()).Load(f, Unit(f), a => { ad = a; answered = true; }, _ => answered = true);
        // The cap of 400 frames is 100 s of engine time, far above the configured latencies, and
        // keeps a lost answer from hanging the run. A failed load also ends the loop and returns
        // null.
        for (int i = 0; i < 400 && !answered; i++) Frame(Dt);
        Assert.True(answered, "the load never answered");
        return ad;
    }

    /// <summary>Records an ad's events in order, with the frame each came in.</summary>
    protected static List<string> Record(SandboxAd ad)
    {
        // Call this before Show, since events raised earlier are not seen. An entry holds the
        // event name and its values, for example "paid 8000" followed by the currency code.
        var log = new List<string>();
        ad.Opened += () => log.Add("opened");
        ad.ImpressionRecorded += () => log.Add("impression");
        ad.Paid += v => log.Add($"paid {v.ValueMicros} {v.CurrencyCode}");
        ad.RewardEarned += r => log.Add($"reward {r.Type} {r.Amount}");
        ad.Closed += () => log.Add("closed");
        ad.FailedToShow += e => log.Add("failed " + AdErrorCode.Name(e.Code));
        return log;
    }
}
