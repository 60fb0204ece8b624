/*
 * Checks the Xóc Đĩa table at two levels: its plain calculations (chips, piles, history, clock,
 * highlights), then the controller and its views on a headless engine. In the controller tests
 * Open starts the game and loads the scene, RoomState seats the players, and Event feeds further
 * server messages to _game; the asserts then read the hand, the seat views and the requests caught
 * in _sent. Open has to come first, since _game, _view and _hand are null until it has run. The
 * controller tests also work on static state such as AppGlobal and GameRegistry, so setup and
 * Dispose matter to whatever runs next.
 */
using Google.Protobuf;
using Sarn.App;
using Sarn.App.Bars;
using Sarn.App.Dialogs;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.XocDia;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;
using Sarn.Table;

namespace Sarn.Client.Tests.Games.Dice;

public class XocDiaSurfaceModelTests
{
    /// <summary>
    /// A missing chip is reported before gold matters, and gold equal to the chip's price is
    /// enough: 100 passes for a 100 chip, 99 does not. The labels are the stake times 1, 5, 10 and
    /// 20.
    /// </summary>
    [Fact]
    public void Chip_row_checks_before_a_bet()
    {
        var chips = new XocDiaChips();
        Assert.Equal((null, XocDiaChips.NoChip), chips.Bet(BetType.ODD, 1000));
        chips.Select(100, 1, BetValue.X5);
        Assert.Equal(((byte?)0x11, (string?)null), chips.Bet(BetType.ODD, 100));
        Assert.Equal((null, XocDiaChips.GoldShort), chips.Bet(BetType.ODD, 99));
        Assert.Equal(["10", "50", "100", "200"], XocDiaChips.Labels(10));
    }

    /// <summary>
    /// The total is divided by the stake and split largest chip first: 470 at stake 10 is 47 units,
    /// so 20+20+5+1+1. A total of 500 units would need 25 x20 chips, and the pile stops at 20, so a
    /// full pile no longer tells the amount.
    /// </summary>
    [Theory]
    [InlineData(47, 1, "X20 X20 X5 X1 X1")]
    [InlineData(500, 1, "X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20 X20")]
    [InlineData(470, 10, "X20 X20 X5 X1 X1")]
    [InlineData(0, 10, "")]
    public void An_area_draws_at_most_twenty_chips(long total, int stake, string chips)
    {
        var area = new AreaBetModel();
        area.SetTotalGold(total);
        Assert.Equal(chips, string.Join(" ", area.Chips(stake)));
    }

    /// <summary>
    /// The same split as for a pile, cut after five chips: 115 units give five x20 chips and the
    /// remaining 15 are not drawn.
    /// </summary>
    [Theory]
    [InlineData(45, "X20 X20 X5")]
    [InlineData(100, "X20 X20 X20 X20 X20")]
    [InlineData(115, "X20 X20 X20 X20 X20")]
    public void At_most_five_chips_fly_home(long units, string flown) =>
        Assert.Equal(flown, string.Join(" ", XocDiaTableMath.Flight(units * 10, 10)));

    [Fact]
    public void History_keeps_the_last_twenty_four_columns()
    {
        var h = new XocDiaHistory();
        // Values 1 to 5 repeat. The 25th add pushes out i = 0, so the oldest entry left is i = 1,
        // with value 2.
        for (var i = 0; i < 25; i++) h.Add((ResultType)(i % 5 + 1));
        Assert.Equal(24, h.Results.Count);
        Assert.Equal(ResultType.THREE_WHITE, h.Results[0]); // the first result left
        Assert.True(h.Marked(1, 0));
        Assert.False(h.Marked(0, 0));
    }

