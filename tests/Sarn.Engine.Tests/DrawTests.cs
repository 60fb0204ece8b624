/*
 * Checks what the UI sends to the renderer: where pictures and text land on screen, how sprites
 * are cut, and what is clipped or left out. Each test builds objects under one canvas, calls
 * _host.Step() to run a frame, and reads the draw calls that RecordingBackend collected. The
 * recorder empties its lists when a frame begins, so the asserts see the latest frame alone.
 * Canvas positions count from the centre with y up, while recorded positions are screen pixels
 * from the top left with y down, so most expected numbers come from converting between the two.
 */
using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests;

/// <summary>Records what the UI asks the backend to draw.</summary>
sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// Supplies the font metrics and painters, so text can be measured and textures made without a
    /// window.
    /// </summary>
    readonly HeadlessBackend _inner = new();
    public readonly List<(Rect source, ScreenQuad quad, Color color)> Quads = new();
    public readonly List<(float fill, float start, bool clockwise)> Radials = new();
    public readonly List<ScreenQuad> Ovals = new();
    public readonly List<Rect?> Clips = new();
    public readonly List<(string text, Vector2 topLeft, float size, Color color)> Texts = new();

    public bool IsHeadless => true;
    public int Width => 1280;
    public int Height => 720;
    public bool CloseRequested => false;
    public bool IsMinimized => false;
    public bool IsFocused => true;
    public void PollInput(List<InputEvent> events) { }
    /// <summary>
    /// Without this, Single() and the counts would mix in the calls of earlier steps in the same
    /// test.
    /// </summary>
    public void BeginFrame(Color clear) { Quads.Clear(); Radials.Clear(); Ovals.Clear(); Clips.Clear(); Texts.Clear(); }
    public void EndFrame() { }
    public void SetTargetFps(int fps) { }
    public void DrawQuad(Texture2D? texture, Rect source, in ScreenQuad quad, Color color) => Quads.Add((source, quad, color));
    public void DrawRadial(Texture2D? texture, Rect source, in ScreenQuad quad, float fill, float startDegrees, bool clockwise, Color color) => Radials.Add((fill, startDegrees, clockwise));
    public void DrawText(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color color)
    {
        // Turns the code points back into a string, using surrogate pairs where one needs them, so
        // tests can compare plain text.
        var sb = new System.Text.StringBuilder();
        foreach (var cp in codepoints) sb.Append(char.ConvertFromUtf32(cp));
        Texts.Add((sb.ToString(), topLeft, size, color));
    }
    public void DrawOval(Texture2D? texture, Rect source, in ScreenQuad quad, Color color) => Ovals.Add(quad);
    public void SetClip(Rect? screenRect) => Clips.Add(screenRect);
    public IFontMetrics GetFont(FontStyle style) => _inner.GetFont(style);
    public IArtPainter CreatePainter(int width, int height) => _inner.CreatePainter(width, height);
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}

public sealed class DrawTests : IDisposable
{
    readonly RecordingBackend _b = new();
    readonly EngineHost _host;
    readonly Transform _canvas;
    readonly Texture2D _tex;

