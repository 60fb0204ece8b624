/*
 * Keeps a list of options and the index of the chosen one, and builds the popup that lets the user
 * pick another. Show creates two objects: a blocker under the outermost canvas and the list under
 * the dropdown itself; Hide destroys both. A click on a row goes through Value into Set, which
 * clamps the index, redraws the caption and raises OnValueChanged, and then closes the popup. The
 * popup is built from the options as they are when it opens, so later edits do not reach a list
 * already on screen.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>
/// A button that shows the chosen option and, when clicked, opens its list of options over every other
/// widget (a blocker behind the list closes it on a click outside).
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
        public string Text { get; set; }
        public Sprite? Image { get; set; }
    }

    readonly List<OptionData> options = new();
    /// <summary>
    /// Index into options, 0 when there are none. Set keeps it in range, but removing entries
    /// directly through Options can leave it past the end, which RefreshShownValue tolerates by
    /// showing an empty caption.
    /// </summary>
    int value;
    GameObject? list, blocker;

    public EngineEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    /// <summary>Shows the chosen option's image.</summary>
    public Image? CaptionImage { get; set; }

    /// <summary>
    /// This is the live list, not a copy: edits made through it skip the caption update, so call
    /// RefreshShownValue afterwards.
    /// </summary>
    public List<OptionData> Options => options;

    public float ItemHeight { get; set; } = 36f;
    /// <summary>The list grows to this many rows, then scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 6;
    public int ItemFontSize { get; set; } = 18;
    public Color ListColor { get; set; } = new(0.12f, 0.14f, 0.16f, 0.97f);
    public Color ItemColor { get; set; } = new(0.2f, 0.22f, 0.25f, 1f);
    public Color SelectedItemColor { get; set; } = new(0.18f, 0.45f, 0.3f, 1f);
    public Color ItemTextColor { get; set; } = Color.White;
    /// <summary>Sorting order of the opened list's canvas.</summary>
    public int ListSortingOrder { get; set; } = 30000;

    /// <summary>
    /// A list destroyed from elsewhere counts as closed, so Show can build a new one even though
    /// the field was not cleared by Hide.
    /// </summary>
    public bool IsExpanded => list != null && !list.IsDestroyed;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // Out-of-range input is clamped, not rejected: with 3 options, 7 becomes 2 and -1 becomes
        // 0. With no options the result is 0, so add the options before choosing a value.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // The same index raises no event, but the caption is still redrawn because the option
        // behind it may have changed.
        if (v == value) { RefreshShownValue(); return; }
        value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Updates the caption to the chosen option (after changing <see cref="Options"/>).</summary>
    public void RefreshShownValue()
    {
        var o = options.Count > 0 && value < options.Count ? options[value] : null;
        if (CaptionText != null && EngineObject.IsAlive(CaptionText)) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage != null && EngineObject.IsAlive(CaptionImage))
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image != null;
        }
    }

    protected internal override void OnAfterClone()
    {
        base.OnAfterClone();
        // The clone gets its own event, so listeners of the source are not called for it. Dropping
        // the popup references keeps a Hide on the clone from destroying the popup of the source.
        OnValueChanged = new EngineEvent<int>();
        list = blocker = null;
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>
    /// The blocker hangs under the outermost canvas, not under this object, so it would stay and
    /// keep catching clicks if it were not destroyed here.
    /// </summary>
    protected internal override void OnDestroy() => Hide();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>
    /// Submit opens but does not toggle, unlike a left click; closing from the keyboard goes
    /// through OnCancel.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData e) { if (!IsExpanded) Show(); }
    public virtual void OnCancel(BaseEventData e) => Hide();

    /// <summary>Opens the list of options below (or above, when there is no room) the dropdown.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var root = RootCanvasTransform();
        if (root == null) return;

        // The blocker sorts one step below the list (29999 against 30000 by default), so rows get
        // their clicks first and the rest land on its transparent image, whose button calls Hide.
        blocker = new GameObject("Blocker");
        blocker.Transform.SetParent(root, false);
        blocker.RectTransform.Stretch();
        var bc = blocker.AddComponent<Canvas>();
        bc.OverrideSorting = true;
        bc.SortingOrder = ListSortingOrder - 1;
        var bi = blocker.AddComponent<Image>();
        bi.Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        list = new GameObject("Dropdown List");
        list.Transform.SetParent(Transform, false);
        var lrt = list.RectTransform;
        var lc = list.AddComponent<Canvas>();
        lc.OverrideSorting = true;
        lc.SortingOrder = ListSortingOrder;
        var bg = list.AddComponent<Image>();
        bg.Color = ListColor;
        if (EngineHost.Current?.Resources.GetSprite("white") is { } white) bg.Sprite = white;

        // At least one row is counted, so an empty dropdown still opens a small panel. The extra 8
        // is the viewport's margin of 4 above and below: 10 options at the defaults give 6 * 36 +
        // 8 = 224.
        var rows = Math.Max(1, Math.Min(options.Count, MaxVisibleItems));
        var height = rows * ItemHeight + 8;
        // Below the dropdown unless it would leave the canvas, then above.
        var belowRoom = RectTransform.WorldRect.YMin;
        var above = belowRoom < height;
        lrt.AnchorMin = new Vector2(0, above ? 1 : 0);
        lrt.AnchorMax = new Vector2(1, above ? 1 : 0);
        lrt.Pivot = new Vector2(0.5f, above ? 0 : 1);
        lrt.SizeDelta = new Vector2(0, height);
        lrt.AnchoredPosition = new Vector2(0, above ? 2 : -2);

        var viewport = new GameObject("Viewport");
        viewport.Transform.SetParent(lrt, false);
        viewport.RectTransform.Stretch(4, 4, 4, 4);
        viewport.AddComponent<RectMask2D>();
        var vimg = viewport.AddComponent<Image>();
        vimg.Color = Color.Clear;
        var content = new GameObject("Content");
        content.Transform.SetParent(viewport.RectTransform, false);
        var crt = content.RectTransform;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        // The content is as tall as the whole set of rows, not just the visible ones; the
        // difference from the viewport is what can be scrolled.
        crt.SizeDelta = new Vector2(0, options.Count * ItemHeight);
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Content = crt;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;

        for (var i = 0; i < options.Count; i++)
        {
            // A for loop has one shared variable, so the click handler needs this copy; capturing
            // i would give each row the final count.
            var index = i;
            var item = new GameObject("Item " + i + ": " + options[i].Text);
            item.Transform.SetParent(crt, false);
            WidgetMath.PlaceTopLeft(item.RectTransform, 0, i * ItemHeight, 0, ItemHeight - 2);
            // The right anchor moves to the content's right edge, so a width delta of 0 now means
            // full width. The y position is the row's middle: at the default height, row 2 sits at
            // -72 - 17 = -89.
            item.RectTransform.AnchorMax = new Vector2(1, 1);
            item.RectTransform.SizeDelta = new Vector2(0, ItemHeight - 2);
            item.RectTransform.AnchoredPosition = new Vector2(0, -i * ItemHeight - (ItemHeight - 2) / 2);
            var img = item.AddComponent<Image>();
            img.Color = i == value ? SelectedItemColor : ItemColor;
            if (EngineHost.Current?.Resources.GetSprite("white") is { } w) img.Sprite = w;
            var btn = item.AddComponent<Button>();
            // Value is set first, so OnValueChanged handlers run while the list is still open.
            // Picking the current option raises no event and just closes the list.
            btn.OnClick.AddListener(() => { Value = index; Hide(); });

            var label = new GameObject("Item Label");
            label.Transform.SetParent(item.RectTransform, false);
            label.RectTransform.Stretch(12, 0, 8, 0);
            var t = label.AddComponent<Text>();
            t.Value = options[i].Text;
            t.FontSize = ItemFontSize;
            t.Color = ItemTextColor;
            t.Alignment = TextAnchor.MiddleLeft;
            t.RaycastTarget = false;
        }
        // Position 1 is the top and 0 the bottom. The chosen row is brought near the middle: with
        // 10 options, 6 rows and value 5, (5 - 3) / 4 = 0.5. The clamp holds the ends, and the
        // condition avoids a division by zero.
        if (options.Count > rows) scroll.VerticalNormalizedPosition = 1 - Math.Clamp((value - rows / 2f) / (options.Count - rows), 0, 1);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list != null && !list.IsDestroyed) EngineObject.Destroy(list);
        if (blocker != null && !blocker.IsDestroyed) EngineObject.Destroy(blocker);
        list = blocker = null;
    }

    Transform? RootCanvasTransform()
    {
        Transform? found = null;
        // The walk does not stop at the first canvas, so the outermost one wins; without a canvas
        // the result is null and Show does nothing.
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() != null) found = t;
        return found;
    }
}
