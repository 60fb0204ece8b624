using System.Numerics;

namespace Sarn.Engine;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A quad on the screen in pixels, y down. <see cref="Position"/> is where the <see cref="Origin"/>
/// (an offset from the quad's top-left corner) lands; the quad turns about it by <see cref="Rotation"/>
/// degrees clockwise.</summary>
public struct ScreenQuad
{
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public float Rotation;
    /// <summary>The texture is drawn mirrored left to right (a negative scale).</summary>
    public bool FlipX;

    /// <summary>The region of this quad at <paramref name="offset"/> (from its top-left, in the unmirrored
    /// picture) of the given size, turning about the same point; mirrored quads mirror the region's place.</summary>
    public readonly ScreenQuad Sub(Vector2 offset, Vector2 size)
    {
        if (FlipX) offset.X = Size.X - offset.X - size.X;
        return new() { Position = Position, Size = size, Origin = Origin - offset, Rotation = Rotation, FlipX = FlipX };
    }

    /// <summary>Axis-aligned bounds on screen.</summary>
    public readonly Rect Bounds
    {
        get
        {
            if (Rotation == 0) return new Rect(Position.X - Origin.X, Position.Y - Origin.Y, Size.X, Size.Y);
            float rad = Rotation * Mathf.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                float lx = (i & 1) == 0 ? -Origin.X : Size.X - Origin.X;
                float ly = (i & 2) == 0 ? -Origin.Y : Size.Y - Origin.Y;
                float x = Position.X + lx * c - ly * s, y = Position.Y + lx * s + ly * c;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }
}

/// <summary>Kinds of input the backends report.</summary>
public enum InputEventType { PointerMove, PointerDown, PointerUp, Scroll, KeyDown, KeyUp, KeyRepeat, Char }

/// <summary>One input event; positions in screen pixels, y down (as the window reports them).</summary>
public struct InputEvent
{
    public InputEventType Type;
    public Vector2 Position;
    public int Button;
    public KeyCode Key;
    public int Char;
    public Vector2 Scroll;

    public static InputEvent Move(Vector2 p) => new() { Type = InputEventType.PointerMove, Position = p };
    public static InputEvent Down(Vector2 p, int button = 0) => new() { Type = InputEventType.PointerDown, Position = p, Button = button };
    public static InputEvent Up(Vector2 p, int button = 0) => new() { Type = InputEventType.PointerUp, Position = p, Button = button };
    public static InputEvent Wheel(Vector2 p, Vector2 delta) => new() { Type = InputEventType.Scroll, Position = p, Scroll = delta };
    public static InputEvent KeyPress(KeyCode k) => new() { Type = InputEventType.KeyDown, Key = k };
    public static InputEvent KeyRelease(KeyCode k) => new() { Type = InputEventType.KeyUp, Key = k };
    public static InputEvent Typed(int codepoint) => new() { Type = InputEventType.Char, Char = codepoint };
}

/// <summary>Glyph measures of one font face.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a codepoint at a pixel size.</summary>
    float Advance(int codepoint, float size);
    /// <summary>Distance between baselines at a pixel size.</summary>
    float LineHeight(float size);
}

/// <summary>Paints into an image in memory; turns into a texture (headless: size only).</summary>
public interface IArtPainter : IDisposable
{
    int Width { get; }
    int Height { get; }
    void FillRect(Rect r, Color c);
    void FillRoundedRect(Rect r, float radius, Color c);
    void FillCircle(Vector2 centre, float radius, Color c);
    /// <summary>A straight stroke with round ends.</summary>
    void FillLine(Vector2 a, Vector2 b, float width, Color c);
    /// <summary>Vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradient(Rect r, Color top, Color bottom);
    /// <summary>Speckle noise over a rectangle (felt texture).</summary>
    void Noise(Rect r, Color c, float density, int seed);
    /// <summary>Text with its top-left at the point; size in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color c, FontStyle style = FontStyle.Normal);
    /// <summary>Text centred on a point.</summary>
    void DrawTextCentered(string text, Vector2 centre, float size, Color c, FontStyle style = FontStyle.Normal);
    /// <summary>Rotates the given region 180 degrees in place.</summary>
    void Rotate180(Rect r);
    Texture2D ToTexture(string name);

    /// <summary>
    /// The texture, made when it is first drawn and given back when a new scene goes without drawing it (for art
    /// only some scenes draw); the pixels wait in the art cache meanwhile. Where they cannot be kept, as
    /// <see cref="ToTexture"/>.
    /// </summary>
    Texture2D ToTextureOnFirstDraw(string name) => ToTexture(name);
}

/// <summary>What the engine needs of a window: input, drawing in screen pixels, fonts and textures.</summary>
public interface IRenderBackend : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>Drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    bool CloseRequested { get; }
    bool IsMinimized { get; }
    bool IsFocused { get; }

    void PollInput(List<InputEvent> events);
    void BeginFrame(Color clear);
    void EndFrame();
    void SetTargetFps(int fps);

    /// <summary>Draws a textured (or, with no texture, solid) quad; <paramref name="source"/> in texture pixels.</summary>
    void DrawQuad(Texture2D? texture, Rect source, in ScreenQuad quad, Color color);
    /// <summary>Draws a pie-shaped part of a quad: <paramref name="fill"/> of the full turn starting at
    /// <paramref name="startDegrees"/> (0 = up, clockwise positive) going clockwise or counter-clockwise.</summary>
    void DrawRadial(Texture2D? texture, Rect source, in ScreenQuad quad, float fill, float startDegrees, bool clockwise, Color color);

    /// <summary>Draws the ellipse inscribed in the quad, the texture laid over the quad as a plain quad would be
    /// (a round picture); a backend without its own draws the whole quad.</summary>
    void DrawOval(Texture2D? texture, Rect source, in ScreenQuad quad, Color color) => DrawQuad(texture, source, quad, color);
    /// <summary>Draws codepoints with their top-left at the point.</summary>
    void DrawText(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color color);
    /// <summary>Draws codepoints turned <paramref name="rotation"/> degrees clockwise about their top-left.</summary>
    void DrawText(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color color, float rotation)
        => DrawText(style, codepoints, topLeft, size, color);
    /// <summary>Limits drawing to a screen rectangle (null: no limit).</summary>
    void SetClip(Rect? screenRect);

    IFontMetrics GetFont(FontStyle style);

    /// <summary>A texture from encoded picture bytes, or null. By default only the size is read (no pixels).</summary>
    Texture2D? DecodeTexture(string name, byte[] data)
        => PictureHeader.TryRead(data, out _, out var w, out var h) ? new Texture2D(name, w, h, null) : null;

    /// <summary>Frees a texture's backend object.</summary>
    void ReleaseTexture(Texture2D texture, object handle) { }
    /// <summary>Gives back the textures made on first draw that the last <paramref name="frames"/> frames did not draw.</summary>
    void FreeUndrawnTextures(int frames) { }
    IArtPainter CreatePainter(int width, int height);
    /// <summary>Saves the last drawn frame as PNG; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>Measures from a table of advances (in font sizes) per codepoint; an unknown codepoint measures as '?'.</summary>
public class GlyphMetrics(IReadOnlyDictionary<int, float> advance) : IFontMetrics
{
    readonly float _fallback = advance.TryGetValue('?', out var q) ? q : 0.5f;

    public float Advance(int codepoint, float size) => (advance.TryGetValue(codepoint, out var a) ? a : _fallback) * size;
    public float LineHeight(float size) => size * 1.17f;
}
