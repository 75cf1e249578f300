/*
 * Feeds bad statuses, oversized bodies and redirects to the remote-config fetch and the
 * connectivity probe, both pointed at local servers by environment variables. Redirects to http
 * are followed; other targets count as failures, with one notice, and leave the defaults or the
 * offline state in force. Variables and overrides are process-wide, so each test restores them in
 * a finally block.
 */
using Rollout.Engine;
using VelkorAssets.Firebase;
using VelkorAssets.Networking;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>Hostile or broken answers from the probe and remote-config addresses.</summary>
public class RedirectTests : GameTest
{
    /// <summary>
    /// Collects from the moment of the call, so call it before creating the component under test.
    /// The returned list keeps growing, possibly from another thread, so readers must lock it.
    /// </summary>
    List<string> Notices()
    {
        var notices = new List<string>();
        Debug.MessageLogged += (t, m) => { if (t == LogType.Notice) lock (notices) notices.Add(m); };
        return notices;
    }

    public static TheoryData<int, string?, int> BadAnswers => new()
    {
        { 302, "file:///etc/passwd", 10 },
        { 302, "javascript:alert(1)", 10 },
        { 301, "ftp://127.0.0.1/x", 10 },
        { 302, null, 10 },                                     // a redirect without an address
        { 200, null, FirebaseManager.MaxAnswerBytes + 10 },    // too big
        { 500, null, 10 },
    };

    /// <summary>
    /// The body is well-formed JSON that turns AllAds off while the default has it on, so reading
    /// true proves that the body was not used. In the oversized row the padding alone is already 10
    /// over MaxAnswerBytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadRemoteConfigAnswerLeavesTheDefaultsAndSaysSo(int status, string? location, int size)
    {
        using var server = new LocalHttpServer { Status = status, Location = location, Body = "{\"AllAds\": false, \"pad\": \"" + new string('x', size) + "\"}" };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", server.Url);
        var notices = Notices();
        try
        {
            var go = new GameObject("Firebase");
            var fm = go.AddComponent<FirebaseManager>(f => f._defaultValues = [new() { Key = "AllAds", Value = "True", Type = FirebaseManager.ValueType.Bool }]);
            WaitForStartup(fm);
            Assert.False(fm.dataLoaded);
            Assert.True(fm.GetBool("AllAds"));
            lock (notices) Assert.Single(notices, n => n.Contains("Remote config") && n.Contains("defaults"));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null); }
    }

    /// <summary>
    /// The first server only redirects and the second holds the value, so reading false shows that
    /// the answer came from the target.
    /// </summary>
    [Fact]
    public void ARedirectToAWebAddressIsFollowed()
    {
        using var target = new LocalHttpServer { Body = "{\"AllAds\": false}" };
        using var server = new LocalHttpServer { Status = 302, Location = target.Url };
        Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", server.Url);
        try
        {
            var fm = new GameObject("Firebase").AddComponent<FirebaseManager>(f => f._defaultValues = [new() { Key = "AllAds", Value = "True", Type = FirebaseManager.ValueType.Bool }]);
            WaitForStartup(fm);
            Assert.True(fm.dataLoaded);
            Assert.False(fm.GetBool("AllAds"));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_REMOTE_CONFIG_URL", null); }
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void AProbeRedirectedOffTheWebFailsSaysSoOnceAndProbingGoesOn(string location)
    {
        using var server = new LocalHttpServer { Status = 302, Location = location };
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", server.Url);
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", "1");
        // Reports the device as connected, which leaves the verdict to the probe's answer.
        ConnectionDetector.ReachabilityOverride = () => true;
        var notices = Notices();
        try
        {
            var cd = new GameObject("Net").AddComponent<ConnectionDetector>();
            // Three failed probes but one "offline" notice: the detector reports the change of
            // state, not each failure. Probing has to go on, or the recovery below would go
            // unseen.
            Assert.True(FramesUntil(() => server.Requests >= 3, 600));
            Assert.False(cd.Available);
            lock (notices) Assert.Single(notices, n => n.Contains("offline"));
            server.Status = 200;                                // the address comes good: the next probe says so
            server.Location = null;
            Assert.True(FramesUntil(() => cd.Available, 600));
        }
        finally
        {
            ConnectionDetector.ReachabilityOverride = null;
            Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", null);
            Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", null);
        }
    }

    /// <summary>
    /// Without a lower limit a delay of zero would let probes follow each other as fast as answers
    /// arrive. The count starts after the first good answer, so the start-up probe is not part of
    /// it.
    /// </summary>
    [Fact]
    public void AProbeDelayOfZeroIsRaisedToTheLeast()
    {
        using var server = new LocalHttpServer();
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", server.Url);
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", "0");
        ConnectionDetector.ReachabilityOverride = () => true;
        try
        {
            var cd = new GameObject("Net").AddComponent<ConnectionDetector>();
            Assert.Equal(ConnectionDetector.MinCheckDelay, cd._networkCheckDelay);
            Assert.True(FramesUntil(() => cd.Available));
            int before = server.Requests;
            Frames(100);                                        // 2 s of game time: two probes at most
            Assert.InRange(server.Requests - before, 0, 2);
        }
        finally
        {
            ConnectionDetector.ReachabilityOverride = null;
            Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_PROBE_URL", null);
            Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", null);
        }
    }
}
