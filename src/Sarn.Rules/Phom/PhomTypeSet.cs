/*
 * Finds Phom melds, meaning runs in one suit and groups of one rank, and combines them into
 * candidate sets. Best takes ready-made variants from PhomMeldSearch, drops those the caller's
 * predicate refuses and lets Choose pick at most three through SolutionRule.
 * BuildAllPossibleCombinePhoms starts instead from the maximal melds of GetBestPhoms, records the
 * cards where a straight meets a same-rank meld, and has PhomCards cut each meld into smaller
 * variants, which calls back into BuildAllPossibleNonInterec here. An instance holds nothing but
 * its kind, so the two static ones can be reused for each search.
 */
using Sarn.Protocol;

namespace Sarn.Rules.Phom;

/// <summary>The meld search for one kind of meld, and the exhaustive choice of the best set of up to three melds.</summary>
public sealed class PhomTypeSet
{
    /// <summary>
    /// PhomCards.possibleReduce also reads this: a meld of exactly this size cannot lose a card and
    /// stay a meld, so it is never cut into variants.
    /// </summary>
    public const int MIN_SIZE = 3;

    public static readonly PhomComparator CARD_RANK_COMPARATOR = new();

    private static readonly PhomTypeSet Straights = new(PhomType.STRAIGHT);
    private static readonly PhomTypeSet SameRanks = new(PhomType.SAME_RANK);

    public PhomTypeSet(PhomType phomType)
    {
        this.phomType = phomType;
    }

    public PhomType phomType { get; }

    /// <summary>
    /// The best candidate set of disjoint melds over <paramref name="cards"/> whose melds pass
    /// <paramref name="phomPredicate"/> and whose whole set passes <paramref name="solutionPredicate"/>; empty when none.
    /// </summary>
    public static List<PhomCards> Best(
        OrderedSet<Card> cards,
        OrderedSet<Card> takenCards,
        Predicate<PhomCards> phomPredicate,
        Predicate<OrderedSet<PhomCards>> solutionPredicate)
    {
        Span<MeldVariant> variants = stackalloc MeldVariant[PhomMeldSearch.UsualVariants];
        Span<byte> positions = stackalloc byte[52];
        // The variants span goes in by ref, so read it only after this call. CardsOf below needs
        // the same positions buffer that was passed here.
        var count = PhomMeldSearch.Variants(cards, PhomMeldSearch.MaskOf(takenCards), ref variants, positions);
        var kept = new List<PhomCards>(count);
        for (var i = 0; i < count; i++)
        {
            var meld = new PhomCards(Sets.NewHashSet(PhomMeldSearch.CardsOf(variants[i], positions)), variants[i].SameRank ? PhomType.SAME_RANK : PhomType.STRAIGHT);
            if (phomPredicate.Apply(meld))
            {
                // Compacts the variants in place so that variants[n] and kept[n] describe the same
                // meld; Choose returns indexes that are used on kept. The write index never passes
                // i, so no unread variant is overwritten.
                variants[kept.Count] = variants[i];
                kept.Add(meld);
            }
        }
        var rule = new SolutionRule(kept, solutionPredicate);
        Span<int> chosen = stackalloc int[3];
        var chosenCount = PhomMeldSearch.Choose(variants[..kept.Count], ref rule, chosen);
        var result = new List<PhomCards>(chosenCount);
        foreach (var index in chosen[..chosenCount])
        {
            result.Add(kept[index]);
        }
        return result;
    }

    /// <summary>A candidate set passes when the caller's predicate accepts its melds, in candidate order.</summary>
    private readonly struct SolutionRule(List<PhomCards> melds, Predicate<OrderedSet<PhomCards>> predicate) : IMeldSetRule
    {
        /// <summary>
        /// The arguments are indexes into the kept melds. A negative j or k means the set has no
        /// second or third meld, while i must always be a real index.
        /// </summary>
        public bool Allows(int i, int j, int k, ulong union)
        {
            var set = new OrderedSet<PhomCards>([melds[i]]);
            if (j >= 0)
            {
                set.Add(melds[j]);
            }
            if (k >= 0)
            {
                set.Add(melds[k]);
            }
            return predicate.Apply(set);
        }
    }

