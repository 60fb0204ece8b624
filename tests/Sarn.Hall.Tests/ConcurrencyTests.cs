/*
 * Runs a hundred players at once, first straight against the wallet and redemption services, then
 * through shell requests, and checks that no gold appears or vanishes. Both tests note the total
 * gold after registration, let the workers finish, and require that the start total equals the end
 * total plus transfer fees plus gold held in redemptions. The first keeps its own running sums
 * while it works; the second reads them from the database and also checks the last receipt of each
 * player.
 */
using Sarn.Hall.Accounts;

namespace Sarn.Hall.Tests;

public sealed class ConcurrencyTests
{
    [Fact]
    public async Task Hundred_players_trading_and_redeeming_at_once_keep_the_books_balanced()
    {
        using var f = new ServiceFixture();
        var players = Enumerable.Range(0, 100).Select(i => f.Register($"player{i:D3}")).ToArray();
        var startTotal = f.Database.Read(tx => tx.ScalarLong("SELECT SUM(gold) FROM accounts;"));
        // Shared by all workers, so they are changed only through Interlocked; a plain += would
        // lose updates.
        long fees = 0, redeemed = 0;

        var workers = players.Select((me, index) => Task.Run(() =>
        {
            // Seeding with the index fixes each worker's sequence of draws; only the interleaving
            // between workers varies from run to run.
            var random = new Random(index);
            var pending = new List<string>();
            for (var op = 0; op < 60; op++) // a fixed amount of work, the same on any machine
            {
                switch (random.Next(10))
                {
                    // Draws 0 to 5 transfer, 6 and 7 redeem, 8 cancels, 9 approves. An 8 with
                    // nothing pending falls through to default, which then does nothing either.
                    // Refused calls are expected, for lack of gold for example, and only Ok
                    // results enter the sums.
                    case < 6:
                        var other = players[random.Next(players.Length)];
                        var t = f.Services.Wallet.Transfer(me.Id, other.UserName, random.Next(1, 3000), "t");
                        if (t.Ok) Interlocked.Add(ref fees, t.Value!.Fee);
                        break;
                    case < 8:
                        var r = f.Services.Redemptions.Redeem(me.Id, 1 + random.Next(3), 10_000);
                        if (r.Ok) { pending.Add(r.Value.Entry.Code); Interlocked.Add(ref redeemed, r.Value.Entry.GoldCost); }
                        break;
                    case 8 when pending.Count > 0:
                        var code = pending[^1];
                        pending.RemoveAt(pending.Count - 1);
                        var c = f.Services.Redemptions.Cancel(me.Id, code);
                        if (c.Ok) Interlocked.Add(ref redeemed, -c.Value.Entry.GoldCost);
                        break;
                    default:
                        // The approved code stays in the list, so a later cancel may hit it; that
                        // changes the sum only if it returns Ok. Approving moves no gold, so
                        // redeemed stays as it is.
                        if (pending.Count > 0) f.Services.Redemptions.Approve(pending[0]); // the hall approves meanwhile
                        break;
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);

        Assert.Empty(f.Services.Audit());
        var endTotal = f.Database.Read(tx => tx.ScalarLong("SELECT SUM(gold) FROM accounts;"));
        // Transfers between players cancel out in the total. A transfer with a fee of 20 lowers it
        // by 20, and a redemption lowers it by its cost until it is cancelled.
        Assert.Equal(startTotal, endTotal + fees + redeemed);
        // A second count, taken from the table, to confirm the workers' own sum. COALESCE is
        // needed because SUM over no rows gives NULL.
        var outstanding = f.Database.Read(tx => tx.ScalarLong("SELECT COALESCE(SUM(gold_cost), 0) FROM redemptions WHERE status IN (1, 2);"));
        Assert.Equal(redeemed, outstanding);
        Assert.True(f.Database.Read(tx => tx.ScalarLong("SELECT MIN(gold) FROM accounts;")) >= 0);
    }
}

public sealed class ShellConcurrencyTests
{
    [Fact]
    public async Task Hundred_connections_sending_transfers_and_redemptions_keep_every_balance_on_its_ledger()
    {
        using var f = new ShellFixture();
        var players = Enumerable.Range(0, 100).Select(i => (Name: $"p{i:D3}", Connection: f.Player($"p{i:D3}"))).ToArray();
        var startTotal = f.Database.Read(tx => tx.ScalarLong("SELECT SUM(gold) FROM accounts;"));
        await Task.WhenAll(players.Select((me, index) => Task.Run(() =>
        {
            var random = new Random(index);
            for (var op = 0; op < 30; op++)
            {
                var p = new Realtime.ParamObject();
                switch (random.Next(4))
                {
                    case 0 or 1:
                        // The range runs from -10 to 4999, so zero and negative amounts are sent
                        // too, and the totals must hold regardless.
                        p.PutInt("$", random.Next(-10, 5000)).PutString("n", players[random.Next(players.Length)].Name).PutString("m", "t");
                        f.Shell.Request(me.Connection, "tg", p, null);
                        break;
                    case 2:
                        f.Shell.Request(me.Connection, "co", p.PutByte("t", 1).PutInt("v", 10_000), null);
                        break;
                    default:
                        // The codes are read from the service because the request's reply is not
                        // looked at here.
                        var codes = f.Services.Redemptions.History(f.Account(me.Name).Id).Where(r => r.Status == 1).Select(r => r.Code).ToList();
                        if (codes.Count > 0) f.Shell.Request(me.Connection, "lrc", p.PutString("c", codes[random.Next(codes.Count)]), null);
                        break;
                }
            }
        })));

        Assert.Empty(f.Services.Audit());
        var endTotal = f.Database.Read(tx => tx.ScalarLong("SELECT SUM(gold) FROM accounts;"));
        var fees = f.Database.Read(tx => tx.ScalarLong("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE kind = 'transfer_fee';"));
        // Status 1 alone is enough here, since nothing in this test approves a redemption.
        var redeemed = f.Database.Read(tx => tx.ScalarLong("SELECT COALESCE(SUM(gold_cost), 0) FROM redemptions WHERE status = 1;"));
        Assert.Equal(startTotal, endTotal + fees + redeemed);
        // every receipt a player got names its own balance at that moment: the last one is the balance now
        foreach (var (name, connection) in players)
        {
            // LastOrDefault gives a default value with null Params for a player who never got a
            // receipt, and the loop skips that player.
            var last = connection.Sent.LastOrDefault(s => s.Command == Protocol.Fields.ServerToClient.M_COMMAND && s.Params.ContainsKey("m"));
            if (last.Params is null) continue;
            var receipts = Protocol.Proto.PBReceiptList.Parser.ParseFrom(last.Params.GetByteArray("m")).Receipts;
            Assert.Equal(f.Account(name).Gold, Assert.Single(receipts).Gold);
        }
    }
}
