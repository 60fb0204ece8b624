using Sarn.Hall.Accounts;
using Sarn.Hall.Dealers;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Shell;

public sealed partial class HallShell
{
    // ---- what the admin console triggers ----

    /// <summary>A notice ("am") to one player, or to everyone when <paramref name="userName"/> is null.
    /// Returns how many players got it.</summary>
    public int Notice(string? userName, string text)
    {
        lock (_gate)
        {
            var targets = Targets(userName);
            foreach (var s in targets) s.Connection.Send(S2C.ADMIN_MESSAGE, Pushes.Error(0, text));
            return targets.Count;
        }
    }

    /// <summary>Replaces the announcements and pushes them ("p4") to everyone online.</summary>
    public int Announce(IReadOnlyList<AnnouncementItem>? items, string? marquee)
    {
        lock (_gate)
        {
            if (items is not null) Catalog.Announcements = [.. items];
            if (marquee is not null) Catalog.Marquee = marquee;
            var payload = Pushes.Payload(Pushes.Announcements(Catalog.Announcements, Catalog.Marquee));
            foreach (var s in _byAccount.Values) s.Connection.Send(S2C.ANNOUNCEMENTS, payload);
            return _byAccount.Count;
        }
    }

    /// <summary>New inbox mail from the hall, pushed ("mw") when the player is online.</summary>
    public Outcome<InboxMessage> Mail(string userName, string title, string content)
    {
        lock (_gate)
        {
            var account = Services.Accounts.FindByName(userName);
            if (account is null) return Outcome<InboxMessage>.Fail(HallCodes.NotFound, Texts.AccountNotFound);
            var outcome = Services.Inbox.Send(account.Id, title, content);
            if (outcome.Ok && _byAccount.TryGetValue(account.Id, out var s))
                s.Connection.Send(S2C.NEW_MESSAGE, Pushes.Payload(Pushes.Mails([outcome.Value!])));
            return outcome;
        }
    }

    /// <summary>Drops a player's connection with the given reason ("idle", "unknown", ...).</summary>
    public bool Drop(string userName, string reason)
    {
        lock (_gate)
        {
            var s = _byAccount.Values.FirstOrDefault(x => string.Equals(x.UserName, userName, StringComparison.OrdinalIgnoreCase));
            if (s is null) return false;
            EndSession(s);
            s.Connection.Disconnect(reason);
            return true;
        }
    }

    /// <summary>Sends a table trigger (<see cref="HallTable.TriggerNames"/>) to the table the player
    /// sits at; the table's id, or a refusal when the player or the trigger is unknown.</summary>
    public Outcome<int> TableTrigger(string userName, string trigger)
    {
        HallTable? table;
        lock (_gate)
            table = _byAccount.Values.FirstOrDefault(x => string.Equals(x.UserName, userName, StringComparison.OrdinalIgnoreCase))?.Table;
        if (table is null) return Outcome<int>.Fail(HallCodes.NotFound, Texts.NotAtTable);
        return table.Trigger(trigger, userName) ? Outcome<int>.Success(table.Id) : Outcome<int>.Fail(HallCodes.BadInput, Texts.BadRequest);
    }

    /// <summary>Approves a waiting redemption and tells its owner ("co") when online.</summary>
    public Outcome<Redemption> ApproveRedemption(string code)
    {
        lock (_gate) return ApproveLocked(code);
    }

    private Outcome<Redemption> ApproveLocked(string code)
    {
        var outcome = Services.Redemptions.Approve(code);
        if (outcome.Ok && _byAccount.TryGetValue(outcome.Value!.AccountId, out var s))
            s.Connection.Send(S2C.CASHOUT, Pushes.Payload(Pushes.Redemption(outcome.Value)));
        return outcome;
    }

    private void AutoApprove(TimeSpan age)
    {
        var before = Time.GetUtcNow().Subtract(age).ToUnixTimeMilliseconds();
        foreach (var r in Services.Redemptions.PendingBefore(before)) ApproveLocked(r.Code);
    }

    private List<PlayerSession> Targets(string? userName)
        => userName is null ? [.. _byAccount.Values]
            : _byAccount.Values.Where(x => string.Equals(x.UserName, userName, StringComparison.OrdinalIgnoreCase)).ToList();
}
