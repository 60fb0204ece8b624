/*
 * Shows the top bar and runs its actions. The view owns the widgets and its presenter, which it
 * creates in Start; the presenter subscribes to the account record and writes name, id, gold and
 * avatar back through IHeaderMenuView. Clicks go from the view to the presenter, which opens
 * windows and dialogs from AppGlobal or handles the back button by scene. The inbox badge is
 * followed by the view itself. The show methods may be called before Start, so the view keeps the
 * quit callback and hands it to the presenter once that exists.
 */
using System.Collections;
using System.Numerics;
using Sarn.App.Dialogs;
using Sarn.App.Kit;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Platform;

namespace Sarn.App.Bars;

/// <summary>
/// What the presenter needs of the bar. Text arrives already formatted, and a null texture means
/// there is no picture to show.
/// </summary>
public interface IHeaderMenuView
{
    void ShowUserName(string name);
    void ShowUserId(string id);
    void ShowGold(string gold);
    void ShowAvatar(Texture2D? texture);
}

/// <summary>The top bar: the player's name, id, gold and avatar, the back button and the shell's window buttons.</summary>
[ResourceTemplate("Prefabs/GameManager/HeaderMenu", 3, true)]
public sealed class HeaderMenuView : ResourceSingleton<HeaderMenuView>, IHeaderMenuView, IView
{
    public GameObject? btnJar;
    public GameObject? btnJarInGame;
    public GameObject? btnSupport;
    public GameObject? btnSound;
    public GameObject? btnBack;
    public GameObject? UserInfo;
    public GameObject? btnUserInfo;
    public GameObject? roomInfo;
    public GameObject? btnTopup;
    public GameObject? btnInbox;
    public Image? imgAvatar;
    public Text? lbUserName;
    public Text? lbGold;
    public Text? lbUserId;
    public Text? lbNameGame;
    public Text? lblGameType;
    public Text? lblBetAmount;
    public HeaderMenuPresenter? presenter;
    /// <summary>
    /// Held here as well as in the presenter, because ShowInGameplay can run before Start has made
    /// the presenter.
    /// </summary>
    public Action? onGameplayQuitCallback;
    /// <summary>
    /// The sprite made from the last picture received. This view releases its texture, either when
    /// another texture replaces it or in OnDestroy.
    /// </summary>
    public Sprite? avatar;
    public string rickNameGame = "<color=white>{0}</color>";
    public string rickBetGame = "Bet: <color=orange>{0}</color> || Id: <color=teal>{1}</color>";

    /// <summary>The announcement line, and where it runs at a table: inside the bar, beside the room line, off the seats.</summary>
    public ScrollingText? marquee;
    public RectTransform? marqueeInGameplay;

    /// <summary>
    /// The click handlers added in OnEnable, remembered so that OnDisable can take them all off
    /// again and re-enabling does not double them.
    /// </summary>
    private readonly ClickBindings _bound = new();
    /// <summary>
    /// The inbox subscribed to in Start, kept so that OnDestroy detaches from the same object even
    /// if InboxHandler.Self has been set to another.
    /// </summary>
    private DataInbox? _inbox;

    protected override void Start()
    {
        // The quit callback is passed on at creation, which covers a ShowInGameplay call made
        // earlier.
        presenter = new HeaderMenuPresenter(this) { onHandleQuit = onGameplayQuitCallback };
        presenter.ViewStart();
        _inbox = InboxHandler.Self;
        _inbox.onDataChanged += OnInboxChanged;
        // Called once by hand, since messages that came before the subscription raise no event for
        // this view.
        OnInboxChanged(_inbox);
    }

    /// <summary>
    /// The handlers look up the presenter and the avatar at the moment of the click, so they can be
    /// bound before Start creates the presenter; until then a click does nothing.
    /// </summary>
    protected override void OnEnable()
    {
        Bind(btnBack, () => presenter?.OnBackPressed());
        Bind(btnUserInfo, () => presenter?.ShowDialogProfile(avatar));
        Bind(btnTopup, () => presenter?.ShowDialogRecharge());
        Bind(btnInbox, () => presenter?.ShowDialogInbox());
        Bind(btnSound, () => presenter?.ShowDialogNotify());
        Bind(btnSupport, () => presenter?.ShowDialogSupport());
    }

    private void Bind(GameObject? go, Action handler)
    {
        _bound.Add(go?.GetComponent<Button>(), handler);
    }

    protected override void OnDisable()
    {
        _bound.RemoveAll();
        presenter?.ViewEnd();
    }

