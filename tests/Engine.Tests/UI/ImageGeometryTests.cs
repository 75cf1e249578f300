/*
 * Checks the triangles that an Image builds for its fill modes, shapes, colour and sprite aspect,
 * without drawing them. The constructor prepares one red 200 × 100 image and stores its screen
 * rectangle. Each test changes properties, calls BuildMesh again and compares the vertices,
 * texture coordinates or total area with values worked out from that size.
 */
using Rollout.Engine.UI;
using Xunit;

namespace Rollout.Engine.Tests.UI;

public sealed class ImageGeometryTests : UITestBase
{
    readonly Canvas canvas;
    readonly Image image;
    readonly Rect area;

    public ImageGeometryTests()
    {
        canvas = Canvas.Create("C");
        // One canvas unit stays one pixel, so sizes set on the image can be compared directly with
        // vertex positions.
        canvas.gameObject.AddComponent<CanvasScaler>(s => s.uiScaleMode = CanvasScaleMode.ConstantPixelSize);
        image = Solid(Box("Img", canvas.transform, 0, 0, 200, 100), Color.red);
        area = image.rectTransform.GetScreenRect();   // (170, 430) to (370, 530) on a 540 × 960 screen
    }

    /// <summary>
    /// Takes the extremes over all vertices, so it needs a mesh with at least one: Min and Max
    /// throw on an empty sequence.
    /// </summary>
    static (float x0, float y0, float x1, float y1) Bounds(UIMesh m)
    {
        var v = m.Vertices;
        return (v.Min(p => p.x), v.Min(p => p.y), v.Max(p => p.x), v.Max(p => p.y));
    }

    /// <summary>
    /// The last four numbers are the expected cut as fractions of the rectangle. Horizontal from
    /// origin 1 at 0.25 keeps 0.75 to 1, which is x from 320 to 370 and an area of 5000 out of
    /// 20000.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 0f, 0f, 0.5f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.3f, 0f, 0f, 1f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 0.5f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 1f, 0f, 0f, 1f, 1f)]
    public void Linear_fill_cuts_the_quad_and_its_texture_coordinates(FillMethod method, int origin, float amount,
        float fx0, float fy0, float fx1, float fy1)
    {
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        var mesh = image.BuildMesh();
        var (x0, y0, x1, y1) = Bounds(mesh);
        Assert.Equal(area.x + fx0 * area.width, x0, 2);
        Assert.Equal(area.y + fy0 * area.height, y0, 2);
        Assert.Equal(area.x + fx1 * area.width, x1, 2);
        Assert.Equal(area.y + fy1 * area.height, y1, 2);
        Assert.Equal(area.width * area.height * amount, mesh.Area(), 1);
        // Texture coordinates follow the cut: u runs 0..1 across the full width.
        foreach (var v in mesh.Vertices) Assert.Equal((v.x - area.x) / area.width, v.u, 3);
    }

