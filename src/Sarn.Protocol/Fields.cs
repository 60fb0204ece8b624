/*
 * Holds the fixed texts of the realtime link as constants, with no behaviour: envelope keys,
 * command codes split by direction, login parameter keys and payload keys. A code has a meaning
 * only together with its direction, because the two command classes reuse texts, sometimes for
 * unlike commands: "3" is CONFIG_ROOM_COMMAND from the client but USER_ENTER_COMMAND_WHEN_PLAYING
 * from the server. Changing a value changes the wire format, and since constants are compiled into
 * the assemblies that use them, those must be rebuilt as well.
 */
namespace Sarn.Protocol;

/// <summary>Command codes of the realtime link and the names of the envelope's keys.</summary>
public static class Fields
{
    public const string SUCCESS = "success";
    public const string TOKEN = "token";
    public const string DATA = "data";
    public const string PARAMS = "params";
    public const string MESSAGE = "message";
    /// <summary>
    /// "cmd" and "command" are two separate keys; a value written under one is not found under the
    /// other, so writer and reader must use the same constant.
    /// </summary>
    public const string CMD = "cmd";
    public const string COMMAND = "command";

    /// <summary>The order id a store receipt's answer ("am" or "er") names, so that only that receipt's own answer completes it.</summary>
    public const string STORE_ORDER = "oid";

    /// <summary>Codes of the requests the client may send.</summary>
    public static class ClientToServer
    {
        /// <summary>
        /// The client names the side of a bet by the code itself, "t" or "x", while the server
        /// class has a single TAIXIU_BET, "b". Joining and logs use the same text in both
        /// directions.
        /// </summary>
        public const string TAIXIU_JOIN = "j";
        public const string TAIXIU_LEAVE = "l";
        public const string TAIXIU_BET_TAI = "t";
        public const string TAIXIU_BET_XIU = "x";
        public const string TAIXIU_LOGS = "o";
        public const string TOPUP_CARD = "+c";
        /// <summary>
        /// Compare the whole text, not a prefix: "lr" alone is LEAVE_ROOM_COMMNAD, and the server
        /// class adds "lrh" and "lr1".
        /// </summary>
        public const string CANCEL_CASHOUT = "lrc";
        public const string CASHOUT = "co";
        /// <summary>
        /// Digit codes are strings, not numbers. From the client "1" joins a game room; from the
        /// server the same text is USER_ENTER_COMMAND.
        /// </summary>
        public const string JOIN_GAME_ROOM_COMMAND = "1";
        public const string SELECT_GAME_COMMAND = "sg";
        public const string UN_SELECT_GAME_COMMAND = "ug";
        /// <summary>
        /// Each of these games has its own create code, and the digit is not the GameKind code:
        /// phom is "c2" here but has code 1 in GameKinds, and bacay is "c1" but has code 3.
        /// </summary>
        public const string TLMN_CREATE_ROOM_COMMAND = "cr";
        public const string PHOM_CREATE_ROOM_COMMAND = "c2";
        public const string BACAY_CREATE_ROOM_COMMAND = "c1";
        public const string SAM_CREATE_ROOM_COMMAND = "c3";
        public const string TLMNDL_CREATE_ROOM_COMMAND = "c4";
        public const string JOIN_ROOM_COMMNAD = "jr";
        public const string RELOAD_ROOM_COMMNAD = "f5";
        public const string LEAVE_ROOM_COMMNAD = "lr";
        public const string LEAVE_GAME_ROOM_COMMAND = "2";
        public const string CONFIG_ROOM_COMMAND = "3";
        public const string ADD_BUDDY_COMMAND = "ab";
        public const string REMOVE_BUDDY_COMMAND = "rb";
        /// <summary>
        /// Shares its text with CONFIRM_BUDDY_REQUESST below, so the code alone does not tell the
        /// two requests apart, and one switch cannot take both constants as case labels.
        /// </summary>
        public const string BUDDY_CHAT_COMMAND = "bc";
        public const string CHAT_MESSAGE_COMMAND = "pm";
        public const string PLAY_NOW = "pl";
        public const string CREATE_TABLE = "pls";
        public const string LOBBY_USER = "gu";
        public const string INVI_LOBBY_USER = "iv";
        /// <summary>
        /// MBCommand.ClientToServer repeats this code and "uy" with the same values, so a change
        /// has to be made in both places.
        /// </summary>
        public const string USER_READY = "ry";
        public const string USER_CANCEL_READY = "uy";
        /// <summary>
        /// The server's constant of the same name is "ur", not "rd"; take the constant from the
        /// class that matches the direction.
        /// </summary>
        public const string USER_CONTINUE = "rd";
        public const string SIT_DOWN = "sd";
        public const string JOIN_WITH_FRIEND = "jf";
        public const string REQUEST_BUDDY_LIST = "bl";
        public const string ADD_BUDDY_REQUEST = "ba";
        public const string CONFIRM_BUDDY_REQUESST = "bc";
        public const string REMOVE_BUDDY_REQUEST = "br";
        public const string SEND_MESSAGE = "md";
        public const string READ_MESSAGE = "mn";
        public const string DELETE_MESSAGE = "me";
        public const string CHANGE_PASS = "pp";
        public const string CHANGE_MOBILE = "pcm";
        public const string DENIEL_ALL = "rgi";
        public const string KICK_USER = "kk";
        public const string COMMENT_MESSAGE = "cp";
        /// <summary>
        /// The minus sign is part of the text. Both leaderboard codes are the same in the server
        /// class.
        /// </summary>
        public const string REQUEST_GOLD_LEADERBOAD = "-1";
        public const string REQUEST_GAME_LEADERBOAD = "-2";
        public const string REQUEST_TOPUP_HISTORY = "th";
        public const string Z_FREECOIN_LIKE = "fcl";
        public const string Z_FREECOIN_SHARE = "fcs";
        public const string Z_FREECOIN_INVITE = "fci";
        public const string Z_RATE_APP = "fcr";
        public const string TRANSFER_MONEY = "tg";
        public const string JOIN_ARENA_LOBBY = "a1";
        public const string JOIN_ARENA_GAME = "a2";
        public const string LEAVE_ARENA_LOBBY = "a3";
        /// <summary>
        /// In the server class "a4" is UPDATE_ARENA_LOBBY, so it must not be read there as the
        /// answer to this request.
        /// </summary>
        public const string LEAVE_ARENA_GAME = "a4";
        public const string GIFT_CODE = "gc";
        public const string JAR_HISTORIES = "jh";
        /// <summary>
        /// The capital letter belongs to the code: an ordinal comparison does not match "iapa". The
        /// server class uses the same two texts for its charge codes.
        /// </summary>
        public const string APPLE_CHARGE = "iapA";
        public const string GOOGLE_CHARGE = "iapG";
        public const string Z_FREECOIN_REWRD_VID = "frwdV";
        public const string Z_FREECOIN_BANNER = "fbanner";
    }

