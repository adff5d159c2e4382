namespace Blockline.Engine;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text widget: a string in a font at a size (canvas units per em), aligned at one of nine
/// anchors of its rectangle, wrapped at word boundaries to the rectangle's width, lines spaced by
/// the font's line height × <see cref="lineSpacing"/>, lines that do not fit cut away (unless
/// overflowing). Line breaks in the string ("\n") start new lines.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    /// <summary>Shrinks (or grows) the size within min..max to the largest that fits the rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    /// <summary>The font in use (the game's default font when none is set).</summary>
    public Font usedFont => font ?? Font.Default;

    /// <summary>Width of the text without wrapping: its longest line, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var f = usedFont;
            float w = 0f;
            foreach (var line in SplitParagraphs(text)) w = MathF.Max(w, LineWidth(f, fontSize, line, 0, line.Length));
            return w;
        }
    }

    /// <summary>Height of the text wrapped to the rectangle's width (without cutting), in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var f = usedFont;
            var r = rectTransform.rect;
            int lines = BreakLines(f, fontSize, text, horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity).Count;
            return BlockHeight(f, fontSize, lines);
        }
    }

    /// <summary>The size the text is drawn at (the best fit when it is on).</summary>
    public int drawnFontSize => resizeTextForBestFit ? BestFitSize(rectTransform.rect) : fontSize;

    private float BlockHeight(Font f, float size, int lines) =>
        lines <= 0 ? 0f : f.LineHeight(size) * (1f + (lines - 1) * lineSpacing);

    private int BestFitSize(Rect r)
    {
        var f = usedFont;
        int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
        bool Fits(int s)
        {
            bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
            var lines = BreakLines(f, s, text, wrap ? r.width : float.PositiveInfinity);
            if (BlockHeight(f, s, lines.Count) > r.height + 1e-3f) return false;
            foreach (var (st, en) in lines) if (LineWidth(f, s, text, st, en) > r.width + 1e-3f) return false;
            return true;
        }
        if (!Fits(lo)) return lo;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(mid)) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>One placed character: the code point, which face draws it, its pen position on the baseline (local units) and the size.</summary>
    public readonly record struct GlyphPlacement(int codePoint, FontFace face, int glyph, float x, float baseline, float size);

    /// <summary>What a layout was made from: the same inputs give the same characters in the same places.</summary>
    private readonly record struct LayoutInputs(string text, Font font, int fontVersion, float x, float y, float w, float h, int fontSize,
        bool bestFit, int minSize, int maxSize, TextAnchor alignment, float lineSpacing, HorizontalWrapMode wrap, VerticalWrapMode cut);

    private LayoutInputs? laidOutFrom;
    private List<GlyphPlacement>? laidOut;

    /// <summary>
    /// Lays the text out in the rectangle: the characters to draw, in local units. The layout is
    /// kept until the text, its font, rectangle or settings change (a text is drawn every frame;
    /// breaking its lines, and finding the best-fit size, again each time would be wasted), so the
    /// list is shared: read it, do not change it.
    /// </summary>
    public List<GlyphPlacement> Layout()
    {
        var f = usedFont;
        if (laidOutFrom is not { } was || !ReferenceEquals(was.font, f) || !string.Equals(was.text, text, StringComparison.Ordinal)) f.RequestCharacters(text);
        var r = rectTransform.rect;
        var inputs = new LayoutInputs(text ?? "", f, f.version, r.x, r.y, r.width, r.height, fontSize, resizeTextForBestFit, resizeTextMinSize,
            resizeTextMaxSize, alignment, lineSpacing, horizontalOverflow, verticalOverflow);
        if (laidOut is not null && laidOutFrom == inputs) return laidOut;
        laidOut = LayoutNow(f, r);
        laidOutFrom = inputs;
        return laidOut;
    }

    private List<GlyphPlacement> LayoutNow(Font f, Rect r)
    {
        var result = new List<GlyphPlacement>();
        int size = drawnFontSize;
        if (size <= 0 || string.IsNullOrEmpty(text)) return result;
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var lines = BreakLines(f, size, text, wrap ? r.width : float.PositiveInfinity);
        float lineH = f.LineHeight(size);
        float step = lineH * lineSpacing;
        int count = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            count = 0;
            while (count < lines.Count && BlockHeight(f, size, count + 1) <= r.height + 1e-3f) count++;
        }
        float block = BlockHeight(f, size, count);
        int va = (int)alignment / 3, ha = (int)alignment % 3;
        float top = va switch
        {
            0 => r.yMax,
            1 => r.center.y + block * 0.5f,
            _ => r.yMin + block,
        };
        float ascent = f.Ascent(size);
        for (int i = 0; i < count; i++)
        {
            var (st, en) = lines[i];
            float w = LineWidth(f, size, text, st, en);
            float x = ha switch
            {
                0 => r.xMin,
                1 => r.center.x - w * 0.5f,
                _ => r.xMax - w,
            };
            float baseline = top - ascent - i * step;
            for (int k = st; k < en; k++)
            {
                int cp = CodePointAt(text, k, out int len);
                var (face, glyph) = f.Resolve(cp);
                result.Add(new GlyphPlacement(cp, face, glyph, x, baseline, size));
                x += face.GlyphAdvanceEm(glyph) * size;
                k += len - 1;
            }
        }
        return result;
    }

    private static int CodePointAt(string s, int i, out int len)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        len = 1;
        return s[i];
    }

    private static IEnumerable<string> SplitParagraphs(string s) => (s ?? "").Replace("\r\n", "\n").Split('\n');

    /// <summary>Width of text[start..end) without trailing spaces.</summary>
    private static float LineWidth(Font f, float size, string s, int start, int end)
    {
        while (end > start && IsBreakSpace(s[end - 1])) end--;
        float w = 0f;
        for (int k = start; k < end; k++)
        {
            if (s[k] == '\r' || s[k] == '\n') continue;
            int cp = CodePointAt(s, k, out int len);
            w += f.GetAdvance(cp, size);
            k += len - 1;
        }
        return w;
    }

    private static bool IsBreakSpace(char c) => c == ' ' || c == '\t';

    /// <summary>Characters after which a line may break without a space (CJK scripts).</summary>
    private static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x3000 && cp <= 0x303F);

    /// <summary>
    /// Breaks the text into lines (start, end character indices; line feeds excluded): at line feeds,
    /// and where a line would pass the width, at the last space (or before a CJK character), or
    /// inside a word longer than the whole width.
    /// </summary>
    internal static List<(int start, int end)> BreakLines(Font f, float size, string s, float width)
    {
        var lines = new List<(int, int)>();
        s ??= "";
        int i = 0;
        int n = s.Length;
        while (true)
        {
            int paraEnd = s.IndexOf('\n', i);
            if (paraEnd < 0) paraEnd = n;
            int lineStart = i;
            float w = 0f;
            int lastBreak = -1; // index where the next line may start
            int k = i;
            while (k < paraEnd)
            {
                char ch = s[k];
                if (ch == '\r') { k++; continue; }
                int cp = CodePointAt(s, k, out int len);
                float adv = f.GetAdvance(cp, size);
                if (IsBreakSpace(ch))
                {
                    w += adv;
                    k += len;
                    lastBreak = k;
                    continue;
                }
                if (IsCjk(cp) && k > lineStart) lastBreak = k;
                if (w + adv > width + 1e-3f && k > lineStart)
                {
                    int breakAt = lastBreak > lineStart ? lastBreak : k;
                    lines.Add((lineStart, TrimEnd(s, lineStart, breakAt)));
                    lineStart = breakAt;
                    while (lineStart < paraEnd && IsBreakSpace(s[lineStart])) lineStart++;
                    k = lineStart;
                    w = 0f;
                    lastBreak = -1;
                    continue;
                }
                w += adv;
                k += len;
            }
            lines.Add((lineStart, TrimEnd(s, lineStart, paraEnd)));
            if (paraEnd >= n) break;
            i = paraEnd + 1;
        }
        return lines;
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && (s[end - 1] == '\r' || IsBreakSpace(s[end - 1]))) end--;
        return end;
    }

    internal override void PopulateMesh(WidgetMesh mesh) => mesh.Clear();
}
