/*
 * Draws controls and reads their input in the same call, keeping no control objects between
 * frames. RunPass opens a pass, calls OnGui on a snapshot of the registered components and closes
 * the pass; a control called in between shifts its rectangle to screen pixels, tests the pointer,
 * paints and returns the result. The pressed control, the focused one, the caret and the
 * scroll-bar grip outlive a frame in static fields. They name controls by an id counted from 0 in
 * each pass, so a press or focus stays with its control while the id-taking calls before it stay
 * the same.
 */
using System.Numerics;
using System.Text;

namespace Sarn.Engine;

/// <summary>
/// Immediate-mode GUI for developer tools, drawn over the canvas in screen pixels (origin top-left).
/// Calls are made from <see cref="GuiComponent.OnGui"/> during the GUI pass; each control draws itself and
/// returns what the user did to it this frame. Controls are identified by their call order.
/// </summary>
public static class Gui
{
    /// <summary>
    /// Holds what is valid during one pass; Offset and Clip describe the innermost open group, and
    /// Groups holds the values to restore when it closes.
    /// </summary>
    sealed class Pass
    {
        public IGuiPainter Painter = null!;
        public GuiInput Input = null!;
        public Vector2 Screen;
        public readonly Stack<(Vector2 offset, Rect clip)> Groups = new();
        public Vector2 Offset;
        public Rect Clip;
        /// <summary>
        /// Labels, boxes, textures and windows take no id; buttons, toggles, text fields and
        /// visible scroll bars take one each.
        /// </summary>
        public int NextId;
        public readonly List<Rect> Windows = new();
    }

    static Pass? pass;
    static readonly Pass reusablePass = new();
    /// <summary>
    /// A copy of components for the loop in RunPass, so that OnGui may create or remove components
    /// without breaking the enumeration.
    /// </summary>
    static readonly List<GuiComponent> running = new();
    /// <summary>
    /// -1 stands for no control. activeId is the control the mouse was pressed on and focusId the
    /// text field that receives keys.
    /// </summary>
    static int activeId = -1, focusId = -1, hotId = -1;
    /// <summary>
    /// Character positions in the focused field, shared by all fields. The selection lies between
    /// them, and equal values mean that nothing is selected.
    /// </summary>
    static int caret, anchor;
    /// <summary>
    /// Distance in pixels from the start of the thumb to the pointer, fixed at the press so that
    /// the thumb doesn't jump while it is dragged.
    /// </summary>
    static float dragGrab;
    /// <summary>
    /// Filled in EndPass, so PointerOverWindow can answer between passes; during a pass it still
    /// describes the previous one.
    /// </summary>
    static readonly List<Rect> lastWindows = new();
    static readonly List<GuiComponent> components = new();

    public static GuiSkin Skin { get; set; } = new();
    /// <summary>Tint of backgrounds (multiplied).</summary>
    public static Color BackgroundColor { get; set; } = Color.White;
    /// <summary>Tint of text (multiplied).</summary>
    public static Color ContentColor { get; set; } = Color.White;
    /// <summary>False makes every control draw but ignore input.</summary>
    public static bool Enabled { get; set; } = true;

    public static bool InPass => pass != null;
    public static Vector2 ScreenSize => pass?.Screen ?? Vector2.Zero;
    /// <summary>The control with keyboard focus has this id, or -1.</summary>
    public static int KeyboardControl => focusId;
    /// <summary>True when the pointer was over a GUI window in the last pass (canvas input yields to it).</summary>
    public static bool PointerOverWindow(Vector2 screenPoint)
    {
        foreach (var r in lastWindows) if (r.Contains(screenPoint)) return true;
        return false;
    }

    internal static bool HasComponents => components.Count > 0;

    /// <summary>
    /// The constructor and OnEnable both register, so the check keeps a component from drawing
    /// twice. It also keeps its first place in the drawing order when it is enabled again.
    /// </summary>
    internal static void Register(GuiComponent c) { if (!components.Contains(c)) components.Add(c); }
    internal static void Unregister(GuiComponent c) => components.Remove(c);

