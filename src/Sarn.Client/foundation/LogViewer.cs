/*
 * Collects log lines and unhandled exceptions in a bounded list and draws them in an
 * immediate-mode window with filters, paging and a small command line. Awake subscribes to the
 * engine log and the AppDomain event, whose handlers append through HandleLog under a lock on the
 * list; drawing works on a snapshot from VisibleLines. Update handles the toggle key, the Enter
 * key and the corner taps, and the showLogs setter runs BeginDraw or EndDraw to prepare or reset
 * the view. The command text serves two purposes, as a content filter and as input to
 * ExecuteCommand. A separate small component shows a smoothed frame time.
 */
using System.Globalization;
using System.Numerics;
using Sarn.Engine;

namespace Sarn.Foundation;

/// <summary>
/// Developer console: captures every engine console line and every unhandled exception, with type filters,
/// collapse, a search or command row and paging. Opens with the back-quote key or a corner tap gesture, and only
/// while <see cref="developer"/> is on.
/// </summary>
public sealed class LogViewer : GuiComponent
{
    /// <summary>
    /// Parameter keys are lowercased before they are stored, so this upper-case key cannot collide
    /// with one that was typed.
    /// </summary>
    public const string COMMAND_KEY = "$COMMAND$";
    public const string COMMAND_RETURN = "$RETURN$";
    public const bool DEFAULT_BLOCK_2D_UI = false;
    public const int NUMBER_LINE = 16;

    public sealed class ConsoleMessage
    {
        public ConsoleMessage(string time, string message, string stackTrace, LogType type)
        {
            this.time = time;
            this.message = message;
            this.stackTrace = stackTrace;
            this.type = type;
        }

        public readonly string time;
        public readonly string message;
        public readonly string stackTrace;
        public readonly LogType type;
        /// <summary>
        /// The only mutable part of a line. Snapshots copy references, so a toggle made while
        /// drawing one snapshot is still there in the next.
        /// </summary>
        public bool showStack;
    }

    public object? background;
    public KeyCode toggleKey = KeyCode.BackQuote;
    /// <summary>
    /// Caps the list in HandleLog and also sets the step of the page buttons; the "setting" command
    /// changes it.
    /// </summary>
    public int LIMIT_LINE = 150;
    public int FONT_SIZE = 15;
    /// <summary>
    /// Doubles as its own lock: log events may arrive on other threads, so reads and writes of the
    /// list take it.
    /// </summary>
    private readonly List<ConsoleMessage> entries = new();
    private bool isShowLogs;
    public bool isCollapse;
    public bool isBlockUI;
    public bool isEnableLog = true, isEnableWarning = true, isEnableError = true, isEnableException = true;
    public string command = "";
    private Vector2 scrollPos;
    private float margin;
    /// <summary>
    /// The screen height that margin was computed for; -1 matches no real height, so the first
    /// BeginDraw computes it.
    /// </summary>
    private int marginForHeight = -1;
    private float windowHeight;
    public bool isEnableScrollButton;
    public bool isEnableAdvanceControl;
    public bool isFilterContent = true;
    private int _countTouch;
    private float _timeCountDown;
    public bool developer;
    /// <summary>
    /// Holds just the graphics that BlockUI switched off, so that unblocking leaves alone those the
    /// scene itself had off.
    /// </summary>
    private readonly List<Sarn.Engine.UI.Graphic> colliderInScene = new();

    /// <summary>Whether the console is shown; setting it begins or ends drawing.</summary>
    public bool showLogs
    {
        get => isShowLogs;
        set
        {
            isShowLogs = value;
            if (value) BeginDraw();
            else EndDraw();
        }
    }

    public int CountTouch
    {
        get => _countTouch;
        set
        {
            _countTouch = value;
            // Each counted tap restarts the one-second window. The backing field is written
            // directly, as is the count in TimeCountDown, so the two setters do not call each
            // other.
            if (value > 0) _timeCountDown = 1f;
        }
    }

    public float TimeCountDown
    {
        get => _timeCountDown;
        set
        {
            _timeCountDown = value;
            // Letting the window run out discards the taps counted so far.
            if (value <= 0) _countTouch = 0;
        }
    }

    /// <summary>A snapshot of the captured lines, oldest first.</summary>
    public IReadOnlyList<ConsoleMessage> Entries
    {
        get
        {
            // The list is copied under the lock, so callers can enumerate it while new lines
            // arrive; the line objects themselves are shared.
            lock (entries) return entries.ToArray();
        }
    }

