/*
 * Turns typed arguments into ServerSocketRequest envelopes; sending them is left to the socket.
 * Most builders fill a ParamObject under short keys and pass it to a private helper: Login wraps a
 * LoginRequest, Zone an extension request without a room, and Room the same with a room id. The
 * login builders read the client identity from the settings when they are called. CurrentRoomId is
 * the one piece of shared state and has to yield an id before a room-addressed request is built.
 */
using Sarn.Foundation;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Fields.ClientToServer;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Builders of every request the application shell sends over the realtime link.</summary>
public static class RequestPool
{
    /// <summary>The zone every login goes to.</summary>
    public const string ZoneName = "1w";

    /// <summary>The protocol's constant under "t" of the join and quick-play requests.</summary>
    private const byte JoinType = 3;

    /// <summary>The id of the room the user sits in, or null; room-addressed requests need one.</summary>
    public static Func<int?> CurrentRoomId { get; set; } = () => null;

    // ---- logins ----

    public static ServerSocketRequest GetLoginRequest(string userName, string password)
    {
        var details = SettingsLocator.Setting.ClientDetails;
        // Key "$" tells the three login forms apart: "1" is user name and password, "2" a social
        // token, "3" a registration. The credential's key differs too, "7" for a password and "6"
        // for a token, and ServerSocket masks exactly these two in its debug dump, so a changed
        // key has to be changed there as well.
        var p = new ParamObject()
            .PutString("$", "1")
            .PutString("1", details.platform)
            .PutString("7", password);
        PutIdentity(p, details);
        return Login(userName, p);
    }

    public static ServerSocketRequest GetLoginFacebookRequest(string token, string socialId)
    {
        var details = SettingsLocator.Setting.ClientDetails;
        var p = new ParamObject()
            .PutString("$", "2")
            .PutString("1", details.platform)
            .PutString("6", token);
        PutIdentity(p, details);
        // The social id takes the place of the user name; the token travels only in the
        // parameters.
        return Login(socialId, p);
    }

    /// <summary>
    /// Registration is itself a login request: it has the fields of the password login plus the
    /// mobile number under "8", and only "$" = "3" marks it as a registration.
    /// </summary>
    public static ServerSocketRequest GetRegisterPasswordRequest(string userName, string password, string mobile)
    {
        var details = SettingsLocator.Setting.ClientDetails;
        var p = new ParamObject()
            .PutString("$", "3")
            .PutString("1", details.platform)
            .PutString("7", password)
            .PutString("8", mobile);
        PutIdentity(p, details);
        return Login(userName, p);
    }

    public static ServerSocketRequest GetLogout() => new(new LogoutRequest());

    // ---- game selection and lobby ----

    public static ServerSocketRequest GetPlayGameRequest(GameType game)
    {
        ArgumentNullException.ThrowIfNull(game);
        // The game's number has to fit one byte. With checked, 256 throws OverflowException; an
        // unchecked cast would turn it into 0 and name another game.
        return Zone(C2S.SELECT_GAME_COMMAND, new ParamObject().PutByte(Fields.Keys.GAME_NAME, checked((byte)game.getIntValue())));
    }

    public static ServerSocketRequest GetUnSelectGameRequest() => Zone(C2S.UN_SELECT_GAME_COMMAND, new ParamObject());

    public static ServerSocketRequest GetJoinRoomRequest(int roomId, string? password)
    {
        var p = new ParamObject().PutInt("r", roomId);
        // A null or empty password leaves "p" out altogether, so a room without a password gets a
        // request with just "r" and "t".
        if (!string.IsNullOrEmpty(password))
        {
            p.PutString("p", password);
        }
        p.PutByte("t", JoinType);
        return Zone(C2S.JOIN_ROOM_COMMNAD, p);
    }

    public static ServerSocketRequest GetRefreshTableRequest() => Zone(C2S.RELOAD_ROOM_COMMNAD, new ParamObject());

    /// <summary>Only the stake index is sent; password, size and game are not part of the request.</summary>
    public static ServerSocketRequest GetRequestCreateRoom(int stakeIndex, string? password, int size, GameType? game) =>
        Zone(C2S.CREATE_TABLE, new ParamObject().PutByte("i", checked((byte)stakeIndex)));

    public static ServerSocketRequest GetQuickJoinRoomRequest() => Zone(C2S.PLAY_NOW, new ParamObject().PutByte("t", JoinType));

    // ---- table shell (room-addressed) ----

    public static ServerSocketRequest GetQuitGameRequest() => Room(C2S.LEAVE_ROOM_COMMNAD, new ParamObject());

    /// <summary>
    /// Throws when the user sits in no room, because Room resolves the room id while the request is
    /// being built.
    /// </summary>
    public static ServerSocketRequest GetPublicMessageRequest(string text) =>
        Room(C2S.CHAT_MESSAGE_COMMAND, new ParamObject().PutString("m", text));

    // ---- inbox ----

    public static ServerSocketRequest GetReadMessagerRequest(int id) => Zone(C2S.READ_MESSAGE, new ParamObject().PutInt("m", id));

    public static ServerSocketRequest GetDeleteMessagerRequest(int id) => Zone(C2S.DELETE_MESSAGE, new ParamObject().PutInt("m", id));

