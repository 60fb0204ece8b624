/*
 * Renders two table scenes through a real window backend, saves each as a picture and checks that
 * neither looks blank. Each pass builds its own host, feeds a hand through ShedTableStage, steps
 * the engine by hand and shoots. The game singletons are static and outlive a host, so each pass
 * ends by resetting them.
 */
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Games.Sam;
using Sarn.Games.TienLen;
using Sarn.Table;

namespace Sarn.Client.Tests.Games.TienLenSam;

/// <summary>Draws a Tien len hand in play and a Sam announcement in a real window.</summary>
[Collection(AppCollection.Name)]
public sealed class ShedScreenshotTests
{
    [ScreenshotTests.ScreenshotFact]
    public void A_tien_len_hand_and_a_sam_announcement_are_drawn()
    {
        // Without a display the test hands its own name to RunUnderXvfb and stops here, so nothing
        // below opens a window.
        if (!ScreenshotTests.HasDisplay)
        {
            ScreenshotTests.RunUnderXvfb(nameof(A_tien_len_hand_and_a_sam_announcement_are_drawn), nameof(ShedScreenshotTests));
            return;
        }
        var folder = ScreenshotTests.ShotFolder;
        Directory.CreateDirectory(folder);
        string[] shots = ["tienlen-play.png", "sam-announce.png"];
        for (var i = 0; i < shots.Length; i++)
        {
            var bed = new AppTestBed();
            var backend = new RaylibBackend(1280, 720, "Sarn Tien len", Path.Combine(ScreenshotTests.RepositoryRoot(), "assets"));
            var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
            try
            {
                TableScenes.Register(host);
                ShellScenes.Register(host);
                var stage = new ShedTableStage(sam: i == 1);
                host.Scenes.LoadScene(TableScenes.Gameplay);
                // Half a second of game time (15 steps of 1/30 s) passes in the loaded scene
                // before any event arrives; the 90 steps after the events give three seconds more.
                for (var f = 0; f < 15; f++) host.Step(1f / 30f);
                if (i == 0) stage.Playing();
                else stage.Deal();
                for (var f = 0; f < 90; f++) host.Step(1f / 30f);
                if (i == 0)
                {
                    // Single throws unless exactly one hand exists in the scene.
                    var hand = EngineObject.FindObjectsOfType<TLCardOnHand>().Single();
                    hand.SelectCard(hand._cardsPlayer[^1].GameObject);
                    hand._cardsPlayer[^1].ActiveToggle();
                    for (var f = 0; f < 15; f++) host.Step(1f / 30f);
                }
                ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[i]));
            }
            finally
            {
                // Both games are ended and reset whichever one ran, even after a failure, so the
                // next pass starts without this table.
                TLDLGameObserver.Instance.EndGame();
                SamGameObserver.Instance.EndGame();
                host.Dispose();
                bed.Dispose();
                GameRegistry.Clear();
                SarnMain.GameLogic = null;
                TLDLMain.ResetInstance();
                SamMain.ResetInstance();
            }
        }
        foreach (var name in shots)
        {
            var colours = ScreenshotTests.DistinctColours(Path.Combine(folder, name));
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }
}