    public DrawTests()
    {
        // Comes before the objects below: new GameObject takes no host, so one has to be running
        // by then.
        _host = new EngineHost(new EngineOptions { Backend = _b, Clock = new ManualClock(), DataPath = Path.Combine(Path.GetTempPath(), "sarn-test-" + Guid.NewGuid().ToString("N")), GenerateArt = false });
        var c = new GameObject("Canvas");
        c.AddComponent<Canvas>();
        _canvas = c.Transform;
        _tex = _b.CreatePainter(64, 64).ToTexture("t");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes a picture whose position counts from the centre of the canvas. With no sprite it draws
    /// as one plain quad, which keeps the counts in the tests simple.
    /// </summary>
    Image Img(Vector2 pos, Vector2 size, Sprite? sprite = null, Transform? parent = null)
    {
        var go = new GameObject("I");
        go.Transform.SetParent(parent ?? _canvas, false);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = size;
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    [Fact]
    public void Quads_map_pivot_size_and_rotation_to_screen_pixels()
    {
        var img = Img(new Vector2(100, 50), new Vector2(100, 40));
        img.RectTransform.Pivot = new Vector2(0, 1); // top-left
        _host.Step();
        var q = _b.Quads.Single().quad;
        Assert.Equal(new Vector2(740, 310), q.Position); // (640+100, 720-(360+50))
        Assert.Equal(new Vector2(100, 40), q.Size);
        Assert.Equal(Vector2.Zero, q.Origin);
        Assert.Equal(0, q.Rotation, 3);

        img.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        img.Transform.LocalEulerAngles = new Vector3(0, 0, 30); // counter-clockwise on screen
        img.Transform.LocalScale = new Vector3(2, 2, 1);
        // The recorded screen stays at 1280 x 720; the canvas's reference size doubles instead,
        // which gives the scale of 0.5 used below.
        _host.Headless_Resize(640, 360); // half size: scale 0.5
        _host.Step();
        q = _b.Quads.Single().quad;
        Assert.Equal(new Vector2(690, 335), q.Position); // canvas 2560x1440 at scale 0.5: ((1280+100)/2, 720-(720+50)/2)
        Assert.Equal(new Vector2(100, 40), q.Size); // 100 x 2 x 0.5
        // The pivot is the middle of the drawn size, 100 x 40, measured from its top left corner.
        Assert.Equal(new Vector2(50, 20), q.Origin);
        // The sign turns because y points down on the screen, so a counter-clockwise turn on the
        // canvas becomes a negative angle.
        Assert.Equal(-30, q.Rotation, 3);
    }

    [Fact]
    public void An_oval_picture_draws_as_the_ellipse_in_its_quad_and_paints_no_opaque_rectangle()
    {
        var under = Img(new Vector2(0, 0), new Vector2(60, 60));
        var img = Img(new Vector2(0, 0), new Vector2(100, 100));
        img.Oval = true;
        _host.Step();
        // The oval goes through DrawOval and is not in Quads, so the one quad counted next is the
        // 60 x 60 picture beneath it.
        Assert.Equal(new Vector2(100, 100), _b.Ovals.Single().Size);
        Assert.Single(_b.Quads); // the square under the round picture's corners still draws
        img.Oval = false;
        _host.Step();
        Assert.Empty(_b.Ovals);
        Assert.Single(_b.Quads); // a whole opaque square hides what lies under it
        Assert.NotNull(under);
    }

    [Fact]
    public void A_negative_scale_mirrors_the_picture_in_place()
    {
        var sprite = new Sprite("s", _tex, new Rect(0, 0, 64, 32), new Border(8, 8, 8, 8));
        var img = Img(Vector2.Zero, new Vector2(100, 40), sprite);
        img.RectTransform.Pivot = new Vector2(0, 0.5f); // pivot on the left edge
        img.Transform.LocalScale = new Vector3(-1, 1, 1);  // the picture now extends to the left
        _host.Step();
        var q = _b.Quads.Single().quad;
        Assert.True(q.FlipX);
        Assert.Equal(0, q.Rotation, 3);
        // The pivot stays at (640, 360) and the 100 pixels now run left from it, from 540 to 640;
        // the height of 40 is centred on 360.
        Assert.Equal(new Rect(540, 340, 100, 40), q.Bounds);

        img.Type = ImageType.Sliced; // the left slice of the sprite is drawn on the right
        _host.Step();
        // Left column, middle row: 8 wide and 32 - 8 - 8 = 16 high. Mirrored, it ends at the right
        // edge, 640, and so starts at 632.
        var leftSlice = _b.Quads.First(x => x.source == new Rect(0, 8, 8, 16));
        Assert.Equal(632, leftSlice.quad.Bounds.X, 3);
        // Hits follow the mirrored picture: 600 lies inside 540 to 640, while 680 would be inside
        // only if it still ran to the right.
        Assert.Same(img.GameObject, _host.EventSystem.RaycastAt(new Vector2(600, 360)));
        Assert.Null(_host.EventSystem.RaycastAt(new Vector2(680, 360)));
    }

    [Fact]
    public void Fill_sliced_and_aspect_cut_the_sprite()
    {
        var sprite = new Sprite("s", _tex, new Rect(0, 0, 64, 32), new Border(8, 8, 8, 8));
        var fill = Img(Vector2.Zero, new Vector2(200, 100), sprite);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.25f;
        _host.Step();
        var (src, q, _) = _b.Quads.Single();
        // A quarter of the sprite's 64 pixels is 16, and a quarter of the 200 wide rect is 50, so
        // the picture is cut and not squeezed.
        Assert.Equal(new Rect(0, 0, 16, 32), src);
        Assert.Equal(new Vector2(50, 100), q.Size);

        fill.FillOrigin = 1; // from the right
        _host.Step();
        // The same 16 pixels taken from the other end: 64 - 16 = 48.
        Assert.Equal(new Rect(48, 0, 16, 32), _b.Quads.Single().source);

        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2; // from the top
        fill.FillAmount = 0.5f;
        _host.Step();
        Assert.Empty(_b.Quads);
        // A radial fill leaves the quad path for DrawRadial. Starting from the top is recorded as
        // 0 degrees, and the fill runs clockwise by default.
        Assert.Equal((0.5f, 0f, true), _b.Radials.Single());

        fill.Type = ImageType.Sliced;
        _host.Step();
        // Three columns by three rows. The corners keep their 8 pixel borders and the centre takes
        // the rest: 64 - 16 = 48 by 32 - 16 = 16 in the sprite, 200 - 16 = 184 by 100 - 16 = 84 on
        // the canvas.
        Assert.Equal(9, _b.Quads.Count);
        Assert.Contains(_b.Quads, x => x.source == new Rect(8, 8, 48, 16) && x.quad.Size == new Vector2(184, 84));

        fill.Type = ImageType.Simple;
        fill.PreserveAspect = true; // 2:1 sprite in a 200x100 rect fits exactly; in 200x200 it is 200x100
        fill.RectTransform.SizeDelta = new Vector2(200, 200);
        _host.Step();
        Assert.Equal(new Vector2(200, 100), _b.Quads.Single().quad.Size);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 540, 310)]
    [InlineData(TextAnchor.MiddleCenter, 620, 348)]
    [InlineData(TextAnchor.LowerRight, 700, 386)]
    public void Text_is_placed_by_its_alignment(TextAnchor anchor, float x, float y)
    {
        var go = new GameObject("T");
        go.Transform.SetParent(_canvas, false);
        go.RectTransform.SizeDelta = new Vector2(200, 100);
        var t = go.AddComponent<Text>();
        t.FontSize = 20; // headless metrics: 10 units a glyph, 24 a line
        t.Alignment = anchor;
        t.Value = "abcd";
        t.Color = new Color(1, 0, 0);
        _host.Step();
        var drawn = _b.Texts.Single();
        Assert.Equal("abcd", drawn.text);
        // The text measures 4 x 10 = 40 by 24, and its box covers 540 to 740 by 310 to 410 on
        // screen. Centred, it starts at 640 - 20 = 620 and 360 - 12 = 348; at the lower right, at
        // 740 - 40 = 700 and 410 - 24 = 386.
        Assert.Equal(new Vector2(x, y), drawn.topLeft);
        Assert.Equal(20, drawn.size);
        Assert.Equal(new Color(1, 0, 0), drawn.color);
    }

    [Fact]
    public void Tiled_repeats_the_sprite_and_cuts_the_last_tiles()
    {
        var sprite = new Sprite("s", _tex, new Rect(0, 0, 40, 20));
        var img = Img(Vector2.Zero, new Vector2(100, 30), sprite);
        img.Type = ImageType.Tiled;
        _host.Step();
        Assert.Equal(6, _b.Quads.Count); // 3 columns (40, 40, 20) x 2 rows (20, 10)
        // The last tile is the lower right one. It is cut in the source as well as on screen, so
        // the picture is not shrunk to fit.
        Assert.Equal(new Rect(0, 0, 20, 10), _b.Quads[^1].source);
        Assert.Equal(new Vector2(20, 10), _b.Quads[^1].quad.Size);
        // The picture starts at x 590, so the third column is at 590 + 80 = 670 and the second row
        // at 345 + 20 = 365.
        Assert.Equal(new Rect(670, 365, 20, 10), _b.Quads[^1].quad.Bounds); // rect spans y 345..375 on screen
    }

    [Fact]
    public void Shadows_and_outlines_draw_offset_copies_behind()
    {
        var img = Img(Vector2.Zero, new Vector2(100, 40));
        var outline = img.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 3);
        outline.EffectColor = new Color(0, 0, 0, 0.5f);
        img.Color = new Color(1, 1, 1, 0.5f);
        _host.Step();
        // Four copies of the picture from the outline, then the picture itself. It comes last so
        // that it covers them, which is why main is read from the end.
        Assert.Equal(5, _b.Quads.Count);
        var main = _b.Quads[^1].quad.Position;
        Assert.Equal(new Vector2(2, -3), _b.Quads[0].quad.Position - main); // y up in canvas, down on screen
        // The outline's alpha is multiplied by the picture's: 0.5 x 0.5. A faded picture thus gets
        // an equally faded outline.
        Assert.Equal(0.25f, _b.Quads[0].color.A, 4);
        Assert.Equal(new Color(1, 1, 1, 0.5f), _b.Quads[^1].color);
        outline.Enabled = false;
        _host.Step();
        Assert.Single(_b.Quads);
    }

