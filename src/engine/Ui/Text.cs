using System.Globalization;
using System.Numerics;

namespace Zembrook.Engine.Ui;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum FontStyle { Normal, Bold }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// Widths of glyphs in ems (of font size 1). The desktop installs the real font's; the built-in table approximates
/// DejaVu Sans so that headless layout lands close to what the window shows.
/// </summary>
public abstract class FontMetrics
{
    public abstract float Advance(int codepoint, bool bold);
    /// <summary>Distance between two baselines, in ems.</summary>
    public virtual float LineHeight => 1.164f;
    /// <summary>Baseline below the top of a glyph box, in ems.</summary>
    public virtual float Ascent => 0.8f;
}

public sealed class ApproximateFontMetrics : FontMetrics
{
    // DejaVu Sans advances for printable ASCII (space to tilde), in ems
    private static readonly float[] Ascii =
    [
        0.318f, 0.401f, 0.460f, 0.838f, 0.636f, 0.950f, 0.780f, 0.275f, 0.390f, 0.390f, 0.500f, 0.838f, 0.318f, 0.361f, 0.318f, 0.337f,
        0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.636f, 0.337f, 0.337f, 0.838f, 0.838f, 0.838f, 0.531f,
        1.000f, 0.684f, 0.686f, 0.698f, 0.770f, 0.632f, 0.575f, 0.775f, 0.752f, 0.295f, 0.295f, 0.656f, 0.557f, 0.863f, 0.748f, 0.787f,
        0.603f, 0.787f, 0.695f, 0.635f, 0.611f, 0.732f, 0.684f, 0.989f, 0.685f, 0.611f, 0.685f, 0.390f, 0.337f, 0.390f, 0.838f, 0.500f,
        0.500f, 0.613f, 0.635f, 0.550f, 0.635f, 0.615f, 0.352f, 0.635f, 0.634f, 0.278f, 0.278f, 0.579f, 0.278f, 0.974f, 0.634f, 0.612f,
        0.635f, 0.635f, 0.411f, 0.521f, 0.392f, 0.634f, 0.592f, 0.818f, 0.592f, 0.592f, 0.525f, 0.636f, 0.337f, 0.636f, 0.838f,
    ];

    public override float Advance(int cp, bool bold)
    {
        float w = cp >= 32 && cp < 32 + Ascii.Length ? Ascii[cp - 32] : cp < 32 ? 0f : 0.62f;
        return bold ? w * 1.1f : w;
    }
}

public static class Fonts
{
    private static FontMetrics s_metrics = new ApproximateFontMetrics();

    /// <summary>The metrics text layout uses; the desktop sets the loaded font's.</summary>
    public static FontMetrics Metrics
    {
        get => s_metrics;
        set { s_metrics = value ?? new ApproximateFontMetrics(); Version++; }
    }

    internal static int Version { get; private set; }
}

/// <summary>A stretch of text with one style, from the rich-text tags: its size is <see cref="Size"/> (the text's own size
/// when null) times <see cref="Scale"/>.</summary>
public readonly record struct TextRun(string Text, Color? Color, float? Size, bool Bold, float Scale = 1f);

