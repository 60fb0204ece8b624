/*
 * Plays 2000 seeded hands of each game directly on the round classes, with no table, dealer or
 * clock, and checks the rules after each move. Kind wraps a game's functions so that PlayOne can
 * drive TienLenRound and SamRound through one loop. Moves come from the game's bot, from stray
 * throws by any seat and from time-outs. A hand's randomness all comes from one Random built on
 * the seed, so a seed named in a failure replays the same hand.
 */
using Sarn.Hall.Dealers.Sam;
using Sarn.Hall.Dealers.TienLen;
using Sarn.Protocol;
using Sarn.Rules.Sam;
using Sarn.Rules.TienLen;

namespace Sarn.Hall.Tests.Dealers.TienLen;

/// <summary>Seeded bot hands played on the rounds alone, with stray plays from any seat mixed in.</summary>
public sealed class SheddingRoundPropertyTests
{
    private const int Hands = 2000;

    /// <summary>
    /// What PlayOne needs of a game. Throw and Pass give either a step or the text of a refusal;
    /// TimeOut gives a step alone, as the round moves for the seat itself.
    /// </summary>
    private sealed record Kind(
        int CardsPerSeat,
        Func<Dictionary<int, List<Card>>, int?, SheddingRound> Start,
        Func<SheddingRound, int, IReadOnlyList<Card>, (ShedStep? Step, string? Refusal)> Throw,
        Func<SheddingRound, int, (ShedStep? Step, string? Refusal)> Pass,
        Func<SheddingRound, int, ShedStep?> TimeOut,
        Func<IReadOnlyList<Card>, IReadOnlyList<Card>, List<Card>> Bot,
        Func<IReadOnlyList<Card>, IReadOnlyList<Card>, bool> Legal,
        Func<SheddingRound, List<(int Position, long Delta)>> Settle);

    private static Kind TienLen(bool countsCards) => new(
        TienLenRound.CardsPerSeat,
        (hands, winner) => new TienLenRound(hands, countsCards, winner),
        (r, p, c) => ((TienLenRound)r).Throw(p, c),
        (r, p) => ((TienLenRound)r).GiveUp(p),
        (r, p) => ((TienLenRound)r).TimeOut(p),
        TienLenBot.Choose,
        TLPlayRule.Accepts,
        r => ((TienLenRound)r).Settlement(100));

    private static readonly Kind Sam = new(
        SamRound.CardsPerSeat,
        (hands, winner) => new SamRound(hands, winner),
        (r, p, c) => ((SamRound)r).Throw(p, c),
        (r, p) => ((SamRound)r).GiveUp(p),
        (r, p) => ((SamRound)r).TimeOut(p),
        SamBot.Choose,
        SamPlayRule.Accepts,
        r => ((SamRound)r).Settlement(100));

    [Theory]
    [InlineData("tlmn")]
    [InlineData("tldl")]
    [InlineData("sam")]
    public void Seeded_bot_hands_end_with_only_legal_plays_every_card_kept_and_zero_sum(string code)
    {
        // Any code but the first two falls to Sam, so a new game needs its own arm here as well as
        // a data row.
        var kind = code switch { "tlmn" => TienLen(false), "tldl" => TienLen(true), _ => Sam };
        for (var seed = 0; seed < Hands; seed++) PlayOne(kind, seed);
    }

