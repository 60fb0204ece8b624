/*
 * Runs a complete hall for the host tests and gives them two ways in: an HTTP client for the web
 * routes and a realtime client for the socket. xUnit calls InitializeAsync before the first test
 * of a class and DisposeAsync after the last, so Host and Http are set only in between. A Probe
 * queues the events of its client and, whenever a test waits, moves extension answers into
 * Responses and looks there for the wanted command. Nothing is pumped between waits.
 */
using Google.Protobuf;
using Sarn.Realtime;

namespace Sarn.Hall.Tests;

/// <summary>A whole hall in memory on free loopback ports.</summary>
public sealed class HostFixture : IAsyncLifetime
{
    public HallHost Host { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so several halls can run side by side; the
        // actual ports are read back from Host.
        Host = await HallHost.StartAsync(new HallOptions
        {
            InMemory = true, SocketPort = 0, HttpPort = 0, PasswordIterations = 1000, TestCardsPerValue = 2, RedemptionAutoApprove = null,
        });
        // Automatic cookies are off so that a session cookie reaches the hall only when a test
        // sets the header itself.
        Http = new HttpClient(new HttpClientHandler { UseCookies = false }) { BaseAddress = new Uri(Host.HttpUrl), Timeout = Probe.Guard };
        Http.DefaultRequestHeaders.Add(Sarn.Hall.Security.HallWebKey.HeaderName, Host.WebKey);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.StopAsync();
    }

    /// <summary>Registers a player through the shell and returns the web session id of its login.</summary>
    public string WebSession(string name)
    {
        // A random id keeps the fake connection apart from those of other calls on the same hall.
        var c = new FakeConnection(Random.Shared.NextInt64(1_000_000, long.MaxValue));
        Assert.True(Host.Shell.Login(c, name, "1w", ShellFixture.Registration("pw", "0901234567")));
        return c.Last<Sarn.Protocol.Proto.PB_Auth_Response>("auth").SessionId;
    }
}

/// <summary>A realtime client whose events are pumped by the test.</summary>
public sealed class Probe : IDisposable
{
    /// <summary>How long a wait for what must come runs before it is called a hang: a loaded machine can take
    /// seconds over a cold first login, so this is no measure of speed.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    private readonly List<RealtimeEvent> _events = [];

    public Probe(int port, int reconnectionSeconds = 0)
    {
        // The settings and listeners have to be in place before Connect, or the first events could
        // be missed.
        Client.ReconnectionSeconds = reconnectionSeconds;
        foreach (var type in RealtimeEventType.All) Client.AddEventListener(type, _events.Add);
        Client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = port, Zone = "1w" });
    }

    public RealtimeClient Client { get; } = new();

    public List<(string Command, ParamObject Params, int? Room)> Responses { get; } = [];

    /// <summary>
    /// Removes only the event it returns, so others stay queued for later waits. Extension answers
    /// can't be found here, since Pump takes them out of the queue first; use Wait for those.
    /// </summary>
    public async Task<RealtimeEvent> WaitEvent(string type, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Guard);
        while (DateTime.UtcNow < deadline)
        {
            Pump();
            var found = _events.FirstOrDefault(e => e.Type == type);
            if (found is not null) { _events.Remove(found); return found; }
            await Task.Delay(5);
        }
        throw new TimeoutException($"no {type} event");
    }

    public async Task<ParamObject> Wait(string command, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Guard);
        while (DateTime.UtcNow < deadline)
        {
            Pump();
            var index = Responses.FindIndex(r => r.Command == command);
            if (index >= 0)
            {
                var found = Responses[index];
                // Drops the older answers along with the match: with a, b, c queued, waiting for b
                // leaves only c, and a later wait for a needs a new one. Tests must therefore wait
                // in the order of arrival.
                Responses.RemoveRange(0, index + 1);
                return found.Params;
            }
            await Task.Delay(5);
        }
        throw new TimeoutException($"no '{command}' answer; got {string.Join(",", Responses.Select(r => r.Command))}");
    }

    /// <summary>
    /// Parses the protobuf message that the answer carries as bytes under the key; most answers use
    /// "m", the room list uses "c".
    /// </summary>
    public async Task<T> Wait<T>(string command, string key = "m") where T : IMessage<T>, new()
        => new MessageParser<T>(() => new T()).ParseFrom((await Wait(command)).GetByteArray(key));

    private void Pump()
    {
        Client.ProcessEvents();
        // Iterates over a copy because the loop removes from the queue.
        foreach (var e in _events.Where(e => e.Type == RealtimeEventType.ExtensionResponse).ToList())
        {
            _events.Remove(e);
            // The room is absent from some answers; it is then recorded as null.
            e.Params.TryGetValue(RealtimeEventKey.Room, out var room);
            Responses.Add(((string)e.Params[RealtimeEventKey.Cmd]!, (ParamObject)e.Params[RealtimeEventKey.Params]!, room as int?));
        }
    }

    public void Dispose() => Client.Dispose();
}
