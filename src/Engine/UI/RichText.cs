using System.Globalization;

namespace Rollout.Engine.UI;

/// <summary>A stretch of text in one style, or a line break.</summary>
public readonly record struct TextRun(string text, Color color, bool bold, float size, bool isLineBreak = false)
{
    public static TextRun Break(Color color, bool bold, float size) => new("", color, bold, size, true);
}

/// <summary>
/// The markup labels understand: <c>&lt;br&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c>,
/// <c>&lt;b&gt;</c> and <c>&lt;size=N&gt;</c> (or <c>N%</c>), each closed by its <c>&lt;/…&gt;</c> tag, and
/// a newline character as a line break. A tag that is unknown or malformed, or a closing tag with
/// nothing open, is shown as the text it is. An unclosed tag runs to the end.
/// </summary>
public static class RichText
{
    /// <summary>Splits <paramref name="text"/> into runs. A colour tag's alpha multiplies the base alpha.</summary>
    public static List<TextRun> Parse(string? text, Color baseColor, float baseSize, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        var tagged = new List<bool>();
        Parse(text, baseSize, baseBold, true, runs, tagged);
        for (int i = 0; i < runs.Count; i++)
        {
            Color c = baseColor;
            if (tagged[i]) { c = runs[i].color; c.a *= baseColor.a; }
            runs[i] = runs[i] with { color = c };
        }
        return runs;
    }

    /// <summary>Runs with the raw colour of their colour tag; <paramref name="tagged"/> tells which runs have one.</summary>
    internal static void Parse(string? text, float baseSize, bool baseBold, bool markup, List<TextRun> runs, List<bool> tagged)
    {
        runs.Clear();
        tagged.Clear();
        Color baseColor = Color.white;
        if (string.IsNullOrEmpty(text)) return;
        // Plain text (a counter, most labels) is one run of itself: no working lists, no copy.
        if ((!markup || text.IndexOf('<') < 0) && text.AsSpan().IndexOfAny('\n', '\r') < 0)
        {
            runs.Add(new TextRun(text, baseColor, baseBold, baseSize));
            tagged.Add(false);
            return;
        }
        ParseMarkup(text, baseSize, baseBold, markup, runs, tagged);
    }

    // On its own: the closures it hands out would be made at the entry of any method holding it.
    static void ParseMarkup(string text, float baseSize, bool baseBold, bool markup, List<TextRun> runs, List<bool> tagged)
    {
        Color baseColor = Color.white;
        var colors = new List<Color>();
        var sizes = new List<float>();
        int boldDepth = 0;
        var sb = new System.Text.StringBuilder();

        Color CurColor() => colors.Count > 0 ? colors[^1] : baseColor;
        float CurSize() => sizes.Count > 0 ? sizes[^1] : baseSize;
        bool CurBold() => baseBold || boldDepth > 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), CurColor(), CurBold(), CurSize()));
            tagged.Add(colors.Count > 0);
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Flush();
                runs.Add(TextRun.Break(CurColor(), CurBold(), CurSize()));
                tagged.Add(colors.Count > 0);
                i++;
                continue;
            }
            if (ch == '\r') { i++; continue; }
            if (ch == '<' && markup)
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (close > i && (nextOpen < 0 || nextOpen > close))
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, baseSize, colors, sizes, ref boldDepth, out bool isBreak, Flush))
                    {
                        if (isBreak) { runs.Add(TextRun.Break(CurColor(), CurBold(), CurSize())); tagged.Add(colors.Count > 0); }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    static bool TryApply(string tag, float baseSize, List<Color> colors, List<float> sizes, ref int boldDepth,
        out bool isBreak, Action flush)
    {
        isBreak = false;
        string t = tag.Trim();
        string lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "br":
            case "br/":
            case "br /":
                flush();
                isBreak = true;
                return true;
            case "b":
                flush();
                boldDepth++;
                return true;
            case "/b":
                if (boldDepth == 0) return false;
                flush();
                boldDepth--;
                return true;
            case "/color":
                if (colors.Count == 0) return false;
                flush();
                colors.RemoveAt(colors.Count - 1);
                return true;
            case "/size":
                if (sizes.Count == 0) return false;
                flush();
                sizes.RemoveAt(sizes.Count - 1);
                return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            string v = Unquote(t[6..]);
            if (!v.StartsWith('#') || !Color.TryParseHtml(v, out Color c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        if (lower.StartsWith("size=", StringComparison.Ordinal))
        {
            string v = Unquote(t[5..]);
            float size;
            if (v.EndsWith('%'))
            {
                if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pct) || pct <= 0f || pct > 1000f) return false;
                size = baseSize * pct / 100f;
            }
            else
            {
                if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || size <= 0f || size > 2000f) return false;
            }
            flush();
            sizes.Add(size);
            return true;
        }
        return false;
    }

    static string Unquote(string v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v;
    }

    /// <summary>The text with markup removed (line breaks as '\n').</summary>
    public static string StripTags(string? text)
    {
        var runs = Parse(text, Color.white, 1f);
        var sb = new System.Text.StringBuilder();
        foreach (var r in runs) sb.Append(r.isLineBreak ? "\n" : r.text);
        return sb.ToString();
    }
}
