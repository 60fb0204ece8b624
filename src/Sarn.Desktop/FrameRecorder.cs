using System.Globalization;
using System.Numerics;
using System.Text;
using Sarn.Engine;

namespace Sarn.Desktop;

/// <summary>
/// Passes every call to the window and, for one frame when armed, writes its draw calls to a text file, so a bare
/// program can draw the same load (bench/Sarn.Baseline reads it). One call a line, numbers invariant:
/// "size W H"; "tex ID W H" before a texture's first use; "quad ID SX SY SW SH X Y W H OX OY ROT FLIP RGBA" (ID 0: no
/// texture); "text STYLE SIZE X Y RGBA CODEPOINTS" (hex, dot-separated); "clip X Y W H" or "clip none".
/// </summary>
internal sealed class FrameRecorder(IRenderBackend inner) : IRenderBackend
{
    readonly Dictionary<Texture2D, int> _ids = new(ReferenceEqualityComparer.Instance);
    StringBuilder? _frame;
    string? _path;

    /// <summary>The next frame drawn is written to <paramref name="path"/>.</summary>
    public void RecordNextFrame(string path) => _path = path;

    /// <summary>Set once a frame was written (or could not be).</summary>
    public bool? Written { get; private set; }

    public bool IsHeadless => inner.IsHeadless;
    public int Width => inner.Width;
    public int Height => inner.Height;
    public bool CloseRequested => inner.CloseRequested;
    public bool IsMinimized => inner.IsMinimized;
    public bool IsFocused => inner.IsFocused;

    public void PollInput(List<InputEvent> events) => inner.PollInput(events);

    public void BeginFrame(Color clear)
    {
        if (_path is not null && _frame is null)
        {
            _frame = new StringBuilder();
            _ids.Clear();
            Line($"size {inner.Width} {inner.Height}");
        }
        inner.BeginFrame(clear);
    }

    public void EndFrame()
    {
        inner.EndFrame();
        if (_frame is null || _path is null) return;
        try
        {
            File.WriteAllText(_path, _frame.ToString());
            Written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Could not write the frame to \"{_path}\": {e.Message}");
            Written = false;
        }
        _frame = null;
        _path = null;
    }

    public void SetTargetFps(int fps) => inner.SetTargetFps(fps);

    public void DrawQuad(Texture2D? texture, Rect source, in ScreenQuad quad, Color color)
    {
        if (_frame is not null) Quad(texture, source, quad, color);
        inner.DrawQuad(texture, source, quad, color);
    }

    public void DrawOval(Texture2D? texture, Rect source, in ScreenQuad quad, Color color)
    {
        if (_frame is not null) Quad(texture, source, quad, color);
        inner.DrawOval(texture, source, quad, color);
    }

    public void DrawRadial(Texture2D? texture, Rect source, in ScreenQuad quad, float fill, float startDegrees, bool clockwise, Color color)
    {
        // a pie covers about its share of the quad: kept as a quad of that share of the height
        if (_frame is not null && fill > 0)
        {
            var part = quad;
            part.Size.Y *= Math.Clamp(fill, 0, 1);
            Quad(texture, source, part, color);
        }
        inner.DrawRadial(texture, source, quad, fill, startDegrees, clockwise, color);
    }

    public void DrawText(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color color)
    {
        if (_frame is not null) Text(style, codepoints, topLeft, size, color);
        inner.DrawText(style, codepoints, topLeft, size, color);
    }

    public void DrawText(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color color, float rotation)
    {
        if (_frame is not null) Text(style, codepoints, topLeft, size, color);
        inner.DrawText(style, codepoints, topLeft, size, color, rotation);
    }

    public void SetClip(Rect? screenRect)
    {
        if (_frame is not null)
        {
            if (screenRect is { } r) Line($"clip {r.X} {r.Y} {r.Width} {r.Height}");
            else Line($"clip none");
        }
        inner.SetClip(screenRect);
    }

    public IFontMetrics GetFont(FontStyle style) => inner.GetFont(style);
    public Texture2D? DecodeTexture(string name, byte[] data) => inner.DecodeTexture(name, data);
    public void ReleaseTexture(Texture2D texture, object handle) => inner.ReleaseTexture(texture, handle);
    public void FreeUndrawnTextures(int frames) => inner.FreeUndrawnTextures(frames);
    public IArtPainter CreatePainter(int width, int height) => inner.CreatePainter(width, height);
    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public void Dispose() => inner.Dispose();

    void Quad(Texture2D? texture, Rect s, in ScreenQuad q, Color c)
    {
        int id = 0;
        if (texture is not null && !_ids.TryGetValue(texture, out id))
        {
            _ids[texture] = id = _ids.Count + 1;
            Line($"tex {id} {texture.Width} {texture.Height}");
        }
        Line($"quad {id} {s.X} {s.Y} {s.Width} {s.Height} {q.Position.X} {q.Position.Y} {q.Size.X} {q.Size.Y} {q.Origin.X} {q.Origin.Y} {q.Rotation} {(q.FlipX ? 1 : 0)} {Rgba(c)}");
    }

    void Text(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color c)
    {
        if (codepoints.Length == 0) return;
        var hex = new StringBuilder();
        foreach (var cp in codepoints) hex.Append(hex.Length == 0 ? "" : ".").Append(cp.ToString("x", CultureInfo.InvariantCulture));
        var bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        Line($"text {bold} {size} {topLeft.X} {topLeft.Y} {Rgba(c)} {hex}");
    }

    static string Rgba(Color c) => FormattableString.Invariant(
        $"{(int)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f)},{(int)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f)},{(int)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f)},{(int)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f)}");

    void Line(FormattableString line) => _frame!.AppendLine(line.ToString(CultureInfo.InvariantCulture));
}
