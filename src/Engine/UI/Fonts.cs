using System.Diagnostics;
using Raylib_cs;

namespace Rollout.Engine.UI;

/// <summary>Where a glyph sits in a font atlas and how far it advances, in the atlas's base pixels.</summary>
internal readonly record struct GlyphInfo(float x, float y, float w, float h, float offsetX, float offsetY, float advance);

/// <summary>
/// One typeface. Until its atlas is loaded (only while a window exists) it measures text with
/// per-character width estimates, so layout works headless and never waits for a font.
/// </summary>
internal sealed class FontFace
{
    readonly bool bold;
    readonly Dictionary<int, GlyphInfo> glyphs = new();
    internal Raylib_cs.Font font;
    internal float padding;

    public FontFace(bool bold) => this.bold = bold;

    public bool Loaded { get; private set; }
    public float BaseSize { get; private set; } = 1f;
    public int AtlasWidth { get; private set; } = 1;
    public int AtlasHeight { get; private set; } = 1;
    public string Source { get; private set; } = "estimate";
    public bool IsBuiltIn { get; private set; }

    /// <summary>Line box height per unit of font size.</summary>
    public const float LineHeight = 1.2f;
    /// <summary>Baseline depth below the em box top per unit of size.</summary>
    public const float Ascent = 0.8f;

    public float Advance(int cp, float size)
    {
        if (Loaded)
        {
            if (glyphs.TryGetValue(cp, out var g) || glyphs.TryGetValue('?', out g)) return g.advance * size / BaseSize;
            return size * 0.55f;
        }
        return Estimate(cp) * size * (bold ? 1.07f : 1f);
    }

    public bool TryGlyph(int cp, out GlyphInfo g) => glyphs.TryGetValue(cp, out g) || glyphs.TryGetValue('?', out g);

    // Widths of a humanist sans in em units, good to a few percent for layout before any font loads.
    static float Estimate(int cp)
    {
        if (cp == ' ') return 0.32f;
        if ("iljI.,:;'!|".IndexOf((char)cp) >= 0) return 0.28f;
        if ("ft()[]{}\"`r".IndexOf((char)cp) >= 0) return 0.38f;
        if ("mwMW@".IndexOf((char)cp) >= 0) return 0.88f;
        if (cp >= 'A' && cp <= 'Z') return 0.68f;
        if (cp >= '0' && cp <= '9') return 0.64f;
        return 0.56f;
    }

    /// <summary>
    /// Glyphs rasterised and packed into an atlas with its mip chain, all on the CPU: this part may run
    /// on a worker, so only the upload is left for the thread that owns the window.
    /// </summary>
    internal sealed unsafe class Raster
    {
        public required string Path;
        public Raylib_cs.GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, Size, Padding;
        public Raylib_cs.Image Atlas;

        /// <summary>Null when the file cannot be read or holds no glyphs.</summary>
        public static Raster? Make(string path, int size, int[] codepoints)
        {
            const int Padding = 4; // what raylib's own TrueType loading leaves between glyphs
            var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
            int bytes = 0;
            byte* data;
            fixed (byte* n = name) data = Raylib.LoadFileData((sbyte*)n, &bytes);
            if (data == null || bytes == 0) return null;
            Raylib_cs.GlyphInfo* glyphs;
            fixed (int* cps = codepoints) glyphs = Raylib.LoadFontData(data, bytes, size, cps, codepoints.Length, FontType.Default);
            Raylib.UnloadFileData(data);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            // Only the atlas is drawn from; the per-glyph bitmaps would stay beside it for nothing.
            for (int i = 0; i < codepoints.Length; i++) { Raylib.UnloadImage(glyphs[i].Image); glyphs[i].Image = default; }
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (recs != null) Raylib.MemFree(recs);
                return null;
            }
            Raylib.ImageMipmaps(&atlas);
            atlas = CoverageOnly(atlas);
            return new Raster { Path = path, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Size = size, Padding = Padding, Atlas = atlas };
        }

