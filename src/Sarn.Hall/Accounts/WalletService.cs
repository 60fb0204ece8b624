using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

public sealed record TransferResult(Account Receiver, long Amount, long Fee, BalanceChange Sender, BalanceChange ReceiverChange);

/// <summary>Gold transfers between players and the balance changes of the tables. Each call is one
/// transaction: it happens whole or not at all.</summary>
public sealed class WalletService(HallDatabase db, HallCatalog catalog, TimeProvider time)
{
    public const int MaxReason = 200;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static long FeeFor(long amount, int percent) => percent <= 0 ? 0 : amount * percent / 100;

    public long Balance(int accountId) => db.Read(tx => tx.ScalarLong("SELECT gold FROM accounts WHERE id = $id;", ("$id", accountId)));

    public Outcome<TransferResult> Transfer(int senderId, string? receiverName, long amount, string? reason)
    {
        if (amount < 1 || amount > int.MaxValue) return Outcome<TransferResult>.Fail(HallCodes.BadInput, Texts.TransferBadAmount);
        if (string.IsNullOrEmpty(receiverName) || receiverName.Length > 64)
            return Outcome<TransferResult>.Fail(HallCodes.NotFound, Texts.TransferNoReceiver);
        var fee = FeeFor(amount, catalog.TransferFeePercent);
        var note = reason is null ? "" : reason.Length > MaxReason ? reason[..MaxReason] : reason;
        var now = Now;
        return db.Attempt(tx =>
        {
            var receiver = tx.QuerySingle($"SELECT {Account.Columns} FROM accounts WHERE user_name = $n;", Account.Read, ("$n", receiverName))
                ?? throw new HallRefusal(HallCodes.NotFound, Texts.TransferNoReceiver);
            if (receiver.Id == senderId) throw new HallRefusal(HallCodes.NotAllowed, Texts.TransferSelf);
            var reference = $"{senderId}>{receiver.Id} {note}";
            long senderAfter;
            try { senderAfter = Ledger.Move(tx, senderId, -(amount + fee), "transfer_out", reference, now); }
            catch (HallRefusal r) when (r.Code == HallCodes.NotEnoughGold) { throw new HallRefusal(HallCodes.NotEnoughGold, Texts.TransferNotEnough); }
            var receiverAfter = Ledger.Move(tx, receiver.Id, amount, "transfer_in", reference, now);
            Ledger.House(tx, fee, "transfer_fee", reference, now);
            return new TransferResult(receiver with { Gold = receiverAfter }, amount, fee,
                new BalanceChange(senderId, senderAfter, -(amount + fee)), new BalanceChange(receiver.Id, receiverAfter, amount));
        });
    }

    /// <summary>Applies several balance changes at once (a table's bets or results); the house takes
    /// or pays the difference. Refused whole when any balance would fall below zero.</summary>
    public Outcome<IReadOnlyList<BalanceChange>> Settle(IReadOnlyList<(int AccountId, long Delta)> changes, string kind, string reference)
    {
        var now = Now;
        return db.Attempt<IReadOnlyList<BalanceChange>>(tx =>
        {
            var result = new List<BalanceChange>(changes.Count);
            long total = 0;
            foreach (var (id, delta) in changes)
            {
                if (delta == 0) { result.Add(new BalanceChange(id, tx.ScalarLong("SELECT gold FROM accounts WHERE id = $id;", ("$id", id)), 0)); continue; }
                result.Add(new BalanceChange(id, Ledger.Move(tx, id, delta, kind, reference, now), delta));
                total += delta;
            }
            Ledger.House(tx, -total, kind, reference, now);
            return result;
        });
    }

    /// <summary>Credits (or with a negative amount debits) one account against the house.</summary>
    public Outcome<BalanceChange> Credit(int accountId, long delta, string kind, string reference)
    {
        var now = Now;
        return db.Attempt(tx => new BalanceChange(accountId, Ledger.MoveWithHouse(tx, accountId, delta, kind, reference, now), delta));
    }
}
