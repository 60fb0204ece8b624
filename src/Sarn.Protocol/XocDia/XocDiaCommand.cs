/*
 * Holds the strings that identify the table's messages, as constants without logic. Codes are
 * unique within a direction but not across the two, so a received code has to be looked up in the
 * table of the side that sent it: 5a is a bet from the client but the game start from the server.
 */
namespace Sarn.Protocol.XocDia;

/// <summary>The Xoc dia table's command codes, one table per direction.</summary>
public static class XocDiaCommand
{
    public static class ClientToServer
    {
        public const string BET_XOCDIA = "5a";
        public const string BET_RESET_XOCDIA = "5b";
        public const string BET_X2_XOCDIA = "5c";
        public const string BET_PREVIOUS_XOCDIA = "5d";
        public const string THEBANK_SELL_ODD_XOCDIA = "5e";
        public const string THEBANK_SELL_EVEN_XOCDIA = "5f";
        public const string THEBANK_GATHERALL_XOCDIA = "5g";
        public const string REQUEST_THEBANK_XOCDIA = "5h";
        /// <summary>
        /// With 5d, one of two codes that keep both name and value in the two directions.
        /// </summary>
        public const string SITDOWN_XOCDIA = "sd";
        public const string INVITE_BIENGIOI_ODD_XOCDIA = "5i";

        // The even-side invitation would share "5f" with the bank's even sale, and no screen sends it: it has no code.
        public const string ACCEPT_BIENGIOI_XOCDIA = "5k";
        public const string REFUSE_BIENGIOI_XOCDIA = "5l";
        public const string GET_VIEWER_XOCDIA = "5m";
        public const string OE_MASTER_CANCEL = "5n";
    }

    public static class ServerToClient
    {
        public const string ROOMSTATE_XOCDIA = "50";
        public const string GAMESTART_XOCDIA = "5a";
        public const string BETSTART_XOCDIA = "5b";
        /// <summary>
        /// The bet actions do not mirror the client's codes: bet is 5a up and 5c down, reset 5b and
        /// 5e, doubling 5c and 5f. Echoing a client code back would name another message.
        /// </summary>
        public const string BET_XOCDIA = "5c";
        public const string BET_PREVIOUS_XOCDIA = "5d";
        public const string BET_RESET_XOCDIA = "5e";
        public const string BET_X2_XOCDIA = "5f";
        /// <summary>
        /// Entries are not in code order from here on, so check the whole table before giving out a
        /// new code.
        /// </summary>
        public const string UPDATE_XOCDIA = "5u";
        public const string BET_STOP_XOCDIA = "5g";
        public const string THEBANK_SELL_ODD_XOCDIA = "5h";
        public const string THEBANK_SELL_EVEN_XOCDIA = "5i";
        public const string RESULT_XOCDIA = "5j";
        public const string OE_BALANCE_XOCDIA = "5x";
        public const string SITDOWN_XOCDIA = "sd";
        public const string RESTART_XOCDIA = "5k";
        public const string ENDGAME_XOCDIA = "5l";
        public const string ASK_THEBANK_XOCDIA = "5m";
        public const string INVITE_BIENGIOI_XOCDIA = "5n";
        public const string REPLY_BIENGIOI_XOCDIA = "5o";
        public const string VIEWERS_XOCDIA = "5p";
        public const string NO_THEBANK_XOCDIA = "5t";
        public const string THEBANK_CANCEL_XOCDIA = "5s";
        public const string THEBANK_NEW_XOCDIA = "5q";
        public const string THEBANK_REQUEST_XOCDIA = "5r";
        public const string THEBANK_ALLIN_XOCDIA = "5v";
    }
}
