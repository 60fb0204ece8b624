/*
 * Connects the per-host services to the frame loop and draws the immediate-mode GUI. Attach builds
 * the tween and stream state, publishes it through statics, and registers a hook for each frame
 * phase it serves. In the draw phase, the input snapshot is refilled, the painter's text cache
 * moves on by one frame, and then the GUI pass runs and draws through the painter to the render
 * backend. The painter measures and draws text from the same cached layouts, whose coloured runs
 * come from the tag parser when rich text is on. Much of the wiring is static, so attaching
 * another host redirects it to that host.
 */
using System.Numerics;

namespace Sarn.Engine;

/// <summary>
/// Wires the tweens, frame-bound streams, audio and the immediate-mode GUI into a host's frame loop.
/// The host calls <see cref="Attach"/> when it is made; each host gets fresh tween and stream state.
/// </summary>
public static class EngineRuntime
{
    internal static void Attach(EngineHost host)
    {
        // The hooks below capture these two locals, so a host keeps stepping its own tweens and
        // streams even after a later Attach has replaced the statics.
        var tweens = new TweenEngine();
        var streams = new FrameStreams();
        Tweens.Engine = tweens;
        FrameStreams.Current = streams;
        TweenShortcuts.InstallDestroyCheck();
        TweenEngine.ErrorHandler = (t, e) => Debug.LogException(e);
        streams.MainThread.ErrorHandler = Debug.LogException;
        streams.MainThreadIgnoreTimeScale.ErrorHandler = Debug.LogException;
        streams.FixedTick.ErrorHandler = Debug.LogException;
        Gui.Reset();

        SoundSynth.RegisterAll();
        foreach (var path in AudioClips.Paths)
        {
            // Only the loader is registered here; the clip is loaded when the delegate is called.
            var p = path;
            host.Resources.Register<AudioClip>(p, () => AudioClips.Load(p));
        }
        if (host.Backend.IsHeadless && AudioSystem.HasDevice) AudioSystem.Shutdown();

        if (host.Backend is RaylibBackend)
        {
            UI.Clipboard.GetProvider = () => Raylib_cs.Raylib.GetClipboardText_() ?? "";
            UI.Clipboard.SetProvider = t => Raylib_cs.Raylib.SetClipboardText(t);
        }
        else
        {
            // The providers are static, so they are cleared here; otherwise those set for an
            // earlier Raylib host would stay in force.
            UI.Clipboard.GetProvider = null;
            UI.Clipboard.SetProvider = null;
        }

        var painter = new GuiPainter(host.Backend);
        var guiInput = new GuiInput();

        // The clock is read inside the lambda, so each run passes the current frame's times rather
        // than those at attach time.
        host.AddFrameHook(FramePhase.Update, () => streams.EmitUpdate(Time.TimeSinceStart, Time.UnscaledTime));
        host.AddFrameHook(FramePhase.MainThreadDispatch, streams.DrainMainThread);
        host.AddFrameHook(FramePhase.FixedTick, () => streams.RunFixedTick(Time.FixedTime));
        host.AddFrameHook(FramePhase.Tweens, () =>
        {
            // The tween engine gets both the scaled and the unscaled step, while audio gets only
            // the unscaled one and so keeps advancing when game time is slowed or stopped.
            tweens.Step(Time.DeltaTime, Time.UnscaledDeltaTime);
            AudioSystem.Update(Time.UnscaledDeltaTime);
        });
        host.AddFrameHook(FramePhase.LateUpdate, streams.RunLateUpdate);
        host.AddFrameHook(FramePhase.Draw, () =>
        {
            if (!Gui.HasComponents) return;
            FillGuiInput(guiInput, host);
            // Must come before the pass, because the pass fills the current layout table that this
            // call has just emptied.
            painter.NextFrame();
            Gui.RunPass(painter, guiInput, new Vector2(host.Backend.Width, host.Backend.Height));
        });
        host.AddFrameHook(FramePhase.EndOfFrame, streams.RunEndOfFrame);
    }

