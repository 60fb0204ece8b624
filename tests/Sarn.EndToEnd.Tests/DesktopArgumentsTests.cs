/*
 * Starts the built desktop program as a child process with various options and judges it by its
 * exit code and printed text. Run does the launching, gives each call its own data folder and
 * returns both output streams joined. The tests expect code 4 for a port already in use and code 2
 * for options that are refused.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Sarn.EndToEnd.Tests;

/// <summary>The desktop program's hall options, checked before any window opens.</summary>
public class DesktopArgumentsTests
{
    private static (int Code, string Output) Run(params string[] args)
    {
        var dll = WindowTests.DesktopDll();
        var data = Path.Combine(Path.GetTempPath(), $"sarn-args-{Guid.NewGuid():N}");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--hall-data");
            psi.ArgumentList.Add(Path.Combine(data, "hall"));
            psi.Environment["SARN_DATA_DIR"] = data;
            // Without DISPLAY the child finds no X display, even on a machine that has one.
            psi.Environment.Remove("DISPLAY");
            psi.WorkingDirectory = Path.GetDirectoryName(dll)!;
            using var p = Process.Start(psi)!;
            // Both streams are read while the child runs; if one pipe filled up unread, the child
            // would block and never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the desktop program did not exit within 60 s");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { }
        }
    }

    [Fact]
    public void A_hall_port_given_on_the_command_line_that_is_taken_stops_with_a_clear_error()
    {
        // Port 0 lets the system pick a free port, and the open listener keeps it taken while the
        // child tries it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (code, output) = Run("--hall-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(code == 4, $"exit code {code}: {output}");
        Assert.Contains($"port {port} is already in use", output);
        Assert.DoesNotContain("playing on the hall running there", output);
    }

    /// <summary>
    /// Covers numbers out of range, such as 70000 above the highest port 65535, and options refused
    /// in combination.
    /// </summary>
    [Theory]
    [InlineData("--hall-port", "-1")]
    [InlineData("--hall-port", "70000")]
    [InlineData("--hall-port", "0", "--server", "127.0.0.1:9936")]
    [InlineData("--fps", "5000")]
    [InlineData("--record-frame", "frame.txt", "--frames", "1")]
    [InlineData("--lobby", "--scene", "gallery")]
    public void Bad_hall_or_frame_rate_options_are_refused(params string[] args)
    {
        var (code, output) = Run(args);
        Assert.True(code == 2, $"exit code {code}: {output}");
        Assert.DoesNotContain("[hall] listening", output);
    }
}
