/*
 * Implements the render backend in memory. Injected events wait in a pending list until PollInput
 * moves them to the caller's list in order. BeginFrame resets a running count, the draw methods
 * add to it, and EndFrame publishes it as DrawCalls. Text widths come from fixed factors unless
 * Fonts supplies other measures, and painters yield textures with a size but no pixels. A lock
 * covers the pending list alone; the frame count and DrawnText are unsynchronised.
 */
using System.Numerics;

namespace Sarn.Engine;

/// <summary>A backend without a window: draws nothing (it counts calls), measures text deterministically
/// (every glyph advances half the font size, lines are 1.2 sizes apart) and takes input injected by tests.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    readonly List<InputEvent> _pending = new();
    /// <summary>
    /// Guards _pending, so input can be injected from one thread while another polls.
    /// </summary>
    readonly object _gate = new();

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public bool IsHeadless => true;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool CloseRequested { get; set; }
    public bool IsMinimized { get; set; }
    public bool IsFocused { get; set; } = true;

    /// <summary>Draw calls of the last frame (quads, radial fills and text runs).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Text drawn in the last frame, one entry per run (only when <see cref="RecordText"/> is set).</summary>
    public List<string> DrawnText { get; } = new();
    public bool RecordText { get; set; }
    /// <summary>
    /// Count for the frame in progress; DrawCalls keeps the previous total until EndFrame.
    /// </summary>
    int _frameCalls;

    public void Resize(int width, int height)
    {
        // Checked before either assignment, so a rejected size leaves the old one in place.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
    }

    // ---- injected input (screen pixels, y down) ----
    public void Inject(InputEvent e) { lock (_gate) _pending.Add(e); }
    public void MovePointer(Vector2 p) => Inject(InputEvent.Move(p));
    public void PointerDown(Vector2 p, int button = 0) => Inject(InputEvent.Down(p, button));
    public void PointerUp(Vector2 p, int button = 0) => Inject(InputEvent.Up(p, button));
    public void Click(Vector2 p) { MovePointer(p); PointerDown(p); PointerUp(p); }
    public void Scroll(Vector2 p, Vector2 delta) => Inject(InputEvent.Wheel(p, delta));
    public void KeyDown(KeyCode k) => Inject(InputEvent.KeyPress(k));
    public void KeyUp(KeyCode k) => Inject(InputEvent.KeyRelease(k));
    public void PressKey(KeyCode k) { KeyDown(k); KeyUp(k); }
    public void TypeText(string text)
    {
        // One event per code point, not per char: a surrogate pair such as U+1F600 arrives as the
        // single value 0x1F600.
        foreach (var rune in text.EnumerateRunes()) Inject(InputEvent.Typed(rune.Value));
    }

    public void PollInput(List<InputEvent> events)
    {
        lock (_gate)
        {
            // Copying and clearing under one lock keeps an event injected meanwhile from being
            // lost or delivered twice. Events are appended; what the caller's list already holds
            // stays.
            events.AddRange(_pending);
            _pending.Clear();
        }
    }

    public void BeginFrame(Color clear)
    {
        _frameCalls = 0;
        // Recorded text stays readable after EndFrame, until the next BeginFrame with recording
        // on.
        if (RecordText) DrawnText.Clear();
    }

    public void EndFrame() => DrawCalls = _frameCalls;
    public void SetTargetFps(int fps) { }

    /// <summary>
    /// DrawOval has no override here, so the interface's default sends it to this method and it
    /// counts as one call.
    /// </summary>
    public void DrawQuad(Texture2D? texture, Rect source, in ScreenQuad quad, Color color) => _frameCalls++;
    public void DrawRadial(Texture2D? texture, Rect source, in ScreenQuad quad, float fill, float startDegrees, bool clockwise, Color color) => _frameCalls++;

    /// <summary>
    /// Rotated text also lands here through the interface's default overload, so it is counted and
    /// recorded without its angle.
    /// </summary>
    public void DrawText(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color color)
    {
        _frameCalls++;
        if (!RecordText) return;
        var sb = new System.Text.StringBuilder();
        foreach (var cp in codepoints) sb.Append(char.ConvertFromUtf32(cp));
        DrawnText.Add(sb.ToString());
    }

    public void SetClip(Rect? screenRect) { }

    static readonly IFontMetrics Metrics = new FixedMetrics();

    /// <summary>Measures to use in place of the fixed ones (a layout check measures with the real font files).</summary>
    public (IFontMetrics Regular, IFontMetrics Bold)? Fonts { get; set; }

    /// <summary>
    /// Italic shares the regular face and BoldAndItalic the bold one. Fonts is read on each call,
    /// so a change applies from the next look-up.
    /// </summary>
    public IFontMetrics GetFont(FontStyle style) => Fonts is not { } f ? Metrics : style is FontStyle.Bold or FontStyle.BoldAndItalic ? f.Bold : f.Regular;

    public IArtPainter CreatePainter(int width, int height) => new NullPainter(width, height);
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }

    sealed class FixedMetrics : IFontMetrics
    {
        /// <summary>
        /// Combining marks take no width, so a decomposed letter measures like a composed one: "e"
        /// plus U+0301 at size 20 gives 10 + 0 = 10.
        /// </summary>
        public float Advance(int codepoint, float size) => codepoint is >= 0x300 and <= 0x36F ? 0 : size * 0.5f;
        public float LineHeight(float size) => size * 1.2f;
    }

    sealed class NullPainter(int width, int height) : IArtPainter
    {
        public int Width => width;
        public int Height => height;
        public void FillRect(Rect r, Color c) { }
        public void FillRoundedRect(Rect r, float radius, Color c) { }
        public void FillCircle(Vector2 centre, float radius, Color c) { }
        public void FillLine(Vector2 a, Vector2 b, float width, Color c) { }
        public void FillGradient(Rect r, Color top, Color bottom) { }
        public void Noise(Rect r, Color c, float density, int seed) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color c, FontStyle style) { }
        public void DrawTextCentered(string text, Vector2 centre, float size, Color c, FontStyle style) { }
        public void Rotate180(Rect r) { }
        public Texture2D ToTexture(string name) => new(name, width, height, null);
        public void Dispose() { }
    }
}