    /// <summary>Codes of the server's answers and pushes.</summary>
    public static class ServerToClient
    {
        public const string TAIXIU_JOIN = "j";
        public const string TAIXIU_BET = "b";
        public const string TAIXIU_UPDATE = "u";
        public const string TAIXIU_FINISH = "f";
        public const string TAIXIU_NEWGAME = "n";
        public const string TAIXIU_LOGS = "o";
        public const string CASHOUT_HISTORY = "lrh";
        public const string CASHOUT_CONFIG = "lr1";
        public const string CANCEL_CASHOUT = "lrc";
        public const string CASHOUT = "co";
        /// <summary>
        /// "3n", "3m" and "3a" begin with the complete code "3" declared further down, so dispatch
        /// has to compare whole texts.
        /// </summary>
        public const string GAME_START_COMMAND = "3n";
        public const string CANCEL_START_COMMAND = "3m";
        public const string ROOM_LEAVE_OK = "rlo";
        public const string ROOM_LEAVE_CANCEL = "rlc";
        public const string STARTED_GAME_COMMAND = "3a";
        public const string AUTH_CMD = "auth";
        public const string GAME_CONFIG = "cfg";
        public const string GET_ROOMS = "rs";
        public const string LOBBY_USERS = "lu";
        public const string USER_CONTINUE = "ur";
        public const string USER_READY = "ry";
        public const string USER_UN_READY = "uy";
        public const string GAME_INVITATION = "gi";
        public const string BUDDY_INVITATION = "bi";
        public const string USER_GAME_STATS = "p1";
        public const string BUDDY = "p2";
        public const string TOPUP_CONFIG = "p3";
        public const string ANNOUNCEMENTS = "p4";
        public const string FREECOIN_INFO = "p5";
        public const string CHAT_MESSAGES = "p6";
        public const string DAILY_GIFT = "p7";
        public const string AGENCY_LIST = "ag";
        public const string JOIN_LOBBY_ROOM = "lj";
        public const string JOIN_ROOM = "rj";
        public const string LEAVE_LOBBY_ROOM = "ll";
        public const string ROOM_ADD = "ra";
        public const string CHANGE_PASS = "pp";
        public const string CHANGE_MOBILE = "pcm";
        public const string ROOM_ADD_REMOVE = "rr";
        public const string ROOM_REMOVE = "rm";
        public const string ROOM_UPDATE = "ru";
        public const string ZONE_CONFIG_COMMAND = "zc";
        public const string USER_ENTER_COMMAND = "1";
        public const string NEW_ROOMOWNER_COMMAND = "5";
        public const string USER_ENTER_COMMAND_WHEN_PLAYING = "3";
        public const string USER_LEAVE_COMMAND_WHEN_PLAYING = "4";
        public const string USER_EXIT_COMMAND = "pe";
        public const string PUBLIC_MESSAGE_COMMAND = "pm";
        public const string OWNER_CHANGE_COMMAND = "8";
        public const string M_COMMAND = "$";
        /// <summary>
        /// Room snapshots have one code per game beside this plain "0". "10" and "40" are repeated
        /// in PhomCommand and LiengCommand and must stay equal to them; the Mau binh snapshot,
        /// "60", is declared only in MBCommand.
        /// </summary>
        public const string ROOM_STATE_COMMAND = "0";
        public const string PHOM_ROOM_STATE_COMMAND = "10";
        public const string SAM_ROOM_STATE_COMMAND = "20";
        public const string BACAY_ROOM_STATE_COMMAND = "30";
        public const string LIENG_ROOM_STATE_COMMAND = "40";
        public const string OUT_OF_MONEY_COMMAND = "(";
        /// <summary>
        /// Together with ADMIN_MESSAGE, "am", this can be the answer to a store receipt; the order
        /// id under STORE_ORDER ties such an answer to its receipt.
        /// </summary>
        public const string ERROR_COMMAND = "er";
        public const string GOLD_LEADERBOAD = "-1";
        public const string GAME_LEADERBOAD = "-2";
        public const string BUDDY_LIST = "bl";
        public const string BUDDY_ADD_RESPONSE = "ba";
        public const string BUDDY_CONFIRM_RESPONSE = "bc";
        public const string BUDDY_REMOVE_RESPONSE = "br";
        public const string ADMIN_MESSAGE = "am";
        public const string GOOGLE_CHARGE = "iapG";
        public const string APPLE_CHARGE = "iapA";
        /// <summary>
        /// Equal to TOPUP_HISTORY on the next line: a test against either name matches the same
        /// message, and using both as labels in one switch does not compile.
        /// </summary>
        public const string REQUEST_TOPUP_HISTORY = "th";
        public const string TOPUP_HISTORY = "th";
        public const string MESSAGES = "mm";
        public const string NEW_MESSAGE = "mw";
        public const string MESSAGE_SEND = "md";
        public const string MESSAGE_SEEN = "mn";
        public const string MESSAGE_DELETE = "me";
        public const string TRANSFER_MONEY = "tg";
        public const string LEAVE_ROOM = "lr";
        public const string JOIN_ARENA_LOBBY = "a1";
        public const string LEAVE_ARENA_LOBBY = "a3";
        public const string UPDATE_ARENA_LOBBY = "a4";
        public const string Z_TOPUP_HISTORY = "t1";
        public const string JAR_HISTORIES = "jh";
        public const string JAR_BURN = "je";
    }