    /// <summary>Runs one GUI pass: every enabled <see cref="GuiComponent"/> draws, in the order they were enabled.</summary>
    public static void RunPass(IGuiPainter painter, GuiInput input, Vector2 screenSize)
    {
        BeginPass(painter, input, screenSize);
        try
        {
            running.Clear();
            running.AddRange(components);
            foreach (var c in running)
            {
                // Removing from components is possible here because the loop walks the copy in
                // running.
                if (c.IsDestroyed) { components.Remove(c); continue; }
                if (!c.IsActiveAndEnabled) continue;
                // Remembers how many groups were open, so that those a component leaves open, for
                // instance after an exception, are closed before the next one draws. Otherwise its
                // offset and clip would carry over.
                var depth = pass!.Groups.Count;
                // An exception is logged and ends this component's drawing for the frame; the
                // components after it still run.
                try { c.OnGui(); }
                catch (Exception e) { Debug.LogException(e); }
                while (pass.Groups.Count > depth) EndGroup();
            }
        }
        finally { EndPass(); }
    }

    public static void BeginPass(IGuiPainter painter, GuiInput input, Vector2 screenSize)
    {
        // One pass object serves every frame (the GUI runs on the main thread only).
        var p = reusablePass;
        p.Painter = painter;
        p.Input = input;
        p.Screen = screenSize;
        p.Clip = new Rect(0, 0, screenSize.X, screenSize.Y);
        p.Offset = Vector2.Zero;
        // Counting restarts in each pass, which is what lets activeId and focusId from the last
        // frame find the same controls again.
        p.NextId = 0;
        p.Groups.Clear();
        p.Windows.Clear();
        pass = p;
        // The layout's group keys restart together with the control ids, since both depend on call
        // order.
        GuiLayout.BeginPass();
        hotId = -1;
        // A press might land on a text field that hasn't been called yet, so the focus isn't
        // dropped here; EndPass decides once the controls have run.
        if (input.MouseDown) { if (focusId >= 0) clickedAway = true; }
    }

    static bool clickedAway;

    public static void EndPass()
    {
        if (pass == null) return;
        // Focus is lost when the press hit no text field. If a field took the press, focusClaimed
        // is set and focusId already names that field.
        if (clickedAway && !focusClaimed) focusId = -1;
        clickedAway = false;
        focusClaimed = false;
        // Runs after the controls, so a button still sees its own activeId on the release frame.
        // Scroll bars and text fields don't clear activeId themselves and rely on this line, as
        // does a pressed control that is no longer drawn.
        if (!pass.Input.MouseHeld && !pass.Input.MouseDown) activeId = -1;
        lastWindows.Clear();
        lastWindows.AddRange(pass.Windows);
        pass = null;
    }

    static bool focusClaimed;

    /// <summary>Text size through the painter of the running pass.</summary>
    public static Vector2 MeasureText(string text, int fontSize, float wrapWidth = 0, bool richText = true)
        => string.IsNullOrEmpty(text) ? new Vector2(0, fontSize * 1.2f) : P.Painter.MeasureText(text, fontSize, wrapWidth, richText);

    static Pass P => pass ?? throw new InvalidOperationException("GUI calls are only valid during the GUI pass");

    /// <summary>
    /// Moves the rectangle by the group's offset but doesn't cut it to the clip.
    /// </summary>
    static Rect ToScreen(Rect r) => new(r.X + P.Offset.X, r.Y + P.Offset.Y, r.Width, r.Height);
    /// <summary>
    /// Testing the clip as well keeps controls that are scrolled out of view or cut off by a group
    /// from reacting. With Enabled false this is false, so no new press can start.
    /// </summary>
    static bool Hover(Rect screen) => Enabled && screen.Contains(P.Input.MousePosition) && P.Clip.Contains(P.Input.MousePosition);
    static Color Tint(Color c, Color t) => c * t;

