/*
 * Drives two screens: choosing a game kind and working the room list of the chosen game. Each
 * pairs a Component, which owns the widgets and implements a view interface, with a presenter that
 * calls the API and answers through that interface. In the lobby the shared state is the
 * presenter's Rooms list: replies and SortTable replace it, then LobbyScene.RefreshTable reloads
 * the ListView, which asks the scene for a count, heights and cells. A press on a LobbyRow travels
 * back through LobbyScene.JoinGame to the presenter. Rooms must be stored before a reload is
 * requested, because cells read it by index.
 */
using System.Collections;
using System.Numerics;
using Sarn.App.Bars;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App.Screens;

public interface IWorldGameView : IView
{
}

public interface ILobbyView : IView
{
    void ShowLoading();
    void HideLoading();
    void RefreshTable();
}

/// <summary>The game-selection screen's presenter.</summary>
public sealed class WorldGamePresenter
{
    public const string ComingSoon = "Comming Soon!";
    public IWorldGameView view;

    public WorldGamePresenter(IWorldGameView view) => this.view = view;

    public void ViewStart()
    {
    }

    public void ViewEnd()
    {
    }

    /// <summary>
    /// Decides by kind what a tile press does. The advertising check comes before the null test, so
    /// it runs for a null kind too. After that null ends the call, BC and POKER open the banner
    /// window, and other kinds raise the loading view and call the API, with JoinRoomCallBack
    /// ending the wait.
    /// </summary>
    public void PlayGame(GameType? kind)
    {
        SarnApp.RunAdvertisingTest(HeaderMenuView.IsAwake ? HeaderMenuView.Instance.GetGold() : APIUser.GetGold);
        if (kind == null) return;
        if (kind == GameType.BC || kind == GameType.POKER)
        {
            FeatureWindows.Open(FeatureWindows.Banner, ComingSoon);
            SarnApp.Instance?.ShowWebAds();
            return;
        }
        LoadingView.Show(true);
        APIWorldGame.PlayGame(kind, JoinRoomCallBack);
    }

    public void JoinRoomCallBack(bool status, string message)
    {
        if (status) LoadingView.Show(false);
        else ShowDialogErrorInMainThread(message);
    }

    /// <summary>
    /// Queues the failure so that the view is touched on the main thread, whichever thread delivers
    /// the reply. The loading view goes first so that it does not stay over the error.
    /// </summary>
    public void ShowDialogErrorInMainThread(string message) =>
        ThreadHandler.QueueOnMainThread(() =>
        {
            LoadingView.Show(false);
            view.ShowError(message);
        });
}

/// <summary>The game-selection screen: one button per game kind and two promotion buttons.</summary>
public sealed class WorldGameScene : Component, IWorldGameView
{
    /// <summary>
    /// Pairs a button field with the game name its press sends. Each field name needs a case in
    /// GameButton, which otherwise yields null, and ShellScenes reads the same pairs to label its
    /// tiles.
    /// </summary>
    public static readonly (string Field, string Name)[] GameButtons =
    [
        ("btnPhom", GameKinds.Phom.Name), ("btnTlmn", GameKinds.Tlmn.Name), ("btnTldl", GameKinds.Tldl.Name),
        ("btnBaCay", GameKinds.BaCay.Name), ("btnSam", GameKinds.Sam.Name), ("btnLieng", GameKinds.Lieng.Name),
        ("btnMb", GameKinds.MauBinh.Name), ("btnOE", GameKinds.XocDia.Name), ("btnbaucua", GameKinds.BauCua.Name),
        ("btnpoker", GameKinds.Poker.Name),
    ];

    public WorldGamePresenter? presenter;
    public Button? btnPhom, btnTlmn, btnTldl, btnBaCay, btnSam, btnLieng, btnMb, btnOE, btnbaucua, btnpoker;
    public Button? btnEvent;
    public Button? btnAds;
    public GameObject? popupAds;
    public GameObject? popupEvent;

