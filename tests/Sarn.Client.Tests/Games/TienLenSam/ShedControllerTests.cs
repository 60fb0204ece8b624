/*
 * Runs the Tien Len and Sam table scenes in a test host and checks what the player would see, hear
 * and send. `Open` builds a `ShedTableStage`, loads the gameplay scene and finds the hand
 * component; it has to come first, because `_stage` and `_hand` are null until then. A test then
 * plays server events through the stage, lets time pass with `Wait` so that events are taken in
 * and animations end, and inspects the objects. Input goes through `Tap` or straight to the hand,
 * and outgoing requests are read back from `Sent`. Much of the game state is static, so `Dispose`
 * resets it after each test.
 */
using Sarn.App;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.Sam;
using Sarn.Games.TienLen;
using Sarn.Realtime;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.TienLenSam;

[Collection(AppCollection.Name)]
public sealed class ShedControllerTests : IDisposable
{
    private readonly ScreenBed _bed = new();
    private ShedTableStage _stage = null!;
    private TLCardOnHand _hand = null!;

    public ShedControllerTests() => TableScenes.Register(_bed.Host);

    /// <summary>
    /// Ends both observers and clears both modules whichever game ran, so a test need not say which
    /// one it opened. The bed with its host goes last.
    /// </summary>
    public void Dispose()
    {
        TLDLGameObserver.Instance.EndGame();
        SamGameObserver.Instance.EndGame();
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        TLDLMain.ResetInstance();
        SamMain.ResetInstance();
        Preferences.DeleteAll();
        _bed.Dispose();
    }

