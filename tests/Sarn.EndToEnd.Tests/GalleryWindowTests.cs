/*
 * Runs the desktop program on its gallery scene for 30 frames and inspects the screenshot it
 * leaves behind. The checks go from general to specific: exit code, error lines, the file's
 * existence, then its size and colours. Screenshot and data folder have unique temporary names and
 * are removed afterwards.
 */
namespace Sarn.EndToEnd.Tests;

public class GalleryWindowTests
{
    [WindowFact]
    public void Widget_gallery_saves_a_screenshot()
    {
        Assert.True(WindowTests.CanOpenWindow, "SARN_REQUIRE_DISPLAY=1 but there is no display: set DISPLAY or install xvfb (xvfb-run)");
        var shot = Path.Combine(Path.GetTempPath(), $"sarn-gallery-{Guid.NewGuid():N}.png");
        var data = WindowTests.TempDataFolder();
        try
        {
            var (code, stdout, stderr) = WindowTests.RunDesktop(data, "--scene", "gallery", "--screenshot", shot, "--frames", "30");
            Assert.True(code == 0, $"exit code {code}: {stderr}{stdout}");
            Assert.DoesNotContain("[Error]", stderr);
            Assert.DoesNotContain("[Exception]", stderr);
            Assert.True(File.Exists(shot), "no screenshot written: " + stderr);
            var (w, h, colours) = WindowTests.PngColours(File.ReadAllBytes(shot));
            Assert.True(w >= 640 && h >= 360, $"screenshot is {w}x{h}");
            // A blank window would hold very few colours, so the count tells drawn widgets from an
            // empty frame.
            Assert.True(colours > 200, $"only {colours} distinct colours: the gallery looks empty");
        }
        finally
        {
            try { File.Delete(shot); } catch { }
            try { Directory.Delete(data, true); } catch { }
        }
    }
}