    /// <summary>A style with no background colour at all borrows the backgrounds of the control's skin style.</summary>
    static void Background(Rect screen, GuiStyle style, GuiStyle skin, bool hover, bool active)
    {
        // Lets a caller pass a style that changes just the font or text colour and still get a
        // visible control.
        if (style.Background.A <= 0 && style.HoverBackground.A <= 0 && style.ActiveBackground.A <= 0) style = skin;
        Background(screen, style, hover, active);
    }

    static void Background(Rect screen, GuiStyle style, bool hover, bool active)
    {
        // Pressed wins over hovered, and a state whose colour has no alpha falls through to the
        // next. The default TextField style has no active colour, so a focused field shows its
        // hover or normal background.
        var c = active && style.ActiveBackground.A > 0 ? style.ActiveBackground : hover && style.HoverBackground.A > 0 ? style.HoverBackground : style.Background;
        if (c.A > 0) P.Painter.FillRect(screen, Tint(c, BackgroundColor));
    }

    static void Content(Rect screen, string text, GuiStyle style, Color? color = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Padding counts in full at the left and right but half at the top and bottom: a 100 x 20
        // rectangle with padding 4 leaves 92 x 16, starting at +4, +2. Max stops tiny rectangles
        // from giving negative sizes.
        var inner = new Rect(screen.X + style.Padding, screen.Y + style.Padding / 2, MathF.Max(0, screen.Width - 2 * style.Padding), MathF.Max(0, screen.Height - style.Padding));
        P.Painter.DrawText(text, inner, style.FontSize, Tint(color ?? style.TextColor, ContentColor), style.Alignment, style.WordWrap, style.RichText);
    }

    // ---------- groups, windows, scroll views ----------

    /// <summary>Starts a group: later rectangles are relative to it and drawing is clipped to it.</summary>
    public static void BeginGroup(Rect rect)
    {
        var p = P;
        // Must be computed before Offset changes, because the rectangle is relative to the
        // enclosing group. A group at (10, 20) inside one at (100, 50) gets the offset (110, 70).
        var s = ToScreen(rect);
        p.Groups.Push((p.Offset, p.Clip));
        p.Offset = new Vector2(s.X, s.Y);
        // Intersecting with the enclosing clip keeps a nested group from drawing or reacting
        // outside its parent.
        p.Clip = p.Clip.Intersect(s);
        p.Painter.PushClip(p.Clip);
    }

    public static void EndGroup()
    {
        var p = P;
        if (p.Groups.Count == 0) throw new InvalidOperationException("EndGroup without BeginGroup");
        (p.Offset, p.Clip) = p.Groups.Pop();
        // Each entry in Groups has one clip pushed on the painter, so the two must be popped
        // together.
        p.Painter.PopClip();
    }

