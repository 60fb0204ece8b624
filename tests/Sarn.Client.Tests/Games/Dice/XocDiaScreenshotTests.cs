/*
 * Plays one Xóc đĩa table through two rounds in a Raylib window, saves five stages as PNG files
 * and checks that each picture has enough colours to be more than an empty screen. XocDiaTestTable
 * prepares the static app state and creates the game; its Event method then feeds server events
 * through the game's normal entry point. The test advances the engine in fixed steps of 1/30
 * second, so the number of steps before a shot decides which moment of an animation it shows.
 * Changing a step count changes the picture.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Games.XocDia;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;
using Sarn.Table;

namespace Sarn.Client.Tests.Games.Dice;

/// <summary>Draws a Xoc dia table with betting open and a result with chips flying, in a real window (under Xvfb without a display).</summary>
[Collection(AppCollection.Name)]
public sealed class XocDiaScreenshotTests
{
    [ScreenshotTests.ScreenshotFact]
    public void Betting_and_a_result_are_drawn()
    {
        if (!ScreenshotTests.HasDisplay)
        {
            // Without a display the same test, named by method and class, is run under Xvfb. The
            // return keeps this run from opening a window itself.
            ScreenshotTests.RunUnderXvfb(nameof(Betting_and_a_result_are_drawn), nameof(XocDiaScreenshotTests));
            return;
        }
        var folder = ScreenshotTests.ShotFolder;
        Directory.CreateDirectory(folder);
        var bed = new AppTestBed();
        var backend = new RaylibBackend(1280, 720, "Sarn Xoc dia", Path.Combine(ScreenshotTests.RepositoryRoot(), "assets"));
        var host = new EngineHost(new EngineOptions { Backend = backend, Clock = new ManualClock(), DataPath = bed.Folder });
        string[] shots = ["xocdia-betting.png", "xocdia-result.png", "xocdia-full.png", "xocdia-reveal.png", "xocdia-end.png"];
        APIXocDiaGame.Send = _ => { };
        try
        {
            TableScenes.Register(host);
            ShellScenes.Register(host);
            // The game object is created before the table scene loads, and the 20 steps after
            // loading give the scene two thirds of a second to come up.
            var game = XocDiaTestTable.Enter();
            host.Scenes.LoadScene(TableScenes.Gameplay);
            for (var i = 0; i < 20; i++) host.Step(1f / 30f);
            // Hides the other Event behind a local one that also runs three steps, so each event
            // has 0.1 second to act before the next arrives.
            void Event(string cmd, IMessage? m = null, byte[]? bytes = null, byte? one = null)
            {
                XocDiaTestTable.Event(game, cmd, m, bytes, one);
                for (var i = 0; i < 3; i++) host.Step(1f / 30f);
            }
            // MasterPosition -1 means that nobody holds the bank. EncodeResults packs the ten past
            // results into the single Result number.
            var state = new PB_OE_RoomState { Stakes = 100, State = 4, Countdown = 14, MasterPosition = -1, Result = OEEncode.EncodeResults(
                [ResultType.TWO_WHITE, ResultType.THREE_RED, ResultType.ALL_WHITE, ResultType.TWO_WHITE, ResultType.THREE_WHITE, ResultType.TWO_WHITE,
                 ResultType.ALL_RED, ResultType.THREE_RED, ResultType.TWO_WHITE, ResultType.THREE_WHITE]) };
            string[] names = ["Lan Anh", "Minh Tuấn", "Thu Hà", "Quốc Bảo", "Hồng Nhung", "Đức Anh", "Bảo Ngọc", "Văn Hùng", "Phương Thảo"];
            // Nine seats, 0 to 8, with ids from 100. Id 100 is the signed-in user of Enter, so
            // position 0 is the user's own seat, and gold rises from 150,000 to 446,000.
            for (var i = 0; i < names.Length; i++)
                state.Positions.Add(new PBPlayerPosition { Position = i, UserId = 100 + i, Username = "u" + i, Fullname = names[i], Gold = 150_000 + 37_000 * i });
            state.Players = ByteString.CopyFrom(OEEncode.EncodeHands(
            [
                new OEPositionBets(1, [new OEHandBet(BetType.ODD, 25), new OEHandBet(BetType.THREE_RED, 5)]),
                new OEPositionBets(2, [new OEHandBet(BetType.EVEN, 40)]),
                new OEPositionBets(4, [new OEHandBet(BetType.ALL_WHITE, 3), new OEHandBet(BetType.EVEN, 12)]),
            ]));
            Event("50", state);
            // The user's own bet comes first, followed by a two-byte bet action at position 3.
            Event("5c", bytes: [0x19, 0x13, 0x22]);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[0]));

            Event("5g");
            Event("5j", one: (byte)ResultType.THREE_WHITE);
            // balance refunds on their way home to three seats
            Event("5x", bytes: OEEncode.EncodeHands([new OEPositionBets(2, [new OEHandBet(BetType.EVEN, 30)]), new OEPositionBets(4, [new OEHandBet(BetType.EVEN, 12)])]));
            // With the three steps inside Event this makes nine, or 0.3 second after the refunds
            // started. Adding settle frames would let the chips land before the shot.
            for (var i = 0; i < 6; i++) host.Step(1f / 30f);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[1]), settleFrames: 0); // the chips still in flight

            // the next round: every door's pile full, the user's own stake on each, then the plate revealed and the settlement
            Event("5l");
            Event("5a");
            Event("5b");
            // The piles are set on the areas directly, without bet events, and after "5a" and "5b"
            // so that the start of the round is already handled. Each door shows 60,000 in total
            // and 23,400 from the user.
            foreach (var area in EngineObject.FindObjectsOfType<AreaBet>())
            {
                area.SetTotalGold(600L * 100);
                area.SetGold(23_400);
            }
            for (var i = 0; i < 40; i++) host.Step(1f / 30f);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[2]));
            Event("5g");
            Event("5j", one: (byte)ResultType.TWO_WHITE);
            // Together with Event's three steps this gives the reveal about 2.8 seconds.
            for (var i = 0; i < 80; i++) host.Step(1f / 30f);
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[3]));
            Event("5l");
            ScreenshotTests.Shoot(host, bed, null, Path.Combine(folder, shots[4]));
        }
        finally
        {
            // Runs on failure too, since Send, the registry and the module instance are static and
            // would reach later tests. The host goes before the bed because its data path is the
            // bed's folder.
            APIXocDiaGame.Send = r => SarnMain.Socket.Request(r);
            XocDiaGameObserver.Instance.EndGame();
            host.Dispose();
            bed.Dispose();
            GameRegistry.Clear();
            XocDiaMain.ResetInstance();
        }
        // Runs after the cleanup, so a dull picture fails the test with the window already closed.
        // The files stay in the folder for a look.
        foreach (var name in shots)
        {
            var colours = ScreenshotTests.DistinctColours(Path.Combine(folder, name));
            Assert.True(colours > 200, $"{name} has only {colours} colours: it looks empty");
        }
    }
}

/// <summary>A seated Xoc dia table for tests that draw it: the game registered, the user and room chosen, the state
/// object entered; events reach it as the hall's extension responses.</summary>
internal static class XocDiaTestTable
{
    /// <summary>
    /// Order matters: the registry is emptied and the game registered first, then room and user are
    /// chosen, then listening starts, and the announced scene change creates the game that
    /// EnterGameplay needs. The image loader answers null at once, so no avatar is fetched.
    /// </summary>
    public static XocDiaGameplay Enter()
    {
        GameRegistry.Clear();
        XocDiaGame.Register();
        APIXocDiaGame.Send = _ => { };
        PlayerView.ImageLoader = (_, done) => done(null);
        AppGlobal.Instance.SelectedGame = GameType.OE;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = 5, roomNumber = 12, gameType = 9, betAmount = 100 };
        AppGlobal.Instance.mUserInfo = new UserInfo { id = 100, userName = "lan_anh", fullName = "Lan Anh", gold = 250_000 };
        Sarn.Foundation.Util.StartListen(GameType.OE);
        SarnMain.Dispatcher.SetPreChangeScene(EScene.LobbyScene, EScene.GameplayScene);
        var game = XocDiaMain.Instance.game!;
        game.EnterGameplay();
        return game;
    }

    /// <summary>Hands the game one extension response: a message, raw bytes or one byte under the empty key.</summary>
    public static void Event(XocDiaGameplay game, string cmd, IMessage? m = null, byte[]? bytes = null, byte? one = null)
    {
        // Callers pass one payload at most, as all three kinds share a key. With none the
        // parameters stay empty, which suits plain events such as "5g".
        var p = new ParamObject();
        if (m != null) p.PutByteArray("", m.ToByteArray());
        if (bytes != null) p.PutByteArray("", bytes);
        if (one is { } b) p.PutByte("", b);
        game.ProcessEvents(RealtimeEventType.ExtensionResponse, FakeResponse.Extension(cmd, p));
    }
}
