/*
 * Works out rectangles for controls and hands them to Gui, which draws them and reads their input.
 * A control measures its natural size, Next adjusts that to the options and the innermost group,
 * advances the group's cursor, and the result goes to the Gui method of the same name. Flows and
 * scroll views need their size before their content is known, so they look up what was stored
 * under their key when they last closed. Keys count the groups in the order they are opened, so a
 * stored size fits while that order stays the same. Each Begin call needs its matching End call.
 */
using System.Numerics;

namespace Sarn.Engine;

/// <summary>A sizing hint for an automatically placed control.</summary>
public readonly record struct GuiOption(GuiOption.Kind Type, float Value)
{
    public enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }
}

/// <summary>
/// Automatic placement for <see cref="Gui"/>: controls flow top to bottom inside an area (or left to right
/// inside a horizontal group) with a gap of <see cref="Spacing"/>. Groups and scroll views size themselves
/// from what they held in the previous frame, so a changed content settles after one frame.
/// </summary>
public static class GuiLayout
{
    sealed class Group
    {
        public bool Horizontal;
        public Rect Rect;      // in the coordinates of the enclosing Gui group
        public float Cursor;   // along the flow
        public float Extent;   // largest size across the flow
        public int Key;
        /// <summary>
        /// Marks a group of unlimited height, in which Next ignores ExpandHeight.
        /// </summary>
        public bool Scroll;
    }

    static readonly Stack<Group> groups = new();
    /// <summary>
    /// Keeps its entries between passes, since a group reads here what EndFlow or EndScrollView
    /// stored in an earlier one.
    /// </summary>
    static readonly Dictionary<int, Vector2> lastSizes = new();
    static int nextKey;

    public static float Spacing { get; set; } = 4f;

    public static GuiOption Width(float w) => new(GuiOption.Kind.Width, w);
    public static GuiOption Height(float h) => new(GuiOption.Kind.Height, h);
    public static GuiOption MinWidth(float w) => new(GuiOption.Kind.MinWidth, w);
    public static GuiOption MaxWidth(float w) => new(GuiOption.Kind.MaxWidth, w);
    public static GuiOption MinHeight(float h) => new(GuiOption.Kind.MinHeight, h);
    public static GuiOption MaxHeight(float h) => new(GuiOption.Kind.MaxHeight, h);
    /// <summary>
    /// Leaving this option out differs from passing false: in a vertical flow controls fill the
    /// width by default, and false brings back the natural width.
    /// </summary>
    public static GuiOption ExpandWidth(bool e) => new(GuiOption.Kind.ExpandWidth, e ? 1 : 0);
    public static GuiOption ExpandHeight(bool e) => new(GuiOption.Kind.ExpandHeight, e ? 1 : 0);

    internal static void BeginPass()
    {
        // Drops groups left open in the last pass. lastSizes must survive, or flows would find no
        // size for their content.
        groups.Clear();
        nextKey = 0;
    }

    static Group Current => groups.Count > 0 ? groups.Peek() : throw new InvalidOperationException("GuiLayout calls need a BeginArea first");

    /// <summary>An area of the screen (or of the window or group it is in) whose controls are placed automatically.</summary>
    public static void BeginArea(Rect rect)
    {
        Gui.BeginGroup(rect);
        // Starts at 0, 0 because Gui.BeginGroup has already moved the origin to the area's corner.
        groups.Push(new Group { Rect = new Rect(0, 0, rect.Width, rect.Height), Key = nextKey++ });
    }

    public static void EndArea()
    {
        groups.Pop();
        Gui.EndGroup();
    }

    public static void BeginHorizontal(params GuiOption[] options) => BeginFlow(true, options);
    public static void EndHorizontal() => EndFlow();
    public static void BeginVertical(params GuiOption[] options) => BeginFlow(false, options);
    public static void EndVertical() => EndFlow();

    static void BeginFlow(bool horizontal, GuiOption[] options)
    {
        var key = nextKey++;
        // A key seen for the first time gives a zero size, so the group takes no natural space
        // until it has been closed once.
        lastSizes.TryGetValue(key, out var last);
        // The parent's cursor moves on here, by the stored size, so what the group holds in this
        // frame doesn't shift the controls after it until the next.
        var r = Next(last.X, last.Y, options, fillAlongInHorizontal: false);
        // A flow opens no Gui group: its rectangle stays in the area's coordinates, and its
        // content isn't clipped to it.
        groups.Push(new Group { Horizontal = horizontal, Rect = r, Key = key });
    }

