/*
 * Plays the three-card banker game at a real table through fake connections and checks the
 * messages the players receive. Betting() seats three players and moves the clock through the
 * start countdown and the banker draw. Tests then send commands with Play, step to the next phase
 * with Advance and the GameTimings values, and read the last message of a given command. Dealer
 * and table state is read through _f.On. The scoring theory needs no table and calls BaCayScoring
 * directly, and the last test lets bots play whole hands.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.BaCay;
using Sarn.Protocol;
using Sarn.Protocol.BaCay;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers.BaCay;

public sealed class BaCayDealerTests : IDisposable
{
    /// <summary>
    /// With the bot delay at an hour, the three-player tests can count on having only their own
    /// players at the table; the bot test adds its bots itself.
    /// </summary>
    private readonly TableFixture _f = new(GameKinds.BaCay, t => new BaCayDealer(t), o => o.BotFillDelay = TimeSpan.FromHours(1));
    private static readonly CharCardEncryptor Codec = CardEncryptors.getCharCardEncryptor();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The last character is the suit and the rest is the rank, so "10s" splits into "10" and
    /// spades. Any letter other than s, c or h is read as diamonds, so a typo there goes unnoticed.
    /// </summary>
    private static List<Card> Hand(string text) =>
        text.Split(' ').Select(t => Card.cardOf(RankSet.STRING_RANK[t[..^1]], t[^1] switch { 's' => Suit.SPADES, 'c' => Suit.CLUBS, 'h' => Suit.HEARTS, _ => Suit.DIAMONDS })!).ToList();

    /// <summary>Three players through the banker draw into the betting.</summary>
    private (FakeConnection[] Players, HallTable Table, BaCayDealer Dealer) Betting()
    {
        var players = new[] { _f.Player("alice"), _f.Player("bobby"), _f.Player("carol") };
        var table = _f.OpenTable(players[0]);
        _f.Join(players[1], table);
        _f.Join(players[2], table);
        // Passing the start countdown begins the hand with the banker draw, announced as "3f".
        // Betting opens only after the draw's own seconds have passed.
        _f.Advance(HallTable.StartCountdownSeconds);
        Assert.NotNull(players[0].Last<PB_Bacay_SelectChuong>("3f"));
        _f.Advance(GameTimings.BaCaySelectChuong);
        var dealer = _f.DealerOf<BaCayDealer>(table);
        Assert.Equal(BaCayPhase.Betting, _f.On(table, () => dealer.Phase));
        return (players, table, dealer);
    }

    /// <summary>
    /// Finds a connection by the name at the seat, so tests need not assume that seats follow the
    /// join order. The seat must be taken, and any name but alice or bobby maps to carol, so it
    /// suits only tables with these three players.
    /// </summary>
    private FakeConnection Seat(FakeConnection[] players, HallTable table, int position) =>
        players[_f.On(table, () => table.SeatAt(position)!.UserName) switch { "alice" => 0, "bobby" => 1, _ => 2 }];

    [Fact]
    public void Banker_draw_goes_to_the_highest_card_and_betting_starts_with_its_seconds()
    {
        var (players, table, dealer) = Betting();
        var draw = players[1].Last<PB_Bacay_SelectChuong>("3f");
        var cards = draw.Hands.ToDictionary(h => h.Position, h => Codec.decode(h.Card).Single());
        // Works out the expected winner independently of the dealer. An ace counts 14, and equal
        // ranks are settled by suit, diamonds over hearts over clubs over spades: of two nines,
        // hearts beats clubs 3 to 2.
        var best = cards.OrderByDescending(p => p.Value.rank == Rank.ACE ? 14 : (int)p.Value.rank + 1).ThenByDescending(p => p.Value.suit == Suit.DIAMONDS ? 4 : p.Value.suit == Suit.HEARTS ? 3 : p.Value.suit == Suit.CLUBS ? 2 : 1).First().Key;
        Assert.Equal(best, draw.ChuongPosition);
        Assert.Equal(best, _f.On(table, () => dealer.Banker!.Position));
        Assert.Equal(GameTimings.BaCayBetToDeal, players[0].Last("3b").GetByte(""));
    }

    [Fact]
    public void Bets_pot_and_side_bets_with_every_refusal()
    {
        var (players, table, dealer) = Betting();
        var bankerPos = _f.On(table, () => dealer.Banker!.Position);
        var banker = Seat(players, table, bankerPos);
        var others = Enumerable.Range(0, 3).Where(p => p != bankerPos).ToArray();
        var (p1, p2) = (Seat(players, table, others[0]), Seat(players, table, others[1]));
        var stake = table.Stake;
        // Never the banker, but it may be the very player who acts; the messages read from it go
        // to the whole table.
        var watcher = players[0] == banker ? players[1] : players[0];
        // Counts the errors sent to all three players since they connected, so the expected
        // numbers below add up: 3 after the bets, 4 after the pot, then 7, 8 and 9.
        var errors = () => players.Sum(p => p.Commands.Count(c => c == S2C.ERROR_COMMAND));

        _f.Play(banker, table, "3b", new ParamObject().PutInt("$", stake)); // the banker does not bet
        _f.Play(p1, table, "3b", new ParamObject().PutInt("$", stake - 1)); // below the stake
        _f.Play(p1, table, "3b", new ParamObject().PutInt("$", 2 * stake));
        _f.Play(p1, table, "3b", new ParamObject().PutInt("$", 3 * stake)); // once only
        Assert.Equal(3, errors());
        var bet = watcher.Last<PB_Bacay_Bet>("3c");
        Assert.Equal((others[0], 2 * stake), (bet.Position, bet.Amount));

        // P2 is the only one to enter the pot, which decides ChickenWin at the finish.
        _f.Play(p2, table, "3m");
        _f.Play(p2, table, "3m"); // once only
        Assert.Equal(others[1], watcher.Last("3p").GetByte(""));
        Assert.Equal(4, errors());

        _f.Play(p1, table, "3k", new ParamObject().PutByte("i", (byte)bankerPos).PutInt("$", 5 * stake)); // not with the banker
        _f.Play(p1, table, "3k", new ParamObject().PutByte("i", (byte)others[1]).PutInt("$", 7 * stake)); // five or ten stakes
        _f.Play(p1, table, "3k", new ParamObject().PutByte("i", (byte)others[1]).PutInt("$", 10 * stake));
        // The same pair the other way round is refused as well, because p1's invite is still open.
        _f.Play(p2, table, "3k", new ParamObject().PutByte("i", (byte)others[0]).PutInt("$", 5 * stake)); // one open between them
        Assert.Equal(7, errors());
        var invite = watcher.Last<PB_Bacay_BienGioi>("3k");
        Assert.Equal((others[0], others[1], 10 * stake, false), (invite.Inviter, invite.Invitee, invite.Amount, invite.Accepted));
        // P1 names its own seat as the inviter, so this is the inviter trying to accept its own
        // bet.
        _f.Play(p1, table, "3l", new ParamObject().PutByte("i", (byte)others[0]).PutBool("a", true)); // only the invitee answers
        Assert.Equal(8, errors());
        _f.Play(p2, table, "3l", new ParamObject().PutByte("i", (byte)others[0]).PutBool("a", true));
        Assert.True(watcher.Last<PB_Bacay_BienGioi>("3l").Accepted);
        Assert.Single(_f.On(table, () => dealer.SideBets.ToList()));

        // Deal, reveals and the end.
        _f.Advance(GameTimings.BaCayBetToDeal);
        // The player's own "3e" message carries its cards, and the reveals below are compared with
        // them.
        var mine = Codec.decode(p1.Last<PB_Bacay_DealCards>("3e").OnHandCards);
        Assert.Equal(3, mine.Count);
        // The command means different things by direction: from a player "3c" turns up the named
        // cards, while from the server it announced a bet above.
        _f.Play(p1, table, "3c", new ParamObject().PutString("c", Codec.encode([mine[0]])));
        _f.Play(p1, table, "3c", new ParamObject().PutString("c", Codec.encode([mine[0]]))); // already up
        Assert.Equal(9, errors());
        Assert.Equal([mine[0]], Codec.decode(watcher.Last<PB_Bacay_Reveal>("3j").Cards));
        _f.Play(p1, table, "3a");
        // The full reveal sends all three cards, including the one that was already up.
        Assert.Equal(mine, Codec.decode(watcher.Last<PB_Bacay_Reveal>("3g").Cards));

        _f.Advance(GameTimings.BaCayDealToFinish);
        var finish = watcher.Last<PB_Bacay_Finish>("3h");
        // RemainCards holds what a player has not yet shown: nothing for p1, who revealed the
        // hand, and all three cards for p2, who did nothing.
        Assert.Equal("", finish.Hands.Single(h => h.Position == others[0]).RemainCards);
        Assert.Equal(3, Codec.decode(finish.Hands.Single(h => h.Position == others[1]).RemainCards).Count);
        // P2 wins the pot whatever the cards are, being alone in it.
        Assert.Equal(others[1], finish.ChickenWin);
        var receipts = watcher.Last<PBReceiptList>(S2C.M_COMMAND);
        // Gold only moves between the players, so wins and losses cancel out.
        Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        _f.AssertBooksBalance();
    }

    [Fact]
    public void A_declined_side_bet_changes_nothing_and_open_ones_lapse_at_the_deal()
    {
        var (players, table, dealer) = Betting();
        var bankerPos = _f.On(table, () => dealer.Banker!.Position);
        var others = Enumerable.Range(0, 3).Where(p => p != bankerPos).ToArray();
        var (p1, p2) = (Seat(players, table, others[0]), Seat(players, table, others[1]));
        _f.Play(p1, table, "3k", new ParamObject().PutByte("i", (byte)others[1]).PutInt("$", 5 * table.Stake));
        _f.Play(p2, table, "3l", new ParamObject().PutByte("i", (byte)others[0]).PutBool("a", false));
        Assert.False(p1.Last<PB_Bacay_BienGioi>("3l").Accepted);
        Assert.Empty(_f.On(table, () => dealer.SideBets.ToList()));
        _f.Play(p2, table, "3k", new ParamObject().PutByte("i", (byte)others[0]).PutInt("$", 5 * table.Stake)); // free to invite again
        _f.Advance(GameTimings.BaCayBetToDeal);
        // An invite nobody answered before the deal comes back to its inviter as "3l" with
        // Accepted false, just like a refusal.
        Assert.False(p2.Last<PB_Bacay_BienGioi>("3l").Accepted);
        Assert.Empty(_f.On(table, () => dealer.SideBets.ToList()));
    }

    [Fact]
    public void Joins_mid_hand_see_exactly_one_phase_countdown_and_only_their_own_cards()
    {
        var (players, table, dealer) = Betting();
        var dave = _f.Player("dave");
        _f.Join(dave, table);
        var betting = dave.Last<PB_Bacay_RoomState>("30");
        Assert.Equal((int)BaCayRoomState.PLAYING, betting.State);
        Assert.Equal(_f.On(table, () => dealer.Banker!.Position), betting.ChuongPosition);
        Assert.True(betting.BetCountdown > 0);
        // A countdown that is not running is sent as -1, so the client has only one to show.
        Assert.Equal((-1, -1, -1), (betting.SelectChuongCountdown, betting.DealCardToFinishCountdown, betting.FinishedToRestartCountDown));
        // Nobody has sent a bet yet, so the two players against the banker already stand at one
        // stake by default. The banker and dave, who is not in this hand, do not.
        Assert.Equal(2, betting.Players.Count(p => p.BetAmount == table.Stake));

        _f.Advance(GameTimings.BaCayBetToDeal);
        var eve = _f.Player("eve00");
        _f.Join(eve, table);
        var reveal = eve.Last<PB_Bacay_RoomState>("30");
        Assert.True(reveal.DealCardToFinishCountdown > 0);
        Assert.Equal(-1, reveal.BetCountdown);
        // The hand is dealt by now, yet eve has no cards of her own and must not see those of
        // others.
        Assert.All(reveal.Players, p => Assert.Equal("", p.OnHandCards));
        _f.Play(eve, table, "3a");
        Assert.Equal(Texts.WaitNextHand, eve.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage);
    }

    [Fact]
    public void The_banker_stays_across_hands_and_a_leaving_banker_hands_the_bank_on()
    {
        var (players, table, dealer) = Betting();
        var bankerPos = _f.On(table, () => dealer.Banker!.Position);
        var banker = Seat(players, table, bankerPos);
        _f.Play(banker, table, Fields.ClientToServer.LEAVE_ROOM_COMMNAD); // leaves after the hand's finish
        var receipts = _f.RunHand(table);
        // Three receipts: the leaving banker stays in the hand until it is settled.
        Assert.Equal(3, receipts.Receipts.Count);
        var others = players.Where(p => p != banker).ToArray();
        // Clears the messages so far, among them the "3f" of the first draw, which would break the
        // check for no new draw.
        others[0].Clear();
        _f.Advance(GameKinds.BaCay.RestartSeconds);
        var next = others[0].Last<PB_Bacay_NewChuong>("3d").Position;
        Assert.NotEqual(bankerPos, next);
        Assert.Equal(next, _f.On(table, () => dealer.Banker!.Position));

        // The two remaining players are enough to start. Betting opens straight after the
        // countdown, without the wait for a banker draw.
        _f.Advance(HallTable.StartCountdownSeconds);
        Assert.DoesNotContain("3f", others[0].Commands); // no new draw: the bank stays
        Assert.Contains("3b", others[0].Commands);
    }

    /// <summary>
    /// Third case: the banker's 9 loses 100 to seat 1 and wins 100 from seat 2, ending at 0. Seat 1
    /// also takes 250 from the pot and 500 from the side bet, 850 in all. Fourth case: the banker
    /// pays 100 twice and loses a pot share of 251, giving -451. The 251 splits into 126 and 125,
    /// so the winners get 226 and 225.
    /// </summary>
    [Theory]
    // seats "position:cards:banker:bet:pot"; accepted side bets "inviter>invitee:amount": deltas
    [InlineData("0:3s 7h Kd:B:0:-|1:As 9h 9d:-:100:-|2:5s 5h 9c:-:200:-", "", 250, "300 -100 -200")] // the banker's 10 beats both nines
    [InlineData("0:9s Kh Qd:B:0:-|1:4s 5h Kd:-:100:-", "", 250, "100 -100")] // a tie goes to the banker
    [InlineData("0:2s 3h 4d:B:0:-|1:10s Jh Kd:-:100:P|2:As 2h 5c:-:100:P", "1>2:500", 250, "0 850 -850")]
    [InlineData("0:2s 3h 4d:B:0:P|1:10s Jh Kd:-:100:P|2:10c Jd Qc:-:100:P", "1>2:500", 251, "-451 226 225")] // pot and side bet tie; the odd gold to the lower seat
    public void Scores_against_the_banker_the_pot_and_side_bets(string seats, string sides, long potShare, string deltas)
    {
        var parsed = seats.Split('|').Select(s => s.Split(':')).Select(f =>
            new BaCaySeat(int.Parse(f[0]), Hand(f[1]), f[2] == "B", long.Parse(f[3]), f[4] == "P")).ToList();
        // An empty text means no side bets; splitting it would give one empty entry that cannot be
        // parsed.
        var side = sides.Length == 0 ? [] : sides.Split(',').Select(s =>
        {
            var parts = s.Split(':');
            var who = parts[0].Split('>');
            return (int.Parse(who[0]), int.Parse(who[1]), long.Parse(parts[1]));
        }).ToList();
        var outcome = BaCayScoring.Score(parsed, side, potShare);
        // Deltas are keyed by position, so they are read in the order of the seats in the case
        // text.
        Assert.Equal(deltas.Split(' ').Select(long.Parse), parsed.Select(s => outcome.Deltas[s.Position]));
        Assert.Equal(0, outcome.Deltas.Values.Sum());
    }

    [Fact]
    public void Seeded_bot_hands_always_end_and_the_books_balance()
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        _f.AddBots(table, 5);
        for (var i = 0; i < 12; i++)
        {
            var receipts = _f.RunHand(table, 400);
            Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        }
        // "3l" is sent when an invite is answered or lapses, so this proves the bots offered at
        // least one side bet in the twelve hands.
        Assert.Contains(_f.Received(table), m => m.Command == "3l");
        _f.AssertBooksBalance();
    }
}
