using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

/// <summary>
/// The grade applied in the programs must give the picture the two full-screen passes gave: every kind of
/// fragment is here (sky with its sun, lit matte and glossy surfaces, an emissive one brighter than white,
/// a blended glass, a blob shadow, alpha and additive billboards).
/// </summary>
public sealed class ColorGradingProgramsWindowedTests : EngineTest
{
    static ParticleSystem Billboards(string name, Vector3 at, Color color, bool additive) =>
        new GameObject(name) { transform = { position = at } }.AddComponent<ParticleSystem>(p =>
        {
            p.main.startSpeed = 0f;
            p.main.startLifetime = 100f;
            p.main.startSize = 1.5f;
            p.main.startColor = color;
            p.shape.shapeType = ParticleShapeType.Point;
            p.emission.rateOverTime = 0f;
            p.emission.SetBursts(new ParticleBurst(0f, 3));
            p.render.additive = additive;
        });

    [WindowedFact]
    public void A_grade_in_the_programs_matches_the_grade_drawn_over_the_screen()
    {
        RenderSettings.skybox = Material.GradientSky(new Color(0.2f, 0.3f, 0.8f), new Color(0.7f, 0.8f, 0.9f), new Color(0.3f, 0.3f, 0.35f), new Color(1f, 0.9f, 0.6f), 0.2f);
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 5f;
        RenderSettings.fogEndDistance = 30f;
        var sun = new GameObject("sun").AddComponent<Light>(l => l.intensity = 1.2f);
        sun.transform.rotation = Quaternion.Euler(40f, 30f, 0f);
        RenderSettings.sun = sun;
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => c.clearFlags = CameraClearFlags.Skybox);
        cam.transform.position = new Vector3(0f, 2f, -8f);
        cam.transform.rotation = Quaternion.Euler(8f, 0f, 0f);

        var ground = Primitives.CreateObject(PrimitiveType.Plane, "ground", new Material { color = new Color(0.4f, 0.7f, 0.3f) });
        ground.transform.localScale = new Vector3(4f, 1f, 4f);
        var matte = Primitives.CreateObject(PrimitiveType.Cube, "matte", new Material { color = new Color(0.9f, 0.3f, 0.2f) });
        matte.transform.position = new Vector3(-2f, 0.5f, 0f);
        var glossy = new Material { color = new Color(0.3f, 0.5f, 0.9f) };
        glossy.SetFloat("_Glossiness", 0.8f);
        var ball = Primitives.CreateObject(PrimitiveType.Sphere, "glossy", glossy);
        ball.transform.position = new Vector3(1.5f, 1f, 0f);
        ball.AddComponent<BlobShadow>(b => b.GroundHeight = 0f);
        var hot = new Material { color = new Color(1f, 0.9f, 0.5f) };
        hot.SetColor("_EmissionColor", new Color(1.5f, 1.2f, 0.4f));
        var lamp = Primitives.CreateObject(PrimitiveType.Cube, "emissive", hot);
        lamp.transform.position = new Vector3(0f, 2.5f, 2f);
        var glass = new Material { color = new Color(0.6f, 0.9f, 1f, 0.45f), renderQueue = 3000, transparent = true };
        var pane = Primitives.CreateObject(PrimitiveType.Cube, "glass", glass);
        pane.transform.position = new Vector3(0f, 1f, -2f);
        pane.transform.localScale = new Vector3(3f, 2f, 0.1f);
        Billboards("sparks", new Vector3(-1f, 2.5f, -1f), new Color(1f, 0.6f, 0.2f, 0.8f), additive: true);
        Billboards("smoke", new Vector3(2f, 2.5f, -1f), new Color(0.3f, 0.3f, 0.4f, 0.7f), additive: false);

        // A grade that stays within white (exact up to rounding), and the game's night grade, whose blue lift
        // pushes bright blue past white: a blended fragment's graded colour then clips before blending, so
        // there the picture may differ by up to lift × alpha.
        var grades = new[]
        {
            (multiply: new Color(0.6f, 0.75f, 0.9f), lift: new Color(0.05f, 0.04f, 0.08f), slack: 0f),
            (multiply: new Color(0.78f, 0.82f, 1f), lift: new Color(0.01f, 0.012f, 0.04f), slack: 0.04f),
        };
        var grade = new GameObject("grade");
        var g = grade.AddComponent<ColorGrading>();
        grade.SetActive(false);
        var shooter = new GameObject("shooter").AddComponent<Shooter>();
        for (int i = 0; i < grades.Length; i++)
        {
            var (multiply, lift, _) = grades[i];
            shooter.Steps[3 + 4 * i] = () => { g.multiply = multiply; g.lift = lift; grade.SetActive(true); ColorGrading.InPrograms = false; };
            shooter.Steps[5 + 4 * i] = () => ColorGrading.InPrograms = true;
        }
        WindowHost.Run(new HostOptions { Frames = 3 + 4 * grades.Length, FixedDt = 0.02f, FpsCap = 0, Width = 160, Height = 120, Msaa = false });

        Texture plain = shooter.Shots[2];
        for (int i = 0; i < grades.Length; i++)
        {
            Texture overScreen = shooter.Shots[4 + 4 * i], inPrograms = shooter.Shots[6 + 4 * i];
            int width = plain.width, height = plain.height, changed = 0, off = 0;
            float worst = 0f;
            (int x, int y) at = default;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    Color a = overScreen.GetPixel(x, y), b = inPrograms.GetPixel(x, y), p = plain.GetPixel(x, y);
                    float d = MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
                    if (d > worst) { worst = d; at = (x, y); }
                    if (d > 2.5f / 255f) off++;
                    if (MathF.Abs(a.r - p.r) + MathF.Abs(a.g - p.g) + MathF.Abs(a.b - p.b) > 0.05f) changed++;
                }
            // The grade must show at all, or matching would prove nothing.
            Assert.True(changed > width * height / 2, $"grade {i}: only {changed} pixels changed under it");
            // One rounding in place of one per pass and layer: a few levels of 255, plus the clipping allowance.
            Assert.True(worst <= 5f / 255f + grades[i].slack, $"grade {i}: in the programs differs by {worst * 255f:F1}/255 at {at}: over the screen {overScreen.GetPixel(at.x, at.y)}, in the programs {inPrograms.GetPixel(at.x, at.y)}");
            Assert.True(off <= width * height / 10, $"grade {i}: {off} pixels differ by more than rounding");
        }
    }
}