    /// <summary>A window: background, title and the content drawn by <paramref name="content"/> inside it.</summary>
    public static Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        // The id is just handed to content and has no part in the control ids. The content's
        // origin is the window's top-left corner, title included, so controls should start below
        // Skin.WindowTitleHeight. The rectangle is returned unchanged.
        var p = P;
        var s = ToScreen(rect);
        p.Windows.Add(s);
        Background(s, Skin.Window, false, false);
        var titleRect = new Rect(s.X, s.Y, s.Width, Skin.WindowTitleHeight);
        Content(titleRect, title, Skin.Window);
        BeginGroup(rect);
        // The group is closed even when content throws; the exception then travels on to the
        // caller.
        try { content(id); }
        finally { EndGroup(); }
        return rect;
    }

    /// <summary>Draws a texture stretched over the rectangle.</summary>
    public static void DrawTexture(Rect rect, object? texture)
    {
        if (texture == null) return;
        P.Painter.DrawTexture(ToScreen(rect), texture, BackgroundColor);
    }

    /// <summary>
    /// Starts a scrolling area at <paramref name="position"/> showing <paramref name="viewRect"/> (the content's size);
    /// returns the scroll position after this frame's wheel and scroll-bar input.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect, bool alwaysShowVertical = false, bool alwaysShowHorizontal = false)
    {
        var p = P;
        var s = ToScreen(position);
        var bar = Skin.ScrollBarWidth;
        var needV = alwaysShowVertical || viewRect.Height > position.Height;
        // A vertical bar narrows the space, which can make the horizontal bar necessary.
        var needH = alwaysShowHorizontal || viewRect.Width > position.Width - (needV ? bar : 0);
        // The reverse case: a horizontal bar takes height. With a 200 x 100 position, a bar of 16
        // and a 210 x 90 view, the width needs a bar, which leaves 84 of height for 90, so the
        // vertical bar is needed too.
        if (needH && !needV && viewRect.Height > position.Height - bar) needV = true;
        var inner = new Rect(s.X, s.Y, s.Width - (needV ? bar : 0), s.Height - (needH ? bar : 0));
        var maxY = MathF.Max(0, viewRect.Height - inner.Height);
        var maxX = MathF.Max(0, viewRect.Width - inner.Width);

        // A positive wheel value lowers the scroll position, moving towards the top. With a label
        // font of 14, one unit moves 3 * 20 = 60 pixels.
        if (Enabled && inner.Contains(p.Input.MousePosition) && p.Input.Wheel != 0) scroll.Y -= p.Input.Wheel * 3 * (Skin.Label.FontSize + 6);

        if (needV)
        {
            var id = p.NextId++;
            var track = new Rect(inner.XMax, s.Y, bar, inner.Height);
            scroll.Y = ScrollBar(id, track, scroll.Y, inner.Height, viewRect.Height, vertical: true);
        }
        if (needH)
        {
            var id = p.NextId++;
            var track = new Rect(s.X, inner.YMax, inner.Width, bar);
            scroll.X = ScrollBar(id, track, scroll.X, inner.Width, viewRect.Width, vertical: false);
        }
        // Clamped after the wheel and the bars, so it also corrects a stored position that became
        // too large because the content shrank.
        scroll.X = Math.Clamp(scroll.X, 0, maxX);
        scroll.Y = Math.Clamp(scroll.Y, 0, maxY);

        p.Groups.Push((p.Offset, p.Clip));
        // Subtracting the scroll position moves the content the other way: at scroll.Y = 60, a
        // control at y = 100 appears 40 pixels below the top of the view.
        p.Offset = new Vector2(inner.X - scroll.X + viewRect.X, inner.Y - scroll.Y + viewRect.Y);
        p.Clip = p.Clip.Intersect(inner);
        p.Painter.PushClip(p.Clip);
        return scroll;
    }

    /// <summary>
    /// BeginScrollView pushes the same kind of entry and painter clip as BeginGroup, so EndGroup
    /// undoes both.
    /// </summary>
    public static void EndScrollView() => EndGroup();

    static float ScrollBar(int id, Rect track, float value, float visible, float content, bool vertical)
    {
        var p = P;
        p.Painter.FillRect(track, Skin.ScrollTrack);
        var length = vertical ? track.Height : track.Width;
        // Content that fits can't scroll, so the track stays empty and the position is 0. This
        // also keeps range from being zero in the division below.
        if (content <= visible || length <= 0) return 0;
        // The thumb covers the visible share of the track, but at least 20 pixels so it can be
        // grabbed. A track of 200 showing 200 of 800 gives a thumb of 50, a range of 600 and a
        // travel of 150; a value of 300 puts the thumb at 75.
        var thumbLen = MathF.Max(20, length * visible / content);
        var range = content - visible;
        var travel = length - thumbLen;
        var thumbPos = travel * Math.Clamp(value / range, 0, 1);
        var thumb = vertical
            ? new Rect(track.X + 2, track.Y + thumbPos, track.Width - 4, thumbLen)
            : new Rect(track.X + thumbPos, track.Y + 2, thumbLen, track.Height - 4);
        var mouse = vertical ? p.Input.MousePosition.Y : p.Input.MousePosition.X;
        var start = vertical ? track.Y : track.X;
        if (Enabled && p.Input.MouseDown && Hover(track))
        {
            activeId = id;
            // A press on the thumb keeps the gripped point under the pointer; a press elsewhere on
            // the track grips the thumb by its middle, so it jumps to the pointer.
            dragGrab = thumb.Contains(p.Input.MousePosition) ? mouse - (start + thumbPos) : thumbLen / 2;
        }
        // There is no hover test, so a drag goes on when the pointer leaves the track. The travel
        // test avoids dividing by zero when the thumb fills the track.
        if (activeId == id && p.Input.MouseHeld && travel > 0)
        {
            var pos = Math.Clamp(mouse - start - dragGrab, 0, travel);
            // The inverse of the thumbPos formula: with a travel of 150 and a range of 600,
            // position 95 gives 380.
            value = pos / travel * range;
            thumbPos = pos;
            thumb = vertical ? thumb with { Y = track.Y + pos } : thumb with { X = track.X + pos };
        }
        p.Painter.FillRect(thumb, Skin.ScrollThumb);
        return value;
    }

    // ---------- controls ----------

    public static void Label(Rect rect, string text, GuiStyle? style = null, Color? color = null)
    {
        var s = ToScreen(rect);
        Content(s, text, style ?? Skin.Label, color);
    }

    public static void Box(Rect rect, string text = "", GuiStyle? style = null)
    {
        style ??= Skin.Box;
        var s = ToScreen(rect);
        Background(s, style, Skin.Box, false, false);
        Content(s, text, style);
    }

    /// <summary>True on the frame the button is released over after being pressed on it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        var p = P;
        var id = p.NextId++;
        var s = ToScreen(rect);
        var hover = Hover(s);
        if (hover) hotId = id;
        var clicked = false;
        // The press is handled before the release, so a press and release within one frame still
        // count as a click.
        if (hover && p.Input.MouseDown) activeId = id;
        if (activeId == id && p.Input.MouseUp)
        {
            // A release outside the button cancels the click, but activeId is cleared either way.
            clicked = hover;
            activeId = -1;
        }
        Background(s, style, Skin.Button, hover, activeId == id);
        Content(s, text, style);
        return clicked;
    }

    /// <summary>True on every frame the button is held down.</summary>
    public static bool RepeatButton(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        var p = P;
        var id = p.NextId++;
        var s = ToScreen(rect);
        var hover = Hover(s);
        if (hover && p.Input.MouseDown) activeId = id;
        // Computed before activeId is cleared, so a tap that begins and ends in one frame still
        // returns true once. Sliding off the button pauses it, and sliding back resumes it.
        var held = activeId == id && hover && (p.Input.MouseHeld || p.Input.MouseDown);
        if (activeId == id && p.Input.MouseUp) activeId = -1;
        Background(s, style, Skin.Button, hover, held);
        Content(s, text, style);
        return held;
    }

    /// <summary>A check box with a caption; returns the value after this frame's click.</summary>
    public static bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null)
    {
        style ??= Skin.Toggle;
        var p = P;
        var id = p.NextId++;
        var s = ToScreen(rect);
        var hover = Hover(s);
        if (hover && p.Input.MouseDown) activeId = id;
        if (activeId == id && p.Input.MouseUp)
        {
            // The whole rectangle reacts, caption included. The new value is just returned, so the
            // caller has to store it and pass it in next frame.
            if (hover) value = !value;
            activeId = -1;
        }
        // Height 24 and font size 14 give min(20, 18) = 18, so the box follows the font until the
        // row becomes too low.
        var box = MathF.Min(s.Height - 4, style.FontSize + 4);
        var boxRect = new Rect(s.X + 2, s.Y + (s.Height - box) / 2, box, box);
        P.Painter.FillRect(boxRect, Tint(hover ? Skin.Button.HoverBackground : Skin.Button.Background, BackgroundColor));
        if (value)
        {
            var m = box * 0.25f;
            P.Painter.FillRect(new Rect(boxRect.X + m, boxRect.Y + m, box - 2 * m, box - 2 * m), Tint(new Color(0.4f, 0.85f, 0.45f), BackgroundColor));
        }
        Content(new Rect(s.X + box + 4, s.Y, MathF.Max(0, s.Width - box - 4), s.Height), text, style);
        return value;
    }

    /// <summary>A one-line text field; returns the text after this frame's typing.</summary>
    public static string TextField(Rect rect, string text, int maxLength = -1, GuiStyle? style = null)
    {
        style ??= Skin.TextField;
        text ??= "";
        var p = P;
        var id = p.NextId++;
        var s = ToScreen(rect);
        var hover = Hover(s);
        var inner = new Rect(s.X + style.Padding, s.Y, MathF.Max(0, s.Width - 2 * style.Padding), s.Height);

        if (hover && p.Input.MouseDown)
        {
            focusId = id;
            focusClaimed = true;
            activeId = id;
            // A press drops the old selection by putting both ends at the clicked character.
            caret = anchor = IndexAt(text, p.Input.MousePosition.X - inner.X, style.FontSize);
        }
        else if (activeId == id && p.Input.MouseHeld)
        {
            // Moves the caret but not the anchor, so dragging selects text, even when the pointer
            // is outside the field.
            caret = IndexAt(text, p.Input.MousePosition.X - inner.X, style.FontSize);
        }

        var focused = focusId == id;
        if (focused)
        {
            // The caller may pass a shorter text than last frame; without the clamp, slicing and
            // editing below would run out of range.
            caret = Math.Clamp(caret, 0, text.Length);
            anchor = Math.Clamp(anchor, 0, text.Length);
            text = Edit(text, p.Input, maxLength);
        }

        Background(s, style, Skin.TextField, hover, focused);
        // The painter is given the field's clip directly, while P.Clip stays as it is; the PopClip
        // at the end must match this call.
        p.Painter.PushClip(p.Clip.Intersect(s));
        if (focused && caret != anchor)
        {
            var a = Math.Min(caret, anchor);
            var b = Math.Max(caret, anchor);
            var x0 = Measure(text[..a], style.FontSize);
            var x1 = Measure(text[..b], style.FontSize);
            p.Painter.FillRect(new Rect(inner.X + x0, s.Y + 3, x1 - x0, s.Height - 6), Skin.Selection);
        }
        // Rich text is off here and in Measure, so markup shows as plain characters and the caret
        // and selection line up with the drawn text.
        p.Painter.DrawText(text, inner, style.FontSize, Tint(style.TextColor, ContentColor), GuiAlign.MiddleLeft, false, false);
        if (focused)
        {
            var cx = inner.X + Measure(text[..caret], style.FontSize);
            p.Painter.FillRect(new Rect(cx, s.Y + 4, 1.5f, s.Height - 8), Skin.Caret);
        }
        p.Painter.PopClip();
        return text;
    }

    static float Measure(string text, int size) => text.Length == 0 ? 0 : P.Painter.MeasureText(text, size, 0, false).X;

    static int IndexAt(string text, float x, int size)
    {
        if (x <= 0 || text.Length == 0) return 0;
        var prev = 0f;
        for (var i = 1; i <= text.Length; i++)
        {
            var w = Measure(text[..i], size);
            // Compares with the middle of each character, so a click goes to the nearer gap. With
            // prefix widths 10 and 20, x = 4 gives index 0 and x = 6 gives index 1.
            if (x < (prev + w) / 2) return i - 1;
            prev = w;
        }
        return text.Length;
    }

    static string Edit(string text, GuiInput input, int maxLength)
    {
        // Most frames of a focused field have no keys: keep the string as it is.
        if (input.KeysDown == GuiKeys.None && string.IsNullOrEmpty(input.TypedText)) return text;
        // The keys are applied in a fixed order: select all, copy or cut, typed and pasted text,
        // deletion, then caret movement. Each step uses the caret and anchor the previous one
        // left.
        var sb = new StringBuilder(text);
        void DeleteSelection()
        {
            var a = Math.Min(caret, anchor);
            sb.Remove(a, Math.Abs(caret - anchor));
            caret = anchor = a;
        }
        var k = input.KeysDown;
        if ((k & GuiKeys.SelectAll) != 0) { anchor = 0; caret = sb.Length; }
        if ((k & (GuiKeys.Copy | GuiKeys.Cut)) != 0 && caret != anchor)
        {
            input.SetClipboard?.Invoke(sb.ToString(Math.Min(caret, anchor), Math.Abs(caret - anchor)));
            if ((k & GuiKeys.Cut) != 0) DeleteSelection();
        }
        var typed = input.TypedText;
        // Pasted text joins the typed text and passes the same filter, so line breaks are dropped
        // and the length limit holds.
        if ((k & GuiKeys.Paste) != 0 && input.GetClipboard?.Invoke() is { Length: > 0 } clip) typed += clip;
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            // The first accepted character replaces the selection; afterwards caret and anchor are
            // equal. Deleting before the length check lets a full field be overwritten: at a limit
            // of 5, typing a over the ell in hello gives hao.
            if (caret != anchor) DeleteSelection();
            // A negative maxLength means no limit, and 0 accepts no characters. Text that is
            // already too long isn't cut.
            if (maxLength >= 0 && sb.Length >= maxLength) break;
            sb.Insert(caret, ch);
            caret++;
            anchor = caret;
        }
        if ((k & GuiKeys.Backspace) != 0)
        {
            if (caret != anchor) DeleteSelection();
            else if (caret > 0) { sb.Remove(caret - 1, 1); caret--; anchor = caret; }
        }
        if ((k & GuiKeys.Delete) != 0)
        {
            if (caret != anchor) DeleteSelection();
            else if (caret < sb.Length) sb.Remove(caret, 1);
        }
        // With Shift the anchor stays behind and the selection grows or shrinks; without it the
        // anchor follows and the selection ends.
        if ((k & GuiKeys.Left) != 0) { caret = Math.Max(0, caret - 1); if (!input.Shift) anchor = caret; }
        if ((k & GuiKeys.Right) != 0) { caret = Math.Min(sb.Length, caret + 1); if (!input.Shift) anchor = caret; }
        if ((k & GuiKeys.Home) != 0) { caret = 0; if (!input.Shift) anchor = caret; }
        if ((k & GuiKeys.End) != 0) { caret = sb.Length; if (!input.Shift) anchor = caret; }
        return sb.ToString();
    }

    /// <summary>Drops keyboard focus from every text field.</summary>
    public static void ClearFocus() => focusId = -1;

    /// <summary>Forgets all control state (tests, scene changes).</summary>
    public static void Reset()
    {
        activeId = focusId = hotId = -1;
        caret = anchor = 0;
        lastWindows.Clear();
        // Registrations go too, so a living component draws again only once OnEnable, OnAfterClone
        // or another Register call adds it.
        components.Clear();
    }
}

/// <summary>A component that draws with <see cref="Gui"/> in each GUI pass while enabled.</summary>
public abstract class GuiComponent : Component
{
    // Registered from the start (and again when enabled or copied), so an override of OnEnable that forgets
    // the base call still draws; destroyed components drop out in the next pass.
    protected GuiComponent() => Gui.Register(this);
    protected internal override void OnEnable() => Gui.Register(this);
    protected internal override void OnAfterClone() => Gui.Register(this);
    /// <summary>Draws this component's controls; called once per frame, after the canvas is drawn.</summary>
    protected internal abstract void OnGui();
}
