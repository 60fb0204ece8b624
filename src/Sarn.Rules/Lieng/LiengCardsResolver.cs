/*
 * Turns a Lieng hand into a LiengCards that holds its kind, its highest card and, for a point
 * hand, its mark. resolve runs the kind tests from strongest to weakest; each returns a finished
 * LiengCards, or null to pass the hand on, and whatever is left counts as points. The highest card
 * is picked by suit before rank, except for a run, where the straight detector names it. Nothing
 * is remembered between hands.
 */
using Sarn.Protocol;
using Sarn.Rules.Straights;

namespace Sarn.Rules.Lieng;

/// <summary>Classifies a three-card Lieng hand: Sap, Lieng (a run), Anh (three faces) or Diem (points).</summary>
public sealed class LiengCardsResolver
{
    /// <summary>Card values; ten and the face cards have no entry and count 0.</summary>
    public static readonly IReadOnlyDictionary<Rank, int> RANK_VALUE = new Dictionary<Rank, int>
    {
        [Rank.ACE] = 1, [Rank.DEUCE] = 2, [Rank.THREE] = 3, [Rank.FOUR] = 4, [Rank.FIVE] = 5,
        [Rank.SIX] = 6, [Rank.SEVEN] = 7, [Rank.EIGHT] = 8, [Rank.NINE] = 9,
    };

    private static readonly LiengSuitCardComparator SharedSuitCard = new(new LiengRankComparator(), new LiengSuitComparator());

    public readonly LiengSuitCardComparator cardComparator;

    public LiengCardsResolver()
    {
        cardComparator = new LiengSuitCardComparator(new LiengRankComparator(), new LiengSuitComparator());
    }

    public LiengCards resolve(List<Card> cards)
    {
        ArgumentNullException.ThrowIfNull(cards);
        // The order is the rule: a hand that passes several tests takes the first kind, so the
        // later tests need not exclude the stronger ones.
        return isSap(cards)
            ?? isLieng(cards)
            ?? isAnh(cards)
            ?? new LiengCards(LiengType.Diem, Highest(cards), cards, mark(cards));
    }

    public LiengCards? isSap(List<Card> cards)
    {
        // The count comes first so that the indexing cannot run past a short hand.
        if (cards.Count < 3 || cards[0].rank != cards[1].rank || cards[1].rank != cards[2].rank)
        {
            return null;
        }
        return new LiengCards(LiengType.Sap, Highest(cards), cards);
    }

    public LiengCards? isLieng(List<Card> cards)
    {
        var detector = new StraightDetector();
        foreach (var card in cards)
        {
            // A card the detector refuses rules out a run, so the remaining cards are not looked
            // at.
            if (!detector.put(card))
            {
                return null;
            }
        }
        return detector.isStraight() ? new LiengCards(LiengType.Lieng, detector.getHighestCard(), cards) : null;
    }

    public LiengCards? isAnh(List<Card> cards)
    {
        // All is true for an empty list, so without the count test an empty hand would pass as
        // three faces.
        if (cards.Count == 0 || !cards.All(card => RankSet.RANK_HUMAN.TryGetValue(card.rank, out var face) && face))
        {
            return null;
        }
        return new LiengCards(LiengType.Anh, Highest(cards), cards);
    }

    /// <summary>Points: the sum of the card values, modulo 10 (0..9).</summary>
    public int mark(IReadOnlyList<Card> cards) => SumValues(cards) % 10;

    /// <summary>
    /// The sum before the modulo: 7, 8 and a king give 15, which mark turns into 5.
    /// </summary>
    internal static int SumValues(IReadOnlyList<Card> cards)
    {
        var sum = 0;
        foreach (var card in cards)
        {
            sum += RANK_VALUE.TryGetValue(card.rank, out var value) ? value : 0;
        }
        return sum;
    }

    /// <summary>The card of the highest suit, and of that suit the highest rank.</summary>
    internal static Card HighestBySuit(IReadOnlyList<Card> cards)
    {
        // The list must not be empty. LiengCardsComparator relies on this pick to separate runs
        // with the same top rank.
        var best = cards[0];
        for (var i = 1; i < cards.Count; i++)
        {
            if (SharedSuitCard.Compare(cards[i], best) > 0)
            {
                best = cards[i];
            }
        }
        return best;
    }

    private Card Highest(List<Card> cards)
    {
        if (cards.Count == 0)
        {
            throw new ArgumentException("A hand needs at least one card.", nameof(cards));
        }
        var best = cards[0];
        for (var i = 1; i < cards.Count; i++)
        {
            // On a tie the earlier card stays.
            if (cardComparator.Compare(cards[i], best) > 0)
            {
                best = cards[i];
            }
        }
        return best;
    }
}
