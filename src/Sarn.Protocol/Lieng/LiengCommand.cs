namespace Sarn.Protocol.Lieng;

/// <summary>Lieng command codes. The same text names different commands in the two directions.</summary>
public static class LiengCommand
{
    /// <summary>Requests, addressed to the current room; a raise carries its amount under "b".</summary>
    public static class ClientToServer
    {
        public const string LIENG_RAISE_COMMAND = "4a";
        public const string LIENG_CALL_COMMAND = "4b";
        public const string LIENG_FOLD_COMMAND = "4c";
    }

    /// <summary>Events; the payload message is under "m".</summary>
    public static class ServerToClient
    {
        public const string LIENG_ROOM_STATE_COMMAND = "40";
        public const string LIENG_DEAL_CARDS_COMMAND = "4a";
        public const string LIENG_RAISE_COMMAND = "4b";
        public const string LIENG_CALL_COMMAND = "4c";
        public const string LIENG_FOLD_COMMAND = "4d";
        public const string LIENG_RESTART_COMMAND = "4z";
    }

    /// <summary>Key of a raise request's amount.</summary>
    public const string BET_KEY = "b";
}

/// <summary>A seat's last action.</summary>
public enum LiengAction : byte
{
    Raise = 1,
    Call = 2,
    Call_AllIn = 3,
    Fold = 4,
    Null = 5,
}

/// <summary>The table state in a Lieng room snapshot (no member 2).</summary>
public enum LiengRoomState : byte
{
    STARTING = 0,
    WAITING = 1,
    PLAYING = 3,
    ENDED = 4,
    RESTARTING = 5,
}
