/*
 * Renders real frames in a window and judges the result by the pixels and by which renderers were
 * visible. Each test builds its scene first, adds a Probe, and then calls RunWindow, which drives
 * the frames. On its chosen frame the Probe runs OnUpdate during the update, or AfterDraw once the
 * frame has been drawn, and the callback stores a texture in a captured local. The assertions
 * follow after the window has closed, often through Find, which locates pixels of a given colour.
 */
using System.Collections;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class WindowedRenderTests : EngineTest
{
    /// <summary>Runs a few windowed frames; on the last one <paramref name="onDrawnFrame"/> runs after drawing.</summary>
    sealed class Probe : Behaviour
    {
        /// <summary>
        /// Counted from 1, and it must not exceed the frame count given to RunWindow, or neither
        /// callback runs.
        /// </summary>
        public int AtFrame = 3;
        public Action? OnUpdate;
        public Action? AfterDraw;
        int frame;

        protected override void Update()
        {
            // Testing for equality makes the callbacks fire on one frame only.
            if (++frame != AtFrame) return;
            OnUpdate?.Invoke();
            // Update comes before drawing, so a screenshot has to wait in a coroutine until the
            // end of the frame.
            if (AfterDraw is not null) StartCoroutine(AtEnd());
        }

        IEnumerator AtEnd()
        {
            yield return new WaitForEndOfFrame();
            AfterDraw!();
        }
    }

    static void RunWindow(int frames = 5) => WindowHost.Run(new HostOptions { Frames = frames, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 480 });

    static GameObject Marker(Vector3 at, Color c)
    {
        // An unlit material keeps the colour on screen close to the one given, whatever the
        // lighting, which the colour thresholds in the test rely on.
        var m = new Material(Material.UnlitShader) { color = c };
        var go = Primitives.CreateObject(PrimitiveType.Cube, null, m);
        go.transform.position = at;
        return go;
    }

    /// <summary>
    /// Returns the number of matching pixels and their average position. Matches at (2, 4) and (4,
    /// 4) give (2, 3, 4); no match gives a centre of (-1, -1) instead of a division by zero.
    /// </summary>
    static (int count, float cx, float cy) Find(Texture t, Func<Color, bool> match)
    {
        int n = 0; double sx = 0, sy = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                if (match(t.GetPixel(x, y))) { n++; sx += x; sy += y; }
        return n == 0 ? (0, -1, -1) : (n, (float)(sx / n), (float)(sy / n));
    }

    [WindowedFact]
    public void The_frame_shows_the_world_with_plus_x_on_the_right_and_plus_z_farther_away()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 1f, -10f);
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.black; });
        Marker(new Vector3(3f, 1f, 0f), Color.red);
        // Green is 10 units in front of the camera and blue 20, both one unit below it.
        // Perspective therefore makes blue smaller and brings it closer to the horizon, which puts
        // it higher on screen.
        Marker(new Vector3(0f, 0f, 0f), Color.green);
        Marker(new Vector3(0f, 0f, 10f), Color.blue);
        Texture? shot = null;
        new GameObject("probe").AddComponent<Probe>(p => p.AfterDraw = () => shot = ScreenCapture.CaptureScreenshotAsTexture());

        RunWindow();

        Assert.NotNull(shot);
        var colours = new HashSet<int>();
        for (int y = 0; y < shot!.height; y += 4)
            for (int x = 0; x < shot.width; x += 4)
            {
                Color c = shot.GetPixel(x, y);
                // Each channel is cut to 0..15 and takes four bits of the key, so pure red becomes
                // 15 << 8 = 3840 and nearly equal shades count once. The background and three
                // markers make the four colours required below.
                colours.Add((int)(c.r * 15) << 8 | (int)(c.g * 15) << 4 | (int)(c.b * 15));
            }
        Assert.True(colours.Count >= 4, $"only {colours.Count} colours on screen");

        var red = Find(shot, c => c.r > 0.8f && c.g < 0.2f && c.b < 0.2f);
        var green = Find(shot, c => c.g > 0.8f && c.r < 0.2f && c.b < 0.2f);
        var blue = Find(shot, c => c.b > 0.8f && c.r < 0.2f && c.g < 0.2f);
        // The counts are checked before the centres, because a marker that was not found has a
        // centre of -1.
        Assert.True(red.count > 0 && green.count > 0 && blue.count > 0, $"markers seen: red {red.count}, green {green.count}, blue {blue.count}");
        Assert.True(red.cx > shot.width / 2f, $"+x marker at x {red.cx} of {shot.width}");
        Assert.True(blue.count < green.count, "the farther marker should look smaller");
        // Texture rows run from the top: a smaller row is higher on screen.
        Assert.True(blue.cy < green.cy, $"+z marker at row {blue.cy}, near one at {green.cy}");
    }

    [WindowedFact]
    public void An_icon_has_transparent_corners_and_an_opaque_lit_middle()
    {
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();
        var ball = Primitives.CreateObject(PrimitiveType.Sphere, "ball", new Material { color = new Color(1f, 0.4f, 0.5f) });
        ball.transform.position = new Vector3(100f, 0f, 0f);    // nowhere near any camera
        Texture? icon = null;
        // OnUpdate is enough here: the icon is rendered by its own call, so there is no need to
        // wait for the frame to be drawn.
        new GameObject("probe").AddComponent<Probe>(p => p.OnUpdate = () => icon = IconRenderer.Render(ball, 64));

        RunWindow();

        Assert.NotNull(icon);
        Assert.Equal(64, icon!.width);
        // A circle filling the 64-pixel square has a radius of 32, while (4, 4) lies about 39.6
        // from the middle, so all five points fall outside the ball.
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63), (4, 4) })
            Assert.Equal(0f, icon.GetPixel(x, y).a);
        Color mid = icon.GetPixel(32, 32);
        Assert.Equal(1f, mid.a);
        // The material has red 1 and green 0.4, so a lit middle keeps red above green; the 0.3
        // floor rules out a black, unlit ball.
        Assert.True(mid.r > 0.3f && mid.r > mid.g, $"middle colour {mid}");
    }

    [WindowedFact]
    public void The_look_scene_draws_its_sky_and_many_meshes()
    {
        LookDevScene.Build(SceneManager.GetActiveScene());
        Texture? shot = null;
        int meshes = 0;
        // Small meshes of one material are drawn with one call: count the renderers drawn, not the calls.
        new GameObject("probe").AddComponent<Probe>(p => { p.AtFrame = 8; p.AfterDraw = () => { shot = ScreenCapture.CaptureScreenshotAsTexture(); meshes = RenderSystem.renderers.Count(r => r.isVisible); }; });

        // The probe waits for frame 8, which the default of five frames would not reach.
        RunWindow(10);

        Assert.NotNull(shot);
        Assert.True(meshes > 20, $"drew {meshes} meshes");
        var (sky, _, _) = Find(shot!, c => c.b > c.r && c.b > 0.7f);
        Assert.True(sky > 0, "no sky blue on screen");
    }
}
