using Raylib_cs;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Color = Sarn.Engine.Color;
using static Sarn.Client.Tests.Screens.ScreenshotTests;

namespace Sarn.Client.Tests.Screens;

/// <summary>Text drawn in a real window: letters outside the screen fonts' first atlas draw as themselves.</summary>
[Collection(AppCollection.Name)]
public sealed class ScreenTextTests
{
    [ScreenshotFact]
    public void Letters_beyond_vietnamese_are_drawn_not_replaced()
    {
        if (!HasDisplay)
        {
            RunUnderXvfb(nameof(Letters_beyond_vietnamese_are_drawn_not_replaced), nameof(ScreenTextTests));
            return;
        }
        using var backend = new RaylibBackend(640, 200, "Sarn text", Path.Combine(RepositoryRoot(), "assets"));
        // cells of 120 px: the fallback, a Vietnamese letter, two letters of the second atlas, one in a text, and that
        // text with the fallback
        string[] cells = ["?", "Ệ", "Ş", "Ł", "aŞb", "a?b"];
        var file = Path.Combine(Path.GetTempPath(), $"sarn-text-{Environment.ProcessId}.png");
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
        {
            backend.BeginFrame(Color.Black);
            for (int i = 0; i < cells.Length; i++)
                backend.DrawText(style, cells[i].EnumerateRunes().Select(r => r.Value).ToArray(), new(10 + i * 120, 40), 48, Color.White);
            Assert.True(backend.SaveScreenshot(file));
            backend.EndFrame();
            var shot = Raylib.LoadImage(file);
            try
            {
                var ink = Enumerable.Range(0, cells.Length).Select(i => Ink(shot, i * 120, 120)).ToArray();
                Assert.All(ink, cell => Assert.True(cell.Count > 20, $"a cell drew nothing ({style})"));
                for (int i = 1; i < 4; i++)
                    Assert.False(ink[i].SetEquals(ink[0]), $"\"{cells[i]}\" was drawn as the fallback \"?\" ({style})");
                Assert.False(ink[4].SetEquals(ink[5]), $"\"{cells[4]}\" was drawn with the fallback \"?\" ({style})");
            }
            finally
            {
                Raylib.UnloadImage(shot);
                File.Delete(file);
            }
        }
    }

    /// <summary>The lit pixels of a cell, relative to its left edge.</summary>
    private static HashSet<(int x, int y)> Ink(Image shot, int left, int width)
    {
        var lit = new HashSet<(int, int)>();
        for (int y = 0; y < shot.Height; y++)
            for (int x = left; x < Math.Min(left + width, shot.Width); x++)
                if (Raylib.GetImageColor(shot, x, y).R > 128) lit.Add((x - left, y));
        return lit;
    }
}
