/*
 * Turns styled text runs into positioned characters inside a rectangle, which a label then
 * measures or draws. Build flattens the runs into one item per character, has BreakLines cut that
 * list into index ranges, decides how many lines stay visible, and finally walks those lines from
 * the top down with y growing upward. Lines refer to items only by index, so a change to the item
 * list must shift the ranges after it. Item and line lists are reused by the next Build on the
 * same thread, so callers read just the glyphs and the measured fields.
 */
namespace Rollout.Engine.UI;

/// <summary>
/// The order is arithmetic: Build takes value / 3 as the row and value % 3 as the column, so
/// MiddleRight (5) gives row 1, column 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextOverflow
{
    /// <summary>Lines that do not fit are drawn outside the rectangle.</summary>
    Overflow,
    /// <summary>Lines below the rectangle are dropped.</summary>
    Truncate,
    /// <summary>As truncate, and the last line shown ends with "…".</summary>
    Ellipsis,
}

/// <summary>A character placed by the layout: the top-left of its em box in local units, its size and style.</summary>
internal struct PlacedGlyph
{
    public int cp;
    public float x, top, size;
    /// <summary>
    /// Index into the run list passed to Build; Text uses it to look up a tagged run's colour, so
    /// both must come from the same parse.
    /// </summary>
    public int run;
    public bool bold;
}

/// <summary>Breaks styled runs into lines inside a rectangle and places every character.</summary>
internal sealed class TextLayout
{
    struct Item { public int cp; public int run; public float size; public bool bold; public float adv; }
    struct Line { public int start, end; public float width, maxSize; }

    // Working lists shared by every layout on a thread, sized once for long texts, so a label's first long
    // layout in play does not grow them; only glyphs outlive a build.
    [ThreadStatic] static List<Item>? sharedItems;
    [ThreadStatic] static List<Line>? sharedLines;
    List<Item> items = null!;
    List<Line> lines = null!;
    public readonly List<PlacedGlyph> glyphs = new();
    /// <summary>
    /// Measured over the visible lines only, which is why Text's auto-size search builds with
    /// Overflow: a truncated layout would seem to fit.
    /// </summary>
    public float width, height;
    public int lineCount;
    public float scale = 1f;
    public bool truncated;

    public void Build(List<TextRun> runs, Rect rect, TextAnchor anchor, bool wrap, TextOverflow overflow, float lineSpacing, float scale)
    {
        this.scale = scale;
        items = sharedItems ??= new List<Item>(4096);
        lines = sharedLines ??= new List<Line>(256);
        items.Clear();
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float size = run.size * scale;
            // A break has no advance but keeps its size, so a blank line still has height.
            if (run.isLineBreak) { items.Add(new Item { cp = '\n', run = r, size = size, bold = run.bold }); continue; }
            var face = Fonts.Face(run.bold);
            foreach (var rune in run.text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\t') cp = ' ';
                items.Add(new Item { cp = cp, run = r, size = size, bold = run.bold, adv = face.Advance(cp, size) });
            }
        }
        BreakLines(rect.width, wrap);

        float spacing = lineSpacing <= 0f ? 1f : lineSpacing;
        float H(in Line l) => l.maxSize * FontFace.LineHeight * spacing;
        int visible = lines.Count;
        truncated = false;
        if (overflow != TextOverflow.Overflow)
        {
            float total = 0f;
            for (int i = 0; i < lines.Count; i++)
            {
                total += H(lines[i]);
                // The first line stays even when it is too tall. With 20-unit lines in a height of
                // 50 the totals run 20, 40, 60, so two lines remain.
                if (total > rect.height + 0.5f && i > 0) { visible = i; truncated = true; break; }
            }
            // Must run before the width is measured below, because it changes the last line's
            // width.
            if (truncated && overflow == TextOverflow.Ellipsis) AddEllipsis(visible - 1, rect.width);
        }

        float blockH = 0f;
        width = 0f;
        for (int i = 0; i < visible; i++) { blockH += H(lines[i]); width = MathF.Max(width, lines[i].width); }
        height = blockH;
        lineCount = visible;

