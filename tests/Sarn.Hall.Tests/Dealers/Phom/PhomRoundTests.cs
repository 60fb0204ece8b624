/*
 * Exercises the rules of a phom round directly, without a table, clock or messages. A round starts
 * from given hands, a first seat and a stock, then moves through Pick, Throw, Reveal and Send as
 * its methods are called. A method returns null when it accepts a move and an error text when it
 * refuses one, so Assert.Null means that the move was made. The tests with fixed cards trace
 * single rules, and the last one plays a thousand shuffled hands to check what must hold after any
 * move.
 */
using Sarn.Hall.Dealers.Phom;
using Sarn.Protocol;
using Sarn.Rules.Phom;
using Sarn.Rules.Tests.Phom;

namespace Sarn.Hall.Tests.Dealers.Phom;

public class PhomRoundTests
{
    /// <summary>Two seats: 0 starts with ten cards, the stock is the rest in the order given first.</summary>
    private static PhomRound Round(string seat0, string seat1, string stockTop = "", int first = 0)
    {
        var hands = new Dictionary<int, List<Card>> { [0] = Cards.Of(seat0), [1] = Cards.Of(seat1) };
        // The named cards come first and are drawn first; the rest follow in deck order. Hands of
        // ten and nine leave 33 cards in the stock, so the round holds a full deck. The filter
        // runs while the list grows, but as the deck lists each card once, a card just added
        // cannot affect a later one.
        var stock = Cards.Of(stockTop);
        stock.AddRange(Card.cards.Where(c => !stock.Contains(c) && !hands.Values.Any(h => h.Contains(c))));
        return new PhomRound(hands, first, stock);
    }

    private static Card C(string card) => Cards.Of(card)[0];

    [Fact]
    public void Moves_out_of_turn_or_of_cards_not_held_are_refused_and_change_nothing()
    {
        // Seat 0 has ten cards and begins in the discard phase, which is why even its own draw is
        // refused first.
        var round = Round("3s 4s 5s 7h 8h 9c Jd Qd Ks 2c", "3h 3d 6c 9s 10s Jh Qc Kh Ad", "Kd");
        var s0 = round.Seats[0];
        var s1 = round.Seats[1];
        Assert.Equal(PhomTexts.NotYourTurn, round.Draw(s0, out _));
        Assert.Equal(PhomTexts.NotYourTurn, round.Discard(s1, C("3h")));
        Assert.Equal(PhomTexts.CardNotHeld, round.Discard(s0, C("3h")));
        // The count is unchanged after the refused discard, so the check comes before the card is
        // removed.
        Assert.Equal(10, s0.Hand.Count);

        Assert.Null(round.Discard(s0, C("Ks")));
        Assert.Equal(PhomPhase.Pick, round.Phase);
        Assert.Same(s1, round.Current);
        // Ks is the open discard, but seat 1 has only Kh beside it. The next card, 3s, would make
        // a triple with 3h and 3d and is refused for another reason: it lies in seat 0's hand and
        // was not discarded.
        Assert.Equal(PhomTexts.TakeDoesNotMeld, round.Take(s1, C("Ks")));
        Assert.Equal(PhomTexts.NotTheDiscard, round.Take(s1, C("3s")));
        Assert.Null(round.Draw(s1, out var drawn));
        // Assert.Same holds because equal cards are one shared object, so cards can be compared by
        // reference.
        Assert.Same(C("Kd"), drawn);
        // The draw ended the pick phase, so it is too late to take the discard even though the
        // turn is still seat 1's.
        Assert.Equal(PhomTexts.NotYourTurn, round.Take(s1, C("Ks")));
    }

