using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sarn.Engine;

/// <summary>The window: a resizable Raylib window with mouse, wheel, keyboard and typed characters, text from
/// DejaVu Sans (regular and bold) loaded with Latin, Vietnamese and suit-symbol glyphs.</summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    readonly Raylib_cs.Texture2D _white;
    readonly FontFace _regular, _bold;
    // rasterised on the first text painted into art: art served from the art cache paints none
    readonly Lazy<Raylib_cs.Font> _artFont, _artBold;
    readonly HashSet<KeyboardKey> _held = new();
    Vector2 _lastMouse = new(float.NaN);
    Rect? _clip;
    bool _disposed;
    readonly string[] _fontPaths;
    readonly Lazy<(ArtCache cache, byte[] fingerprint)> _artCache;
    readonly int _windowThread;
    readonly System.Collections.Concurrent.ConcurrentQueue<(Texture2D texture, Image image)> _uploads = new();

    public RaylibBackend(int width = 1280, int height = 720, string title = "Sarn", string? assetsPath = null, bool hidden = false)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display: set DISPLAY, or run under Xvfb (xvfb-run -a ...)");
        var assets = assetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets");
        var regularPath = Path.Combine(assets, "fonts", "DejaVuSans.ttf");
        var boldPath = Path.Combine(assets, "fonts", "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularPath)) throw new FileNotFoundException($"Font not found: \"{regularPath}\"");
        if (!File.Exists(boldPath)) boldPath = regularPath;
        _fontPaths = [regularPath, boldPath];
        _artCache = new(() => (new ArtCache(Path.Combine(Application.PersistentDataPath, "art-cache")), Fingerprint()));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // The glyphs are rasterised on pool threads while the window opens; only the textures wait for the window.
        var regularFile = File.ReadAllBytes(regularPath);
        var boldFile = boldPath == regularPath ? regularFile : File.ReadAllBytes(boldPath);
        var fonts = new[]
        {
            Task.Run(() => RasterisedFont.Make(regularFile, 48, ScreenCodepoints, forImages: false)),
            Task.Run(() => RasterisedFont.Make(boldFile, 48, ScreenCodepoints, forImages: false)),
        };
        var extraAdvances = new[] { Task.Run(() => Advances(regularFile, ExtraCodepoints)), Task.Run(() => Advances(boldFile, ExtraCodepoints)) };
        _artFont = new(() => RasterisedFont.Make(regularFile, 112, ArtCodepoints, forImages: true).ForImages(_white));
        _artBold = boldPath == regularPath ? _artFont : new(() => RasterisedFont.Make(boldFile, 112, ArtCodepoints, forImages: true).ForImages(_white));

        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        LaunchTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            foreach (var f in fonts) f.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        }
        _windowThread = Environment.CurrentManagedThreadId;
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        var img = Raylib.GenImageColor(1, 1, RColor.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);

        _regular = new FontFace(fonts[0].GetAwaiter().GetResult().Upload(), extraAdvances[0].GetAwaiter().GetResult(),
            () => RasterisedFont.Make(regularFile, 48, ExtraCodepoints, forImages: false).Upload());
        _bold = new FontFace(fonts[1].GetAwaiter().GetResult().Upload(), extraAdvances[1].GetAwaiter().GetResult(),
            () => RasterisedFont.Make(boldFile, 48, ExtraCodepoints, forImages: false).Upload());
        LaunchTrace.Mark("fonts ready");
    }

    /// <summary>What generated art writes (badges, labels): ASCII, the Vietnamese letters and the suits.</summary>
    static readonly int[] ArtCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xC0, 0x40))
        .Concat([0x102, 0x103, 0x110, 0x111, 0x128, 0x129, 0x168, 0x169, 0x1A0, 0x1A1, 0x1AF, 0x1B0])
        .Concat(Enumerable.Range(0x1EA0, 0x5A)).Concat([0x2660, 0x2663, 0x2665, 0x2666]).ToArray();

    /// <summary>
    /// A font's glyphs and atlas made off the window's thread (what the window library's font loading does, less the
    /// texture). A font drawn on screen keeps its atlas with mipmaps, for a texture, and no glyph images; a font for
    /// drawing text into images keeps the glyph images and no atlas.
    /// </summary>
    sealed class RasterisedFont : IDisposable
    {
        Raylib_cs.Font _font;
        Image _atlas;

        public static RasterisedFont Make(byte[] file, int size, int[] codepoints, bool forImages)
        {
            var made = new RasterisedFont();
            made._font.BaseSize = size;
            made._font.GlyphCount = codepoints.Length;
            made._font.GlyphPadding = 4;
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) throw new InvalidOperationException("The font could not be read");
            made._font.Glyphs = glyphs;
            Rectangle* recs = null;
            made._atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, made._font.GlyphPadding, 0);
            made._font.Recs = recs;
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                // glyph images from the atlas carry alpha, which drawing text into an image needs; text on screen
                // is drawn from the atlas alone
                glyphs[i].Image = forImages ? Raylib.ImageFromImage(made._atlas, recs[i]) : default;
            }
            if (!forImages) Raylib.ImageMipmaps(ref made._atlas);
            return made;
        }

        /// <summary>The font with its texture, sampled bilinearly (on the window's thread); the atlas image is freed.</summary>
        public Raylib_cs.Font Upload()
        {
            _font.Texture = Raylib.LoadTextureFromImage(_atlas);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            FreeAtlas();
            return _font;
        }

        /// <summary>
        /// The font for drawing text into images (any thread): the atlas is freed, and <paramref name="marker"/> stands
        /// for its texture, which the window library only checks to be loaded.
        /// </summary>
        public Raylib_cs.Font ForImages(Raylib_cs.Texture2D marker)
        {
            _font.Texture = marker;
            FreeAtlas();
            return _font;
        }

        void FreeAtlas()
        {
            Raylib.UnloadImage(_atlas);
            _atlas = default;
        }

        public void Dispose()
        {
            if (_atlas.Data != null) Raylib.UnloadImage(_atlas);
            Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
            Raylib.MemFree(_font.Recs);
        }
    }

    /// <summary>
    /// Mipmaps with bilinear filtering: a minified texture samples its nearest level, so small text and sprites do
    /// not shimmer, at half the taps of trilinear filtering (which software rendering pays for on every pixel). The
    /// levels are made on the processor (any thread): the software renderer takes longer to make them itself.
    /// </summary>
    static Raylib_cs.Texture2D LoadSmooth(Image withMipmaps)
    {
        var texture = Raylib.LoadTextureFromImage(withMipmaps);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>The glyphs on a screen font's atlas, made at start: ASCII first (glyph look-up scans in order), then
    /// Latin-1, Vietnamese (Latin Extended Additional), the other Vietnamese letters, the combining marks of
    /// decomposed Vietnamese, punctuation, the dong sign and the symbols the client draws.</summary>
    static readonly int[] ScreenCodepoints = MakeScreenCodepoints();

    static int[] MakeScreenCodepoints()
    {
        var list = new List<int>();
        void Add(int a, int b) { for (int c = a; c <= b; c++) list.Add(c); }
        Add(0x20, 0x7E);
        Add(0xA0, 0xFF);
        Add(0x1EA0, 0x1EF9);
        list.AddRange([0x102, 0x103, 0x110, 0x111, 0x128, 0x129, 0x168, 0x169, 0x1A0, 0x1A1, 0x1AF, 0x1B0]);
        list.AddRange([0x300, 0x301, 0x302, 0x303, 0x306, 0x309, 0x31B, 0x323]);
        Add(0x2010, 0x2027);
        Add(0x2030, 0x203A);
        list.AddRange([0x20AB, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2713, 0x2715]);
        Add(0x2660, 0x2667);
        return list.ToArray();
    }

    /// <summary>The rest of the font's Latin drawn on screen (Latin Extended-A and B, the other combining marks and
    /// the rest of Latin Extended Additional), as in names from the hall: measured at start, put on a second atlas
    /// the first time a text draws one.</summary>
    static readonly int[] ExtraCodepoints = MakeExtraCodepoints();

    static int[] MakeExtraCodepoints()
    {
        var screen = ScreenCodepoints.ToHashSet();
        return Enumerable.Range(0x100, 0x150).Concat(Enumerable.Range(0x300, 0x70)).Concat(Enumerable.Range(0x1E00, 0xA0))
            .Concat(Enumerable.Range(0x1EFA, 6)).Where(c => !screen.Contains(c)).ToArray();
    }

    /// <summary>One frame with a line of text on a dark screen, drawn before the engine runs (start-up).</summary>
    public void DrawBootFrame(string text)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(16, 30, 52, 255));
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var width = cps.Sum(c => _regular.Advance(c, 28));
        fixed (int* p = cps)
            Raylib.DrawTextCodepoints(_regular.Font, p, cps.Length, new Vector2((Width - width) / 2, Height / 2f - 14), 28, 0, new RColor(250, 238, 210, 255));
        Raylib.EndDrawing();
    }

    public bool IsHeadless => false;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    public bool IsFocused => Raylib.IsWindowFocused();

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    public void PollInput(List<InputEvent> events)
    {
        var m = Raylib.GetMousePosition();
        if (m != _lastMouse) { events.Add(InputEvent.Move(m)); _lastMouse = m; }
        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) events.Add(InputEvent.Down(m, b));
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) events.Add(InputEvent.Up(m, b));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) events.Add(InputEvent.Wheel(m, wheel));
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            _held.Add((KeyboardKey)key);
            events.Add(InputEvent.KeyPress((KeyCode)key));
        }
        if (_held.Count > 0)
        {
            List<KeyboardKey>? released = null;
            foreach (var k in _held)
            {
                if (Raylib.IsKeyPressedRepeat(k)) events.Add(new InputEvent { Type = InputEventType.KeyRepeat, Key = (KeyCode)k });
                if (!Raylib.IsKeyDown(k)) (released ??= new()).Add(k);
            }
            if (released is not null)
                foreach (var k in released) { _held.Remove(k); events.Add(InputEvent.KeyRelease((KeyCode)k)); }
        }
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) events.Add(InputEvent.Typed(ch));
    }

    public void BeginFrame(Color clear)
    {
        _frame++;
        FlushUploads();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToR(clear));
    }

    public void EndFrame()
    {
        if (_clip is not null) { Raylib.EndScissorMode(); _clip = null; }
        Raylib.EndDrawing();
    }

    static RColor ToR(Color c) => new((byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));

    Raylib_cs.Texture2D Tex(Texture2D? t)
    {
        if (t?.MakeOnDraw is not null)
        {
            t.DrawnInFrame = _frame;
            if (t.Handle is null && !t.IsReleased && !_disposed)
            {
                t.Attach(t.MakeOnDraw());
                _madeOnDraw.Add(t);
            }
        }
        return t?.Handle is Raylib_cs.Texture2D rt ? rt : _white;
    }

    /// <summary>Frames begun; textures made on first draw remember the last that drew them.</summary>
    long _frame;
    readonly List<Texture2D> _madeOnDraw = [];

    /// <summary>A texture made from the pixels when it is first drawn (on the window's thread), as <see cref="Upload"/> does.</summary>
    Texture2D UploadOnDraw(string name, int w, int h, PixelFill pixels)
    {
        Texture2D? made = null;
        return made = new(name, w, h, null) { MakeOnDraw = Make };

        object Make()
        {
            // read straight into the image: no array left for the collector
            var img = Raylib.GenImageColor(w, h, RColor.Blank);
            var rgba = new Span<byte>(img.Data, w * h * 4);
            pixels(rgba);
            made!.IsOpaque = AllOpaque(rgba);
            Raylib.ImageMipmaps(ref img);
            var tex = LoadSmooth(img);
            Raylib.UnloadImage(img);
            return tex;
        }
    }

    public void FreeUndrawnTextures(int frames)
    {
        _madeOnDraw.RemoveAll(t =>
        {
            if (t.IsReleased || t.Handle is null) return true;
            if (_frame - t.DrawnInFrame < frames) return false;
            if (t.Handle is Raylib_cs.Texture2D rt) Raylib.UnloadTexture(rt);
            t.Detach();
            return true;
        });
    }

    public void DrawQuad(Texture2D? texture, Rect source, in ScreenQuad q, Color color)
    {
        var tex = Tex(texture);
        var src = texture?.Handle is null ? new Rectangle(0, 0, 1, 1) : new Rectangle(source.X, source.Y, q.FlipX ? -source.Width : source.Width, source.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(q.Position.X, q.Position.Y, q.Size.X, q.Size.Y), q.Origin, q.Rotation, ToR(color));
    }

    public void DrawRadial(Texture2D? texture, Rect source, in ScreenQuad quad, float fill, float startDegrees, bool clockwise, Color color)
        => Fan(texture, source, quad, fill, startDegrees, clockwise, color, oval: false);

    public void DrawOval(Texture2D? texture, Rect source, in ScreenQuad quad, Color color)
        => Fan(texture, source, quad, 1, 0, true, color, oval: true);

    /// <summary>A textured fan from the quad's centre sweeping <paramref name="fill"/> of a turn, out to the quad's
    /// edge or, for an oval, to the inscribed ellipse.</summary>
    void Fan(Texture2D? texture, Rect source, in ScreenQuad quad, float fill, float startDegrees, bool clockwise, Color color, bool oval)
    {
        if (fill <= 0) return;
        var q = quad;
        var tex = Tex(texture);
        var src = texture?.Handle is null ? new Rect(0, 0, 1, 1) : source;
        float tw = tex.Width, th = tex.Height;
        var c = ToR(color);
        float rad = q.Rotation * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        Vector2 ToScreen(Vector2 local) // local: from the quad's top-left, pixels
        {
            var d = local - q.Origin;
            return q.Position + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
        }
        Vector2 Uv(Vector2 local)
        {
            float u = local.X / q.Size.X;
            if (q.FlipX) u = 1 - u;
            return new((src.X + u * src.Width) / tw, (src.Y + local.Y / q.Size.Y * src.Height) / th);
        }
        var half = q.Size / 2;
        Vector2 Edge(float deg)
        {
            float a = deg * Mathf.Deg2Rad;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            if (oval) return half + d * half;
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
            return half + d * MathF.Min(tx, ty);
        }
        int segs = Math.Max(2, (int)MathF.Ceiling(fill * (oval ? 64 : 90)));
        float sweep = fill * 360f * (clockwise ? 1 : -1);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads); // quads keep the bound texture (a mode change would reset it)
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = Edge(startDegrees);
        for (int i = 1; i <= segs; i++)
        {
            var next = Edge(startDegrees + sweep * i / segs);
            // Counter-clockwise on screen, or the triangle is culled when the batch is drawn.
            var a = ToScreen(half); var b = ToScreen(prev); var d = ToScreen(next);
            bool ccw = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X) < 0;
            foreach (var p in ccw ? (ReadOnlySpan<Vector2>)[half, prev, next, next] : [half, next, prev, prev])
            {
                var uv = Uv(p);
                var s = ToScreen(p);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(s.X, s.Y);
            }
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color color)
    {
        if (codepoints.Length == 0) return;
        var face = style is FontStyle.Bold or FontStyle.BoldAndItalic ? _bold : _regular;
        face.Draw(codepoints, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, ToR(color));
    }

    public void DrawText(FontStyle style, ReadOnlySpan<int> codepoints, Vector2 topLeft, float size, Color color, float rotation)
    {
        if (MathF.Abs(rotation) < 0.01f) { DrawText(style, codepoints, topLeft, size, color); return; }
        if (codepoints.Length == 0) return;
        var face = style is FontStyle.Bold or FontStyle.BoldAndItalic ? _bold : _regular;
        Rlgl.PushMatrix();
        Rlgl.Translatef(topLeft.X, topLeft.Y, 0);
        Rlgl.Rotatef(rotation, 0, 0, 1);
        face.Draw(codepoints, Vector2.Zero, size, ToR(color));
        Rlgl.PopMatrix();
    }

    public void SetClip(Rect? r)
    {
        if (r == _clip) return;
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = r;
        if (r is { } c)
        {
            int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.YMax) - y));
        }
    }

    public IFontMetrics GetFont(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic ? _bold : _regular;

    /// <summary>Painted art is kept in the data folder ("art-cache"), keyed by what is painted and by the painter
    /// (this assembly's build, the font files and the window library).</summary>
    public IArtPainter CreatePainter(int width, int height)
    {
        var (cache, fingerprint) = _artCache.Value;
        return new CachingPainter(width, height, cache, fingerprint, (w, h) => new SoftPainter(w, h, this), Upload, UploadOnDraw);
    }

    byte[] Fingerprint()
    {
        using var h = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        h.AppendData(typeof(SoftPainter).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        h.AppendData(System.Text.Encoding.UTF8.GetBytes($"{SoftPainter.Version}|{typeof(Raylib).Assembly.GetName().Version}"));
        foreach (var path in _fontPaths) h.AppendData(File.ReadAllBytes(path));
        return h.GetHashAndReset();
    }

    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive(); // draw what is batched so far
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(img, path);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// A texture of straight RGBA pixels, from any thread: its mipmaps are made on the calling thread, and a texture
    /// made off the window's thread is sent to the window before the next frame is drawn.
    /// </summary>
    internal Texture2D Upload(string name, int w, int h, byte[] rgba)
    {
        var img = MipmappedImage(w, h, rgba);
        if (Environment.CurrentManagedThreadId == _windowThread && !_disposed)
        {
            var tex = LoadSmooth(img);
            Raylib.UnloadImage(img);
            return new Texture2D(name, w, h, tex) { IsOpaque = AllOpaque(rgba) };
        }
        var pending = new Texture2D(name, w, h, null) { IsOpaque = AllOpaque(rgba) };
        _uploads.Enqueue((pending, img));
        return pending;
    }

    static Image MipmappedImage(int w, int h, byte[] rgba)
    {
        var img = Raylib.GenImageColor(w, h, RColor.Blank);
        fixed (byte* src = rgba) Buffer.MemoryCopy(src, img.Data, rgba.Length, rgba.Length);
        Raylib.ImageMipmaps(ref img);
        return img;
    }

    /// <summary>Sends the textures made on other threads to the window (on the window's thread).</summary>
    void FlushUploads()
    {
        while (_uploads.TryDequeue(out var u))
        {
            if (!u.texture.IsReleased) u.texture.Attach(LoadSmooth(u.image));
            Raylib.UnloadImage(u.image);
        }
    }

    static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    public Texture2D? DecodeTexture(string name, byte[] data)
    {
        if (!PictureHeader.TryRead(data, out var format, out _, out _)) return null;
        var img = Raylib.LoadImageFromMemory("." + format, data);
        if (!Raylib.IsImageValid(img)) return null;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageMipmaps(ref img);
            var tex = LoadSmooth(img);
            if (!Raylib.IsTextureValid(tex)) return null;
            return new Texture2D(name, img.Width, img.Height, tex);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void ReleaseTexture(Texture2D texture, object handle)
    {
        if (handle is Raylib_cs.Texture2D t && !_disposed) Raylib.UnloadTexture(t);
    }

    /// <summary>Renders text to straight-alpha RGBA with the art font.</summary>
    internal (int w, int h, byte[] rgba) RenderText(string text, float size, FontStyle style)
    {
        var font = (style is FontStyle.Bold or FontStyle.BoldAndItalic ? _artBold : _artFont).Value;
        var img = Raylib.ImageTextEx(font, text, size, 0, RColor.White);
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            fixed (byte* dst = bytes) Buffer.MemoryCopy(img.Data, dst, bytes.Length, bytes.Length);
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        while (_uploads.TryDequeue(out var u)) Raylib.UnloadImage(u.image);
        Raylib.CloseWindow();
    }

    /// <summary>
    /// A screen font: its atlas holds <see cref="ScreenCodepoints"/>; the other codepoints it measures are put on a
    /// second atlas the first time a text draws one (on the window's thread).
    /// </summary>
    sealed class FontFace(Raylib_cs.Font font, Dictionary<int, float> extraAdvances, Func<Raylib_cs.Font> makeExtra)
        : GlyphMetrics(Measure(font, extraAdvances))
    {
        public Raylib_cs.Font Font { get; } = font;
        readonly Lazy<Raylib_cs.Font> _extra = new(makeExtra, LazyThreadSafetyMode.None);

        /// <summary>Draws as the window library does, each codepoint from the atlas that holds it.</summary>
        public void Draw(ReadOnlySpan<int> codepoints, Vector2 at, float size, RColor tint)
        {
            var all = true;
            foreach (var c in codepoints)
                if (!OnAtlas(c) && extraAdvances.ContainsKey(c)) { all = false; break; }
            if (all)
            {
                fixed (int* p = codepoints) Raylib.DrawTextCodepoints(Font, p, codepoints.Length, at, size, 0, tint);
                return;
            }
            var extra = _extra.Value;
            float scale = size / Font.BaseSize, x = 0, y = 0;
            foreach (var c in codepoints)
            {
                if (c == '\n') { y += size + LineSpacing; x = 0; continue; }
                var f = OnAtlas(c) || !extraAdvances.ContainsKey(c) ? Font : extra;
                var i = Raylib.GetGlyphIndex(f, c);
                if (c != ' ' && c != '\t') Raylib.DrawTextCodepoint(f, c, new Vector2(at.X + x, at.Y + y), size, tint);
                x += (f.Glyphs[i].AdvanceX != 0 ? f.Glyphs[i].AdvanceX : f.Recs[i].Width) * scale;
            }
        }

        /// <summary>The window library's gap between lines of one text.</summary>
        const int LineSpacing = 2;

        static readonly bool[] Screen = MakeScreen();

        static bool[] MakeScreen()
        {
            var set = new bool[ScreenCodepoints.Max() + 1];
            foreach (var c in ScreenCodepoints) set[c] = true;
            return set;
        }

        static bool OnAtlas(int c) => (uint)c < (uint)Screen.Length && Screen[c];

        static Dictionary<int, float> Measure(Raylib_cs.Font font, Dictionary<int, float> extra)
        {
            var advance = new Dictionary<int, float>(extra);
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
                advance[g.Value] = adv / font.BaseSize;
            }
            return advance;
        }
    }

    /// <summary>The glyph advances of a font file, read without a window (headless layout checks measure text as the
    /// window does).</summary>
    public static IFontMetrics MeasureFontFile(string path) =>
        new GlyphMetrics(Advances(File.ReadAllBytes(path), [.. ScreenCodepoints, .. ExtraCodepoints], path));

    /// <summary>The advances (in font sizes) of the codepoints, from glyphs rasterised at the screen fonts' size.</summary>
    static Dictionary<int, float> Advances(byte[] file, int[] cps, string? path = null)
    {
        const int size = 48;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* p = cps)
            glyphs = Raylib.LoadFontData(data, file.Length, size, p, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException(path is null ? "The font could not be read" : $"The font could not be read: \"{path}\"");
        var advance = new Dictionary<int, float>();
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                advance[g.Value] = (g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width) / (float)size;
            }
        }
        finally { Raylib.UnloadFontData(glyphs, cps.Length); }
        return advance;
    }
}