    [Fact]
    public void Groups_fade_and_masks_clip_and_cull()
    {
        var panel = Img(Vector2.Zero, new Vector2(200, 100));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<RectMask2D>();
        var inside = Img(Vector2.Zero, new Vector2(20, 20), parent: panel.Transform);
        inside.Color = new Color(1, 1, 1, 0.5f);
        // Centred at x 1040, well outside the panel's 540 to 740, so the mask leaves nothing of it
        // to draw.
        var outside = Img(new Vector2(400, 0), new Vector2(20, 20), parent: panel.Transform);
        _host.Step();
        Assert.Equal(2, _b.Quads.Count); // panel and the inner image; the outer one is culled
        // The panel's group alpha of 0.5 carries down to the child and multiplies its own 0.5.
        Assert.Equal(0.25f, _b.Quads[1].color.A, 4);
        Assert.Contains(new Rect(540, 310, 200, 100), _b.Clips.OfType<Rect>());
        // The last clip call of the frame lifts the clip, or whatever is drawn next would still be
        // cut to the panel.
        Assert.Null(_b.Clips[^1]);
        // Hits are clipped too.
        Assert.Null(_host.EventSystem.RaycastAt(new Vector2(1040, 360)));
        Assert.Same(inside.GameObject, _host.EventSystem.RaycastAt(new Vector2(640, 360)));
    }

