/*
 * Handles what a logged-in player asks about the account: inbox, password, gold transfers, card
 * top-ups, redemptions, rewards and store receipts. Each handler reads its fields from the
 * request, lets a service do the work and turns the returned Outcome into messages. A failure
 * sends one refusal and stops; a success sends the answer and, where gold moved, a receipt with
 * the balance change. Card top-ups differ: they are acknowledged at once, and the result is pushed
 * after a delay.
 */
using Sarn.Hall.Accounts;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- account requests ----

    private void InboxChange(PlayerSession s, ParamObject p, string answer, Func<int, int, Outcome<int>> change)
    {
        // The change gets the account id along with the message id, so the service can tell whose
        // message is meant. On success the id goes back to the client under "i".
        if (!ClientParams.TryInt(p, "m", out var id)) { Refuse(s.Connection, HallCodes.BadInput, Texts.MessageNotFound); return; }
        var outcome = change(s.AccountId, id);
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(answer, new ParamObject().PutInt("i", id));
    }

    /// <summary>A wrong old password counts as a wrong login: guesses are slowed down the same way.</summary>
    private void ChangePassword(PlayerSession s, ParamObject p)
    {
        var throttle = Services.LoginThrottle;
        // Asked before the old password is checked, so a try that is held back costs no key
        // derivation and does not count as a further failure.
        if (!throttle.MayTry(s.UserName, s.Connection.Address, out var wait, out var locked))
        {
            Log($"password change for {s.UserName} from {s.Connection.Address} held back ({wait.TotalSeconds:0} s)");
            // Rounded up and at least 1, so the player is not told to wait 0: a lock with 90
            // seconds left reads as 2 minutes, a wait of 0.3 seconds as 1 second.
            Refuse(s.Connection, HallCodes.LimitReached, locked
                ? string.Format(Texts.LoginLocked, Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes)))
                : string.Format(Texts.LoginWait, Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))));
            return;
        }
        var outcome = Services.Accounts.ChangePassword(s.AccountId, ClientParams.Text(p, "o", 1024), ClientParams.Text(p, "n", 1024));
        // Only a wrong old password counts against the account and address; a refusal for another
        // reason, such as an unacceptable new password, adds no failure.
        if (outcome.Code == HallCodes.WrongPassword) throttle.Failed(s.UserName, s.Connection.Address);
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.CHANGE_PASS, new ParamObject());
    }

    private void Transfer(PlayerSession s, ParamObject p)
    {
        // An unreadable amount becomes a failed outcome, so it shares the refusal path below with
        // the wallet's own refusals.
        Outcome<TransferResult> outcome = ClientParams.TryLong(p, "$", out var amount)
            ? Services.Wallet.Transfer(s.AccountId, ClientParams.Text(p, "n", 64), amount, ClientParams.Text(p, "m", 1024))
            : Outcome<TransferResult>.Fail(HallCodes.BadInput, Texts.TransferBadAmount);
        if (!outcome.Ok)
        {
            // A failed transfer is answered under the transfer command itself, with an empty name
            // and the encoded error in "e", not through Refuse.
            var answer = new ParamObject().PutString("n", "")
                .PutByteArray("e", Pushes.Encode(Pushes.ErrorMessage(outcome.Code, outcome.Message)));
            s.Connection.Send(S2C.TRANSFER_MONEY, answer);
            return;
        }
        var result = outcome.Value!;
        s.Connection.Send(S2C.TRANSFER_MONEY, new ParamObject().PutString("n", result.Receiver.UserName));
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([result.Sender]));
        // The receiver is told only when online.
        if (_byAccount.TryGetValue(result.Receiver.Id, out var receiver))
            receiver.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([result.ReceiverChange]));
    }

    private void TopUpCard(PlayerSession s, ParamObject p)
    {
        ClientParams.TryInt(p, "t", out var telco);
        var outcome = Services.Topups.TopUpCard(s.AccountId, telco, ClientParams.Text(p, "c", 64), ClientParams.Text(p, "s", 64));
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        // Code 0 marks a plain notice, sent through the same message shape as an error.
        s.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, Texts.CardPending));
        var record = outcome.Value!;
        var connection = s.Connection;
        // The player may leave or log in again during the delay, so the callback checks that this
        // connection still belongs to the very same session object before it sends.
        After(_options.TopupDelay, () =>
        {
            if (!_byConnection.TryGetValue(connection.Id, out var current) || current != s) return; // the balance is kept; the next login shows it
            connection.Send(S2C.Z_TOPUP_HISTORY, Pushes.Payload(Pushes.Topup(record)));
            // The balance is read when the callback runs, not taken from the record: if the player
            // spends 50 gold during the delay, the push shows the balance after that, with the
            // card's gold still as the change.
            connection.Send(S2C.M_COMMAND, Pushes.Receipts([new BalanceChange(s.AccountId, Services.Wallet.Balance(s.AccountId), record.Gold)]));
        });
    }

    private void Redeem(PlayerSession s, ParamObject p)
    {
        ClientParams.TryInt(p, "t", out var telco);
        // Stops before the service is called, so no redemption is made for an unreadable value.
        if (!ClientParams.TryInt(p, "v", out var value)) { Refuse(s.Connection, HallCodes.BadInput, Texts.RedeemBadOffer); return; }
        var outcome = Services.Redemptions.Redeem(s.AccountId, telco, value);
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.CASHOUT, Pushes.Payload(Pushes.Redemption(outcome.Value.Entry)));
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([outcome.Value.Balance]));
    }

    private void CancelRedemption(PlayerSession s, ParamObject p)
    {
        var outcome = Services.Redemptions.Cancel(s.AccountId, ClientParams.Text(p, "c", 64));
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.CANCEL_CASHOUT, Pushes.Payload(Pushes.Redemption(outcome.Value.Entry)));
        // Sent after the cancelled entry, so the client's shown balance follows the service's
        // result.
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([outcome.Value.Balance]));
    }

    private void GiftCode(PlayerSession s, ParamObject p)
    {
        var outcome = Services.Rewards.RedeemGiftCode(s.AccountId, ClientParams.Text(p, "", 256));
        Credited(s, outcome, Texts.GiftCodeDone);
    }

    private void OneTime(PlayerSession s, ParamObject p, OneTimeReward kind)
    {
        // The parsed message is dropped: parsing is there to throw before the reward is claimed. A
        // request without "m" skips the check.
        if (ClientParams.Bytes(p, "m") is { } bytes) PB_FreeCoin_Request.Parser.ParseFrom(bytes); // malformed: "er"
        Credited(s, Services.Rewards.ClaimOnce(s.AccountId, kind), Texts.RewardDone);
    }

    private void Repeat(PlayerSession s, RepeatReward kind) => Credited(s, Services.Rewards.ClaimRepeat(s.AccountId, kind), Texts.RewardDone);

    private void StoreReceipt(PlayerSession s, ParamObject p)
    {
        var json = ClientParams.Text(p, "r");
        // both answers name the order, so the client completes that receipt and no other
        var order = TopupService.OrderIdOf(json);
        var outcome = Services.Topups.RedeemReceipt(s.AccountId, json, ClientParams.Text(p, "s", 256));
        if (!outcome.Ok)
        {
            // Sent directly because Refuse takes no extra field, and the order id has to travel
            // with the error.
            s.Connection.Send(S2C.ERROR_COMMAND, Pushes.Error(outcome.Code, outcome.Message).PutString(Fields.STORE_ORDER, order));
            return;
        }
        var record = outcome.Value!;
        s.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, string.Format(Texts.StoreDone, Money.Format(record.Gold))).PutString(Fields.STORE_ORDER, order));
        // The record's own balance is used here, since the push follows the credit at once, unlike
        // the delayed card top-up.
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([new BalanceChange(s.AccountId, record.Balance, record.Gold)]));
    }

    /// <summary>
    /// Shared ending of the gift code and reward handlers. The text is a format string whose
    /// placeholder receives the credited amount, taken from the outcome's Delta.
    /// </summary>
    private void Credited(PlayerSession s, Outcome<BalanceChange> outcome, string text)
    {
        if (!outcome.Ok) { Refuse(s.Connection, outcome.Code, outcome.Message); return; }
        s.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, string.Format(text, Money.Format(outcome.Value.Delta))));
        s.Connection.Send(S2C.M_COMMAND, Pushes.Receipts([outcome.Value]));
    }
}
