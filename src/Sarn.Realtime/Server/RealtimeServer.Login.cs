/*
 * Answers login, logout and extension requests in two steps. ToWork reads the typed fields out of
 * a frame's body and captures them in a closure, so a bad body fails before any handling starts.
 * The closure later runs one of the Handle methods, which share the session's login state:
 * HandleLogin sets it, HandleLogout clears it and HandleExtension depends on it. Each starts by
 * checking IsEnded, because the session can end between the two steps.
 */
using Sarn.Realtime.Internal;

namespace Sarn.Realtime;

public sealed partial class RealtimeServer
{
    /// <summary>Checks a request's fields on the reading thread and returns its handling for the dispatch thread.</summary>
    private Action ToWork(RealtimeSession session, Frame f)
    {
        var b = f.Body!;
        try
        {
            switch (f.Kind)
            {
                case FrameKind.Login:
                    var login = new LoginRequest(b.GetString("u"), b.GetString("p"), b.GetString("z"), b.ContainsKey("o") ? b.GetParamObject("o") : null);
                    return () => HandleLogin(session, login);
                case FrameKind.Logout:
                    return () => HandleLogout(session);
                // Every kind other than Login and Logout is read as an extension request; without
                // "r" its room id is null.
                default:
                    var ext = new ExtensionRequest(b.GetString("c"), b.GetParamObject("o"), b.ContainsKey("r") ? b.GetInt("r") : null);
                    return () => HandleExtension(session, ext);
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
        {
            throw new WireFormatException($"{f.Kind} frame: {e.Message}");
        }
    }

    /// <summary>
    /// MaxFrameBytes does not apply to these bodies, and the extra nesting level leaves room for
    /// the "o" wrapper around the login hook's data.
    /// </summary>
    private void SendControlData(RealtimeSession session, FrameKind kind, ParamObject body) =>
        Enqueue(session, FrameCodec.Build(kind, 0, body, int.MaxValue, _o.MaxNestingDepth + 1));

    private void HandleLogin(RealtimeSession session, LoginRequest login)
    {
        if (session.IsEnded) return;
        if (session.IsLoggedIn)
        {
            SendControlData(session, FrameKind.LoginError, new ParamObject().PutString("m", "Already logged in.").PutShort("c", 6));
            return;
        }
        LoginResult result;
        try
        {
            // A hook that returns null accepts the login, just as a missing hook does.
            result = LoginHandler?.Invoke(session, login) ?? LoginResult.Accept();
        }
        catch (Exception e)
        {
            Emit(RealtimeLogLevel.Error, $"Login hook failed for {session}: {e}");
            // The client sees only this general text; the exception itself goes to the log.
            result = LoginResult.Refuse("Login failed.", 1);
        }
        // Checked again because the session may have ended while the hook ran.
        if (session.IsEnded) return;
        if (!result.Accepted)
        {
            SendControlData(session, FrameKind.LoginError, new ParamObject().PutString("m", result.ErrorMessage).PutShort("c", result.ErrorCode));
            return;
        }
        // The hook's name wins: a login as "ann" accepted under "ann2" is stored and answered as
        // "ann2".
        session.UserName = result.UserName ?? login.UserName;
        session.Zone = login.ZoneName;
        var ok = new ParamObject().PutString("u", session.UserName).PutString("z", session.Zone);
        if (result.Data is not null) ok.PutParamObject("o", result.Data);
        SendControlData(session, FrameKind.LoginOk, ok);
        UserLoggedIn?.Invoke(session);
    }

    private void HandleLogout(RealtimeSession session)
    {
        if (session.IsEnded) return;
        if (session.IsLoggedIn)
        {
            // Raised before the name is cleared, so listeners can still read who is leaving.
            UserLoggedOut?.Invoke(session);
            session.UserName = null;
        }
        SendControlData(session, FrameKind.LogoutOk, new ParamObject().PutString("z", session.Zone));
    }

    private void HandleExtension(RealtimeSession session, ExtensionRequest request)
    {
        if (session.IsEnded) return;
        if (!session.IsLoggedIn)
        {
            Emit(RealtimeLogLevel.Warn, $"{session}: request '{request.Command}' before login dropped");
            return;
        }
        // A handler registered for the exact command comes before the default one.
        var handler = _handlers.TryGetValue(request.Command, out var h) ? h : DefaultExtensionHandler;
        if (handler is null)
        {
            Emit(RealtimeLogLevel.Debug, $"{session}: no handler for '{request.Command}'");
            return;
        }
        handler(session, request);
    }
}
