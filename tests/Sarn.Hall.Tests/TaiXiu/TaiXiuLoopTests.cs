/*
 * Checks the rules of a Tai xiu game without bots: joining, holding bets, cutting the larger side
 * and paying out. Players join and bet through shell requests, while the tests read the loop, the
 * accounts and the wallet directly. A game takes 50 seconds of betting and 15 of result on the
 * fake clock, and NextDice has to be set before the betting ends to fix the outcome. Bets are only
 * held until the result, when the gold moves and the audit must find nothing wrong.
 */
using Sarn.Hall.Dealers.TaiXiu;
using Sarn.Protocol.Proto;
using Sarn.Protocol.TaiXiu;
using Sarn.Realtime;

namespace Sarn.Hall.Tests.TaiXiu;

public sealed class TaiXiuLoopTests : IDisposable
{
    private TaiXiuLoop _loop = null!;
    private readonly ShellFixture _f;

    public TaiXiuLoopTests() => _f = new ShellFixture(o => o.ZoneGames = [c => _loop = new TaiXiuLoop(c)]);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Logs a new player in and joins the game; the returned connection already has the "j" answer
    /// among its messages.
    /// </summary>
    private FakeConnection Joined(string name)
    {
        var c = _f.Player(name);
        _f.Shell.Request(c, "j", new ParamObject(), null);
        return c;
    }

    /// <summary>
    /// Sends "t" for Tài or "x" for Xỉu with the game id and amount packed into one long. Without
    /// an id the bet is for the running game; a test passes another to try a bet for a game that is
    /// not running.
    /// </summary>
    private void Bet(FakeConnection c, bool tai, long amount, int? id = null) =>
        _f.Shell.Request(c, tai ? "t" : "x", new ParamObject().PutLong("", TaiXiuHelper.EncodeData(id ?? _loop.GameId, amount)), null);

    /// <summary>
    /// The account's full gold, from which held bets are not yet taken off.
    /// </summary>
    private long Gold(string name) => _f.Account(name).Gold;

