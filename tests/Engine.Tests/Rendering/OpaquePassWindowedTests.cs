using System.Collections;
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

/// <summary>
/// Opaque surfaces are drawn without blending: they replace what is behind them whatever their alpha, and only
/// blended materials and a sky that is not opaque mix with what is under them.
/// </summary>
public sealed class OpaquePassWindowedTests : EngineTest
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

    static void Near(Color want, Color got, string what)
        => Assert.True(MathF.Abs(want.r - got.r) < 0.06f && MathF.Abs(want.g - got.g) < 0.06f && MathF.Abs(want.b - got.b) < 0.06f,
            $"{what}: expected {want}, found {got}");

    static readonly Color SkyBlue = new(0.2f, 0.4f, 1f);

    /// <summary>Green squares, each with a red one in front: the left one opaque at a low alpha, the right one blended; the sky over black.</summary>
    static (Texture picture, Func<Vector3, Color> at) Draw(float skyAlpha)
    {
        var sky = new Material(Material.SkyGradientShader) { color = new Color(1f, 1f, 1f, skyAlpha) };
        foreach (var key in new[] { "_TopColor", "_HorizonColor", "_BottomColor" }) sky.SetColor(key, SkyBlue);
        sky.SetFloat("_SunSize", 0f);
        RenderSettings.skybox = sky;
        var cam = new GameObject("cam") { tag = "MainCamera" };
        var view = cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.Skybox; c.backgroundColor = Color.black; });
        cam.transform.position = new Vector3(0f, 0f, -10f);

        static void Quad(string name, Vector3 at, Material m, float size)
        {
            var go = Primitives.CreateObject(PrimitiveType.Cube, name, m);
            go.transform.position = at;
            go.transform.localScale = new Vector3(size, size, 0.1f);
        }
        var green = new Material(Material.UnlitShader) { color = Color.green };
        Quad("green", new Vector3(-2f, 0f, 2f), green, 3f);
        Quad("green too", new Vector3(2f, 0f, 2f), green, 3f);
        // In the opaque queue with a low alpha: drawn over the green whichever came first, it must not mix.
        Quad("opaque red", new Vector3(-2f, 0f, 0f), new Material(Material.UnlitShader) { color = new Color(1f, 0f, 0f, 0.3f) }, 1.5f);
        Quad("glass red", new Vector3(2f, 0f, 0f), new Material(Material.UnlitShader) { color = new Color(1f, 0f, 0f, 0.5f), transparent = true }, 1.5f);
        var shot = new GameObject("shot").AddComponent<Shot>();

        WindowHost.Run(new HostOptions { Frames = 5, FixedDt = 0.02f, FpsCap = 0, Width = 200, Height = 150, Msaa = false });

        var t = shot.Picture!;
        return (t, world =>
        {
            Vector3 s = view.WorldToScreenPoint(world);
            return t.GetPixel((int)s.x, t.height - 1 - (int)s.y);
        });
    }

    [WindowedFact]
    public void Opaque_surfaces_replace_what_is_behind_them_and_blended_ones_still_mix()
    {
        var (t, at) = Draw(skyAlpha: 1f);
        Near(Color.red, at(new Vector3(-2f, 0f, 0f)), "opaque red over green");
        Near(new Color(0.5f, 0.5f, 0f), at(new Vector3(2f, 0f, 0f)), "blended red over green");
        Near(Color.green, at(new Vector3(-2f, 1.2f, 2f)), "green");
        Near(SkyBlue, t.GetPixel(5, 5), "opaque sky");
    }

    [WindowedFact]
    public void A_sky_that_is_not_opaque_mixes_with_the_background()
    {
        var (t, at) = Draw(skyAlpha: 0.5f);
        Near(SkyBlue * 0.5f, t.GetPixel(5, 5), "half-alpha sky over black");
        Near(Color.red, at(new Vector3(-2f, 0f, 0f)), "opaque red over green");
        Near(new Color(0.5f, 0.5f, 0f), at(new Vector3(2f, 0f, 0f)), "blended red over green");
    }
}
