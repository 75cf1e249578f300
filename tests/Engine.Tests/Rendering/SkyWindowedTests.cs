using System.Collections;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

public sealed class SkyWindowedTests : EngineTest
{
    sealed class Shot : Behaviour
    {
        public Texture? Picture;
        int frame;

        protected override void Update()
        {
            if (++frame == 3) StartCoroutine(Take());
        }

        IEnumerator Take()
        {
            yield return new WaitForEndOfFrame();
            Picture = ScreenCapture.CaptureScreenshotAsTexture();
        }
    }

    [WindowedFact]
    public void The_sky_fills_what_nothing_covers_and_hides_nothing_out_to_the_far_clip()
    {
        var sky = new Material(Material.SkyGradientShader);
        var blue = new Color(0.1f, 0.3f, 0.9f);
        foreach (var key in new[] { "_TopColor", "_HorizonColor", "_BottomColor" }) sky.SetColor(key, blue);
        sky.SetFloat("_SunSize", 0f);
        sky.SetFloat("_Exposure", 1f);
        RenderSettings.skybox = sky;
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.Skybox; c.farClipPlane = 100f; });
        // The dome's radius is half the far clip: a cube well past it must still show in front of the sky.
        var far = Primitives.CreateObject(PrimitiveType.Cube, "far", new Material(Material.UnlitShader) { color = new Color(0.9f, 0.1f, 0.8f) });
        far.transform.position = new Vector3(0f, 0f, 90f);
        far.transform.localScale = new Vector3(20f, 20f, 1f);
        var shot = new GameObject("shot").AddComponent<Shot>();

        WindowHost.Run(new HostOptions { Frames = 5, FixedDt = 0.02f, FpsCap = 0, Width = 200, Height = 200 });

        var t = shot.Picture!;
        static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.08f && MathF.Abs(a.g - b.g) < 0.08f && MathF.Abs(a.b - b.b) < 0.08f;
        Assert.True(Near(t.GetPixel(100, 100), new Color(0.9f, 0.1f, 0.8f)), $"centre {t.GetPixel(100, 100)}: the far cube should show");
        Assert.True(Near(t.GetPixel(5, 5), blue), $"corner {t.GetPixel(5, 5)}: the sky should show");
        Assert.True(Near(t.GetPixel(194, 194), blue), $"corner {t.GetPixel(194, 194)}: the sky should show");
    }
}
