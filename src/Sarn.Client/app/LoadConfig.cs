using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>
/// The start-up loader: five progress steps, the server metadata, the socket port it names, the cache
/// file with the picture index and the saved session, then the automatic-login decision.
/// </summary>
public sealed class LoadConfig
{
    public const int TOTAL_STEP_LOAD = 5;
    /// <summary>Seconds between two metadata requests while the hall does not answer.</summary>
    public const float MetaRetrySeconds = 3f;

    private readonly Action<float, string>? onLoadCallback;
    private int countStep;

    public LoadConfig(Action<float, string>? onLoadCallback)
    {
        countStep = 0;
        this.onLoadCallback = onLoadCallback;
        Dispatch("Loading");
        Dispatch("Checking new version");
        RequestMeta();
    }

    private void RequestMeta()
    {
        Sarn.Engine.LaunchTrace.Mark("metadata asked");
        HttpPool.GetMeta(SarnMain.WWWHandler, SarnMain.Setting.ClientDetails, meta => AppGlobal.Instance.metadata = meta, OnMetaData);
    }

    /// <summary>Reports one step on the main thread, so the reports keep their order whatever thread sent them.</summary>
    public void Dispatch(string text)
    {
        ThreadHandler.QueueOnMainThread(() =>
        {
            countStep++;
            onLoadCallback?.Invoke((float)countStep / TOTAL_STEP_LOAD, text);
        });
    }

    private void OnMetaData(bool status, string message)
    {
        Sarn.Engine.LaunchTrace.Mark(status ? "metadata answered" : "metadata failed");
        if (!status)
        {
            // the splash keeps its text and asks again a little later: the start goes on once the hall answers
            Logger.LogWarning("Server metadata failed: {0}; asking again in {1} s", message, MetaRetrySeconds);
            ThreadHandler.QueueOnMainThread(RequestMeta, MetaRetrySeconds);
            return;
        }
        var meta = AppGlobal.Instance.metadata;
        if (meta != null && (!string.IsNullOrEmpty(meta.mainternanceMessage) || meta.versionUpdate is { forceUpdate: true }))
        {
            SceneHandler.Instance.Scene_GoTo(EScene.LoginScene, "");
            return;
        }
        Dispatch("Loading config");
        var server = meta?.server;
        if (server != null && !string.IsNullOrEmpty(server.ip) && server.port is >= 1 and <= 65535)
            SarnMain.Setting.ChangeRealtimeServer(AppConfig.SocketUrl, server.port);
        Dispatch("Loading from cache");
        AppSession.RegisterCacheTypes();
        CacheHandler.Instance.LoadFile(success =>
            ThreadHandler.QueueOnMainThread(() => OnCacheLoaded(success)));
    }

    private void OnCacheLoaded(bool success)
    {
        Sarn.Engine.LaunchTrace.Mark("cache read");
        AppDLCache.Instance.Start();
        AppSession.Start(success);
        AutoLogin();
    }

    public void AutoLogin()
    {
        var saved = AppSession.Login;
        var social = !string.IsNullOrEmpty(saved.FbId) && !string.IsNullOrEmpty(saved.Token);
        var password = !string.IsNullOrEmpty(saved.Username) && !string.IsNullOrEmpty(saved.Password);
        if (string.IsNullOrEmpty(saved.Time) || (!social && !password))
        {
            Dispatch("Done");
            SceneHandler.Instance.Scene_GoTo(EScene.LoginScene, "");
            return;
        }
        Dispatch("Logging to System");
        if (social)
            APILogin.LoginFacebook(saved.FbId, saved.Token, onAutoLoginCallback);
        else
            APILogin.Login(saved.Username, saved.Password, onAutoLoginCallback);
    }

    public void onAutoLoginCallback(bool status, string message)
    {
        if (!status)
            SceneHandler.Instance.Scene_GoTo(EScene.LoginScene, "");
    }
}
