/*
 * Exercises gold that is held for a purpose, such as a running hand, and so stays in the balance
 * but can't be spent. Holds are placed under a name, and the tests compare the balance with the
 * spendable part after debits, settlements and a restart. Three tests share the wallet of an
 * in-memory fixture, with alice at 1,000,000 and bob at the starting gold. The restart test opens
 * its own database file twice instead, because its holds have to outlive the first set of
 * services.
 */
using Microsoft.Extensions.Time.Testing;
using Sarn.Hall.Accounts;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Tests;

public sealed class HeldGoldTests : IDisposable
{
    private readonly ServiceFixture _f = new();
    private readonly Account _alice;
    private readonly Account _bob;

    public HeldGoldTests()
    {
        _alice = _f.Register("alice");
        _bob = _f.Register("bobby");
        // Credits only the difference to the starting gold, so the figures in the tests stay right
        // if the catalog's starting amount changes.
        Wallet.Credit(_alice.Id, 1_000_000 - _f.Catalog.StartingGold, "test", "").Require(); // alice has 1,000,000
    }

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so the ledger audit
    /// must come back empty after every scenario here, refused debits included.
    /// </summary>
    public void Dispose()
    {
        Assert.Empty(_f.Services.Audit());
        _f.Dispose();
    }

    private WalletService Wallet => _f.Services.Wallet;

    private long Gold(int id) => Wallet.Balance(id);

    [Fact]
    public void Every_debit_that_would_dip_into_held_gold_is_refused_and_changes_nothing()
    {
        Assert.Equal(300_000, Wallet.Hold(_alice.Id, "hand A", 700_000).Require()); // 300,000 left to spend
        Assert.Equal(HallCodes.NotEnoughGold, Wallet.Hold(_alice.Id, "hand B", 300_001).Code);

        // Kept as delegates so that the loop runs them one after another against the same 300,000
        // spendable; each asks for more than that and must leave it untouched for the next.
        var debits = new Func<int>[]
        {
            () => Wallet.Transfer(_alice.Id, "bobby", 295_000, "").Code, // with its fee, 300,900
            () => Wallet.Credit(_alice.Id, -300_001, "test", "").Code,
            () => Wallet.Settle([(_alice.Id, -300_001)], "test", "").Code,
            () => _f.Services.Redemptions.Redeem(_alice.Id, 1, 500_000).Code, // costs 600,000
        };
        foreach (var debit in debits) Assert.Equal(HallCodes.NotEnoughGold, debit());
        Assert.Equal((1_000_000L, 300_000L), (Gold(_alice.Id), Wallet.Spendable(_alice.Id)));

        // what is spendable may still be spent, to the last unit
        Assert.True(Wallet.Transfer(_alice.Id, "bobby", 294_117, "").Ok);
        // The 2% fee on 294,117 is 5,882.34 and is charged as 5,882, so 299,999 leaves the
        // account: the balance is 700,001, and with 700,000 held just 1 is spendable.
        Assert.Equal((700_001L, 1L), (Gold(_alice.Id), Wallet.Spendable(_alice.Id)));
        Assert.Equal(HallCodes.NotEnoughGold, Wallet.Credit(_alice.Id, -2, "test", "").Code);
    }

    [Fact]
    public void Settling_moves_the_held_gold_and_releases_the_rest_in_one_write()
    {
        Wallet.Hold(_alice.Id, "hand A", 400_000).Require();
        Wallet.Hold(_alice.Id, "hand A", 100_000).Require();
        Wallet.Hold(_alice.Id, "tx:1", 200_000).Require();
        // The two holds on "hand A" add up to 500,000. Settling takes 450,000 of it and drops the
        // rest of that hold, leaving 550,000 in the balance with 200,000 still held for "tx:1", so
        // 350,000 is spendable.
        var changes = Wallet.SettleHeld("hand A", [(_alice.Id, -450_000), (_bob.Id, 450_000)], "hand").Require();
        Assert.Equal([550_000L, _f.Catalog.StartingGold + 450_000], changes.Select(c => c.Gold));
        // hand A's 50,000 left over is free again; the other game's hold stays
        Assert.Equal(350_000, Wallet.Spendable(_alice.Id));
        Assert.Equal(200_000, _f.Database.Read(tx => Ledger.Held(tx, _alice.Id)));
    }

