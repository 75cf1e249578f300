/*
 * Runs the real window host once for each combination of cameras and checks which clear colour is
 * left where nothing is drawn. Each case gets a fresh engine, its cameras, a cube that jumps every
 * frame and a Shot that captures frame 3. Four pixels away from the cube's place in that frame are
 * then compared with the expected colour.
 */
using System.Collections;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class ScreenClearWindowedTests : EngineTest
{
    sealed class Shot : Behaviour
    {
        public Texture? Picture;
        int frame;

        protected override void Update()
        {
            // Two frames have been drawn by then, so anything they left uncleared would be in the
            // picture. The coroutine waits for the frame's end to capture it finished.
            if (++frame == 3) StartCoroutine(Take());
        }

        IEnumerator Take()
        {
            yield return new WaitForEndOfFrame();
            Picture = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    /// <summary>
    /// No option passes this colour in: it must match the one the host clears with, and change
    /// along with it.
    /// </summary>
    static readonly Color HostColor = new(0.62f, 0.80f, 0.95f);
    static readonly Color CameraColor = new(0.8f, 0.2f, 0.1f);

    // The host clears only when no camera drawn first clears the screen itself; either way every pixel
    // that nothing draws shows one clear colour, and what a frame draws never lingers into the next.
    [WindowedFact]
    public void The_screen_is_cleared_once_by_the_first_view_or_else_by_the_host()
    {
        // Null means no such camera. The first gets depth 0 and the second −1. A solid-colour
        // camera at either depth must give its own colour, otherwise the host's shows.
        var cases = new (string name, CameraClearFlags? first, CameraClearFlags? second, Color expect)[]
        {
            ("no camera", null, null, HostColor),
            ("a solid-colour camera", CameraClearFlags.SolidColor, null, CameraColor),
            ("a depth-only camera", CameraClearFlags.Depth, null, HostColor),
            ("a depth-only camera under a solid-colour one", CameraClearFlags.Depth, CameraClearFlags.SolidColor, CameraColor),
            ("a solid-colour camera under a depth-only one", CameraClearFlags.SolidColor, CameraClearFlags.Depth, CameraColor),
        };
        foreach (var (name, first, second, expect) in cases)
        {
            // Objects of the previous case would otherwise draw into this one.
            ResetEngine();
            if (first is { } f) AddCamera(f, 0f);
            if (second is { } s) AddCamera(s, -1f);
            // A cube that moves each frame: a missing clear leaves its old places behind.
            var cube = Primitives.CreateObject(PrimitiveType.Cube, "cube", new Material(Material.UnlitShader) { color = new Color(0.1f, 0.9f, 0.2f) });
            cube.AddComponent<Mover>();
            var shot = new GameObject("shot").AddComponent<Shot>();

            WindowHost.Run(new HostOptions { Frames = 5, FixedDt = 0.02f, FpsCap = 0, Width = 160, Height = 160 });

            var t = shot.Picture!;
            // Two opposite corners, and a point on each side of the centre along the row the cube
            // travels.
            foreach (var (x, y) in new[] { (4, 4), (155, 155), (40, 80), (120, 80) })
            {
                var c = t.GetPixel(x, y);
                Assert.True(MathF.Abs(c.r - expect.r) < 0.03f && MathF.Abs(c.g - expect.g) < 0.03f && MathF.Abs(c.b - expect.b) < 0.03f,
                    $"{name}: pixel ({x},{y}) is {c}, expected the clear colour {expect}");
            }
        }
    }

    void ResetEngine()
    {
        EngineLoop.Reset();
        EngineLoop.Initialize(new EngineOptions { DataDir = DataDir, Development = true, Headless = true });
    }

    static void AddCamera(CameraClearFlags flags, float depth)
    {
        var go = new GameObject("cam " + flags) { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -10f);
        // A depth-only camera gets the background colour too, so if it wrongly cleared colour, the
        // picture would show CameraColor instead of HostColor.
        go.AddComponent<Camera>(c => { c.clearFlags = flags; c.backgroundColor = CameraColor; c.depth = depth; });
    }

    sealed class Mover : Behaviour
    {
        int frame;
        /// <summary>
        /// The increment runs before either branch, so x is −3.2, −1.6, 0, 1.6 and 3.2 over five
        /// frames. The cube is centred in the captured frame, and steps longer than its width of 1
        /// keep its places from overlapping.
        /// </summary>
        protected override void Update() => transform.position = new Vector3(++frame == 3 ? 0f : (frame - 3) * 1.6f, 0f, 0f);
    }
}
