using Sarn.Foundation;
using Sarn.Protocol.Proto;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.App;

/// <summary>The logged-in account record, kept in <see cref="AppGlobal.mUserInfo"/>.</summary>
public sealed class UserHandler : BaseSingleton<UserHandler>
{
    private UserInfo? _mySelf;

    public override void Init()
    {
    }

    public static UserInfo? Self
    {
        get => AppGlobal.Instance.mUserInfo;
        set => AppGlobal.Instance.mUserInfo = value;
    }

    /// <summary>Fills the account from the "auth" answer's parameters; false when the answer carries no message.</summary>
    public bool UpdateUserVariable(ParamObject parameters)
    {
        if (SocketEvents.Decode<PB_Auth_Response>(S2C.AUTH_CMD, parameters, "m") is not { } message) return false;
        UpdateUserVariable(message);
        return true;
    }

    public void UpdateUserVariable(PB_Auth_Response message)
    {
        var global = AppGlobal.Instance;
        global.jar = new DataJar(message.Jar);
        var user = Utility.ConvertUserInfo(message);
        if (_mySelf == null || _mySelf.id == user.id)
        {
            _mySelf = user;
            if (global.mUserInfo != null)
                global.mUserInfo.UpdateInfo(user);
            else
                global.mUserInfo = user;
            Logger.Log(ELogColor.GREEN, "Updated User Infomations!!!");
        }
        SarnMain.Dispatcher.SetUpdateUserInfo(user);
    }

    public long GetGoldSelf() => Self?.gold ?? 0;

    public void UpdateAsset(long gold) => Self?.UpdateAsset(gold);

    public void UpdateAvatar(string avatar) => Self?.UpdateAvatar(avatar);
}

/// <summary>The room being played.</summary>
public sealed class RoomHandler : BaseSingleton<RoomHandler>
{
    private DataRoomInfo? _currentRoom;

    public override void Init()
    {
    }

    public DataRoomInfo? Current => _currentRoom;

    /// <summary>Stores the room of the "rj" answer and selects its game; false when the answer carries no message.</summary>
    public bool SetCurrentRoom(ParamObject parameters)
    {
        if (SocketEvents.Decode<PB_RoomJoin>(S2C.JOIN_ROOM, parameters, "m") is not { } message) return false;
        SetCurrentRoom(message);
        return true;
    }

    public void SetCurrentRoom(PB_RoomJoin message)
    {
        var global = AppGlobal.Instance;
        global.SelectedGame = GameType.fromIntValue(message.GameType);
        _currentRoom = Utility.ConvertRoomJoin(message);
        Logger.Log(ELogColor.GREEN, "Changed room!");
        global.SelectedRoomJoin = _currentRoom;
    }
}

/// <summary>The inbox, kept in <see cref="AppGlobal.mailbox"/>.</summary>
public sealed class InboxHandler : BaseSingleton<InboxHandler>
{
    private DataInbox? _mySelf;

    public override void Init()
    {
    }

    public static DataInbox Self
    {
        get
        {
            var global = AppGlobal.Instance;
            global.mailbox ??= new DataInbox(new List<DataMessage>());
            Instance._mySelf = global.mailbox;
            return global.mailbox;
        }
        set
        {
            AppGlobal.Instance.mailbox = value;
            Instance._mySelf = value;
        }
    }

    /// <summary>Replaces the inbox's messages in place and raises its change event.</summary>
    public void UpdateInbox(List<DataMessage> messages) => Self.UpdateInbox(messages);

    public bool IsNewInbox() => Self.inbox?.Any(m => !m.seen) ?? false;
}

/// <summary>The jackpot figure, kept in <see cref="AppGlobal.jar"/>.</summary>
public sealed class JarHandler : BaseSingleton<JarHandler>
{
    public override void Init()
    {
    }

    public static DataJar? Self
    {
        get => AppGlobal.Instance.jar;
        set => AppGlobal.Instance.jar = value;
    }

    /// <summary>Sets the jackpot figure; makes the record when no login answer has brought one yet.</summary>
    public void UpdateJar(int value)
    {
        var jar = AppGlobal.Instance.jar;
        if (jar == null)
            AppGlobal.Instance.jar = new DataJar(value);
        else
            jar.UpdateInbox(value);
    }
}

/// <summary>The card cash-out history, kept in <see cref="AppGlobal.cardItemsHistory"/>.</summary>
public sealed class HistoryLuckRollHandler : BaseSingleton<HistoryLuckRollHandler>
{
    public override void Init()
    {
    }

    public static DataCardHistory Self
    {
        get => AppGlobal.Instance.cardItemsHistory;
        set => AppGlobal.Instance.cardItemsHistory = value;
    }

    public void UpdateHistory(CardHistory? entry, Action<string>? callback) => Self.UpdateCardHistory(entry, callback);
}
