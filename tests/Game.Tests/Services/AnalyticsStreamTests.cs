/*
 * Checks the analytics stream by its memory use, its exact line layout and its recovery from a
 * deleted file. The first test goes through FirebaseManager, as the game does, while the other two
 * use the stream directly; the results are read back from events.jsonl in the test's data folder.
 */
using System.Text.RegularExpressions;
using Classic;
using Rollout.Engine;
using VelkorAssets.Firebase;
using Xunit;

namespace Rollout.Game.Tests;

/// <summary>
/// The stream writes events in play without garbage (a kept line buffer and file handle) and still loses none:
/// every line whole and in order, in the same layout, and a file deleted mid-session is started again.
/// </summary>
public class AnalyticsStreamTests : GameTest
{
    string File => Path.Combine(DataDir, "analytics", "events.jsonl");

    /// <summary>
    /// Built once and shared, so the cost of making the dictionary is not counted against a send.
    /// </summary>
    static readonly Dictionary<string, string> Impression = new() { ["ad_unit"] = "sandbox/banner", ["value"] = "1200" };

    [Fact]
    public void Events_and_screen_reports_allocate_nothing_once_the_stream_has_written_a_line()
    {
        // Log text would allocate too and spoil the measurement.
        Debug.enabled = false;   // as in a release build
        var fm = new GameObject("Firebase").AddComponent<FirebaseManager>();
        WaitForStartup(fm);
        var sender = new GameObject("Sender");
        // Warm-up: the first line of each shape makes the writer, the buffer and the handle.
        fm.LogEvent("Warm_Up", sender);
        fm.LogEvent("ad_impression", Impression);
        fm.SetScreen("Mainmenu", sender);

        // The delegates and names are made before the measuring starts; inside the loop only the
        // call itself lies between the two readings.
        var sends = new (string what, Action send)[]
        {
            ("a plain event", () => fm.LogEvent("Level_3_Checkpoint_2")),
            ("an event with its sender", () => fm.LogEvent("Level_3_Complete", sender)),
            ("an event with parameters", () => fm.LogEvent("ad_impression", Impression)),
            ("a screen report", () => fm.SetScreen("Gameplay", sender)),
        };
        using var hold = CollectionHold.Start();
        foreach (var (what, send) in sends)
        {
            // The counter covers the current thread only, so work done by other threads does not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            send();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"{what} allocated {bytes} B");
        }
        // The warm-up lines are in the list too: three events sent through the loop follow two
        // from before, in order. Screen reports are kept out of this list and read separately.
        Assert.Equal(new[] { "Warm_Up", "ad_impression", "Level_3_Checkpoint_2", "Level_3_Complete", "ad_impression" }, Events());
        Assert.Equal(new[] { "Mainmenu", "Gameplay" }, AnalyticsStream.ReadScreens(DataDir));
    }

    [Fact]
    public void A_line_keeps_its_layout_name_kind_time_then_params()
    {
        var stream = new AnalyticsStream(DataDir);
        Assert.Null(stream.Open());
        stream.Send("Level_1_Start");
        stream.Send("ad_impression", Impression);
        stream.SendScreen("Winpanel");
        stream.Send("Say \"hi\" <b>");
        var lines = System.IO.File.ReadAllLines(File);
        // The time is matched by its form, not its value: UTC with seven decimals and a closing Z.
        const string Time = "\"time\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{7}Z\"";
        string[] expected =
        {
            "^\\{\"name\":\"Level_1_Start\"," + Time + "\\}$",
            "^\\{\"name\":\"ad_impression\"," + Time + ",\"params\":\\{\"ad_unit\":\"sandbox/banner\",\"value\":\"1200\"\\}\\}$",
            "^\\{\"name\":\"screen_view\",\"kind\":\"screen\"," + Time + ",\"params\":\\{\"screen_name\":\"Winpanel\"\\}\\}$",
            "^\\{\"name\":\"Say \\\\u0022hi\\\\u0022 \\\\u003Cb\\\\u003E\"," + Time + "\\}$",
        };
        // The lengths are compared first, since the loop runs over the lines found and would pass
        // over a missing one.
        Assert.Equal(expected.Length, lines.Length);
        for (int i = 0; i < lines.Length; i++) Assert.Matches(new Regex(expected[i]), lines[i]);
        Assert.EndsWith("\n", System.IO.File.ReadAllText(File));
    }

    [Fact]
    public void A_file_deleted_mid_session_is_started_again_by_the_next_event()
    {
        var stream = new AnalyticsStream(DataDir);
        // Open returns null when the file could be opened.
        Assert.Null(stream.Open());
        stream.Send("Level_1_Start");
        System.IO.File.Delete(File);
        // The first event after the deletion must already land in a new file. Level_1_Start went
        // with the old one, so only the two later names are expected.
        stream.Send("Level_1_Complete");
        stream.Send("Level_2_Start");
        Assert.Equal(new[] { "Level_1_Complete", "Level_2_Start" }, Events());
    }
}
