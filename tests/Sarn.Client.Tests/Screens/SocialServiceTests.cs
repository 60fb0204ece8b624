/*
 * Checks how SocialService drives a social kit and passes its answers on to the client.
 * SocialService.KitFactory is pointed at a FakeKit before SocialStart, so the tests decide what
 * the kit answers and when. Some answers come back inside the call, while a login waits until the
 * test invokes PendingLogin. KitFactory and Time.TimeScale are static, so Dispose puts them back
 * after each test.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;
using Sarn.Engine;
using Sarn.Platform;

namespace Sarn.Client.Tests.Screens;

/// <summary>A kit whose answers the test sets.</summary>
internal sealed class FakeKit : ISocialKit
{
    public bool IsInitialized { get; set; }
    public bool IsLoggedIn { get; set; }
    public (string UserId, string Token)? CurrentAccessToken { get; set; }
    /// <summary>
    /// Kept so that a test can play the kit covering the client (false) and uncovering it (true).
    /// </summary>
    public Action<bool>? OnHide;
    /// <summary>
    /// Holds the callback of a login in progress, so a test can look at the client while it waits
    /// and then choose the outcome.
    /// </summary>
    public Action<SocialLoginResult>? PendingLogin;
    public (bool Cancelled, string? Error) ShareAnswer;
    public bool PageOpens;
    public List<(decimal, string, IReadOnlyDictionary<string, object>)> Purchases { get; } = new();

    /// <summary>
    /// Completes at once: IsInitialized is already true when onInit runs, and the caller gets its
    /// answer before Init returns.
    /// </summary>
    public void Init(Action onInit, Action<bool> onHide)
    {
        OnHide = onHide;
        IsInitialized = true;
        onInit();
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) => PendingLogin = callback;
    public void ShareLink(string url, string title, Action<bool, string?> callback) => callback(ShareAnswer.Cancelled, ShareAnswer.Error);
    public void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object> parameters) => Purchases.Add((amount, currency, parameters));
    public void LogOut() => IsLoggedIn = false;
    public bool OpenProductPage() => PageOpens;
}

[Collection(AppCollection.Name)]
public sealed class SocialServiceTests : IDisposable
{
    private readonly ScreenBed _bed = new();
    private readonly FakeKit _kit = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the factory that was in
    /// place before the fake one.
    /// </summary>
    private readonly Func<ISocialKit> _previous = SocialService.KitFactory;
    private readonly List<(SocialType, bool)> _logins = new();

    public SocialServiceTests()
    {
        SocialService.KitFactory = () => _kit;
    }

    public void Dispose()
    {
        SocialService.KitFactory = _previous;
        // A test that fails while the client is paused would otherwise leave time stopped for the
        // tests after it.
        Time.TimeScale = 1;
        _bed.Dispose();
    }

    private void Start()
    {
        // The handler is added before SocialStart because a token kept by the kit reports its
        // login during that call.
        SocialService.Instance!.onLoginComplete += (t, ok) => _logins.Add((t, ok));
        SocialService.SocialStart();
    }

    [Fact]
    public void A_token_kept_by_the_kit_logs_in_at_start_without_a_tap()
    {
        _kit.CurrentAccessToken = ("1001", "tok");
        Start();
        Assert.Equal(new[] { (SocialType.Facebook, true) }, _logins);
        Assert.Equal("1001", SocialService.GetSocialNetwork(SocialType.Facebook)!.FbId);
    }

    /// <summary>
    /// An empty error string counts as no error, just as null would, and a cancelled share fails
    /// even without an error.
    /// </summary>
    [Theory]
    [InlineData(true, null, false)]
    [InlineData(false, "", true)]
    [InlineData(false, "network down", false)]
    public void A_share_reports_success_only_when_not_cancelled_and_without_error(bool cancelled, string? error, bool expected)
    {
        Start();
        _kit.ShareAnswer = (cancelled, error);
        bool? reported = null;
        SocialService.ShareFaceBook("Chơi cùng tôi", "https://sarn.example", ok => reported = ok);
        Assert.Equal(expected, reported);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_like_reports_whether_the_page_could_be_opened(bool opens)
    {
        Start();
        _kit.PageOpens = opens;
        bool? reported = null;
        SocialService.LikeFaceBook(ok => reported = ok);
        Assert.Equal(opens, reported);
    }

    /// <summary>
    /// The amount goes in as text and has to reach the kit as the number 20000.
    /// </summary>
    [Fact]
    public void A_purchase_is_logged_as_a_decimal_amount_in_dong_with_the_user_name()
    {
        Start();
        SocialService.LogPurchase("20000", "lan_anh");
        var (amount, currency, parameters) = Assert.Single(_kit.Purchases);
        Assert.Equal(20000m, amount);
        Assert.Equal("VND", currency);
        Assert.Equal("lan_anh", parameters["fb_content_id"]);
    }

    [Fact]
    public void The_client_stands_still_while_the_kit_covers_it()
    {
        Start();
        // False means that the client is no longer shown, so game time stops.
        _kit.OnHide!(false);
        Assert.Equal(0, Time.TimeScale);
        _kit.OnHide(true);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void The_social_button_logs_in_with_the_kit_token_and_a_failed_login_hides_the_spinner()
    {
        _bed.App.Socket.Connected = true;
        _bed.Load(ShellScenes.Login);
        SocialService.SocialStart();
        _bed.Click("Login/Panel/btnFacebook");
        Assert.True(LoadingView.IsShown);
        // The login result carries neither id nor token; the service takes both from the kit. They
        // must therefore be set before the callback is invoked.
        _kit.IsLoggedIn = true;
        _kit.CurrentAccessToken = ("2002", "signed-token");
        _kit.PendingLogin!(new SocialLoginResult(null, false));
        var login = Assert.Single(_bed.App.Socket.Logins);
        Assert.Equal("2002", login.UserName);

        // A value other than empty, so that the check at the end shows the failed login clearing
        // it.
        AppSession.Login.Time = "1";
        _bed.Wait(3.1f);
        _bed.Click("Login/Panel/btnFacebook");
        _kit.PendingLogin!(new SocialLoginResult("refused", false));
        Assert.False(LoadingView.IsShown);
        Assert.Equal("", AppSession.Login.Time);
    }

    [Fact]
    public void The_desktop_kit_asks_for_a_name_and_a_cancel_reports_no_login()
    {
        // Replaces the fake set by the constructor, and has to do so before SocialStart. Dispose
        // still restores the factory from before the test.
        SocialService.KitFactory = SocialService.DesktopKit;
        _bed.Load(ShellScenes.Login);
        SocialService.Instance!.onLoginComplete += (t, ok) => _logins.Add((t, ok));
        SocialService.SocialStart();
        _bed.Click("Login/Panel/btnFacebook");
        _bed.Frames(2);
        Assert.True(_bed.Exists("DialogSocialLoginView/Panel/nameInput"));
        // The name dialog stops time just as a kit covering the client does, and cancelling it
        // starts time again.
        Assert.Equal(0, Time.TimeScale);
        _bed.Click("DialogSocialLoginView/Panel/buttonFalse");
        Assert.Equal(1, Time.TimeScale);
        Assert.Empty(_logins);
        Assert.False(LoadingView.IsShown);
    }
}
