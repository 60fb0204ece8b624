namespace Sarn.Engine;

public enum LogType { Info, Warning, Error, Exception }

/// <summary>The engine console. Every line goes to <see cref="MessageLogged"/> listeners and, unless
/// <see cref="WriteToConsole"/> is false, to the standard error stream.</summary>
public static class Debug
{
    static readonly object Gate = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogType, string, Exception?>? MessageLogged;

    public static bool WriteToConsole { get; set; } = true;

    public static void Log(object? message) => Write(LogType.Info, message?.ToString() ?? "null", null);
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "null", null);
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "null", null);
    public static void LogException(Exception exception) => Write(LogType.Exception, exception.ToString(), exception);

    static void Write(LogType type, string text, Exception? ex)
    {
        if (WriteToConsole)
        {
            lock (Gate) Console.Error.WriteLine(type == LogType.Info ? text : $"[{type}] {text}");
        }
        try { MessageLogged?.Invoke(type, text, ex); }
        catch (Exception e) when (WriteToConsole) { Console.Error.WriteLine("[Error] log listener failed: " + e.Message); }
        catch { }
    }

    internal static void ResetListeners() => MessageLogged = null;
}