    /// <summary>
    /// Tick takes the current time on the scale given to Start, not the time since the last call:
    /// at 9.9 a tenth of a second is left and the text is still 1. A clock that was never started
    /// gives null, which differs from the empty text of one that has run out.
    /// </summary>
    [Fact]
    public void Clock_reads_whole_seconds_and_blank_for_the_last()
    {
        var clock = new OEClock();
        clock.Start(10, 0);
        Assert.Equal("10", clock.Tick(0.5f));
        Assert.Equal("1", clock.Tick(9.9f));
        Assert.Equal("", clock.Tick(10.5f));
        Assert.Null(new OEClock().Tick(3));
        Assert.Equal("", OEClock.Text(0));
    }

    /// <summary>
    /// The number of white discs decides the side: 0 and 2 light EVEN, 3 lights ODD, and a uniform
    /// or three-to-one result lights its own area as well. A value outside the enum turns no disc
    /// and lights nothing.
    /// </summary>
    [Theory]
    [InlineData(ResultType.ALL_RED, 0, "EVEN ALL_RED")]
    [InlineData(ResultType.TWO_WHITE, 2, "EVEN")]
    [InlineData(ResultType.THREE_WHITE, 3, "ODD THREE_WHITE")]
    [InlineData((ResultType)7, 0, "")]
    public void Results_turn_discs_and_light_areas(ResultType r, int whites, string lit)
    {
        Assert.Equal(whites, XocDiaTableMath.Whites(r));
        Assert.Equal(lit, string.Join(" ", XocDiaTableMath.Highlights(r)));
    }

    [Fact]
    public void Bank_offer_and_anchors()
    {
        // The limit is 500 stakes, inclusive: 500 × 100 = 50,000.
        Assert.True(XocDiaTableMath.MayTakeBank(50_000, 100));
        Assert.False(XocDiaTableMath.MayTakeBank(49_999, 100));
        var a = XocDiaTableMath.Anchors(1280, 720);
        Assert.Equal(9, a.Length);
        Assert.Equal(XocDiaTableLayout.OwnSeat, a[0]);
        Assert.Equal(new System.Numerics.Vector2(-544, 0), a[7]);
    }
}

/// <summary>The table controller driven by recorded datagrams on a headless engine.</summary>
[Collection(AppCollection.Name)]
public sealed class XocDiaControllerTests : IDisposable
{
    private const int Me = 100;
    private readonly ScreenBed _bed = new();
    private readonly List<(string Command, ParamObject Params)> _sent = new();
    private XocDiaGameplay _game = null!;
    private GameplayView _view = null!;
    private OECardOnHand _hand = null!;

