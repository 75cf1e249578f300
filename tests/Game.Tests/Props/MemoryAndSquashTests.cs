/*
 * Drives the camera settings, the ball and box jiggles, and the level validator and loader through
 * real scene objects, then reads back what they left behind. The memory tests set an environment
 * variable before the settings component is added, because the component acts on it while being
 * added. The jiggle tests step a fixed 0.02 s a frame and compare positions and scales at counted
 * moments. The level tests build a small level in code or read one from resources, and inspect the
 * reported problems or the built objects.
 */
using Classic;
using Classic.Levels;
using Rollout.Engine;
using Xunit;

namespace Rollout.Game.Tests.Props;

/// <summary>The view distance by device memory, the ball's squash and stretch, and what the validator says of props.</summary>
public sealed class MemoryAndSquashTests : GameTest
{
    readonly List<string> logs = new();

    /// <summary>
    /// The handler is attached in the constructor, so lines logged while a test body adds its
    /// components are already caught.
    /// </summary>
    public MemoryAndSquashTests() => Debug.MessageLogged += (_, m) => logs.Add(m);

    public override void Dispose()
    {
        // The variable belongs to the whole process, so it is cleared here or the next test would
        // start with this one's memory size.
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", null);
        base.Dispose();
    }

    /// <summary>
    /// The rows sit in pairs on either side of each limit: 3100, 4200 and 6200 still belong to the
    /// lower tier, and one megabyte more moves up.
    /// </summary>
    [Theory]
    [InlineData(1024, 300f, false, "GameQuality=> _Low")]
    [InlineData(3100, 300f, false, "GameQuality=> _Low")]
    [InlineData(3101, 400f, false, "GameQuality=> _Medium")]
    [InlineData(4200, 400f, false, "GameQuality=> _Medium")]
    [InlineData(4201, 450f, true, "GameQuality=> High")]
    [InlineData(6200, 450f, true, "GameQuality=> High")]
    [InlineData(6201, 600f, true, "GameQuality=> _VeryHigh")]
    public void TheViewDistanceFollowsTheMemoryTiers(int memoryMb, float farClip, bool fog, string line)
    {
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", memoryMb.ToString());
        // Fog starts on and the lens at 250, a distance no tier uses, so a result of false or 300
        // can only come from the component.
        RenderSettings.fog = true;
        var rig = new GameObject("Follow Cam").AddComponent<CameraRig>(r => r.LensFarClip = 250f);
        new GameObject("Settings").AddComponent<RenderPipelineSettings>(r => { r.FollowCamera = rig; r.CheckCam = true; });
        Assert.Equal(farClip, rig.LensFarClip);
        Assert.Equal(fog, RenderSettings.fog);
        Assert.Contains(line, logs);
        Assert.Contains(logs, l => l.StartsWith("Android Version : ", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutCheckCamTheLensIsLeftAlone()
    {
        // 8000 MB falls in the top tier, whose line is still logged; only the lens change depends
        // on CheckCam.
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", "8000");
        var rig = new GameObject("Follow Cam").AddComponent<CameraRig>(r => r.LensFarClip = 250f);
        new GameObject("Settings").AddComponent<RenderPipelineSettings>(r => { r.FollowCamera = rig; r.CheckCam = false; });
        Assert.Equal(250f, rig.LensFarClip);
        Assert.Contains("GameQuality=> _VeryHigh", logs);
    }

    [Fact]
    public void TheGameSceneSetsTheFollowCameraByTheDevicesMemory()
    {
        Environment.SetEnvironmentVariable("ROLLOUT_DEVICE_MEMORY_MB", "3000");
        Classic.Scenes.GameScenes.RegisterAll();
        SceneManager.LoadScene(Classic.Scenes.GameScenes.ClassicMode);
        Frames(2);
        Assert.Equal(300f, GameManager.Main!.PlayerReferences!.PlayerController!.vCam!.LensFarClip);
        Assert.False(RenderSettings.fog);
    }

    [Fact]
    public void ARespawnJigglesTheBallExactlyAsTheFirstDropDid()
    {
        var gfx = new GameObject("Ball Model").transform;
        var sounds = new List<string>();
        var giggly = new GameObject("Refs").AddComponent<GigglyGiggly>(g => g.PlaySoundSequence = (n, _) => sounds.AddRange(n));
        // Records 111 samples, one straight after the call and one after each of 110 frames. That
        // is 2.2 s, longer than the whole jiggle, so comparing two lists compares complete runs.
        List<(Vector3, Vector3)> Drop()
        {
            giggly.Jiggle(gfx);
            var seen = new List<(Vector3, Vector3)> { (gfx.localPosition, gfx.localScale) };
            for (int i = 0; i < 110; i++) { Frames(1); seen.Add((gfx.localPosition, gfx.localScale)); }
            return seen;
        }
        var first = Drop();
        var again = Drop();
        Assert.Equal(first, again);
        // One sound per finished drop: two full drops give two entries.
        Assert.Equal(new[] { AUDIO.GIGGLE, AUDIO.GIGGLE }, sounds);
        Assert.False(Tweens.IsTweening(gfx));

        // A respawn in the middle of a drop starts it over: the same drop again from its top.
        giggly.Jiggle(gfx);
        // Ten frames are 0.2 s, so the ball is still falling when the next call comes.
        Frames(10);
        var restarted = Drop();
        Assert.Equal(first, restarted);
    }

    [Fact]
    public void TheDropInJiggleLastsItsDropAndEightPassesOnRealTime()
    {
        var gfx = new GameObject("Ball Model").transform;
        var sounds = new List<string>();
        var giggly = new GameObject("Refs").AddComponent<GigglyGiggly>(g => g.PlaySoundSequence = (n, _) => sounds.AddRange(n));
        Time.timeScale = 0.25f;   // real time: the slow motion does not stretch it
        giggly.Jiggle(gfx);
        Assert.Equal(GigglyGiggly.DropHeight, gfx.localPosition.y);
        // The checks bracket the end: 26 + 2 + 64 = 92 frames is 1.84 s and still moving, and two
        // more make 1.88 s and done. A change to the drop or pass times must move these counts
        // too.
        Frames(26);   // 0.52 s
        Assert.Equal(0f, gfx.localPosition.y, 3);
        Assert.Empty(sounds);
        Frames(2);
        Assert.Equal(new[] { AUDIO.GIGGLE }, sounds);
        Assert.NotEqual(Vector3.one, gfx.localScale);
        Frames(64);   // 1.84 s in all: still wobbling
        Assert.True(Tweens.IsTweening(gfx));
        Frames(2);
        Assert.False(Tweens.IsTweening(gfx));
        Assert.Equal(Vector3.one, gfx.localScale);
        Time.timeScale = 1f;
    }

    [Fact]
    public void ASmallJiggleOnABoxStillJigglingDoesNotRestartIt()
    {
        var box = new GameObject("Box").transform;
        // A scale of 2 tells a return to the box's own size from a reset to one.
        box.localScale = new Vector3(2f, 2f, 2f);
        var giggly = new GameObject("Refs").AddComponent<GigglyGiggly>();
        giggly.SmallJiggle(box);
        Frames(3);   // 0.06 s: squashing
        var mid = box.localScale;
        giggly.SmallJiggle(box);
        Frames(1);
        // A restart would put x back near 2, below the value read at three frames; growing past it
        // proves the first squash went on.
        Assert.True(box.localScale.x > mid.x);   // still on its first squash, not back at the start
        Frames(20);
        Assert.Equal(new Vector3(2f, 2f, 2f), box.localScale);
        // The remembered box is cleared when its jiggle ends, and the next call on the same box
        // then takes effect.
        Assert.Null(giggly._previousGFX);
        giggly.SmallJiggle(box);   // done: it jiggles again
        Frames(2);
        Assert.NotEqual(new Vector3(2f, 2f, 2f), box.localScale);
    }

    [Theory]
    [InlineData("coaster", "length", 10.0, "outside")]
    [InlineData("coaster", "height", 0.0, "outside")]
    [InlineData("switch", "toggle", 2.0, "outside")]
    [InlineData("coin_line", "switch", 1.0, "not a child of a switch")]
    public void TheValidatorKnowsThePropsValues(string kind, string value, double v, string expected)
    {
        var level = new LevelFile { Name = "Props", Palette = "candy" };
        level.Pieces.Add(new Piece { Kind = "straight", Pos = new double[] { 0, 0, 0 } }.Set("length", 40));
        // The prop stands at the top level with one bad value. For coin_line the value itself is
        // fine, but a switch mark needs a switch as parent. The check looks for one problem naming
        // both the kind and the reason, so other problems may stand beside it.
        level.Pieces.Add(new Piece { Kind = kind, Pos = new double[] { 0, 0, 100 } }.Set(value, v));
        level.Pieces.Add(new Piece { Kind = "finish", Pos = new double[] { 0, 0, 30 } });
        LevelGenerator.FallDetector(level);
        var problems = LevelValidator.Validate(level, "props");
        Assert.Contains(problems, p => p.Contains(expected) && p.Contains(kind));
    }

    [Fact]
    public void TheKitHandsASwitchItsMarkedChildren()
    {
        var level = LevelLoader.Read(Resources.FindFile("levels/lvl10")!, out var problems);
        Assert.Empty(problems);
        var root = LevelLoader.Build(level!);
        Frames(1);
        // Single throws unless the level builds exactly one switch.
        var sw = root.GetComponentsInChildren<TriggerActive>().Single();
        var shown = Assert.Single(sw.toActivate);
        var gone = Assert.Single(sw.toDisable);
        Assert.Equal("coin_line", shown.name);
        // The coin line waits hidden until the switch fires, while the barrier stands until then.
        Assert.False(shown.activeSelf);
        Assert.Equal("barrier", gone.name);
        Assert.True(gone.activeSelf);
    }

    [Fact]
    public void ASwitchsMarkedChildrenAreAccepted()
    {
        var level = new LevelFile { Name = "Props", Palette = "candy" };
        level.Pieces.Add(new Piece { Kind = "straight", Pos = new double[] { 0, 0, 0 } }.Set("length", 40));
        // The same mark that is refused at the top level passes here, because the coin line is a
        // child of the switch.
        level.Pieces.Add(new Piece
        {
            Kind = "switch", Pos = new double[] { 0, 0, 5 },
            Children = new() { new Piece { Kind = "coin_line", Pos = new double[] { 0, 0, 2 } }.Set("switch", 1) },
        });
        level.Pieces.Add(new Piece { Kind = "finish", Pos = new double[] { 0, 0, 30 } });
        LevelGenerator.FallDetector(level);
        Assert.Empty(LevelValidator.Validate(level, "props"));
    }
}