    static void FillGuiInput(GuiInput g, EngineHost host)
    {
        var h = host.Backend.Height;
        var m = Input.MousePosition;
        // Input measures Y from the bottom edge and the GUI from the top: at height 720, a mouse Y
        // of 700 becomes 20.
        g.MousePosition = new Vector2(m.X, h - m.Y);
        g.MouseDown = Input.GetMouseButtonDown(0);
        g.MouseHeld = Input.GetMouseButton(0);
        g.MouseUp = Input.GetMouseButtonUp(0);
        g.Wheel = Input.MouseScrollDelta.Y;
        g.Shift = Input.Shift;
        var typed = Input.InputString;
        var keys = GuiKeys.None;
        // Backspace and newline arrive as characters in the typed text. They are turned into key
        // flags and removed, so that a text control does not insert them.
        if (typed.Contains('\b')) { keys |= GuiKeys.Backspace; typed = typed.Replace("\b", ""); }
        if (typed.Contains('\n')) { keys |= GuiKeys.Enter; typed = typed.Replace("\n", ""); }
        var ctrl = Input.Control;
        // With Control held the text is dropped, so a shortcut such as Ctrl+C does not also type a
        // letter.
        g.TypedText = ctrl ? "" : typed;
        // Delete and the two arrows also fire on key repeat, so holding them keeps working; the
        // keys after them fire only on the first press.
        if (Input.GetKeyDownOrRepeat(KeyCode.Delete)) keys |= GuiKeys.Delete;
        if (Input.GetKeyDownOrRepeat(KeyCode.LeftArrow)) keys |= GuiKeys.Left;
        if (Input.GetKeyDownOrRepeat(KeyCode.RightArrow)) keys |= GuiKeys.Right;
        if (Input.GetKeyDown(KeyCode.Home)) keys |= GuiKeys.Home;
        if (Input.GetKeyDown(KeyCode.End)) keys |= GuiKeys.End;
        if (Input.GetKeyDown(KeyCode.Tab)) keys |= GuiKeys.Tab;
        if (Input.GetKeyDown(KeyCode.Escape)) keys |= GuiKeys.Escape;
        if (ctrl && Input.GetKeyDown(KeyCode.A)) keys |= GuiKeys.SelectAll;
        if (ctrl && Input.GetKeyDown(KeyCode.C)) keys |= GuiKeys.Copy;
        if (ctrl && Input.GetKeyDown(KeyCode.V)) keys |= GuiKeys.Paste;
        if (ctrl && Input.GetKeyDown(KeyCode.X)) keys |= GuiKeys.Cut;
        g.KeysDown = keys;
        // The input object is reused each frame, so the delegates are made once. They go through
        // UI.Clipboard at call time and so follow whichever provider is set then.
        g.GetClipboard ??= () => UI.Clipboard.Text;
        g.SetClipboard ??= s => UI.Clipboard.Text = s;
    }

    /// <summary>Draws GUI controls with the host's renderer, in screen pixels.</summary>
    sealed class GuiPainter(IRenderBackend backend) : IGuiPainter
    {
        /// <summary>
        /// Nested clip rectangles; the top one is the clip in force.
        /// </summary>
        readonly Stack<Rect> clips = new();
        /// <summary>
        /// Scratch code points for one text run, refilled for each run. The backend gets a span
        /// over this list's storage, so the list must not change during that call.
        /// </summary>
        readonly List<int> cps = new(128);

        public void FillRect(Rect rect, Color color)
        {
            if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
            var q = new ScreenQuad { Position = new Vector2(rect.X, rect.Y), Size = new Vector2(rect.Width, rect.Height) };
            backend.DrawQuad(null, default, q, color);
        }

        public void DrawTexture(Rect rect, object texture, Color tint)
        {
            if (texture is not Texture2D t) return;
            var q = new ScreenQuad { Position = new Vector2(rect.X, rect.Y), Size = new Vector2(rect.Width, rect.Height) };
            backend.DrawQuad(t, new Rect(0, 0, t.Width, t.Height), q, tint);
        }

        /// <summary>
        /// Colour does not affect size, so white is passed. It is still part of the layout key, so
        /// measuring and then drawing in another colour makes two cache entries. Empty text still
        /// has one line, giving width 0 and the height of one line.
        /// </summary>
        public Vector2 MeasureText(string text, int fontSize, float wrapWidth, bool richText)
        {
            var lines = Layout(text, fontSize, wrapWidth, richText, Color.White);
            var w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            var font = backend.GetFont(FontStyle.Normal);
            return new Vector2(w, lines.Count * font.LineHeight(fontSize));
        }

