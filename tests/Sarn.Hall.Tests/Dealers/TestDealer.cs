using Sarn.Hall.Dealers;
using Sarn.Protocol.Proto;
using Sarn.Realtime;

namespace Sarn.Hall.Tests.Dealers;

/// <summary>
/// A dealer that deals nothing: every seat of the hand gets one turn in position order and plays it
/// with "tp" (a bot after its delay, anyone else by default at the time-out); then one seat at random
/// wins the stake of each other seat. With <see cref="TurnSeconds"/> 0 a hand finishes as soon as it
/// starts.
/// </summary>
public sealed class TestDealer(HallTable table) : GameDealer(table)
{
    public const string Restart = "tst";
    public const string PlayCommand = "tp";
    public const string TurnCommand = "tt";

    private int _next;

    public int TurnSeconds { get; set; } = 10;

    /// <summary>Plays made, in order: seat position and whether it was a default play.</summary>
    public List<(int Position, bool Default)> Plays { get; } = [];

    public int HandsStarted { get; private set; }

    /// <summary>Throws in the next play (a faulty dealer).</summary>
    public bool FailNextPlay { get; set; }

    /// <summary>Cards dealt to each seat at the start of a hand (none by default).</summary>
    public int CardsPerSeat { get; set; }

    public CardDeal? LastDeal { get; private set; }

    /// <summary>The hand's results in place of a random winner's (a test's rigged or faulty payout).</summary>
    public Func<Hand, IEnumerable<SeatResult>>? Results { get; set; }

    public bool WaitsForReady { get; set; }

    public override bool UsesReady => WaitsForReady;

    /// <summary>Takes ready marks during the countdown and deals once every seat is ready.</summary>
    public bool ReadyEarly { get; set; }

    public override bool ReadyDuringCountdown => ReadyEarly;

    protected override string RestartCommand => Restart;

    protected override void StartHand(Hand hand)
    {
        HandsStarted++;
        _next = 0;
        if (CardsPerSeat > 0) LastDeal = DealCards(CardsPerSeat);
        if (TurnSeconds <= 0) Finish(hand);
        else NextTurn(hand);
    }

    protected override bool Play(TableSeat seat, string command, ParamObject parameters)
    {
        if (command != PlayCommand) return false;
        if (Hand is not { } hand || !hand.Plays(seat)) { Refuse(seat, Texts.NotNow); return true; }
        if (!IsTurn(seat)) { Refuse(seat, Texts.NotYourTurn); return true; }
        if (FailNextPlay)
        {
            FailNextPlay = false;
            throw new InvalidOperationException("dealer bug");
        }
        Played(hand, seat, byDefault: false);
        return true;
    }

    protected override void TurnTimedOut(TableSeat seat)
    {
        if (Hand is { } hand) Played(hand, seat, byDefault: true);
    }

    protected override BotMove? ChooseBotMove(TableSeat seat) => BotMove.Of(PlayCommand);

    private void Played(Hand hand, TableSeat seat, bool byDefault)
    {
        EndTurn(seat);
        Plays.Add((seat.Position, byDefault));
        _next++;
        NextTurn(hand);
    }

    private void NextTurn(Hand hand)
    {
        if (_next >= hand.Seats.Count)
        {
            Finish(hand);
            return;
        }
        var seat = hand.Seats[_next];
        StartTurn(seat, TurnSeconds);
        SendToRoom(TurnCommand, Countdown(seat));
    }

    private void Finish(Hand hand)
    {
        if (Results is { } results)
        {
            FinishHand(results(hand));
            return;
        }
        var winner = hand.Seats[Random.Next(hand.Seats.Count)];
        var stake = Table.Stake;
        FinishHand(hand.Seats.Select(s => new SeatResult(s, s == winner ? stake * (hand.Seats.Count - 1) : -stake)));
    }
}
