/*
 * Takes the client through start-up, signing in and quick registration. The splash waits for the
 * loader to report full progress and then applies the saved sound and sleep options. The login
 * scene passes its fields, or a social network's token, to LoginPresenter, whose API calls end in
 * one shared callback; failures are queued to the main thread and shown by the scene. The social
 * event is subscribed in Start and released when the scene is disabled. DialogRegisterView checks
 * its own input and calls the API without a presenter.
 */
using System.Collections;
using Sarn.App.Bars;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Platform;

namespace Sarn.App.Screens;

/// <summary>What every screen view offers its presenter.</summary>
public interface IView
{
    void ShowError(string message);
    void ShowConfirm(string message, Action<bool?> action);
}

public interface ILoginView : IView
{
}

/// <summary>The splash's presenter: starts the application and reports the loader's progress.</summary>
public sealed class SplashScreenPresenter
{
    private Action<float, string>? _onLoadingChange;

    /// <summary>Progress (fraction, step text) of the start-up loader; handlers are swapped atomically.</summary>
    public event Action<float, string>? onLoadingChange
    {
        // Builds a new delegate chain and stores it if the field still holds the chain that was
        // read. If another thread changed it in between, the exchange returns a different
        // reference and the loop starts again, so neither change is lost.
        add
        {
            Action<float, string>? seen, next;
            do
            {
                seen = Volatile.Read(ref _onLoadingChange);
                next = (Action<float, string>?)Delegate.Combine(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref _onLoadingChange, next, seen), seen));
        }
        remove
        {
            Action<float, string>? seen, next;
            do
            {
                seen = Volatile.Read(ref _onLoadingChange);
                next = (Action<float, string>?)Delegate.Remove(seen, value);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref _onLoadingChange, next, seen), seen));
        }
    }

    public void OnUIReady()
    {
        var app = SarnApp.Instance;
        app?.StartApplication(OnLoadConfig);
        _ = SoundManager.Instance;
    }

    /// <summary>
    /// Reads the field once, so a handler removed at that moment cannot turn the call into a null
    /// invocation.
    /// </summary>
    public void OnLoadConfig(float progress, string text) => Volatile.Read(ref _onLoadingChange)?.Invoke(progress, text);
}

/// <summary>The splash screen: starts the client and, once start-up completes, applies the saved options and starts the music.</summary>
public sealed class SplashScene : Component
{
    public Image? loading;
    public Text? progressBar;
    public SplashScreenPresenter? presenter;

    /// <summary>Times the completed start-up was applied (diagnostics and tests).</summary>
    public int Applied { get; private set; }

    protected override void Awake()
    {
        // The presenter has to exist before OnEnable, which subscribes to it if it is there and
        // otherwise does nothing.
        presenter = new SplashScreenPresenter();
        presenter.OnUIReady();
    }

    protected override void OnEnable()
    {
        if (presenter != null) presenter.onLoadingChange += presenter_onLoadingChange;
    }

    protected override void OnDestroy()
    {
        if (presenter != null) presenter.onLoadingChange -= presenter_onLoadingChange;
    }

    /// <summary>
    /// Reacts to a progress of exactly 1.0, so 0.5 or 0.99 changes nothing here. Another report of
    /// 1.0 would apply the options again and raise Applied once more.
    /// </summary>
    public void presenter_onLoadingChange(float progress, string text)
    {
        if (progress != 1.0f) return;
        Applied++;
        var option = APIGeneric.GetOptionInfo(out _);
        // Muting comes before Play so that a player who switched the music off does not hear it
        // start.
        SoundManager.MuteMusic(!option.isEnableSoundBG);
        SoundManager.MuteSFX(!option.isEnableSoundEffect);
        // True keeps the screen awake, although the option's name speaks of locking; false leaves
        // the timing to the system.
        Screen.SleepTimeout = option.isAutoLockScreen ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
        SarnSound.Instance.Play(SoundType.Background, 1);
    }
}

/// <summary>The login screen's presenter.</summary>
public sealed class LoginPresenter
{
    public ILoginView view;

    public LoginPresenter(ILoginView view) => this.view = view;

    public void ViewStart()
    {
        var service = SocialService.Instance;
        if (service != null) service.onLoginComplete += onLoginComplete;
    }

    public void ViewEnd()
    {
        // Asks Exists first, so that leaving the screen does not go through Instance when there is
        // no service to unsubscribe from.
        if (!SocialService.Exists) return;
        var service = SocialService.Instance;
        if (service != null) service.onLoginComplete -= onLoginComplete;
    }

