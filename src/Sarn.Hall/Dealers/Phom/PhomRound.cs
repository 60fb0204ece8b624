using Sarn.Protocol;
using Sarn.Rules.Phom;

namespace Sarn.Hall.Dealers.Phom;

/// <summary>What a seat may do now.</summary>
public enum PhomPhase
{
    /// <summary>Draw from the stock or take the last discard.</summary>
    Pick = 1,
    Throw = 2,
    Reveal = 3,
    Send = 4,
    Finished = 5,
}

/// <summary>A meld laid down at the table: its id in the hand, its owner and its cards (lay-offs join it).</summary>
public sealed class PhomMeld(int id, int owner, List<Card> cards)
{
    public int Id { get; } = id;

    public int Owner { get; } = owner;

    public List<Card> Cards { get; } = cards;
}

/// <summary>One seat's side of a hand.</summary>
public sealed class PhomSeatState(int position, List<Card> hand)
{
    public int Position { get; } = position;

    /// <summary>Every card held, taken cards included; revealed and laid-off cards leave it.</summary>
    public List<Card> Hand { get; } = hand;

    /// <summary>The discards this seat took, in order.</summary>
    public List<Card> Taken { get; } = [];

    /// <summary>This seat's discards still in its column, oldest first.</summary>
    public List<Card> Thrown { get; } = [];

    public List<PhomMeld> Melds { get; } = [];

    public int Discards { get; set; }

    public bool Revealed { get; set; }

    /// <summary>0 for the first seat to reveal, 1 for the next...; -1 before.</summary>
    public int RevealOrder { get; set; } = -1;

    /// <summary>Revealed without a single meld.</summary>
    public bool NoMeld => Revealed && Melds.Count == 0;

    public int Points => PhomSolver.GetMark(Hand);
}

/// <summary>One lay-off of a card onto a meld.</summary>
public sealed record PhomLayOff(int Owner, int MeldId, Card Card);

/// <summary>A seat's finishing place: its rank badge (0 first... 3 fourth, 8 no meld), leftover cards and melds.</summary>
public sealed record PhomPlace(PhomSeatState Seat, int Place, int Rank);

/// <summary>
/// The rules of one Phom hand over seat positions, with no table around it: whose turn and of which kind, the
/// stock, the discards, the melds, and every move checked with the meld solver. A refused move returns its
/// reason and changes nothing.
/// </summary>
public sealed class PhomRound
{
    /// <summary>Discards per seat; the last one opens the seat's lay-down.</summary>
    public const int DiscardsPerSeat = 4;

    public const int NoMeldRank = 8;

    /// <summary>The rank of a seat whose whole hand melds on a draw or take.</summary>
    public const int CompleteRank = 4;

    private readonly List<PhomSeatState> _seats;
    private int _nextMeldId = 1;
    private int _reveals;

    /// <param name="hands">Each seat's dealt cards by position; the first seat holds one card more.</param>
    public PhomRound(IReadOnlyDictionary<int, List<Card>> hands, int firstPosition, List<Card> stock)
    {
        _seats = hands.OrderBy(h => h.Key).Select(h => new PhomSeatState(h.Key, [.. h.Value])).ToList();
        if (_seats.Count < 2) throw new ArgumentException("a hand needs two seats or more", nameof(hands));
        Stock = stock;
        Current = Seat(firstPosition) ?? throw new ArgumentException("the first seat plays no hand", nameof(firstPosition));
        Phase = PhomPhase.Throw;
    }

    public IReadOnlyList<PhomSeatState> Seats => _seats;

    public List<Card> Stock { get; }

    /// <summary>The seat whose turn runs (the last one to play once finished).</summary>
    public PhomSeatState Current { get; private set; }

    public PhomPhase Phase { get; private set; }

    /// <summary>The last discard and its seat, while the seat in turn may take it.</summary>
    public Card? LastDiscard { get; private set; }

    public PhomSeatState? LastDiscarder { get; private set; }

    public bool IsFinished => Phase == PhomPhase.Finished;

    public PhomSeatState? Seat(int position) => _seats.FirstOrDefault(s => s.Position == position);

    public PhomSeatState NextOf(PhomSeatState seat) => _seats[(_seats.IndexOf(seat) + 1) % _seats.Count];

    // ---- moves ----

    /// <summary>Draws the top card of the stock into the hand.</summary>
    public string? Draw(PhomSeatState seat, out Card? card)
    {
        card = null;
        if (TurnError(seat, PhomPhase.Pick) is { } error) return error;
        if (Stock.Count == 0) return PhomTexts.StockEmpty;
        card = Stock[0];
        Stock.RemoveAt(0);
        seat.Hand.Add(card);
        LastDiscard = null;
        Phase = PhomPhase.Throw;
        CheckComplete(seat);
        return null;
    }

    /// <summary>True when the seat may take the last discard: the cards it has taken still meld with it.</summary>
    public bool CanTake(PhomSeatState seat)
    {
        if (seat != Current || Phase != PhomPhase.Pick || LastDiscard is null) return false;
        return PhomMoves.MayTake([.. seat.Hand, LastDiscard], seat.Taken, LastDiscard);
    }

