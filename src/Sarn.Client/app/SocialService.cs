/*
 * Gives the client static calls for social login, logout, sharing, liking and purchase logging,
 * and passes them to a network object that wraps a social kit. SocialService creates and holds
 * that object, while FacebookHandler turns the kit's callbacks into results. Outcomes travel back
 * through the service's Raise methods to its events, so listeners subscribe to the service and not
 * to the network. SocialStart has to initialize the kit before a login can do anything. User id
 * and token are stored on the network object before the login event is raised.
 */
using System.Globalization;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Platform;

namespace Sarn.App;

/// <summary>
/// SocialLogout without arguments walks these values, so a new member is included there
/// automatically. GetSocialNetwork, however, maps everything except Facebook to the google field.
/// </summary>
public enum SocialType
{
    Facebook = 0,
    GooglePlus = 1,
}

/// <summary>One social network as the client uses it.</summary>
public interface ISocialNetwork
{
    string FbId { get; set; }
    string Token { get; set; }
    bool IsLoggedIn { get; set; }
    void SocialInit();
    void SocialLogin();
    void SocialLogout();
    void Publish(string content, string url, Action<bool>? onShareComplete);
    void AppLike(Action<bool>? onLikeComplete);
    void LogPurchase(string price, string username);
    void Invite();
    void GameRequest();
    void GetFriendsPlayingThisGame(Action<IDictionary<string, object?>>? onComplete);
}

public abstract class SocialNetwork : ISocialNetwork
{
    public string FbId { get; set; } = "";
    public string Token { get; set; } = "";
    public bool IsLoggedIn { get; set; }
    public abstract void SocialInit();
    public abstract void SocialLogin();
    public abstract void SocialLogout();
    public abstract void Publish(string content, string url, Action<bool>? onShareComplete);
    public abstract void AppLike(Action<bool>? onLikeComplete);
    public abstract void LogPurchase(string price, string username);
    public abstract void Invite();
    public abstract void GameRequest();
    public abstract void GetFriendsPlayingThisGame(Action<IDictionary<string, object?>>? onComplete);
}

/// <summary>The network handler over the social kit.</summary>
public sealed class FacebookHandler : SocialNetwork
{
    public static readonly string[] ReadPermissions = ["public_profile", "email"];
    public const string Currency = "VND";

    public readonly SocialType type = SocialType.Facebook;
    private readonly ISocialKit _kit;

    public FacebookHandler(ISocialKit kit) => _kit = kit;

    public ISocialKit Kit => _kit;

    public override void SocialInit()
    {
        // The first call initializes the kit and finishes later in OnInit. Once the kit is
        // initialized, further calls only activate the app and do not raise onInitComplete again.
        if (_kit.IsInitialized) _kit.ActivateApp();
        else _kit.Init(OnInit, OnClientHidden);
    }

    private void OnInit()
    {
        Logger.Log("FB Init completed");
        SocialService.RaiseInitComplete(type);
        // A token already held by the kit raises onLoginComplete straight after onInitComplete,
        // without SocialLogin having been called. Listeners should be attached before SocialStart.
        if (_kit.CurrentAccessToken != null) getCurrentUser();
    }

    /// <summary>The client stands still while the kit's own screen covers it.</summary>
    public static void OnClientHidden(bool isGameShown) => Time.TimeScale = isGameShown ? 1 : 0;

    public override void SocialLogin()
    {
        // Before initialization the call returns silently and raises no event, so a caller must
        // not wait for an answer.
        if (!_kit.IsInitialized) return;
        _kit.LogInWithReadPermissions(ReadPermissions, AuthCallBack);
    }

    /// <summary>
    /// Handles three outcomes. An error clears the saved login and hides the loading view; a
    /// logged-in kit continues to OnLoginCompleted; anything else, such as a login the user
    /// abandoned, hides the loading view but keeps the saved login. Only the second outcome can
    /// raise a service event.
    /// </summary>
    private void AuthCallBack(SocialLoginResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            AppSession.Login.Clear();
            LoadingView.Show(false);
            Logger.LogError(result.Error!);
            return;
        }
        if (_kit.IsLoggedIn)
        {
            IsLoggedIn = true;
            Logger.Log("FB is logged in");
            OnLoginCompleted(true);
            return;
        }
        LoadingView.Show(false);
        Logger.Log("FB is not logged in");
    }

    private void OnLoginCompleted(bool isSuccess)
    {
        Logger.Log("FB Login: " + isSuccess);
        if (!isSuccess)
        {
            SocialService.RaiseLoginComplete(type, false);
            return;
        }
        if (_kit.CurrentAccessToken != null) getCurrentUser();
        else
        {
            // Nothing answers a login without a token: the spinner would wait for its watchdog.
            LoadingView.Show(false);
            SocialService.RaiseAccessTokenNotFound(type);
        }
    }

    private void getCurrentUser()
    {
        // Callers must check that the kit has a token first, since reading Value without one
        // throws.
        var token = _kit.CurrentAccessToken!.Value;
        FbId = token.UserId;
        Token = token.Token;
        // Raised last, so listeners can already read the new FbId and Token.
        SocialService.RaiseLoginComplete(type, true);
    }

    public override void SocialLogout()
    {
        if (IsLoggedIn) _kit.LogOut();
    }

    /// <summary>
    /// Success needs both conditions: not cancelled with an empty error gives true, while not
    /// cancelled with an error text gives false.
    /// </summary>
    public override void Publish(string content, string url, Action<bool>? onShareComplete) =>
        _kit.ShareLink(url, content, (cancelled, error) => onShareComplete?.Invoke(!cancelled && string.IsNullOrEmpty(error)));

    /// <summary>Opens the product's page; reports whether it could be opened.</summary>
    public override void AppLike(Action<bool>? onLikeComplete)
    {
        var opened = _kit.OpenProductPage();
        onLikeComplete?.Invoke(opened);
    }

    public override void LogPurchase(string price, string username)
    {
        // The invariant culture makes the result independent of the device's language: "1,500.5"
        // is read as 1500.5 everywhere. Text such as "12 VND" fails to parse, so a warning is
        // written and no purchase is logged.
        if (!decimal.TryParse(price, NumberStyles.Number, CultureInfo.InvariantCulture, out var amount))
        {
            Logger.LogWarning("LogPurchase: the price \"{0}\" is not a number.", price);
            return;
        }
        _kit.LogPurchase(amount, Currency, new Dictionary<string, object> { ["fb_content_id"] = username });
    }

    public override void Invite()
    {
    }

    public override void GameRequest()
    {
    }

    /// <summary>
    /// Answers immediately with an empty dictionary, so a caller waiting for completion still gets
    /// its call.
    /// </summary>
    public override void GetFriendsPlayingThisGame(Action<IDictionary<string, object?>>? onComplete) =>
        onComplete?.Invoke(new Dictionary<string, object?>());
}

