using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Games.BaCay;

/// <summary>The timed phases of a Ba cay hand as the table's clock shows them.</summary>
public enum BaCayClockPhase
{
    BankerDraw,
    Betting,
    Reveal,
    Finish,
}

/// <summary>What the clock shows: the phase label's sprite name and the seconds to count down (-1: stopped).</summary>
public readonly record struct BaCayClock(string Label, int Seconds);

/// <summary>The phase clock: the label of each phase and where its seconds come from.</summary>
public static class BaCayPhases
{
    /// <summary>Seconds of a phase when the game configuration has none.</summary>
    public const int DefaultSeconds = 10;

    /// <summary>A pot join costs this many table bets.</summary>
    public const int PotStakes = 5;

    public static string Label(BaCayClockPhase phase) => phase switch
    {
        BaCayClockPhase.BankerDraw => "text_thichuong",
        BaCayClockPhase.Betting => "text_datcuoc",
        BaCayClockPhase.Reveal => "text_nambai",
        _ => "text_ketthucvan",
    };

    /// <summary>The clock of a live phase event: the configured seconds (10 without a configuration), the event's own for betting.</summary>
    public static BaCayClock Live(BaCayClockPhase phase, BacayConfig? config, int betSeconds = 0)
    {
        int? seconds = phase switch
        {
            BaCayClockPhase.BankerDraw => config?.selectChuongSeconds,
            BaCayClockPhase.Betting => betSeconds,
            BaCayClockPhase.Reveal => config?.dealToFinishSeconds,
            _ => config?.finishToRestartSeconds,
        };
        return new BaCayClock(Label(phase), seconds is > 0 ? seconds.Value : DefaultSeconds);
    }

    /// <summary>
    /// The running phase of a snapshot: the first countdown that is set, in the order betting, banker draw,
    /// reveal, end of hand; none when no countdown is set.
    /// </summary>
    public static BaCayClockPhase? RunningPhase(CountDownContain countdowns)
    {
        if (countdowns.betCountdown >= 0) return BaCayClockPhase.Betting;
        if (countdowns.selectChuongCountdown >= 0) return BaCayClockPhase.BankerDraw;
        if (countdowns.dealCardToFinishCountdown >= 0) return BaCayClockPhase.Reveal;
        if (countdowns.finishedToRestartCountDown >= 0) return BaCayClockPhase.Finish;
        return null;
    }

    /// <summary>The clock of a snapshot; with no countdown set, no label and a stopped count.</summary>
    public static BaCayClock FromRoomState(CountDownContain countdowns) => RunningPhase(countdowns) switch
    {
        BaCayClockPhase.Betting => new BaCayClock(Label(BaCayClockPhase.Betting), countdowns.betCountdown),
        BaCayClockPhase.BankerDraw => new BaCayClock(Label(BaCayClockPhase.BankerDraw), countdowns.selectChuongCountdown),
        BaCayClockPhase.Reveal => new BaCayClock(Label(BaCayClockPhase.Reveal), countdowns.dealCardToFinishCountdown),
        BaCayClockPhase.Finish => new BaCayClock(Label(BaCayClockPhase.Finish), countdowns.finishedToRestartCountDown),
        _ => new BaCayClock("", -1),
    };

    /// <summary>The amount to bet from the slider: one table bet at 0, else 2 x the whole slider value x the table bet.</summary>
    public static int BetFromSlider(float slider, int tableBet)
    {
        if (float.IsNaN(slider) || float.IsInfinity(slider) || slider <= 0) return tableBet;
        var amount = 2L * (long)MathF.Truncate(slider) * tableBet;
        if (amount == 0) return tableBet;
        return (int)Math.Clamp(amount, int.MinValue, int.MaxValue);
    }
}

/// <summary>How a seat is laid out from a snapshot.</summary>
public enum BaCayRoomCardCase
{
    /// <summary>No cards at the seat.</summary>
    None,

    /// <summary>The user's own three cards (only the user's record carries them).</summary>
    OnHand,

    /// <summary>The cards the seat has turned up.</summary>
    Revealed,

    /// <summary>The banker-draw cards, face up, without backs.</summary>
    BankerDraw,

    /// <summary>Three backs: cards dealt, none turned up.</summary>
    Backs,
}

/// <summary>One seat's layout from a snapshot: the case, its cards, which of them are turned up, and its points.</summary>
/// <param name="Points">The seat's point badge, or none (a badge needs three known cards).</param>
/// <param name="SendRevealAll">The user's own cards are dealt but none is turned up while the reveal time runs.</param>
public sealed record BaCayRoomCards(BaCayRoomCardCase Case, IReadOnlyList<Card> Cards, IReadOnlyList<bool> TurnedUp, int? Points, bool SendRevealAll);

