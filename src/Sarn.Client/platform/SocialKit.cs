using System.Text.Json;
using Sarn.Engine;
using Sarn.Foundation;

namespace Sarn.Platform;

/// <summary>The social network's client kit as the handler uses it.</summary>
public interface ISocialKit
{
    bool IsInitialized { get; }
    /// <summary>Initialises the kit; <paramref name="onHide"/> is told false while the kit's own screen covers the client.</summary>
    void Init(Action onInit, Action<bool> onHide);
    void ActivateApp();
    bool IsLoggedIn { get; }
    /// <summary>The current access token (user id, token text), or null.</summary>
    (string UserId, string Token)? CurrentAccessToken { get; }
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    /// <summary>Shares a link; the callback gets (cancelled, error text).</summary>
    void ShareLink(string url, string title, Action<bool, string?> callback);
    void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object> parameters);
    void LogOut();
    /// <summary>Opens the product's page; false when it could not be opened.</summary>
    bool OpenProductPage();
}

/// <summary>The outcome of a kit login.</summary>
public sealed record SocialLoginResult(string? Error, bool Cancelled);

/// <summary>
/// The desktop kit: a login asks for a display name in a window of ours and gets a signed token for it from the
/// hall's social-login endpoint; the token is kept in memory only. Sharing opens nothing and reports success;
/// the product page is a configured web address.
/// </summary>
public sealed class DesktopSocialKit : ISocialKit
{
    private readonly Action<Action<string?>> _askName;
    private readonly Func<string> _loginAddress;

    /// <param name="askName">Shows the name window; its answer is the name, or none when cancelled.</param>
    /// <param name="loginAddress">The address of the hall's social-login endpoint.</param>
    public DesktopSocialKit(Action<Action<string?>> askName, Func<string> loginAddress)
    {
        _askName = askName ?? throw new ArgumentNullException(nameof(askName));
        _loginAddress = loginAddress ?? throw new ArgumentNullException(nameof(loginAddress));
    }

    public const string LoginPath = "/kiro/social/login";

    /// <summary>The address of the product's page (a setting).</summary>
    public static string ProductPageUrl { get; set; } = "";

    /// <summary>Purchases logged, newest last (nothing is sent anywhere).</summary>
    public List<(decimal Amount, string Currency, IReadOnlyDictionary<string, object> Parameters)> Purchases { get; } = new();

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };
    private Action<bool>? _onHide;
    private (string UserId, string Token)? _token;

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _token != null;
    public (string UserId, string Token)? CurrentAccessToken => _token;

    public void Init(Action onInit, Action<bool> onHide)
    {
        _onHide = onHide;
        IsInitialized = true;
        onInit();
    }

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        _onHide?.Invoke(false);
        _askName(name =>
        {
            if (name == null)
            {
                _onHide?.Invoke(true);
                callback(new SocialLoginResult(null, true));
                return;
            }
            _ = RequestToken(name, callback);
        });
    }

    private async Task RequestToken(string name, Action<SocialLoginResult> callback)
    {
        string? error = null;
        try
        {
            var address = _loginAddress();
            using var request = LocalHallKey.Post(address, [new("name", name)]);
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                error = "Social login refused: HTTP " + (int)response.StatusCode;
            }
            else
            {
                using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                var id = doc.RootElement.GetProperty("id").GetString();
                var token = doc.RootElement.GetProperty("token").GetString();
                if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token)) error = "Social login: the answer has no token";
                else _token = (id, token);
            }
        }
        catch (Exception e)
        {
            error = "Social login failed: " + e.Message;
        }
        ThreadHandler.QueueOnMainThread(() =>
        {
            _onHide?.Invoke(true);
            callback(new SocialLoginResult(error, false));
        });
    }

    public void ShareLink(string url, string title, Action<bool, string?> callback) => callback(false, null);

    public void LogPurchase(decimal amount, string currency, IReadOnlyDictionary<string, object> parameters) =>
        Purchases.Add((amount, currency, parameters));

    public void LogOut() => _token = null;

    public bool OpenProductPage() => Util.IsWebAddress(ProductPageUrl) && Application.OpenUrl(ProductPageUrl);
}
