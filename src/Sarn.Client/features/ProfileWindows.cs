/*
 * Backs four pop-up windows: the player's profile, password change, password recovery by SMS and
 * the avatar picker. Each window is a pair: a small record, whose ShowDialog passes the record to
 * the view's shared Instance, and a view that fills its controls and handles the clicks. The
 * profile window leads to the password and avatar windows through DialogService. It binds its
 * buttons and listens to the user model only between OnActivated and OnDeactivated, while the
 * other three attach their fixed buttons in Awake or Start. Server replies arrive in callbacks,
 * which check IsAlive before they close their window.
 */
using System.Globalization;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Features;

/// <summary>The profile window's record: the player's record and the bar's avatar picture (may be absent).</summary>
public sealed class DialogInfo : AbstractDialogData
{
    public DialogInfo(UserInfo? info, Sprite? spAva)
    {
        this.info = info;
        this.spAva = spAva;
    }

    /// <summary>
    /// When null, initData returns early and leaves the labels and picture as they were.
    /// </summary>
    public UserInfo? info;
    public Sprite? spAva;

    public override void ShowDialog() => DialogInfoView.Instance.ShowDialog(this, true);
}

/// <summary>The player's own names, account, id, phone, gold and avatar, with the password, top-up and video buttons.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogUserView", 100, true)]
public sealed class DialogInfoView : BaseDialog<DialogInfo, DialogInfoView>
{
    public const string VideoOffer = "Xem Video để nhận chip miễn phí";

    public Text? lbUserName;
    public Text? lbUserId;
    public Text? lbPhone;
    public Text? lbGold;
    public Text? lbfbID;
    public Image? avatar;
    public Button? btnEditAvatar;
    public Button? btnChangePassword;
    public Button? btnTranferGold;
    public Button? btnClose;
    public Button? btnAvatar;
    public Button? btnToUp;
    /// <summary>
    /// The model whose onDataChanged this window listens to. It is kept so that the handler is
    /// removed from the same object it was added to; it comes from APIUser, not from the record
    /// that filled the labels.
    /// </summary>
    public UserInfo? userInfo;
    public Text? titleHeader;

    /// <summary>
    /// Holds the click handlers added in OnActivated, so that OnDeactivated can drop them together
    /// and a later activation does not stack second copies on the same buttons.
    /// </summary>
    private readonly App.Kit.ClickBindings _bound = new();

    protected override void Awake()
    {
        if (titleHeader != null) titleHeader.Value = FeatureKit.Caption(CommunityCaptions.Profile);
    }

    public override void ShowDialog(DialogInfo record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        initData(record);
    }

    /// <summary>
    /// Fills the labels from the record. This is a one-time copy: later model changes refresh only
    /// the gold, through OnUserChanged.
    /// </summary>
    public void initData(DialogInfo record)
    {
        var user = record.info;
        if (user == null) return;
        // The full name wins; a null or empty one falls back to the user name, and that to an
        // empty text.
        if (lbUserName != null) lbUserName.Value = string.IsNullOrEmpty(user.fullName) ? user.userName ?? "" : user.fullName;
        if (lbfbID != null) lbfbID.Value = "TK: " + user.userName;
        if (lbUserId != null) lbUserId.Value = "ID: " + user.id.ToString(CultureInfo.InvariantCulture);
        if (lbPhone != null) lbPhone.Value = "SDT: " + user.mobile;
        ShowGold(user);
        ShowAvatar(record.spAva, user.userName);
    }

