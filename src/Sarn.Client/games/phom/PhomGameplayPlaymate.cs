/*
 * Shows a Phom hand on the table by reacting to the datagrams that the hub releases. Awake finds
 * the table view and the hand component and subscribes the handlers, Start lets the hub run
 * shortly afterwards, and OnDestroy undoes both. A handler turns a server seat into its view and
 * screen place through Seat, then moves the user's cards with the hand's own methods and the other
 * seats' cards with the NM_ ones. takenCard, isFirstThrow and the last timed seat carry over from
 * one handler to the next, so the order of datagrams matters. A room state clears the table and
 * rebuilds it from a snapshot.
 */
using System.Collections;
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Games.Phom;

/// <summary>
/// The Phom table controller: plays every Phom datagram out on the table (seats, deal, draws, takes, discards,
/// lay-downs, lay-offs, turn timers, ranks and points, the room-state rebuild) and re-synchronises after a pause.
/// It sends nothing to the server.
/// </summary>
public sealed class PhomGameplayPlaymate : Component
{
    public const string SyncWaiting = "Sẽ mất chút thời gian để đồng bộ trong game, xin hãy chờ!";
    public const string SyncDone = "Đồng bộ đã xong!";

    /// <summary>
    /// Null when the scene has no such object; the handlers that need the view then return early.
    /// </summary>
    public GameplayView? gpView;
    public PhomCardOnHand? myCardOnHand;
    /// <summary>
    /// Discards the user has taken in this hand. The hand component needs them for sorting, for
    /// selecting and to judge whether a further discard can be taken. They are dropped on a
    /// restart, a rebuild, the user's own lay-down and the finish.
    /// </summary>
    public List<Card> takenCard = [];
    /// <summary>
    /// True once a discard has been played in the hand, and false again after the finish. It
    /// decides whether a draw turn of the user brings up the draw button.
    /// </summary>
    public bool isFirstThrow;
    /// <summary>
    /// Stays null for the first 0.1 seconds after Start; the room-state handler therefore falls
    /// back to the application's configuration.
    /// </summary>
    public PhomConfig? gameConfig;
    /// <summary>
    /// The card back standing for the stock. It is made on first use and afterwards just shown or
    /// hidden.
    /// </summary>
    public GameObject? _backCard;

    /// <summary>
    /// Kept in fields so that Unsubscribe removes the very delegates that Subscribe added to the
    /// hub's delegate fields.
    /// </summary>
    private readonly Action _sort;
    private readonly Action _cancelSend;
    /// <summary>
    /// Keeps the handlers from being added twice, which would play each datagram twice.
    /// </summary>
    private bool _subscribed;
    private bool _paused;

    public PhomGameplayPlaymate()
    {
        _sort = OnSortCardOnHand;
        _cancelSend = Instance_CancelSend;
    }

    private static PhomGameObserver Hub => PhomGameObserver.Instance;

    private static PhomGameplay? Game => PhomGameObserver.PhomGame;

    /// <summary>
    /// Reached through the hand component, so without a hand there are no layers and the card
    /// methods do nothing.
    /// </summary>
    private PhomCanvas? Canvas => myCardOnHand?.canvasContains;

    protected override void Awake()
    {
        gpView = GameObject.Find(GameplayView.ObjectName)?.GetComponent<GameplayView>();
        var holder = gpView?.cardOnHand?.ScriptHandGame;
        myCardOnHand = holder?.GetComponent<PhomCardOnHand>();
        // The hand component is added when the holder has none, and it then needs the table's card
        // view before Setup runs.
        if (myCardOnHand == null && holder != null && gpView?.cardOnHand != null)
        {
            myCardOnHand = holder.AddComponent<PhomCardOnHand>();
            myCardOnHand.SetCardOnHands(gpView.cardOnHand);
        }
        myCardOnHand?.Setup();
        // The delegate reads the field on each call, so the hand sees the current taken cards
        // without a copy of its own.
        if (myCardOnHand != null) myCardOnHand.TakenCards = () => takenCard;
        if (gpView != null && Canvas != null) gpView.canvasMCommand = Canvas.canvasMCommand.Transform;
        // Comes last, so no handler can run before the view and the hand are in place.
        Subscribe();
    }

    protected override void Start() => StartRoutine(StartHub());

    private IEnumerator StartHub()
    {
        // The handlers are subscribed in Awake, so none of them is missing when the hub starts
        // after this wait.
        yield return new WaitForSeconds(0.1f);
        gameConfig = AppGlobal.Instance.gameConfig?.phomConfig;
        Hub.StartGame();
    }

