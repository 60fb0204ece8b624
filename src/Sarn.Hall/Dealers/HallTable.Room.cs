using Google.Protobuf;
using Sarn.Hall.Accounts;
using Sarn.Hall.Shell;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Fields.ClientToServer;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Dealers;

/// <summary>The room-wide commands every table answers, and the one request path that people's and
/// bots' requests both take.</summary>
public sealed partial class HallTable
{
    /// <summary>A request of a seat, a person's or a bot's: room-wide commands here, plays to the dealer.
    /// A refused request gets "er" and changes nothing.</summary>
    public void HandleSeatRequest(TableSeat seat, string command, ParamObject parameters)
    {
        if (_closed || _seats[seat.Position] != seat) return;
        switch (command)
        {
            case C2S.CHAT_MESSAGE_COMMAND: Chat(seat, parameters); return;
            case C2S.LEAVE_ROOM_COMMNAD: ToggleLeave(seat); return;
            case C2S.USER_READY when TakesReady: SetReady(seat, true); return;
            case C2S.USER_CANCEL_READY when TakesReady: SetReady(seat, false); return;
        }
        if (Dealer is null)
        {
            Log($"ignored '{command}' from {seat.UserName}");
            Refuse(seat, Texts.BadRequest, HallCodes.BadInput);
            return;
        }
        if (seat.Pending)
        {
            Refuse(seat, Texts.WaitNextHand);
            return;
        }
        try
        {
            if (!Dealer.Handle(seat, command, parameters)) Refuse(seat, Texts.BadRequest, HallCodes.BadInput);
        }
        catch (InvalidProtocolBufferException)
        {
            Refuse(seat, Texts.BadRequest, HallCodes.BadInput);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log($"'{command}' from {seat.UserName} failed: {e}");
            Refuse(seat, Texts.BadRequest, HallCodes.Failed);
            Dealer.Faulted(e);
        }
    }

    private void Chat(TableSeat seat, ParamObject parameters)
    {
        var text = ClientParams.Text(parameters, "m", 64 * 1024)?.Trim();
        if (string.IsNullOrEmpty(text)) return;
        if (text.Length > Options.MaxChatLength) text = text[..Options.MaxChatLength];
        SendToRoom(S2C.PUBLIC_MESSAGE_COMMAND, new PBPublicMessage { Position = seat.Position, Message = text });
    }

    /// <summary>"lr": during a hand the seat's leave at its end is registered ("rlo") or cancelled
    /// ("rlc"); otherwise the seat leaves at once.</summary>
    private void ToggleLeave(TableSeat seat)
    {
        if (Phase == TablePhase.Playing && seat.InHand)
        {
            seat.LeaveRequested = !seat.LeaveRequested;
            Send(seat, seat.LeaveRequested ? S2C.ROOM_LEAVE_OK : S2C.ROOM_LEAVE_CANCEL, new ParamObject());
            return;
        }
        Remove(seat, toLobby: true);
    }

    private bool TakesReady => Dealer is { UsesReady: true } or { ReadyDuringCountdown: true };

    /// <summary>A ready mark set or withdrawn, broadcast with every ready seat: before the countdown for a game
    /// that waits for it, during the countdown for one that deals early on it; refused at any other time.</summary>
    private void SetReady(TableSeat seat, bool ready)
    {
        var early = Dealer is { ReadyDuringCountdown: true };
        if (early ? Phase != TablePhase.Countdown : Phase is TablePhase.Playing or TablePhase.Countdown)
        {
            Refuse(seat, Texts.NotNow);
            return;
        }
        if (seat.Ready == ready) return;
        seat.Ready = ready;
        var positions = Seated.Where(s => s.Ready).Select(s => s.Position);
        if (ready)
        {
            var message = new PBUserReady { Position = seat.Position };
            message.Positions.AddRange(positions);
            SendToRoom(S2C.USER_READY, message);
        }
        else
        {
            var message = new PBUserUnReady { Position = seat.Position };
            message.Positions.AddRange(positions);
            SendToRoom(S2C.USER_UN_READY, message);
        }
        if (early) DealWhenAllReady();
        else TryStart();
    }

    /// <summary>Pays the jackpot to a seated person and announces it to the room: "je" with the new
    /// jackpot value "j", the winner "u" and the amount "+", then the winner's receipt "$".</summary>
    public Outcome<JackpotBurst> BurstJackpot(TableSeat winner)
    {
        if (winner.IsBot) return Outcome<JackpotBurst>.Fail(HallCodes.NotAllowed, Texts.BadRequest);
        var outcome = Services.Jackpot.Burst(winner.AccountId, Stake, Game.Code);
        if (!outcome.Ok) return outcome;
        var burst = outcome.Value!;
        winner.Gold = burst.Balance.Gold;
        SendToRoom(S2C.JAR_BURN, new ParamObject().PutInt("j", burst.NewValue).PutString("u", winner.UserName).PutInt("+", burst.Win.Win));
        SendToRoom(S2C.M_COMMAND, Pushes.Receipts([burst.Balance]));
        return outcome;
    }
}