    static void EndFlow()
    {
        var g = groups.Pop();
        // The cursor includes a gap after the last control, which is taken off: two controls of 20
        // with a spacing of 4 leave it at 48, and 44 is stored. An empty flow stores -4, which
        // Next raises to 0.
        lastSizes[g.Key] = g.Horizontal ? new Vector2(g.Cursor - Spacing, g.Extent) : new Vector2(g.Extent, g.Cursor - Spacing);
    }

    /// <summary>A scroll view taking the space the options give (the rest of the area by default).</summary>
    public static Vector2 BeginScrollView(Vector2 scroll, params GuiOption[] options)
    {
        var key = nextKey++;
        lastSizes.TryGetValue(key, out var content);
        var g = Current;
        var remaining = g.Horizontal ? g.Rect.Width - g.Cursor : g.Rect.Height - g.Cursor;
        var r = Next(0, MathF.Max(0, remaining), options, fillAlongInHorizontal: true);
        var bar = Gui.Skin.ScrollBarWidth;
        // The bar's width is set aside even when no bar shows, so controls keep their width when
        // it appears. It also leaves the view narrow enough that no horizontal bar is needed.
        var view = new Rect(0, 0, r.Width - bar, MathF.Max(content.Y, 0));
        scroll = Gui.BeginScrollView(r, scroll, view);
        // Content may run on downwards without limit; its real height is stored when the view
        // closes.
        groups.Push(new Group { Rect = new Rect(0, 0, view.Width, float.MaxValue), Key = key, Scroll = true });
        return scroll;
    }

    public static void EndScrollView()
    {
        var g = groups.Pop();
        lastSizes[g.Key] = new Vector2(g.Rect.Width, MathF.Max(0, g.Cursor - Spacing));
        Gui.EndScrollView();
    }

    public static void Space(float pixels)
    {
        var g = Current;
        // Adds to the normal gap: Space(10) between two controls leaves 14 pixels at a spacing of
        // 4.
        g.Cursor += pixels;
    }

    /// <summary>Places a rectangle of the given natural size in the current flow.</summary>
    public static Rect GetRect(float width, float height, params GuiOption[] options) => Next(width, height, options, false);

    static Rect Next(float naturalW, float naturalH, GuiOption[] options, bool fillAlongInHorizontal)
    {
        var g = Current;
        float? w = null, h = null;
        float minW = 0, maxW = float.MaxValue, minH = 0, maxH = float.MaxValue;
        bool? expandW = null, expandH = null;
        // When a kind of option is given twice, the last one wins.
        foreach (var o in options)
        {
            switch (o.Type)
            {
                case GuiOption.Kind.Width: w = o.Value; break;
                case GuiOption.Kind.Height: h = o.Value; break;
                case GuiOption.Kind.MinWidth: minW = o.Value; break;
                case GuiOption.Kind.MaxWidth: maxW = o.Value; break;
                case GuiOption.Kind.MinHeight: minH = o.Value; break;
                case GuiOption.Kind.MaxHeight: maxH = o.Value; break;
                case GuiOption.Kind.ExpandWidth: expandW = o.Value != 0; break;
                case GuiOption.Kind.ExpandHeight: expandH = o.Value != 0; break;
            }
        }
        float width, height;
        if (g.Horizontal)
        {
            // An expanding control takes all the width that is left, so controls placed after it
            // in the row start beyond the group's edge.
            var remaining = MathF.Max(0, g.Rect.Width - g.Cursor);
            width = w ?? (expandW == true || fillAlongInHorizontal ? remaining : naturalW);
            height = h ?? (expandH == true ? g.Rect.Height : naturalH);
        }
        else
        {
            // A vertical flow fills the width unless told otherwise, while the height stays
            // natural unless ExpandHeight is given.
            width = w ?? (expandW == false ? naturalW : g.Rect.Width);
            height = h ?? (expandH == true && !g.Scroll ? MathF.Max(0, g.Rect.Height - g.Cursor) : naturalH);
        }
        // The limits also apply to an explicit Width. Math.Clamp throws when the minimum exceeds
        // the maximum, so the upper limit is raised to the minimum: a minimum of 100 with a
        // maximum of 50 gives 100.
        width = Math.Clamp(width, minW, MathF.Max(minW, maxW));
        height = Math.Clamp(height, minH, MathF.Max(minH, maxH));
        Rect r = g.Horizontal
            ? new Rect(g.Rect.X + g.Cursor, g.Rect.Y, width, height)
            : new Rect(g.Rect.X, g.Rect.Y + g.Cursor, width, height);
        g.Cursor += (g.Horizontal ? width : height) + Spacing;
        // The largest size across the flow becomes the group's height or width in EndFlow.
        g.Extent = MathF.Max(g.Extent, g.Horizontal ? height : width);
        return r;
    }

