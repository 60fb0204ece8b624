using System.Diagnostics;
using System.Globalization;

namespace Sarn.Engine;

/// <summary>
/// Milestones of the start-up, timed from the launch of the process. With the environment variable
/// SARN_TRACE_LAUNCH set to 1 each mark is written to the standard error stream as it happens
/// ("[launch]   412.3 ms  (compiling so far 120 ms)  window open"), with the time the runtime has spent compiling
/// methods until then on all threads; otherwise a mark costs one check.
/// </summary>
public static class LaunchTrace
{
    // read when first asked for: the process's start time is where it was, however late it is read
    static readonly Lazy<long> LaunchTimestamp = new(LaunchStamp);

    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable("SARN_TRACE_LAUNCH") == "1";

    /// <summary>Time since the process was started (as the system saw it, so the runtime's own start counts too).</summary>
    public static TimeSpan SinceLaunch => Stopwatch.GetElapsedTime(LaunchTimestamp.Value);

    public static void Mark(string what)
    {
        if (!Enabled) return;
        var line = string.Create(CultureInfo.InvariantCulture, $"[launch] {SinceLaunch.TotalMilliseconds,7:0.0} ms  (compiling so far {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)  {what}");
        Console.Error.WriteLine(line);
    }

    static long LaunchStamp()
    {
        var now = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            var age = DateTime.Now - self.StartTime;
            return age > TimeSpan.Zero ? now - (long)(age.TotalSeconds * Stopwatch.Frequency) : now;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return now;
        }
    }
}