    [Fact]
    public void A_taken_card_stays_melded_it_cannot_be_discarded_nor_broken()
    {
        var round = Round("3s 4s 5s 7h 8h 9c Jd Qd Ks 2c", "2h 2d 6c 9s 10s Jh Qc Kh 4d");
        var s0 = round.Seats[0];
        var s1 = round.Seats[1];
        Assert.Null(round.Discard(s0, C("2c")));
        Assert.True(round.CanTake(s1));
        Assert.Null(round.Take(s1, C("2c")));
        // A taken card leaves the pile of the seat that threw it and so exists in only one place.
        Assert.Empty(s0.Thrown);
        Assert.Equal(PhomTexts.TakenCardDiscard, round.Discard(s1, C("2c")));
        // Without 2h the taken 2c would be left with 2d alone, and a taken card has to stay part
        // of a meld. Kh belongs to no meld and may go.
        Assert.Equal(PhomTexts.DiscardBreaksMeld, round.Discard(s1, C("2h")));
        Assert.Null(round.Discard(s1, C("Kh")));
    }

    [Fact]
    public void The_fourth_discard_opens_the_lay_down_and_the_hand_ends_after_the_last_one_with_places()
    {
        // seat 0 holds a run and a triple; seat 1 holds nothing that melds
        var round = Round("3s 4s 5s 7h 7d 7c 9c Jd Qh Ks", "2h 4d 6c 8s 10s Jh Qc Kd Ad", "As Ah 2s 2c 9h 9d 10h 10c");
        var s0 = round.Seats[0];
        var s1 = round.Seats[1];
        // Plays one ordinary turn. The draw is skipped when the seat is already to discard, and
        // both moves must be accepted.
        void Turn(PhomSeatState seat)
        {
            if (round.Phase == PhomPhase.Pick) Assert.Null(round.Draw(seat, out _));
            Assert.Null(round.Discard(seat, round.BestDiscard(seat)));
        }
        // This opening discard and the three turns in the loop make four for seat 0 but only three
        // for seat 1, so seat 0 is the first to lay down.
        Assert.Null(round.Discard(s0, C("Ks")));
        for (var i = 0; i < 3; i++)
        {
            Turn(s1);
            Turn(s0);
        }
        Assert.Equal(PhomPhase.Reveal, round.Phase);
        Assert.Same(s0, round.Current);
        // Seat 0 holds nine cards, six of them in the run and the triple. One of the other three
        // is added to a valid run to show that a leftover card spoils the lay-down.
        var loose = s0.Hand.First(c => !Cards.Of("3s 4s 5s 7h 7d 7c").Contains(c));
        Assert.Equal(PhomTexts.InvalidMeld, round.Reveal(s0, [.. Cards.Of("3s 4s 5s"), loose], out _));
        Assert.Null(round.Reveal(s0, Cards.Of("3s 4s 5s 7h 7d 7c"), out var melds));
        // The cards are passed as one flat list and the round splits them into melds, each with an
        // id of its own that later lay-offs refer to.
        Assert.Equal(["3s 4s 5s", "7h 7d 7c"], melds.Select(m => Cards.Text(m.Cards)));
        Assert.NotEqual(melds[0].Id, melds[1].Id);

        Turn(s1);
        Assert.Equal(PhomPhase.Reveal, round.Phase);
        Assert.Null(round.Reveal(s1, [], out var none)); // no meld: reveals nothing at once
        Assert.Empty(none);
        Assert.True(round.IsFinished);
        var places = round.Places();
        Assert.Equal([(0, 0), (1, PhomRound.NoMeldRank)], places.Select(p => (p.Seat.Position, p.Rank)));
    }

