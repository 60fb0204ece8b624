/*
 * Drives a Mau binh table end to end: recorded server commands go in, and the tests read back the
 * user's hand, the clock, the seats, the dialogs and the requests sent. The constructor fills
 * process-wide singletons and Dispose clears them, which is why the class sits in the shared app
 * collection. A test calls Open first, since it seats the players, loads the scene and finds the
 * hand object that the other helpers use. Send goes through ProcessEvents, while RoomWide and
 * Ready hand a finished datagram straight to the game. Time passes only through waits on the bed,
 * so every step that needs an animation or a timer has to wait for it.
 */
using System.Numerics;
using Google.Protobuf;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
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

/// <summary>The Mau binh table controller against recorded events on the manual clock; the user is id 100 at seat 1.</summary>
[Collection(AppCollection.Name)]
public sealed partial class MBControllerTests : IDisposable
{
    /// <summary>
    /// The room id is given both to the selected room and to RequestPool, and the user id must
    /// match the one in UpdateUserVariable and the one Open puts at seat 1, or the table would
    /// treat the user as a watcher.
    /// </summary>
    private const int Room = 7, UserId = 100;
    private const string Hand = "As Ks Qs Js 10s 2h 3h 4h 5h 6h 7c 8c 9c";
    private readonly ScreenBed _bed = new();
    private readonly MBGameplay _game;
    /// <summary>
    /// Null until Open has loaded the gameplay scene; Deal does not set it, so a test that skips
    /// Open fails on its first use of the hand.
    /// </summary>
    private MBCardOnHand _hand = null!;

