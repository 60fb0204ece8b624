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

    /// <summary>The seat points of a canvas of that size (the top seat's sits 60 under its named point, as the table view gives it).</summary>
    private static PhomSeats Seats(float width, float height)
    {
        var size = new Vector2(width, height);
        Vector2 At(string name) { var p = TableLayout.Positions.GetPositionByName(name, size); return new Vector2(p.X, p.Y); }
        return new PhomSeats(At(TableLayout.TopPlayer) + new Vector2(0, -60), At(TableLayout.LeftPlayer), At(TableLayout.RightPlayer), At(TableLayout.BotPlayer));
    }

    /// <summary>The card rectangles of a seat's melds (each of <paramref name="cards"/> cards), one list per meld.</summary>
    private static List<List<Rect>> Melds(location place, PhomSeats seats, int melds, int cards)
    {
        var first = PhomLayout.RevealPosition(place, seats);
        return Enumerable.Range(0, melds)
            .Select(m => PhomLayout.MeldPoints(place, PhomLayout.MeldOrigin(place, first, m, seats), cards).Select(p => CardAt(p, 0.55f)).ToList()).ToList();
    }

    private static List<Rect> Column(location place, PhomSeats seats, int cards)
    {
        var start = PhomLayout.ColumnStart(place, seats);
        return PhomLayout.ColumnPoints(cards, start.X, start.Y).Select(p => CardAt(p, 0.55f)).ToList();
    }

    private static Rect CardAt(Vector2 centre, float scale)
    {
        float w = Sarn.Engine.Art.DefaultArt.CardWidth * scale, h = Sarn.Engine.Art.DefaultArt.CardHeight * scale;
        return new Rect(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static readonly location[] Places = [location.left, location.top, location.right, location.main];

    /// <summary>
    /// Late in a hand every seat shows four discards and two melds of three cards, the stock lies out and the own hand
    /// keeps six cards: no meld lies on another (the seat's own or another seat's), on a column or on the stock, and
    /// no column on another or on the stock. A seat's third meld lies on none of its first two.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 960)]
    public void Melds_columns_and_the_stock_lie_apart(float width, float height)
    {
        var seats = Seats(width, height);
        var areas = new List<(string Name, List<Rect> Cards)>();
        foreach (var place in Places)
        {
            var melds = Melds(place, seats, 2, 3);
            for (var m = 0; m < melds.Count; m++) areas.Add(($"{place} meld {m}", melds[m]));
            areas.Add(($"{place} column", Column(place, seats, 4)));
        }
        areas.Add(("stock", [CardAt(PhomLayout.StockPoint(seats), 0.55f)]));
        for (var i = 0; i < areas.Count; i++)
            for (var j = i + 1; j < areas.Count; j++)
                Assert.False(areas[i].Cards.Any(a => areas[j].Cards.Any(b => Overlap(a, b))), $"{areas[i].Name} lies on {areas[j].Name} at {width}x{height}");
        foreach (var place in Places)
        {
            var three = Melds(place, seats, 3, 3);
            Assert.DoesNotContain(three[2], card => three[0].Concat(three[1]).Any(other => Overlap(card, other)));
        }
        // what is left of the own hand once two melds are down
        var start = TableLayout.Positions.GetPositionByName(TableLayout.StartCard, new Vector2(width, height));
        var end = TableLayout.Positions.GetPositionByName(TableLayout.EndCard, new Vector2(width, height));
        var step = Math.Clamp((end.X - start.X) / 10, 65, 80);
        var hand = Enumerable.Range(0, 6).Select(i => CardAt(new Vector2(start.X + i * step, start.Y), 1f)).ToList();
        foreach (var meld in Melds(location.main, seats, 2, 4)) Assert.DoesNotContain(meld, card => hand.Any(h => Overlap(card, h)));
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
