using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Table;

namespace Sarn.Games.Phom;

/// <summary>The seat points a Phom layout is made from, in one layer (the own seat counts as bottom).</summary>
public readonly record struct PhomSeats(Vector2 Top, Vector2 Left, Vector2 Right, Vector2 Bottom)
{
    public static PhomSeats Of(GameplayView view, RectTransform? layer) => new(
        view.GetPositionPlayer(location.top, layer), view.GetPositionPlayer(location.left, layer),
        view.GetPositionPlayer(location.right, layer), view.GetPositionPlayer(location.bottom, layer));
}

/// <summary>The finish badges: a finishing rank index to the sprite name of the badge atlas.</summary>
public static class PhomRank
{
    public const string Atlas = "PhomRank";

    private static readonly string[] Names = ["nhat", "nhi", "ba", "bet", "u", "u_khan", "den_lang", "hoa", "mom", "thua"];
    private static readonly string[] Words = ["Nhất", "Nhì", "Ba", "Bét", "Ù", "Ù khan", "Đền làng", "Hoà", "Móm", "Thua"];

    /// <summary>The badge sprite for a finishing rank (the atlas is drawn on first use); none for an index without a badge.</summary>
    public static Sprite? GetSpriteRankGamePhom(int index)
    {
        var name = ConvertNameSprite(index);
        var host = EngineHost.Current;
        if (name.Length == 0 || host == null) return null;
        if (!host.Resources.TryGetAtlas(Atlas, out var atlas))
        {
            atlas = Build(host.Backend);
            host.Resources.AddAtlas(atlas);
        }
        return atlas.TryGetSprite(name, out var sprite) ? sprite : null;
    }

    private static SpriteAtlas Build(IRenderBackend backend)
    {
        // narrow enough to stand beside the top seat's name plate, wide enough for "Đền làng"
        const int w = 120, h = 44;
        using var p = backend.CreatePainter(w, h * Names.Length);
        var atlas = new List<(string, Rect)>();
        for (var i = 0; i < Names.Length; i++)
        {
            var r = new Rect(0, i * h, w, h);
            var colour = i == 0 || i == 4 || i == 5 ? Color.FromBytes(220, 150, 20) : i >= 8 ? Color.FromBytes(150, 60, 60) : Color.FromBytes(40, 110, 190);
            p.FillRoundedRect(new Rect(r.X + 2, r.Y + 2, r.Width - 4, r.Height - 4), 18, Color.Lerp(colour, Color.White, 0.4f));
            p.FillRoundedRect(new Rect(r.X + 5, r.Y + 5, r.Width - 10, r.Height - 10), 15, colour);
            p.DrawTextCentered(Words[i], r.Center, 22, Color.White, FontStyle.Bold);
            atlas.Add((Names[i], r));
        }
        var tex = p.ToTextureOnFirstDraw(Atlas);
        var result = new SpriteAtlas(Atlas);
        foreach (var (n, r) in atlas) result.Add(new Sprite(n, tex, r));
        return result;
    }

    /// <summary>The badge's sprite name; "" for an index without a badge.</summary>
    public static string ConvertNameSprite(int index) => index >= 0 && index < Names.Length ? Names[index] : "";

    /// <summary>Ranks 0 to 3 are finishing places and get a point total; the others do not.</summary>
    public static bool ShowsPoints(int rank) => rank is >= 0 and <= 3;
}

/// <summary>The geometry of the Phom card areas: discard columns, meld slots, taken cards and finish rows.</summary>
public static class PhomLayout
{
    /// <summary>Spacing of the cards of a column, a meld and a finish row.</summary>
    public const int CardDistance = 35;

    /// <summary>Spacing of the cards a side seat has taken, downwards.</summary>
    public const int SideTakeStep = 45;

    /// <summary>Main counts as bottom for the seat's columns and meld slots.</summary>
    public static location Table(location place) => place == location.main ? location.bottom : place;

    public static bool IsSide(location place) => place is not (location.top or location.bottom or location.main);

