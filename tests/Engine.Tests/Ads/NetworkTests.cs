/*
 * Checks the network side of the ad sandbox: when loads and initialisation answer, which outcome
 * they give, and how ads.json and Settings combine into a format's config. Most tests fill
 * Settings, get a network through Net, start a request and then count frames of 0.25 s until the
 * callback. Networks and their random sequences live until the engine is reset, so tests call
 * Relaunch to read new settings or to replay a sequence. Notices collects the complaints about bad
 * data, which lets tests check both that they appear and that good data gives none.
 */
using Rollout.Engine.Ads;
using Xunit;

namespace Rollout.Engine.Tests.Ads;

public sealed class NetworkTests : AdTest
{
    [Theory]
    // latency (s), frame the answer comes in at 0.25 s a frame: never the calling frame, then by real time
    [InlineData("0", 1)]
    [InlineData("0.25", 1)]
    [InlineData("0.6", 3)]
    [InlineData("1", 4)]
    [InlineData("2.1", 9)]
    public void A_load_answers_after_its_latency_in_real_time(string latency, int frame)
    {
        Settings["ad_load_latency"] = latency;
        Time.timeScale = 0f;                       // game time stopped: the latency is real time
        Frames(4, Dt);                             // the two clocks now differ by a second
        // -1 means no answer yet and -2 a failed load, so a wrong outcome cannot pass as a frame
        // number.
        int answeredAt = -1;
        Net().Load(AdFormat.Interstitial, Unit(AdFormat.Interstitial), _ => answeredAt = Time.frameCount, _ => answeredAt = -2);
        Assert.Equal(-1, answeredAt);              // never inside the call
        // 12 frames are 3 s, enough for the longest case of 2.1 s.
        Frames(12, Dt);
        // The load starts after frame 4. A latency is rounded up to whole frames with a minimum of
        // one: 0.6 / 0.25 = 2.4 gives 3, and 2.1 / 0.25 = 8.4 gives 9.
        Assert.Equal(4 + frame, answeredAt);
    }

    [Theory]
    [InlineData("sandbox/alpha/interstitial/0", "1", -1)]
    [InlineData("sandbox/alpha/interstitial/test", "1", -1)]
    [InlineData("sandbox/alpha/interstitial/0", "0", AdErrorCode.NoFill)]
    [InlineData("sandbox/alpha/interstitial/test", "0", AdErrorCode.NoFill)]
    [InlineData("sandbox/alpha/rewarded/0", "1", AdErrorCode.InvalidRequest)]   // another format's unit
    [InlineData("", "1", AdErrorCode.InvalidRequest)]
    public void Fill_rate_and_unit_decide_the_answer(string unit, string fill, int expectedError)
    {
        // Only the interstitial format is overridden. In the InvalidRequest cases the rate is 1,
        // so the unit alone causes the error.
        Settings["ad_alpha_interstitial_fill_rate"] = fill;
        SandboxAd? ad = null;
        AdError? error = null;
        Net().Load(AdFormat.Interstitial, unit, a => ad = a, e => error = e);
        // Five frames are 1.25 s, just past the interstitial latency of 1 s.
        Frames(5, Dt);
        // A negative value in the case table stands for a successful fill, not for an error code.
        if (expectedError < 0)
        {
            Assert.Null(error);
            Assert.NotNull(ad);
            Assert.Equal(unit, ad!.UnitId);
            Assert.True(ad.CanShow);
            Assert.Equal("SandboxMediation (alpha)", ad.ResponseInfo);
            Assert.Equal("AlphaDirect", ad.NetworkName);        // the only ready adapter serves
        }
        else
        {
            Assert.Null(ad);
            Assert.Equal(expectedError, error!.Code);
        }
    }