    protected override void OnDestroy()
    {
        // The handlers go first; EndGame then empties the queue and drops a pause completion that
        // has not run.
        Unsubscribe();
        Hub.EndGame();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        var hub = Hub;
        hub.onRoomState += Instance_onRoomState;
        hub.onReStart += Instance_onRestartGame;
        hub.onDealCard += Instance_onDealCard;
        hub.onCountDown += Instance_CountDown;
        hub.onPickCard += Instance_PickCard;
        hub.onThrowCard += Instance_ThrowCard;
        hub.onTakeCard += Instance_TakeCard;
        hub.onRevealCard += Instance_RevealCard;
        hub.onSendCard += Instance_SendCard;
        hub.onFinish += Instance_Finish;
        hub.onSendCardTurn += Instance_SendCardTurn;
        hub.SortCardOnHand += _sort;
        hub.onRevealTurn += Instance_RevealTurn;
        hub.onCancelSend += _cancelSend;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var hub = Hub;
        hub.onRoomState -= Instance_onRoomState;
        hub.onReStart -= Instance_onRestartGame;
        hub.onDealCard -= Instance_onDealCard;
        hub.onCountDown -= Instance_CountDown;
        hub.onPickCard -= Instance_PickCard;
        hub.onThrowCard -= Instance_ThrowCard;
        hub.onTakeCard -= Instance_TakeCard;
        hub.onRevealCard -= Instance_RevealCard;
        hub.onSendCard -= Instance_SendCard;
        hub.onFinish -= Instance_Finish;
        hub.onSendCardTurn -= Instance_SendCardTurn;
        hub.SortCardOnHand -= _sort;
        hub.onRevealTurn -= Instance_RevealTurn;
        hub.onCancelSend -= _cancelSend;
    }

    // ---- pause and resume ----

    /// <summary>The application paused: the hub replays what follows 50 ms apart and the hand takes no touches until it is done.</summary>
    public void OnPause()
    {
        _paused = true;
        // The hub turns this into seconds when it starts a timer: 50 becomes 0.05. The tick that
        // finds the queue empty sets it back to 0.
        Hub.delayTime = 50;
        Hub.callBackPauseGame = SyncCompleted;
        // Despite the method's name, false goes with the blocked hand here, and true is passed
        // when the user may touch the cards again.
        myCardOnHand?.BlockRayCastAllCard(false);
        if (myCardOnHand != null) myCardOnHand.pauseGame = true;
    }

    /// <summary>The application came back: the waiting message, and a release tick so the completion runs even when nothing is queued.</summary>
    public void OnResume()
    {
        // A resume without a pause before it shows no dialog and starts no tick.
        if (!_paused) return;
        _paused = false;
        DialogService.ShowDialog(new DialogMessage("", SyncWaiting));
        Hub.RequestCheck();
    }

    /// <summary>
    /// Called by the hub when its queue has run empty after a pause. It lifts both locks that
    /// OnPause set on the hand, then tells the user.
    /// </summary>
    private void SyncCompleted()
    {
        if (myCardOnHand != null) myCardOnHand.pauseGame = false;
        myCardOnHand?.BlockRayCastAllCard(true);
        DialogService.ShowDialog(new DialogMessage("", SyncDone));
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OnPause();
        else OnResume();
    }

    // ---- seats ----

    private RectTransform? PlayerLayer => Canvas?.canvasPlayer.RectTransform;

    /// <summary>
    /// Negative seats stand for none and give null without asking the view, so callers can pass a
    /// server value such as -1 directly.
    /// </summary>
    private GroupUser? Seat(int position) => position < 0 ? null : gpView?.GetPlayerInGameWithPosition(position);

    private location? LocationOf(int position) => Seat(position)?.location;

    /// <summary>
    /// A seat's object may have been destroyed while the seat still refers to it, hence the check
    /// before its component is read.
    /// </summary>
    private static PlayerView? ViewOf(GroupUser? seat) => seat != null && EngineObject.IsAlive(seat.obj) ? seat.obj.GetComponent<PlayerView>() : null;

    /// <summary>
    /// Comparing with true makes a missing view count as not the user's seat.
    /// </summary>
    private bool IsMain(int position) => gpView?.isMainPlayerInGame(position) == true;

    private Vector2 SeatPoint(location place, RectTransform? layer) => gpView?.GetPositionPlayer(place, layer) ?? Vector2.Zero;

    private Vector2 RevealPoint(location place) => gpView == null ? Vector2.Zero : PhomLayout.RevealPosition(place, PhomSeats.Of(gpView, PlayerLayer));

    private void SeatPlayers()
    {
        if (gpView == null || Game is not { } game || Canvas == null) return;
        // Without user information -1 serves as the id, and no user record can be built below
        // either.
        var userId = game.mUserInfo?.id ?? -1;
        var layer = PlayerLayer;
        // A user who is neither seated nor pending is built from the account data with position
        // -1, so the seating still has someone to show at the main place.
        var user = game.GetPlayer(userId) ?? (game.mUserInfo is { } info ? new DataPlayerController
        {
            id = info.id, userName = info.userName, fullName = info.fullName, avatar = info.avatar, gold = info.gold, position = -1,
        } : null);
        gpView.ApplySeating(new SeatingInput
        {
            Players = game.listPlayerInGame(),
            UserId = userId,
            User = user,
            PlayMode = game.IsMainPlayerInGame,
            Pending = game.IsMainPlayerInPending,
            Anchors = gpView.CardTableAnchors(layer),
            Map = PhomRegistration.Seating(gpView.GetPositionPlayer(location.main, layer)),
        }, Canvas.canvasPlayer.Transform, Canvas.canvasMCommand.Transform);
    }

    // ---- card objects ----