    /// <summary>A column's card points: (x + i × 35, y).</summary>
    public static List<Vector2> ColumnPoints(int count, float x, float y)
    {
        var points = new List<Vector2>(Math.Max(0, count));
        for (var i = 0; i < count; i++) points.Add(new Vector2(x + i * CardDistance, y));
        return points;
    }

    /// <summary>
    /// A meld's origin: the seat's first slot point (<paramref name="point"/>) moved to the slot's own place, so that
    /// no meld of a seat lies on another: a side seat's second meld in the top seat's row (above its first, a row and
    /// more apart), its third beside the first toward the middle; the top seat's second under its name plate left of
    /// its column, its third low in the middle; the own ones right of the hand, the second a row lower, the third left
    /// of the first.
    /// </summary>
    public static Vector2 MeldOrigin(location place, Vector2 point, int slot, PhomSeats seats) => (Table(place), slot) switch
    {
        (location.left, 1) => new Vector2(point.X - 50, UpperRow(seats)),
        (location.left, 2) => point + new Vector2(170, 0),
        (location.right, 1) => new Vector2(point.X, UpperRow(seats)),
        (location.right, 2) => point + new Vector2(-170, 0),
        (location.top, 1) => point + new Vector2(30, -150),
        (location.top, 2) => point + new Vector2(230, -240),
        (location.bottom, 1) => point + new Vector2(0, -OwnRowStep),
        (location.bottom, 2) => point + new Vector2(-190, 0),
        _ => point,
    };

    /// <summary>The row of cards level with the top seat's avatar: its own first meld, the side seats' second.</summary>
    private static float UpperRow(PhomSeats seats) => seats.Top.Y + 4;

    public static List<Vector2> SlotLeft(Vector2 point, int count) =>
        Enumerable.Range(0, Math.Max(0, count)).Select(i => new Vector2(point.X + i * CardDistance, point.Y)).ToList();

    public static List<Vector2> SlotRight(Vector2 point, int count) =>
        Enumerable.Range(0, Math.Max(0, count)).Select(i => new Vector2(point.X - i * CardDistance, point.Y)).ToList();

    /// <summary>A row centred on the point's x (0 for the top and own rows): three cards at −35, 0, 35; four at −70 .. 35.</summary>
    public static List<Vector2> SlotTopBot(Vector2 point, int count)
    {
        var x0 = point.X - CardDistance * (count / 2);
        return Enumerable.Range(0, Math.Max(0, count)).Select(i => new Vector2(x0 + i * CardDistance, point.Y)).ToList();
    }

    /// <summary>The points of a meld laid into a slot, first card leftmost.</summary>
    public static List<Vector2> MeldPoints(location place, Vector2 origin, int count) => Table(place) switch
    {
        location.right => Enumerable.Reverse(SlotRight(origin, count)).ToList(),
        location.left => SlotLeft(origin, count),
        _ => SlotTopBot(origin, count),
    };

    /// <summary>
    /// A slot's points after <paramref name="added"/> cards are laid off onto its <paramref name="held"/> points:
    /// a top or bottom row re-centres; a right slot grows to the left (new points first), a left slot to the right.
    /// Returns the whole new point list and the points of the laid-off cards.
    /// </summary>
    public static (List<Vector2> All, List<Vector2> Added) LayOffPoints(location place, Vector2 origin, IReadOnlyList<Vector2> held, int added)
    {
        switch (Table(place))
        {
            case location.right:
            {
                var first = held.Count > 0 ? held[0] : origin;
                var fresh = Enumerable.Range(0, added).Select(i => new Vector2(first.X - (i + 1) * CardDistance, first.Y)).ToList();
                var all = Enumerable.Reverse(fresh).Concat(held).ToList();
                return (all, fresh);
            }
            case location.left:
            {
                var last = held.Count > 0 ? held[^1] : origin;
                var fresh = Enumerable.Range(0, added).Select(i => new Vector2(last.X + (i + 1) * CardDistance, last.Y)).ToList();
                return ([.. held, .. fresh], fresh);
            }
            default:
            {
                var all = SlotTopBot(origin, held.Count + added);
                return (all, all.Skip(held.Count).ToList());
            }
        }
    }

