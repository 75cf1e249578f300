/*
 * Compares shapes drawn with untextured middles against the same shapes drawn wholly from their
 * masks. A static switch on the renderer selects the path. The mesh tests build one image both
 * ways and compare summed triangle areas, which show what was drawn plain and what was left out.
 * The windowed test flips the switch during a run and compares two captured frames pixel by pixel.
 * Each test must leave the switch on for those that follow.
 */
using Rollout.Engine.Hosting;
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.UI;

/// <summary>
/// Large middles of shape masks go untextured, and those an opaque shape covers are left out; the picture
/// must stay the one every slice drawn from its mask gives.
/// </summary>
public sealed class UntexturedSlicesTests : UITestBase
{
    readonly Canvas canvas;

    public UntexturedSlicesTests()
    {
        UIRenderer.Untextured = true;
        canvas = Canvas.Create("C");
        // Without this scaler the canvas would fit itself to the window; a constant scale lets the
        // tests use sizes and positions as pixels.
        canvas.gameObject.AddComponent<CanvasScaler>(s => s.uiScaleMode = CanvasScaleMode.ConstantPixelSize);
    }

    public override void Dispose()
    {
        // The switch is static and outlives the test, so it is restored here even when an
        // assertion fails while it is off.
        UIRenderer.Untextured = true;
        base.Dispose();
    }

    Image Panel(string name, float x, float y, float w, float h, Color c, float radius = 30f)
        => Box(name, canvas.transform, x, y, w, h).gameObject.AddComponent<Image>(i =>
        {
            i.shape = ImageShape.RoundedRectangle;
            i.cornerRadius = radius;
            i.color = c;
        });

    /// <summary>
    /// Sums triangle areas by whether their batch has a texture. Layers that overlap are each
    /// counted in full, so leaving out a hidden middle lowers the total although the picture stays
    /// the same.
    /// </summary>
    static (float textured, float plain) Areas(UIMesh mesh)
    {
        float textured = 0f, plain = 0f;
        var v = mesh.Vertices;
        foreach (var b in mesh.Batches)
            for (int i = b.Start; i + 2 < b.Start + b.Count; i += 3)
            {
                // Half the cross product of two edges; the absolute value makes winding
                // irrelevant. A 240 × 140 middle is two triangles of 16800 each, 33600 in all.
                float a = MathF.Abs((v[i + 1].x - v[i].x) * (v[i + 2].y - v[i].y) - (v[i + 2].x - v[i].x) * (v[i + 1].y - v[i].y)) * 0.5f;
                if (b.Texture is null) plain += a; else textured += a;
            }
        return (textured, plain);
    }

    static (float textured, float plain) Both(Image image, out (float textured, float plain) reference)
    {
        // The switch has to be set before each build, and the masked mesh is reduced to its sums
        // before the second is made. The order also leaves the switch on.
        UIRenderer.Untextured = false;
        reference = Areas(image.BuildMesh());
        UIRenderer.Untextured = true;
        return Areas(image.BuildMesh());
    }

    /// <summary>
    /// The shadow's middle is dropped only if everything over it is opaque: a translucent outline
    /// keeps it even above an opaque shape. The outline's own middle needs only the shape to be
    /// opaque.
    /// </summary>
    [Theory]
    // name, alpha, outline alpha, the shadow's middle hidden, the outline's middle hidden
    [InlineData("opaque", 1f, 0f, true, false)]
    [InlineData("translucent", 0.6f, 0f, false, false)]
    [InlineData("opaque outlined", 1f, 1f, true, true)]
    [InlineData("translucent outline", 1f, 0.5f, false, true)]
    public void Middles_go_untextured_and_covered_ones_are_left_out(string name, float alpha, float outlineAlpha, bool shadowHidden, bool outlineHidden)
    {
        var image = Panel(name, 0, 0, 300, 200, new Color(0.9f, 0.3f, 0.2f, alpha));
        image.WithShadow(0.4f, 20f);
        if (outlineAlpha > 0f) { image.outlineWidth = 6f; image.outlineColor = new Color(0.1f, 0.1f, 0.3f, outlineAlpha); }
        var now = Both(image, out var before);

        // Nothing of the reference is drawn untextured; the shadow's middle is 300-2·30-2·20 by 200-2·30-2·20,
        // the shape's 240 by 140, the outline's as big as the shape's.
        Assert.Equal(0f, before.plain);
        float shadowMiddle = 200f * 100f, shapeMiddle = 240f * 140f;
        // The area that should vanish from the total. For "opaque outlined" it is 20000 + 33600 =
        // 53600, leaving only the shape's 33600 untextured; "translucent" loses nothing and has
        // 53600 untextured.
        float left = (shadowHidden ? shadowMiddle : 0f) + (outlineHidden ? shapeMiddle : 0f);
        Assert.Equal(before.textured + before.plain - left, now.textured + now.plain, 0);
        float plain = shapeMiddle + (shadowHidden ? 0f : shadowMiddle) + (outlineAlpha > 0f && !outlineHidden ? shapeMiddle : 0f);
        Assert.Equal(plain, now.plain, 0);
    }