    /// <summary>Every subset of one to three meld variants that passes the predicates, in generation order.</summary>
    public static List<OrderedSet<PhomCards>> BuildAllPossibleCombinePhoms(
        OrderedSet<Card> cards,
        OrderedSet<Card> takenCards,
        Predicate<PhomCards> phomPredicate,
        Predicate<OrderedSet<PhomCards>> solutionPredicate)
    {
        var sameRank = SameRanks.GetBestPhoms(cards) ?? new OrderedSet<PhomCards>();
        var straights = Straights.GetBestPhoms(cards) ?? new OrderedSet<PhomCards>();
        // Straights go before same-rank melds, and this order carries through to the variants and
        // the subsets built from them.
        var all = new List<PhomCards>(straights);
        all.AddRange(sameRank);

        var sharedPoints = new Multimap<PhomCards, Card>();
        foreach (var straight in straights)
        {
            foreach (var meld in sameRank)
            {
                var shared = StraightSameRankIntersection(straight, meld);
                if (shared is not null)
                {
                    // The shared card is recorded for both melds, so each gets variants without it
                    // and either one can give the card up to the other.
                    sharedPoints.Put(straight, shared);
                    sharedPoints.Put(meld, shared);
                }
            }
        }

        var variants = new OrderedSet<PhomCards>();
        foreach (var meld in all)
        {
            // A three-card meld comes back whole, whatever it shares or however many taken cards
            // it holds; only larger melds are cut.
            variants.AddAll(meld.BuildAllPossibleNonIntersec(Sets.NewHashSet(sharedPoints.Get(meld)), takenCards));
        }
        // This filter matters for three-card melds, which can arrive here with two taken cards
        // still in them.
        var kept = Sets.Filter(variants, phomPredicate);

        var result = new List<OrderedSet<PhomCards>>();
        foreach (var subset in Sets.PowerSet(kept, 2))
        {
            // Only the size is tested here. Melds in a subset may still overlap, so a caller that
            // needs disjoint melds must test that in solutionPredicate.
            if (subset.Count is >= 1 and <= 3 && solutionPredicate.Apply(subset))
            {
                result.Add(subset);
            }
        }
        return result;
    }

    /// <summary>The one card a straight and a same-rank meld can share, or null.</summary>
    public static Card? StraightSameRankIntersection(PhomCards straight, PhomCards sameRank)
    {
        // The same-rank meld must not be empty. A straight holds one suit in rising ranks, so at
        // most one of its cards has this rank, and the search can stop at the first match.
        var rank = sameRank.cards[0].rank;
        foreach (var card in straight.cards)
        {
            if (card.rank == rank && sameRank.cards.Contains(card))
            {
                return card;
            }
        }
        return null;
    }

    /// <summary>The maximal melds of this kind among <paramref name="cards"/>; null when there is none.</summary>
    public OrderedSet<PhomCards>? GetBestPhoms(IEnumerable<Card> cards)
    {
        var result = new OrderedSet<PhomCards>();
        switch (phomType)
        {
            case PhomType.STRAIGHT:
            {
                var bySuit = new Multimap<Suit, Card>();
                foreach (var card in cards)
                {
                    bySuit.Put(card.suit, card);
                }
                foreach (var suit in bySuit.KeySet())
                {
                    var suited = bySuit.Get(suit);
                    // Too few cards for a run; skipping them also guarantees that sorted[0] exists
                    // below.
                    if (suited.Count < MIN_SIZE)
                    {
                        continue;
                    }
                    var sorted = new List<Card>(suited);
                    StableSort.InPlace(sorted, CARD_RANK_COMPARATOR);
                    var run = new List<Card> { sorted[0] };
                    for (var i = 1; i < sorted.Count; i++)
                    {
                        // A gap ends the run. Values 3 4 5 7 8 9 10 in one suit close 3-4-5 at the
                        // 7 and leave 7-8-9-10 as a second meld.
                        if (Value(sorted[i]) != Value(sorted[i - 1]) + 1)
                        {
                            CloseRun(run, result);
                            run = [];
                        }
                        run.Add(sorted[i]);
                    }
                    // The last run has no gap after it, so it must be closed here or it would be
                    // lost.
                    CloseRun(run, result);
                }
                break;
            }
            case PhomType.SAME_RANK:
            {
                var byRank = new Multimap<int, Card>();
                foreach (var card in cards)
                {
                    byRank.Put(Value(card), card);
                }
                foreach (var value in byRank.KeySet())
                {
                    var same = byRank.Get(value);
                    if (same.Count >= MIN_SIZE)
                    {
                        result.Add(new PhomCards(Sets.NewHashSet(same), PhomType.SAME_RANK));
                    }
                }
                break;
            }
            // Any other kind gives an empty set here, not the null that the two real kinds give
            // when nothing is found.
            default:
                return result;
        }
        return result.Count == 0 ? null : result;
    }

    /// <summary>True when the cards form one meld of this kind.</summary>
    public bool IsCompatible(IReadOnlyList<Card> cards)
    {
        if (cards.Count < MIN_SIZE)
        {
            return false;
        }
        switch (phomType)
        {
            case PhomType.STRAIGHT:
            {
                if (!IsSameSuit(cards))
                {
                    return false;
                }
                // Sorts a copy, so the caller's list keeps its order. Two cards of equal value
                // fail the test below because the step must be exactly 1.
                var sorted = new List<Card>(cards);
                StableSort.InPlace(sorted, CARD_RANK_COMPARATOR);
                for (var i = 1; i < sorted.Count; i++)
                {
                    if (Value(sorted[i]) != Value(sorted[i - 1]) + 1)
                    {
                        return false;
                    }
                }
                return true;
            }
            case PhomType.SAME_RANK:
                return cards.All(card => Value(card) == Value(cards[0]));
            default:
                return false;
        }
    }

