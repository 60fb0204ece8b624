/*
 * Implements a one-line text editor on top of a TextEditModel, which holds the text, the caret and
 * the selection. Keyboard and pointer handlers change the model, then Touch restarts the blink and
 * UpdateLabel copies the display text to the label and scrolls it to keep the caret visible.
 * Positions in the text and positions in the displayed string are separate, and the model converts
 * between them. Focus follows the EventSystem selection in both directions, with the focused flag
 * stopping repeated work. InputFieldCaret, a child of the label, reads the field's state to draw
 * selection and caret, and Clipboard serves copy, cut and paste.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>Copy and paste text; the window backend installs the system clipboard, otherwise it is kept in memory.</summary>
public static class Clipboard
{
    static string memory = "";
    public static Func<string>? GetProvider { get; set; }
    public static Action<string>? SetProvider { get; set; }

    public static string Text
    {
        // The in-memory text is the fallback when no provider is installed, when it returns null
        // and when it throws, so a paste does not fail because of the system clipboard.
        get { try { return GetProvider?.Invoke() ?? memory; } catch { return memory; } }
        set
        {
            // Memory is written first, so the text is kept even if the provider throws; that
            // exception is swallowed.
            memory = value ?? "";
            try { SetProvider?.Invoke(memory); } catch { }
        }
    }
}

/// <summary>
/// A one-line text field. Click or Tab to focus; type (any letters, Vietnamese included), move the caret and
/// select with the mouse, arrows, Home and End (Shift extends), Ctrl+A/C/X/V; Enter submits, Escape or a
/// click elsewhere ends the edit, Tab moves to the next field.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Replaced as a whole in OnAfterClone, so read it through the field and do not hold on to an
    /// instance.
    /// </summary>
    TextEditModel model = new();
    Text? textComponent;
    InputFieldCaret? caretGraphic;
    bool focused, draggingSelection;
    float blinkStart;
    /// <summary>
    /// How far the text is shifted left, in the label's units; 0 shows its start.
    /// </summary>
    float scrollX;

    public EngineEvent<string> OnValueChanged { get; private set; } = new();
    public EngineEvent<string> OnEndEdit { get; private set; } = new();
    public EngineEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>The label that shows the text (left aligned, one line).</summary>
    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; EnsureCaret(); UpdateLabel(); }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType
    {
        get => model.ContentType;
        // Assigning the text to itself is not a no-op: it sends the current text through the
        // model's setter again under the new content type. OnValueChanged is not raised here, even
        // if the text changes.
        set { model.ContentType = value; model.Text = model.Text; UpdateLabel(); }
    }

    /// <summary>Most characters; 0 = no limit.</summary>
    public int CharacterLimit
    {
        get => model.CharacterLimit;
        // A negative limit becomes 0, meaning no limit, and the present text is run through the
        // model's setter again, without an event.
        set { model.CharacterLimit = Math.Max(0, value); model.Text = model.Text; UpdateLabel(); }
    }

    public char AsteriskChar { get => model.MaskCharacter; set { model.MaskCharacter = value; UpdateLabel(); } }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public string Text
    {
        get => model.Text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string value, bool notify)
    {
        // The comparison uses the model's text before and after, not the argument, because the
        // model may store something other than what it was given. The label is already up to date
        // when the event is raised.
        var before = model.Text;
        model.Text = value ?? "";
        if (!focused) model.SetCaret(model.Text.Length);
        UpdateLabel();
        if (notify && before != model.Text) OnValueChanged.Invoke(model.Text);
    }

    public bool IsFocused => focused;
    public int CaretPosition { get => model.Caret; set { model.SetCaret(value); Touch(); } }
    public int SelectionAnchorPosition => model.Anchor;
    public string SelectedText => model.SelectedText;
    /// <summary>The text as drawn (masked for passwords).</summary>
    public string DisplayText => model.DisplayText;

    protected internal override void OnAfterClone()
    {
        base.OnAfterClone();
        OnValueChanged = new EngineEvent<string>();
        OnEndEdit = new EngineEvent<string>();
        OnSubmit = new EngineEvent<string>();
        // The clone needs its own model, or typing in one field would edit both. The rules are set
        // before the text so that the text is stored under them.
        var m = new TextEditModel { ContentType = model.ContentType, CharacterLimit = model.CharacterLimit, MaskCharacter = model.MaskCharacter };
        m.Text = model.Text;
        model = m;
        // The cloned caret object is looked up among this object's children and pointed at this
        // field; otherwise it could go on drawing another field's selection.
        caretGraphic = GetComponentInChildren<InputFieldCaret>(true);
        if (caretGraphic != null) caretGraphic.Field = this;
        focused = false;
    }

    protected internal override void Awake()
    {
        base.Awake();
        // The label is wider than the field when the text is long and is moved sideways to scroll,
        // so the overhang must be clipped.
        if (GetComponent<RectMask2D>() == null) GameObject.AddComponent<RectMask2D>();
    }

    protected internal override void Start()
    {
        // Without a label set in code, use the child named "Text", else the first label that is not the placeholder.
        if (textComponent == null)
        {
            textComponent = Transform.Find("Text")?.GetComponent<Text>();
            if (textComponent == null)
                foreach (var t in GetComponentsInChildren<Text>(true))
                    if (t != Placeholder) { textComponent = t; break; }
        }
        EnsureCaret();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Disabling a field in mid-edit counts as the end of the edit, so OnEndEdit is raised.
        if (focused) Deactivate(true);
        base.OnDisable();
    }

    void EnsureCaret()
    {
        if (textComponent == null || !EngineObject.IsAlive(textComponent)) return;
        // A live caret already under the current label is kept, which makes repeated calls cheap.
        // Assigning a different label creates a caret under that one.
        if (caretGraphic != null && EngineObject.IsAlive(caretGraphic) && caretGraphic.Transform.Parent == textComponent.Transform) return;
        var go = new GameObject("Caret");
        go.Transform.SetParent(textComponent.Transform, false);
        go.RectTransform.Stretch();
        caretGraphic = go.AddComponent<InputFieldCaret>();
        caretGraphic.Field = this;
        caretGraphic.RaycastTarget = false;
        // Measuring assumes one unwrapped line with each character drawn as typed; wrapping or
        // interpreted markup would put the caret out of step with the text.
        textComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
        textComponent.SupportRichText = false;
    }

    void UpdateLabel()
    {
        if (textComponent != null && EngineObject.IsAlive(textComponent))
        {
            textComponent.Value = model.DisplayText;
            KeepCaretInView();
        }
        // Depends on the real text, not on focus, so the placeholder stays visible in a focused
        // field until something is typed.
        if (Placeholder != null && EngineObject.IsAlive(Placeholder)) Placeholder.Enabled = model.Text.Length == 0;
    }

    void Touch()
    {
        // Restarting the blink makes the caret visible right after an action, instead of leaving
        // it in its off phase while the user types.
        blinkStart = Time.UnscaledTime;
        UpdateLabel();
    }

    // ---------- measuring ----------

    internal float MeasureDisplay(int displayIndex)
    {
        var t = textComponent;
        if (t == null) return 0;
        var s = model.DisplayText;
        var host = EngineHost.Current;
        if (host == null) return 0;
        var font = host.Backend.GetFont(t.FontStyle);
        var w = 0f;
        // Indexes past the end are cut to the length, so int.MaxValue measures the whole line.
        var end = Math.Min(displayIndex, s.Length);
        for (var i = 0; i < end; i++)
        {
            // A surrogate pair is measured as one character and the index skips its second half.
            // For an index between the two halves the full width is counted, so both positions
            // give the same x.
            var cp = char.IsSurrogatePair(s, i) ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            w += font.Advance(cp, t.FontSize);
        }
        return w;
    }

    /// <summary>Caret x in the text's local space, for a position in <see cref="Text"/>.</summary>
    internal float CaretX(int index)
    {
        var t = textComponent!;
        var r = t.RectTransform.Rect;
        var total = MeasureDisplay(int.MaxValue);
        // The remainder picks the column of the alignment: 0 left, 1 centre, 2 right. For a
        // rectangle from 0 to 200 and text 80 wide, the line starts at 0, 60 or 120.
        var a = (int)t.Alignment % 3;
        var start = a == 0 ? r.XMin : a == 1 ? r.Center.X - total / 2 : r.XMax - total;
        return start + MeasureDisplay(model.ToDisplayIndex(index));
    }

    /// <summary>
    /// Tries each boundary of the displayed text and keeps the nearest. With boundaries at 0, 10
    /// and 20, x = 14 gives the second one; an exact tie keeps the earlier. Each try measures the
    /// line again, so the cost grows with the square of the length.
    /// </summary>
    int IndexAtLocalX(float x)
    {
        var s = model.DisplayText;
        var best = 0;
        var bestD = float.MaxValue;
        for (var i = 0; i <= s.Length; i++)
        {
            var ti = model.FromDisplayIndex(i);
            var d = MathF.Abs(CaretX(ti) - x);
            if (d < bestD) { bestD = d; best = ti; }
        }
        return best;
    }

    /// <summary>
    /// Scrolls by the least amount that shows the caret, for left-aligned labels alone. With an
    /// area of 100 and the caret at 130, scrollX becomes 30; moving the caret back to 0 returns it
    /// to 0.
    /// </summary>
    void KeepCaretInView()
    {
        var t = textComponent;
        if (t == null || (int)t.Alignment % 3 != 0) return;
        var area = t.RectTransform.Rect.Width - CaretWidth;
        if (area <= 0) return;
        var caret = MeasureDisplay(model.ToDisplayIndex(model.Caret));
        if (caret - scrollX > area) scrollX = caret - area;
        if (caret - scrollX < 0) scrollX = caret;
        var total = MeasureDisplay(int.MaxValue);
        // After a deletion this pulls the text back so no gap is left at the right: with a total
        // of 120 and an area of 100, a scroll of 50 drops to 20.
        scrollX = Math.Clamp(scrollX, 0, MathF.Max(0, total - area));
        ApplyScroll(t.RectTransform);
    }

    /// <summary>
    /// The part of scrollX already built into the label's position. ApplyScroll adds just the
    /// difference, so the label keeps its own base position and repeated calls do not add up: going
    /// from 0 to 30 moves it by -30 once.
    /// </summary>
    float appliedScroll;

    void ApplyScroll(RectTransform rt)
    {
        var delta = appliedScroll - scrollX;
        if (delta == 0) return;
        rt.AnchoredPosition += new Vector2(delta, 0);
        appliedScroll = scrollX;
    }

    // ---------- focus ----------

    /// <summary>Focuses the field: the caret goes to the end and typing goes here.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Selecting the object can come back here through OnSelect. The focused flag then lets one
        // of the two calls place the caret, and a field already being edited keeps its caret.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        if (!focused) { focused = true; model.SetCaret(model.Text.Length); }
        Touch();
    }

    /// <summary>Ends the edit (raising <see cref="OnEndEdit"/>) and drops the focus.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        // The flag is cleared before the selection is dropped, so the OnDeselect that follows
        // finds nothing to do and OnEndEdit is raised once.
        Deactivate(true);
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
    }

    void Deactivate(bool endEdit)
    {
        if (!focused) return;
        focused = false;
        draggingSelection = false;
        // Setting the caret to its own position without extending drops the selection.
        model.SetCaret(model.Caret);
        UpdateLabel();
        if (endEdit) OnEndEdit.Invoke(model.Text);
    }

    public override void OnSelect(BaseEventData e)
    {
        base.OnSelect(e);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        Deactivate(true);
        base.OnDeselect(e);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != InputButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        // Read before activation, which sets the flag. On a first single click the anchor is just
        // the end of the text, so Shift must not extend from there; once the field has focus,
        // Shift extends from the existing anchor.
        var wasFocused = focused;
        ActivateInputField();
        if (textComponent == null) return;
        var local = e.PointerLocal(textComponent.RectTransform);
        var index = IndexAtLocalX(local.X);
        if (!wasFocused && e.ClickCount < 2) { model.SetCaret(index); }
        else model.SetCaret(index, Input.Shift);
        // A double click selects the whole text, replacing the caret position set above.
        if (e.ClickCount >= 2) model.SelectAll();
        Touch();
    }

    public virtual void OnPointerClick(PointerEventData e) { }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!focused || e.Button != InputButton.Left) return;
        draggingSelection = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!draggingSelection || textComponent == null) return;
        var local = e.PointerLocal(textComponent.RectTransform);
        // Extends from the anchor left by the pointer press, so dragging back past the starting
        // point reverses the selection.
        model.SetCaret(IndexAtLocalX(local.X), true);
        Touch();
    }

    public virtual void OnEndDrag(PointerEventData e) => draggingSelection = false;

    /// <summary>
    /// Implemented explicitly because the name OnSubmit is already taken by the event.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData e) => Submit();

    /// <summary>Enter: raises <see cref="OnSubmit"/> and <see cref="OnEndEdit"/> and drops the focus.</summary>
    public virtual void Submit()
    {
        // A field can be selected without being edited, for example after Escape was handled by
        // focus loss elsewhere; Enter then starts the edit instead of submitting.
        if (!focused) { ActivateInputField(); return; }
        var text = model.Text;
        // Submit handlers run before the edit ends. One that clears the field therefore makes
        // OnEndEdit deliver the empty text, not the submitted one.
        OnSubmit.Invoke(text);
        DeactivateInputField();
    }

    public virtual void OnCancel(BaseEventData e) => DeactivateInputField();

    // ---------- typing ----------

    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!focused || !IsInteractable()) return;
        var before = model.Text;
        var moved = false;
        var ctrl = Input.Control;
        var shift = Input.Shift;

        if (ctrl && Input.GetKeyDown(KeyCode.A)) { model.SelectAll(); moved = true; }
        else if (ctrl && Input.GetKeyDown(KeyCode.C)) { if (model.HasSelection && !model.IsMasked) Clipboard.Text = model.SelectedText; }
        else if (ctrl && Input.GetKeyDown(KeyCode.X))
        {
            // Masked text is not put on the clipboard, and cutting it does not delete it either.
            if (model.HasSelection && !ReadOnly && !model.IsMasked) { Clipboard.Text = model.SelectedText; model.DeleteSelection(); }
        }
        else if (ctrl && Input.GetKeyDownOrRepeat(KeyCode.V)) { if (!ReadOnly) model.Insert(OneLine(Clipboard.Text)); }
        else if (!ctrl && !ReadOnly && Input.InputString.Length > 0)
        {
            // Typed characters are handled only without Ctrl, so shortcuts do not also insert
            // letters. Backspace arrives inside this string as a character, while Delete is read
            // as a key below.
            foreach (var part in SplitTyped(Input.InputString))
            {
                if (part == "\b") model.Backspace();
                else model.Insert(part);
            }
        }

        if (!ReadOnly && Input.GetKeyDownOrRepeat(KeyCode.Delete)) model.Delete();
        if (Input.GetKeyDownOrRepeat(KeyCode.LeftArrow)) { model.MoveLeft(shift); moved = true; }
        if (Input.GetKeyDownOrRepeat(KeyCode.RightArrow)) { model.MoveRight(shift); moved = true; }
        if (Input.GetKeyDown(KeyCode.Home)) { model.MoveHome(shift); moved = true; }
        if (Input.GetKeyDown(KeyCode.End)) { model.MoveEnd(shift); moved = true; }

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            var next = FindNext(shift ? -1 : 1);
            if (next != null && next != this)
            {
                // This field ends its edit before the next one takes the selection, so the
                // OnDeselect caused by that finds it already inactive. When no other field
                // qualifies, Tab leaves the focus here.
                Deactivate(true);
                next.ActivateInputField();
                return;
            }
        }

        // Compared once at the end, so several edits in one update raise a single event, after the
        // label has been refreshed.
        var changed = before != model.Text;
        if (changed || moved) Touch();
        if (changed) OnValueChanged.Invoke(model.Text);
    }

    /// <summary>
    /// A Windows line break becomes one space, so "a\r\nb" turns into "a b", because the carriage
    /// return is removed first.
    /// </summary>
    static string OneLine(string s) => s.Replace("\r", "").Replace("\n", " ");

    /// <summary>
    /// Cuts typed input into runs of text and single backspaces, in order: "ab\bc\r" gives "ab",
    /// "\b" and "c". Enter and Tab characters are dropped, since submitting and moving on are
    /// handled elsewhere.
    /// </summary>
    static IEnumerable<string> SplitTyped(string typed)
    {
        if (string.IsNullOrEmpty(typed)) yield break;
        var start = 0;
        for (var i = 0; i < typed.Length; i++)
        {
            if (typed[i] is not ('\b' or '\n' or '\r' or '\t')) continue;
            if (i > start) yield return typed[start..i];
            if (typed[i] == '\b') yield return "\b";
            start = i + 1;
        }
        if (start < typed.Length) yield return typed[start..];
    }

    /// <summary>
    /// The next (or previous) interactable field of the same window in reading order: top to bottom, then left to
    /// right. A window is the nearest canvas that sorts itself; fields of the screen behind it are never reached.
    /// </summary>
    InputField? FindNext(int step)
    {
        var window = WindowOf(this);
        // Rounding the top edge lets fields of one row tie despite small differences: 100.2 and
        // 99.8 both become 100, and the left edge then decides.
        var fields = EngineObject.FindObjectsOfType<InputField>()
            .Where(f => f.IsActiveAndEnabled && f.IsInteractable() && WindowOf(f) == window)
            .OrderByDescending(f => MathF.Round(f.RectTransform.WorldRect.YMax))
            .ThenBy(f => f.RectTransform.WorldRect.XMin)
            .ToList();
        if (fields.Count == 0) return null;
        var i = fields.IndexOf(this);
        if (i < 0) return fields[0];
        // The second remainder handles stepping back from the first field, as C# keeps the sign:
        // with 3 fields, (-1 % 3 + 3) % 3 = 2.
        return fields[((i + step) % fields.Count + fields.Count) % fields.Count];
    }

    /// <summary>
    /// Without a self-sorting canvas above it, a field belongs to the topmost object of its
    /// hierarchy, so such fields share one window.
    /// </summary>
    static GameObject? WindowOf(Component c)
    {
        GameObject? root = null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            root = t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is { OverrideSorting: true }) return t.GameObject;
        }
        return root;
    }

    // ---------- caret drawing ----------

    internal bool CaretVisible
    {
        get
        {
            if (!focused) return false;
            if (CaretBlinkRate <= 0) return true;
            // The caret is on for the first half of each period: at the default rate that is about
            // 0.59 of 1.18 seconds, counted from the last Touch in unscaled time.
            var period = 1f / CaretBlinkRate;
            return (Time.UnscaledTime - blinkStart) % period < period * 0.5f;
        }
    }

    internal TextEditModel Model => model;
}

/// <summary>Draws the selection and the caret of an <see cref="InputField"/> over its text.</summary>
public sealed class InputFieldCaret : Graphic
{
    internal InputField? Field;

    protected internal override void OnDraw(DrawContext ctx)
    {
        var f = Field;
        if (f == null || !f.IsFocused || f.TextComponent is not { } t) return;
        var rt = RectTransform;
        var r = rt.Rect;
        var m = f.Model;
        // The line box is 1.25 times the font size and centred vertically, so a size of 20 gives a
        // bar 25 high.
        var lineH = t.FontSize * 1.25f;
        var y = r.Center.Y - lineH / 2;
        var tr = t.RectTransform.Rect;
        // The caret object fills the text; positions are in the text's space, the same as ours.
        var dx = r.XMin - tr.XMin;
        // Drawn before the caret so that the caret stays on top. Colours are multiplied by the
        // context's alpha so both fade with the surrounding drawing.
        if (m.HasSelection)
        {
            var x0 = f.CaretX(m.SelectionStart) + dx;
            var x1 = f.CaretX(m.SelectionEnd) + dx;
            ctx.DrawQuad(null, default, ctx.QuadOf(rt, new Rect(x0, y, x1 - x0, lineH)), f.SelectionColor * new Color(1, 1, 1, ctx.Alpha));
        }
        if (f.CaretVisible)
        {
            var x = f.CaretX(m.Caret) + dx;
            ctx.DrawQuad(null, default, ctx.QuadOf(rt, new Rect(x - f.CaretWidth / 2, y, f.CaretWidth, lineH)), f.CaretColor * new Color(1, 1, 1, ctx.Alpha));
        }
    }
}
