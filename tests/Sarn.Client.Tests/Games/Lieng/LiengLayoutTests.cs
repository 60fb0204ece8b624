/*
 * Checks the table arithmetic of Lieng: where seats, cards, point badges and buttons sit for a
 * given layer size, what the pot, raise and slider amounts come to, which sprite names belong to
 * actions and hand kinds, and where players are seated. The tests call static functions and
 * compare the results with worked numbers, so none of them opens a scene. Most of the expected
 * coordinates hold only for the shared 1280x720 layer; the clearance test builds its own layer
 * from the real canvas size.
 */
using System.Numerics;
using Sarn.Games.Lieng;
using Sarn.Net;
using Sarn.Protocol.Lieng;
using Sarn.Table;

namespace Sarn.Client.Tests.Games.Lieng;

public sealed class LiengLayoutTests
{
    /// <summary>
    /// Half of this is 640x360, the base of the expected anchors below, so a new size means new
    /// numbers in each test that uses it.
    /// </summary>
    private static readonly Vector2 Layer = new(1280, 720);

    /// <summary>
    /// Coordinates start at the layer's centre, which is where main lies. The top seat's 32 is 0.05
    /// of 640 and its 223.2 is 0.62 of 360.
    /// </summary>
    [Theory]
    [InlineData(location.top, 32, 223.2f)]
    [InlineData(location.bottom, -96, -198)]
    [InlineData(location.right1, 450, -126)]
    [InlineData(location.right2, 500, 117)]
    [InlineData(location.left1, -475, 144)]
    [InlineData(location.left2, -450, -99)]
    [InlineData(location.main, 0, 0)]
    public void Seat_anchors_are_fractions_of_half_the_seat_layer(location lc, float x, float y)
    {
        var p = LiengLayout.GetAnchorPointPlayer(lc, Layer);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    /// <summary>A point badge (56 across) beside a hand of three dealt cards (66x92), off every card.</summary>
    [Theory]
    [InlineData(location.top)]
    [InlineData(location.bottom)]
    [InlineData(location.right1)]
    [InlineData(location.right2)]
    [InlineData(location.left1)]
    [InlineData(location.left2)]
    public void A_point_badge_lies_beside_its_hand(location lc)
    {
        // The layout gives centres while RectangleF takes its lowest corner, so half of the size
        // comes off each axis.
        static System.Drawing.RectangleF Box(Vector2 c, float w, float h) => new(c.X - w / 2, c.Y - h / 2, w, h);
        var badge = Box(LiengLayout.GetAnchorPointMark(lc, Layer), 56, 56);
        // The badge is held against each card of a full three-card hand, because the row grows
        // away from its anchor and the last card could reach the badge.
        foreach (var card in LiengLayout.CardPoints(lc, LiengLayout.GetAnchorPointCard(lc, Layer), 3))
            Assert.False(badge.IntersectsWith(Box(card, 66, 92)), $"{lc}: badge {badge} on the card at {card}");
        // The main place has no badge of its own and yields zero.
        Assert.Equal(Vector2.Zero, LiengLayout.GetAnchorPointMark(location.main, Layer));
    }

    /// <summary>
    /// The distance from the seat depends on the side: the bottom seat's cards start 120 to its
    /// right (-96 to 24), those of right1 190 to its left (450 to 260). A place outside the Lieng
    /// seats, such as right, yields zero.
    /// </summary>
    [Theory]
    [InlineData(location.top, -166, 143.2f)]
    [InlineData(location.bottom, 24, -198)]
    [InlineData(location.right1, 260, -126)]
    [InlineData(location.left2, -330, -99)]
    [InlineData(location.right, 0, 0)]
    public void Card_anchors_sit_beside_the_seat(location lc, float x, float y)
    {
        var p = LiengLayout.GetAnchorPointCard(lc, Layer);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void The_top_seats_cards_clear_its_name_plate_and_the_neighbouring_seats_cards()
    {
        // The seats share only the height left between header and footer, so the check runs on
        // that smaller layer instead of the round 1280x720.
        var layer = Sarn.Table.TableLayout.CanvasSize - new Vector2(0, CanvasLiengGame.HeaderHeight + CanvasLiengGame.FooterHeight);
        var half = Sarn.Engine.Art.DefaultArt.CardWidth * LiengLayout.DealtScale / 2;
        const float plateHalf = 85; // the seat's name plate, 170 wide
        // The first point is read as the leftmost and the last as the rightmost, which holds for
        // rows that step rightwards.
        List<Vector2> Cards(location lc) => LiengLayout.CardPoints(lc, LiengLayout.GetAnchorPointCard(lc, layer), 3);
        var top = Cards(location.top);
        var seat = LiengLayout.GetAnchorPointPlayer(location.top, layer).X;
        // Either the whole row ends left of the plate or the whole row starts right of it; half a
        // card is added because the points are centres.
        Assert.True(top[^1].X + half <= seat - plateHalf || top[0].X - half >= seat + plateHalf, "a card covers the plate");
        foreach (var other in new[] { location.left1, location.right2 })
        {
            var row = Cards(other);
            // Rows of neighbouring seats must keep a gap of at least 20 between card edges, on
            // whichever side the neighbour lies.
            Assert.True(top[^1].X + half + 20 <= row[0].X - half || row[^1].X + half + 20 <= top[0].X - half, $"the cards run into the {other} seat's");
        }
    }

    [Fact]
    public void Cards_step_35_apart_leftwards_only_on_the_right_place_and_buttons_sit_along_the_bottom()
    {
        Assert.Equal([new Vector2(10, 5), new Vector2(45, 5), new Vector2(80, 5)], LiengLayout.CardPoints(location.left1, new Vector2(10, 5), 3));
        // On the right place the step is -35, so the second card goes from 10 to -25.
        Assert.Equal([new Vector2(10, 5), new Vector2(-25, 5)], LiengLayout.CardPoints(location.right, new Vector2(10, 5), 2));
        // Buttons are placed by fractions of 640x360 too: 416 is 0.65 of 640 and -324 is -0.9 of
        // 360.
        Assert.Equal(new Vector2(416, -324), LiengLayout.GetAnchorButton(1, Layer));
        Assert.Equal(new Vector2(128, -324), LiengLayout.GetAnchorButton(2, Layer));
        Assert.Equal(new Vector2(-275.2f, -324), LiengLayout.GetAnchorButton(3, Layer));
        // The order counts as well as the set: the seating test below fills the places in this
        // order.
        Assert.Equal([location.bottom, location.right1, location.right2, location.top, location.left1, location.left2],
            LiengLayout.GetPointPlayer(Layer).Select(p => p.lc));
    }

    /// <summary>
    /// Separators are removed from both sides, so only digits and suffix are compared and the
    /// culture's grouping sign doesn't matter. 7,000 + 7,000 + 3,000 is 17,000, which is shown
    /// shortened as 17K.
    /// </summary>
    [Theory]
    [InlineData(new long[0], "0")]
    [InlineData(new long[] { 1_000, 3_000 }, "4,000")]
    [InlineData(new long[] { 7_000, 7_000, 3_000 }, "17K")]
    public void Pot_text_sums_the_shown_bets(long[] bets, string text) =>
        Assert.Equal(text.Replace(",", ""), LiengLayout.PotText(bets).Replace(",", "").Replace(".", ""));

    [Fact]
    public void Pot_of_no_seats_is_zero_and_a_huge_pot_stays_at_the_top()
    {
        Assert.Equal("0", LiengLayout.PotText(null));
        // Adding 5 to the largest long would wrap to a negative pot; the sum has to stop at the
        // maximum instead.
        Assert.Equal(Sarn.Foundation.Util.Convert.ConvertShortcutMoney(long.MaxValue, System.Globalization.CultureInfo.InvariantCulture),
            LiengLayout.PotText([long.MaxValue, 5]));
    }

    /// <summary>
    /// The room for a raise is gold less the last bet: 50,000 - 48,000 leaves 2,000 of the 4,000
    /// wanted. Null means there is nothing to send, as with no room left or a negative wish. The
    /// last two rows guard the ends: the amount is held to int.MaxValue, and gold below the last
    /// bet must not wrap round into a large positive room.
    /// </summary>
    [Theory]
    [InlineData(50_000, 0, 4_000, 4_000)]
    [InlineData(50_000, 48_000, 4_000, 2_000)]
    [InlineData(50_000, 50_000, 4_000, null)]
    [InlineData(50_000, 0, -5, null)]
    [InlineData(long.MaxValue, 0, long.MaxValue, int.MaxValue)]
    [InlineData(long.MinValue, 1, 10, null)]
    public void Raise_is_capped_by_gold_over_the_last_bet_and_by_the_int_range(long gold, long last, long wanted, int? sent) =>
        Assert.Equal(sent, LiengLayout.RaiseAmount(gold, last, wanted));

    /// <summary>
    /// The fraction is dropped before doubling: 2.9 counts as 2, so 2 x 2 x 500 gives 2,000. Zero
    /// still means one stake, not nothing. The product may exceed the int range and stops at the
    /// largest long.
    /// </summary>
    [Theory]
    [InlineData(0f, 1_000, 1_000, "1,000")]
    [InlineData(1f, 1_000, 2_000, "2,000")]
    [InlineData(3f, 1_000, 6_000, "6,000")]
    [InlineData(2.9f, 500, 2_000, "2,000")]
    [InlineData(10f, 2_000_000_000, 40_000_000_000, "40,000,000,000")]
    [InlineData(10f, long.MaxValue, long.MaxValue, "9,223,372,036,854,775,807")]
    public void Slider_money_is_twice_the_whole_value_in_stakes_and_its_label_is_grouped(float value, long stake, long money, string label)
    {
        Assert.Equal(money, LiengLayout.SliderMoney(value, stake));
        Assert.Equal(label, LiengLayout.SliderLabel(money));
    }

    /// <summary>
    /// Both kinds of call share one sprite, and Null yields no name at all.
    /// </summary>
    [Theory]
    [InlineData(LiengAction.Raise, "to")]
    [InlineData(LiengAction.Call, "theo")]
    [InlineData(LiengAction.Call_AllIn, "theo")]
    [InlineData(LiengAction.Fold, "up_bo")]
    [InlineData(LiengAction.Null, null)]
    public void Action_labels(LiengAction action, string? sprite) => Assert.Equal(sprite, LiengLayout.ActionSprite(action));

    /// <summary>
    /// Only 1 to 3 name a hand kind; an index on either side yields an empty name, not null or an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(1, "sap")]
    [InlineData(2, "lieng")]
    [InlineData(3, "anh")]
    [InlineData(4, "")]
    [InlineData(0, "")]
    public void Hand_kind_sprites(int index, string name) => Assert.Equal(name, LiengRank.ConvertNameSprite(index));

    private static DataPlayerController P(int position, int id) => new() { position = position, id = id, userName = "u" + id };

    [Fact]
    public void Seating_puts_one_other_opposite_and_five_in_seat_order_after_the_user()
    {
        var anchors = LiengLayout.GetPointPlayer(Layer);
        // The user is always id 100 here, so a case varies only in who sits at which position.
        SeatingPlan Plan(params DataPlayerController[] players) => SeatingRule.Plan(new SeatingInput
        {
            Players = players, UserId = 100, PlayMode = true, Anchors = anchors, Map = LiengRegistration.Seating,
        });

        var alone = Plan(P(2, 100));
        Assert.Equal([location.bottom], alone.Seats.Select(s => s.Location));
        Assert.True(alone.Waiting);

        // A lone opponent goes to the top, although the general order would put the next player at
        // right1.
        var two = Plan(P(2, 100), P(0, 5));
        Assert.Equal([location.bottom, location.top], two.Seats.Select(s => s.Location));
        Assert.False(two.Waiting);

        // Counting starts after the user's position 2: positions 3, 4 and 5 take right1, right2
        // and top, then it wraps to 0 and 1 for left1 and left2.
        var six = Plan(P(0, 1), P(1, 2), P(2, 100), P(3, 3), P(4, 4), P(5, 5));
        Assert.Equal([(location.bottom, 100), (location.right1, 3), (location.right2, 4), (location.top, 5), (location.left1, 1), (location.left2, 2)],
            six.Seats.Select(s => (s.Location, s.Player.id)));
    }
}
