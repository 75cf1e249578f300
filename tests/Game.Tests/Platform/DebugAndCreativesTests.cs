/*
 * Checks the debug switch, which turns logging and a console on after a long press, and the
 * showcase, which plays titled clips in a loop and opens their links. Time is advanced in fixed
 * steps of 0.02 s, so durations are expressed as frame counts. Debug.enabled, Debug.MessageLogged
 * and Application.UrlOpener are static, so their state is shared by whatever runs in the process.
 * The last class repeats the hold in the loader scene, with a simulated pointer instead of direct
 * handler calls.
 */
using Classic;
using Classic.Scenes;
using Rollout.Engine;
using Rollout.Engine.UI;
using VelkorAssets.DebugController;
using Xunit;

namespace Rollout.Game.Tests.Platform;

/// <summary>The hold-to-debug switch with its console, and the creatives showcase with its clips.</summary>
public class DebugAndCreativesTests : GameTest
{
    /// <summary>
    /// Fifty frames make one second, so the 3 s hold used below takes 150 frames.
    /// </summary>
    const float Dt = 0.02f;

    (DebugManager manager, DebugHandler handler) Controller()
    {
        var root = new GameObject("Debug Controller");
        // The console is given as a prefab with a factory, so no console exists until the manager
        // creates one.
        root.AddComponent<DebugManager>(m => { m.HoldDuration = 3f; m._debugConsole = new Prefab("Console", () => { var go = new GameObject("Console"); go.AddComponent<DebugConsole>(c => c.Lines = go.AddComponent<Text>()); return go; }); });
        var area = new GameObject("Area");
        area.transform.SetParent(root.transform, false);
        var handler = area.AddComponent<DebugHandler>();
        Frames(1, Dt);
        return (root.GetComponent<DebugManager>()!, handler);
    }

    [Fact]
    public void AReleaseBuildLogsNothingUntilTheAreaIsHeldForTheWholeDurationInRealTime()
    {
        var (manager, handler) = Controller();
        Assert.False(Debug.enabled);
        Assert.False(manager.IsDebugging);

        handler.OnPointerDown(null!);
        Frames(100, Dt);                    // 2 s, then let go: the count starts again
        handler.OnPointerUp(null!);
        // If the first 2 s still counted, the 2.96 s that follow would pass the limit and the next
        // check would fail.
        handler.OnPointerDown(null!);
        Time.timeScale = 0f;                // a paused game: the hold runs on real time
        Frames(148, Dt);                    // 2.96 s
        Assert.False(manager.IsDebugging);
        // Three more frames bring the hold to 151 frames, or 3.02 s, just past the limit.
        Frames(3, Dt);
        Assert.True(manager.IsDebugging);
        Assert.True(Debug.enabled);
        var console = manager.Console;
        Assert.NotNull(console);

        Debug.Log("hello from the test");
        Frames(1, Dt);
        Assert.Contains("hello from the test", console!.GetComponent<Text>()!.text);
        // Holding again does nothing more.
        Frames(200, Dt);
        // The pointer was never released, so the hold has run on for another 4 s, longer than a
        // full duration, and there must still be one console.
        Assert.Single(EngineObject.FindObjectsOfType<DebugConsole>());
    }