        /// <summary>
        /// The atlas is white throughout and only its alpha varies: one channel of it (each mip level), read back
        /// as white with that alpha (see <see cref="ReadAsCoverage"/>), holds it in half the memory (1.4 MB a face).
        /// </summary>
        static Raylib_cs.Image CoverageOnly(Raylib_cs.Image a)
        {
            if (!OperatingSystem.IsLinux() || a.Format != PixelFormat.UncompressedGrayAlpha) return a;
            int n = 0;
            for (int i = 0, w = a.Width, h = a.Height; i < a.Mipmaps; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) n += w * h;
            byte* src = (byte*)a.Data, dst = (byte*)Raylib.MemAlloc((uint)n);
            if (dst == null) return a;
            for (int i = 0; i < n; i++) dst[i] = src[2 * i + 1];
            Raylib.UnloadImage(a);
            return new Raylib_cs.Image { Data = dst, Width = a.Width, Height = a.Height, Mipmaps = a.Mipmaps, Format = PixelFormat.UncompressedGrayscale };
        }

        /// <summary>Frees what was not handed to a font (a raster prepared and never uploaded).</summary>
        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Glyphs = null; Recs = null; Atlas = default;
        }
    }

    internal void Load(string? path, int size, int[] codepoints)
        => Load(path is null ? null : Raster.Make(path, size, codepoints), path);

    /// <summary>Uploads a prepared raster (taking it over), or falls back to the built-in font.</summary>
    internal unsafe void Load(Raster? r, string? path)
    {
        Unload();
        Raylib_cs.Font f = default;
        if (r is not null)
        {
            f.BaseSize = r.Size;
            f.GlyphCount = r.Count;
            f.GlyphPadding = r.Padding;
            f.Glyphs = r.Glyphs;
            f.Recs = r.Recs;
            f.Texture = Raylib.LoadTextureFromImage(r.Atlas);
            if (f.Texture.Id != 0 && r.Atlas.Format == PixelFormat.UncompressedGrayscale) ReadAsCoverage(f.Texture.Id);
            Raylib.UnloadImage(r.Atlas);
            r.Atlas = default; r.Glyphs = null; r.Recs = null;
            if (f.Texture.Id == 0)
            {
                Raylib.UnloadFont(f);
                f = default;
            }
        }
        if (path is not null && f.GlyphCount == 0) Debug.Notice($"UI: could not load the font '{path}'; trying the next one");
        if (f.GlyphCount == 0)
        {
            f = Raylib.GetFontDefault();
            IsBuiltIn = true;
            Source = "built-in";
        }
        else
        {
            IsBuiltIn = false;
            Source = path!;
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        }
        font = f;
        padding = f.GlyphPadding;
        BaseSize = MathF.Max(f.BaseSize, 1);
        AtlasWidth = Math.Max(f.Texture.Width, 1);
        AtlasHeight = Math.Max(f.Texture.Height, 1);
        glyphs.Clear();
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var gi = f.Glyphs[i];
            var rc = f.Recs[i];
            float adv = gi.AdvanceX != 0 ? gi.AdvanceX : rc.Width;
            glyphs[gi.Value] = new GlyphInfo(rc.X, rc.Y, rc.Width, rc.Height, gi.OffsetX, gi.OffsetY, adv);
        }
        Loaded = true;
    }

    // A one-channel texture reads as grey by default; the atlas's channel is the alpha of white.
    static unsafe void ReadAsCoverage(uint id)
    {
        const uint Texture2D = 0x0DE1, SwizzleRgba = 0x8E46;
        int* swizzle = stackalloc int[] { 1, 1, 1, 0x1903 };     // one, one, one, red
        glBindTexture(Texture2D, id);
        glTexParameteriv(Texture2D, SwizzleRgba, swizzle);
        glBindTexture(Texture2D, 0);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern void glBindTexture(uint target, uint texture);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] static extern unsafe void glTexParameteriv(uint target, uint name, int* values);

    internal void Unload()
    {
        if (Loaded && !IsBuiltIn && Raylib.IsWindowReady()) Raylib.UnloadFont(font);
        Loaded = false;
        glyphs.Clear();
        font = default;
    }
}

