using System.Numerics;

namespace Sarn.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum GuiAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What the immediate-mode GUI draws with; the engine adapts its renderer to this.</summary>
public interface IGuiPainter
{
    void FillRect(Rect rect, Color color);
    void DrawText(string text, Rect rect, int fontSize, Color color, GuiAlign align, bool wordWrap, bool richText);
    Vector2 MeasureText(string text, int fontSize, float wrapWidth, bool richText);
    void DrawTexture(Rect rect, object texture, Color tint);
    void PushClip(Rect rect);
    void PopClip();
}

/// <summary>Keys the GUI reacts to.</summary>
[Flags]
public enum GuiKeys
{
    None = 0, Backspace = 1, Delete = 2, Left = 4, Right = 8, Home = 16, End = 32, Enter = 64, Tab = 128, Escape = 256,
    SelectAll = 512, Copy = 1024, Paste = 2048, Cut = 4096,
}

/// <summary>Input of one GUI pass, in screen pixels with the origin at the top-left.</summary>
public sealed class GuiInput
{
    public Vector2 MousePosition;
    public bool MouseDown;     // pressed this frame
    public bool MouseHeld;
    public bool MouseUp;       // released this frame
    public float Wheel;        // positive = away from the user (scroll up)
    public string TypedText = "";
    public GuiKeys KeysDown;
    public bool Shift;
    public Func<string>? GetClipboard;
    public Action<string>? SetClipboard;

    public void ClearFrame()
    {
        MouseDown = MouseUp = false;
        Wheel = 0;
        TypedText = "";
        KeysDown = GuiKeys.None;
    }
}

/// <summary>How one kind of control looks.</summary>
public sealed class GuiStyle
{
    public int FontSize = 14;
    public Color TextColor = Color.White;
    public Color Background = new(0, 0, 0, 0);
    public Color HoverBackground = new(0, 0, 0, 0);
    public Color ActiveBackground = new(0, 0, 0, 0);
    public GuiAlign Alignment = GuiAlign.MiddleLeft;
    public bool WordWrap;
    public bool RichText = true;
    public float Padding = 4f;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>The styles of every control; <see cref="Gui.Skin"/> is the one in use.</summary>
public sealed class GuiSkin
{
    public GuiStyle Label = new() { Background = Color.Clear };
    public GuiStyle Button = new()
    {
        Background = new(0.25f, 0.27f, 0.3f, 0.95f), HoverBackground = new(0.33f, 0.36f, 0.4f, 0.95f),
        ActiveBackground = new(0.16f, 0.18f, 0.2f, 1f), Alignment = GuiAlign.MiddleCenter,
    };
    public GuiStyle Toggle = new() { Background = new(0.2f, 0.2f, 0.22f, 0.95f), HoverBackground = new(0.3f, 0.3f, 0.33f, 0.95f) };
    public GuiStyle Box = new() { Background = new(0.1f, 0.1f, 0.12f, 0.8f), Alignment = GuiAlign.UpperCenter };
    public GuiStyle Window = new() { Background = new(0.08f, 0.09f, 0.1f, 0.92f), Alignment = GuiAlign.UpperCenter, FontSize = 15 };
    public GuiStyle TextField = new() { Background = new(0.04f, 0.04f, 0.05f, 1f), HoverBackground = new(0.07f, 0.07f, 0.08f, 1f) };
    public Color ScrollTrack = new(0.15f, 0.15f, 0.17f, 0.9f);
    public Color ScrollThumb = new(0.45f, 0.47f, 0.5f, 0.95f);
    public Color Selection = new(0.2f, 0.45f, 0.9f, 0.6f);
    public Color Caret = Color.White;
    public float ScrollBarWidth = 16f;
    public float WindowTitleHeight = 22f;

    /// <summary>Sets the font size of every style.</summary>
    public void SetFontSize(int size)
    {
        Label.FontSize = Button.FontSize = Toggle.FontSize = Box.FontSize = Window.FontSize = TextField.FontSize = size;
    }
}
