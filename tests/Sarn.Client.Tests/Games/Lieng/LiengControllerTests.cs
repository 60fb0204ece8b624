/*
 * Plays hands of Liêng on a headless engine and checks what the table shows and sends. _stage acts
 * as the server, delivering deals, raises, calls, folds and snapshots, while Open loads the scene
 * and finds the controller, the hand and the view that the tests read. A test may deliver a state
 * before Open, as when joining a hand in progress, but the three looked-up fields are null until
 * Open has run. Time moves only through the bed, so Play has to follow an event before its effect
 * is checked.
 */
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Games.Lieng;
using Sarn.Net;
using Sarn.Protocol.Proto;
using Sarn.Realtime;
using Sarn.Table;
using static Sarn.Client.Tests.Games.Phom.PhomEvents;

namespace Sarn.Client.Tests.Games.Lieng;

[Collection(AppCollection.Name)]
public sealed class LiengControllerTests : IDisposable
{
    private readonly ScreenBed _bed = new();
    private readonly LiengTableStage _stage;
    private LiengCardOnHand _hand = null!;
    private LiengGameplayPlaymate _controller = null!;
    private GameplayView _view = null!;

    /// <summary>
    /// _bed is a field initializer and therefore exists before this body runs; the stage and the
    /// scene registration rely on that engine.
    /// </summary>
    public LiengControllerTests()
    {
        _stage = new LiengTableStage();
        TableScenes.Register(_bed.Host);
    }

    /// <summary>
    /// The observer, registry, game logic, LiengMain and preferences are static and would carry a
    /// hand over into the next test. The bed is disposed last, after the steps that may still reach
    /// into it.
    /// </summary>
    public void Dispose()
    {
        LiengGameObserver.Instance.EndGame();
        DialogFinish.DestroyUI();
        GameRegistry.Clear();
        SarnMain.GameLogic = null;
        LiengMain.ResetInstance();
        Preferences.DeleteAll();
        _bed.Dispose();
    }

    private void Open()
    {
        _bed.Load(TableScenes.Gameplay);
        _bed.Wait(0.4f);
        _controller = EngineObject.FindObjectsOfType<LiengGameplayPlaymate>().Single();
        _hand = EngineObject.FindObjectsOfType<LiengCardOnHand>().Single();
        _view = EngineObject.FindObjectsOfType<GameplayView>().Single();
    }

    private void Play(float seconds = 1.5f) => _bed.Wait(seconds);

    /// <summary>
    /// Rebuilt from the socket's log at each read, in sending order, so Sent[^1] is the newest
    /// extension request. Other kinds of request are filtered out.
    /// </summary>
    private List<ExtensionRequest> Sent => _bed.App.Socket.Requests.Select(r => r.Resquest).OfType<ExtensionRequest>().ToList();

    private GroupUser SeatOf(int position) => _view.GetPlayerInGameWithPosition(position)!;

    private PlayerView ViewOf(int position) => SeatOf(position).obj.GetComponent<PlayerView>()!;

    /// <summary>
    /// Null means that the badge is hidden, so a leftover sprite on an inactive badge is not taken
    /// for an action.
    /// </summary>
    private static string? Action(PlayerView seat) => seat._action!.GameObject.ActiveSelf ? seat._action.Sprite?.Name : null;

    /// <summary>
    /// Clicks the screen point at the object's centre instead of calling a handler, so the click
    /// takes the normal input path.
    /// </summary>
    private void Click(GameObject go)
    {
        _bed.Host.Headless.Click(_bed.Host.Ui.ScreenCenterOf(go.RectTransform));
        Play(0.2f);
    }

    private (bool Raise, bool Call, bool Fold) Buttons =>
        (_hand.button1!.GameObject.ActiveSelf, _hand.button2!.GameObject.ActiveSelf, _hand.button3!.GameObject.ActiveSelf);

    private Vector2 LayerSize => _hand.canvasContains!.PlayerLayerSize;