    /// <summary>The picture, or the upper-cased first letter of the user name in its place.</summary>
    public void ShowAvatar(Sprite? picture, string? userName)
    {
        if (avatar == null) return;
        // The letter label is found by its object name: a child called "name" beside the avatar
        // image, under the same parent. Renaming it in the prefab leaves the window without a
        // letter, with no error.
        var initial = avatar.Transform.Parent?.Find("name")?.GameObject.GetComponent<Text>();
        // Picture and letter share one place, so each branch shows one and hides the other.
        if (picture != null)
        {
            avatar.Sprite = picture;
            avatar.GameObject.SetActive(true);
            initial?.GameObject.SetActive(false);
            return;
        }
        if (initial != null)
        {
            // For user name "lan" this gives "L". The empty check must come first, because taking
            // one character of an empty string throws.
            initial.Value = string.IsNullOrEmpty(userName) ? "" : userName.ToUpperInvariant()[..1];
            initial.GameObject.SetActive(true);
        }
        avatar.GameObject.SetActive(false);
    }

    private void ShowGold(UserInfo user)
    {
        if (lbGold != null) lbGold.Value = Util.Convert.FormatMoney(user.gold);
    }

    /// <summary>
    /// Runs on model changes while subscribed. The type test gives access to the gold, and IsAlive
    /// keeps a late notification from touching a destroyed window.
    /// </summary>
    private void OnUserChanged(IDataModel model)
    {
        if (model is UserInfo user && IsAlive(this)) ShowGold(user);
    }

    public override void OnActivated()
    {
        base.OnActivated();
        userInfo = APIUser.GetUserInformation();
        if (userInfo != null) userInfo.onDataChanged += OnUserChanged;
        // A facebookId other than "0" marks a social account. Such a player gets neither the
        // password nor the edit button, and a click on the avatar has no handler. With no user
        // information the account counts as not social.
        var social = userInfo != null && userInfo.facebookId != "0";
        btnChangePassword?.GameObject.SetActive(!social);
        btnEditAvatar?.GameObject.SetActive(!social);
        if (!social)
        {
            _bound.Add(btnChangePassword, () => DialogService.ShowDialog(new DialogChangePassword()));
            // a desktop picks its picture in a window of ours
            _bound.Add(btnEditAvatar, () => DialogService.ShowDialog(new DialogPickAvatar()));
            _bound.Add(btnAvatar, () => DialogService.ShowDialog(new DialogPickAvatar()));
        }
        _bound.Add(btnTranferGold, () =>
        {
            // The window closes as soon as the question is shown, without waiting for the answer,
            // so the callback must not use this window's controls. Only an explicit true starts
            // the ad.
            DialogService.ShowDialog(new DialogConfirm("THÔNG BÁO", VideoOffer, agreed =>
            {
                if (agreed == true) SarnApp.ShowRewardedAd();
            }));
            DestroyWindow();
        });
        _bound.Add(btnToUp, () =>
        {
            var config = AppGlobal.Instance.topupConfig;
            // Without a top-up configuration the click does nothing and the profile stays open.
            if (config == null) return;
            DialogService.ShowDialog(new DialogNapVang(config));
            DestroyWindow();
        });
        _bound.Add(btnClose, DestroyWindow);
        SarnApp.ShowBottomBanner();
    }

    public override void OnDeactivated()
    {
        base.OnDeactivated();
        _bound.RemoveAll();
        if (userInfo != null) userInfo.onDataChanged -= OnUserChanged;
        SarnApp.HideBottomBanner();
    }

    public override void OnDestroyed()
    {
        // Repeats the clean-up of OnDeactivated for a window destroyed by another route. If that
        // has already run, removing the handler again has no effect.
        if (userInfo != null) userInfo.onDataChanged -= OnUserChanged;
        SarnApp.HideBottomBanner();
        base.OnDestroyed();
    }
}

/// <summary>The password-change window's record.</summary>
public sealed class DialogChangePassword : AbstractDialogData
{
    public override void ShowDialog() => DialogChangePasswordView.Instance.ShowDialog(this, true);
}

/// <summary>
/// Takes the old and new password, sends both through APIGeneric and closes once the change is
/// confirmed.
/// </summary>
[ResourceTemplate("Prefabs/Dialog/DialogChangePasswordView", 100, true)]
public sealed class DialogChangePasswordView : BaseDialog<DialogChangePassword, DialogChangePasswordView>
{
    public const string MissingFields = "Bạn cần nhập đủ 2 thông tin cần thiết!";
    public const string Changed = "Đổi password thành công!";

