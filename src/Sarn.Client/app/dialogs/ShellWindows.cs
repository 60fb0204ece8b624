/*
 * Four modal windows of the app: creating a table, changing settings, a menu and reading
 * announcements. Each pairs a small record with a view; the record's ShowDialog passes the record
 * to the view's shared Instance, and the view fills its widgets from it. The menu leads on to the
 * settings and announcements windows through DialogService. The views share the bottom banner,
 * which each raises in Start and lowers when it closes or is deactivated, so a new way out of a
 * window has to lower it too. Listeners added on activation or on showing are removed on
 * deactivation, so a view shown again does not react twice to one click.
 */
using System.Collections;
using Sarn.App.Kit;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App.Dialogs;

/// <summary>The create-table window's record: the user's gold picks the stakes offered.</summary>
public sealed class DialogCreateRoom : AbstractDialogData
{
    public long money;

    public DialogCreateRoom(long money) => this.money = money;

    public override void ShowDialog() => DialogCreateRoomView.Instance.ShowDialog(this, false);
}

[ResourceTemplate("Prefabs/Dialog/DialogCreateTable", 100, true)]
public sealed class DialogCreateRoomView : BaseDialog<DialogCreateRoom, DialogCreateRoomView>
{
    /// <summary>"TẠO BÀN", enciphered.</summary>
    internal const string HeaderCipher = "8fcFqSz0u0qJfRarcTE4Yw==";
    public const string NotEnoughGold = "Bạn không đủ Vàng để chơi tiếp. Bạn có muốn thêm Vàng?";

    /// <summary>
    /// Order matters: button i offers the stake i places after the first one picked for the user's
    /// gold.
    /// </summary>
    public List<Button> lsBtnRoom = new();
    public Button? btnClose;
    public long money;
    public Text? titleHeader;

    /// <summary>
    /// Holds only the stake clicks, so they can be replaced on each showing without touching the
    /// close button's listener from Start.
    /// </summary>
    private readonly ClickBindings _stakeHandlers = new();

    protected override void Start()
    {
        if (titleHeader != null) titleHeader.Value = APIGeneric.CryptoDecrypt(HeaderCipher);
        btnClose?.OnClick.AddListener(Close);
        SarnApp.ShowBottomBanner();
    }

    /// <summary>
    /// Binds the buttons to a run of consecutive stakes starting at the index chosen for the user's
    /// gold. With 6 stakes, 5 buttons and a first index of 3, the buttons map to 3 to 7: three are
    /// shown and the last two hidden. Only the upper end is tested, so the first index must not be
    /// negative.
    /// </summary>
    public override void ShowDialog(DialogCreateRoom record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        money = record.money;
        // Must come before the loop: the view can be shown again with other gold, and a leftover
        // handler would send a second request with the old stake.
        _stakeHandlers.RemoveAll();
        var stakes = Util.Stakes.stakesMoney;
        var first = Util.Stakes.GetIndexStakeMoney(money);
        for (var i = 0; i < lsBtnRoom.Count; i++)
        {
            var button = lsBtnRoom[i];
            var index = first + i;
            // A layout with more buttons than stakes left shows only those with a stake.
            button.GameObject.SetActive(index < stakes.Length);
            if (index >= stakes.Length) continue;
            var bet = stakes[index];
            var caption = button.GetComponentInChildren<Text>(true);
            if (caption != null) caption.Value = Util.Convert.ConvertShortcutMoney(bet);
            // Both captured variables are declared inside the loop body, so each handler keeps its
            // own button and stake. The stake's value is passed rather than its index, because the
            // server's table is a separate array.
            _stakeHandlers.Add(button, () => OnClickCreateRoom(button, bet));
        }
    }

    /// <summary>The stake's code is its position in the server's stake table (0 when absent).</summary>
    public static int GetBet(int bet) => Math.Max(0, Array.IndexOf(Util.Stakes.stakesMoneyServer, bet));

    /// <summary>
    /// Raises the loading view before sending the request; OnCreateLobbyCallBack takes it down when
    /// the answer arrives.
    /// </summary>
    public void OnClickCreateRoom(Button? button, int bet)
    {
        LoadingView.Show(true);
        APILobby.CreateRoom(GetBet(bet), "", 4, GameType.fromIntValue(2), OnCreateLobbyCallBack);
    }