    [Fact]
    public void Lay_offs_go_onto_other_seats_melds_card_after_card_and_end_the_hand()
    {
        var round = Round("3s 4s 5s 9c 9d 9h Qh Jc 2d Kc", "Kd Kh Ks 6s 7s 10d 10h 4c Ad", "8h 8c 8d 6d 5h 5c 5d");
        var s0 = round.Seats[0];
        var s1 = round.Seats[1];
        Assert.Null(round.Discard(s0, C("Qh")));
        // Each named card is the next one in the stock, so both seats discard what they draw and
        // keep their dealt hands. This gives seat 0 four discards and seat 1 three.
        foreach (var (seat, card) in new[] { (s1, "8h"), (s0, "8c"), (s1, "8d"), (s0, "6d"), (s1, "5h"), (s0, "5c") })
        {
            Assert.Null(round.Draw(seat, out _));
            Assert.Null(round.Discard(seat, C(card)));
        }
        Assert.Null(round.Reveal(s0, Cards.Of("3s 4s 5s 9c 9d 9h"), out _));
        // Seat 1 has laid nothing down yet, so there is no other seat's meld to add to. The send
        // phase is skipped and seat 1 picks.
        Assert.Equal(PhomPhase.Pick, round.Phase); // nothing of seat 0 fits a meld yet
        Assert.Null(round.Draw(s1, out _));
        Assert.Null(round.Discard(s1, C("5d")));
        Assert.Null(round.Reveal(s1, Cards.Of("Kd Kh Ks"), out _));

        Assert.Equal(PhomPhase.Send, round.Phase);
        Assert.Equal("6s 7s", Cards.Text(round.SendableCards(s1)));
        // The order counts, since the cards are laid one after another: 7s does not fit 3s 4s 5s
        // until 6s has been added. The same two cards are accepted below the other way round.
        Assert.Equal(PhomTexts.InvalidLayOff, round.LayOff(s1, Cards.Of("7s 6s"), out _));
        Assert.Equal(PhomTexts.CardNotHeld, round.LayOff(s1, Cards.Of("Jc"), out _));
        Assert.Null(round.LayOff(s1, Cards.Of("6s 7s"), out var layOffs));
        Assert.All(layOffs, l => Assert.Equal((0, s0.Melds[0].Id), (l.Owner, l.MeldId)));
        Assert.Equal("3s 4s 5s 6s 7s", Cards.Text(s0.Melds[0].Cards));
        Assert.True(round.IsFinished);
        // By the usual phom count, seat 1 is left with 10d 10h 4c Ad for 25 and seat 0 with Jc 2d
        // Kc for 26. The 13 points laid off decide the places, as seat 1 would otherwise have 38.
        Assert.Equal([(1, 0), (0, 1)], round.Places().Select(p => (p.Seat.Position, p.Rank)));
    }

    [Fact]
    public void A_hand_that_melds_completely_on_a_draw_ends_the_hand_first()
    {
        // Seat 1's nine cards are already three melds, and 6s extends the spade run, so all ten
        // are melded by the draw. The round ends there, without a discard or a lay-down.
        var round = Round("2h 4d 6c 8s 10s Jh Qc Kd Ad 3c", "3s 4s 5s 7h 7d 7c 9c 10c Jc", "6s");
        Assert.Null(round.Discard(round.Seats[0], C("3c")));
        Assert.Null(round.Draw(round.Seats[1], out _));
        Assert.True(round.IsFinished);
        Assert.Same(round.Seats[1], round.Complete);
        Assert.Equal(["3s 4s 5s 6s", "9c 10c Jc", "7h 7d 7c"], round.Seats[1].Melds.Select(m => Cards.Text(m.Cards)));
        // The complete hand has a rank of its own ahead of the rest. Seat 0 laid nothing down, yet
        // it is simply placed next, with 1 and not NoMeldRank.
        Assert.Equal([(1, PhomRound.CompleteRank), (0, 1)], round.Places().Select(p => (p.Seat.Position, p.Rank)));
    }

    [Fact]
    public void An_empty_stock_with_nothing_to_take_ends_the_hand_with_everyone_laying_down()
    {
        var hands = new Dictionary<int, List<Card>> { [0] = Cards.Of("3s 4s 5s 9c 9d 2h 2d Kc Qh Jc"), [1] = Cards.Of("6h 7h 8h Kd Ks 10d 10h 4c Ad") };
        // Built without the helper, which would fill the stock with the remaining cards.
        var round = new PhomRound(hands, 0, []);
        Assert.Null(round.Discard(round.Seats[0], C("Jc")));
        // Both conditions are needed: the stock is empty, and Jc makes no meld with seat 1's
        // cards. Otherwise the seat could still move.
        Assert.True(round.IsStuck);
        round.EndOnEmptyStock();
        Assert.True(round.IsFinished);
        // The round lays down the melds itself, and the loose pairs 9c 9d and 2h 2d stay in the
        // hand.
        Assert.Equal(["3s 4s 5s"], round.Seats[0].Melds.Select(m => Cards.Text(m.Cards)));
        Assert.Equal(["6h 7h 8h"], round.Seats[1].Melds.Select(m => Cards.Text(m.Cards)));
    }