    public void LoginWithUserName(string username, string password)
    {
        LoadingView.Show(true);
        APILogin.Login(username, password, LoginCallBack);
    }

    /// <summary>
    /// Starts the network's own sign-in. The API login follows in onLoginComplete, once the service
    /// raises its event, so ViewStart must have subscribed by then.
    /// </summary>
    public void LoginFacebook()
    {
        LoadingView.Show(true);
        SocialService.SocialLogin(SocialType.Facebook);
    }

    public void onLoginComplete(SocialType type, bool status)
    {
        if (!status) return;
        var network = SocialService.GetSocialNetwork(type);
        if (network == null) return;
        APILogin.LoginFacebook(network.FbId, network.Token, LoginCallBack);
    }

    /// <summary>
    /// Serves the password and the social login alike. Success lowers the loading view and does no
    /// navigation here.
    /// </summary>
    public void LoginCallBack(bool status, string message)
    {
        if (status) LoadingView.Show(false);
        else ShowDialogErrorInMainThread(message);
    }

    public void ShowDialogErrorInMainThread(string message) =>
        ThreadHandler.QueueOnMainThread(() =>
        {
            LoadingView.Show(false);
            view.ShowError(message);
        });

    public void ShowDialogRegisterCall() => DialogService.ShowDialog(new DialogRegister());

    public void ShowDialogForgot()
    {
    }
}

/// <summary>The login screen: user name and password, the social login, registration and the forgotten password.</summary>
public sealed class LoginScene : Component, ILoginView
{
    public const float InputLockSeconds = 3f;

    /// <summary>
    /// Covers the whole login form, so turning off its raycasts blocks fields and buttons together.
    /// </summary>
    public CanvasGroup? groupScene;
    public LoginPresenter? presenter;
    public Button? btnRegister;
    public Button? btnLogin;
    public GameObject? txtUsername;
    public GameObject? txtPassword;
    public Button? btnFacebook;
    public Button? btnForgetPassword;
    public Button? btnAds;

    /// <summary>The promotion address behind the hidden promotion button (a setting).</summary>
    public static string PromotionUrl { get; set; } = "";

    private InputField? UserField => txtUsername?.GetComponent<InputField>();
    private InputField? PasswordField => txtPassword?.GetComponent<InputField>();

    protected override void Awake()
    {
        btnLogin?.OnClick.AddListener(onBtnLoginClick);
        btnFacebook?.OnClick.AddListener(onBtnFacebookClick);
        btnRegister?.OnClick.AddListener(OnRegister);
        btnForgetPassword?.OnClick.AddListener(OnForgetPasswordClick);
        btnAds?.OnClick.AddListener(OnOpenWebAds);
        var login = AppSession.Login;
        // The name is filled in if both a name and a password are saved; the password field itself
        // stays as it is.
        if (!string.IsNullOrEmpty(login.Username) && !string.IsNullOrEmpty(login.Password) && UserField != null)
            UserField.Text = login.Username;
        if (btnAds != null)
        {
            btnAds.GameObject.SetActive(SarnApp.IsShowAds());
            var label = btnAds.GetComponentInChildren<Text>(true);
            if (label != null) label.Value = SarnApp.GetTextButtonAds();
        }
    }

    private void OnRegister() => presenter?.ShowDialogRegisterCall();

    protected override void Start()
    {
        presenter = new LoginPresenter(this);
        presenter.ViewStart();
        HeaderMenuView.Instance.ShowInLogin();
        SarnApp.Instance?.CheckVersionAndMainT();
    }

    protected override void OnDisable()
    {
        btnLogin?.OnClick.RemoveListener(onBtnLoginClick);
        btnFacebook?.OnClick.RemoveListener(onBtnFacebookClick);
        presenter?.ViewEnd();
    }

    public void onBtnLoginClick()
    {
        presenter?.LoginWithUserName(UserField?.Text ?? "", PasswordField?.Text ?? "");
        LockInput();
    }

    public void onBtnFacebookClick()
    {
        presenter?.LoginFacebook();
        LockInput();
    }

    /// <summary>
    /// Blocks the form after a login press so that it cannot be sent repeatedly. The lock ends
    /// after InputLockSeconds, or sooner when ShowError starts Unlock(0), which waits one frame: an
    /// error after 1 second frees the form about 2 seconds early.
    /// </summary>
    private void LockInput()
    {
        if (groupScene != null) groupScene.BlocksRaycasts = false;
        StartRoutine(Unlock(InputLockSeconds));
    }

