using Sarn.Games.BaCay;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Rules.BaCay;
using Sarn.Rules.Tests.Phom;

namespace Sarn.Client.Tests.Games.BaCay;

public sealed class BaCayTableRulesTests
{
    private static readonly Func<List<Card>, int> Mark = cards => new BaCayCardResolver().mark(cards);

    private static CountDownContain Countdowns(int bet = -1, int deal = -1, int draw = -1, int finish = -1) => new(bet, deal, draw, finish);

    [Theory]
    [InlineData(BaCayClockPhase.BankerDraw, "text_thichuong", 12)]
    [InlineData(BaCayClockPhase.Betting, "text_datcuoc", 7)]
    [InlineData(BaCayClockPhase.Reveal, "text_nambai", 15)]
    [InlineData(BaCayClockPhase.Finish, "text_ketthucvan", 8)]
    public void A_live_phase_takes_its_label_and_seconds(BaCayClockPhase phase, string label, int seconds)
    {
        var config = new BacayConfig { selectChuongSeconds = 12, dealToFinishSeconds = 15, finishToRestartSeconds = 8 };
        Assert.Equal(new BaCayClock(label, seconds), BaCayPhases.Live(phase, config, betSeconds: 7));
        // without a configuration every configured phase counts 10 s
        if (phase != BaCayClockPhase.Betting) Assert.Equal(new BaCayClock(label, 10), BaCayPhases.Live(phase, null));
    }

    [Theory]
    [InlineData(4, 9, 3, 2, "text_datcuoc", 4)] // betting wins over everything
    [InlineData(-1, 9, 3, 2, "text_thichuong", 3)]
    [InlineData(-1, 9, -1, 2, "text_nambai", 9)]
    [InlineData(-1, -1, -1, 0, "text_ketthucvan", 0)]
    [InlineData(-1, -1, -1, -1, "", -1)] // none set: no label, a stopped count
    public void A_snapshot_clock_is_the_first_countdown_set(int bet, int deal, int draw, int finish, string label, int seconds) =>
        Assert.Equal(new BaCayClock(label, seconds), BaCayPhases.FromRoomState(Countdowns(bet, deal, draw, finish)));

    [Theory]
    [InlineData(0f, 1000)]
    [InlineData(1f, 2000)]
    [InlineData(1.9f, 2000)]
    [InlineData(3f, 6000)]
    [InlineData(float.PositiveInfinity, 1000)]
    [InlineData(float.NaN, 1000)]
    public void The_slider_bets_twice_its_whole_value_in_table_bets(float slider, int bet) =>
        Assert.Equal(bet, BaCayPhases.BetFromSlider(slider, 1000));

    private static BaCayHandInfo Hand(string onHand = "", string revealed = "", string draw = "") =>
        new(0, Cards.Of(onHand), Cards.Of(draw), Cards.Of(revealed), []);

    [Fact]
    public void Room_state_card_cases()
    {
        var reveal = Countdowns(deal: 9);
        // the user's own cards, none up while the reveal time runs: all three placed, scored from them, reveal-all asked
        var own = BaCayRoomCardRule.Decide(Hand(onHand: "As 4d 5c"), reveal, isUser: true, Mark);
        Assert.Equal((BaCayRoomCardCase.OnHand, 3, 10, true), (own.Case, own.Cards.Count, own.Points!.Value, own.SendRevealAll));
        Assert.Equal([false, false, false], own.TurnedUp);
        // one up already: no reveal-all, the turned card is marked
        var partly = BaCayRoomCardRule.Decide(Hand(onHand: "As 4d 5c", revealed: "4d"), reveal, true, Mark);
        Assert.Equal([false, true, false], partly.TurnedUp);
        Assert.False(partly.SendRevealAll);
        // another seat's record never asks the user's reveal-all
        Assert.False(BaCayRoomCardRule.Decide(Hand(onHand: "As 4d 5c"), reveal, false, Mark).SendRevealAll);
        // fewer than three known cards: no badge
        Assert.Null(BaCayRoomCardRule.Decide(Hand(onHand: "As 4d"), reveal, true, Mark).Points);

        var up = BaCayRoomCardRule.Decide(Hand(revealed: "9s 9h"), reveal, false, Mark);
        Assert.Equal((BaCayRoomCardCase.Revealed, (int?)null), (up.Case, up.Points));
        Assert.All(up.TurnedUp, Assert.True);
        Assert.Equal(7, BaCayRoomCardRule.Decide(Hand(revealed: "9s 9h 9d"), reveal, false, Mark).Points);

        Assert.Equal(BaCayRoomCardCase.BankerDraw, BaCayRoomCardRule.Decide(Hand(draw: "Kd"), Countdowns(draw: 4), false, Mark).Case);
        Assert.Equal(BaCayRoomCardCase.Backs, BaCayRoomCardRule.Decide(Hand(draw: "Kd"), reveal, false, Mark).Case); // a draw card past its phase
        Assert.Equal(BaCayRoomCardCase.None, BaCayRoomCardRule.Decide(Hand(), Countdowns(bet: 5), false, Mark).Case);
    }

    public static TheoryData<BaCaySideBetSource, bool, int, BaCaySideBetEffect> SideBets => new()
    {
        // the user (seat 0) is invited by seat 3: the label and the answer buttons on seat 3, whose gold goes, the buttons over it go
        { BaCaySideBetSource.Invitation, false, 0, new(3, true, true, false, 3, -500, 3, true, true) },
        // the user invited seat 1: the buttons over seat 1 go, the user's gold goes
        { BaCaySideBetSource.Invitation, false, 3, new(null, false, false, false, 3, -500, 0, true, false) },
        // an invitation already accepted is ignored
        { BaCaySideBetSource.Invitation, true, 0, BaCaySideBetEffect.Nothing },
        // accepted: the other party's label, marked; the invitee's gold goes
        { BaCaySideBetSource.Answer, true, 0, new(3, true, false, true, 0, -500, null, false, false) },
        { BaCaySideBetSource.Answer, true, 3, new(0, true, false, true, 0, -500, null, false, false) },
        // declined: the inviter's label goes and its gold comes back, the invite buttons come back
        { BaCaySideBetSource.Answer, false, 0, new(3, false, false, false, 3, 500, 3, false, false) },
        { BaCaySideBetSource.Answer, false, 3, new(null, false, false, false, 3, 500, 0, false, false) },
        // a snapshot changes no gold
        { BaCaySideBetSource.RoomState, true, 0, new(3, true, false, true, null, 0, null, false, false) },
        { BaCaySideBetSource.RoomState, false, 0, new(3, true, true, false, null, 0, 3, true, false) },
        { BaCaySideBetSource.RoomState, false, 3, new(null, false, false, false, null, 0, 0, true, false) },
        // between two other players: nothing
        { BaCaySideBetSource.Answer, true, 5, BaCaySideBetEffect.Nothing },
        { BaCaySideBetSource.Invitation, false, -1, BaCaySideBetEffect.Nothing },
    };

    /// <summary>Seat 3 invites seat 0 with 500 (the user sits at <paramref name="user"/>).</summary>
    [Theory]
    [MemberData(nameof(SideBets))]
    public void Side_bet_decisions(BaCaySideBetSource source, bool accepted, int user, BaCaySideBetEffect effect) =>
        Assert.Equal(effect, BaCaySideBetRule.Decide(source, new BaCayBienGioi(3, 0, 500, accepted), user));
}