    /// <summary>
    /// Keeps the lambdas added in OnEnable so that OnDisable can remove the same delegates; writing
    /// the lambda again would not give an equal one.
    /// </summary>
    private readonly ClickBindings _bound = new();

    public Button? GameButton(string field) => field switch
    {
        "btnPhom" => btnPhom, "btnTlmn" => btnTlmn, "btnTldl" => btnTldl, "btnBaCay" => btnBaCay, "btnSam" => btnSam,
        "btnLieng" => btnLieng, "btnMb" => btnMb, "btnOE" => btnOE, "btnbaucua" => btnbaucua, "btnpoker" => btnpoker,
        _ => null,
    };

    protected override void OnEnable()
    {
        // Each pass has its own name variable, so a handler keeps the game of its button. Presses
        // go through a null check because the presenter is created in Start.
        foreach (var (field, name) in GameButtons) Bind(GameButton(field), () => OnBtnPlayGame(name));
        Bind(btnEvent, () => SarnApp.Instance?.ShowBrisa());
        Bind(btnAds, () => SarnApp.Instance?.ShowCalyx());
    }

    private void Bind(Button? button, Action handler) => _bound.Add(button, handler);

    protected override void OnDisable()
    {
        _bound.RemoveAll();
        presenter?.ViewEnd();
    }

    protected override void Start()
    {
        presenter = new WorldGamePresenter(this);
        HeaderMenuView.Instance.ShowInWorldGame();
        FooterMenuView.Instance.ShowFooterMenuOutGame(true, SarnApp.Instance?.IsShowSupport == true);
        SarnApp.Instance?.CheckVersionAndMainT();
        btnAds?.GameObject.SetActive(DataFreeCoin.IsPromotionOn(AppGlobal.Instance.freeCoin));
    }

    public void OnBtnPlayGame(string gameName) => presenter?.PlayGame(GameType.fromName(gameName));

    public void ShowError(string message) => DialogService.ShowDialog(new DialogMessage("Thông báo", message));

    public void ShowConfirm(string message, Action<bool?> action) => throw new NotImplementedException();
}

/// <summary>The lobby's presenter: the room list, joining, quick play, creating a table and refreshing.</summary>
public sealed class LobbyPresenter
{
    public ILobbyView view;
    /// <summary>
    /// The rooms in display order. Replies and SortTable assign a new list instead of editing this
    /// one, and must then call RefreshTable or the cells keep showing the former order.
    /// </summary>
    public List<DataRoomInfo> Rooms = new();

    /// <summary>
    /// Construction already sends the first requests. The view is stored before ViewStart because
    /// the callbacks passed there report to it.
    /// </summary>
    public LobbyPresenter(ILobbyView view)
    {
        HeaderMenuView.Instance.ShowInLobby();
        this.view = view;
        ViewStart();
    }

    public void ViewStart()
    {
        LoadRooms();
        APIGeneric.GetMessageAdmin((status, message) =>
        {
            if (status) DialogService.ShowDialog(new DialogMessageAdmin("", message));
        });
    }

    public void LoadRooms() => APILobby.GetAllRoom(OnGetAllRoomCallback);

    /// <summary>
    /// Passes two callbacks: one takes the outcome of the join, the other a room list, so this call
    /// can also replace Rooms.
    /// </summary>
    public void JoinToGame(DataRoomInfo room)
    {
        view.ShowLoading();
        APILobby.JoinRoom(room, OnJoinRoomCallBack, OnGetAllRoomCallback);
    }

    /// <summary>
    /// Code 2 leads to the top-up question in place of the error dialog; other failures show the
    /// message.
    /// </summary>
    private void OnJoinRoomCallBack(bool status, string message, int code)
    {
        view.HideLoading();
        if (status) return;
        if (code == 2) ShowRechargeGold();
        else view.ShowError(message);
    }

    public void QuickJoin()
    {
        view.ShowLoading();
        APILobby.QuickJoinRoom(OnCreateLobbyCallBack);
    }

    public void CreateLobby(long gold) => DialogService.ShowDialog(new DialogCreateRoom(gold));