        int v = (int)anchor / 3, h = (int)anchor % 3;
        // Top edge of the text block. Centred in a rectangle from 0 to 100, a block 40 high starts
        // at 70 and ends at 30.
        float y = v switch { 0 => rect.yMax, 1 => rect.center.y + blockH * 0.5f, _ => rect.yMin + blockH };
        glyphs.Clear();
        glyphs.EnsureCapacity(items.Count);   // one list of the size needed, not a chain of doublings at a longer text
        for (int i = 0; i < visible; i++)
        {
            var l = lines[i];
            float lh = H(l);
            // Half of the extra line spacing and half of the line's own leading go above the em
            // box; the ascent then leads down to the baseline that mixed sizes share.
            float baseline = y - (lh - l.maxSize * FontFace.LineHeight) * 0.5f - l.maxSize * (FontFace.LineHeight - 1f) * 0.5f - l.maxSize * FontFace.Ascent;
            float x = h switch { 0 => rect.xMin, 1 => rect.center.x - l.width * 0.5f, _ => rect.xMax - l.width };
            for (int k = l.start; k < l.end; k++)
            {
                var it = items[k];
                if (it.cp == '\n') continue;
                if (it.cp != ' ')
                    glyphs.Add(new PlacedGlyph { cp = it.cp, x = x, top = baseline + it.size * FontFace.Ascent, size = it.size, run = it.run, bold = it.bold });
                x += it.adv;
            }
            y -= lh;
        }
    }

    void BreakLines(float maxWidth, bool wrap)
    {
        lines.Clear();
        int start = 0;
        float w = 0f;
        int lastSpace = -1;
        bool limit = wrap && maxWidth > 0f;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.cp == '\n')
            {
                AddLine(start, i, i + 1);
                start = i + 1; w = 0f; lastSpace = -1;
                continue;
            }
            if (it.cp == ' ') lastSpace = i;
            // Spaces never force a wrap, and i > start leaves at least one character on a line
            // narrower than it. With advances of 10 and a width of 40, "ab cd" overflows at "d",
            // breaks at the space, and w restarts at 10 for the "c".
            if (limit && it.cp != ' ' && w + it.adv > maxWidth + 0.01f && i > start)
            {
                if (lastSpace >= start)
                {
                    AddLine(start, lastSpace, lastSpace + 1);
                    start = lastSpace + 1;
                }
                else
                {
                    AddLine(start, i, i);
                    start = i;
                }
                lastSpace = -1;
                w = 0f;
                for (int k = start; k < i; k++) w += items[k].adv;
            }
            w += it.adv;
        }
        // Runs even with nothing left, so empty text yields one line and text ending in a break
        // gets a blank last line.
        AddLine(start, items.Count, items.Count);
    }

    // A line holds items [start, end); trailing spaces do not count toward its width.
    void AddLine(int start, int end, int next)
    {
        int e = end;
        while (e > start && items[e - 1].cp == ' ') e--;
        float w = 0f, max = 0f;
        for (int k = start; k < e; k++) w += items[k].adv;
        // Measures up to next, so the break or space that ended the line counts toward its height
        // though not its width.
        for (int k = start; k < Math.Max(end, Math.Min(next, items.Count)); k++) max = MathF.Max(max, items[k].size);
        if (max <= 0f)
        {
            // An empty line still takes the height of the text around it.
            if (start > 0) max = items[start - 1].size;
            else if (start < items.Count) max = items[start].size;
        }
        lines.Add(new Line { start = start, end = e, width = w, maxSize = max });
    }

    void AddEllipsis(int lineIndex, float maxWidth)
    {
        if (lineIndex < 0) return;
        var l = lines[lineIndex];
        var last = l.end > l.start ? items[l.end - 1] : (items.Count > 0 ? items[0] : default);
        var face = Fonts.Face(last.bold);
        float dots = face.Advance('…', last.size > 0f ? last.size : 1f);
        int e = l.end;
        float w = l.width;
        // Five characters of 10 in a width of 50 lose one to make room for a 10-wide ellipsis.
        while (e > l.start && w + dots > maxWidth) { e--; w -= items[e].adv; }
        while (e > l.start && items[e - 1].cp == ' ') { e--; w -= items[e].adv; }
        items.Insert(e, new Item { cp = '…', run = last.run, size = last.size, bold = last.bold, adv = dots });
        lines[lineIndex] = l with { end = e + 1, width = w + dots };
        // The insertion moved later items up by one, so the following ranges move with them.
        for (int i = lineIndex + 1; i < lines.Count; i++) lines[i] = lines[i] with { start = lines[i].start + 1, end = lines[i].end + 1 };
    }
}
