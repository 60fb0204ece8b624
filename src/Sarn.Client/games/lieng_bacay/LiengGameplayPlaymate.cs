/*
 * Turns the Lieng hub's events into what the table shows. Awake finds the table view and the card
 * layers and subscribes; Start waits briefly, makes the buttons and starts the hub, and OnDisable
 * undoes the subscription and ends it. Handlers map a server position to a seat through SeatAt,
 * then update that seat's view and, by its place, its cards in LiengCardOnHand. Between events the
 * controller keeps whether a hand runs, the last bet, which caps the user's raise, and a jackpot
 * waiting for the reveal.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Protocol.Lieng;
using Sarn.Rules.Lieng;
using Sarn.Table;

namespace Sarn.Games.Lieng;

/// <summary>
/// The Lieng table controller: seats the players (the user at the bottom), deals, shows each seat's bet and
/// action, the pot, the turn ring and the user's buttons, reveals and labels the hands at the end, and holds
/// another seat's jackpot until then. Chat, money receipts and the start windows are the table view's.
/// </summary>
public sealed class LiengGameplayPlaymate : Component
{
    public GameplayView? gpView;
    public LiengCardOnHand? myCardOnHand;
    public LiengConfig? gameconfig;
    /// <summary>
    /// A copy of the view's seats taken by the last Seat call. Handlers loop over it, so Seat must
    /// run after the players change and before bets or cards are shown.
    /// </summary>
    public GroupUser[] listUser = [];
    public int lengthUser;

    /// <summary>The bet of the last raise or call shown; 0 after a finish. It caps the user's raise.</summary>
    public long toalRaise;

    /// <summary>
    /// Both are set by a jackpot won away from the bottom place and cleared together once it has
    /// been shown at the finish.
    /// </summary>
    public ResponseJarBurn? dataJar;
    public GroupUser? userJar;

    /// <summary>
    /// Keeps the handlers attached once at most; a double subscription would deal and count
    /// everything twice.
    /// </summary>
    private bool _subscribed;

    /// <summary>Cards are on the table for a hand not yet finished.</summary>
    public bool HandRunning { get; private set; }

    private static LiengGameObserver Hub => LiengGameObserver.Instance;

    private static LiengGameplay? Game => APILiengGame.GetLiengGameplay();

    /// <summary>
    /// Before the layers exist the full canvas size stands in, so anchors can be computed at any
    /// time.
    /// </summary>
    private Vector2 LayerSize => myCardOnHand?.canvasContains?.PlayerLayerSize ?? TableLayout.CanvasSize;

    /// <summary>The six seat anchors, [0] the user's.</summary>
    public List<PointPlayer> pointPlayer => LiengLayout.GetPointPlayer(LayerSize);

    protected override void Awake()
    {
        gameconfig = AppGlobal.Instance.gameConfig?.liengConfig;
        gpView = GameObject.Find(GameplayView.ObjectName)?.GetComponent<GameplayView>();
        var holder = gpView?.cardOnHand?.ScriptHandGame;
        myCardOnHand = holder?.GetComponent<LiengCardOnHand>();
        // The game registry normally adds the hand script; this adds one if the holder has none.
        // Setup below does nothing if the layers are already built.
        if (myCardOnHand == null && holder != null && gpView?.cardOnHand != null)
        {
            myCardOnHand = holder.AddComponent<LiengCardOnHand>();
            myCardOnHand.SetCardOnHands(gpView.cardOnHand);
        }
        myCardOnHand?.Setup();
        if (gpView != null && myCardOnHand?.canvasContains != null) gpView.canvasMCommand = myCardOnHand.canvasContains.canvasMCommand.Transform;
        // Subscribing here, before StartHub starts the hub, means the handlers are in place for
        // the first event it delivers.
        Subscribe();
    }

    protected override void Start() => StartRoutine(StartHub());

    private IEnumerator StartHub()
    {
        yield return new WaitForSeconds(0.1f);
        CreateButton();
        Hub.StartGame();
    }

    protected override void OnDisable()
    {
        // The handlers go first, so nothing raised while the hub ends reaches this table.
        Unsubscribe();
        Hub.EndGame();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Hub.onReStart += Instance_onRestartGame;
        Hub.onRoomState += Instance_onRoomState;
        Hub.onCountDown += Instance_onCountDown;
        Hub.onFinish += Instance_onFinish;
        Hub.onAction += Instance_onAction;
        Hub.onDealCard += Instance_onDealCard;
        Hub.onJarBurn += Instance_onJarBurn;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Hub.onReStart -= Instance_onRestartGame;
        Hub.onRoomState -= Instance_onRoomState;
        Hub.onCountDown -= Instance_onCountDown;
        Hub.onFinish -= Instance_onFinish;
        Hub.onAction -= Instance_onAction;
        Hub.onDealCard -= Instance_onDealCard;
        Hub.onJarBurn -= Instance_onJarBurn;
    }

    // ---- buttons and the raise ----

    public void CreateButton()
    {
        // Needs the layers as parents, and does nothing once the buttons exist, because a second
        // pass would make another set.
        if (myCardOnHand?.canvasContains is not { } canvas || myCardOnHand.button1 != null) return;
        // Makes one button and puts it at the numbered slot that LiengLayout gives for the current
        // layer size. The object from the factory must carry a Button.
        Button Make(int sprite, int index, string name)
        {
            var go = ActionButtonFactory.CretaButton(sprite);
            go.Name = name;
            go.Transform.SetParent(canvas.canvasButtonGame.Transform, false);
            go.Transform.LocalPosition = new Vector3(LiengLayout.GetAnchorButton(index, LayerSize), 0);
            go.Transform.LocalScale = Vector3.One;
            return go.GetComponent<Button>()!;
        }
        myCardOnHand.CreateButton(Make(0, 1, "btnRaise"), Make(1, 2, "btnCall"), Make(1, 3, "btnFold"));
    }

    /// <summary>Sends the raise, capped at the user's gold minus the last raise or call; nothing when that leaves none.</summary>
    public void OnClickRaise(long goldRaise)
    {
        // Without a bottom seat or a live view for it the gold counts as 0. With 5,000 gold and a
        // last bet of 2,000, asking for 4,000 sends 3,000, while asking for 1,000 sends it
        // unchanged.
        var own = gpView?.listUser.FirstOrDefault(s => s.location == location.bottom);
        var gold = own == null ? 0 : View(own)?.golUser ?? 0;
        if (LiengLayout.RaiseAmount(gold, toalRaise, goldRaise) is not { } amount)
        {
            Logger.LogWarning("No raise: {0} gold against a last bet of {1}", gold, toalRaise);
            return;
        }
        // Nothing on the table changes here; the bet, the pot and the coins follow when the
        // server's action event arrives.
        APILiengGame.Raise(amount);
    }

    // ---- seats ----

    private static PlayerView? View(GroupUser? seat) => seat != null && EngineObject.IsAlive(seat.obj) ? seat.obj.GetComponent<PlayerView>() : null;

    /// <summary>
    /// Null when the view is missing or nobody sits at that server position, so callers check
    /// before using the seat.
    /// </summary>
    private GroupUser? SeatAt(int position) => gpView?.GetPlayerInGameWithPosition(position);

    /// <summary>Where this table's countdown windows stand: above the pot, between the side seats (the kit's
    /// spot low on the right lies on a right seat here, and the pot's middle under the finish window).</summary>
    internal static readonly Vector2 CountdownPlace = new(0, 150);

    /// <summary>
    /// Works out each player's place again from the game's current list. If the view, the layers or
    /// the game is missing it returns early and leaves the previous listUser in place.
    /// </summary>
    private void Seat()
    {
        if (gpView == null || myCardOnHand?.canvasContains is not { } canvas || Game is not { } game) return;
        gpView.CountdownSpot = CountdownPlace;
        gpView.ApplySeating(new SeatingInput
        {
            Players = game.listPlayerInGame,
            UserId = game.mUserInfo?.id ?? -1,
            User = game.MainPlayer,
            PlayMode = game.IsMainPlayerInGame,
            Anchors = pointPlayer,
            Map = LiengRegistration.Seating,
        }, canvas.canvasPlayer.Transform, canvas.canvasMCommand.Transform);
        listUser = gpView.listUser.ToArray();
        lengthUser = listUser.Length;
    }

    private int Stake => Game?.betAmount ?? 0;

    /// <summary>
    /// Bets are 64-bit but the seat view takes an int. Clamping shows 3,000,000,000 as
    /// 2,147,483,647, where a plain cast would wrap to a negative number.
    /// </summary>
    private static int Shown(long amount) => (int)Math.Clamp(amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// Reads the bets from the seat views, not from the events, so a handler must update the views
    /// before refreshing the pot. Seats without a live view are left out.
    /// </summary>
    public string getPot(IEnumerable<GroupUser>? seats) =>
        LiengLayout.PotText(seats?.Select(View).Where(v => v != null).Select(v => (long)v!.betgold));

    private void ShowPot() => myCardOnHand?.ShowTotalGoldBet(true, getPot(listUser));

    private void ShowBet(GroupUser seat, long amount)
    {
        var view = View(seat);
        if (view == null) return;
        view.ShowPlaceBet(true, seat.location);
        view.UpdateGoldPlaceBet(Shown(amount));
    }

    /// <summary>
    /// An action without a sprite leaves the seat's present icon alone.
    /// </summary>
    public void ShowIcon(PlayerView? seat, LiengAction action)
    {
        if (seat != null && LiengLayout.ActionSprite(action) is { } sprite) seat.ShowActionPlayer(true, sprite);
    }

    /// <summary>
    /// Labels a hand whose cards are known; an empty list is a hidden hand and gets no label. The
    /// kind comes from the presenter's resolver, and any result other than LiengCards is ignored.
    /// </summary>
    public void MarkCard(PlayerView? seat, location lc, List<Card> cards)
    {
        if (seat == null || cards.Count == 0) return;
        if (gpView?.presenter.CardsResolver(cards) is not LiengCards kind) return;
        // A point hand shows its number beside the cards, while the other kinds show a badge on
        // the seat.
        if (kind.type == LiengType.Diem)
        {
            var at = LiengLayout.GetAnchorPointMark(lc, LayerSize);
            seat.ShowPoint(kind.mark, at, myCardOnHand?.canvasContains?.canvasCardMain.Transform);
            return;
        }
        // The last action icon is removed before the badge is shown.
        seat.ShowActionPlayer(false, "");
        seat.ShowRank(true, LiengRank.GetSpriteRankGameLieng((int)kind.type));
        // A place without a badge position of its own leaves the plate where it is.
        if (LiengLayout.RankPlace(lc) is { } place && seat._rank is { } plate) plate.Transform.LocalPosition = new Vector3(place, 0);
        seat.FigurePlace = LiengLayout.FigurePlace(lc);
    }

    private void CountDownPlayer(int position, float time, float remainingTime)
    {
        if (gpView == null) return;
        // The old ring stops before the new seat is looked up, so a turn for an unknown position
        // still ends the previous one.
        if (EngineObject.IsAlive(gpView.oldCountDownPlayer)) gpView.oldCountDownPlayer.GetComponent<PlayerView>()?.StopTimer();
        var seat = SeatAt(position);
        if (View(seat) is not { } view) return;
        gpView.oldCountDownPlayer = seat!.obj;
        view.StartTimer(time, remainingTime);
        // The seat's last action is out of date once its turn comes round again.
        view.ShowActionPlayer(false, "");
    }

    private static void Play(SoundType sound) => SarnSound.Instance.Play(sound, 1);

    // ---- handlers ----

    private void Instance_onRestartGame(ResponseRestartGameLieng restart)
    {
        // A player coming or going during a hand must not clear it. Between hands the same event
        // takes the full reset below.
        if (restart.seatsOnly && HandRunning)
        {
            Reseat();
            return;
        }
        HandRunning = false;
        myCardOnHand?.ShowTotalGoldBet(false, "");
        gpView?.onCircleFinshView(false, 0, 0, 0);
        myCardOnHand?.OnDestroyCard();
        gpView?.ResetRoom();
        // Seating follows the reset so that the loop below runs over the new seats, which start
        // out showing the stake as their bet.
        Seat();
        foreach (var seat in listUser) ShowBet(seat, Stake);
    }

    /// <summary>A player entered or left during a hand: the seats move, each hand with its seat; nothing else changes.</summary>
    private void Reseat()
    {
        // Objects and places are copied out before Seat runs, because the comparison below needs
        // the places as they were.
        var before = listUser.Select(s => (s.obj, s.location)).ToList();
        Seat();
        var moves = new List<(location From, location To)>();
        foreach (var (obj, was) in before)
        {
            // A player is recognised by the seat object, not by position. One that has gone is
            // sent to none, which returns its cards to the pool; one that stayed put adds no move.
            var now = listUser.FirstOrDefault(s => ReferenceEquals(s.obj, obj));
            if (now == null) moves.Add((was, location.none));
            else if (now.location != was) moves.Add((was, now.location));
        }
        myCardOnHand?.MoveHands(moves, lc => LiengLayout.GetAnchorPointCard(lc, LayerSize));
        // Seats that a hand moved to get their bet shown on the new place's side; the amount isn't
        // touched.
        foreach (var seat in listUser)
            if (View(seat) is { } view && moves.Any(m => m.To == seat.location)) view.ShowPlaceBet(true, seat.location);
        ShowPot();
    }

    private void Instance_onRoomState(ResponseRoomStateGameLieng state)
    {
        // A snapshot describes the whole table, so the old cards go first; otherwise a second hand
        // would be laid over them.
        myCardOnHand?.OnDestroyCard();
        Seat();
        // The snapshot datagram carries no raise flag, so the raise button is shown along with
        // call and fold.
        if (Game?.IsMainPlayerInGame == true && Game.IsMainTurn) myCardOnHand?.ShowAllButton(true, true);
        foreach (var player in state.liengPlayer)
        {
            var seat = SeatAt(player.position);
            if (seat == null) continue;
            // A bet of 0 means no action yet, so the stake is shown: at a stake of 1,000, bets of
            // 0 and 3,000 show as 1,000 and 3,000.
            ShowBet(seat, player.betAmount == 0 ? Stake : player.betAmount);
            var cards = player.cardsList ?? [];
            myCardOnHand?.DealCardRoomState(cards, seat.location, LiengLayout.GetAnchorPointCard(seat.location, LayerSize));
            ShowIcon(View(seat), player.action);
            if (cards.Count > 0) MarkCard(View(seat), seat.location, cards);
        }
        // Any player in the snapshot counts as a hand on the table, so a later seat change moves
        // the cards instead of clearing them.
        HandRunning = state.liengPlayer.Count > 0;
        if (state.countDownInfo is { } turn) CountDownPlayer(turn.position, 1, turn.remainSeconds);
        ShowPot();
    }

    private void Instance_onDealCard(ResponseDealCardLieng deal)
    {
        if (gpView != null)
        {
            // The pending new-game dialog is cancelled and any open one is closed, so neither
            // covers the hand just dealt.
            gpView.cancelDialogNewGame?.Dispose();
            gpView.cancelDialogNewGame = null;
        }
        Play(SoundType.DealComminity);
        DialogNewGame.DestroyUI();
        HandRunning = true;
        // False for a viewer, who has no cards; the bottom seat is then dealt backs like the
        // others.
        var plays = Game?.IsMainPlayerInGame == true;
        if (plays && Game!.MainPlayer is { } me && SeatAt(me.position) is { } own)
        {
            ShowBet(own, Stake);
            var view = View(own);
            var lc = own.location;
            var cards = deal.cards;
            // The label waits for the flight's callback, so it doesn't appear before the cards.
            // The view, place and cards are captured now for that later call.
            myCardOnHand?.DealCard(cards, lc, LiengLayout.GetAnchorPointCard(lc, LayerSize), () => MarkCard(view, lc, cards));
        }
        foreach (var seat in listUser)
        {
            // The user's own seat was dealt above; a second deal would put two hands at the
            // bottom.
            if (plays && seat.location == location.bottom) continue;
            ShowBet(seat, Stake);
            myCardOnHand?.DealCard([], seat.location, LiengLayout.GetAnchorPointCard(seat.location, LayerSize), () => { });
        }
        ShowPot();
    }

    private void Instance_onCountDown(ResponseCountDownLieng turn)
    {
        // The game sets its current player before it posts this event, so the check already refers
        // to the new turn. On another seat's turn the three buttons are hidden.
        if (Game?.IsMainTurn == true)
        {
            Sarn.Engine.Debug.Log("raiseDisabled: " + turn.raiseDisabled);
            myCardOnHand?.ShowAllButton(true, !turn.raiseDisabled);
        }
        else
        {
            myCardOnHand?.ShowAllButton(false, false);
        }
        CountDownPlayer(turn.position, turn.time, turn.remainingTime);
    }

    private void Instance_onAction(ResponseActionGameLieng action)
    {
        var seat = SeatAt(action.position);
        if (seat == null) return;
        // As in the snapshot, 0 stands for the stake. The seat's view takes the amount before
        // ShowPot reads it.
        var amount = action.betAmount == 0 ? Stake : action.betAmount;
        View(seat)?.UpdateGoldPlaceBet(Shown(amount));
        ShowIcon(View(seat), action.action);
        // A fold throws no coins and leaves both the pot and the raise cap as they were.
        if (action.action != LiengAction.Fold)
        {
            toalRaise = amount;
            ShowPot();
            Play(SoundType.OutCoin);
            // The var pattern matches whatever the position is, so it just names the value; the
            // coins start from the seat.
            myCardOnHand?.AnimAction(seat.obj.Transform.LocalPosition is var p ? new Vector2(p.X, p.Y) : Vector2.Zero);
            // A call ends here. A raise or a fold goes on to close the slider if the turn is the
            // user's.
            if (action.action != LiengAction.Raise) return;
        }
        if (Game?.IsMainTurn == true) myCardOnHand?.ShowSliderBetGold(false);
    }

    private void Instance_onFinish(ResponseFinishGameLieng finish)
    {
        // The next hand's raises are then measured against the user's full gold until a new raise
        // or call is shown.
        toalRaise = 0;
        HandRunning = false;
        Play(SoundType.endGame);
        if (gpView != null && EngineObject.IsAlive(gpView.oldCountDownPlayer)) gpView.oldCountDownPlayer.GetComponent<PlayerView>()?.StopTimer();
        foreach (var hand in finish.hands)
        {
            var seat = SeatAt(hand.position);
            if (seat == null) continue;
            myCardOnHand?.FinishCard(hand.card, seat.location);
            // The user's hand was labelled when it was dealt; the other hands become known here.
            if (seat.location != location.bottom) MarkCard(View(seat), seat.location, hand.card);
            // A held jackpot appears when its winner's hand is revealed, matched by place, and is
            // then cleared so the next finish doesn't repeat it. If that hand isn't among those
            // shown, it stays pending.
            if (userJar != null && dataJar != null && seat.location == userJar.location && View(seat) is { } view)
            {
                var p = seat.obj.Transform.LocalPosition;
                view.ShowMCommandJAR(dataJar.gold.ToString(CultureInfo.InvariantCulture), new Vector2(p.X, p.Y), seat.obj.Transform.Parent);
                ShowJackpot(view, dataJar);
                dataJar = null;
                userJar = null;
            }
        }
        myCardOnHand?.ShowAllButton(false, false);
        gpView?.onCircleFinshView(true, CountdownPlace.X, CountdownPlace.Y, 0);
        myCardOnHand?.ShowSliderBetGold(false);
    }

    private void Instance_onJarBurn(ResponseJarBurn jar)
    {
        // The winner is found by user name among the seats with a live view. The user's own
        // jackpot shows at once, while another's is held because showing it would give away the
        // hand.
        var seat = gpView?.listUser.FirstOrDefault(s => View(s)?.username == jar.name);
        if (seat?.location == location.bottom && View(seat) is { } view)
        {
            ShowJackpot(view, jar);
            return;
        }
        // A later jackpot replaces one still held. With no matching seat userJar is null, and the
        // finish shows nothing for it.
        userJar = seat;
        dataJar = jar;
    }

    private static void ShowJackpot(PlayerView seat, ResponseJarBurn jar) =>
        DialogService.ShowDialog(new DialogJarBurn(seat.namePlayer, seat.UserId,
            Util.Convert.ConvertShortcutM_Money(jar.gold, CultureInfo.InvariantCulture), seat.spAvatarProfile));
}