    private List<GameObject> InstantiateCard(IEnumerable<Card> cards, Vector2 at)
    {
        var list = new List<GameObject>();
        if (myCardOnHand == null || Canvas == null) return list;
        // A card for which no object could be made is left out, so the result can be shorter than
        // the input.
        foreach (var card in cards)
            if (myCardOnHand.NewCard(card, Canvas.canvasBackCard.Transform, 5, new Vector3(at, 0)) is { } go) list.Add(go);
        return list;
    }

    /// <summary>
    /// Creates the cards at the seat's own point, so that they appear to come from that player when
    /// they are moved afterwards.
    /// </summary>
    private List<GameObject> MadeAtSeat(IEnumerable<Card> cards, location place) =>
        InstantiateCard(cards, SeatPoint(place, Canvas?.canvasBackCard.RectTransform));

    private void ShowBackCard(bool show)
    {
        if (Canvas == null) return;
        // The object can have been destroyed since the last use, so being non-null is not enough
        // to use it again.
        if (_backCard == null || !EngineObject.IsAlive(_backCard))
        {
            _backCard = PoolManager.Instance?.GetObjectFromPool(TablePool.Card);
            // With no card available from the pool nothing is shown, and the next call tries
            // again.
            if (_backCard == null) return;
            _backCard.GetComponent<CardSelect>()?.SetDataCard(null, PhomCanvas.Back, null);
            _backCard.Transform.SetParent(Canvas.canvasBackCard.Transform, false);
            _backCard.Transform.LocalScale = Util.GetScale(4);
            _backCard.Transform.LocalPosition = new Vector3(myCardOnHand?.StockPoint() ?? Vector2.Zero, 0);
        }
        _backCard.SetActive(show);
    }

    /// <summary>Whether the stock's card back shows.</summary>
    public bool StockShown => _backCard != null && EngineObject.IsAlive(_backCard) && _backCard.ActiveSelf;

    /// <summary>
    /// Marks the last discard as takeable when the user's turn follows something other than a
    /// discard: another seat's lay-down or lay-off, or a rebuild. After a normal discard
    /// Instance_ThrowCard does this test itself.
    /// </summary>
    private void CanTakeCheck()
    {
        if (myCardOnHand == null || Game?.Challenge is not { Count: > 0 } challenge) return;
        // Tests with a copy, since the card is not yet taken: with one card taken before, the list
        // tested holds two while takenCard still holds one.
        var taken = new List<Card>(takenCard) { challenge[0] };
        if (myCardOnHand.CanTakeCard(challenge, taken)) myCardOnHand.FindCanTakeCard(challenge);
    }

    private void MarkGame(GroupUser seat, List<Card>? cards)
    {
        // No cards left means that no total is shown, rather than a total of 0.
        if (cards is not { Count: > 0 } || gpView == null || Canvas == null) return;
        var points = gpView.presenter.MarkPhome(cards);
        // beside the seat's result plate; on the top layer: the player layer lies under the cards, which would hide the total
        ViewOf(seat)?.ShowPoint(points, PhomLayout.MarkPlace(seat.location, PlateAt(seat.location)), Canvas.canvasMCommand.Transform);
    }

    /// <summary>Where a seat's result plate goes on the player layer (the own one right of what is left of the hand).</summary>
    private Vector2 PlateAt(location place)
    {
        if (gpView == null || myCardOnHand == null) return Vector2.Zero;
        // Measured at the time of the call, so the user's melds must have left the hand before the
        // plate is placed.
        var hand = myCardOnHand.HandEnd();
        return PhomLayout.PlatePlace(place, PhomSeats.Of(gpView, PlayerLayer), hand.X, hand.Y);
    }

    /// <summary>The seat's rank badge, at the table's own plate place.</summary>
    private void ShowRank(GroupUser seat, int rank)
    {
        if (ViewOf(seat) is not { } view) return;
        var at = view.Transform.LocalPosition;
        // The plate's place is stored relative to the player view, so the view's own position is
        // taken off: a plate at (100, 50) for a view at (80, 20) gets (20, 30).
        view.PlatePlace = PlateAt(seat.location) - new Vector2(at.X, at.Y);
        view.ShowRank(true, PhomRank.GetSpriteRankGamePhom(rank));
    }

    /// <summary>
    /// Used after a rebuild to bring back the button of the user's running turn. A discard turn has
    /// no entry here.
    /// </summary>
    private void SetupButtonHand(PhomTurnType kind)
    {
        switch (kind)
        {
            case PhomTurnType.PICK_OR_TAKE_CARD: myCardOnHand?.ActiveButtonBoc(); break;
            case PhomTurnType.REAVEAL_PHOM: myCardOnHand?.ActiveButtonHaBai(); break;
            case PhomTurnType.SEND_CARD: myCardOnHand?.ActiveButtonGui(); break;
        }
    }

    private static void Play(SoundType sound) => SarnSound.Instance.Play(sound, 1);

    // ---- handlers ----

    private void Instance_onRestartGame(ResponseRestartGamePhom data)
    {
        // Takes down the countdown circle that Finish put up at the end of the hand before.
        gpView?.onCircleFinshView(false, 0, 0, 0);
        ClearTable();
        myCardOnHand?.HideAllButton();
        // Seats are laid out after the clearing, from the seat list that the state object updated
        // before it posted the datagram.
        SeatPlayers();
    }

