using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Platform;

namespace Sarn.App;

/// <summary>The application object's prompts and notices: the windows raised by the app event bus and by the server metadata.</summary>
public sealed partial class SarnApp
{
    public const string ReconnectTitle = "THÔNG BÁO";
    public const string CannotConnectText = "Không thể kết nối đến server. Vui lòng kiểm tra lại mạng và thử lại.";

    /// <summary>The Brisa promotion address (a setting).</summary>
    public static string BrisaUrl { get; set; } = "https://example.org/brisa";

    /// <summary>Where a forced update sends the player: the desktop has no store, so the download page (a setting).</summary>
    public static string? DownloadPageUrl { get; set; }

    /// <summary>Turns downloaded picture bytes into a texture (null when they are not a picture).</summary>
    public static Func<byte[], Texture2D?> ImageDecoder { get; set; } = bytes => Texture2D.Decode(bytes, "picture");

    public bool isTriggerWatch;
    public bool isMainTer;
    public bool isversionUpdate;
    private IDisposable? cancelVersionUpdate;
    private IDisposable? maintenanceWatch;

    /// <summary>How long a hall notice waits before its window opens.</summary>
    public const float NoticeDelaySeconds = 0.5f;

    partial void ShowNoticeMessage(EMessage kind, string text) =>
        ThreadHandler.QueueOnMainThread(() => ExecuteFuntion(NoticeDelaySeconds, () =>
        {
            if (kind == EMessage.Error) DialogService.ShowDialog(new DialogMessage("", text));
            else if (kind == EMessage.Warning) DialogService.ShowDialog(new DialogMessageAdmin("THÔNG BÁO", text));
        }));

    partial void ShowDailyGift(DataDailyGift gift) =>
        ExecuteFuntion(1.5f, () =>
        {
            var scene = SceneHandler.CurrentType;
            if (scene is EScene.WorldGameScene or EScene.LobbyScene) FeatureWindows.Open(FeatureWindows.DailyGift, gift);
        });

    partial void ShowAnnouncement(DataAnnouncements data) =>
        ThreadHandler.QueueOnMainThread(() =>
        {
            if (SceneHandler.CurrentType == EScene.GameplayScene) return;
            ExecuteFuntion(0.2f, () => DialogService.ShowDialog(new DialogAnnouncement(data) { HiddenAtTable = true }));
        });

    partial void ShowReconnect(string text) =>
        ExecuteFuntion(0.5f, () => DialogService.ShowDialog(new DialogConfirm(ReconnectTitle, text, ReconnectIfAgreed)));

    partial void ShowReconnectQuestion() =>
        DialogService.ShowDialog(new DialogConfirm(ReconnectTitle, CannotConnectText, ReconnectIfAgreed));

    private static void ReconnectIfAgreed(bool? agreed)
    {
        // while the hall is still down the player hears so, and may try again
        if (agreed == true) APILogin.Reconnect((ok, _) =>
        {
            if (!ok) Instance?.ShowReconnectQuestion();
        });
    }

    partial void ShowWarningUpgrade(EUpgrade kind, string message, string link)
    {
    }

    partial void StartSocialService() => SocialService.SocialStart();

    /// <summary>Subscribes the reactions to the app event bus without the rest of start-up (tests, tools).</summary>
    internal void ListenToAppEvents() => SubscribeAppEvents();

    /// <summary>Installs the maintenance and version watchers once per process.</summary>
    public void CheckVersionAndMainT()
    {
        if (isTriggerWatch) return;
        isTriggerWatch = true;
        maintenanceWatch = AddTickFilter(
            () => SceneHandler.CurrentType != EScene.SplashScene
                  && !string.IsNullOrEmpty(AppGlobal.Instance.metadata?.mainternanceMessage) && !isMainTer,
            ShowMaintenance);
        cancelVersionUpdate = AddTickFilter(
            () => SceneHandler.CurrentType != EScene.SplashScene
                  && AppGlobal.Instance.metadata?.versionUpdate != null && !isversionUpdate,
            ShowVersionUpdate);
    }

    private void ShowMaintenance()
    {
        isMainTer = true;
        var text = AppGlobal.Instance.metadata?.mainternanceMessage ?? "";
        DialogService.ShowDialog(new DialogMessageAdmin("", text, agreed =>
        {
            if (agreed == true) isMainTer = false;
        }));
    }