    /// <summary>
    /// The point a seat's taken cards are laid from (<see cref="TakenSpot"/>): a side seat's stack runs down onto its
    /// first meld's row, by its avatar (the cards join its melds when it lays them down; its card back stays clear),
    /// the top seat's right of its card back.
    /// </summary>
    public static Vector2 TakenPoint(location place, PhomSeats seats) => place switch
    {
        location.left => seats.Left + new Vector2(172, SideMeldRow + SideTakenRise - SideTakeStep),
        location.right => seats.Right + new Vector2(-172, SideMeldRow + SideTakenRise - SideTakeStep),
        location.top => seats.Top + new Vector2(135, -5),
        _ => Vector2.Zero,
    };

    /// <summary>Where the next card a seat takes lies beside it, with <paramref name="takenBefore"/> cards already there.</summary>
    public static Vector2 TakenSpot(location place, float x, float y, int takenBefore) => IsSide(place)
        ? new Vector2(x, y + SideTakeStep - takenBefore * SideTakeStep)
        : new Vector2(x + takenBefore * CardDistance, y);

    /// <summary>Spacing of a finish row's cards: tighter than a column's, so that a row fits above a side seat.</summary>
    public const int FinishRowDistance = 21;

    /// <summary>A finish row's points: to the right, or to the left for the right seat with its first card leftmost.</summary>
    public static List<Vector2> RemainingRow(location place, float x, float y, int count, float distance = FinishRowDistance)
    {
        var points = Enumerable.Range(0, Math.Max(0, count))
            .Select(i => new Vector2(place == location.right ? x - i * distance : x + i * distance, y)).ToList();
        if (place == location.right) points.Reverse();
        return points;
    }

    /// <summary>
    /// The top seat's remaining cards at the finish: one row in the middle of the discards' row, where the stock lay
    /// (it is put away at the finish), between the own column and the right seat's; its melds and column leave no
    /// room beside its avatar.
    /// </summary>
    public static Vector2 TopFinishRow(PhomSeats seats) => new(seats.Bottom.X + 12, seats.Left.Y + SideThrowRow);

    /// <summary>The spacing of the top seat's finish row: a finish row's, tighter when many cards must fit before the right seat's column.</summary>
    public static float TopFinishDistance(int count) => FittedDistance(count, 157);

    /// <summary>The widest a side seat's finish row may be laid in a free meld row: up to the top seat's first meld.</summary>
    public const float SideFinishRowWidth = 112;

    /// <summary>A finish row's spacing so that <paramref name="count"/> card centres span at most <paramref name="width"/>.</summary>
    public static float FittedDistance(int count, float width) => count <= 1 ? FinishRowDistance : Math.Min(FinishRowDistance, width / (count - 1));

    /// <summary>
    /// Where a seat's result plate goes at the finish (a layer point), clear of its melds, column and remaining
    /// cards, with room above it for the money figure's rise: a side seat's above its avatar (the left seat's remaining
    /// cards lie in a free meld row, the right seat's under its name plate, where the hand's buttons were), the top
    /// seat's right of its avatar, the own one right of what is left of the hand (<paramref name="handEnd"/>: the centre
    /// of its last card, <paramref name="handY"/>: the hand's line).
    /// </summary>
    public static Vector2 PlatePlace(location place, PhomSeats seats, float handEnd, float handY) => place switch
    {
        location.left => seats.Left + new Vector2(0, 81),
        location.right => seats.Right + new Vector2(0, 81),
        location.top => seats.Top + new Vector2(147, -68),
        location.main or location.bottom => new Vector2(handEnd + 134, handY - 62),
        _ => Vector2.Zero,
    };

    /// <summary>A finisher's point badge: beside its result plate, toward the middle at a side seat, else right of it.</summary>
    public static Vector2 MarkPlace(location place, Vector2 plate) => plate + new Vector2(place == location.right ? -100 : 100, 0);

