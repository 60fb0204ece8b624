/*
 * Draws the table from hub events and from the state object, which has already been updated when a
 * handler runs. Awake finds the view and the hand script and subscribes; a short routine then adds
 * buttons, computes the seat anchors and starts the hub. Seat maps the roster to seat objects, and
 * the handlers find those by server position. Bets are held per seat as units and turned into gold
 * by multiplying with the current stake; a positive amount places a bet and the same amount
 * negated takes it back from areas and seats.
 */
using System.Collections;
using System.Numerics;
using Sarn.App;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol.XocDia;
using Sarn.Table;

namespace Sarn.Games.XocDia;

/// <summary>
/// The Xoc dia table controller: lays out the nine seats, moves gold and chips between seats and areas, runs the
/// betting, bank and result phases on the surface and shows the bank's messages. It sends no request.
/// </summary>
public sealed class XocDiaGameplayPlaymate : Component
{
    public const string BankRequested = "Bạn đăng ký làm nhà cái thành công!";
    public const string BankCancelled = "Bạn hủy làm nhà cái thành công!";
    public const string BankMovedTo = "Chuyển cái cho người chơi ";
    public const int DefaultBetSeconds = 20;
    public const int DefaultMasterSeconds = 10;

    public GameplayView? gpView;
    public OECardOnHand? myCardOnHand;
    /// <summary>
    /// Whether the user holds the bank. OpenAreas reads it to keep the areas shut and the bet stop
    /// reads it to show the bank's buttons, so it must be set before either runs.
    /// </summary>
    public bool isTheBank;
    public bool theBankRequest;
    /// <summary>
    /// True from the start of a round, or from a room state with a countdown, until the round ends.
    /// It stops Seat from showing the waiting view when the user is alone in the middle of a round.
    /// </summary>
    public bool isGamePlaying;
    public OEConfig? gameConfig;
    /// <summary>
    /// Seat anchors, matched by index with the location names in Seat; empty until ComputeAnchors
    /// has run.
    /// </summary>
    public Vector2[] _points = [];
    /// <summary>
    /// The layer size the present anchors were computed for; LateUpdate compares against it to
    /// notice a resize.
    /// </summary>
    private Vector2 _layerSize;
    private bool _subscribed;
    /// <summary>
    /// Set right before Hub.StartGame, so that OnDestroy ends the game on the hub just when it was
    /// started.
    /// </summary>
    private bool _started;

    private static XocDiaGameObserver Hub => XocDiaGameObserver.Instance;

    private static XocDiaGameplay? Game => XocDiaGameObserver.OEGame;

    /// <summary>The stake, read at use: a room state may set it after the controller starts.</summary>
    private static int Stake => Math.Max(0, Game?.betAmount ?? 0);

    private CanvasOE? Canvas => myCardOnHand?.canvasContains;

    /// <summary>
    /// A missing configuration, 0 and negative values give the default of 20; a configured 15 is
    /// used as it is.
    /// </summary>
    private int BetSeconds => gameConfig is { betSeconds: > 0 } c ? c.betSeconds : DefaultBetSeconds;

    private int MasterSeconds => gameConfig is { masterTimeSeconds: > 0 } c ? c.masterTimeSeconds : DefaultMasterSeconds;

    protected override void Awake()
    {
        gameConfig = AppGlobal.Instance.gameConfig?.oeConfig;
        gpView = GameObject.Find(GameplayView.ObjectName)?.GetComponent<GameplayView>();
        var holder = gpView?.cardOnHand?.ScriptHandGame;
        myCardOnHand = holder?.GetComponent<OECardOnHand>();
        // A script already on the holder is reused, so that one hand area is not driven by two of
        // them.
        if (myCardOnHand == null && holder != null)
        {
            myCardOnHand = holder.AddComponent<OECardOnHand>();
            // The view cannot be null here, because the holder was reached through it.
            myCardOnHand.handView = gpView!.cardOnHand;
        }
        myCardOnHand?.Setup();
        if (gpView != null && Canvas?.canvasMCommand != null) gpView.canvasMCommand = Canvas.canvasMCommand.Transform;
        // The stake may still be 0 at this point; the room state handler refreshes the labels once
        // the real one is known.
        RefreshChips();
        Subscribe();
    }

