namespace Sarn.Protocol.Sam;

/// <summary>The Sam table's command codes, one table per direction; a code may mean different things each way.</summary>
public static class SamCommand
{
    public static class ClientToServer
    {
        public const string SAM_GIVE_UP_CMD = "2a";
        public const string SAM_THROW_CARD_CMD = "2b";
        public const string SAM_ANOUNCE_SAM_CMD = "2c";
        public const string SAM_CANCEL_ANOUNCE_SAM_CMD = "2d";
    }

    public static class ServerToClient
    {
        public const string SAM_ROOM_STATE_CMD = "20";
        public const string SAM_DEAL_CARDS = "2a";
        public const string SAM_ANNOUNCE_CMD = "2b";

        /// <summary>The announcement phase ended without an announcement: the first player.</summary>
        public const string SAM_NEXT_CMD = "2c";
        public const string SAM_GIVEUP_CMD = "2e";
        public const string SAM_THROWCARD_CMD = "2f";
        public const string SAM_FINISHED_CMD = "2g";
        public const string SAM_RESTART = "2h";

        /// <summary>A player declined to announce.</summary>
        public const string SAM_CANCEL = "2i";
    }
}

/// <summary>The room state of a Sam table; there is no 2.</summary>
public enum SamRoomState : byte
{
    STARTING = 0,
    WAITING = 1,
    PLAYING = 3,
    ENDED = 4,
    RESTARTING = 5,
}