    /// <summary>
    /// Only a failure with code 2 offers the top-up window. The loading view is lowered on every
    /// path, success included, since nothing else here does it.
    /// </summary>
    public void OnCreateLobbyCallBack(bool status, string message, int code)
    {
        if (!status && code == 2)
        {
            DialogService.ShowDialog(new DialogConfirm("THÔNG BÁO", NotEnoughGold, agreed =>
            {
                // Top-up opens on an explicit yes only; any other answer just ends the prompt.
                if (agreed == true) FeatureWindows.Open(FeatureWindows.TopUp, AppGlobal.Instance.topupConfig);
            }));
        }
        LoadingView.Show(false);
    }

    private void Close()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }

    public override void OnDeactivated()
    {
        _stakeHandlers.RemoveAll();
        base.OnDeactivated();
        SarnApp.HideBottomBanner();
    }
}

/// <summary>The settings window's record.</summary>
public sealed class DialogSetup : AbstractDialogData
{
    public override void ShowDialog() => DialogSetupView.Instance.ShowDialog(this, true);
}

[ResourceTemplate("Prefabs/Dialog/DialogSetup", 100, true)]
public sealed class DialogSetupView : BaseDialog<DialogSetup, DialogSetupView>
{
    public Button? btnClose;
    public Button? btnSound;
    public Button? btnVibrate;
    public Button? quitGame;
    /// <summary>0 the "on" picture, 1 the "off" picture.</summary>
    public Sprite?[] switches = new Sprite?[2];
    /// <summary>
    /// State of the sound effects, not of the music, which has its own flag in the options.
    /// </summary>
    public bool isSound;
    public bool isVibrate;
    /// <summary>
    /// Replaced by the stored options on each showing; OnToggleSound changes one flag in it and
    /// saves the whole object.
    /// </summary>
    public AppGameOption option { get; set; } = new();

    protected override void Start()
    {
        quitGame?.OnClick.AddListener(Application.Quit);
        SarnApp.ShowBottomBanner();
    }

    public override void OnActivated()
    {
        btnClose?.OnClick.AddListener(OnDestroyCall);
        btnSound?.OnClick.AddListener(OnToggleSound);
        btnVibrate?.OnClick.AddListener(onToggleSoundEffect);
    }

    public override void OnDeactivated()
    {
        btnClose?.OnClick.RemoveListener(OnDestroyCall);
        btnSound?.OnClick.RemoveListener(OnToggleSound);
        btnVibrate?.OnClick.RemoveListener(onToggleSoundEffect);
        SarnApp.HideBottomBanner();
        // Deactivation also closes the window for good; the check avoids destroying it again when
        // it is already destroyed.
        if (!IsDestroyed) DestroyWindow();
    }

    /// <summary>
    /// The parameter isSound goes only to the base call, while the field of the same name takes the
    /// stored sound effect flag, hence the "this." below. The mute calls take the opposite of the
    /// enabled flags.
    /// </summary>
    public override void ShowDialog(DialogSetup record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        option = APIGeneric.GetOptionInfo(out _);
        this.isSound = option.isEnableSoundEffect;
        isVibrate = option.isEnableVibrate;
        SoundManager.MuteMusic(!option.isEnableSoundBG);
        SoundManager.MuteSFX(!this.isSound);
        ShowSwitch(btnSound, this.isSound);
        ShowSwitch(btnVibrate, isVibrate);
    }

    /// <summary>
    /// Drives both kinds of switch: a drawn ShellSwitch if the button has one, and the picture if
    /// it has an Image. A switches array too short for the wanted state gives a null sprite instead
    /// of an index error.
    /// </summary>
    private void ShowSwitch(Button? button, bool on)
    {
        button?.GetComponent<ShellSwitch>()?.Show(on);
        var image = button?.GetComponent<Image>();
        if (image == null || button == null) return;
        var sprite = switches.Length > (on ? 0 : 1) ? switches[on ? 0 : 1] : null;
        image.Sprite = sprite;
        button.SetNormalSprite(sprite);
    }

    public void OnToggleSound()
    {
        isSound = !isSound;
        ShowSwitch(btnSound, isSound);
        option.isEnableSoundEffect = isSound;
        APIGeneric.ChangeOptionInfo(option);
        SoundManager.MuteSFX(!isSound);
    }