    protected override void OnDestroy()
    {
        avatar?.Texture.Release();
        // Usually a repeat of the call in OnDisable; removing a handler that is no longer attached
        // has no effect.
        presenter?.ViewEnd();
        if (_inbox != null) _inbox.onDataChanged -= OnInboxChanged;
    }

    private void OnInboxChanged(IDataModel _)
    {
        // The badge is the button's first child, so the layout must keep it there. A button
        // without children has no badge to switch.
        if (btnInbox == null || btnInbox.Transform.ChildCount == 0) return;
        btnInbox.Transform.GetChild(0).GameObject.SetActive(InboxHandler.Instance.IsNewInbox());
    }

    /// <summary>
    /// Shows the support button as soon as the metadata brings support information, which may be
    /// after the login screen opens.
    /// </summary>
    public void ShowInLogin() => StartRoutine(EnableSupport());

    private IEnumerator EnableSupport()
    {
        while (AppGlobal.Instance.metadata?.supportInfo == null) yield return null;
        btnSupport?.SetActive(true);
    }

    /// <summary>
    /// Switches widgets on and hides nothing; ShowInLobby builds on it and turns the room line off
    /// itself.
    /// </summary>
    public void ShowInWorldGame()
    {
        btnSound?.SetActive(true);
        btnBack?.SetActive(true);
        UserInfo?.SetActive(true);
        btnTopup?.SetActive(true);
        btnInbox?.SetActive(true);
        lbUserName?.GameObject.SetActive(true);
        lbUserId?.GameObject.SetActive(true);
    }

    public void ShowInLobby()
    {
        if (lbNameGame != null)
        {
            lbNameGame.Value = Util.GetNameGame();
            lbNameGame.GameObject.SetActive(true);
        }
        ShowInWorldGame();
        roomInfo?.SetActive(false);
    }

    /// <summary>
    /// Stores the quit action for the back button in both places, as the presenter may not exist
    /// yet. Passing null leaves the back button without effect at a table. The announcement line
    /// moves just when the layout offers a slot.
    /// </summary>
    public void ShowInGameplay(Action? quit)
    {
        btnBack?.SetActive(true);
        roomInfo?.SetActive(true);
        if (marqueeInGameplay != null) marquee?.MoveTo(marqueeInGameplay);
        onGameplayQuitCallback = quit;
        if (presenter != null) presenter.onHandleQuit = quit;
    }

    public void ShowRoomInfo(string gameName, int roomNumber, int stake)
    {
        if (lblGameType != null) lblGameType.Value = string.Format(rickNameGame, (gameName ?? "").ToUpper());
        // The format takes the shortened stake first and the room number second, the reverse of
        // this method's parameter order.
        if (lblBetAmount != null) lblBetAmount.Value = string.Format(rickBetGame, Util.Convert.ConvertShortcutMoney(stake), roomNumber);
    }

    public void ShowJarButton() => ShowJar(btnJar);

    public void ShowJarButtonInGame() => ShowJar(btnJarInGame);

