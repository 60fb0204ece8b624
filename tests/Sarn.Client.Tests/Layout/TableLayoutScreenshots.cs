/*
 * Draws the phases of the chosen card tables in a Raylib window and saves one PNG per phase. Each
 * game gets its own bed and engine host, and LayoutRun.Run drives the script, calling back after
 * each phase so that one more frame can be stepped and captured. The file paths gather in a list,
 * and the colour count of each is checked only after the last game has run. With no display, the
 * test hands its own name to RunUnderXvfb and returns.
 */
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;

namespace Sarn.Client.Tests.Layout;

/// <summary>The card tables' phases drawn in a real window and saved, one picture per phase ("layout-GAME-PHASE.png").</summary>
[Collection(AppCollection.Name)]
public sealed class TableLayoutScreenshots
{
    [ScreenshotTests.ScreenshotFact]
    public void Each_phase_of_the_card_tables_is_drawn()
    {
        if (!ScreenshotTests.HasDisplay)
        {
            ScreenshotTests.RunUnderXvfb(nameof(Each_phase_of_the_card_tables_is_drawn), nameof(TableLayoutScreenshots));
            return;
        }
        var folder = ScreenshotTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var shots = new List<string>();
        // the shedding and Phom tables unless SARN_LAYOUT_GAMES names others (a comma list of the check's game names)
        var only = Environment.GetEnvironmentVariable("SARN_LAYOUT_GAMES")?.Split(',') ?? ["tienlen", "tienlen-dem-la", "sam", "phom"];
        // SARN_LAYOUT_SIZE=1024x768 draws at the smaller window the check also reads
        var size = Environment.GetEnvironmentVariable("SARN_LAYOUT_SIZE")?.Split('x') is [var w, var h] ? (int.Parse(w), int.Parse(h)) : (1280, 720);
        foreach (var (game, make) in TableLayoutTests.Games)
        {
            if (!only.Contains(game)) continue;
            EngineHost? host = null;
            // The factory lambda keeps the host in a local because the phase callback steps it
            // directly; LayoutRun.Run disposes the bed when the game ends.
            var bed = new ScreenBed(data => host = new EngineHost(new EngineOptions
            {
                Backend = new RaylibBackend(size.Item1, size.Item2, "Sarn " + game, Path.Combine(ScreenshotTests.RepositoryRoot(), "assets")),
                Clock = new ManualClock(),
                DataPath = data,
            }));
            LayoutRun.Run(make, bed, size.Item1, size.Item2, phase =>
            {
                var file = Path.Combine(folder, $"layout-{game}-{phase.Replace(' ', '-')}.png");
                var saved = false;
                void Save() => saved = host!.Backend.SaveScreenshot(file);
                // The hook lives for a single step. Left in place, it would overwrite this phase's
                // file on later frames, while the script is already driving towards the next
                // phase.
                host!.AddFrameHook(FramePhase.Draw, Save);
                host.Step(1f / 60f);
                host.RemoveFrameHook(FramePhase.Draw, Save);
                Assert.True(saved, "no screenshot saved to " + file);
                shots.Add(file);
            });
        }
        foreach (var file in shots)
        {
            var colours = ScreenshotTests.DistinctColours(file);
            Assert.True(colours > 200, $"{file} has only {colours} colours: it looks empty");
        }
    }
}