/// <summary>
/// Rich-text tags: &lt;color=#RRGGBB&gt; (or #RRGGBBAA, or a colour name) … &lt;/color&gt;, &lt;size=N&gt; (units) or
/// &lt;size=N%&gt; (of the enclosing size) … &lt;/size&gt;, &lt;b&gt; … &lt;/b&gt;. Tags nest; an unclosed tag runs to the end.
/// Anything shaped like a tag (a letter right after the '&lt;', no line break before the '&gt;') is markup and never
/// drawn: an unknown or malformed one is dropped, a malformed opener still pairs with its closer, and a closer with
/// nothing open is dropped. Other angle brackets ("1 &lt; 2", "&lt;3") stay as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = new(1f, 0f, 0f), ["green"] = new(0f, 0.5f, 0f),
        ["lime"] = new(0f, 1f, 0f), ["blue"] = new(0f, 0f, 1f), ["yellow"] = new(1f, 1f, 0f), ["orange"] = new(1f, 0.647f, 0f),
        ["cyan"] = new(0f, 1f, 1f), ["aqua"] = new(0f, 1f, 1f), ["magenta"] = new(1f, 0f, 1f), ["purple"] = new(0.5f, 0f, 0.5f),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["pink"] = new(1f, 0.753f, 0.796f), ["gold"] = new(1f, 0.843f, 0f),
    };

    public static bool TryParseColor(string value, out Color color)
    {
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }

    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    private readonly record struct SizeState(float? Size, float Scale);

    public static void Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        // a malformed opener pushes what is already in force, so its closer pops nothing that belongs to another tag
        var colors = new Stack<Color?>();
        var sizes = new Stack<SizeState>();
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TagEnd(text, i) is int close)
            {
                Tag(text.AsSpan(i + 1, close - i - 1));
                i = close + 1;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();

        void Tag(ReadOnlySpan<char> tag)
        {
            if (tag.SequenceEqual("b")) { Flush(); bold++; return; }
            if (tag.SequenceEqual("/b")) { if (bold > 0) { Flush(); bold--; } return; }
            if (tag.SequenceEqual("/color")) { if (colors.Count > 0) { Flush(); colors.Pop(); } return; }
            if (tag.SequenceEqual("/size")) { if (sizes.Count > 0) { Flush(); sizes.Pop(); } return; }
            if (tag.StartsWith("color="))
            {
                Flush();
                colors.Push(TryParseColor(Unquote(tag[6..]).ToString(), out var c) ? c : CurrentColor());
                return;
            }
            if (tag.StartsWith("size="))
            {
                Flush();
                sizes.Push(SizeOf(Unquote(tag[5..])) ?? CurrentSize());
                return;
            }
            // any other tag is markup the text does not draw
        }

        SizeState? SizeOf(ReadOnlySpan<char> v)
        {
            bool percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0f) || !float.IsFinite(n)) return null;
            var outer = CurrentSize();
            return percent ? outer with { Scale = outer.Scale * n / 100f } : new SizeState(n, 1f);
        }

        Color? CurrentColor() => colors.Count > 0 ? colors.Peek() : null;
        SizeState CurrentSize() => sizes.Count > 0 ? sizes.Peek() : new SizeState(null, 1f);

        void Flush()
        {
            if (sb.Length == 0) return;
            var size = CurrentSize();
            runs.Add(new TextRun(sb.ToString(), CurrentColor(), size.Size, bold > 0, size.Scale));
            sb.Clear();
        }

        static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
            => v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
    }

    /// <summary>The index of the '&gt;' closing a tag that starts at <paramref name="open"/>, or null when it is no tag.</summary>
    private static int? TagEnd(string text, int open)
    {
        int j = open + 1;
        if (j < text.Length && text[j] == '/') j++;
        if (j >= text.Length || !char.IsAsciiLetter(text[j])) return null;
        for (; j < text.Length; j++)
        {
            char ch = text[j];
            if (ch == '>') return j;
            if (ch is '<' or '\n' or '\r') return null;
        }
        return null;
    }
}

/// <summary>A glyph placed by the text layout: x from the rectangle's left, y down from its top.</summary>
public struct LaidGlyph
{
    public int Codepoint;
    public float X, Y, Size, Advance;
    public Color Color;
    public bool Bold;
    /// <summary>Coloured by a tag (the graphic's own colour then only lends its alpha).</summary>
    public bool Tinted;
    public int Line;
}

/// <summary>Lines and glyphs of a text in a box: wrapping at spaces (or mid-word when a word is too long), alignment.</summary>
public sealed class TextLayout
{
    private struct Line { public int Start, Count; public float Width, Height, MaxSize; }

    private readonly List<LaidGlyph> _glyphs = new();
    private readonly List<Line> _lines = new();

    public IReadOnlyList<LaidGlyph> Glyphs => _glyphs;
    public int LineCount => _lines.Count;
    public float Width { get; private set; }
    public float Height { get; private set; }
    /// <summary>Whether every line fit the box (used by best fit and truncation).</summary>
    public bool Overflowed { get; private set; }
    /// <summary>Where a caret after the last glyph sits (x, y down from the top, height).</summary>
    public Vector3 EndCaret { get; private set; }