    public MBControllerTests()
    {
        // The registry is static, so it is emptied before the one game is registered; entries from
        // an earlier test would otherwise still be there. The image loader answers null at once,
        // so no avatar is fetched.
        TableScenes.Register(_bed.Host);
        GameRegistry.Clear();
        MBRegistration.Register();
        PlayerView.ImageLoader = (_, done) => done(null);
        UserHandler.Instance.UpdateUserVariable(new PB_Auth_Response { UserId = UserId, Username = "me", Fullname = "Lan Anh", Gold = 50_000 });
        AppGlobal.Instance.SelectedGame = GameType.MB;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = Room, roomNumber = 3 };
        AppGlobal.Instance.gameConfig = new DataGameConfig { mauBinhConfig = new MauBinhConfig { playSeconds = 20 } };
        RequestPool.CurrentRoomId = () => Room;
        _game = new MBGameplay();
        MBMain.Instance.game = _game;
        _game.EnterGameplay();
        SarnMain.GameLogic = _game;
    }

    public void Dispose()
    {
        MBGameObserver.Instance.EndGame();
        DialogFinish.DestroyUI();
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        MBMain.ResetInstance();
        Preferences.DeleteAll();
        _bed.Dispose();
    }

    /// <summary>
    /// Feeds one server command through the same entry point as live traffic, then lets 0.2 s pass
    /// so that the scene can take the posted event and react before the caller asserts.
    /// </summary>
    private void Send(string command, ParamObject p)
    {
        _game.ProcessEvents(RealtimeEventType.ExtensionResponse, new ServerSocketResponse(new RealtimeEvent(RealtimeEventType.ExtensionResponse,
            new Dictionary<string, object?> { [Fields.CMD] = command, [Fields.PARAMS] = p })));
        _bed.Wait(0.2f);
    }

    private static ParamObject Payload(IMessage message) => new ParamObject().PutByteArray(MBCommand.PAYLOAD_KEY, message.ToByteArray());

    private static PBPlayerPosition Player(int position, int id) => new() { Position = position, UserId = id, Username = "u" + id, Fullname = "u" + id, Gold = 80_000 };

    /// <summary>
    /// Builds the table from a WAITING snapshot with seats 0, 1 and 3, leaving seat 2 free for
    /// tests that bring in a newcomer. The snapshot is sent before the scene loads, and the 0.4 s
    /// after loading give the new scene time to pick it up. Without a seat the user watches; alone
    /// leaves only the user's own seat.
    /// </summary>
    private void Open(bool seated = true, bool alone = false)
    {
        var state = new PB_MauBinh_RoomState { RoomData = new PB_RoomData { RoomStakes = 1_000 }, State = (int)MBRoomState.WAITING };
        if (!alone) state.Positions.Add(Player(0, 201));
        if (seated) state.Positions.Add(Player(1, UserId));
        if (!alone) state.Positions.Add(Player(3, 203));
        Send("60", Payload(state));
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.4f);
        _hand = EngineObject.FindObjectsOfType<MBCardOnHand>().Single();
    }

    /// <summary>The deal, and time for the user's cards to land.</summary>
    private void Deal(string cards = Hand)
    {
        Send("6a", new ParamObject().PutString(MBCommand.PAYLOAD_KEY, Code(cards)));
        _bed.Wait(0.8f);
    }

    /// <summary>
    /// Commands of the extension requests so far, oldest first, read anew from the socket on each
    /// access. Other kinds of request are filtered out, so Sent[^1] is the latest extension
    /// command. A code can differ in meaning by direction: "6a" received is the deal, while "6a"
    /// sent hands in the arrangement.
    /// </summary>
    private List<string> Sent => _bed.App.Socket.Requests.Select(r => r.Resquest).OfType<ExtensionRequest>().Select(r => r.Command).ToList();

    /// <summary>
    /// What happens between the deal and the end of the clock: nothing, the server confirming the
    /// user's seat as done, a second deal that restarts the clock, or a user who has no seat at
    /// all.
    /// </summary>
    public enum Before { Nothing, DoneEchoed, DealtAgain, Watching }

    [Theory]
    [InlineData(Before.Nothing, 1)]
    [InlineData(Before.DealtAgain, 1)] // the earlier clock is stopped, not left to fire as well
    [InlineData(Before.DoneEchoed, 0)]
    [InlineData(Before.Watching, 0)]
    public void The_end_of_the_clock_sends_only_an_unsent_full_arrangement(Before before, int expected)
    {
        Open(seated: before != Before.Watching);
        Deal();
        if (before == Before.DealtAgain)
        {
            _bed.Wait(10);
            Deal();
        }
        if (before == Before.DoneEchoed) Send("6c", new ParamObject().PutByte(MBCommand.PAYLOAD_KEY, 1));
        // Deal itself takes 1 s, so this reaches 16 s of the 20 s clock and nothing may have been
        // sent. With a second deal, the first clock would have run out by now, 27 s after its own
        // deal, so a leftover timer shows up here as an early "6a".
        _bed.Wait(15);
        Assert.DoesNotContain("6a", Sent);
        // Now 26 s after the last deal, past the 20 s limit. The further 25 s below cover another
        // whole clock, to show that the request is not repeated.
        _bed.Wait(10);
        Assert.Equal(expected, Sent.Count(c => c == "6a"));
        Assert.Equal("", _hand.clock!.Value);
        _bed.Wait(25);
        Assert.Equal(expected, Sent.Count(c => c == "6a"));
    }

    [Fact]
    public void An_enter_or_exit_during_a_hand_keeps_the_arrangement_and_after_the_end_clears_it()
    {
        Open();
        Deal();
        _hand.OnCardClicked(0);
        _hand.OnCardClicked(12);
        // Copied after the two clicks, so the check below compares with the order the user left,
        // and ToList keeps it apart from later changes to the hand.
        var arranged = _hand.WireOrder.ToList();
        // Seat 2 gains a player and seat 0 loses one while the hand is in play. Both must reach
        // the view, yet neither may rebuild the user's hand, because that would throw away the
        // arrangement.
        Send("1", new ParamObject().PutByteArray("m", new PBNewPlayer { Position = Player(2, 202) }.ToByteArray()));
        Send("pe", new ParamObject().PutByteArray("m", new PBPlayerExit { Position = 0 }.ToByteArray()));
        Assert.Equal(arranged, _hand.WireOrder);
        Assert.True(_hand.CanArrange);
        var view = EngineObject.FindObjectsOfType<GameplayView>().Single();
        Assert.NotNull(view.GetPlayerInGameWithPosition(2));
        Assert.Null(view.GetPlayerInGameWithPosition(0));

        // The end of the hand lifts that protection, so the next entry resets the table and
        // empties the hand.
        Send("6e", new ParamObject());
        Send("1", new ParamObject().PutByteArray("m", new PBNewPlayer { Position = Player(0, 204) }.ToByteArray()));
        Assert.Empty(_hand.WireOrder);
    }

    /// <summary>
    /// Plays a real pointer drag: press at the card's centre, move in four equal steps (25, 50, 75
    /// and 100 % of the way), release at the target. The short waits give the engine frames in
    /// which to see the press, each move and the release as separate states.
    /// </summary>
    private void DragCard(int from, Vector2 to)
    {
        var headless = _bed.Host.Headless;
        var start = _bed.Host.Ui.ScreenCenterOf(_hand.CardObjects[from].RectTransform);
        headless.MovePointer(start);
        headless.PointerDown(start);
        _bed.Wait(0.05f);
        for (var k = 1; k <= 4; k++)
        {
            headless.MovePointer(Vector2.Lerp(start, to, k / 4f));
            _bed.Wait(0.05f);
        }
        headless.PointerUp(to);
        _bed.Wait(0.1f);
    }

    [Fact]
    public void Dragging_a_card_onto_another_swaps_them_and_elsewhere_lays_it_back()
    {
        Open();
        Deal();
        var dealt = Of(Hand);
        // onto a point a little off card 12's place: the two swap
        DragCard(0, _bed.Host.Ui.ScreenCenterOf(_hand.CardObjects[12].RectTransform) + new Vector2(12, 8));
        Assert.Equal(dealt[12], _hand.WireOrder[0]);
        Assert.Equal(dealt[0], _hand.WireOrder[12]);
        // Screen place of slot 0 after the swap, used below to prove that a card dropped elsewhere
        // returns to exactly this point and that the slot stays put.
        var first = _bed.Host.Ui.ScreenCenterOf(_hand.CardObjects[0].RectTransform);

        // onto empty table: nothing changes and the card is back in its place
        DragCard(0, first + new Vector2(0, -300));
        Assert.Equal(dealt[12], _hand.WireOrder[0]);
        Assert.Equal(first, _bed.Host.Ui.ScreenCenterOf(_hand.CardObjects[0].RectTransform));

        // once done, a drag changes nothing
        Send("6c", new ParamObject().PutByte(MBCommand.PAYLOAD_KEY, 1));
        DragCard(1, _bed.Host.Ui.ScreenCenterOf(_hand.CardObjects[2].RectTransform));
        Assert.Equal(dealt[1], _hand.WireOrder[1]);
        Assert.Equal(first, _bed.Host.Ui.ScreenCenterOf(_hand.CardObjects[0].RectTransform));
    }

    /// <summary>
    /// Snapshot of a hand in play with 12 s left and the same three seats as Open. An empty own
    /// text means the server sent no cards for the user. Result stays unset unless hands are
    /// revealed, because its presence is what separates the comparing stage from arranging.
    /// </summary>
    private PB_MauBinh_RoomState Playing(string own, params (int Position, string Cards)[] revealed)
    {
        var state = new PB_MauBinh_RoomState
        {
            RoomData = new PB_RoomData { RoomStakes = 1_000 }, State = (int)MBRoomState.PLAYING, Countdown = 12, OnHandCards = own.Length == 0 ? "" : Code(own),
        };
        state.Positions.Add([Player(0, 201), Player(1, UserId), Player(3, 203)]);
        if (revealed.Length > 0)
        {
            state.Result = new PB_MauBinh_Result();
            foreach (var (position, cards) in revealed) state.Result.Players.Add(new PB_MauBinh_Player { Position = position, OnHandCards = Code(cards) });
        }
        return state;
    }

    [Fact]
    public void A_rebuild_restores_the_own_hand_from_the_right_source()
    {
        Open();
        // own cards, nothing revealed: back to arranging, the server told to take back, the clock from the countdown
        Send("60", Payload(Playing(Hand)));
        Assert.Equal(Of(Hand), _hand.WireOrder);
        Assert.True(_hand.CanArrange);
        Assert.Equal("6b", Sent[^1]);
        Assert.Equal("12", _hand.clock!.Value);

        // revealed hands without the user's record: nothing restored, no clock
        const string other = "2c 3d 5c 7h 9c Ah Ad 8s 10c Jc 4s 6d 3s";
        // The own cards are sent here too, yet nothing is restored: once a result is present only
        // the record of the user's seat counts, and this one holds seat 0 alone.
        Send("60", Payload(Playing(Hand, (0, other))));
        Assert.Empty(_hand.WireOrder);
        Assert.Equal("", _hand.clock.Value);

        // the user's revealed record: shown, not arrangeable
        Send("60", Payload(Playing("", (1, other), (0, Hand))));
        Assert.Equal(Of(other), _hand.WireOrder);
        Assert.False(_hand.CanArrange);
        // The single "6b" is the one from the first snapshot; the two with revealed hands must not
        // ask the server to take the arrangement back.
        Assert.Equal(1, Sent.Count(c => c == "6b"));
    }

    [Fact]
    public void The_instant_win_is_read_from_the_own_arrangement_or_else_the_revealed_hand()
    {
        const string sixPairs = "2s 2h 4c 4d 6s 6h Jc Jd Ks Kh Qs Qh Ad";
        var result = new MBResult();
        result.player.Add(new MBPlayerController { position = 1, cardsList = Of(sixPairs) });
        // Four cases: no own cards, so seat 1's revealed hand is read; an own hand of only two
        // cards, which is passed over for the revealed one; a full own hand, which wins over the
        // revealed one; and seat 2, which has no record and gives no pattern.
        Assert.Equal(MBToiTrangType.LUC_PHE_BON, MBGameplayPlaymate.InstantPattern(result, 1, null));
        Assert.Equal(MBToiTrangType.LUC_PHE_BON, MBGameplayPlaymate.InstantPattern(result, 1, Of("2s 2h")));
        Assert.Equal(MBToiTrangResolver.ResolveToiTrangType(Of(Hand)), MBGameplayPlaymate.InstantPattern(result, 1, Of(Hand)));
        Assert.Equal(MBToiTrangType.UNCATEGORY, MBGameplayPlaymate.InstantPattern(result, 2, null));
    }

    // ---- the start countdown and ready marks ----

    public enum ReadyConfig { Missing, Off, On }

    private void Configure(ReadyConfig config) => AppGlobal.Instance.gameConfig = config == ReadyConfig.Missing
        ? null
        : new DataGameConfig { mauBinhConfig = new MauBinhConfig { playSeconds = 20, enableReady = config == ReadyConfig.On } };

    /// <summary>A room-wide event as the gameplay scene hands it to the state object.</summary>
    private void RoomWide(string command, object datagram)
    {
        _game.DispathToClient(command, datagram);
        _bed.Wait(0.3f);
    }

    private void Ready(bool isReady, int position, params int[] positions) =>
        RoomWide(isReady ? "ry" : "uy", new ResponseUserReady(position, positions, isReady));

    /// <summary>
    /// Name of the sprite on a seat's action badge: empty when the badge is missing or hidden, "?"
    /// when it is shown without a sprite. The seat must be taken, otherwise the lookup throws.
    /// </summary>
    private string Badge(int position)
    {
        var view = EngineObject.FindObjectsOfType<GameplayView>().Single().GetPlayerInGameWithPosition(position)!.obj.GetComponent<PlayerView>()!;
        return view._action is { GameObject.ActiveSelf: true } action ? action.Sprite?.Name ?? "?" : "";
    }

    private bool ReadyButton => _hand.btnReady!.GameObject.ActiveSelf;

    [Theory]
    [InlineData(ReadyConfig.Missing, true)]
    [InlineData(ReadyConfig.Off, true)]
    [InlineData(ReadyConfig.On, true)]
    [InlineData(ReadyConfig.On, false)]
    public void The_start_countdown_opens_the_new_game_window_or_in_ready_mode_the_ready_window(ReadyConfig config, bool seated)
    {
        Configure(config);
        Open(seated);
        RoomWide("3n", new ResponseStartGame());
        var ready = config == ReadyConfig.On;
        Assert.Equal(!ready, DialogNewGameView.IsAwake); // a missing configuration counts as ready mode off
        Assert.Equal(ready, DialogReadyView.IsAwake);
        Assert.Equal(ready && seated, ReadyButton);
        var playSeconds = config == ReadyConfig.Missing ? MBGameplayPlaymate.DefaultPlaySeconds : 20;
        Assert.Equal(playSeconds, EngineObject.FindObjectsOfType<MBGameplayPlaymate>().Single().PlaySeconds);
        DialogNewGame.DestroyUI();
        DialogReady.DestroyUI();
    }

    [Fact]
    public void The_ready_button_sends_ready_and_the_marks_badge_the_seats_and_take_the_button_down()
    {
        Configure(ReadyConfig.On);
        Open();
        RoomWide("3n", new ResponseStartGame());
        _bed.Click(_hand.btnReady!.GameObject.Path);
        Assert.Equal("ry", Sent[^1]);

        // The first number is the seat that changed and the rest are the seats now ready. Another
        // seat's mark leaves the user's button up; only the mark for seat 1 further down removes
        // it.
        Ready(true, 0, 0);
        Assert.Equal(("san_sang", "", ""), (Badge(0), Badge(1), Badge(3)));
        Assert.True(ReadyButton);
        Ready(true, 1, 0, 1);
        Assert.Equal(("san_sang", "san_sang", ""), (Badge(0), Badge(1), Badge(3)));
        Assert.False(ReadyButton);

        // seat 0 withdraws: its badge goes, the seats still ready keep theirs
        Ready(false, 0, 1);
        Assert.Equal(("", "san_sang", ""), (Badge(0), Badge(1), Badge(3)));

        // the deal closes the ready window and turns the badges into arranging
        Assert.True(DialogReadyView.IsAwake);
        Deal();
        Assert.False(DialogReadyView.IsAwake);
        Assert.Equal(("dang_xep", "", "dang_xep"), (Badge(0), Badge(1), Badge(3)));
        Assert.False(ReadyButton);
        Assert.True(_hand.btnDone!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Alone_at_the_table_the_own_mark_leaves_the_button_and_a_seating_that_leaves_the_user_alone_closes_the_window()
    {
        Configure(ReadyConfig.On);
        Open(alone: true);
        RoomWide("3n", new ResponseStartGame());
        // The list of ready seats is empty here, so the badge comes from the changed seat alone.
        // With nobody else seated the button stays, unlike at a table with others.
        Ready(true, 1);
        Assert.Equal("san_sang", Badge(1));
        Assert.True(ReadyButton);

        Send("1", new ParamObject().PutByteArray("m", new PBNewPlayer { Position = Player(0, 201) }.ToByteArray()));
        // The countdown is started again with two players so that the window is surely open before
        // seat 0 leaves and the user is alone once more.
        RoomWide("3n", new ResponseStartGame());
        Assert.True(DialogReadyView.IsAwake);
        Send("pe", new ParamObject().PutByteArray("m", new PBPlayerExit { Position = 0 }.ToByteArray()));
        Assert.False(DialogReadyView.IsAwake);
        Assert.False(ReadyButton);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cancelled_start_closes_only_the_new_game_window_and_takes_the_ready_button_down(bool readyMode)
    {
        Configure(readyMode ? ReadyConfig.On : ReadyConfig.Off);
        Open();
        RoomWide("3n", new ResponseStartGame());
        RoomWide("3m", new ResponseCancelGame());
        Assert.False(DialogNewGameView.IsAwake);
        Assert.Equal(readyMode, DialogReadyView.IsAwake);
        Assert.False(ReadyButton);
        // The cancel leaves the ready window open in ready mode, so it is taken down here and does
        // not stay awake for the next test.
        DialogReady.DestroyUI();
    }
}