        public void DrawText(string text, Rect rect, int fontSize, Color color, GuiAlign align, bool wordWrap, bool richText)
        {
            if (string.IsNullOrEmpty(text) || color.A <= 0) return;
            var lines = Layout(text, fontSize, wordWrap ? rect.Width : 0, richText, color);
            var font = backend.GetFont(FontStyle.Normal);
            var lh = font.LineHeight(fontSize);
            var total = lines.Count * lh;
            // The alignment value encodes a 3 by 3 grid: value / 3 is the row (top, middle,
            // bottom) and value % 3 the column (left, centre, right). Value 5 gives row 1 and
            // column 2, so middle right.
            var a = (int)align;
            var v = a / 3;
            // With a rectangle at Y 100 and height 60, two lines of 20 centred vertically start at
            // 100 + (60 - 40) / 2 = 110.
            var y = v == 0 ? rect.Y : v == 1 ? rect.Y + (rect.Height - total) / 2 : rect.YMax - total;
            foreach (var line in lines)
            {
                var h = a % 3;
                var x = h == 0 ? rect.X : h == 1 ? rect.X + (rect.Width - line.Width) / 2 : rect.XMax - line.Width;
                foreach (var run in line.Runs)
                {
                    cps.Clear();
                    foreach (var r in run.Text.EnumerateRunes()) cps.Add(r.Value);
                    backend.DrawText(FontStyle.Normal, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps), new Vector2(x, y), fontSize, run.Color);
                    // Advances by the same sum that the layout used, so coloured runs join without
                    // gaps and the line ends where its alignment assumed.
                    x += Width(run.Text, fontSize);
                }
                y += lh;
            }
        }

        /// <summary>
        /// Sums advances per code point, not per char, so a surrogate pair counts once, matching
        /// what DrawText sends to the backend.
        /// </summary>
        float Width(string s, int size)
        {
            var font = backend.GetFont(FontStyle.Normal);
            var w = 0f;
            foreach (var r in s.EnumerateRunes()) w += font.Advance(r.Value, size);
            return w;
        }

        record struct TextRun(string Text, Color Color);
        sealed class Line { public readonly List<TextRun> Runs = new(); public float Width; }
        /// <summary>
        /// Must hold every input that changes the result of Split, or a stale layout would be
        /// reused. The base colour belongs here because the runs store their colours.
        /// </summary>
        record struct LayoutKey(string Text, int Size, float WrapWidth, bool Rich, Color BaseColor);

        // Layouts drawn this frame and the frame before: the same texts drawn again are not split again,
        // and a text not drawn for a whole frame is forgotten.
        Dictionary<LayoutKey, List<Line>> layouts = new(), previousLayouts = new();

        public void NextFrame()
        {
            (previousLayouts, layouts) = (layouts, previousLayouts);
            // After the swap this table holds layouts from two frames back, so a text laid out in
            // frame 1 and not used in frame 2 is dropped when frame 3 starts.
            layouts.Clear();
        }

        /// <summary>
        /// A hit in the previous table is moved to the current one, which keeps it alive for
        /// another frame. The returned list is the cached one itself, so callers must only read it.
        /// </summary>
        List<Line> Layout(string text, int size, float wrapWidth, bool rich, Color baseColor)
        {
            var key = new LayoutKey(text, size, wrapWidth, rich, baseColor);
            if (layouts.TryGetValue(key, out var lines)) return lines;
            if (!previousLayouts.Remove(key, out lines)) lines = Split(text, size, wrapWidth, rich, baseColor);
            layouts[key] = lines;
            return lines;
        }