    public void RefreshTable()
    {
        view.ShowLoading();
        APILobby.RefreshTable(OnGetAllRoomCallback);
    }

    /// <summary>
    /// Shared by the first load, refresh and join. A failure leaves Rooms untouched; a success with
    /// a null list counts as an empty lobby.
    /// </summary>
    public void OnGetAllRoomCallback(bool status, string message, List<DataRoomInfo>? list)
    {
        if (!status)
        {
            view.ShowError(message);
            return;
        }
        view.HideLoading();
        // Equal bets keep the reply's order because the sort is stable: bets of 100, 500 and 100
        // become 500 followed by the two 100s in their old sequence.
        Rooms = (list ?? new List<DataRoomInfo>()).OrderByDescending(r => r.betAmount).ToList();
        view.RefreshTable();
    }

    public void OnCreateLobbyCallBack(bool status, string message, int code)
    {
        if (status) return;
        view.HideLoading();
        if (code == 2) ShowRechargeGold();
        view.ShowError(message);
    }

    /// <summary>
    /// Asks whether to top up. The window opens if the player agrees and a topupConfig exists; the
    /// config is read when the answer comes, so one set while the question was open still counts.
    /// </summary>
    public void ShowRechargeGold()
    {
        SarnApp.RunAdvertisingTest(HeaderMenuView.IsAwake ? HeaderMenuView.Instance.GetGold() : APIUser.GetGold);
        DialogService.ShowDialog(new DialogConfirm("THÔNG BÁO", DialogCreateRoomView.NotEnoughGold, agreed =>
        {
            var config = AppGlobal.Instance.topupConfig;
            if (agreed == true && config != null) FeatureWindows.Open(FeatureWindows.TopUp, config);
        }));
    }

    public void ViewEnd()
    {
    }
}

/// <summary>The lobby: the selected game's rooms in a list with column sorting, quick play, room creation and refresh.</summary>
public sealed class LobbyScene : Component, ILobbyView, IListViewDataSource
{
    public const float RefreshLockSeconds = 3f;

    public GameObject? lobbyRowTemplate;
    public Button? btnCreateGame;
    public Button? btnRefreshTable;
    public Button? btnPlayNow;
    public Image? imgGameName;
    public Button? btnEvent;
    public Button? btnAds;
    public LobbyPresenter? presenter;
    public ListView? tableView;
    /// <summary>
    /// Counts cells cloned from the template, not rows shown; reusing a cell leaves it unchanged.
    /// </summary>
    public int _numInstancesCreated;

    protected override void Awake() => presenter = new LobbyPresenter(this);

    protected override void Start()
    {
        HeaderMenuView.Instance.ShowInLobby();
        FooterMenuView.Instance.ShowFooterMenuOutGame(true, SarnApp.Instance?.IsShowSupport == true);
        HeaderMenuView.Instance.ShowJarButton();
        btnAds?.GameObject.SetActive(DataFreeCoin.IsPromotionOn(AppGlobal.Instance.freeCoin));
        StartRoutine(BecomeDataSource());
    }

    /// <summary>
    /// Connects the list 0.01 seconds after Start. Until then RefreshTable reloads nothing, and an
    /// earlier reply waits in presenter.Rooms.
    /// </summary>
    private IEnumerator BecomeDataSource()
    {
        yield return new WaitForSeconds(0.01f);
        if (tableView != null) tableView.DataSource = this;
    }

    protected override void OnEnable()
    {
        btnPlayNow?.OnClick.AddListener(onClickPlayNow);
        btnCreateGame?.OnClick.AddListener(onClickCreateGame);
        btnRefreshTable?.OnClick.AddListener(onClickRefreshTable);
        btnEvent?.OnClick.AddListener(OnEvent);
        btnAds?.OnClick.AddListener(OnAds);
    }

    private static void OnEvent() => SarnApp.Instance?.ShowBrisa();

    private static void OnAds() => SarnApp.Instance?.ShowCalyx();

