/*
 * Checks that the game carries on when its services cannot start. Each failing case damages the
 * data folder before the FirebaseManager is created, since start-up reads it then, and afterwards
 * looks at the manager's flags, its default values, the waiting events and the logged notices. A
 * healthy folder serves as the control, and a last test makes sure that the ads' loading wait
 * still ends when the services are down.
 */
using System.Collections;
using Classic;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>The services' start-up when what they depend on is missing: the run goes on, on the defaults.</summary>
public class ServiceAvailabilityTests : GameTest
{
    readonly List<(LogType type, string text)> log = new();

    public ServiceAvailabilityTests() => Debug.MessageLogged += (t, m) => { lock (log) log.Add((t, m)); };

    /// <summary>
    /// Filters and copies inside the lock, so the caller gets a snapshot that later messages cannot
    /// change while it is being read.
    /// </summary>
    List<string> Notices() { lock (log) return log.Where(l => l.type == LogType.Notice).Select(l => l.text).ToList(); }

    static FirebaseManager.DefaultValue D(string key, string value, FirebaseManager.ValueType t) => new() { Key = key, Value = value, Type = t };

    FirebaseManager Start()
    {
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = new[] { D("AllAds", "True", FirebaseManager.ValueType.Bool) });
        WaitForStartup(fm);
        return fm;
    }

    /// <summary>
    /// Each row holds a label, the action that damages the folder, the reason expected in the log
    /// and the start of the one notice. The second row's JSON stops after a colon, so it cannot be
    /// parsed.
    /// </summary>
    public static IEnumerable<object[]> Breakages() => new[]
    {
        // the analytics folder's place is taken by a file, so the folder cannot be made (root ignores permissions)
        new object[] { "unwritable", (Action<string>)(dir => File.WriteAllText(Path.Combine(dir, "analytics"), "not a folder")), "the data folder cannot be written", "Could not resolve all Firebase dependencies: the data folder cannot be written" },
        new object[] { "settings", (Action<string>)(dir => File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"remote_config_url\": ")), "settings.json could not be read", "settings.json in '" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ServicesThatCannotStartLeaveTheDefaultsAndSayItOnce(string what, Action<string> breakIt, string reason, string notice)
    {
        _ = what;
        breakIt(DataDir);
        // The server offers false where the designer default is True, so the value read below
        // tells which of the two was used.
        using var server = new LocalHttpServer { Body = "{\"AllAds\": false}" };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", server.Url);
        try
        {
            var fm = Start();
            fm.LogEvent("kept");
            fm.SetScreen("Mainmenu", this);
            Frames(3);

            Assert.True(fm.Unavailable);
            Assert.False(fm.Initialized);
            // Unavailable is an end state of its own: start-up has finished, yet neither
            // Initialized nor dataLoaded is set.
            Assert.False(fm.dataLoaded);
            Assert.True(fm.GetBool("AllAds"));           // the designer default, not the server's value
            Assert.Equal(0, server.Requests);            // nothing is fetched in a run whose services are down
            Assert.Equal(1, fm.PendingCount);            // events wait in memory
            var notices = Notices();
            Assert.Single(notices);
            Assert.StartsWith(notice, notices[0]);
            lock (log) Assert.Contains(log, l => l.text.StartsWith("Could not resolve all Firebase dependencies: " + reason, StringComparison.Ordinal));
            // Matters most for the settings row, where nothing blocks the analytics folder and a
            // stream file could have been written.
            Assert.False(File.Exists(Path.Combine(DataDir, "analytics", "events.jsonl")));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null); }
    }

    [Fact]
    public void AHealthyFolderStartsTheServices()
    {
        var fm = Start();
        Assert.False(fm.Unavailable);
        Assert.True(fm.Initialized);
        Assert.Empty(Notices());
    }

    sealed class Waiter : Behaviour
    {
        public bool Done;
        /// <summary>
        /// Done is set only after the inner coroutine has run to its end, so a wait that never
        /// finishes leaves it false.
        /// </summary>
        public IEnumerator Run(IEnumerator inner) { yield return StartCoroutine(inner); Done = true; }
    }

    [Fact]
    public void TheOfflineStartUpWindowEndsWhenTheServicesAreDown()
    {
        File.WriteAllText(Path.Combine(DataDir, "analytics"), "not a folder");
        var fm = Start();
        Assert.True(fm.Unavailable);
        var ads = new GameObject("Fallback Ads").AddComponent<FallbackAdsManager>();
        var waiter = new GameObject("Waiter").AddComponent<Waiter>();
        Frames(1);
        waiter.StartCoroutine(waiter.Run(ads.WaitForAdLoading()));   // no connection detector: the offline path
        // 150 frames of 0.02 s make the 3 s of game time; no real time has to pass.
        Frames(150);                                                 // 3 s: the two 1 s waits and margin
        Assert.True(waiter.Done);
    }
}
