/*
 * Drives the input field, dropdown, slider and toggle through simulated pointer and key input,
 * then checks their state and the events they raise. Each test builds its widgets under Root with
 * WidgetFactory, runs a Frame, and then acts through the inherited helpers such as Click, Type,
 * Press and Drag. Typing goes to whichever field has focus, so a click or Tab has to come before
 * Type. Listeners store event values in local variables, which lets a test check the order and
 * number of events as well as the final value.
 */
using System.Numerics;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests.Widgets;

public class InputWidgetTests : WidgetTest
{
    [Fact]
    public void Typing_into_a_focused_field_with_vietnamese_text_editing_and_submit()
    {
        var f = WidgetFactory.InputField("Name", Root.Transform, "Tên");
        var changes = new List<string>();
        string? submitted = null, ended = null;
        f.OnValueChanged.AddListener(changes.Add);
        f.OnSubmit.AddListener(s => submitted = s);
        f.OnEndEdit.AddListener(s => ended = s);
        Frame();

        // No field has focus yet, so these characters must not reach the new field.
        Type("ignored");
        Assert.Equal("", f.Text);

        Click(f);
        Assert.True(f.IsFocused);
        Type("Xin chào Việt Nam");
        Assert.Equal("Xin chào Việt Nam", f.Text);
        Assert.Equal("Xin chào Việt Nam", f.TextComponent!.Value);
        Assert.False(f.Placeholder!.Enabled);

        // Three deletes remove "Nam" and leave the trailing space, so typing "Nam ơi" gives "Xin
        // chào Việt Nam ơi".
        Press(KeyCode.Backspace);
        Press(KeyCode.Backspace);
        Press(KeyCode.Backspace);
        Type("Nam ơi");
        Assert.Equal("Xin chào Việt Nam ơi", f.Text);
        Press(KeyCode.Home);
        Press(KeyCode.Delete);
        Assert.Equal("in chào Việt Nam ơi", f.Text);
        // After Home and Delete the caret is at 0, so Shift+End selects the whole text and the
        // next typing replaces it.
        Press(KeyCode.End, shift: true);
        Type("Đồng ý");
        Assert.Equal("Đồng ý", f.Text);
        Press(KeyCode.A, ctrl: true);
        Press(KeyCode.C, ctrl: true);
        Assert.Equal("Đồng ý", Clipboard.Text);

        // Return raises both the submit and the end-edit event, and also drops focus.
        Press(KeyCode.Return);
        Assert.Equal("Đồng ý", submitted);
        Assert.Equal("Đồng ý", ended);
        Assert.False(f.IsFocused);
        Assert.Equal("Đồng ý", changes[^1]);
        Assert.Contains("Xin chào Việt Nam", changes);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row gives type, limit (0 means none), typed text, stored text and shown text. The
    /// integer row keeps the leading minus and drops the letter and the later minus: "-12a3-4"
    /// becomes "-1234". Masked types store the real text and show one star per character, so "mật
    /// khẩu" shows 8. The last row types e followed by two combining marks, which must be stored as
    /// the single letter ệ.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "abc-12x", "abc-12x", "abc-12x")]
    [InlineData(InputContentType.IntegerNumber, 0, "-12a3-4", "-1234", "-1234")]
    [InlineData(InputContentType.Password, 0, "mật khẩu", "mật khẩu", "********")]
    [InlineData(InputContentType.Pin, 0, "12ab34", "1234", "****")]
    [InlineData(InputContentType.Standard, 5, "Việt Nam", "Việt ", "Việt ")]
    [InlineData(InputContentType.Password, 3, "abcdef", "abc", "***")]
    [InlineData(InputContentType.Standard, 0, "Vie\u0323\u0302t", "Việt", "Việt")]
    public void Content_types_and_character_limit(InputContentType type, int limit, string typed, string text, string shown)
    {
        var f = WidgetFactory.InputField("F", Root.Transform, "", type: type);
        // Set before typing, because the test expects the limit to cut input as it arrives: with
        // 5, "Việt Nam" stops after the space.
        f.CharacterLimit = limit;
        Frame();
        Click(f);
        Type(typed);
        Assert.Equal(text, f.Text);
        Assert.Equal(shown, f.TextComponent!.Value);
        Assert.Equal(shown, f.DisplayText);
    }

    [Fact]
    public void A_refused_character_keeps_the_selection_and_a_mark_at_the_limit_joins_its_letter()
    {
        var number = WidgetFactory.InputField("N", Root.Transform, "", type: InputContentType.IntegerNumber);
        number.RectTransform.AnchoredPosition = new Vector2(0, 100);
        var name = WidgetFactory.InputField("T", Root.Transform, "");
        name.CharacterLimit = 4;
        Frame();
        Click(number);
        Type("123");
        // With everything selected, an accepted character would replace "123". The refused "x"
        // must leave both the text and the selection as they were.
        Press(KeyCode.A, ctrl: true);
        Type("x");
        Assert.Equal("123", number.Text);
        Assert.Equal("123", number.SelectedText);

        Click(name);
        Type("Viet");
        // Puts the caret at 3, between "e" and "t", so the combining mark that follows belongs to
        // the "e".
        Press(KeyCode.LeftArrow);
        // The field already holds 4 of 4 characters, but the mark merges into "e" to form "ẹ". The
        // length stays 4 and the caret stays at 3, so the limit does not refuse it. The second
        // mark turns "ẹ" into "ệ" in the same way, while a plain "x" is refused.
        Type("\u0323");
        Assert.Equal("Viẹt", name.Text);
        Assert.Equal(3, name.CaretPosition);
        Type("\u0302");
        Assert.Equal("Việt", name.Text);
        Type("x");
        Assert.Equal("Việt", name.Text);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_field_and_a_click_elsewhere_ends_the_edit()
    {
        var user = WidgetFactory.InputField("User", Root.Transform);
        user.RectTransform.AnchoredPosition = new Vector2(0, 100);
        var pass = WidgetFactory.InputField("Pass", Root.Transform, type: InputContentType.Password);
        pass.RectTransform.AnchoredPosition = new Vector2(0, 0);
        var ended = 0;
        user.OnEndEdit.AddListener(_ => ended++);
        Frame();
        Click(user);
        Type("an");
        Press(KeyCode.Tab);
        Assert.False(user.IsFocused);
        Assert.True(pass.IsFocused);
        Assert.Equal(1, ended);
        Type("bí mật");
        Assert.Equal("bí mật", pass.Text);
        Assert.Equal("an", user.Text);
        // Pass is the last field, so Tab wraps round to user.
        Press(KeyCode.Tab);
        Assert.True(user.IsFocused);

        Click(new Vector2(50, 700));
        Assert.False(user.IsFocused);
        // The first end came from Tab and the second from the click on an empty spot, so leaving a
        // field by either route raises the event once.
        Assert.Equal(2, ended);
    }

    [Fact]
    public void Tab_stays_inside_the_window_the_field_is_in()
    {
        var behind = WidgetFactory.InputField("Behind", Root.Transform);
        behind.RectTransform.AnchoredPosition = new Vector2(0, -200);
        var window = new GameObject("Window");
        window.Transform.SetParent(Root.Transform, false);
        window.RectTransform.Stretch();
        // This nested canvas with its own sorting is what marks the window as a separate area for
        // Tab; behind sits outside it on the root canvas.
        window.AddComponent<Canvas>().OverrideSorting = true;
        var first = WidgetFactory.InputField("First", window.Transform);
        first.RectTransform.AnchoredPosition = new Vector2(0, 100);
        var last = WidgetFactory.InputField("Last", window.Transform);
        last.RectTransform.AnchoredPosition = new Vector2(0, 0);
        Frame();
        Click(last);
        // Tab from the last field wraps to first and Shift+Tab wraps back to last, both without
        // stopping at behind.
        Press(KeyCode.Tab);
        Assert.True(first.IsFocused);
        Press(KeyCode.Tab, shift: true);
        Assert.True(last.IsFocused);
        Press(KeyCode.Tab);
        Type("x");
        Assert.Equal("", behind.Text);
        Assert.Equal("x", first.Text);
    }

    [Fact]
    public void Clicking_places_the_caret_and_dragging_selects()
    {
        var f = WidgetFactory.InputField("F", Root.Transform, size: new Vector2(400, 48));
        f.Text = "abcdefghij";
        Frame();
        // One percent across the field lies before the first letter, so the caret lands at 0 and
        // "X" goes in front.
        Click(At(f, 0.01f, 0.5f));
        Assert.True(f.IsFocused);
        Assert.Equal(0, f.CaretPosition);
        Type("X");
        Assert.Equal("Xabcdefghij", f.Text);
        Drag(At(f, 0.02f, 0.5f), At(f, 0.98f, 0.5f));
        Assert.Equal("Xabcdefghij", f.SelectedText);

        // A click drops the selection; a second one soon after on the same field selects everything.
        Host.StepFrames(30);
        Click(At(f, 0.3f, 0.5f));
        Assert.Equal("", f.SelectedText);
        Click(At(f, 0.3f, 0.5f));
        Assert.Equal("Xabcdefghij", f.SelectedText);
    }

    [Fact]
    public void Long_text_scrolls_so_the_caret_stays_in_the_field()
    {
        var f = WidgetFactory.InputField("F", Root.Transform, size: new Vector2(200, 48));
        Frame();
        Click(f);
        Type(new string('x', 60));
        var label = f.TextComponent!.RectTransform;
        var fieldRight = f.RectTransform.WorldRect.XMax;
        // 60 glyphs of 10 units make 600 units of text in a field 200 wide. The label must
        // therefore shift left until its end, where the caret is, lies within 30 units of the
        // field's right edge.
        var caretWorld = label.WorldRect.XMin + 60 * 10; // headless glyphs advance half the font size (20)
        Assert.InRange(caretWorld, fieldRight - 30, fieldRight);
        Press(KeyCode.Home);
        // Home must scroll back, bringing the start of the label within 13 units of the field's
        // left edge.
        Assert.InRange(label.WorldRect.XMin, f.RectTransform.WorldRect.XMin, f.RectTransform.WorldRect.XMin + 13);
    }

    [Fact]
    public void Dropdown_opens_over_other_widgets_and_selects_an_option()
    {
        var d = WidgetFactory.Dropdown("Game", Root.Transform, ["Tiến lên", "Phỏm", "Mậu binh", "Xóc đĩa"]);
        d.RectTransform.AnchoredPosition = new Vector2(0, 100);
        // A button under where the list opens must not get the click.
        var under = WidgetFactory.Button("Under", Root.Transform, "x", new Vector2(260, 200));
        under.RectTransform.AnchoredPosition = new Vector2(0, -40);
        var underClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        var picked = new List<int>();
        d.OnValueChanged.AddListener(picked.Add);
        Frame();
        Assert.Equal("Tiến lên", d.CaptionText!.Value);

        Click(d);
        Assert.True(d.IsExpanded);
        // Items are named by a zero-based index and their caption, so "Item 2" is the third option
        // and its choice sets Value to 2.
        var item = GameObject.Find("Canvas/Game/Dropdown List/Viewport/Content/Item 2: Mậu binh")!;
        Click(item.RectTransform);
        Frame();
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal([2], picked);
        Assert.Equal("Mậu binh", d.CaptionText.Value);
        Assert.Equal(0, underClicks);

        // A click outside closes the list without changing the value.
        Click(d);
        Assert.True(d.IsExpanded);
        // This spot is away from both the dropdown and its open list.
        Click(new Vector2(1200, 40));
        Frame();
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal(0, underClicks);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Slider_follows_click_and_drag_and_snaps_to_whole_numbers()
    {
        var s = WidgetFactory.Slider("Raise", Root.Transform, 0, 10, 0, wholeNumbers: true, size: new Vector2(400, 32));
        var values = new List<float>();
        s.OnValueChanged.AddListener(values.Add);
        Frame();
        // 0.52 of the range 0 to 10 is 5.2, which snaps to 5; the drag to 0.77 gives 7.7 and snaps
        // to 8.
        Click(At(s, 0.52f, 0.5f));
        Assert.Equal(5f, s.Value);
        Drag(At(s, 0.5f, 0.5f), At(s, 0.77f, 0.5f));
        Assert.Equal(8f, s.Value);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));
        // The pointer ends far beyond the slider's right end, so the value must clamp to the
        // maximum of 10.
        Drag(At(s, 0.8f, 0.5f), new Vector2(1279, 360));
        Assert.Equal(10f, s.Value);
        Assert.Equal(1f, s.NormalizedValue);

        s.WholeNumbers = false;
        // The value now grows from right to left: a click a quarter of the way from the left is
        // 0.75 of the range, or 7.5. The fill hangs from the right edge, so its left anchor is 1 -
        // 0.75 = 0.25.
        s.Direction = SliderDirection.RightToLeft;
        Click(At(s, 0.25f, 0.5f));
        Assert.Equal(7.5f, s.Value, 1);
        Assert.Equal(1 - 0.75f, s.FillRect!.AnchorMin.X, 2);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var group = Root.AddComponent<ToggleGroup>();
        var a = WidgetFactory.Toggle("A", Root.Transform, "Nhạc", true);
        var b = WidgetFactory.Toggle("B", Root.Transform, "Âm thanh");
        b.RectTransform.AnchoredPosition = new Vector2(0, -60);
        a.Group = group;
        b.Group = group;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add("a" + v));
        b.OnValueChanged.AddListener(v => changes.Add("b" + v));
        Frame();
        Click(b);
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(a.Graphic!.Enabled);
        Assert.True(b.Graphic!.Enabled);
        // Clicking the toggle that is on would leave the group with none on, so it is refused, and
        // the final list of changes shows that no event was raised for it.
        Click(b);
        Assert.True(b.IsOn); // switching the last one off is not allowed
        group.AllowSwitchOff = true;
        Click(b);
        Assert.False(b.IsOn);
        // Sorting moves "aFalse" to the front, so the test does not depend on which of the two
        // toggles reports first when b is switched on. The sort is stable, so "bTrue" must still
        // come before "bFalse".
        Assert.Equal(["aFalse", "bTrue", "bFalse"], changes.OrderBy(c => c == "aFalse" ? 0 : 1).ToArray());
    }
}