/// <summary>The client's one way to the social network: login, share, like and purchase logging.</summary>
public sealed class SocialService : Singleton<SocialService>
{
    /// <summary>The kit the network object is made with; the desktop kit unless set before first use.</summary>
    public static Func<ISocialKit> KitFactory { get; set; } = DesktopKit;

    /// <summary>The desktop kit, asking for the name in our window and for the token at the configured hall.</summary>
    public static DesktopSocialKit DesktopKit() => new(
        answer => DialogService.ShowDialog(new DialogSocialLogin(answer)),
        () => SarnMain.Setting.ServerModeHttp.GetPath(DesktopSocialKit.LoginPath));

    /// <summary>
    /// Filled by Init or by the first GetSocialNetwork call. Both use ??=, so a network assigned
    /// earlier is kept.
    /// </summary>
    public ISocialNetwork? facebook;
    /// <summary>
    /// Nothing in this class assigns it. While it is null, GetSocialNetwork returns null for
    /// GooglePlus and the forwarding calls skip it.
    /// </summary>
    public ISocialNetwork? google;

    public event Action<SocialType>? onInitComplete;
    public event Action<SocialType, bool>? onLoginComplete;
    public event Action<SocialType>? onAccessTokenNotFound;
    public event Action<SocialType>? onLogout;

    public override void Init()
    {
        facebook ??= new FacebookHandler(KitFactory());
    }

    public static bool Exists => IsLive;

    /// <summary>
    /// Turned on in Awake and off in OnDestroy, so Exists can be asked without going through
    /// Instance.
    /// </summary>
    private static bool IsLive { get; set; }

    protected override void Awake() => IsLive = true;

    protected override void OnDestroy()
    {
        IsLive = false;
        base.OnDestroy();
    }

    public static ISocialNetwork? GetSocialNetwork(SocialType type)
    {
        var service = Instance;
        if (service == null) return null;
        // Repeats the creation done in Init, so a Facebook handler is there even if the field is
        // still null at this point.
        service.facebook ??= new FacebookHandler(KitFactory());
        return type == SocialType.Facebook ? service.facebook : service.google;
    }

    public static void SocialStart() => GetSocialNetwork(SocialType.Facebook)?.SocialInit();

    public static void SocialLogin(SocialType type) => GetSocialNetwork(type)?.SocialLogin();

    public static void SocialLogout(SocialType type)
    {
        // Listeners are told before the kit logs out, so they run while its session is still in
        // place.
        Instance?.onLogout?.Invoke(type);
        GetSocialNetwork(type)?.SocialLogout();
    }

    public static void SocialLogout()
    {
        // Types without a network are skipped; otherwise onLogout would also be raised for
        // GooglePlus while google is null.
        foreach (var type in Enum.GetValues<SocialType>())
            if (GetSocialNetwork(type) != null) SocialLogout(type);
    }

    public static void ShareFaceBook(string content, string url, Action<bool>? onShareComplete) =>
        GetSocialNetwork(SocialType.Facebook)?.Publish(content, url, onShareComplete);

    public static void LikeFaceBook(Action<bool>? onLikeComplete) => GetSocialNetwork(SocialType.Facebook)?.AppLike(onLikeComplete);

    public static void LogPurchase(string price, string username) => GetSocialNetwork(SocialType.Facebook)?.LogPurchase(price, username);

    /// <summary>
    /// C# lets only the declaring class invoke an event, so FacebookHandler reports through these
    /// Raise methods. With no service instance or no subscribers, the report is dropped.
    /// </summary>
    internal static void RaiseInitComplete(SocialType type) => Instance?.onInitComplete?.Invoke(type);

    internal static void RaiseLoginComplete(SocialType type, bool success) => Instance?.onLoginComplete?.Invoke(type, success);

    internal static void RaiseAccessTokenNotFound(SocialType type) => Instance?.onAccessTokenNotFound?.Invoke(type);
}
