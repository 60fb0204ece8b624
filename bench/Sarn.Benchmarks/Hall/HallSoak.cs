/*
 * Runs a hall in a child process under load from many simulated players and reports how its memory
 * moves. Run starts the child, reads its port, launches the BusyClient tasks and once a minute
 * exchanges a "stat" line with it over standard input and output. RunHall is the child's side of
 * that line protocol: it prints the port once, answers each "stat" with one line, and shuts down
 * when its input closes. Standard output carries the protocol, so an extra line printed by the
 * child would be taken for an answer.
 */
using System.Diagnostics;
using System.Globalization;
using Sarn.Hall;
using Sarn.Protocol;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Fields.ClientToServer;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Benchmarks.Hall;

/// <summary>
/// The hall's memory under a long load, beside BenchmarkDotNet's short runs:
/// <c>dotnet run -c Release --project bench/Sarn.Benchmarks -- soak [--minutes 10] [--clients 100] [--tables 100]</c>.
/// The hall runs in a process of its own (this program with the hall program's runtime settings, its GC mode
/// among them), on a data folder in the temp folder, with tables of bots playing hand after hand in real time; the
/// clients are realtime clients of ours in this process, each a player who logs in, picks games, quick-plays,
/// chats, leaves, bets at Tai xiu, asks for the board and the jackpot history, and after a while logs out or drops
/// and comes back. Every minute the hall's resident memory (RSS) and its GC heap are printed; at the end, how far
/// RSS moved after the first two minutes.
/// </summary>
public static class HallSoak
{
    public const string Mode = "soak";
    public const string HallMode = "soak-hall";

    public static int Run(string[] args)
    {
        int minutes = 10, clients = 100, tables = 100;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on to the value, so the loop doesn't then read the value
            // as an option.
            int Next() => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new ArgumentException($"{args[i]} needs a positive number");
            switch (args[i])
            {
                case "--minutes": minutes = Next(); break;
                case "--clients": clients = Next(); break;
                case "--tables": tables = Next(); break;
                default: throw new ArgumentException($"unknown option {args[i]} (soak [--minutes N] [--clients N] [--tables N])");
            }
        }