    public InputField? inputOldPassword;
    public InputField? inputNewPassword;
    public Button? btnSummit;
    public Button? btnClose;
    public Button? areaOut;

    protected override void Awake()
    {
        btnSummit?.OnClick.AddListener(OnChangePassword);
        btnClose?.OnClick.AddListener(DestroyWindow);
        areaOut?.OnClick.AddListener(DestroyWindow);
    }

    public void OnChangePassword()
    {
        // An absent field reads as empty, so the check below covers it too. Passwords are not
        // trimmed: a single space counts as filled in.
        var old = inputOldPassword?.Text ?? "";
        var next = inputNewPassword?.Text ?? "";
        if (old.Length == 0 || next.Length == 0)
        {
            DialogService.ShowDialog(new DialogMessage("", MissingFields));
            return;
        }
        APIGeneric.ChangePassword(old, next, (status, _) =>
        {
            if (!status) return;
            // The player may have closed the window while the request was running, so only a live
            // one is destroyed; the success message is shown either way.
            if (IsAlive(this)) DestroyWindow();
            DialogService.ShowDialog(new DialogMessage("", Changed));
        });
    }
}

/// <summary>The forgotten-password window's record.</summary>
public sealed class DialogForgetPassword : AbstractDialogData
{
    public override void ShowDialog() => DialogForgetPasswordView.Instance.ShowDialog(this, true);
}

/// <summary>Password recovery: the account name goes by SMS to the hall's short code.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogForgetPasswordView", 100, true)]
public sealed class DialogForgetPasswordView : BaseDialog<DialogForgetPassword, DialogForgetPasswordView>
{
    public const string MissingAccount = "Bạn cần nhập tên tài khoản!";

    public Button? btnSummit;
    public Button? btnCancel;
    public InputField? inputTK;

    protected override void Start()
    {
        btnCancel?.OnClick.AddListener(DestroyWindow);
        btnSummit?.OnClick.AddListener(OnForgetPassword);
    }

    public void OnForgetPassword()
    {
        var account = inputTK?.Text ?? "";
        if (account.Length == 0)
        {
            DialogService.ShowDialog(new DialogMessage("", MissingAccount));
            return;
        }
        var sms = AppGlobal.Instance.metadata?.smsInfo;
        if (sms == null) return;
        // The message is the command, one space and the account: command "X" and account "lan"
        // give "X lan". The composer receives the short code as its first argument.
        SmsComposer.Open(sms.shortCode, sms.command + " " + account);
    }
}

/// <summary>The avatar picker's record.</summary>
public sealed class DialogPickAvatar : AbstractDialogData
{
    public override void ShowDialog() => DialogPickAvatarView.Instance.ShowDialog(this, true);
}

/// <summary>
/// Picks the picture to upload as the avatar: a path typed in the field, or one of the pictures of the user's
/// Pictures folder listed below it. The chosen PNG or JPEG goes to the hall's upload route; the bars show it at once.
/// </summary>
[ResourceTemplate("Prefabs/Dialog/DialogPickAvatarView", 110, true)]
public sealed class DialogPickAvatarView : BaseDialog<DialogPickAvatar, DialogPickAvatarView>
{
    public const string FailedTitle = "Thay đổi thông tin không thành công.";
    public const string NotAPicture = "Tệp đã chọn không phải ảnh PNG hoặc JPEG.";
    public const string TooLarge = "Ảnh quá lớn (tối đa 1 MB).";
    public const string Done = "Đã đổi ảnh đại diện.";
    /// <summary>
    /// 1,048,576 bytes. A file of exactly this size is accepted; one byte more is refused.
    /// </summary>
    public const int MaxBytes = 1024 * 1024;
    public const int MaxListed = 40;

