/*
 * Checks two ways in which pointer input reaches the UI: canvas widgets, whose events arrive as
 * observable streams, and immediate-mode controls, which report their result from the call that
 * draws them. The canvas tests rely on the inherited Root, Frame, Drag and Click helpers. Two
 * tests drive Gui themselves through a local Pass function, which brackets the controls with
 * BeginPass and EndPass and then clears the per-frame input. The last test lays a Gui window over
 * a canvas button to see which one takes a click. Gui keeps static state, so each test that uses
 * it starts with Gui.Reset.
 */
using System.Numerics;
using System.Reactive.Linq;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests.Widgets;

public class DragAndGuiTests : WidgetTest
{
    [Fact]
    public void Card_follows_the_pointer_in_canvas_space_through_drag_streams()
    {
        var hand = WidgetFactory.Create("Hand", Root.Transform, new Vector2(600, 200));
        var card = WidgetFactory.Panel("Card", hand.Transform, new Vector2(70, 100), Color.White);
        var log = new List<string>();
        Vector2 grab = default;
        // The offset from pointer to card is taken at press time, in the hand's local space.
        // Adding it back on each drag event keeps the card from jumping to the pointer.
        card.OnPointerDownAsObservable().Subscribe(e => grab = card.RectTransform.AnchoredPosition - e.PointerLocal(hand.RectTransform));
        card.OnBeginDragAsObservable().Subscribe(_ => log.Add("begin"));
        card.OnDragAsObservable().Subscribe(e => card.RectTransform.AnchoredPosition = e.PointerLocal(hand.RectTransform) + grab);
        card.OnEndDragAsObservable().Subscribe(_ => log.Add("end"));
        card.OnPointerClickAsObservable().Subscribe(_ => log.Add("click"));
        Frame();
        var start = Center(card);
        Drag(start, start + new Vector2(200, -50), steps: 5); // screen y down: up by 50 on the canvas
        // A drag raises no click, so the one logged at the end can only come from the separate
        // Click below.
        Assert.Equal(["begin", "end"], log);
        Assert.Equal(new Vector2(200, 50), card.RectTransform.AnchoredPosition);
        Click(card);
        Assert.Equal("click", log[^1]);
    }

    [Fact]
    public void Slider_stream_gives_the_current_value_then_changes()
    {
        var s = WidgetFactory.Slider("S", Root.Transform, 0, 5, 1, wholeNumbers: true);
        var seen = new List<float>();
        // Subscribing delivers the current value 1 at once. Then 3.4 is rounded to 3 by
        // wholeNumbers, the silent set to 4 is not seen, and 5 arrives after the subscription is
        // disposed.
        using (s.OnValueChangedAsObservable().Subscribe(seen.Add))
        {
            s.Value = 3.4f;
            s.SetValueWithoutNotify(4);
        }
        s.Value = 5;
        Assert.Equal([1f, 3f], seen);
    }

    /// <summary>
    /// Keeps the drawn text and the clip depth and ignores fills and textures. Text measures 10
    /// units per character and one fontSize high, without wrapping, so sizes do not depend on a
    /// font.
    /// </summary>
    sealed class FakePainter : IGuiPainter
    {
        public readonly List<string> Texts = new();
        /// <summary>
        /// Pushes minus pops; zero after a pass means that the two were balanced.
        /// </summary>
        public int Clips;
        public void FillRect(Rect rect, Color color) { }
        public void DrawText(string text, Rect rect, int fontSize, Color color, GuiAlign align, bool wordWrap, bool richText) => Texts.Add(text);
        public Vector2 MeasureText(string text, int fontSize, float wrapWidth, bool richText) => new(text.Length * 10, fontSize);
        public void DrawTexture(Rect rect, object texture, Color tint) { }
        public void PushClip(Rect rect) => Clips++;
        public void PopClip() => Clips--;
    }

    [Fact]
    public void Immediate_mode_controls_react_to_clicks_typing_and_the_wheel()
    {
        Gui.Reset();
        var painter = new FakePainter();
        var input = new GuiInput();
        bool clicked = false, flag = false;
        var text = "";
        var scroll = Vector2.Zero;
        // Flag, text and scroll are passed in and written back because the caller holds them
        // between passes. The click is or-ed in, since a later pass returns false again.
        void Pass()
        {
            Gui.BeginPass(painter, input, new Vector2(800, 600));
            Gui.Window(1, new Rect(100, 100, 400, 300), _ =>
            {
                clicked |= Gui.Button(new Rect(10, 30, 100, 30), "Clear");
                flag = Gui.Toggle(new Rect(10, 70, 100, 20), flag, "Log");
                text = Gui.TextField(new Rect(10, 100, 200, 24), text);
                scroll = Gui.BeginScrollView(new Rect(10, 140, 300, 100), scroll, new Rect(0, 0, 280, 1000));
                for (var i = 0; i < 50; i++) Gui.Label(new Rect(0, i * 20, 280, 20), $"<color=red>[{i}]</color> line");
                Gui.EndScrollView();
            }, "DEBUG VIEWER LOG");
            Gui.EndPass();
            // Input must last for one pass only: otherwise "cls" would be typed again in the
            // Backspace pass.
            input.ClearFrame();
        }
        // Press and release go into separate passes. The position is in screen space, while the
        // control rectangles are relative to the window's corner at (100, 100).
        void ClickAt(float x, float y)
        {
            input.MousePosition = new Vector2(x, y);
            input.MouseDown = true; input.MouseHeld = true;
            Pass();
            input.MouseHeld = false; input.MouseUp = true;
            Pass();
        }

        Pass();
        Assert.Contains("DEBUG VIEWER LOG", painter.Texts);
        Assert.True(Gui.PointerOverWindow(new Vector2(150, 150)));
        Assert.Equal(0, painter.Clips);

        // The button at (10, 30), sized 100 by 30, covers x 110 to 210 and y 130 to 160 on screen,
        // so (150, 145) hits it. The toggle and text field points below follow from the same
        // offset.
        ClickAt(150, 145);
        Assert.True(clicked);
        ClickAt(120, 180);
        Assert.True(flag);
        ClickAt(150, 212);
        input.TypedText = "cls";
        Pass();
        input.KeysDown = GuiKeys.Backspace;
        Pass();
        Assert.Equal("cl", text);
        ClickAt(700, 500); // elsewhere: the field loses focus
        input.TypedText = "x";
        Pass();
        Assert.Equal("cl", text);

        // On screen the scroll view spans x 110 to 410 and y 240 to 340, so the pointer is over
        // it. A negative wheel value raises scroll.Y.
        input.MousePosition = new Vector2(200, 290);
        input.Wheel = -2;
        Pass();
        Assert.True(scroll.Y > 0);
        input.Wheel = -1000;
        input.MousePosition = new Vector2(200, 290);
        Pass();
        Assert.Equal(900, scroll.Y, 1); // clamped at the end: content 1000, view 100
    }