    [Fact]
    public void ADevelopmentBuildDebugsAtOnceAndForceStopKeepsItOff()
    {
        // The engine is started again with Development set, and this must precede Controller,
        // whose manager is expected to be debugging after its first frame.
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Development = true, Headless = true });
        var (manager, _) = Controller();
        Assert.True(manager.IsDebugging);
        Assert.NotNull(manager.Console);

        var stopped = new GameObject("Stopped").AddComponent<DebugManager>(m => m._forceStop = true);
        Assert.False(stopped.IsDebugging);
        // The switch is global: the force-stopped manager leaves logging off even though the first
        // manager was debugging.
        Assert.False(Debug.enabled);
    }

    /// <summary>
    /// Builds a small clip whose pixels tell its frames apart. Red holds the clip's shade, green
    /// rises by 40 with each frame, and blue follows the byte index, which stays below 96 for 4 by
    /// 6 pixels of four bytes.
    /// </summary>
    static VideoClip Clip(byte shade, int frames = 2)
    {
        var list = new List<Texture>();
        for (int f = 0; f < frames; f++)
        {
            var t = new Texture(4, 6);
            var px = t.Pixels;
            for (int i = 0; i < px.Length; i += 4) { px[i] = shade; px[i + 1] = (byte)(f * 40); px[i + 2] = (byte)i; px[i + 3] = 255; }
            list.Add(t);
        }
        return new VideoClip(list, 10f);   // 0.2 s a loop
    }

    [Fact]
    public void ThePlaylistLoopsFromItsStartIndexShowingEachTitleAndTheButtonOpensTheCurrentLink()
    {
        var opened = new List<Uri>();
        // Captures the links instead of opening a browser; the finally block clears it even when
        // an assertion fails.
        Application.UrlOpener = u => { opened.Add(u); return true; };
        try
        {
            // The click events checked at the end need a started Firebase manager.
            var store = new GameObject("Firebase").AddComponent<VelkorAssets.Firebase.FirebaseManager>();
            Frames(1, Dt);
            WaitForStartup(store);
            var go = new GameObject("Showcase");
            var image = go.AddComponent<Image>();
            var player = go.AddComponent<VideoPlayer>(v => v.targetImage = image);
            var title = new GameObject("Title").AddComponent<Text>();
            var button = new GameObject("Open").AddComponent<Button>();
            var creatives = go.AddComponent<CreativesManager>(c =>
            {
                // Index 1 makes B the first clip, so the playlist has to wrap from C to A.
                c.videoPlayer = player; c.titleText = title; c.openUrlButton = button; c.currentVideoIndex = 1;
                c.videoPlaylist.Add(new VideoData { videoTitle = "A", videoUrl = "https://example.org/a", videoClip = Clip(10) });
                c.videoPlaylist.Add(new VideoData { videoTitle = "B", videoUrl = "", videoClip = Clip(20) });
                c.videoPlaylist.Add(new VideoData { videoTitle = "C", videoUrl = "https://example.org/c", videoClip = Clip(30) });
            });
            var seen = new List<string>();
            // A clip lasts 0.2 s, or 10 frames, so 50 frames cover about five clips. Only changes
            // of title are recorded.
            for (int i = 0; i < 50; i++)
            {
                Frames(1, Dt);
                if (seen.Count == 0 || seen[^1] != title.text) seen.Add(title.text);
            }
            Assert.Equal(new[] { "B", "C", "A", "B", "C" }, seen.Take(5));
            // The picture moves within a clip: two frames, two sprites.
            var sprites = new HashSet<Sprite?>();
            for (int i = 0; i < 20; i++) { Frames(1, Dt); sprites.Add(image.sprite); }
            // Twenty frames span about two clips of two pictures each; asking for three leaves
            // room for where the window starts.
            Assert.True(sprites.Count >= 3, $"{sprites.Count} pictures");

            while (title.text != "B") Frames(1, Dt);
            button.onClick.Invoke();             // an empty link still logs its click
            while (title.text != "C") Frames(1, Dt);
            button.onClick.Invoke();
            // Two clicks but one link: B has an empty address, so only C reaches the opener.
            Assert.Equal(new[] { new Uri("https://example.org/c") }, opened);
            var events = Events();
            Assert.Contains("B_creatives_click", events);
            Assert.Contains("C_creatives_click", events);
        }
        finally { Application.UrlOpener = null; }
    }

    [Fact]
    public void AnEmptyPlaylistSaysSoAndPlaysNothing()
    {
        var logs = new List<string>();
        Debug.MessageLogged += (_, m) => logs.Add(m);
        // Logging is off by default in these tests, so it is switched on for the message to be
        // seen.
        Debug.enabled = true;
        var go = new GameObject("Showcase");
        var player = go.AddComponent<VideoPlayer>();
        go.AddComponent<CreativesManager>(c => c.videoPlayer = player);
        Frames(2, Dt);
        Assert.Contains("Video playlist is empty!", logs);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void ClipsSurviveTheirFileFormatAndTheShippedOnesMove()
    {
        var clip = Clip(77, frames: 3);
        var back = VideoClip.Decode(clip.Encode(), out var error);
        Assert.Null(error);
        // Width, height, frame count and frame rate must all come back from the encoded bytes.
        Assert.Equal((4, 6, 3, 10f), (back!.width, back.height, back.frames.Count, back.frameRate));
        for (int f = 0; f < 3; f++) Assert.True(clip.frames[f].Pixels.SequenceEqual(back.frames[f].Pixels));
        var bytes = clip.Encode();
        // Data cut in half, like the three stray bytes below, must give null instead of an
        // exception; here an error text is required too.
        Assert.Null(VideoClip.Decode(bytes[..(bytes.Length / 2)], out error));
        Assert.NotNull(error);
        Assert.Null(VideoClip.Decode([1, 2, 3], out _));

        foreach (var (_, _, path) in ClassicModeHud.ShowcaseEntries)
        {
            var shipped = VideoClip.Load(path);
            Assert.NotNull(shipped);
            Assert.True(shipped!.frames.Count >= 20);
            int changed = 0;
            // Starts at 1 because each frame is compared with the one before. A clip of 20 frames
            // gives 19 comparisons, of which at least 10 must differ; this allows for some still
            // moments.
            for (int f = 1; f < shipped.frames.Count; f++)
                if (!shipped.frames[f].Pixels.SequenceEqual(shipped.frames[f - 1].Pixels)) changed++;
            Assert.True(changed >= shipped.frames.Count / 2, $"{path}: only {changed} frames differ from the one before");
        }
    }
}

/// <summary>The loader's debug controller under a real pointer.</summary>
public class LoaderDebugAreaTests : GameTest
{
    [Fact]
    public void HoldingTheTopEdgesMiddleForThreeSecondsOpensTheConsole()
    {
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        Frames(3, 0.02f);
        var manager = EngineObject.FindObjectOfType<DebugManager>()!;
        Assert.False(manager.IsDebugging);
        // Screen y grows upwards here, so 20 below the full height lies near the top edge.
        var at = new Vector2(Screen.width * 0.5f, Screen.height - 20f);   // the top edge's middle
        var rect = EngineObject.FindObjectOfType<DebugHandler>()!.GetComponent<Rollout.Engine.UI.RectTransform>()!.GetScreenRect();
        Assert.True(rect.Contains(at), $"the area is at {rect}");
        // Lying inside the rectangle is not enough; the raycast must also find the handler, or the
        // pointer press would not get to it.
        Assert.Contains(Rollout.Engine.UI.EventSystem.RaycastAll(at), r => r.gameObject.GetComponent<DebugHandler>() is not null);
        InputSimulator.PointerDown(at);
        Frames(2, 0.02f);
        Assert.True(EngineObject.FindObjectOfType<DebugHandler>()!._isPressed, "not pressed");
        // With the 2 frames before, this makes 140 frames or 2.8 s, still too short. The next 20
        // bring the hold to 3.2 s.
        Frames(138, 0.02f);
        Assert.False(manager.IsDebugging);
        Frames(20, 0.02f);
        InputSimulator.PointerUp(at);
        Frames(1, 0.02f);
        Assert.True(manager.IsDebugging);
        Assert.True(manager.Console.Exists() && manager.Console!.activeInHierarchy);
    }
}
