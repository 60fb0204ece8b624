/*
 * Renders a staged table and its dialogs through the Raylib backend and checks the saved images
 * for enough distinct colours. Without a display the test hands itself to an Xvfb run and returns;
 * otherwise it loads the gameplay scene, stages the players, and shoots the table at two window
 * sizes and then one dialog state after another. The images are judged only after the host and bed
 * are disposed, from the files on disk.
 */
using Raylib_cs;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

/// <summary>Draws a full table and the in-game windows over it in a real window and saves them (under Xvfb without a display).</summary>
[Collection(AppCollection.Name)]
public sealed class TableScreenshotTests
{
    [ScreenshotTests.ScreenshotFact]
    public void A_full_table_and_its_windows_are_drawn()
    {
        if (!ScreenshotTests.HasDisplay)
        {
            // The test is named to the Xvfb run by method and class, and this call then returns
            // without drawing anything itself.
            ScreenshotTests.RunUnderXvfb(nameof(A_full_table_and_its_windows_are_drawn), nameof(TableScreenshotTests));
            return;
        }
        var folder = ScreenshotTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        var backend = new RaylibBackend(1280, 720, "Sarn table", Path.Combine(ScreenshotTests.RepositoryRoot(), "assets"));
        // The manual clock makes time advance by the steps the test asks for, not by how long
        // drawing takes.
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        // The order is fixed: the shots below pick their file name by index, and the final loop
        // checks each name, so a new name needs a shot of its own.
        string[] shots = ["table.png", "table-1024x768.png", "table-newgame.png", "table-jackpot.png", "table-chat.png", "table-chat-emoticons.png", "table-chat-history.png"];
        try
        {
            GameRegistry.Clear();
            TableScenes.Register(host);
            ShellScenes.Register(host);
            // Completing at once with null means the player views wait for no picture to load.
            PlayerView.ImageLoader = (_, done) => done(null);
            // The selected game, room and configuration are set before the scene loads, so the
            // table finds them when it opens.
            AppGlobal.Instance.SelectedGame = GameType.TLMN;
            AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = 5, roomNumber = 12 };
            AppGlobal.Instance.gameConfig = new DataGameConfig { startGameCountdownSeconds = 12 };
            host.Scenes.LoadScene(TableScenes.Gameplay);
            // Ten frames of 1/30 s, a third of a second, let the scene come up before its current
            // view is used.
            for (var i = 0; i < 10; i++) host.Step(1f / 30f);
            var view = GameplayView.Current!;
            // Staging has to come before the lookups of players 101 and 103 below, which would
            // otherwise return null and fail.
            TableStage.Stage(view);
            var seat = view.GetPlayerInGameWithID(101)!.obj.GetComponent<PlayerView>()!;
            seat.ShowChat(default, default, "Đánh nhanh lên bạn ơi!", null);
            view.GetPlayerInGameWithID(103)!.obj.GetComponent<PlayerView>()!.ShowActionPlayer(true, "bo_luot");
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[0]));
            Raylib.SetWindowSize(1024, 768);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[1]));
            // Back to the first size, so the dialog shots share the layout of table.png.
            Raylib.SetWindowSize(1280, 720);

            DialogService.ShowDialog(new DialogNewGame(0, 0, 0));
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[2]));
            // Each of the first two windows is removed before the next one opens; left in place it
            // would show in the later shots.
            DialogNewGame.DestroyUI();
            DialogService.ShowDialog(new DialogJarBurn("Thu Hà", 0, "2.5M", null));
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[3]));
            DialogJarBurnView.Instance.DestroyWindow();
            // The chat history below has one line by "Lan Anh" and one by somebody else, so the
            // user's own name must be known before the dialog is built.
            AppGlobal.Instance.mUserInfo = new UserInfo { id = 100, userName = "u100", fullName = "Lan Anh" };
            DialogService.ShowDialog(new DialogGameplayChat(
                new DataChatMessage([new ChatMessage(GameType.TLMN.getIntValue(), ["Nhanh lên nào!", "Hay quá!", "Ván này của tôi", "Chúc mừng!"])]),
                [new DataChat("Chào cả bàn", "Lan Anh"), new DataChat("Chào bạn <b>", "Minh Tuấn")]));
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[4]));
            // The chat dialog stays open for three shots: first as it opens, then on tab 1 and tab
            // 2.
            DialogGameplayChatView.Instance.ShowTab(1);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[5]));
            DialogGameplayChatView.Instance.ShowTab(2);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[6]));
        }
        finally
        {
            host.Dispose();
            bed.Dispose();
            GameRegistry.Clear();
        }
        foreach (var name in shots)
        {
            // A blank or single-colour frame has very few colours, so the threshold of 200
            // separates it from a drawn table without comparing pixels to a stored image.
            var colours = ScreenshotTests.DistinctColours(Path.Combine(folder, name));
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }
}