    /// <summary>Everything on the table back to the pool, the take offer and the taken cards dropped.</summary>
    private void ClearTable()
    {
        gpView?.ResetRoom();
        myCardOnHand?.ResetRoom();
        // Emptied here because the cards belong to the old hand; a rebuild fills the list again
        // from its snapshot.
        takenCard.Clear();
        ShowBackCard(false);
    }

    private void Instance_onDealCard(ResponseDealCardGamePhome data)
    {
        if (gpView == null || myCardOnHand == null || Canvas == null || Game is not { } game) return;
        // The countdown and the dialog for a new game are removed, since the deal means the hand
        // has begun.
        gpView.cancelDialogNewGame?.Dispose();
        gpView.cancelDialogNewGame = null;
        DialogNewGame.DestroyUI();
        // Tells a player from a watcher: a watcher sees the deal to the other seats but gets no
        // hand of their own.
        var seated = game.IsMainPlayerInGame;
        if (data.finished.Count == 0)
        {
            Play(SoundType.DealComminity);
            var others = gpView.GetPlayerNotMain;
            for (var i = 0; i < others.Count; i++)
            {
                var seat = others[i];
                gpView.cardOnHand?.DealCardNotMain(SeatPoint(seat.location, Canvas.canvasBackCard.RectTransform), i, 13, () => { });
                ViewOf(seat)?.ShowBackCard(true, seat.location == location.right);
            }
            if (seated)
            {
                myCardOnHand.BlockRayCastAllCard(true);
                var cards = data.myCards.Select(c => myCardOnHand.NewCard(c, Canvas.canvasCardMain.Transform, 3, Vector3.Zero)).OfType<GameObject>().ToList();
                if (cards.Count > 0)
                {
                    // The hand's buttons come up in the callback, once the deal has played, so the
                    // user cannot act on cards still on their way.
                    myCardOnHand.DealCardMain(cards, () =>
                    {
                        myCardOnHand.ShowAllButton();
                        myCardOnHand.ActiveButtonXep();
                    });
                }
            }
            ShowBackCard(true);
            return;
        }
        // the hand ended at the deal: only what the own cards (whatever melds) do not show, then the results
        myCardOnHand.BlockRayCastAllCard(true);
        // Collects the cards of the user's own melds. If 3 of 9 cards dealt lie in one meld, 6 go
        // to the hand below and the meld shows the other 3, so no card appears twice.
        var melded = data.finished.Where(f => IsMain(f.position)).SelectMany(f => f.phom).SelectMany(m => m.cards).ToHashSet();
        var own = data.myCards.Where(c => !melded.Contains(c)).Select(c => myCardOnHand.NewCard(c, Canvas.canvasCardMain.Transform, 2, Vector3.Zero)).OfType<GameObject>().ToList();
        if (own.Count > 0) myCardOnHand.DealCardMain(own, () => { });
        foreach (var finisher in data.finished)
        {
            var seat = Seat(finisher.position);
            if (seat == null) continue;
            foreach (var meld in finisher.phom)
                myCardOnHand.NM_RevealCard(MadeAtSeat(meld.cards, seat.location), meld.key, seat.location, RevealPoint(seat.location), () => { });
            // The user's leftover cards already lie in the hand dealt above, so just the other
            // seats need theirs laid out.
            if (seat.location != location.main) ShowRemaining(seat, finisher);
            ShowRank(seat, finisher.rank);
            // The rank decides whether a total is shown; some ranks stand without points.
            if (PhomRank.ShowsPoints(finisher.rank)) MarkGame(seat, finisher.cardsList);
        }
    }

    private void Instance_CountDown(ResponseCountDown data) =>
        CountDownPlayer(data.position, data.turnType, data.time, data.remainingTime);

    private void CountDownPlayer(int position, PhomTurnType kind, float time, float remaining)
    {
        if (gpView == null) return;
        // The old timer stops before the new seat is looked up, so an unknown seat leaves the
        // table with no timer running.
        if (gpView.oldCountDownPlayer != null && EngineObject.IsAlive(gpView.oldCountDownPlayer))
            gpView.oldCountDownPlayer.GetComponent<PlayerView>()?.StopTimer();
        var seat = Seat(position);
        if (seat == null) return;
        // Remembered on the view so that the next countdown, the finish or a rebuild can stop this
        // timer.
        gpView.oldCountDownPlayer = seat.obj;
        ViewOf(seat)?.StartTimer(time, remaining);
        // What follows prepares the user's own hand; for the other seats the timer is all there is
        // to do.
        if (seat.location != location.main || myCardOnHand == null) return;
        switch (kind)
        {
            // Holds just when a discard has been played. Before that the case does not match, and
            // neither the button nor the flag is touched.
            case PhomTurnType.PICK_OR_TAKE_CARD when isFirstThrow:
                myCardOnHand.isReveal = false;
                StartRoutine(DelayedDrawButton());
                break;
            case PhomTurnType.SEND_CARD:
                myCardOnHand.isSend = true;
                break;
            case PhomTurnType.REAVEAL_PHOM:
                myCardOnHand.isReveal = true;
                break;
        }
    }

