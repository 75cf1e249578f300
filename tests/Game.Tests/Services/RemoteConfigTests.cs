/*
 * Checks how FirebaseManager combines built-in defaults with values fetched from a local server,
 * and how it handles early events, messaging and a second instance. NewStore creates a store with
 * given defaults and waits for its start-up, after which the getters give final values. A fetched
 * value wins if its type can be read, then the default, then the type's empty value. Most tests
 * work offline; the others set the remote-config address first, since the fetch is part of
 * start-up. The last class repeats the logging in a development build.
 */
using Classic;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

public class RemoteConfigTests : GameTest
{
    /// <summary>
    /// The defaults go in through AddComponent's callback so that start-up finds them in place;
    /// assigning them to the returned component could be too late. Called without arguments it
    /// passes an empty array, not null.
    /// </summary>
    FirebaseManager NewStore(params FirebaseManager.DefaultValue[] defaults)
    {
        var go = new GameObject("Firebase");
        var fm = go.AddComponent<FirebaseManager>(f => f._defaultValues = defaults);
        WaitForStartup(fm);
        return fm;
    }

    /// <summary>
    /// The value is written as text for every type, just as a default is stored, and parsing it is
    /// left to the store.
    /// </summary>
    static FirebaseManager.DefaultValue D(string key, string value, FirebaseManager.ValueType t) => new() { Key = key, Value = value, Type = t };

