/*
 * Drives the BaCay table as a player would see it, on a headless screen. BaCayTableStage plays the
 * server: it posts the waiting, banker draw, betting, deal, reveal and finish messages, and the
 * tests let time pass and then read the seat views, the hand and the requests sent back over the
 * fake socket. A test opens the scene first, because the hand, controller and view fields are
 * filled only there. Gold is followed from 80,000 per seat at a table bet of 1,000, so an expected
 * figure is that sum less what the seat has put in.
 */
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.BaCay;
using Sarn.Net;
using Sarn.Protocol.BaCay;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.BaCay;

[Collection(AppCollection.Name)]
public sealed class BaCayControllerTests : IDisposable
{
    private readonly ScreenBed _bed = new();
    private readonly BaCayTableStage _stage;
    private BaCayCardOnHand _hand = null!;
    private BaCayGameplayPlaymate _controller = null!;
    private GameplayView _view = null!;

    public BaCayControllerTests()
    {
        _stage = new BaCayTableStage();
        TableScenes.Register(_bed.Host);
    }

    /// <summary>
    /// The game keeps its state in singletons and static members, which would leak into the next
    /// test. They are cleared while the host still exists, and the bed goes last.
    /// </summary>
    public void Dispose()
    {
        BaCayGameObserver.Instance.EndGame();
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        BaCayMain.ResetInstance();
        Preferences.DeleteAll();
        _bed.Dispose();
    }

