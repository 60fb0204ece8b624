/*
 * Plays one scripted Ba cay hand in a raylib window and saves two pictures of it, one with a
 * side-bet invitation open and one during the reveals. Without a display the test reruns itself
 * through RunUnderXvfb and returns. Otherwise it alternates server events from BaCayTableStage
 * with batches of stepped frames, so the views can react before the next event or shot. Shared
 * game state is torn down in the finally block, and only then are the saved pictures checked.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Games.BaCay;
using Sarn.Table;

namespace Sarn.Client.Tests.Games.BaCay;

/// <summary>Draws a Ba cay hand in a real window: the betting with a side-bet invitation, then the reveals.</summary>
[Collection(AppCollection.Name)]
public sealed class BaCayScreenshotTests
{
    [ScreenshotTests.ScreenshotFact]
    public void A_ba_cay_hand_with_a_side_bet_invitation_and_its_reveals_are_drawn()
    {
        if (!ScreenshotTests.HasDisplay)
        {
            ScreenshotTests.RunUnderXvfb(nameof(A_ba_cay_hand_with_a_side_bet_invitation_and_its_reveals_are_drawn), nameof(BaCayScreenshotTests));
            return;
        }
        var folder = ScreenshotTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        var backend = new RaylibBackend(1280, 720, "Sarn Ba cay", Path.Combine(ScreenshotTests.RepositoryRoot(), "assets"));
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        string[] shots = ["bacay-sidebet.png", "bacay-reveal.png"];
        void Frames(int n)
        {
            // The step is fixed, so Frames(15) is half a second of game time and Frames(60) two
            // seconds, however fast the machine draws.
            for (var i = 0; i < n; i++) host.Step(1f / 30f);
        }
        try
        {
            TableScenes.Register(host);
            ShellScenes.Register(host);
            var stage = new BaCayTableStage();
            host.Scenes.LoadScene(TableScenes.Gameplay);
            Frames(15);
            stage.Waiting([.. BaCayTableStage.Four, BaCayTableStage.Player(4, 204, "Bảo Ngọc"), BaCayTableStage.Player(5, 205, "Tuấn Anh")]);
            stage.BankerDraw();
            Frames(60);
            // A message dialog still open at this point would be drawn over the table in the
            // pictures.
            foreach (var message in EngineObject.FindObjectsOfType<DialogMessageView>()) message.DestroyWindow();
            stage.StartBet(10);
            stage.Bet(1, 3_000);
            stage.SendByte("3p", 4);
            stage.Invite(3, 0, 5_000);
            Frames(10);
            var hand = EngineObject.FindObjectsOfType<BaCayCardOnHand>().Single();
            // Seat 2 is left out because it is the banker that BankerDraw picks by default.
            hand.OnClickAttackBoder(GameplayView.Current!.GetPlayerNotMain.Where(s => s.obj.GetComponent<PlayerView>()!.positionUser != 2).ToList());
            Frames(20);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[0]));

            // Seats and amount repeat those of the invitation above, so the answer matches it.
            stage.Answer(3, 0, 5_000, accepted: true);
            stage.Deal("As 4d 5c");
            Frames(50);
            stage.Reveal(0, "As");
            stage.Reveal(1, "9s 9h 9d");
            stage.Reveal(5, "Qh");
            Frames(45);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[1]));
        }
        finally
        {
            BaCayGameObserver.Instance.EndGame();
            host.Dispose();
            bed.Dispose();
            GameRegistry.Clear();
            SarnMain.GameLogic = null;
            BaCayMain.ResetInstance();
        }
        foreach (var name in shots)
        {
            var colours = ScreenshotTests.DistinctColours(Path.Combine(folder, name));
            // A blank or single-colour window stays far below 200 colours, while a drawn table
            // exceeds it.
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }
}
