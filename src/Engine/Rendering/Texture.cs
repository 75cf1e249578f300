using Raylib_cs;

namespace Rollout.Engine;

/// <summary>
/// An RGBA picture. Made in code on the CPU (procedural art) and uploaded to the GPU the first time a
/// windowed renderer draws it; headless runs never touch the GPU. At its first upload the CPU copy is let go
/// (nearly every texture is painted once and only drawn after); reading or writing the pixels later reads
/// them back from the GPU once and keeps them, and so does freeing the GPU copy, so nothing is lost. A texture
/// held long but seldom drawn can hold its pixels deflated until then (<see cref="Pack"/>), and one drawn once
/// can leave the GPU again (<see cref="Park"/>).
/// </summary>
public sealed class Texture
{
    byte[]? pixels;           // RGBA8, row 0 at the top
    // Deflated pixels of a texture held long but seldom drawn (see Pack); inflated when next needed.
    byte[]? packed;
    // The pixels live only on the GPU until someone asks for them.
    bool onlyOnGpu;
    // Read back once: from then on the CPU copy stays, so a texture edited again and again is not read back each time.
    bool keepPixels;
    internal Texture2D gpu;
    internal bool hasGpu;
    bool gpuStale = true;
    internal bool ownsGpu = true;
    static readonly HashSet<Texture> onGpu = new();
    // GL calls only work on the thread that owns the context: the one that uploads.
    static int glThread;

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps a texture that already lives on the GPU (render targets, screen captures).</summary>
    internal Texture(Texture2D existing, bool owns)
    {
        width = existing.Width;
        height = existing.Height;
        gpu = existing;
        hasGpu = true;
        gpuStale = false;
        ownsGpu = owns;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "";
    /// <summary>Bilinear filtering (true) or nearest (false).</summary>
    public bool smooth { get; set; } = true;

    public bool HasPixels => pixels is not null || packed is not null || onlyOnGpu;

    /// <summary>True while the pixels are held only by the GPU (they are read back when asked for).</summary>
    internal bool PixelsOnlyOnGpu => onlyOnGpu;

    public Color GetPixel(int x, int y)
    {
        var pixels = CpuPixels();
        if (pixels is null) return Color.clear;
        int i = (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var pixels = CpuPixels();
        if (pixels is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
        gpuStale = true;
    }

    /// <summary>Direct access to the RGBA8 bytes (row 0 at the top); call <see cref="Apply"/> after writing.</summary>
    public Span<byte> Pixels => CpuPixels() ?? Span<byte>.Empty;

    byte[]? CpuPixels()
    {
        if (onlyOnGpu) ReadBack(keep: true);
        Unpack();
        return pixels;
    }

    /// <summary>
    /// Holds the CPU pixels deflated until they are next read or uploaded (losslessly). For pictures made ahead
    /// and kept for the whole run, most of them never shown (ball icons): flat backgrounds and smooth shading
    /// shrink several times, and inflating one at its first use takes about a millisecond.
    /// </summary>
    public void Pack()
    {
        if (pixels is null || keepPixels) return;
        var buffer = new MemoryStream(pixels.Length / 4);
        using (var z = new System.IO.Compression.ZLibStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            z.Write(pixels);
        if (buffer.Length >= pixels.Length / 2) return;
        packed = buffer.ToArray();
        pixels = null;
    }

    /// <summary>
    /// Lets go of the GPU copy of a texture that will not be drawn for a while (a skin uploaded to render an icon,
    /// say), holding its pixels deflated (<see cref="Pack"/>) until it is next drawn or read; the next draw uploads
    /// it again. The software GL keeps every texture in the process's memory. Does nothing off the thread that
    /// uploads, where the pixels could not be read back.
    /// </summary>
    public void Park()
    {
        if (!hasGpu || !ownsGpu || !Raylib.IsWindowReady() || Environment.CurrentManagedThreadId != glThread) return;
        ReleaseGpu();
        Pack();
    }

    /// <summary>True while the pixels are held deflated (<see cref="Pack"/>).</summary>
    public bool IsPacked => packed is not null;

    void Unpack()
    {
        if (packed is null) return;
        var px = new byte[width * height * 4];
        using (var z = new System.IO.Compression.ZLibStream(new MemoryStream(packed), System.IO.Compression.CompressionMode.Decompress))
            z.ReadExactly(px);
        pixels = px;
        packed = null;
    }

    /// <summary>Brings the pixels back from the GPU copy (rows as uploaded); <paramref name="keep"/> keeps them past later uploads.</summary>
    unsafe void ReadBack(bool keep)
    {
        onlyOnGpu = false;
        keepPixels |= keep;
        var px = new byte[width * height * 4];
        if (hasGpu && Raylib.IsWindowReady() && Environment.CurrentManagedThreadId == glThread)
        {
            Image img = Raylib.LoadImageFromTexture(gpu);
            try
            {
                if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                if (img.Data != null && img.Width == width && img.Height == height) new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
                else Debug.LogError($"texture '{name}': its pixels could not be read back from the GPU; they are blank");
            }
            finally { Raylib.UnloadImage(img); }
        }
        else Debug.LogError($"texture '{name}': its pixels are only on the GPU, which is gone or not reachable from this thread; they are blank");
        pixels = px;
    }

    /// <summary>A box-filtered, opaque copy at a smaller size (contact sheets, clips).</summary>
    public Texture Downscaled(int newWidth, int newHeight)
    {
        var dst = new Texture(newWidth, newHeight);
        var s = Pixels;
        var d = dst.Pixels;
        if (s.IsEmpty) return dst;
        for (int y = 0; y < newHeight; y++)
        for (int x = 0; x < newWidth; x++)
        {
            int x0 = x * width / newWidth, x1 = Math.Max(x0 + 1, (x + 1) * width / newWidth);
            int y0 = y * height / newHeight, y1 = Math.Max(y0 + 1, (y + 1) * height / newHeight);
            int r = 0, g = 0, b = 0, n = 0;
            for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++)
            {
                int i = (yy * width + xx) * 4;
                r += s[i]; g += s[i + 1]; b += s[i + 2]; n++;
            }
            int o = (y * newWidth + x) * 4;
            d[o] = (byte)(r / n); d[o + 1] = (byte)(g / n); d[o + 2] = (byte)(b / n); d[o + 3] = 255;
        }
        return dst;
    }

    /// <summary>Marks CPU changes for upload before the next draw.</summary>
    public void Apply() => gpuStale = true;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The GPU copy, uploaded or refreshed on demand. Only call while a window exists.</summary>
    internal unsafe Texture2D GetGpu()
    {
        Unpack();
        if (onlyOnGpu || pixels is null) return gpu;
        if (!hasGpu)
        {
            glThread = Environment.CurrentManagedThreadId;
            fixed (byte* p = pixels)
            {
                var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            hasGpu = true;
            lock (onGpu) onGpu.Add(this);
            gpuStale = false;
            if (!keepPixels && gpu.Id != 0) { pixels = null; onlyOnGpu = true; }
        }
        else if (gpuStale)
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(gpu, p);
            gpuStale = false;
        }
        return gpu;
    }

    /// <summary>Frees the GPU copy (the CPU pixels stay, read back first if the GPU held the only copy).</summary>
    internal void ReleaseGpu()
    {
        // Freed with the window: the pixels come back so the next window can upload them again.
        if (onlyOnGpu) ReadBack(keep: false);
        if (hasGpu && ownsGpu) Raylib.UnloadTexture(gpu);
        hasGpu = false;
        gpuStale = true;
        lock (onGpu) onGpu.Remove(this);
    }

    /// <summary>Frees the GPU copy of every uploaded texture (the window is closing); they upload again on demand.</summary>
    internal static void ReleaseAllGpu()
    {
        Texture[] all;
        lock (onGpu) all = onGpu.ToArray();
        foreach (var t in all) t.ReleaseGpu();
    }
}