    protected override void OnDisable()
    {
        btnPlayNow?.OnClick.RemoveListener(onClickPlayNow);
        btnCreateGame?.OnClick.RemoveListener(onClickCreateGame);
        btnRefreshTable?.OnClick.RemoveListener(onClickRefreshTable);
        presenter?.ViewEnd();
        // Lets go of the list if it still reads from this scene, so that a source set by someone
        // else stays in place.
        if (tableView != null && IsAlive(tableView) && ReferenceEquals(tableView.DataSource, this)) tableView.DataSource = null;
    }

    /// <summary>
    /// Runs ahead of joining, quick play, creation and refresh. Being on the list is what triggers
    /// the interstitial.
    /// </summary>
    private static void AdvertisingHook()
    {
        if (SarnApp.IsUserInBlackList(APIUser.USER_ID)) SarnApp.ShowInterstitialAd();
    }

    public void JoinGame(DataRoomInfo room)
    {
        AdvertisingHook();
        presenter?.JoinToGame(room);
    }

    public void onClickPlayNow()
    {
        AdvertisingHook();
        presenter?.QuickJoin();
    }

    public void onClickCreateGame()
    {
        AdvertisingHook();
        presenter?.CreateLobby(HeaderMenuView.IsAwake ? HeaderMenuView.Instance.GetGold() : APIUser.GetGold);
    }

    /// <summary>
    /// Locks the button before the request so that a second press cannot send another. The lock
    /// runs from the press, not the reply: with 3 seconds, a reply after 1 leaves it locked for 2
    /// more.
    /// </summary>
    public void onClickRefreshTable()
    {
        AdvertisingHook();
        ActiveButtonRefreshTable(false);
        presenter?.RefreshTable();
        StartRoutine(CallDelayActiveButtonRefreshTable());
    }

    private IEnumerator CallDelayActiveButtonRefreshTable()
    {
        yield return new WaitForSeconds(RefreshLockSeconds);
        ActiveButtonRefreshTable(true);
    }

    /// <summary>
    /// Switches presses on or off through the button's CanvasGroup. Without that component nothing
    /// is locked, which is why the lobby layout adds one.
    /// </summary>
    public void ActiveButtonRefreshTable(bool active)
    {
        var group = btnRefreshTable?.GetComponent<CanvasGroup>();
        if (group != null) group.BlocksRaycasts = active;
    }

    public void ShowLoading() => LoadingView.Show(true);

    public void HideLoading() => LoadingView.Show(false);

    public void RefreshTable()
    {
        if (tableView != null && ReferenceEquals(tableView.DataSource, this)) tableView.ReloadData();
    }

    public void ShowError(string message) =>
        ThreadHandler.QueueOnMainThread(() => DialogService.ShowDialog(new DialogMessage("Lỗi", message)), 0.5f);

    public void ShowConfirm(string message, Action<bool?> action) => throw new NotImplementedException();

    public int GetNumberOfRows(ListView view) => presenter?.Rooms.Count ?? 0;

    /// <summary>
    /// Takes the height from the template's layout, 62 as ShellScenes builds it, or 64 without a
    /// template. The row index plays no part, so rows are equally high.
    /// </summary>
    public float GetHeightForRow(ListView view, int row) =>
        lobbyRowTemplate == null ? 64 : LayoutUtility.GetPreferredSize(lobbyRowTemplate.RectTransform, Axis.Vertical);

    /// <summary>
    /// Prefers a recycled cell and otherwise clones the template. The row must be below
    /// Rooms.Count; with no presenter the count is 0, so none is asked for. A recycled cell still
    /// holds another room, so name and content are set again.
    /// </summary>
    public ListViewCell GetCellForRow(ListView view, int row)
    {
        var room = presenter!.Rooms[row];
        if (view.DequeueReusableCell(nameof(LobbyRow)) is LobbyRow reused)
        {
            reused.GameObject.SetActive(true);
            reused.GameObject.Name = room.roomId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            reused.SetData(room);
            return reused;
        }
        _numInstancesCreated++;
        return LobbyRow.Create(room, lobbyRowTemplate!, view, row);
    }
}

