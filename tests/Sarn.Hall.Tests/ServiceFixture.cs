/*
 * Gives a test the account services over its own in-memory database and a clock that moves when
 * the test advances it. The constructor makes clock, catalog and database first because
 * HallServices takes all three. Dispose closes the database, so the services must not be used
 * after it.
 */
using Microsoft.Extensions.Time.Testing;
using Sarn.Hall.Accounts;
using Sarn.Hall.Security;
using Sarn.Hall.Storage;

namespace Sarn.Hall.Tests;

/// <summary>Account services over a private in-memory database and a manual clock.</summary>
public sealed class ServiceFixture : IDisposable
{
    public ServiceFixture(HallCatalog? catalog = null)
    {
        // A fixed start in UTC keeps dates the same on every machine.
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        Catalog = catalog ?? new HallCatalog();
        Database = HallDatabase.OpenInMemory();
        Services = new HallServices(Database, Catalog, HallSigner.Random(), Time, passwordIterations: 1000, testCardsPerValue: 3);
    }

    public FakeTimeProvider Time { get; }
    public HallCatalog Catalog { get; }
    public HallDatabase Database { get; }
    public HallServices Services { get; }

    public Account Register(string name, string password = "secret1", string mobile = "0901234567")
        => Services.Accounts.Register(name, password, mobile).Require();

    public void Dispose() => Database.Dispose();
}