    /// <summary>The best meld of this kind among <paramref name="cards"/> that holds <paramref name="card"/>; null when none.</summary>
    public PhomCards? BestInclude(OrderedSet<Card> cards, Card card)
    {
        switch (phomType)
        {
            case PhomType.STRAIGHT:
            {
                // The card is put in first because it need not be in cards:
                // AllPossibleWithTakenCards passes a set from which it was removed.
                var suited = Sets.NewHashSet([card]);
                suited.AddAll(cards.Where(c => ReferenceEquals(c.suit, card.suit)));
                // Maximal runs of one suit never overlap, so at most one holds the card. The
                // result is null when its own run is shorter than three, even if the suit has
                // another meld.
                return GetBestPhoms(suited)?.FirstOrDefault(meld => meld.cards.Contains(card));
            }
            case PhomType.SAME_RANK:
            {
                var same = Sets.NewHashSet([card]);
                same.AddAll(cards.Where(c => Value(c) == Value(card)));
                // The ranks already match, so this in effect checks that at least three cards were
                // gathered.
                return IsCompatible(same) ? new PhomCards(same, PhomType.SAME_RANK) : null;
            }
            default:
                return null;
        }
    }

    /// <summary>The variants of a maximal meld that avoid its shared points and hold at most one taken card each.</summary>
    public OrderedSet<PhomCards> BuildAllPossibleNonInterec(PhomCards phom, OrderedSet<Card> intersecPoints, OrderedSet<Card> takenCards)
    {
        if (phomType == PhomType.UNCATEGORY)
        {
            return new OrderedSet<PhomCards>();
        }
        var points = Sets.Intersection(phom.cards, intersecPoints);
        var taken = Sets.Intersection(phom.cards, takenCards);
        if (taken.Count == 0)
        {
            return AllPossibleNonIntersec(phom, points);
        }
        // Each meld here is built around one taken card with the others left out. For a run 3 to 8
        // with 3 and 8 taken, these are 3-7 and 4-8.
        var withTaken = AllPossibleWithTakenCards(phom, taken);
        var result = new OrderedSet<PhomCards>();
        foreach (var variant in withTaken)
        {
            var avoid = Sets.Intersection(variant.cards, points);
            foreach (var other in withTaken)
            {
                // Comparing a variant with itself would mark all its cards as shared. In the
                // example both variants share 4 to 7; dropping 6 and 7 from the first and 4 and 5
                // from the second yields the disjoint 3-4-5 and 6-7-8.
                if (!ReferenceEquals(other, variant))
                {
                    avoid.AddAll(variant.intersec(other));
                }
            }
            result.AddAll(AllPossibleNonIntersec(variant, avoid));
        }
        return result;
    }

    /// <summary>For each taken card, the best meld of the rest of <paramref name="phom"/> around it.</summary>
    public OrderedSet<PhomCards> AllPossibleWithTakenCards(PhomCards phom, OrderedSet<Card> taken)
    {
        var rest = phom.cards.Copy();
        rest.RemoveAll(taken);
        var result = new OrderedSet<PhomCards>();
        foreach (var card in taken)
        {
            // With every taken card out of the rest, the meld found can hold only this one. A
            // taken card that cannot form a meld this way adds nothing.
            var meld = BestInclude(rest, card);
            if (meld is not null)
            {
                result.Add(meld);
            }
        }
        return result;
    }

    /// <summary>Every meld left in <paramref name="phom"/> after removing each subset of <paramref name="intersecPoints"/>.</summary>
    public OrderedSet<PhomCards> AllPossibleNonIntersec(PhomCards phom, OrderedSet<Card> intersecPoints)
    {
        var result = new OrderedSet<PhomCards>();
        foreach (var subset in Sets.PowerSet(intersecPoints, 0))
        {
            // Works on a copy because the meld's own set is reused for each subset. Removing 6
            // from a run 3 to 9 leaves two melds, 3-4-5 and 7-8-9, and both are kept. The number
            // of passes doubles with each added point.
            var left = phom.cards.Copy();
            left.RemoveAll(subset);
            var found = GetBestPhoms(left);
            if (found is not null)
            {
                result.AddAll(found);
            }
        }
        return result;
    }

    /// <summary>
    /// Suits are compared by reference, so cards of one suit must share a single Suit instance.
    /// </summary>
    private static bool IsSameSuit(IReadOnlyList<Card> cards) => cards.All(card => ReferenceEquals(card.suit, cards[0].suit));

    private static int Value(Card card) => PhomCardRankTranslator.getRankOrder(card.rank);

    private static void CloseRun(List<Card> run, OrderedSet<PhomCards> result)
    {
        // Shorter runs are dropped silently, so callers may close any run without checking its
        // length.
        if (run.Count >= MIN_SIZE)
        {
            result.Add(new PhomCards(Sets.NewHashSet(run), PhomType.STRAIGHT));
        }
    }
}
