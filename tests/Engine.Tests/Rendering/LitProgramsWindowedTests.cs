/*
 * Checks which shader program a material is given, and that the choice does not show in the
 * picture. The first test asks RenderSystem.ProgramKind directly. The second renders one scene in
 * a window and changes the single material its objects share between shots, so that the same view
 * is drawn glossy without a texture, glossy with a white one, and matte. The first two pictures
 * must match, and the third is the baseline that proves a highlight was there to compare.
 */
using Rollout.Engine.Hosting;
using Xunit;

namespace Rollout.Engine.Tests.Rendering;

/// <summary>
/// Lit materials draw through one of three programs: matte and glossy ones without a texture through programs
/// that sample none, textured ones through the full program. The picture must not depend on which one draws.
/// </summary>
public sealed class LitProgramsWindowedTests : EngineTest
{
    /// <summary>
    /// One colour in all the texels means that filtering and texture coordinates cannot alter what
    /// is sampled. Apply comes after the last SetPixel, since it is the step that hands the
    /// finished pixels over.
    /// </summary>
    static Texture Solid(Color c)
    {
        var t = new Texture(4, 4) { name = "solid" };
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) t.SetPixel(x, y, c);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Gloss and texture are the two inputs that decide the program; the colour stays the same so
    /// that it cannot cause a difference.
    /// </summary>
    static Material Lit(float gloss, Texture? tex = null)
    {
        var m = new Material { color = new Color(0.3f, 0.5f, 0.9f), mainTexture = tex };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    [Fact]
    public void Only_untextured_lit_materials_draw_without_sampling_a_texture()
    {
        // Left unpainted, because the choice depends on whether a texture is set and not on what
        // it contains. The cases also fix the precedence: with a texture, both gloss 0 and gloss
        // 0.35 go to the full program.
        var tex = new Texture(2, 2);
        var cases = new (string what, Material m, ShaderKind want)[]
        {
            ("matte, untextured", Lit(0f), ShaderKind.LitMatte),
            ("glossy, untextured", Lit(0.35f), ShaderKind.LitGloss),
            ("glossy, textured", Lit(0.35f, tex), ShaderKind.Lit),
            ("matte, textured", Lit(0f, tex), ShaderKind.Lit),
            ("unlit", new Material(Material.UnlitShader), ShaderKind.Unlit),
            ("gradient sky", Material.GradientSky(Color.blue, Color.white, Color.grey, Color.yellow, 0.1f), ShaderKind.SkyGradient),
        };
        foreach (var (what, m, want) in cases) Assert.True(RenderSystem.ProgramKind(m) == want, $"{what}: drawn with {RenderSystem.ProgramKind(m)}, expected {want}");
    }

    [WindowedFact]
    public void A_glossy_surface_looks_the_same_with_or_without_a_white_texture_and_shows_its_highlight()
    {
        RenderSettings.skybox = null;
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 6f;
        RenderSettings.fogEndDistance = 25f;
        var sun = new GameObject("sun").AddComponent<Light>(l => l.intensity = 1.2f);
        sun.transform.rotation = Quaternion.Euler(35f, 160f, 0f);
        RenderSettings.sun = sun;
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = Color.black; });
        cam.transform.position = new Vector3(0f, 1.5f, -6f);
        cam.transform.rotation = Quaternion.Euler(10f, 0f, 0f);

        // A smooth sphere, a faceted box and a ground plane reaching into the fog, all of one material.
        var mat = Lit(0.8f);
        var ball = Primitives.CreateObject(PrimitiveType.Sphere, "ball", mat);
        ball.transform.position = new Vector3(-1f, 1f, 0f);
        ball.transform.localScale = new Vector3(2f, 2f, 2f);
        var box = Primitives.CreateObject(PrimitiveType.Cube, "box", mat);
        box.transform.position = new Vector3(1.6f, 0.8f, 1f);
        box.transform.rotation = Quaternion.Euler(0f, 35f, 0f);
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "ground", mat);
        ground.transform.localScale = new Vector3(6f, 1f, 6f);

        var white = Solid(Color.white);
        var shooter = new GameObject("shooter").AddComponent<Shooter>();
        // The edits at 4 and 6 fall between the shots that are read, 3, 5 and 7. White multiplies
        // the colour by 1, so it switches the program without changing the expected picture. The
        // second edit must clear the texture too, or the matte shot would still come from the full
        // program.
        shooter.Steps[4] = () => mat.mainTexture = white;
        shooter.Steps[6] = () => { mat.mainTexture = null; mat.SetFloat("_Glossiness", 0f); };
        WindowHost.Run(new HostOptions { Frames = 7, FixedDt = 0.02f, FpsCap = 0, Width = 200, Height = 150, Msaa = false });

        Texture untextured = shooter.Shots[3], textured = shooter.Shots[5], matte = shooter.Shots[7];
        float worst = 0f, brightest = 0f;
        (int x, int y) at = default;
        for (int y = 0; y < untextured.height; y++)
            for (int x = 0; x < untextured.width; x++)
            {
                // d is the largest difference in any one channel, and its first worst pixel is
                // kept for the failure message. The highlight is a signed sum over three channels,
                // so a pixel where the matte surface is brighter cannot count towards it: 0.15
                // more in each channel would give 0.45 and pass the 0.3 limit.
                Color a = untextured.GetPixel(x, y), b = textured.GetPixel(x, y), m = matte.GetPixel(x, y);
                float d = MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
                if (d > worst) { worst = d; at = (x, y); }
                brightest = MathF.Max(brightest, (a.r + a.g + a.b) - (m.r + m.g + m.b));
            }
        Assert.True(worst <= 3f / 255f, $"untextured and white-textured differ by {worst * 255f:F1}/255 at {at}: {untextured.GetPixel(at.x, at.y)} against {textured.GetPixel(at.x, at.y)}");
        // The highlight must show at all, or matching would prove nothing about it.
        Assert.True(brightest > 0.3f, $"the highlight adds at most {brightest:F2} to any pixel over the matte surface");
    }
}