    public void Build(IReadOnlyList<TextRun> runs, float fontSize, Color baseColor, bool baseBold, float boxWidth, float boxHeight,
        bool wrap, bool truncate, TextAnchor align, float lineSpacing, FontMetrics m, float sizeScale = 1f, float tagUnit = 1f)
    {
        _glyphs.Clear();
        _lines.Clear();
        Overflowed = false;
        float lineH = m.LineHeight * MathF.Max(0.01f, lineSpacing);
        var line = new Line();
        float x = 0f;
        int lastSpace = -1;
        foreach (var run in runs)
        {
            float size = (run.Size is { } tagged ? tagged * tagUnit : fontSize) * run.Scale * sizeScale;
            var color = run.Color is { } rc ? rc with { A = rc.A * baseColor.A } : baseColor;
            bool tinted = run.Color is not null;
            bool bold = run.Bold || baseBold;
            var s = run.Text;
            for (int i = 0; i < s.Length; i++)
            {
                int cp = s[i];
                if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    line.MaxSize = MathF.Max(line.MaxSize, size);
                    EndLine(ref line, ref x); lastSpace = -1;
                    continue;
                }
                float adv = m.Advance(cp, bold) * size;
                if (wrap && x + adv > boxWidth + 0.01f && line.Count > 0 && cp != ' ')
                {
                    if (lastSpace >= 0)
                    {
                        // break after the last space: the word after it moves down
                        int moved = line.Start + line.Count - (lastSpace + 1);
                        var carry = _glyphs.GetRange(lastSpace + 1, moved);
                        _glyphs.RemoveRange(lastSpace, moved + 1);
                        line.Count = lastSpace - line.Start;
                        EndLine(ref line, ref x);
                        foreach (var g in carry) Push(g.Codepoint, g.Advance, g.Size, g.Color, g.Bold, g.Tinted, ref line, ref x);
                    }
                    else EndLine(ref line, ref x);
                    lastSpace = -1;
                }
                if (cp == ' ') lastSpace = line.Start + line.Count;
                Push(cp, adv, size, color, bold, tinted, ref line, ref x);
            }
        }
        EndLine(ref line, ref x);

        // vertical placement, truncation
        float total = 0f;
        int keep = _lines.Count;
        for (int li = 0; li < _lines.Count; li++)
        {
            var h = _lines[li].Height;
            if (truncate && total + h > boxHeight + 0.01f && li > 0) { keep = li; Overflowed = true; break; }
            total += h;
        }
        if (keep < _lines.Count)
        {
            int firstDropped = _lines[keep].Start;
            _glyphs.RemoveRange(firstDropped, _glyphs.Count - firstDropped);
            _lines.RemoveRange(keep, _lines.Count - keep);
        }
        if (total > boxHeight + 0.01f) Overflowed = true;
        Height = total;
        int av = (int)align / 3, ah = (int)align % 3;
        float top = av switch { 0 => 0f, 1 => (boxHeight - total) * 0.5f, _ => boxHeight - total };
        float y = top;
        float widest = 0f;
        for (int li = 0; li < _lines.Count; li++)
        {
            var ln = _lines[li];
            widest = MathF.Max(widest, ln.Width);
            if (wrap && ln.Width > boxWidth + 0.01f) Overflowed = true;
            float left = ah switch { 0 => 0f, 1 => (boxWidth - ln.Width) * 0.5f, _ => boxWidth - ln.Width };
            float baseline = y + (ln.Height - ln.MaxSize * m.LineHeight) * 0.5f + ln.MaxSize * m.Ascent + ln.MaxSize * (m.LineHeight - 1f) * 0.5f;
            float gx = left;
            for (int gi = ln.Start; gi < ln.Start + ln.Count; gi++)
            {
                var g = _glyphs[gi];
                g.X = gx;
                g.Y = baseline - g.Size * m.Ascent;
                g.Line = li;
                gx += g.Advance;
                _glyphs[gi] = g;
            }
            if (li == _lines.Count - 1) EndCaret = new Vector3(gx, y, ln.Height);
            y += ln.Height;
        }
        if (_lines.Count == 0) EndCaret = new Vector3(0, top, fontSize * lineH);
        Width = widest;