    /// <summary>The vibration switch: shown only, never saved.</summary>
    public void onToggleSoundEffect()
    {
        isVibrate = !isVibrate;
        ShowSwitch(btnVibrate, isVibrate);
    }

    public void OnDestroyCall()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }
}

/// <summary>The menu window's record.</summary>
public sealed class DialogMenu : AbstractDialogData
{
    public override void ShowDialog() => DialogMenuView.Instance.ShowDialog(this, false);
}

[ResourceTemplate("Prefabs/Dialog/DialogMenu", 100, true)]
public sealed class DialogMenuView : BaseDialog<DialogMenu, DialogMenuView>
{
    public Button? btnNotify;
    public Button? btnSetup;
    public Button? btnClose;
    public Button? areaOut;

    protected override void Start() => SarnApp.ShowBottomBanner();

    public override void OnActivated()
    {
        btnNotify?.OnClick.AddListener(OnNotifyCall);
        btnSetup?.OnClick.AddListener(OnSetupCall);
        // Here btnClose asks whether to quit the whole game; tapping areaOut is what closes the
        // menu.
        btnClose?.OnClick.AddListener(OnExitGames);
        areaOut?.OnClick.AddListener(OnDestroyCall);
    }

    public override void OnDeactivated()
    {
        btnNotify?.OnClick.RemoveListener(OnNotifyCall);
        btnSetup?.OnClick.RemoveListener(OnSetupCall);
        btnClose?.OnClick.RemoveListener(OnExitGames);
        areaOut?.OnClick.RemoveListener(OnDestroyCall);
        SarnApp.HideBottomBanner();
    }

    public void OnNotifyCall() => DialogService.ShowDialog(new DialogAnnouncement(AppGlobal.Instance.announcements));

    public void OnSetupCall() => DialogService.ShowDialog(new DialogSetup());

    public void OnExitGames() =>
        DialogService.ShowDialog(new DialogConfirm("Xác nhận thoát", "Bạn có chắc chắn muốn thoát trò chơi không?", agreed =>
        {
            if (agreed == true) Application.Quit();
        }));

    public void OnDestroyCall()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }
}

/// <summary>The announcements window's record.</summary>
public sealed class DialogAnnouncement : AbstractDialogData
{
    public DialogAnnouncement(DataAnnouncements? annoincements) => this.annoincements = annoincements;

    public DataAnnouncements? annoincements { get; set; }

    /// <summary>A pushed announcement: it stays unshown when the player sat down at a table before its window opened.</summary>
    public bool HiddenAtTable { get; init; }

    public override void ShowDialog()
    {
        // Tested at the moment of opening, and before Instance is touched, so a suppressed
        // announcement leaves the view alone.
        if (HiddenAtTable && SceneHandler.CurrentType == EScene.GameplayScene) return;
        DialogNotifyView.Instance.ShowDialog(this, true);
    }
}

[ResourceTemplate("Prefabs/Dialog/DialogNotify", 100, true)]
public sealed class DialogNotifyView : BaseDialog<DialogAnnouncement, DialogNotifyView>
{
    /// <summary>"THÔNG BÁO", enciphered.</summary>
    internal const string HeaderCipher = "H7FavggSdAvOy4qT4hNS+srOsPC1IOIhrWvhKbjBfG8=";
    public static readonly Color LinkColour = Color.FromBytes(0, 170, 170);

    public Button? btnClose;
    public GameObject? prebfabButton;
    public Transform? parentButton;
    public GameObject? textTemplate;
    public VerticalLayoutGroup? parentText;
    /// <summary>0 an inactive tab, 1 the active tab.</summary>
    public Sprite?[] spActive = new Sprite?[2];
    /// <summary>
    /// Runs parallel to announcements: the tab at position i opens the item at position i.
    /// </summary>
    public List<GameObject> buttons = new();
    public List<Announcement> announcements = new();
    public Text? titleHeader;

    protected override void Awake()
    {
        buttons = new List<GameObject>();
        btnClose?.OnClick.AddListener(CloseWindow);
    }

    protected override void Start()
    {
        if (titleHeader != null) titleHeader.Value = APIGeneric.CryptoDecrypt(HeaderCipher);
        SarnApp.ShowBottomBanner();
    }