    /// <summary>
    /// The stage selects the game before the scene loads. The search by base type also finds Sam's
    /// `SamCardOnHand`, and `Single` fails if the scene built no hand or more than one.
    /// </summary>
    private void Open(bool sam)
    {
        _stage = new ShedTableStage(sam);
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.4f);
        _hand = EngineObject.FindObjectsOfType<TLCardOnHand>().Single();
    }

    private GameObject Button(string name) => _hand.canvasContains!.canvasButtonGame!.Transform.Find(name)!.GameObject;

    /// <summary>Presses and releases the button within one frame, through the pointer, as a quick tap does.</summary>
    private void Tap(string name) => _bed.Host.Click(Button(name));

    private string Label(string name) => Button(name).Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// Rebuilt from the socket's recorded requests on each read, so `Sent[^1]` is the latest
    /// extension request at that moment.
    /// </summary>
    private List<ExtensionRequest> Sent => _bed.App.Socket.Requests.Select(r => r.Resquest).OfType<ExtensionRequest>().ToList();

    private static GameplayView View => EngineObject.FindObjectsOfType<GameplayView>().Single();

    [Fact]
    public void A_deal_seats_four_flies_the_hand_and_shows_the_buttons_then_a_pick_is_thrown()
    {
        Open(sam: false);
        _stage.Deal();
        _bed.Wait(2);
        Assert.Equal(4, View.listUser.Count);
        Assert.Equal(13, _hand._cardsPlayer.Count);
        Assert.True(Button("btnThrow").ActiveSelf);
        Assert.True(TLCardOnHand.IsMainTurnNow);

        // the lead: a pick arms the throw, the click sends the card
        _hand.SelectCard(_hand._cardsPlayer[0].GameObject);
        Assert.True(_hand.ThrowArmed);
        Tap("btnThrow");
        // The tap is checked through its request; the hand is counted only after the server's
        // throw event below.
        Assert.Equal(("tc", Code("3s")), (Sent[^1].Command, Sent[^1].Parameters.GetString("c")));

        _stage.Throw(0, "3s", 1);
        _bed.Wait(2);
        Assert.Equal(12, _hand._cardsPlayer.Count);
        // One round has one pile, and that pile holds the single thrown card.
        Assert.Single(_hand.dictThrowCard.Piles.Values.Single());
    }

    [Fact]
    public void Thirteen_cards_end_left_of_the_button_column_which_stays_inside_the_canvas()
    {
        Open(sam: false);
        _stage.Deal();
        _bed.Wait(2);
        var last = _hand._cardsPlayer[^1];
        // Positions are centres, so the right edge is the centre plus half the scaled width.
        var cardRight = last.Transform.LocalPosition.X + Sarn.Engine.Art.DefaultArt.CardWidth * last.Transform.LocalScale.X / 2;
        foreach (var name in new[] { "btnThrow", "btnGaveup", "btnUnselect" })
        {
            var button = Button(name).RectTransform;
            Assert.True(cardRight < button.LocalPosition.X - button.SizeDelta.X / 2, $"{name} covers the last card ending at {cardRight}");
            // The canvas is 1280 wide with its origin in the middle, so its right edge is at 640.
            Assert.True(button.LocalPosition.X + button.SizeDelta.X / 2 <= 640, $"{name} runs off the canvas");
        }
        var first = _hand._cardsPlayer[0];
        var plate = View.MainPlayer!.obj.Transform.LocalPosition.X + 85; // the user's name plate, 170 wide
        Assert.True(first.Transform.LocalPosition.X - Sarn.Engine.Art.DefaultArt.CardWidth / 2f > plate, "the first card covers the user's plate");
    }

    /// <summary>Draws the top of every range.</summary>
    private sealed class Highest : Random
    {
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    [Fact]
    public void The_highest_tilted_pile_card_stays_below_the_top_seats_name_plate()
    {
        Open(sam: false);
        _stage.Deal();
        _bed.Wait(1);
        var top = View.GetPlayerInGameWithPosition(2)!.obj;
        var plate = top.Transform.Find("Plate")!.GameObject.RectTransform;
        var plateBottom = top.Transform.LocalPosition.Y + plate.LocalPosition.Y - plate.SizeDelta.Y / 2;
        var (a, b) = PileLayout.Offset(new Highest());
        var tilt = 7 * MathF.PI / 180; // the steepest tilt a pile card gets
        float w = Sarn.Engine.Art.DefaultArt.CardWidth * 0.8f, h = Sarn.Engine.Art.DefaultArt.CardHeight * 0.8f;
        // Half the height of a rectangle turned by the tilt is (w * sin + h * cos) / 2, which is
        // more than the upright h / 2 at this small angle. The sizes carry the 0.8 scale of pile
        // cards.
        var reach = (w * MathF.Sin(tilt) + h * MathF.Cos(tilt)) / 2;
        Assert.True(PileLayout.ThrowPoint(0, 1, a, b).Y + reach <= plateBottom, $"the pile reaches {PileLayout.ThrowPoint(0, 1, a, b).Y + reach}, the plate ends at {plateBottom}");
    }

    [Fact]
    public void A_play_that_may_go_arms_the_throw_and_a_table_the_hand_cannot_beat_shows_the_pass_arrow()
    {
        Open(sam: false);
        _stage.Deal();
        _bed.Wait(2);
        var first = _hand._cardsPlayer[0];
        _hand.SelectCard(first.GameObject);
        Assert.True(_hand.ThrowArmed);
        Assert.True(Arrow("btnThrow").ActiveSelf);

        // 3s 4d is no play: the throw greys and loses its arrow
        _hand.SelectCard(_hand._cardsPlayer[1].GameObject);
        Assert.False(_hand.ThrowActive);
        Assert.False(Arrow("btnThrow").ActiveSelf);
        // Each selection is cleared before the next case, since picks add up and would otherwise
        // be judged together.
        _hand.Unselect();

        // an opening pair: active with its arrow, which an active button alone does not show
        _hand.SelectCard(_hand._cardsPlayer[3].GameObject);
        _hand.SelectCard(_hand._cardsPlayer[4].GameObject);
        Assert.True(_hand.ThrowArmed);
        _hand.Unselect();
        Assert.False(Arrow("btnThrow").ActiveSelf);

        // the two of hearts on the table beats every card of the hand
        _stage.Throw(0, "3s", 1);
        _stage.Throw(1, "6c", 2);
        _stage.Throw(2, "2h", 3);
        // Seat 3's pass hands the turn to the user with 2h still to beat, and only then can the
        // pass arrow appear.
        _stage.Pass(3, 0);
        _bed.Wait(2);
        Assert.True(_hand.PassArrowShown);
        Assert.False(_hand.ThrowArmed);

        _stage.Pass(0, 1);
        _bed.Wait(1);
        Assert.False(Arrow("btnGaveup").ActiveSelf);
    }

    [Fact]
    public void The_deal_a_throw_and_the_finish_each_ask_for_their_sound()
    {
        // Effects have to be enabled and unmuted first, or no source would play a clip for
        // `SoundsOf` to find.
        AppSession.Option.isEnableSoundEffect = true;
        Sarn.Foundation.SoundManager.MuteSFX(false);
        Open(sam: false);
        Assert.Contains(Clip(Sarn.Foundation.SoundType.DealComminity), SoundsOf(_stage.Deal));
        _bed.Wait(2);
        var thrown = SoundsOf(() => _stage.Throw(0, "3s", 1));
        Assert.Contains(Clip(Sarn.Foundation.SoundType.throwcard), thrown);
        Assert.DoesNotContain(Clip(Sarn.Foundation.SoundType.endGame), thrown);
        _bed.Wait(2);
        Assert.Contains(Clip(Sarn.Foundation.SoundType.endGame), SoundsOf(_stage.FinishTienLen));
    }

    [Fact]
    public void Dragging_a_card_rightwards_reorders_the_hand_under_the_pointer()
    {
        Open(sam: false);
        _stage.Deal();
        _bed.Wait(2);
        var order = _hand._cardsPlayer.ToList();
        var dragged = order[0];
        // The placeholder marks the slot into which the dragged card will drop, so it starts at
        // that card's own position.
        var placeholder = new GameObject("placeholder");
        placeholder.Transform.SetParent(dragged.Transform.Parent, false);
        placeholder.Transform.LocalPosition = dragged.Transform.LocalPosition;
        // the pointer carries the card past its two right neighbours, one drag movement each
        foreach (var passed in new[] { order[1], order[2] })
        {
            var world = dragged.Transform.Position;
            // One unit beyond the neighbour's centre is enough to count as passed; height and
            // depth stay as they were.
            dragged.Transform.Position = new System.Numerics.Vector3(passed.Transform.Position.X + 1, world.Y, world.Z);
            _hand.CheckCardOnHand(dragged.GameObject, placeholder);
        }
        Assert.Equal([order[1], order[2], dragged, .. order.Skip(3)], _hand._cardsPlayer);
        // The sibling order under the parent has to follow the hand list. The placeholder is a
        // sibling too, but it has no `CardSelect`, so `OfType` drops its null.
        Assert.Equal(_hand._cardsPlayer, dragged.Transform.Parent!.Cast<Transform>().Select(t => t.GameObject.GetComponent<CardSelect>()).OfType<CardSelect>());
        // the passed cards slid left into the freed slots; the card will land on the placeholder's slot
        Assert.True(order[1].Transform.LocalPosition.X < order[2].Transform.LocalPosition.X);
        Assert.True(order[2].Transform.LocalPosition.X < placeholder.Transform.LocalPosition.X);
        Assert.True(placeholder.Transform.LocalPosition.X < order[3].Transform.LocalPosition.X);
    }

    [Fact]
    public void The_deal_flies_backs_to_every_other_seat_and_shows_their_stacks_of_thirteen()
    {
        Open(sam: false);
        _stage.Deal();
        _bed.Wait(3);
        var others = View.GetPlayerNotMain;
        Assert.Equal(3, others.Count);
        foreach (var seat in others)
        {
            var view = seat.obj.GetComponent<PlayerView>()!;
            Assert.True(view._backcard!.GameObject.ActiveSelf);
            // A right-hand seat has its stack to the left of its origin, the other seats to the
            // right.
            Assert.Equal(seat.location == location.right ? -90 : 70, view._backcard.Transform.LocalPosition.X);
            Assert.Equal("13", view._numbercard!.Value); // drawn when the flying backs land
        }
    }

    /// <summary>
    /// Three cards 22 apart from x = 500: a left seat runs 500, 522, 544, while a right seat starts
    /// at 500 - 2 * 22 = 456 so that its row ends on the point.
    /// </summary>
    [Theory]
    [InlineData(false, new float[] { 500, 522, 544 })]
    [InlineData(true, new float[] { 456, 478, 500 })]
    public void Remaining_cards_lie_in_a_row_that_starts_or_for_a_right_hand_seat_ends_on_its_point(bool right, float[] xs)
    {
        Open(sam: false);
        var layer = _hand.EnsureCanvas().canvasCardReanming!.Transform;
        var cards = Of("4d 5h 6s").Select(c => _hand.RentCard(c, layer, 3, System.Numerics.Vector2.Zero)!).ToList();
        _hand.ShowCardRemaning(cards, new System.Numerics.Vector2(500, 40), right ? location.right : location.left);
        Assert.Equal(xs, cards.Select(c => c.Transform.LocalPosition.X));
        Assert.All(cards, c => Assert.Equal(40, c.Transform.LocalPosition.Y));
        // The laid cards are also recorded in `_ThrowCard`, which the finish tests count.
        Assert.Equal(cards, _hand._ThrowCard);
    }

    private GameObject Arrow(string button) => Button(button).Transform.Find("Arrow")!.GameObject;

    private static AudioClip Clip(Sarn.Foundation.SoundType type) =>
        Sarn.Foundation.SarnSound.Instance.DataMapping.First(m => m.type == type).clip!;

    /// <summary>The clips that start playing while the table takes in what <paramref name="act"/> sends.</summary>
    private HashSet<AudioClip> SoundsOf(Action act)
    {
        var heard = new HashSet<AudioClip>();
        act();
        for (var i = 0; i < 20; i++)
        {
            _bed.Frames();
            foreach (var source in Sarn.Foundation.SoundManager.Instance!.SFXSources)
                if (source.Clip is { } clip) heard.Add(clip);
        }
        return heard;
    }

    [Fact]
    public void Rounds_turn_the_piles_over_and_keep_two_and_the_finish_shows_the_losers_cards()
    {
        Open(sam: false);
        _stage.Playing();
        _bed.Wait(3);
        // The hand in progress has already cost the user two of the thirteen cards.
        Assert.Equal(11, _hand._cardsPlayer.Count);
        Assert.Equal("Bỏ lượt", Label("btnGaveup"));
        var controller = EngineObject.FindObjectsOfType<TLDLGameplayPlaymate>().Single();
        var firstRound = controller.turn;

        _stage.Pass(0, 2, newRound: true);
        _stage.Throw(2, "4s", 3);
        _stage.Pass(3, 0);
        _stage.Pass(0, 1);
        _stage.Pass(1, 2, newRound: true);
        _stage.Throw(2, "5s", 3);
        _bed.Wait(3);
        // Two passes opened new rounds, so the counter rises by two. The pile of 4s, whose round
        // has ended, and the current pile of 5s are kept; the pile from before them is gone.
        Assert.Equal(firstRound + 2, controller.turn);
        Assert.Equal(2, _hand.dictThrowCard.Piles.Count);

        _stage.FinishTienLen();
        _bed.Wait(2);
        Assert.Equal(4, _hand._ThrowCard.Count); // the last seat's cards face up; the user's stay in the hand
        Assert.False(Button("btnThrow").ActiveSelf);
    }

    [Fact]
    public void An_own_throw_of_cards_not_in_the_hand_flies_nothing_but_still_calls_back()
    {
        Open(sam: false);
        _stage.Deal();
        _bed.Wait(2);
        var landed = 0;
        _hand.StartThrowCard(Of("2h"), 0, () => landed++);
        _hand.ThrowCard([], 0, () => landed++);
        // There is no wait before this check: both callbacks have to run within the call itself.
        // Nothing flies, so no landing would ever trigger them, and a caller waiting for one would
        // be stuck.
        Assert.Equal(2, landed);
        Assert.Equal(13, _hand._cardsPlayer.Count);
        Assert.Empty(_hand.dictThrowCard.Piles);
    }

    [Fact]
    public void Leaving_within_half_a_second_of_a_round_end_touches_nothing_destroyed()
    {
        Open(sam: false);
        _stage.Playing();
        _bed.Wait(3);
        var hand = _hand;
        var pile = hand.dictThrowCard.Piles.Values.Single();
        // Pile and colours are captured before leaving, since the table can no longer be searched
        // for them afterwards.
        var colours = pile.Select(c => c.myImage!.Color).ToList();
        _stage.Pass(0, 2, newRound: true);
        // The scene is left 0.1 s after the round's end, and the wait of 1 s after that runs past
        // the half-second mark at which the greying would fall.
        _bed.Wait(0.1f);
        _bed.Load(Sarn.App.Screens.ShellScenes.Lobby);
        _bed.Wait(1);
        Assert.Empty(EngineObject.FindObjectsOfType<TLCardOnHand>());
        // half a second after the round's end the pile is greyed face down: never the destroyed table's cards
        Assert.False(EngineObject.IsAlive(hand));
        Assert.DoesNotContain(pile, EngineObject.IsAlive);
        Assert.Equal(colours, pile.Select(c => c.myImage!.Color));
    }

    [Fact]
    public void A_sam_deal_opens_the_announcement_with_its_buttons_and_a_decline_is_sent()
    {
        Open(sam: true);
        Assert.IsType<SamCardOnHand>(_hand);
        _stage.Deal();
        _bed.Wait(0.1f);
        var window = DialogAnnounceSamView.Current;
        Assert.NotNull(window);
        Assert.Equal(DialogAnnounceSamView.Green, window.circle!.Color);
        // 10 s of phase plus half a second, the ring emptying with the default ease (out-quad): yellow
        // from 1.7 s, red from 4.3 s
        _bed.Wait(2);
        Assert.Equal(("Báo sâm", "Hủy"), (Label("btnGaveup"), Label("btnUnselect")));
        // The ring has about (1 - t / 10.5)² left: 0.98 at 0.1 s (green), 0.64 at 2.1 s (yellow)
        // and 0.26 at 5.1 s (red). Changing the duration, the ease or these waits can move a check
        // across a colour boundary.
        Assert.Equal(DialogAnnounceSamView.Yellow, window.circle.Color);
        _bed.Wait(3);
        Assert.Equal(DialogAnnounceSamView.Red, window.circle.Color);

        // The same buttons serve both phases: during the announcement this one declines, and once
        // the first player is named `btnGaveup` reads as the pass button again.
        Tap("btnUnselect");
        Assert.Equal("2d", Sent[^1].Command);
        _stage.Send("2i", new Sarn.Protocol.Sam.PB_Sam_Cancel { CancelPosition = 0 });
        _stage.Send("2c", new Sarn.Protocol.Sam.PB_Sam_FirstPlayer { FirstPosition = 1 });
        _bed.Wait(0.5f);
        Assert.Null(DialogAnnounceSamView.Current);
        Assert.Equal("Bỏ lượt", Label("btnGaveup"));
    }

    [Fact]
    public void The_top_seats_decline_label_lies_below_the_header_and_the_marquee()
    {
        Open(sam: true);
        _stage.Deal();
        _stage.Send("2i", new Sarn.Protocol.Sam.PB_Sam_Cancel { CancelPosition = 2 });
        _bed.Wait(0.5f);
        var top = View.GetPlayerInGameWithPosition(2)!;
        Assert.Equal(location.top, top.location);
        var label = top.obj.GetComponent<PlayerView>()!._action!;
        Assert.True(label.GameObject.ActiveSelf);
        // Adds the seat's position, the label's offset within it and half the label's height. The
        // origin is mid-canvas, so the 720-unit height tops out at 360, and the header and marquee
        // take 118 of that.
        var topEdge = top.obj.Transform.LocalPosition.Y + label.Transform.LocalPosition.Y + label.RectTransform.SizeDelta.Y / 2;
        Assert.True(topEdge <= 360 - 118, $"the label reaches y {topEdge}");
    }

    [Fact]
    public void A_sam_deal_that_carries_the_finish_opens_no_announcement()
    {
        Open(sam: true);
        _stage.Seat();
        var finish = new Sarn.Protocol.Sam.PB_Sam_Finish { Hands = { new Sarn.Protocol.Sam.PB_Sam_Hand { Position = 0, Rank = 12, Cards = "" }, new Sarn.Protocol.Sam.PB_Sam_Hand { Position = 1, Rank = 20, Cards = Code("4s 5s") } } };
        // The deal message carries the finish inside it, so the hand is over as it is dealt. The
        // two cards counted below are seat 1's 4s 5s; the user's entry has none.
        _stage.Send("2a", new Sarn.Protocol.Sam.PB_Sam_DealCards { Cards = Code("3s 4d"), Finish = finish });
        _bed.Wait(2);
        Assert.Null(DialogAnnounceSamView.Current);
        Assert.NotEqual("Báo sâm", Label("btnGaveup"));
        Assert.Equal(2, _hand._ThrowCard.Count);
    }

    [Fact]
    public void A_sam_finish_hides_every_other_stack_and_lays_the_top_seats_cards_below_the_header()
    {
        Open(sam: true);
        _stage.Deal();
        _stage.Send("2c", new Sarn.Protocol.Sam.PB_Sam_FirstPlayer { FirstPosition = 1 });
        _bed.Wait(2);
        var finish = new Sarn.Protocol.Sam.PB_Sam_Finish();
        finish.Hands.Add(new Sarn.Protocol.Sam.PB_Sam_Hand { Position = 1, Rank = 12, Cards = "" }); // out of cards: the winner
        finish.Hands.Add(new Sarn.Protocol.Sam.PB_Sam_Hand { Position = 2, Rank = 20, Cards = Code("4s 5s 9d Qc") });
        finish.Hands.Add(new Sarn.Protocol.Sam.PB_Sam_Hand { Position = 3, Rank = 20, Cards = Code("6h") });
        finish.Hands.Add(new Sarn.Protocol.Sam.PB_Sam_Hand { Position = 0, Rank = 20, Cards = Code("3s 4d") });
        _stage.Send("2g", finish);
        _bed.Wait(1);

        foreach (var seat in View.GetPlayerNotMain)
            Assert.False(seat.obj.GetComponent<PlayerView>()!._backcard!.GameObject.ActiveSelf, $"the {seat.location} seat's stack");
        // the top seat's two rows lie below the header bar and the marquee strip under it (118 units of the 720-unit canvas), whole
        Assert.Equal(location.top, View.GetPlayerInGameWithPosition(2)!.location);
        // Seat 1 comes first in the finish but has no cards to lay, so the first four entries
        // belong to seat 2. The 0.55 below is the scale used for these cards.
        var top = _hand._ThrowCard.Take(4).ToList();
        var halfHeight = Sarn.Engine.Art.DefaultArt.CardHeight * 0.55f / 2;
        Assert.All(top, c => Assert.True(c.Transform.LocalPosition.Y + halfHeight <= 360 - 118, $"a card at y {c.Transform.LocalPosition.Y}"));
    }

    [Fact]
    public void A_room_state_mid_hand_lays_the_hand_at_once_and_the_last_play_from_its_thrower()
    {
        Open(sam: false);
        var state = new Sarn.Protocol.TienLen.PB_TLMN_RoomState
        {
            RoomData = new Sarn.Protocol.Proto.PB_RoomData { RoomStakes = 500 },
            State = 3,
            OnHandCards = Code("4d 5h 9s"),
            LastThrownCards = Code("8c"),
            Countdown = new Sarn.Protocol.Proto.PBCountdown { Position = 0, Seconds = 9 },
        };
        // `CardNum` is 3 for the user, matching the three cards in `OnHandCards`. Seat 2 has
        // passed, so the step back from seat 0 has to be worked out among 0, 1 and 3.
        foreach (var seat in ShedTableStage.Four)
            state.Players.Add(new Sarn.Protocol.TienLen.PB_TLMN_Player { Position = seat, CardNum = seat.Position == 0 ? 3 : 7, GiveUp = seat.Position == 2 });
        _stage.Send("0", state);
        _bed.Wait(2);

        Assert.Equal(3, _hand._cardsPlayer.Count);
        Assert.Equal("4d 5h 9s", Text(_hand._cardsPlayer.Select(c => c.card!)));
        Assert.Equal(3, APITldlGame.GetTldlGameplay()!.ChallengePosition); // seat 2 passed: the thrower is the seat before the user
        Assert.Single(_hand.dictThrowCard.Piles.Values.Single());
        Assert.True(Button("btnGaveup").ActiveSelf);
        // The countdown names seat 0, so the pass button must be lit as well as visible: it is the
        // user's turn.
        Assert.Equal(TLCardOnHand.Lit, Button("btnGaveup").GetComponent<Image>()!.Color);
        Assert.Equal(4, View.listUser.Count);
    }

    [Fact]
    public void A_sam_one_card_throw_warns_and_a_jackpot_waits_for_the_sam_winner()
    {
        Open(sam: true);
        _stage.Deal();
        _stage.Send("2b", new Sarn.Protocol.Sam.PB_Sam_Announce { AnnouncePosition = 1 });
        _bed.Wait(2);
        // The jackpot comes through the general event dispatcher, not as a game message, and the
        // controller keeps it in `dataJar` while the hand runs.
        Sarn.App.ServerEventDispatcher.SetGameEvent("jb", new Sarn.Net.ResponseJarBurn("Minh", 5000));
        var controller = EngineObject.FindObjectsOfType<SamGameplayPlaymate>().Single();
        Assert.NotNull(controller.dataJar);
        Assert.False(DialogJarBurnView.IsAwake); // another seat's jackpot is held back

        _stage.Send("2f", new Sarn.Protocol.Sam.PB_Sam_ThrowCards { ThrowPosition = 1, ThrowCards = Code("Ks Kd Kh"), NextPosition = 2, OneCard = true });
        _bed.Wait(1);
        var minh = View.GetPlayerInGameWithPosition(1)!.obj.GetComponent<PlayerView>()!;
        // `OneCard` says the thrower is down to its last card, and the seat's stack count has to
        // show that.
        Assert.Equal("1", minh._numbercard!.Value);

        var finish = new Sarn.Protocol.Sam.PB_Sam_Finish();
        finish.Hands.Add(new Sarn.Protocol.Sam.PB_Sam_Hand { Position = 1, Rank = 10, Cards = "" });
        finish.Hands.Add(new Sarn.Protocol.Sam.PB_Sam_Hand { Position = 0, Rank = 22, Cards = Code("3s 4d") });
        _stage.Send("2g", finish);
        _bed.Wait(1);
        // The finish releases the held jackpot: the field is emptied and the window opens for seat
        // 1, the winner by rank 10.
        Assert.Null(controller.dataJar);
        Assert.True(minh._rank!.GameObject.ActiveSelf);
        Assert.True(DialogJarBurnView.IsAwake && DialogJarBurnView.Instance.GameObject.ActiveInHierarchy, "the Sam winner's jackpot window");
        Assert.Equal(Sarn.Foundation.Util.Convert.ConvertNamePlayer(minh.namePlayer), DialogJarBurnView.Instance.name!.Value);
        // The window is reached through a static instance, so it is closed here to keep `IsAwake`
        // from carrying over into another test.
        DialogJarBurnView.Instance.DestroyWindow();
    }
}
