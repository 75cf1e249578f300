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

    internal unsafe void Load(string? path, int size, int[] codepoints)
    {
        Unload();
        Raylib_cs.Font f = default;
        if (path is not null)
        {
            fixed (int* cps = codepoints)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                fixed (byte* p = bytes) f = Raylib.LoadFontEx((sbyte*)p, size, cps, codepoints.Length);
            }
            if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
            {
                Debug.Notice($"UI: could not load the font '{path}'; trying the next one");
                f = default;
            }
        }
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
            Raylib.GenTextureMipmaps(ref f.Texture);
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
/// when drawn smaller; with none, raylib's built-in font serves. Loading happens on the first draw in a
/// window; headless runs only measure.
/// </summary>
public static class Fonts
{
    /// <summary>Pixel size the atlases are rasterised at.</summary>
    public const int BaseSize = 96;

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
        var cps = Codepoints();
        string? regular = FindSystemFont(false);
        string? bold = FindSystemFont(true);
        Regular.Load(regular, BaseSize, cps);
        if (bold is not null && bold != regular) Bold.Load(bold, BaseSize, cps);
        if (Regular.IsBuiltIn) Debug.Notice("UI: no TrueType font was found; texts use the built-in font (install fonts-dejavu-core for better ones)");
        Generation++;
    }

    internal static void Unload()
    {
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