/// <summary>The room-state card cases of one seat.</summary>
public static class BaCayRoomCardRule
{
    public static BaCayRoomCards Decide(BaCayHandInfo hand, CountDownContain countdowns, bool isUser, Func<List<Card>, int> mark)
    {
        if (hand.onHandCards.Count > 0)
        {
            var revealed = hand.revealedCards;
            var turned = hand.onHandCards.Select(c => revealed.Contains(c)).ToList();
            int? points = hand.onHandCards.Count == 3 ? mark(hand.onHandCards) : null;
            var send = isUser && countdowns.dealCardToFinishCountdown >= 0 && revealed.Count == 0;
            return new BaCayRoomCards(BaCayRoomCardCase.OnHand, hand.onHandCards, turned, points, send);
        }
        if (hand.revealedCards.Count > 0)
        {
            int? points = hand.revealedCards.Count == 3 ? mark(hand.revealedCards) : null;
            return new BaCayRoomCards(BaCayRoomCardCase.Revealed, hand.revealedCards, hand.revealedCards.Select(_ => true).ToList(), points, false);
        }
        if (hand.selectChuongCards.Count > 0 && countdowns.selectChuongCountdown >= 0)
            return new BaCayRoomCards(BaCayRoomCardCase.BankerDraw, hand.selectChuongCards, hand.selectChuongCards.Select(_ => false).ToList(), null, false);
        if (countdowns.betCountdown < 0)
            return new BaCayRoomCards(BaCayRoomCardCase.Backs, [], [], null, false);
        return new BaCayRoomCards(BaCayRoomCardCase.None, [], [], null, false);
    }
}

/// <summary>Where a side-bet datagram came from.</summary>
public enum BaCaySideBetSource
{
    Invitation,
    Answer,
    RoomState,
}

/// <summary>
/// What the user's table shows for one side bet.
/// </summary>
/// <param name="LabelSeat">The seat whose side-bet label changes, or none.</param>
/// <param name="LabelShown">Show (with the amount) or hide that label.</param>
/// <param name="AcceptButtons">That seat also shows the accept and decline buttons.</param>
/// <param name="MarkAccepted">That seat holds an accepted side bet with the user.</param>
/// <param name="GoldSeat">The seat whose shown gold changes, or none.</param>
/// <param name="GoldDelta">The signed change of that gold.</param>
/// <param name="InviteSeat">The seat over which the invite buttons change, or none.</param>
/// <param name="InviteHidden">Hide those invite buttons (true) or bring them back (false).</param>
/// <param name="Sound">Play the invitation sound.</param>
public sealed record BaCaySideBetEffect(
    int? LabelSeat, bool LabelShown, bool AcceptButtons, bool MarkAccepted,
    int? GoldSeat, int GoldDelta, int? InviteSeat, bool InviteHidden, bool Sound)
{
    public static readonly BaCaySideBetEffect Nothing = new(null, false, false, false, null, 0, null, false, false);
}

/// <summary>The side-bet decision table: the user as inviter or invitee, the bet pending, accepted or declined.</summary>
public static class BaCaySideBetRule
{
    public static BaCaySideBetEffect Decide(BaCaySideBetSource source, BaCayBienGioi bet, int userPosition)
    {
        if (userPosition < 0) return BaCaySideBetEffect.Nothing;
        bool invitee = bet.indexInvited == userPosition, inviter = bet.indexInvition == userPosition;
        if (invitee == inviter) return BaCaySideBetEffect.Nothing; // between two others (or malformed)
        int other = invitee ? bet.indexInvition : bet.indexInvited;
        int amount = bet.amount;
        switch (source)
        {
            case BaCaySideBetSource.Invitation when bet.accepted:
                return BaCaySideBetEffect.Nothing;
            case BaCaySideBetSource.Invitation when invitee:
                return new(other, true, true, false, other, -amount, other, true, true);
            case BaCaySideBetSource.Invitation:
                return new(null, false, false, false, userPosition, -amount, other, true, false);
            case BaCaySideBetSource.Answer when bet.accepted && invitee:
                return new(other, true, false, true, userPosition, -amount, null, false, false);
            case BaCaySideBetSource.Answer when bet.accepted:
                return new(other, true, false, true, other, -amount, null, false, false);
            case BaCaySideBetSource.Answer when invitee:
                return new(other, false, false, false, other, amount, other, false, false);
            case BaCaySideBetSource.Answer:
                return new(null, false, false, false, userPosition, amount, other, false, false);
            case BaCaySideBetSource.RoomState when bet.accepted:
                return new(other, true, false, true, null, 0, null, false, false);
            case BaCaySideBetSource.RoomState when invitee:
                return new(other, true, true, false, null, 0, other, true, false);
            default:
                return new(null, false, false, false, null, 0, other, true, false);
        }
    }
}
