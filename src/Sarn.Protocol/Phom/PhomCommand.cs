namespace Sarn.Protocol.Phom;

/// <summary>Phom command codes. The same text names different commands in the two directions.</summary>
public static class PhomCommand
{
    /// <summary>Requests, all addressed to the current room; the cards travel under "c".</summary>
    public static class ClientToServer
    {
        public const string PHOM_PICK_CARD_CMD = "1a";
        public const string PHOM_THROW_CARD_CMD = "1b";
        public const string PHOM_TAKE_CARD_CMD = "1c";
        public const string PHOM_REVEAL_PHOM_CMD = "1d";
        public const string PHOM_SEND_CARDS_CMD = "1e";
    }

    /// <summary>Events; the payload message is under "m".</summary>
    public static class ServerToClient
    {
        public const string PH_ROOM_STATE_CMD = "10";
        public const string PH_DEAL_CARDS = "1a";
        public const string PH_PICK_CARD = "1d";
        public const string PH_THROW_CARD = "1e";
        public const string PH_TAKE_CARD = "1g";
        public const string PH_REVEAL_PHOMS = "1i";
        public const string PH_SEND_CARDS = "1j";
        public const string PH_FINISHED = "1k";
        public const string PH_RESTART = "1l";
    }

    /// <summary>Key of a request's card text.</summary>
    public const string CARDS_KEY = "c";
}
