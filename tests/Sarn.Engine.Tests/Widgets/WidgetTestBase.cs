/*
 * Drives a headless Host as a player would, for widget tests that derive from WidgetTest. The
 * constructor builds a canvas and steps one frame, so a derived test starts with Root in place.
 * The input helpers queue pointer or key input on Host.Headless and then step frames, so the
 * widgets have handled the input when a helper returns.
 */
using System.Numerics;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests.Widgets;

/// <summary>A headless host with one 1280x720 canvas; helpers click and drag widgets as a player would.</summary>
public abstract class WidgetTest : EngineTest
{
    protected readonly GameObject Root;

    protected WidgetTest()
    {
        Root = new GameObject("Canvas");
        Root.AddComponent<Canvas>();
        Frame();
    }

    protected void Frame(int n = 1) => Host.StepFrames(n);

    protected Vector2 Center(Component c) => Host.Ui.ScreenCenterOf(c.RectTransform);

    /// <summary>A screen point at a fraction of the rectangle (0,0 bottom-left, 1,1 top-right).</summary>
    protected Vector2 At(Component c, float fx, float fy)
    {
        // Layout runs first so that WorldRect reflects changes made since the last frame. The y
        // axis is flipped for the pointer: at scale 1 and height 720, a point 100 above the bottom
        // becomes y = 620.
        Host.Ui.Layout();
        var r = c.RectTransform.WorldRect;
        var s = Host.Ui.Canvases[0].ScaleFactor;
        return new Vector2((r.X + r.Width * fx) * s, Host.Backend.Height - (r.Y + r.Height * fy) * s);
    }

    protected void Click(Component c) => Click(Center(c));

    protected void Click(Vector2 p)
    {
        Host.Headless.Click(p);
        Frame();
    }

    protected void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Host.Headless.MovePointer(from);
        Host.Headless.PointerDown(from);
        Frame();
        // Starts at 1 because the press already happened at from.
        for (var i = 1; i <= steps; i++)
        {
            Host.Headless.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Host.Headless.PointerUp(to);
        Frame();
    }

    protected void Type(string text)
    {
        Host.Headless.TypeText(text);
        Frame();
    }

    protected void Press(KeyCode key, bool ctrl = false, bool shift = false)
    {
        if (ctrl) Host.Headless.KeyDown(KeyCode.LeftControl);
        if (shift) Host.Headless.KeyDown(KeyCode.LeftShift);
        Host.Headless.PressKey(key);
        Frame();
        if (ctrl) Host.Headless.KeyUp(KeyCode.LeftControl);
        if (shift) Host.Headless.KeyUp(KeyCode.LeftShift);
        if (ctrl || shift) Frame();
    }
}
