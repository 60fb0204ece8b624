/*
 * Turns a string with inline style tags into measured, wrapped and aligned glyph runs, and draws
 * them through the render backend. Setters store a value and clear dirty flags; the work waits
 * until drawing or a layout query asks for it. Parse then fills the code point and style tables,
 * BuildLines cuts them into lines, and PlaceRuns gives the runs their positions, which OnDraw and
 * LocalInkBounds read. These steps share the instance's lists, so they must run in that order, and
 * EnsureLayout is the entry that keeps it. Measuring needs a running EngineHost, because font
 * metrics come from its backend.
 */
using System.Numerics;
using System.Text;

namespace Sarn.Engine.UI;

/// <summary>
/// The order of the values is part of the layout: PlaceRuns takes the column from the value modulo
/// 3 and the row from the value divided by 3.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
/// <summary>
/// Truncate drops whole lines that pass the bottom of the rect but keeps the first one. A
/// scrollable label ignores this setting.
/// </summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A label. Rich text (on by default) understands &lt;color=#RRGGBB&gt; or &lt;color=name&gt;,
/// &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; with their closing tags; unknown tags are shown as written.
/// Text is normalised to composed form so Vietnamese diacritics draw as single glyphs.</summary>
public class Text : Graphic, ILayoutElement
{
    /// <summary>
    /// A null Color means the label's own colour. Size is the size before the best-fit scale is
    /// applied.
    /// </summary>
    struct Style { public Color? Color; public FontStyle Font; public float Size; }
    /// <summary>
    /// Start and Count index _cps. X and Y are offsets from the rect's left and top edges, with Y
    /// growing downwards, so runs stay valid when the rect moves without changing size.
    /// </summary>
    struct Run { public int Start, Count; public float X, Y; public int Style; }
    /// <summary>
    /// End is exclusive and already excludes trailing spaces. MaxSize is in scaled units and sets
    /// both the line's height and how far smaller runs are lowered.
    /// </summary>
    struct Line { public int Start, End; public float Width, Height, MaxSize; }

