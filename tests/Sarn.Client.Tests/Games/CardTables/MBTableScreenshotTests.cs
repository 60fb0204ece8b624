/*
 * Plays one whole Mau binh hand on a real rendering backend and saves four pictures: ready,
 * arranging, first row compared, final sweep. The test seats the user with three others, feeds
 * server events into the game and steps the engine by hand between shots, so each picture depends
 * on how much time has passed. State assertions before most shots make sure that the intended
 * moment is drawn. The saved files are checked only after the engine is gone, by counting their
 * colours.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Games;
using Sarn.Games.MauBinh;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.MauBinh;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.CardTables;

/// <summary>
/// Draws a Mau binh table in a real window (under Xvfb without a display): an instant win while arranging, then the
/// first row compared after the user's instant win and a fouled hand (row labels, rank plates) and the sweep with
/// its banners.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class MBTableScreenshotTests
{
    private static void Event(MBGameplay game, string cmd, ParamObject p) =>
        game.ProcessEvents(RealtimeEventType.ExtensionResponse,
            new TableEvent(RealtimeEventType.ExtensionResponse, new Dictionary<string, object?> { ["cmd"] = cmd, ["params"] = p }));

    private static PBPlayerPosition Seat(int position, int id, string name) =>
        new() { Position = position, UserId = id, Username = name, Fullname = name, Gold = 250_000 };

    private static PB_MauBinh_1User One(int position, int chi) => new() { Position = position, ChiCount = chi };

    /// <summary>
    /// Advances the engine in fixed steps of 1/30 s, so 10.5 s is 315 frames however fast the
    /// machine draws. The clock is manual; time stands still between calls.
    /// </summary>
    private static void Run(EngineHost host, float seconds)
    {
        for (var i = 0; i < seconds * 30; i++) host.Step(1f / 30f);
    }

    [ScreenshotTests.ScreenshotFact]
    public void A_mau_binh_table_is_drawn_arranging_and_at_the_result()
    {
        // Without a display the test starts itself again under Xvfb and returns; that second run
        // does the drawing and the checks.
        if (!ScreenshotTests.HasDisplay)
        {
            ScreenshotTests.RunUnderXvfb(nameof(A_mau_binh_table_is_drawn_arranging_and_at_the_result), nameof(MBTableScreenshotTests));
            return;
        }
        var folder = ScreenshotTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        var backend = new RaylibBackend(1280, 720, "Sarn Mau binh", Path.Combine(ScreenshotTests.RepositoryRoot(), "assets"));
        string[] shots = ["mb-ready.png", "mb-arrange.png", "mb-result.png", "mb-sweep.png"];
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        try
        {
            GameRegistry.Clear();
            GameRows.RegisterAll();
            TableScenes.Register(host);
            ShellScenes.Register(host);
            PlayerView.ImageLoader = (_, done) => done(null);
            // The id must equal the one at seat 0 in the snapshot below, otherwise the user would
            // be a watcher and get neither the ready button nor cards.
            UserHandler.Self = new UserInfo { id = 100, userName = "lananh", fullName = "Lan Anh", gold = 250_000 };
            AppGlobal.Instance.SelectedGame = GameType.MB;
            AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = 5, roomNumber = 12, gameType = GameKinds.MauBinh.Code };
            AppGlobal.Instance.gameConfig = new DataGameConfig { mauBinhConfig = new MauBinhConfig { playSeconds = 60, enableReady = true } };
            var game = new MBGameplay();
            MBMain.Instance.game = game;
            SarnMain.GameLogic = game;
            game.EnterGameplay();
            var state = new PB_MauBinh_RoomState { RoomData = new PB_RoomData { RoomStakes = 1000 }, State = 1 };
            state.Positions.Add([Seat(0, 100, "Lan Anh"), Seat(1, 101, "Minh Tuấn"), Seat(2, 102, "Thu Hà"), Seat(3, 103, "Quốc Việt")]);
            Event(game, "60", new ParamObject().PutByteArray("", state.ToByteArray()));
            host.Scenes.LoadScene(TableScenes.Gameplay);
            for (var i = 0; i < 20; i++) host.Step(1f / 30f);

            // ready mode: the start countdown opens the ready window and gives the seated user the ready button
            game.DispathToClient("3n", new ResponseStartGame());
            // Seats 1 and 2 are ready but the user's seat 0 is not, so the picture shows two
            // badges and the ready button together.
            game.DispathToClient("ry", new ResponseUserReady(2, [1, 2], true));
            Run(host, 0.5f);
            Assert.True(DialogReadyView.IsAwake);
            Assert.True(EngineObject.FindObjectsOfType<MBCardOnHand>().Single().btnReady!.GameObject.ActiveInHierarchy);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[0]));

            // A fixed shuffle, so that the pictures repeat from run to run. 17 and 52 share no
            // factor, so each index gets its own key: 0, 1, 2, 3, 4 become 0, 17, 34, 51, 16.
            var deck = Card.cards.OrderBy(c => (c.DeckIndex * 17) % 52).ToList();
            var sixPairs = Of("2s 2h 4c 4d 6s 6h Jc Jd Ks Kh Qs Qh Ad");
            Event(game, "6a", new ParamObject().PutString("", CardText.Encode(sixPairs)));
            Event(game, "6c", new ParamObject().PutByte("", 2));
            Run(host, 1); // the other seats' backs have landed
            Assert.False(DialogReadyView.IsAwake);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[1]));

            // The user's thirteen cards are taken out first, so no card is dealt twice. The 39
            // left are split by skipping 0, 13 and 26 for seats 1, 2 and 3, and each hand is then
            // arranged.
            var others = deck.Except(sixPairs).ToList();
            var result = new PB_MauBinh_Result();
            result.Players.Add(new PB_MauBinh_Player { Position = 0, OnHandCards = CardText.Encode(sixPairs) });
            for (var seat = 1; seat < 4; seat++)
                result.Players.Add(new PB_MauBinh_Player { Position = seat, OnHandCards = CardText.Encode(MBArranger.Arrange(others.Skip(13 * (seat - 1)).Take(13).ToList())) });
            // Each settlement adds up to zero: the instant win is 9 - 3 - 3 - 3, and seat 3's foul
            // is -6 + 3 + 3. With the user and seat 3 settled that way, only seats 1 and 2 are
            // left to compare rows.
            result.Maubinh.Add([One(0, 9), One(1, -3), One(2, -3), One(3, -3)]);
            result.Binhlung.Add([One(3, -6), One(1, 3), One(2, 3)]);
            result.Chi1.Add(new PB_MauBinh_2User { WinnerPosition = 2, LoserPosition = 1, ChiCount = 1 });
            result.SapHo.Add(new PB_MauBinh_2User { WinnerPosition = 2, LoserPosition = 1, ChiCount = 6 });
            Event(game, "6d", new ParamObject().PutByteArray("", result.ToByteArray()));
            // The wait has to end while the first row is still on show. Ten cards are then face
            // up, five for each of seats 1 and 2; 4 s later all three other hands are open, 3 x 13
            // = 39. A change in the animation's timing means adjusting these waits.
            Run(host, 10.5f);
            Assert.Equal(10, EngineObject.FindObjectsOfType<MBCardOnHand>().Single().RevealedCount); // chi 1 of the two duels' other seats
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[2]));
            Run(host, 4);
            Assert.Equal(39, EngineObject.FindObjectsOfType<MBCardOnHand>().Single().RevealedCount);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[3]));
        }
        finally
        {
            // The host goes before the bed, because its data path lies in the bed's folder.
            host.Dispose();
            bed.Dispose();
            GameRegistry.Clear();
        }
        foreach (var name in shots)
        {
            // Guards against a blank or nearly blank picture: a drawn table has far more than 200
            // colours. It does not compare the layout with a reference.
            var colours = ScreenshotTests.DistinctColours(Path.Combine(folder, name));
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }
}
