/*
 * Wires the account services to one database, catalog, signer and clock, applies the seed data,
 * and can check the books. The constructor first creates the services, then seeds through them, so
 * a finished object is ready for use. Audit is separate and reports differences without correcting
 * them.
 */
using Sarn.Hall.Security;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Accounts;

/// <summary>The account services over one database, with the seeds applied.</summary>
public sealed class HallServices
{
    public HallServices(HallDatabase db, HallCatalog catalog, HallSigner signer, TimeProvider time, int passwordIterations = PasswordHasher.DefaultIterations, int testCardsPerValue = 20)
    {
        Database = db;
        Catalog = catalog;
        Signer = signer;
        Time = time;
        Accounts = new AccountService(db, catalog, new PasswordHasher(passwordIterations), time);
        Wallet = new WalletService(db, catalog, time);
        Inbox = new InboxService(db, time);
        Topups = new TopupService(db, catalog, signer, time);
        Redemptions = new RedemptionService(db, catalog, time);
        Rewards = new RewardService(db, catalog, time);
        Jackpot = new JackpotService(db, catalog, time);
        SocialTokens = new SocialTokens(signer, time);
        LoginThrottle = new LoginThrottle(time);

        // Seeding runs on each construction, also over a database that already has data.
        // EnsureAgencies allows for this by skipping names that exist.
        Accounts.EnsureAgencies(catalog.Agencies);
        Rewards.SeedGiftCodes(catalog.GiftCodes);
        Topups.SeedTestCards(testCardsPerValue);
        Jackpot.Value();
    }

    public HallDatabase Database { get; }
    public HallCatalog Catalog { get; }
    public HallSigner Signer { get; }
    public TimeProvider Time { get; }
    public AccountService Accounts { get; }
    public WalletService Wallet { get; }
    public InboxService Inbox { get; }
    public TopupService Topups { get; }
    public RedemptionService Redemptions { get; }
    public RewardService Rewards { get; }
    public JackpotService Jackpot { get; }
    public SocialTokens SocialTokens { get; }
    public LoginThrottle LoginThrottle { get; }

    /// <summary>Checks the books: each balance equals the sum of its ledger rows, and the ledger as a
    /// whole (accounts plus house) sums to zero. Returns the problems found (none when balanced).</summary>
    public List<string> Audit()
        => Database.Read(tx =>
        {
            // COALESCE turns the missing sum of an account without ledger rows into 0, so such an
            // account passes only with 0 gold.
            var problems = tx.Query(
                "SELECT a.id, a.gold, COALESCE((SELECT SUM(delta) FROM ledger l WHERE l.account_id = a.id), 0) FROM accounts a;",
                r => (Id: r.GetInt32(0), Gold: r.GetInt64(1), Sum: r.GetInt64(2)))
                .Where(x => x.Gold != x.Sum)
                .Select(x => $"account {x.Id}: gold {x.Gold}, ledger {x.Sum}")
                .ToList();
            // Finds movements without a counterpart, which the first check misses: an account with
            // 500 gold and a ledger row of +500 passes there, but without the house's -500 the
            // total is 500.
            var total = tx.ScalarLong("SELECT COALESCE(SUM(delta), 0) FROM ledger;");
            if (total != 0) problems.Add($"ledger total {total}");
            return problems;
        });
}
