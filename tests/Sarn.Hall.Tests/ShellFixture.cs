/*
 * Lets tests run a HallShell without a network. FakeConnection records what the shell sends, and
 * ShellFixture builds the clock, options, database, services and shell in that order, as the later
 * ones take the earlier ones. A test gets a connection from Connect or Player, passes it to the
 * shell with a request, and reads the answers from the connection.
 */
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Sarn.Hall.Accounts;
using Sarn.Hall.Security;
using Sarn.Hall.Shell;
using Sarn.Hall.Storage;
using Sarn.Realtime;

namespace Sarn.Hall.Tests;

/// <summary>A connection that records what the shell sends.</summary>
public sealed class FakeConnection(long id) : IHallConnection
{
    public long Id { get; } = id;
    public string Address { get; init; } = "peer-" + id;
    /// <summary>
    /// Holds the parameter objects themselves, not copies, so a test can check that two connections
    /// were given the same instance.
    /// </summary>
    public List<(string Command, ParamObject Params, int? RoomId)> Sent { get; } = [];
    public string? DisconnectReason { get; private set; }

    public void Send(string command, ParamObject parameters, int? roomId = null)
    {
        lock (Sent) Sent.Add((command, parameters, roomId)); // tables send from their own threads
    }

    public void Disconnect(string reason) => DisconnectReason = reason;

    public IEnumerable<string> Commands => Sent.Select(s => s.Command);

    /// <summary>
    /// Throws if the command was never sent, so a missing answer fails the test here.
    /// </summary>
    public ParamObject Last(string command) => Sent.Last(s => s.Command == command).Params;

    /// <summary>
    /// Parses the bytes under the given key into T; most messages travel under "m", the room list
    /// under "c".
    /// </summary>
    public T Last<T>(string command, string key = "m") where T : IMessage<T>, new()
        => new MessageParser<T>(() => new T()).ParseFrom(Last(command).GetByteArray(key));

    public void Clear() => Sent.Clear();
}

/// <summary>A shell over in-memory services and a manual clock.</summary>
public sealed class ShellFixture : IDisposable
{
    private long _nextConnection = 1;

    public ShellFixture(Action<HallOptions>? configure = null)
    {
        Time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));
        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        // The fixed seed makes shuffles repeat between runs, and the null RedemptionAutoApprove
        // leaves redemptions waiting until a test approves them.
        Options = new HallOptions { InMemory = true, Time = Time, PasswordIterations = 1000, TestCardsPerValue = 2, ShuffleSeed = 7, RedemptionAutoApprove = null, Dealers = new() };
        // Changes must be made here, before the services and the shell read the options.
        configure?.Invoke(Options);
        Database = HallDatabase.OpenInMemory();
        Services = new HallServices(Database, Options.Catalog, HallSigner.Random(), Time, Options.PasswordIterations, Options.TestCardsPerValue);
        Shell = new HallShell(Services, Options);
    }

    public FakeTimeProvider Time { get; }
    public HallOptions Options { get; }
    public HallDatabase Database { get; }
    public HallServices Services { get; }
    public HallShell Shell { get; }

    /// <summary>
    /// Hands out a new id each time, but logs nobody in.
    /// </summary>
    public FakeConnection Connect() => new(_nextConnection++);

    /// <summary>
    /// The value under "$" tells the kinds of login apart: 1 is a password, 2 a social token and 3
    /// a registration. Passwords go under "7", a token under "6" and a new player's mobile number
    /// under "8".
    /// </summary>
    public static ParamObject PasswordLogin(string password) => new ParamObject()
        .PutString("$", "1").PutString("1", "a").PutString("7", password).PutInt("3", 10702)
        .PutString("2", "orza.works.kiro").PutString("4", "device").PutString("5", "model").PutString("9", "1");

    public static ParamObject Registration(string password, string mobile) => new ParamObject()
        .PutString("$", "3").PutString("1", "a").PutString("7", password).PutString("8", mobile).PutInt("3", 10702)
        .PutString("2", "orza.works.kiro").PutString("4", "device").PutString("5", "model").PutString("9", "1");

    public static ParamObject SocialLogin(string token) => new ParamObject()
        .PutString("$", "2").PutString("1", "a").PutString("6", token).PutInt("3", 10702)
        .PutString("2", "orza.works.kiro").PutString("4", "device").PutString("5", "model").PutString("9", "1");

    /// <summary>Registers a player and returns a logged-in connection with the login pushes cleared.</summary>
    public FakeConnection Player(string name, string password = "secret1")
    {
        var c = Connect();
        // On failure the message lists the commands the shell sent, which shows how it answered.
        Assert.True(Shell.Login(c, name, HallShell.Zone, Registration(password, "0901234567")), string.Join(",", c.Commands));
        c.Clear();
        return c;
    }

    public Account Account(string name) => Services.Accounts.FindByName(name)!;

    public void Dispose()
    {
        // The shell goes first, since it works through services that need the open database.
        Shell.Dispose();
        Database.Dispose();
    }
}
