/*
 * Drives a LogViewer component on a headless host through recording, filtering, typed commands,
 * exception handling and the ways to open and close the console. Most tests call the viewer's
 * methods directly, while the key and drawing tests step the host so that the component's own
 * frame work runs. The constructor installs the recording settings before it adds the component. A
 * new viewer starts closed, with a limit of 150 lines and a font size of 15, and the expected
 * values build on that.
 */
using System.Numerics;
using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

[Collection(FoundationGlobals.Name)]
public sealed class LogViewerTests : IDisposable
{
    private readonly EngineHost host = EngineHost.CreateHeadless(generateArt: false);
    private readonly LogViewer viewer;

    public LogViewerTests()
    {
        RecordingSettings.Install();
        viewer = new GameObject("console").AddComponent<LogViewer>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Keeps_the_newest_lines_up_to_the_limit_and_captures_the_engine_console()
    {
        for (int i = 0; i < 151; i++) viewer.HandleLog("line " + i, "", LogType.Info);
        Assert.Equal(150, viewer.Entries.Count);
        Assert.Equal("line 1", viewer.Entries[0].message);
        Debug.LogWarning("from the engine");
        Assert.Equal(("from the engine", LogType.Warning), (viewer.Entries[^1].message, viewer.Entries[^1].type));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", viewer.Entries[^1].time);
    }

    [Fact]
    public void Collapse_hides_repeats_of_the_line_before_and_filters_by_type_and_text()
    {
        // Collapse compares a line only with the one directly before it. Of a, a, a, b, a the
        // indexes 0, 3 and 4 stay, because the last a follows b. Index is the position in Entries,
        // so oops keeps 5 although it is the fourth visible line.
        foreach (var m in new[] { "a", "a", "a", "b", "a" }) viewer.HandleLog(m, "", LogType.Info);
        viewer.HandleLog("oops", "", LogType.Error);
        viewer.isCollapse = true;
        Assert.Equal(new[] { "a", "b", "a", "oops" }, viewer.VisibleLines().Select(l => l.Line.message));
        Assert.Equal(new[] { 0, 3, 4, 5 }, viewer.VisibleLines().Select(l => l.Index));
        // Switching off plain log lines hides the Info entries and leaves the Error entry.
        viewer.isEnableLog = false;
        Assert.Equal(new[] { "oops" }, viewer.VisibleLines().Select(l => l.Line.message));
        viewer.isEnableLog = true;
        viewer.isCollapse = false;
        // With advanced control on, the text in the command field also filters the lines, so "b"
        // drops both a and oops.
        viewer.isEnableAdvanceControl = true;
        viewer.command = "b";
        Assert.Equal(new[] { "b" }, viewer.VisibleLines().Select(l => l.Line.message));
    }

    /// <summary>
    /// Words match in any case and spaces around the equals sign are accepted. A value that is not
    /// a number, a missing value or a second argument leaves the size at 15.
    /// </summary>
    [Theory]
    [InlineData("font size=20", 20)]
    [InlineData("FONT size=20", 20)]
    [InlineData("font SIZE = 21", 21)]
    [InlineData("font size=x", 15)]
    [InlineData("font size", 15)]
    [InlineData("font size=1,size=2", 15)]
    public void Font_command(string text, int expected)
    {
        viewer.ExecuteCommand(text);
        Assert.Equal(expected, viewer.FONT_SIZE);
    }

    [Fact]
    public void Cls_clears_but_a_lone_CLS_is_compared_as_typed()
    {
        viewer.HandleLog("x", "", LogType.Info);
        // Unlike the words of the font command, this one is case-sensitive, so the entry is still
        // there after CLS.
        viewer.ExecuteCommand("CLS");
        Assert.Single(viewer.Entries);
        viewer.ExecuteCommand("cls");
        Assert.Empty(viewer.Entries);
        // The limit can be changed at run time: of l0 to l4 only the newest three stay.
        viewer.ExecuteCommand("setting limit=3");
        for (int i = 0; i < 5; i++) viewer.HandleLog("l" + i, "", LogType.Info);
        Assert.Equal(new[] { "l2", "l3", "l4" }, viewer.Entries.Select(e => e.message));
    }

    [Fact]
    public void Unhandled_exceptions_of_any_type_are_recorded_and_other_objects_ignored()
    {
        Exception thrown;
        // Thrown and caught, not just constructed, because an exception gets its stack trace when
        // it is thrown; this method's name is looked for in it below.
        try { throw new ArgumentNullException("p", "derived type"); }
        catch (Exception e) { thrown = e; }
        // The second argument says whether the process is ending and picks the prefix: true gives
        // LogUnhandledException, false LogHandledException. The plain string in the third call
        // adds no entry, hence the count of 2.
        viewer.HandleUnresolvedException(null, new UnhandledExceptionEventArgs(thrown, true));
        viewer.HandleUnresolvedException(null, new UnhandledExceptionEventArgs(new InvalidOperationException("soft"), false));
        viewer.HandleUnresolvedException(null, new UnhandledExceptionEventArgs("not an exception", false));
        var lines = viewer.Entries;
        Assert.Equal(2, lines.Count);
        // Only the start is compared, because ArgumentNullException adds the parameter name to its
        // message.
        Assert.StartsWith("LogUnhandledException: derived type", lines[0].message);
        Assert.Contains(nameof(Unhandled_exceptions_of_any_type_are_recorded_and_other_objects_ignored), lines[0].stackTrace);
        Assert.Equal(LogType.Exception, lines[0].type);
        Assert.Equal("LogHandledException: soft", lines[1].message);
    }

    [Fact]
    public void The_key_toggles_once_per_press_and_only_for_developers()
    {
        host.Headless.PressKey(KeyCode.BackQuote);
        host.Step();
        Assert.False(viewer.showLogs);

        viewer.developer = true;
        // KeyDown is not followed by a release here, so control and shift are still held for the
        // second press, which closes the console.
        host.Headless.KeyDown(KeyCode.LeftControl);
        host.Headless.KeyDown(KeyCode.LeftShift);
        host.Headless.PressKey(KeyCode.BackQuote);
        host.Step();
        Assert.True(viewer.showLogs);
        host.Headless.PressKey(KeyCode.BackQuote);
        host.Step();
        Assert.False(viewer.showLogs);
    }

    [Fact]
    public void The_corner_gesture_needs_top_left_then_three_top_right_taps_each_within_a_second()
    {
        var left = new Vector2(10, 10);
        var right = new Vector2(1270, 10);
        // The second argument is the time in seconds since the previous check; a null position
        // means that no tap happened in that time.
        void Tap(Vector2 p, float after = 0.5f) => viewer.CheckEnableLog(p, after);

        // A right tap ahead of the left one does not count, and repeated left taps alone do not
        // open the console.
        Tap(right); Tap(left); Tap(left); Tap(left);
        Assert.False(viewer.showLogs);
        // Two seconds without a tap clear what the first round may have left behind.
        viewer.CheckEnableLog(null, 2f);

        Tap(left); Tap(right); Tap(right);
        viewer.CheckEnableLog(null, 1.1f); // too slow: the count starts again
        Tap(right);
        Assert.False(viewer.showLogs);

        // The four taps come 0.5 s apart, 1.5 s from first to last, so the one-second limit
        // applies to each gap and not to the whole gesture.
        Tap(left); Tap(right); Tap(right); Tap(right);
        Assert.True(viewer.showLogs);
    }

    [Fact]
    public void Block_UI_stops_pointer_hits_until_the_console_closes()
    {
        var image = new GameObject("img").AddComponent<Sarn.Engine.UI.Image>();
        viewer.isBlockUI = true;
        viewer.showLogs = true;
        Assert.False(image.RaycastTarget);
        // Closing does two things: it makes images receive pointer hits again and it resets
        // isBlockUI, so blocking has to be asked for anew the next time.
        viewer.showLogs = false;
        Assert.True(image.RaycastTarget);
        Assert.False(viewer.isBlockUI);
    }

    [Fact]
    public void The_open_console_draws_without_failing()
    {
        viewer.developer = true;
        viewer.HandleLog("visible", "at somewhere", LogType.Error);
        viewer.showLogs = true;
        viewer.isEnableAdvanceControl = viewer.isEnableScrollButton = true;
        // Opens the entry's stack text so that drawing covers this part as well.
        viewer.Entries[0].showStack = true;
        var before = viewer.Entries.Count;
        // Must be on before the frames are stepped, because DrawnText is read from them
        // afterwards.
        host.Headless.RecordText = true;
        host.StepFrames(2);
        Assert.True(viewer.showLogs);
        Assert.Equal(before, viewer.Entries.Count); // nothing was logged while drawing
        Assert.Contains(host.Headless.DrawnText, t => t.Contains("DEBUG VIEWER LOG"));
    }
}