    /// <summary>The right seat's remaining cards at the finish: one row under its name plate, toward the middle from the
    /// window's right edge (its first card leftmost).</summary>
    public static Vector2 RightFinishRow(PhomSeats seats) => seats.Right + new Vector2(90, -153);

    /// <summary>How far the right seat's finish row may reach toward the middle: to the own melds' right edge.</summary>
    public const float RightFinishRowWidth = 149;

    /// <summary>The finish countdown window: under the right seat's finish row, clear of the own melds; its lower edge
    /// runs onto the footer bar's rim, its texts stay above it.</summary>
    public static Vector2 FinishCountdown(PhomSeats seats) => seats.Right + new Vector2(16, -257);

    /// <summary>How many of a finisher's remaining cards go in the first row.</summary>
    public static int FirstRowCount(int count) => count / 2;

    /// <summary>A column is grey once the hand is finished or it holds more than three cards.</summary>
    public static bool IsColumnGrey(bool isFinish, int count) => isFinish || count > 3;

    /// <summary>Scale type of every card lying on the table (discards, taken cards, melds): 0.55, so that a seat's
    /// rows of cards fit beside it.</summary>
    public const int TableCardScale = 4;

    /// <summary>From one row of table cards to the next: a card's height at 0.55 and a gap.</summary>
    public const float RowStep = 96;

    /// <summary>From the own first meld's row to the second: the two fit between the right seat's column and the footer bar.</summary>
    private const float OwnRowStep = 94;

    // The rows beside a side seat, from its point: the melds level with its avatar's top, the discards a row lower,
    // level with its name plate.
    private const float SideMeldRow = 17;

    // A side seat's first taken card lies this far above its first meld's row; the third lands on that row.
    private const float SideTakenRise = 100;
    private const float SideThrowRow = SideMeldRow - RowStep;

    /// <summary>
    /// Where a seat's first meld goes: a side seat's beside its avatar toward the middle (the left seat's first card
    /// there, the right seat's last); the top seat's left of its avatar in its own row (right of it are the cards it
    /// takes); the own seat's right of the hand (at most six cards are left in it once a meld is down).
    /// </summary>
    public static Vector2 RevealPosition(location place, PhomSeats seats) => Table(place) switch
    {
        location.top => new Vector2(seats.Top.X - 140, UpperRow(seats)),
        location.right => seats.Right + new Vector2(-172, SideMeldRow),
        location.left => seats.Left + new Vector2(172, SideMeldRow),
        location.bottom => seats.Bottom + new Vector2(350, 15),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// Where a seat's discard column starts: beside the seat that threw them, the side seats' level with their name
    /// plates toward the middle, the top seat's under its name plate, the own one left of the middle above the hand.
    /// </summary>
    public static Vector2 ColumnStart(location place, PhomSeats seats) => Table(place) switch
    {
        location.top => seats.Top + new Vector2(80, -149),
        location.right => seats.Right + new Vector2(-277, SideThrowRow),
        location.left => seats.Left + new Vector2(172, SideThrowRow),
        location.bottom => new Vector2(seats.Bottom.X - 165, seats.Left.Y + SideThrowRow),
        _ => Vector2.Zero,
    };

    /// <summary>The stock's card back: in the middle, in the discards' row between the own column and the right seat's, under the top seat's column.</summary>
    public static Vector2 StockPoint(PhomSeats seats) => new(seats.Bottom.X + 12, seats.Left.Y + SideThrowRow);

    /// <summary>
    /// The hand index a dragged card moves to: the first card lying further right than it (one less when the dragged
    /// card sits before that index), else the last index.
    /// </summary>
    public static int DragTarget(IReadOnlyList<float> handX, float draggedX, int draggedIndex)
    {
        for (var i = 0; i < handX.Count; i++)
        {
            if (handX[i] > draggedX) return draggedIndex < i ? i - 1 : i;
        }
        return handX.Count - 1;
    }

    /// <summary>The hand's slot count: eleven, or more when the server sends a larger hand.</summary>
    public static int SlotCount(int cards) => Math.Max(11, cards);
}