    string _text = "";
    string _normalized = "";
    /// <summary>
    /// Parallel to _styleOf: entry i of both describes one code point. They grow together, and
    /// entries from _count onwards are leftovers.
    /// </summary>
    int[] _cps = new int[32];
    short[] _styleOf = new short[32];
    int _count;
    /// <summary>
    /// Entry 0 is the base style. Each accepted tag, closing ones included, appends an entry, so an
    /// index stays valid until the next Parse.
    /// </summary>
    readonly List<Style> _styles = new();
    readonly List<Run> _runs = new();
    readonly List<Line> _lines = new();
    readonly List<Style> _tagStack = new();
    /// <summary>
    /// Whatever clears _parsed must clear _laidOut too, because lines and runs hold indices into
    /// the parsed tables.
    /// </summary>
    bool _parsed, _laidOut;
    float _layoutW = -1, _layoutH = -1, _usedSize;
    /// <summary>
    /// X is written both by EnsureLayout (widest wrapped line) and by EnsurePreferred (unwrapped
    /// width), so it holds whichever ran last; PreferredWidth measures again before reading it.
    /// </summary>
    Vector2 _preferred;
    int _fontSize = 14;

    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            // Assigning the same text keeps the parse and layout, so a label set each frame with
            // an unchanged value costs one comparison.
            if (value == _text) return;
            _text = value;
            _normalized = IsSurelyComposed(value) || value.IsNormalized(NormalizationForm.FormC) ? value : value.Normalize(NormalizationForm.FormC);
            _parsed = false; _laidOut = false;
        }
    }

    /// <summary>
    /// True when every character is below the combining marks (U+0300) or a precomposed Latin letter
    /// (U+1E00..U+1EFF, Vietnamese tones): such text is already composed. Saves the system check, which
    /// allocates, for the labels set every frame.
    /// </summary>
    static bool IsSurelyComposed(string s)
    {
        // False means "not sure", not "decomposed". U+1EBF passes here, while the euro sign U+20AC
        // fails and goes on to the full check in the setter.
        foreach (var c in s)
            if (c >= '\u0300' && (c < '\u1E00' || c > '\u1EFF')) return false;
        return true;
    }

    /// <summary>
    /// The minimum of 1 protects the divisions by _fontSize in EnsureLayout, OnDraw and
    /// LocalInkBounds. A new size needs a new parse because the size is copied into the base style.
    /// </summary>
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1, value); _parsed = false; _laidOut = false; } } }
    FontStyle _fontStyle;
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; _parsed = false; _laidOut = false; } } }
    TextAnchor _alignment = TextAnchor.UpperLeft;
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; _laidOut = false; } }
    HorizontalWrapMode _hwrap = HorizontalWrapMode.Wrap;
    public HorizontalWrapMode HorizontalOverflow { get => _hwrap; set { _hwrap = value; _laidOut = false; } }
    VerticalWrapMode _vwrap = VerticalWrapMode.Truncate;
    public VerticalWrapMode VerticalOverflow { get => _vwrap; set { _vwrap = value; _laidOut = false; } }
    bool _rich = true;
    public bool SupportRichText { get => _rich; set { _rich = value; _parsed = false; _laidOut = false; } }
    float _lineSpacing = 1;
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _laidOut = false; } }
    bool _scrollable;
    /// <summary>Lines taller than the rect are all kept and start at the top, moved up by <see cref="ScrollOffset"/> (see <see cref="TextScroller"/>).</summary>
    public bool Scrollable { get => _scrollable; set { _scrollable = value; _laidOut = false; } }
    float _scrollOffset;
    /// <summary>Canvas units a scrollable label's lines are moved up by, within 0 and <see cref="ScrollRange"/>.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        // Just the lower limit is applied here, since the upper one depends on the layout;
        // PlaceRuns caps the shift when it positions the lines.
        set { var v = MathF.Max(0, value); if (v != _scrollOffset) { _scrollOffset = v; _laidOut = false; } }
    }
    /// <summary>How far a scrollable label's lines reach below its rect.</summary>
    public float ScrollRange { get { EnsureLayout(); return MathF.Max(0, _preferred.Y - _layoutH); } }
    bool _bestFit;
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; _laidOut = false; } }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>Number of lines after the last layout.</summary>
    public int LineCount { get { EnsureLayout(); return _lines.Count; } }
    /// <summary>The size used after best fit.</summary>
    public float UsedFontSize { get { EnsureLayout(); return _usedSize; } }

    protected internal override void OnAfterClone()
    {
        // Parse writes into these arrays in place, so two labels sharing one would overwrite each
        // other's glyphs.
        _cps = (int[])_cps.Clone();
        _styleOf = (short[])_styleOf.Clone();
        // lists are copied by the cloner
        _parsed = false; _laidOut = false;
    }

    IRenderBackend Backend => EngineHost.Require.Backend;

    void Parse()
    {
        _parsed = true;
        _styles.Clear();
        _count = 0;
        var baseStyle = new Style { Color = null, Font = _fontStyle, Size = _fontSize };
        // Must come before the scan: TryTag reads _styles[cur], and cur starts at 0.
        _styles.Add(baseStyle);
        var stack = _tagStack; // kept between parses: a label that changes text allocates nothing here
        stack.Clear();
        short cur = 0;
        var s = _normalized;
        for (int i = 0; i < s.Length; i++)
        {
            // On success i moves to the '>' and the tag leaves no glyph. On failure the '<' is
            // stored like any other character and the scan goes on behind it.
            if (_rich && s[i] == '<' && TryTag(s, i, ref cur, stack, out int end)) { i = end; continue; }
            int cp;
            // A surrogate pair becomes one entry, so it is measured and wrapped as a unit: U+1F600
            // takes two chars in the string but one slot in _cps.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            else cp = s[i];
            // Dropping '\r' makes "\r\n" a single line break.
            if (cp == '\r') continue;
            if (_count == _cps.Length) { Array.Resize(ref _cps, _count * 2); Array.Resize(ref _styleOf, _count * 2); }
            _cps[_count] = cp;
            _styleOf[_count] = cur;
            _count++;
        }
    }

    /// <summary>
    /// Reads the tag whose '&lt;' is at index at. Each failing path returns before cur, the stack
    /// or _styles is changed, so the caller can treat the text as plain. For
    /// "a&lt;b&gt;b&lt;i&gt;c&lt;/i&gt;d&lt;/b&gt;e" the letters get styles 0 to 4, where 3 is a
    /// copy of 1 and 4 a copy of 0.
    /// </summary>
    bool TryTag(string s, int at, ref short cur, List<Style> stack, out int end)
    {
        end = s.IndexOf('>', at);
        if (end < 0) return false;
        var tag = s.AsSpan(at + 1, end - at - 1);
        var style = _styles[cur];
        if (tag.Length > 1 && tag[0] == '/')
        {
            var name = tag[1..];
            if (!(name.SequenceEqual("color") || name.SequenceEqual("b") || name.SequenceEqual("i") || name.SequenceEqual("size"))) return false;
            // A closing tag restores the style saved by the latest opening tag, whatever its name;
            // with nothing open it falls back to the base style.
            if (stack.Count > 0) { style = stack[^1]; stack.RemoveAt(stack.Count - 1); }
            else style = _styles[0];
        }
        else if (tag.SequenceEqual("b")) { stack.Add(style); style.Font = style.Font is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Bold; }
        else if (tag.SequenceEqual("i")) { stack.Add(style); style.Font = style.Font is FontStyle.Bold or FontStyle.BoldAndItalic ? FontStyle.BoldAndItalic : FontStyle.Italic; }
        else if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"');
            if (!TryNamedColor(v, out var c) && !Color.TryParseHex(v, out c)) return false;
            stack.Add(style);
            style.Color = c;
        }
        else if (tag.StartsWith("size="))
        {
            // The invariant culture makes "12.5" read the same on each system. Zero, negative and
            // non-finite sizes are refused, which leaves the tag visible as text.
            if (!float.TryParse(tag[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var size) || !float.IsFinite(size) || size <= 0) return false;
            stack.Add(style);
            style.Size = size;
        }
        else return false;
        _styles.Add(style);
        cur = (short)(_styles.Count - 1);
        return true;
    }

    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Parse("#ff0000"), ["green"] = Color.Parse("#008000"), ["blue"] = Color.Parse("#0000ff"),
        ["white"] = Color.Parse("#ffffff"), ["black"] = Color.Parse("#000000"), ["yellow"] = Color.Parse("#ffff00"),
        ["cyan"] = Color.Parse("#00ffff"), ["aqua"] = Color.Parse("#00ffff"), ["magenta"] = Color.Parse("#ff00ff"),
        ["fuchsia"] = Color.Parse("#ff00ff"), ["grey"] = Color.Parse("#808080"), ["gray"] = Color.Parse("#808080"),
        ["orange"] = Color.Parse("#ffa500"), ["lime"] = Color.Parse("#00ff00"), ["brown"] = Color.Parse("#a52a2a"),
        ["darkblue"] = Color.Parse("#0000a0"), ["maroon"] = Color.Parse("#800000"), ["navy"] = Color.Parse("#000080"),
        ["teal"] = Color.Parse("#008080"), ["lightblue"] = Color.Parse("#add8e6"), ["purple"] = Color.Parse("#800080"),
        ["olive"] = Color.Parse("#808000"), ["silver"] = Color.Parse("#c0c0c0"),
    };

    static bool TryNamedColor(ReadOnlySpan<char> name, out Color c)
    {
        // Looking up by span avoids creating a string for the name. It relies on the dictionary's
        // comparer supporting span keys, as StringComparer.OrdinalIgnoreCase does.
        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(name, out c);
    }

    void EnsureLayout()
    {
        if (!_parsed) Parse();
        var r = RectTransform.CachedRect;
        if (r.Width == 0 && r.Height == 0) r = RectTransform.Rect;
        // Comparing the size is enough, because runs are stored relative to the rect's corner.
        if (_laidOut && r.Width == _layoutW && r.Height == _layoutH) return;
        _layoutW = r.Width; _layoutH = r.Height;
        _laidOut = true;
        float scale = 1;
        if (_bestFit)
        {
            // Binary search over whole font sizes, which assumes that if one size fits, smaller
            // ones do too. With limits 10 and 40 it tries 25, then 33 if that fits, then 29 if 33
            // does not. If nothing fits, the minimum is used.
            int lo = Math.Max(1, ResizeTextMinSize), hi = Math.Max(lo, ResizeTextMaxSize);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                BuildLines(r.Width, mid / (float)_fontSize);
                // Width is tested just for unwrapped text; wrapped lines are kept within the rect
                // by BuildLines, and a word that had to be cut counts as not fitting.
                bool fits = TotalHeight() <= r.Height + 0.01f && (_hwrap == HorizontalWrapMode.Wrap || MaxWidth() <= r.Width + 0.01f) && !WordOverflows;
                if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            // Tagged sizes scale along with the base: a best size of 28 for a font size of 14
            // gives 2, so a size=7 tag is laid out at 14.
            scale = best / (float)_fontSize;
        }
        _usedSize = _fontSize * scale;
        // Needed after the search as well, since the last size tried may not be the one chosen.
        BuildLines(r.Width, scale);
        _preferred = new Vector2(MaxWidth(), TotalHeight());
        PlaceRuns(r, scale);
    }

    bool WordOverflows;

    float StyleSize(int i, float scale) => _styles[_styleOf[i]].Size * scale;
    IFontMetrics Metrics(int i) => Backend.GetFont(_styles[_styleOf[i]].Font);

    /// <summary>
    /// Must be set before AddLine runs, which uses it to measure trailing spaces at the same scale
    /// as the rest of the line.
    /// </summary>
    float _lineScale = 1;

    /// <summary>
    /// Greedy line breaking in one pass. With glyphs 10 wide and a width of 50, "ab cdef" overflows
    /// at 'e': the line "ab" closes at the space with width 20, "cd" is measured again as the start
    /// of the next line, and 'e' is added at x = 20.
    /// </summary>
    void BuildLines(float width, float scale)
    {
        _lineScale = scale;
        _lines.Clear();
        WordOverflows = false;
        bool wrap = _hwrap == HorizontalWrapMode.Wrap && width > 0;
        int lineStart = 0, lastSpace = -1;
        float x = 0, xAtSpace = 0, maxSize = 0;
        for (int i = 0; i < _count; i++)
        {
            int cp = _cps[i];
            float size = StyleSize(i, scale);
            if (cp == '\n')
            {
                // A blank line has no glyphs to give a size, so the newline's own style supplies
                // its height.
                AddLine(lineStart, i, x, maxSize > 0 ? maxSize : size);
                lineStart = i + 1; lastSpace = -1; x = 0; maxSize = 0;
                continue;
            }
            float adv = Metrics(i).Advance(cp, size);
            // Requiring i > lineStart puts at least one glyph on a line, so a glyph wider than the
            // rect does not leave an empty line before it.
            if (wrap && x + adv > width + 0.01f && i > lineStart)
            {
                if (cp == ' ') { AddLine(lineStart, i, x, maxSize); lineStart = i + 1; lastSpace = -1; x = 0; maxSize = 0; continue; }
                if (lastSpace >= lineStart)
                {
                    AddLine(lineStart, lastSpace, xAtSpace, maxSize);
                    lineStart = lastSpace + 1;
                    x = 0;
                    for (int j = lineStart; j < i; j++) x += Metrics(j).Advance(_cps[j], StyleSize(j, scale));
                }
                else
                {
                    WordOverflows = true;
                    AddLine(lineStart, i, x, maxSize);
                    lineStart = i; x = 0;
                }
                lastSpace = -1; maxSize = 0;
            }
            if (cp == ' ') { lastSpace = i; xAtSpace = x; }
            x += adv;
            maxSize = MathF.Max(maxSize, size);
        }
        // Runs for empty text too, so there is at least one line, and an empty label's preferred
        // height is one line of the base size.
        AddLine(lineStart, _count, x, maxSize > 0 ? maxSize : _fontSize * scale);
    }

    void AddLine(int start, int end, float width, float size)
    {
        // Trailing spaces do not count for alignment.
        float scale = _lineScale;
        // Moving end as well keeps the trimmed spaces out of the runs. "ab" plus two spaces, 10
        // wide each, goes from width 40 to 20.
        while (end > start && _cps[end - 1] == ' ') { width -= Metrics(end - 1).Advance(' ', StyleSize(end - 1, scale)); end--; }
        var lh = Backend.GetFont(_fontStyle).LineHeight(size) * _lineSpacing;
        _lines.Add(new Line { Start = start, End = end, Width = MathF.Max(0, width), Height = lh, MaxSize = size });
    }

    /// <summary>
    /// Includes lines that PlaceRuns later truncates, so best fit and PreferredHeight see the
    /// height of the full text.
    /// </summary>
    float TotalHeight()
    {
        float h = 0;
        foreach (var l in _lines) h += l.Height;
        return h;
    }

    float MaxWidth()
    {
        float w = 0;
        foreach (var l in _lines) w = MathF.Max(w, l.Width);
        return w;
    }

    void PlaceRuns(Rect r, float scale)
    {
        _runs.Clear();
        // MiddleRight is 5, which gives column 2 (right) and row 1 (middle).
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        int visible = _lines.Count;
        if (_vwrap == VerticalWrapMode.Truncate && !_scrollable)
        {
            float h = 0;
            visible = 0;
            foreach (var l in _lines)
            {
                // With a height of 40 and lines of 16, two lines stay: a third would reach 48,
                // past 40.5.
                if (h + l.Height > r.Height + 0.5f && visible > 0) break;
                h += l.Height;
                visible++;
            }
        }
        float total = 0;
        for (int i = 0; i < visible; i++) total += _lines[i].Height;
        // y measured down from the rect's top edge.
        float y = row == 0 ? 0 : row == 1 ? (r.Height - total) / 2 : r.Height - total;
        // Text taller than the rect ignores the vertical anchor. With 100 of text in a rect of 60,
        // an offset of 70 is cut to 40, which puts the last line's end on the bottom edge.
        if (_scrollable && total > r.Height) y = -MathF.Min(_scrollOffset, total - r.Height);
        for (int li = 0; li < visible; li++)
        {
            var line = _lines[li];
            float x = col == 0 ? 0 : col == 1 ? (r.Width - line.Width) / 2 : r.Width - line.Width;
            int i = line.Start;
            while (i < line.End)
            {
                int st = _styleOf[i];
                int j = i;
                float w = 0;
                // A run covers one style, because DrawText takes a single font, size and colour.
                while (j < line.End && _styleOf[j] == st)
                {
                    w += Metrics(j).Advance(_cps[j], StyleSize(j, scale));
                    j++;
                }
                // Align runs of a smaller size to the line's baseline region.
                float size = StyleSize(i, scale);
                // In a line whose largest size is 20, a run of size 10 moves down by 8.
                float yOff = (line.MaxSize - size) * 0.8f;
                _runs.Add(new Run { Start = i, Count = j - i, X = x, Y = y + yOff, Style = st });
                x += w;
                i = j;
            }
            y += line.Height;
        }
    }

    protected internal override void OnDraw(DrawContext ctx)
    {
        if (_text.Length == 0) return;
        EnsureLayout();
        var rt = RectTransform;
        var r = rt.CachedRect;
        var m = rt.CachedWorld;
        // Pixels per local unit, measured along the transformed x axis: an x scale of 2 on a
        // canvas scale of 1.5 gives 3, so size 14 is drawn at 42 pixels.
        float sx = new Vector2(m.M11, m.M12).Length() * ctx.Scale;
        // Negated because local y points up and screen y points down.
        float rotation = -MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        var baseColor = Color * TintColor;
        float scale = _usedSize / _fontSize;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Shadows are drawn before the text itself so that the text lies on top of them.
            if (comps[i] is not Shadow sh || !sh.IsActiveAndEnabled) continue;
            for (int p = 0; p < sh.Passes; p++)
                DrawRuns(ctx, r, m, sx, rotation, scale, sh.ColorFor(baseColor.WithAlpha(baseColor.A * ctx.Alpha), ctx.Alpha), true, sh.ScreenOffset(p, ctx.Scale));
        }
        DrawRuns(ctx, r, m, sx, rotation, scale, baseColor, false, Vector2.Zero);
    }

    /// <summary>
    /// Draws the placed runs once. For an effect, baseColor is final and tag colours are ignored;
    /// otherwise the context's alpha is still to be applied here.
    /// </summary>
    void DrawRuns(DrawContext ctx, Rect r, Matrix3x2 m, float sx, float rotation, float scale, Color baseColor, bool effect, Vector2 offset)
    {
        foreach (var run in _runs)
        {
            var st = _styles[run.Style];
            Color c;
            if (effect) c = baseColor; // the effect's colour, alpha already applied
            else
            {
                c = st.Color ?? baseColor;
                // A tag's colour replaces the label's colour but still follows its tint and alpha,
                // so fading the label fades tagged words with it.
                if (st.Color is not null) c = new Color(c.R * TintColor.R, c.G * TintColor.G, c.B * TintColor.B, c.A * baseColor.A);
                c.A *= ctx.Alpha;
            }
            if (c.A <= 0) continue;
            var localTopLeft = new Vector2(r.X + run.X, r.YMax - run.Y);
            // The offset is added after the transform, so it is in screen pixels and does not turn
            // with the label.
            var screen = ctx.ToScreen(Vector2.Transform(localTopLeft, m)) + offset;
            float sizePx = st.Size * scale * sx;
            // Skips runs wholly above or below the clip, which saves work in long scrolled text.
            // The test assumes horizontal text, hence the check for no rotation.
            if (rotation == 0 && ctx.Clip is { } clip && (screen.Y > clip.YMax || screen.Y + sizePx * 1.3f < clip.Y)) continue;
            ctx.Backend.DrawText(st.Font, _cps.AsSpan(run.Start, run.Count), screen, sizePx, c, rotation);
        }
    }

    /// <summary>
    /// Where the laid-out glyphs lie, in the rectangle's local space (y up): the union of the drawn runs, each one
    /// font size tall from the top of its line; null when nothing is drawn.
    /// </summary>
    public Rect? LocalInkBounds
    {
        get
        {
            if (_text.Length == 0) return null;
            EnsureLayout();
            var r = RectTransform.CachedRect;
            if (r.Width == 0 && r.Height == 0) r = RectTransform.Rect;
            float scale = _usedSize / _fontSize;
            // The limits start inverted, so if no run has ink, x1 > x0 stays false and the result
            // is null.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var run in _runs)
            {
                float w = 0;
                bool ink = false;
                for (int i = run.Start; i < run.Start + run.Count; i++)
                {
                    w += Metrics(i).Advance(_cps[i], StyleSize(i, scale));
                    // A run made up of spaces is left out, but spaces inside a run with visible
                    // glyphs count towards its width.
                    ink |= _cps[i] != ' ' && _cps[i] != '\u00A0';
                }
                if (!ink || w <= 0) continue;
                float size = _styles[run.Style].Size * scale;
                float left = r.X + run.X, top = r.YMax - run.Y;
                x0 = MathF.Min(x0, left); x1 = MathF.Max(x1, left + w);
                y1 = MathF.Max(y1, top); y0 = MathF.Min(y0, top - size);
            }
            return x1 > x0 ? Rect.MinMax(x0, y0, x1, y1) : null;
        }
    }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth { get { EnsurePreferred(); return _preferred.X; } }
    /// <summary>
    /// With wrapping on, this depends on the rect's current width, so the width must be settled
    /// before the height is read.
    /// </summary>
    public float PreferredHeight { get { EnsureLayout(); return _preferred.Y; } }
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>
    /// Measures at scale 1 and breaks at newlines alone, so the result does not depend on the rect
    /// or on best fit. "ab\ncde" with glyphs 10 wide gives 30.
    /// </summary>
    void EnsurePreferred()
    {
        if (!_parsed) Parse();
        // Unwrapped width.
        float w = 0, line = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_cps[i] == '\n') { w = MathF.Max(w, line); line = 0; continue; }
            line += Metrics(i).Advance(_cps[i], StyleSize(i, 1));
        }
        _preferred.X = MathF.Max(w, line);
    }

    public override string ToString() => $"Text \"{_text}\"";
}
