using System.Diagnostics;

namespace Sarn.EndToEnd.Tests;

public class GalleryWindowTests
{
    [WindowFact]
    public void Widget_gallery_saves_a_screenshot()
    {
        Assert.True(WindowTests.CanOpenWindow, "SARN_REQUIRE_DISPLAY=1 but there is no display: set DISPLAY or install xvfb (xvfb-run)");
        var dll = WindowTests.DesktopDll();
        var shot = Path.Combine(Path.GetTempPath(), $"sarn-gallery-{Guid.NewGuid():N}.png");
        try
        {
            var psi = WindowTests.HasDisplay ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(WindowTests.XvfbRun!);
            if (!WindowTests.HasDisplay) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
            foreach (var a in new[] { dll, "--scene", "gallery", "--screenshot", shot, "--frames", "30" }) psi.ArgumentList.Add(a);
            psi.WorkingDirectory = Path.GetDirectoryName(dll)!;
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("The gallery did not exit within 90 s");
            }
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {stderr.Result}{stdout.Result}");
            Assert.DoesNotContain("[Error]", stderr.Result);
            Assert.DoesNotContain("[Exception]", stderr.Result);
            Assert.True(File.Exists(shot), "no screenshot written: " + stderr.Result);
            var (w, h, colours) = WindowTests.PngColours(File.ReadAllBytes(shot));
            Assert.True(w >= 640 && h >= 360, $"screenshot is {w}x{h}");
            Assert.True(colours > 200, $"only {colours} distinct colours: the gallery looks empty");
        }
        finally
        {
            try { File.Delete(shot); } catch { }
        }
    }
}
