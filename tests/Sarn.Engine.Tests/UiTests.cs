/*
 * Tests the UI from pointer and key input through to layout, text and drawing, with a headless
 * host of 1280x720. The UiTests constructor makes one canvas, and Widget and ButtonAt place
 * objects on it. Input is queued on Host.Headless, and a following Host.Step delivers it and
 * resolves layout. New or changed widgets usually get a step of their own before they are clicked.
 * The remaining classes cover clicking by path, cloned widgets and input during a scene change,
 * and build their own canvases.
 */
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests;

public class UiTests : EngineTest
{
    readonly Transform _canvas;

    public UiTests()
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>();
        _canvas = go.Transform;
    }

    /// <summary>
    /// Keeps the default anchors, under which pos is an offset from the parent's centre. The Image
    /// makes the object a target for raycasts.
    /// </summary>
    GameObject Widget(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = size;
        go.AddComponent<Image>();
        return go;
    }

    (Button button, List<string> clicks) ButtonAt(string name, Vector2 pos, List<string>? clicks = null)
    {
        // Passing one list to several buttons records their clicks in a common order; without it
        // the button gets a list of its own.
        clicks ??= new List<string>();
        var go = Widget(name, _canvas, pos, new Vector2(200, 80));
        var b = go.AddComponent<Button>();
        var list = clicks;
        b.OnClick.AddListener(() => list.Add(name));
        return (b, clicks);
    }

    /// <summary>
    /// Takes canvas units and runs one frame, so the click has been handled when it returns. The
    /// fixed 720 holds only while the window keeps its starting height.
    /// </summary>
    void ClickAt(Vector2 canvasPoint)
    {
        // Canvas units (y up) to screen pixels (y down) at scale 1 (1280x720).
        Host.Headless.Click(new Vector2(canvasPoint.X, 720 - canvasPoint.Y));
        Host.Step();
    }

    [Fact]
    public void A_click_goes_to_the_topmost_target_only()
    {
        var clicks = new List<string>();
        ButtonAt("Under", new Vector2(0, 0), clicks);
        ButtonAt("Over", new Vector2(50, 0), clicks); // later sibling draws on top
        Host.Step();
        // Under spans x 540 to 740 and Over 590 to 790. So 660 lies in both, 550 only in Under and
        // 780 only in Over.
        ClickAt(new Vector2(640 + 20, 360)); // overlap
        ClickAt(new Vector2(640 - 90, 360)); // only Under
        ClickAt(new Vector2(640 + 140, 360)); // only Over
        ClickAt(new Vector2(100, 100)); // nothing
        Assert.Equal(["Over", "Under", "Over"], clicks);
    }

    /// <summary>
    /// Separates two cases that are easily confused. A target that is not interactable still takes
    /// the click and loses it, while an inactive or non-blocking one lets it through to the button
    /// below.
    /// </summary>
    [Fact]
    public void Disabled_and_non_interactable_targets_do_not_click_and_blocking_is_honoured()
    {
        var clicks = new List<string>();
        var (under, _) = ButtonAt("Under", Vector2.Zero, clicks);
        var (over, _) = ButtonAt("Over", Vector2.Zero, clicks);
        Host.Step();
        over.Interactable = false; // still the topmost target: it swallows the click
        ClickAt(new Vector2(640, 360));
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, over.CurrentState);

        over.GameObject.SetActive(false); // gone: the one below gets it
        ClickAt(new Vector2(640, 360));
        Assert.Equal(["Under"], clicks);

        over.GameObject.SetActive(true);
        over.Interactable = true;
        var group = over.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false; // passes through
        ClickAt(new Vector2(640, 360));
        Assert.Equal(["Under", "Under"], clicks);

        var parentGroup = _canvas.GameObject.AddComponent<CanvasGroup>();
        // The group sits on the canvas, so it reaches Under although Under has no group of its
        // own.
        parentGroup.Interactable = false; // everything below is not interactable
        ClickAt(new Vector2(640, 360));
        Assert.Equal(["Under", "Under"], clicks);
        Assert.Equal(SelectionState.Disabled, under.CurrentState);
    }

    [Fact]
    public void Clicks_bubble_to_the_nearest_handler_and_canvases_sort()
    {
        var clicks = new List<string>();
        var (b, _) = ButtonAt("Parent", Vector2.Zero, clicks);
        // The label is hit first but handles no clicks, so the click climbs to the button that is
        // its parent.
        var label = Widget("Label", b.Transform, Vector2.Zero, new Vector2(50, 20));
        Host.Step();
        ClickAt(new Vector2(640, 360));
        Assert.Equal(["Parent"], clicks);

        // A second canvas with a higher order is on top even though it was created first... or later.
        var top = new GameObject("Top");
        var tc = top.AddComponent<Canvas>();
        tc.SortingOrder = 10;
        // Blocker has no click handler and no button above it, so the click ends there and the
        // count stays at one. The lower canvas is not tried.
        var blocker = Widget("Blocker", top.Transform, Vector2.Zero, new Vector2(400, 400));
        var low = new GameObject("Low");
        low.AddComponent<Canvas>().SortingOrder = -5;
        Host.Step();
        ClickAt(new Vector2(640, 360));
        Assert.Equal(["Parent"], clicks);
        // The screen centre is the same point whether y counts up or down, so no conversion is
        // needed here.
        Assert.Same(blocker, Host.EventSystem.RaycastAt(new Vector2(640, 360)));
        // Moving Top behind the first canvas uncovers the label again, so sorting must follow
        // changes made at run time.
        tc.SortingOrder = -10;
        Host.Step();
        Assert.Same(label, Host.EventSystem.RaycastAt(new Vector2(640, 360)));
    }

    /// <summary>
    /// Writes each pointer event to one list, which shows the order across event kinds. Moved adds
    /// up the deltas of the drag events.
    /// </summary>
    sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler, IScrollHandler
    {
        public List<string> Log = new();
        public Vector2 Moved;
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) { Log.Add("drag"); Moved += e.WorldDelta; }
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnScroll(PointerEventData e) => Log.Add("scroll " + e.ScrollDelta.Y);
    }

    /// <summary>
    /// Once a press turns into a drag, the button under it must not click, even though it was
    /// pressed there.
    /// </summary>
    [Fact]
    public void Drag_past_the_threshold_cancels_the_click_and_enter_exit_scroll_are_sent()
    {
        var clicks = new List<string>();
        var (b, _) = ButtonAt("B", Vector2.Zero, clicks);
        var probe = b.GameObject.AddComponent<DragProbe>();
        Host.Step();
        var hb = Host.Headless;
        hb.MovePointer(new Vector2(640, 360));
        hb.Scroll(new Vector2(640, 360), new Vector2(0, -1));
        hb.PointerDown(new Vector2(640, 360));
        // Five pixels from the press is too little to start a drag, so the log holds only the
        // enter and the scroll.
        hb.MovePointer(new Vector2(645, 360)); // below threshold
        Host.Step();
        Assert.Equal(["enter", "scroll -1"], probe.Log);
        // Several moves are queued for one frame, and each must give its own drag event instead of
        // being merged.
        hb.MovePointer(new Vector2(680, 360));
        hb.MovePointer(new Vector2(700, 360));
        hb.PointerUp(new Vector2(700, 360));
        hb.MovePointer(new Vector2(1000, 700));
        Host.Step();
        Assert.Equal(["enter", "scroll -1", "begin", "drag", "drag", "end", "exit"], probe.Log);
        // The first drag counts from the last position, 645, and not from the press at 640: 35 +
        // 20 = 55.
        Assert.Equal(55, probe.Moved.X, 3);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas size is the window
    /// divided by it. For 1920x720 that is min(1.5, 1) = 1, leaving a canvas of 1920x720.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 1f)]
    [InlineData(640, 360, 1280, 720, 0.5f)]
    [InlineData(1920, 720, 1920, 720, 1f)]   // wider: the canvas grows in width
    [InlineData(1280, 1024, 1280, 1024, 1f)] // taller: grows in height
    public void Canvas_scales_to_fit_the_window(int w, int h, float cw, float ch, float scale)
    {
        Host.Headless.Resize(w, h);
        Host.Step();
        var canvas = _canvas.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(cw, ch), canvas.CanvasSize);
        Assert.Equal(new Vector2(cw, ch), _canvas.GameObject.RectTransform.Rect.Size);
    }

    /// <summary>
    /// Places a corner box, a stretched bar and a child of the bar, then widens the window by 640.
    /// Only the anchors may account for how each of them moves.
    /// </summary>
    [Fact]
    public void Anchors_and_pivots_resolve_at_two_window_sizes()
    {
        // Top-right corner, pivot top-right, 10 units in.
        var corner = new GameObject("Corner");
        corner.Transform.SetParent(_canvas, false);
        var c = corner.RectTransform;
        c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.One;
        c.SizeDelta = new Vector2(100, 50);
        c.AnchoredPosition = new Vector2(-10, -10);
        // Bottom bar stretched across with insets.
        var bar = new GameObject("Bar");
        bar.Transform.SetParent(_canvas, false);
        bar.RectTransform.AnchorMin = Vector2.Zero;
        bar.RectTransform.AnchorMax = new Vector2(1, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        bar.RectTransform.SizeDelta = new Vector2(-40, 60);
        bar.RectTransform.AnchoredPosition = new Vector2(0, 5);
        // A child centred in the bar with pivot (0, 0.5).
        var inner = new GameObject("Inner");
        inner.Transform.SetParent(bar.Transform, false);
        inner.RectTransform.Pivot = new Vector2(0, 0.5f);
        inner.RectTransform.SizeDelta = new Vector2(20, 20);

        Host.Step();
        // The pivot lies 10 units inside the corner (1280, 720), at (1270, 710); taking off the
        // size 100x50 gives the minimum (1170, 660).
        Assert.Equal(Rect.MinMax(1170, 660, 1270, 710), c.WorldRect);
        // On a stretched axis SizeDelta is added to the anchor span: 1280 - 40 = 1240 wide,
        // centred on 640, so x runs from 20 to 1260.
        Assert.Equal(Rect.MinMax(20, 5, 1260, 65), bar.RectTransform.WorldRect);
        // The bar's centre is (640, 35). A pivot of (0, 0.5) puts the left edge there and spreads
        // the height 10 to either side.
        Assert.Equal(Rect.MinMax(640, 25, 660, 45), inner.RectTransform.WorldRect);
        // Position reports the pivot point, here the top-right corner, and not the centre of the
        // rect.
        Assert.Equal(new Vector2(1270, 710), c.Transform.Position.AsVector2());

        Host.Headless.Resize(1920, 720); // canvas 1920x720
        Host.Step();
        Assert.Equal(Rect.MinMax(1810, 660, 1910, 710), c.WorldRect);
        Assert.Equal(Rect.MinMax(20, 5, 1900, 65), bar.RectTransform.WorldRect);
        Assert.Equal(Rect.MinMax(960, 25, 980, 45), inner.RectTransform.WorldRect);

        // Offsets round-trip.
        Assert.Equal(new Vector2(20, 5), bar.RectTransform.OffsetMin);
        Assert.Equal(new Vector2(-20, 65), bar.RectTransform.OffsetMax);
        // Only the lower-left corner may move. The rect is read without another step, so the
        // change has to take effect at once.
        bar.RectTransform.OffsetMin = new Vector2(0, 0);
        Assert.Equal(Rect.MinMax(0, 0, 1900, 65), bar.RectTransform.WorldRect);
    }

    /// <summary>
    /// Hit tests must use the transformed rect and not the unrotated, unscaled one.
    /// </summary>
    [Fact]
    public void Scale_and_rotation_move_children_and_hits()
    {
        var clicks = new List<string>();
        var (b, _) = ButtonAt("B", new Vector2(0, 0), clicks);
        b.RectTransform.SizeDelta = new Vector2(200, 40);
        // Turned by 90 degrees, the 200x40 button covers x 620 to 660 and y 260 to 460. So (720,
        // 360) misses and (640, 440) hits.
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now tall and thin
        Host.Step();
        ClickAt(new Vector2(640 + 80, 360)); // inside before the turn, outside after
        Assert.Empty(clicks);
        ClickAt(new Vector2(640, 360 + 80));
        Assert.Equal(["B"], clicks);
        b.Transform.LocalEulerAngles = Vector3.Zero;
        // Half of 200x40 reaches only from x 590 to 690, so 720 misses and the single earlier
        // click stays alone.
        b.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Host.Step();
        ClickAt(new Vector2(640 + 80, 360)); // beyond the half-size rect
        Assert.Single(clicks);
    }

    [Fact]
    public void Text_wraps_aligns_and_reads_colour_tags()
    {
        var go = new GameObject("T");
        go.Transform.SetParent(_canvas, false);
        go.RectTransform.SizeDelta = new Vector2(80, 100);
        var t = go.AddComponent<Text>();
        t.FontSize = 20; // headless: 10 units per glyph
        t.Value = "aaaa bbbb cccc";
        Host.Step();
        // 80 units hold 8 glyphs. Two words with their space need 9, so each word gets a line.
        Assert.Equal(3, t.LineCount);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Host.Step();
        Assert.Equal(1, t.LineCount);
        // 14 glyphs of 10 units, spaces included.
        Assert.Equal(140, t.PreferredWidth, 3);

        Host.Headless.RecordText = true;
        t.Value = "Tiền <color=#ff0000>đỏ</color> <b>và</b> <nope>";
        Host.Step();
        // Each change of style starts a new run. Known tags are taken out, while the unknown
        // <nope> stays in the text as it was written.
        Assert.Equal(["Tiền ", "đỏ", " ", "và", " <nope>"], Host.Headless.DrawnText);
        // Decomposed input is composed so diacritics are single glyphs.
        t.Value = "Tie\u0302\u0300n";
        Host.Step();
        // DrawnText holds the latest frame only; the frame before began with the same word plus a
        // space.
        Assert.Equal("Tiền", Host.Headless.DrawnText[0]);
        // Six characters come in, but e and its two marks compose into one glyph, which leaves
        // four.
        Assert.Equal(40, t.PreferredWidth, 3);
        // A size that is no number is shown as written and does not upset the measure.
        t.Value = "<size=NaN>ab</size>";
        Host.Step();
        // "<size=NaN>" counts as 10 visible glyphs plus 2 for "ab", so 12 x 10 = 120.
        Assert.Equal(120, t.PreferredWidth, 3); // the tag is shown, its closing tag is read
    }

    [Fact]
    public void Best_fit_shrinks_text_to_the_rect()
    {
        var go = new GameObject("T");
        go.Transform.SetParent(_canvas, false);
        go.RectTransform.SizeDelta = new Vector2(100, 30);
        var t = go.AddComponent<Text>();
        t.FontSize = 40;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 8;
        t.ResizeTextMaxSize = 40;
        t.Value = "abcdefghij"; // 10 glyphs: fits at size 20 (10 x 10 units wide)
        Host.Step();
        // A glyph is half the font size wide, so size 40 would need 200 units. Ten glyphs fill the
        // 100 units at size 20, which also fits the height of 30.
        Assert.Equal(20, t.UsedFontSize, 3);
    }

    /// <summary>
    /// A press selects the object that was hit, and a press on empty canvas clears the selection.
    /// </summary>
    [Fact]
    public void Selection_follows_presses_and_typed_characters_reach_the_selected_object()
    {
        var (b, _) = ButtonAt("B", Vector2.Zero);
        var probe = b.GameObject.AddComponent<TypingProbe>();
        Host.Step();
        ClickAt(new Vector2(640, 360));
        Assert.Same(b.GameObject, Host.EventSystem.CurrentSelectedGameObject);
        Host.Headless.TypeText("chào");
        Host.Headless.PressKey(KeyCode.Backspace);
        Host.Step();
        // Backspace arrives as a character in the input string, in its place after the typed text.
        Assert.Equal("chào\b", probe.Typed);
        ClickAt(new Vector2(10, 10));
        Assert.Null(Host.EventSystem.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Is called only while its object is selected, and gathers the input string of each such
    /// frame.
    /// </summary>
    sealed class TypingProbe : Component, IUpdateSelectedHandler
    {
        public string Typed = "";
        public void OnUpdateSelected(BaseEventData e) => Typed += Input.InputString;
    }

    [Fact]
    public void Layout_controllers_run_before_children_resolve()
    {
        var row = new GameObject("Row");
        row.Transform.SetParent(_canvas, false);
        row.RectTransform.SizeDelta = new Vector2(300, 50);
        var ctl = row.AddComponent<SpreadChildren>();
        for (int i = 0; i < 3; i++) new GameObject("C" + i).Transform.SetParent(row.Transform, false);
        Host.Step();
        // Row is 300x50 around the centre, so it starts at x 490 and each of the three children
        // gets 100 units.
        Assert.Equal(Rect.MinMax(490, 335, 590, 385), row.Transform.GetChild(0).GameObject.RectTransform.WorldRect);
        Assert.Equal(Rect.MinMax(690, 335, 790, 385), row.Transform.GetChild(2).GameObject.RectTransform.WorldRect);
        // One frame must lay out the row once; a second call would point to repeated layout work.
        Assert.Equal(1, ctl.Calls);
    }

    sealed class SpreadChildren : Component, ILayoutController
    {
        public int Calls;
        public void SetLayout()
        {
            Calls++;
            var w = RectTransform.Rect.Width / Transform.ChildCount;
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                var rt = Transform.GetChild(i).GameObject.RectTransform;
                // Anchored to the left edge over the full height, so x counts from the parent's
                // left side and a SizeDelta.Y of 0 gives the parent's height.
                rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1);
                rt.Pivot = new Vector2(0, 0.5f);
                rt.SizeDelta = new Vector2(w, 0);
                rt.AnchoredPosition = new Vector2(i * w, 0);
            }
        }
    }
}

