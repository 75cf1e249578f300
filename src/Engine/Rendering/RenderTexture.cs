using Raylib_cs;

namespace Rollout.Engine;

/// <summary>
/// An off-screen picture a camera can draw into. The GPU target is made on first use in a window;
/// <see cref="ReadPixels"/> copies it into an ordinary <see cref="Texture"/> (usable as a sprite).
/// </summary>
public sealed class RenderTexture
{
    static readonly HashSet<RenderTexture> live = new();
    internal RenderTexture2D rt;
    bool created;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture needs a size from 1 to 8192 (got {width}×{height})");
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    public int width { get; }
    public int height { get; }
    public int depth { get; }
    public string name { get; set; } = "";

    public bool IsCreated() => created;

    /// <summary>Makes the GPU target; false when no window exists.</summary>
    public bool Create()
    {
        if (created) return true;
        if (!Gpu.Available) return false;
        rt = Raylib.LoadRenderTexture(width, height);
        created = rt.Id != 0;
        if (created) lock (live) live.Add(this);
        else Debug.LogError($"could not make a {width}×{height} render texture");
        return created;
    }

    public void Release()
    {
        if (created && Gpu.Available) Raylib.UnloadRenderTexture(rt);
        created = false;
        lock (live) live.Remove(this);
    }

    /// <summary>A CPU copy of the picture (row 0 at the top); a transparent picture when nothing was drawn.</summary>
    public unsafe Texture ReadPixels()
    {
        var tex = new Texture(width, height) { name = name };
        if (!created || !Gpu.Available) return tex;
        Image img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(img.Data, width * height * 4);
            var dst = tex.Pixels;
            int row = width * 4;
            // GPU rows run from the bottom.
            for (int y = 0; y < height; y++) src.Slice((height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
            tex.Apply();
        }
        finally { Raylib.UnloadImage(img); }
        return tex;
    }

    internal static void ReleaseAllGpu()
    {
        RenderTexture[] all;
        lock (live) all = live.ToArray();
        foreach (var r in all) r.Release();
    }
}

/// <summary>Copies of what the window shows.</summary>
public static class ScreenCapture
{
    static bool warned;

    /// <summary>
    /// The picture last drawn to the window, as a texture with CPU pixels (row 0 at the top).
    /// Call it after the frame was drawn (e.g. after waiting for the end of the frame). With no
    /// window it returns a transparent screen-sized texture and says so once.
    /// </summary>
    public static unsafe Texture CaptureScreenshotAsTexture()
    {
        if (!Gpu.Available)
        {
            if (!warned) { warned = true; Debug.LogWarning("screen capture needs a window; returning an empty picture"); }
            return new Texture(Math.Max(1, Screen.width), Math.Max(1, Screen.height)) { name = "screen capture" };
        }
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture(img.Width, img.Height) { name = "screen capture" };
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(tex.Pixels);
            // The screen has no meaningful alpha: make it opaque.
            var px = tex.Pixels;
            for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            tex.Apply();
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes the window's last picture as a PNG; false (with a message) when it cannot.</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (!Gpu.Available) { Debug.LogWarning("screen capture needs a window"); return false; }
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool ok = Raylib.ExportImage(img, full);
            if (!ok) Debug.LogWarning($"could not write the screenshot '{full}'");
            return ok;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