    /// <summary>Takes the previous discarder's last discard (named by <paramref name="card"/>) into the hand.</summary>
    public string? Take(PhomSeatState seat, Card card)
    {
        if (TurnError(seat, PhomPhase.Pick) is { } error) return error;
        if (LastDiscard is null || !ReferenceEquals(card, LastDiscard)) return PhomTexts.NotTheDiscard;
        if (!CanTake(seat)) return PhomTexts.TakeDoesNotMeld;
        LastDiscarder!.Thrown.Remove(card);
        seat.Hand.Add(card);
        seat.Taken.Add(card);
        LastDiscard = null;
        Phase = PhomPhase.Throw;
        CheckComplete(seat);
        return null;
    }

    /// <summary>Discards one held card that was not taken and leaves the taken cards meldable.</summary>
    public string? Discard(PhomSeatState seat, Card card)
    {
        if (TurnError(seat, PhomPhase.Throw) is { } error) return error;
        if (CanDiscard(seat, card) is { } refused) return refused;
        seat.Hand.Remove(card);
        seat.Thrown.Add(card);
        seat.Discards++;
        LastDiscard = card;
        LastDiscarder = seat;
        if (seat.Discards >= DiscardsPerSeat)
        {
            Phase = PhomPhase.Reveal;
        }
        else
        {
            PassTo(NextOf(seat));
        }
        return null;
    }

    public string? CanDiscard(PhomSeatState seat, Card card)
    {
        return PhomMoves.Discard(seat.Hand, seat.Taken, card) switch
        {
            PhomDiscardCheck.NotHeld => PhomTexts.CardNotHeld,
            PhomDiscardCheck.Taken => PhomTexts.TakenCardDiscard,
            PhomDiscardCheck.BreaksMeld => PhomTexts.DiscardBreaksMeld,
            _ => null,
        };
    }

    /// <summary>
    /// Lays down the selected cards as melds that cover every one of them, each taken card in a meld of its own;
    /// no cards reveal nothing (allowed only without taken cards).
    /// </summary>
    public string? Reveal(PhomSeatState seat, IReadOnlyList<Card> cards, out List<PhomMeld> melds)
    {
        melds = [];
        if (TurnError(seat, PhomPhase.Reveal) is { } error) return error;
        if (cards.Distinct().Count() != cards.Count || cards.Any(c => !seat.Hand.Contains(c))) return PhomTexts.CardNotHeld;
        if (seat.Taken.Any(t => !cards.Contains(t))) return PhomTexts.TakenNotRevealed;
        var groups = cards.Count == 0 ? [] : PhomSolver.BestMelds(cards, seat.Taken);
        if (groups.Sum(g => g.Count) != cards.Count) return PhomTexts.InvalidMeld;
        foreach (var group in groups)
        {
            var meld = new PhomMeld(_nextMeldId++, seat.Position, group);
            seat.Melds.Add(meld);
            seat.Hand.RemoveAll(group.Contains);
            melds.Add(meld);
        }
        seat.Revealed = true;
        seat.RevealOrder = _reveals++;
        if (SendableCards(seat).Count > 0)
        {
            Phase = PhomPhase.Send;
        }
        else
        {
            AfterReveal(seat);
        }
        return null;
    }

    /// <summary>Lays the cards off onto other seats' melds, in order (an empty list declines).</summary>
    public string? LayOff(PhomSeatState seat, IReadOnlyList<Card> cards, out List<PhomLayOff> layOffs)
    {
        layOffs = [];
        if (TurnError(seat, PhomPhase.Send) is { } error) return error;
        if (cards.Distinct().Count() != cards.Count || cards.Any(c => !seat.Hand.Contains(c))) return PhomTexts.CardNotHeld;
        var plan = PlanLayOffs(seat, cards);
        if (plan is null) return PhomTexts.InvalidLayOff;
        foreach (var layOff in plan)
        {
            Meld(layOff.Owner, layOff.MeldId).Cards.Add(layOff.Card);
            seat.Hand.Remove(layOff.Card);
        }
        layOffs = plan;
        AfterReveal(seat);
        return null;
    }

    /// <summary>The cards of the seat that can be laid off now, one after another, onto other seats' melds.</summary>
    public List<Card> SendableCards(PhomSeatState seat)
    {
        if (seat.Melds.Count == 0) return [];
        var melds = OthersMelds(seat).Select(m => (m, cards: new List<Card>(m.Cards))).ToList();
        var result = new List<Card>();
        bool added;
        do
        {
            added = false;
            foreach (var card in seat.Hand)
            {
                if (result.Contains(card)) continue;
                var target = melds.FirstOrDefault(m => PhomSolver.IsMeld([.. m.cards, card]));
                if (target.m is null) continue;
                target.cards.Add(card);
                result.Add(card);
                added = true;
            }
        }
        while (added);
        return result;
    }