/// <summary>
/// Drops Z so that a transform's position can be compared with a point on the canvas.
/// </summary>
static class VectorExt
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}

/// <summary>
/// Host.Click finds an object by path and clicks it as a pointer would, so it must fail loudly when
/// the object is missing or something else lies on top.
/// </summary>
public class HeadlessDriverTests : EngineTest
{
    [Fact]
    public void Click_by_path_reaches_the_button_and_refuses_covered_or_missing_ones()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        var ok = new GameObject("Ok");
        ok.Transform.SetParent(panel.Transform, false);
        ok.AddComponent<Image>();
        int clicks = 0;
        ok.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // The test runs no step before or after, so Click has to resolve the layout and deliver
        // the input by itself.
        Host.Click("Canvas/Panel/Ok");
        Assert.Equal(1, clicks);
        Assert.Contains("Nope", Assert.Throws<InvalidOperationException>(() => Host.Click("Canvas/Nope")).Message);
        var cover = new GameObject("Cover");
        cover.Transform.SetParent(canvas.Transform, false);
        // The later sibling now stretches over the whole canvas. The refusal must name it, and the
        // button must not receive the click.
        cover.RectTransform.Stretch();
        cover.AddComponent<Image>();
        Assert.Contains("Cover", Assert.Throws<InvalidOperationException>(() => Host.Click("Panel/Ok")).Message);
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// A clone must point at its own components and hold its own text, so that a change to one label
/// leaves the other as it was.
/// </summary>
public class CloneWidgetTests : EngineTest
{
    [Fact]
    public void A_copied_label_and_button_keep_their_own_state()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Label");
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform.SizeDelta = new Vector2(400, 40);
        var t = go.AddComponent<Text>();
        t.FontSize = 20;
        t.Value = "một";
        var img = go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.TargetGraphic = img;
        Host.Step();