    private void ShowJar(GameObject? button)
    {
        // A missing jackpot record counts as -1 and keeps the button as it is, whereas a figure of
        // 0 does show it.
        if (button == null || (JarHandler.Self?.jar ?? -1) < 0) return;
        button.SetActive(true);
        var b = button.GetComponent<Button>();
        if (b == null) return;
        // Cleared first because this runs on each show; otherwise one click would request the
        // histories several times. The window opens when the request reports success, and a
        // failure is passed over silently.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => APIGeneric.JarHistories((status, message, histories) =>
        {
            if (status) FeatureWindows.Open(FeatureWindows.JarHistories, histories);
        }));
    }

    public long GetGold() => presenter?.GetGold() ?? 0;

    public void ShowUserName(string name)
    {
        // a long name stops short of the gold pill beside it
        if (lbUserName != null) Kit.ShellUi.SetFitted(lbUserName, name, lbUserName.RectTransform.SizeDelta.X);
    }

    public void ShowUserId(string id)
    {
        if (lbUserId != null) lbUserId.Value = "ID: " + id;
    }

    public void ShowGold(string gold)
    {
        if (lbGold != null) lbGold.Value = gold;
    }

    /// <summary>
    /// Receives the result of the presenter's image request. With a picture it swaps the sprite and
    /// blanks the initial; with null it hides the image and shows the first letter of the name, so
    /// "minh" gives "M" and an empty name gives nothing.
    /// </summary>
    public void ShowAvatar(Texture2D? texture)
    {
        if (imgAvatar == null) return;
        // The initial is a sibling of the image called "name"; a layout without it just shows no
        // letter.
        var initial = imgAvatar.Transform.Parent?.Find("name")?.GameObject.GetComponent<Text>();
        if (texture == null)
        {
            var name = presenter?.GetName() ?? "";
            if (initial != null)
            {
                initial.Value = name.Length > 0 ? name.ToUpper().Substring(0, 1) : "";
                initial.GameObject.SetActive(true);
            }
            imgAvatar.GameObject.SetActive(false);
            return;
        }
        // Taken before the field is overwritten. The same texture can come back when the account
        // changes but the picture does not, and releasing it then would free what the new sprite
        // draws, hence the reference check.
        var previous = avatar?.Texture;
        avatar = new Sprite("avatar", texture, new Rect(0, 0, texture.Width, texture.Height), default, new Vector2(0.5f, 0.5f));
        if (previous != null && !ReferenceEquals(previous, texture)) previous.Release();
        imgAvatar.Sprite = avatar;
        imgAvatar.GameObject.SetActive(true);
        if (initial != null) initial.Value = "";
    }

    public void ShowError(string message) => throw new NotImplementedException();

    public void ShowConfirm(string message, Action<bool?> action) => throw new NotImplementedException();

    // Entries for layout buttons.
    public void OnBackClickCallBack(GameObject _) => presenter?.OnBackPressed();
    public void OnClickProfileCallBack(GameObject _) => presenter?.ShowDialogProfile(avatar);
    public void OnRechargeClickCallBack(GameObject _) => presenter?.ShowDialogRecharge();
    public void OnInboxClickCallBack(GameObject _) => presenter?.ShowDialogInbox();
    public void OnSupportClickCallBack(GameObject _) => presenter?.ShowDialogSupport();
    public void OnBtnSupport(GameObject _) => presenter?.ShowDialogSupport();
    public void OnSettingsClickCallBack(GameObject _) => presenter?.ShowDialogSettings();
    public void OnSettingClickCallBack(GameObject _) => presenter?.ShowDialogSettings();
    public void OnChatClickCallBack(GameObject _) => presenter?.ShowDialogChat();
    public void OnRegisterCallBack(GameObject _) => presenter?.ShowDialogRegisterCall();
    public void OnLeaderBoardCallBack(GameObject _) => presenter?.ShowLeaderBoard();
    public void onFreeCoinCallBack(GameObject _) => presenter?.onFreeCoin();
    public void OnNotifyCall(GameObject _) => presenter?.ShowDialogNotify();
    public void OnCommonClickCallBack(GameObject _) { }
    public void OnMessageClickCallBack(GameObject _) { }
    public void OnLeagueClickCallBack(GameObject _) { }
}

/// <summary>The header's presenter: follows the account record and runs the header's actions.</summary>
public sealed class HeaderMenuPresenter
{
    public Action? OnShowLobbyRowTypeCallBack;
    public IHeaderMenuView view;
    public Action? onHandleQuit;
    /// <summary>
    /// The record taken in ViewStart. It is null before that or without a user, and the getters
    /// then answer with an empty name or 0.
    /// </summary>
    public UserInfo? userInfo;

    public HeaderMenuPresenter(IHeaderMenuView view) => this.view = view;

