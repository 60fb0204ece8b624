/*
 * Renders a Phom table at two moments, mid-hand and finished, and checks that each picture has
 * enough colours to hold real content. The scenes are registered first, then `PhomTableStage`
 * prepares the static game state, and only then is the gameplay scene loaded. Time moves only
 * through explicit `Step` calls on a manual clock.
 */
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Games.Phom;
using Sarn.Table;

namespace Sarn.Client.Tests.Games.Phom;

/// <summary>Draws a Phom hand in play (discard columns, a meld, a take offer) and its finish rows in a real window.</summary>
[Collection(AppCollection.Name)]
public sealed class PhomScreenshotTests
{
    [ScreenshotTests.ScreenshotFact]
    public void A_phom_hand_in_play_and_its_finish_are_drawn()
    {
        // With no display the test passes its own name to `RunUnderXvfb` and returns, so the
        // drawing below runs only where a display exists.
        if (!ScreenshotTests.HasDisplay)
        {
            ScreenshotTests.RunUnderXvfb(nameof(A_phom_hand_in_play_and_its_finish_are_drawn), nameof(PhomScreenshotTests));
            return;
        }
        var folder = ScreenshotTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        var backend = new RaylibBackend(1280, 720, "Sarn Phom", Path.Combine(ScreenshotTests.RepositoryRoot(), "assets"));
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        string[] shots = ["phom-play.png", "phom-finish.png"];
        try
        {
            TableScenes.Register(host);
            ShellScenes.Register(host);
            var stage = new PhomTableStage();
            host.Scenes.LoadScene(TableScenes.Gameplay);
            // 15 steps of 1/30 s give the scene half a second to settle before the hand arrives.
            for (var i = 0; i < 15; i++) host.Step(1f / 30f);
            stage.Playing();
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[0]));
            stage.Finish();
            for (var i = 0; i < 60; i++) host.Step(1f / 30f);
            // Two seconds after the finish event the dialog is removed, so the second shot shows
            // the table itself.
            DialogFinish.DestroyUI();
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[1]));
        }
        finally
        {
            // Observer, registry, game logic and module instance are static, so they are cleared
            // even when drawing fails.
            PhomGameObserver.Instance.EndGame();
            host.Dispose();
            bed.Dispose();
            GameRegistry.Clear();
            SarnMain.GameLogic = null;
            PhomMain.ResetInstance();
        }
        foreach (var name in shots)
        {
            var colours = ScreenshotTests.DistinctColours(Path.Combine(folder, name));
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }
}