    [Fact]
    public void Settings_override_the_data_file_from_general_to_particular()
    {
        var net = Net();
        var file = net.Config(AdFormat.Rewarded);
        // The values of the file alone, taken first so that the differences below are due to the
        // settings.
        Assert.Equal((1.5f, 1f, 0f, 20000L, 3f), (file.LoadLatency, file.FillRate, file.ShowFailRate, file.PaidMicros, file.RewardedLength));
        // Drops the network that has already read its config; the one fetched below starts with
        // the new settings.
        Relaunch();

        Settings["ad_fill_rate"] = "0.25";
        Settings["ad_load_latency"] = "3";
        Settings["ad_show_fail_rate"] = "0.5";
        Settings["ad_alpha_rewarded_fill_rate"] = "0.75";     // one format wins over every-network
        Settings["ad_alpha_rewarded_paid_micros"] = "123";
        Settings["ad_alpha_rewarded_rewarded_length"] = "7.5";
        Settings["ad_alpha_interstitial_close_after"] = "4";
        Settings["ad_alpha_interstitial_unit_ids"] = "x/1, x/2";
        // The order is file, then ad_ keys for all networks, then ad_alpha_ keys for one format.
        // Rewarded therefore gets fill rate 0.75, while interstitial, with no key of its own for
        // it, gets the general 0.25.
        net = Net();
        var r = net.Config(AdFormat.Rewarded);
        Assert.Equal((3f, 0.75f, 0.5f, 123L, 7.5f), (r.LoadLatency, r.FillRate, r.ShowFailRate, r.PaidMicros, r.RewardedLength));
        var i = net.Config(AdFormat.Interstitial);
        Assert.Equal((3f, 0.25f, 0.5f, 4f), (i.LoadLatency, i.FillRate, i.ShowFailRate, i.CloseAfter));
        // The list is split at commas and the blank after the comma is trimmed.
        Assert.Equal(new[] { "x/1", "x/2" }, i.UnitIds);
        Assert.Empty(Notices);
    }

