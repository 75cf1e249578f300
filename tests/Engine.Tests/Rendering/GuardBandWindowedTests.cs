using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

/// <summary>
/// Views draw through a viewport three times the screen each way with the projection narrowed to match, so
/// triangles past the screen's edges are not clipped. The pixels must be those of the plain viewport.
/// </summary>
public sealed class GuardBandWindowedTests : EngineTest
{
    [WindowedFact]
    public void The_widened_viewport_draws_the_same_picture_as_the_plain_one()
    {
        RenderSettings.skybox = Material.GradientSky(new Color(0.2f, 0.3f, 0.8f), new Color(0.7f, 0.8f, 0.9f), new Color(0.3f, 0.3f, 0.35f), new Color(1f, 0.9f, 0.6f), 0.2f);
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 5f;
        RenderSettings.fogEndDistance = 40f;
        var sun = new GameObject("sun").AddComponent<Light>(l => l.intensity = 1.2f);
        sun.transform.rotation = Quaternion.Euler(40f, 30f, 0f);
        RenderSettings.sun = sun;
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.clearFlags = CameraClearFlags.Skybox);
        cam.transform.position = new Vector3(0f, 1.5f, -6f);
        cam.transform.rotation = Quaternion.Euler(12f, 0f, 0f);

        // Everything crosses an edge of the screen: the ground runs under the camera (the near plane) and out
        // to both sides, boxes and a glossy ball stick out left, right and above, billboards sit on the right edge.
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "ground", new Material { color = new Color(0.4f, 0.7f, 0.3f) });
        ground.transform.localScale = new Vector3(10f, 1f, 10f);
        var left = Primitives.CreateObject(PrimitiveType.Cube, "left", new Material { color = new Color(0.9f, 0.3f, 0.2f) });
        left.transform.position = new Vector3(-4.2f, 1f, 0f);
        left.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        left.transform.localScale = new Vector3(3f, 2f, 2f);
        var glossy = new Material { color = new Color(0.3f, 0.5f, 0.9f) };
        glossy.SetFloat("_Glossiness", 0.8f);
        var ball = Primitives.CreateObject(PrimitiveType.Sphere, "ball", glossy);
        ball.transform.position = new Vector3(1f, 3.6f, 0f);
        ball.transform.localScale = new Vector3(3f, 3f, 3f);
        ball.AddComponent<BlobShadow>(b => b.GroundHeight = 0f);
        var right = Primitives.CreateObject(PrimitiveType.Cylinder, "right", new Material { color = new Color(0.8f, 0.8f, 0.2f) });
        right.transform.position = new Vector3(3.6f, 1f, -1f);
        new GameObject("sparks") { transform = { position = new Vector3(1.8f, 1.2f, -3f) } }.AddComponent<ParticleSystem>(p =>
        {
            p.main.startSpeed = 0f;
            p.main.startLifetime = 100f;
            p.main.startSize = 1.5f;
            p.main.startColor = new Color(1f, 0.6f, 0.2f, 0.8f);
            p.shape.shapeType = ParticleShapeType.Point;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts(new ParticleBurst(0f, 3));
        });

        var shooter = new GameObject("shooter").AddComponent<Shooter>();
        shooter.Steps[4] = () => RenderSystem.GuardBand = false;
        try { WindowHost.Run(new HostOptions { Frames = 5, FixedDt = 0.02f, FpsCap = 0, Width = 200, Height = 150, Msaa = false }); }
        finally { RenderSystem.GuardBand = true; }

        Texture widened = shooter.Shots[3], plain = shooter.Shots[5];
        int differ = 0, edgeLit = 0;
        float worst = 0f;
        for (int y = 0; y < plain.height; y++)
            for (int x = 0; x < plain.width; x++)
            {
                Color a = widened.GetPixel(x, y), b = plain.GetPixel(x, y);
                float d = MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
                worst = MathF.Max(worst, d);
                if (d > 2.5f / 255f) differ++;
            }
        // The fixture must reach past the edges, or the comparison would show nothing about clipping.
        for (int y = 0; y < plain.height; y++)
        {
            if (plain.GetPixel(0, y).r > 0.6f) edgeLit++;
            if (plain.GetPixel(plain.width - 1, y).g > 0.6f && plain.GetPixel(plain.width - 1, y).b < 0.45f) edgeLit++;
        }
        Assert.True(edgeLit > 20, $"only {edgeLit} edge pixels show the boxes: the scene does not cross the screen's sides");
        // Rounding may move an edge by a sample here and there; anything more is a wrong projection or viewport.
        Assert.True(differ <= plain.width * plain.height / 500, $"{differ} pixels differ by more than 2/255 (worst {worst * 255f:F0}/255)");
    }
}
