/*
 * Plays phom hands through the dealer and checks moves, time-outs, snapshots, hidden cards and
 * gold. Tests with people use the shared fixture and a rigged two-seat deal, so the outcome of
 * each move is known beforehand. Tests with bots build a fixture with lobby tables and watch one
 * that holds four bots. In both, the clock is moved by hand, the messages are read back per seat
 * or connection, and RunHand or the time-outs carry the hand to its receipts.
 */
using Sarn.Hall.Dealers;
using Sarn.Hall.Dealers.Phom;
using Sarn.Protocol;
using Sarn.Protocol.Phom;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Rules.Tests.Phom;
using C2S = Sarn.Protocol.Phom.PhomCommand.ClientToServer;
using P2C = Sarn.Protocol.Phom.PhomCommand.ServerToClient;
using S2C = Sarn.Protocol.Fields.ServerToClient;

namespace Sarn.Hall.Tests.Dealers.Phom;

public sealed class PhomDealerTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so this hall is not shared between
    /// them. It has no lobby tables, as its tests seat their own players.
    /// </summary>
    private readonly TableFixture _f = Fixture(lobbyTables: 0);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Bots act within half a second, while the long fill delay keeps them from joining tables
    /// where two people play.
    /// </summary>
    private static TableFixture Fixture(int lobbyTables) => new(GameKinds.Phom, t => new PhomDealer(t), o =>
    {
        o.BotFillDelay = TimeSpan.FromHours(1);
        o.BotActMin = TimeSpan.FromSeconds(0.2);
        o.BotActMax = TimeSpan.FromSeconds(0.5);
        o.LobbyTablesPerStake = lobbyTables;
    });

    /// <summary>A lobby table the hall filled with four bots, watched.</summary>
    private static HallTable BotTable(TableFixture f) => f.Watch(f.Shell.TablesOf(GameKinds.Phom).First(t => f.On(t, () => t.Count) == 4));

    /// <summary>
    /// Encodes card names into the text the protocol carries, one character for a single card.
    /// Tests use this to tell a shown card from a hidden one by the length of its text.
    /// </summary>
    private static string Code(string cards) => CardEncryptors.CHAR_CARD_ENCRYTOR.encode(Cards.Of(cards));

    private static ParamObject With(string cards) => new ParamObject().PutString("c", Code(cards));

    private static List<Card> Decode(string text) => CardEncryptors.CHAR_CARD_ENCRYTOR.decode(text);

    [Fact]
    public void A_bots_draw_that_starts_its_discard_turn_leaves_that_turn_one_timer()
    {
        // Lobby tables are needed here because BotTable looks for one that already has four seats
        // filled.
        using var f = Fixture(lobbyTables: 3);
        var table = BotTable(f);
        var dealer = f.DealerOf<PhomDealer>(table);
        // Keeps the distinct timer counts seen in each phase. A second timer left running for even
        // one sample would turn the set from {1} into {1, 2}, and the comparison at the end would
        // fail.
        var timersByPhase = new Dictionary<PhomPhase, HashSet<int>>();
        f.AdvanceUntil(() =>
        {
            // The three values are read in one call on the table, so they describe the same
            // moment. The hand counts as over only when both the round and the table's hand are
            // gone.
            var (phase, timers, over) = f.On(table, () => (dealer.Round?.Phase, table.Timers.Count, dealer.Round is null && table.Hand is null));
            if (phase is { } p && p is PhomPhase.Pick or PhomPhase.Throw) (timersByPhase.TryGetValue(p, out var seen) ? seen : timersByPhase[p] = []).Add(timers);
            // Waits for the end of a hand as well as for both phases, so the samples cover its
            // later turns and not just the first draw and discard.
            return timersByPhase.Count == 2 && over;
        });
        // the seat's turn timer alone, whether it waits for the draw or for the discard the draw started
        Assert.Equal([1], timersByPhase[PhomPhase.Pick]);
        Assert.Equal([1], timersByPhase[PhomPhase.Throw]);
    }

    [Fact]
    public void Four_bots_play_a_whole_hand_to_its_receipts_each_seeing_only_its_own_cards()
    {
        using var f = Fixture(lobbyTables: 3);
        var table = BotTable(f);
        var receipts = f.RunHand(table);
        Assert.Equal(4, receipts.Receipts.Count);
        Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
        Assert.Contains(receipts.Receipts, r => r.GoldAmount > 0);
        f.AssertBooksBalance();

        var received = f.Received(table);
        var deals = received.Where(m => m.Command == P2C.PH_DEAL_CARDS).Select(m => (m.Position, Deal: m.Read<PB_Phom_DealCards>())).ToList();
        Assert.Equal(4, deals.Count);
        // The seat that starts is dealt ten cards because it discards without drawing first; the
        // other three get nine.
        Assert.Equal([9, 9, 9, 10], deals.Select(d => Decode(d.Deal.Cards).Count).Order());
        // The four hands hold 37 cards in total, so 37 distinct ones means that no card was dealt
        // to two seats.
        Assert.Equal(36 + 1, deals.SelectMany(d => Decode(d.Deal.Cards)).Distinct().Count());
        var first = deals[0].Deal.FirstPosition;
        Assert.Equal(10, Decode(deals.Single(d => d.Position == first).Deal.Cards).Count);

        // a draw shows its card to the drawer only
        var picks = received.Where(m => m.Command == P2C.PH_PICK_CARD).Select(m => (m.Position, Pick: m.Read<PB_Phom_PickCard>())).ToList();
        Assert.NotEmpty(picks);
        // The comparison works both ways: the drawer must be sent exactly one card and the other
        // seats must not be sent one. Checking only the drawer would let a leaked card pass.
        Assert.All(picks, p => Assert.Equal(p.Position == p.Pick.PickPosition, p.Pick.PickCard.Length == 1));

        // the hand ends with the finish of every seat, each discard seat laying down after its fourth discard
        var finish = received.Where(m => m.Position == first && m.Command is P2C.PH_REVEAL_PHOMS or P2C.PH_SEND_CARDS or P2C.PH_FINISHED).Last();
        // The final standings travel inside whichever message ended the hand: a lay-down, a
        // lay-off, or a finish of its own. The filter above lets just these three commands
        // through, so the last arm can only be the separate finish.
        var players = finish.Command switch
        {
            P2C.PH_REVEAL_PHOMS => finish.Read<PB_Phom_Reveal>().Finish.Players,
            P2C.PH_SEND_CARDS => finish.Read<PB_Phom_SendCard>().Finish.Players,
            _ => finish.Read<PB_Phom_Finish>().Players,
        };
        Assert.Equal(4, players.Count);
        Assert.Equal(0, players[0].Rank);
        // The standings name seats while the receipts name accounts, so the first listed player is
        // looked up at the table before the two are compared.
        var winner = f.On(table, () => table.SeatAt(players[0].Position)!.AccountId);
        Assert.True(receipts.Receipts.Single(r => r.UserId == winner).GoldAmount > 0);
    }

    /// <summary>
    /// Seats Alice at 0 and Bob at 1 and deals them fixed hands. Alice holds ten cards and
    /// therefore begins with a discard. Both records are cleared after the deal, so tests see only
    /// the messages of the moves they make.
    /// </summary>
    private (FakeConnection Alice, FakeConnection Bob, HallTable Table) TwoPeopleDealt()
    {
        var alice = _f.Player("alice");
        var table = _f.OpenTable(alice);
        var bob = _f.Player("bobby");
        _f.Join(bob, table);
        // The cards must be rigged before the countdown ends, since that is when they are dealt.
        // Alice's 2c completes a triple with Bob's 2h and 2d, while her Ks melds with nothing he
        // holds; the tests below use both.
        table.RigDeal(new Dictionary<int, IReadOnlyList<Card>>
        {
            [0] = Cards.Of("3s 4s 5s 7h 7d 9c Jd Qd Ks 2c"),
            [1] = Cards.Of("2h 2d 6c 9s 10s Jh Qc Kh 4d"),
        });
        _f.Advance(HallTable.StartCountdownSeconds);
        Assert.True(table.Playing);
        alice.Clear();
        bob.Clear();
        return (alice, bob, table);
    }

    /// <summary>
    /// Reads the newest error only, so each check has to follow directly after the move that it
    /// concerns.
    /// </summary>
    private static string Error(FakeConnection c) => c.Last<PB_Error>(S2C.ERROR_COMMAND).ErrorMessage;

    /// <summary>
    /// Refused moves are mixed with accepted ones in a single hand, which shows that a refusal
    /// leaves the turn where it was: the right move still works afterwards.
    /// </summary>
    [Fact]
    public void Moves_out_of_turn_of_cards_not_held_or_that_do_not_meld_get_er_and_the_turn_runs_on()
    {
        var (alice, bob, table) = TwoPeopleDealt();
        _f.Play(alice, table, C2S.PHOM_PICK_CARD_CMD);
        Assert.Equal(PhomTexts.NotYourTurn, Error(alice));
        _f.Play(bob, table, C2S.PHOM_THROW_CARD_CMD, With("2h"));
        Assert.Equal(PhomTexts.NotYourTurn, Error(bob));
        // It is Alice's turn and her text is readable, so the only thing wrong is that 2h lies in
        // Bob's hand. The next command is the opposite case, text that does not decode to a card.
        _f.Play(alice, table, C2S.PHOM_THROW_CARD_CMD, With("2h"));
        Assert.Equal(PhomTexts.CardNotHeld, Error(alice));
        _f.Play(alice, table, C2S.PHOM_THROW_CARD_CMD, new ParamObject().PutString("c", "!"));
        Assert.Equal(PhomTexts.BadCards, Error(alice));
        _f.Play(alice, table, C2S.PHOM_THROW_CARD_CMD, With("Ks"));
        var thrown = bob.Last<PB_Phom_ThrowCard>(P2C.PH_THROW_CARD);
        // Seat 0 threw and seat 1 is to pick. RevealTurn is false because this is only the first
        // of a seat's four discards.
        Assert.Equal((Code("Ks"), 0, 1, false), (thrown.ThrowCard, thrown.ThrowPosition, thrown.PickPosition, thrown.RevealTurn));

        _f.Play(bob, table, C2S.PHOM_TAKE_CARD_CMD, With("Ks"));
        Assert.Equal(PhomTexts.TakeDoesNotMeld, Error(bob));
        _f.Play(bob, table, C2S.PHOM_PICK_CARD_CMD);
        Assert.Equal(1, bob.Last<PB_Phom_PickCard>(P2C.PH_PICK_CARD).PickCard.Length);
        // Alice is told that Bob drew, but the card itself is left blank for her.
        Assert.Equal("", alice.Last<PB_Phom_PickCard>(P2C.PH_PICK_CARD).PickCard);
        _f.Play(bob, table, C2S.PHOM_THROW_CARD_CMD, With("2c")); // not bob's
        Assert.Equal(PhomTexts.CardNotHeld, Error(bob));

        // the turn ran on: its time-out discards for bob
        alice.Clear();
        // Nothing has moved the clock since Bob's draw, so the full discard time has to pass. His
        // refused discard did not stop the timer, and the discard is made for him.
        _f.Advance(GameTimings.PhomThrow + 0.5);
        Assert.Equal(1, alice.Last<PB_Phom_ThrowCard>(P2C.PH_THROW_CARD).ThrowPosition);
    }

    /// <summary>
    /// Bob takes 2c to join 2h and 2d. From then on 2c itself is refused, and so is 2d, since only
    /// 2h and 2c would remain; Kh is outside the meld and goes through.
    /// </summary>
    [Fact]
    public void A_take_that_melds_is_shown_to_all_and_its_card_can_then_not_be_discarded()
    {
        var (alice, bob, table) = TwoPeopleDealt();
        _f.Play(alice, table, C2S.PHOM_THROW_CARD_CMD, With("2c"));
        _f.Play(bob, table, C2S.PHOM_TAKE_CARD_CMD, With("2c"));
        var take = alice.Last<PB_Phom_TakeCard>(P2C.PH_TAKE_CARD);
        Assert.Equal((1, Code("2c")), (take.TakePosition, take.TakeCard));
        _f.Play(bob, table, C2S.PHOM_THROW_CARD_CMD, With("2c"));
        Assert.Equal(PhomTexts.TakenCardDiscard, Error(bob));
        _f.Play(bob, table, C2S.PHOM_THROW_CARD_CMD, With("2d"));
        Assert.Equal(PhomTexts.DiscardBreaksMeld, Error(bob));
        _f.Play(bob, table, C2S.PHOM_THROW_CARD_CMD, With("Kh"));
        Assert.Equal(Code("Kh"), alice.Last<PB_Phom_ThrowCard>(P2C.PH_THROW_CARD).ThrowCard);
    }

    [Fact]
    public void Time_outs_play_a_whole_hand_and_a_seat_without_a_meld_lays_down_nothing_and_pays_four_stakes()
    {
        var (alice, bob, table) = TwoPeopleDealt();
        var dealer = _f.DealerOf<PhomDealer>(table);
        // alice plays by time-outs; bob discards every card he draws, so his hand never melds
        for (var turn = 0; turn < PhomRound.DiscardsPerSeat; turn++)
        {
            // Moving the clock lets Alice's turns time out until Bob is to draw. The pattern is
            // also false when there is no round, so it cannot fail on a null one.
            _f.AdvanceUntil(() => _f.On(table, () => dealer.Round is { Phase: PhomPhase.Pick, Current.Position: 1 }));
            _f.Play(bob, table, C2S.PHOM_PICK_CARD_CMD);
            // Bob sends the drawn card's text straight back. His hand thus stays at the nine dealt
            // cards, which hold no triple and no run of one suit.
            var drawn = bob.Last<PB_Phom_PickCard>(P2C.PH_PICK_CARD).PickCard;
            _f.Play(bob, table, C2S.PHOM_THROW_CARD_CMD, new ParamObject().PutString("c", drawn));
        }
        // bob's fourth discard ends the hand: he lays down nothing at once
        var receipts = Assert.Single(_f.Receipts(table));
        var last = alice.Sent.Last(m => m.Command is P2C.PH_REVEAL_PHOMS or P2C.PH_SEND_CARDS or P2C.PH_FINISHED);
        var players = last.Command == P2C.PH_REVEAL_PHOMS
            ? new ParamParser<PB_Phom_Reveal>(last.Params).Message.Finish.Players
            : new ParamParser<PB_Phom_SendCard>(last.Params).Message.Finish.Players;
        // The places follow rank rather than seat number, so the positions are sorted before they
        // are compared.
        Assert.Equal([0, 1], players.Select(p => p.Position).Order());
        var bobResult = players.Single(p => p.Position == 1);
        Assert.Empty(bobResult.Phoms);
        Assert.Equal(PhomRound.NoMeldRank, bobResult.Rank);
        // With a stake of 100 Bob would pay 400 and Alice would receive the same 400, so nothing
        // is held back between them. Receipts are matched by account because they carry no seat.
        Assert.Equal(-4L * table.Stake, receipts.Receipts.Single(r => r.UserId == _f.Account("bobby").Id).GoldAmount);
        Assert.Equal(4L * table.Stake, receipts.Receipts.Single(r => r.UserId == _f.Account("alice").Id).GoldAmount);
        // Bob's lay-down is still announced although it contains no melds, so the clients learn
        // that his seat has finished.
        var bobReveal = alice.Sent.Where(m => m.Command == P2C.PH_REVEAL_PHOMS).Select(m => new ParamParser<PB_Phom_Reveal>(m.Params).Message).Single(r => r.RevealPosition == 1);
        Assert.Empty(bobReveal.Phoms);
        _f.AssertBooksBalance();
    }

    /// <summary>
    /// Reads a message from the raw parameters of a recorded send, where its bytes lie under "m".
    /// It is used where a test has to pick a message by its place or content instead of asking the
    /// connection for the last one of a command.
    /// </summary>
    private sealed class ParamParser<T>(ParamObject p) where T : Google.Protobuf.IMessage<T>, new()
    {
        public T Message { get; } = new Google.Protobuf.MessageParser<T>(() => new T()).ParseFrom(p.GetByteArray("m"));
    }

    [Fact]
    public void A_join_mid_hand_waits_and_sees_the_table_but_no_ones_cards_while_a_seat_sees_its_own()
    {
        var (alice, bob, table) = TwoPeopleDealt();
        // One discard before the join gives the snapshot something to show: a thrown card, and a
        // turn that has passed to seat 1.
        _f.Play(alice, table, C2S.PHOM_THROW_CARD_CMD, With("Ks"));
        var carol = _f.Player("carol");
        _f.Join(carol, table);
        var state = carol.Last<PB_Phom_RoomState>(P2C.PH_ROOM_STATE_CMD);
        Assert.Equal(3, state.State);
        Assert.Equal(table.Stake, state.RoomData.RoomStakes);
        Assert.Equal((int)PhomPhase.Pick, state.TurnType);
        Assert.Equal(1, state.CountDown.Position);
        Assert.Equal([0, 1], state.Players.Select(p => p.Position.Position));
        Assert.All(state.Players, p => Assert.Equal("", p.OnHandCards));
        // Alice has nine after discarding one of ten, and Bob still has the nine he was dealt. The
        // counts are public even though the cards in the same entries are blank.
        Assert.Equal([9, 9], state.Players.Select(p => p.NumOfCards));
        Assert.Equal(Code("Ks"), state.Players[0].ThrownCards);
        // Carol is listed as waiting and not among the players, because the hand was dealt without
        // her.
        Assert.Equal(["carol"], state.PendingPositions.Select(p => p.Username));

        // The snapshot is built for the seat that asks. Taken for Bob's seat, it fills in his
        // cards and leaves Alice's blank, which Carol's view alone could not show.
        var own = _f.On(table, () => _f.DealerOf<PhomDealer>(table).Snapshot(table.SeatAt(1)!));
        Assert.Equal("", own.Players[0].OnHandCards);
        Assert.Equal(Code("2h 2d 6c 9s 10s Jh Qc Kh 4d"), own.Players[1].OnHandCards);
    }

    /// <summary>
    /// Twelve hands at one table cover more endings than a single one and let errors in the ledger
    /// add up until the final audit.
    /// </summary>
    [Fact]
    public void Seeded_bot_hands_end_balance_the_ledger_and_every_winner_is_paid()
    {
        using var f = Fixture(lobbyTables: 3);
        var table = BotTable(f);
        for (var hand = 0; hand < 12; hand++)
        {
            var receipts = f.RunHand(table);
            Assert.Equal(0, receipts.Receipts.Sum(r => r.GoldAmount));
            // At most one seat gains in a hand. The bound also admits a hand in which no gold
            // changes hands.
            Assert.True(receipts.Receipts.Count(r => r.GoldAmount > 0) <= 1);
            // An error sent to a bot would mean that it chose an illegal move, so none may appear
            // in what the seats received.
            Assert.DoesNotContain(f.Received(table), m => m.Command == S2C.ERROR_COMMAND);
        }
        f.AssertBooksBalance();
    }
}