        void EndLine(ref Line l, ref float lx)
        {
            if (l.MaxSize <= 0f) l.MaxSize = fontSize * sizeScale;
            l.Width = 0f;
            for (int gi = l.Start; gi < l.Start + l.Count; gi++) l.Width += _glyphs[gi].Advance;
            // trailing spaces do not count for alignment
            for (int gi = l.Start + l.Count - 1; gi >= l.Start && _glyphs[gi].Codepoint == ' '; gi--) l.Width -= _glyphs[gi].Advance;
            l.Height = l.MaxSize * lineH;
            _lines.Add(l);
            l = new Line { Start = _glyphs.Count };
            lx = 0f;
        }
    }

    private void Push(int cp, float adv, float size, Color color, bool bold, bool tinted, ref Line line, ref float x)
    {
        _glyphs.Add(new LaidGlyph { Codepoint = cp, Advance = adv, Size = size, Color = color, Bold = bold, Tinted = tinted });
        line.Count++;
        line.MaxSize = MathF.Max(line.MaxSize, size);
        x += adv;
    }
}

/// <summary>
/// Text in a rectangle: size, style, alignment, wrapping or overflow, truncation, best fit (the largest size between
/// <see cref="MinSize"/> and <see cref="MaxSize"/> that fits) and rich-text tags. An <see cref="Outline"/> on the same
/// object draws an outline. Does not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private readonly List<TextRun> _runs = new();
    private readonly TextLayout _layout = new();
    private TextLayout? _measure;
    private (string, float, float, float, bool, int, int, float, int, bool, bool, FontStyle, bool, TextAnchor, float) _key;
    private bool _parsedValid;
    private string? _parsedFor;
    private bool _parsedRich;

    public Text() => RaycastTarget = false;

    public string Value { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 40f;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;
    public float LineSpacing { get; set; } = 1f;
    public bool SupportRichText { get; set; } = true;

    /// <summary>Units one step of a <c>&lt;size=N&gt;</c> tag stands for: a text whose markup was written to a smaller type scale than its canvas reads at its own scale.</summary>
    public float TagSizeUnit { get; set; } = 1f;

    /// <summary>The font size the last layout used (differs from <see cref="FontSize"/> under best fit).</summary>
    public float ResolvedSize { get; private set; }

    public IReadOnlyList<TextRun> Runs { get { EnsureParsed(); return _runs; } }

    private void EnsureParsed()
    {
        if (_parsedValid && ReferenceEquals(_parsedFor, _text) && _parsedRich == SupportRichText) return;
        if (SupportRichText) RichText.Parse(_text, _runs);
        else { _runs.Clear(); if (_text.Length > 0) _runs.Add(new TextRun(_text, null, null, false)); }
        _parsedFor = _text; _parsedRich = SupportRichText; _parsedValid = true;
    }

    /// <summary>Lays the text out for the current rectangle (cached until something changes).</summary>
    public TextLayout Layout()
    {
        var rect = RectTransform.Rect;
        return LayoutFor(rect.Width, rect.Height);
    }

    private TextLayout LayoutFor(float w, float h)
    {
        EnsureParsed();
        var key = (_text, FontSize, w, h, BestFit, MinSize, MaxSize, LineSpacing, Fonts.Version,
            HorizontalOverflow == HorizontalWrapMode.Wrap, VerticalOverflow == VerticalWrapMode.Truncate, FontStyle, SupportRichText, Alignment, TagSizeUnit);
        if (key == _key && ResolvedSize > 0) return _layout;
        _key = key;
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        bool truncate = VerticalOverflow == VerticalWrapMode.Truncate;
        bool bold = FontStyle == FontStyle.Bold;
        var m = Fonts.Metrics;
        if (BestFit && FontSize > 0)
        {
            int lo = Math.Max(1, MinSize), hi = Math.Max(lo, MaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                _layout.Build(_runs, mid, Color.White, bold, w, h, wrap, false, Alignment, LineSpacing, m, 1f, TagSizeUnit);
                bool fits = _layout.Height <= h + 0.01f && _layout.Width <= w + 0.01f;
                if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            ResolvedSize = best;
        }
        else ResolvedSize = FontSize;
        _layout.Build(_runs, ResolvedSize, Color.White, bold, w, h, wrap, truncate, Alignment, LineSpacing, m, 1f, TagSizeUnit);
        return _layout;
    }

    /// <summary>
    /// Best fit between <see cref="MinSize"/> and <paramref name="largest"/> on one line while that stays at
    /// <paramref name="readable"/> or above; a longer text of several words wraps instead, at a size where no word has
    /// to break. A single long word stays on one line, smaller.
    /// </summary>
    public void FitOnOneLineOrWrap(int largest, int readable)
    {
        largest = Math.Max(largest, MinSize);
        BestFit = true;
        HorizontalOverflow = HorizontalWrapMode.Overflow;
        MaxSize = largest;
        Layout();
        if (ResolvedSize >= readable || !_text.Contains(' ')) return;
        var measure = _measure ??= new TextLayout();
        float widest = 0f;
        foreach (var word in _text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            measure.Build(SupportRichText ? RichText.Parse(word) : [new TextRun(word, null, null, false)], 1f, Color.White,
                FontStyle == FontStyle.Bold, float.MaxValue, float.MaxValue, false, false, TextAnchor.UpperLeft, LineSpacing, Fonts.Metrics, 1f, TagSizeUnit);
            widest = MathF.Max(widest, measure.Width);
        }
        int wordFits = widest > 0f ? (int)(RectTransform.Rect.Width / widest) : largest;
        HorizontalOverflow = HorizontalWrapMode.Wrap;
        MaxSize = Math.Clamp(wordFits, MinSize, largest);
        Layout();
    }

    /// <summary>Where its laid-out lines fall in the window (inside or past its rectangle, by its alignment); none when nothing is drawn.</summary>
    public Rect? InkScreenBounds
    {
        get
        {
            var local = RectTransform.Rect;
            var layout = Layout();
            if (layout.Glyphs.Count == 0 || local.Width <= 0f || local.Height <= 0f) return null;
            var screen = RectTransform.ScreenBounds;
            float w = layout.Width * screen.Width / local.Width, h = layout.Height * screen.Height / local.Height;
            int column = (int)Alignment % 3, row = (int)Alignment / 3;
            float x = column == 0 ? screen.XMin : column == 1 ? screen.Center.X - w / 2f : screen.XMax - w;
            float top = row == 0 ? screen.YMax : row == 1 ? screen.Center.Y + h / 2f : screen.YMin + h;
            return new Rect(x, top - h, w, h);
        }
    }

    /// <summary>Width the text needs on one line per paragraph, at its font size.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            var l = _measure ??= new TextLayout();
            l.Build(_runs, FontSize, Color.White, FontStyle == FontStyle.Bold, float.MaxValue, float.MaxValue, false, false, TextAnchor.UpperLeft, LineSpacing, Fonts.Metrics, 1f, TagSizeUnit);
            return l.Width;
        }
    }

    /// <summary>Height the text needs when wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureParsed();
            var l = _measure ??= new TextLayout();
            l.Build(_runs, FontSize, Color.White, FontStyle == FontStyle.Bold, RectTransform.Rect.Width, float.MaxValue,
                HorizontalOverflow == HorizontalWrapMode.Wrap, false, TextAnchor.UpperLeft, LineSpacing, Fonts.Metrics, 1f, TagSizeUnit);
            return l.Height;
        }
    }

    protected internal override void Populate(UiMeshBuilder b, Rect rect, Color color)
    {
        var layout = LayoutFor(rect.Width, rect.Height);
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return;
        b.BeginText(new Vector2(rect.XMin, rect.YMax));
        if (GetComponent<Outline>() is { IsActiveAndEnabled: true } o && o.EffectDistance > 0f)
        {
            float d = o.EffectDistance;
            var oc = o.EffectColor with { A = o.EffectColor.A * color.A };
            Span<Vector2> offsets = [new(-d, -d), new(0, -d), new(d, -d), new(-d, 0), new(d, 0), new(-d, d), new(0, d), new(d, d)];
            foreach (var off in offsets)
                for (int i = 0; i < glyphs.Count; i++)
                {
                    var g = glyphs[i];
                    if (g.Codepoint != ' ') b.Glyph(g.Codepoint, new Vector2(g.X + off.X, g.Y + off.Y), g.Size, oc, g.Bold);
                }
        }
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ') continue;
            var gc = g.Tinted ? g.Color with { A = g.Color.A * color.A } : color;
            b.Glyph(g.Codepoint, new Vector2(g.X, g.Y), g.Size, gc, g.Bold);
        }
    }
}