    private IEnumerator Unlock(float seconds)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        else yield return null;
        ActiveButtonScenes();
    }

    public void OnForgetPasswordClick() => FeatureWindows.Open(FeatureWindows.ForgetPassword);

    public void OnOpenWebAds()
    {
        if (SarnApp.IsWebAddress(PromotionUrl)) Application.OpenUrl(PromotionUrl);
    }

    public void ActiveButtonScenes()
    {
        if (groupScene != null) groupScene.BlocksRaycasts = true;
    }

    public void OnRegisterCallBack(GameObject _) => OnRegister();

    public void ShowError(string message)
    {
        StartRoutine(Unlock(0));
        DialogService.ShowDialog(new DialogMessage("Thông báo", message));
    }

    public void ShowConfirm(string message, Action<bool?> action)
    {
    }
}

/// <summary>The quick-registration window's record.</summary>
public sealed class DialogRegister : AbstractDialogData
{
    public override void ShowDialog() => DialogRegisterView.Instance.ShowDialog(this, true);
}

/// <summary>The quick-registration window.</summary>
[ResourceTemplate("Prefabs/Dialog/DialogRegisterView", 100, true)]
public sealed class DialogRegisterView : BaseDialog<DialogRegister, DialogRegisterView>
{
    public const string NeedAll = "Bạn cần nhập đủ thông tin!";
    public const string SameAsPassword = "Tài khoản và mật khẩu không được trùng nhau!";
    public const string WeakPassword = "Mật khẩu của bạn đơn giản quá! Vui lòng chọn mật khẩu khác!";

    /// <summary>The hidden server-switch code (the build configuration's setting; never logged).</summary>
    public static string ServerSwitchCode => AppConfig.Instance.ServerSwitchCode;

    public string codeSwitch = ServerSwitchCode;
    public Button? btnClose;
    public Button? btnResgister;
    public InputField? usernameInput;
    public InputField? passwordInput;
    public InputField? numberPhoneInput;

    protected override void Awake()
    {
        // Reads the code again so that the window uses the configuration as it stands on waking.
        codeSwitch = ServerSwitchCode;
        btnClose?.OnClick.AddListener(OnDestroyDialog);
        btnResgister?.OnClick.AddListener(OnClickResgister);
    }

    /// <summary>
    /// Checks run in a fixed order, and the first that fails shows its message and stops before any
    /// request. A missing field counts as empty. With a phone number given and "abc" as both
    /// account and password, it stops at SameAsPassword and the strength test is not reached.
    /// </summary>
    public void OnClickResgister()
    {
        var account = usernameInput?.Text ?? "";
        var password = passwordInput?.Text ?? "";
        var phone = numberPhoneInput?.Text ?? "";
        // Comes before the required-field check, so password and phone may be blank here. The
        // length test switches the branch off when no code is configured, since an empty account
        // would otherwise match.
        if (codeSwitch.Length > 0 && account == codeSwitch)
        {
            // The index is set first, and the socket address and port are read after that. If it
            // returns false the server stays as it was; the window closes either way.
            if (AppConfig.Instance.SetDistributeIndex(1))
                SarnMain.Setting.ChangeRealtimeServer(AppConfig.SocketUrl, AppConfig.SocketPort);
            OnDestroyDialog();
            return;
        }
        if (account.Length == 0 || password.Length == 0 || phone.Length == 0)
        {
            DialogService.ShowDialog(new DialogMessage("", NeedAll));
            return;
        }
        if (account == password)
        {
            DialogService.ShowDialog(new DialogMessage("", SameAsPassword));
            return;
        }
        if (Util.CheckEZPassword(password))
        {
            DialogService.ShowDialog(new DialogMessage("", WeakPassword));
            return;
        }
        LoadingView.Show(true);
        APILogin.QuickRegister(account, password, phone, RegisterCallBack);
    }

    public void RegisterCallBack(bool status, string message)
    {
        if (status)
        {
            LoadingView.Show(false);
            return;
        }
        // Clears the saved login, so a refused registration leaves no credentials in the session.
        AppSession.Login.Clear();
        ThreadHandler.QueueOnMainThread(() =>
        {
            LoadingView.Show(false);
            DialogService.ShowDialog(new DialogMessage("Thông báo", message));
        });
    }

    public void OnDestroyDialog() => DestroyWindow();
}