    [Fact]
    public void Layout_calls_flow_down_an_area_and_rows_flow_across()
    {
        Gui.Reset();
        var painter = new FakePainter();
        var input = new GuiInput();
        var rects = new List<Rect>();
        var pressed = false;
        var scroll = Vector2.Zero;
        void Pass()
        {
            Gui.BeginPass(painter, input, new Vector2(800, 600));
            GuiLayout.BeginArea(new Rect(10, 20, 300, 400));
            rects.Add(GuiLayout.GetRect(50, 30));
            GuiLayout.Label("Filter Console Logger");
            GuiLayout.BeginHorizontal();
            rects.Add(GuiLayout.GetRect(60, 20));
            pressed |= GuiLayout.Button("Clear", GuiLayout.Width(80));
            rects.Add(GuiLayout.GetRect(40, 20));
            GuiLayout.EndHorizontal();
            rects.Add(GuiLayout.GetRect(10, 10));
            scroll = GuiLayout.BeginScrollView(scroll, GuiLayout.Height(100));
            for (var i = 0; i < 30; i++) GuiLayout.Label("line " + i);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
            Gui.EndPass();
            input.ClearFrame();
        }
        Pass();
        Pass();
        var n = rects.Count;
        // Each pass adds four rectangles, so the last four belong to the second pass, when the
        // layout has a previous pass to build on.
        var (first, rowA, rowC, below) = (rects[n - 4], rects[n - 3], rects[n - 2], rects[n - 1]);
        // Rectangles are relative to the area, so its (10, 20) origin does not show, and the
        // requested width of 50 is stretched to the area's 300.
        Assert.Equal(new Rect(0, 0, 300, 30), first);
        Assert.Equal(rowA.Y, rowC.Y);
        // The row leaves gaps of 4 around the 80-wide button: if rowA ends at 60, rowC starts at
        // 148.
        Assert.Equal(rowA.XMax + 4 + 80 + 4, rowC.X, 1);
        Assert.True(below.Y >= rowA.YMax + 4, $"{below} below the row {rowA}");

        // The button sits between the two rectangles of the row, in screen space offset by the area.
        input.MousePosition = new Vector2(10 + rowA.XMax + 4 + 40, 20 + rowA.Y + 5);
        input.MouseDown = input.MouseHeld = true;
        Pass();
        input.MouseHeld = false; input.MouseUp = true;
        Pass();
        Assert.True(pressed);

        // The scroll view follows the last rectangle and is 100 high, so 50 below that rectangle
        // is inside it; 20 is the area's top.
        input.MousePosition = new Vector2(50, 20 + below.YMax + 50);
        input.Wheel = -50;
        Pass();
        Assert.True(scroll.Y > 0, "the scroll view knows its content from the frame before");
    }

    sealed class Overlay : GuiComponent
    {
        public int Clicks;
        protected override void OnGui()
        {
            Gui.Window(7, new Rect(0, 0, 400, 300), _ => { if (Gui.Button(new Rect(10, 30, 380, 260), "Close")) Clicks++; }, "console");
        }
    }

    [Fact]
    public void A_gui_window_takes_the_clicks_over_the_canvas()
    {
        Gui.Reset();
        var under = WidgetFactory.Button("Under", Root.Transform, "x", new Vector2(1280, 720));
        var canvasClicks = 0;
        under.OnClick.AddListener(() => canvasClicks++);
        var overlay = new GameObject("Overlay").AddComponent<Overlay>();
        // The window exists only through the Gui.Window call in OnGui, so frames must run before
        // the click.
        Frame(2);
        // Lies inside the overlay's button (x 10 to 390, y 30 to 290) and over the canvas button
        // as well; the later point (800, 500) is outside the 400 by 300 window.
        Click(new Vector2(200, 150));
        Frame();
        Assert.Equal(1, overlay.Clicks);
        Assert.Equal(0, canvasClicks);
        Click(new Vector2(800, 500));
        Assert.Equal(1, canvasClicks);
        Assert.Empty(Errors);
    }
}
