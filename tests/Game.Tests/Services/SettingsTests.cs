/*
 * Tests GameSettings: which source wins, how switches are parsed, what a repeated read costs and
 * whether concurrent first reads agree. Each test writes settings.json into its own data folder
 * before the first read, because the values are loaded then and kept until Reload.
 */
using Classic;
using Xunit;

namespace Rollout.Game.Tests;

public class SettingsTests : GameTest
{
    [Fact]
    public void TheEnvironmentWinsOverTheFileWhichWinsOverTheDefault()
    {
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), """{ "remote_config_url": "http://127.0.0.1:1/rc", "connectivity_check_delay": 4 }""");
        // Three values compete for the delay: 4 in the file, 7 here and 10 as the caller's
        // fallback; 7 must win. The privacy address is in neither source, so it shows the built-in
        // default.
        Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", "7");
        try
        {
            Assert.Equal("http://127.0.0.1:1/rc", GameSettings.Get(GameSettings.RemoteConfigUrl));
            Assert.Equal(7f, GameSettings.GetFloat(GameSettings.ConnectivityCheckDelay, 10f));
            Assert.Equal("https://rollout.example.org/privacy", GameSettings.Get(GameSettings.PrivacyPolicyUrl));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_CONNECTIVITY_CHECK_DELAY", null); }
    }

    /// <summary>A setting read in play (the connectivity probe reads its address every check) builds no strings.</summary>
    [Fact]
    public void ReadingASettingAgainAllocatesNothing()
    {
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), """{ "connectivity_probe_url": "http://127.0.0.1:1/probe" }""");
        // This first read does the loading and may allocate; only the second one is measured.
        Assert.Equal("http://127.0.0.1:1/probe", GameSettings.Get(GameSettings.ConnectivityProbeUrl));
        using var hold = Rollout.Engine.CollectionHold.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        string again = GameSettings.Get(GameSettings.ConnectivityProbeUrl);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Compared after the byte count is taken, so the assertion's own allocations stay out of
        // it.
        Assert.Equal("http://127.0.0.1:1/probe", again);
        Assert.True(bytes == 0, $"reading the setting again allocated {bytes} B");
    }

    /// <summary>
    /// The null row writes no file at all, and "sometimes" is a word the switch does not know; both
    /// must give false.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("on", true)]
    [InlineData("true", true)]
    [InlineData("off", false)]
    [InlineData("sometimes", false)]
    public void TheMsaaSwitchReadsOnOrOffAndFallsBackToOff(string? file, bool want)
    {
        if (file is not null) File.WriteAllText(Path.Combine(DataDir, "settings.json"), $$"""{ "msaa": "{{file}}" }""");
        GameSettings.Reload();
        Assert.Equal(want, GameSettings.GetSwitch(GameSettings.Msaa));
    }

    [Fact]
    public void ThreadsReadingAtOnceAllSeeTheFile()
    {
        // The remote fetch and the probe read settings on background tasks while the main thread does too.
        File.WriteAllText(Path.Combine(DataDir, "settings.json"), """{ "remote_config_url": "http://127.0.0.1:1/rc", "connectivity_probe_url": "http://127.0.0.1:1/p" }""");
        const int readers = 8;
        int wrong = 0;
        // Each round drops the loaded values, and the barrier releases all eight threads together,
        // so they meet in the first load. Many rounds give a rare bad interleaving 2400 reads in
        // which to show itself.
        for (int round = 0; round < 300; round++)
        {
            GameSettings.Reload();
            using var start = new Barrier(readers);
            var threads = Enumerable.Range(0, readers).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                try
                {
                    string key = i % 2 == 0 ? GameSettings.RemoteConfigUrl : GameSettings.ConnectivityProbeUrl;
                    string want = i % 2 == 0 ? "http://127.0.0.1:1/rc" : "http://127.0.0.1:1/p";
                    // Counted instead of asserted, since an exception that escapes a plain thread
                    // would end the test process.
                    if (GameSettings.Get(key) != want) Interlocked.Increment(ref wrong);
                }
                catch (InvalidOperationException) { Interlocked.Increment(ref wrong); }   // a dictionary read while filled
            })).ToList();
            threads.ForEach(t => t.Start());
            // All readers must be finished before the barrier is disposed and the next round
            // reloads.
            threads.ForEach(t => t.Join());
        }
        Assert.Equal(0, wrong);
    }
}
