/*
 * Connects the socket's events to the current table game while the table scene is open.
 * ProcessEvents reads the command and parameters, lets PostSharedDatagram turn the commands that
 * concern the whole room into datagrams for the views, and then passes the untouched event to
 * SarnMain.GameLogic. That game state may be null, in which case nothing is delivered. Leaving
 * works the other way round: QuitGame sends the request and keeps a callback, which SceneGeneric
 * answers when the hall replies.
 */
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Protocol.Proto;
using Sarn.Net;
using Sarn.Protocol;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.App;

/// <summary>The table scene: turns the room-wide commands into shared datagrams and hands every event to the game state.</summary>
public sealed class SceneGameplay : BaseSingleton<SceneGameplay>, IScene
{
    /// <summary>
    /// Holds one callback: a later QuitGame overwrites it, and SceneGeneric empties it before
    /// calling it.
    /// </summary>
    public DelegateAPICallback? onQuitGameCallback;

    public override void Init()
    {
    }

    public string ServerScene => "game";
    public string SceneName => "Gameplay";
    public EScene SceneType => EScene.GameplayScene;
    public IScene? NextScene => SceneLobby.Instance;
    public IScene? PrevScene => SceneLobby.Instance;

    /// <summary>
    /// The game state is looked up at this moment, so it has to be installed before the scene
    /// begins.
    /// </summary>
    public void BeginScene() => SarnMain.GameLogic?.EnterGameplay();

    public void EndScene() => SarnMain.GameLogic?.ExitGameplay();

    /// <summary>Asks to leave the table (a toggle answered by "rlo" or "rlc").</summary>
    public void QuitGame(DelegateAPICallback? callback)
    {
        SarnMain.Socket.Request(RequestPool.GetQuitGameRequest());
        onQuitGameCallback = callback;
    }

    public void ProcessEvents(string eventType, ISocketResponse response)
    {
        Logger.Log("ProcessEvents-SceneGameplay");
        var command = SocketEvents.GetCommand(eventType, response);
        if (command != null)
        {
            Logger.Log("Command: {0}", command);
            var parameters = SocketEvents.GetParams(response);
            if (parameters != null)
                PostSharedDatagram(command, parameters);
        }
        // Runs for events without a command and after a payload that failed to decode too, and
        // after the posting above, because ITableGame expects the shared datagrams first.
        SarnMain.GameLogic?.ProcessEvents(eventType, response);
    }

    /// <summary>Longest start countdown taken from the hall; a longer or unreadable one counts the configured seconds.</summary>
    public const double MaxStartSeconds = 600;

    /// <summary>The seconds left of "3n", or -1 when absent or out of range.</summary>
    private static double SecondsLeft(Sarn.Realtime.ParamObject parameters)
    {
        // An absent key gives -1 without a warning; the type is checked because the number may
        // come as an int or a double.
        if (!parameters.TryGetParamType(PayloadKeys.SecondsLeft, out var type)) return -1;
        double seconds = type switch
        {
            Sarn.Realtime.ParamType.Double => parameters.GetDouble(PayloadKeys.SecondsLeft),
            Sarn.Realtime.ParamType.Int => parameters.GetInt(PayloadKeys.SecondsLeft),
            _ => double.NaN,
        };
        // Int 15 gives 15 and 600 still passes, while 601 gives -1. NaN, set for other types,
        // fails both comparisons and ends there as well.
        if (seconds is >= 0 and <= MaxStartSeconds) return seconds;
        Logger.LogWarning("start countdown ignored: {0}", seconds);
        return -1;
    }

    private static void PostSharedDatagram(string command, Sarn.Realtime.ParamObject parameters)
    {
        var game = SarnMain.GameLogic;
        switch (command)
        {
            case S2C.M_COMMAND:
            {
                // Leaves only this method; ProcessEvents still gives the raw event to the game
                // state.
                if (SocketEvents.Decode<PBReceiptList>(command, parameters, "m") is not { } message) return;
                game?.DispathToClient(command, new ResponseMCommand(message.Receipts.ToList()));
                break;
            }
            case S2C.PUBLIC_MESSAGE_COMMAND:
            {
                if (SocketEvents.Decode<PBPublicMessage>(command, parameters, "m") is not { } message) return;
                game?.DispathToClient(command, new ResponseChat(message.Position, message.Message));
                break;
            }
            case S2C.GAME_START_COMMAND:
                // The frame time is taken now because the datagram may wait in the queue before a
                // view reads it.
                game?.DispathToClient(command, new ResponseStartGame(SecondsLeft(parameters), FrameStreams.Current.Time));
                break;
            case S2C.CANCEL_START_COMMAND:
                game?.DispathToClient(command, new ResponseCancelGame());
                break;
            case S2C.STARTED_GAME_COMMAND:
                Logger.Log("started van moi");
                break;
            case S2C.USER_READY:
            {
                if (SocketEvents.Decode<PBUserReady>(command, parameters, "m") is not { } message) return;
                // Ready and un-ready share one datagram type; the last argument tells them apart.
                game?.DispathToClient(command, new ResponseUserReady(message.Position, message.Positions.ToList(), true));
                break;
            }
            case S2C.USER_UN_READY:
            {
                if (SocketEvents.Decode<PBUserUnReady>(command, parameters, "m") is not { } message) return;
                game?.DispathToClient(command, new ResponseUserReady(message.Position, message.Positions.ToList(), false));
                break;
            }
            case S2C.JAR_BURN:
            {
                // Updated before the datagram goes out and even without a game state, so a view
                // handling it finds the new jar.
                JarHandler.Instance.UpdateJar(parameters.GetInt("j"));
                game?.DispathToClient(command, new ResponseJarBurn(parameters.GetString("u"), parameters.GetInt("+")));
                break;
            }
        }
    }
}
