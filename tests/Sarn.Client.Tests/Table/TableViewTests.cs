/*
 * Exercises the gameplay scene as a whole: leaving and pausing, chat and receipts, the countdown
 * windows, the layout around the seats, and reseating. Most tests call Open, which loads the scene
 * and starts the hub, then Seat, which applies a seating plan; events sent with
 * _game.DispathToClient travel through AllHub to the view. The tests share static state such as
 * AppGlobal, Preferences, the registry and the dialog instances, so the class runs in the app
 * collection and cleans up after each test.
 */
using System.Numerics;
using Sarn.App;
using Sarn.App.Bars;
using Sarn.App.Dialogs;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

/// <summary>
/// A hub for no particular game: it subscribes to the common events, reads whatever logic is
/// current, and reports that it handles no events of its own.
/// </summary>
internal sealed class AllHub : GameObserver<AllHub>
{
    public AllHub() : base(CommonEvents.All) { }

    protected override IGameplay? Game => CurrentGame.Logic;

    protected override bool RaiseOwn(object data) => false;
}

[Collection(AppCollection.Name)]
public sealed class TableViewTests : IDisposable
{
    private const int Room = 5;
    private readonly ScreenBed _bed = new();
    private readonly BareGameplay _game = new();
    private GameplayView _view = null!;

    public TableViewTests()
    {
        GameRegistry.Clear();
        // The default row makes AllHub the hub for the table, so these tests need no real game's
        // registration.
        GameRegistry.RegisterDefault(new GameRow(GameType.TLMN) { Hub = () => AllHub.Instance });
        TableScenes.Register(_bed.Host);
        PlayerView.ImageLoader = (_, done) => done(null);
        AppGlobal.Instance.SelectedGame = GameType.TLMN;
        AppGlobal.Instance.SelectedRoomJoin = new DataRoomInfo { roomId = Room, roomNumber = 12 };
        AppGlobal.Instance.mUserInfo = new UserInfo { id = 100, userName = "me" };
        // Requests ask for the room through this function, so it must agree with SelectedRoomJoin.
        RequestPool.CurrentRoomId = () => Room;
        // The game enters gameplay and becomes the current logic before any scene is loaded,
        // because AllHub reads it through CurrentGame.
        _game.EnterGameplay();
        SarnMain.GameLogic = _game;
    }

    public void Dispose()
    {
        AllHub.Instance.EndGame();
        // The quit and pause flags are kept in Preferences and outlive a view; left behind, they
        // would make the next test's table send or clear something on opening.
        Preferences.DeleteAll();
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        _bed.Dispose();
    }

