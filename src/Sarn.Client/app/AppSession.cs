using System.Globalization;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Platform;

namespace Sarn.App;

/// <summary>The last login, kept in the cache under "SessionLogin". The password and token are stored sealed only.</summary>
public class AppSessionLogin : DataModel
{
    public string Time { get; set; } = "";
    public string Username { get; set; } = "";
    public string Password { get; set; } = "";
    public string FbId { get; set; } = "";
    public string Token { get; set; } = "";
    public string Phone { get; set; } = "";

    private static string Now() => DateTime.Now.ToBinary().ToString(CultureInfo.InvariantCulture);

    public void SaveLoginInfo(string username, string password)
    {
        Time = Now();
        Username = username;
        Password = password;
        FbId = "";
        Token = "";
    }

    public void SaveFbLoginInfo(string fbId, string token)
    {
        Time = Now();
        FbId = fbId;
        Token = token;
    }

    public void SaveRegisterForm(string username, string password, string phone)
    {
        Time = Now();
        Username = username;
        Password = password;
        Phone = phone;
    }

    /// <summary>Forgets the login time, social pair and phone; the user name and password stay for the login screen.</summary>
    public void Clear()
    {
        Time = "";
        FbId = "";
        Token = "";
        Phone = "";
    }

    /// <summary>A copy whose password and token are sealed, for the cache entry.</summary>
    internal AppSessionLogin ToStored(ProtectedStorage store) => new()
    {
        Time = Time,
        Username = Username,
        Password = store.Protect(Password, nameof(Password)),
        FbId = FbId,
        Token = store.Protect(Token, nameof(Token)),
        Phone = Phone,
    };

    /// <summary>Opens the sealed password and token of a record read from the cache; unreadable secrets become empty.</summary>
    internal void OpenStored(ProtectedStorage store)
    {
        Password = store.Unprotect(Password, nameof(Password));
        Token = store.Unprotect(Token, nameof(Token));
    }

    /// <summary>Everything but the secrets, for the log.</summary>
    public override string ToString() =>
        $"{{\"Time\":\"{Time}\",\"Username\":\"{Username}\",\"FbId\":\"{FbId}\",\"Phone\":\"{Phone}\"}}";
}

/// <summary>The user's options, kept in the cache under "GameOption".</summary>
public class AppGameOption : DataModel
{
    public bool isEnableSoundBG { get; set; }
    public bool isEnableSoundEffect { get; set; } = true;
    public bool isEnableVibrate { get; set; }
    public bool isAutoLockScreen { get; set; } = true;
}

/// <summary>
/// The saved session. Before the start-up load has run it hands out empty records (an empty login, the
/// default options) without counting as loaded, and nothing is saved, so a start-up that stopped early
/// never overwrites the saved login.
/// </summary>
public sealed class AppSession : BaseSingleton<AppSession>
{
    public const string LoginKey = "SessionLogin";
    public const string OptionKey = "GameOption";

    private bool initialized;
    private bool started;
    private AppSessionLogin? c_login;
    private AppGameOption? c_option;

    static AppSession()
    {
        RegisterCacheTypes();
        FoundationHooks.AddSaveHook(SaveSession);
    }

    /// <summary>Lets the cache store keep the two record types; run before the cache file is read.</summary>
    public static void RegisterCacheTypes()
    {
        if (!CacheObjectTypes.IsRegistered(typeof(AppSessionLogin))) CacheObjectTypes.Register<AppSessionLogin>();
        if (!CacheObjectTypes.IsRegistered(typeof(AppGameOption))) CacheObjectTypes.Register<AppGameOption>();
    }

    public override void Init()
    {
    }

    public static AppSessionLogin Login
    {
        get => Instance.c_login ??= new AppSessionLogin();
        set => Instance.c_login = value;
    }

    public static AppGameOption Option
    {
        get => Instance.c_option ??= new AppGameOption();
        set => Instance.c_option = value;
    }

    /// <summary>Whether this run's start-up load of the saved session has completed.</summary>
    public static bool IsLoaded => Instance.started;

    /// <summary>The result of the cache-file load that preceded <see cref="Start"/>.</summary>
    public static bool Initialized => Instance.initialized;

    /// <summary>The sealing of the saved secrets; its key sits in the settings' cache folder, outside the cache file.</summary>
    internal static ProtectedStorage Secrets => ProtectedStorage.For(SarnMain.Setting.PathCache);

    /// <summary>Reads the two records from the cache store; absent or foreign entries give fresh records.</summary>
    public static void Start(bool loadFromCacheSuccess)
    {
        var session = Instance;
        session.initialized = loadFromCacheSuccess;
        var cache = CacheHandler.Instance;
        var login = Read<AppSessionLogin>(cache, LoginKey);
        if (login != null)
            login.OpenStored(Secrets);
        session.c_login = login ?? new AppSessionLogin();
        session.c_option = Read<AppGameOption>(cache, OptionKey) ?? new AppGameOption();
        session.started = true;
        Logger.Log("Game Option Info: {0}", session.c_option.ToJson());
    }

    /// <summary>Puts the two records into the cache store; does nothing before the start-up load.</summary>
    public static void SaveSession()
    {
        var session = Instance;
        if (!session.started) return;
        var cache = CacheHandler.Instance;
        cache.SetObject(LoginKey, Login.ToStored(Secrets));
        cache.SetObject(OptionKey, Option);
    }

    private static T? Read<T>(CacheHandler cache, string key) where T : class
    {
        if (!cache.HasKey(key)) return null;
        try
        {
            return cache.GetObject(key) as T;
        }
        catch (Exception e)
        {
            Logger.LogError("Cache entry {0} could not be read: {1}", key, e.Message);
            return null;
        }
    }
}
