/*
 * Draws shapes into a float picture on the CPU and turns the result into a texture. A caller makes
 * a painter, calls the fill methods from the back layer to the front, then asks for the texture.
 * Each fill runs a distance function at every pixel centre, turns the distance into coverage and
 * blends the colour into the shared buffer. The static distance functions hold no state and are
 * meant to be called from within the shape delegate.
 */
namespace Rollout.Engine.UI;

/// <summary>
/// A small CPU rasteriser for procedural art: shapes are signed distance functions in pixels (negative
/// inside), filled with one-pixel anti-aliased edges and composited "over" in straight alpha. Coordinates
/// have their origin at the bottom-left and y up.
/// </summary>
public sealed class Painter
{
    /// <summary>
    /// Four floats per pixel (r, g, b, alpha), colour not multiplied by alpha, top row first.
    /// Values are clamped only when the texture is written.
    /// </summary>
    readonly float[] rgba;
    public int Width { get; }
    public int Height { get; }

    public Painter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a painter needs a positive size");
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
    }

    public delegate float Sdf(float x, float y);
    public delegate Color Paint(float x, float y);

    public void Fill(Sdf shape, Color color) => Fill(shape, (_, _) => color);

    /// <summary>Fills the inside of <paramref name="shape"/>, widened by <paramref name="grow"/> pixels.</summary>
    public void Fill(Sdf shape, Paint paint, float grow = 0f, float softness = 1f)
    {
        // Keeps the division below finite when softness is zero or negative; the edge is then
        // practically hard.
        float soft = MathF.Max(softness, 1e-3f);
        for (int j = 0; j < Height; j++)
        {
            float y = j + 0.5f;
            // Shapes have y up but the buffer starts at the top row, so j = 0 lands in the last
            // row.
            int row = (Height - 1 - j) * Width;
            for (int i = 0; i < Width; i++)
            {
                float x = i + 0.5f;
                float d = shape(x, y) - grow;
                // The ramp is centred on the edge: with softness 1, d = -0.5 gives 1, d = 0 gives
                // 0.5 and d = 0.5 gives 0. Softness 4 spreads it from -2 to 2.
                float cover = Math.Clamp(0.5f - d / soft, 0f, 1f);
                if (cover <= 0f) continue;
                Color c = paint(x, y);
                Blend((row + i) * 4, c, c.a * cover);
            }
        }
    }

    void Blend(int k, Color c, float a)
    {
        float da = rgba[k + 3];
        float oa = a + da * (1f - a);
        if (oa <= 0f) return;
        // The weights add up to 1, so colour stays straight: 0.5 over 0.5 gives alpha 0.75, with
        // two thirds new colour and one third old. Over alpha 0 the old colour has no weight.
        float wd = da * (1f - a) / oa, ws = a / oa;
        rgba[k] = c.r * ws + rgba[k] * wd;
        rgba[k + 1] = c.g * ws + rgba[k + 1] * wd;
        rgba[k + 2] = c.b * ws + rgba[k + 2] * wd;
        rgba[k + 3] = oa;
    }

    /// <summary>Writes the picture into a new texture; transparent pixels take their neighbours' colour so filtered edges stay clean.</summary>
    public Texture ToTexture(string name)
    {
        // Changes the buffer itself, but only the colour of pixels whose alpha is 0, so later
        // fills blend as before.
        Bleed();
        var t = new Texture(Width, Height) { name = name };
        var px = t.Pixels;
        for (int i = 0; i < rgba.Length; i++) px[i] = (byte)Math.Clamp((int)MathF.Round(rgba[i] * 255f), 0, 255);
        t.Apply();
        return t;
    }

    void Bleed()
    {
        var copy = new float[rgba.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            // Reading from a snapshot makes each pass spread colour by exactly one pixel, whatever
            // the scan order.
            Array.Copy(rgba, copy, rgba.Length);
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    int k = (y * Width + x) * 4;
                    if (copy[k + 3] > 0f || (copy[k] + copy[k + 1] + copy[k + 2]) > 0f) continue;
                    float r = 0, g = 0, b = 0; int n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                            int q = (ny * Width + nx) * 4;
                            if (copy[q + 3] <= 0f && copy[q] + copy[q + 1] + copy[q + 2] <= 0f) continue;
                            r += copy[q]; g += copy[q + 1]; b += copy[q + 2]; n++;
                        }
                    if (n == 0) continue;
                    rgba[k] = r / n; rgba[k + 1] = g / n; rgba[k + 2] = b / n;
                }
        }
    }

    // --- distance functions ----------------------------------------------------------------------

    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        r = MathF.Min(r, MathF.Min(hw, hh));
        // Inside, the larger of qx and qy decides: half sizes 10 and 5 with r = 2 give -8 and -3
        // at the centre, so the result is -3 - 2 = -5.
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>A capsule: the segment a–b widened by <paramref name="r"/>.</summary>
    public static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // The floor covers a segment of zero length, which becomes a circle around a.
        float h = Math.Clamp((px * dx + py * dy) / MathF.Max(dx * dx + dy * dy, 1e-9f), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    /// <summary>Signed distance to a simple polygon given as x0, y0, x1, y1, …</summary>
    public static float Polygon(float x, float y, float[] pts)
    {
        int n = pts.Length / 2;
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = pts[2 * i], yi = pts[2 * i + 1], xj = pts[2 * j], yj = pts[2 * j + 1];
            float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
            float h = Math.Clamp((wx * ex + wy * ey) / MathF.Max(ex * ex + ey * ey, 1e-9f), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            // Even-odd crossing test, so winding order is irrelevant. The first condition rules
            // out yi == yj before the division.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }

    public static Paint VerticalGradient(Color bottom, Color top, float y0, float y1) =>
        (_, y) => Color.Lerp(bottom, top, (y - y0) / MathF.Max(y1 - y0, 1e-3f));
}