/// <summary>One room of the lobby's list.</summary>
public sealed class LobbyRow : ListViewCell
{
    public Image? slider;
    public Text? lbPeopleNumber;
    public Text? lbRoomNumber;
    public Text? lbBetAmount;
    public Text? lbChipNeed;
    /// <summary>The room's state in words, coloured like its fill.</summary>
    public Text? lbState;
    public DataRoomInfo? data;
    /// <summary>0 room open, 1 room full, 2 game running.</summary>
    public Sprite?[] slide = new Sprite?[3];

    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    /// <summary>
    /// Clones the template under the list's content, resets position and scale, and adds a LobbyRow
    /// if the template has none. The clone is filled before it is activated, so it appears with its
    /// own room.
    /// </summary>
    public static LobbyRow Create(DataRoomInfo room, GameObject template, ListView view, int row)
    {
        var go = Instantiate(template, view.Content);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Name = room.roomId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var cell = go.GetComponent<LobbyRow>() ?? go.AddComponent<LobbyRow>();
        cell.SetData(room);
        go.SetActive(true);
        return cell;
    }

    /// <summary>The fill of a room: users over the maximum, 0 without a positive maximum, within 0..1.</summary>
    public static float Fill(DataRoomInfo room) =>
        room.maxUsers <= 0 ? 0 : Math.Clamp(room.userCount / (float)room.maxUsers, 0f, 1f);

    /// <summary>
    /// A running game outranks the user count. Otherwise 3 of 4 users gives 0 and 4 of 4 gives 1,
    /// as does 0 of 0. The result indexes slide, StateTexts and StateColours, so their orders must
    /// agree.
    /// </summary>
    public static int SlideIndex(DataRoomInfo room) => room.gameState != 0 ? 2 : room.userCount < room.maxUsers ? 0 : 1;

    /// <summary>The words of a state (0 open, 1 full, 2 in play).</summary>
    public static readonly string[] StateTexts = ["Còn chỗ", "Đã đầy", "Đang chơi"];

    public static readonly Color[] StateColours = [Color.FromBytes(30, 130, 50), Color.FromBytes(190, 40, 40), Color.FromBytes(30, 90, 180)];

    public void SetData(DataRoomInfo room)
    {
        data = room;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        if (lbRoomNumber != null) lbRoomNumber.Value = room.roomId.ToString(culture);
        if (lbBetAmount != null) lbBetAmount.Value = Util.Convert.ConvertShortcutMoney(room.betAmount);
        if (lbPeopleNumber != null) lbPeopleNumber.Value = string.Format(culture, "{0}/{1}", room.userCount, room.maxUsers);
        if (slider != null)
        {
            // The fill's pivot is at its left edge, so the x scale acts as a bar length: 3 of 4
            // users give 0.75, while 5 of 4 are clamped to 1.
            slider.Transform.LocalScale = new Vector3(Fill(room), 1, 1);
            var sprite = slide.Length > 2 ? slide[SlideIndex(room)] : null;
            if (sprite != null) slider.Sprite = sprite;
        }
        // The cast precedes the multiplication so that the product is computed in 64 bits.
        if (lbChipNeed != null) lbChipNeed.Value = Util.Convert.ConvertShortcutMoney((long)room.betAmount * Util.GetChipNeed());
        if (lbState != null)
        {
            var state = SlideIndex(room);
            lbState.Value = StateTexts[state];
            lbState.Color = StateColours[state];
        }
    }

    protected override void OnDisable() => Transform.LocalScale = Vector3.One;

    /// <summary>
    /// Goes through the scene and not straight to the presenter, so that JoinGame's advertising
    /// check is included. Without a room or a lobby the press does nothing.
    /// </summary>
    public void OnClick()
    {
        if (data == null) return;
        var lobby = FindObjectOfType<LobbyScene>();
        lobby?.JoinGame(data);
    }
}