    /// <summary>
    /// Covers a readable default of each type, then the odd ones. Blank text is skipped for a Bool
    /// but is a real value for a String, which TryGetString can tell from a missing key. A type
    /// number outside the enum reads as empty text, and so does an unknown key.
    /// </summary>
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
        // Splitting keeps empty items: "a;b;;" has three separators and so gives four entries.
        Assert.Equal(new[] { "a", "b", "", "" }, fm.GetStrings("List"));
        Assert.Equal("", fm.GetString("Odd"));
        Assert.Equal("", fm.GetString("Missing"));
        Assert.False(fm.GetBool("Missing"));
        Assert.Equal(0L, fm.GetLong("Missing"));
    }

    /// <summary>
    /// Pins the shipped set of keys and their types. Keys are matched by exact text, so spellings
    /// such as LeveFailAdExclude and intersetial_time are part of the contract with the remote
    /// side. The lookup throws on a key that is not listed here, and the count must agree as well.
    /// </summary>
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

    /// <summary>
    /// One fetch with three kinds of value. AllAds overrides its default, "soon" cannot be read as
    /// a Long and leaves 30 in force, and Extra is readable although no default declares it. The
    /// unreadable value does not spoil the rest, so dataLoaded is still true.
    /// </summary>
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

    /// <summary>
    /// An error status counts as no fetch at all: dataLoaded stays false, yet start-up completes
    /// and the default can be read.
    /// </summary>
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
    public void AFetchThatHangsTimesOutOnTheDefaults()
    {
        using var server = new LocalHttpServer { Hang = true };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", server.Url);
        // FetchTimeout is static, so the old value is kept and put back in the finally block;
        // otherwise later tests would run with 300 ms.
        var before = FirebaseManager.FetchTimeout;
        FirebaseManager.FetchTimeout = TimeSpan.FromMilliseconds(300);
        var notices = new List<string>();
        // Subscribed before the store exists, and locked because the message may come from another
        // thread.
        Debug.MessageLogged += (t, m) => { if (t == LogType.Notice) lock (notices) notices.Add(m); };
        try
        {
            var go = new GameObject("Firebase");
            var fm = go.AddComponent<FirebaseManager>(f => f._defaultValues = new[] { D("AllAds", "True", FirebaseManager.ValueType.Bool) });
            var clock = System.Diagnostics.Stopwatch.StartNew();
            WaitForStartup(fm);
            // The limit is far above the 300 ms timeout to allow for a loaded machine, but still
            // shows that start-up does not wait for the server. The single request shows that the
            // fetch was not repeated.
            Assert.InRange(clock.ElapsedMilliseconds, 0, 5_000);
            Assert.Equal(1, server.Requests);
            Assert.False(fm.dataLoaded);
            Assert.True(fm.GetBool("AllAds"));
            lock (notices) Assert.Single(notices, n => n.Contains("the fetch from") && n.Contains("runs on its defaults"));
        }
        finally
        {
            FirebaseManager.FetchTimeout = before;
            Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null);
        }
    }

    /// <summary>
    /// An inactive object does not wake its components, which gives a reliable moment before
    /// start-up. An event logged then goes to the pending list, and start-up has to send that list
    /// before anything newer, or the order on file would be wrong.
    /// </summary>
    [Fact]
    public void EventsBeforeStartUpAreSentFirstInOrder()
    {
        var go = new GameObject("Firebase");
        go.SetActive(false);
        var fm = go.AddComponent<FirebaseManager>();
        // Not yet awake, so nothing has started: this one must wait in the pending list.
        fm.LogEvent("first");
        Assert.Equal(1, fm.PendingCount);
        go.SetActive(true);
        fm.LogEvent("second", this);   // before or after the flush: its place in the order is the same
        WaitForStartup(fm);
        fm.LogEvent("third");
        var names = Events();
        Assert.Equal(new[] { "first", "second", "third" }, names);
        Assert.Equal(0, fm.PendingCount);
    }

    [Theory]
    // remote text, default text, expected: only "True"/"False" in any case are Booleans; anything else is
    // not a Boolean and falls back to the default
    [InlineData("True", "False", true)]
    [InlineData("FALSE", "True", false)]
    [InlineData("tRuE", "False", true)]
    [InlineData("1", "False", false)]
    [InlineData("0", "True", true)]
    [InlineData("yes", "False", false)]
    [InlineData(" true", "False", false)]
    [InlineData("", "True", true)]
    public void BooleanTextIsTrueOrFalseAsWritten(string remote, string fallback, bool expected)
    {
        // Serialized from a string dictionary, so the server sends even True as JSON text and the
        // store has to parse it.
        using var server = new LocalHttpServer { Body = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["Flag"] = remote }) };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", server.Url);
        try
        {
            // Where the remote text should count, the default is its opposite; where it should be
            // rejected, expected equals the default. Reading "1" or " true" as true, or "0" as
            // false, would therefore fail the test.
            var fm = NewStore(D("Flag", fallback, FirebaseManager.ValueType.Bool));
            Assert.True(fm.dataLoaded);
            Assert.Equal(expected, fm.GetBool("Flag"));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null); }
    }

    /// <summary>
    /// Items that cannot be read become false or 0 instead of being dropped, so positions stay
    /// aligned with the text: five Booleans from five items, and x as the third Long gives 0. List
    /// items have no default to fall back on, unlike a single value.
    /// </summary>
    [Fact]
    public void ListsSplitOnSemicolonsAndReadBooleansAsWritten()
    {
        var fm = NewStore(D("Bools", "True;false;1;;TRUE", FirebaseManager.ValueType.String), D("Longs", "3;-4;x", FirebaseManager.ValueType.String));
        Assert.Equal(new[] { true, false, false, false, true }, fm.GetBools("Bools"));
        Assert.Equal(new[] { 3L, -4L, 0L }, fm.GetLongs("Longs"));
    }

    [Fact]
    public void AnEmptyBooleanDefaultIsNotInstalledAndReadsFalseUntilAFetchedValue()
    {
        var lines = new List<string>();
        // Subscribed before NewStore, because the warnings are logged while the defaults are being
        // installed.
        Debug.MessageLogged += (_, m) => lines.Add(m);
        // Offline: the empty (white-space) defaults are skipped with their warning, so the keys are absent.
        var fm = NewStore(D("EmptyBool", " ", FirebaseManager.ValueType.Bool), D("Spaces", "  ", FirebaseManager.ValueType.Long),
            D("Text", "", FirebaseManager.ValueType.String), D("Word", "maybe", FirebaseManager.ValueType.Bool));
        Assert.Contains("Remote Config Default Value for EmptyBool is Empty", lines);
        Assert.Contains("Remote Config Default Value for Spaces is Empty", lines);
        Assert.DoesNotContain("Remote Config Default Value for Text is Empty", lines);
        // GetBool alone cannot tell a missing key from a stored false, so the text reads below
        // settle it: an installed default would give back its white space.
        Assert.False(fm.GetBool("EmptyBool"));
        Assert.Equal("", fm.GetString("EmptyBool"));          // absent, not installed as its white space
        Assert.Equal("", fm.GetString("Spaces"));
        Assert.True(fm.TryGetString("Text", out var text));
        Assert.Equal("", text);
        Assert.Equal("", fm.GetString("Word"));               // a default its type cannot read is not installed
    }

    /// <summary>
    /// A skipped default does not block its key: the fetched "True" is used as if no default had
    /// been declared.
    /// </summary>
    [Fact]
    public void AnEmptyBooleanDefaultGivesWayToTheFetchedValue()
    {
        using var server = new LocalHttpServer { Body = "{\"EmptyBool\": \"True\"}" };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", server.Url);
        try
        {
            var fm = NewStore(D("EmptyBool", "", FirebaseManager.ValueType.Bool));
            Assert.True(fm.GetBool("EmptyBool"));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null); }
    }

    /// <summary>
    /// The token is logged during start-up, so the handler has to be in place before the store is
    /// created. Deliver hands a message in directly, without any outside service.
    /// </summary>
    [Fact]
    public void MessagingTokenAndMessagesAreLogged()
    {
        var lines = new List<string>();
        Debug.MessageLogged += (_, m) => lines.Add(m);
        var fm = NewStore();
        Assert.NotNull(fm.Messaging.Token);
        Assert.Contains("Received Registration Token: " + fm.Messaging.Token, lines);
        fm.Messaging.Deliver("studio-news");
        Assert.Contains("Received a new message from: studio-news", lines);
    }

    /// <summary>
    /// The frame gives the second store time to be destroyed. The C# reference is not null even
    /// then, so the test asks Exists() instead.
    /// </summary>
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

/// <summary>
/// Passes the development flag to the base class, so it already applies when the test creates its
/// store.
/// </summary>
public class DevelopmentAnalyticsTests : GameTest
{
    public DevelopmentAnalyticsTests() : base(development: true) { }

    /// <summary>
    /// Logs once before start-up and once after it, since the two take different paths in a release
    /// build: the pending list and the stream. Here both must end empty, and so must the list of
    /// screens. Only the trace lines remain, and they name the sender when one is given.
    /// </summary>
    [Fact]
    public void ADevelopmentBuildSendsAndKeepsNothingButStillTraces()
    {
        var lines = new List<string>();
        Debug.MessageLogged += (_, m) => lines.Add(m);
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        fm.LogEvent("early", "Sender");
        WaitForStartup(fm);
        fm.LogEvent("late");
        fm.SetScreen("Store", "Shop Panel");
        Assert.Equal(0, fm.PendingCount);
        Assert.Empty(Events());
        Assert.Empty(AnalyticsStream.ReadScreens(DataDir));
        Assert.Contains("Logging Firebase event early by Sender", lines);
        Assert.Contains("Setting Firebase screen Store by Shop Panel", lines);
    }
}