        using var hall = StartHall(tables);
        // Blocks until the child's first line, which must be exactly "port" and a number. A child
        // that exits early gives null, which ends in the same exception as any other text.
        var port = int.Parse(hall.StandardOutput.ReadLine()?.Split(' ') is ["port", var p] ? p : throw new InvalidOperationException("the hall did not start"),
            CultureInfo.InvariantCulture);
        Console.WriteLine($"// soak: {clients} clients, {tables} bot tables, {minutes} min, hall pid {hall.Id} on port {port}, {Environment.ProcessorCount} cores");
        using var stop = new CancellationTokenSource();
        // Seeding Random with the client's number repeats each player's sequence of random numbers
        // from run to run, though timing still varies.
        var players = Enumerable.Range(0, clients)
            .Select(n => Task.Run(() => new BusyClient(port, $"soak{n}_{Environment.ProcessId % 10000}", new Random(n)).Run(stop.Token)))
            .ToList();
        var rss = new List<double>();
        var watch = Stopwatch.StartNew();
        for (var minute = 1; minute <= minutes; minute++)
        {
            // Each wait is measured against the one stopwatch, so time spent on printing and
            // answers doesn't add up over the minutes.
            var due = TimeSpan.FromMinutes(minute) - watch.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
            hall.StandardInput.WriteLine("stat");
            var stat = hall.StandardOutput.ReadLine() ?? "";
            // Process keeps the figures it has read; without Refresh, WorkingSet64 would repeat an
            // old value.
            hall.Refresh();
            var mib = hall.WorkingSet64 / 1048576.0;
            rss.Add(mib);
            Console.WriteLine(FormattableString.Invariant($"minute {minute,2}: RSS {mib,7:F1} MiB  {stat}  (clients' actions {BusyClient.Actions}, logins {BusyClient.Logins})"));
        }
        stop.Cancel();
        // Waits for the players before the hall's input is closed, so they can end their sessions
        // while it still runs, but for 30 seconds at the longest.
        Task.WaitAll([.. players], TimeSpan.FromSeconds(30));
        // The end of input is the child's signal to stop; it is killed only if it hasn't exited 30
        // seconds later.
        hall.StandardInput.Close();
        if (!hall.WaitForExit(TimeSpan.FromSeconds(30))) hall.Kill(entireProcessTree: true);
        // A run of one or two minutes has nothing after minute 2 to compare, so it prints no
        // summary.
        if (rss.Count > 2)
        {
            var settled = rss.Skip(2).ToList();
            // The spread is relative to the lowest value: 200 to 210 MiB is 5.0 % apart. The
            // change printed last compares the final minute with minute 2, which is rss[1].
            var (low, high) = (settled.Min(), settled.Max());
            Console.WriteLine(FormattableString.Invariant(
                $"// after minute 2: RSS {low:F1} to {high:F1} MiB, {(high - low) / low * 100:F1} % apart; minute 2 {rss[1]:F1} MiB, last {rss[^1]:F1} MiB ({(rss[^1] - rss[1]) / rss[1] * 100:+0.0;-0.0} %)"));
        }
        return 0;
    }

    /// <summary>This program again in <see cref="HallMode"/>, under the hall program's runtime settings.</summary>
    private static Process StartHall(int tables)
    {
        var here = AppContext.BaseDirectory;
        // Redirecting the streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The order matters: options for the dotnet host come before the dll, and what follows the
        // dll reaches the program as its own arguments, the mode first.
        foreach (var a in new[]
                 {
                     "exec", "--runtimeconfig", Path.Combine(here, "Sarn.Hall.runtimeconfig.json"), "--depsfile", Path.Combine(here, "Sarn.Benchmarks.deps.json"),
                     Path.Combine(here, "Sarn.Benchmarks.dll"), HallMode, tables.ToString(CultureInfo.InvariantCulture),
                 })
            psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("cannot start the hall");
    }

    /// <summary>The hall's side: starts it, opens the bot tables, prints "port N", answers "stat" lines with its GC
    /// figures, and stops when its input closes.</summary>
    public static int RunHall(string[] args)
    {
        var tables = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        var folder = Path.Combine(Path.GetTempPath(), $"sarn-soak-{Guid.NewGuid():N}");
        // Port 0 lets the system choose a free port; the real one is read from the host after the
        // start and printed for the parent.
        var options = new HallOptions
        {
            SocketPort = 0, HttpPort = 0, DataFolder = folder, LobbyTablesPerStake = 0, BotTablesPlay = true,
            RedemptionAutoApprove = null,
        };
        var host = HallHost.StartAsync(options).GetAwaiter().GetResult();
        try
        {
            var games = GameKinds.WithTables;
            // The games take turns over the tables. Tables 0, 4, 8 and so on are filled with bots,
            // and the others get one fewer than their size.
            for (var t = 0; t < tables; t++)
            {
                var game = games[t % games.Count];
                // a seat left free at most tables: the clients' quick play sits there
                host.Shell.OpenTable(game, 100, bots: t % 4 == 0 ? game.TableSize : game.TableSize - 1);
            }
            // Printed only once the tables are open, so the parent starts its clients and its
            // clock after that work.
            Console.WriteLine($"port {host.SocketPort}");
            while (Console.ReadLine() is { } line)
            {
                if (line != "stat") continue;
                // These heap figures describe the latest garbage collection, not this moment, and
                // asking for them doesn't start one.
                var gc = GC.GetGCMemoryInfo();
                Console.WriteLine(FormattableString.Invariant(
                    $"GC heap {gc.HeapSizeBytes / 1048576.0,6:F1} MiB, committed {gc.TotalCommittedBytes / 1048576.0,6:F1} MiB, threads {Process.GetCurrentProcess().Threads.Count,3}, online {host.Shell.OnlineCount,3}, gen2 GCs {GC.CollectionCount(2)}"));
            }
        }
        finally
        {
            // The host is disposed before its data folder is deleted, even after an exception; a
            // folder that can't be removed because of an IOException is left behind.
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>One busy player over the real client library.</summary>
    private sealed class BusyClient(int port, string name, Random random)
    {
        /// <summary>
        /// Shared by all the clients, which run on different threads, hence the Interlocked calls
        /// around them.
        /// </summary>
        private static long _actions, _logins;
        public static long Actions => Interlocked.Read(ref _actions);
        public static long Logins => Interlocked.Read(ref _logins);

        /// <summary>
        /// State of the current connection, reset for each new one: Answer fills it from the hall's
        /// messages and Act chooses its moves by it.
        /// </summary>
        private bool _connected, _loggedIn, _inLobby;
        private int? _room;
        /// <summary>
        /// Id of the latest Tai xiu state received; 0 means none yet, and Act then asks for one
        /// before it bets.
        /// </summary>
        private int _taiXiu;

        public async Task Run(CancellationToken stop)
        {
            var registered = false;
            // Each pass is one connection with a client of its own. A connect or login that isn't
            // answered in time goes back here, and the using declaration disposes the client on
            // that path too.
            while (!stop.IsCancellationRequested)
            {
                using var client = new RealtimeClient();
                (_connected, _loggedIn, _inLobby, _room, _taiXiu) = (false, false, false, null, 0);
                client.AddEventListener(RealtimeEventType.Connection, e => _connected = e.Params.TryGetValue(RealtimeEventKey.Success, out var ok) && ok is true);
                client.AddEventListener(RealtimeEventType.ExtensionResponse, Answer);
                try
                {
                    client.Connect(new ConnectionConfig { Host = "127.0.0.1", Port = port, Zone = HallShellZone });
                    if (!await Until(client, () => _connected, stop)) continue;
                    // The login kind is "3" until one login of this name has been answered, and
                    // "1" in every later session.
                    client.Send(new LoginRequest(name, "", HallShellZone, Login(registered ? "1" : "3")));
                    if (!await Until(client, () => _loggedIn, stop)) continue;
                    registered = true;
                    Interlocked.Increment(ref _logins);
                    // A session lasts 30 to 89 seconds after login.
                    var end = DateTime.UtcNow + TimeSpan.FromSeconds(30 + random.Next(60));
                    while (DateTime.UtcNow < end && !stop.IsCancellationRequested && client.IsConnected)
                    {
                        // Pauses 300 to 899 ms, about 600 on average, so 100 clients make roughly
                        // 165 moves a second. Cancelling during the pause throws, and the catch
                        // below ends the player.
                        await Task.Delay(300 + random.Next(600), stop);
                        client.ProcessEvents();
                        Act(client);
                        Interlocked.Increment(ref _actions);
                    }
                    if (random.Next(2) == 0)
                    {
                        client.Send(new LogoutRequest());
                        // Gives the logout time to go out before the connection is closed.
                        await Task.Delay(200, stop);
                        client.ProcessEvents();
                    }
                    client.Disconnect(); // or a drop, when the logout above was skipped
                }
                catch (OperationCanceledException) { return; }
            }
        }

        private const string HallShellZone = "1w";

        private static ParamObject Login(string kind) => new ParamObject()
            .PutString("$", kind).PutString("1", "a").PutString("7", "soak-pass1").PutString("8", "0901234567").PutInt("3", 10702)
            .PutString("2", "orza.works.kiro").PutString("4", "device").PutString("5", "model").PutString("9", "1");

        private void Answer(RealtimeEvent e)
        {
            var command = (string)e.Params[RealtimeEventKey.Cmd]!;
            var p = (ParamObject)e.Params[RealtimeEventKey.Params]!;
            switch (command)
            {
                case S2C.AUTH_CMD: _loggedIn = true; break;
                // Lobby and room exclude each other, so each of these two messages sets one and
                // clears the other.
                case S2C.JOIN_LOBBY_ROOM: _inLobby = true; _room = null; break;
                case S2C.JOIN_ROOM: _room = PB_RoomJoin.Parser.ParseFrom(p.GetByteArray("m")).RoomId; _inLobby = false; break;
                // Without the payload under the empty key the message is ignored and the known id
                // stays.
                case "j" or "n" when p.ContainsKey(""):
                    _taiXiu = Sarn.Protocol.TaiXiu.PB_TX_State.Parser.ParseFrom(p.GetByteArray("")).Id;
                    break;
            }
        }

        /// <summary>
        /// Draws a number from 0 to 9 and makes the move that fits it and the player's state. When
        /// no guard matches, nothing is sent: 9 is always idle, and so is 3 inside a room. Run
        /// counts those turns as actions too.
        /// </summary>
        private void Act(RealtimeClient client)
        {
            void Zone(string command, ParamObject? p = null) => client.Send(new ExtensionRequest(command, p ?? new ParamObject()));
            // Does nothing outside a room, since a room request needs the room's id.
            void Room(string command, ParamObject? p = null)
            {
                if (_room is { } room) client.Send(new ExtensionRequest(command, p ?? new ParamObject(), room));
            }
            switch (random.Next(10))
            {
                // For a draw of 0 or 1 the three cases follow the player's path: pick a game when
                // in neither lobby nor room, quick-play from the lobby, chat once seated.
                case 0 or 1 when _room is null && !_inLobby:
                    var games = GameKinds.WithTables;
                    Zone(C2S.SELECT_GAME_COMMAND, new ParamObject().PutByte(Fields.Keys.GAME_NAME, (byte)games[random.Next(games.Count)].Code));
                    break;
                case 0 or 1 when _room is null:
                    Zone(C2S.PLAY_NOW);
                    break;
                case 0 or 1:
                    Room(C2S.CHAT_MESSAGE_COMMAND, new ParamObject().PutString("m", "chào cả nhà " + random.Next(1000)));
                    break;
                // One draw in ten, then one chance in three: a seated player leaves on about every
                // thirtieth move.
                case 2 when _room is not null && random.Next(3) == 0:
                    Room(C2S.LEAVE_ROOM_COMMNAD);
                    break;
                case 2 or 3 when _room is null && _inLobby:
                    Zone(C2S.RELOAD_ROOM_COMMNAD);
                    break;
                case 4 when _taiXiu == 0:
                    Zone("j");
                    break;
                case 4 or 5 when _taiXiu > 0:
                    // Picks one of the two commands evenly and stakes 100 to 1,000 in steps of
                    // 100, encoded together with the current id.
                    Zone(random.Next(2) == 0 ? "t" : "x", new ParamObject().PutLong("", Sarn.Protocol.TaiXiu.TaiXiuHelper.EncodeData(_taiXiu, 100 * (1 + random.Next(10)))));
                    break;
                case 6:
                    Zone(C2S.REQUEST_GOLD_LEADERBOAD);
                    break;
                case 7:
                    Zone(C2S.JAR_HISTORIES);
                    break;
                case 8 when _taiXiu > 0:
                    Zone("o");
                    break;
            }
        }

        /// <summary>
        /// Handles waiting events and tests the condition up to 1,500 times, 10 ms apart, so it
        /// gives up after 15 seconds or a little more. The condition is tested after the events
        /// because their listeners are what change it.
        /// </summary>
        private static async Task<bool> Until(RealtimeClient client, Func<bool> done, CancellationToken stop)
        {
            for (var i = 0; i < 1500 && !stop.IsCancellationRequested; i++)
            {
                client.ProcessEvents();
                if (done()) return true;
                // The delay isn't given the stop token, so cancelling makes the loop end and
                // return false instead of throwing.
                await Task.Delay(10, CancellationToken.None);
            }
            return false;
        }
    }
}
