/*
 * Replays one recorded frame in a raylib window a set number of times, then prints the timings and
 * memory. Main has Frame.Read check and parse the whole file before a window exists; fonts and
 * textures are loaded after InitWindow, because they need its graphics context. The file becomes a
 * list of Quad, Text and Clip operations, run in file order on every pass, so later ones paint
 * over earlier ones and a clip holds until the next clip. Exit codes are 0 for success or help, 2
 * for bad arguments or a bad frame, and 3 for no display or window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Sarn.Baseline;

/// <summary>
/// The bare window library drawing a recorded frame of the client (the client's --record-frame) over and over: the
/// same textured quads (on textures of the same sizes, mipmapped and sampled bilinearly like the client's), the same
/// texts in the same font and sizes, the same clips. It prints launch-to-first-frame, the frame rate and the resident
/// memory at the last frame in the client's --fps format, for measuring the client beside it.
/// </summary>
public static unsafe class Program
{
    const string Usage =
        "Sarn.Baseline [--frames N] [--fps N] [FRAME]\n" +
        "  FRAME     a frame recorded by the client (default frames/login.frame; frames/lobby.frame is the lobby)\n" +
        "  --frames  frames to draw (default 600)\n" +
        "  --fps     draw at most N frames a second (default 0: uncapped)";

    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 bytes (4 MiB); Frame.Read compares the file's length with it
    /// before reading a line.
    /// </summary>
    const long MaxFrameBytes = 4 << 20;
    /// <summary>
    /// The side limit also bounds the window, since the size line goes through the same Side check
    /// as the textures.
    /// </summary>
    const int MaxTextures = 256, MaxTextureSide = 4096;

    public static int Main(string[] args)
    {
        int frames = 600, fps = 0;
        string path = Path.Combine(AppContext.BaseDirectory, "frames", "login.frame");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value must be plain digits: NumberStyles.None takes no sign or spaces. With
                // "--frames 0" or a missing value the guard fails and the option falls through to
                // the default case, exit code 2. The extra i++ steps over the value.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0:
                    frames = f; i++; break;
                // Zero passes here, unlike for --frames, because it stands for no cap.
                case "--fps" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r <= 1000:
                    fps = r; i++; break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case var a when !a.StartsWith('-'):
                    path = a; break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument \"{args[i]}\" (try --help)");
                    return 2;
            }
        }
        Frame frame;
        try { frame = Frame.Read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine($"Cannot read the frame \"{path}\": {e.Message}");
            return 2;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("No display: set DISPLAY, or run under Xvfb (xvfb-run -a ...)");
            return 3;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(frame.Width, frame.Height, "Sarn baseline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened");
            return 3;
        }
        Raylib.SetTargetFPS(fps);
        var fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        // Each font gets glyphs for just the codepoints Read collected, so the frame has to be
        // parsed first.
        var regular = LoadFont(Path.Combine(fonts, "DejaVuSans.ttf"), frame.Codepoints);
        var bold = LoadFont(Path.Combine(fonts, "DejaVuSans-Bold.ttf"), frame.Codepoints);
        var white = Texture(1, 1);
        // Id 0 has no entry, as declared ids start at 1; quads with that id draw with the
        // one-pixel texture instead.
        var textures = frame.TextureSizes.ToDictionary(t => t.Key, t => Texture(t.Value.W, t.Value.H));

        void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            foreach (var op in frame.Ops) op.Draw(textures, white, regular, bold);
            // The frame's last clip may still be in force, and it would also limit the next pass's
            // ClearBackground.
            Raylib.EndScissorMode();
            Raylib.EndDrawing();
        }

        // This draw is outside both the count and the stopwatch, so --frames 600 draws 601 times
        // and the slower first pass doesn't lower the frame rate.
        Draw();
        var firstFrame = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var watch = Stopwatch.StartNew();
        int drawn = 0;
        // Closing the window ends the loop early, which is why the report uses drawn and not
        // frames.
        while (drawn < frames && !Raylib.WindowShouldClose())
        {
            Draw();
            drawn++;
        }
        watch.Stop();
        var resident = Environment.WorkingSet; // at the last frame, before the window closes
        Raylib.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"frames {drawn}, {drawn / watch.Elapsed.TotalSeconds:0.0} FPS, resident {resident >> 20} MiB"));
        Console.WriteLine(FormattableString.Invariant($"first frame {firstFrame.TotalMilliseconds:0} ms after launch"));
        return 0;
    }

    /// <summary>A texture of the size with a pattern, its mipmaps made on the processor and sampled bilinearly.</summary>
    static Texture2D Texture(int w, int h)
    {
        var img = Raylib.GenImageChecked(w, h, 8, 8, new Color(200, 180, 120, 255), new Color(40, 90, 60, 255));
        // A 1 by 1 image has no smaller level to make.
        if (w > 1 || h > 1) Raylib.ImageMipmaps(ref img);
        var tex = Raylib.LoadTextureFromImage(img);
        // The pixels are on the graphics card by now, so the copy in main memory can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    static Font LoadFont(string path, int[] codepoints)
    {
        // Glyphs are rasterised once at 48 pixels and scaled to each text's own size when drawn.
        var font = Raylib.LoadFontEx(path, 48, codepoints, codepoints.Length);
        // Mipmaps come before the filter because raylib picks the minifying filter by the
        // texture's mipmap count. Passing by ref stores that count in the font that is returned.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    abstract record Op
    {
        public abstract void Draw(Dictionary<int, Texture2D> textures, Texture2D white, Font regular, Font bold);
    }

    sealed record Quad(int Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, bool Flip, Color Tint) : Op
    {
        public override void Draw(Dictionary<int, Texture2D> textures, Texture2D white, Font regular, Font bold)
        {
            var tex = Texture == 0 ? white : textures[Texture];
            // A negative source width makes DrawTexturePro mirror the image: 64 becomes -64 when
            // Flip is set. For id 0 the recorded source and flip are ignored and the single pixel
            // is stretched over Dest.
            var src = Texture == 0 ? new Rectangle(0, 0, 1, 1) : Source with { Width = Flip ? -Source.Width : Source.Width };
            Raylib.DrawTexturePro(tex, src, Dest, Origin, Rotation, Tint);
        }
    }

    sealed record Text(bool Bold, float Size, Vector2 At, Color Tint, int[] Codepoints) : Op
    {
        public override void Draw(Dictionary<int, Texture2D> textures, Texture2D white, Font regular, Font bold)
        {
            // Raylib takes a raw pointer, so the array is pinned for the length of the call.
            fixed (int* p = Codepoints)
                Raylib.DrawTextCodepoints(Bold ? bold : regular, p, Codepoints.Length, At, Size, 0, Tint);
        }
    }

    sealed record Clip(Rectangle? Area) : Op
    {
        public override void Draw(Dictionary<int, Texture2D> textures, Texture2D white, Font regular, Font bold)
        {
            // Clips replace each other and don't nest, so the previous one ends first; a null Area
            // stops there and leaves drawing unclipped.
            Raylib.EndScissorMode();
            if (Area is { } c)
            {
                // The area grows outward to whole pixels: X 10.4 with width 20.3 starts at 10 and
                // ends at 31, the ceiling of 30.7, so it is 21 wide. Math.Max turns a negative
                // size into an empty clip.
                int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(c.Y);
                Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.X + c.Width) - x), Math.Max(0, (int)MathF.Ceiling(c.Y + c.Height) - y));
            }
        }
    }

    sealed class Frame
    {
        public int Width, Height;
        public readonly List<Op> Ops = [];
        public readonly Dictionary<int, (int W, int H)> TextureSizes = [];
        public int[] Codepoints = [];

        public static Frame Read(string path)
        {
            if (new FileInfo(path).Length > MaxFrameBytes) throw new FormatException($"over {MaxFrameBytes} bytes");
            var frame = new Frame();
            // Printable ASCII, 32 to 126, is in the set whatever the texts hold; the set drops
            // duplicates and keeps the codepoints sorted.
            var cps = new SortedSet<int>(Enumerable.Range(32, 95));
            int number = 0;
            foreach (var line in File.ReadLines(path))
            {
                // Blank lines are counted too, so the number in an error message matches the file.
                number++;
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length == 0) continue;
                try
                {
                    switch (f[0])
                    {
                        case "size" when f.Length == 3:
                            frame.Width = Side(f[1]);
                            frame.Height = Side(f[2]);
                            break;
                        case "tex" when f.Length == 4:
                            if (frame.TextureSizes.Count >= MaxTextures) throw new FormatException($"more than {MaxTextures} textures");
                            // Declaring an id again replaces its size, as long as fewer than 256
                            // ids are taken.
                            frame.TextureSizes[Int(f[1], 1, MaxTextures)] = (Side(f[2]), Side(f[3]));
                            break;
                        case "quad" when f.Length == 15:
                            var id = Int(f[1], 0, MaxTextures);
                            // A tex line must come before the quads that use it; this check lets
                            // Quad.Draw index the dictionary without a test.
                            if (id != 0 && !frame.TextureSizes.ContainsKey(id)) throw new FormatException($"texture {id} is not declared");
                            frame.Ops.Add(new Quad(id, new(Num(f[2]), Num(f[3]), Num(f[4]), Num(f[5])), new(Num(f[6]), Num(f[7]), Num(f[8]), Num(f[9])),
                                new(Num(f[10]), Num(f[11])), Num(f[12]), f[13] == "1", Rgba(f[14])));
                            break;
                        case "text" when f.Length == 7:
                            // Codepoints are hexadecimal and joined by dots: "48.69" gives 72 and
                            // 105, the text "Hi". Eight digits such as FFFFFFFF parse to a
                            // negative number, hence the lower bound in the next check.
                            var text = f[6].Split('.').Select(h => int.Parse(h, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)).ToArray();
                            if (text.Any(c => c is < 0 or > 0x10FFFF)) throw new FormatException("codepoint out of range");
                            cps.UnionWith(text);
                            frame.Ops.Add(new Text(f[1] == "1", Num(f[2]), new(Num(f[3]), Num(f[4])), Rgba(f[5]), text));
                            break;
                        case "clip" when f.Length == 2 && f[1] == "none":
                            frame.Ops.Add(new Clip(null));
                            break;
                        case "clip" when f.Length == 5:
                            frame.Ops.Add(new Clip(new Rectangle(Num(f[1]), Num(f[2]), Num(f[3]), Num(f[4]))));
                            break;
                        default:
                            throw new FormatException("unknown line");
                    }
                }
                catch (Exception e) when (e is FormatException or OverflowException)
                {
                    // Number errors and the format errors thrown above leave with the line number
                    // added, as the one exception type Main expects for bad content.
                    throw new FormatException($"line {number}: {e.Message}");
                }
            }
            // Side refuses values below 1, so a width of 0 can only mean that no size line was
            // read.
            if (frame.Width == 0) throw new FormatException("no size line");
            frame.Codepoints = [.. cps];
            return frame;
        }

        static int Int(string s, int min, int max)
        {
            var v = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return v >= min && v <= max ? v : throw new FormatException($"{v} is outside {min}..{max}");
        }

        static int Side(string s) => Int(s, 1, MaxTextureSide);

        static float Num(string s)
        {
            var v = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
            // float.Parse can return NaN or infinity without throwing, so both are refused here
            // along with magnitudes of a million or more.
            return float.IsFinite(v) && MathF.Abs(v) < 1e6f ? v : throw new FormatException($"{s} is out of range");
        }

        static Color Rgba(string s)
        {
            var p = s.Split(',');
            if (p.Length != 4) throw new FormatException($"\"{s}\" is not R,G,B,A");
            // The 0..255 check comes before each cast, so no value wraps around.
            return new Color((byte)Int(p[0], 0, 255), (byte)Int(p[1], 0, 255), (byte)Int(p[2], 0, 255), (byte)Int(p[3], 0, 255));
        }
    }
}
