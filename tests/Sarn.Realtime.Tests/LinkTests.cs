/*
 * Runs a real client against a real server on loopback and checks logins, messages, disconnects
 * and resumes from both ends. The tests sit in the abstract class, and its two subclasses choose
 * the transport through Http. Each test has its own server, whose "echo" handler returns what it
 * gets, so numbered requests reveal a lost, repeated or misplaced reply. By default a client
 * queues its events until ProcessEvents is called, so the test's thread has to pump them, through
 * the event log's WaitFor or directly. Links are broken either by the server's DropConnection or
 * by a proxy placed in between.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Time.Testing;

namespace Sarn.Realtime.Tests;

/// <summary>Client against server end to end; run once over the socket and once over the HTTP tunnel.</summary>
public abstract class LinkTests : IAsyncLifetime
{
    protected abstract bool Http { get; }

    protected RealtimeServer Server = null!;
    protected readonly ConcurrentQueue<string> ServerLog = new();
    /// <summary>
    /// Holds the clients made by the helpers, so that DisposeAsync can end them before the server
    /// stops.
    /// </summary>
    private readonly List<RealtimeClient> _clients = [];

    protected virtual RealtimeServerOptions Options() => new() { PollTimeout = TimeSpan.FromSeconds(2) };

    public async Task InitializeAsync()
    {
        Server = new RealtimeServer(Options());
        Server.Log += e => ServerLog.Enqueue(e.Message);
        // Returns the parameters and the room id unchanged. It is registered before the start, so
        // the first client already finds it.
        Server.AddExtensionHandler("echo", (s, r) => s.Send("echo", r.Parameters, r.RoomId));
        await Server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await Server.StopAsync();
    }

    /// <summary>
    /// With reconnectSeconds at 0 there is no resume window, and a dropped link ends the session at
    /// once.
    /// </summary>
    protected (RealtimeClient Client, EventLog Log) NewClient(int reconnectSeconds = 0)
    {
        var c = new RealtimeClient { UseHttpTunnel = Http, ReconnectionSeconds = reconnectSeconds, HttpPollTimeout = TimeSpan.FromSeconds(2) };
        _clients.Add(c);
        return (c, new EventLog(c));
    }

    /// <summary>
    /// Built on each use, because the port is known only after the server has started.
    /// </summary>
    protected ConnectionConfig Config => new() { Host = "127.0.0.1", Port = Server.Port, Zone = "1w" };

    /// <summary>
    /// Returns once the login has been answered. WaitFor takes the events it returns out of the
    /// log, so a later wait for the same type gets a new one.
    /// </summary>
    protected (RealtimeClient Client, EventLog Log) Connected(int reconnectSeconds = 0, string user = "an")
    {
        var (c, log) = NewClient(reconnectSeconds);
        c.Connect(Config);
        Assert.True((bool)log.WaitFor(RealtimeEventType.Connection).Params["success"]!);
        c.Send(new LoginRequest(user, "", "1w", new ParamObject().PutString("$", "1")));
        log.WaitFor(RealtimeEventType.Login);
        return (c, log);
    }

    private static ParamObject Echo(RealtimeEvent e) => (ParamObject)e.Params["params"]!;

    [Fact]
    public void Login_extension_and_logout_round_trip()
    {
        // Filled in by the handler on the server's side and read only after the Login event, by
        // which time the handler has returned.
        LoginRequest? seen = null;
        Server.LoginHandler = (s, l) =>
        {
            seen = l;
            return LoginResult.Accept(data: new ParamObject().PutInt("gold", 5));
        };
        var (c, log) = NewClient();
        c.Connect(Config);
        var handshake = log.WaitFor(RealtimeEventType.Handshake);
        Assert.False(string.IsNullOrEmpty((string?)handshake.Params["token"]));
        Assert.True((bool)log.WaitFor(RealtimeEventType.Connection).Params["success"]!);
        Assert.True(c.IsConnected);

        c.Send(new LoginRequest("an", "", "1w", new ParamObject().PutString("$", "1").PutString("7", "secret")));
        var login = log.WaitFor(RealtimeEventType.Login);
        Assert.Equal("an", login.Params["user"]);
        Assert.Equal(5, ((ParamObject)login.Params["data"]!).GetInt("gold"));
        Assert.Equal("secret", seen!.Parameters!.GetString("7"));
        Assert.Equal("an", Server.FindSessionByUser("an")!.UserName);

        var payload = new ParamObject().PutByteArray("m", new byte[200]).PutInt("a", 1);
        c.Send(new ExtensionRequest("echo", payload));
        var reply = log.WaitFor(RealtimeEventType.ExtensionResponse);
        Assert.Equal("echo", reply.Params["cmd"]);
        // The request named no room, so the reply must leave the entry out rather than carry a
        // default number.
        Assert.False(reply.Params.ContainsKey("room"));
        ParamAssert.Equal(payload, Echo(reply));

        c.Send(new LogoutRequest());
        log.WaitFor(RealtimeEventType.Logout);
        // Logging out frees the user name but leaves the connection up, as the second login below
        // relies on.
        Assert.Null(Server.FindSessionByUser("an"));
        Assert.True(c.IsConnected);
        // the socket stays open: a new login works
        c.Send(new LoginRequest("binh", "", "1w"));
        Assert.Equal("binh", log.WaitFor(RealtimeEventType.Login).Params["user"]);
    }

    [Fact]
    public void A_prepared_message_reaches_each_session_it_is_sent_to_and_is_resent_whole_on_a_resume()
    {
        // Only "an" gets a resume window, because only its link is dropped.
        var (a, aLog) = Connected(reconnectSeconds: 10, user: "an");
        var (b, bLog) = Connected(user: "binh");
        var payload = new ParamObject().PutByteArray("m", [1, 2, 3]).PutString("t", "bàn");
        var message = new PreparedMessage("tt", payload, 7);
        var an = Server.FindSessionByUser("an")!;
        // the two sessions number the message apart, and an's is sent again when it comes back
        an.Send("first", new ParamObject());
        // Dropped before the shared message is sent, so for "an" it has to arrive through the
        // resume.
        an.DropConnection();
        foreach (var name in new[] { "an", "binh" }) Server.FindSessionByUser(name)!.Send(message);
        aLog.WaitFor(RealtimeEventType.ConnectionResume);
        foreach (var log in new[] { aLog, bLog })
        {
            // Selects by command, since "an" also receives "first" as an extension response.
            var got = log.WaitFor(e => e.Type == RealtimeEventType.ExtensionResponse && (string?)e.Params["cmd"] == "tt");
            Assert.Equal("tt", got.Params["cmd"]);
            Assert.Equal(7, got.Params["room"]);
            ParamAssert.Equal(payload, Echo(got));
        }
    }

    [Fact]
    public void Refused_login_gives_login_error_and_keeps_the_connection()
    {
        Server.LoginHandler = (s, l) =>
        {
            // Sent from inside the handler, so it reaches the client ahead of the login error that
            // follows from the refusal.
            s.Send("er", new ParamObject().PutString("m", "wrong password"));
            return LoginResult.Refuse("wrong password", 3);
        };
        var (c, log) = NewClient();
        c.Connect(Config);
        log.WaitFor(RealtimeEventType.Connection);
        c.Send(new LoginRequest("an", "", "1w"));
        var er = log.WaitFor(RealtimeEventType.ExtensionResponse);
        Assert.Equal("er", er.Params["cmd"]);
        var error = log.WaitFor(RealtimeEventType.LoginError);
        Assert.Equal("wrong password", error.Params["errorMessage"]);
        // The cast matters: the value is a boxed short, and an int 3 would not equal it.
        Assert.Equal((short)3, error.Params["errorCode"]);
        Assert.True(c.IsConnected);
        // extension requests before login reach no handler: the logout sent after it is answered, and nothing before
        c.Send(new ExtensionRequest("echo", new ParamObject()));
        c.Send(new LogoutRequest());
        log.WaitFor(RealtimeEventType.Logout);
        // The "er" response was already taken out by WaitFor above, so one found here could only
        // be an answer to the echo.
        Assert.DoesNotContain(RealtimeEventType.ExtensionResponse, log.Types);
    }

    [Fact]
    public void Events_wait_for_ProcessEvents_and_come_out_in_order_on_the_caller_thread()
    {
        var (c, log) = Connected();
        var threads = new ConcurrentBag<int>();
        var order = new List<int>();
        c.AddEventListener(RealtimeEventType.ExtensionResponse, e =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            order.Add(Echo(e).GetInt("i"));
        });
        for (var i = 0; i < 50; i++) c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", i)));
        // Waits on the count alone, without pumping, so that all 50 replies are in the queue
        // before the first is delivered.
        Wait.Until(() => c.QueuedEventCount >= 50, what: "50 queued events");
        Assert.Empty(order); // nothing delivered before the pump
        // One call empties the queue and returns the number of events it delivered.
        Assert.Equal(50, c.ProcessEvents());
        Assert.Equal(Enumerable.Range(0, 50), order);
        Assert.Equal([Environment.CurrentManagedThreadId], threads.Distinct());
    }

    [Fact]
    public void A_throwing_listener_stops_that_event_and_later_events_still_come()
    {
        var (c, log) = Connected();
        var got = new List<int>();
        c.AddEventListener(RealtimeEventType.ExtensionResponse, e =>
        {
            var i = Echo(e).GetInt("i");
            if (i == 0) throw new InvalidOperationException("boom");
            got.Add(i);
        });
        c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 0)));
        c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 1)));
        Wait.Until(() => c.QueuedEventCount >= 2);
        // In the default mode the listener runs inside ProcessEvents, so its exception comes out
        // to the caller.
        Assert.Throws<InvalidOperationException>(() => c.ProcessEvents());
        // The second call goes on with event 1. Event 0 is not delivered again, or the listener
        // would throw once more.
        c.ProcessEvents();
        Assert.Equal([1], got);
    }

    [Fact]
    public void Without_thread_safe_mode_a_throwing_listener_is_logged_and_the_link_stays()
    {
        var (c, log) = Connected();
        // Events now reach listeners without ProcessEvents, on a thread other than the test's,
        // hence the locks around the list.
        c.ThreadSafeMode = false;
        var got = new List<int>();
        c.AddEventListener(RealtimeEventType.ExtensionResponse, e =>
        {
            var i = Echo(e).GetInt("i");
            // Recorded before the throw, so a count of 2 means that event 0 has failed and event 1
            // came after it.
            lock (got) got.Add(i);
            if (i == 0) throw new InvalidOperationException("boom");
        });
        c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 0)));
        c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 1)));
        Wait.Until(() => { lock (got) return got.Count == 2; });
        // There is no caller to receive the exception in this mode, so it must turn up in the log
        // as an error.
        Assert.Contains(log.Logs, l => l.Level == RealtimeLogLevel.Error && l.Message.Contains("boom"));
        Assert.True(c.IsConnected);
        Assert.DoesNotContain(RealtimeEventType.ConnectionRetry, log.Types);
    }

    [Fact]
    public async Task Disconnect_on_request_raises_no_connection_lost_and_ends_the_session()
    {
        // The window is open on purpose: a disconnect asked for by the client must not be treated
        // as a drop to recover from.
        var (c, log) = Connected(reconnectSeconds: 5);
        var ended = new TaskCompletionSource<string>();
        // Subscribed before the disconnect, or the end of the session could be missed.
        Server.SessionEnded += (s, reason) => ended.TrySetResult(reason);
        c.Disconnect();
        // The client's own state changes at once; the server learns of it later, so its side is
        // awaited.
        Assert.False(c.IsConnected);
        Assert.Equal("manual", await ended.Task.WaitAsync(Wait.GuardTime));
        // Delivers whatever is still queued, so that a wrongly raised event would be seen by the
        // next check.
        c.ProcessEvents();
        Assert.DoesNotContain(RealtimeEventType.ConnectionLost, log.Types);
        // the client can connect again
        c.Connect(Config);
        Assert.True((bool)log.WaitFor(RealtimeEventType.Connection).Params["success"]!);
    }

    [Fact]
    public void Disconnect_right_after_connect_ends_quietly_and_a_new_connect_works()
    {
        var (c, log) = NewClient(reconnectSeconds: 5);
        var reasons = new ConcurrentQueue<string>();
        // Depending on how far the handshake got, the server may have ended a session or never had
        // one, so the queue may stay empty.
        Server.SessionEnded += (_, reason) => reasons.Enqueue(reason);
        c.Connect(Config);
        c.Disconnect(); // before or during the handshake

        Assert.False(c.IsConnected);
        Wait.Until(() => Server.Sessions.Count == 0, what: "no session left");
        // events that arrived before the disconnect stay queued; nothing is raised after it
        c.ProcessEvents();
        Assert.DoesNotContain(RealtimeEventType.ConnectionLost, log.Types);
        // Clears out a Connection event that the first attempt may have left, which the wait at
        // the end could otherwise take for the new one.
        lock (log.Events) log.Events.Clear();
        // Also passes when there are no reasons at all, which is the case where no session was
        // begun.
        Assert.All(reasons, r => Assert.Equal("manual", r));
        c.Connect(Config);
        Assert.True((bool)log.WaitFor(RealtimeEventType.Connection).Params["success"]!);
    }

    /// <summary>
    /// Each reason has to reach the client word for word, and the open window must not lead to a
    /// retry: a kick is final.
    /// </summary>
    [Theory]
    [InlineData("idle")]
    [InlineData("unknown")]
    [InlineData("kick")]
    public void Server_kick_gives_connection_lost_with_its_reason(string reason)
    {
        var (c, log) = Connected(reconnectSeconds: 5);
        Server.FindSessionByUser("an")!.Kick(reason);
        Assert.Equal(reason, log.WaitFor(RealtimeEventType.ConnectionLost).Params["reason"]);
        Assert.DoesNotContain(RealtimeEventType.ConnectionRetry, log.Types);
        Assert.False(c.IsConnected);
        Assert.Empty(Server.Sessions);
    }

    [Fact]
    public void Drop_within_the_window_resumes_the_session_with_nothing_lost_or_repeated()
    {
        var (c, log) = Connected(reconnectSeconds: 10);
        var session = Server.FindSessionByUser("an")!;
        // Noted before the drop, to show later that the resume went on with the same session
        // instead of logging in anew.
        var token = c.SessionToken;
        var received = new List<int>();
        c.AddEventListener(RealtimeEventType.ExtensionResponse, e => received.Add(Echo(e).GetInt("i")));

        for (var i = 0; i < 100; i++)
        {
            // The loop does not wait for the link to return, so requests sent meanwhile have to be
            // kept by the client and sent after the resume.
            if (i == 30) session.DropConnection();
            if (i == 60) Server.Send(session, "echo", new ParamObject().PutInt("i", -1)); // queued while dropped or just resumed
            c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", i)));
        }
        log.WaitFor(RealtimeEventType.ConnectionRetry);
        log.WaitFor(RealtimeEventType.ConnectionResume);
        // a last request's reply comes after every earlier one: then no more can come
        c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 1000)));
        // Replies keep their order, so once 1000 has arrived nothing earlier is still on its way
        // and the count is final.
        Wait.Until(() => { c.ProcessEvents(); return received.Contains(1000); }, what: "the last reply");
        received.Remove(1000);
        // 100 echoes and the one push from the server.
        Assert.Equal(101, received.Count);
        // The push is left out of the order check, because its place among the replies depends on
        // timing.
        Assert.Equal(Enumerable.Range(0, 100), received.Where(i => i >= 0));
        Assert.Single(received, -1);
        Assert.Equal(token, c.SessionToken);
        Assert.Same(session, Server.FindSessionByUser("an"));
        Assert.DoesNotContain(RealtimeEventType.ConnectionLost, log.Types);
    }

    [Fact]
    public void Network_cut_within_the_window_resumes_with_every_reply_once_in_order()
    {
        // The client connects through the proxy, so the cut happens in the network between the
        // ends and neither of them asks for it.
        using var proxy = new TcpProxy(Server.Port);
        var (c, log) = NewClient(reconnectSeconds: 10);
        c.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = proxy.Port, Zone = "1w" });
        log.WaitFor(RealtimeEventType.Connection);
        c.Send(new LoginRequest("an", "", "1w"));
        log.WaitFor(RealtimeEventType.Login);
        var received = new List<int>();
        c.AddEventListener(RealtimeEventType.ExtensionResponse, e => received.Add(Echo(e).GetInt("i")));
        for (var i = 0; i < 200; i++)
        {
            if (i == 70) proxy.Cut();
            c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", i)));
        }
        log.WaitFor(RealtimeEventType.ConnectionResume);
        c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 1000)));
        Wait.Until(() => { c.ProcessEvents(); return received.Contains(1000); }, what: "the last reply");
        received.Remove(1000);
        Assert.Equal(Enumerable.Range(0, 200), received);
        // The resume took up the old session and did not leave a second one beside it.
        Assert.Single(Server.Sessions);
    }

    /// <summary>
    /// The counterpart to the resume tests: with no window the client reports the loss directly,
    /// without announcing a retry first.
    /// </summary>
    [Fact]
    public void Drop_without_a_window_gives_connection_lost_unknown_at_once_and_ends_the_session()
    {
        var (c, log) = Connected(reconnectSeconds: 0);
        Server.FindSessionByUser("an")!.DropConnection();
        Assert.Equal("unknown", log.WaitFor(RealtimeEventType.ConnectionLost).Params["reason"]);
        Assert.DoesNotContain(RealtimeEventType.ConnectionRetry, log.Types);
        Assert.False(c.IsConnected);
        Wait.Until(() => Server.Sessions.Count == 0, what: "session ended");
    }

    [Fact]
    public async Task Sends_racing_a_disconnect_neither_fail_nor_raise_connection_lost()
    {
        var (c, log) = Connected(reconnectSeconds: 5);
        var ended = new TaskCompletionSource<string>();
        Server.SessionEnded += (_, reason) => ended.TrySetResult(reason);
        // Five parties, the four senders and this thread, are let go together, so that the
        // disconnect falls among the sends.
        using var go = new Barrier(5);
        var senders = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            go.SignalAndWait();
            // Some of these come after the disconnect and have to be dropped silently; an
            // exception from Send would surface in WhenAll.
            for (var i = 0; i < 300; i++) c.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", i)));
        })).ToArray();
        go.SignalAndWait();
        c.Disconnect();
        await Task.WhenAll(senders).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("manual", await ended.Task.WaitAsync(Wait.GuardTime));
        c.ProcessEvents();
        Assert.DoesNotContain(RealtimeEventType.ConnectionLost, log.Types);
    }

    [Fact]
    public void Push_while_dropped_is_delivered_on_resume()
    {
        var (c, log) = Connected(reconnectSeconds: 10);
        var session = Server.FindSessionByUser("an")!;
        // The pushes below are sent right after the drop; the session has to keep what the link
        // cannot carry and deliver it in order.
        session.DropConnection();
        for (var i = 0; i < 5; i++) session.Send("push", new ParamObject().PutInt("i", i));
        log.WaitFor(RealtimeEventType.ConnectionResume);
        for (var i = 0; i < 5; i++)
            Assert.Equal(i, Echo(log.WaitFor(RealtimeEventType.ExtensionResponse)).GetInt("i"));
    }

    [Fact]
    public void Past_the_window_gives_connection_lost_unknown()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var proxy = new TcpProxy(Server.Port);
        var (c, log) = NewClient(reconnectSeconds: 3);
        // Replaces only the client's clock; the server goes on with its own. It is set before
        // Connect, so the whole connection uses it.
        c.TimeProvider = clock;
        c.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = proxy.Port, Zone = "1w" });
        log.WaitFor(RealtimeEventType.Connection);
        proxy.Break(); // the network goes away: no goodbye, and resume attempts fail
        log.WaitFor(RealtimeEventType.ConnectionRetry);
        // Looks for the event first and then moves the clock by 250 ms, so the 3 s window takes at
        // least 12 rounds to run out. ProcessEvents is needed in each round, as the event reaches
        // the log only when pumped.
        Wait.Until(() =>
        {
            c.ProcessEvents();
            lock (log.Events)
                if (log.Events.Any(e => e.Type == RealtimeEventType.ConnectionLost)) return true;
            clock.Advance(TimeSpan.FromMilliseconds(250));
            return false;
        }, what: "connection lost");
        Assert.Equal("unknown", log.WaitFor(RealtimeEventType.ConnectionLost).Params["reason"]);
        Assert.DoesNotContain(RealtimeEventType.ConnectionResume, log.Types);
        Assert.False(c.IsConnected);
    }

    [Fact]
    public void A_resume_the_server_refuses_gives_connection_lost_at_once()
    {
        // the client's clock stands still: only the server's answer can end the resume, never the window
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        using var proxy = new TcpProxy(Server.Port);
        var (c, log) = NewClient(reconnectSeconds: 10);
        c.TimeProvider = clock;
        c.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = proxy.Port, Zone = "1w" });
        log.WaitFor(RealtimeEventType.Connection);
        var session = Assert.Single(Server.Sessions);

        // Holding must begin before the drop, or the client could resume before the session is
        // ended.
        proxy.Hold();
        session.DropConnection();
        // An attempt must be held at the proxy by now, so that its answer comes from a server that
        // no longer has the session.
        Wait.Until(() => proxy.Held > 0, what: "a resume attempt under way");
        session.Kick("kick"); // ended while the client is away: the resume finds no session
        // Lets the waiting attempt through to the server, whose refusal has to end the resume.
        proxy.Release();

        Assert.Equal("unknown", log.WaitFor(RealtimeEventType.ConnectionLost).Params["reason"]);
        Assert.DoesNotContain(RealtimeEventType.ConnectionResume, log.Types);
        Assert.False(c.IsConnected);
    }

    [Fact]
    public async Task Server_stop_gives_connection_lost_unknown_without_retry()
    {
        var (c, log) = Connected(reconnectSeconds: 10);
        // DisposeAsync stops the server again after the test, so a second stop has to be harmless.
        // Despite the 10 s window the client must not retry, as the server says goodbye when it
        // stops.
        await Server.StopAsync();
        Assert.Equal("unknown", log.WaitFor(RealtimeEventType.ConnectionLost).Params["reason"]);
        Assert.DoesNotContain(RealtimeEventType.ConnectionRetry, log.Types);
    }

    [Fact]
    public void A_slow_login_holds_up_its_own_session_only()
    {
        using var release = new ManualResetEventSlim();
        Server.LoginHandler = (_, l) =>
        {
            // Blocks the login of "slow" alone, and for a limited time, so a failing test cannot
            // hang the server for good.
            if (l.UserName == "slow") release.Wait(Wait.GuardTime);
            return LoginResult.Accept();
        };
        // Logs in fully before the slow client starts, so the echo below tests an established
        // session beside a blocked one.
        var (other, otherLog) = Connected(user: "nhanh");
        var (slow, slowLog) = NewClient();
        slow.Connect(Config);
        slowLog.WaitFor(RealtimeEventType.Connection);
        slow.Send(new LoginRequest("slow", "", "1w"));
        // sent right behind the login: runs after it, not before (where it would be dropped as not logged in)
        slow.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 2)));

        other.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 1)));
        Assert.Equal(1, Echo(otherLog.WaitFor(RealtimeEventType.ExtensionResponse)).GetInt("i"));
        // The other client's reply has arrived while this login is still held, so the wait did not
        // spread between sessions.
        Assert.DoesNotContain(RealtimeEventType.Login, slowLog.Types);

        release.Set();
        slowLog.WaitFor(RealtimeEventType.Login);
        // The request sent behind the login was kept in line and answered, not refused for coming
        // before the login had finished.
        Assert.Equal(2, Echo(slowLog.WaitFor(RealtimeEventType.ExtensionResponse)).GetInt("i"));
    }

    [Fact]
    public void Room_addressed_requests_and_sends_to_many()
    {
        var (a, logA) = Connected(user: "an");
        var (_, logB) = Connected(user: "binh");
        // The last argument is the room, which the echo handler passes back through RoomId.
        a.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", 1), 7));
        Assert.Equal(7, logA.WaitFor(RealtimeEventType.ExtensionResponse).Params["room"]);

        // One call serves both sessions; each client must get the command, the room and the text
        // intact.
        Server.Send([Server.FindSessionByUser("an")!, Server.FindSessionByUser("binh")!], "pm", new ParamObject().PutString("m", "chào"), 7);
        foreach (var log in new[] { logA, logB })
        {
            var e = log.WaitFor(RealtimeEventType.ExtensionResponse);
            Assert.Equal(("pm", 7, "chào"), ((string)e.Params["cmd"]!, (int)e.Params["room"]!, Echo(e).GetString("m")));
        }
    }

    [Fact]
    public void Many_clients_each_get_every_reply_once_in_order()
    {
        const int clients = 50, requests = 200;
        ManyClients(clients, requests);
    }

    /// <summary>
    /// Connects the clients one after another, then lets them all send at once. With 50 clients and
    /// 200 requests the server has 10,000 replies to give, and each client must get its own 200.
    /// </summary>
    protected void ManyClients(int clients, int requests)
    {
        var list = new List<(RealtimeClient C, List<int> Got)>();
        for (var n = 0; n < clients; n++)
        {
            // Without thread-safe mode no one has to pump the events of every client, but the
            // listeners run on other threads, so each list is locked.
            var c = new RealtimeClient { UseHttpTunnel = Http, ThreadSafeMode = false, HttpPollTimeout = TimeSpan.FromSeconds(2) };
            _clients.Add(c);
            var got = new List<int>();
            var ready = new ManualResetEventSlim();
            // The listeners are all in place before Connect, since events here are delivered as
            // soon as they arise.
            c.AddEventListener(RealtimeEventType.Login, _ => ready.Set());
            c.AddEventListener(RealtimeEventType.ExtensionResponse, e => { lock (got) got.Add(Echo(e).GetInt("i")); });
            // The lambda reads n when the event fires, not when it is created, and the loop shares
            // one n among its rounds. The wait at the end of the round keeps n in place until this
            // login is done; without it a client could log in under a later name.
            c.AddEventListener(RealtimeEventType.Connection, _ => c.Send(new LoginRequest("u" + n, "", "1w")));
            c.Connect(Config);
            list.Add((c, got));
            Assert.True(ready.Wait(Wait.Guard));
        }
        // The sends run on several threads at once, but each client's requests come from a single
        // one, so their order is fixed.
        Parallel.ForEach(list, x =>
        {
            for (var i = 0; i < requests; i++) x.C.Send(new ExtensionRequest("echo", new ParamObject().PutInt("i", i)));
        });
        // Waits for at least the expected number, for twice the usual time because of the load; a
        // surplus is caught by the comparison below.
        Wait.Until(() => list.All(x => { lock (x.Got) return x.Got.Count >= requests; }), 2 * Wait.Guard, "every reply");
        // Comparing with the exact range fails on a lost, repeated or swapped reply, and on one
        // meant for another client if it breaks the count or order.
        foreach (var (_, got) in list)
            lock (got) Assert.Equal(Enumerable.Range(0, requests), got);
    }
}

public class SocketLinkTests : LinkTests
{
    protected override bool Http => false;

    [Fact]
    public void Debug_switch_gates_frame_traces_to_the_log_listener()
    {
        var (c, log) = Connected();
        c.Send(new ExtensionRequest("echo", new ParamObject()));
        log.WaitFor(RealtimeEventType.ExtensionResponse);
        // Frames have gone both ways by now, so traces would be here if they were written while
        // Debug is off.
        Assert.DoesNotContain(log.Logs, l => l.Level == RealtimeLogLevel.Debug);
        Assert.Contains(log.Logs, l => l.Level == RealtimeLogLevel.Info && l.Message.StartsWith("Connected"));

        // Takes effect on a live connection, with no need to connect again.
        c.Debug = true;
        c.Send(new ExtensionRequest("echo", new ParamObject()));
        log.WaitFor(RealtimeEventType.ExtensionResponse);
        Assert.Contains(log.Logs, l => l.Level == RealtimeLogLevel.Debug && l.Message.Contains("send Extension cmd=echo"));
        Assert.Contains(log.Logs, l => l.Level == RealtimeLogLevel.Debug && l.Message.Contains("recv Extension"));
    }
}

/// <summary>
/// Adds no tests of its own: the inherited ones run again with the client's link carried in HTTP
/// requests.
/// </summary>
public class HttpTunnelLinkTests : LinkTests
{
    protected override bool Http => true;
}