    [Fact]
    public void Seeded_bot_hands_always_end_keep_every_card_and_only_make_legal_moves()
    {
        for (var seed = 0; seed < 1000; seed++)
        {
            // The seed fixes the shuffle and the first seat, so a failing hand can be replayed
            // from its number. The shuffle uses the generator before the seat is drawn, and
            // changing that order changes the hands.
            var random = new Random(seed);
            var deck = Card.cards.OrderBy(_ => random.Next()).ToList();
            // Seeds run through two, three and four seats in turn; seed 4 gives 2 + 1 = 3. With
            // four seats 37 cards are dealt and 15 are left as stock.
            var seats = 2 + seed % 3;
            var hands = new Dictionary<int, List<Card>>();
            var first = random.Next(seats);
            for (var p = 0; p < seats; p++)
            {
                var take = p == first ? 10 : 9;
                hands[p] = deck.GetRange(0, take);
                deck.RemoveRange(0, take);
            }
            var round = new PhomRound(hands, first, deck);
            var moves = 0;
            while (!round.IsFinished)
            {
                // The limit turns a round that does not end into a failure that names its seed,
                // instead of a test that hangs.
                Assert.True(++moves < 200, $"seed {seed} does not end");
                var seat = round.Current;
                switch (round.Phase)
                {
                    // This case has to stand before the plain pick, which would otherwise try to
                    // draw from an empty stock.
                    case PhomPhase.Pick when round.IsStuck:
                        round.EndOnEmptyStock();
                        break;
                    case PhomPhase.Pick:
                        Assert.Null(round.TakeCompletesMeld(seat) ? round.Take(seat, round.LastDiscard!) : round.Draw(seat, out _));
                        break;
                    case PhomPhase.Throw:
                        Assert.Null(round.Discard(seat, round.BestDiscard(seat)));
                        break;
                    case PhomPhase.Reveal:
                        Assert.Null(round.Reveal(seat, round.BestReveal(seat), out _));
                        break;
                    case PhomPhase.Send:
                        // Even seeds lay off nothing and odd ones lay off what they can. As the
                        // seat count goes by thirds, both choices occur with two, three and four
                        // seats.
                        Assert.Null(round.LayOff(seat, seed % 2 == 0 ? [] : round.SendableCards(seat), out _));
                        break;
                }
                // Counts the cards wherever they can be after each move. A card left behind when
                // it is taken, laid down or laid off would push the count past 52, and a lost one
                // would lower it. The distinct count catches one of each cancelling out.
                var all = round.Stock.Concat(round.Seats.SelectMany(s => s.Hand.Concat(s.Thrown).Concat(s.Melds.SelectMany(m => m.Cards)))).ToList();
                Assert.Equal(52, all.Count);
                Assert.Equal(52, all.Distinct().Count());
            }
            // Checked after the hand, so it covers melds that were extended by lay-offs as well as
            // those first laid down.
            Assert.All(round.Seats.SelectMany(s => s.Melds), m => Assert.True(PhomSolver.IsMeld(m.Cards)));
            // A taken card must end in a meld of the seat that took it, however the hand ended.
            Assert.All(round.Seats, s => Assert.All(s.Taken, t => Assert.Contains(s.Melds, m => m.Cards.Contains(t))));
            // Each seat must be placed, including those that laid down nothing or had not finished
            // when another hand was complete.
            Assert.Equal(seats, round.Places().Select(p => p.Seat).Distinct().Count());
        }
    }
}