    protected override void Awake()
    {
        isBlockUI = false;
        if (Transform.Parent == null) DontDestroyOnLoad(GameObject);
        // Both subscriptions are undone in OnDestroy. The AppDomain event outlives scenes and
        // would otherwise keep this object referenced and logging.
        Debug.MessageLogged += OnEngineLog;
        AppDomain.CurrentDomain.UnhandledException += HandleUnresolvedException;
    }

    protected override void OnDestroy()
    {
        Debug.MessageLogged -= OnEngineLog;
        AppDomain.CurrentDomain.UnhandledException -= HandleUnresolvedException;
        base.OnDestroy();
    }

    private void OnEngineLog(LogType type, string message, Exception? exception) =>
        HandleLog(message, exception?.StackTrace ?? "", type);

    /// <summary>Appends a line stamped "hh:mm:ss"; beyond the limit the oldest line goes. Any thread may log.</summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        // The hh pattern is a 12-hour clock without an AM/PM mark, so 15:04:05 is stamped
        // 03:04:05.
        var time = DateTime.Now.ToString("hh:mm:ss", CultureInfo.InvariantCulture);
        lock (entries)
        {
            entries.Add(new ConsoleMessage(time, message ?? "", stackTrace ?? "", type));
            // With the default limit of 150, the 151st line pushes out the first. An append
            // removes at most one line.
            if (entries.Count > LIMIT_LINE) entries.RemoveAt(0);
        }
    }

    /// <summary>Records an unhandled exception of any exception type; other objects are ignored.</summary>
    public void HandleUnresolvedException(object? sender, UnhandledExceptionEventArgs args)
    {
        if (args?.ExceptionObject is not Exception e) return;
        try
        {
            // The prefix tells whether the runtime is about to terminate because of the exception.
            var prefix = args.IsTerminating ? "LogUnhandledException: " : "LogHandledException: ";
            HandleLog(prefix + e.Message, e.StackTrace ?? "", LogType.Exception);
        }
        catch (Exception failure)
        {
            HandleLog("HandleUnresolvedException: " + failure.Message, failure.StackTrace ?? "", LogType.Exception);
        }
    }

    public void BeginDraw()
    {
        BlockUI(isBlockUI);
        int h = Screen.Height;
        if (h != marginForHeight)
        {
            marginForHeight = h;
            // Integer arithmetic rounds down: a height of 1080 gives 9720 / 160 = 60. This is the
            // basic row height and the scroll step.
            margin = h * 9 / 160;
        }
    }

    public void EndDraw()
    {
        // BlockUI also clears isBlockUI, so the blocking choice does not outlast closing the
        // console.
        if (isBlockUI) BlockUI(false);
        windowHeight = 0;
        command = "";
    }

    /// <summary>Stops (true) or restores (false) pointer hits on the loaded scenes' graphics.</summary>
    public void BlockUI(bool isBlock)
    {
        if (isBlock)
        {
            foreach (var target in FindObjectsOfType<Sarn.Engine.UI.Graphic>())
            {
                // Graphics already ignoring hits are skipped; recording them would make unblocking
                // switch them on.
                if (!target.RaycastTarget || colliderInScene.Contains(target)) continue;
                target.RaycastTarget = false;
                colliderInScene.Add(target);
            }
        }
        else
        {
            foreach (var target in colliderInScene)
                if (IsAlive(target)) target.RaycastTarget = true;
            colliderInScene.Clear();
        }
        isBlockUI = isBlock;
    }

    protected override void Update()
    {
        if (!developer) return;
        // one toggle per key press
        if (Input.GetKeyUp(toggleKey)) showLogs = !showLogs;
        if (showLogs)
        {
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            {
                ScrollToBottom();
                // Enter runs the text whether or not it is also serving as the filter, and leaves
                // it in the field.
                if (command.Length > 0) ExecuteCommand(command);
            }
        }
        // Called on frames without a tap too, because it also runs down the gesture's time window.
        // Unscaled time keeps that window working while the game is paused with a time scale of 0.
        if (!showLogs) CheckEnableLog(Input.GetMouseButtonDown(0) ? ScreenPointer() : null, Time.UnscaledDeltaTime);
    }

    private static Vector2 ScreenPointer()
    {
        var p = Input.MousePosition;
        // With a height of 1080, a pointer Y of 1000 becomes 80, which lies in the top quarter the
        // gesture checks.
        return new Vector2(p.X, Screen.Height - p.Y); // measured from the top-left
    }

    /// <summary>The corner gesture: one tap top-left, then three top-right, each within 1 s of the one before.</summary>
    public void CheckEnableLog(Vector2? tap, float deltaTime)
    {
        float w = Screen.Width, h = Screen.Height;
        // On a 1920 x 1080 screen the band is Y below 270; the first tap needs X from 1 to under
        // 481, the later ones X from 1440 to under 1920. Taps elsewhere are ignored and do not
        // reset the count.
        if (tap is { } p && p.Y >= 0 && p.Y < h / 4)
        {
            if (CountTouch == 0)
            {
                if (p.X >= 1 && p.X < w / 4 + 1) CountTouch = 1;
            }
            else if (p.X >= w - w / 4 && p.X < w && TimeCountDown > 0)
            {
                CountTouch++;
                // Four is the one tap on the left plus three on the right.
                if (CountTouch >= 4)
                {
                    showLogs = true;
                    CountTouch = 0;
                }
            }
        }
        // Going through the property matters: its setter clears the tap count when the time
        // reaches zero.
        if (TimeCountDown > 0) TimeCountDown -= deltaTime;
    }

    private void ScrollToBottom()
    {
        lock (entries) scrollPos.Y = margin * entries.Count;
    }

    /// <summary>The lines that pass collapse, the type filters and the content filter, with their indexes.</summary>
    public List<(int Index, ConsoleMessage Line)> VisibleLines()
    {
        var result = new List<(int, ConsoleMessage)>();
        ConsoleMessage[] all;
        lock (entries) all = entries.ToArray();
        // The command text filters only while the advanced row is shown, so a leftover text cannot
        // hide lines once that row is closed.
        bool filterContent = isEnableAdvanceControl && isFilterContent && command.Length > 0;
        for (int i = 0; i < all.Length; i++)
        {
            var e = all[i];
            // Compares with the preceding captured line, whether or not that one is visible.
            // Messages A, A, B, A keep indexes 0, 2 and 3: only adjacent repeats collapse.
            if (isCollapse && i > 0 && all[i - 1].message == e.message) continue;
            bool typeOn = e.type switch
            {
                LogType.Info => isEnableLog,
                LogType.Warning => isEnableWarning,
                LogType.Error => isEnableError,
                LogType.Exception => isEnableException,
                _ => true,
            };
            if (!typeOn) continue;
            if (filterContent && !e.message.Contains(command, StringComparison.Ordinal)) continue;
            // The index is the position in the whole snapshot, so the numbers shown have gaps when
            // lines are filtered out.
            result.Add((i, e));
        }
        return result;
    }

    /// <summary>
    /// Splits a command: a text without a space after its first character is the command word as typed; otherwise
    /// the word before the first space (trimmed, lower case) and comma-separated key=value pairs (keys trimmed and
    /// lower case). Null when a part has no "=" or a key is given twice.
    /// </summary>
    public static Dictionary<string, string>? ParseCommandText(string text)
    {
        text = (text ?? "").Trim();
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // The length test keeps the start index in range for an empty text, which then becomes an
        // empty command word.
        int space = text.Length > 1 ? text.IndexOf(' ', 1) : -1;
        if (space < 0)
        {
            result[COMMAND_KEY] = text;
            return result;
        }
        result[COMMAND_KEY] = text[..space].Trim().ToLowerInvariant();
        // "font size=20" gives the command "font" and size "20". Values are kept as typed, spaces
        // included, while empty parts between commas are skipped.
        foreach (var part in text[(space + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) return null;
            var key = part[..eq].Trim().ToLowerInvariant();
            if (key == COMMAND_KEY || !result.TryAdd(key, part[(eq + 1)..])) return null;
        }
        return result;
    }

    public static string GetCommand(Dictionary<string, string> parameters) =>
        parameters.TryGetValue(COMMAND_KEY, out var c) ? c : "";

    /// <summary>
    /// The name is normalised the same way as the stored keys, so callers may pass it in any case.
    /// </summary>
    public static string GetParam(Dictionary<string, string> parameters, string name, string defaultValue) =>
        parameters.TryGetValue((name ?? "").Trim().ToLowerInvariant(), out var v) ? v : defaultValue;

    public void ExecuteCommand(string text)
    {
        var parameters = ParseCommandText(text);
        // A malformed command is dropped without a message, and an unknown command word falls
        // through the switch with no effect.
        if (parameters == null) return;
        switch (GetCommand(parameters))
        {
            case "cls":
                lock (entries) entries.Clear();
                break;
            case "font":
                // A missing or non-numeric size fails to parse and leaves the font as it was;
                // "limit" below works the same way.
                if (int.TryParse(GetParam(parameters, "size", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var size)) FONT_SIZE = size;
                break;
            case "close":
                showLogs = false;
                break;
            case "setting":
                if (int.TryParse(GetParam(parameters, "limit", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var limit)) LIMIT_LINE = limit;
                break;
        }
    }

    protected override void OnGui()
    {
        if (!isShowLogs) return;
        float w = Screen.Width, h = Screen.Height;
        Gui.Window(99, new Rect(0, 0, w, h), DrawWindow, "DEBUG VIEWER LOG");
    }

    private static readonly Color WarningColor = new(1f, 0.92156863f, 0.015686275f);

    private void DrawWindow(int id)
    {
        float w = Screen.Width, h = Screen.Height;
        if (background != null) Gui.DrawTexture(new Rect(0, 0, w, h), background);
        var style = new GuiStyle { FontSize = FONT_SIZE };
        // Width kept free at the right edge of the list, between 30 and 100. A 1080 x 1920
        // portrait screen gives 1080 / 16 = 67.5, a 1920 x 1080 one 1080 / 32 = 33.75.
        float a = Math.Clamp(h > w ? w / 16f : h / 32f, 30f, 100f);
        // Rows grow with the font so that text fits: a margin of 60 wins over 15 + 8 = 23, but a
        // font size of 60 makes rows 68 high.
        float row = Math.Max(margin, FONT_SIZE + 8);

        // One snapshot serves both the height sum and the drawing loop, so they agree even if
        // another thread logs in between.
        var lines = VisibleLines();
        Gui.BeginGroup(new Rect(0, 0, w, h - 40));
        float listHeight = Math.Min(h - 60, h * 0.6f);
        float contentHeight = 0;
        // Must match how y advances in the loop below: one row per line, plus three for an open
        // stack trace.
        foreach (var (_, line) in lines) contentHeight += row + (line.showStack ? row * 3 : 0);
        scrollPos = Gui.BeginScrollView(new Rect(0, 20, w, listHeight), scrollPos, new Rect(0, 0, w - a, contentHeight));
        float y = 0;
        foreach (var (index, line) in lines)
        {
            var color = line.type is LogType.Error or LogType.Exception ? Color.Red : line.type == LogType.Warning ? WarningColor : Color.White;
            if (Gui.Button(new Rect(0, y, 50, row), line.showStack ? "Hide" : "Show", style)) line.showStack = !line.showStack;
            Gui.Label(new Rect(55, y, w - 55 - a, row), string.Format("[{0} - {1}] {2}", index, line.time, line.message), style, color);
            y += row;
            if (line.showStack)
            {
                Gui.Box(new Rect(0, y, w - 50 - a, row * 3), line.stackTrace, new GuiStyle { FontSize = FONT_SIZE, WordWrap = true, Alignment = GuiAlign.MiddleLeft });
                y += row * 3;
            }
        }
        Gui.EndScrollView();

        float top = listHeight + 30;
        float bw = Math.Max(90, w / 9);
        Gui.Box(new Rect(0, top, w, row), "Filter Console Logger", style);
        float x = 0;
        isEnableLog = Gui.Toggle(new Rect(x, top + row, bw, row), isEnableLog, "Log", style); x += bw;
        isEnableWarning = Gui.Toggle(new Rect(x, top + row, bw, row), isEnableWarning, "Warning", style); x += bw;
        isEnableError = Gui.Toggle(new Rect(x, top + row, bw, row), isEnableError, "Error", style); x += bw;
        isEnableException = Gui.Toggle(new Rect(x, top + row, bw, row), isEnableException, "Exception", style); x += bw;
        isCollapse = Gui.Toggle(new Rect(x, top + row, bw, row), isCollapse, "Collapse", style); x += bw;
        var block = Gui.Toggle(new Rect(x, top + row, bw, row), isBlockUI, "Block UI", style);
        // The change goes through BlockUI because the scene's graphics must be switched along with
        // the flag.
        if (block != isBlockUI) BlockUI(block);

        float panel = top + row * 2 + 4;
        Gui.Box(new Rect(0, panel, w, row), "Control Panel", style);
        x = 0;
        float by = panel + row;
        if (Gui.Button(new Rect(x, by, bw, row), "Clear", style)) { lock (entries) entries.Clear(); }
        x += bw;
        // Resuming sets the time scale to 1, whatever it was before the pause.
        if (Gui.Button(new Rect(x, by, bw, row), Time.TimeScale == 0 ? "[Resume] I>" : "[Pause] ||", style))
            Time.TimeScale = Time.TimeScale == 0 ? 1 : 0;
        x += bw;
        if (Gui.Button(new Rect(x, by, bw, row), isEnableAdvanceControl ? "Hide Advance" : "Show Advance", style)) isEnableAdvanceControl = !isEnableAdvanceControl;
        x += bw;
        if (Gui.Button(new Rect(x, by, bw, row), isEnableScrollButton ? "Hide Scroll" : "Show Scroll", style)) isEnableScrollButton = !isEnableScrollButton;
        x += bw;
        // The window is drawn only while the console is shown, so this toggle closes it.
        if (Gui.Button(new Rect(x, by, bw, row), "Close", style)) showLogs = !showLogs;

        if (isEnableAdvanceControl)
        {
            float cy = by + row + 4;
            command = Gui.TextField(new Rect(0, cy, Math.Max(w / 2, 200), row), command, -1, style);
            // In filter mode the button does nothing when pressed, since the list already follows
            // the text on each draw; otherwise it runs the command and then empties the field.
            if (Gui.Button(new Rect(Math.Max(w / 2, 200) + 4, cy, bw * 1.5f, row), isFilterContent ? "Search Log" : "Send Command", style) && !isFilterContent)
            {
                ExecuteCommand(command);
                ScrollToBottom();
                command = "";
            }
            isFilterContent = Gui.Toggle(new Rect(Math.Max(w / 2, 200) + 8 + bw * 1.5f, cy, bw, row), isFilterContent, "Filter Log", style);
        }
        Gui.EndGroup();

        if (isEnableScrollButton)
        {
            // These buttons are placed after EndGroup, in window coordinates, with heights taken
            // from the list area: at a height of 1080, top is 648 + 30 = 678 and each button is
            // 84.75 high.
            float hh = top / 8;
            if (Gui.RepeatButton(new Rect(w - 170, hh, 120, hh), "Scroll Up", style)) scrollPos.Y -= margin;
            if (Gui.RepeatButton(new Rect(w - 170, 2.1f * hh, 120, hh), "Scroll Down", style)) scrollPos.Y += margin;
            // A page step is margin times LIMIT_LINE, so 60 x 150 = 9000 with the default limit at
            // a height of 1080.
            if (Gui.RepeatButton(new Rect(w - 170, 4.1f * hh, 120, hh), "Page Up", style)) scrollPos.Y -= margin * LIMIT_LINE;
            if (Gui.RepeatButton(new Rect(w - 170, 5.2f * hh, 120, hh), "Page Down", style)) scrollPos.Y += margin * LIMIT_LINE;
            // Stops the upward steps from leaving a negative offset; no upper bound is applied
            // here.
            scrollPos.Y = Math.Max(0, scrollPos.Y);
        }
        _ = windowHeight;
    }
}

/// <summary>Frame-time overlay of development builds.</summary>
public sealed class FPSDisplay : GuiComponent
{
    /// <summary>
    /// Smoothed frame time in seconds, not the time of the last frame.
    /// </summary>
    public float deltaTime;
    public bool isDebug;

    protected override void Start() => isDebug = Application.IsDevelopmentBuild;

    protected override void Update()
    {
        if (!isDebug) return;
        // Moves a tenth of the way to the newest frame time: from 0.020, a frame of 0.030 gives
        // 0.021. Single spikes are damped, and the value climbs from zero over the first frames.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    protected override void OnGui()
    {
        // The zero test also protects the division below, before the first Update has measured
        // anything.
        if (!isDebug || deltaTime <= 0) return;
        float w = Screen.Width, h = Screen.Height;
        // A smoothed time of 0.02 shows as "20.0 ms (50 fps)"; the invariant culture keeps the
        // decimal point whatever the thread's culture.
        var text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
        Gui.Label(new Rect(0, 0, w, h / 50), text, new GuiStyle { FontSize = (int)(h * 5 / 100), Alignment = GuiAlign.UpperLeft }, new Color(0, 0, 0.5f, 1));
    }
}