    /// <summary>
    /// The check needs the moment when raise, call and fold are shown together, which is the user's
    /// turn after another seat's raise. Rectangles that only touch do not count as overlapping.
    /// </summary>
    [Fact]
    public void The_action_buttons_leave_the_users_name_plate_in_sight()
    {
        Open();
        _stage.Waiting();
        Play(0.3f);
        _stage.Deal("As 2s 3s", next: 3);
        Play(2);
        _stage.Raise(3, 3_000, next: 1);
        Play(0.3f);
        Assert.Equal((true, true, true), Buttons);
        var plate = SeatOf(1).obj.Transform.Find("Plate")!.GameObject.RectTransform.WorldRect;
        foreach (var button in new[] { _hand.button1!, _hand.button2!, _hand.button3! })
        {
            var r = button.GameObject.RectTransform.WorldRect;
            var overlaps = r.XMin < plate.XMax && plate.XMin < r.XMax && r.YMin < plate.YMax && plate.YMin < r.YMax;
            Assert.False(overlaps, $"{button.GameObject.Name} {r} covers the user's plate {plate}");
        }
    }

    [Fact]
    public void A_whole_hand_deal_turns_raise_with_the_slider_call_fold_finish_and_restart()
    {
        Open();
        _stage.Waiting();
        Play(0.3f);
        // the user at the bottom, seats 3 and 0 after the user
        Assert.Equal([location.bottom, location.right1, location.right2], new[] { 1, 3, 0 }.Select(p => SeatOf(p).location));
        Assert.Equal(R(LiengLayout.GetAnchorPointPlayer(location.right1, LayerSize)), V2(SeatOf(3).obj.Transform.LocalPosition));
        // The separators are made uniform because the grouping sign may be a dot or a comma. The
        // waiting table already shows the stake of 1,000 as each seat's bet.
        Assert.All(_view.listUser, s => Assert.Equal("1,000", s.obj.GetComponent<PlayerView>()!._betgold!.Value.Replace(".", ",")));
        Assert.Equal((false, false, false), Buttons);
        Assert.Equal(["Tố", "Theo", "Úp bỏ"], new[] { _hand.button1, _hand.button2, _hand.button3 }.Select(b => b!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value));

        _stage.Deal("As 2s 3s", next: 3);
        Play(2);
        Assert.Equal(3, _hand.cardOnHand.Count);
        var own = _hand.cardOnHand.Single(h => h.location == location.bottom);
        var start = LiengLayout.GetAnchorPointCard(location.bottom, LayerSize);
        Assert.Equal([R(start), R(start + new Vector2(35, 0)), R(start + new Vector2(70, 0))], own.card.Select(c => V2(c.Transform.LocalPosition)));
        Assert.All(own.card, c => Assert.Equal(0.65f, c.Transform.LocalScale.X, 3));
        Assert.Equal(Faces("As 2s 3s"), own.card.Select(c => c.myImage!.Sprite!.Name));
        Assert.All(_hand.cardOnHand.Where(h => h.location != location.bottom).SelectMany(h => h.card), c => Assert.Equal("back_card", c.myImage!.Sprite!.Name));
        Assert.Equal(Sprite("lieng"), ViewOf(1)._rank!.Sprite?.Name); // A-2-3 of one suit is a run
        // Three seats at a stake of 1,000 each.
        Assert.Equal("3,000", _hand.PotText.Replace(".", ","));
        Assert.Equal((false, false, false), Buttons); // seat 3's turn

        // seat 3 raises to 3,000; the user's turn with raising allowed
        _stage.Raise(3, 3_000, next: 1);
        Play(0.3f);
        Assert.Equal("to", Action(ViewOf(3)));
        Assert.Equal(3_000, _controller.toalRaise);
        Assert.Equal((true, true, true), Buttons);
        Assert.True(ViewOf(1)._countdown!.FillAmount > 0);

        // raise through the slider: the stake is read on opening, value 2 stands for four stakes
        Click(_hand.button1!.GameObject);
        var slider = _hand.canvasContains!.sliderBet;
        Assert.True(_hand.SliderShown);
        Assert.Equal("2,000", slider.labelMoney!.Value);
        slider.sliderBar!.Value = 2;
        Assert.Equal("4,000", slider.labelMoney.Value);
        Click(slider.btnRaise!.GameObject);
        // The request carries the amount on top of the last bet: 4,000 over seat 3's 3,000 gives
        // the 7,000 that the server then announces as the user's bet.
        Assert.Equal(("4a", 4_000L), (Sent[^1].Command, Sent[^1].Parameters.GetLong("b")));

        _stage.Raise(1, 7_000, next: 0, raiseDisabled: true);
        Play(0.3f);
        Assert.False(_hand.SliderShown);
        Assert.Equal("to", Action(ViewOf(1)));
        Assert.Equal((false, false, false), Buttons);

        // seat 0 calls; the user may only call or fold now
        _stage.Call(0, 7_000, next: 3);
        Play(0.3f);
        Assert.Equal("theo", Action(ViewOf(0)));
        // The pot is the sum of the seats' bets, 3,000 + 7,000 + 7,000, and at this size it is
        // written in short form.
        Assert.Equal("17K", _hand.PotText);
        _stage.Fold(3, next: 1);
        Play(0.3f);
        Assert.Equal("up_bo", Action(ViewOf(3)));
        Assert.Equal("17K", _hand.PotText); // a fold throws nothing in
        _stage.Send("4c", new Sarn.Protocol.Lieng.PB_Lieng_Call { NextPosition = 1, RaiseDisabled = true });
        Play(0.3f);
        Assert.Equal((false, true, true), Buttons);
        Click(_hand.button2!.GameObject);
        Assert.Equal("4b", Sent[^1].Command);

        _stage.Call(1, 7_000, next: -1);
        _stage.Send("4c", new Sarn.Protocol.Lieng.PB_Lieng_Call
        {
            Finish = LiengTableStage.Hands((1, "As 2s 3s"), (0, "Qh Qd Qc"), (3, "5c 9d Kh")),
        });
        Play(0.5f);
        Assert.Equal(Faces("Qh Qd Qc"), _hand.cardOnHand.Single(h => h.location == location.right2).card.Select(c => c.myImage!.Sprite!.Name));
        Assert.Equal(Sprite("sap"), ViewOf(0)._rank!.Sprite?.Name);
        Assert.NotNull(ViewOf(3).mark); // a point hand shows its point badge
        // The finish clears the last bet, so the next hand does not start its raises from 7,000.
        Assert.Equal(0, _controller.toalRaise);
        Assert.Equal((false, false, false), Buttons);
        Assert.True(DialogFinishView.IsAwake);

        _stage.Send("4z", new PBRestartGame { Positions = { LiengTableStage.Three } });
        Play(0.3f);
        Assert.Empty(_hand.cardOnHand);
        Assert.False(_hand.canvasContains.totalBet.ActiveSelf);
        Assert.False(DialogFinishView.IsAwake);
        // Passes when the rank badge is hidden; the text is there to make a failure readable.
        Assert.Null(ViewOf(0)._rank!.GameObject.ActiveSelf ? "shown" : null);
    }