    // ---- free gold ----

    public static ServerSocketRequest GetLikeFacebookRequest(string token) => FreeCoin(C2S.Z_FREECOIN_LIKE, token);

    public static ServerSocketRequest GetShareFacebookRequest(string token) => FreeCoin(C2S.Z_FREECOIN_SHARE, token);

    public static ServerSocketRequest GetRateAppRequest(string token) => FreeCoin(C2S.Z_RATE_APP, token);

    public static ServerSocketRequest GetWatchVideoRequest() => Zone(C2S.Z_FREECOIN_REWRD_VID, new ParamObject());

    public static ServerSocketRequest GetClickedBannerRequest() => Zone(C2S.Z_FREECOIN_BANNER, new ParamObject());

    // ---- top-up, cash-out, transfer ----

    public static ServerSocketRequest TopupByApple(string receipt) => Zone(C2S.APPLE_CHARGE, new ParamObject().PutString("r", receipt));

    /// <summary>
    /// Key letters have a meaning only together with their command: "s" is the signature here but
    /// the card's serial in TopUpCard, and "t" is the join type in one request and the telco in
    /// another.
    /// </summary>
    public static ServerSocketRequest TopupByGoogle(string receipt, string signature) =>
        Zone(C2S.GOOGLE_CHARGE, new ParamObject().PutString("s", signature).PutString("r", receipt));

    /// <summary>
    /// The telco must lie within 0..255, or the checked cast throws before anything is built.
    /// </summary>
    public static ServerSocketRequest TopUpCard(int telco, string code, string serial) =>
        Zone(C2S.TOPUP_CARD, new ParamObject().PutByte("t", checked((byte)telco)).PutString("c", code).PutString("s", serial));

    /// <summary>
    /// The telco is narrowed to a byte with an overflow check, while the card value keeps the full
    /// int range.
    /// </summary>
    public static ServerSocketRequest GetCardLucky(int telco, int cardValue) =>
        Zone(C2S.CASHOUT, new ParamObject().PutByte("t", checked((byte)telco)).PutInt("v", cardValue));

    public static ServerSocketRequest CancelCashout(string code) => Zone(C2S.CANCEL_CASHOUT, new ParamObject().PutString("c", code));

    /// <summary>The amount has been checked by the caller to lie within 1..int.MaxValue.</summary>
    public static ServerSocketRequest TransferGold(int amount, string receiver, string reason)
    {
        // Zero and negative amounts throw here, so a caller that skipped its own check cannot
        // build a transfer with them; the upper bound follows from the int type.
        ArgumentOutOfRangeException.ThrowIfLessThan(amount, 1);
        return Zone(C2S.TRANSFER_MONEY, new ParamObject().PutInt("$", amount).PutString("n", receiver).PutString("m", reason));
    }

    public static ServerSocketRequest GetGiftCode(string code) => Zone(C2S.GIFT_CODE, new ParamObject().PutString("", code));

    /// <summary>
    /// Both passwords are sent as given. Their keys "o" and "n" are listed for this command in
    /// ServerSocket's masking table and must stay in step with it.
    /// </summary>
    public static ServerSocketRequest ChangePassword(string oldPassword, string newPassword) =>
        Zone(C2S.CHANGE_PASS, new ParamObject().PutString("o", oldPassword).PutString("n", newPassword));

    public static ServerSocketRequest GetJarHistories() => Zone(C2S.JAR_HISTORIES, new ParamObject());

    // ---- envelope ----

    private static void PutIdentity(ParamObject p, DataClientDetails details)
    {
        // Adds to the caller's object in place. The platform under "1" is not set here; each login
        // builder puts it in before calling.
        p.PutInt("3", details.version.ToVersionNumber())
            .PutString("2", details.bundleId)
            .PutString("4", details.uniqueId)
            .PutString("5", details.device)
            .PutString("9", details.distributor);
    }

    /// <summary>
    /// Every login form ends here and goes to the same zone; what distinguishes them lies in the
    /// parameters.
    /// </summary>
    private static ServerSocketRequest Login(string userName, ParamObject parameters) =>
        new(new LoginRequest(userName, "", ZoneName, parameters));

    private static ServerSocketRequest FreeCoin(string command, string token)
    {
        var message = new PB_FreeCoin_Request();
        if (!string.IsNullOrEmpty(token))
        {
            // FbToken is assigned only for a non-empty token, so a null or empty one leaves the
            // field unset in the message.
            message.FbToken = token;
        }
        // The protobuf message is serialized first and travels as one byte array under "m", unlike
        // the other requests, whose values are separate parameters.
        return Zone(command, new ParamObject().PutByteArray("m", Utility.ProtoSerialize(message)!));
    }

    private static ServerSocketRequest Zone(string command, ParamObject parameters) => new(new ExtensionRequest(command, parameters));

    private static ServerSocketRequest Room(string command, ParamObject parameters)
    {
        // The id is read now and fixed in the request, so a later room change does not redirect
        // it. Only null counts as no room; an id of 0 passes. The default CurrentRoomId returns
        // null, so room requests throw until it is replaced.
        var roomId = CurrentRoomId() ?? throw new InvalidOperationException($"'{command}' needs a current room.");
        return new(new ExtensionRequest(command, parameters, roomId));
    }
}
