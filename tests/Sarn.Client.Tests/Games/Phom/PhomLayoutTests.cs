using System.Numerics;
using Sarn.Engine;
using Sarn.Games.Phom;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.Phom;

public sealed class PhomLayoutTests
{
    private static string Xs(IEnumerable<Vector2> points) => string.Join(" ", points.Select(p => p.X));

    [Theory]
    [InlineData(0, "nhat")]
    [InlineData(3, "bet")]
    [InlineData(4, "u")]
    [InlineData(8, "mom")]
    [InlineData(9, "thua")]
    [InlineData(10, "")]
    [InlineData(-1, "")]
    public void Rank_badges_have_their_sprite_names(int rank, string sprite) => Assert.Equal(sprite, PhomRank.ConvertNameSprite(rank));

    [Fact]
    public void Meld_slots_lay_out_per_seat_and_lay_offs_extend_them()
    {
        var origin = new Vector2(500, 40);
        // right seat: first card leftmost at x − 70; two laid off go further left, beneath
        var right = PhomLayout.MeldPoints(location.right, origin, 3);
        Assert.Equal("430 465 500", Xs(right));
        var (allRight, addedRight) = PhomLayout.LayOffPoints(location.right, origin, right, 2);
        Assert.Equal("395 360", Xs(addedRight));
        Assert.Equal("360 395 430 465 500", Xs(allRight));
        // top seat: centred on 0, re-centred by a lay-off
        var middle = new Vector2(0, 40);
        var top = PhomLayout.MeldPoints(location.top, middle, 4);
        Assert.Equal("-70 -35 0 35", Xs(top));
        Assert.Equal("-70 -35 0 35 70", Xs(PhomLayout.LayOffPoints(location.top, middle, top, 1).All));
        Assert.Equal("-35 0 35", Xs(PhomLayout.MeldPoints(location.main, middle, 3)));
        // left seat grows to the right
        var left = PhomLayout.MeldPoints(location.left, origin, 3);
        Assert.Equal("500 535 570", Xs(left));
        Assert.Equal("605", Xs(PhomLayout.LayOffPoints(location.left, origin, left, 1).Added));
        // a seat's third meld lies 100 below its first
        Assert.Equal(new Vector2(500, -60), PhomLayout.MeldOrigin(origin, 2));
    }