    protected override void Start() => StartRoutine(FirstFrame());

    /// <summary>
    /// Waits 0.1 s before it reads the layer's size and builds on it. Hub.StartGame comes last,
    /// when the handlers are subscribed and buttons and anchors exist for whatever they have to
    /// show.
    /// </summary>
    private IEnumerator FirstFrame()
    {
        yield return new WaitForSeconds(0.1f);
        if (Canvas?.canvasButtonGame is { } layer)
        {
            var b = XocDiaTableLayout.MakeActionButtons(layer.Transform);
            // The canvas is reached through the hand script, so a canvas layer that exists proves
            // the script does too.
            myCardOnHand!.SetDataButon(b[0], b[1], b[2]);
        }
        XocDiaTableLayout.PlaceSideButtons(gpView?.btnEvent, gpView?.btnAds);
        ComputeAnchors();
        _started = true;
        Hub.StartGame();
    }

    /// <summary>
    /// Falls back to 1280 by 720 when there is no player layer, so anchors can still be computed.
    /// </summary>
    private Vector2 LayerSize => Canvas?.canvasPlayer?.RectTransform.Rect.Size ?? new Vector2(1280, 720);

    private void ComputeAnchors()
    {
        _layerSize = LayerSize;
        _points = XocDiaTableMath.Anchors(_layerSize.X, _layerSize.Y);
    }

    /// <summary>A resized window moves every seat to its anchor's new point.</summary>
    protected override void LateUpdate()
    {
        // Runs each frame, so it leaves at once while the size is unchanged or the first layout
        // has not been made.
        if (!_started || LayerSize == _layerSize || gpView == null) return;
        // The previous points must be kept before ComputeAnchors replaces the array, since the
        // seats still stand on them.
        var old = _points;
        ComputeAnchors();
        foreach (var seat in gpView.listUser)
        {
            var p = seat.obj.Transform.LocalPosition;
            // A seat belongs to an old anchor when it lies less than one unit away. From an anchor
            // at (100, 50), a seat at (100.5, 50) gives 0.25 and moves to the new point of the
            // same index; one at (102, 50) gives 4 and stays where it is.
            var i = Array.FindIndex(old, a => Vector2.DistanceSquared(a, new Vector2(p.X, p.Y)) < 1);
            if (i >= 0) seat.obj.Transform.LocalPosition = new Vector3(_points[i], 0);
        }
    }

    protected override void OnDestroy()
    {
        if (_started) Hub.EndGame();
        Unsubscribe();
    }

