/*
 * Runs the analytics uploader against local HTTP servers and checks what reaches them through
 * refused connections, bad answers, restarts, damaged files and a quit. The constructor opens a
 * stream in the test's data folder, Write appends numbered events to it, and Upload starts an
 * uploader on the same file. The upload runs in the background, so tests poll counters through
 * Until before they assert. A collector's Script chooses the reply from the index of the request,
 * and starting a second uploader on the same folder plays the part of a game restart. The last
 * tests go through FirebaseManager and an environment variable instead, in a release and in a
 * development build.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Text.Json;
using Classic;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

public class AnalyticsUploadTests : GameTest
{
    /// <summary>
    /// Short waits keep retries quick, and five events a batch force several batches: 23 events
    /// need at least five. Tests that build their own Options get the type's own defaults for
    /// whatever they leave unset, not these values.
    /// </summary>
    static readonly AnalyticsUploader.Options Fast = new()
    {
        MaxEvents = 5,
        Poll = TimeSpan.FromMilliseconds(20),
        Timeout = TimeSpan.FromSeconds(1),   // a hang costs this; a loaded machine still answers well within it
        FirstRetry = TimeSpan.FromMilliseconds(20),
        MaxRetry = TimeSpan.FromMilliseconds(100),
        StopBound = TimeSpan.FromSeconds(1),
    };

    readonly AnalyticsStream stream;
    /// <summary>
    /// Upload adds to this list and Dispose stops what is in it. Some tests have already stopped
    /// their uploader by then, so Stop has to accept a second call.
    /// </summary>
    readonly List<AnalyticsUploader> started = new();
    /// <summary>
    /// Filled by the log handler, which the uploader's background work may call while a test is
    /// reading, so reads and writes both take the list's own lock.
    /// </summary>
    readonly List<(LogType type, string text)> log = new();

    public AnalyticsUploadTests()
    {
        stream = new AnalyticsStream(DataDir);
        stream.Open();
        Debug.MessageLogged += (t, m) => { lock (log) log.Add((t, m)); };
    }

    public override void Dispose()
    {
        // Uploaders stop before the base class tears down, because until then they may still be
        // using files under DataDir.
        foreach (var u in started) u.Stop();
        base.Dispose();
    }

    string CursorPath => Path.Combine(DataDir, "analytics", "upload.cursor");

    /// <summary>
    /// Sends events named by number and returns the names in sending order: Write(23, 7) gives e23
    /// to e29. A lost, repeated or swapped event then shows up as a difference from the expected
    /// list.
    /// </summary>
    List<string> Write(int from, int count)
    {
        var names = Enumerable.Range(from, count).Select(i => "e" + i).ToList();
        foreach (var n in names) stream.Send(n);
        return names;
    }

    /// <summary>
    /// Starts an uploader on the shared stream file and registers it for Dispose. Start returns
    /// null when it refuses to run, so the check here stops a test at the cause instead of in a
    /// later timeout.
    /// </summary>
    AnalyticsUploader Upload(string url, AnalyticsUploader.Options? options = null)
    {
        var u = AnalyticsUploader.Start(stream.FilePath, url, options ?? Fast)!;
        Assert.NotNull(u);
        started.Add(u);
        return u;
    }

    /// <summary>Waits for the background work, bounded; fails with what it waited for.</summary>
    static void Until(Func<bool> condition, string what, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns without
        // sleeping. Conditions run again every 5 ms and should therefore only read counters.
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Returns a copy made under the lock, so assertions work on a fixed list. It reaches back to
    /// the constructor, so a count of notices covers the whole test so far.
    /// </summary>
    List<string> Notices() { lock (log) return log.Where(l => l.type == LogType.Notice).Select(l => l.text).ToList(); }

    /// <summary>
    /// Checks that the batches form one unbroken run: numbers 1, 2, 3, each offset equal to the end
    /// of the batch before, and a single stream id. Equal ends and starts rule out both gaps and
    /// overlaps. The first batch must start at 0, so this fits only a list that begins with a new
    /// stream; an empty list passes, which is why callers wait for deliveries first.
    /// </summary>
    static void AssertContiguous(List<LocalCollector.Batch> batches)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            Assert.Equal(i + 1, batches[i].Number);
            Assert.Equal(i == 0 ? 0 : batches[i - 1].End, batches[i].Offset);
            Assert.Equal(batches[0].Stream, batches[i].Stream);
        }
    }

    [Fact]
    public void BatchesArriveInOrderWithEveryEventOnce()
    {
        using var collector = new LocalCollector();
        var expected = Write(0, 23);
        var up = Upload(collector.Url);
        Until(() => collector.DeliveredNames.Count == 23, "the first 23 events");
        expected.AddRange(Write(23, 7));   // written while the uploader runs
        Until(() => collector.DeliveredNames.Count == 30, "the later 7 events");
        // The collector records a delivery before the uploader has read the answer to it, so the
        // two counts can differ for a moment. The checks below need them equal.
        Until(() => up.Acknowledged == collector.Delivered.Count, "the last answer read");

        var batches = collector.Delivered;
        Assert.Equal(expected, collector.DeliveredNames);
        Assert.All(batches, b => Assert.InRange(b.Names.Count, 1, 5));
        AssertContiguous(batches);
        Assert.Equal(batches.Count, up.Acknowledged);

        using var cursor = JsonDocument.Parse(File.ReadAllText(CursorPath));
        // With everything delivered, the cursor's offset is the file's length and its batch is the
        // next number to use, one above the count sent. The sending_to entry belongs to a batch
        // still waiting for its answer, so it must be gone.
        Assert.Equal(new FileInfo(stream.FilePath!).Length, cursor.RootElement.GetProperty("offset").GetInt64());
        Assert.Equal(batches.Count + 1, cursor.RootElement.GetProperty("batch").GetInt64());
        Assert.False(cursor.RootElement.TryGetProperty("sending_to", out _));
    }

    /// <summary>
    /// The port is picked first and left without a listener, so connections are refused until the
    /// collector takes that same port. Refusals raise Failures but leave Acknowledged at 0, and the
    /// retries then deliver the events from the start.
    /// </summary>
    [Fact]
    public void WithTheServerDownAWhileEveryEventArrivesOnceItIsUp()
    {
        int port = LocalCollector.FreePort();
        var expected = Write(0, 12);
        var up = Upload($"http://127.0.0.1:{port}/collect");
        Until(() => up.Failures >= 3, "three refused connections");
        Assert.Equal(0, up.Acknowledged);

        using var collector = new LocalCollector(port);
        Until(() => collector.DeliveredNames.Count >= 12, "every event after the server came up");
        Assert.Equal(expected, collector.DeliveredNames);
        AssertContiguous(collector.Delivered);
    }

    /// <summary>
    /// Each reply fails in its own way: an error status, a body that is no valid answer, silence,
    /// and a redirect off http. Silence costs the full one-second Timeout per try, about three
    /// seconds in all, well within the limit of Until.
    /// </summary>
    public static TheoryData<LocalCollector.Reply> BadAnswers => new()
    {
        LocalCollector.Reply.Status500, LocalCollector.Reply.JunkBody, LocalCollector.Reply.Hang, LocalCollector.Reply.RedirectToFtp,
    };

    /// <summary>
    /// Requests 0 to 2 get the bad reply and later ones are acknowledged. Nine events at five a
    /// batch need at least two batches, so the test also shows that batch 2 follows properly after
    /// batch 1 had trouble.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerIsRetriedAndLosesNothing(LocalCollector.Reply bad)
    {
        using var collector = new LocalCollector { Script = i => i < 3 ? bad : LocalCollector.Reply.Ack };
        var expected = Write(0, 9);
        var up = Upload(collector.Url);
        Until(() => collector.DeliveredNames.Count >= 9, "every event after three bad answers");

        Assert.Equal(expected, collector.DeliveredNames);
        AssertContiguous(collector.Delivered);
        Assert.Equal(3, up.Failures);
        // The refused tries carried the very batch that was later acknowledged.
        var seen = collector.Seen;
        Assert.All(seen.Take(3), b => Assert.Equal(seen[3].Key, b.Key));
        // Three failures in a row give one notice, so a server that stays down does not fill the
        // log.
        Assert.Single(Notices(), n => n.Contains("batch 1 not delivered"));
    }

    /// <summary>
    /// The garbage server must be disposed before the collector can listen on the same port.
    /// Waiting on both counters shows that the uploader not only connected but also counted the
    /// answers as failures.
    /// </summary>
    [Fact]
    public void AnAnswerThatIsNotHttpIsRetriedAndLosesNothing()
    {
        int port = LocalCollector.FreePort();
        var expected = Write(0, 4);
        AnalyticsUploader up;
        using (var garbage = new GarbageServer(port))
        {
            up = Upload($"http://127.0.0.1:{port}/collect");
            Until(() => garbage.Connections >= 2 && up.Failures >= 2, "two garbage answers");
        }
        Assert.Equal(0, up.Acknowledged);
        using var collector = new LocalCollector(port);
        Until(() => collector.DeliveredNames.Count >= 4, "every event after the garbage");
        Assert.Equal(expected, collector.DeliveredNames);
    }

    /// <summary>
    /// The path /moved on each delivered batch shows that the request made after the redirect
    /// carried the events, rather than arriving there without its body.
    /// </summary>
    [Fact]
    public void ARedirectToHttpIsFollowedWithTheBatch()
    {
        using var collector = new LocalCollector { Script = _ => LocalCollector.Reply.RedirectHere };
        var expected = Write(0, 7);
        Upload(collector.Url);
        Until(() => collector.DeliveredNames.Count >= 7, "the redirected batches");
        Assert.Equal(expected, collector.DeliveredNames);
        Assert.All(collector.Delivered, b => Assert.Equal("/moved", b.Path));
    }

    /// <summary>
    /// Ten events make at least two batches. Waiting for one acknowledgement and one failure places
    /// the stop between them, and a try made while stopping gets Status500 too, so the count stays
    /// at 1.
    /// </summary>
    [Fact]
    public void ARestartBetweenTwoBatchesResumesFromTheCursorWithNoDuplicate()
    {
        // First run: batch 1 is acknowledged, batch 2 is refused; the game quits.
        using var collector = new LocalCollector { Script = i => i == 0 ? LocalCollector.Reply.Ack : LocalCollector.Reply.Status500 };
        var expected = Write(0, 10);
        var first = Upload(collector.Url);
        Until(() => first.Acknowledged == 1 && first.Failures >= 1, "batch 1 delivered and batch 2 refused");
        first.Stop();
        Assert.Equal(1, first.Acknowledged);

        // The script changes before the second uploader starts, so its first request is already
        // answered with Ack.
        collector.Script = _ => LocalCollector.Reply.Ack;
        Upload(collector.Url);
        Until(() => collector.DeliveredNames.Count >= 10, "the rest after the restart");
        Assert.Equal(expected, collector.DeliveredNames);
        AssertContiguous(collector.Delivered);
    }

    [Fact]
    public void AnExchangeCutByAQuitIsSentAgainUnchangedAfterTheRestart()
    {
        // Batch 2 reaches the collector but its answer never comes back before the quit.
        using var collector = new LocalCollector { Script = i => i == 0 ? LocalCollector.Reply.Ack : LocalCollector.Reply.Hang };
        Write(0, 8);
        // The 30-second Timeout cannot expire during the test, so only the 200 ms StopBound can
        // end the hanging exchange. The 1500 ms limit below leaves room for a slow machine yet
        // stays far under that timeout.
        var first = Upload(collector.Url, new AnalyticsUploader.Options
        {
            MaxEvents = 5, Poll = Fast.Poll, Timeout = TimeSpan.FromSeconds(30), StopBound = TimeSpan.FromMilliseconds(200),
        });
        Until(() => collector.Seen.Count == 2, "batch 2 in flight");
        var clock = Stopwatch.StartNew();
        first.Stop();
        Assert.InRange(clock.ElapsedMilliseconds, 0, 1500);
        Assert.True(first.Completion.IsCompleted);
        // Three more events arrive in the next session before the upload resumes.
        Write(8, 3);

        // With batch 1 full at e0 to e4, the cut batch holds e5 to e7. Although e8 to e10 are now
        // in the file and five would fit, it must go out again with the same three events; a
        // larger batch would have another key and the collector could not recognise the repeat.
        collector.Script = _ => LocalCollector.Reply.Ack;
        Upload(collector.Url);
        Until(() => collector.DeliveredNames.Count >= 11, "everything after the restart");
        var seen = collector.Seen;
        Assert.Equal(seen[1].Key, seen[2].Key);   // same stream, number, range and events: the collector can drop it
        Assert.Equal(Enumerable.Range(0, 11).Select(i => "e" + i), collector.DeliveredNames);
        AssertContiguous(collector.Delivered);
    }

    public static TheoryData<string> Damage => new() { "unreadable cursor", "shorter file", "cleared while running", "broken line" };

    /// <summary>
    /// A first session delivers e0 to e5, then one kind of damage is done and two more events are
    /// written. Waiting for the acknowledgements as well as the deliveries means that no batch is
    /// in flight when the damage happens.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedCursorOrFileStillDeliversEveryReadableEvent(string damage)
    {
        using var collector = new LocalCollector();
        Write(0, 6);
        var first = Upload(collector.Url);
        Until(() => collector.DeliveredNames.Count == 6 && first.Acknowledged == collector.Delivered.Count, "the first session's events");
        // Only in this case does the first uploader keep running, so it has to notice the vanished
        // file by itself. The other cases stop it and start a new one after the damage.
        bool live = damage == "cleared while running";
        if (!live) first.Stop();
        string oldStream = collector.Delivered[0].Stream;
        int before = collector.Delivered.Count;

        List<string> expected;
        switch (damage)
        {
            case "unreadable cursor":
                // The JSON ends in the middle of a key and cannot be parsed, so the position is
                // lost and reading starts over: e0 to e5 again and then e6 and e7, eight events in
                // all.
                File.WriteAllText(CursorPath, "{\"stream\": \"x\", \"offs");
                expected = Write(6, 2);   // the whole file goes again, as a new stream
                expected.InsertRange(0, Enumerable.Range(0, 6).Select(i => "e" + i));
                break;
            case "shorter file" or "cleared while running":
                File.Delete(stream.FilePath!);   // the player cleared the folder
                expected = Write(100, 2);
                break;
            default:
                // A complete line that is not valid JSON. The uploader must step over it and carry
                // on from its cursor, so just e6 and e7 are expected.
                File.AppendAllText(stream.FilePath!, "{\"name\":\"cut sh\n");
                expected = Write(6, 2);
                break;
        }
        if (!live) Upload(collector.Url);
        Until(() => collector.DeliveredNames.Count >= 6 + expected.Count, "the events after the damage");
        var after = collector.Delivered.Skip(before).ToList();
        Assert.Equal(expected, after.SelectMany(b => b.Names));
        // The id stays while the old offsets still hold. When reading starts over it must change,
        // because the collector could otherwise take new data at an old number and range for a
        // repeat.
        if (damage == "broken line") Assert.Equal(oldStream, after[0].Stream);
        else Assert.NotEqual(oldStream, after[0].Stream);
        Assert.Contains(Notices(), n => n.StartsWith("Analytics upload:"));
    }

    /// <summary>
    /// Start refuses other schemes and text without a scheme by returning null. No cursor file
    /// exists afterwards, so a refusal leaves nothing behind. A blank address also gives null but
    /// adds no notice, hence the final count of one.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/collect")]
    [InlineData("file:///tmp/collect")]
    [InlineData("127.0.0.1:8080/collect")]
    [InlineData("not an address")]
    public void AnAddressThatIsNotHttpIsRefusedWithOneNotice(string url)
    {
        Write(0, 2);
        Assert.Null(AnalyticsUploader.Start(stream.FilePath, url, Fast));
        Assert.Single(Notices(), n => n.Contains("is not an http(s) address"));
        Assert.False(File.Exists(CursorPath));
        Assert.Null(AnalyticsUploader.Start(stream.FilePath, "  ", Fast));   // unset: silently off
        Assert.Single(Notices());
    }

    /// <summary>
    /// The hanging reply and long Timeout keep the first uploader busy, and so in possession of the
    /// folder. Start still returns an object for the second one, which finds the folder held and
    /// ends in the background; that is why the test waits on Completion. The short StopBound keeps
    /// Dispose quick.
    /// </summary>
    [Fact]
    public void ASecondCopyOnTheSameFolderDoesNotUpload()
    {
        using var collector = new LocalCollector { Script = _ => LocalCollector.Reply.Hang };
        Write(0, 3);
        Upload(collector.Url, new AnalyticsUploader.Options { Timeout = TimeSpan.FromSeconds(30), StopBound = TimeSpan.FromMilliseconds(100) });
        Until(() => collector.Seen.Count == 1, "the first copy's batch");
        var second = Upload(collector.Url);
        Until(() => second.Completion.IsCompleted, "the second copy giving up");
        Assert.Single(Notices(), n => n.Contains("held by another running copy"));
        Assert.Single(collector.Seen);
    }

    [Fact]
    public void TheGameUploadsWhatItLogsAndItsQuitFlushesTheRest()
    {
        using var collector = new LocalCollector();
        // Set before the component exists, so that start-up finds the address. The environment is
        // shared by the whole process, so the finally block clears it for the tests that follow.
        Environment.SetEnvironmentVariable("ROLLOUT_ANALYTICS_UPLOAD_URL", collector.Url);
        try
        {
            var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
            WaitForStartup(fm);
            fm.LogEvent("Mainmenu_visit");
            Frames(30, 1f / 60f);
            fm.LogEvent("Level_1_Start");
            fm.SetScreen("Menu", null);
            var clock = Stopwatch.StartNew();
            EngineLoop.Shutdown();   // the default poll is seconds away: only the quit's flush sends these now
            Assert.InRange(clock.ElapsedMilliseconds, 0, 2500);
            Assert.Equal(Events().Append("screen_view"), collector.DeliveredNames);   // the file's events, then its screen report
            Assert.Equal(new[] { "Menu" }, Classic.AnalyticsStream.ReadScreens(DataDir));
            // The check against Events() compares two measured lists; this one pins the actual
            // names and their order.
            Assert.Equal(new[] { "Mainmenu_visit", "Level_1_Start", "screen_view" }, collector.DeliveredNames);
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_ANALYTICS_UPLOAD_URL", null); }
    }

    /// <summary>
    /// Thirty frames within a second show that the upload does not block the game loop. The quit
    /// gives up on the unanswered batch and leaves sending_to in the cursor, the mark that lets the
    /// next session send it again unchanged.
    /// </summary>
    [Fact]
    public void AHangingCollectorNeitherSlowsTheFramesNorHoldsTheQuit()
    {
        using var collector = new LocalCollector { Script = _ => LocalCollector.Reply.Hang };
        Environment.SetEnvironmentVariable("ROLLOUT_ANALYTICS_UPLOAD_URL", collector.Url);
        try
        {
            var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
            WaitForStartup(fm);
            fm.LogEvent("Mainmenu_visit");
            var clock = Stopwatch.StartNew();
            Frames(30, 1f / 60f);
            Assert.InRange(clock.ElapsedMilliseconds, 0, 1000);
            clock.Restart();
            EngineLoop.Shutdown();
            Assert.InRange(clock.ElapsedMilliseconds, 0, 3500);   // the 2 s bound, plus a moment
            Assert.Empty(collector.Delivered);
            Assert.Contains("sending_to", File.ReadAllText(CursorPath));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_ANALYTICS_UPLOAD_URL", null); }
    }
}

public class DevelopmentAnalyticsUploadTests : GameTest
{
    public DevelopmentAnalyticsUploadTests() : base(development: true) { }

    /// <summary>
    /// Tries both ways in, a direct Start with a valid address and the game's own start-up. Zero
    /// requests, not merely zero deliveries, and no cursor file show that the uploader never began.
    /// </summary>
    [Fact]
    public void ADevelopmentBuildUploadsNothing()
    {
        // Events a release run left in the folder stay local when a development build runs on it.
        var release = new AnalyticsStream(DataDir);
        release.Open();
        release.Send("Level_1_Start");
        using var collector = new LocalCollector();
        Environment.SetEnvironmentVariable("ROLLOUT_ANALYTICS_UPLOAD_URL", collector.Url);
        try
        {
            Assert.Null(AnalyticsUploader.Start(release.FilePath, collector.Url));
            var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
            WaitForStartup(fm);
            fm.LogEvent("Mainmenu_visit");
            Frames(30, 1f / 60f);
            EngineLoop.Shutdown();
            Assert.Equal(0, collector.Requests);
            Assert.False(File.Exists(Path.Combine(DataDir, "analytics", "upload.cursor")));
        }
        finally { Environment.SetEnvironmentVariable("ROLLOUT_ANALYTICS_UPLOAD_URL", null); }
    }
}