/// <summary>
/// The UI's two typefaces, regular and bold. A system TrueType font is found at run time (fontconfig,
/// then well-known paths) and loaded at <see cref="BaseSize"/> pixels with mipmaps, so it stays crisp
/// when drawn smaller; with none, raylib's built-in font serves. The faces are rasterised on a worker from
/// <see cref="PrepareAhead"/> and uploaded on the first draw in a window; headless runs only measure.
/// </summary>
public static class Fonts
{
    /// <summary>
    /// Pixel size the atlases are rasterised at. At 80 the glyphs fit a 1024² atlas instead of 2048×1024
    /// (5.6 MB less a face with mipmaps); titles drawn larger than that looked the same magnified from 96.
    /// </summary>
    public const int BaseSize = 80;

    internal static readonly FontFace Regular = new(false);
    internal static readonly FontFace Bold = new(true);
    static bool tried;

    /// <summary>Changes whenever a font loads or unloads, so cached text layouts are redone.</summary>
    internal static int Generation { get; private set; }

    /// <summary>The files in use (or "estimate" / "built-in").</summary>
    public static string RegularSource => Regular.Source;
    public static string BoldSource => Bold.Source;

    internal static FontFace Face(bool bold) => bold && (Bold.Loaded || !Regular.Loaded) ? Bold : Regular;

    /// <summary>Every character the game's texts may use: ASCII, Latin-1 and a few typographic signs.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2022, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2713, 0x2605, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2039, 0x203A });
        return list.Distinct().ToArray();
    }

    /// <summary>Loads both faces once; only call while a window exists.</summary>
    internal static void EnsureLoaded()
    {
        if (tried) return;
        tried = true;
        var task = preparing ?? Task.Run(Prepare);
        preparing = null;
        var (regular, bold) = task.GetAwaiter().GetResult();
        Regular.Load(regular, regular?.Path);
        if (bold is not null) Bold.Load(bold, bold.Path);
        if (Regular.IsBuiltIn) Debug.Notice("UI: no TrueType font was found; texts use the built-in font (install fonts-dejavu-core for better ones)");
        Generation++;
    }

    static Task<(FontFace.Raster? regular, FontFace.Raster? bold)>? preparing;

    /// <summary>
    /// Starts finding and rasterising both faces on a worker (no window needed), so the first text drawn
    /// only waits for what is left of it and the upload. Called before the window opens.
    /// </summary>
    public static void PrepareAhead()
    {
        if (tried || preparing is not null) return;
        preparing = Task.Run(Prepare);
    }

    static (FontFace.Raster? regular, FontFace.Raster? bold) Prepare()
    {
        try
        {
            var cps = Codepoints();
            string? regular = FindSystemFont(false);
            string? bold = FindSystemFont(true);
            var r = regular is null ? null : FontFace.Raster.Make(regular, BaseSize, cps);
            var b = bold is null || bold == regular ? null : FontFace.Raster.Make(bold, BaseSize, cps);
            return (r, b);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.Notice($"UI: the fonts could not be prepared ({e.Message}); texts use the built-in font");
            return (null, null);
        }
    }

    internal static void Unload()
    {
        if (preparing is { } p)
        {
            preparing = null;
            var (r, b) = p.GetAwaiter().GetResult();
            r?.Free(); b?.Free();
        }
        Regular.Unload();
        Bold.Unload();
        tried = false;
        Generation++;
    }

    static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    };

    static readonly string[] BoldPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>A TrueType file for the UI, or null when the system has none.</summary>
    public static string? FindSystemFont(bool bold)
    {
        string? env = Environment.GetEnvironmentVariable(bold ? "ROLLOUT_FONT_BOLD" : "ROLLOUT_FONT");
        if (!string.IsNullOrEmpty(env) && File.Exists(env)) return env;
        string? matched = FcMatch(bold ? "DejaVu Sans:bold" : "DejaVu Sans");
        if (matched is not null && matched.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(matched)) return matched;
        foreach (var p in bold ? BoldPaths : RegularPaths)
            if (File.Exists(p)) return p;
        return null;
    }

    static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