    [Theory]
    [InlineData(location.right, 0, 100, 245)]
    [InlineData(location.right, 1, 100, 200)]
    [InlineData(location.left, 2, 100, 155)]
    [InlineData(location.top, 1, 135, 200)]
    [InlineData(location.bottom, 0, 100, 200)]
    public void Taken_cards_stack_down_beside_side_seats_and_across_at_top_and_bottom(location place, int before, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), PhomLayout.TakenSpot(place, 100, 200, before));
    }

    [Fact]
    public void Finish_rows_columns_greying_and_the_drag_target()
    {
        Assert.Equal("100 121 142", Xs(PhomLayout.RemainingRow(location.top, 100, 0, 3)));
        Assert.Equal("58 79 100", Xs(PhomLayout.RemainingRow(location.right, 100, 0, 3)));
        Assert.Equal(2, PhomLayout.FirstRowCount(5));
        Assert.Equal("10 45 80", Xs(PhomLayout.ColumnPoints(3, 10, 0)));
        Assert.False(PhomLayout.IsColumnGrey(false, 3));
        Assert.True(PhomLayout.IsColumnGrey(false, 4));
        Assert.True(PhomLayout.IsColumnGrey(true, 0));
        Assert.Equal(11, PhomLayout.SlotCount(10));
        Assert.Equal(13, PhomLayout.SlotCount(13));

        Assert.Equal(3, PhomLayout.DragTarget([500, 70, 140, 210], 500, 0)); // far right: the last card
        Assert.Equal(0, PhomLayout.DragTarget([-50, 70, 140, 210], -50, 0)); // left of the first: the first
        Assert.Equal(1, PhomLayout.DragTarget([100, 70, 140, 210], 100, 0)); // the first card dropped between the second and third
        Assert.Equal(1, PhomLayout.DragTarget([0, 70, 140, 30], 30, 3)); // the last card dropped between the first and second
    }

    /// <summary>Card rectangles (centre and scaled card size) of every row a seat lays down, in the player layer.</summary>
    private static List<Rect> MeldCards(location place, int melds, int cards)
    {
        var seat = TableLayout.Positions.GetPositionByName(place switch
        {
            location.left => TableLayout.LeftPlayer,
            location.right => TableLayout.RightPlayer,
            _ => TableLayout.BotPlayer,
        }, TableLayout.CanvasSize);
        var origin = PhomLayout.RevealPosition(place, new Vector2(seat.X, seat.Y));
        return Enumerable.Range(0, melds)
            .SelectMany(m => PhomLayout.MeldPoints(place, PhomLayout.MeldOrigin(origin, m), cards))
            .Select(p => CardAt(p, 0.7f)).ToList();
    }

    private static Rect CardAt(Vector2 centre, float scale)
    {
        float w = Sarn.Engine.Art.DefaultArt.CardWidth * scale, h = Sarn.Engine.Art.DefaultArt.CardHeight * scale;
        return new Rect(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Fact]
    public void Own_melds_cover_neither_the_side_seats_melds_nor_the_stock_nor_what_is_left_of_the_hand()
    {
        var own = MeldCards(location.main, 3, 4);
        var others = MeldCards(location.left, 2, 4).Concat(MeldCards(location.right, 2, 4)).ToList();
        others.Add(CardAt(PhomLayout.StockPoint, 0.55f));
        var start = TableLayout.Positions.GetPositionByName(TableLayout.StartCard, TableLayout.CanvasSize);
        var end = TableLayout.Positions.GetPositionByName(TableLayout.EndCard, TableLayout.CanvasSize);
        var step = Math.Clamp((end.X - start.X) / 10, 65, 80);
        others.AddRange(Enumerable.Range(0, 6).Select(i => CardAt(new Vector2(start.X + i * step, start.Y), 0.65f)));
        foreach (var card in own) Assert.DoesNotContain(others, other => Overlap(card, other));
    }

    [Theory]
    [InlineData("7h 7s 7d 3c 9s", "", "7h 7s 7d | 3c 9s")]
    [InlineData("3s 4s 5s 6h 6d 6c", "", "3s 4s 5s | 6h 6d 6c | ")]
    [InlineData("Kd 2c", "", "2c Kd")]
    [InlineData("7h 7d 9s 2s 3s 4s 9c", "7s", "2s 3s 4s | 7h 7d 7s | 9s 9c")]
    [InlineData("7h 7d 7s 8s 9s", "7s", "7s 8s 9s | 7h 7d")]
    public void Display_groups_put_melds_first_the_taken_cards_melded_and_always_end_with_the_leftovers(string hand, string taken, string expected)
    {
        var cards = Of(hand);
        if (taken.Length > 0) cards.AddRange(Of(taken));
        var groups = PhomGroups.GetSortRevalCard(cards, Of(taken));
        Assert.Equal(expected, string.Join(" | ", groups.Select(Text)));
    }

    [Fact]
    public void A_discard_is_takeable_when_it_melds_with_the_hand_and_the_cards_taken_so_far()
    {
        var hand = Of("7h 7d 2s 3s Kc");
        Assert.True(PhomGroups.CanTake(hand, Of("7s")));
        Assert.False(PhomGroups.CanTake(hand, Of("Qc")));
        hand.AddRange(Of("7s"));
        Assert.True(PhomGroups.CanTake(hand, Of("7s 4s")));
        Assert.False(PhomGroups.CanTake(hand, Of("7s 7c"))); // both sevens would sit in one meld
    }
}
