using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Platform;

namespace Sarn.App;

/// <summary>Process-wide state of the client, for runs that start the client more than once in one process (tests, benchmarks).</summary>
internal static class AppProcess
{
    /// <summary>Drops every singleton and slot of the shell, as at the start of a new process.</summary>
    internal static void ResetForTests()
    {
        SarnMain.ResetForTests();
        SarnMain.ResetInstance();
        SceneHandler.ResetInstance();
        SceneGeneric.ResetInstance();
        SceneLogin.ResetInstance();
        SceneWorldGame.ResetInstance();
        SceneLobby.ResetInstance();
        SceneGameplay.ResetInstance();
        AppGlobal.ResetInstance();
        AppSession.ResetInstance();
        UserHandler.ResetInstance();
        RoomHandler.ResetInstance();
        InboxHandler.ResetInstance();
        JarHandler.ResetInstance();
        HistoryLuckRollHandler.ResetInstance();
        SocketHandler.ResetInstance();
        SocketHandler.CurrentSceneReceiver = null;
        RequestPool.CurrentRoomId = () => null;
        ThreadHandler.ResetInstance();
        CacheHandler.ResetInstance();
        AppDLCache.ResetInstance();
        ServerEventDispatcher.ClearForTests();
        ProtectedStorage.ForgetDefault();
    }
}
