using Classic;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

public class RemoteConfigTests : GameTest
{
    FirebaseManager NewStore(params FirebaseManager.DefaultValue[] defaults)
    {
        var go = new GameObject("Firebase");
        var fm = go.AddComponent<FirebaseManager>(f => f._defaultValues = defaults);
        WaitForStartup(fm);
        return fm;
    }

    static FirebaseManager.DefaultValue D(string key, string value, FirebaseManager.ValueType t) => new() { Key = key, Value = value, Type = t };

    [Fact]
    public void SwitchesResolveToTheDefaultElseTheEmptyValue()
    {
        var fm = NewStore(
            D("On", "True", FirebaseManager.ValueType.Bool),
            D("EmptyBool", " ", FirebaseManager.ValueType.Bool),
            D("EmptyText", "", FirebaseManager.ValueType.String),
            D("Count", "30", FirebaseManager.ValueType.Long),
            D("Ratio", "0.25", FirebaseManager.ValueType.Double),
            D("List", "a;b;;", FirebaseManager.ValueType.String),
            new FirebaseManager.DefaultValue { Key = "Odd", Value = "x", Type = (FirebaseManager.ValueType)7 });
        Assert.True(fm.GetBool("On"));
        Assert.False(fm.GetBool("EmptyBool"));             // skipped: reads false
        Assert.True(fm.TryGetString("EmptyText", out var text));
        Assert.Equal("", text);
        Assert.Equal(30L, fm.GetLong("Count"));
        Assert.Equal(0.25, fm.GetDouble("Ratio"));
        Assert.Equal(new[] { "a", "b", "", "" }, fm.GetStrings("List"));
        Assert.Equal("", fm.GetString("Odd"));
        Assert.Equal("", fm.GetString("Missing"));
        Assert.False(fm.GetBool("Missing"));
        Assert.Equal(0L, fm.GetLong("Missing"));
    }

    [Fact]
    public void TheShippedDefaultsHoldEveryRemoteKeyWithItsType()
    {
        var defaults = FirebaseManager.LoadDefaults();
        var expected = new Dictionary<string, FirebaseManager.ValueType>
        {
            ["Level0"] = FirebaseManager.ValueType.Bool, ["PauseAd"] = FirebaseManager.ValueType.Bool,
            ["PausedAdLevelExclude"] = FirebaseManager.ValueType.String, ["LevelWinAd"] = FirebaseManager.ValueType.Bool,
            ["LevelWinAdExclude"] = FirebaseManager.ValueType.String, ["LevelFailAd"] = FirebaseManager.ValueType.Bool,
            ["LeveFailAdExclude"] = FirebaseManager.ValueType.String, ["Old_Rewarded_Ad_Setting"] = FirebaseManager.ValueType.Bool,
            ["Rewarded_Ad_Toggle"] = FirebaseManager.ValueType.Bool, ["AllAds"] = FirebaseManager.ValueType.Bool,
            ["Old_Intersetial_Ad_Setting"] = FirebaseManager.ValueType.Bool, ["Old_AppOpen_Ad_Setting"] = FirebaseManager.ValueType.Bool,
            ["YAppOpen"] = FirebaseManager.ValueType.Bool, ["intersetial_time"] = FirebaseManager.ValueType.Long,
            ["IdleAdTimer"] = FirebaseManager.ValueType.Long, ["BallSelectionBackAd"] = FirebaseManager.ValueType.Bool,
            ["ShopBackAd"] = FirebaseManager.ValueType.Bool, ["MiniGame"] = FirebaseManager.ValueType.Bool,
            ["RevenueIncrease"] = FirebaseManager.ValueType.Long, ["ShowCreatives"] = FirebaseManager.ValueType.Bool,
        };
        Assert.Equal(expected.Count, defaults.Length);
        foreach (var d in defaults) Assert.Equal(expected[d.Key], d.Type);
    }

    [Fact]
    public void FetchedValuesWinAndABrokenOneFallsBackToItsDefault()
    {
        using var server = new LocalHttpServer { Body = "{\"AllAds\": false, \"intersetial_time\": \"soon\", \"Extra\": \"x\"}" };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", server.Url);
        try
        {
            var fm = NewStore(D("AllAds", "True", FirebaseManager.ValueType.Bool), D("intersetial_time", "30", FirebaseManager.ValueType.Long));
            Assert.True(fm.dataLoaded);
            Assert.False(fm.GetBool("AllAds"));
            Assert.Equal(30L, fm.GetLong("intersetial_time"));
            Assert.Equal("x", fm.GetString("Extra"));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null); }
    }

    [Fact]
    public void AFailingFetchLeavesTheDefaults()
    {
        using var server = new LocalHttpServer { Status = 500, Body = "down" };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", server.Url);
        try
        {
            var fm = NewStore(D("AllAds", "True", FirebaseManager.ValueType.Bool));
            Assert.False(fm.dataLoaded);
            Assert.True(fm.GetBool("AllAds"));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null); }
    }

    [Fact]
    public void EventsBeforeStartUpAreSentFirstInOrder()
    {
        var hold = new TaskCompletionSource();
        FirebaseManager.StartupHold = hold.Task;
        try
        {
            var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
            fm.LogEvent("first");
            fm.LogEvent("second", this);
            Assert.Equal(2, fm.PendingCount);     // start-up is held: both wait
            Assert.Empty(Events());
            hold.SetResult();
            WaitForStartup(fm);
            Assert.Equal(0, fm.PendingCount);
            fm.LogEvent("third");
            Assert.Equal(new[] { "first", "second", "third" }, Events());
        }
        finally { FirebaseManager.StartupHold = null; }
    }

    [Fact]
    public void ASecondStoreDestroysItselfAndTheFirstStaysMain()
    {
        var first = NewStore();
        var second = new GameObject("Firebase2").AddComponent<FirebaseManager>();
        Frames(1);
        Assert.Same(first, FirebaseManager.Main);
        Assert.False(second.Exists());
    }
}

public class DevelopmentAnalyticsTests : GameTest
{
    public DevelopmentAnalyticsTests() : base(development: true) { }

    [Fact]
    public void ADevelopmentBuildSendsAndKeepsNothingButStillTraces()
    {
        var lines = new List<string>();
        Debug.MessageLogged += (_, m) => lines.Add(m);
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        fm.LogEvent("early", "Sender");
        WaitForStartup(fm);
        fm.LogEvent("late");
        Assert.Equal(0, fm.PendingCount);
        Assert.Empty(Events());
        Assert.Contains("Logging Firebase event early by Sender", lines);
    }
}