    static GuiStyle S(GuiStyle? style, GuiStyle skin) => style ?? skin;

    /// <summary>
    /// For font size 14 and padding 4 this is 16.8 + 4 + 4 = 24.8.
    /// </summary>
    static float LineHeight(GuiStyle s) => s.FontSize * 1.2f + s.Padding + 4;

    static Vector2 Natural(string text, GuiStyle s, bool wrap)
    {
        var g = Current;
        // Text wraps to the group's width in a vertical flow; a row has no fixed width per
        // control, so 0 is passed there.
        var wrapWidth = wrap && !g.Horizontal ? g.Rect.Width - 2 * s.Padding : 0;
        var m = Gui.MeasureText(text, s.FontSize, wrapWidth, s.RichText);
        // Adds back the padding that Gui takes off when it draws, with 2 pixels to spare in width.
        // The line height is the minimum, so short texts give rows of equal height.
        return new Vector2(m.X + 2 * s.Padding + 2, MathF.Max(LineHeight(s), m.Y + s.Padding + 4));
    }

    public static void Label(string text, GuiStyle? style = null, Color? color = null, params GuiOption[] options)
    {
        var s = S(style, Gui.Skin.Label);
        var n = Natural(text, s, s.WordWrap);
        Gui.Label(Next(n.X, n.Y, options, false), text, s, color);
    }

    public static void Label(string text, params GuiOption[] options) => Label(text, null, null, options);

    public static void Box(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        var s = S(style, Gui.Skin.Box);
        var n = Natural(text, s, s.WordWrap);
        Gui.Box(Next(n.X, n.Y, options, false), text, style);
    }

    public static bool Button(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        var s = S(style, Gui.Skin.Button);
        var n = Natural(text, s, false);
        return Gui.Button(Next(n.X + 8, n.Y, options, false), text, style);
    }

    public static bool Button(string text, params GuiOption[] options) => Button(text, null, options);

    public static bool RepeatButton(string text, GuiStyle? style = null, params GuiOption[] options)
    {
        var s = S(style, Gui.Skin.Button);
        var n = Natural(text, s, false);
        return Gui.RepeatButton(Next(n.X + 8, n.Y, options, false), text, style);
    }

    public static bool Toggle(bool value, string text, GuiStyle? style = null, params GuiOption[] options)
    {
        var s = S(style, Gui.Skin.Toggle);
        var n = Natural(text, s, false);
        // The extra width makes room for the check box: at font size 14 it is 26, and the box of
        // at most 18 plus its gap of 4 uses 22.
        return Gui.Toggle(Next(n.X + s.FontSize + 12, n.Y, options, false), value, text, style);
    }

    public static bool Toggle(bool value, string text, params GuiOption[] options) => Toggle(value, text, null, options);

    public static string TextField(string text, int maxLength = -1, GuiStyle? style = null, params GuiOption[] options)
    {
        var s = S(style, Gui.Skin.TextField);
        var n = Natural(text ?? "", s, false);
        // The minimum of 120 keeps an empty field usable in a row; in a vertical flow the field
        // fills the width by default. Null is treated as empty text.
        return Gui.TextField(Next(MathF.Max(120, n.X + 8), n.Y, options, false), text ?? "", maxLength, style);
    }

    public static string TextField(string text, params GuiOption[] options) => TextField(text, -1, null, options);
}