    private void Open()
    {
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.2f);
        _view = GameplayView.Current!;
        // The hub starts only after the scene is up, so a test that dispatches events has to call
        // Open first.
        AllHub.Instance.StartGame();
    }

    /// <summary>
    /// Counts "lr" requests since the bed was made, so the expected numbers in a test are running
    /// totals.
    /// </summary>
    private int Leaves => _bed.App.Socket.Requests.Count(r => r.Resquest is ExtensionRequest { Command: "lr" });

    private void Seat(params (int Id, int Position, string Name)[] players) => Seat(null, players);

    /// <summary>Seats the players by the card tables' rule, or by <paramref name="map"/> over the same anchors.</summary>
    private void Seat(SeatingMap? map, params (int Id, int Position, string Name)[] players)
    {
        var canvas = _view.Transform;
        // The user is always id 100, so a test needs a player with that id for a main seat.
        // Without a map the TienLen seating is used, with the view's own main point.
        _view.ApplySeating(new SeatingInput
        {
            Players = players.Select(p => new DataPlayerController { id = p.Id, position = p.Position, userName = p.Name, fullName = p.Name }).ToList(),
            UserId = 100,
            PlayMode = true,
            Anchors = _view.CardTableAnchors(null),
            Map = map ?? Sarn.Games.TienLen.TienLenGames.Seating(_view.GetPositionPlayer(location.main, null)),
        }, canvas, canvas);
    }

    [Fact]
    public void Quit_answered_then_quit_again_sends_two_leaves_shows_both_answers_and_ends_not_quitting()
    {
        Open();
        _view.OnClickQuitGame();
        Assert.NotNull(SceneGameplay.Instance.onQuitGameCallback);
        // Both clicks send the same "lr" request; the server's answer, "rlo" or "rlc", decides
        // whether the leave is registered or cancelled.
        _bed.App.Command("rlo");
        Assert.Null(SceneGameplay.Instance.onQuitGameCallback);
        _bed.Wait(0.1f);
        Assert.Equal(SceneGeneric.LeaveRegisteredMessage, _bed.TextOf("DialogMessageView/Panel/Content"));
        // The quit flag is stored, so it survives the view until "rlc" sets it back to 0.
        Assert.Equal(1, Preferences.GetInt(GameplayView.QuitKey));
        // The first message is closed so that the second one is read from a fresh window at the
        // same path.
        _bed.Click("DialogMessageView/Panel/buttonNull");
        _view.OnClickQuitGame();
        _bed.App.Command("rlc");
        _bed.Wait(0.1f);
        Assert.Equal(SceneGeneric.LeaveCancelledMessage, _bed.TextOf("DialogMessageView/Panel/Content"));
        Assert.Equal(2, Leaves);
        Assert.Equal(0, Preferences.GetInt(GameplayView.QuitKey));
    }

    [Fact]
    public void Minimising_and_restoring_sends_two_leaves_unless_the_user_asked_to_quit()
    {
        Open();
        _bed.Host.Headless.IsMinimized = true;
        _bed.Frames(2);
        Assert.Equal(1f, Preferences.GetFloat(GameplayView.PauseKey));
        _bed.Host.Headless.IsMinimized = false;
        _bed.Frames(2);
        // One leave goes out on minimising and one on restoring: the second takes back the first.
        Assert.Equal(2, Leaves);
        Assert.Equal(0f, Preferences.GetFloat(GameplayView.PauseKey));

        _view.OnClickQuitGame();
        _bed.Host.Headless.IsMinimized = true;
        _bed.Frames(2);
        _bed.Host.Headless.IsMinimized = false;
        _bed.Frames(2);
        // Only the click added a leave. Had the pause sent its pair as well, the registered quit
        // would have been toggled and the total would be 5.
        Assert.Equal(3, Leaves);
        Assert.Equal(0f, Preferences.GetFloat(GameplayView.PauseKey));
    }

    [Theory]
    [InlineData(Room, 1)]
    [InlineData(7, 0)]
    public void A_pause_left_over_is_resent_once_for_its_own_room_and_cleared_for_another(int pausedAt, int leaves)
    {
        // The flags are written before Open because the view reads them while it opens. Each flag
        // carries its own room, so the pause and the quit are judged separately.
        Preferences.SetFloat(GameplayView.PauseKey, 1);
        Preferences.SetInt(GameplayView.PauseRoomKey, pausedAt);
        Preferences.SetInt(GameplayView.QuitKey, 1);
        Preferences.SetInt(GameplayView.QuitRoomKey, 7);
        Open();
        Assert.Equal(leaves, Leaves);
        Assert.Equal(0f, Preferences.GetFloat(GameplayView.PauseKey));
        Assert.False(_view.willQuit); // the quit flag belonged to room 7
        Assert.Equal(0, Preferences.GetInt(GameplayView.QuitKey));
    }

    [Fact]
    public void Receipts_chat_and_jackpot_reach_the_seats_they_name()
    {
        Open();
        _game.DispathToClient("pm", new ResponseChat(1, "early"));
        // Nobody sits at position 1 yet, so the message has no sender and is dropped instead of
        // being stored without a name.
        Assert.Null(AppGlobal.Instance.dataChatGamePlay);

        Seat((100, 0, "me"), (2, 1, "Người chơi có tên dài"), (3, 2, "bob"));
        var chats = new List<DataChat>();
        SarnMain.Dispatcher.onChatMessage += chats.Add;
        _game.DispathToClient("pm", new ResponseChat(1, "xin chào"));
        var line = Assert.Single(AppGlobal.Instance.dataChatGamePlay!);
        // The chat names only a table position, 1; the name comes from the player seated there,
        // whose id is 2.
        Assert.Equal("Người chơi có tên dài", line.username);
        Assert.Same(line, Assert.Single(chats));
        Assert.Single(_view.GetPlayerInGameWithPosition(1)!.obj.GetComponentsInChildren<GameplayPlayerChat>());

        // The unknown id 99 stands between two seated players on purpose: it must be passed over
        // without stopping the receipt after it.
        _game.DispathToClient("$", new ResponseMCommand([
            new PBReceipt { UserId = 2, Gold = 5000, GoldAmount = 1500 },
            new PBReceipt { UserId = 99, Gold = 1, GoldAmount = 1 },
            new PBReceipt { UserId = 3, Gold = 10, GoldAmount = -20 },
        ]));
        _bed.Wait(0.15f);
        Assert.NotNull(_view.GetPlayerInGameWithID(2)!.obj.GetComponent<PlayerView>()!.m_money);
        Assert.NotNull(_view.GetPlayerInGameWithID(3)!.obj.GetComponent<PlayerView>()!.m_money);
        // The seat shows Gold, the new balance of 5000, and not the GoldAmount of 1500, which goes
        // to the floating money.
        Assert.Equal("5,000", _view.GetPlayerInGameWithID(2)!.obj.GetComponent<PlayerView>()!._gold!.Value);

        // The jackpot event identifies its winner by user name, and a name that is not at the
        // table opens no window.
        _game.DispathToClient("je", new ResponseJarBurn("nobody", 10));
        Assert.False(DialogJarBurnView.IsAwake);
        _game.DispathToClient("je", new ResponseJarBurn("bob", 2_500_000));
        Assert.True(DialogJarBurnView.IsAwake);
        // 2,500,000 is shortened to 2.5M and spelled with one glyph name per character, the point
        // included.
        Assert.Equal("cong2 congcham cong5 congM", string.Join(" ", DialogJarBurnView.Instance.Characters()));
    }

    [Fact]
    public void A_cancel_or_the_waiting_window_within_02_s_of_a_start_shows_no_new_game_window()
    {
        Open();
        // The window opens only after a short delay, so a cancel 0.1 s later still comes in time.
        // The further 0.3 s goes past that delay and proves that nothing was left pending.
        _game.DispathToClient("3n", new ResponseStartGame());
        _bed.Wait(0.1f);
        _game.DispathToClient("3m", new ResponseCancelGame());
        _bed.Wait(0.3f);
        Assert.False(DialogNewGameView.IsAwake);

        _game.DispathToClient("3n", new ResponseStartGame());
        _bed.Wait(0.1f);
        // Showing the waiting window drops the pending start just as a cancel does.
        _view.onWaitingView(true);
        _bed.Wait(0.3f);
        Assert.False(DialogNewGameView.IsAwake);
        Assert.True(DialogWaitingView.IsAwake);
        _view.onWaitingView(false);
        Assert.False(DialogWaitingView.IsAwake);

        // A second start while the first is still pending must not lose the window.
        _game.DispathToClient("3n", new ResponseStartGame());
        _game.DispathToClient("3n", new ResponseStartGame());
        _bed.Wait(0.3f);
        Assert.True(DialogNewGameView.IsAwake);
    }

    [Fact]
    public void A_finished_countdown_at_0_gives_way_to_the_next_hands_and_one_still_counting_stays()
    {
        // The restart countdown lasts 2 s. The first start comes at 0.5 s and is checked at 0.8 s;
        // by 2.3 s the window shows 0 but is still open, and only the next start replaces it.
        AppGlobal.Instance.gameConfig = new DataGameConfig { tlmnConfig = new TLMNConfig { restartSeconds = 2 } };
        try
        {
            Open();
            _view.onCircleFinshView(true, 0, 0, 0);
            _bed.Wait(0.5f);
            _game.DispathToClient("3n", new ResponseStartGame());
            _bed.Wait(0.3f);
            Assert.True(DialogFinishView.IsAwake); // 1 s left: the table's one countdown goes on
            _bed.Wait(1.5f);
            Assert.Equal("0", DialogFinishView.Instance.Shown);
            _game.DispathToClient("3n", new ResponseStartGame());
            _bed.Wait(0.3f);
            Assert.False(DialogFinishView.IsAwake);
            Assert.True(DialogNewGameView.IsAwake);
        }
        finally
        {
            AppGlobal.Instance.gameConfig = null;
            // The window is destroyed by hand here, since its instance is static and would still
            // be awake for a later test.
            DialogNewGame.DestroyUI();
        }
    }

    [Fact]
    public void The_next_hands_countdown_stands_where_the_table_puts_it()
    {
        Open();
        // The spot is set before the start arrives, and the window takes it as its local position
        // with a depth of 0.
        _view.CountdownSpot = new Vector2(-300, 120);
        _game.DispathToClient("3n", new ResponseStartGame());
        _bed.Wait(0.3f);
        Assert.Equal(new Vector3(-300, 120, 0), DialogNewGameView.Instance.bg_NewGame!.Transform.LocalPosition);
        DialogNewGame.DestroyUI();
    }

    [Fact]
    public void The_new_game_countdown_counts_the_hall_s_seconds_from_when_the_start_came()
    {
        AppGlobal.Instance.gameConfig = new DataGameConfig { startGameCountdownSeconds = 10 };
        Open();
        // a player who sat down with 4.5 s of the countdown left; the start waited 0.2 s in the queue
        var came = FrameStreams.Current.Time;
        // This wait stands for time in the queue. The start carries its own 4.5 s and its arrival
        // time, so the configured 10 s is not used and 4.3 s remain when it is dispatched.
        _bed.Wait(0.2f);
        _game.DispathToClient("3n", new ResponseStartGame(4.5, came));
        _bed.Wait(0.2f);
        Assert.Equal("5", DialogNewGameView.Instance.Shown); // 4.1 s left
        // The number shown is the remaining time rounded up: 4.1 s reads 5, 3.9 s reads 4 and 0.9
        // s reads 1.
        _bed.Wait(0.2f);
        Assert.Equal("4", DialogNewGameView.Instance.Shown);
        _bed.Wait(3);
        Assert.Equal("1", DialogNewGameView.Instance.Shown);
        _bed.Wait(1); // the hall has dealt
        Assert.Equal("0", DialogNewGameView.Instance.Shown);
        // The window stays on 0 for about a second: it is still open 0.9 s past the end and gone
        // at 1.1 s.
        _bed.Wait(0.8f);
        Assert.True(DialogNewGameView.IsAwake);
        _bed.Wait(0.2f);
        Assert.False(DialogNewGameView.IsAwake);
    }

    /// <summary>The drawn extent of an object: the union of its active graphics.</summary>
    private static Rect Drawn(GameObject go)
    {
        var boxes = go.GetComponentsInChildren<Sarn.Engine.UI.Graphic>().Where(g => g.GameObject.ActiveInHierarchy).Select(g => g.RectTransform.WorldRect).ToList();
        // Min and Max throw on an empty list, so an object without active graphics fails here with
        // a clearer message.
        Assert.NotEmpty(boxes);
        return Rect.MinMax(boxes.Min(b => b.XMin), boxes.Min(b => b.YMin), boxes.Max(b => b.XMax), boxes.Max(b => b.YMax));
    }

    /// <summary>
    /// Rectangles that only share an edge have an intersection of zero width or height and do not
    /// count as overlapping.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.Intersect(b) is { Width: > 0, Height: > 0 };

    [Fact]
    public void The_announcement_line_runs_inside_the_header_bar_off_every_seat_and_the_room_line()
    {
        AppGlobal.Instance.announcements = new DataAnnouncements([], "Chào mừng bạn đến với bàn chơi - chúc may mắn!");
        try
        {
            Open();
            Seat((100, 0, "me"), (2, 1, "bob"), (3, 2, "carol"), (4, 3, "dan"));
            // Three seconds give the line time to appear and start moving, which the two checks on
            // the strip rely on.
            _bed.Wait(3);
            var header = HeaderMenuView.Instance;
            var strip = header.marquee!;
            Assert.True(strip.ScrollText!.GameObject.ActiveInHierarchy);
            Assert.NotNull(strip.mySequence);
            var box = strip.RectTransform.WorldRect;
            var bar = header.Transform.Find("Bar")!.RectTransform.WorldRect;
            // The boxes are axis-aligned, so two opposite corners inside the bar put the whole
            // strip inside it.
            Assert.True(bar.Contains(new Vector2(box.XMin, box.YMin)) && bar.Contains(new Vector2(box.XMax, box.YMax)), $"{box} outside the bar {bar}");
            Assert.False(Overlap(box, header.roomInfo!.RectTransform.WorldRect));
            Assert.False(Overlap(box, header.btnBack!.RectTransform.WorldRect));
            foreach (var seat in _view.listUser)
                Assert.False(Overlap(box, Drawn(seat.obj)), $"the line {box} covers the {seat.location} seat {Drawn(seat.obj)}");
            // the line enters from the strip's right edge
            Assert.InRange(strip.ScrollText.RectTransform.LocalPosition.X, -1000, box.Width);
        }
        finally
        {
            AppGlobal.Instance.announcements = null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the user at the bottom point, below the middle
    public void The_new_game_and_ready_countdowns_cover_no_seat_and_the_top_seat_s_label_clears_the_header(bool mauBinh)
    {
        Open();
        Seat(mauBinh ? Sarn.Games.MauBinh.MBRegistration.Seating : null, (100, 0, "me"), (2, 1, "bob"), (3, 2, "carol"), (4, 3, "dan"));
        // Highlights are switched on for each seat because Drawn counts active graphics only;
        // hidden ones would make a seat look smaller than it can become in play.
        foreach (var seat in _view.listUser) seat.obj.GetComponent<PlayerView>()!._hightlight!.GameObject.SetActive(true);
        var top = _view.listUser.Single(s => s.location == location.top).obj.GetComponent<PlayerView>()!;
        top.ShowActionPlayer(true, "san_sang");
        DialogService.ShowDialog(new DialogNewGame(0, 0, 0));
        DialogService.ShowDialog(new DialogReady());
        // The dialogs and the label are measured after two frames, so that their layout has been
        // done.
        _bed.Frames(2);
        var bar = HeaderMenuView.Instance.Transform.Find("Bar")!.RectTransform.WorldRect;
        Assert.False(Overlap(top._action!.RectTransform.WorldRect, bar), $"the top seat's label {top._action.RectTransform.WorldRect} lies under the header {bar}");
        foreach (var window in new GameObject[] { DialogNewGameView.Instance.bg_NewGame!, DialogReadyView.Instance.bg_NewGame! })
            foreach (var seat in _view.listUser)
                Assert.False(Overlap(Drawn(window), Drawn(seat.obj)), $"{window.Transform.Parent!.GameObject.Name} {Drawn(window)} covers the {seat.location} seat {Drawn(seat.obj)}");
    }

    [Fact]
    public void At_the_table_the_footer_opens_the_mini_game_and_the_top_up()
    {
        AppGlobal.Instance.topupConfig = new TopupConfig();
        Open();
        var opened = 0;
        var topUps = 0;
        // Both openers are replaced by counters, so a click is proved to reach the right window
        // without opening it.
        FeatureWindows.Install(Sarn.Games.TaiXiu.TaiXiuGame.WindowName, _ => opened++);
        FeatureWindows.Install(FeatureWindows.TopUp, _ => topUps++);
        try
        {
            Assert.True(FooterMenuView.Instance.btnTaiXiu!.ActiveInHierarchy);
            _bed.Click("FooterMenuView/Bar/Buttons/btnTaiXiu");
            Assert.Equal(1, opened);
            _bed.Click("FooterMenuView/Bar/Buttons/btnUpGold");
            Assert.Equal(1, topUps);
        }
        finally
        {
            // Window openers are static: registering the mini game again puts its own opener back
            // in place of the counter.
            Sarn.Games.TaiXiu.TaiXiuGame.Register();
            FeatureWindows.Uninstall(FeatureWindows.TopUp);
            AppGlobal.Instance.topupConfig = null;
        }
    }

    [Fact]
    public void Reseating_keeps_the_widget_of_a_seated_player_and_returns_the_rest_to_the_pool()
    {
        Open();
        // The user is at server seat 2, so seat 0 lies opposite at the top, seat 3 to the right
        // and seat 1 to the left.
        Seat((100, 2, "me"), (1, 0, "a"), (2, 1, "b"), (3, 3, "c"));
        var a = _view.GetPlayerInGameWithID(1)!.obj;
        var c = _view.GetPlayerInGameWithID(3)!.obj;
        Assert.Equal(location.top, _view.GetPlayerInGameWithID(1)!.location);
        // Players 2 and 3 are left out. With two players the other one still sits opposite, so
        // player 1 keeps both widget and place.
        Seat((100, 2, "me"), (1, 0, "a"));
        Assert.Same(a, _view.GetPlayerInGameWithID(1)!.obj);
        Assert.Equal(location.top, _view.GetPlayerInGameWithID(1)!.location);
        // The widget is deactivated and not destroyed, which is how a pooled object waits for its
        // next use.
        Assert.False(c.ActiveSelf);
        Assert.Equal(2, _view.listUser.Count);
        Assert.NotNull(_view.MainPlayer);
        // The argument is the server position, 2, and not the user's id.
        Assert.True(_view.isMainPlayerInGame(2));
        Assert.Single(_view.GetPlayerNotMain);
    }
}
