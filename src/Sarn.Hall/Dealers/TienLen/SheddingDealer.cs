using Sarn.Protocol;
using Sarn.Realtime;
using Sarn.Rules.TienLen;

namespace Sarn.Hall.Dealers.TienLen;

/// <summary>
/// What the shedding dealers (Tien len and Sam) do alike around their <typeparamref name="TRound"/>: deal it,
/// remember the last winner, read the cards of a throw request, and map positions to seats.
/// </summary>
public abstract class SheddingDealer<TRound>(HallTable table) : GameDealer(table) where TRound : SheddingRound
{
    private int? _lastWinner;

    /// <summary>The hand in play; null between hands.</summary>
    public TRound? Round { get; private set; }

    protected abstract int CardsPerSeat { get; }

    protected int TurnSeconds => Math.Max(1, Table.Game.TurnSeconds);

    public IReadOnlyList<Card> CardsOf(TableSeat seat) => Round?.CardsOf(seat.Position) ?? [];

    /// <summary>Deals the hand's seats and starts its round.</summary>
    protected TRound DealRound(Func<IReadOnlyDictionary<int, List<Card>>, int?, TRound> start)
    {
        var hands = DealCards(CardsPerSeat).Hands.ToDictionary(h => h.Key.Position, h => h.Value);
        Round = start(hands, _lastWinner);
        return Round;
    }

    protected void RememberWinner(int position) => _lastWinner = position;

    protected TableSeat SeatAt(int position)
    {
        var seats = Hand!.Seats;
        for (var i = 0; i < seats.Count; i++)
            if (seats[i].Position == position) return seats[i];
        throw new InvalidOperationException($"no seat {position} plays hand {Hand.Number}");
    }

    /// <summary>The round, when the seat plays it and still holds cards; else null after refusing.</summary>
    protected TRound? PlayingRound(TableSeat seat)
    {
        if (Hand is { } hand && hand.Plays(seat) && Round is { } round && round.StillPlaying(seat.Position)) return round;
        Refuse(seat, Texts.NotNow);
        return null;
    }

    /// <summary>
    /// The cards of a throw request ("c", one character per card); null after refusing when the text is
    /// missing, too long or not cards.
    /// </summary>
    protected List<Card>? ReadCards(TableSeat seat, ParamObject parameters)
    {
        if (parameters.TryGetParamType("c", out var type) && type == ParamType.String)
        {
            var text = parameters.GetString("c");
            try
            {
                if (text.Length is > 0 and <= 13) return CardEncryptors.getCharCardEncryptor().decode(text);
            }
            catch (KeyNotFoundException)
            {
            }
        }
        Refuse(seat, SheddingRound.NotAPlay);
        return null;
    }

    protected static string Code(IReadOnlyList<Card> cards) => CardEncryptors.getCharCardEncryptor().encode(cards);

    protected List<SeatResult> Results(IEnumerable<(int Position, long Delta)> settlement)
        => [.. settlement.Select(r => new SeatResult(SeatAt(r.Position), r.Delta))];

    protected override void OnHandEnded() => Round = null;
}
