/*
 * Assembles widgets from plain objects, images and labels, then wires the parts into the widget
 * component. Each builder starts with Create for the root object, adds child objects with anchors
 * and insets, adds the component and assigns its references. Sprites are looked up by name, and a
 * missing one leaves a plain colour in its place. The order inside a builder can matter: values
 * that depend on references or ranges are set after them.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>
/// Builds ready-made widgets with the default look (the generated "UI" atlas when present, plain colours
/// otherwise). Each returns the widget's component; its object is placed under <c>parent</c> with the size given.
/// </summary>
public static class WidgetFactory
{
    /// <summary>
    /// These colours are read while a widget is being built, so assigning a new one does not
    /// restyle widgets that already exist.
    /// </summary>
    public static Color Dark = new(0.1f, 0.12f, 0.14f, 0.95f);
    public static Color Field = new(0.96f, 0.95f, 0.9f, 1f);
    public static Color Accent = new(0.2f, 0.62f, 0.38f, 1f);
    public static Color TextDark = new(0.12f, 0.12f, 0.12f, 1f);

    /// <summary>
    /// Gives null when no engine host is running, which callers treat like a missing sprite.
    /// </summary>
    static Sprite? Sprite(string name) => EngineHost.Current?.Resources.GetSprite(name);

    public static GameObject Create(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        // This is the full size only while the anchors meet at a point. Builders that stretch a
        // child pass zero or replace the value afterwards.
        go.RectTransform.SizeDelta = size;
        return go;
    }

    public static Image Panel(string name, Transform? parent, Vector2 size, Color? color = null, string sprite = "panel")
    {
        var go = Create(name, parent, size);
        var img = go.AddComponent<Image>();
        img.Sprite = Sprite(sprite);
        // Slicing needs a sprite with a border. With no sprite the comparison is null == false,
        // which is false, so the image stays Simple.
        img.Type = img.Sprite?.Border.IsZero == false ? ImageType.Sliced : ImageType.Simple;
        // A colour passed in wins. Otherwise a sprite is drawn with white, which keeps its own
        // colours, and a missing one becomes a Dark rectangle.
        img.Color = color ?? (img.Sprite != null ? Color.White : Dark);
        return img;
    }

    public static Text Label(string name, Transform? parent, string text, int size = 20, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, Vector2? box = null)
    {
        // The default box grows with the font: size 20 gives 200 by 32.
        var go = Create(name, parent, box ?? new Vector2(200, size * 1.6f));
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Alignment = align;
        // Labels let the pointer through, so a caption does not block the widget it lies on.
        t.RaycastTarget = false;
        return t;
    }

    static Text StretchedLabel(string name, Transform parent, string text, int size, Color color, TextAnchor align, float left = 0, float right = 0)
    {
        var t = Label(name, parent, text, size, color, align);
        // Replaces the default box from Label with the parent's rectangle, less the left and right
        // insets.
        t.RectTransform.Stretch(left, 0, right, 0);
        return t;
    }

    public static Button Button(string name, Transform? parent, string caption, Vector2? size = null, string colour = "green")
    {
        var go = Create(name, parent, size ?? new Vector2(180, 56));
        var img = go.AddComponent<Image>();
        img.Sprite = Sprite("btn_" + colour);
        img.Type = ImageType.Sliced;
        // The colour name only selects a sprite. When that sprite is missing, the button is drawn
        // in Accent whatever name was asked for.
        if (img.Sprite == null) img.Color = Accent;
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        StretchedLabel("Text", go.Transform, caption, 22, Color.White, TextAnchor.MiddleCenter);
        return b;
    }

    public static Toggle Toggle(string name, Transform? parent, string caption, bool isOn = false, Vector2? size = null)
    {
        var go = Create(name, parent, size ?? new Vector2(220, 40));
        var hit = go.AddComponent<Image>();
        // An invisible image over the whole row gives the pointer something to hit beside the box,
        // since the caption takes no raycasts.
        hit.Color = Color.Clear;
        var box = Create("Background", go.Transform, new Vector2(32, 32));
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        box.RectTransform.AnchoredPosition = new Vector2(18, 0);
        var bi = box.AddComponent<Image>();
        bi.Color = Field;
        bi.Sprite = Sprite("white");
        var check = Create("Checkmark", box.Transform, new Vector2(20, 20));
        var ci = check.AddComponent<Image>();
        ci.Color = Accent;
        ci.Sprite = Sprite("white");
        ci.RaycastTarget = false;
        // The left inset of 44 keeps the caption clear of the box, which is 32 wide and placed 18
        // from the left edge.
        var label = StretchedLabel("Label", go.Transform, caption, 20, Color.White, TextAnchor.MiddleLeft, 44);
        _ = label;
        var t = go.AddComponent<Toggle>();
        t.TargetGraphic = bi;
        t.Graphic = ci;
        t.SetIsOnWithoutNotify(isOn);
        // A new toggle is already off, so passing false above returns early without touching the
        // check mark. It is hidden here directly.
        ci.Enabled = isOn;
        return t;
    }

    public static Slider Slider(string name, Transform? parent, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false, Vector2? size = null)
    {
        var go = Create(name, parent, size ?? new Vector2(300, 32));
        var bgGo = Create("Background", go.Transform, Vector2.Zero);
        bgGo.RectTransform.Stretch(0, 10, 0, 10);
        var bg = bgGo.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.08f, 0.9f);
        bg.Sprite = Sprite("white");

        // Fill and handle each get an area object as parent. The slider moves their anchors within
        // that area and measures the pointer against the handle's area, which spans the full
        // slider.
        var fillArea = Create("Fill Area", go.Transform, Vector2.Zero);
        fillArea.RectTransform.Stretch(0, 10, 0, 10);
        var fill = Create("Fill", fillArea.Transform, Vector2.Zero);
        // With no size of its own, the fill is exactly the part of its area that the slider's
        // anchors mark out.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var fi = fill.AddComponent<Image>();
        fi.Color = Accent;
        fi.Sprite = Sprite("white");
        fi.RaycastTarget = false;

        var handleArea = Create("Handle Slide Area", go.Transform, Vector2.Zero);
        handleArea.RectTransform.Stretch(0, 0, 0, 0);
        // 28 is the width; the height of 0 adds nothing to the anchors, which span the area from
        // bottom to top in a horizontal slider.
        var handle = Create("Handle", handleArea.Transform, new Vector2(28, 0));
        var hi = handle.AddComponent<Image>();
        hi.Sprite = Sprite("circle");
        hi.Color = Sprite("circle") != null ? Color.White : Field;

        var s = go.AddComponent<Slider>();
        s.TargetGraphic = hi;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        // The range comes before the value, because each setter clamps. A value of 50 set while
        // the maximum was still 1 would be cut to 1 and stay there after the maximum became 100.
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static InputField InputField(string name, Transform? parent, string placeholder = "", Vector2? size = null, InputContentType type = InputContentType.Standard)
    {
        var go = Create(name, parent, size ?? new Vector2(320, 48));
        var bg = go.AddComponent<Image>();
        bg.Color = Field;
        bg.Sprite = Sprite("white");
        // Placeholder and text share the same insets, font size and alignment, so typed text
        // starts where the hint did.
        var ph = StretchedLabel("Placeholder", go.Transform, placeholder, 20, new Color(0.45f, 0.45f, 0.45f, 1f), TextAnchor.MiddleLeft, 12, 12);
        var text = StretchedLabel("Text", go.Transform, "", 20, TextDark, TextAnchor.MiddleLeft, 12, 12);
        var f = go.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.Placeholder = ph;
        f.TextComponent = text;
        f.ContentType = type;
        return f;
    }

    public static Dropdown Dropdown(string name, Transform? parent, IEnumerable<string> options, Vector2? size = null)
    {
        var go = Create(name, parent, size ?? new Vector2(260, 48));
        var bg = go.AddComponent<Image>();
        bg.Sprite = Sprite("panel_light");
        bg.Type = bg.Sprite != null ? ImageType.Sliced : ImageType.Simple;
        bg.Color = bg.Sprite != null ? Color.White : Field;
        // The right inset of 40 keeps a long caption from running under the arrow, which is 32
        // wide and placed 22 from the right edge.
        var caption = StretchedLabel("Label", go.Transform, "", 20, TextDark, TextAnchor.MiddleLeft, 14, 40);
        var arrow = Label("Arrow", go.Transform, "▼", 18, TextDark, TextAnchor.MiddleCenter, new Vector2(32, 32));
        arrow.RectTransform.AnchorMin = arrow.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        arrow.RectTransform.AnchoredPosition = new Vector2(-22, 0);
        var d = go.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        d.CaptionText = caption;
        d.AddOptions(options);
        return d;
    }

    /// <summary>A vertical scroll view: the object with a <see cref="ScrollRect"/>, a clipped viewport and a content rectangle anchored at the top.</summary>
    public static ScrollRect ScrollView(string name, Transform? parent, Vector2 size, bool horizontal = false, bool vertical = true)
    {
        var go = Create(name, parent, size);
        var bg = go.AddComponent<Image>();
        bg.Color = new Color(0, 0, 0, 0.35f);
        var viewport = Create("Viewport", go.Transform, Vector2.Zero);
        viewport.RectTransform.Stretch(4, 4, 4, 4);
        viewport.AddComponent<RectMask2D>();
        var content = Create("Content", viewport.Transform, Vector2.Zero);
        var crt = content.RectTransform;
        crt.AnchorMin = new Vector2(0, 1);
        // When scrolling only vertically, the content stretches with the viewport's width: a 300
        // wide view with insets of 4 gives 292. In the other cases both anchors sit at the left
        // and the width is fixed at size.X.
        crt.AnchorMax = new Vector2(vertical && !horizontal ? 1 : 0, 1);
        // With the pivot at the top left, content that gains height grows downwards and its first
        // line stays in place.
        crt.Pivot = new Vector2(0, 1);
        crt.SizeDelta = new Vector2(vertical && !horizontal ? 0 : size.X, size.Y);
        var s = go.AddComponent<ScrollRect>();
        s.Viewport = viewport.RectTransform;
        s.Content = crt;
        s.Horizontal = horizontal;
        s.Vertical = vertical;
        return s;
    }

    /// <summary>A list view with cell reuse inside a clipped scroll view.</summary>
    public static ListView ListView(string name, Transform? parent, Vector2 size)
    {
        var scroll = ScrollView(name, parent, size);
        // The list goes on the same object as the ScrollRect, so callers can reach the scroll view
        // from the returned component. The default directions apply: vertical only, with content
        // as wide as the viewport.
        return scroll.GameObject.AddComponent<ListView>();
    }
}
