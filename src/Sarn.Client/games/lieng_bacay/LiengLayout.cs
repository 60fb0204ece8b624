using System.Globalization;
using System.Numerics;
using Sarn.Protocol.Lieng;
using Sarn.Rules.Lieng;
using Sarn.Table;

namespace Sarn.Games.Lieng;

/// <summary>
/// The Lieng table's arithmetic: seat anchors and card points as fractions of half the seat layer, the action
/// buttons' points, the pot text, the raise cap, the slider's money and label, and the label and badge names.
/// </summary>
public static class LiengLayout
{
    /// <summary>The x step between the cards of one hand.</summary>
    public const float CardStep = 35;

    /// <summary>Scale of a card laid from a snapshot (and of a dealt card before it flies).</summary>
    public const float LaidScale = 0.55f;

    /// <summary>Scale of a dealt card once it has landed.</summary>
    public const float DealtScale = 0.65f;

    /// <summary>The top seat's height as a fraction of half the seat layer.</summary>
    public const float TopY = 0.62f;

    /// <summary>The six seat places in anchor order: the user, then after the user from the lower right over the top to the lower left.</summary>
    public static readonly location[] AnchorOrder = [location.bottom, location.right1, location.right2, location.top, location.left1, location.left2];

    /// <summary>A seat place's point in a seat layer of the given size; the origin for a place the table does not use.</summary>
    public static Vector2 GetAnchorPointPlayer(location lc, Vector2 layer)
    {
        var (fx, fy) = lc switch
        {
            // lower than 0.8 so the top seat's action label clears the header bar
            location.top => (0.05f, TopY),
            location.bottom => (-0.15f, -0.55f),
            location.right1 => (0.703125f, -0.35f),
            location.right2 => (0.78125f, 0.325f),
            location.left1 => (-0.7421875f, 0.4f),
            location.left2 => (-0.703125f, -0.275f),
            _ => (0f, 0f),
        };
        return Half(layer, fx, fy);
    }

    /// <summary>The six anchors, [0] the user's seat.</summary>
    public static List<PointPlayer> GetPointPlayer(Vector2 layer) =>
        AnchorOrder.Select(lc =>
        {
            var p = GetAnchorPointPlayer(lc, layer);
            return new PointPlayer(lc, p.X, p.Y);
        }).ToList();

    /// <summary>Where a seat's first card lies; the origin for a place the table does not use.</summary>
    public static Vector2 GetAnchorPointCard(location lc, Vector2 layer)
    {
        var offset = lc switch
        {
            // left of the top seat's name plate: to its right they covered the plate's end or ran into the upper right seat's cards
            location.top => new Vector2(-198, -80),
            location.bottom => new Vector2(120, 0),
            location.right1 or location.right2 => new Vector2(-190, 0),
            location.left1 or location.left2 => new Vector2(120, 0),
            _ => (Vector2?)null,
        };
        return offset is { } o ? GetAnchorPointPlayer(lc, layer) + o : Vector2.Zero;
    }

    /// <summary>
    /// A seat's point badge: level with the hand, 20 below its cards' line as it was on the middle card (where it hid
    /// the card), but past the hand's far end from the seat's picture; the origin for a place the table does not use.
    /// </summary>
    public static Vector2 GetAnchorPointMark(location lc, Vector2 layer)
    {
        var first = GetAnchorPointCard(lc, layer);
        if (first == Vector2.Zero) return first;
        var cardsLeft = first.X < GetAnchorPointPlayer(lc, layer).X;
        return first + new Vector2(cardsLeft ? -MarkOutset : 2 * CardStep + MarkOutset, -20);
    }

    /// <summary>From the end card's centre to a point badge's centre: half a dealt card, a gap, half the badge.</summary>
    public const float MarkOutset = 33 + 6 + 28;

    /// <summary>
    /// Where a seat's hand-kind plate goes, from the seat's point: on the side of the picture away from its hand (the
    /// hand lies beside the picture toward the table's middle, where the plate went), or above the picture where a
    /// neighbour's plate or the edge leaves no room beside it; none for a place the table does not use.
    /// </summary>
    public static Vector2? RankPlace(location lc) => lc switch
    {
        location.bottom or location.main => new Vector2(-150, 0),
        location.right1 => new Vector2(122, 0),
        location.top => new Vector2(125, 0),
        location.left2 => new Vector2(-120, 0),
        location.right2 or location.left1 => new Vector2(0, 88),
        _ => null,
    };

