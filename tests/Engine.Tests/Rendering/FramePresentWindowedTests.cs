using System.Collections;
using Raylib_cs;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

/// <summary>
/// The window host flushes a finished frame and swaps it onto the screen only when the next frame starts to
/// draw, and holds the frame cap itself instead of raylib: what a frame is shot as must still be that frame,
/// and the cap and the frame time the game sees must still hold.
/// </summary>
public sealed class FramePresentWindowedTests : EngineTest
{
    /// <summary>Gives the camera a colour of its own each frame and shoots every frame at its end.</summary>
    sealed class Painter : Behaviour
    {
        public Camera? Cam;
        public readonly Dictionary<int, Texture> Shots = new();
        public readonly List<float> Deltas = new();
        int frame;

        protected override void Update()
        {
            frame++;
            Deltas.Add(Time.unscaledDeltaTime);
            Cam!.backgroundColor = ColourOf(frame);
            StartCoroutine(Shoot(frame));
        }

        IEnumerator Shoot(int at)
        {
            yield return new WaitForEndOfFrame();
            Shots[at] = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    static Color ColourOf(int frame) => new((frame * 40 % 250) / 255f, (255 - frame * 30 % 250) / 255f, (frame % 2 == 0 ? 200 : 40) / 255f);

    static Painter Scene()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>(c => c.clearFlags = CameraClearFlags.SolidColor);
        return new GameObject("painter").AddComponent<Painter>(p => p.Cam = cam);
    }

    static void Same(Color want, Color got, string what)
        => Assert.True(MathF.Abs(want.r - got.r) < 0.02f && MathF.Abs(want.g - got.g) < 0.02f && MathF.Abs(want.b - got.b) < 0.02f,
            $"{what}: expected {want}, found {got}");

    [WindowedFact]
    public void Each_frame_and_the_screenshot_file_show_the_frame_they_name_not_the_one_before()
    {
        var painter = Scene();
        string png = Path.Combine(AppContext.BaseDirectory, "test-output", "frame-present.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        if (File.Exists(png)) File.Delete(png);

        WindowHost.Run(new HostOptions { Frames = 6, FixedDt = 0.02f, FpsCap = 0, Width = 64, Height = 64, Msaa = false, ScreenshotPath = png });

        for (int f = 1; f <= 6; f++) Same(ColourOf(f), painter.Shots[f].GetPixel(32, 32), $"frame {f} read back at its end");
        var img = Raylib.LoadImage(png);
        try
        {
            var c = Raylib.GetImageColor(img, 32, 32);
            Same(ColourOf(6), new Color(c.R / 255f, c.G / 255f, c.B / 255f), "the screenshot file of the last frame");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [WindowedFact]
    public void The_frame_cap_holds_and_the_game_is_given_each_frames_real_length()
    {
        var painter = Scene();

        WindowHost.Run(new HostOptions { Frames = 6, FpsCap = 40, Width = 64, Height = 64, Msaa = false });

        // The first frame has no previous one; every later one waited to the cap's 25 ms at least.
        Assert.Equal(0f, painter.Deltas[0]);
        for (int i = 1; i < painter.Deltas.Count; i++)
            Assert.True(painter.Deltas[i] >= 0.024f && painter.Deltas[i] < 1f, $"frame {i + 1} was given {painter.Deltas[i] * 1000f:F1} ms with a cap of 40 a second");
    }
}
