/*
 * Checks what Logger passes to the installed settings and what DefaultSetting prints when it has
 * to serve as the sink. A test installs its own recorder, logs, and then reads Lines in call
 * order. The fallback tests redirect Console.Out and put it back in a finally block. Settings and
 * console are both shared by the whole process, which is why the class joins the FoundationGlobals
 * collection.
 */
using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

[Collection(FoundationGlobals.Name)]
public class LoggerTests
{
    [Fact]
    public void Plain_and_formatted_lines_reach_the_sink_with_their_types()
    {
        var s = RecordingSettings.Install();
        // Without arguments the text is not treated as a format, so {0} stays in it.
        Logger.Log("a {0} b");
        Logger.Log("x={0}, y={1:0.0}", 1, 2.5);
        Logger.LogError("bad {0}", "thing");
        // The cast selects the overload that takes an object, which leaves the braces alone.
        Logger.LogWarning((object)"w {}");
        var ex = new InvalidOperationException("boom");
        Logger.LogException(ex);

        Assert.Equal(ELogType.Info, s.Lines[0].Type);
        Assert.Equal("a {0} b", s.Lines[0].Message);
        // The expected text is formatted here too, because the decimal sign depends on the current
        // culture: 2.5 or 2,5.
        Assert.Equal(string.Format("x={0}, y={1:0.0}", 1, 2.5), s.Lines[1].Message);
        Assert.Equal((ELogType.Error, (object)"bad thing"), s.Lines[2]);
        Assert.Equal((ELogType.Warning, (object)"w {}"), s.Lines[3]);
        Assert.Same(ex, s.Lines[4].Message);
        Assert.Equal(ELogType.Exception, s.Lines[4].Type);
    }

    [Fact]
    public void A_format_that_does_not_match_its_arguments_is_logged_raw_instead_of_throwing()
    {
        var s = RecordingSettings.Install();
        // string.Format throws when a placeholder has no argument; the logger has to catch that
        // and write the raw text followed by the arguments.
        Logger.Log("{0} and {1}", "only one");
        Logger.LogError("{oops", 3);
        Assert.Equal("{0} and {1} [args: only one]", s.Lines[0].Message);
        Assert.Equal("{oops [args: 3]", s.Lines[1].Message);
    }

    [Theory]
    [InlineData(false, "hi {x}")]
    [InlineData(true, "<color=green>hi {x}</color>")]
    public void Colour_tags_only_with_the_engine(bool useEngine, string expected)
    {
        // The installed settings decide about the tags, for both the object overload, which keeps
        // {x}, and the formatting one.
        var s = RecordingSettings.Install(useEngine);
        Logger.Log(ELogColor.GREEN, (object)"hi {x}");
        Logger.Log(ELogColor.GREEN, "n={0}", 4);
        Assert.Equal(expected, s.Lines[0].Message);
        Assert.Equal(useEngine ? "<color=green>n=4</color>" : "n=4", s.Lines[1].Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dump_lines_carry_their_tags_with_either_settings(bool useEngine)
    {
        var s = RecordingSettings.Install(useEngine);
        // Here the tag is written with and without the engine, unlike the coloured overloads
        // above, and it wraps only the title, not the body.
        Logger.Log("Request: ", "{\"a\":1}", ELogColor.BLUE);
        Assert.Equal("<color=blue>Request: </color>{\"a\":1}", s.Lines[0].Message);
    }

    [Fact]
    public void Fallback_sink_strips_known_colour_tags_and_prints_nothing_when_not_debug()
    {
        // Blue is a known colour, so its opening tag goes; "none" is not, so that one stays. The
        // closing tags go in both cases.
        var line = DefaultSetting.FormatFallbackLine(ELogType.Info, "<color=blue>T</color>x<color=none>y</color>");
        Assert.Equal("Info: Tx<color=none>y" + Environment.NewLine + Environment.NewLine, line);

        var settings = new DefaultSetting { IsDebug = false };
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            // Both calls write to the same writer, so the exact comparison below also proves that
            // this one printed nothing.
            settings.ActionPrintLog(ELogType.Error, "hidden");
            settings.IsDebug = true;
            settings.ActionPrintLog(ELogType.Error, "<color=lime>shown</color>");
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.Equal("Error: shown" + Environment.NewLine + Environment.NewLine, sw.ToString());
    }

    [Fact]
    public void Reading_settings_before_any_are_installed_installs_defaults_once_with_a_notice()
    {
        // With nothing installed, the first read has to create the defaults and the second must
        // return the same object without a second notice.
        SettingsLocator.Clear();
        var old = Console.Out;
        var sw = new StringWriter();
        Console.SetOut(sw);
        IAppSettings first, second;
        try
        {
            first = SettingsLocator.Setting;
            second = SettingsLocator.Setting;
        }
        finally
        {
            Console.SetOut(old);
        }
        Assert.IsType<DefaultSetting>(first);
        Assert.Same(first, second);
        var printed = sw.ToString();
        // Splitting gives one piece more than there are notices, so a single piece after Skip(1)
        // means that it was printed once.
        Assert.Single(printed.Split("Used the default configuration!").Skip(1));
        // Removes the defaults again, so that they do not stay installed for later tests.
        SettingsLocator.Clear();
    }
}