    /// <summary>
    /// Where a seat's money figure starts, from the seat's point, where the kit's rise from beside the picture would
    /// run into the event button under the header: the upper right seat's rises left of its hand. Null elsewhere.
    /// </summary>
    public static Vector2? FigurePlace(location lc) => lc == location.right2 ? new Vector2(-300, 55) : null;

    /// <summary>The points of a hand's cards from its first card's point (the step runs leftwards only on the right place).</summary>
    public static List<Vector2> CardPoints(location lc, Vector2 start, int count)
    {
        var step = lc == location.right ? -CardStep : CardStep;
        return Enumerable.Range(0, Math.Max(count, 0)).Select(k => new Vector2(start.X + k * step, start.Y)).ToList();
    }

    /// <summary>The action buttons: 1 raise, 2 call, 3 fold; the origin for another index.</summary>
    public static Vector2 GetAnchorButton(int index, Vector2 layer) => index switch
    {
        1 => Half(layer, 0.65f, -0.9f),
        2 => Half(layer, 0.2f, -0.9f),
        // left of the user's name plate: the layer between the bars is too low for -0.35 to clear it
        3 => Half(layer, -0.43f, -0.9f),
        _ => Vector2.Zero,
    };

    private static Vector2 Half(Vector2 layer, float fx, float fy) => new(layer.X * 0.5f * fx, layer.Y * 0.5f * fy);

    /// <summary>The pot: the sum of the shown bets in short money form; "0" for none.</summary>
    public static string PotText(IEnumerable<long>? bets)
    {
        if (bets == null) return "0";
        long sum = 0;
        var any = false;
        foreach (var bet in bets)
        {
            any = true;
            sum = bet > 0 && sum > long.MaxValue - bet ? long.MaxValue : sum + bet;
        }
        return any ? Sarn.Foundation.Util.Convert.ConvertShortcutMoney(sum, CultureInfo.InvariantCulture) : "0";
    }

    /// <summary>
    /// The raise sent for a wanted amount: at most the user's gold minus the last raise or call shown, at most
    /// <see cref="int.MaxValue"/>; none when that leaves nothing positive to raise.
    /// </summary>
    public static int? RaiseAmount(long gold, long lastBet, long wanted)
    {
        var room = lastBet > 0 && gold < long.MinValue + lastBet ? long.MinValue : gold - lastBet;
        var amount = Math.Min(room, wanted);
        if (amount <= 0) return null;
        return (int)Math.Min(amount, int.MaxValue);
    }

    /// <summary>The money a slider value stands for: the stake at 0, else twice the whole value times the stake (clamped).</summary>
    public static long SliderMoney(float value, long stake)
    {
        if (float.IsNaN(value)) return stake;
        var whole = (long)Math.Clamp(MathF.Truncate(value), -1e9f, 1e9f);
        if (whole == 0) return stake;
        var times = 2 * whole;
        if (stake != 0 && Math.Abs(times) > long.MaxValue / Math.Abs(stake)) return (times > 0) == (stake > 0) ? long.MaxValue : long.MinValue;
        return times * stake;
    }

    /// <summary>The slider's money label, digits grouped by a comma.</summary>
    public static string SliderLabel(long money) => money.ToString("#,###", CultureInfo.CurrentCulture);

    /// <summary>The action label sprite of a seat's action; none for an action that changes nothing.</summary>
    public static string? ActionSprite(LiengAction action) => action switch
    {
        LiengAction.Raise => "to",
        LiengAction.Call or LiengAction.Call_AllIn => "theo",
        LiengAction.Fold => "up_bo",
        _ => null,
    };

    /// <summary>The hand-kind sprite of a kind index: Sap, Lieng and Anh have one; any other gives "".</summary>
    public static string ConvertNameSprite(int index) => index switch
    {
        (int)LiengType.Sap => "sap",
        (int)LiengType.Lieng => "lieng",
        (int)LiengType.Anh => "anh",
        _ => "",
    };
}
