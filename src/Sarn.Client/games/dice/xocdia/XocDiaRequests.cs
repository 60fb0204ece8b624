/*
 * Turns a player's or banker's actions at the table into commands for the server. Callers use
 * APIXocDiaGame, whose action methods get a request from XocdiaRequestPool and hand it to Send.
 * The pool's builders go through Room, which adds the current room's id, so a room must be current
 * before an action is called. The only state held here is the static Send delegate, so replacing
 * it affects all callers until it is put back.
 */
using Sarn.App;
using Sarn.Net;
using Sarn.Protocol.XocDia;
using Sarn.Realtime;
using C2S = Sarn.Protocol.XocDia.XocDiaCommand.ClientToServer;

namespace Sarn.Games.XocDia;

/// <summary>Builders of the table's requests: room extension requests with at most one value under "".</summary>
public static class XocdiaRequestPool
{
    /// <summary>
    /// The byte holds chip and area together, as XocDiaChips.Bet encodes them; the gold amount is
    /// not sent. When Bet returns a refusal, its byte is null and there is nothing to pass here.
    /// </summary>
    public static ISocketRequest BetXocDia(byte value) => Room(C2S.BET_XOCDIA, new ParamObject().PutByte("", value));

    public static ISocketRequest BetResetXocDia() => Room(C2S.BET_RESET_XOCDIA, new ParamObject());

    public static ISocketRequest BetX2XocDia() => Room(C2S.BET_X2_XOCDIA, new ParamObject());

    public static ISocketRequest BetPreviousXocDia() => Room(C2S.BET_PREVIOUS_XOCDIA, new ParamObject());

    public static ISocketRequest TheBankSellOddXocDia() => Room(C2S.THEBANK_SELL_ODD_XOCDIA, new ParamObject());

    public static ISocketRequest TheBankSellEvenXocDia() => Room(C2S.THEBANK_SELL_EVEN_XOCDIA, new ParamObject());

    public static ISocketRequest TheBankSellGatherAllXocDia() => Room(C2S.THEBANK_GATHERALL_XOCDIA, new ParamObject());

    public static ISocketRequest RequestTheBankXocDia() => Room(C2S.REQUEST_THEBANK_XOCDIA, new ParamObject());

    public static ISocketRequest SitDownXocDia(byte position) => Room(C2S.SITDOWN_XOCDIA, new ParamObject().PutByte("", position));

    public static ISocketRequest InviteBienGioiOddXocDia(long value) => Room(C2S.INVITE_BIENGIOI_ODD_XOCDIA, new ParamObject().PutLong("", value));

    /// <summary>
    /// Accepting and refusing carry the same int and differ only in the command, so a swapped
    /// constant would still compile and send.
    /// </summary>
    public static ISocketRequest AcceptBienGioiXocDia(int userID) => Room(C2S.ACCEPT_BIENGIOI_XOCDIA, new ParamObject().PutInt("", userID));

    public static ISocketRequest RefuseBienGioiXocDia(int userID) => Room(C2S.REFUSE_BIENGIOI_XOCDIA, new ParamObject().PutInt("", userID));

    public static ISocketRequest GetViewersXocDia() => Room(C2S.GET_VIEWER_XOCDIA, new ParamObject());

    /// <summary>
    /// The one command constant here without the XOCDIA ending, so a search by that ending misses
    /// it.
    /// </summary>
    public static ISocketRequest CancelTheBankXocDia() => Room(C2S.OE_MASTER_CANCEL, new ParamObject());

    private static ServerSocketRequest Room(string command, ParamObject parameters)
    {
        // The id is read when the request is built, so a request kept across a room change still
        // names the earlier room.
        var roomId = RequestPool.CurrentRoomId() ?? throw new InvalidOperationException($"'{command}' needs a current room.");
        return new ServerSocketRequest(new ExtensionRequest(command, parameters, roomId));
    }
}

/// <summary>The table's requests, sent at once on the shell's socket; every answer comes back as an event.</summary>
public static class APIXocDiaGame
{
    /// <summary>
    /// The result can be null, so check it before use.
    /// </summary>
    public static XocDiaGameplay? GetXocDiaGamePlay() => XocDiaMain.Instance.game;

    /// <summary>Where requests go; the shell's socket handler unless a test puts its own.</summary>
    internal static Action<ISocketRequest> Send { get; set; } = r => SarnMain.Socket.Request(r);

    /// <summary>
    /// The request is built before Send is invoked: with no current room the exception reaches the
    /// caller and nothing is sent. The methods below behave the same way.
    /// </summary>
    public static void BetXocDia(byte value) => Send(XocdiaRequestPool.BetXocDia(value));

    public static void BetResetXocDia() => Send(XocdiaRequestPool.BetResetXocDia());

    public static void BetX2XocDia() => Send(XocdiaRequestPool.BetX2XocDia());

    public static void BetPreviousXocDia() => Send(XocdiaRequestPool.BetPreviousXocDia());

    public static void TheBankSellOddXocDia() => Send(XocdiaRequestPool.TheBankSellOddXocDia());

    public static void TheBankSellEvenXocDia() => Send(XocdiaRequestPool.TheBankSellEvenXocDia());

    public static void TheBankSellGatherAllXocDia() => Send(XocdiaRequestPool.TheBankSellGatherAllXocDia());

    public static void RequestTheBankXocDia() => Send(XocdiaRequestPool.RequestTheBankXocDia());

    public static void SitDownXocDia(byte position) => Send(XocdiaRequestPool.SitDownXocDia(position));

    public static void InviteBienGioiOddXocDia(long value) => Send(XocdiaRequestPool.InviteBienGioiOddXocDia(value));

    public static void AcceptBienGioiXocDia(int userID) => Send(XocdiaRequestPool.AcceptBienGioiXocDia(userID));

    public static void RefuseBienGioiXocDia(int userID) => Send(XocdiaRequestPool.RefuseBienGioiXocDia(userID));

    public static void GetViewersXocDia() => Send(XocdiaRequestPool.GetViewersXocDia());

    /// <summary>
    /// Changes no local bank state; returning means only that the request was handed over, not that
    /// the server agreed.
    /// </summary>
    public static void CancelTheBankXocDia() => Send(XocdiaRequestPool.CancelTheBankXocDia());
}