    /// <summary>The hand ends before everyone laid down (the stock ran out, or a hand melded completely): the rest lay down their best melds.</summary>
    public void EndOnEmptyStock()
    {
        foreach (var seat in _seats.Where(s => !s.Revealed))
        {
            var groups = PhomSolver.BestMelds(seat.Hand, seat.Taken);
            foreach (var group in groups)
            {
                seat.Melds.Add(new PhomMeld(_nextMeldId++, seat.Position, group));
                seat.Hand.RemoveAll(group.Contains);
            }
            seat.Revealed = true;
            seat.RevealOrder = _reveals++;
        }
        Phase = PhomPhase.Finished;
    }

    /// <summary>True when the seat in its pick turn can neither draw nor take.</summary>
    public bool IsStuck => Phase == PhomPhase.Pick && Stock.Count == 0 && !CanTake(Current);

    /// <summary>The seat whose whole hand melded on a draw or take, which ends the hand at once; none otherwise.</summary>
    public PhomSeatState? Complete { get; private set; }

    /// <summary>
    /// Places at the finish: a seat that melded its whole hand first; then the seats with melds by leftover points
    /// (lowest first, earlier lay-down on a tie), then those without.
    /// </summary>
    public List<PhomPlace> Places()
    {
        if (Complete is { } complete)
        {
            var rest = _seats.Where(s => s != complete).OrderBy(s => s.Points).ThenBy(s => s.Position).ToList();
            return [new PhomPlace(complete, 0, CompleteRank), .. rest.Select((s, i) => new PhomPlace(s, i + 1, i + 1))];
        }
        var ordered = _seats
            .OrderBy(s => s.NoMeld ? 1 : 0)
            .ThenBy(s => s.Points)
            .ThenBy(s => s.RevealOrder)
            .ToList();
        return ordered.Select((s, place) => new PhomPlace(s, place, s.NoMeld && place > 0 ? NoMeldRank : place)).ToList();
    }

    // ---- choices of a bot or a timed-out seat ----

    /// <summary>The highest-point card that may be discarded, preferring cards outside the best melds.</summary>
    public Card BestDiscard(PhomSeatState seat)
    {
        var melded = PhomSolver.BestMelds(seat.Hand, seat.Taken).SelectMany(g => g).ToHashSet();
        return seat.Hand
            .Where(c => CanDiscard(seat, c) is null)
            .OrderBy(c => melded.Contains(c) ? 1 : 0)
            .ThenByDescending(c => PhomCardRankTranslator.getRankOrder(c.rank))
            .First();
    }

    /// <summary>The cards of the seat's best melds, taken cards each in its own.</summary>
    public List<Card> BestReveal(PhomSeatState seat) => PhomSolver.BestMelds(seat.Hand, seat.Taken).SelectMany(g => g).ToList();

    /// <summary>True when taking the last discard makes a meld with it.</summary>
    public bool TakeCompletesMeld(PhomSeatState seat) => CanTake(seat);

    // ---- inner ----

    /// <summary>A hand of ten that melds completely (taken cards each in its own meld) ends the hand at once.</summary>
    private void CheckComplete(PhomSeatState seat)
    {
        if (seat.Hand.Count < 10) return;
        var melds = PhomSolver.BestMelds(seat.Hand, seat.Taken);
        if (melds.Sum(m => m.Count) != seat.Hand.Count) return;
        foreach (var group in melds)
        {
            seat.Melds.Add(new PhomMeld(_nextMeldId++, seat.Position, group));
            seat.Hand.RemoveAll(group.Contains);
        }
        seat.Revealed = true;
        seat.RevealOrder = _reveals++;
        Complete = seat;
        // the others show their melds for the results
        EndOnEmptyStock();
    }

    private string? TurnError(PhomSeatState seat, PhomPhase phase)
    {
        if (IsFinished) return PhomTexts.HandOver;
        if (seat != Current || Phase != phase) return PhomTexts.NotYourTurn;
        return null;
    }

    private void PassTo(PhomSeatState seat)
    {
        Current = seat;
        Phase = PhomPhase.Pick;
    }

    private void AfterReveal(PhomSeatState seat)
    {
        if (_seats.All(s => s.Revealed))
        {
            Phase = PhomPhase.Finished;
            return;
        }
        PassTo(NextOf(seat));
    }

    private IEnumerable<PhomMeld> OthersMelds(PhomSeatState seat) =>
        _seats.Where(s => s != seat).SelectMany(s => s.Melds);

    private PhomMeld Meld(int owner, int id) => Seat(owner)!.Melds.First(m => m.Id == id);

    private List<PhomLayOff>? PlanLayOffs(PhomSeatState seat, IReadOnlyList<Card> cards)
    {
        if (cards.Count > 0 && seat.Melds.Count == 0) return null;
        var melds = OthersMelds(seat).Select(m => (m, cards: new List<Card>(m.Cards))).ToList();
        var plan = new List<PhomLayOff>();
        foreach (var card in cards)
        {
            var target = melds.FirstOrDefault(m => PhomSolver.IsMeld([.. m.cards, card]));
            if (target.m is null) return null;
            target.cards.Add(card);
            plan.Add(new PhomLayOff(target.m.Owner, target.m.Id, card));
        }
        return plan;
    }
}