    /// <summary>
    /// The scene gets 0.4 seconds to start up before its objects are looked up. Single makes the
    /// test fail if the scene holds none or two of them.
    /// </summary>
    private void Open()
    {
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.4f);
        _controller = EngineObject.FindObjectsOfType<BaCayGameplayPlaymate>().Single();
        _hand = EngineObject.FindObjectsOfType<BaCayCardOnHand>().Single();
        _view = GameplayView.Current!;
    }

    private void Play(float seconds = 0.3f) => _bed.Wait(seconds);

    /// <summary>
    /// Goes through the host's screen input at the centre of the target instead of calling a
    /// handler, then gives the click time to be handled.
    /// </summary>
    private void Click(GameObject target)
    {
        _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(target.RectTransform));
        Play(0.1f);
    }

    /// <summary>
    /// Rebuilt from the socket at each read, so Sent[^1] is the latest extension request at that
    /// moment.
    /// </summary>
    private List<ExtensionRequest> Sent => _bed.App.Socket.Requests.Select(r => r.Resquest).OfType<ExtensionRequest>().ToList();

    /// <summary>
    /// Takes the server's seat number, not the place on screen, which depends on who sits at the
    /// table.
    /// </summary>
    private PlayerView Seat(int position) => _view.GetPlayerInGameWithPosition(position)!.obj.GetComponent<PlayerView>()!;

    private GroupUser Place(int position) => _view.GetPlayerInGameWithPosition(position)!;

    private static bool Shown(Component? c) => c != null && c.GameObject.ActiveSelf;

    /// <summary>
    /// Null when no message dialog is open, which the tests use to show that none has appeared yet.
    /// </summary>
    private static string? MessageText => GameObject.Find("DialogMessageView/Panel/Content")?.GetComponent<Text>()?.Value;

    private static void CloseMessages()
    {
        foreach (var message in EngineObject.FindObjectsOfType<DialogMessageView>()) message.DestroyWindow();
    }

    private List<ButtonBoderGroup> Groups => _hand.canvasContains!.generaboder!._boder.Select(b => b.buttonGroup).ToList();

    /// <summary>
    /// Throws if the seat has no invite group or more than one, so using it also checks that groups
    /// are not doubled.
    /// </summary>
    private ButtonBoderGroup GroupOver(int position) => _hand.canvasContains!.generaboder!._boder.Single(b => b.indexUser == position).buttonGroup;

    /// <summary>
    /// The wait of two seconds outlasts the banker draw, whose message appears at the end; it has
    /// to be closed before betting so that it does not stay over the table.
    /// </summary>
    private void ToBetting()
    {
        Open();
        _stage.Waiting();
        Play();
        _stage.BankerDraw();
        Play(2);
        CloseMessages();
        _stage.StartBet();
        Play(0.1f);
    }

    [Fact]
    public void The_bet_button_leaves_every_seats_bet_and_side_bet_answers_in_sight()
    {
        Open();
        // The four usual players and three more fill seven seats, so the button is tested against
        // every place around the table.
        _stage.Waiting([.. BaCayTableStage.Four, BaCayTableStage.Player(4, 204, "Bảo Ngọc"), BaCayTableStage.Player(5, 205, "Tuấn Anh"), BaCayTableStage.Player(6, 206, "Hoa")]);
        Play();
        _stage.StartBet();
        Play(0.1f);
        var button = _hand.button!.GameObject.RectTransform;
        Assert.True(button.GameObject.ActiveSelf);
        Assert.Equal(7, _view.listUser.Count);
        foreach (var seat in _view.GetPlayerNotMain)
        {
            var view = seat.obj.GetComponent<PlayerView>()!;
            // The badges are switched on directly, since a normal hand would not show all three at
            // one seat together.
            view.ShowPlaceBet(true, seat.location);
            view.ShowPlaceBetBoder(true, seat.location);
            view.ShowAcceptBoder(true, seat.location);
            // Layout has to run before the world rectangles are read, or they would not yet
            // reflect the badges just shown.
            UISystem.ForceLayout(_hand.canvasContains!.RectTransform);
            var r = button.WorldRect;
            foreach (var badge in new[] { view._placebet!.RectTransform, view._placebetboder!.RectTransform, view._acceptBoder!.RectTransform })
            {
                var b = badge.WorldRect;
                // Two rectangles overlap only when their ranges cross on both axes. The
                // comparisons are strict, so edges that merely touch are allowed.
                var overlaps = r.XMin < b.XMax && b.XMin < r.XMax && r.YMin < b.YMax && b.YMin < r.YMax;
                Assert.False(overlaps, $"the bet button {r} covers the {seat.location} seat's {badge.GameObject.Name} {b}");
            }
        }
    }

    [Fact]
    public void Banker_draw_then_betting_with_the_pot_and_side_bets_on_the_seats()
    {
        Open();
        _stage.Waiting();
        Play();
        Assert.Equal(4, _view.listUser.Count);
        Assert.Equal(location.main, Place(0).location);
        Assert.Equal([location.right1, location.right2, location.top1], new[] { 1, 2, 3 }.Select(p => Place(p).location));
        Assert.Equal(_controller.GetAnchorPointPlayer(location.right1), new Vector2(Place(1).obj.Transform.LocalPosition.X, Place(1).obj.Transform.LocalPosition.Y));

        _stage.BankerDraw();
        // After 1.2 seconds the drawn cards are up but the banker is not announced yet; the
        // message comes within the next 0.4 seconds.
        Play(1.2f);
        Assert.Equal(4, _hand.contains.Count);
        Assert.All(_hand.contains, h => Assert.Single(h.cards)); // the drawn card only, face up, no backs
        Assert.Equal("text_thichuong", _hand.canvasContains!.turn!.Sprite?.Name);
        Assert.Null(MessageText);
        Play(0.4f);
        Assert.Equal(" Chương được chuyển cho người chơi Thu Hà ", MessageText);
        Assert.True(Shown(Seat(2)._master));
        Assert.False(Shown(Seat(0)._master));
        CloseMessages();

        _stage.StartBet(10);
        Play(0.1f);
        Assert.Empty(_hand.contains);
        Assert.Equal("10", _hand.ClockText);
        Assert.Equal(BaCayCardOnHand.BetCaption, _hand.ButtonCaption);
        Assert.True(Shown(_hand.canvasContains.boder));
        Assert.Equal("0", _hand.canvasContains.chicken!.GetComponentInChildren<Text>()!.Value);
        // The table bet is taken from the seat as soon as betting starts: 80,000 - 1,000 = 79,000.
        foreach (var p in new[] { 0, 1, 3 })
            Assert.Equal((true, 1_000, 79_000L), (Shown(Seat(p)._placebet), Seat(p).betgold, Seat(p).golUser));
        Assert.Equal((false, 80_000L), (Shown(Seat(2)._placebet), Seat(2).golUser)); // the banker bets nothing

        // "Cược" opens the slider, "Đặt cược" sends the slider's amount
        Click(_hand.button!.GameObject);
        Assert.Equal(BaCayCardOnHand.ConfirmBetCaption, _hand.ButtonCaption);
        Assert.True(_hand.canvasContains.groupSliderBet!.ActiveSelf);
        // Slider position 1 means 2,000 here, twice the table bet, and the text follows the slider
        // before anything is sent.
        _hand.slider!.Value = 1;
        Assert.Equal("2,000", _hand.canvasContains.goldbet!.Value);
        Click(_hand.button.GameObject);
        Assert.Equal(("3b", 2_000), (Sent[^1].Command, Sent[^1].Parameters.GetInt("$")));
        _stage.Bet(0, 2_000);
        _stage.Bet(1, 0); // no amount: the table bet, which the seat holds already
        Play(0.1f);
        // The new bet replaces the table bet instead of adding to it: 80,000 - 2,000 = 78,000.
        Assert.Equal((2_000, 78_000L), (Seat(0).betgold, Seat(0).golUser));
        Assert.Equal((1_000, 79_000L), (Seat(1).betgold, Seat(1).golUser));
        Assert.Equal("", _hand.ButtonCaption);
        Assert.True(_hand.isRaise);

        // the pot: one click, one join; the join shows the pot badge and takes five table bets
        _hand.ShowChicken(true); // shown again: still one click handler
        Click(_hand.canvasContains.chicken.GameObject);
        // The click only sends the request. The gold and the badge change when the server's join
        // message arrives.
        Assert.Single(Sent, r => r.Command == "3m");
        _stage.SendByte("3p", 0);
        Play(0.6f);
        Assert.Equal("5,000", _hand.canvasContains.chicken.GetComponentInChildren<Text>()!.Value);
        // Five table bets of 1,000 go into the pot: 78,000 - 5,000 = 73,000.
        Assert.Equal((true, 73_000L), (Shown(Seat(0)._chicken), Seat(0).golUser));
        Click(_hand.canvasContains.chicken.GameObject);
        Assert.Single(Sent, r => r.Command == "3m");

        // side bets: invite buttons over the non-banker others, made once per hand
        Click(_hand.canvasContains.boder!.GameObject);
        // Seat 2 is the banker and seat 0 the user, which leaves seats 1 and 3 to invite.
        Assert.Equal([1, 3], Groups.Select(g => g.indexUser).Order());
        Assert.Equal(["5K", "10K"], new[] { GroupOver(1).btn1!, GroupOver(1).btn2! }.Select(b => b.GetComponentInChildren<Text>()!.Value));
        Assert.Equal(BaCayCardOnHand.DoneCaption, _hand.ButtonCaption);
        // Copied to a list so that the second click can be shown to keep the very same group
        // objects.
        var first = Groups.ToList();
        Click(_hand.canvasContains.boder.GameObject);
        Assert.Equal(first, Groups);
        Click(GroupOver(1).btn1!.GameObject);
        Assert.Equal(("3k", 1, 5_000), (Sent[^1].Command, (int)Sent[^1].Parameters.GetByte("i"), Sent[^1].Parameters.GetInt("$")));
        _stage.Invite(0, 1, 5_000);
        Play(0.1f);
        Assert.False(GroupOver(1).GameObject.ActiveSelf);
        // An invitation holds its amount at once, 73,000 - 5,000 = 68,000. A refusal pays it back
        // and brings the invite buttons up again.
        Assert.Equal(68_000L, Seat(0).golUser);
        _stage.Answer(0, 1, 5_000, accepted: false);
        Play(0.1f);
        Assert.True(GroupOver(1).GameObject.ActiveSelf);
        Assert.Equal(73_000L, Seat(0).golUser);

        // seat 3 invites the user, who accepts
        _stage.Invite(3, 0, 5_000);
        Play(0.1f);
        // The inviter pays first, 79,000 - 5,000 = 74,000. The user's own 5,000 goes only when the
        // accepting answer comes back from the server.
        Assert.Equal((true, "5K", 74_000L), (Shown(Seat(3)._placebetboder), Seat(3)._betgoldboder!.Value, Seat(3).golUser));
        Assert.True(Seat(3)._acceptBoder!.ActiveSelf);
        Assert.False(GroupOver(3).GameObject.ActiveSelf);
        Click(Seat(3).yesb!.GameObject);
        Assert.Equal(("3l", 3, true), (Sent[^1].Command, (int)Sent[^1].Parameters.GetByte("i"), Sent[^1].Parameters.GetBool("a")));
        // The question closes on the click itself, without waiting for the server's answer.
        Assert.False(Seat(3)._acceptBoder!.ActiveSelf);
        _stage.Answer(3, 0, 5_000, accepted: true);
        Play(0.1f);
        Assert.True(Seat(3).InviteBoder);
        Assert.Equal(68_000L, Seat(0).golUser);
        // an answer between two others changes nothing
        _stage.Answer(1, 3, 5_000, accepted: true);
        Play(0.1f);
        Assert.Equal((74_000L, 79_000L), (Seat(3).golUser, Seat(1).golUser));

        Click(_hand.button.GameObject); // "Xong": the layer closes; the bet is in, so no "Cược"
        Assert.False(_hand.canvasContains.generaboder!.GameObject.ActiveSelf);
        Assert.Equal("", _hand.ButtonCaption);
    }

    [Fact]
    public void Deal_reveals_and_finish_with_jackpots_before_and_after_the_last_reveal_then_restart()
    {
        ToBetting();
        _stage.Invite(3, 0, 5_000);
        _stage.Answer(3, 0, 5_000, accepted: true);
        _stage.Invite(1, 0, 5_000); // still open at the deal
        Play(0.1f);
        _stage.Deal("As 4d 5c");
        Play(0.6f);
        Assert.Equal(4, _hand.contains.Count);
        // A card whose data is null lies face down, so each seat holds three unknown cards after
        // the deal.
        Assert.All(_hand.contains, h => Assert.Equal(3, h.cards.Count(c => c.data == null)));
        Assert.Equal("text_nambai", _hand.canvasContains!.turn!.Sprite?.Name);
        Assert.Equal("15", _hand.ClockText);
        Assert.True(Shown(Seat(3)._placebetboder)); // accepted: kept
        Assert.False(Shown(Seat(1)._placebetboder));
        Assert.False(Seat(1)._acceptBoder!.ActiveSelf);
        var panel = _hand.uiView!;
        Assert.False(panel.groupCardMain!.ActiveSelf);
        _stage.Reveal(0, "As"); // turned up before the panel opens: the panel shows its face
        Play(0.7f);
        Assert.True(panel.groupCardMain.ActiveSelf);
        Assert.Equal(Of("As")[0].getCardstring(), panel.cardMain[0].Sprite?.Name);
        Assert.Equal("back_card", panel.cardMain[1].Sprite?.Name);

        // the user's own jackpot waits for the user's points; the user's money figures wait with it
        _stage.Post("je", new ResponseJarBurn("u100", 50_000));
        // Each entry is the user id, the new total and the change. Seat 1 takes its total at once
        // while the user's is held back, so that the money does not give away the result before
        // the cards are up.
        _stage.Money((100, 99_000, 10_000), (201, 70_000, -5_000));
        Play(0.2f);
        Assert.Empty(Seat(0).MEvent);
        Assert.Null(Seat(0).m_money);
        Assert.Equal(70_000L, Seat(1).golUser);
        Assert.NotNull(_controller.dataJar);

        Click(panel.cardMain[0].GameObject); // a face-up panel card asks again
        Assert.Equal(("3c", Code("As")), (Sent[^1].Command, Sent[^1].Parameters.GetString("c")));
        _stage.Reveal(0, "As"); // the same card again stays one
        Play(1.1f);
        // Revealing the same card twice must not use up a second place in the hand, or the last
        // two cards would no longer fit.
        Assert.Equal(Of("As"), _hand.GetCardOnHandUser(location.main));
        _stage.Reveal(0, "4d");
        _stage.Reveal(0, "5c");
        Play(0.2f);
        Assert.NotNull(Seat(0).mark); // 1 + 4 + 5: ten points
        Assert.True(DialogJarBurnView.IsAwake);
        // The third card completes the hand, which gives the seat its mark and releases the
        // waiting jackpot; the stored data is emptied so it is not shown again.
        Assert.Null(_controller.dataJar);
        Assert.True(panel.groupCardMain.ActiveSelf); // closes after the flip
        Play(1);
        Assert.False(panel.groupCardMain.ActiveSelf);
        DialogJarBurnView.Instance.DestroyWindow();

        // seat 1's jackpot comes after its last reveal: shown at the end of the hand
        _stage.Reveal(1, "9s 9h 9d");
        Play(0.1f);
        Assert.NotNull(Seat(1).mark);
        _stage.Post("je", new ResponseJarBurn("u201", 20_000));
        _stage.Post("je", new ResponseJarBurn("nobody", 20_000)); // no such seat: dropped, the waiting one stays
        Play(0.1f);
        // This jackpot stays stored because seat 1 had turned up its last card before it came, so
        // no later reveal can release it. The end of the hand does.
        Assert.Equal("u201", _controller.dataJar?.name);
        Assert.False(DialogJarBurnView.IsAwake);
        // Seats 0 and 1 have already shown their hands and bring no cards. Seat 2 gets all three
        // at once and so a mark; seat 3 gets only one.
        _stage.Finish((0, ""), (1, ""), (2, "2c 3c 4c"), (3, "Jh"));
        Play(0.1f);
        Assert.Equal("text_ketthucvan", _hand.canvasContains.turn.Sprite?.Name);
        Assert.NotNull(Seat(2).mark);
        Assert.Null(Seat(3).mark); // one card of three known
        Assert.True(DialogJarBurnView.IsAwake);
        Assert.Empty(_hand.canvasContains.generaboder!._boder);
        DialogJarBurnView.Instance.DestroyWindow();

        _stage.Money((100, 99_000, 10_000));
        Play(0.2f);
        Assert.Equal(99_000L, Seat(0).golUser);
        // The change may already be on show or still wait in the seat's event queue, so either
        // counts.
        Assert.True(Seat(0).m_money != null || Seat(0).MEvent.Count > 0);

        _stage.Restart();
        Play(0.1f);
        Assert.Empty(_hand.contains);
        Assert.False(_hand.canvasContains.clock!.ActiveSelf);
        Assert.False(_hand.canvasContains.chicken!.GameObject.ActiveSelf);
        Assert.All(_view.listUser, s => Assert.Null(s.obj.GetComponent<PlayerView>()!.mark));
        // A restart clears cards, clock, pot and marks, but the banker keeps the badge for the
        // next hand.
        Assert.True(Shown(Seat(2)._master));
    }

    private static PB_Bacay_Player Hand(PBPlayerPosition seat, string onHand = "", string revealed = "", int bet = 0)
    {
        var player = new PB_Bacay_Player { Position = seat, OnHandCards = Code(onHand), RevealedCards = Code(revealed) };
        // The amount is set only when there is one, so a seat can come without a bet; the rebuild
        // then shows the table bet of 1,000 for it.
        if (bet > 0) player.BetAmount = bet;
        return player;
    }

    /// <summary>
    /// Builds the message for a user who joins during the reveals: seat 2 is banker, the user holds
    /// three cards not yet turned up and an accepted side bet with seat 3, seat 1 has shown its
    /// hand and seat 3 one card.
    /// </summary>
    private void RevealPhaseSnapshot()
    {
        var state = new PB_Bacay_RoomState { RoomData = new PB_RoomData { RoomStakes = BaCayTableStage.Stake }, State = 3, ChuongPosition = 2, DealCardToFinishCountdown = 9 };
        var own = Hand(BaCayTableStage.Four[0], onHand: "As 4d 5c", bet: 2_000);
        own.BienGiois.Add(new PB_Bacay_BienGioi { Inviter = 3, Invitee = 0, Amount = 5_000, Accepted = true });
        state.Players.Add(own);
        state.Players.Add(Hand(BaCayTableStage.Four[1], revealed: "9s 9h 9d"));
        state.Players.Add(Hand(BaCayTableStage.Four[2]));
        state.Players.Add(Hand(BaCayTableStage.Four[3], revealed: "Jh"));
        _stage.Send("30", state);
    }

    [Fact]
    public void A_rebuild_after_a_join_lays_the_table_out_once_and_seat_changes_mid_hand_only_reseat()
    {
        Open();
        RevealPhaseSnapshot();
        Play();
        Assert.Equal(4, _view.listUser.Count);
        Assert.Equal(4, _hand.contains.Count);
        Assert.True(Shown(Seat(2)._master));
        Assert.Equal((2_000, 1_000), (Seat(0).betgold, Seat(1).betgold));
        Assert.False(Shown(Seat(2)._placebet));
        Assert.Single(Sent, r => r.Command == "3a"); // own cards dealt, none up
        Assert.NotNull(Seat(0).mark);
        Assert.NotNull(Seat(1).mark);
        Assert.Null(Seat(3).mark);
        Assert.Equal((true, 80_000L), (Seat(3).InviteBoder, Seat(3).golUser)); // shown, no gold moved
        Assert.True(Shown(Seat(3)._placebetboder));
        Assert.Equal(("text_nambai", "9"), (_hand.canvasContains!.turn!.Sprite?.Name, _hand.ClockText));
        // a rebuilt turned-up card counts: the seat's next reveals fill the places after it
        Assert.Equal(Of("Jh"), _hand.GetCardOnHandUser(location.top1));
        // The list repeats the jack that is already up, so only the queen and king fill new places
        // and the hand comes to exactly three.
        _stage.Reveal(3, "Jh Qs Kd");
        Play(0.1f);
        Assert.NotNull(Seat(3).mark);

        RevealPhaseSnapshot(); // again (a reconnection): the table once, the reveal-all not again
        Play();
        Assert.Equal(4, _hand.contains.Count);
        Assert.Single(Sent, r => r.Command == "3a");

        // The count is taken before the join so that both seat changes can be shown to leave the
        // dealt cards alone.
        var cards = _hand.contains.Sum(h => h.cards.Count);
        _stage.Send("1", new PBNewPlayer { Position = BaCayTableStage.Player(4, 204, "Tú") });
        Play(0.1f);
        Assert.Equal(5, _view.listUser.Count);
        Assert.Equal(location.top2, Place(4).location);
        Assert.Equal(cards, _hand.contains.Sum(h => h.cards.Count));
        Assert.NotNull(Seat(1).mark);
        _stage.Send("pe", new PBPlayerExit { Position = 4 });
        Play(0.1f);
        Assert.Equal(4, _view.listUser.Count);
        Assert.Equal(cards, _hand.contains.Sum(h => h.cards.Count));

        _stage.Finish((0, ""), (1, ""), (2, "2c 3c 4c"), (3, ""));
        // The same exit message acts differently once the hand is finished: cards are cleared and
        // three seats remain.
        _stage.Send("pe", new PBPlayerExit { Position = 3 }); // after the hand: a full reset
        Play(0.1f);
        Assert.Empty(_hand.contains);
        Assert.Equal(3, _view.listUser.Count);
    }

    [Fact]
    public void Seats_follow_the_players_around_the_user_and_by_seat_order_when_watching()
    {
        Open();
        _stage.Waiting(BaCayTableStage.Four[0]);
        Play(0.4f);
        // A user alone at the table sees the waiting dialog, and a second player closes it.
        Assert.True(DialogWaitingView.IsAwake);
        _stage.Waiting(BaCayTableStage.Four[0], BaCayTableStage.Four[2]);
        Play(0.1f);
        Assert.False(DialogWaitingView.IsAwake);
        Assert.Equal(location.top2, Place(2).location); // across the table
        _stage.Waiting(BaCayTableStage.Four[0], BaCayTableStage.Four[2], BaCayTableStage.Four[3]);
        Play(0.1f);
        // Places depend on the number of players, so seat 2 moves from across the table to the
        // right when seat 3 joins.
        Assert.Equal((location.right1, location.right2), (Place(2).location, Place(3).location));

        // watching: the lowest seat at the bottom anchor, nobody main
        _stage.Waiting(BaCayTableStage.Four[1], BaCayTableStage.Four[2], BaCayTableStage.Four[3]);
        Play(0.1f);
        Assert.Equal([location.bottom, location.right1, location.right2], new[] { 1, 2, 3 }.Select(p => Place(p).location));
        // The user's own seat is not in the list, so no seat counts as main.
        Assert.Null(_view.MainPlayer);
    }

    [Fact]
    public void Hand_widgets_clock_deal_and_reveal()
    {
        Open();
        var texts = new List<string>();
        _hand.StartTimer(10);
        // 260 steps of 0.05 seconds make 13 seconds, longer than the clock of 10, so the run also
        // covers its stop.
        for (var i = 0; i < 260; i++)
        {
            _bed.Host.Step(0.05f);
            // Only changes are recorded, so the expected list of 11 texts from 10 down to 0 shows
            // that no second is skipped or repeated.
            if (texts.Count == 0 || texts[^1] != _hand.ClockText) texts.Add(_hand.ClockText);
        }
        Assert.Equal(Enumerable.Range(0, 11).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), texts);
        Assert.Null(_hand.cancel); // stopped

        _hand.DealCard(false, Of("7h 8h"), location.left1, Vector2.Zero);
        // Only two cards are known, and the third place is still filled with a face-down card.
        Assert.Equal([true, true, false], _hand.contains[^1].cards.Select(c => c.data != null));
        // The king takes the place of the seven, which was known from the deal but not turned up
        // by a reveal. The lookup counts revealed cards only, so it returns the king alone.
        _hand.RevealCard(location.left1, Of("Kd"));
        _hand.RevealCard(location.right1, Of("Kd")); // no cards there: nothing
        Assert.Equal(Of("Kd"), _hand.GetCardOnHandUser(location.left1)); // the first card not turned up by a reveal
        _hand.OnDestroyCard();
        Assert.Empty(_hand.contains);
    }
}
