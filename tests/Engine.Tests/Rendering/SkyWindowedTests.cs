/*
 * Draws skies in a real window and judges them by captured pixels. The first test checks that a
 * plain sky fills the empty corners without covering an object near the far clip. The second
 * captures the same view twice, first through a slab wearing the sky's material and then with the
 * slab hidden, and compares the two pixel by pixel. Shot does the timing: a picture in frame 3, a
 * change in frame 4, a second picture in frame 5.
 */
using System.Collections;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class SkyWindowedTests : EngineTest
{
    sealed class Shot : Behaviour
    {
        public Texture? Picture, Later;
        /// <summary>
        /// Runs in the frame between the two captures, so it affects only Later. It may be left
        /// null, as in the first test.
        /// </summary>
        public Action? Between;
        int frame;

        protected override void Update()
        {
            // The frame count rises only here, so the two checks below see the same number.
            if (++frame == 3) StartCoroutine(Take(t => Picture = t));
            if (frame == 4) Between?.Invoke();
            if (frame == 5) StartCoroutine(Take(t => Later = t));
        }

        IEnumerator Take(Action<Texture> keep)
        {
            // Waiting for the end of the frame makes the capture hold everything drawn in it.
            yield return new WaitForEndOfFrame();
            keep(ScreenCapture.CaptureScreenshotAsTexture());
        }
    }

    [WindowedFact]
    public void The_sky_fills_what_nothing_covers_and_hides_nothing_out_to_the_far_clip()
    {
        var sky = new Material(Material.SkyGradientShader);
        var blue = new Color(0.1f, 0.3f, 0.9f);
        // One colour for all three bands and no sun make the sky flat, so any uncovered pixel can
        // be compared with the same blue.
        foreach (var key in new[] { "_TopColor", "_HorizonColor", "_BottomColor" }) sky.SetColor(key, blue);
        sky.SetFloat("_SunSize", 0f);
        sky.SetFloat("_Exposure", 1f);
        RenderSettings.skybox = sky;
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.Skybox; c.farClipPlane = 100f; });
        // The dome's radius is half the far clip: a cube well past it must still show in front of the sky.
        var far = Primitives.CreateObject(PrimitiveType.Cube, "far", new Material(Material.UnlitShader) { color = new Color(0.9f, 0.1f, 0.8f) });
        far.transform.position = new Vector3(0f, 0f, 90f);
        // At 90 units a width of 20 spans only about 6 degrees to each side of the centre, leaving
        // the corners to the sky.
        far.transform.localScale = new Vector3(20f, 20f, 1f);
        var shot = new GameObject("shot").AddComponent<Shot>();

        WindowHost.Run(new HostOptions { Frames = 5, FixedDt = 0.02f, FpsCap = 0, Width = 200, Height = 200 });

        var t = shot.Picture!;
        static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.08f && MathF.Abs(a.g - b.g) < 0.08f && MathF.Abs(a.b - b.b) < 0.08f;
        Assert.True(Near(t.GetPixel(100, 100), new Color(0.9f, 0.1f, 0.8f)), $"centre {t.GetPixel(100, 100)}: the far cube should show");
        Assert.True(Near(t.GetPixel(5, 5), blue), $"corner {t.GetPixel(5, 5)}: the sky should show");
        Assert.True(Near(t.GetPixel(194, 194), blue), $"corner {t.GetPixel(194, 194)}: the sky should show");
    }

    [WindowedFact]
    public void A_panorama_on_the_dome_shows_in_each_direction_what_a_surface_showing_the_sky_shows_there()
    {
        // The dome reads the panorama by its own corners' coordinates, a surface by the direction to each pixel:
        // with a sun, clouds and a turn the two must agree wherever both show, or the dome reads the wrong place.
        var sky = new Material(Material.SkyCubemapShader);
        sky.SetTexture("_Cubemap", Cubemap.CreateGradient(new Color(0.1f, 0.2f, 0.7f), new Color(0.9f, 0.7f, 0.5f), new Color(0.2f, 0.15f, 0.1f),
            new Vector3(-0.4f, 0.25f, 1f), new Color(1f, 0.9f, 0.3f), clouds: 1f));
        sky.SetColor("_Tint", Color.white);
        sky.SetFloat("_Exposure", 1f);
        sky.SetFloat("_Rotation", 70f);
        RenderSettings.skybox = sky;
        // Camera and slab share this rotation, so the slab stays square to the view however it is
        // turned.
        var look = Quaternion.Euler(-12f, -60f, 0f);
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.Skybox; c.fieldOfView = 90f; });
        cam.transform.rotation = look;
        // A thin slab with the sky's material over the left half of the view.
        var portal = Primitives.CreateObject(PrimitiveType.Cube, "portal", sky);
        portal.transform.rotation = look;
        // With a 90 degree field of view the picture spans −2 to 2 at distance 2. The slab covers
        // −4 to 0 across and −4 to 4 in height: the left half, with its edge at about column 100.
        portal.transform.position = look * new Vector3(-2f, 0f, 2f);
        portal.transform.localScale = new Vector3(4f, 8f, 0.01f);
        var shot = new GameObject("shot").AddComponent<Shot>();
        // The camera stays still, so a pixel stands for the same direction in both pictures, with
        // only the dome left in the second.
        shot.Between = () => portal.SetActive(false);

        WindowHost.Run(new HostOptions { Frames = 7, FixedDt = 0.02f, FpsCap = 0, Width = 200, Height = 200, Msaa = false });

        Texture through = shot.Picture!, dome = shot.Later!;
        // The lowest sum starts at 3, the most three channels can reach, and the highest at 0, so
        // the first pixel replaces both.
        float worst = 0f, lo = 3f, hi = 0f;
        (int x, int y) at = default;
        // Stopping at column 90 keeps ten columns clear of the slab's edge, where the two pictures
        // may rightly differ.
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 90; x++)
            {
                Color a = through.GetPixel(x, y), b = dome.GetPixel(x, y);
                // The worst single channel counts, so an error in one colour is not averaged away.
                float d = MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
                if (d > worst) { worst = d; at = (x, y); }
                lo = MathF.Min(lo, b.r + b.g + b.b);
                hi = MathF.Max(hi, b.r + b.g + b.b);
            }
        // On a flat sky a wrong lookup would return the same colour and pass, so contrast is
        // required before the match means anything.
        Assert.True(hi - lo > 0.5f, $"the compared part of the sky is nearly flat ({lo:F2} to {hi:F2}): it would not show a misread");
        // Four steps of an 8-bit channel are allowed for rounding and filtering.
        Assert.True(worst <= 4f / 255f, $"dome and surface differ by {worst * 255f:F1}/255 at {at}: through the surface {through.GetPixel(at.x, at.y)}, on the dome {dome.GetPixel(at.x, at.y)}");
    }
}