    private static void PlayOne(Kind kind, int seed)
    {
        var random = new Random(seed);
        // Next(2, 5) excludes 5, so two to four seats play. They are drawn from 0 to 3 in random
        // order, which also gives tables with gaps, such as seats 0 and 3.
        var positions = Enumerable.Range(0, 4).OrderBy(_ => random.Next()).Take(random.Next(2, 5)).ToList();
        var deck = Card.cards.ToArray();
        random.Shuffle(deck);
        // The i-th seat takes its own slice of the shuffled deck: with 13 cards a seat, the second
        // gets cards 13 to 25.
        var hands = positions.Select((p, i) => (p, deck.Skip(i * kind.CardsPerSeat).Take(kind.CardsPerSeat).ToList())).ToDictionary();
        var dealt = hands.Values.SelectMany(h => h).ToHashSet();
        // About one hand in three has no earlier winner; otherwise the winner is one of the seats
        // dealt in.
        int? lastWinner = random.Next(3) == 0 ? null : positions[random.Next(positions.Count)];
        var round = kind.Start(hands, lastWinner);
        // An earlier winner must lead. With none, First is compared with itself and the check
        // passes whoever leads.
        Assert.Equal(lastWinner ?? round.First, round.First);
        if (round is SamRound sam) Announce(sam, random);

        var table = new List<Card>();
        for (var moves = 0; !round.IsOver; moves++)
        {
            // Turns an endless hand into a failure. Refused moves count towards the 400 too, since
            // continue still runs moves++.
            Assert.True(moves < 400, $"seed {seed}: the hand never ends");
            var current = round.Current ?? throw new Xunit.Sdk.XunitException($"seed {seed}: nobody to play");
            // Copied before the move, because the checks below need the cards that had to be
            // beaten, not those on the table afterwards.
            var challenge = round.Challenge.ToList();
            // Out of 32 moves, on average 8 are stray, 1 is a time-out (1/4 of 1/8) and 23 are the
            // bot's.
            var (step, refusal) = random.Next(4) switch
            {
                0 => StrayThrow(kind, round, random),
                1 when random.Next(8) == 0 => (kind.TimeOut(round, current), null),
                _ => BotMove(kind, round, current),
            };
            // A refusal must give a reason and leave the challenge as it was. A time-out carries
            // no reason, so one that yields no step fails here.
            if (step is null)
            {
                Assert.NotNull(refusal);
                Assert.Equal(challenge, round.Challenge);
                continue;
            }
            if (!step.IsPass)
            {
                Assert.True(kind.Legal(step.Cards, challenge), $"seed {seed}: {CardUtil.ToDisplayText(step.Cards)} on {CardUtil.ToDisplayText(challenge)}");
                // Cards thrown must have left the seat's hand by the time the step is returned.
                Assert.Empty(step.Cards.Intersect(round.CardsOf(step.Position)));
                table.AddRange(step.Cards);
            }
            // Leaves before the checks on the next seat, which make sense only while the hand goes
            // on.
            if (step.Over) break;
            Assert.True(round.StillPlaying(step.Next!.Value), $"seed {seed}: the turn went to a seat out of cards");
            Assert.Equal(step.Next, round.Current);
            // A new round and an empty challenge must go together, so the next seat leads freely
            // just when the step says so.
            Assert.Equal(step.NewRound, round.Challenge.Count == 0);
        }

        Assert.True(round.IsOver);
        var left = positions.SelectMany(round.CardsOf).ToList();
        // The counts are compared as well as the sets, because a set would hide a card that was
        // both thrown and kept.
        Assert.True(dealt.Count == table.Count + left.Count, $"seed {seed}: {table.Count} thrown, {left.Count} left of {dealt.Count}");
        Assert.True(dealt.SetEquals(table.Concat(left)), $"seed {seed}: cards lost or made up");
        var settlement = kind.Settle(round);
        Assert.Equal(0, settlement.Sum(r => r.Delta));
        Assert.Equal(settlement.Count, settlement.Select(r => r.Position).Distinct().Count());
        Assert.All(settlement, r => Assert.Contains(r.Position, positions));
    }

    /// <summary>Every seat declines in a random order, unless the bot would announce or, rarely, a seat does on a whim.</summary>
    private static void Announce(SamRound round, Random random)
    {
        foreach (var p in round.Positions.OrderBy(_ => random.Next()))
        {
            // Null from Announce means it was accepted, which ends the asking. After a refused
            // announcement the seat goes on to decline like the others.
            if ((SamBot.ShouldAnnounce(round.CardsOf(p)) || random.Next(30) == 0) && round.Announce(p) is null) break;
            Assert.Null(round.Decline(p));
        }
        Assert.False(round.Announcing);
        // With the announcing over, a further decline must be refused.
        Assert.NotNull(round.Decline(round.Positions[0]));
    }

    private static (ShedStep?, string?) BotMove(Kind kind, SheddingRound round, int current)
    {
        var cards = kind.Bot(round.CardsOf(current), round.Challenge);
        // An empty choice is the bot's way of passing. The assertion below holds it to moves the
        // round accepts, leads included.
        var move = cards.Count == 0 ? kind.Pass(round, current) : kind.Throw(round, current, cards);
        Assert.Null(move.Item2);
        return move;
    }

    /// <summary>A few cards of any seat's hand, sometimes with a card it does not hold, thrown by that seat.</summary>
    private static (ShedStep?, string?) StrayThrow(Kind kind, SheddingRound round, Random random)
    {
        // Any seat may be picked, also one whose turn it is not or that has no cards left, so most
        // kinds of refusal can come up.
        var seat = round.Positions[random.Next(round.Positions.Count)];
        var hand = round.CardsOf(seat);
        var cards = hand.OrderBy(_ => random.Next()).Take(random.Next(1, 5)).ToList();
        // The extra card comes from the full deck, so it may belong to another seat, be thrown
        // already or repeat one just picked.
        if (random.Next(10) == 0) cards.Add(Card.cards[random.Next(Card.cards.Length)]);
        return random.Next(5) == 0 ? kind.Pass(round, seat) : kind.Throw(round, seat, cards);
    }
}
