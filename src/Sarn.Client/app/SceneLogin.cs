/*
 * Starts a login by password, social account or registration, or repeats a saved one. Each entry
 * method records its details in AppSession.Login and in AppGlobal, sets loginType, stores the
 * callback and only then touches the socket. With a live link the request is sent directly;
 * otherwise only a connection is opened, and the details stay in AppGlobal. The callback is stored
 * here but not invoked here.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>The login scene: password, social and registration logins.</summary>
public sealed class SceneLogin : BaseSingleton<SceneLogin>, IScene
{
    public DelegateAPICallback? onLoginCallback;

    public override void Init()
    {
    }

    public string ServerScene => "";
    public string SceneName => "Login";
    public EScene SceneType => EScene.LoginScene;
    public IScene? NextScene => SceneWorldGame.Instance;
    public IScene? PrevScene => null;

    public void BeginScene()
    {
    }

    public void EndScene()
    {
    }

    public void ProcessEvents(string eventType, ISocketResponse response)
    {
    }

    public void Login(string username, string password, DelegateAPICallback? callback)
    {
        AppSession.Login.SaveLoginInfo(username, password);
        var global = AppGlobal.Instance;
        global.username = username;
        global.password = password;
        // loginType tells which AppGlobal fields belong to this attempt: 1 for username and
        // password, 2 for fbId and token, 3 for registration, which adds the phone.
        global.loginType = 1;
        onLoginCallback = callback;
        ConnectOrSend(() => RequestPool.GetLoginRequest(username, password));
    }

    public void LoginFacebook(string fbId, string token, DelegateAPICallback? callback)
    {
        AppSession.Login.SaveFbLoginInfo(fbId, token);
        var global = AppGlobal.Instance;
        global.fbId = fbId;
        global.token = token;
        global.loginType = 2;
        onLoginCallback = callback;
        // The request takes the token first and the id second, the reverse of this method's
        // parameters. Both are strings, so the compiler would not catch a swap.
        ConnectOrSend(() => RequestPool.GetLoginFacebookRequest(token, fbId));
    }

    public void Register(string username, string password, string phone, DelegateAPICallback? callback)
    {
        AppSession.Login.SaveRegisterForm(username, password, phone);
        var global = AppGlobal.Instance;
        global.username = username;
        global.password = password;
        global.phone = phone;
        global.loginType = 3;
        onLoginCallback = callback;
        ConnectOrSend(() => RequestPool.GetRegisterPasswordRequest(username, password, phone));
    }

    /// <summary>Logs in again with the saved login; the "auth" answer lands on game selection.</summary>
    public void Reconnect(DelegateAPICallback? callback)
    {
        var saved = AppSession.Login;
        // Without a saved Time nothing happens: no connection is made and the callback is neither
        // stored nor called.
        if (string.IsNullOrEmpty(saved.Time)) return;
        var global = AppGlobal.Instance;
        // A complete social pair wins over a complete password pair. An fbId saved without a token
        // falls through to the password check. If neither pair is complete, AppGlobal keeps its
        // present values and the connection is still opened.
        if (!string.IsNullOrEmpty(saved.FbId) && !string.IsNullOrEmpty(saved.Token))
        {
            global.fbId = saved.FbId;
            global.token = saved.Token;
            global.loginType = 2;
        }
        else if (!string.IsNullOrEmpty(saved.Username) && !string.IsNullOrEmpty(saved.Password))
        {
            global.username = saved.Username;
            global.password = saved.Password;
            global.loginType = 1;
        }
        // answered by the login's outcome, a link that cannot be made included
        onLoginCallback = callback;
        SarnMain.Socket.Connect();
    }

    /// <summary>
    /// Takes a builder instead of a finished request, because the request is built only when the
    /// socket is already connected. Otherwise it is neither built nor queued here.
    /// </summary>
    private static void ConnectOrSend(Func<ServerSocketRequest> build)
    {
        var socket = SarnMain.Socket;
        if (!socket.IsConnected)
            socket.Connect();
        else
            socket.Request(build());
    }
}
