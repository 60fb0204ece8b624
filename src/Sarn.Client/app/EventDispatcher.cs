/*
 * Carries notices between parts of the client through plain C# events, each raised by a matching
 * Set method that does nothing when there are no subscribers. EventDispatcher holds per-instance
 * events for scenes, notices and account news, while ServerEventDispatcher is static and passes
 * game commands with their data. Handlers run synchronously inside the Set call, in subscription
 * order, and an exception from one reaches the raiser and skips the rest.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>The app event bus. Raised and handled on the main thread; nothing is locked.</summary>
public sealed class EventDispatcher
{
    /// <summary>One-shot: the handler list is emptied each time it is raised.</summary>
    public event Action<EScene, EScene>? onPreChangeScene;
    public event Action<EScene, EScene>? onChangeScene;
    public event Action<EMessage, string>? onNoticeMessage;
    public event Action<string>? onReconnect;
    public event Action<EUpgrade, string, string>? onWarningUpgrade;
    public event Action<DataDailyGift>? onDailyGift;
    public event Action<DataChat>? onChatMessage;
    public event Action<UserInfo>? onUserInfoUpdate;
    public event Action<DataAnnouncements>? onAnnouncement;
    public event Action? onJoinGameEvent;

    public void SetPreChangeScene(EScene from, EScene to)
    {
        var handlers = onPreChangeScene;
        if (handlers == null) return;
        try
        {
            handlers(from, to);
        }
        finally
        {
            // Runs even if a handler throws, so no handler fires for a later scene change. It also
            // drops handlers added during the raise: if A subscribes B while running, B is removed
            // without being called.
            onPreChangeScene = null;
        }
    }

    /// <summary>
    /// Unlike the pre-change event, subscribers stay attached; AppWiring relies on this to drive
    /// the scene loader on each change.
    /// </summary>
    public void SetChangeScene(EScene from, EScene to) => onChangeScene?.Invoke(from, to);

    public void SetNoticeMessage(EMessage kind, string message) => onNoticeMessage?.Invoke(kind, message);

    public void SetReconnect(string message) => onReconnect?.Invoke(message);

    public void SetWarningUpgrade(EUpgrade kind, string message, string link) => onWarningUpgrade?.Invoke(kind, message, link);

    public void SetDailyGift(DataDailyGift gift) => onDailyGift?.Invoke(gift);

    public void SetChatMessage(DataChat chat) => onChatMessage?.Invoke(chat);

    public void SetUpdateUserInfo(UserInfo user) => onUserInfoUpdate?.Invoke(user);

    public void SetAnnouncements(DataAnnouncements data) => onAnnouncement?.Invoke(data);

    public void SetJoinGameEvent() => onJoinGameEvent?.Invoke();
}

/// <summary>Game datagrams from a game's state object to its event hubs.</summary>
public static class ServerEventDispatcher
{
    /// <summary>
    /// Static, so it keeps its subscribers alive until they unsubscribe or AppProcess.ResetForTests
    /// clears the list.
    /// </summary>
    public static event Action<string, object?>? onGameEvent;

    public static void SetGameEvent(string command, object? data) => onGameEvent?.Invoke(command, data);

    internal static void ClearForTests() => onGameEvent = null;
}