    /// <summary>
    /// Sets up what the table reads from statics before any scene exists: the registered game, the
    /// chosen room and the user with id 100. Replacing APIXocDiaGame.Send keeps requests off the
    /// socket and records the command and parameters of each, and the image loader answers null at
    /// once so that no avatar is fetched.
    /// </summary>
    public XocDiaControllerTests()
    {
        GameRegistry.Clear();
        XocDiaGame.Register();
        TableScenes.Register(_bed.Host);
        PlayerView.ImageLoader = (_, done) => done(null);
        AppGlobal.Instance.SelectedGame = GameType.OE;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = 5, roomNumber = 12 };
        AppGlobal.Instance.mUserInfo = new UserInfo { id = Me, userName = "me", gold = 100_000 };
        RequestPool.CurrentRoomId = () => 5;
        APIXocDiaGame.Send = r => _sent.Add((((ExtensionRequest)((ServerSocketRequest)r).Resquest).Command, ((ExtensionRequest)((ServerSocketRequest)r).Resquest).Parameters));
    }

    /// <summary>
    /// Send must go back to the socket here, or later tests would write into this instance's list.
    /// The observer and XocDiaMain are reset so that the next Open starts with a new game, and the
    /// bed goes last because the steps before it may still touch the engine.
    /// </summary>
    public void Dispose()
    {
        XocDiaGameObserver.Instance.EndGame();
        APIXocDiaGame.Send = r => SarnMain.Socket.Request(r);
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        XocDiaMain.ResetInstance();
        _bed.Dispose();
    }

    /// <summary>
    /// EnterGameplay runs before the scene is loaded, and the views are looked up after 0.4 seconds
    /// of frames, once the scene has built them. Single also proves that exactly one hand exists.
    /// </summary>
    private void Open()
    {
        Sarn.Foundation.Util.StartListen(GameType.OE);
        SarnMain.Dispatcher.SetPreChangeScene(EScene.LobbyScene, EScene.GameplayScene);
        _game = XocDiaMain.Instance.game!;
        _game.EnterGameplay();
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.4f);
        _view = GameplayView.Current!;
        _hand = EngineObject.FindObjectsOfType<OECardOnHand>().Single();
    }

    /// <summary>
    /// Packs the payload as the server would and hands it to ProcessEvents directly, with no socket
    /// between. The two frames let the views catch up before the caller asserts. A code belongs to
    /// one direction: 5a and 5h mean something else when the client sends them.
    /// </summary>
    private void Event(string cmd, IMessage? message = null, string key = "", byte[]? bytes = null, byte? one = null)
    {
        var p = new ParamObject();
        if (message != null) p.PutByteArray(key, message.ToByteArray());
        if (bytes != null) p.PutByteArray("", bytes);
        if (one is { } b) p.PutByte("", b);
        _game.ProcessEvents(RealtimeEventType.ExtensionResponse, FakeResponse.Extension(cmd, p));
        _bed.Frames(2);
    }

    private static PBPlayerPosition Seat(int position, int id, long gold = 10_000) =>
        new() { Position = position, UserId = id, Username = "u" + id, Fullname = "Người " + id, Gold = gold };

    /// <summary>
    /// Sends the full table snapshot at stake 100. State 4 is used where betting is already open,
    /// state 3 with countdown -1 where a later 5b opens it. A bank of -1 means that no seat holds
    /// the bank.
    /// </summary>
    private void RoomState(int state, int countdown = 15, byte[]? players = null, int bank = -1, params PBPlayerPosition[] seats)
    {
        var m = new PB_OE_RoomState { Stakes = 100, State = state, Countdown = countdown, MasterPosition = bank, Result = 107 };
        m.Positions.Add(seats);
        if (players != null) m.Players = ByteString.CopyFrom(players);
        Event("50", m);
    }

    private PlayerView ViewAt(int position) => _view.GetPlayerInGameWithPosition(position)!.obj.GetComponent<PlayerView>()!;

    /// <summary>
    /// Takes the smallest and largest corner values, so the size is positive whatever the corner
    /// order. RectangleF.IntersectsWith is false for edges that merely touch, while Contains
    /// accepts a shared edge.
    /// </summary>
    private static System.Drawing.RectangleF WorldRect(Component c)
    {
        var k = c.RectTransform.GetWorldCorners();
        float x0 = k.Min(p => p.X), x1 = k.Max(p => p.X), y0 = k.Min(p => p.Y), y1 = k.Max(p => p.Y);
        return new System.Drawing.RectangleF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The scale is height / 800, at most 1: 600 gives 0.75. Placement by fractions happens only
    /// when the element shrinks, so the 900 case keeps 7 and 8 although IsPositon is set. Fractions
    /// count from half the canvas and the scale is applied to x alone: x = 0.75 × 0.5 × 640 = 240,
    /// y = 0.25 × 300 = 75.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, false, 1f, 7f, 8f)]
    [InlineData(1280, 900, true, 1f, 7f, 8f)]
    [InlineData(1280, 600, false, 0.75f, 7f, 8f)]
    [InlineData(1280, 600, true, 0.75f, 0.75f * 0.5f * 640, 0.25f * 300)]
    public void An_element_shrinks_on_a_canvas_shorter_than_800_and_may_be_placed_by_fractions(float width, float height, bool place, float scale, float x, float y)
    {
        var go = new GameObject("scaled");
        go.Transform.LocalPosition = new System.Numerics.Vector3(7, 8, 0);
        var scaler = go.AddComponent<ScaleUIOE>();
        (scaler.IsPositon, scaler.X, scaler.Y) = (place, 0.5f, 0.25f);
        scaler.Apply(width, height);
        Assert.Equal((scale, x, y), (go.Transform.LocalScale.X, go.Transform.LocalPosition.X, go.Transform.LocalPosition.Y));
    }

    [Fact]
    public void On_the_720_high_table_canvas_the_plate_is_drawn_at_nine_tenths()
    {
        Open();
        // 720 / 800 = 0.9.
        Assert.Equal(0.9f, _hand.uiController!.plate!.LocalScale.X, 3);
    }

    /// <summary>
    /// Fills each door with its largest pile and a long own-bet text, then compares drawn
    /// rectangles: chips and texts must lie within the door, and no text may meet a chip or another
    /// text.
    /// </summary>
    [Fact]
    public void A_full_pile_lies_inside_its_door_clear_of_the_doors_texts()
    {
        Open();
        RoomState(4, seats: [Seat(0, Me, 100_000), Seat(1, 7)]);
        var areas = EngineObject.FindObjectsOfType<AreaBet>();
        Assert.Equal(6, areas.Count);
        foreach (var area in areas)
        {
            area.SetTotalGold(600L * 100); // 30 x20 chips: the pile shows its most, 20
            area.SetGold(123_400);
        }
        _bed.Frames(2);
        foreach (var area in areas)
        {
            var box = WorldRect(area);
            var texts = new[] { "Name", "Odds", "gold", "totalGold" }.Select(n => (n, Rect: WorldRect(area.Transform.Find(n)!.GetComponent<Text>()!))).ToList();
            Assert.Equal(20, area.ChipImages.Count);
            Assert.Equal("0", AreaBetModel.Format(0));
            Assert.Equal("123,400", area.goldUI!.Value);
            foreach (var (name, rect) in texts)
            {
                Assert.True(box.Contains(rect), $"{area.GameObject.Name}: {name} {rect} outside {box}");
                foreach (var (other, r2) in texts.Where(t => t.n != name))
                    Assert.False(rect.IntersectsWith(r2), $"{area.GameObject.Name}: {name} {rect} on {other} {r2}");
            }
            foreach (var chip in area.ChipImages)
            {
                var c = WorldRect(chip);
                Assert.True(box.Contains(c), $"{area.GameObject.Name}: a chip {c} outside the door {box}");
                foreach (var (name, rect) in texts) Assert.False(c.IntersectsWith(rect), $"{area.GameObject.Name}: a chip {c} on {name} {rect}");
            }
        }
    }

    /// <summary>
    /// 5j lifts the bowl, which must still be off 2.9 seconds later. 5l then opens the round
    /// countdown, and its box has to leave the plate uncovered.
    /// </summary>
    [Fact]
    public void The_revealed_plate_stays_in_view_until_the_hand_ends()
    {
        Open();
        RoomState(4, seats: [Seat(0, Me, 100_000), Seat(1, 7)]);
        Event("5g");
        Event("5j", one: (byte)ResultType.TWO_WHITE);
        var ui = _hand.uiController!;
        Assert.False(ui.bowl!.ActiveSelf);
        _bed.Wait(2.9f);
        Assert.False(ui.bowl.ActiveSelf);
        Event("5l");
        Assert.True(DialogFinishView.IsAwake);
        var plate = WorldRect(ui.plate!.GetComponent<Sarn.Engine.UI.Image>()!);
        var box = WorldRect(DialogFinishView.Instance.bg!.GetComponent<Sarn.Engine.UI.Image>()!);
        Assert.False(box.IntersectsWith(plate), $"the round countdown {box} lies on the plate {plate}");
    }

    [Fact]
    public void A_round_from_the_room_state_to_the_end()
    {
        Open();
        // The player bytes give seat 1 its standing bet. The last byte holds the area in its low
        // three bits and the units above them: 0x51 = 81 = 10 × 8 + 1, so 10 units on odd, 1,000
        // gold at stake 100.
        RoomState(4, players: [1, 1, 0x00, 0x51], seats: [Seat(0, Me, 100_000), Seat(1, 7), Seat(2, 8)]);
        Assert.Equal(3, _view.listUser.Count);
        Assert.Equal(location.main, _view.GetPlayerInGameWithPosition(0)!.location);
        Assert.Equal(10L * 100, _hand.FindAreaBet(BetType.ODD)!.totalGold);
        Assert.True(_hand.AreasOpen);
        Assert.Equal(3, _hand.uiController!.history.Results.Count);

        // own bet accepted with another seat's action relayed
        Event("5c", bytes: [0x11, 0x12, 0x1A]);
        // The first byte of 5c is the user's own bet, and pairs for other seats follow. A bet byte
        // has the area in its low three bits and the chip above: 0x11 = 2 × 8 + 1 is x5 on odd,
        // 0x1A = 3 × 8 + 2 is x10 on even. The byte before it has the action in the high half and
        // the seat in the low half, so 0x12 is a bet by seat 2.
        var odd = _hand.FindAreaBet(BetType.ODD)!;
        Assert.Equal((1000L + 500, 500L), (odd.totalGold, odd.gold));
        Assert.Equal(1000L, _hand.FindAreaBet(BetType.EVEN)!.totalGold);
        Assert.Equal(100_000 - 500, ViewAt(0).DataPlayer!.gold);
        // The controller keeps its own figure for the user's gold, which must move together with
        // the seat view.
        Assert.Equal(100_000 - 500, _game.GoldMainPlayer());
        Assert.Equal(10_000 - 1000, ViewAt(1).DataPlayer!.gold); // its bet from the room state
        Assert.Equal(10_000 - 1000, ViewAt(2).DataPlayer!.gold);

        // doubling and repeating change nothing; another seat withdraws
        Event("5u", bytes: [0x22, 0x32]);
        Assert.Equal(1000L, _hand.FindAreaBet(BetType.EVEN)!.totalGold);
        Event("5u", bytes: [0x42]);
        Assert.Equal(0L, _hand.FindAreaBet(BetType.EVEN)!.totalGold);
        Assert.Equal(10_000, ViewAt(2).DataPlayer!.gold);

        // own reset hands the own bet back
        Event("5e");
        Assert.Equal((1000L, 0L), (odd.totalGold, odd.gold));
        Assert.Equal(100_000, ViewAt(0).DataPlayer!.gold);

        Event("5c", bytes: [0x11]);
        Event("5g");
        Assert.False(_hand.AreasOpen);
        Event("5x", bytes: [0, 1, 0x00, 0x19]); // three units of the user's odd bet come back
        // 0x19 = 3 × 8 + 1: here the upper bits count units, not a chip, so 300 gold leaves both
        // the total and the user's share (1,500 to 1,200 and 500 to 200).
        Assert.Equal((1200L, 200L), (odd.totalGold, odd.gold));
        Event("5j", one: (byte)ResultType.THREE_RED);
        // THREE_RED has one white disc, which is odd, so the side and the exact result both light
        // up.
        Assert.True(odd.isHighlight);
        Assert.True(_hand.FindAreaBet(BetType.THREE_RED)!.isHighlight);
        Assert.False(_hand.FindAreaBet(BetType.EVEN)!.isHighlight);
        Assert.Equal(4, _hand.uiController!.history.Results.Count);
        Event("5l");
        Assert.Equal(0L, odd.totalGold);
        Assert.Empty(ViewAt(0).HandBet);
    }

    /// <summary>
    /// None of the seats has the user's id, so no seat becomes location.main and the areas stay
    /// closed even though state 4 allows betting. The stake is 0 until the room state brings it,
    /// and bets are worth nothing before that.
    /// </summary>
    [Fact]
    public void A_viewer_cannot_touch_the_areas_and_a_room_state_after_start_sets_the_stake()
    {
        Open();
        Assert.Equal(0, _game.betAmount);
        RoomState(4, seats: [Seat(3, 7), Seat(5, 8)]);
        Assert.Equal(2, _view.listUser.Count);
        Assert.DoesNotContain(_view.listUser, s => s.location == location.main);
        Assert.False(_hand.AreasOpen);
        Event("5u", bytes: [0x13, 0x1A]); // seat 3 bets x10 on even at stake 100
        Assert.Equal(1000L, _hand.FindAreaBet(BetType.EVEN)!.totalGold);
        Event("5u", bytes: [0x19, 0x1A]); // no seat 9: skipped
        Assert.Equal(1000L, _hand.FindAreaBet(BetType.EVEN)!.totalGold);
    }

    /// <summary>
    /// Follows the bank from the offer, through the request and the server's 5q naming the seat, to
    /// the sale of a side. With 0 as the bank position the user is the bank, so the same 5b that
    /// opens betting for others keeps the areas shut and shows the second button.
    /// </summary>
    [Fact]
    public void Bank_flows()
    {
        Open();
        RoomState(3, countdown: -1, seats: [Seat(0, Me, 100_000), Seat(1, 7), Seat(2, 8)]);
        Event("5b");
        Assert.True(_hand.uiController!.buttons[0].GameObject.ActiveSelf); // 100,000 gold at stake 100: may take the bank
        _bed.Click("btnTheBank");
        Assert.Equal("5h", _sent.Last().Command);
        Event("5r");
        Assert.False(_hand.uiController!.buttons[0].GameObject.ActiveSelf);
        DialogMessageViewClose();
        Event("5q", one: 0);
        DialogMessageViewClose();
        Assert.Equal(0, _game.TheBankPosition);
        Event("5b");
        Assert.False(_hand.AreasOpen); // the bank does not bet
        Assert.True(_hand.uiController!.buttons[1].GameObject.ActiveSelf);
        Event("5u", bytes: [0x11, 0x11, 0x12, 0x12]); // seats 1 and 2 on odd
        Event("5g");
        Assert.Equal(SellTexts(), ActionCaptions());
        _bed.Host.Click("btnAction2");
        Assert.Equal("5f", _sent.Last().Command);
        Event("5h"); // the odd side is sold: its bets go home, other areas keep theirs
        Assert.Equal(0L, _hand.FindAreaBet(BetType.ODD)!.totalGold);
        Assert.Equal(10_000, ViewAt(1).DataPlayer!.gold);
        Assert.True(_hand.uiController!.sellOdd!.ActiveSelf);
        Event("5t");
        // A seat whose bank mark was never created counts as not showing it.
        Assert.False(ViewAt(0).GetComponent<PlayerView>()!._master?.GameObject.ActiveSelf ?? false);
    }

    /// <summary>
    /// The text is looked up with inactive children included, so a hidden clock must also have an
    /// empty number for the tuple to match.
    /// </summary>
    private (bool Drawn, string Number, string Turn) Clock()
    {
        var c = _hand.canvasContains!;
        return (c.clock!.ActiveSelf, c.clock.GetComponentInChildren<Text>(true)!.Value, c.turn!.GameObject.ActiveSelf ? c.turn.Sprite?.Name ?? "" : "");
    }

    [Fact]
    public void The_clock_is_drawn_only_with_a_number_in_it()
    {
        Open();
        RoomState(3, countdown: -1, seats: [Seat(0, Me, 100_000), Seat(1, 7), Seat(2, 8)]);
        Event("5b");
        Assert.Equal((true, "20", "text_datcuoc"), Clock());
        Event("5g"); // no bank: the sides are balanced at once, nothing to count
        Assert.Equal((false, "", "text_cancua"), Clock());

        Event("5q", one: 1); // a bot takes the bank
        DialogMessageViewClose();
        Event("5b");
        Event("5g");
        Assert.Equal((true, "10", "text_chocaican"), Clock());
        _bed.Wait(10.5f); // the bank's last second shows no number
        Assert.False(Clock().Drawn);
        Event("5v");
        Assert.Equal((false, "", "text_caican"), Clock());
    }

    [Fact]
    public void One_countdown_runs_from_the_end_of_a_round_to_the_next_shake()
    {
        // The two delays differ so that their sum, 13, cannot be mistaken for either. The finally
        // block clears the config because AppGlobal outlives the test.
        AppGlobal.Instance.gameConfig = new DataGameConfig { startGameCountdownSeconds = 5, oeConfig = new OEConfig { finishToRestartSeconds = 8 } };
        try
        {
            Open();
            RoomState(3, countdown: -1, seats: [Seat(0, Me, 100_000), Seat(1, 7)]);
            _game.DispathToClient("3n", new ResponseStartGame()); // the first round: the new-game countdown
            _bed.Wait(0.3f);
            Assert.True(DialogNewGameView.IsAwake);
            Event("5a");
            Assert.False(DialogNewGameView.IsAwake);

            Event("5l");
            Assert.Equal("13", DialogFinishView.Instance.Shown); // the restart delay and the new-game countdown
            _bed.Wait(8);
            Event("5k");
            _game.DispathToClient("3n", new ResponseStartGame());
            _bed.Wait(0.5f);
            Assert.False(DialogNewGameView.IsAwake);
            Assert.True(DialogFinishView.IsAwake);
            // About 8.5 of the 13 seconds have passed, and the 4.5 left read as 5. The second 3n
            // must not open the new-game dialog while this countdown still runs; 5a, the shake,
            // closes it.
            Assert.Equal("5", DialogFinishView.Instance.Shown);
            Event("5a");
            Assert.False(DialogFinishView.IsAwake);
        }
        finally
        {
            AppGlobal.Instance.gameConfig = null;
        }
    }

    /// <summary>The drawn extent of an object: the union of its active graphics.</summary>
    private static Rect Drawn(GameObject go)
    {
        // Inactive graphics are left out, and an object that draws nothing fails here instead of
        // passing as an empty box.
        var boxes = go.GetComponentsInChildren<Graphic>().Where(g => g.GameObject.ActiveInHierarchy).Select(g => g.RectTransform.WorldRect).ToList();
        Assert.NotEmpty(boxes);
        return Rect.MinMax(boxes.Min(b => b.XMin), boxes.Min(b => b.YMin), boxes.Max(b => b.XMax), boxes.Max(b => b.YMax));
    }

    /// <summary>
    /// The last two rows change the window after the table is built, which tests that the layout is
    /// worked out again and not just at opening.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1280, 800, 1280, 800)] // 16:10
    [InlineData(1280, 960, 1280, 960)] // 4:3
    [InlineData(1680, 720, 1680, 720)] // 21:9
    [InlineData(1280, 960, 1280, 720)] // made smaller at the table
    [InlineData(1280, 720, 2000, 720)] // made wider at the table
    public void Nine_seats_the_surface_and_the_bars_do_not_cover_each_other(int openW, int openH, int w, int h)
    {
        _bed.Host.Headless.Resize(openW, openH);
        Open();
        var seats = Enumerable.Range(0, 9).Select(i => Seat(i, i == 0 ? Me : 10 + i, 100_000)).ToArray();
        RoomState(4, seats: seats);
        Event("5b");
        // every control shown at once, though the table never shows them together
        _hand.ShowButtonMasterOE();
        _hand.CancelTheBank(true);
        _hand.ShowClock(true);
        _hand.ShowTurn(true, "text_chocaican");
        _view.btnAds!.SetActive(true);
        _bed.Host.Headless.Resize(w, h);
        _bed.Frames(2);
        Assert.Equal(9, _view.listUser.Count);
        Assert.True(_hand.uiController!.buttons[0].GameObject.ActiveSelf);

        var items = new List<(string Name, Rect Box)>();
        foreach (var seat in _view.listUser) items.Add(("seat " + ViewOf(seat).namePlayer, Drawn(seat.obj)));
        foreach (var area in _hand.uiController.areaBet.Values) items.Add((area.GameObject.Name, area.RectTransform.WorldRect));
        foreach (var name in new[] { "groupButtonChip", "btnAction1", "btnAction2", "btnAction3", "btnTheBank", "btnLeaveBank", "History", "clock", "turn", "plate", "btnEvent", "btnAds" })
            items.Add((name, Drawn(_bed.Find(name))));
        items.Add(("header", HeaderMenuView.Instance.Transform.Find("Bar")!.RectTransform.WorldRect));
        items.Add(("footer", FooterMenuView.Instance.Transform.Find("Bar")!.RectTransform.WorldRect));

        var screen = Rect.MinMax(0, 0, w, h);
        var problems = new List<string>();
        for (var i = 0; i < items.Count; i++)
        {
            var (a, boxA) = items[i];
            var inside = boxA.Intersect(screen);
            // Half a unit of rounding is tolerated at the screen edge. Boxes that only share an
            // edge do not count as covering, and problems are collected so that one run reports
            // them together.
            if (inside.Width < boxA.Width - 0.5f || inside.Height < boxA.Height - 0.5f) problems.Add($"{a} {boxA} is off the screen");
            for (var j = i + 1; j < items.Count; j++)
            {
                var (b, boxB) = items[j];
                var overlap = boxA.Intersect(boxB);
                if (overlap.Width > 0 && overlap.Height > 0) problems.Add($"{a} {boxA} covers {b} {boxB}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static PlayerView ViewOf(GroupUser seat) => seat.obj.GetComponent<PlayerView>()!;

    private static List<string> SellTexts() => [OECardOnHand.SellOddText, OECardOnHand.SellEvenText, OECardOnHand.GatherText];

    private List<string> ActionCaptions() =>
        new[] { _hand.btn1, _hand.btn2, _hand.btn3 }.Where(b => b!.GameObject.ActiveSelf).Select(b => b!.GetComponentInChildren<Sarn.Engine.UI.Text>()!.Value).ToList();

    /// <summary>
    /// At stake 100 the second chip costs 500, more than the 120 gold held: the click must end in a
    /// dialog and no 5a request. The first chip costs 100 and goes out as 0x09 = 1 × 8 + 1, x1 on
    /// odd.
    /// </summary>
    [Fact]
    public void Surface_refuses_bets_it_cannot_send()
    {
        Open();
        RoomState(4, seats: [Seat(0, Me, 120), Seat(1, 7)]);
        _bed.Host.Click("groupButtonChip/chip1"); // 500 > 120 gold
        _bed.Host.Click("area_ODD");
        _bed.Frames(2);
        Assert.DoesNotContain(_sent, s => s.Command == "5a");
        Assert.True(_bed.Exists("DialogMessageView"));
        DialogMessageViewClose();
        _bed.Click("groupButtonChip/chip0"); // 100
        _bed.Click("area_ODD");
        Assert.Equal(0x09, _sent.Last(s => s.Command == "5a").Params.GetByte(""));
    }

    /// <summary>
    /// Destroys any open message dialogs; the frames afterwards let the removal take effect before
    /// the next click or lookup.
    /// </summary>
    private void DialogMessageViewClose()
    {
        foreach (var v in EngineObject.FindObjectsOfType<DialogMessageView>()) v.DestroyWindow();
        _bed.Frames(2);
    }
}
