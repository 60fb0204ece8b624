/*
 * Checks SeatingRule.Plan as a pure calculation: players, anchors, a game's map and the widgets
 * already on the table go in, and a SeatingPlan comes out. The Plan helper builds the input from a
 * list of server positions, and Layout flattens the resulting seats to text such as "100@main
 * 1@top", so order, player and location are compared at once. No engine or scene is involved.
 */
using System.Numerics;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Client.Tests.Table;

public sealed class SeatingRuleTests
{
    private static readonly Vector2 Main = new(-500, -230);

    // [0] bottom, [1] right, [2] top, [3] left, as the card tables build them
    private static readonly PointPlayer[] Four =
    [
        new(location.bottom, 0, -200), new(location.right, 500, 0), new(location.top, 0, 250), new(location.left, -500, 0),
    ];

    /// <summary>
    /// A position of -1 is what the Plan helper gives the separate User record; the seated user's
    /// own position comes from the Players list.
    /// </summary>
    private static DataPlayerController P(int id, int position) => new() { id = id, position = position, userName = "u" + id };

    private static string Layout(SeatingPlan plan) =>
        string.Join(" ", plan.Seats.Select(s => $"{s.Player.id}@{s.Location}"));

    /// <summary>
    /// With userId 100, the player at server position 2 gets id 100 and the others get their list
    /// index plus one, so positions 0, 1, 2, 3 become ids 1, 2, 100, 4. Leave position 2 out of the
    /// list and the user is not seated at all.
    /// </summary>
    private static SeatingPlan Plan(bool play, int[] positions, int userId = 100, bool pending = false, SeatingMap? map = null,
        IReadOnlyList<(location, int)>? current = null, PointPlayer[]? anchors = null) =>
        SeatingRule.Plan(new SeatingInput
        {
            Players = positions.Select((pos, i) => P(pos == 2 && userId == 100 ? 100 : i + 1, pos)).ToList(),
            UserId = userId,
            User = P(userId, -1),
            PlayMode = play,
            Pending = pending,
            Anchors = anchors ?? Four,
            Map = map ?? Sarn.Games.TienLen.TienLenGames.Seating(Main),
            Current = current ?? [],
        });

    [Theory]
    // the user (id 100) at server seat 2 of four: seat 3 right, seat 0 top, seat 1 left
    [InlineData(new[] { 0, 1, 2, 3 }, "100@main 4@right 1@top 2@left", false)]
    // only seat 0 besides the user: opposite, at the top
    [InlineData(new[] { 0, 2 }, "100@main 1@top", false)]
    // alone: the waiting window
    [InlineData(new[] { 2 }, "100@main", true)]
    public void Play_mode_seats_the_others_after_the_user(int[] positions, string layout, bool waiting)
    {
        var plan = Plan(true, positions);
        // Seats come out in order from the user. With four anchors, server seat 3 is one step
        // after seat 2, seat 0 two steps and seat 1 three, which gives right, top and left.
        Assert.Equal(layout, Layout(plan));
        Assert.Equal(waiting, plan.Waiting);
        Assert.True(plan.Seats[0].Highlight);
        // The user's point is the Main point given to the map, not the bottom anchor at (0, -200).
        Assert.Equal(Main, plan.Seats[0].Point);
        Assert.Empty(plan.Skipped);
    }

    [Fact]
    public void Watching_user_gets_a_watching_seat_and_the_players_sit_by_server_seat()
    {
        // Neither position is 2, so id 100 is missing from the players and the user only watches.
        // Server seats 0 and 3 then index the anchors directly, without any turning.
        var plan = Plan(false, [0, 3], userId: 100, pending: true);
        Assert.Equal("1@bottom 2@left", Layout(plan));
        Assert.Equal(Four[3].point, plan.Seats[1].Point);
        Assert.NotNull(plan.Watching);
        Assert.Equal((100, location.main), (plan.Watching!.Player.id, plan.Watching.Location));
        // Null differs from false here: the plan has no say about the waiting window, whereas play
        // mode answers true or false.
        Assert.Null(plan.Waiting);
    }

    [Fact]
    public void Players_beyond_the_anchors_and_positions_outside_them_are_skipped()
    {
        // Six players on four anchors: four are seated and two end up in Skipped instead of
        // causing an exception.
        var play = Plan(true, [0, 1, 2, 3, 4, 5]);
        Assert.Equal(4, play.Seats.Count);
        Assert.Equal(2, play.Skipped.Count);
        var view = Plan(false, [-1, 0, 7]);
        // Positions -1 and 7 lie outside the four anchors; only the second player, at position 0,
        // can be placed.
        Assert.Equal("2@bottom", Layout(view));
        Assert.Equal(2, view.Skipped.Count);
    }

    [Fact]
    public void Seated_players_keep_their_widgets_and_the_rest_are_destroyed()
    {
        // current: the user's main seat, player 1 (now moving), a player who left
        var plan = Plan(true, [0, 2], current: [(location.main, 100), (location.left, 1), (location.right, 99)]);
        // Existing is an index into Current. Player 1 keeps widget 1 although its location changes
        // from left to top, so widgets are matched by player id and not by place.
        Assert.Equal([0, 1], plan.Seats.Select(s => s.Existing));
        Assert.Equal(location.top, plan.Seats[1].Location);
        // Destroy holds indexes into Current too: entry 2 belongs to id 99, who is no longer among
        // the players.
        Assert.Equal([2], plan.Destroy);
    }

    [Theory]
    [InlineData("mb", true, "100@main 1@top")]
    [InlineData("lieng", true, "100@bottom 1@top")]
    [InlineData("bacay", true, "100@main 1@top2")]
    [InlineData("oe", true, "100@main 1@none")]
    [InlineData("mb", false, "1@bottom 100@right")]
    [InlineData("lieng", false, "1@right1 100@right2")]
    [InlineData("oe", false, "1@none 100@none")]
    public void Other_games_differ_by_their_map(string game, bool play, string layout)
    {
        PointPlayer[] seven =
        [
            new(location.bottom, 0, 0), new(location.right1, 1, 0), new(location.right2, 2, 0), new(location.top1, 3, 0),
            new(location.top2, 4, 0), new(location.left1, 5, 0), new(location.left2, 6, 0),
        ];
        // The location right1 stands here twice with different points, so the X values 0 to 5 tell
        // which anchor a seat used.
        PointPlayer[] six =
        [
            new(location.right1, 0, 0), new(location.right1, 1, 0), new(location.right2, 2, 0), new(location.top, 3, 0),
            new(location.left1, 4, 0), new(location.left2, 5, 0),
        ];
        var (map, anchors) = game switch
        {
            "mb" => (Sarn.Games.MauBinh.MBRegistration.Seating, Four),
            "lieng" => (Sarn.Games.Lieng.LiengRegistration.Seating, six),
            "bacay" => (Sarn.Games.BaCay.BaCayRegistration.Seating, seven),
            _ => (Sarn.Games.XocDia.XocDiaGame.Seating, seven),
        };
        // The players are always id 1 at server seat 0 and id 100 at seat 2. In the watching "mb"
        // row the user lands on right, which is anchor 1 and not anchor 2, while in "lieng" seat 2
        // does take anchor 2.
        var plan = Plan(play, [0, 2], map: map, anchors: anchors);
        Assert.Equal(layout, Layout(plan));
        Assert.Null(plan.Watching);
        // In play mode these maps put the user on the first anchor's point whatever the location
        // is called: "lieng" reports bottom, yet its first anchor is labelled right1.
        if (play) Assert.Equal(anchors[0].point, plan.Seats[0].Point);
    }
}
