/*
 * Turns raw input events into key, button, pointer and text state that game code can poll during a
 * frame. BeginFrame wipes everything that lasts one frame, Apply then takes the events one by one,
 * and EndEvents publishes the typed text, so InputString stays empty until that last call. Held
 * keys, held buttons and the pointer position carry over from frame to frame. All of it is static
 * and unlocked, so there is one input state for the whole process.
 */
using System.Numerics;

namespace Sarn.Engine;

/// <summary>Keys; the values match the window library's key codes.</summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    Escape = 256, Return = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftCommand = 343, RightShift = 344, RightControl = 345, RightAlt = 346, RightCommand = 347,
}

/// <summary>Keyboard and pointer state of the current frame. Positions are screen pixels, y up (0 at the bottom).</summary>
public static class Input
{
    /// <summary>
    /// Held lasts from key down to key up; the other three sets are emptied at each BeginFrame.
    /// </summary>
    static readonly HashSet<KeyCode> Held = new(), Down = new(), Up = new(), Repeated = new();
    /// <summary>
    /// Indexed by button number 0 to 2. Events for other buttons change nothing here, and queries
    /// for them answer false.
    /// </summary>
    static readonly bool[] ButtonHeld = new bool[3], ButtonDown = new bool[3], ButtonUp = new bool[3];
    /// <summary>
    /// Collects text while events are applied; the string is built once in EndEvents, so reading
    /// InputString does not allocate.
    /// </summary>
    static readonly System.Text.StringBuilder Typed = new();
    static string _inputString = "";

    public static Vector3 MousePosition { get; private set; }
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame (backspace as '\b', enter as '\n').</summary>
    public static string InputString => _inputString;

    public static bool GetKey(KeyCode key) => Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    /// <summary>Pressed this frame or repeating while held.</summary>
    public static bool GetKeyDownOrRepeat(KeyCode key) => Down.Contains(key) || Repeated.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);
    /// <summary>
    /// Counts mouse buttons as well as keys, but not key repeats.
    /// </summary>
    public static bool AnyKeyDown => Down.Count > 0 || ButtonDown[0] || ButtonDown[1] || ButtonDown[2];
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && ButtonHeld[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && ButtonDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && ButtonUp[button];

    public static bool Shift => GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift);
    /// <summary>
    /// The Command keys count as Control, so one shortcut check covers both.
    /// </summary>
    public static bool Control => GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) || GetKey(KeyCode.LeftCommand) || GetKey(KeyCode.RightCommand);

    internal static void BeginFrame()
    {
        Down.Clear(); Up.Clear(); Repeated.Clear();
        Array.Clear(ButtonDown); Array.Clear(ButtonUp);
        MouseScrollDelta = Vector2.Zero;
        if (Typed.Length > 0) Typed.Clear();
        if (_inputString.Length > 0) _inputString = "";
    }

    /// <summary>
    /// Events measure y from the top, so it is flipped here: with a screen height of 600, an event
    /// at y 100 gives 500.
    /// </summary>
    internal static void Apply(in InputEvent e, float screenHeight)
    {
        // The position is taken from presses, releases and scrolls too, so it is right even if no
        // move event came first.
        switch (e.Type)
        {
            case InputEventType.PointerMove:
            case InputEventType.PointerDown:
            case InputEventType.PointerUp:
            case InputEventType.Scroll:
                MousePosition = new Vector3(e.Position.X, screenHeight - e.Position.Y, 0);
                break;
        }
        switch (e.Type)
        {
            // A press and release within one frame leave both ButtonDown and ButtonUp set while
            // ButtonHeld is false, so a quick click is not lost.
            case InputEventType.PointerDown when e.Button is >= 0 and < 3:
                ButtonHeld[e.Button] = true; ButtonDown[e.Button] = true; break;
            case InputEventType.PointerUp when e.Button is >= 0 and < 3:
                ButtonHeld[e.Button] = false; ButtonUp[e.Button] = true; break;
            case InputEventType.Scroll: MouseScrollDelta += e.Scroll; break;
            case InputEventType.KeyDown:
                // Add returns false for a key already held, so a second KeyDown without a KeyUp is
                // not a new press, though it still types below.
                if (Held.Add(e.Key)) Down.Add(e.Key);
                if (e.Key == KeyCode.Backspace) Typed.Append('\b');
                else if (e.Key is KeyCode.Return or KeyCode.KeypadEnter) Typed.Append('\n');
                break;
            // A held backspace keeps deleting, while a held enter adds no further line breaks.
            case InputEventType.KeyRepeat:
                Repeated.Add(e.Key);
                if (e.Key == KeyCode.Backspace) Typed.Append('\b');
                break;
            case InputEventType.KeyUp: Held.Remove(e.Key); Up.Add(e.Key); break;
            case InputEventType.Char:
                // Control characters are dropped because backspace and enter are already typed by
                // their key events. A code point above 0xFFFF is appended as two chars.
                if (e.Char >= 32 && e.Char != 127) Typed.Append(char.ConvertFromUtf32(e.Char));
                break;
        }
    }

    internal static void EndEvents()
    {
        if (Typed.Length > 0) _inputString = Typed.ToString();
    }

    /// <summary>
    /// Held keys and buttons are dropped without being reported as released.
    /// </summary>
    internal static void Reset()
    {
        BeginFrame();
        Held.Clear();
        Array.Clear(ButtonHeld);
        MousePosition = default;
    }
}