    public InputField? inputPath;
    public Transform? parentFiles;
    public GameObject? templateFile;
    public Button? btnUpload;
    public Button? btnClose;

    /// <summary>The folder listed; the user's Pictures folder unless a test sets another.</summary>
    public static string PicturesFolder { get; set; } = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);

    protected override void Awake()
    {
        btnUpload?.OnClick.AddListener(Upload);
        btnClose?.OnClick.AddListener(DestroyWindow);
    }

    /// <summary>
    /// Rebuilds the file list on each showing, so pictures added to the folder since the last time
    /// appear.
    /// </summary>
    public override void ShowDialog(DialogPickAvatar record, bool isSound)
    {
        base.ShowDialog(record, isSound);
        // Old rows go first; otherwise showing the window again would list the files twice.
        FeatureKit.ClearChildren(parentFiles);
        if (templateFile == null) return;
        var files = Pictures(PicturesFolder);
        for (var i = 0; i < files.Count; i++)
        {
            // Declared inside the loop so that each row's click handler keeps its own path. Using
            // files[i] in the handler would read i after the loop had ended.
            var path = files[i];
            var row = FeatureKit.Row(templateFile, parentFiles, "File" + i.ToString(CultureInfo.InvariantCulture));
            if (row.GetComponentInChildren<Text>(true) is { } label) label.Value = Path.GetFileName(path);
            (row.GetComponent<Button>() ?? row.AddComponent<Button>()).OnClick.AddListener(() =>
            {
                // A click only copies the full path into the field; nothing is sent until the
                // upload button is pressed.
                if (inputPath != null) inputPath.Text = path;
            });
        }
    }

    /// <summary>The PNG and JPEG files of a folder (not its subfolders), by name, at most <see cref="MaxListed"/>.</summary>
    public static List<string> Pictures(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return [];
        try
        {
            // Sorting comes before the cut, so a folder of 50 pictures yields the first 40 by
            // name, not an arbitrary 40. The order is by character, ignoring case: "a10.png"
            // precedes "a2.png". ToList must stay inside the try, because the folder is read only
            // when the query runs and its errors would otherwise escape the catch.
            return Directory.EnumerateFiles(folder)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
                .Order(StringComparer.OrdinalIgnoreCase).Take(MaxListed).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The picture's bytes, or the reason it cannot be uploaded.</summary>
    public static (byte[]? Bytes, string? Refusal) Read(string? path)
    {
        try
        {
            var info = new FileInfo(path ?? "");
            if (string.IsNullOrEmpty(path) || !info.Exists) return (null, NotAPicture);
            // The size is checked before reading, so an oversized file is never loaded into
            // memory.
            if (info.Length > MaxBytes) return (null, TooLarge);
            var bytes = File.ReadAllBytes(path);
            // The type is judged by the leading bytes, not the extension: a text file renamed to
            // .png is refused. The length tests come first in each chain and keep the indexing
            // within the array.
            var png = bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47;
            var jpeg = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
            return png || jpeg ? (bytes, null) : (null, NotAPicture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>
    /// Reads the path when clicked, so a typed path and one copied from a row take the same route.
    /// </summary>
    public void Upload()
    {
        var (bytes, refusal) = Read(inputPath?.Text?.Trim());
        if (bytes == null)
        {
            DialogService.ShowDialog(new DialogMessage("Admin", refusal ?? NotAPicture));
            return;
        }
        // The text in the reply has two meanings: the message to show on failure, and the value
        // handed to APIUser.UpdateAvatar on success.
        HttpAPI.ChangeUseAvatar(SarnMain.Setting.RoutineHost, bytes, (ok, text) =>
        {
            if (!ok)
            {
                DialogService.ShowDialog(new DialogMessage(FailedTitle, text));
                return;
            }
            APIUser.UpdateAvatar(text);
            if (IsAlive(this)) DestroyWindow();
            DialogService.ShowDialog(new DialogMessage("", Done));
        });
    }
}
