/*
 * Tests the card-picking rules of the shedding games, and the layout and bookkeeping of thrown
 * piles, without a scene. `Policy` builds a `HandPolicy` whose turn and table cards are supplied
 * by delegates; the tests then pick and unpick cards and read the returned decision: which cards
 * to raise, and what the throw button does. The later tests cover pile positions, how long a
 * round's pile is kept, and the badge names for rank codes.
 */
using System.Numerics;
using Sarn.Games.TienLen;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.TienLenSam;

public class HandPolicyTests
{
    /// <summary>
    /// `turn` and `table` are read through delegates when the policy asks for them, and `table`
    /// matters to the out-of-turn tests. `SetHand` has to come before any pick.
    /// </summary>
    private static HandPolicy Policy(string hand, bool turn, IShedRules? rules = null, string table = "")
    {
        var policy = new HandPolicy(rules ?? TienLenShedRules.Instance) { IsMainTurn = () => turn, TableChallenge = () => Of(table) };
        policy.SetHand(Of(hand));
        return policy;
    }

    [Fact]
    public void A_pick_against_a_pair_raises_its_partner_and_later_picks_are_beat_tested()
    {
        var policy = Policy("5s 9s 9h 10c Jd Jh", turn: true);
        // The suggestion for the table's cards is computed before the turn starts, and the first
        // pick then draws its partner from it.
        policy.ComputeSuggest(Of("8c 8d"));
        policy.TurnStart(Of("8c 8d"));

        // Picking 9h raises 9s as well, since the pair of nines beats the pair of eights, so one
        // pick is enough to arm the throw.
        var first = policy.Select(Of("9h")[0]);
        Assert.Equal("9s", Text(first.Raise));
        Assert.Equal(ThrowButton.Armed, first.Throw);
        Assert.True(policy.IsUserSelect);

        var second = policy.Select(Of("Jd")[0]);
        Assert.Empty(second.Raise);
        Assert.Equal(ThrowButton.Deactivated, second.Throw); // three cards beat no pair

        // Dropping Jd leaves 9s 9h, which is armed again. Dropping 9h leaves 9s alone, which is no
        // answer to a pair. The raised 9s counts as selected although it was never picked, so it
        // needs its own unselect before the selection is empty.
        Assert.Equal(ThrowButton.Armed, policy.Unselect(Of("Jd")[0]).Throw);
        Assert.Equal(ThrowButton.Deactivated, policy.Unselect(Of("9h")[0]).Throw);
        var none = policy.Unselect(Of("9s")[0]);
        Assert.Equal((ThrowButton.Deactivated, false), (none.Throw, none.UnselectActive));
    }

    [Theory]
    [InlineData("5s 9h", ThrowButton.Deactivated)]
    [InlineData("9s 9h", ThrowButton.Armed)]
    public void A_free_round_arms_only_a_play(string picks, ThrowButton expected)
    {
        var policy = Policy("5s 9s 9h 10c", turn: true);
        // An empty challenge means a free round: a pair such as 9s 9h is a play, while 5s 9h is
        // not. Unselect is offered in both cases because cards are up.
        policy.TurnStart([]);
        var last = HandDecision.None;
        foreach (var card in Of(picks)) last = policy.Select(card);
        Assert.Equal(expected, last.Throw);
        Assert.True(last.UnselectActive);
    }

    [Fact]
    public void A_hand_that_cannot_beat_shows_the_pass_arrow_and_picks_change_nothing()
    {
        var policy = Policy("3s 4d", turn: true);
        policy.ComputeSuggest(Of("2h"));
        Assert.True(policy.TurnStart(Of("2h")).PassArrow);
        // `Unchanged` tells the caller to leave the button as it is, which differs from
        // `Deactivated`.
        Assert.Equal(ThrowButton.Unchanged, policy.Select(Of("3s")[0]).Throw);
    }