    /// <summary>
    /// The flag keeps a second call from adding the handlers twice, which would draw each bet
    /// double. Instance_OnStartGame is an overloaded name: the event's datagram type decides which
    /// overload is attached.
    /// </summary>
    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        var h = Hub;
        h.onStartGame += Instance_OnStartGame;
        h.onRestart += Instance_OnRestartGame;
        h.onRoomState += Instance_OnRoomStateGame;
        h.onStartGameOE += Instance_OnStartGame;
        h.onEndGame += Instance_OnEndGame;
        h.onBetUserGame += Instance_OnBetUserGame;
        h.onBetStart += Instance_OnBetGame;
        h.onResult += Instance_OnResultGame;
        h.onTheBankCancel += Instance_OnTheBankCancel;
        h.onNoTheBank += Instance_OnNoTheBank;
        h.onTheBankNew += Instance_OnTheBankNew;
        h.onUpdateOE += Instance_OnUpdateOE;
        h.onTheBankSell += Instance_OnTheBankSell;
        h.onTheBankAllin += Instance_OnTheBankAllin;
        h.onBetStop += Instance_OnBetStop;
        h.onTheBankRequest += Instance_OnTheBankRequest;
        h.onBetUserReset += Instance_OnBetUserReset;
        h.onError += Instance_OnError;
        h.onUserEnter += Instance_OnUserEnter;
        h.onUserExit += Instance_OnUserExit;
        h.onBalanceOE += Instance_OnBalance;
    }

    /// <summary>
    /// Mirrors Subscribe line by line. A handler added there but not here would leave the hub
    /// calling into a destroyed component.
    /// </summary>
    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var h = Hub;
        h.onStartGame -= Instance_OnStartGame;
        h.onRestart -= Instance_OnRestartGame;
        h.onRoomState -= Instance_OnRoomStateGame;
        h.onStartGameOE -= Instance_OnStartGame;
        h.onEndGame -= Instance_OnEndGame;
        h.onBetUserGame -= Instance_OnBetUserGame;
        h.onBetStart -= Instance_OnBetGame;
        h.onResult -= Instance_OnResultGame;
        h.onTheBankCancel -= Instance_OnTheBankCancel;
        h.onNoTheBank -= Instance_OnNoTheBank;
        h.onTheBankNew -= Instance_OnTheBankNew;
        h.onUpdateOE -= Instance_OnUpdateOE;
        h.onTheBankSell -= Instance_OnTheBankSell;
        h.onTheBankAllin -= Instance_OnTheBankAllin;
        h.onBetStop -= Instance_OnBetStop;
        h.onTheBankRequest -= Instance_OnTheBankRequest;
        h.onBetUserReset -= Instance_OnBetUserReset;
        h.onError -= Instance_OnError;
        h.onUserEnter -= Instance_OnUserEnter;
        h.onUserExit -= Instance_OnUserExit;
        h.onBalanceOE -= Instance_OnBalance;
    }

    /// <summary>
    /// Stake is clamped to 0 or more and so cannot equal -1, which makes the first refresh write
    /// the labels even for a stake of 0.
    /// </summary>
    private int _chipStake = -1;

    /// <summary>The chips' amounts follow the stake the state object holds now.</summary>
    private void RefreshChips()
    {
        if (Stake == _chipStake) return;
        _chipStake = Stake;
        myCardOnHand?.SetDataButtonChips(XocDiaChips.Labels(Stake));
    }

    // ---- seats ----

    private static PlayerView? ViewOf(GroupUser? seat) => seat?.obj.GetComponent<PlayerView>();

    /// <summary>
    /// Translates a server position into the seat shown for it; null when there is no view or
    /// nobody is shown there. It reflects the last layout, not the roster.
    /// </summary>
    private GroupUser? SeatAt(int position) => gpView?.GetPlayerInGameWithPosition(position);

    private bool IsUserSeat(GroupUser? seat) => seat != null && seat.location == location.main;

    private Vector2 SeatPoint(GroupUser seat)
    {
        var p = seat.obj.Transform.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Lays the seats out for the state object's players: the user first when seated, then the others.</summary>
    public void Seat()
    {
        var game = Game;
        if (gpView == null || game == null || Canvas?.canvasPlayer == null) return;
        // An event may ask for seats before the first-frame routine has computed the anchors.
        if (_points.Length == 0) ComputeAnchors();
        // The order must follow that of the anchors, because the two are joined by index; an
        // anchor beyond the ninth would find no name.
        var names = new[] { location.bottom, location.right1, location.right, location.right2, location.top1, location.top2, location.left2, location.left, location.left1 };
        var anchors = _points.Select((p, i) => new PointPlayer(names[i], p.X, p.Y)).ToList();
        var plan = gpView.ApplySeating(new SeatingInput
        {
            Players = game.listPlayerInGame,
            UserId = game.mUserInfo?.id ?? -1,
            PlayMode = game.IsMainPlayerInGame,
            Anchors = anchors,
            Map = XocDiaGame.Seating,
        }, Canvas.canvasPlayer.Transform, Canvas.canvasMCommand?.Transform);
        // Applied to the whole list after each layout, so seats just added get the same scale as
        // the ones reused.
        foreach (var seat in gpView.listUser) seat.obj.Transform.LocalScale = new Vector3(XocDiaTableLayout.SeatScale, XocDiaTableLayout.SeatScale, 1);
        // A seated user who is alone between rounds waits, and the bank buttons are hidden. With
        // two or more seats the waiting view closes; a lone user during a round, or an onlooker,
        // leaves it as it is.
        if (game.IsMainPlayerInGame && gpView.listUser.Count <= 1 && !isGamePlaying)
        {
            gpView.onWaitingView(true);
            myCardOnHand?.TheBankRequest(false);
            myCardOnHand?.CancelTheBank(false);
        }
        else if (gpView.listUser.Count > 1)
        {
            gpView.onWaitingView(false);
        }
        foreach (var skipped in plan.Skipped) Logger.LogWarning("Xoc dia: no seat anchor for {0}", skipped.userName ?? "");
    }

    private void ShowBankBadge()
    {
        // No bank, or no state object, gives -1 and shows nothing.
        var bank = Game?.TheBankPosition ?? -1;
        if (bank < 0) return;
        ViewOf(SeatAt(bank))?.ShowMaster(true);
    }

    // ---- money and chips ----

    /// <summary>At most five chips of the amount fly from the area back to the seat, 0.05 s apart.</summary>
    private void FlyHome(Vector2 seat, long amount, AreaBet area)
    {
        // The amount is split into chips by the current stake; an empty split starts no routine.
        var chips = XocDiaTableMath.Flight(amount, Stake);
        if (chips.Count > 0) StartRoutine(Flights(seat, chips, area));
    }

    private IEnumerator Flights(Vector2 seat, List<BetValue> chips, AreaBet area)
    {
        foreach (var chip in chips)
        {
            // The pause comes before each chip, the first included, so five chips leave between
            // 0.05 and 0.25 s after the start.
            yield return new WaitForSeconds(0.05f);
            // The hand script is tested after each pause, since it may have gone in the meantime.
            if (myCardOnHand == null) yield break;
            myCardOnHand.ActionResetBet(seat.X, seat.Y, chip, area);
        }
    }

    /// <summary>Hands a seat's bets back: off the areas, back on its gold, chips flying home.</summary>
    private void AniHandBet(GroupUser seat, bool isMain)
    {
        var view = ViewOf(seat);
        if (view == null || myCardOnHand == null) return;
        var point = SeatPoint(seat);
        // Walks a copy, so a change to the seat's list during the loop cannot break the
        // enumeration.
        foreach (var bet in view.HandBet.ToList())
        {
            // Units times stake, widened to long before the multiplication: 5 units at a stake of
            // 1000 make 5000.
            long amount = (long)bet.times * Stake;
            view.UpdateUIGoldOE((int)-amount);
            // The seat has its gold back before the area is looked up, so a bet type without an
            // area still returns the money and merely skips the area total and the chips.
            if (myCardOnHand.FindAreaBet(bet.type) is not { } area) continue;
            area.SetTotalGold(-amount);
            // Clears the user's own figure on the area, which other seats do not have.
            if (isMain) area.ResetBetGoldMain();
            FlyHome(point, amount, area);
        }
        // Emptied after the loop, so a second reset finds nothing to hand back.
        view.ClearHandBet();
    }

    /// <summary>
    /// Places one bet of a seat: a chip worth 5 units at a stake of 200 adds 1000 to the area's
    /// total and charges the seat the same. The user's own figure on the area changes just when own
    /// is true. Without a matching area nothing happens at all, so seat and area stay in step.
    /// </summary>
    private void SeatBet(GroupUser seat, OEBetData bet, bool own)
    {
        if (myCardOnHand?.FindAreaBet(bet.betType) is not { } area) return;
        var view = ViewOf(seat);
        var units = XocDiaTableMath.GetTimesBetValue(bet.betValue);
        long amount = (long)units * Stake;
        area.SetTotalGold(amount);
        if (own) area.SetGold(amount);
        view?.SetTimesBetData(bet.betType, units);
        view?.UpdateUIGoldOE((int)amount);
        var p = SeatPoint(seat);
        myCardOnHand.ActionBet(p.X, p.Y, bet.betValue, (int)bet.betType);
    }

    // ---- handlers ----

    public void Instance_OnRoomStateGame(ResponseRoomStateGameOE d)
    {
        // The state object has taken the stake from the room state by now, so the labels come
        // first; the seats follow, because the bank and bet lookups below need them in place.
        RefreshChips();
        Seat();
        myCardOnHand?.RoomStateHistoryResult(d.oeResultTypes);
        // Worked out afresh: it becomes true below just when the bank's seat is the user's and the
        // state is BET.
        isTheBank = false;
        var bank = Game?.TheBankPosition ?? -1;
        if (bank >= 0 && SeatAt(bank) is { } bankSeat)
        {
            ViewOf(bankSeat)?.ShowMaster(true);
            if (IsUserSeat(bankSeat) && d.state == XocDiaRoomState.BET) isTheBank = true;
        }
        // A countdown of -1 means no clock to show, while 0 still counts as a round in progress.
        if (d.countDown >= 0 && myCardOnHand != null)
        {
            isGamePlaying = true;
            myCardOnHand.ShowClock(true);
            myCardOnHand.StartTimer(d.countDown);
            if (d.state == XocDiaRoomState.STOP_BET) myCardOnHand.ShowTurn(true, "text_chocaican");
            if (d.state == XocDiaRoomState.BET)
            {
                // Needs isTheBank from above, or a user who holds the bank would get the betting
                // buttons.
                OpenAreas();
                myCardOnHand.ShowTurn(true, "text_datcuoc");
            }
        }
        foreach (var seatBets in d.oePositionBets)
        {
            if (SeatAt(seatBets.position) is not { } seat || ViewOf(seat) is not { } view || seatBets.bets == null) continue;
            // Each bet gets its own record in the seat, because a later refund lowers the units
            // held there.
            view.HandBet = seatBets.bets.Select(b => new OEHandBet(b)).ToList();
            foreach (var bet in seatBets.bets)
            {
                long amount = (long)bet.times * Stake;
                // Amounts add up across seats: 2 and 3 units on one area at a stake of 1000 show
                // 5000. No chips fly, since these bets were placed earlier.
                myCardOnHand?.FindAreaBet(bet.type)?.SetTotalGold(amount);
                if (IsUserSeat(seat)) myCardOnHand?.FindAreaBet(bet.type)?.SetGold(amount);
                view.UpdateUIGoldOE((int)amount);
            }
        }
    }

    /// <summary>Touches reach the areas only for a seated user who is not the bank.</summary>
    private void OpenAreas()
    {
        if (myCardOnHand == null) return;
        var seated = Game?.IsMainPlayerInGame == true;
        if (!seated || isTheBank)
        {
            // The argument works the other way round from what the name suggests: false shuts the
            // areas to touches and true opens them.
            myCardOnHand.BlockRaycats(false);
            return;
        }
        myCardOnHand.BlockRaycats(true);
        myCardOnHand.ShowButtonUserOE();
        myCardOnHand.ShowButtonChip(true);
    }

    /// <summary>The restart keeps the countdown to the next round up (it runs until the plate is shaken).</summary>
    public void Instance_OnRestartGame(ResponseRestartGameOE d)
    {
        // The room is reset before the seats are laid out from the new roster; the bank's badge
        // comes last because it needs a seat to sit on.
        gpView?.ResetRoom();
        Seat();
        ShowBankBadge();
    }

    /// <summary>The shell's new-game countdown opens only when no countdown to this round runs already.</summary>
    public void Instance_OnStartGame(ResponseStartGame d)
    {
        isGamePlaying = true;
        if (DialogFinishView.IsAwake) CloseNewGameWindow();
    }

    public void Instance_OnStartGame(ResponseGameStartOE d)
    {
        SarnSound.Instance.Play(SoundType.diceshake, 1);
        // Ends the previous round on the hand before the plate animation starts, which also covers
        // a table that did not see the end event.
        myCardOnHand?.EndGame();
        CloseNewGameWindow();
        DialogFinish.DestroyUI();
        myCardOnHand?.StartAnimPlate();
    }

    private void CloseNewGameWindow()
    {
        // The pending window's handle is disposed and forgotten before the window goes. Nothing is
        // disposed when there is no handle, so callers need not check for an open window.
        gpView?.cancelDialogNewGame?.Dispose();
        if (gpView != null) gpView.cancelDialogNewGame = null;
        DialogNewGame.DestroyUI();
    }

    /// <summary>The round countdown's place: over the hidden clock and turn banner, clear of the plate and the seats.</summary>
    public static readonly Vector2 RoundCountdownAt = new(0, 185);

    /// <summary>
    /// One countdown between rounds: from the end of a round to the start of the next it counts the restart delay
    /// and the new-game countdown together, so the shell's new-game window does not follow it with a second one.
    /// </summary>
    private void ShowRoundCountdown()
    {
        if (gpView == null) return;
        var global = AppGlobal.Instance;
        var start = global.gameConfig?.startGameCountdownSeconds ?? DialogNewGameView.DefaultSeconds;
        // With a restart delay of 5 and a start countdown of 10 the window counts 15 seconds; a
        // negative part counts as 0. The time is set before the view opens with it.
        DialogFinishView.Instance.time = Math.Max(0, global.GetFinishToRestartSeconds()) + Math.Max(0, start);
        gpView.onCircleFinshView(true, RoundCountdownAt.X, RoundCountdownAt.Y, 0);
    }

    public void Instance_OnBetGame(ResponseBetStartOE d)
    {
        // a start countdown still pending must not cover the areas once betting is open
        CloseNewGameWindow();
        DialogFinish.DestroyUI();
        var game = Game;
        var bank = game?.TheBankPosition ?? -1;
        // Settled before OpenAreas, which must keep the areas shut for the bank.
        if (bank >= 0 && SeatAt(bank) is { } bankSeat && IsUserSeat(bankSeat)) isTheBank = true;
        OpenAreas();
        myCardOnHand?.ShowClock(true);
        myCardOnHand?.StartTimer(BetSeconds);
        myCardOnHand?.ShowTurn(true, "text_datcuoc");
        if (bank < 0)
        {
            // With no bank, the user is offered it when seated and when the gold in the user
            // information passes the test against the stake.
            if (XocDiaTableMath.MayTakeBank(game?.mUserInfo?.gold ?? 0, Stake) && game?.IsMainPlayerInGame == true) myCardOnHand?.TheBankRequest(true);
        }
        else if (SeatAt(bank) is { } seat)
        {
            ViewOf(seat)?.ShowMaster(true);
            // Another player's bank switches the user's request off; the user's own bank gets the
            // cancel button instead.
            if (!IsUserSeat(seat)) myCardOnHand?.NoGoldRequestTheBank();
            else
            {
                isTheBank = true;
                myCardOnHand?.CancelTheBank(true);
            }
        }
    }

    public void Instance_OnBetUserGame(ResponseBetUserOE d)
    {
        SarnSound.Instance.Play(SoundType.outChip, 1);
        // One message may carry the user's own bet and actions of seats. The own bet goes to the
        // user's seat if it is valid, and the actions take the same path as a plain update.
        if (gpView?.MainPlayer is { } me && d.oeBetData.IsValid) SeatBet(me, d.oeBetData, own: true);
        if (d.decodeOEActions.Count > 0) Instance_OnUpdateOE(new ResponseUpdateOE(d.decodeOEActions));
    }

    public void Instance_OnUpdateOE(ResponseUpdateOE d)
    {
        foreach (var action in d.decodeOEActions)
        {
            // An action for a position with no seat shown is skipped, as are invalid bets and
            // other action types.
            if (SeatAt(action.position) is not { } seat) continue;
            if (action.actionType == Actiontype.Bet_Reset) AniHandBet(seat, false);
            else if (action.actionType == Actiontype.Bet && action.betData is { IsValid: true } bet) SeatBet(seat, bet, own: false);
        }
    }

    public void Instance_OnBetUserReset(ResponseBetUserReset d)
    {
        SarnSound.Instance.Play(SoundType.outChip, 1);
        // Passing true also clears the user's own figures on the areas, which a reset arriving as
        // a seat action does not do.
        if (gpView?.MainPlayer is { } me) AniHandBet(me, true);
    }

    public void Instance_OnBetStop(ResponseBetStopOE d)
    {
        if (myCardOnHand is not { } hand) return;
        hand.BlockRaycats(false);
        hand.ShowButtonChip(false);
        hand.HideAllButton();
        // The betting timer is stopped before the branch below either sets the clock to 0 or
        // starts the bank's time.
        hand.StopTimer();
        hand.TheBankRequest(false);
        hand.CancelTheBank(false);
        hand.ShowClock(true);
        // Without a bank nobody has a decision to make, so the clock rests at 0; with one it runs
        // for MasterSeconds.
        if ((Game?.TheBankPosition ?? -1) < 0)
        {
            hand.ShowTurn(true, "text_cancua");
            hand.UpdateNumberClock(0);
        }
        else
        {
            hand.ShowTurn(true, "text_chocaican");
            hand.StartTimer(MasterSeconds);
        }
        // Must follow HideAllButton above, which would otherwise take the bank's buttons away
        // again.
        if (isTheBank) hand.ShowButtonMasterOE();
    }

    public void Instance_OnTheBankSell(ResponseTheBankSellOE d)
    {
        if (myCardOnHand is not { } hand) return;
        hand.HideAllButton();
        hand.ShowClock(false);
        hand.StopTimer();
        hand.ShowTurn(false, "");
        hand.UpdateNumberClock(0);
        hand.TheBankSell(d.isODD);
        // Everything below concerns the sold side alone: its area is cleared and the bets on it go
        // back to their seats, while bets on other areas stay.
        var sold = d.isODD ? BetType.ODD : BetType.EVEN;
        if (hand.FindAreaBet(sold) is not { } area) return;
        area.BankSell();
        area.ResetBetGoldMain();
        area.XengView();
        foreach (var seat in gpView?.listUser ?? new List<GroupUser>())
        {
            if (ViewOf(seat) is not { } view) continue;
            // Walks the units each seat holds on the sold side: 3 units at a stake of 500 return
            // 1500 to the seat, with chips flying home from the area.
            foreach (var bet in view.HandBet.Where(b => b.type == sold))
            {
                long amount = (long)bet.times * Stake;
                view.UpdateUIGoldOE((int)-amount);
                FlyHome(SeatPoint(seat), amount, area);
            }
        }
    }

    public void Instance_OnTheBankAllin(ResponseTheBankAllinOE d)
    {
        if (myCardOnHand is not { } hand) return;
        hand.HideAllButton();
        hand.ShowClock(true);
        hand.StopTimer();
        hand.ShowTurn(true, "text_caican");
        // Put to 0 after the timer has stopped, so the last second counted does not stay on the
        // clock.
        hand.UpdateNumberClock(0);
    }

    public void Instance_OnBalance(ResponseBalanceOE d)
    {
        foreach (var seatBets in d.oePositionBets)
            foreach (var bet in seatBets.bets ?? new List<OEHandBet>())
            {
                // A refund needs both a shown seat and an area; if either is missing, no total,
                // gold or chip changes for that bet.
                if (SeatAt(seatBets.position) is not { } seat || myCardOnHand?.FindAreaBet(bet.type) is not { } area) continue;
                long amount = (long)bet.times * Stake;
                area.SetTotalGold(-amount);
                if (IsUserSeat(seat))
                {
                    SarnSound.Instance.Play(SoundType.outChip, 1);
                    area.SetGold(-amount);
                }
                var view = ViewOf(seat);
                view?.UpdateUIGoldOE((int)-amount);
                // the refunded units leave the seat's bets, so a later withdrawal does not hand them back twice
                var held = view?.HandBet.FirstOrDefault(h => h.type == bet.type);
                // Refunding 3 of 5 held units leaves 2; refunding 7 of 5 leaves 0, not a negative
                // stake.
                if (held != null) held.times = Math.Max(0, held.times - bet.times);
                FlyHome(SeatPoint(seat), amount, area);
            }
    }

    public void Instance_OnResultGame(ResponseResultOE d)
    {
        myCardOnHand?.OnResult(d.result);
        myCardOnHand?.AddHistoryXocDia(d.result);
    }

    public void Instance_OnEndGame(ResponseEndGameOE d)
    {
        SarnSound.Instance.Play(SoundType.endGame, 1);
        // Cleared first, so that a layout caused by a player leaving between rounds may show the
        // waiting view.
        isGamePlaying = false;
        ShowRoundCountdown();
        myCardOnHand?.EndGame();
        myCardOnHand?.HideAllButton();
        myCardOnHand?.ShowClock(false);
        myCardOnHand?.ShowTurn(false, "");
        myCardOnHand?.BlockRaycats(false);
        // The bets end with the round; left in place, a reset or sale in the next one would pay
        // them back again.
        foreach (var seat in gpView?.listUser ?? new List<GroupUser>()) ViewOf(seat)?.ClearHandBet();
    }

    public void Instance_OnTheBankRequest(ResponseTheBankRequestOE d)
    {
        theBankRequest = true;
        myCardOnHand?.TheBankRequest(false);
        myCardOnHand?.Message(BankRequested);
    }

    public void Instance_OnTheBankCancel(ResponseTheBankCancelOE d)
    {
        // Just the button goes and the message shows; the bank's seat changes with a no-bank or
        // new-bank event.
        myCardOnHand?.CancelTheBank(false);
        myCardOnHand?.Message(BankCancelled);
    }

    public void Instance_OnTheBankNew(ResponseTheBankNewOE d)
    {
        theBankRequest = false;
        // The state object stored the new seat before this event, so this is the new bank and not
        // the former one. A position with no seat shown ends the handler without a message.
        var bank = Game?.TheBankPosition ?? -1;
        if (bank < 0 || SeatAt(bank) is not { } seat) return;
        myCardOnHand?.Message(BankMovedTo + (ViewOf(seat)?.namePlayer ?? ""));
        ViewOf(seat)?.ShowMaster(true);
        if (!IsUserSeat(seat)) myCardOnHand?.NoGoldRequestTheBank();
        else isTheBank = true;
    }

    public void Instance_OnNoTheBank(ResponseNotheBankOE d)
    {
        isTheBank = false;
        // The badge is taken off all seats, because the state object already answers -1 and can no
        // longer tell which seat held the bank.
        foreach (var seat in gpView?.listUser ?? new List<GroupUser>()) ViewOf(seat)?.ShowMaster(false);
    }

    public void Instance_OnError(ResponseErrorOE d) => myCardOnHand?.Message(d.errorMsg);

    /// <summary>A player sat down: the seats are laid out again, reusing the one already shown for that player.</summary>
    public void Instance_OnUserEnter(ResponseUserEnterOE d) => Seat();

    /// <summary>A player left: the seats after it close up.</summary>
    public void Instance_OnUserExit(ResponseUserExitOE d)
    {
        // The roster has already lost the player, but the view still shows the old layout, so this
        // asks whether a seat was drawn at that position. If none was, there is no gap to close.
        if (SeatAt(d.user.position) == null) return;
        Seat();
    }
}
