/*
 * Draws with RaylibBackend in a real window and judges the result by the pixels of a saved
 * screenshot. One test compares the lit pixels of letters with those of the fallback "?", using
 * Ink to read each cell. The other follows a texture through its first draw, release and remaking,
 * with the number of .art files in the cache as a second witness. Without a display, each test
 * hands its own name to RunUnderXvfb and returns.
 */
using Raylib_cs;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Color = Sarn.Engine.Color;
using Texture2D = Sarn.Engine.Texture2D;
using static Sarn.Client.Tests.Screens.ScreenshotTests;

namespace Sarn.Client.Tests.Screens;

/// <summary>A real window: letters outside the screen fonts' first atlas draw as themselves; art made on first draw
/// is drawn, given back when left undrawn, and made again when drawn.</summary>
[Collection(AppCollection.Name)]
public sealed class ScreenTextTests
{
    [ScreenshotFact]
    public void Letters_beyond_vietnamese_are_drawn_not_replaced()
    {
        if (!HasDisplay)
        {
            // Both names are passed with nameof, so renaming the test or the class keeps the rerun
            // pointed at this test.
            RunUnderXvfb(nameof(Letters_beyond_vietnamese_are_drawn_not_replaced), nameof(ScreenTextTests));
            return;
        }
        using var backend = new RaylibBackend(640, 200, "Sarn text", Path.Combine(RepositoryRoot(), "assets"));
        // cells of 120 px: the fallback, a Vietnamese letter, two letters of the second atlas, one in a text, and that
        // text with the fallback
        string[] cells = ["?", "Ệ", "Ş", "Ł", "aŞb", "a?b"];
        // The process id keeps test processes running at the same time from overwriting each
        // other's picture.
        var file = Path.Combine(Path.GetTempPath(), $"sarn-text-{Environment.ProcessId}.png");
        // Each style gets its own frame and screenshot, so a letter missing from only one of the
        // fonts is still caught and the message names the style.
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
        {
            backend.BeginFrame(Color.Black);
            for (int i = 0; i < cells.Length; i++)
                backend.DrawText(style, cells[i].EnumerateRunes().Select(r => r.Value).ToArray(), new(10 + i * 120, 40), 48, Color.White);
            // Saved after the drawing and before EndFrame, an order that the art test below keeps
            // too.
            Assert.True(backend.SaveScreenshot(file));
            backend.EndFrame();
            var shot = Raylib.LoadImage(file);
            try
            {
                var ink = Enumerable.Range(0, cells.Length).Select(i => Ink(shot, i * 120, 120)).ToArray();
                // Needed before the comparisons: a letter that drew nothing would also differ from
                // "?" and would pass as drawn.
                Assert.All(ink, cell => Assert.True(cell.Count > 20, $"a cell drew nothing ({style})"));
                for (int i = 1; i < 4; i++)
                    Assert.False(ink[i].SetEquals(ink[0]), $"\"{cells[i]}\" was drawn as the fallback \"?\" ({style})");
                Assert.False(ink[4].SetEquals(ink[5]), $"\"{cells[4]}\" was drawn with the fallback \"?\" ({style})");
            }
            finally
            {
                // A loaded image is native memory that the garbage collector does not free, so it
                // is unloaded even when an assertion fails.
                Raylib.UnloadImage(shot);
                File.Delete(file);
            }
        }
    }

    [ScreenshotFact]
    public void Art_made_on_first_draw_is_drawn_given_back_when_undrawn_and_made_again()
    {
        if (!HasDisplay)
        {
            RunUnderXvfb(nameof(Art_made_on_first_draw_is_drawn_given_back_when_undrawn_and_made_again), nameof(ScreenTextTests));
            return;
        }
        var data = Path.Combine(Path.GetTempPath(), $"sarn-ondraw-{Environment.ProcessId}");
        var backend = new RaylibBackend(200, 100, "Sarn art", Path.Combine(RepositoryRoot(), "assets"));
        using var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = data, GenerateArt = false });
        try
        {
            var cache = Path.Combine(data, "art-cache");
            Texture2D texture;
            // The painter is disposed before the first draw, so the texture must be drawable
            // without it.
            using (var p = backend.CreatePainter(64, 64))
            {
                p.FillRect(new Rect(0, 0, 64, 64), Color.FromBytes(220, 30, 40));
                texture = p.ToTextureOnFirstDraw("ondraw");
            }
            int Stored() => Directory.Exists(cache) ? Directory.GetFiles(cache, "*.art").Length : 0;
            // One file is already stored before anything has been drawn.
            Assert.Equal(1, Stored());

            var file = Path.Combine(data, "shot.png");
            // Runs one frame, with or without the texture. The quad covers 10 to 74 on both axes,
            // so the pixel sampled at (40, 40) lies inside it. The fill (220, 30, 40) meets R >
            // 200 and G < 60, while the black background would fail.
            void Frame(bool draw, bool check = false)
            {
                backend.BeginFrame(Color.Black);
                if (draw) backend.DrawQuad(texture, new Rect(0, 0, 64, 64), new ScreenQuad { Position = new(10, 10), Size = new(64, 64) }, Color.White);
                if (check)
                {
                    Assert.True(backend.SaveScreenshot(file));
                    var shot = Raylib.LoadImage(file);
                    var c = Raylib.GetImageColor(shot, 40, 40);
                    Raylib.UnloadImage(shot);
                    Assert.True(c.R > 200 && c.G < 60, $"the texture drew ({c.R},{c.G},{c.B})");
                }
                backend.EndFrame();
            }
            // Emptying the cache makes the count telling: 0 after a draw means the live texture
            // was used, and 1 means the art was painted and stored again.
            void DeleteStored() { foreach (var f in Directory.GetFiles(cache, "*.art")) File.Delete(f); }

            Frame(draw: true, check: true);
            // drawn within the frames: kept (a draw needs no pixels from the cache)
            backend.FreeUndrawnTextures(30);
            DeleteStored();
            Frame(draw: true, check: true);
            Assert.Equal(0, Stored());
            // undrawn for the frames: given back, and made again (painted anew, the cache being empty) when drawn
            for (int i = 0; i < 30; i++) Frame(draw: false);
            backend.FreeUndrawnTextures(30);
            Frame(draw: true, check: true);
            Assert.Equal(1, Stored());
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>The lit pixels of a cell, relative to its left edge.</summary>
    private static HashSet<(int x, int y)> Ink(Image shot, int left, int width)
    {
        // Positions are stored relative to the cell, so the same glyph gives the same set in any
        // cell: with left = 240, a lit pixel at x = 255 is kept as 15.
        var lit = new HashSet<(int, int)>();
        // The column range is cut at the image's right edge, so no pixel outside the picture is
        // read. Text is white on black, which lets the red channel alone decide; edge pixels at
        // 128 or below do not count.
        for (int y = 0; y < shot.Height; y++)
            for (int x = left; x < Math.Min(left + width, shot.Width); x++)
                if (Raylib.GetImageColor(shot, x, y).R > 128) lit.Add((x - left, y));
        return lit;
    }
}