    [Fact]
    public void Several_movements_are_each_checked_against_held_gold_and_written_all_or_none()
    {
        Wallet.Hold(_alice.Id, "hand A", 700_000).Require(); // 300,000 left to spend
        var bob = Gold(_bob.Id);
        // Nothing is held under "other", so alice can pay only from her spendable 300,000. Bob's
        // credit comes first in the list and must be undone when her debit fails.
        Assert.Equal(HallCodes.NotEnoughGold, Wallet.SettleHeld("other", [(_bob.Id, 300_001), (_alice.Id, -300_001)], "test").Code);
        Assert.Equal((1_000_000L, bob), (Gold(_alice.Id), Gold(_bob.Id)));

        // an account named twice moves twice, in order, each with its balance after
        var changes = Wallet.SettleHeld("other", [(_alice.Id, -200_000), (_bob.Id, 150_000), (_alice.Id, -100_000)], "test").Require();
        Assert.Equal([800_000L, bob + 150_000, 700_000L], changes.Select(c => c.Gold));
        // Alice has nothing spendable left, and the movements are checked one by one: the debit of
        // 1 is refused although the credit after it would bring the sum to zero.
        Assert.Equal(HallCodes.NotEnoughGold, Wallet.SettleHeld("other", [(_alice.Id, -1), (_alice.Id, 1)], "test").Code);
        // An unknown account fails the whole call, so the credit to bob listed before it isn't
        // kept either.
        Assert.Equal(HallCodes.NotFound, Wallet.SettleHeld("other", [(_bob.Id, 1), (999_999, -1)], "test").Code);
        Assert.Equal((700_000L, bob + 150_000), (Gold(_alice.Id), Gold(_bob.Id)));
    }

    [Fact]
    public void A_hall_that_stopped_mid_hand_releases_what_its_hands_held_at_the_next_start_and_logs_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"sarn-held-{Guid.NewGuid():N}.db");
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        // Both runs get the same clock and catalog settings; what passes from the first to the
        // second is the database file.
        HallServices Open(HallDatabase db) => new(db, new HallCatalog(), HallSigner.Random(), time, passwordIterations: 1000, testCardsPerValue: 0);
        try
        {
            int id;
            using (var db = HallDatabase.OpenFile(path))
            {
                var services = Open(db);
                id = services.Accounts.Register("carol", "secret1", "0901234567").Require().Id;
                services.Wallet.Hold(id, "xocdia table 3 hand 9", 30_000).Require();
                services.Wallet.Hold(id, "tx:4", 20_000).Require();
                // The starting gold is 50,000, so holds of 30,000 and 20,000 tie up all of it. No
                // shell is created in this block, and it ends with both holds still stored.
                Assert.Equal(0, services.Wallet.Spendable(id));
            }
            using (var db = HallDatabase.OpenFile(path))
            {
                var services = Open(db);
                Assert.Equal(0, services.Wallet.Spendable(id)); // nothing is released before the hall starts
                var log = new StringWriter();
                var options = new HallOptions { Time = time, Log = log, LobbyTablesPerStake = 0, ZoneGames = [], RedemptionAutoApprove = null };
                // Constructing the shell is what releases the holds; opening the services alone
                // left them in place, as the check above shows.
                using (new HallShell(services, options))
                {
                    Assert.Equal((50_000L, 50_000L), (services.Wallet.Balance(id), services.Wallet.Spendable(id)));
                    Assert.Contains("released gold held by 2 unfinished hands", log.ToString());
                    Assert.Contains($"account {id} 30000 (xocdia table 3 hand 9)", log.ToString());
                    Assert.Empty(services.Audit());
                }
            }
        }
        finally
        {
            // Pooled SQLite connections keep the file open after the database is disposed, which
            // can make the deletes fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var file in new[] { path, path + "-wal", path + "-shm" }) File.Delete(file);
        }
    }
}
