/*
 * Drives the login scene and its registration window through ScreenBed as a player would, then
 * checks what is shown and what reaches the test socket. A test loads the scene, types and clicks
 * by widget path and, where a reply matters, injects it with App.Command or App.Connection and
 * runs frames before asserting. Socket.Logins is the evidence that something was or was not sent.
 * AppSession and AppConfig are reached statically rather than through the bed, so a test must set
 * them before the step that reads them.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Foundation;
using Sarn.Protocol.Proto;

namespace Sarn.Client.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class LoginScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own bed
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly ScreenBed _bed = new();

    /// <summary>
    /// Set before any scene loads, so a click that passes the field checks shows up in
    /// Socket.Logins without a connection step in the test.
    /// </summary>
    public LoginScreenTests() => _bed.App.Socket.Connected = true;

    public void Dispose() => _bed.Dispose();

    private const string Panel = "Login/Panel/";

    /// <summary>
    /// Null means that no message window is open. Exists is asked first because TextOf goes through
    /// Find, which throws for a missing object.
    /// </summary>
    private string? MessageShown => _bed.Exists("DialogMessageView") ? _bed.TextOf("DialogMessageView/Panel/Content") : null;

    [Fact]
    public void The_login_screen_has_its_fields_and_a_header_without_player_fields()
    {
        _bed.Load(ShellScenes.Login);
        Assert.True(_bed.Exists(Panel + "txtUsername"));
        Assert.True(_bed.Exists("HeaderMenuView/Bar"));
        Assert.False(_bed.Exists("HeaderMenuView/Bar/UserInfo"));
        Assert.False(_bed.Exists("HeaderMenuView/Bar/btnBack"));
    }

    /// <summary>
    /// One field is empty in each case, and the expected text tells which one was refused. No
    /// recorded login and no loading view show that the click stopped before sending.
    /// </summary>
    [Theory]
    [InlineData("", "secret1", APILogin.BadUsernameMessage)]
    [InlineData("lan_anh", "", APILogin.BadPasswordMessage)]
    public void A_login_with_an_empty_field_shows_why_and_sends_nothing(string user, string password, string message)
    {
        _bed.Load(ShellScenes.Login);
        _bed.Type(Panel + "txtUsername", user);
        _bed.Type(Panel + "txtPassword", password);
        _bed.Click(Panel + "btnLogin");
        Assert.Equal(message, MessageShown);
        Assert.Equal("Thông báo", _bed.TextOf("DialogMessageView/Panel/Header/Title"));
        Assert.Empty(_bed.App.Socket.Logins);
        Assert.False(LoadingView.IsShown);
    }

    [Fact]
    public void A_wrong_password_answered_by_the_server_shows_its_text_and_gives_the_input_back()
    {
        _bed.Load(ShellScenes.Login);
        _bed.Type(Panel + "txtUsername", "lan_anh");
        _bed.Type(Panel + "txtPassword", "wrong-pass");
        _bed.Click(Panel + "btnLogin");
        var login = Assert.Single(_bed.App.Socket.Logins);
        Assert.Equal("lan_anh", login.UserName);
        Assert.True(LoadingView.IsShown);
        // The form takes no pointer input while the first login waits for its answer; the same
        // flag must be back on after the error.
        Assert.False(_bed.Find("Login").GetComponent<Sarn.Engine.UI.CanvasGroup>()!.BlocksRaycasts);

        _bed.App.Command("er", new PB_Error { ErrorMessage = "Sai mật khẩu", ErrorCode = 1 });
        _bed.Frames(3);
        Assert.Equal("Sai mật khẩu", MessageShown);
        Assert.False(LoadingView.IsShown);
        Assert.True(_bed.Find("Login").GetComponent<Sarn.Engine.UI.CanvasGroup>()!.BlocksRaycasts);
    }

    [Theory]
    [InlineData("lan_anh", "secret1", "lan_anh")]
    [InlineData("lan_anh", "", "")]
    public void A_saved_login_fills_only_the_user_name_and_only_with_a_saved_password(string user, string password, string shown)
    {
        AppSession.Login.Username = user;
        AppSession.Login.Password = password;
        // Loaded after the session is filled, because the screen starts during the frames that
        // Load runs. A name saved with an empty password leaves both boxes blank, and a saved
        // password is not put into its box in either case.
        _bed.Load(ShellScenes.Login);
        Assert.Equal(shown, _bed.Find(Panel + "txtUsername").GetComponent<Sarn.Engine.UI.InputField>()!.Text);
        Assert.Equal("", _bed.Find(Panel + "txtPassword").GetComponent<Sarn.Engine.UI.InputField>()!.Text);
    }

    private const string Register = "DialogRegisterView/Panel/";

    /// <summary>
    /// Ends with the submit click, so callers can assert straight away. The click on btnRegister
    /// also runs two frames, which lets the window appear before Type looks up its inputs; without
    /// it Find would throw. The paths must match the object names letter for letter, including
    /// btnResgister.
    /// </summary>
    private void FillRegistration(string account, string password, string phone)
    {
        _bed.Load(ShellScenes.Login);
        _bed.Click(Panel + "btnRegister");
        _bed.Type(Register + "usernameInput", account);
        _bed.Type(Register + "passwordInput", password);
        _bed.Type(Register + "numberPhoneInput", phone);
        _bed.Click(Register + "btnResgister");
    }

    /// <summary>
    /// An empty phone and an empty account share one message. The third case repeats the account as
    /// the password, and the fourth passes both of those checks but is refused as weak.
    /// </summary>
    [Theory]
    [InlineData("lan_anh", "secret77", "", DialogRegisterView.NeedAll)]
    [InlineData("", "secret77", "0912345678", DialogRegisterView.NeedAll)]
    [InlineData("lan_anh", "lan_anh", "0912345678", DialogRegisterView.SameAsPassword)]
    [InlineData("lan_anh", "123456", "0912345678", DialogRegisterView.WeakPassword)]
    public void Registration_checks_its_fields_before_sending(string account, string password, string phone, string message)
    {
        FillRegistration(account, password, phone);
        Assert.Equal(message, MessageShown);
        Assert.Empty(_bed.App.Socket.Logins);
    }

    /// <summary>
    /// Pins the account and password comparison as case-sensitive: "Lan_Anh" with "lan_anh" passes.
    /// It also shows that a registration is recorded in the same Logins list as a login.
    /// </summary>
    [Fact]
    public void A_registration_that_differs_from_its_password_only_by_case_is_sent()
    {
        FillRegistration("Lan_Anh", "lan_anh", "0912345678");
        Assert.Null(MessageShown);
        Assert.Single(_bed.App.Socket.Logins);
        Assert.True(LoadingView.IsShown);
    }

    [Fact]
    public void A_refused_registration_is_not_kept_for_the_next_start_and_shows_the_server_text()
    {
        FillRegistration("lan_anh", "secret77", "0912345678");
        // Given a value first, so the empty string asserted below proves that the refusal cleared
        // it and not that it was empty all along.
        AppSession.Login.Time = "now";
        _bed.App.Command("er", new PB_Error { ErrorMessage = "Tài khoản đã tồn tại", ErrorCode = 1 });
        _bed.Frames(3);
        Assert.Equal("", AppSession.Login.Time);
        Assert.Equal("Tài khoản đã tồn tại", MessageShown);
        Assert.Equal("Thông báo", _bed.TextOf("DialogMessageView/Panel/Header/Title"));
    }

    [Fact]
    public void The_server_switch_code_closes_the_window_silently_and_moves_to_the_second_server()
    {
        var config = AppConfig.Instance;
        // Keeps the current lists and index for the finally block. The test assigns new lists
        // instead of changing these, so the saved ones stay intact.
        var saved = (config.DistributorLabels, config.HttpUrls, config.HttpPorts, config.SocketUrls, config.SocketPorts, config.SelectedDistributeIndex);
        config.DistributorLabels = ["1", "2"];
        config.HttpUrls = ["http://127.0.0.1", "http://127.0.0.2"];
        config.HttpPorts = [9937, 9947];
        config.SocketUrls = ["127.0.0.1", "127.0.0.2"];
        config.SocketPorts = [9936, 9946];
        try
        {
            Assert.Equal("sarn#sw2", DialogRegisterView.ServerSwitchCode); // the shipped setting
            FillRegistration(DialogRegisterView.ServerSwitchCode, "x", "1");
            Assert.False(_bed.Exists("DialogRegisterView"));
            Assert.Null(MessageShown);
            Assert.Empty(_bed.App.Socket.Logins);
            Assert.Equal(1, config.SelectedDistributeIndex);
            Assert.EndsWith("127.0.0.2:9946", SarnMain.Setting.ServerModeSocket.GetBaseUrl());
        }
        finally
        {
            // Runs even when an assertion fails, so that the two-server setup is not left behind
            // in the config for later tests.
            config.SetDistributeIndex(saved.SelectedDistributeIndex);
            (config.DistributorLabels, config.HttpUrls, config.HttpPorts, config.SocketUrls, config.SocketPorts) =
                (saved.DistributorLabels, saved.HttpUrls, saved.HttpPorts, saved.SocketUrls, saved.SocketPorts);
        }
    }

    [Fact]
    public void The_forgotten_password_button_asks_for_its_window()
    {
        _bed.Load(ShellScenes.Login);
        _bed.Click("Login/btnForgetPassword");
        Assert.Contains(FeatureWindows.ForgetPassword, FeatureWindows.Unopened);
    }

    /// <summary>
    /// The login is submitted first and only then is the connection reported as failed, so the
    /// message has to come from the connection result and not from a field check.
    /// </summary>
    [Fact]
    public void A_login_whose_connection_is_refused_shows_the_connection_message()
    {
        _bed.Load(ShellScenes.Login);
        _bed.Type("Login/Panel/txtUsername", "qa_user");
        _bed.Type("Login/Panel/txtPassword", "Matkhau789");
        _bed.Click("Login/Panel/btnLogin");
        _bed.App.Connection(false);
        _bed.Frames(3);
        Assert.Equal(SceneGeneric.ConnectFailedMessage, _bed.TextOf("DialogMessageView/Panel/Content"));
    }
}