        var copy = GameObject.Instantiate(go, canvas.Transform);
        var ct = copy.GetComponent<Text>()!;
        // The reference has to be moved over to the copy's Image; otherwise the copied button
        // would go on driving the original's graphic.
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.TargetGraphic);
        ct.Value = "hai ba bốn";
        Host.Headless.RecordText = true;
        Host.Step();
        Assert.Contains("một", Host.Headless.DrawnText);
        Assert.Contains("hai ba bốn", Host.Headless.DrawnText);
        // At font size 20 a glyph is 10 units wide: 3 glyphs give 30 for the source and 10 give
        // 100 for the copy, which therefore kept the size.
        Assert.Equal(30, t.PreferredWidth, 3);
        Assert.Equal(100, ct.PreferredWidth, 3);
    }
}

/// <summary>
/// Checks that input aimed at one scene cannot click in the next. Both scenes put a button on the
/// same spot, so only the name in _clicks tells which one was reached.
/// </summary>
public class SceneChangeInputTests : EngineTest
{
    /// <summary>
    /// Belongs to the test and not to a scene, so entries outlive the scene that wrote them.
    /// </summary>
    readonly List<string> _clicks = new();

    void ButtonScene(string name)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform.SizeDelta = new System.Numerics.Vector2(400, 200);
        go.AddComponent<Image>();
        go.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add(name));
    }

    [Fact]
    public void Clicks_while_a_scene_changes_reach_nothing_until_the_new_scene_was_drawn()
    {
        Host.Scenes.Register("First", _ => ButtonScene("Old"));
        Host.Scenes.Register("Second", _ => ButtonScene("New"));
        SceneManager.LoadScene("First");
        Host.Step();
        var centre = new System.Numerics.Vector2(640, 360);
        Host.Headless.Click(centre);
        Host.Step();
        Assert.Equal(["Old"], _clicks);

        // pressed on the old screen and released once the load was asked for: no click anywhere
        Host.Headless.PointerDown(centre);
        // This step delivers the press to the old button, so the release below falls into a later
        // frame, after the load was requested.
        Host.Step();
        SceneManager.LoadSceneAsync("Second");
        Host.Headless.PointerUp(centre);
        Host.Headless.Click(centre); // and a second click in the frame the new scene is built, before it was ever drawn
        Host.Step();
        Assert.Equal(["Old"], _clicks);
        // The new button already exists, so the missing click was held back and did not fail for
        // lack of a target.
        Assert.NotNull(GameObject.Find("Canvas/New"));
        // The new scene has been through a full frame by now, so the same click is accepted.
        Host.Headless.Click(centre);
        Host.Step();
        Assert.Equal(["Old", "New"], _clicks);
    }
}