    Text Label(string value, Transform? parent = null)
    {
        var go = new GameObject("L");
        go.Transform.SetParent(parent ?? _canvas, false);
        go.RectTransform.SizeDelta = new Vector2(200, 40);
        var t = go.AddComponent<Text>();
        t.Value = value;
        return t;
    }

    [Fact]
    public void What_lies_wholly_under_an_opaque_panel_drawn_later_is_not_drawn()
    {
        // This picture, the label and the clipped pair are made before the panel, so they are
        // drawn earlier and lie beneath it.
        Img(new Vector2(-300, 0), new Vector2(100, 100));
        Label("under");
        var clipped = Img(Vector2.Zero, new Vector2(100, 100)).GameObject;
        clipped.AddComponent<RectMask2D>();
        Label("clipped", clipped.Transform);
        // Exactly the size of the screen, so it covers even a label, whose text could run out of
        // its box.
        var screen = Img(Vector2.Zero, new Vector2(1280, 720));
        screen.Color = new Color(0.1f, 0.2f, 0.3f);
        _host.Step();
        Assert.Single(_b.Quads); // only the panel
        Assert.Empty(_b.Texts);

        // drawn after it, on top: drawn
        Img(new Vector2(10, 10), new Vector2(50, 50));
        Label("above");
        _host.Step();
        Assert.Equal(2, _b.Quads.Count);
        Assert.Equal("above", Assert.Single(_b.Texts).text);

        // a see-through or turned panel hides nothing
        screen.Color = new Color(0.1f, 0.2f, 0.3f, 0.9f);
        _host.Step();
        // The first picture, the masked one, the panel and the small one on top; the three texts
        // are "under", "clipped" and "above".
        Assert.Equal(4, _b.Quads.Count);
        Assert.Equal(3, _b.Texts.Count);
        screen.Color = Color.White;
        // One degree is enough: a turned panel no longer fills an upright rectangle, so it may not
        // be used to hide things, though it is opaque again.
        screen.Transform.LocalEulerAngles = new Vector3(0, 0, 1);
        _host.Step();
        Assert.Equal(4, _b.Quads.Count);
    }

    [Fact]
    public void A_window_hides_only_what_lies_wholly_inside_it()
    {
        Img(new Vector2(0, 0), new Vector2(100, 100));          // inside: hidden
        Img(new Vector2(250, 0), new Vector2(100, 100));        // half outside: drawn
        Img(new Vector2(0, 0), new Vector2(50, 50), new Sprite("s", _tex, new Rect(0, 0, 64, 64))).GameObject.AddComponent<Shadow>(); // its shadow may reach out: drawn
        Label("inside");                                        // a text may run out of its box: drawn
        // Reaches 250 to each side of the centre and 150 up and down. The second picture covers
        // 200 to 300, so half of it sticks out.
        Img(Vector2.Zero, new Vector2(500, 300));               // the window
        _host.Step();
        Assert.Equal(3 + 1, _b.Quads.Count); // the half-outside image, the shadowed one with its shadow, the window
        Assert.Single(_b.Texts);
    }

}

static class HostTestExtensions
{
    /// <summary>The recording backend has a fixed size; tests that resize swap the canvas scale instead.</summary>
    public static void Headless_Resize(this EngineHost host, int w, int h)
    {
        // The size the screen should seem to have goes into the reference size inversely: for 640
        // x 360 it gives 1280 x 1280 / 640 = 2560 by 1440, a scale of 0.5 on the fixed screen. The
        // canvases must exist already, since this sets them one by one.
        foreach (var c in host.Ui.Canvases) c.ReferenceResolution = new Vector2(1280f * 1280 / w, 720f * 720 / h);
    }
}