    [Fact]
    public void Small_middles_keep_their_mask_and_partly_filled_shapes_cover_nothing()
    {
        // 100 × 90 with corners of 30: a 40 × 30 middle, under one tile of the rasteriser.
        var small = Panel("small", -150, 0, 100, 90, Color.white);
        Assert.Equal(0f, Areas(small.BuildMesh()).plain);

        var bar = Panel("bar", 0, 0, 300, 200, Color.white).WithShadow(0.4f, 20f);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.5f;
        var now = Both(bar, out var before);
        // An unfilled part would expose the shadow beneath, so its middle must stay: the total
        // area is unchanged, though some of it is now plain.
        Assert.Equal(before.textured + before.plain, now.textured + now.plain, 0);
        Assert.True(now.plain > 0f, "the filled bar's middles should be drawn untextured");
    }

    [WindowedFact]
    public void The_untextured_path_draws_the_picture_the_masks_draw()
    {
        Screen.SetSize(320, 240);
        var backdrop = Rect("backdrop", canvas.transform).Stretch();
        backdrop.gameObject.AddComponent<Image>(i => { i.color = new Color(0.2f, 0.4f, 0.7f); i.gradientTop = new Color(0.6f, 0.8f, 0.9f); });
        // The shapes cover different cases: an opaque card with outline and shadow, a translucent
        // gradient, a straight and a radial fill, and a panel both turned and unevenly scaled.
        Panel("card", -60, 20, 180, 170, new Color(0.95f, 0.95f, 1f), 24f).WithShadow(0.45f, 14f).outlineWidth = 5f;
        var pill = Panel("pill", 80, 50, 140, 110, new Color(0.1f, 0.1f, 0.3f, 0.55f), 20f).WithShadow(0.5f, 12f);
        pill.gradientTop = new Color(0.5f, 0.2f, 0.6f, 0.8f);
        var bar = Panel("bar", 70, -60, 160, 90, new Color(0.9f, 0.2f, 0.2f), 16f);
        bar.type = ImageType.Filled;
        bar.fillAmount = 0.7f;
        var dial = Panel("dial", -70, -70, 130, 95, new Color(0.2f, 0.8f, 0.4f, 0.8f), 14f);
        dial.type = ImageType.Filled;
        dial.fillMethod = FillMethod.Radial360;
        dial.fillAmount = 0.62f;
        var turned = Panel("turned", 40, 0, 150, 100, new Color(1f, 0.8f, 0.2f, 0.9f), 18f).WithShadow(0.3f, 10f);
        turned.transform.localRotation = Quaternion.Euler(0f, 0f, 17f);
        turned.transform.localScale = new Vector3(1.2f, 0.9f, 1f);
        var dim = Rect("dim", canvas.transform).Stretch();
        dim.gameObject.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0.1f, 0.35f));

        var shooter = new GameObject("shooter").AddComponent<Shooter>();
        // The switch goes off at step 2 and on again at step 4, so shot 3 shows the masks and shot
        // 5 the untextured path. Six frames are needed to reach both.
        shooter.Steps[2] = () => UIRenderer.Untextured = false;
        shooter.Steps[4] = () => UIRenderer.Untextured = true;
        WindowHost.Run(new HostOptions { Frames = 6, FixedDt = 0.02f, FpsCap = 0, Width = 320, Height = 240, Msaa = false });

        Texture masks = shooter.Shots[3], plain = shooter.Shots[5];
        int width = masks.width, height = masks.height, off = 0;
        float worst = 0f;
        (int x, int y) at = default;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                Color a = masks.GetPixel(x, y), b = plain.GetPixel(x, y);
                // The largest difference among red, green and blue; alpha is not compared.
                float d = MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));
                if (d > worst) { worst = d; at = (x, y); }
                // Half a step above one, so a difference of one colour step passes as rounding and
                // two steps are counted. Two are still tolerated, but in no more than 1% of
                // pixels: 768 at 320 × 240.
                if (d > 1.5f / 255f) off++;
            }
        // The card is on screen at all (its light middle shows through the dimming), or matching proves nothing.
        Color card = plain.GetPixel(width / 2 - 60, height / 2 - 20);
        // Under the 35% dimming the card's red is about 0.95 × 0.65 = 0.62, while the backdrop's
        // reaches at most 0.6 × 0.65 = 0.39, so 0.5 tells them apart.
        Assert.True(card.r > 0.5f && card.b > 0.55f, $"the card is not drawn: {card}");
        Assert.True(worst <= 2f / 255f, $"untextured differs by {worst * 255f:F1}/255 at {at}: masks {masks.GetPixel(at.x, at.y)}, untextured {plain.GetPixel(at.x, at.y)}");
        Assert.True(off <= width * height / 100, $"{off} pixels differ by more than rounding");
    }
}
