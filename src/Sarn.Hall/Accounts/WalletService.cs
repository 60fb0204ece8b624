using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

public sealed record TransferResult(Account Receiver, long Amount, long Fee, BalanceChange Sender, BalanceChange ReceiverChange);

/// <summary>Gold transfers between players, the balance changes of the tables and the gold held at
/// stake in running hands. Each call is one transaction: it happens whole or not at all. Every debit
/// is checked against spendable gold (gold minus holds).</summary>
public sealed class WalletService(HallDatabase db, HallCatalog catalog, TimeProvider time)
{
    public const int MaxReason = 200;

    /// <summary>Smallest transfer the hall accepts.</summary>
    public const long MinimumTransfer = 200_000;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static long FeeFor(long amount, int percent) => percent <= 0 ? 0 : amount * percent / 100;

    public long Balance(int accountId) => db.Read(tx => tx.ScalarLong("SELECT gold FROM accounts WHERE id = $id;", ("$id", accountId)));

    /// <summary>Gold the account may spend or put at stake: its gold minus what running hands hold (0 for
    /// no account).</summary>
    public long Spendable(int accountId) => db.Read(tx => Ledger.Spendable(tx, accountId) ?? 0);

    /// <summary>Spendable gold of several accounts in one read (0 for no account).</summary>
    public Dictionary<int, long> Spendable(IReadOnlyCollection<int> accountIds)
    {
        var ids = accountIds.Distinct().ToList();
        var found = db.Read(tx => Ledger.SpendableOf(tx, ids));
        return ids.ToDictionary(id => id, id => found.GetValueOrDefault(id));
    }

    /// <summary>Holds <paramref name="amount"/> of the account's gold for the hand (refused with code 2 when
    /// spendable gold does not cover it); the spendable gold left.</summary>
    /// <summary>
    /// The account's gold less what <paramref name="hand"/> holds of it: the gold a game shows its player, which
    /// other tables' stakes (shown on their own seats) do not lower.
    /// </summary>
    public long GoldLessHeldFor(int accountId, string hand) => db.Read(tx => tx.ScalarLong(
        "SELECT gold - (SELECT COALESCE(SUM(amount), 0) FROM holds WHERE hand = $h AND account_id = $id) FROM accounts WHERE id = $id;",
        ("$id", accountId), ("$h", hand)));

    public Outcome<long> Hold(int accountId, string hand, long amount)
    {
        var now = Now;
        return db.Attempt(tx => Ledger.Hold(tx, accountId, hand, amount, now));
    }

    /// <summary>Holds <paramref name="need"/> more for the hand in one statement: what the account holds for the
    /// hand now, or null (nothing held) when its spendable gold does not cover it.</summary>
    public long? HoldMore(int accountId, string hand, long need)
    {
        var now = Now;
        return db.Read(tx => Ledger.HoldMore(tx, accountId, hand, need, now));
    }

    /// <summary>Holds for the hand, per account, as much of the amount as its spendable gold covers, in one
    /// statement: what each holds, in order (held less than asked: nothing left to spend).</summary>
    public long[] HoldUpTo(string hand, IReadOnlyList<(int AccountId, long Amount)> holds)
    {
        var now = Now;
        return db.Read(tx => Ledger.HoldUpTo(tx, hand, holds, now));
    }

    /// <summary>Releases what the hand holds (a hand cancelled, a game ended without gold moving).</summary>
    public void Release(string hand) => db.InTransaction(tx => Ledger.Release(tx, hand));

    /// <summary>Releases every hold; called as the hall starts, when no hand from before can still run.</summary>
    public List<HeldGold> ReleaseAll() => db.InTransaction(Ledger.ReleaseAll);

    /// <summary>Settles a game whose stakes are held under <paramref name="hand"/>: releases the holds and
    /// applies the changes (the house takes or pays the difference) in one transaction.</summary>
    public Outcome<IReadOnlyList<BalanceChange>> SettleHeld(string hand, IReadOnlyList<(int AccountId, long Delta)> changes, string kind)
    {
        var now = Now;
        return db.Attempt<IReadOnlyList<BalanceChange>>(tx =>
        {
            Ledger.Release(tx, hand);
            var after = Ledger.MoveMany(tx, changes, kind, hand, now);
            return [.. changes.Select((c, i) => new BalanceChange(c.AccountId, after[i], c.Delta))];
        });
    }

    public Outcome<TransferResult> Transfer(int senderId, string? receiverName, long amount, string? reason)
    {
        if (amount < 1 || amount > int.MaxValue) return Outcome<TransferResult>.Fail(HallCodes.BadInput, Texts.TransferBadAmount);
        if (amount < MinimumTransfer) return Outcome<TransferResult>.Fail(HallCodes.BadInput, Texts.TransferBelowMinimum);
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