        /// <summary>Splits into lines (newlines and, with a width, word wrap) and colour runs.</summary>
        List<Line> Split(string text, int size, float wrapWidth, bool rich, Color baseColor)
        {
            var runs = rich ? RichText.Parse(text, baseColor) : [(text, baseColor)];
            var lines = new List<Line> { new() };
            foreach (var (s, c) in runs)
            {
                var parts = s.Split('\n');
                for (var p = 0; p < parts.Length; p++)
                {
                    // Only a newline opens a line here; the first part continues the current line,
                    // so a colour change in mid-line does not break it.
                    if (p > 0) lines.Add(new Line());
                    var words = parts[p];
                    if (wrapWidth <= 0) { Append(lines[^1], words, c, size); continue; }
                    var start = 0;
                    while (start < words.Length)
                    {
                        var next = words.IndexOf(' ', start);
                        // A word keeps its trailing space, so "go to" gives "go " and "to". No
                        // character is lost, and the loop moves on by at least one each time.
                        var word = next < 0 ? words[start..] : words[start..(next + 1)];
                        var ww = Width(word, size);
                        // With a wrap width of 50 and 30 already used, a word of 25 starts a new
                        // line. On an empty line the word is placed whatever its width, so an
                        // overlong word stays whole and leaves no blank line before it.
                        if (lines[^1].Width + ww > wrapWidth && lines[^1].Width > 0) lines.Add(new Line());
                        Append(lines[^1], word, c, size);
                        start += word.Length;
                    }
                }
            }
            return lines;
        }

        void Append(Line line, string s, Color c, int size)
        {
            if (s.Length == 0) return;
            line.Runs.Add(new TextRun(s, c));
            line.Width += Width(s, size);
        }

        public void PushClip(Rect rect)
        {
            clips.Push(rect);
            backend.SetClip(rect);
        }

        public void PopClip()
        {
            if (clips.Count > 0) clips.Pop();
            // Restores the enclosing clip, or removes clipping when none is left.
            backend.SetClip(clips.Count > 0 ? clips.Peek() : null);
        }
    }
}

/// <summary>Colour tags for the GUI: &lt;color=#RRGGBB&gt; or &lt;color=name&gt; … &lt;/color&gt;; other tags are dropped.</summary>
public static class RichText
{
    /// <summary>
    /// With a white base, "a&lt;color=red&gt;b&lt;/color&gt;c" gives a in white, b in red and c in
    /// white. The stack holds the enclosing colours, so tags can nest. Only the bold, italic and
    /// size tags are dropped without effect; an unknown tag, a colour that cannot be read, or a
    /// "&lt;" without "&gt;" stays in the text.
    /// </summary>
    public static List<(string text, Color color)> Parse(string text, Color baseColor)
    {
        var result = new List<(string, Color)>();
        var stack = new Stack<Color>();
        var current = baseColor;
        var sb = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(tag[6..].Trim('"'), out var c))
                    {
                        // The text so far must be flushed before the colour changes, since a run
                        // takes the colour current at the flush.
                        Flush();
                        stack.Push(current);
                        current = c;
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        // A closing tag with no matching opening tag falls back to the base
                        // colour.
                        current = stack.Count > 0 ? stack.Pop() : baseColor;
                        i = close + 1;
                        continue;
                    }
                    if (tag is "b" or "/b" or "i" or "/i" || tag.StartsWith("size=") || tag.StartsWith("/size"))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return result;

        void Flush()
        {
            if (sb.Length == 0) return;
            result.Add((sb.ToString(), current));
            sb.Clear();
        }
    }

    static bool TryColor(ReadOnlySpan<char> s, out Color c)
    {
        if (s.Length > 0 && s[0] == '#') return Color.TryParseHex(s, out c);
        // An unknown name maps to a negative red, which no listed colour has, and the return below
        // reports that as failure.
        c = s.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White, "black" => Color.Black, "red" => Color.Red, "green" => new Color(0, 0.5f, 0),
            "lime" => Color.Green, "blue" => Color.Blue, "yellow" => Color.Yellow, "cyan" or "aqua" => Color.Cyan,
            "magenta" or "fuchsia" => Color.Magenta, "grey" or "gray" => Color.Grey, "orange" => new Color(1, 0.65f, 0),
            "teal" => new Color(0, 0.5f, 0.5f), "purple" => new Color(0.5f, 0, 0.5f), "brown" => new Color(0.65f, 0.16f, 0.16f),
            _ => new Color(-1, 0, 0),
        };
        return c.R >= 0;
    }
}
