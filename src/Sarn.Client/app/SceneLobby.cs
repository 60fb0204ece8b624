/*
 * Keeps the latest room list and sends the lobby's requests for refreshing, creating, joining and
 * quick-joining rooms. Each request method stores its callback in a public field and then sends
 * through the shared socket. Room lists come back through ProcessEvents, which replaces the cache
 * and fires the waiting list callback once. The create, join and quick-join callbacks are only
 * stored here, not invoked.
 */
using Sarn.Foundation;
using Sarn.Protocol.Proto;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>The lobby scene: the room list, joining, quick play and creating a table.</summary>
public sealed class SceneLobby : BaseSingleton<SceneLobby>, IScene
{
    public DelegateAPICallbackInt? onCreateRoomCallback;
    public DelegateAPICallbackInt? onJoinRoomCallback;
    public DelegateAPICallbackInt? onQuickJoinRoomCallback;
    public DelegateAPICallbackDataRoom? onGetAllRoom;
    private List<DataRoomInfo> _listCacheDataRoom = new();

    public override void Init()
    {
    }

    public string ServerScene => "lobby";
    public string SceneName => "Lobby";
    public EScene SceneType => EScene.LobbyScene;
    public IScene? NextScene => SceneGameplay.Instance;
    public IScene? PrevScene => SceneWorldGame.Instance;

    /// <summary>The room list last received.</summary>
    public IReadOnlyList<DataRoomInfo> CachedRooms => _listCacheDataRoom;

    public void BeginScene()
    {
    }

    public void EndScene()
    {
        // Drops the waiting callback so a list arriving after the scene has ended does not call
        // into it. The cached rooms are kept for the next visit.
        onGetAllRoom = null;
    }

    public void ProcessEvents(string eventType, ISocketResponse response)
    {
        if (SocketEvents.GetCommand(eventType, response) != Fields.ServerToClient.GET_ROOMS) return;
        var parameters = SocketEvents.GetParams(response);
        // A message without parameters leaves both the cache and the waiting callback as they
        // were.
        if (parameters == null) return;
        var rooms = Utility.ConvertRoomList(Utility.ProtobufToObject<PBRoomList>(parameters, "c"));
        _listCacheDataRoom = rooms;
        var callback = onGetAllRoom;
        // Cleared before the call, so a callback that registers itself again through GetAllRoom or
        // RefreshTable is not wiped out afterwards.
        onGetAllRoom = null;
        callback?.Invoke(true, "", rooms);
    }

    /// <summary>Answers at once from the cached list when it has rooms; keeps the callback for the next list unless one waits.</summary>
    public void GetAllRoom(DelegateAPICallbackDataRoom? callback)
    {
        if (_listCacheDataRoom.Count > 0)
        {
            callback?.Invoke(true, "", _listCacheDataRoom);
            // A callback kept here runs twice: with three cached rooms it gets those three now and
            // the new list at the next GET_ROOMS message. No request is sent by this method, so
            // that message must be prompted elsewhere, for example by RefreshTable.
            if (onGetAllRoom == null) onGetAllRoom = callback;
        }
        else
        {
            // With an empty cache the new callback replaces any that was waiting.
            onGetAllRoom = callback;
        }
    }

    public void RefreshTable(DelegateAPICallbackDataRoom? callback)
    {
        // Stored before the request goes out, so the answer finds it in place. It replaces a
        // waiting callback, which then gets no call.
        onGetAllRoom = callback;
        SarnMain.Socket.Request(RequestPool.GetRefreshTableRequest());
    }

    public void CreateRoom(int bet, string password, int size, GameType? game, DelegateAPICallbackInt? callback)
    {
        onCreateRoomCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetRequestCreateRoom(bet, password, size, game));
    }

    public void JoinRoom(DataRoomInfo room, DelegateAPICallbackInt? callback, DelegateAPICallbackDataRoom? onRoomList)
    {
        onJoinRoomCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetJoinRoomRequest(room.roomId, ""));
    }

    public void QuickJoinRoom(DelegateAPICallbackInt? callback)
    {
        onQuickJoinRoomCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetQuickJoinRoomRequest());
    }

    public void UnSelectGame()
    {
        SarnMain.Socket.Request(RequestPool.GetUnSelectGameRequest());
    }
}
