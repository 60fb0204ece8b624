namespace Sarn.Protocol.TienLen;

/// <summary>The Tien len table's command codes, one table per direction.</summary>
public static class TLDLCommand
{
    public static class ClientToServer
    {
        public const string USER_GIVE_UP_COMMAND = "gu";
        public const string USER_THROW_CARD_COMMAND = "tc";
    }

    public static class ServerToClient
    {
        public const string ROOM_STATE_COMMAND = "0";
        public const string TL_DEAL_CARDS_CMD = "0d";
        public const string TL_THROWN_CARDS_CMD = "0t";
        public const string TL_GAVE_UP_CMD = "0g";
        public const string TL_RESTART = "2";

        /// <summary>Hand finished; the final hands come inside the throw and the deal.</summary>
        public const string TL_FINISHED_CMD = "0f";
    }
}

/// <summary>The room state number of a Tien len table; there is no 2.</summary>
public enum TLMNRoomState : byte
{
    STARTING = 0,
    WAITING = 1,
    PLAYING = 3,
    ENDED = 4,
    RESTARTING = 5,
}