    [Theory]
    [InlineData("ad_fill_rate", "1.5")]
    [InlineData("ad_fill_rate", "-0.1")]
    [InlineData("ad_load_latency", "soon")]
    [InlineData("ad_show_fail_rate", "NaN")]
    [InlineData("ad_alpha_interstitial_close_after", "-1")]
    [InlineData("ad_seed", "1.5")]
    public void A_bad_setting_gives_one_notice_and_the_default(string key, string value)
    {
        Settings[key] = value;
        var c = Net().Config(AdFormat.Interstitial);
        // Asking a second time must not repeat the notice, or a bad setting would flood the log.
        Net().Config(AdFormat.Interstitial);
        // These are the values from the test's data file: a rejected setting leaves the layer
        // below it in force. Rates must lie in 0 to 1, and times must be numbers that are not
        // negative.
        Assert.Equal((1f, 1f, 0f, 2f), (c.LoadLatency, c.FillRate, c.ShowFailRate, c.CloseAfter));
        var mine = Notices.Where(n => n.Contains($"'{key}'")).ToList();
        Assert.Single(mine);
        // The notice names the bad value as well as the key, so the setting can be found and
        // corrected.
        Assert.Contains(value, mine[0]);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"networks":{"alpha":{"formats":{"interstitial":{"fill_rate":"lots","load_latency":-2}}}}}""")]
    public void A_broken_data_file_is_reported_and_defaults_serve(string text)
    {
        // Replaces the good file from the constructor before the first Net call reads it.
        WriteConfigText(text);
        var c = Net().Config(AdFormat.Interstitial);
        // The first case cannot be parsed at all, the second has a wrong type and a negative
        // latency; both end at 1 and 1.
        Assert.Equal((1f, 1f), (c.LoadLatency, c.FillRate));
        Assert.Equal(new[] { "sandbox/alpha/interstitial/0" }, c.UnitIds);
        Assert.NotEmpty(Notices);
        // Beyond reading defaults, an ad must still load with them.
        Assert.NotNull(LoadNow(AdFormat.Interstitial));
    }

    /// <summary>
    /// Starts many loads at once and returns one mark per load, F for a fill and - for a failure,
    /// in the order they were requested.
    /// </summary>
    string FillPattern(int loads)
    {
        var net = Net();
        var marks = new char[loads];
        for (int i = 0; i < loads; i++)
        {
            // The callbacks run after the loop has ended, so each needs its own copy of the index;
            // capturing i would give them all the final value.
            int k = i;
            net.Load(AdFormat.Interstitial, Unit(AdFormat.Interstitial), _ => marks[k] = 'F', _ => marks[k] = '-');
        }
        Frames(5, Dt);
        return new string(marks);
    }

    [Fact]
    public void Fills_follow_the_seed_exactly()
    {
        Settings["ad_fill_rate"] = "0.5";
        string first = FillPattern(40);
        // A relaunch starts the random sequence anew; without it the second batch would continue
        // where the first one stopped.
        Relaunch();
        string again = FillPattern(40);
        Relaunch();
        Settings["ad_seed"] = "777";
        string seeded = FillPattern(40);
        Relaunch();
        // Settings keeps the seed 777 over the relaunch, so this run repeats the seeded one.
        string seededAgain = FillPattern(40);

        Assert.Equal(first, again);
        Assert.Equal(seeded, seededAgain);
        Assert.NotEqual(first, seeded);
        // The sequence is fixed by the seed, so this wide range around 20 of 40 does not make the
        // test flaky.
        Assert.InRange(first.Count(c => c == 'F'), 10, 30);   // about half fill
    }

    [Fact]
    public void Initialize_reports_the_adapters_after_its_latency()
    {
        var net = Net();
        IReadOnlyList<(string adapter, bool ready)>? adapters = null;
        int at = -1;
        net.Initialize(a => { adapters = a; at = Time.frameCount; });
        // Initialized must still be false right after the call; it turns true once the 0.5 s have
        // passed.
        Assert.False(net.Initialized);
        Frames(3, Dt);
        Assert.Equal(2, at);                               // 0.5 s
        Assert.True(net.Initialized);
        // An adapter given as a plain string in the file counts as ready; the object form can say
        // otherwise, as AlphaSleepy does.
        Assert.Equal(new[] { ("AlphaDirect", true), ("AlphaSleepy", false) }, adapters);

        int again = -1;
        // A network that is already initialised skips the latency but still answers in the next
        // frame, 4, never inside the call.
        net.Initialize(_ => again = Time.frameCount);
        Assert.Equal(-1, again);
        Frame(Dt);
        Assert.Equal(4, again);
    }

    [Fact]
    public void Networks_are_kept_per_name_until_reset()
    {
        var a = Net("alpha");
        // Fetching by name without a settings lookup returns the instance that exists.
        Assert.Same(a, SandboxAdNetwork.Get("alpha"));
        // "beta" is not in the data file, and a network is still made for it.
        Assert.NotSame(a, Net("beta"));
        Relaunch();
        Assert.NotSame(a, Net("alpha"));
    }

    [Fact]
    public void Focus_changes_reach_every_network_from_the_frame()
    {
        var log = new List<string>();
        Net("alpha").AppStateChanged += f => log.Add("alpha " + f);
        Net("beta").AppStateChanged += f => log.Add("beta " + f);
        EngineLoop.SetPaused(true);
        // SetPaused only notes the change; handlers run in the next frame, in the engine's own
        // order and not in the middle of the caller's code.
        Assert.Empty(log);
        Frame(Dt);
        EngineLoop.SetPaused(false);
        Frame(Dt);
        // Pausing reports False and resuming True, and alpha, fetched first, hears of each change
        // before beta.
        Assert.Equal(new[] { "alpha False", "beta False", "alpha True", "beta True" }, log);
    }

    [Fact]
    public void The_shipped_data_file_serves_both_networks()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "assets", "config", "ads.json"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // Turns from the test's own assets to the repository's before any network is fetched, so
        // the configs below come from the shipped file.
        Resources.Configure(Path.Combine(dir!, "assets"));
        foreach (var name in new[] { "admob", "applovin" })
        {
            var net = SandboxAdNetwork.Get(name);
            // Goes through the enum itself, so a format added later is checked too and fails here
            // until the data file serves it.
            foreach (var f in Enum.GetValues<AdFormat>())
            {
                var c = net.Config(f);
                Assert.NotEmpty(c.UnitIds);
                // The prefix ties each unit to its network, which catches ids copied from one
                // network's section to the other.
                Assert.All(c.UnitIds, id => Assert.StartsWith($"sandbox/{name}/", id));
                Assert.StartsWith($"sandbox/{name}/", c.TestUnitId);
                Assert.True(c.PaidMicros > 0);
            }
            Assert.True(net.Config(AdFormat.Rewarded).RewardedLength > 0);
        }
        Assert.True(SandboxAdNetwork.Get("admob").Config(AdFormat.AppOpen).UnitIds.Count >= 2);
        // Notices would show a value in the shipped file that was rejected and replaced by a
        // default, which the checks above could miss.
        Assert.Empty(Notices);
    }
}