    [Theory]
    [InlineData(false, ThrowButton.Armed)]
    [InlineData(true, ThrowButton.Unchanged)]
    public void Out_of_turn_four_pairs_over_a_two_only_in_tien_len(bool sam, ThrowButton expected)
    {
        IShedRules rules = sam ? SamShedRules.Instance : TienLenShedRules.Instance;
        var policy = Policy("3s 3h 4s 4h 5s 5h 6s 6h Kd", turn: false, rules, table: "2h");
        // `MainGave` marks that the user has passed; the next test leaves it unset and the same
        // pick does nothing.
        policy.MainGave = true;
        var decision = policy.Select(Of("3s")[0]);
        Assert.Equal(expected, decision.Throw);
        if (!sam)
        {
            // Picking 3s raises the other seven cards of the run 3-4-5-6 in pairs and leaves Kd
            // down. The Sam rules have no such out-of-turn play.
            Assert.Equal("3h 4s 4h 5s 5h 6s 6h", Text(decision.Raise));
            Assert.True(policy.MayThrow());
            Assert.True(policy.DropFourPairsSelection());
        }
        else Assert.False(policy.MayThrow());
    }

    [Fact]
    public void Out_of_turn_without_a_pass_nothing_happens_and_four_pairs_once_gone_stay_gone()
    {
        var policy = Policy("3s 3h 4s 4h 5s 5h 6s 6h Kd", turn: false, table: "2h");
        Assert.Equal(ThrowButton.Unchanged, policy.Select(Of("3s")[0]).Throw);
        Assert.True(policy.IsFour);
        policy.RemoveFromHand(Of("3s 3h"));
        Assert.False(policy.IsFour);
        // Dealing the same eight cards again does not bring `IsFour` back; only `Reset` does.
        policy.SetHand(Of("3s 3h 4s 4h 5s 5h 6s 6h"));
        Assert.False(policy.IsFour);
        policy.Reset();
        Assert.True(policy.IsFour);
    }

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(4, new[] { -100f, -50f, 0f, 50f })]
    [InlineData(5, new[] { -100f, -50f, 0f, 50f, 100f })]
    public void Piles_lie_in_a_row_fifty_apart(int n, float[] xs)
    {
        // The expected offsets equal (i - n / 2) * 50 with integer division. For n = 4 that is
        // -100, -50, 0, 50, so an even row sits half a step left of centre. The 7 and -3 shift the
        // whole row.
        Assert.Equal(xs.Select(x => x + 7), Enumerable.Range(0, n).Select(i => PileLayout.ThrowPoint(i, n, 7, -3).X));
        Assert.All(Enumerable.Range(0, n), i => Assert.Equal(-3 - PileLayout.Drop, PileLayout.ThrowPoint(i, n, 7, -3).Y));
    }

    [Fact]
    public void Delays_remaining_rows_and_pile_retention()
    {
        // Both delays equal 0.1 divided by the card count: 0.1 / 5 = 0.02, and 0.1 / 6.
        Assert.Equal(0.02f, PileLayout.CardDelay(5));
        Assert.Equal(0.1f / 6, PileLayout.CardDelay(6), 5);
        // Cards lie 22 apart. With `true` the last card lands on the point (500 - 2 * 22 = 456 for
        // the first); with `false` the first card does.
        Assert.Equal([456f, 478f, 500f], Enumerable.Range(0, 3).Select(i => PileLayout.RemainingPoint(i, 3, new Vector2(500, 0), true).X));
        Assert.Equal([500f, 522f], Enumerable.Range(0, 2).Select(i => PileLayout.RemainingPoint(i, 2, new Vector2(500, 0), false).X));

        var piles = new PileKeeper<string>();
        piles.Of(0).Add("a");
        // Ending round 0 drops nothing, and a repeated call for the same round still returns its
        // pile. A pile is dropped only when the following round ends, so its cards stay available
        // for one more round.
        Assert.Equal((null, "a"), (piles.NewRound(0).Dropped, piles.NewRound(0).Ended?.Single()));
        piles.Of(1).Add("b");
        var second = piles.NewRound(1);
        Assert.Equal(["a"], second.Dropped!);
        piles.Of(2).Add("c");
        Assert.Equal(["b"], piles.NewRound(2).Dropped!);
        Assert.Equal([2], piles.Piles.Keys);
    }

    [Fact]
    public void Badges_by_code()
    {
        // The last code in each list has no badge and gives an empty name instead of failing.
        Assert.Equal(["nhat", "nhi", "ba", "bet", "toi_trang", "thua", "cong", ""], new[] { 1, 2, 3, 4, 5, 6, 7, 8 }.Select(TLDLRank.Name));
        Assert.Equal(["hoa", "thang_sam", "thang_sam", "thang", "thua", "thua_sam", "thua_sam", ""], new[] { 1, 10, 11, 12, 20, 21, 22, 2 }.Select(SamRank.Name));
        Assert.Equal("Thắng sâm", SamRank.Text(11));
    }
}
