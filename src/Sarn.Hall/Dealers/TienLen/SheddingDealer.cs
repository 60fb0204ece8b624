using Sarn.Protocol;
using Sarn.Realtime;
using Sarn.Rules.TienLen;

namespace Sarn.Hall.Dealers.TienLen;

/// <summary>
/// What the shedding games (Tien len and Sam) deal alike: each seat's hand, the round (cards to beat, their
/// thrower, who passed), who went out, turns in ascending seat order that wrap and skip seats out of the
/// round, and reading the cards of a throw request.
/// </summary>
public abstract class SheddingDealer(HallTable table) : GameDealer(table)
{
    public const string CardsNotHeld = "Bạn không có những lá bài này.";
    public const string NotAPlay = "Các lá bài bạn chọn không hợp lệ.";
    public const string TooWeak = "Bài của bạn không chặn được bài trên bàn.";
    public const string MustLead = "Bạn đang được đánh trước, không thể bỏ lượt.";

    private readonly Dictionary<TableSeat, List<Card>> _cards = [];
    private readonly HashSet<TableSeat> _passed = [];
    private readonly List<TableSeat> _out = [];
    private int? _lastWinner;

    /// <summary>The cards to beat; empty while the round is open.</summary>
    protected List<Card> Challenge { get; private set; } = [];

    /// <summary>The seat that threw <see cref="Challenge"/>.</summary>
    protected TableSeat? Challenger { get; private set; }

    /// <summary>The seat whose turn runs.</summary>
    protected TableSeat? Current { get; set; }

    /// <summary>Seats that went out, in order.</summary>
    protected IReadOnlyList<TableSeat> Out => _out;

    protected abstract int CardsPerSeat { get; }

    protected int TurnSeconds => Math.Max(1, Table.Game.TurnSeconds);

    public IReadOnlyList<Card> CardsOf(TableSeat seat) => _cards.TryGetValue(seat, out var cards) ? cards : [];

    protected bool StillPlaying(TableSeat seat) => _cards.TryGetValue(seat, out var cards) && cards.Count > 0;

    protected bool HasPassed(TableSeat seat) => _passed.Contains(seat);

    /// <summary>Deals the hand's seats and forgets the last hand's round.</summary>
    protected void DealHands()
    {
        _cards.Clear();
        _passed.Clear();
        _out.Clear();
        Challenge = [];
        Challenger = null;
        Current = null;
        foreach (var (seat, cards) in DealCards(CardsPerSeat).Hands)
        {
            cards.Sort(ClientTLUtil.CARD_COMPARATOR);
            _cards[seat] = cards;
        }
    }

    /// <summary>The last hand's winner when it plays this hand; else the holder of the lowest card.</summary>
    protected TableSeat FirstPlayer(Hand hand)
    {
        if (_lastWinner is { } id && hand.Seats.FirstOrDefault(s => s.AccountId == id) is { } winner) return winner;
        return hand.Seats.OrderBy(s => CardsOf(s).Min(ClientTLUtil.CARD_COMPARATOR)!, ClientTLUtil.CARD_COMPARATOR).First();
    }

    protected void RememberWinner(TableSeat seat) => _lastWinner = seat.AccountId;

    /// <summary>
    /// The cards of a throw request ("c", one character per card); null after refusing when the text is
    /// missing, too long, not cards, repeats a card or names a card the seat does not hold.
    /// </summary>
    protected List<Card>? ReadHeldCards(TableSeat seat, ParamObject parameters)
    {
        if (!parameters.TryGetParamType("c", out var type) || type != ParamType.String)
        {
            Refuse(seat, NotAPlay);
            return null;
        }
        var text = parameters.GetString("c");
        List<Card> cards;
        try
        {
            cards = text.Length is > 0 and <= 13 ? CardEncryptors.getCharCardEncryptor().decode(text) : throw new KeyNotFoundException();
        }
        catch (KeyNotFoundException)
        {
            Refuse(seat, NotAPlay);
            return null;
        }
        var held = CardsOf(seat);
        if (cards.Distinct().Count() != cards.Count || !cards.All(held.Contains))
        {
            Refuse(seat, CardsNotHeld);
            return null;
        }
        cards.Sort(ClientTLUtil.CARD_COMPARATOR);
        return cards;
    }

    /// <summary>Takes the thrown cards from the seat, puts them on the table; true when the seat went out.</summary>
    protected bool TakeThrow(TableSeat seat, List<Card> cards)
    {
        _cards[seat].RemoveAll(cards.Contains);
        Challenge = cards;
        Challenger = seat;
        if (_cards[seat].Count > 0) return false;
        _out.Add(seat);
        return true;
    }

    /// <summary>After a throw: the next seat that can follow, or a new round when none can.</summary>
    protected (TableSeat? Next, bool NewRound) AfterThrow(TableSeat thrower)
    {
        var next = NextAfter(thrower, s => StillPlaying(s) && !_passed.Contains(s));
        return next is not null ? (next, false) : (OpenRound(thrower), true);
    }

    /// <summary>After a pass: the next seat still in the round, or a new round led by the thrower.</summary>
    protected (TableSeat? Next, bool NewRound) AfterPass(TableSeat passer)
    {
        _passed.Add(passer);
        var next = NextAfter(passer, s => StillPlaying(s) && !_passed.Contains(s) && s != Challenger);
        return next is not null ? (next, false) : (OpenRound(Challenger ?? passer), true);
    }

    /// <summary>Clears the table; the leader plays first, or the next seat still playing when it went out.</summary>
    private TableSeat? OpenRound(TableSeat leader)
    {
        _passed.Clear();
        Challenge = [];
        Challenger = null;
        return StillPlaying(leader) ? leader : NextAfter(leader, StillPlaying);
    }

    /// <summary>The first seat after <paramref name="from"/> in ascending position order, wrapping, that matches.</summary>
    protected TableSeat? NextAfter(TableSeat from, Func<TableSeat, bool> match)
    {
        var seats = Hand?.Seats ?? [];
        var start = seats.ToList().IndexOf(from);
        for (var step = 1; step < seats.Count; step++)
        {
            var seat = seats[(start + step) % seats.Count];
            if (match(seat)) return seat;
        }
        return null;
    }

    /// <summary>The lowest card of the seat, for a forced lead.</summary>
    protected List<Card> LowestCard(TableSeat seat) => [CardsOf(seat)[0]];

    protected static string Code(IReadOnlyList<Card> cards) => CardEncryptors.getCharCardEncryptor().encode(cards);

    protected override void OnHandEnded()
    {
        _cards.Clear();
        _passed.Clear();
        _out.Clear();
        Challenge = [];
        Challenger = null;
        Current = null;
    }
}
