using Rollout.Engine;
using Rollout.Engine.UI;

namespace Classic.Content;

/// <summary>
/// Ball icons. With a window the model itself is rendered (parts included); headless, or when the GPU
/// picture comes back empty, the ball is ray-traced on the CPU from its pattern, so icons never need raylib.
/// </summary>
public static class BallIcons
{
    public const int Size = 256;

    /// <summary>The direction the icon camera looks along (the engine's icon default).</summary>
    static readonly Vector3 ViewDirection = new Vector3(0.35f, -0.4f, 1f).normalized;

    /// <summary>Towards the icon light: upper left, in front of the ball.</summary>
    static readonly Vector3 StudioLight = new Vector3(-0.45f, 0.75f, -0.5f).normalized;

    /// <summary>The icon of <paramref name="model"/>; <paramref name="useGpu"/> defaults to "a window may exist" (not a headless run).</summary>
    public static Sprite Create(string name, GameObject model, BallLook look, bool? useGpu = null, int size = Size)
    {
        Texture? tex = null;
        if (useGpu ?? !Application.isHeadless)
        {
            // The renderer frames the bounding box's corners, so the ball fills only part of the picture:
            // render larger and crop to what was drawn.
            var rendered = RenderLit(model, size * 3 / 2);
            // The skin went to the GPU for this picture: most balls are never rolled in a session, and the one
            // that is takes its skin up again when first drawn.
            foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true)) r.sharedMaterial?.mainTexture?.Park();
            if (TryCrop(rendered, out Rect crop))
            {
                // Only the cropped square is kept: the render around it is a third larger every way and
                // every icon is held for the whole run.
                var kept = Cut(rendered, crop, out Rect inKept);
                kept.name = name + " icon";
                // Every icon is made ahead and held for the run; most are never shown in a session.
                kept.Pack();
                return Sprite.Create(kept, inKept, new Vector2(0.5f, 0.5f));
            }
        }
        tex = Paint(look, size);
        tex.name = name + " icon";
        tex.Pack();
        return Sprite.Create(tex);
    }

    /// <summary>Renders under the same studio light whatever the scene's light, so every icon matches.</summary>
    static Texture RenderLit(GameObject model, int size)
    {
        Light? sun = RenderSettings.sun;
        Color ambient = RenderSettings.ambientLight;
        bool fog = RenderSettings.fog;
        var studio = new GameObject("Icon Light");
        try
        {
            studio.transform.rotation = Quaternion.LookRotation(-StudioLight, Vector3.up);
            RenderSettings.sun = studio.AddComponent<Light>(l => { l.color = new Color(1f, 0.97f, 0.92f); l.intensity = 0.85f; });
            RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.6f);
            RenderSettings.fog = false;
            return IconRenderer.Render(model, size, ViewDirection, 0.02f);
        }
        finally
        {
            RenderSettings.sun = sun;
            RenderSettings.ambientLight = ambient;
            RenderSettings.fog = fog;
            studio.SetActive(false);
            EngineObject.Destroy(studio);
        }
    }

    /// <summary>A square around the drawn pixels with a small margin; false when nothing was drawn.</summary>
    static bool TryCrop(Texture t, out Rect crop)
    {
        crop = default;
        var px = t.Pixels;
        int w = t.width, h = t.height, x0 = w, y0 = h, x1 = -1, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (px[(y * w + x) * 4 + 3] > 8)
                {
                    if (x < x0) x0 = x; if (x > x1) x1 = x;
                    if (y < y0) y0 = y; if (y > y1) y1 = y;
                }
        if (x1 < 0) return false;
        float side = MathF.Max(x1 - x0, y1 - y0) + 1f;
        side = MathF.Min(side * 1.06f, MathF.Min(w, h));
        float cx = (x0 + x1 + 1) * 0.5f, cy = (y0 + y1 + 1) * 0.5f;
        float left = Math.Clamp(cx - side * 0.5f, 0f, w - side);
        float top = Math.Clamp(cy - side * 0.5f, 0f, h - side);
        // Sprite rectangles count rows from the bottom; texture rows run from the top.
        crop = new Rect(left, h - top - side, side, side);
        return true;
    }

    /// <summary>
    /// The whole texels under <paramref name="crop"/> (a sprite rectangle, rows from the bottom) as a texture of
    /// their own, and where the rectangle lies in it: sampled there it shows the same texels.
    /// </summary>
    public static Texture Cut(Texture t, Rect crop, out Rect inCut)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(crop.xMin)), x1 = Math.Min(t.width, (int)MathF.Ceiling(crop.xMax));
        float topRow = t.height - crop.yMax;
        int y0 = Math.Max(0, (int)MathF.Floor(topRow)), y1 = Math.Min(t.height, (int)MathF.Ceiling(t.height - crop.yMin));
        int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
        var cut = new Texture(w, h) { smooth = t.smooth };
        var src = t.Pixels;
        var dst = cut.Pixels;
        if (!src.IsEmpty)
            for (int y = 0; y < h; y++) src.Slice(((y0 + y) * t.width + x0) * 4, w * 4).CopyTo(dst.Slice(y * w * 4, w * 4));
        cut.Apply();
        inCut = new Rect(crop.xMin - x0, h - (topRow - y0) - crop.height, crop.width, crop.height);
        return cut;
    }

    /// <summary>A lit sphere with the look's pattern, seen as the icon camera sees the model, on a transparent square.</summary>
    public static Texture Paint(BallLook look, int size = Size)
    {
        var tex = new Texture(size, size) { name = "ball icon" };
        var px = new byte[size * size * 4];
        Quaternion view = Quaternion.LookRotation(ViewDirection, Vector3.up);
        Vector3 light = StudioLight;
        Vector3 toEye = -ViewDirection;
        float radius = size * 0.5f * 0.94f, centre = size * 0.5f;
        float aa = 2f / radius;
        float gloss = Mathf.Clamp01(look.Gloss);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float sx = (x + 0.5f - centre) / radius, sy = (centre - (y + 0.5f)) / radius;
                float rr = sx * sx + sy * sy;
                float edge = Mathf.Clamp01((1f - MathF.Sqrt(rr)) * radius + 0.5f);
                if (edge <= 0f) continue;
                float sz = -MathF.Sqrt(MathF.Max(0f, 1f - rr));
                Vector3 n = view * new Vector3(sx, sy, sz);
                Color c = BallPainter.Evaluate(look, n, aa);
                float diff = MathF.Max(0f, Vector3.Dot(n, light));
                float rim = MathF.Pow(1f - MathF.Max(0f, Vector3.Dot(n, toEye)), 3f) * 0.18f;
                float lit = 0.42f + 0.62f * diff;
                Vector3 h = (light + toEye).normalized;
                float spec = gloss * 0.7f * MathF.Pow(MathF.Max(0f, Vector3.Dot(n, h)), 8f + 80f * gloss);
                var o = new Color(c.r * lit + spec + rim, c.g * lit + spec + rim, c.b * lit + spec + rim, edge);
                BallPainter.Put(px, (y * size + x) * 4, o);
            }
        }
        px.CopyTo(tex.Pixels);
        tex.Apply();
        return tex;
    }
}
