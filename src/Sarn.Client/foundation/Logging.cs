/*
 * Builds log lines and hands each one, with its type, to the print action of the current settings.
 * Calls come in through the static methods of Logger, which forward to the VixLogger held by the
 * singleton instance. VixLogger fills the format, wraps coloured lines in tags when the settings
 * report UseEngine, and ends in Print. Init has to create the VixLogger before the first static
 * call, because that field starts as null.
 */
using System.Globalization;

namespace Sarn.Foundation;

public enum ELogType
{
    Info = 0,
    Error = 1,
    Warning = 2,
    Exception = 3,
}

/// <summary>
/// Member names are output as well as identifiers: TagName lowercases them into the colour tag, so
/// renaming one changes the printed text.
/// </summary>
public enum ELogColor
{
    NONE = 0,
    YELLOW = 1,
    GREEN = 2,
    BLUE = 3,
    CYAN = 4,
    LIME = 5,
    LIGHTBLUE = 6,
    GREY = 7,
    MAGENTA = 8,
}

public interface ILogger
{
    void Info(object message, params object?[] args);
    void Log(object message);
    void Log(ELogColor color, object message);
    /// <summary>
    /// A lone string argument binds here rather than to the object overload, with an empty args
    /// array, so Fill leaves any braces in it untouched.
    /// </summary>
    void Log(string format, params object?[] args);
    void Log(ELogColor color, string format, params object?[] args);
    void LogError(object message);
    void LogError(string format, params object?[] args);
    void LogWarning(object message);
    void LogWarning(string format, params object?[] args);
    void LogException(Exception exception);
}

/// <summary>Builds the final log text and hands it to the settings' log sink.</summary>
public sealed class VixLogger : ILogger
{
    /// <summary>
    /// The locator is asked on each use, so nothing here holds on to an older settings object.
    /// </summary>
    private static IAppSettings Settings => SettingsLocator.Setting;

    private static void Print(ELogType type, object message) => Settings.ActionPrintLog(type, message);

    /// <summary>
    /// Fills a composite format. Without arguments the text is taken as it is; a format whose placeholders do not
    /// match its arguments is returned raw with the arguments listed, rather than thrown at the caller.
    /// </summary>
    internal static string Fill(string format, object?[]? args)
    {
        if (args == null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            // With one argument, 3, the format "{0} of {1}" ends up as "{0} of {1} [args: 3]".
            // Only FormatException is caught, so an exception from an argument's own ToString
            // still reaches the caller.
            return format + " [args: " + string.Join(", ", args.Select(a => a?.ToString() ?? "null")) + "]";
        }
    }

    /// <summary>
    /// The message's text becomes the format, so its placeholders are filled when arguments are
    /// given.
    /// </summary>
    public void Info(object message, params object?[] args) => Log(message?.ToString() ?? "", args);

    public void Log(object message) => Print(ELogType.Info, message ?? "");

    public void Log(ELogColor color, object message)
    {
        // Without the engine the colour is dropped and the plain overload prints the line, with no
        // tags in the text.
        if (!Settings.UseEngine)
        {
            Log(message);
            return;
        }
        Print(ELogType.Info, "<color=" + Logger.TagName(color) + ">" + message + "</color>");
    }

    public void Log(string format, params object?[] args) => Print(ELogType.Info, Fill(format ?? "", args));

    public void Log(ELogColor color, string format, params object?[] args)
    {
        if (!Settings.UseEngine)
        {
            Log(format, args);
            return;
        }
        // The tags are joined on after filling, so the argument list of a mismatched format also
        // falls inside them.
        Print(ELogType.Info, "<color=" + Logger.TagName(color) + ">" + Fill(format ?? "", args) + "</color>");
    }

    public void LogError(object message) => Print(ELogType.Error, message ?? "");

    public void LogError(string format, params object?[] args) => Print(ELogType.Error, Fill(format ?? "", args));

    public void LogWarning(object message) => Print(ELogType.Warning, message ?? "");

    public void LogWarning(string format, params object?[] args) => Print(ELogType.Warning, Fill(format ?? "", args));

    /// <summary>
    /// The sink receives the exception object itself, not its text.
    /// </summary>
    public void LogException(Exception exception) => Print(ELogType.Exception, exception);
}

/// <summary>Static logging facade. Lines are built in every build; the settings' sink prints them only in debug.</summary>
public sealed class Logger : BaseSingleton<Logger>
{
    private ILogger _logger = null!;

    public override void Init() => _logger = new VixLogger();

    private static ILogger L => Instance._logger;

    /// <summary>
    /// LIGHTBLUE gives "lightblue". NONE has no special case and gives "none".
    /// </summary>
    internal static string TagName(ELogColor color) => color.ToString().ToLowerInvariant();

    public static string StartColor(ELogColor color) => "<color=" + TagName(color) + ">";

    public static string EndColor() => "</color>";

    public static void Log(object message) => L.Log(message);

    public static void Log(string format, params object?[] args) => L.Log(format, args);

    public static void Log(ELogColor color, object message) => L.Log(color, message);

    public static void Log(ELogColor color, string format, params object?[] args) => L.Log(color, format, args);

    /// <summary>A dump line: the title in colour, the content after it uncoloured.</summary>
    public static void Log(string title, string content, ELogColor color) =>
        L.Log("{0}{1}{2}{3}", StartColor(color), title, "</color>", content);

    public static void LogError(object message) => L.LogError(message);

    public static void LogError(string format, params object?[] args) => L.LogError(format, args);

    public static void LogWarning(object message) => L.LogWarning(message);

    public static void LogWarning(string format, params object?[] args) => L.LogWarning(format, args);

    public static void LogException(Exception exception) => L.LogException(exception);

    public static void Info(object message, params object?[] args) => L.Info(message, args);
}
