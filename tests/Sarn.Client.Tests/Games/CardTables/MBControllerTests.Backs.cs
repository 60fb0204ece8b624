/*
 * Follows the face-down cards of the other seats through a whole hand, in the loaded gameplay
 * scene and on a manual clock. A test opens the table with OpenWith, deals by server message, lets
 * time pass with the bed's Wait, and then reads SeatCards for the others and CardObjects for the
 * user. Positions are compared with the view's own slot functions, and world rectangles are used
 * to show that nothing overlaps or leaves the screen. OpenWith has to come first, because it fills
 * the _hand field that the helpers and tests read.
 */
using System.Numerics;
using Google.Protobuf;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.MauBinh;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.MauBinh;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.CardTables;

/// <summary>The other seats' backs: flown in at the deal, laid at once on a rebuild, turned up at the result, gone at the restart.</summary>
public sealed partial class MBControllerTests
{
    /// <summary>The table with the user at seat 1 and the given other seats, waiting for a hand.</summary>
    private void OpenWith(params int[] others)
    {
        // The snapshot goes in before the scene is loaded, so the scene starts with the seats
        // already known. The hand view exists only after the load, and Single fails unless there
        // is exactly one.
        var state = new PB_MauBinh_RoomState { RoomData = new PB_RoomData { RoomStakes = 1_000 }, State = (int)MBRoomState.WAITING };
        state.Positions.Add(Player(1, UserId));
        // User ids are 200 plus the seat, so seat 3 holds user 203.
        foreach (var position in others) state.Positions.Add(Player(position, 200 + position));
        Send("60", Payload(state));
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.4f);
        _hand = EngineObject.FindObjectsOfType<MBCardOnHand>().Single();
    }

    /// <summary>The deal, without waiting.</summary>
    private void DealNow(string cards = Hand) =>
        _game.ProcessEvents(RealtimeEventType.ExtensionResponse, new ServerSocketResponse(new RealtimeEvent(RealtimeEventType.ExtensionResponse,
            new Dictionary<string, object?> { [Fields.CMD] = "6a", [Fields.PARAMS] = new ParamObject().PutString(MBCommand.PAYLOAD_KEY, Code(cards)) })));

    /// <summary>
    /// Anchored position, in which zero is the middle of the table that the deal starts from.
    /// </summary>
    private static Vector2 At(GameObject card) => card.RectTransform.AnchoredPosition;

    /// <summary>
    /// The sprite's name tells a back, back_card, from a face, which is named by its card string. A
    /// card without a sprite gives an empty string.
    /// </summary>
    private static string Face(GameObject card) => card.GetComponent<Image>()?.Sprite?.Name ?? "";

    /// <summary>The backs lie in three rows of 5, 5 and 3 around one point, each whole on the screen.</summary>
    private void AssertRows(IReadOnlyList<GameObject> cards)
    {
        Assert.Equal(13, cards.Count);
        // Card 7 is the middle of the second row, slots 5 to 9, and serves as the origin. The
        // check is therefore about the shape of the rows and works for a seat anywhere on the
        // screen.
        var origin = At(cards[7]);
        for (var i = 0; i < 13; i++)
        {
            Assert.Equal(MBCardOnHand.SmallSlotPoint(origin, i), At(cards[i]));
            Assert.Equal(Vector3.One, cards[i].Transform.LocalScale);
            // The screen is 1280 by 720, and a card may touch its edge but not cross it.
            var rect = cards[i].RectTransform.WorldRect;
            Assert.True(rect.XMin >= 0 && rect.YMin >= 0 && rect.XMax <= 1280 && rect.YMax <= 720, $"{cards[i].Name} at {rect} leaves the screen");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x 100 and one starting there pass.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// The smallest rectangle around all the cards. It needs at least one, since Aggregate throws
    /// on an empty sequence.
    /// </summary>
    private static Rect Bounds(IEnumerable<GameObject> cards) => cards.Select(c => c.RectTransform.WorldRect)
        .Aggregate((a, b) => Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax)));

    [Theory]
    [InlineData(new[] { 0 })]
    [InlineData(new[] { 0, 3 })]
    [InlineData(new[] { 0, 2, 3 })]
    public void The_deal_flies_13_backs_from_the_middle_to_every_other_seat_clear_of_the_arrangement(int[] others)
    {
        OpenWith(others);
        // The clock has not moved since the deal, so all the backs must still lie in the middle at
        // their starting scale.
        DealNow();
        foreach (var position in others)
        {
            var cards = _hand.SeatCards(position);
            Assert.Equal(13, cards.Count);
            Assert.All(cards, c => Assert.Equal((Vector2.Zero, "back_card"), (At(c), Face(c))));
            Assert.All(cards, c => Assert.Equal(MBCardOnHand.DealStartScale, c.Transform.LocalScale.X, 3));
        }
        // Seat 1 is the user's, whose cards are in CardObjects and not among the seat cards.
        Assert.Empty(_hand.SeatCards(1));

        // one leaves the middle every 0.02 s: the first is on its way while the last still waits
        _bed.Wait(0.1f);
        var first = _hand.SeatCards(others[0]);
        Assert.NotEqual(Vector2.Zero, At(first[0]));
        Assert.Equal(Vector2.Zero, At(first[12]));

        // With the 0.1 s before, 0.9 s have passed and every back has reached its slot.
        _bed.Wait(0.8f);
        // Starts with the user's cards and two buttons. Each seat's bounds are added after their
        // own check, so later seats are also compared with earlier ones.
        var taken = new List<Rect>
        {
            Bounds(_hand.CardObjects), _hand.btnDone!.RectTransform.WorldRect, _hand.btnSwap!.RectTransform.WorldRect,
        };
        foreach (var position in others)
        {
            var cards = _hand.SeatCards(position);
            AssertRows(cards);
            Assert.All(cards, c => Assert.Equal("back_card", Face(c)));
            Assert.Equal("dang_xep", Badge(position));
            var bounds = Bounds(cards);
            Assert.DoesNotContain(taken, r => Overlap(r, bounds));
            taken.Add(bounds);
        }
    }

    [Fact]
    public void The_own_cards_fly_in_face_down_and_arranging_starts_when_the_last_has_landed()
    {
        Configure(ReadyConfig.On);
        OpenWith(0, 3);
        RoomWide("3n", new ResponseStartGame());
        // The button's place is read before the deal, because the button is no longer shown once
        // the cards fly.
        var readyPoint = _bed.Host.Ui.ScreenCenterOf(_hand.btnReady!.RectTransform);
        DealNow();
        _bed.Wait(0.05f);
        // While cards are in flight the view refuses arranging and hides the done button, so no
        // card can be moved before it has its slot.
        Assert.True(_hand.Landing);
        Assert.False(_hand.CanArrange);
        Assert.False(ReadyButton);
        Assert.False(_hand.btnDone!.GameObject.ActiveSelf);
        Assert.All(_hand.CardObjects.Take(11), c => Assert.Equal((Vector2.Zero, "back_card"), (At(c), Face(c)))); // chi 3 leaves first
        Assert.NotEqual("back_card", Face(_hand.CardObjects[12]));

        // a click meant for the ready button lands on nothing while the cards fly
        var headless = _bed.Host.Headless;
        // Press and release fall in separate frames, as a real click does. The ready command 6a
        // must not be among the sent ones afterwards.
        headless.MovePointer(readyPoint);
        headless.PointerDown(readyPoint);
        _bed.Wait(0.05f);
        headless.PointerUp(readyPoint);
        _bed.Wait(0.05f);
        Assert.DoesNotContain("6a", Sent);

        // Adding the three short waits, this is 0.85 s after the deal, when the last card is down.
        _bed.Wait(0.7f);
        Assert.False(_hand.Landing);
        Assert.True(_hand.CanArrange);
        Assert.True(_hand.btnDone.GameObject.ActiveSelf);
        var dealt = Of(Hand);
        for (var i = 0; i < 13; i++)
        {
            // Landing keeps the dealt order: card i lies in slot i, turned up and at full size.
            Assert.Equal(MBCardOnHand.SlotPoint(i), At(_hand.CardObjects[i]));
            Assert.Equal(dealt[i].getCardstring(), Face(_hand.CardObjects[i]));
            Assert.Equal(Vector3.One, _hand.CardObjects[i].Transform.LocalScale);
        }
        Assert.NotEqual("", _hand.lbChi1!.Value);
    }

    [Theory]
    [InlineData("2h 5c 9d Ks Ad 3h 6c 10d Js Qd 4c 7d 8s")] // chi 3 "Mậu thầu", the longest label of the short row
    [InlineData("2h 5c 9d Ks Ad 3h 6c 10d Js Qd 4c 4d 8s")]
    public void The_row_labels_are_read_whole_beside_their_rows(string cards)
    {
        // Every seat is taken, so the labels have to clear the avatars and names of a full table.
        OpenWith(0, 2, 3);
        Deal(cards);
        var seats = EngineObject.FindObjectsOfType<GameplayView>().Single().listUser.Select(s => s.obj.GetComponent<PlayerView>()!)
            .SelectMany(v => new[] { v._avatar!.RectTransform.WorldRect, v._name!.RectTransform.WorldRect }).ToList();
        var cardRects = _hand.CardObjects.Select(c => c.RectTransform.WorldRect).ToList();
        foreach (var label in new[] { _hand.lbChi1!, _hand.lbChi2!, _hand.lbChi3! })
        {
            Assert.NotEqual("", label.Value);
            var box = label.RectTransform.WorldRect;
            // Measured from the box's left edge by the text's preferred width, not the box's own,
            // so text that runs out of its box is still caught.
            var text = Rect.MinMax(box.XMin, box.YMin, box.XMin + label.PreferredWidth, box.YMax);
            Assert.False(cardRects.Any(r => Overlap(r, text)), $"{label.Value} lies on the cards");
            Assert.True(!seats.Any(r => Overlap(r, text)), $"{label.Value} {text} under {string.Join(" ", seats.Where(r => Overlap(r, text)))}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_snapshot_mid_hand_lays_the_backs_at_once_with_the_arranging_badges(bool seated)
    {
        OpenWith(0, 3);
        var state = Playing(seated ? Hand : "");
        // Without a hand and without the user's position, the snapshot is what a watcher receives.
        if (!seated) state.Positions.Remove(state.Positions.Single(p => p.UserId == UserId));
        Send("60", Payload(state));
        // No clock step follows the snapshot, so backs that flew in as at a deal would fail here.
        foreach (var position in new[] { 0, 3 })
        {
            AssertRows(_hand.SeatCards(position));
            Assert.Equal("dang_xep", Badge(position));
        }
        Assert.Equal("12", _hand.clock!.Value);
        Assert.Equal(seated, _hand.CanArrange);

        // a second snapshot replaces the backs rather than adding to them
        Send("60", Payload(state));
        // Two other seats with 13 backs each make 26; backs added a second time would make 52. The
        // number is the same for a seated user, whose own cards are not counted here.
        Assert.Equal(26, _hand.canvasCard!.Transform.Count(c => c.GameObject.Name.StartsWith("Card - ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_result_turns_the_dealt_backs_up_and_the_restart_takes_them_away()
    {
        OpenWith(0, 3);
        Deal();
        _bed.Wait(1);
        // A copy of the card objects, kept to show that the reveal turns these same objects over
        // instead of making new ones.
        var dealt = _hand.SeatCards(0).ToList();
        var result = Revealed();
        // The only duel is chi 1 between seats 1 and 0. One second later just seat 0's first five
        // cards are up, and seat 3, which is in no duel, stays face down.
        result.Chi1.Add(Duel(1, 0, 1));
        Result(result);
        Run(1);
        Assert.Equal(dealt, _hand.SeatCards(0));
        var seat0 = Of(Seat0);
        Assert.Equal(seat0.Take(5).Select(c => c.getCardstring()), dealt.Take(5).Select(Face));
        Assert.All(dealt.Skip(5), c => Assert.Equal("back_card", Face(c)));
        Assert.All(_hand.SeatCards(3), c => Assert.Equal("back_card", Face(c)));
        Assert.Equal(26, _hand.canvasCard!.Transform.Count(c => c.GameObject.Name.StartsWith("Card - ", StringComparison.Ordinal)));

        Send("6e", new ParamObject());
        Restart();
        Assert.Empty(_hand.DealtPositions);
        // The C# references outlive the destroyed engine objects, so IsAlive is asked instead of
        // comparing with null.
        Assert.All(dealt, c => Assert.False(EngineObject.IsAlive(c)));
    }

    [Fact]
    public void An_enter_during_the_hand_moves_the_backs_with_their_seats_and_an_exit_takes_them_away()
    {
        OpenWith(0, 3); // seat 3 at the right, seat 0 at the top
        Deal();
        _bed.Wait(1);
        // The newcomer changes the seating on screen in the middle of the hand, so the backs
        // already dealt have to follow their owners.
        Send("1", new ParamObject().PutByteArray("m", new PBNewPlayer { Position = Player(2, 202) }.ToByteArray()));
        var view = EngineObject.FindObjectsOfType<GameplayView>().Single();
        // seat 2 came after the deal: no cards; the others' backs lie by their new places
        Assert.Empty(_hand.SeatCards(2));
        foreach (var position in new[] { 0, 3 })
        {
            var cards = _hand.SeatCards(position);
            AssertRows(cards);
            var centre = Bounds(cards).Center;
            // Finds the seat view closest to the middle of the backs. It must be the cards' own
            // seat, which would fail had they stayed at the old place.
            var nearest = view.listUser.MinBy(s => Vector2.Distance(s.obj.RectTransform.WorldRect.Center, centre))!;
            Assert.Equal(position, nearest.obj.GetComponent<PlayerView>()!.positionUser);
        }

        // Copied before the exit, since afterwards the seat has no cards left to look up.
        var left = _hand.SeatCards(0).ToList();
        Send("pe", new ParamObject().PutByteArray("m", new PBPlayerExit { Position = 0 }.ToByteArray()));
        Assert.Empty(_hand.SeatCards(0));
        Assert.All(left, c => Assert.False(EngineObject.IsAlive(c)));
        // Seat 3's cards must still lie whole in their rows after seat 0 has left.
        AssertRows(_hand.SeatCards(3));
    }
}