    private void Advance(int seconds)
    {
        for (var i = 0; i < seconds; i++) _f.Time.Advance(TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Join_answers_the_running_game()
    {
        var a = Joined("alice");
        var s = a.Last<PB_TX_State>("j", "");
        Assert.Equal(1, s.Id);
        Assert.Equal(50, s.RemainSeconds);
        Assert.False(s.HasDices);
        Assert.Equal(0, s.Histories);
        Assert.Single(_loop.Subscribers);
    }

    /// <summary>
    /// Two bets on the same side add up, 100 and 50 to 150, while refused ones answer only an error
    /// and hold nothing.
    /// </summary>
    [Fact]
    public void Bets_are_held_and_refused_with_reasons()
    {
        var a = Joined("alice");
        var before = Gold("alice");
        Bet(a, true, 100);
        var b = a.Last<PB_TX_BetResult>("b", "");
        Assert.Equal((100, 1, before - 100, 100), (b.PlusTai, b.TaiUserCount, b.Balance, b.TotalTai));
        Assert.False(b.HasPlusXiu);
        Bet(a, true, 50);
        Assert.Equal(150, a.Last<PB_TX_BetResult>("b", "").TotalTai);

        // The cases in turn: the other side after a bet on Tài, an amount just under the minimum,
        // more than the player has, and a game id that is not running. The connection is cleared
        // each time so that the single "er" belongs to the case at hand.
        foreach (var (tai, amount, id, text) in new (bool, long, int?, string)[]
        {
            (false, 100, null, "một cửa"),
            (true, 19, null, "tối thiểu"),
            (true, before * 2, null, "lớn hơn"),
            (true, 100, 99, "hết thời gian"),
        })
        {
            a.Clear();
            Bet(a, tai, amount, id);
            Assert.Equal(["er"], a.Commands);
            Assert.Contains(text, a.Last<PB_Error>("er").ErrorMessage);
        }
        // A text where a number is expected has to be answered with an error too, not break the
        // request.
        _f.Shell.Request(a, "t", new ParamObject().PutString("", "x"), null);
        Assert.Equal("er", a.Commands.Last());
        // held, not yet moved: the gold stays, the spendable gold shrinks
        Assert.Equal(before, Gold("alice"));
        Assert.Equal(before - 150, _f.Services.Wallet.Spendable(_f.Services.Accounts.FindByName("alice")!.Id));
        Assert.Empty(_f.Services.Audit());
    }

    /// <summary>
    /// The wallet holds gold for several games at once. With 20,000 held by the card table and 150
    /// bet here, the balance shown must be down by 150, not by 20,150.
    /// </summary>
    [Fact]
    public void The_balance_after_a_bet_is_less_the_bets_of_this_game_only()
    {
        var a = Joined("alice");
        var before = Gold("alice");
        // a card table holds 20,000 of the same gold for a hand the player is in
        Assert.True(_f.Services.Wallet.Hold(_f.Account("alice").Id, "lieng-1", 20_000).Ok);
        Bet(a, true, 100);
        Bet(a, true, 50);
        Assert.Equal(before - 150, a.Last<PB_TX_BetResult>("b", "").Balance);
    }

    /// <summary>
    /// Plays one game from bets to the next game's start. Tài has 400 against 200, so half of each
    /// Tài bet is returned and the other half wins its own amount.
    /// </summary>
    [Fact]
    public void Result_cuts_the_larger_side_and_settles()
    {
        var a = Joined("alice");
        var b = Joined("bob");
        var c = Joined("carol");
        var start = (Gold("alice"), Gold("bob"), Gold("carol"));
        Bet(a, true, 300);
        Bet(b, true, 100);
        Bet(c, false, 200);
        _loop.NextDice = () => [6, 5, 4]; // 15: Tài
        // After 49 seconds betting is still open; the fiftieth second brings the result.
        Advance(49);
        Assert.True(_loop.IsBetting);
        Assert.Contains("u", a.Commands);
        Advance(1);
        Assert.False(_loop.IsBetting);

        // Tài 400 is cut to 200: alice keeps 150 in play (150 back), bob 50 (50 back)
        var fa = a.Last<PB_TX_Finish>("f", "");
        Assert.Equal([6, 5, 4], TaiXiuHelper.decodeDices(fa.Dices));
        Assert.Equal((150, 150), (fa.WinTai, fa.ReturnTai));
        Assert.False(fa.HasWinXiu);
        // Alice bet 300, gets 150 back unplayed, and then 300 for the 150 in play: her stake and
        // as much again. She ends 150 up.
        Assert.Equal(start.Item1 - 300 + 150 + 300, Gold("alice"));
        Assert.Equal(start.Item2 - 100 + 50 + 100, Gold("bob"));
        var fc = c.Last<PB_TX_Finish>("f", "");
        // The smaller side is in play in full, so carol loses all 200 and has nothing returned.
        Assert.False(fc.HasWinXiu || fc.HasReturnXiu || fc.HasWinTai);
        Assert.Equal(start.Item3 - 200, Gold("carol"));
        Assert.Equal(fa.Balance, Gold("alice"));
        Assert.Empty(_f.Services.Audit());

        // a join in the result phase shows the dice; the next game starts after the result phase
        var d = Joined("dave");
        var s = d.Last<PB_TX_State>("j", "");
        Assert.Equal(TaiXiuHelper.EncodeDices(6, 5, 4), s.Dices);
        Assert.Equal("0" + new string('0', 17), TaiXiuHelper.getHistoriesString(s.Histories));
        // Dave can join during the result phase, but a bet is refused until the next game.
        Bet(d, true, 100);
        Assert.Equal("er", d.Commands.Last());
        Advance(15);
        Assert.Equal(2, a.Last<PB_TX_State>("n", "").Id);
        Assert.Equal(0, a.Last<PB_TX_State>("n", "").TotalTai);

        _f.Shell.Request(a, "o", new ParamObject(), null);
        var log = Assert.Single(a.Last<PB_TX_Logs>("o", "").Logs);
        // Result is false for a game that Tài won. The log keeps the full bet of 300 beside the
        // 150 returned and the 150 won.
        Assert.Equal((1, false, 300, 150, 150), (log.Id, log.Result, log.Tai, log.ReturnTai, log.Win));
        _f.Shell.Request(a, "s", new ParamObject(), null);
        Assert.Equal([15], TaiXiuHelper.DecodeSoiCau(a.Last("s").GetByteArray("")));
    }

    /// <summary>
    /// Leaving ends the pushes but not the bet: alice's 100 on Xỉu is matched by bob's 100, and she
    /// is still paid.
    /// </summary>
    [Fact]
    public void A_bettor_who_leaves_is_settled_without_pushes()
    {
        var a = Joined("alice");
        var b = Joined("bob");
        var start = Gold("alice");
        Bet(a, false, 100);
        Bet(b, true, 100);
        _f.Shell.Request(a, "l", new ParamObject(), null);
        a.Clear();
        _loop.NextDice = () => [1, 2, 3]; // 6: Xỉu
        Advance(50);
        Assert.DoesNotContain("f", a.Commands);
        Assert.Equal(start + 100, Gold("alice"));
        Assert.Empty(_f.Services.Audit());
    }

    /// <summary>
    /// Bets come from a seeded generator and so are the same on every run. The dice are not set, so
    /// the checks have to hold whichever side wins.
    /// </summary>
    [Fact]
    public void Settlement_of_many_random_bettors_balances_the_books()
    {
        var random = new Random(5);
        var players = Enumerable.Range(0, 100).Select(i => (Name: "bettor" + i, Conn: Joined("bettor" + i))).ToList();
        var before = players.Sum(p => Gold(p.Name));
        long staked = 0;
        foreach (var (name, conn) in players)
        {
            // Starts at the smallest accepted bet and stays below 3,000; the total checked
            // afterwards shows that no bet was refused.
            var amount = random.Next(20, 3000);
            Bet(conn, random.Next(2) == 0, amount);
            staked += amount;
        }
        Assert.Equal(staked, _loop.TotalTai + _loop.TotalXiu);
        Advance(50);
        var after = players.Sum(p => Gold(p.Name));
        // the cut leaves both sides equal up to rounding: the house neither gains nor pays more than a coin a bettor
        Assert.InRange(after - before, -100, 100);
        Assert.All(players, p => Assert.True(Gold(p.Name) >= 0));
        Assert.Empty(_f.Services.Audit());
    }

    [Fact]
    public void The_larger_side_keeps_exactly_the_smaller_sides_total_so_the_house_pays_nothing()
    {
        var bettors = new[] { "alice", "bob", "carol" }.Select(Joined).ToList();
        var dave = Joined("dave");
        var start = new[] { "alice", "bob", "carol", "dave" }.Select(Gold).ToArray();
        Bet(bettors[0], true, 1000);
        Bet(bettors[1], true, 1000);
        Bet(bettors[2], true, 53);
        Bet(dave, false, 1798);
        _loop.NextDice = () => [1, 2, 2]; // 5: Xỉu
        // Rounded down, the shares are 875, 875 and 46, or 1,796 in all. The two coins missing go
        // to the largest fractions, alice's and bob's, which brings the sum to exactly 1,798.
        Advance(50);

        // Tài 2,053 keeps 1,798 in play: 875.8, 875.8 and 46.4 by largest remainder give 876, 876, 46
        Assert.Equal([876L, 876L, 46L], new[] { "alice", "bob", "carol" }.Select((n, i) => start[i] - Gold(n)));
        Assert.Equal(start[3] + 1798, Gold("dave"));
        // Sums the result entries in the ledger that belong to no account, which is the house's
        // part. COALESCE turns the null of an empty sum into 0, so having no such entry passes as
        // well.
        var house = _f.Services.Database.Read(tx => tx.ScalarLong("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account_id IS NULL AND kind = $k;", ("$k", TaiXiuLoop.ResultKind)));
        Assert.Equal(0, house);
        Assert.Empty(_f.Services.Audit());
    }
}
