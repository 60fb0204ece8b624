/*
 * Runs the hall as a child process, waits for its first line of output, sends it SIGTERM through
 * libc and expects exit code 0. The finally block ends the process if any step before the exit
 * failed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Sarn.Hall.Tests;

/// <summary>The hall run alone as its own program.</summary>
public sealed class ProgramTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;

    [Fact]
    public async Task A_hall_run_alone_stops_cleanly_on_SIGTERM()
    {
        if (OperatingSystem.IsWindows()) return; // no SIGTERM to send there

        // A test host that is dotnet itself lends its own full path; under any other host, dotnet
        // is looked up by name.
        var dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sarn.Hall.dll"), "--port", "0", "--http-port", "0", "--memory", "--quiet" })
            start.ArgumentList.Add(a);
        using var hall = Process.Start(start)!;
        try
        {
            // The signal goes out only after this line, so it cannot reach a process that is still
            // starting. Thirty seconds without a line fail the test.
            var line = await hall.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("Sarn hall running", line);

            Assert.Equal(0, kill(hall.Id, SIGTERM));
            await hall.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(15));
            Assert.Equal(0, hall.ExitCode);
        }
        finally
        {
            if (!hall.HasExited) hall.Kill(entireProcessTree: true);
        }
    }
}
