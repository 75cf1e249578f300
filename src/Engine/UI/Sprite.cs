namespace Rollout.Engine.UI;

/// <summary>Insets of a nine-slice sprite in texture pixels.</summary>
public readonly record struct SpriteBorder(float left, float bottom, float right, float top)
{
    public static SpriteBorder All(float v) => new(v, v, v, v);
    public bool IsZero => left == 0f && bottom == 0f && right == 0f && top == 0f;
}

/// <summary>
/// A region of a <see cref="Texture"/> drawn by an <see cref="Image"/>. The rectangle is in texture
/// pixels with its origin at the texture's bottom-left corner; the pivot is a fraction of the rectangle.
/// </summary>
public sealed class Sprite
{
    public Texture texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Nine-slice insets used when an image draws it sliced.</summary>
    public SpriteBorder border { get; }
    public string name { get; set; } = "";
    /// <summary>Set for textures whose rows run bottom to top (GPU render targets).</summary>
    public bool flipVertical { get; set; }

    Sprite(Texture texture, Rect rect, Vector2 pivot, float ppu, SpriteBorder border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        pixelsPerUnit = ppu;
        this.border = border;
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. A rectangle reaching outside
    /// the texture is clipped to it, with a warning.
    /// </summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        float x0 = Math.Clamp(rect.xMin, 0f, texture.width), y0 = Math.Clamp(rect.yMin, 0f, texture.height);
        float x1 = Math.Clamp(rect.xMax, 0f, texture.width), y1 = Math.Clamp(rect.yMax, 0f, texture.height);
        var clipped = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        if (clipped != rect) Debug.LogWarning($"Sprite.Create: rectangle {rect} reaches outside the {texture.width}×{texture.height} texture; clipped to {clipped}");
        return new Sprite(texture, clipped, pivot, pixelsPerUnit > 0f ? pixelsPerUnit : 100f, border) { name = texture.name };
    }

    /// <summary>A sprite of the whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture texture, SpriteBorder border = default)
        => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f, border);

    /// <summary>
    /// Puts the texture on the GPU now (inflating it first if it is held packed), so the first frame that draws
    /// the sprite does nothing for it: for a picture known to show in play, called while a loading screen still
    /// covers the frame. Does nothing without a window; call on the thread that draws.
    /// </summary>
    public void Prepare()
    {
        if (Gpu.Available) _ = texture.GetGpu();
    }

    /// <summary>Texture coordinates (0..1, v from the top) of the left, top, right and bottom edges.</summary>
    internal void GetUV(out float u0, out float vTop, out float u1, out float vBottom)
    {
        float w = texture.width, h = texture.height;
        u0 = rect.xMin / w;
        u1 = rect.xMax / w;
        if (flipVertical)
        {
            vTop = rect.yMax / h;
            vBottom = rect.yMin / h;
        }
        else
        {
            vTop = 1f - rect.yMax / h;
            vBottom = 1f - rect.yMin / h;
        }
    }
}
