using System.Numerics;
using Sarn.Net;

namespace Sarn.Table;

/// <summary>
/// How one game seats players on its anchors (the per-game differences of the seating rule). The defaults are the
/// general rule; each game declares its own map beside its registry row.
/// </summary>
public sealed record SeatingMap
{
    /// <summary>The place of the user's own seat: main for most games, bottom at the Lieng table.</summary>
    public location UserLocation { get; init; } = location.main;

    /// <summary>Where the user's own seat goes; none puts it on anchor [0].</summary>
    public Vector2? UserPoint { get; init; }

    /// <summary>The anchor of the only other player in play mode (opposite the user); none: the general rule.</summary>
    public int? SingleOtherAnchor { get; init; } = 2;

    /// <summary>View mode: each player at the anchor of its server position (true), or the i-th in seat order at anchor [i + <see cref="ViewOffset"/>].</summary>
    public bool ViewByServerPosition { get; init; }

    public int ViewOffset { get; init; }

    /// <summary>Other seats take their anchor's place (true) or none (the dice bowl's points).</summary>
    public bool OthersTakeAnchorPlace { get; init; } = true;

    /// <summary>A user waiting for the next hand gets a watching seat at <see cref="UserPoint"/>.</summary>
    public bool WatchingSeat { get; init; }
}

/// <summary>What the seating rule is given.</summary>
public sealed record SeatingInput
{
    /// <summary>The players of the hand, in any order.</summary>
    public required IReadOnlyList<DataPlayerController> Players { get; init; }

    /// <summary>The logged-in user's id.</summary>
    public required int UserId { get; init; }

    /// <summary>The user's record when the user is not among <see cref="Players"/> (play mode and the watching seat).</summary>
    public DataPlayerController? User { get; init; }

    /// <summary>The user plays this hand (else watches).</summary>
    public required bool PlayMode { get; init; }

    /// <summary>The user waits for the next hand.</summary>
    public bool Pending { get; init; }

    public required IReadOnlyList<PointPlayer> Anchors { get; init; }

    public required SeatingMap Map { get; init; }

    /// <summary>The seats shown now: place and user id, in the order of the table view's list.</summary>
    public IReadOnlyList<(location Location, int UserId)> Current { get; init; } = [];
}

/// <summary>One seat of the new layout.</summary>
/// <param name="Existing">The index in the current seats of the widget reused for it, or -1 for a new widget.</param>
public sealed record SeatPlacement(DataPlayerController Player, location Location, Vector2 Point, int Existing, bool Highlight);

/// <summary>What the table view does to its seats.</summary>
/// <param name="Seats">The new seat list, in order.</param>
/// <param name="Destroy">Indices of current seats that are not kept.</param>
/// <param name="Watching">The user's watching seat (kept apart from the seat list), or none.</param>
/// <param name="Waiting">Show (true) or close (false) the waiting window; none leaves it.</param>
/// <param name="Skipped">Players that got no seat: no anchor for them, or a server position outside the anchors.</param>
public sealed record SeatingPlan(
    IReadOnlyList<SeatPlacement> Seats,
    IReadOnlyList<int> Destroy,
    SeatPlacement? Watching,
    bool? Waiting,
    IReadOnlyList<DataPlayerController> Skipped);

/// <summary>
/// The seating rule every table controller applies: the user's seat, the others in seat order after the user
/// (play mode) or by their server seats (view mode), reusing the widgets of players already seated.
/// </summary>
public static class SeatingRule
{
    public static SeatingPlan Plan(SeatingInput input)
    {
        var map = input.Map;
        var anchors = input.Anchors;
        var sorted = input.Players.Where(p => p != null).OrderBy(p => p.position).ToList();
        var seats = new List<SeatPlacement>();
        var skipped = new List<DataPlayerController>();
        var used = new HashSet<int>();
        SeatPlacement? watching = null;
        bool? waiting = null;
        var userPoint = map.UserPoint ?? (anchors.Count > 0 ? anchors[0].point : Vector2.Zero);

        int Reuse(int userId)
        {
            for (int i = 0; i < input.Current.Count; i++)
                if (!used.Contains(i) && input.Current[i].UserId == userId) return Claim(i);
            return -1;
        }

        int Claim(int i)
        {
            used.Add(i);
            return i;
        }

        void Place(DataPlayerController player, int anchor)
        {
            if (anchor < 0 || anchor >= anchors.Count)
            {
                skipped.Add(player);
                return;
            }
            var a = anchors[anchor];
            seats.Add(new SeatPlacement(player, map.OthersTakeAnchorPlace ? a.lc : location.none, a.point, Reuse(player.id), false));
        }

        var user = sorted.FirstOrDefault(p => p.id == input.UserId) ?? input.User;
        if (input.PlayMode)
        {
            if (user != null)
            {
                int existing = -1;
                for (int i = 0; i < input.Current.Count; i++)
                    if (input.Current[i].Location == map.UserLocation) { existing = Claim(i); break; }
                seats.Add(new SeatPlacement(user, map.UserLocation, userPoint, existing, true));
            }
            int index = sorted.FindIndex(p => p.id == input.UserId);
            var others = index < 0 ? sorted : sorted.Skip(index + 1).Concat(sorted.Take(index)).ToList();
            waiting = others.Count == 0;
            if (others.Count == 1 && map.SingleOtherAnchor is { } opposite) Place(others[0], opposite);
            else
                for (int i = 0; i < others.Count; i++) Place(others[i], i + 1);
        }
        else
        {
            if (input.Pending && map.WatchingSeat && user != null)
                watching = new SeatPlacement(user, location.main, userPoint, -1, true);
            for (int i = 0; i < sorted.Count; i++)
            {
                var player = sorted[i];
                if (map.ViewByServerPosition) Place(player, player.position < 0 ? -1 : player.position);
                else Place(player, i + map.ViewOffset);
            }
        }

        var destroy = Enumerable.Range(0, input.Current.Count).Where(i => !used.Contains(i)).ToList();
        return new SeatingPlan(seats, destroy, watching, waiting, skipped);
    }
}
