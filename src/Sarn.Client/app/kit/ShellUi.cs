using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.App.Kit;

/// <summary>Builders for the shell's layouts: panels, labels, buttons and fields drawn with the generated art.</summary>
public static class ShellUi
{
    public static readonly Color Gold = Color.FromBytes(255, 212, 90);
    public static readonly Color Cream = Color.FromBytes(250, 238, 210);
    public static readonly Color Ink = Color.FromBytes(40, 28, 14);
    public static readonly Color Dim = new(0, 0, 0, 0.6f);

    public static Sprite? UiSprite(string name) => AtlasSprite("UI", name);

    public static Sprite? TableSprite(string name) => AtlasSprite("Table", name);

    public static Sprite? AtlasSprite(string atlas, string name) =>
        EngineHost.Current?.Resources.TryGetAtlas(atlas, out var a) == true && a.TryGetSprite(name, out var s) ? s : null;

    public static GameObject Node(Transform? parent, string name)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = go.RectTransform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image AddImage(GameObject go, Sprite? sprite, Color? color = null, bool sliced = false, bool raycast = true)
    {
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        if (color.HasValue) img.Color = color.Value;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var go = Node(parent, name);
        go.RectTransform.Stretch();
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = style;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A label placed at a point of its parent.</summary>
    public static Text LabelAt(Transform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 position,
        Vector2 boxSize, TextAnchor align = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var t = Label(parent, name, text, size, color, align, style);
        Place(t.GameObject, anchor, position, boxSize);
        return t;
    }

    /// <summary>A nine-slice button of one of the art's colours with hover and pressed sprites and a caption child "Text".</summary>
    public static Button Button(Transform parent, string name, string caption, string colour, Vector2 anchor, Vector2 position,
        Vector2 size, int fontSize = 22)
    {
        var go = Node(parent, name);
        Place(go, anchor, position, size);
        var img = AddImage(go, UiSprite("btn_" + colour), sliced: true);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Transition = Transition.SpriteSwap;
        button.SpriteState = new SpriteState
        {
            HighlightedSprite = UiSprite("btn_" + colour + "_hover"),
            PressedSprite = UiSprite("btn_" + colour + "_pressed"),
            DisabledSprite = UiSprite("btn_grey"),
        };
        var text = Label(go.Transform, "Text", caption, fontSize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.RectTransform.Stretch(6, 4, 6, 0);
        return button;
    }

    /// <summary>
    /// A button whose picture is changed by its view (tabs, switches): hover and press tint that picture instead of
    /// swapping in the layout's own.
    /// </summary>
    public static Button TintOnHover(Button button)
    {
        button.Transition = Transition.ColorTint;
        button.Colors = ColorBlock.Default with { HighlightedColor = new Color(0.88f, 0.88f, 0.88f), PressedColor = new Color(0.7f, 0.7f, 0.7f) };
        return button;
    }

    /// <summary>A round icon button: a circle of a colour with a glyph, tinted on hover and press.</summary>
    public static Button IconButton(Transform parent, string name, string glyph, Color colour, Vector2 anchor, Vector2 position,
        float diameter = 52, int fontSize = 24)
    {
        var go = Node(parent, name);
        Place(go, anchor, position, new Vector2(diameter, diameter));
        var ring = AddImage(go, UiSprite("circle"), Gold);
        var inner = Node(go.Transform, "Face");
        inner.RectTransform.Stretch(3, 3, 3, 3);
        AddImage(inner, UiSprite("circle"), colour, raycast: false);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = ring;
        button.Colors = button.Colors with
        {
            HighlightedColor = Color.FromBytes(255, 240, 170),
            PressedColor = Color.FromBytes(170, 130, 50),
        };
        // A glyph, not a caption: windows leave it as it is.
        Label(go.Transform, "Glyph", glyph, fontSize, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        var shine = Node(go.Transform, "Hover");
        shine.RectTransform.Stretch(3, 3, 3, 3);
        var overlay = AddImage(shine, UiSprite("circle"), new Color(1, 1, 1, 0.28f), raycast: false);
        shine.SetActive(false);
        go.AddComponent<HoverLift>().overlay = overlay.GameObject;
        return button;
    }

    /// <summary>A text field on a light panel with a placeholder; masked when <paramref name="password"/>.</summary>
    public static InputField Input(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size,
        bool password = false, InputContentType? content = null)
    {
        var go = Node(parent, name);
        Place(go, anchor, position, size);
        var bg = AddImage(go, UiSprite("panel_light"), sliced: true);
        var field = go.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.Colors = field.Colors with { HighlightedColor = Color.FromBytes(255, 250, 235), SelectedColor = Color.FromBytes(255, 246, 220) };
        // the typed text is clipped inside the field's border, not at its outer edge
        var area = Node(go.Transform, "TextArea");
        area.RectTransform.Stretch(18, 4, 18, 4);
        area.AddComponent<RectMask2D>();
        var hint = Label(area.Transform, "Placeholder", placeholder, 20, new Color(0.45f, 0.38f, 0.3f, 0.8f), TextAnchor.MiddleLeft, FontStyle.Italic);
        var text = Label(area.Transform, "Text", "", 22, Ink, TextAnchor.MiddleLeft);
        text.SupportRichText = false;
        field.TextComponent = text;
        field.Placeholder = hint;
        if (password) field.ContentType = InputContentType.Password;
        else if (content.HasValue) field.ContentType = content.Value;
        return field;
    }

    /// <summary>The canvas order of the header and footer bars, over the screens.</summary>
    public const int BarDepth = 3;

    /// <summary>
    /// The root of a window over the whole canvas, drawn above the screen at <paramref name="depth"/>, with a dimmer
    /// "outArea" that catches taps outside. It is made inactive: the builder activates it once its fields are set.
    /// </summary>
    public static GameObject WindowRoot(string name, int depth, bool dim = true)
    {
        var root = new GameObject(name) { Tag = "Window" };
        root.SetActive(false);
        root.RectTransform.Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // a window of the bars' depth still draws over them: equal orders go by which canvas was enabled last, and
        // the bars are enabled again at every scene change while a window may stay open
        canvas.SortingOrder = Math.Max(depth, BarDepth + 1);
        if (dim)
        {
            var shade = Node(root.Transform, "outArea");
            shade.RectTransform.Stretch();
            AddImage(shade, UiSprite("white"), Dim);
            shade.AddComponent<Button>().Transition = Transition.None;
        }
        return root;
    }

    /// <summary>The framed panel of a window, with its title label "Title" in a header strip.</summary>
    public static GameObject WindowPanel(GameObject root, Vector2 size, string title, out Text titleLabel)
    {
        var panel = Node(root.Transform, "Panel");
        Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        AddImage(panel, UiSprite("panel"), sliced: true);
        var header = Node(panel.Transform, "Header");
        var hr = header.RectTransform;
        hr.AnchorMin = new Vector2(0.5f, 1);
        hr.AnchorMax = new Vector2(0.5f, 1);
        hr.SizeDelta = new Vector2(MathF.Min(size.X - 80, 420), 54);
        hr.AnchoredPosition = new Vector2(0, -4);
        AddImage(header, UiSprite("btn_orange"), sliced: true, raycast: false);
        titleLabel = Label(header.Transform, "Title", title, 24, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        return panel;
    }

    /// <summary>The round close button in a panel's top-right corner.</summary>
    public static Button CloseButton(GameObject panel, string name = "btnClose") =>
        IconButton(panel.Transform, name, "✕", Color.FromBytes(200, 40, 40), new Vector2(1, 1), new Vector2(-14, -14), 46, 22);

    /// <summary>
    /// Shows <paramref name="value"/> on one line of at most <paramref name="width"/> units: a longer text is cut at
    /// a whole character and ends with "…".
    /// </summary>
    public static void SetFitted(Text label, string value, float width)
    {
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Value = value;
        if (width <= 0 || label.PreferredWidth <= width) return;
        var stops = System.Globalization.StringInfo.ParseCombiningCharacters(value);
        int lo = 0, hi = stops.Length - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            label.Value = value[..stops[mid]] + "…";
            if (label.PreferredWidth <= width) lo = mid;
            else hi = mid - 1;
        }
        label.Value = value[..stops[lo]].TrimEnd() + "…";
    }

    /// <summary>Sets the caption child "Text" of a button object.</summary>
    public static void SetCaption(GameObject? button, string caption)
    {
        var text = button?.Transform.Find("Text")?.GameObject.GetComponent<Text>();
        if (text != null) text.Value = caption;
    }
}

/// <summary>
/// Keeps a label on one line inside its own rectangle: a longer text is cut with "…" (<see cref="ShellUi.SetFitted"/>),
/// again whenever the text or the rectangle's width changes.
/// </summary>
public sealed class FittedText : Component
{
    private string _full = "";
    private float _width = -1;
    private bool _dirty = true;

    /// <summary>The whole text, before any cut.</summary>
    public string Full => _full;

    /// <summary>Shows <paramref name="value"/> on the label, cut to its width.</summary>
    public static void Set(Text label, string value)
    {
        var fitted = label.GetComponent<FittedText>() ?? label.GameObject.AddComponent<FittedText>();
        fitted._full = value;
        fitted._dirty = true;
        fitted.Fit();
    }

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (GetComponent<Text>() is not { } label) return;
        var width = label.RectTransform.Rect.Width;
        if (!_dirty && width == _width) return;
        if (width <= 0)
        {
            // not laid out yet: show it whole until the rectangle has a width
            label.Value = _full;
            return;
        }
        _dirty = false;
        _width = width;
        ShellUi.SetFitted(label, _full, width);
    }
}

/// <summary>Under the pointer a round icon grows a little and lightens, as plainly as a text button's hover.</summary>
public sealed class HoverLift : Component, IPointerEnterHandler, IPointerExitHandler
{
    public const float Scale = 1.1f;
    public GameObject? overlay;

    public void OnPointerEnter(PointerEventData e) => Show(true);

    public void OnPointerExit(PointerEventData e) => Show(false);

    protected override void OnDisable() => Show(false);

    private void Show(bool on)
    {
        Transform.LocalScale = new Vector3(on ? Scale : 1);
        overlay?.SetActive(on);
    }
}

/// <summary>A switch drawn as a track with a knob: on, the knob sits right on a green track marked "BẬT"; off, left on grey, "TẮT".</summary>
public sealed class ShellSwitch : Component
{
    public Image? track;
    public RectTransform? knob;
    public Text? state;
    public bool On { get; private set; }

    public void Show(bool on)
    {
        On = on;
        if (track != null) track.Color = on ? Color.FromBytes(46, 160, 70) : Color.FromBytes(110, 112, 120);
        if (knob != null)
        {
            knob.AnchorMin = knob.AnchorMax = new Vector2(on ? 1 : 0, 0.5f);
            knob.Pivot = new Vector2(on ? 1 : 0, 0.5f);
            knob.AnchoredPosition = new Vector2(on ? -4 : 4, 0);
        }
        if (state != null)
        {
            state.Value = on ? "BẬT" : "TẮT";
            state.Alignment = on ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        }
    }
}

/// <summary>Click handlers a view adds to its buttons while it is active, removed together.</summary>
public sealed class ClickBindings
{
    private readonly List<(Button Button, Action Handler)> _bound = new();

    /// <summary>Adds the handler to the button's click; a missing button is skipped.</summary>
    public void Add(Button? button, Action handler)
    {
        if (button == null) return;
        button.OnClick.AddListener(handler);
        _bound.Add((button, handler));
    }

    public void RemoveAll()
    {
        foreach (var (button, handler) in _bound) button.OnClick.RemoveListener(handler);
        _bound.Clear();
    }
}