    private void CloseWindow()
    {
        DestroyWindow();
        SarnApp.HideBottomBanner();
    }

    /// <summary>
    /// Rebuilds the tab strip, one tab per announcement, then opens the first. With no
    /// announcements or no tab template it stops before building anything.
    /// </summary>
    public override void ShowDialog(DialogAnnouncement record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        buttons.Clear();
        var list = record.annoincements?.announcements;
        if (list == null || list.Count == 0 || parentButton == null || prebfabButton == null) return;
        announcements = list;
        // Goes from the last child down, so a removal does not shift the positions still to be
        // visited.
        for (var i = parentButton.ChildCount - 1; i >= 0; i--) DestroyImmediate(parentButton.GetChild(i).GameObject);
        for (var i = 0; i < list.Count; i++)
        {
            var tab = Instantiate(prebfabButton, parentButton);
            tab.Name = "Tab" + i;
            var caption = tab.GetComponentInChildren<Text>(true);
            if (caption != null) caption.Value = list[i].title ?? "";
            // A for loop's variable is shared by all its lambdas. Without this copy, with three
            // announcements each tab would pass 3, which OnClickShowTab rejects as out of range.
            var index = i;
            tab.GetComponent<Button>()?.OnClick.AddListener(() => OnClickShowTab(index));
            tab.SetActive(true);
            tab.Transform.LocalScale = System.Numerics.Vector3.One;
            buttons.Add(tab);
        }
        OnClickShowTab(0);
    }

    /// <summary>
    /// Replaces the page with the chosen item's text followed by its link, and repaints all tabs so
    /// that only the chosen one has the active sprite. Forced height expansion is off during the
    /// rebuild and comes back from WaitVetticalLayout.
    /// </summary>
    public void OnClickShowTab(int index)
    {
        if (index < 0 || index >= announcements.Count || parentText == null || textTemplate == null) return;
        parentText.ChildForceExpandHeight = false;
        var lines = parentText.Transform;
        for (var i = lines.ChildCount - 1; i >= 0; i--) DestroyImmediate(lines.GetChild(i).GameObject);
        for (var i = 0; i < buttons.Count; i++)
        {
            var image = buttons[i].GetComponent<Image>();
            var sprite = spActive.Length > 1 ? spActive[i == index ? 1 : 0] : null;
            if (image != null) image.Sprite = sprite;
            buttons[i].GetComponent<Button>()?.SetNormalSprite(sprite);
        }
        var item = announcements[index];
        var content = Instantiate(textTemplate, lines);
        content.Name = "Content";
        content.SetActive(true);
        content.Transform.LocalScale = System.Numerics.Vector3.One;
        var contentText = content.GetComponent<Text>();
        if (contentText != null) contentText.Value = item.content ?? "";
        // the announcement takes the page's height left by the link and scrolls within it
        content.AddComponent<TextScroller>().FlexibleHeight = 1;

        // The address is shown as plain text in the link colour: markup in it is never interpreted.
        var link = Instantiate(textTemplate, lines);
        link.Name = "Link";
        link.SetActive(true);
        link.Transform.LocalScale = System.Numerics.Vector3.One;
        var linkText = link.GetComponent<Text>();
        if (linkText != null)
        {
            linkText.SupportRichText = false;
            linkText.Color = LinkColour;
            linkText.Value = item.url ?? "";
            linkText.RaycastTarget = true;
        }
        var url = item.url;
        var button = link.AddComponent<Button>();
        // No transition, so the button's states leave the link colour as set above.
        button.Transition = Transition.None;
        button.OnClick.AddListener(() =>
        {
            // An address that fails the check is still displayed, but clicking it does nothing.
            if (SarnApp.IsWebAddress(url)) Application.OpenUrl(url!);
        });
        EngineHost.Current?.StartRoutine(WaitVetticalLayout());
    }

    private IEnumerator WaitVetticalLayout()
    {
        yield return new WaitForSeconds(0.01f);
        // The window may have been closed during the wait, so both objects are checked for being
        // alive before the layout is touched.
        if (IsAlive(textTemplate) && parentText != null && IsAlive(parentText)) parentText.ChildForceExpandHeight = true;
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        SarnApp.HideBottomBanner();
        if (!IsDestroyed) DestroyWindow();
    }
}
