using Sarn.Protocol;
using Sarn.Rules;
using Sarn.Rules.TienLen;

namespace Sarn.Hall.Dealers.TienLen;

/// <summary>
/// One move of a shedding hand: the seat, the cards it threw (none for a pass), whether it went out, and what
/// follows: the next seat to play and whether the table was cleared, or the end of the hand.
/// </summary>
public sealed record ShedStep(int Position, IReadOnlyList<Card> Cards, bool WentOut, int? Next, bool NewRound, bool Over)
{
    public bool IsPass => Cards.Count == 0;
}

/// <summary>
/// What the shedding games (Tien len and Sam) play alike, over seat positions with no table around it: each
/// seat's hand, the round (cards to beat, their thrower, who passed), who went out, and turns in ascending
/// position order that wrap and skip seats out of the round. A refused move returns its reason and changes nothing.
/// </summary>
public abstract class SheddingRound
{
    public const string CardsNotHeld = "Bạn không có những lá bài này.";
    public const string NotAPlay = "Các lá bài bạn chọn không hợp lệ.";
    public const string TooWeak = "Bài của bạn không chặn được bài trên bàn.";
    public const string MustLead = "Bạn đang được đánh trước, không thể bỏ lượt.";

    private readonly List<int> _positions;
    private readonly Dictionary<int, List<Card>> _cards;
    private readonly HashSet<int> _passed = [];
    private readonly List<int> _out = [];

    /// <param name="hands">The cards dealt to each position that plays.</param>
    /// <param name="lastWinner">The last hand's winner, who plays first when it plays this hand; else the holder of the lowest card does.</param>
    protected SheddingRound(IReadOnlyDictionary<int, List<Card>> hands, int? lastWinner)
    {
        if (hands.Count < 2) throw new ArgumentException("a hand needs two seats", nameof(hands));
        _positions = [.. hands.Keys];
        _positions.Sort();
        _cards = new Dictionary<int, List<Card>>(hands.Count);
        foreach (var (position, cards) in hands) _cards[position] = Sorted(cards);
        First = lastWinner is { } winner && _cards.ContainsKey(winner) ? winner : HolderOfLowest();
    }

    private static List<Card> Sorted(IReadOnlyList<Card> cards)
    {
        var sorted = new List<Card>(cards);
        TLUtils.CardSort(sorted);
        return sorted;
    }

    // the first position (ascending) whose lowest card is the lowest of all
    private int HolderOfLowest()
    {
        var first = _positions[0];
        Card? lowest = null;
        foreach (var position in _positions)
        {
            var cards = _cards[position];
            if (cards.Count == 0) continue;
            if (lowest is null || ClientTLUtil.CARD_COMPARATOR.Compare(cards[0], lowest) < 0)
            {
                lowest = cards[0];
                first = position;
            }
        }
        return first;
    }

    /// <summary>The positions that play, ascending.</summary>
    public IReadOnlyList<int> Positions => _positions;

    /// <summary>The seat that leads the first round.</summary>
    public int First { get; }

    /// <summary>The cards to beat; empty while the round is open.</summary>
    public IReadOnlyList<Card> Challenge { get; private set; } = [];

    /// <summary>The seat that threw <see cref="Challenge"/>.</summary>
    public int? Challenger { get; private set; }

    /// <summary>The seat whose turn runs; null between phases and once over.</summary>
    public int? Current { get; protected set; }

    /// <summary>Seats that went out, in order.</summary>
    public IReadOnlyList<int> Out => _out;

    public bool IsOver { get; protected set; }

    public IReadOnlyList<Card> CardsOf(int position) => _cards.TryGetValue(position, out var cards) ? cards : [];

    public bool StillPlaying(int position) => _cards.TryGetValue(position, out var cards) && cards.Count > 0;

    public bool HasPassed(int position) => _passed.Contains(position);

    /// <summary>The lowest card of the seat, for a forced lead.</summary>
    public List<Card> LowestCard(int position) => [CardsOf(position)[0]];

    /// <summary>Null when the seat may throw these cards as far as holding them goes; else the reason.</summary>
    protected string? CheckHeld(int position, IReadOnlyList<Card> cards)
    {
        if (IsOver || !StillPlaying(position)) return Texts.NotNow;
        if (cards.Count == 0) return NotAPlay;
        if (CardLists.HasRepeatedCard(cards)) return CardsNotHeld;
        var held = CardsOf(position);
        for (var i = 0; i < cards.Count; i++)
            if (!Holds(held, cards[i])) return CardsNotHeld;
        return null;
    }

    private static bool Holds(IReadOnlyList<Card> cards, Card card)
    {
        for (var i = 0; i < cards.Count; i++)
            if (ReferenceEquals(cards[i], card)) return true;
        return false;
    }

    /// <summary>Takes the thrown cards from the seat, puts them on the table; true when the seat went out.</summary>
    protected bool TakeThrow(int position, IReadOnlyList<Card> cards)
    {
        var sorted = Sorted(cards);
        var held = _cards[position];
        var kept = 0;
        for (var i = 0; i < held.Count; i++)
            if (!Holds(sorted, held[i])) held[kept++] = held[i];
        held.RemoveRange(kept, held.Count - kept);
        Challenge = sorted;
        Challenger = position;
        if (_cards[position].Count > 0) return false;
        _out.Add(position);
        return true;
    }

    /// <summary>After a throw: the next seat that can follow, or a new round when none can.</summary>
    protected (int Next, bool NewRound) AfterThrow(int thrower)
    {
        var next = NextAfter(thrower, followers: true, null);
        return next is { } n ? (n, false) : (OpenRound(thrower), true);
    }

    /// <summary>After a pass: the next seat still in the round, or a new round led by the thrower.</summary>
    protected (int Next, bool NewRound) AfterPass(int passer)
    {
        _passed.Add(passer);
        var next = NextAfter(passer, followers: true, Challenger);
        return next is { } n ? (n, false) : (OpenRound(Challenger ?? passer), true);
    }

    /// <summary>Passes the seat's turn; null and the reason when it may not.</summary>
    protected (ShedStep? Step, string? Refusal) Pass(int position)
    {
        if (IsOver || !StillPlaying(position)) return (null, Texts.NotNow);
        if (Current != position) return (null, Texts.NotYourTurn);
        if (Challenge.Count == 0) return (null, MustLead);
        var (next, newRound) = AfterPass(position);
        Current = next;
        return (new ShedStep(position, [], false, next, newRound, false), null);
    }

    /// <summary>Clears the table; the leader plays first, or the next seat still playing when it went out.</summary>
    private int OpenRound(int leader)
    {
        _passed.Clear();
        Challenge = [];
        Challenger = null;
        return StillPlaying(leader) ? leader : NextAfter(leader, followers: false, null) ?? leader;
    }

    /// <summary>The first position after <paramref name="from"/>, ascending and wrapping, still playing (and, for
    /// <paramref name="followers"/>, not passed in the round), other than <paramref name="except"/>.</summary>
    private int? NextAfter(int from, bool followers, int? except)
    {
        var start = _positions.IndexOf(from);
        for (var step = 1; step < _positions.Count; step++)
        {
            var position = _positions[(start + step) % _positions.Count];
            if (StillPlaying(position) && !(followers && _passed.Contains(position)) && position != except) return position;
        }
        return null;
    }
}
