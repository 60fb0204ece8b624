/*
 * Guards the login requests before they reach SceneLogin. Password, trial, social and register
 * calls first require the login scene to be current; a refused call reports false with a message
 * through its callback and sends nothing on. Reconnect skips that test, so it can be used from
 * other scenes.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>Login operations of the screens; only these check their arguments.</summary>
public static class APILogin
{
    public const string NotLoginSceneMessage = "API chỉ được thực thi khi ở màn Login";
    public const string BadUsernameMessage = "Username không hợp lệ, vui lòng thử lại.";
    public const string BadPasswordMessage = "Password không hợp lệ, vui lòng thử lại.";
    public const string BadTokenMessage = "Access Token không hợp lệ, vui lòng thử lại.";

    /// <summary>
    /// Reports the refusal itself, so a caller that gets false must simply return; invoking the
    /// callback again would answer the request twice.
    /// </summary>
    private static bool InLoginScene(DelegateAPICallback? callback)
    {
        if (SceneHandler.CurrentType == EScene.LoginScene) return true;
        callback?.Invoke(false, NotLoginSceneMessage);
        return false;
    }

    public static void Login(string username, string password, DelegateAPICallback? callback)
    {
        if (!InLoginScene(callback)) return;
        // Checks stop at the first failure: with both values empty the caller hears only
        // BadUsernameMessage.
        if (string.IsNullOrEmpty(username))
        {
            callback?.Invoke(false, BadUsernameMessage);
            return;
        }
        if (string.IsNullOrEmpty(password))
        {
            callback?.Invoke(false, BadPasswordMessage);
            return;
        }
        SceneLogin.Instance.Login(username, password, callback);
    }

    public static void LoginTrial(DelegateAPICallback? callback)
    {
        if (!InLoginScene(callback)) return;
        // Calls SceneLogin directly because the Login method above would refuse the empty name and
        // password that a trial login passes.
        SceneLogin.Instance.Login("", "", callback);
    }

    public static void LoginFacebook(string fbId, string fbToken, DelegateAPICallback? callback)
    {
        if (!InLoginScene(callback)) return;
        if (string.IsNullOrEmpty(fbToken))
        {
            callback?.Invoke(false, BadTokenMessage);
            return;
        }
        SceneLogin.Instance.LoginFacebook(fbId, fbToken, callback);
    }

    public static void QuickRegister(string username, string password, string numberphone, DelegateAPICallback? callback)
    {
        if (!InLoginScene(callback)) return;
        SceneLogin.Instance.Register(username, password, numberphone, callback);
    }

    /// <summary>Logs in again with the saved login; the callback is not kept.</summary>
    public static void Reconnect(DelegateAPICallback? callback) => SceneLogin.Instance.Reconnect(callback);

    /// <summary>
    /// Read from the account record, not from AppGlobal.sessionId; empty while there is no account.
    /// </summary>
    public static string SessionId => AppGlobal.Instance.mUserInfo?.sessionId ?? "";
}