    /// <summary>
    /// Subscribes to the account record and fills the bar once. Without a user it returns early,
    /// leaving the bar untouched and nothing subscribed.
    /// </summary>
    public void ViewStart()
    {
        userInfo = APIUser.GetUserInformation();
        if (userInfo == null) return;
        userInfo.onDataChanged += OnDataUserChange;
        view.ShowUserName(GetName());
        view.ShowUserId(userInfo.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        view.ShowGold(Util.Convert.FormatMoney(userInfo.gold));
        LoadAvatar(userInfo);
    }

    /// <summary>
    /// May be called repeatedly, as the view does from OnDisable and OnDestroy. The record is kept,
    /// so GetName and GetGold still answer afterwards.
    /// </summary>
    public void ViewEnd()
    {
        if (userInfo != null) userInfo.onDataChanged -= OnDataUserChange;
    }

    /// <summary>
    /// Refreshes gold and avatar; name and id are written in ViewStart alone. Since the avatar is
    /// requested on each change, a gold update also leads to another ShowAvatar call.
    /// </summary>
    private void OnDataUserChange(IDataModel model)
    {
        var user = model as UserInfo ?? userInfo;
        if (user == null) return;
        view.ShowGold(Util.Convert.FormatMoney(user.gold));
        LoadAvatar(user);
    }

    private void LoadAvatar(UserInfo user)
    {
        var url = Util.GetUrlAvatar(user.avatar, user.facebookId);
        var app = SarnApp.Instance;
        // Without the app object there is nothing to load the picture with, so the view falls back
        // to the initial.
        if (app == null) view.ShowAvatar(null);
        else app.GetImage(url, view.ShowAvatar);
    }

    /// <summary>
    /// Prefers the full name, then the user name, then an empty string, so callers never get null.
    /// </summary>
    public string GetName() => string.IsNullOrEmpty(userInfo?.fullName) ? userInfo?.userName ?? "" : userInfo!.fullName;

    public long GetGold() => userInfo?.gold ?? 0;

    public int GetID() => userInfo?.id ?? 0;

    /// <summary>
    /// Stands in for the settings' scene name when a back press in the lobby finds no live
    /// settings, so the next press still knows where the player is.
    /// </summary>
    private string? _heldScene;

    public void OnBackPressed()
    {
        // The scene name the live settings hold; before they exist, the engine's.
        var setting = SarnApp.Instance?.setting;
        // The settings win whenever they hold a name; the remembered name comes next and the
        // engine's active scene last.
        var scene = setting?.SceneName ?? _heldScene ?? SceneManager.ActiveScene.Name;
        switch (scene)
        {
            case "LobbyScene":
                APILobby.UnSelectGame();
                // Records the move out of the lobby, so that a second back press takes the
                // WorldGameScene branch and asks about quitting.
                if (setting != null) setting.SceneName = "WorldGameScene";
                else _heldScene = "WorldGameScene";
                SarnApp.RunAdvertisingTest(GetGold());
                break;
            case "GameplayScene":
                // Leaving a table is left to the callback given to ShowInGameplay; the scene name
                // is not changed here.
                onHandleQuit?.Invoke();
                break;
            case "WorldGameScene":
                SarnApp.RunAdvertisingTest(GetGold());
                OnClickQuitGame();
                break;
            default:
                SarnApp.Instance?.BackScene();
                break;
        }
    }

    public void OnClickQuitGame() =>
        DialogService.ShowDialog(new DialogConfirm("XÁC NHẬN THOÁT", "Bạn có chắc chắn muốn thoát không?", agreed =>
        {
            // Just an explicit yes goes on; both false and null keep the player logged in. After a
            // yes, the game session is ended and then the Facebook login.
            if (agreed != true) return;
            APIGeneric.LoginOut(null);
            SocialService.SocialLogout(SocialType.Facebook);
        }));

    /// <summary>
    /// Both arguments may be null, for instance before the account or the picture has been loaded.
    /// </summary>
    public void ShowDialogProfile(Sprite? avatar) => FeatureWindows.Open(FeatureWindows.Profile, userInfo, avatar);

    public void ShowDialogRecharge()
    {
        var config = AppGlobal.Instance.topupConfig;
        // A press before the configuration has arrived does nothing; support, leader board and
        // free coin are guarded in the same way.
        if (config != null) FeatureWindows.Open(FeatureWindows.TopUp, config);
    }

    public void ShowDialogSupport()
    {
        var meta = AppGlobal.Instance.metadata;
        if (meta != null) FeatureWindows.Open(FeatureWindows.Support, meta.supportInfo);
    }

    public void ShowDialogSettings() => DialogService.ShowDialog(new DialogMenu());

    public void ShowDialogInbox() => FeatureWindows.Open(FeatureWindows.Inbox);

    /// <summary>
    /// Passes the announcements on unchecked, so the dialog can be opened with null when none have
    /// arrived.
    /// </summary>
    public void ShowDialogNotify() => DialogService.ShowDialog(new DialogAnnouncement(AppGlobal.Instance.announcements));

    public void ShowDialogChat() =>
        FeatureWindows.Open(FeatureWindows.GameplayChat, AppGlobal.Instance.chatMessages, AppGlobal.Instance.dataChatGamePlay);

    public void ShowLeaderBoard()
    {
        var boards = AppGlobal.Instance.boards;
        if (boards != null) FeatureWindows.Open(FeatureWindows.LeaderBoard, boards);
    }

    public void onFreeCoin()
    {
        var freeCoin = AppGlobal.Instance.freeCoin;
        if (freeCoin != null) FeatureWindows.Open(FeatureWindows.FreeCoin, freeCoin);
    }

    public void ShowDialogRegisterCall() => DialogService.ShowDialog(new DialogRegister());

    public void ShowDialogCommon()
    {
    }

    public void ShowDialogMessage()
    {
    }

    public void ShowLobbyType() => throw new NotImplementedException();
}