    private IEnumerator DelayedDrawButton()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(0.05f);
        // The hand is checked again here because the coroutine goes on after a wait.
        myCardOnHand?.ActiveButtonBoc();
    }

    private void Instance_PickCard(ResponsePickCard data)
    {
        if (myCardOnHand == null || Canvas == null) return;
        // A draw can end the hand, in which case the result sound from Finish replaces the draw
        // sound.
        var ends = data.finished.Count > 0;
        if (!ends) Play(SoundType.pickCard);
        if (IsMain(data.position))
        {
            // Drawing gives up the offered discard, so its mark and the draw button go before the
            // new card arrives.
            myCardOnHand.StopCardCanTake();
            myCardOnHand.DeactiveButtonBoc();
            // a draw the event does not show cannot reach the own hand
            if (data.cards is { Count: > 0 } drawn)
            {
                var made = drawn.Select(c => myCardOnHand.NewCard(c, Canvas.canvasBackCard.Transform, 2, new Vector3(myCardOnHand.StockPoint(), 0))).OfType<GameObject>().ToList();
                // With the hand over, the card is simply added. Otherwise it joins the hand with
                // regard to the taken cards, and the selection is checked once it has arrived.
                if (ends) myCardOnHand.AddPickCardFinished(made);
                else myCardOnHand.TakeOrPickCard(made, takenCard, () => myCardOnHand.CheckCardSelect(takenCard));
            }
        }
        else if (LocationOf(data.position) is { } place)
        {
            // For another seat just the movement from the stock is shown; no card object is made
            // from the datagram.
            var p = SeatPoint(place, Canvas.canvasBackCard.RectTransform);
            myCardOnHand.NM_PickCard(p.X, p.Y, () => { });
        }
        // Runs after the draw, because Finish reads what is left in the user's hand for the plate
        // and the points.
        if (ends) Finish(data.finished);
        else myCardOnHand.ChangeColorCardHuts(false);
    }

    private void Instance_ThrowCard(ResponseThrowCard data)
    {
        if (myCardOnHand == null) return;
        // Set for a discard by any seat, since from now on there is a column to take from and the
        // stock is open to the next player.
        isFirstThrow = true;
        Play(SoundType.throwcard);
        if (IsMain(data.position))
        {
            myCardOnHand.DeactiveButtonThrow();
            // The user's own card leaves the hand instead of being created anew, and dragging is
            // allowed again when it has landed.
            myCardOnHand.StartThrowCard(data.cards, location.main, () =>
            {
                if (gpView?.cardOnHand != null) gpView.cardOnHand.notAuthorizeDrag = false;
            });
            return;
        }
        if (LocationOf(data.position) is not { } place) return;
        var made = MadeAtSeat(data.cards, place);
        // Stays null unless the next turn is the user's and the discard fits with the cards taken
        // so far. A card that fits for the user is thus not offered when another seat is next.
        Action? offer = null;
        if (data.nextPosition >= 0 && IsMain(data.nextPosition) && data.cards.Count > 0
            && myCardOnHand.CanTakeCard(data.cards, [.. takenCard, data.cards[0]]))
            offer = () => { };
        myCardOnHand.NM_ThrowCard(made, place, offer);
    }

    private void Instance_TakeCard(ResponseTakeCard data)
    {
        if (myCardOnHand == null || Canvas == null || gpView == null) return;
        var ends = data.finished.Count > 0;
        if (!ends) Play(SoundType.takeCard);
        if (data.takePos >= 0)
        {
            if (IsMain(data.takePos))
            {
                myCardOnHand.StopCardCanTake();
                myCardOnHand.DeactiveButtonBoc();
                // Added before the hand is rearranged, because StartTakeCard and the later
                // selection check work with this same list.
                takenCard.AddRange(data.takeCards);
                if (ends) myCardOnHand.AddTakeCardFinished(data.takeCards);
                else myCardOnHand.StartTakeCard(data.takeCards, takenCard, () => myCardOnHand.CheckCardSelect(takenCard));
            }
            else if (LocationOf(data.takePos) is { } place)
            {
                // The discard is gone once another seat has it, so the user's offer is withdrawn
                // as well.
                myCardOnHand.StopCardCanTake();
                var p = PhomLayout.TakenPoint(place, PhomSeats.Of(gpView, Canvas.canvasTakeCard.RectTransform));
                myCardOnHand.NM_TakeCard(data.takeCards, place, p.X, p.Y, 0);
            }
        }
        if (ends) Finish(data.finished);
        // Shifts discards to another seat's column after a take. A negative or unknown target seat
        // means nothing is moved.
        if (data.movePosTo >= 0 && LocationOf(data.movePosTo) is { } to)
            myCardOnHand.MoveToHuts(data.moveCards, to, () => myCardOnHand.ChangeColorCardHuts(false));
    }

    private void Instance_RevealTurn(ResponseRevealTurn data)
    {
        // The datagram names no seat, so the state object is asked whether the turn is the user's;
        // for the other seats nothing opens.
        if (Game?.IsMainTurn == true) myCardOnHand?.RevealTurn(takenCard, () => { });
    }

    private void Instance_RevealCard(ResponseRevealCard data)
    {
        if (myCardOnHand == null) return;
        Play(SoundType.revealCard);
        if (LocationOf(data.position) is not { } place) return;
        if (place == location.main)
        {
            // After the lay-down the taken cards lie in the melds on the table and no longer limit
            // the hand.
            takenCard.Clear();
            myCardOnHand.DeactiveButtonHaBai();
            // Without melds the loop below does not run, so the choice has to be closed here.
            if (data.reveals.Count == 0) myCardOnHand.EndChoice();
            for (var i = 0; i < data.reveals.Count; i++)
            {
                var meld = data.reveals[i];
                // The last argument marks the final meld: with three melds it is false, false,
                // true.
                myCardOnHand.RevealCard(DisplayOrder(meld.cards), meld.key, place, RevealPoint(place), () => { }, i == data.reveals.Count - 1);
            }
            return;
        }
        foreach (var meld in data.reveals)
            myCardOnHand.NM_RevealCard(MadeAtSeat(DisplayOrder(meld.cards), place), meld.key, place, RevealPoint(place), () => { });
        // The next player may take the last discard after this lay-down, so the offer is made here
        // when that player is the user.
        if (data.nextposition >= 0 && IsMain(data.nextposition)) CanTakeCheck();
    }

    /// <summary>A meld's cards in display order: the first group the solver gives for them.</summary>
    private static List<Card> DisplayOrder(List<Card> cards) => APIPhomGame.OrderCards([.. cards]).FirstOrDefault() ?? cards;

    private void Instance_SendCardTurn(ResponseSendCardTurn data)
    {
        // Names no seat either, so the offer opens just when the state object says that it is the
        // user's turn.
        if (Game?.IsMainTurn == true) myCardOnHand?.SendTurn(data.cardSend, () => { });
    }

    private void Instance_SendCard(ResponseSendCard data)
    {
        if (myCardOnHand == null) return;
        Play(SoundType.sendCard);
        if (LocationOf(data.position) is not { } place) return;
        if (place == location.main)
        {
            myCardOnHand.DeactiveButtonGui();
            // a lay-off of nothing (declined, or the turn ran out) lowers what the turn had raised
            if (data.sendInfo.Count == 0) myCardOnHand.EndChoice();
            for (var i = 0; i < data.sendInfo.Count; i++)
            {
                var send = data.sendInfo[i];
                // Here the entry's seat is the owner of the meld that receives the cards, not the
                // player laying them off.
                if (LocationOf(send.position) is not { } target) continue;
                myCardOnHand.SendCard(send.cards, send.key, target, () => { }, i == data.sendInfo.Count - 1);
            }
            return;
        }
        foreach (var send in data.sendInfo)
        {
            if (LocationOf(send.position) is not { } target) continue;
            // The cards are made at the sender's place and go to the meld of the target seat.
            myCardOnHand.NM_SendCard(MadeAtSeat(send.cards, place), send.key, target, () => { });
        }
        if (data.nextposition >= 0 && IsMain(data.nextposition)) CanTakeCheck();
    }

    private void Instance_CancelSend() => myCardOnHand?.Unselect();

    private void OnSortCardOnHand()
    {
        if (myCardOnHand == null) return;
        Play(SoundType.sortCard);
        // Dragging is locked while the cards are being sorted and freed in the callback, so a card
        // cannot be pulled out of a moving hand.
        if (gpView?.cardOnHand != null) gpView.cardOnHand.notAuthorizeDrag = true;
        myCardOnHand.SortCard(takenCard, () =>
        {
            if (gpView?.cardOnHand != null) gpView.cardOnHand.notAuthorizeDrag = false;
        });
    }

    private void Instance_Finish(ResponseFinishGamePhom data) => Finish(data.cardGameUsers);

    /// <summary>
    /// The common end of a hand, reached from the finish datagram and from draws and takes that
    /// carry results. The steps depend on order: a seat's melds and leftover cards come first, and
    /// its rank and points are placed after them.
    /// </summary>
    private void Finish(List<PhomPlayerController> finishers)
    {
        if (myCardOnHand == null || gpView == null) return;
        isFirstThrow = false;
        Play(SoundType.endGame);
        // Cleared as the hand is over; Instance_TakeCard may have added a card just before calling
        // this.
        takenCard.Clear();
        myCardOnHand.StopCardCanTake();
        foreach (var finisher in finishers)
        {
            var seat = Seat(finisher.position);
            if (seat == null)
            {
                Logger.LogWarning("Phom: no seat at {0} for a finisher", finisher.position);
                continue;
            }
            ViewOf(seat)?.ShowActionPlayer(false, "");
            // melds laid down during the hand are on the table already
            var fresh = finisher.phom.Where(m => !myCardOnHand.HasMeld(seat.location, m.key)).ToList();
            if (seat.location == location.main)
            {
                // The user's melds are built from cards already in the hand, whereas the other
                // seats' cards are created at their place.
                for (var i = 0; i < fresh.Count; i++)
                    myCardOnHand.RevealCard(fresh[i].cards, fresh[i].key, seat.location, RevealPoint(seat.location), () => { }, i == fresh.Count - 1);
                // the plate goes right of what the melds left in the hand
                ShowRank(seat, finisher.rank);
                // Counts what is really left in the hand after the melds, while the other seats
                // rely on the card list sent for them.
                if (PhomRank.ShowsPoints(finisher.rank)) MarkGame(seat, myCardOnHand.GetListCardData());
                continue;
            }
            foreach (var meld in fresh)
                myCardOnHand.NM_RevealCard(MadeAtSeat(meld.cards, seat.location), meld.key, seat.location, RevealPoint(seat.location), () => { });
            ShowRemaining(seat, finisher);
            ShowRank(seat, finisher.rank);
            if (PhomRank.ShowsPoints(finisher.rank)) MarkGame(seat, finisher.cardsList);
        }
        // Waits a moment and then recolours the discards; the hand is checked again because it may
        // be gone by then.
        Observable(0.1, () => myCardOnHand?.ChangeColorCardHuts(true));
        // No countdown follows the results, so the last turn's timer has to be stopped here.
        if (gpView.oldCountDownPlayer != null && EngineObject.IsAlive(gpView.oldCountDownPlayer))
            gpView.oldCountDownPlayer.GetComponent<PlayerView>()?.StopTimer();
        var countdown = PhomLayout.FinishCountdown(PhomSeats.Of(gpView, PlayerLayer));
        gpView.onCircleFinshView(true, countdown.X, countdown.Y, 0);
        ShowBackCard(false);
        myCardOnHand.HideAllButton();
    }

    private void ShowRemaining(GroupUser seat, PhomPlayerController finisher)
    {
        if (myCardOnHand == null || gpView == null || Canvas == null) return;
        var cards = new List<GameObject>();
        // A finisher without a card list gets an empty one, so the seat is still handled and its
        // card back hidden.
        foreach (var card in finisher.cardsList ?? [])
        {
            // A card that the seat took from the discards already lies on the table. That object
            // is moved out of the taken cards and reused, so the card is not shown twice.
            var taken = myCardOnHand.FindTakeCard(card);
            if (taken != null)
            {
                myCardOnHand.RemoveTakeCard(taken);
                cards.Add(taken);
            }
            else if (myCardOnHand.NewCard(card, Canvas.canvasCardReanming.Transform, 1, Vector3.Zero) is { } made)
            {
                cards.Add(made);
            }
        }
        // Reused cards may have another size than new ones, so all get the same scale.
        foreach (var go in cards) go.Transform.LocalScale = Util.GetScale(1);
        var half = PhomLayout.FirstRowCount(cards.Count);
        var seats = PhomSeats.Of(gpView, PlayerLayer);
        var free = myCardOnHand.FreeSlot(seat.location);
        // Left null when no single row applies, as for a left seat whose meld rows are all in use;
        // the cards then go into two separate rows.
        Vector2? start = null;
        float step = PhomLayout.FinishRowDistance;
        // one row, its two halves side by side: the top seat's where the stock lay, the left seat's in its first free
        // meld row, the right seat's under its name plate (a side seat's result plate takes the corner above its avatar)
        switch (seat.location)
        {
            case location.top:
                (start, step) = (PhomLayout.TopFinishRow(seats), PhomLayout.TopFinishDistance(cards.Count));
                break;
            case location.left when free >= 0:
                (start, step) = (PhomLayout.MeldOrigin(location.left, PhomLayout.RevealPosition(location.left, seats), free, seats),
                    PhomLayout.FittedDistance(cards.Count, PhomLayout.SideFinishRowWidth));
                break;
            case location.right:
                (start, step) = (PhomLayout.RightFinishRow(seats), PhomLayout.FittedDistance(cards.Count, PhomLayout.RightFinishRowWidth));
                break;
        }
        // With 9 cards split 5 and 4, a step of 20 and a start at 100, the top and left seats put
        // the halves at 100 and 200. For the right seat they start at 100 - 4 * 20 = 20 and at
        // 100.
        if (start is { } at)
        {
            // the right seat's row runs leftwards: its first half goes left of the second
            var first = seat.location == location.right ? at.X - (cards.Count - half) * step : at.X;
            var second = seat.location == location.right ? at.X : at.X + half * step;
            myCardOnHand.ShowCardRemaning(cards.Take(half).ToList(), first, at.Y, seat.location, step);
            myCardOnHand.ShowCardRemaning(cards.Skip(half).ToList(), second, at.Y, seat.location, step);
        }
        else
        {
            var (row1, row2) = FinishRows(seat.location, PlayerLayer);
            myCardOnHand.ShowCardRemaning(cards.Take(half).ToList(), row1.X, row1.Y, seat.location);
            myCardOnHand.ShowCardRemaning(cards.Skip(half).ToList(), row2.X, row2.Y, seat.location);
        }
        // The cards now lie open, so the seat's card back is taken away.
        ViewOf(seat)?.ShowBackCard(false, seat.location == location.right);
    }

    /// <summary>The starts of a seat's two finish rows on a layer.</summary>
    private (Vector2 First, Vector2 Second) FinishRows(location place, RectTransform? layer)
    {
        if (gpView == null) return default;
        return (gpView.GetPositionCardRemaning1(place, layer), gpView.GetPositionCardRemaning2(place, layer));
    }

    /// <summary>
    /// Runs an action once after a delay. The subscription ends itself on its first tick, and the
    /// action is skipped if this component was destroyed in the meantime.
    /// </summary>
    private void Observable(double seconds, Action action)
    {
        IDisposable? timer = null;
        timer = System.ObservableExtensions.Subscribe(FrameObservable.Timer(seconds), _ =>
        {
            timer?.Dispose();
            if (EngineObject.IsAlive(this)) action();
        });
    }

    private void Instance_onRoomState(ResponseRoomStateGamePhom data)
    {
        if (myCardOnHand == null || Canvas == null || gpView == null || Game is not { } game) return;
        // a second rebuild starts from a cleared table
        ClearTable();
        ShowBackCard(true);
        SeatPlayers();
        // Cards to lay off mean that a lay-off turn is running, and the hand is then laid in the
        // order sent.
        var keepOrder = data.canSendCards.Count > 0;
        // Gathers ranks until all hands are laid, since the user's hand may come after other seats
        // in the list.
        var ranked = new List<(GroupUser Seat, int Rank)>();
        foreach (var hand in data.hands)
        {
            var seat = Seat(hand.position);
            if (seat == null)
            {
                Logger.LogWarning("Phom: no seat at {0} in the room state", hand.position);
                continue;
            }
            var place = seat.location;
            var main = place == location.main;
            // Filled during the loop, so the take check near the end already knows the user's
            // taken cards.
            if (main) takenCard.AddRange(hand.tankenCards);
            else ViewOf(seat)?.ShowBackCard(true, place == location.right);
            // A negative rank belongs to a seat without a result yet; from 0 upwards the seat has
            // finished and gets its badge instead of its discards and taken cards.
            if (hand.rank < 0)
            {
                if (hand.throwCards.Count > 0)
                {
                    isFirstThrow = true;
                    myCardOnHand.Rs_ThrowCard(MadeAtSeat(hand.throwCards, place), place);
                }
                // Taken cards are shown apart just until the seat has laid down; after that they
                // appear inside its melds, where they are marked further below.
                if (!main && hand.tankenCards.Count > 0 && hand.revealedPhoms.Count == 0)
                {
                    var p = PhomLayout.TakenPoint(place, PhomSeats.Of(gpView, Canvas.canvasTakeCard.RectTransform));
                    myCardOnHand.Rs_TakenCard(MadeAtSeat(hand.tankenCards, place), place, p.X, p.Y);
                }
            }
            else
            {
                // shown once the own hand is laid: the own plate goes right of it
                ranked.Add((seat, hand.rank));
            }
            // only the own seat's cards make the own hand; another seat's cards in a snapshot are not shown
            if (hand.handCards.Count > 0 && main)
            {
                // Once the user has melds on the table the taken cards are among them, so the hand
                // is laid without that restriction.
                var taken = hand.revealedPhoms.Count == 0 ? hand.tankenCards : [];
                myCardOnHand.RT_DecalCard(MadeAtSeat(hand.handCards, place), taken, () =>
                {
                    myCardOnHand.ShowAllButton();
                    myCardOnHand.ActiveButtonXep();
                }, keepOrder);
            }
            foreach (var meld in hand.revealedPhoms)
            {
                var made = MadeAtSeat(meld.cards, place);
                foreach (var go in made)
                    if (go.GetComponent<CardSelect>() is { card: { } c } widget && hand.tankenCards.Contains(c)) widget.Take?.GameObject.SetActive(true);
                // Switches on the mark of a taken card inside the meld, so the rebuilt table still
                // shows which cards came from other seats' discards.
                myCardOnHand.RS_RevealCard(made, meld.key, place, RevealPoint(place), () => { });
            }
        }
        foreach (var (seat, rank) in ranked) ShowRank(seat, rank);
        if (keepOrder) myCardOnHand.SendTurn(data.canSendCards, () => myCardOnHand.ActiveButtonXep());
        // Without a seat in turn the rebuild ends here, with no timer and no turn button.
        if (data.countDownInfo is not { } countdown) return;
        if (gpView.oldCountDownPlayer != null && EngineObject.IsAlive(gpView.oldCountDownPlayer))
            gpView.oldCountDownPlayer.GetComponent<PlayerView>()?.StopTimer();
        var turnSeat = Seat(countdown.position);
        if (turnSeat == null) return;
        gpView.oldCountDownPlayer = turnSeat.obj;
        // The field may still be empty if the room state arrives early, so the application's
        // configuration is asked next, and the default of 10 seconds covers the case where both
        // are missing.
        var config = gameConfig ?? AppGlobal.Instance.gameConfig?.phomConfig;
        float length;
        switch (data.turnType)
        {
            case PhomTurnType.SEND_CARD: length = config?.sendCardSeconds ?? PhomGameplay.DefaultTurnSeconds; break;
            case PhomTurnType.REAVEAL_PHOM: length = config?.revealPhomTurnSeconds ?? PhomGameplay.DefaultTurnSeconds; break;
            case PhomTurnType.THROW_CARD: length = config?.throwTurnSeconds ?? PhomGameplay.DefaultTurnSeconds; break;
            default:
                length = config?.pickOrTakeTurnSeconds ?? PhomGameplay.DefaultTurnSeconds;
                // In a draw-or-take turn the last discard has to be offered again, because
                // clearing the table removed the earlier offer. It relies on the challenge that
                // the state object restored from the same snapshot.
                if (game.IsMainTurn) CanTakeCheck();
                break;
        }
        // Takes both the full length and the seconds left, so the timer goes on from where the
        // turn stands.
        ViewOf(turnSeat)?.StartTimer(length, countdown.remainSeconds);
        if (turnSeat.location == location.main) SetupButtonHand(data.turnType);
    }
}
