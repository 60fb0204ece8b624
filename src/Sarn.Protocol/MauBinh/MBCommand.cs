namespace Sarn.Protocol.MauBinh;

/// <summary>Mau binh command codes. The same text names different commands in the two directions.</summary>
public static class MBCommand
{
    /// <summary>Requests, all addressed to the current room; card texts travel under the empty key.</summary>
    public static class ClientToServer
    {
        public const string MB_DONE_COMMAND = "6a";
        public const string MB_UNDONE_COMMAND = "6b";
        public const string MB_ANNOUNCE_COMMAND = "6c";
        public const string USER_READY = "ry";
        public const string USER_CANCEL_READY = "uy";
    }

    /// <summary>Events; payloads travel under the empty key, the restart's under "m".</summary>
    public static class ServerToClient
    {
        public const string MB_ROOMSTATE_COMMAND = "60";
        public const string MB_DEALCARDS_COMMAND = "6a";
        public const string MB_UNDONE_COMMAND = "6b";
        public const string MB_DONE_COMMAND = "6c";
        public const string MB_RESULT_COMMAND = "6d";
        public const string MB_END_COMMAND = "6e";
        public const string MB_RESTART_COMMAND = "6f";
    }

    /// <summary>The key of the card text, the seat byte and the messages.</summary>
    public const string PAYLOAD_KEY = "";
}

/// <summary>The table state in a Mau binh room snapshot (no value 2).</summary>
public enum MBRoomState : byte
{
    STARTING = 0,
    WAITING = 1,
    PLAYING = 3,
    ENDED = 4,
    RESTARTING = 5,
}