    /// <summary>Key names of the login parameters; only <see cref="GAME_NAME"/> reaches the wire.</summary>
    public static class Keys
    {
        public const string VERSION_KEY = "version";
        public const string SESSION_ID = "sid";
        public const string USER_ID_KEY = "uid";
        /// <summary>
        /// A key, not a command: "n" is also the code TAIXIU_NEWGAME, but keys name parameters
        /// while codes name messages, so the two texts may coincide.
        /// </summary>
        public const string USERNAME_KEY = "n";
        public const string GAME_NAME = "g";
    }
}

/// <summary>Keys under which payloads travel inside "params" and inside requests.</summary>
public static class PayloadKeys
{
    /// <summary>The command's protobuf message (most shell answers, pushes and table messages).</summary>
    public const string Message = "m";
    /// <summary>The empty key: configuration, agencies, jackpot history, some game messages, the gift code.</summary>
    public const string Empty = "";
    /// <summary>The room list of "rs"; in requests a card list or card code.</summary>
    public const string Cards = "c";
    /// <summary>The error inside the gold-transfer answer.</summary>
    public const string Error = "e";
    /// <summary>Seconds left of the new-game countdown in "3n" (a double): the whole countdown when it starts,
    /// what remains of it for a player who sits down while it runs.</summary>
    public const string SecondsLeft = "t";
}