    /// <summary>
    /// Drops z and rounds to two decimals, since layout arithmetic leaves small float differences
    /// that exact equality would reject. R does the same to the expected side.
    /// </summary>
    private static Vector2 V2(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static Vector2 R(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private static List<string> Faces(string cards) => Of(cards).Select(c => c.getCardstring()).ToList();

    /// <summary>
    /// Asks LiengRank for the sprite, so the tests depend on the rank and not on an asset name.
    /// </summary>
    private static string? Sprite(string name) => LiengRank.GetSpriteRankGameLieng(name switch { "sap" => 1, "lieng" => 2, _ => 3 })?.Name;

    /// <summary>
    /// The limit is gold minus last bet: 50,000 - 48,000 leaves 2,000 of the 4,000 wanted. With 0
    /// left no request goes out, so the test compares the count before and after instead of reading
    /// an older request.
    /// </summary>
    [Theory]
    [InlineData(50_000, 0, 4_000, 4_000L)]
    [InlineData(50_000, 48_000, 4_000, 2_000L)] // capped at the gold left over the last bet
    [InlineData(50_000, 50_000, 4_000, null)] // nothing left: nothing sent
    public void The_raise_is_capped_by_the_gold_over_the_last_bet(long gold, long last, long wanted, long? sent)
    {
        _stage.Waiting(LiengTableStage.Player(1, LiengTableStage.UserId, "Lan Anh", gold), LiengTableStage.Three[0]);
        Open();
        Play(0.3f);
        _controller.toalRaise = last;
        var before = Sent.Count;
        _controller.OnClickRaise(wanted);
        Assert.Equal(sent, Sent.Count > before ? Sent[^1].Parameters.GetLong("b") : null);
    }

    /// <summary>
    /// The snapshot arrives before the scene is loaded and must still be laid out, the user's own
    /// cards included, at the smaller scale of 0.55. A repeated snapshot has to replace the hands:
    /// three hands of three cards stay nine.
    /// </summary>
    [Fact]
    public void Joining_mid_hand_lays_the_snapshot_and_an_enter_only_reseats()
    {
        _stage.Playing();
        Open();
        Play(0.3f);
        Assert.Equal(3, _hand.cardOnHand.Count);
        Assert.All(_hand.cardOnHand.SelectMany(h => h.card), c => Assert.Equal(0.55f, c.Transform.LocalScale.X, 3));
        Assert.Equal(Faces("Ks Kh Kd"), _hand.cardOnHand.Single(h => h.location == location.bottom).card.Select(c => c.myImage!.Sprite!.Name));
        Assert.Equal("1,000", ViewOf(1)._betgold!.Value.Replace(".", ",")); // bet 0 shows the stake
        Assert.Equal("to", Action(ViewOf(0)));
        Assert.Equal(Sprite("sap"), ViewOf(1)._rank!.Sprite?.Name);
        Assert.Equal(6f, ViewOf(3).timeCountDown);
        Assert.Equal("7,000", _hand.PotText.Replace(".", ","));

        // a second snapshot (a rebuild) does not pile cards up
        _stage.Playing();
        Play(0.3f);
        Assert.Equal(9, _hand.cardOnHand.Sum(h => h.card.Count));

        // a player sits down at seat 2 during the hand: seat 3 moves to right2 with its cards, bets and pot stay
        _stage.Send("1", new PBNewPlayer { Position = LiengTableStage.Player(2, 202, "Thu Hà") });
        Play(0.3f);
        // Places are given out in seat order from the user at seat 1, skipping empty seats: 2, 3,
        // 0. The newcomer holds no cards, so the hand count stays at three.
        Assert.Equal([location.right1, location.right2, location.top], new[] { 2, 3, 0 }.Select(p => SeatOf(p).location));
        Assert.Equal(3, _hand.cardOnHand.Count);
        var moved = _hand.cardOnHand.Single(h => h.location == location.right2);
        Assert.Equal(R(LiengLayout.GetAnchorPointCard(location.right2, LayerSize)), V2(moved.card[0].Transform.LocalPosition));
        Assert.Equal("7,000", _hand.PotText.Replace(".", ","));
        Assert.Equal("3,000", ViewOf(0)._betgold!.Value.Replace(".", ","));

        // seat 0 leaves: its hand goes back to the pool
        _stage.Send("pe", new PBPlayerExit { Position = 0 });
        Play(0.3f);
        Assert.Equal(2, _hand.cardOnHand.Count);
        Assert.DoesNotContain(_hand.cardOnHand, h => h.location == location.top);
    }

    /// <summary>
    /// The jackpot message names its winner, which the controller matches to a seat. Another seat's
    /// win is kept in userJar until the finish, here delivered with the last fold, and then cleared
    /// so that it is not shown twice; the first dialog is destroyed so that the second check can
    /// only pass on a new one.
    /// </summary>
    [Fact]
    public void Another_seats_jackpot_waits_for_the_finish_the_users_shows_at_once()
    {
        Open();
        _stage.Waiting();
        Play(0.3f);
        _stage.Deal("As 2s 3s", next: 3);
        Play(1.5f);
        ServerEventDispatcher.SetGameEvent("jar", new ResponseJarBurn { name = "Quang", gold = 250_000 });
        Play(0.3f);
        Assert.False(DialogJarBurnView.IsAwake);
        Assert.Same(SeatOf(3), _controller.userJar);
        _stage.Fold(0, next: -1, LiengTableStage.Hands((1, "As 2s 3s"), (3, "Qh Qd Qc")));
        Play(0.5f);
        Assert.True(DialogJarBurnView.IsAwake);
        Assert.Null(_controller.userJar);
        DialogJarBurnView.Instance.DestroyWindow();

        ServerEventDispatcher.SetGameEvent("jar", new ResponseJarBurn { name = "Lan Anh", gold = 100_000 });
        Play(0.3f);
        Assert.True(DialogJarBurnView.IsAwake);
    }

    /// <summary>
    /// With one player there is nobody to deal to, so the waiting dialog must appear.
    /// </summary>
    [Fact]
    public void Alone_at_the_table_the_user_sits_at_the_bottom_and_waits()
    {
        Open();
        _stage.Waiting(LiengTableStage.Three[1]);
        Play(0.5f);
        Assert.Equal(location.bottom, _view.listUser.Single().location);
        Assert.True(DialogWaitingView.IsAwake);
    }
}
