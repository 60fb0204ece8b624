/*
 * Starts the built desktop program as a separate process and judges it by its exit code, its
 * output and the files it leaves behind. WindowFact decides whether a test runs, from the display
 * checks in WindowTests. RunDesktop finds the program through DesktopDll, wraps it in xvfb-run
 * when there is no display, and returns once it has exited; the SIGTERM test starts its own
 * process because it must act while the program is running. PngColours decodes the screenshot by
 * hand to tell a drawn picture from a blank one. Temporary folders are removed by the test that
 * named them.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Sarn.EndToEnd.Tests;

/// <summary>Runs only where a window can be opened: with DISPLAY set, or through xvfb-run. Without either it is
/// skipped with a message, unless SARN_REQUIRE_DISPLAY=1 (then it runs and fails).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Leaving Skip unset makes xUnit run the test. With the variable at 1 and no display, it
        // runs and fails on its first assertion instead of being skipped.
        if (WindowTests.CanOpenWindow || Environment.GetEnvironmentVariable("SARN_REQUIRE_DISPLAY") == "1") return;
        Skip = "No display: set DISPLAY or install xvfb-run to run the window test (SARN_REQUIRE_DISPLAY=1 makes this a failure)";
    }
}

public class WindowTests
{
    /// <summary>
    /// Null when neither path exists, which also leaves CanOpenWindow false on a Linux machine
    /// without DISPLAY.
    /// </summary>
    internal static readonly string? XvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
    /// <summary>
    /// Only Linux is judged by DISPLAY, where an empty value counts as unset; other systems are
    /// taken to have a display.
    /// </summary>
    internal static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !OperatingSystem.IsLinux();
    internal static bool CanOpenWindow => HasDisplay || XvfbRun is not null;

    /// <summary>The desktop program's build output, beside this test's own configuration.</summary>
    internal static string DesktopDll()
    {
        var here = AppContext.BaseDirectory;
        var local = Path.Combine(here, "Sarn.Desktop.dll");
        // Climbs from the test's output folder to the one holding Sarn.slnx; dir ends as null when
        // the root is passed without finding it.
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Sarn.slnx"))) dir = dir.Parent;
        if (dir is not null)
        {
            // The configuration is read from the test's own path, so a Release test run starts the
            // Release program; a path without a Release folder means Debug.
            var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var built = Path.Combine(dir.FullName, "src", "Sarn.Desktop", "bin", config, "net10.0", "Sarn.Desktop.dll");
            if (File.Exists(built)) return built;
        }
        // A copy beside the test is only the fallback, used when the solution folder or its build
        // output is not found.
        if (File.Exists(local)) return local;
        throw new FileNotFoundException("Sarn.Desktop.dll not found; build the solution first");
    }

    /// <summary>Runs the desktop program with <paramref name="args"/> (under xvfb-run when there is no display),
    /// its local application data in <paramref name="data"/> (the caller deletes it); fails the test when it does
    /// not exit within 90 s.</summary>
    internal static (int exitCode, string stdout, string stderr) RunDesktop(string data, params string[] args)
    {
        var dll = DesktopDll();
        // Without a display XvfbRun must not be null, so callers assert CanOpenWindow first.
        var psi = HasDisplay ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(XvfbRun!);
        // -a lets xvfb-run pick a free display number, and -s takes the whole screen setting as
        // one argument, so that string must not be split. The program to run, dotnet, follows the
        // options.
        if (!HasDisplay) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = data; // the local application data folder, the embedded hall's too
        psi.Environment["SARN_DATA_DIR"] = Path.Combine(data, "Sarn");
        psi.WorkingDirectory = Path.GetDirectoryName(dll)!;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait: a child that fills an unread pipe
        // would block on its next write and never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // The whole tree is killed because under xvfb-run the desktop program is a child of
            // the process held here.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program ({string.Join(' ', args)}) did not exit within 90 s");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Only makes up a unique path; the folder itself is not created here.
    /// </summary>
    internal static string TempDataFolder() => Path.Combine(Path.GetTempPath(), $"sarn-window-{Guid.NewGuid():N}");

    [WindowFact]
    public void Desktop_reaches_the_login_screen_and_saves_a_screenshot_with_a_real_picture()
    {
        Assert.True(CanOpenWindow, "SARN_REQUIRE_DISPLAY=1 but there is no display: set DISPLAY or install xvfb (xvfb-run)");
        var shot = Path.Combine(Path.GetTempPath(), $"sarn-shot-{Guid.NewGuid():N}.png");
        var data = TempDataFolder();
        try
        {
            // A hall of its own on free ports: never another run's hall (a parallel test, a developer's hall). The
            // picture is taken 10 frames after the login screen shows.
            var (code, stdout, stderr) = RunDesktop(data, "--hall-port", "0", "--hall-data", Path.Combine(data, "hall"), "--screenshot", shot,
                "--after-scene", "LoginScene", "--frames", "10");
            Assert.True(code == 0, $"exit code {code}: {stderr}{stdout}");
            Assert.Contains("[desktop] embedded hall on", stdout);
            Assert.DoesNotContain("already served", stdout);
            Assert.True(File.Exists(Path.Combine(data, "hall", "hall.db")), "the embedded hall did not use its own data folder");
            // the hall's own lines (bots sitting down among them) go to its log file, not to the console
            var log = File.ReadAllText(Path.Combine(data, "hall", Sarn.Hall.HallLogFile.FileName));
            Assert.Contains("[hall] listening", log);
            Assert.Contains("sits at seat", log);
            // Together with the log checks above, this shows that the hall's lines went to the
            // file and not to the console as well.
            Assert.DoesNotContain("[hall]", stdout);
            Assert.DoesNotContain("[table", stdout);
            // without a sound device the program plays silent without trying to open one
            if (!Sarn.Engine.AudioDevices.Present()) Assert.DoesNotContain("ALSA lib", stderr);
            Assert.True(File.Exists(shot), "no screenshot written: " + stderr);
            var (w, h, colours) = PngColours(File.ReadAllBytes(shot));
            Assert.True(w >= 640 && h >= 360, $"screenshot is {w}x{h}");
            // A window that was never drawn holds one or a few colours, so a count above 64 stands
            // for real content.
            Assert.True(colours > 64, $"only {colours} distinct colours: the picture looks empty");
        }
        finally
        {
            // Clean-up errors are swallowed so that they don't replace the failure of an assertion
            // in the try block.
            try { File.Delete(shot); } catch { }
            try { Directory.Delete(data, true); } catch { }
        }
    }

    [WindowFact]
    public void Desktop_opens_a_lobby_by_itself_and_writes_its_frame_for_the_baseline()
    {
        Assert.True(CanOpenWindow, "SARN_REQUIRE_DISPLAY=1 but there is no display: set DISPLAY or install xvfb (xvfb-run)");
        var data = TempDataFolder();
        var frame = Path.Combine(data, "lobby.frame");
        try
        {
            var (code, stdout, stderr) = RunDesktop(data, "--hall-port", "0", "--hall-data", Path.Combine(data, "hall"), "--lobby", "--fps", "0",
                "--frames", "3", "--record-frame", frame);
            Assert.True(code == 0, $"exit code {code}: {stderr}{stdout}");
            Assert.Matches(@"frames 3, [0-9.]+ FPS, resident [0-9]+ MiB", stdout);
            Assert.Matches(@"login screen [0-9]+ ms, lobby [0-9]+ ms", stdout);
            var lines = File.ReadAllLines(frame);
            // The header line must come first; the 1280 by 720 is also the screen size given to
            // xvfb-run.
            Assert.Equal("size 1280 720", lines[0]);
            Assert.All(lines, l => Assert.Matches("^(size|tex|quad|text|clip) ", l));
            // the lobby's own words are drawn: its title and a room row's state
            var texts = string.Concat(lines.Where(l => l.StartsWith("text ", StringComparison.Ordinal))
                .Select(l => string.Concat(l.Split(' ')[6].Split('.').Select(h => char.ConvertFromUtf32(Convert.ToInt32(h, 16)))) + "|"));
            // Each text line carries its string in the seventh space-separated field as
            // hexadecimal code points joined by dots: 48.69 decodes to Hi. The bar added after
            // each string keeps two neighbouring texts from forming a match together.
            Assert.Contains("PHỎM", texts);
            Assert.Contains("Còn chỗ", texts);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch { }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [WindowFact]
    public async Task Desktop_closes_cleanly_on_SIGTERM()
    {
        // Returning here counts as a pass, and it keeps the libc import from being called on other
        // systems.
        if (!OperatingSystem.IsLinux()) return; // no SIGTERM to send elsewhere
        Assert.True(CanOpenWindow, "SARN_REQUIRE_DISPLAY=1 but there is no display: set DISPLAY or install xvfb (xvfb-run)");
        var dll = DesktopDll();
        var data = Path.Combine(Path.GetTempPath(), $"sarn-term-{Guid.NewGuid():N}");
        var psi = HasDisplay ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(XvfbRun!);
        if (!HasDisplay) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
        foreach (var a in new[] { dll, "--hall-port", "0", "--hall-data", Path.Combine(data, "hall") }) psi.ArgumentList.Add(a);
        // This variable points straight at data, not at a Sarn folder below it as in RunDesktop,
        // so the cache file is looked for directly in data.
        psi.Environment["SARN_DATA_DIR"] = data;
        psi.WorkingDirectory = Path.GetDirectoryName(dll)!;
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var seen = new System.Text.StringBuilder();
        var up = new TaskCompletionSource();
        // One reader runs per stream until it closes, which also keeps the pipes from filling.
        // TrySetResult is used because the marker can turn up more than once, and a second
        // SetResult would throw.
        async Task Watch(StreamReader stream)
        {
            // The engine's log goes to either stream; up once the first scene has begun.
            while (await stream.ReadLineAsync() is { } line)
            {
                // Two readers append to the same StringBuilder, which is not thread-safe.
                lock (seen) seen.AppendLine(line);
                if (line.Contains("BeginScene", StringComparison.Ordinal)) up.TrySetResult();
            }
        }
        _ = Task.WhenAll(Watch(p.StandardOutput), Watch(p.StandardError));
        try
        {
            // WhenAny returns whichever task finishes first, so a timeout shows up as a different
            // task rather than as an exception.
            var started = await Task.WhenAny(up.Task, Task.Delay(TimeSpan.FromSeconds(60))) == up.Task;
            Assert.True(started, "no first scene within 60 s: " + seen);
            // Under xvfb-run, p is the wrapper, so the signal goes to its dotnet child; when none
            // is found, the wrapper's own id is used.
            var desktop = HasDisplay ? p.Id : ChildNamed(p.Id, "dotnet") ?? p.Id;
            Assert.Equal(0, kill(desktop, 15));
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            // A process ended by the signal itself would report 143 (128 + 15); 0 means the
            // program handled it and returned normally.
            Assert.Equal(0, p.ExitCode);
            // A quit that ran its course saved the client's cache on the way out.
            Assert.True(File.Exists(Path.Combine(data, Sarn.Foundation.DeviceCacheService.FileName)), "SIGTERM ended the program without its quit: " + seen);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            try { Directory.Delete(data, true); } catch { }
        }
    }

    /// <summary>The first child process of <paramref name="parent"/> with the given name (Linux).</summary>
    private static int? ChildNamed(int parent, string name)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // /proc also holds folders that are not processes; only numeric names are process ids.
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The stat line reads like 42 (dotnet) S 17 and so on. The name may itself contain
                // brackets or spaces, so its end is the last closing bracket; after that, field 0
                // is the state and field 1 the parent id, here 17.
                var close = stat.LastIndexOf(')');
                var comm = stat[(stat.IndexOf('(') + 1)..close];
                var ppid = int.Parse(stat[(close + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                if (ppid == parent && comm == name) return pid;
            }
            catch (IOException) { }
        }
        return null;
    }

    /// <summary>Size and number of distinct colours of an 8-bit RGB or RGBA PNG.</summary>
    internal static (int w, int h, int colours) PngColours(byte[] png)
    {
        Assert.True(png.Length > 8 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "not a PNG file");
        // Chunks begin after the 8-byte signature.
        int pos = 8, w = 0, h = 0, colorType = 0, depth = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            // PNG integers are big-endian, so the first byte is the highest.
            int len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                w = (png[pos + 8] << 24) | (png[pos + 9] << 16) | (png[pos + 10] << 8) | png[pos + 11];
                h = (png[pos + 12] << 24) | (png[pos + 13] << 16) | (png[pos + 14] << 8) | png[pos + 15];
                depth = png[pos + 16];
                colorType = png[pos + 17];
            }
            else if (type == "IDAT") idat.Write(png, pos + 8, len);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each, 12 in total. The 13-byte IHDR at
            // position 8 therefore leads to 33. The checksum is skipped, not verified.
            pos += 12 + len;
        }
        Assert.True(depth == 8 && colorType is 2 or 6, $"unexpected PNG format (depth {depth}, colour type {colorType})");
        int bpp = colorType == 6 ? 4 : 3, stride = w * bpp;
        idat.Position = 0;
        // The image data may be spread over several IDAT chunks that form one zlib stream, so they
        // are joined before decompression.
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        // The row above the first one counts as zeros, which a new array already holds.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var seen = new HashSet<int>();
        for (int y = 0; y < h; y++)
        {
            // Every stored row is one filter byte followed by stride data bytes, so row y starts
            // at y * (stride + 1).
            int f = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above left. cur
                // is restored in place from left to right, so a is already a final value.
                int a = x >= bpp ? cur[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int pred = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, as the format requires: 250 + 10 gives 4.
                cur[x] = (byte)(cur[x] + pred);
            }
            // Alpha is left out, so pixels differing only in transparency count as one colour.
            for (int x = 0; x < w; x++) seen.Add((cur[x * bpp] << 16) | (cur[x * bpp + 1] << 8) | cur[x * bpp + 2]);
            (prev, cur) = (cur, prev);
        }
        return (w, h, seen.Count);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a 10, b 20,
        // c 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