    private void ShowVersionUpdate()
    {
        isversionUpdate = true;
        var update = AppGlobal.Instance.metadata!.versionUpdate!;
        var link = StoreLink(update.updateUrl);
        if (update.forceUpdate)
        {
            DialogService.ShowDialog(new DialogConfirm("THÔNG BÁO", update.versionUpdateMessage, agreed =>
            {
                if (agreed == true) OpenStoreLink(link, update.updateUrl);
                else isversionUpdate = false;
            }));
        }
        else
        {
            DialogService.ShowDialog(new DialogMessageAdmin("", update.versionUpdateMessage, agreed =>
            {
                if (agreed == true) cancelVersionUpdate?.Dispose();
            }));
        }
    }

    /// <summary>The store link of a package id; the id is escaped.</summary>
    public static string StoreLink(string? packageId) =>
        string.Format("market://details?id={0}", Uri.EscapeDataString(packageId ?? ""));

    /// <summary>
    /// A desktop opens no store links: an update address that is itself a web address is opened, otherwise the
    /// configured download page.
    /// </summary>
    internal static void OpenStoreLink(string storeLink, string? updateUrl)
    {
        var target = IsWebAddress(updateUrl) ? updateUrl! : DownloadPage();
        Logger.Log("Update: {0} opens {1} on this desktop", storeLink, target);
        Application.OpenUrl(target);
    }

    private static string DownloadPage()
    {
        if (!string.IsNullOrEmpty(DownloadPageUrl)) return DownloadPageUrl!;
        var web = SarnMain.Setting.ServerModeHttp;
        return web != null ? web.GetPath("/download") : "http://127.0.0.1/download";
    }

    /// <summary>True for an absolute http or https address with a host; server links open only then.</summary>
    public static bool IsWebAddress(string? url) => Util.IsWebAddress(url);

    private static void OpenServerLink(string? url, string what)
    {
        if (IsWebAddress(url)) Application.OpenUrl(url!);
        else Logger.LogWarning("{0}: the server's address is not a web address and is not opened.", what);
    }

    public void ShowWebAds()
    {
        var freeCoin = AppGlobal.Instance.freeCoin;
        if (!DataFreeCoin.IsWebAdsOn(freeCoin)) return;
        OpenServerLink(freeCoin!.freeCoinConfig!.fbShareLink, "ShowWebAds");
    }

    public void ShowBrisa()
    {
        if (!DataFreeCoin.IsWebAdsOn(AppGlobal.Instance.freeCoin)) return;
        OpenServerLink(BrisaUrl, "ShowBrisa");
    }

    public void ShowCalyx()
    {
        var freeCoin = AppGlobal.Instance.freeCoin;
        if (!DataFreeCoin.IsPromotionOn(freeCoin)) return;
        OpenServerLink(freeCoin!.freeCoinConfig!.fbShareDesciption, "ShowCalyx");
    }

    // Advertising hooks: there is no advertising on this client; screens call them where ads would go.
    public static void ShowRewardedAd()
    {
    }

    public static void ShowInterstitialAd()
    {
    }

    public static void ShowBottomBanner()
    {
    }

    public static void HideBottomBanner()
    {
    }

    public static void ShowTopBanner()
    {
    }

    public static void ShowInGameBanner()
    {
    }

    public static bool IsUserInBlackList(int userId) => true;

    public static bool IsShowAds() => false;

    public static string GetTextButtonAds() => AppGlobal.Instance.metadata?.supportInfo?.phone ?? "";

    /// <summary>Fetches a picture through the download cache and answers with a texture, or null when the path is empty or the download fails.</summary>
    public void GetImage(string? path, Action<Texture2D?>? callback)
    {
        if (string.IsNullOrEmpty(path))
        {
            callback?.Invoke(null);
            return;
        }
        AppDLCache.Instance.HttpRequestCache(path, (ok, error, bytes) => ThreadHandler.QueueOnMainThread(() =>
        {
            Texture2D? texture = null;
            if (ok && bytes is { Length: > 0 })
            {
                try
                {
                    texture = ImageDecoder(bytes);
                }
                catch (Exception e)
                {
                    error = e.Message;
                }
            }
            if (texture == null) Logger.LogError("Get Images from path '{0}' error: {1}", path, ok ? "not a picture" : error);
            callback?.Invoke(texture);
        }), null);
    }

    /// <summary>The advertising test of the screens: an old enough account with little gold sees an interstitial (which shows nothing here).</summary>
    public static void RunAdvertisingTest(long gold)
    {
        var user = UserHandler.Self;
        if (user == null) return;
        if (!Utility.IsDate(user.createdDate)) return;
        var age = (DateTime.Now - DateTimeOffset.FromUnixTimeMilliseconds(user.createdDate).LocalDateTime).TotalDays;
        if (DataFreeCoin.ShouldShowAds(AppGlobal.Instance.freeCoin, gold, age)) ShowInterstitialAd();
    }
}
