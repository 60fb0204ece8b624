/*
 * Plays a scripted Lieng hand through the real renderer and saves two pictures, one with the raise
 * slider open and one after the reveal. LiengTableStage feeds the server events, and stepping the
 * host between them lets the table catch up. The static game state is reset whatever happens, and
 * only then are the saved files checked for being more than a blank frame.
 */
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Games.Lieng;
using Sarn.Table;

namespace Sarn.Client.Tests.Games.Lieng;

/// <summary>Draws a Lieng hand in play with the raise slider open, and its reveal, in a real window.</summary>
[Collection(AppCollection.Name)]
public sealed class LiengScreenshotTests
{
    [ScreenshotTests.ScreenshotFact]
    public void A_lieng_hand_with_the_slider_open_and_its_reveal_are_drawn()
    {
        if (!ScreenshotTests.HasDisplay)
        {
            // Without a display the same test is started again by name under Xvfb, and this run
            // stops here.
            ScreenshotTests.RunUnderXvfb(nameof(A_lieng_hand_with_the_slider_open_and_its_reveal_are_drawn), nameof(LiengScreenshotTests));
            return;
        }
        var folder = ScreenshotTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        var backend = new RaylibBackend(1280, 720, "Sarn Lieng", Path.Combine(ScreenshotTests.RepositoryRoot(), "assets"));
        // With a manual clock time moves only through Step, so the frame counts below decide what
        // each picture shows.
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        string[] shots = ["lieng-play.png", "lieng-finish.png"];
        try
        {
            // The scenes must be registered before LoadScene can find them by name.
            TableScenes.Register(host);
            ShellScenes.Register(host);
            var stage = new LiengTableStage();
            host.Scenes.LoadScene(TableScenes.Gameplay);
            for (var i = 0; i < 15; i++) host.Step(1f / 30f);
            // Seats 2 and 4 join the usual three, which fills positions 0 to 4.
            stage.Waiting([.. LiengTableStage.Three, LiengTableStage.Player(2, 202, "Thu Hà"), LiengTableStage.Player(4, 204, "Bảo")]);
            for (var i = 0; i < 5; i++) host.Step(1f / 30f);
            stage.Deal("Qs Ks As", next: 2);
            // Sixty frames of 1/30 s give the deal two seconds.
            for (var i = 0; i < 60; i++) host.Step(1f / 30f);
            stage.Raise(2, 3_000, next: 3);
            stage.Call(3, 3_000, next: 4);
            stage.Fold(4, next: 0);
            stage.Call(0, 3_000, next: 1);
            for (var i = 0; i < 30; i++) host.Step(1f / 30f);
            // The previous call passed the turn to position 1, the user, whose turn it must be for
            // raising.
            EngineObject.FindObjectsOfType<LiengCardOnHand>().Single().OnButtonRaise();
            for (var i = 0; i < 5; i++) host.Step(1f / 30f);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[0]));
            stage.Call(1, 3_000, next: -1);
            stage.Send("4c", new Sarn.Protocol.Lieng.PB_Lieng_Call
            {
                Finish = LiengTableStage.Hands((1, "Qs Ks As"), (0, "7h 7d 7c"), (2, "Jd Qd Kd"), (3, "4c 9s Kh")),
            });
            for (var i = 0; i < 60; i++) host.Step(1f / 30f);
            // The finish dialog is closed so that the picture shows the table.
            DialogFinish.DestroyUI();
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[1]));
        }
        finally
        {
            // These objects are static and would carry this hand into the next test, so they are
            // reset even when a step above throws.
            LiengGameObserver.Instance.EndGame();
            host.Dispose();
            bed.Dispose();
            GameRegistry.Clear();
            SarnMain.GameLogic = null;
            LiengMain.ResetInstance();
        }
        foreach (var name in shots)
        {
            // A frame that failed to draw has few colours; more than 200 is taken as a sign that
            // the table is there.
            var colours = ScreenshotTests.DistinctColours(Path.Combine(folder, name));
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }
}