    /// <summary>
    /// The last two numbers are the signs of the quadrant that should be filled, so (1, -1) means
    /// right of the centre and below it.
    /// </summary>
    [Theory]
    [InlineData(2, true, 0.25f, 1, 1)]    // from the top, clockwise: the top-right quarter
    [InlineData(2, false, 0.25f, -1, 1)]  // from the top, counter-clockwise: top-left
    [InlineData(0, true, 0.25f, -1, -1)]  // from the bottom, clockwise: bottom-left
    [InlineData(1, true, 0.25f, 1, -1)]   // from the right, clockwise: bottom-right
    public void Radial_fill_sweeps_from_its_origin(int origin, bool clockwise, float amount, int sx, int sy)
    {
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        var mesh = image.BuildMesh();
        Vector2 c = area.center;
        foreach (var v in mesh.Vertices)
        {
            // A vertex on the wrong side gives a negative product. Vertices on the centre lines
            // give about 0, which the small tolerance lets through.
            Assert.True((v.x - c.x) * sx >= -0.01f, $"vertex {v.position} is on the wrong side in x");
            Assert.True((v.y - c.y) * sy >= -0.01f, $"vertex {v.position} is on the wrong side in y");
        }
        // A quarter turn from an edge's middle covers exactly one quadrant, so the share is 0.25
        // even though the rectangle is not square.
        Assert.Equal(area.width * area.height * 0.25f, mesh.Area(), 1);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    [InlineData(0.99f)]
    public void Radial_fill_covers_its_share_of_the_area(float amount)
    {
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = 2;
        image.fillAmount = amount;
        // On a square the swept share of the area is not linear in the angle except at quarter turns, so use a square.
        image.rectTransform.sizeDelta = new Vector2(100, 100);
        float full = 100 * 100;
        float a = image.BuildMesh().Area() / full;
        float angle = amount * 2 * MathF.PI;
        // The angle is turned into an area share first, because the two differ between quarter
        // turns: an amount of 0.1 is 36° and covers about 0.091 of the square.
        float expected = ShareOfSquare(angle);
        Assert.Equal(expected, a, 3);
    }

    // Area share of a unit square swept clockwise from the top by an angle, from its centre.
    static float ShareOfSquare(float angle)
    {
        float total = 0f;
        // Walks the turn in eighths of 45°, each worth 0.125 of the area, and stops when the angle
        // is used up. Half a turn takes four full pieces and gives 0.5.
        for (int i = 0; i < 8 && angle > 0f; i++)
        {
            // Within an eighth the swept part is a triangle of height 0.5 and base 0.5 ·
            // tan(piece), hence 0.125 · tan(piece). Odd eighths run the other way, so they
            // subtract the part not yet swept.
            float piece = MathF.Min(angle, MathF.PI / 4f);
            // Eighths alternate: from an edge's middle toward a corner, then from the corner toward the next middle.
            total += i % 2 == 0 ? 0.125f * MathF.Tan(piece) : 0.125f - 0.125f * MathF.Tan(MathF.PI / 4f - piece);
            angle -= piece;
        }
        return total;
    }

    [Fact]
    public void Nothing_is_drawn_at_zero_fill_or_zero_alpha()
    {
        image.type = ImageType.Filled;
        image.fillAmount = 0f;
        Assert.Equal(0, image.BuildMesh().TriangleCount);
        // The fill goes back to full, so only the zero alpha can be the reason for the second
        // empty mesh.
        image.fillAmount = 1f;
        image.color = Color.red.WithAlpha(0f);
        Assert.Equal(0, image.BuildMesh().TriangleCount);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_vertex_alpha()
    {
        image.color = new Color(1, 1, 1, 0.8f);
        canvas.gameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        // 0.8 from the image times 0.5 from the group gives 0.4, and it has to be on every vertex.
        Assert.All(image.BuildMesh().Vertices, v => Assert.Equal(0.4f, v.color.a, 4));
    }

    [Fact]
    public void Rounded_rectangle_keeps_its_corners_when_stretched()
    {
        image.shape = ImageShape.RoundedRectangle;
        image.cornerRadius = 30;
        var mesh = image.BuildMesh();
        // The shape is cut into a 3 × 3 grid of quads with two triangles each, so stretching the
        // middle leaves the corners at their size.
        Assert.Equal(9 * 2, mesh.TriangleCount);
        // The bottom-left corner piece is 30 × 30 and shows a quarter of the disc mask.
        var corner = mesh.Vertices.Take(6).ToArray();
        // The first six vertices are the two triangles of one piece. Its width must equal the
        // radius of 30, and u stops at 0.5, halfway across the mask.
        Assert.Equal(30f, corner.Max(v => v.x) - corner.Min(v => v.x), 2);
        Assert.Equal(0.5f, corner.Max(v => v.u), 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect()
    {
        var tex = new Texture(50, 100);
        image.sprite = Sprite.Create(tex);
        image.preserveAspect = true;
        // A 50 × 100 sprite in a 200 × 100 rectangle is limited by height, so its scale is 1 and
        // it keeps its size, centred from x = 245 to 295.
        var (x0, y0, x1, y1) = Bounds(image.BuildMesh());
        Assert.Equal(50f, x1 - x0, 2);
        Assert.Equal(100f, y1 - y0, 2);
        Assert.Equal(area.center.x, (x0 + x1) / 2, 2);
    }
}