/// <summary>The lobby's column sorting: each column flips its own direction.</summary>
public sealed class SortTable : Component
{
    public LobbyScene? myLobbyScene;
    public Button? btnRoom, btnBet, btnQuantity, btnState;
    /// <summary>
    /// Each flag holds the direction for its column's next press. They start false, and pressing
    /// one column leaves the other flags alone.
    /// </summary>
    public bool Room, Bet, Quantity, State;

    /// <summary>The column captions; the column sorted last carries its direction's arrow.</summary>
    public static readonly string[] Captions = ["Phòng", "Mức cược", "Người chơi", "Trạng thái"];

    /// <summary>The column the rooms were sorted by last (-1 none) and whether highest comes first.</summary>
    public int activeColumn = -1;
    public bool activeDescending;

    protected override void Awake()
    {
        myLobbyScene ??= GetComponent<LobbyScene>();
        btnRoom?.OnClick.AddListener(() => OnClickSortDataTable(0));
        btnBet?.OnClick.AddListener(() => OnClickSortDataTable(1));
        btnQuantity?.OnClick.AddListener(() => OnClickSortDataTable(2));
        btnState?.OnClick.AddListener(() => OnClickSortDataTable(3));
    }

    /// <summary>The State column's key, the row's state: 0 open, 1 full, 2 running.</summary>
    public static int StateKey(DataRoomInfo room) => LobbyRow.SlideIndex(room);

    /// <summary>
    /// Sorts, marks the header, then reloads. The flag is read once and flipped after use, so sort
    /// and arrow agree. The first press on Room (false) gives highest first with ▼ and the second
    /// gives ▲; the first press on Bet gives ▲.
    /// </summary>
    public void OnClickSortDataTable(int column)
    {
        var presenter = myLobbyScene?.presenter;
        if (presenter == null) return;
        var flag = column switch
        {
            0 => Room,
            1 => Bet,
            2 => Quantity,
            _ => State,
        };
        presenter.Rooms = Sort(presenter.Rooms, column, flag);
        activeColumn = column;
        activeDescending = IsDescending(column, flag);
        ShowActiveColumn();
        switch (column)
        {
            case 0: Room = !Room; break;
            case 1: Bet = !Bet; break;
            case 2: Quantity = !Quantity; break;
            default: State = !State; break;
        }
        myLobbyScene!.RefreshTable();
    }

    /// <summary>Room goes highest first on a false flag; the other columns lowest first.</summary>
    public static bool IsDescending(int column, bool flag) => column == 0 ? !flag : flag;

    /// <summary>The caption of a column: with "▼" (highest first) or "▲" (lowest first) when the rooms are sorted by it.</summary>
    public static string Caption(int column, int active, bool descending) =>
        Captions[column] + (column == active ? descending ? " ▼" : " ▲" : "");

    private void ShowActiveColumn()
    {
        // Positions here are column numbers, so the order must match Captions and the indices
        // wired in Awake.
        Button?[] buttons = [btnRoom, btnBet, btnQuantity, btnState];
        for (var i = 0; i < buttons.Length; i++)
        {
            if (buttons[i]?.GetComponentInChildren<Text>(true) is not { } text) continue;
            text.Value = Caption(i, activeColumn, activeDescending);
            text.Color = i == activeColumn ? Color.White : Kit.ShellUi.Gold;
            if (buttons[i]!.GetComponent<Image>() is { } image) image.Color = i == activeColumn ? Color.FromBytes(200, 120, 20) : Color.White;
        }
    }

    /// <summary>A stable reordering by the column's key; the flag is the column's direction flag before the press.</summary>
    public static List<DataRoomInfo> Sort(List<DataRoomInfo> rooms, int column, bool flag)
    {
        Func<DataRoomInfo, long> key = column switch
        {
            0 => r => r.roomId,
            1 => r => r.betAmount,
            2 => r => r.userCount,
            _ => r => StateKey(r),
        };
        // Both branches keep equal keys in their former order, so sorting by bet and then by state
        // leaves rooms of one state ordered by bet.
        return IsDescending(column, flag) ? rooms.OrderByDescending(key).ToList() : rooms.OrderBy(key).ToList();
    }
}
