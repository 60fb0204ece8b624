/*
 * Runs the table screen shared by the registered games, turning server events and seating plans
 * into seats, windows and requests. Awake creates the presenter, OnEnable subscribes to the
 * registered games' hubs, and Start waits briefly before adding the selected game's controller and
 * settling the pause and quit flags kept in preferences. ApplySeating turns a plan into pooled
 * seat objects in listUser, which the event handlers search to show money, chat and jackpots. The
 * new-game and waiting windows open through short timers held in fields, so a later event can
 * cancel a window that has not opened yet.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sarn.App;
using Sarn.App.Bars;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Table;

/// <summary>
/// The one table view of every game ("Viewer Handler"): the seats and their lookups, the named positions, the
/// events every table shares (chat, money, start and cancel, jackpot), the new-game, waiting and finish windows,
/// the game's table controller, and the leave request on quit and on pause.
/// </summary>
public sealed class GameplayView : Component, IGameplayView
{
    public const string ObjectName = "Viewer Handler";
    /// <summary>
    /// Stored as a float, 1 while the application is paused at a table and 0 after resume. A 1
    /// found at start-up means the resume half never ran.
    /// </summary>
    public const string PauseKey = "PauseGame";
    public const string QuitKey = "UserQuit";

    // The room each flag was set at: a flag left from another table is cleared, never acted on.
    public const string PauseRoomKey = "PauseGameRoom";
    public const string QuitRoomKey = "UserQuitRoom";

    public PositionAsset DataPosition = TableLayout.Positions;
    public CardOnHands? cardOnHand;
    public GameObject? scriptHandler;
    public GameObject? btnEvent;

    /// <summary>Where the next hand's countdown window stands (from the canvas centre); a game whose seats lie there
    /// moves it.</summary>
    public Vector2 CountdownSpot { get; set; } = TableResources.CountdownPlace;
    public GameObject? btnAds;
    public Image? table;
    /// <summary>
    /// The pending 0.2 s wait, not the window itself: the timer clears it on firing, so closing a
    /// window that is already open takes DestroyUI as well.
    /// </summary>
    public IDisposable? cancelDialogNewGame;
    public IDisposable? cancelDialogWaitGame;
    public Transform? canvasMCommand;
    /// <summary>
    /// The seated players. ApplySeating replaces the whole list, so code that holds on to the old
    /// one goes stale.
    /// </summary>
    public List<GroupUser> listUser = new();
    /// <summary>
    /// Seats rented for a watching user, kept apart from listUser so the lookups by position and ID
    /// do not find them. ResetRoom gives them back to the pool.
    /// </summary>
    public List<GroupUser> listUserView = new();
    public GameObject? oldCountDownPlayer;
    public List<DataChat> dataChat = new();
    public bool willQuit;
    /// <summary>
    /// The seat onHideAllGaveUpView leaves alone, compared by reference; while null, no seat is
    /// exempt.
    /// </summary>
    public GroupUser? playerAnnoumceSam;

    /// <summary>The game's table controller, once added.</summary>
    public Component? Controller { get; private set; }

    /// <summary>
    /// Null until Awake has run, so nothing may send a request through it before then.
    /// </summary>
    public GameplayPresenter presenter { get; set; } = null!;

    /// <summary>
    /// The hubs this view is subscribed to now. OnDisable works from this list and not from the
    /// registry, whose rows may have been replaced in the meantime.
    /// </summary>
    private readonly List<IGameHub> _hubs = new();
    /// <summary>
    /// The button listeners are lambdas that are not removed on disable; without this flag each new
    /// enable would add them again and one click would act several times.
    /// </summary>
    private bool _buttonsBound;

    /// <summary>
    /// Searches the scene by object name on each read, and gives null when there is no such object
    /// or it carries no table view.
    /// </summary>
    public static GameplayView? Current => GameObject.Find(ObjectName)?.GetComponent<GameplayView>();

    protected override void Awake()
    {
        HeaderMenuView.Instance.ShowInGameplay(OnClickQuitGame);
        FooterMenuView.Instance.ShowFooterMenuInGame();
        dataChat = new List<DataChat>();
        presenter = new GameplayPresenter(this);
        btnAds?.SetActive(DataFreeCoin.IsPromotionOn(AppGlobal.Instance.freeCoin));
    }

    /// <summary>
    /// Subscribes to the hub of every registered row, not just the selected game's. A hub raises
    /// events only between its own StartGame and EndGame, so one that has not started stays silent
    /// here.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var row in GameRegistry.Rows)
        {
            // Skips rows without a hub. The Contains test keeps two rows that share one hub from
            // subscribing twice, which would show each chat line or money figure twice.
            if (row.Hub?.Invoke() is not { } hub || _hubs.Contains(hub)) continue;
            _hubs.Add(hub);
            hub.onChatMessage += OnChat;
            hub.onMCommand += OnMoney;
            hub.onStartGame += OnStartGame;
            hub.onCancelGame += OnCancelGame;
            hub.onJarBurn += OnJarBurn;
        }
        if (!_buttonsBound)
        {
            _buttonsBound = true;
            btnEvent?.GetComponent<Button>()?.OnClick.AddListener(() => SarnApp.Instance?.ShowBrisa());
            btnAds?.GetComponent<Button>()?.OnClick.AddListener(() => SarnApp.Instance?.ShowCalyx());
        }
    }

    protected override void OnDisable()
    {
        foreach (var hub in _hubs)
        {
            hub.onChatMessage -= OnChat;
            hub.onMCommand -= OnMoney;
            hub.onStartGame -= OnStartGame;
            hub.onCancelGame -= OnCancelGame;
            hub.onJarBurn -= OnJarBurn;
        }
        // Emptied so that the next enable subscribes again; a hub left in the list would be
        // skipped as already known.
        _hubs.Clear();
    }

    protected override void Start() => StartRoutine(FirstFrame());

    /// <summary>
    /// Adds the controller first, then deals with the stored flags. For example, a pause flag
    /// stored at room 12 sends the request if the table is again room 12; at room 15 it is cleared
    /// and nothing is sent.
    /// </summary>
    private IEnumerator FirstFrame()
    {
        yield return new WaitForSeconds(0.1f);
        AttachScriptByGame();
        LoadingView.Show(false);
        StartRoutine(HeaderRoutine());
        SarnApp.Instance?.CheckVersionAndMainT();
        int room = CurrentRoomId;
        if (Preferences.GetFloat(PauseKey, 0) == 1)
        {
            bool here = Preferences.GetInt(PauseRoomKey, -1) == room;
            // Cleared whichever room it came from, so one leftover pause leads to at most one
            // request.
            Preferences.SetFloat(PauseKey, 0);
            if (here) presenter.PauseGame();
        }
        // Restores the user's earlier choice to leave this room, so the next click on quit
        // withdraws it instead of asking again. No request is sent here.
        willQuit = Preferences.GetInt(QuitKey, 0) == 1;
        if (willQuit && Preferences.GetInt(QuitRoomKey, -1) != room)
        {
            willQuit = false;
            Preferences.SetInt(QuitKey, 0);
        }
        Preferences.Save();
    }

    /// <summary>
    /// Gives -1 when no room is selected, the same value the preference reads fall back to when no
    /// room was stored.
    /// </summary>
    private static int CurrentRoomId => APIGeneric.SelectedRoomJoin?.roomId ?? -1;

    /// <summary>Adds the selected game's table controller (the default row's for a kind without one).</summary>
    public void AttachScriptByGame()
    {
        // The controller is built on scriptHandler, so a missing holder ends in the same warning
        // as a missing row. The table surface still fades in when there is no row at all, because
        // only a row can turn that off.
        var kind = AppGlobal.Instance.SelectedGame;
        var row = GameRegistry.Resolve(kind);
        if (row?.TableController != null && scriptHandler != null) Controller = row.TableController(scriptHandler);
        else Logger.LogWarning("No table controller is registered for the game kind {0}", kind?.getGameName() ?? "(none)");
        if (row?.ShowsTable ?? true) ShowTable();
    }

    private IEnumerator HeaderRoutine()
    {
        // Waits for both the room and a positive bet, since the state object may not exist yet or
        // may still hold a bet of 0. The pattern fails on a null GameLogic, which is what lets the
        // lines below read both without a check.
        yield return new WaitUntil(() =>
            APIGeneric.SelectedRoomJoin != null && SarnMain.GameLogic is { betAmount: > 0 });
        var room = APIGeneric.SelectedRoomJoin!;
        var name = GameType.fromIntValue(room.gameType)?.getGameName();
        HeaderMenuView.Instance.ShowRoomInfo(Util.GetNameGame(name), room.roomNumber, SarnMain.GameLogic!.betAmount);
    }

    // ---------------- quit and pause ----------------

    public void OnClickQuitGame()
    {
        // Each click flips the choice and sends one request: the first stores 1 and asks to leave,
        // the second stores 0 and withdraws. The room is stored with the flag so FirstFrame can
        // tell whether it belongs to the table being opened.
        willQuit = !willQuit;
        Preferences.SetInt(QuitKey, willQuit ? 1 : 0);
        Preferences.SetInt(QuitRoomKey, CurrentRoomId);
        Preferences.Save();
        presenter.QuitGame();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The leave request is a toggle, so sending one here while the user already waits to leave
        // would cancel that choice.
        if (willQuit) return;
        // Pause sends one request and resume a second that undoes it. If the application ends
        // while paused, the 1 stays in preferences and FirstFrame sends the missing second request
        // on return to the same room.
        Preferences.SetFloat(PauseKey, paused ? 1f : 0f);
        Preferences.SetInt(PauseRoomKey, CurrentRoomId);
        Preferences.Save();
        presenter.PauseGame();
    }

    // ---------------- seats ----------------

    private static PlayerView? ViewOf(GroupUser seat) => EngineObject.IsAlive(seat.obj) ? seat.obj.GetComponent<PlayerView>() : null;

    /// <summary>
    /// First seat in list order whose view holds this server position. Seats whose object is gone
    /// or has no PlayerView are passed over, so null can also mean that the seat lost its view.
    /// </summary>
    public GroupUser? GetPlayerInGameWithPosition(int position) =>
        listUser.FirstOrDefault(s => ViewOf(s) is { } v && v.positionUser == position);

    public GroupUser? GetPlayerInGameWithID(int id) => listUser.FirstOrDefault(s => ViewOf(s) is { } v && v.UserId == id);

    public GroupUser? MainPlayer => listUser.FirstOrDefault(s => s.location == location.main);

    /// <summary>
    /// Builds a new list on each read: adding to it or removing from it does not change listUser.
    /// </summary>
    public List<GroupUser> GetPlayerNotMain => listUser.Where(s => s.location != location.main).ToList();

    public GroupUser? GetPlayerNotMainInGame(int position) =>
        GetPlayerNotMain.FirstOrDefault(s => ViewOf(s) is { } v && v.positionUser == position);

    /// <summary>
    /// False both when another player sits at the position and when nobody does.
    /// </summary>
    public bool isMainPlayerInGame(int position) => GetPlayerInGameWithPosition(position) is { location: location.main };

    // ---------------- named points ----------------

    public Vector2 GetPositionPlayer(location lc, RectTransform? canvas) => lc switch
    {
        location.top => Named(TableLayout.TopPlayer, canvas) + new Vector2(0, -60),
        location.right => Named(TableLayout.RightPlayer, canvas),
        location.left => Named(TableLayout.LeftPlayer, canvas),
        location.bottom => Named(TableLayout.BotPlayer, canvas),
        location.main => Named(TableLayout.MainPlayer, canvas),
        _ => Vector2.Zero,
    };

    /// <summary>From one row of a loser's remaining cards to the next: the lower row (cards at 0.55) hides only the upper one's bottom edge.</summary>
    public const float RemainingRowHeight = 80;

    /// <summary>
    /// The first row of a loser's remaining cards: the upper of two rows above a side seat's avatar (the result
    /// plate and the money figure lie toward the centre), right of the top seat's avatar clear of its name plate
    /// and of the header (its result plate lies left), and beside a bottom seat.
    /// </summary>
    public Vector2 GetPositionCardRemaning1(location lc, RectTransform? canvas) => lc switch
    {
        location.top => GetPositionPlayer(location.top, canvas) + new Vector2(120, -14),
        location.right => Named(TableLayout.RightPlayer, canvas) + new Vector2(78, 176),
        location.left => Named(TableLayout.LeftPlayer, canvas) + new Vector2(-78, 176),
        location.bottom => Named(TableLayout.BotPlayer, canvas) + new Vector2(120, 0),
        location.main => Named(TableLayout.MainPlayer, canvas),
        _ => Vector2.Zero,
    };

    /// <summary>The second row, a whole row under the first so neither hides the other.</summary>
    public Vector2 GetPositionCardRemaning2(location lc, RectTransform? canvas) => lc switch
    {
        location.top or location.right or location.left or location.bottom => GetPositionCardRemaning1(lc, canvas) + new Vector2(0, -RemainingRowHeight),
        location.main => GetPositionCardRemaning1(lc, canvas),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// Offsets start from the named points themselves, so the top seat's -65 replaces the -60 of
    /// GetPositionPlayer and does not add to it. The right seat shifts by -100 and the left by
    /// +100, both toward the centre.
    /// </summary>
    public Vector2 GetPositionTakeCard(location lc, RectTransform? canvas) => lc switch
    {
        location.top => Named(TableLayout.TopPlayer, canvas) + new Vector2(100, -65),
        location.right => Named(TableLayout.RightPlayer, canvas) + new Vector2(-100, 0),
        location.left => Named(TableLayout.LeftPlayer, canvas) + new Vector2(100, 0),
        location.bottom => Named(TableLayout.BotPlayer, canvas) + new Vector2(100, 0),
        location.main => Named(TableLayout.MainPlayer, canvas),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// Uses the bare named points: unlike GetPositionPlayer, the top seat gets no -60 shift here.
    /// </summary>
    public Vector2 GetPositionChat(location lc, RectTransform? canvas) => lc switch
    {
        location.top => Named(TableLayout.TopPlayer, canvas),
        location.right => Named(TableLayout.RightPlayer, canvas),
        location.left => Named(TableLayout.LeftPlayer, canvas),
        location.bottom => Named(TableLayout.BotPlayer, canvas),
        location.main => Named(TableLayout.MainPlayer, canvas),
        _ => Vector2.Zero,
    };

    private Vector2 Named(string name, RectTransform? canvas)
    {
        var p = DataPosition.GetPositionByName(name, canvas);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The four seat anchors of the card tables: [0] bottom, [1] right, [2] top, [3] left.</summary>
    public List<PointPlayer> CardTableAnchors(RectTransform? canvas) =>
    [
        Anchor(location.bottom, canvas), Anchor(location.right, canvas), Anchor(location.top, canvas), Anchor(location.left, canvas),
    ];

    /// <summary>
    /// Goes through GetPositionPlayer, so the top anchor includes its -60 shift.
    /// </summary>
    private PointPlayer Anchor(location lc, RectTransform? canvas)
    {
        var p = GetPositionPlayer(lc, canvas);
        return new PointPlayer(lc, p.X, p.Y);
    }

    // ---------------- seating ----------------

    /// <summary>
    /// Applies the seating rule to <see cref="listUser"/>: reused seats get their new record and place, new ones are
    /// rented from the pool "Player" into <paramref name="playerCanvas"/>, seats not kept go back to the pool. Returns
    /// the plan that was applied.
    /// </summary>
    public SeatingPlan ApplySeating(SeatingInput input, Transform playerCanvas, Transform? moneyCanvas)
    {
        // Taken in the order of listUser, because the plan's Existing and Destroy numbers are used
        // below as indexes into that list. A seat without a live view is reported with user -1.
        var current = listUser.Select(s => (s.location, ViewOf(s)?.UserId ?? -1)).ToList();
        // Current is overwritten with the seats just read, so whatever the caller put there has no
        // effect.
        var plan = SeatingRule.Plan(input with { Current = current });
        foreach (var skipped in plan.Skipped)
            Logger.LogWarning("No seat for player {0} at server seat {1}", skipped.userName ?? "", skipped.position);
        // A plan with no Waiting value leaves the waiting window as it is; true opens it and false
        // closes it.
        if (plan.Waiting is { } waiting) onWaitingView(waiting);
        var kept = new List<GroupUser>();
        foreach (var place in plan.Seats)
        {
            // A negative Existing marks a new seat. A reused seat whose view has since gone also
            // falls through to renting, so the player still gets a place.
            GroupUser? seat = place.Existing >= 0 ? listUser[place.Existing] : null;
            if (seat != null && ViewOf(seat) is { } view)
            {
                view.UpdateDataPlayerController(place.Player);
                seat.obj.Transform.LocalPosition = new Vector3(place.Point, 0);
                seat.location = place.Location;
                view.SetPlace(place.Location);
            }
            else
            {
                seat = RentSeat(place, playerCanvas, moneyCanvas);
                // With nothing to rent the player is left out of the list, and the remaining
                // places are still applied.
                if (seat == null) continue;
            }
            if (place.Highlight) ViewOf(seat)?.ShowHighlight(true);
            kept.Add(seat);
        }
        // Must come before listUser is replaced: the indexes refer to the old list and would pick
        // wrong seats in the new one.
        foreach (var index in plan.Destroy) ReturnSeat(listUser[index]);
        listUser = kept;
        if (plan.Watching is { } watching && RentSeat(watching, playerCanvas, moneyCanvas) is { } watchSeat)
        {
            ViewOf(watchSeat)?.ShowActionPlayer(true, "dang_xem");
            ViewOf(watchSeat)?.ShowHighlight(true);
            listUserView.Add(watchSeat);
        }
        return plan;
    }

    /// <summary>
    /// Gives null when there is no pool manager, no pooled object or no PlayerView on it; callers
    /// have to allow for that.
    /// </summary>
    private static GroupUser? RentSeat(SeatPlacement place, Transform playerCanvas, Transform? moneyCanvas)
    {
        var go = PoolManager.Instance?.GetObjectFromPool(TablePool.Player);
        var view = go?.GetComponent<PlayerView>();
        if (go == null || view == null) return null;
        go.Transform.SetParent(playerCanvas, false);
        view.canvasMCommand = moneyCanvas;
        view.SetDataPlayerController(place.Player);
        // Scale and position are local to the parent, so they are set after SetParent; a pooled
        // object may still carry those of its last use.
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = new Vector3(place.Point, 0);
        view.SetPlace(place.Location);
        return new GroupUser(place.Location, go);
    }

    private static void ReturnSeat(GroupUser seat)
    {
        if (EngineObject.IsAlive(seat.obj)) seat.obj.DestroyAndReturnToPool(TablePool.Player);
    }

    /// <summary>Resets every seat, and gives the watching seats back.</summary>
    public void ResetRoom()
    {
        // Playing seats are reset but stay in listUser; giving them back is up to ApplySeating.
        foreach (var seat in listUser) ViewOf(seat)?.ResetPlayer();
        foreach (var seat in listUserView) ReturnSeat(seat);
        listUserView.Clear();
    }

    public void onHideAllGaveUpView()
    {
        foreach (var seat in listUser)
            if (!ReferenceEquals(seat, playerAnnoumceSam)) ViewOf(seat)?.ShowActionPlayer(false, "");
    }

    // ---------------- windows ----------------

    public void onWaitingView(bool active)
    {
        // Both calls first drop a pending open. A true followed by a false within 0.2 s therefore
        // shows no window at all.
        cancelDialogWaitGame?.Dispose();
        cancelDialogWaitGame = null;
        if (active)
        {
            // The waiting window and the next hand's countdown exclude each other, so a pending or
            // open new-game window goes first.
            CancelNewGame();
            cancelDialogWaitGame = FrameObservable.Timer(0.2).Subscribe(_ =>
            {
                DialogService.ShowDialog(new DialogWaiting());
                cancelDialogWaitGame?.Dispose();
                cancelDialogWaitGame = null;
            });
        }
        else if (DialogWaitingView.IsAwake)
        {
            DialogWaiting.DestroyUI();
        }
    }

    /// <summary>
    /// Showing the finish window first removes the new-game window, open or pending; hiding it does
    /// not bring that one back.
    /// </summary>
    public void onCircleFinshView(bool isWillshow, float x, float y, float z)
    {
        if (isWillshow)
        {
            CancelNewGame();
            DialogService.ShowDialog(new DialogFinish(x, y, z));
        }
        else
        {
            DialogFinish.DestroyUI();
        }
    }

    /// <summary>The new-game window 0.2 s later, counting to the end of the hall's countdown when the start is given.</summary>
    public void ResetNewGame(ResponseStartGame? start = null)
    {
        // a finished hand's countdown that has run out gives way to the next hand's (one still counting, as the
        // dice table's that runs on to the next shake, keeps the table's one countdown)
        if (DialogFinishView.IsAwake && DialogFinishView.Instance.timeCountDown <= 0) DialogFinish.DestroyUI();
        // A newer call restarts the wait: calls at 0 s and 0.1 s give one window at about 0.3 s,
        // built from the second call's start.
        cancelDialogNewGame?.Dispose();
        cancelDialogNewGame = FrameObservable.Timer(0.2).Subscribe(_ =>
        {
            var window = start != null ? new DialogNewGame(start) : new DialogNewGame(0, 0, 0);
            // Read when the timer fires, not when the call is made, so a controller that moves
            // CountdownSpot during the wait is still respected.
            window.position = new Vector3(CountdownSpot, 0);
            DialogService.ShowDialog(window);
            cancelDialogNewGame?.Dispose();
            cancelDialogNewGame = null;
        });
    }

    /// <summary>
    /// Takes both steps because the window may be pending or already open: disposing the timer
    /// alone would leave an open one standing, and DestroyUI alone would let a pending one appear
    /// later.
    /// </summary>
    private void CancelNewGame()
    {
        cancelDialogNewGame?.Dispose();
        cancelDialogNewGame = null;
        DialogNewGame.DestroyUI();
    }

    public void ShowError(string message) => DialogService.ShowDialog(new DialogMessage("Thông báo", message));

    public void ShowConfirm(string message, Action action)
    {
    }

    public void ShowTable()
    {
        if (table == null) return;
        var c = table.Color;
        // Keeps the colour and sets only alpha to 0, so the fade to 1 starts from invisible
        // whatever the alpha was before.
        table.Color = new Color(c.R, c.G, c.B, 0);
        table.TweenFade(1, 1).SetTarget(table);
    }

    // ---------------- shared events ----------------

    private void OnStartGame(ResponseStartGame start) => ResetNewGame(start);

    private void OnCancelGame(ResponseCancelGame _) => CancelNewGame();

    private void OnMoney(ResponseMCommand money)
    {
        foreach (var receipt in money.myReceipts)
        {
            var seat = GetPlayerInGameWithID(receipt.userId);
            // A receipt for a user without a live seat is skipped, and the other receipts of the
            // same command are still shown.
            if (seat == null || ViewOf(seat) is not { } view) continue;
            // The position is local to the seat's parent and is passed together with that parent,
            // so the two must stay a pair.
            var p = seat.obj.Transform.LocalPosition;
            view.ShowMCommand(receipt.gold.ToString(CultureInfo.InvariantCulture),
                Util.Convert.ConvertShortcutM_Money(receipt.goldAmount, CultureInfo.InvariantCulture),
                new Vector2(p.X, p.Y), seat.obj.Transform.Parent);
        }
    }

    private void OnChat(ResponseChat chat)
    {
        // A message from a position without a live seat is dropped altogether: no bubble, no
        // history line and no dispatcher event.
        var seat = GetPlayerInGameWithPosition(chat.position);
        if (seat == null || ViewOf(seat) is not { } view) return;
        var text = chat.content ?? "";
        view.ShowChat(Vector2.Zero, Vector2.Zero, text, seat.obj.Transform.Parent);
        // One line object goes to both the stored chat and the dispatcher, under the player's
        // display name; null content has become empty text by now.
        var line = new DataChat(text, view.namePlayer);
        AppGlobal.Instance.AddDataChat(line);
        SarnMain.Dispatcher.SetChatMessage(line);
    }

    private void OnJarBurn(ResponseJarBurn jar)
    {
        // The datagram names the winner by username, not by ID or position. If that player has no
        // seat at this table, no window is shown.
        var seat = listUser.FirstOrDefault(s => ViewOf(s) is { } v && v.username == jar.name);
        if (seat == null || ViewOf(seat) is not { } view) return;
        DialogService.ShowDialog(new DialogJarBurn(view.namePlayer, 0,
            Util.Convert.ConvertShortcutM_Money(jar.gold, CultureInfo.InvariantCulture), view.spAvatarProfile));
    }

    protected override void OnDestroy()
    {
        AppGlobal.Instance.dataChatGamePlay = null;
        // A timer still waiting would otherwise fire after the view is gone and open a window over
        // the next screen.
        cancelDialogNewGame?.Dispose();
        cancelDialogWaitGame?.Dispose();
        cancelDialogNewGame = cancelDialogWaitGame = null;
    }
}
