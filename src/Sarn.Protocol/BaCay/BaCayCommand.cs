namespace Sarn.Protocol.BaCay;

/// <summary>
/// Ba cay command codes. The same text names different commands in the two directions; the requests "3a" and
/// "3m" share their texts with the shell's in-room codes.
/// </summary>
public static class BaCayCommand
{
    /// <summary>Events; messages under "m", the betting seconds and the pot seat as one byte under "".</summary>
    public static class ServerToClient
    {
        public const string BaCay_RoomState = "30";
        public const string BaCay_StartGame = "3a";
        public const string BaCay_StartBet = "3b";
        public const string BaCay_UserBet = "3c";
        public const string BaCay_SelectMater = "3f";
        public const string BaCay_NewMater = "3d";
        public const string BaCay_DealCard = "3e";
        public const string BaCay_RevealAllCard = "3g";
        public const string BaCay_RevealOneCard = "3j";
        public const string BaCay_Finish = "3h";
        public const string BaCay_RestartGame = "3i";
        public const string BaCay_InviteBoder = "3k";
        public const string BaCay_ReplyBoder = "3l";
        public const string BaCay_Chicken = "3p";
    }

    /// <summary>Requests, addressed to the current room.</summary>
    public static class ClientToServer
    {
        public const string BaCay_SendRevealAll = "3a";
        public const string BaCay_SendRevealOne = "3c";
        public const string BaCay_SendBet = "3b";
        public const string BaCay_SendInviteBoder = "3k";
        public const string BaCay_ReplyBoder = "3l";
        public const string BaCay_SendBetChicken = "3m";
    }

    /// <summary>Keys of the request parameters and of the plain-byte payloads.</summary>
    public const string CARDS_KEY = "c";
    public const string GOLD_KEY = "$";
    public const string INDEX_KEY = "i";
    public const string ACCEPT_KEY = "a";
    public const string BYTE_KEY = "";
}

/// <summary>The table's phase in a Ba cay room snapshot (no member 2).</summary>
public enum BaCayRoomState : byte
{
    STARTING = 0,
    WAITING = 1,
    PLAYING = 3,
    ENDED = 4,
    RESTARTING = 5,
}
