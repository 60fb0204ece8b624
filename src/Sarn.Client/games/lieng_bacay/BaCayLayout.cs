using System.Numerics;
using Sarn.Table;

namespace Sarn.Games.BaCay;

/// <summary>
/// Where the Ba cay table puts each seat's things around the seat's point (its picture's centre), in the seat layer:
/// the three cards beside the picture (on it they hid the picture and its initial), the point badge on the picture's
/// other side, a top seat's bet under its name plate, and the money figure where it rises over nobody's cards,
/// names or gold. Offsets are from the seat's point, y up; a place the table does not use gets none.
/// </summary>
public static class BaCayLayout
{
    /// <summary>From the picture's centre to the middle card's: half the picture (56), a gap, half the hand (74).</summary>
    public const float HandOutset = 134;

    /// <summary>The same for a hand left of the picture, clear of the banker badge on the picture's upper left.</summary>
    public const float LeftHandOutset = 140;

    /// <summary>From the picture's centre to a point badge's centre: half the picture, a gap, half the badge (28).</summary>
    public const float MarkOutset = 56 + 6 + 28;

    /// <summary>The same at the user's seat, whose picture has the wider highlight ring (78 from its centre).</summary>
    public const float UserMarkOutset = 78 + 4 + 28;

    /// <summary>How far a top seat's hand lies above its point: its cards clear the upper side seats' hands under them.</summary>
    public const float TopHandRise = 48;

    /// <summary>
    /// The middle card of a seat's hand. Side seats hold their cards toward the table's middle; the user left of
    /// the picture (the reveal panel opens right of it); the top seats outward and raised, so the two top hands and
    /// the upper side seats' hands below them keep apart.
    /// </summary>
    public static Vector2? HandCentre(location lc) => lc switch
    {
        location.main or location.bottom => new Vector2(-LeftHandOutset, 0),
        location.right1 or location.right2 => new Vector2(-LeftHandOutset, 0),
        location.left1 or location.left2 => new Vector2(HandOutset, 0),
        location.top1 => new Vector2(HandOutset, TopHandRise),
        location.top2 => new Vector2(-LeftHandOutset, TopHandRise),
        _ => null,
    };

    /// <summary>
    /// A seat's point badge, on the picture's side away from its hand, 20 below the point; a top seat's beside its
    /// bet toward the other top seat (above the plate the money figures rise; beside the plates the two badges and
    /// the clock between them read as one row of figures).
    /// </summary>
    public static Vector2? MarkPlace(location lc) => lc switch
    {
        location.main or location.bottom => new Vector2(UserMarkOutset, -20),
        location.right1 or location.right2 => new Vector2(MarkOutset, -20),
        location.left1 or location.left2 => new Vector2(-MarkOutset, -20),
        location.top1 => TopBetPlace(lc)!.Value + new Vector2(-BesideBet, -4),
        location.top2 => TopBetPlace(lc)!.Value + new Vector2(BesideBet, -4),
        _ => null,
    };

    /// <summary>From a top seat's bet label's centre to its badge's: half the label (60), a gap, half the badge.</summary>
    private const float BesideBet = 60 + 6 + 28;

    /// <summary>
    /// A top seat's bet label, just under its name plate (the kit's place lay on the plate's gold); the upper right
    /// one a little right, the upper left one a little left, so the badges beside them clear the pot.
    /// </summary>
    public static Vector2? TopBetPlace(location lc) => lc switch
    {
        location.top1 => new Vector2(40, -136),
        location.top2 => new Vector2(-10, -136),
        _ => null,
    };

    /// <summary>
    /// Where a seat's money figure starts (it is shown 35 lower and rises 70), clear of every seat's cards, names,
    /// gold, bets and badges: low right of the user's badge; left of the lower right seat's hand, under the upper
    /// right seat's bet and side-bet labels; above the upper side seats' pictures (the event button lies left of the
    /// right one); side by side between the two top seats' pictures for those; right of the lower left seat's hand,
    /// under the upper left seat's bet (at a full table it starts over the top edge of the user's hand and rises
    /// clear of it).
    /// </summary>
    public static Vector2? FigurePlace(location lc) => lc switch
    {
        location.main or location.bottom => new Vector2(200, -66),
        location.right1 => new Vector2(-276, -10),
        location.right2 or location.left1 => new Vector2(0, 116),
        location.top1 => new Vector2(-120, 55),
        location.top2 => new Vector2(120, 55),
        location.left2 => new Vector2(276, 20),
        _ => null,
    };
}
