/*
 * Forwards screen calls for game selection, the lobby and the table to the singleton of the
 * matching logical scene, and exposes the logged-in account through UserHandler. Nothing is
 * checked or stored here: results come back through the callbacks, and the account members read
 * whatever UserHandler holds at that moment.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>Game-selection operations.</summary>
public static class APIWorldGame
{
    public static void PlayGame(GameType game, DelegateAPICallback? callback) => SceneWorldGame.Instance.PlayGame(game, callback);
}

/// <summary>Lobby operations.</summary>
public static class APILobby
{
    public static void GetAllRoom(DelegateAPICallbackDataRoom? callback) => SceneLobby.Instance.GetAllRoom(callback);

    public static void RefreshTable(DelegateAPICallbackDataRoom? callback) => SceneLobby.Instance.RefreshTable(callback);

    public static void CreateRoom(int bet, string pass, int size, GameType? game, DelegateAPICallbackInt? callback) =>
        SceneLobby.Instance.CreateRoom(bet, pass, size, game, callback);

    /// <summary>
    /// The two callbacks differ in what they deliver: onJoinRoom gets an integer result,
    /// onGetAllRoom a room list.
    /// </summary>
    public static void JoinRoom(DataRoomInfo room, DelegateAPICallbackInt? onJoinRoom, DelegateAPICallbackDataRoom? onGetAllRoom) =>
        SceneLobby.Instance.JoinRoom(room, onJoinRoom, onGetAllRoom);

    public static void QuickJoinRoom(DelegateAPICallbackInt? callback) => SceneLobby.Instance.QuickJoinRoom(callback);

    public static void UnSelectGame() => SceneLobby.Instance.UnSelectGame();
}

/// <summary>Table operations of the shell.</summary>
public static class APIGamePlay
{
    public static void QuitGame(DelegateAPICallback? callback) => SceneGameplay.Instance.QuitGame(callback);
}

/// <summary>The account record of the logged-in user.</summary>
public static class APIUser
{
    /// <summary>
    /// Null when no account is present; USERNAME and USER_ID below turn that case into an empty
    /// string and 0.
    /// </summary>
    public static UserInfo? GetUserInformation() => UserHandler.Self;

    public static void UpdateAssetInfo(long gold) => UserHandler.Instance.UpdateAsset(gold);

    public static void UpdateAvatar(string avatar) => UserHandler.Instance.UpdateAvatar(avatar);

    public static string USERNAME => UserHandler.Self?.userName ?? "";

    /// <summary>
    /// A result of 0 means no account is held, so test for it before using the id in a request.
    /// </summary>
    public static int USER_ID => UserHandler.Self?.id ?? 0;

    public static long GetGold => UserHandler.Instance.GetGoldSelf();
}
