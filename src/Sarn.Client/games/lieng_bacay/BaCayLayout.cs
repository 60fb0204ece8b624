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
    public const float HandOutset = 138;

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
        location.main or location.bottom => new Vector2(-HandOutset, 0),
        location.right1 or location.right2 => new Vector2(-HandOutset, 0),
        location.left1 or location.left2 => new Vector2(HandOutset, 0),
        location.top1 => new Vector2(HandOutset - 4, TopHandRise),
        location.top2 => new Vector2(-(HandOutset - 4), TopHandRise),
        _ => null,
    };

    /// <summary>
    /// A seat's point badge, on the picture's side away from its hand: 20 below the point at the side seats and
    /// the user's, at the raised hand's height between the two top seats.
    /// </summary>
    public static Vector2? MarkPlace(location lc) => lc switch
    {
        location.main or location.bottom => new Vector2(UserMarkOutset, -20),
        location.right1 or location.right2 => new Vector2(MarkOutset, -20),
        location.left1 or location.left2 => new Vector2(-MarkOutset, -20),
        location.top1 => new Vector2(-MarkOutset, TopHandRise),
        location.top2 => new Vector2(MarkOutset, TopHandRise),
        _ => null,
    };

    /// <summary>A top seat's bet label, just under its name plate (the kit's place lay on the plate's gold).</summary>
    public static readonly Vector2 TopBetPlace = new(0, -136);

    /// <summary>
    /// Where a seat's money figure starts (it is shown 35 lower and rises 70): over the user's hand's top edge; left
    /// of the lower side seats' hands; above the upper side seats' pictures (the event button lies left of the right
    /// one); between the two top seats for the upper right one, left of its hand for the upper left one.
    /// </summary>
    public static Vector2? FigurePlace(location lc) => lc switch
    {
        location.main or location.bottom => new Vector2(-HandOutset, 110),
        location.right1 => new Vector2(-276, 0),
        location.right2 or location.left1 => new Vector2(0, 116),
        location.top1 => new Vector2(-184, 54),
        location.top2 => new Vector2(-272, 54),
        location.left2 => new Vector2(276, 0),
        _ => null,
    };
}
