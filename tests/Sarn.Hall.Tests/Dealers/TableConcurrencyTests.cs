/*
 * Stress-tests the hall with 200 bot tables while four threads make 40 players join, leave, play
 * and chat at random. The main thread alone moves the fake clock, waiting after each step until
 * the tables have run their queued work. Once the workers have stopped, it checks the books, the
 * number of hands settled, and that tables and sessions agree on who sits where.
 */
using Sarn.Hall.Dealers;
using Sarn.Protocol;
using Sarn.Realtime;
using C2S = Sarn.Protocol.Fields.ClientToServer;

namespace Sarn.Hall.Tests.Dealers;

public sealed class TableConcurrencyTests
{

    [Fact]
    public async Task Two_hundred_tables_of_bots_settle_every_hand_while_players_come_and_go_on_other_threads()
    {
        // Short turns and quick bots let many hands fit into the 60 seconds of fake time that 600
        // steps of 0.1 s give.
        using var f = new TableFixture(GameKinds.Tlmn, t => new TestDealer(t) { TurnSeconds = 2 }, o =>
        {
            o.BotActMin = TimeSpan.FromSeconds(0.2);
            o.BotActMax = TimeSpan.FromSeconds(0.6);
            o.BotFillDelay = TimeSpan.FromSeconds(1);
        });
        // Tables open with 1, 2 or 3 bots in turn.
        var tables = Enumerable.Range(0, 200).Select(i => f.Shell.OpenTable(GameKinds.Tlmn, 100, bots: 1 + i % 3)).ToList();
        var players = Enumerable.Range(0, 40).Select(i => f.Player($"player{i:00}")).ToList();

        using var stop = new CancellationTokenSource();
        var workers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            // Each worker has its own generator because a seeded Random must not be shared between
            // threads. The seeds fix each worker's choices, not how the threads interleave.
            var random = new Random(w);
            while (!stop.IsCancellationRequested)
            {
                var c = players[random.Next(players.Count)];
                var table = tables[random.Next(tables.Count)];
                switch (random.Next(4))
                {
                    case 0: f.Join(c, table); break;
                    // The table is looked up before the request is sent and may be null or already
                    // left by then, so stale and unseated requests are part of the load.
                    case 1: f.Send(c, C2S.LEAVE_ROOM_COMMNAD, null, f.Shell.SessionOf(c.Id)?.Table?.Id); break;
                    case 2: f.Send(c, TestDealer.PlayCommand, null, f.Shell.SessionOf(c.Id)?.Table?.Id); break;
                    default: f.Send(c, C2S.CHAT_MESSAGE_COMMAND, new ParamObject().PutString("m", "hi"), f.Shell.SessionOf(c.Id)?.Table?.Id); break;
                }
            }
        })).ToList();

        // the clock moves on once the tables have caught up with it (the workers keep going meanwhile)
        void CatchUp()
        {
            var spin = new SpinWait();
            while (!tables.All(t => t.Executor.IsIdle)) spin.SpinOnce();
        }
        for (var step = 0; step < 600; step++)
        {
            f.Advance(0.1);
            CatchUp();
        }
        stop.Cancel();
        // Awaiting the workers also brings out any exception they threw. The tables must catch up
        // once more after this, as the last requests may still be queued.
        await Task.WhenAll(workers);
        CatchUp();

        f.AssertBooksBalance();
        var hands = f.Database.Read(tx => tx.ScalarLong("SELECT COUNT(DISTINCT reference) FROM ledger WHERE kind = 'hand';"));
        Assert.True(hands >= 200, $"{hands} hands settled; " + string.Join(",", tables.GroupBy(t => t.Phase).Select(g => $"{g.Key}:{g.Count()}")) + $" timers {tables.Sum(t => t.Timers.Count)} hand {tables.Count(t => t.Hand is { IsOver: true })}");

        // every seat is where the shell thinks it is, and no seat claim leaked
        var seated = new Dictionary<int, HallTable>();
        foreach (var table in tables.Where(t => !t.IsClosed))
        {
            var members = f.On(table, () => table.Members.ToList());
            Assert.Equal(members.Count, table.Count);
            Assert.Equal(table.Count < table.Size, table.HasFreeSeat);
            // Add throws on a repeated account, so a player seated at two tables fails here.
            foreach (var seat in members.Where(s => s.IsPerson)) seated.Add(seat.AccountId, table);
        }
        foreach (var c in players)
        {
            var session = f.Shell.SessionOf(c.Id)!;
            // A player found at no table gives null, which must match a session without a table.
            Assert.Equal(seated.GetValueOrDefault(session.AccountId), session.Table);
        }
    }
}
