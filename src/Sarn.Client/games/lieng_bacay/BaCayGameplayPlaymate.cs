/*
 * Drives the Ba cay table on the client from server messages, which reach it as events of the
 * shared observer hub. Awake finds the scene objects and attaches the handlers, and Start then
 * starts the hub. The handlers look up a seat by its server position, update that seat's
 * PlayerView and pass cards, clock and buttons to the hand widget. Seats must exist before a
 * lookup can succeed, so restart and room-state messages reseat first. A hand normally runs from
 * banker draw through betting, deal and reveals to finish, while a room-state snapshot can rebuild
 * the table in mid-hand. The banker position, the running-hand flag and a held-back jackpot carry
 * over between messages.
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
using Sarn.Table;

namespace Sarn.Games.BaCay;

/// <summary>
/// The Ba cay table controller: seats up to seven players, marks the banker, runs the phase clock, shows bets,
/// the shared pot and side bets on the seats, deals and reveals the seat cards, scores revealed hands and shows
/// the money. It mirrors the server; the hand widgets send the player's requests.
/// </summary>
public sealed class BaCayGameplayPlaymate : Component
{
    public const string BankerMessage = " Chương được chuyển cho người chơi {0} ";

    public GameplayView? gpView;
    public RectTransform? _screenCanvas;
    public BaCayCardOnHand? myCardOnHand;
    public BacayConfig? gameConfig;
    public GroupUser[] listUser = [];
    public int lenghtUser;
    /// <summary>
    /// The banker's position as the server numbers it. It starts at -1, for which SeatAt finds no
    /// seat, so code that marks the banker then does nothing.
    /// </summary>
    public int posMater = -1;
    public PointPlayer[] pointPlayer = [];
    /// <summary>
    /// A jackpot waiting to be shown, with its winner's seat in userJar. The two are set together
    /// and cleared together, and a non-null value means the jackpot has not been shown yet.
    /// </summary>
    public ResponseJarBurn? dataJar;
    public GroupUser? userJar;

    private bool _subscribed;
    /// <summary>
    /// Set by the banker draw, the betting start, the deal or a snapshot taken in one of those
    /// phases; cleared by the finish and by a full restart. It decides whether a seat change may
    /// wipe the table and whether a jackpot has to wait.
    /// </summary>
    private bool _handRunning;
    /// <summary>
    /// Keeps a second snapshot in the same hand from sending the reveal-all request again; a full
    /// restart clears it.
    /// </summary>
    private bool _revealAllSent;
    /// <summary>
    /// False while pointPlayer rests on the reference size, which makes Reseat compute the anchors
    /// again.
    /// </summary>
    private bool _anchorsLaidOut;
    /// <summary>
    /// The delayed banker announcement and, below it, the delayed opening of the reveal panel. The
    /// handles are kept so that a later message can stop a wait that no longer applies.
    /// </summary>
    private Routine? _bankerMessage;
    private Routine? _panel;

    private static BaCayGameObserver Hub => BaCayGameObserver.Instance;

    private static BaCayGameplay? Game => APIBaCay.GetBaCayGameplay();

    private CanvasBayCayGame? Canvas => myCardOnHand?.canvasContains;

    /// <summary>A hand is being played: from the banker draw or the betting start to the end of the hand.</summary>
    public bool HandRunning => _handRunning;

    protected override void Awake()
    {
        _screenCanvas = GameObject.FindWithTag("Canvas")?.RectTransform;
        gpView = GameObject.Find(GameplayView.ObjectName)?.GetComponent<GameplayView>();
        var holder = gpView?.cardOnHand?.ScriptHandGame;
        myCardOnHand = holder?.GetComponent<BaCayCardOnHand>();
        // Without a hand widget on the holder one is added and given its card holder here, before
        // Setup runs. Canvas is read through this widget, so the canvas and anchor steps further
        // down depend on it.
        if (myCardOnHand == null && holder != null && gpView?.cardOnHand != null)
        {
            myCardOnHand = holder.AddComponent<BaCayCardOnHand>();
            myCardOnHand.SetCardOnHands(gpView.cardOnHand);
        }
        myCardOnHand?.Setup();
        if (gpView != null && Canvas?.canvasMCommand != null) gpView.canvasMCommand = Canvas.canvasMCommand.Transform;
        gameConfig = AppGlobal.Instance.gameConfig?.bacayConfig;
        Subscribe();
        GetPointPlayer();
    }

    protected override void Start() => StartRoutine(StartHub());

    /// <summary>
    /// The handlers were attached in Awake, so they are in place when the hub starts.
    /// </summary>
    private IEnumerator StartHub()
    {
        yield return new WaitForSeconds(0.1f);
        Hub.StartGame();
    }

    /// <summary>
    /// Handlers are detached first, so nothing raised while the hub ends the game reaches this
    /// table.
    /// </summary>
    protected override void OnDisable()
    {
        Unsubscribe();
        Hub.EndGame();
    }

    /// <summary>
    /// The flag makes a repeated call harmless: a second += would run each handler twice per
    /// message. An event added here needs its matching line in Unsubscribe, because the hub is a
    /// shared instance and would otherwise keep calling this component.
    /// </summary>
    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        var hub = Hub;
        hub.onReStart += Instance_onRestartGame;
        hub.onJarBurn += Instance_onJarBurn;
        hub.onRoomState += Instance_onRoomState;
        hub.onNewMaster += Instance_NewMaster;
        hub.onStartBet += Instance_StartBet;
        hub.onThiChuong += Instance_ThiChuong;
        hub.onMGame += Instance_onMCommand;
        hub.onUserBet += Instance_UserBet;
        hub.onDealCard += Instance_DealCard;
        hub.onRevealCard += Instance_RevealCard;
        hub.onFinish += Intance_Finish;
        hub.onInviterBoder += Intance_InviterBoder;
        hub.onReplyBoder += Intance_ReplyBoder;
        hub.onBetChicken += Intance_BetChicken;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var hub = Hub;
        hub.onReStart -= Instance_onRestartGame;
        hub.onJarBurn -= Instance_onJarBurn;
        hub.onRoomState -= Instance_onRoomState;
        hub.onNewMaster -= Instance_NewMaster;
        hub.onStartBet -= Instance_StartBet;
        hub.onThiChuong -= Instance_ThiChuong;
        hub.onMGame -= Instance_onMCommand;
        hub.onUserBet -= Instance_UserBet;
        hub.onDealCard -= Instance_DealCard;
        hub.onRevealCard -= Instance_RevealCard;
        hub.onFinish -= Intance_Finish;
        hub.onInviterBoder -= Intance_InviterBoder;
        hub.onReplyBoder -= Intance_ReplyBoder;
        hub.onBetChicken -= Intance_BetChicken;
    }

    // ---- anchors ----

    /// <summary>
    /// The seven seat anchors in the seat layer: the user at the bottom, the others around the table. Before the
    /// layer is first laid out the reference size stands in, and the anchors are taken again at the next seating.
    /// </summary>
    public void GetPointPlayer()
    {
        // A missing canvas counts as size zero and so takes the same fallback as a layer that has
        // not been laid out.
        var rect = Canvas?.canvasPlayer?.RectTransform.Rect.Size ?? Vector2.Zero;
        _anchorsLaidOut = rect.X > 0 && rect.Y > 0;
        if (!_anchorsLaidOut) rect = TableLayout.CanvasSize;
        // Half sizes, because anchors are measured from the layer's middle. On a 1200 by 800 layer
        // w is 600 and h is 400, so right1 lies at (450, -140) and top1 at (150, 0.8 * 400 - 70 =
        // 250).
        float w = rect.X / 2, h = rect.Y / 2;
        pointPlayer =
        [
            new PointPlayer(location.bottom, -0.05f * w, -0.55f * h),
            new PointPlayer(location.right1, 0.75f * w, -0.35f * h),
            new PointPlayer(location.right2, 0.78f * w, 0.3f * h),
            new PointPlayer(location.top1, 0.25f * w, 0.8f * h - 70),
            new PointPlayer(location.top2, -0.325f * w, 0.8f * h - 70),
            new PointPlayer(location.left1, -0.78f * w, 0.3f * h),
            new PointPlayer(location.left2, -0.75f * w, -0.35f * h),
        ];
        // Skipped for the reference size, so the top-seat height passed on comes from a real
        // layout.
        if (_anchorsLaidOut) Canvas?.FollowTopSeats(GetAnchorPointPlayer(location.top1).Y);
    }

    /// <summary>
    /// The user's seat is called main on the seats but bottom in the anchor list, so main is
    /// translated first. A place without an anchor gives zero, which looks the same as the table's
    /// middle; HasAnchor tells the two apart.
    /// </summary>
    public Vector2 GetAnchorPointPlayer(location lc)
    {
        var place = lc == location.main ? location.bottom : lc;
        return pointPlayer.FirstOrDefault(p => p.lc == place)?.point ?? Vector2.Zero;
    }

    private bool HasAnchor(location lc) => lc == location.main || pointPlayer.Any(p => p.lc == lc);

    /// <summary>Where a seat's first card lies: 35 left of the middle card, which lies beside the seat's picture (<see cref="BaCayLayout.HandCentre"/>).</summary>
    public Vector2 GetAnchorPointCard(location lc) =>
        HasAnchor(lc) && BaCayLayout.HandCentre(lc) is { } hand ? GetAnchorPointPlayer(lc) + hand - new Vector2(BaCayCardOnHand.CardSpacing, 0) : Vector2.Zero;

    /// <summary>Where a seat's one banker-draw card lies: at its hand's middle, next to the picture.</summary>
    public Vector2 GetAnchorPointDraw(location lc) =>
        GetAnchorPointCard(lc) is var first && first != Vector2.Zero ? first + new Vector2(BaCayCardOnHand.CardSpacing, 0) : first;

    /// <summary>A seat's point badge, on its picture's side away from its hand (on the middle card it hid the card).</summary>
    public Vector2 GetAnchorPointMark(location lc) =>
        HasAnchor(lc) && BaCayLayout.MarkPlace(lc) is { } mark ? GetAnchorPointPlayer(lc) + mark : Vector2.Zero;

    public Vector2 GetAnchorPointChat(location lc) => HasAnchor(lc) ? GetAnchorPointPlayer(lc) : Vector2.Zero;

    // ---- seats ----

    /// <summary>Where the next hand's countdown stands: left of the middle, below the upper left seat's name plate and
    /// above the user's picture (the kit's spot low on the right lies on a right seat here).</summary>
    internal static readonly Vector2 CountdownPlace = new(-230, -35);

    /// <summary>
    /// Rebuilds the seats from the current game state. Without the view, the game or the seat layer
    /// it leaves the present seats as they are.
    /// </summary>
    private void Reseat()
    {
        if (gpView == null || Game is not { } game || Canvas?.canvasPlayer is not { } layer) return;
        gpView.CountdownSpot = CountdownPlace;
        if (!_anchorsLaidOut) GetPointPlayer();
        // With no user info the id passed is -1. IsMainPlayerInGame tells the seating whether the
        // user plays or watches.
        gpView.ApplySeating(new SeatingInput
        {
            Players = game.listPlayerInGame,
            UserId = game.mUserInfo?.id ?? -1,
            User = game.MainPlayerWatch,
            PlayMode = game.IsMainPlayerInGame,
            Anchors = pointPlayer,
            Map = BaCayRegistration.Seating,
        }, layer.Transform, Canvas.canvasMCommand?.Transform);
        // A copy taken at this moment; the handlers below read gpView.listUser itself.
        listUser = gpView.listUser.ToArray();
        lenghtUser = listUser.Length;
        // Figure places depend on the seat's location, which a reseating can change, so they are
        // set again each time.
        foreach (var seat in listUser)
            if (ViewOf(seat) is { } view) view.FigurePlace = BaCayLayout.FigurePlace(seat.location);
    }

    /// <summary>Shows a seat's bet label; a top seat's goes under its name plate.</summary>
    private static void ShowBet(PlayerView view, location lc)
    {
        // The label is shown first and then moved, so the top-seat place has the last word.
        // TopBetPlace gives null for the other seats, whose label stays where ShowPlaceBet left
        // it.
        view.ShowPlaceBet(true, lc);
        if (BaCayLayout.TopBetPlace(lc) is { } place && view._placebet is { } label) label.Transform.LocalPosition = new Vector3(place, 0);
    }

    /// <summary>
    /// Negative positions mean "nobody", so an unknown banker or a watching user can be passed in
    /// without a check.
    /// </summary>
    private GroupUser? SeatAt(int position) => position < 0 ? null : gpView?.GetPlayerInGameWithPosition(position);

    /// <summary>
    /// Gives null for a missing seat and for one whose scene object has been destroyed. A non-null
    /// view therefore proves the seat is non-null, which is what the callers' seat! relies on.
    /// </summary>
    private static PlayerView? ViewOf(GroupUser? seat) =>
        seat != null && EngineObject.IsAlive(seat.obj) ? seat.obj.GetComponent<PlayerView>() : null;

    private bool IsUserSeat(GroupUser seat) => seat.location == location.main;

    /// <summary>
    /// -1 while the user only watches, which SeatAt turns into no seat.
    /// </summary>
    private int UserPosition => Game is { IsMainPlayerInGame: true, MainPlayer: { } me } ? me.position : -1;

    private int TableBet => Game?.betAmount ?? 0;

    /// <summary>
    /// Takes the banker from the game state after a reseating. A negative posChuong leaves posMater
    /// untouched, and badges on other seats are not removed here.
    /// </summary>
    private void MarkBanker()
    {
        if (Game is not { posChuong: >= 0 } game) return;
        posMater = game.posChuong;
        ViewOf(SeatAt(posMater))?.ShowMaster(true);
    }

    private static Vector2 LocalXY(GameObject go) => new(go.Transform.LocalPosition.X, go.Transform.LocalPosition.Y);

    // ---- phase clock ----

    private void Clock(BaCayClock clock)
    {
        if (myCardOnHand == null) return;
        myCardOnHand.ShowClock(true);
        myCardOnHand.ShowTurn(true, clock.Label);
        myCardOnHand.StartTimer(clock.Seconds);
    }

    /// <summary>
    /// Runs at both the banker draw and the betting start, since either may be the first message of
    /// a hand. The handle is cleared after disposal, so the second call in one hand does not
    /// dispose it again.
    /// </summary>
    private void CancelNewGame()
    {
        if (gpView?.cancelDialogNewGame is { } pending)
        {
            pending.Dispose();
            gpView.cancelDialogNewGame = null;
        }
        DialogNewGame.DestroyUI();
    }

    // ---- handlers ----

    private void Instance_onRestartGame(ResponseRestartGameBaCay _)
    {
        // The message body is not used; the hub's current command tells what caused the restart.
        var command = Hub.CurrentCommand;
        bool seatChange = command == Fields.ServerToClient.USER_ENTER_COMMAND || command == Fields.ServerToClient.USER_EXIT_COMMAND;
        // Someone entering or leaving during a hand must not wipe the cards, bets and clock of
        // those still playing, so only the seats are redone. The same command between hands, or
        // another command at any time, clears the table.
        if (!(seatChange && _handRunning))
        {
            StopRoutine(_bankerMessage);
            StopRoutine(_panel);
            _bankerMessage = _panel = null;
            myCardOnHand?.OnDestroyCard();
            gpView?.ResetRoom();
            myCardOnHand?.ShowClock(false);
            myCardOnHand?.ShowChicken(false);
            myCardOnHand?.uiView?.ShowGroupReveal(false);
            myCardOnHand?.RestartGenerateBoder();
            dataJar = null;
            userJar = null;
            _handRunning = false;
            _revealAllSent = false;
        }
        // Done on both paths, and before MarkBanker, which needs the seats in place to find the
        // banker's view.
        Reseat();
        MarkBanker();
    }

    /// <summary>
    /// Rebuilds the table from a snapshot: seats and banker first, then each player's bet, cards
    /// and points, and last the clock and the running-hand flag.
    /// </summary>
    private void Instance_onRoomState(ResponseRoomStateGameBaCay state)
    {
        Reseat();
        if (state.chuongPos >= 0)
        {
            posMater = state.chuongPos;
            ViewOf(SeatAt(posMater))?.ShowMaster(true);
        }
        var countdowns = state.countDownInfo;
        var game = Game;
        if (state.baCayPlayer.Count > 0 && game != null && myCardOnHand != null)
        {
            bool inHand = game.IsMainPlayerInGame;
            // A snapshot gives the whole table: cards laid out before it (an earlier snapshot) go first.
            myCardOnHand.OnDestroyCard();
            // Offered before the loop, because the loop hides the buttons again when it finds that
            // the user has already raised.
            if (inHand && !game.isChuongMain && countdowns.betCountdown >= 0) myCardOnHand.ShowButtonBet1();
            foreach (var player in state.baCayPlayer)
            {
                var seat = SeatAt(player.position);
                if (ViewOf(seat) is not { } view || player.handInfo is not { } hand) continue;
                var lc = seat!.location;
                // The banker places no bet, so that seat gets no label.
                if (player.position != state.chuongPos)
                {
                    // An amount of 0 means no bet of the player's own, and the table bet is shown.
                    // With a table bet of 100, an amount of 0 shows 100 and leaves the user's
                    // buttons up, while 300 shows 300 and counts as a raise already made.
                    var bet = hand.betAmount == 0 ? TableBet : hand.betAmount;
                    ShowBet(view, lc);
                    view.UpdateGoldPlaceBet(bet);
                    if (IsUserSeat(seat) && bet != TableBet)
                    {
                        myCardOnHand.isRaise = true;
                        myCardOnHand.HideButton();
                    }
                }
                // The rule decides from the hand and the countdowns which cards lie there, which
                // are turned up, whether points show and whether a reveal-all request is due; the
                // lines below carry that out.
                var cards = BaCayRoomCardRule.Decide(hand, countdowns, IsUserSeat(seat), game.BaCayMark);
                if (cards.Case != BaCayRoomCardCase.None)
                {
                    var draw = cards.Case == BaCayRoomCardCase.BankerDraw;
                    // The single banker-draw card lies at the hand's middle, while a dealt hand
                    // starts one spacing to the left of it.
                    myCardOnHand.DealCardRoomState(draw, cards.Cards, cards.TurnedUp, lc, draw ? GetAnchorPointDraw(lc) : GetAnchorPointCard(lc));
                }
                if (cards.SendRevealAll && !_revealAllSent)
                {
                    _revealAllSent = true;
                    APIBaCay.SendRevealAll();
                }
                if (cards.Points is { } points) view.ShowPoint(points, GetAnchorPointMark(lc), Canvas?.canvasCardMain?.Transform);
                // Side bets are taken from the user's own entry, so those between other players
                // are not drawn.
                if (!IsUserSeat(seat)) continue;
                foreach (var sideBet in hand.bienGiois) ApplySideBet(BaCaySideBetRule.Decide(BaCaySideBetSource.RoomState, sideBet, player.position), sideBet.amount);
            }
        }
        var clock = BaCayPhases.FromRoomState(countdowns);
        var phase = BaCayPhases.RunningPhase(countdowns);
        if (phase == BaCayClockPhase.Betting)
        {
            myCardOnHand?.ShowChicken(true);
            myCardOnHand?.UpdateGoldChicken(0);
        }
        // Another phase, such as the finish, counts as between hands: a seat change may then clear
        // the table and a jackpot shows at once.
        _handRunning = phase is BaCayClockPhase.BankerDraw or BaCayClockPhase.Betting or BaCayClockPhase.Reveal;
        Clock(clock);
    }

    private void Instance_ThiChuong(ResponseSelectMaterGameBaCay draw)
    {
        CancelNewGame();
        SarnSound.Instance.Play(SoundType.DealCard, 1);
        _handRunning = true;
        Clock(BaCayPhases.Live(BaCayClockPhase.BankerDraw, gameConfig));
        myCardOnHand?.HideButton();
        foreach (var hand in draw.dataChuong.chuongHand)
        {
            if (SeatAt(hand.position) is not { } seat) continue;
            myCardOnHand?.DealCard(true, hand.cards, seat.location, GetAnchorPointDraw(seat.location));
        }
        // Stored now, but the badge and the message wait for the routine below, so the drawn cards
        // are seen before the banker is named.
        posMater = draw.dataChuong.chuongPosition;
        StopRoutine(_bankerMessage);
        _bankerMessage = StartRoutine(ShowChuongLater());
    }

    /// <summary>
    /// posMater is read after the wait, so if the banker changes in the meantime the newer one is
    /// announced.
    /// </summary>
    private IEnumerator ShowChuongLater()
    {
        yield return new WaitForSeconds(1.5f);
        _bankerMessage = null;
        ShowChuong();
    }

    /// <summary>Moves the banker badge to the banker's seat and names the banker in a message window.</summary>
    public void ShowChuong()
    {
        // Comparing each view with posMater takes the badge off the old banker and gives it to the
        // new one in a single pass.
        foreach (var seat in gpView?.listUser ?? [])
            if (ViewOf(seat) is { } view) view.ShowMaster(view.positionUser == posMater);
        if (ViewOf(SeatAt(posMater)) is { } banker)
            DialogService.ShowDialog(new DialogMessage("", string.Format(CultureInfo.InvariantCulture, BankerMessage, banker.namePlayer)));
    }

    private void Instance_NewMaster(ResponseNewMaterGameBaCay banker)
    {
        // Must come before posMater is overwritten, while it still points at the old banker.
        if (posMater >= 0) ViewOf(SeatAt(posMater))?.ShowMaster(false);
        posMater = banker.position;
        ShowChuong();
    }

    private void Instance_StartBet(ResponseStartBetGameBaCay bet)
    {
        CancelNewGame();
        _handRunning = true;
        myCardOnHand?.ShowChicken(true);
        myCardOnHand?.UpdateGoldChicken(0);
        // Clears the banker-draw cards, so that the coming deal starts on an empty table.
        myCardOnHand?.OnDestroyCard();
        Clock(BaCayPhases.Live(BaCayClockPhase.Betting, gameConfig, bet.timeBet));
        var bankerSeat = SeatAt(posMater);
        // The banker and watchers get neither bet buttons nor side-bet offers.
        if (Game is { IsMainPlayerInGame: true, isChuongMain: false })
        {
            myCardOnHand?.ShowButtonBet1();
            myCardOnHand?.ShowAttackBoder(true, bankerSeat);
        }
        // Each seat except the banker's starts with the table bet, already taken from its shown
        // money; Instance_UserBet later takes just the difference. If no banker seat is found, no
        // seat is left out.
        var stake = TableBet;
        foreach (var seat in gpView?.listUser ?? [])
        {
            if (bankerSeat != null && seat.location == bankerSeat.location) continue;
            if (ViewOf(seat) is not { } view) continue;
            ShowBet(view, seat.location);
            view.UpdateGoldPlaceBet(stake);
            view.RaiseDecreaseMoneyGold(-stake);
        }
    }

    private void Instance_UserBet(ResponseUserBetGameBaCay bet)
    {
        SarnSound.Instance.Play(SoundType.OutCoin, 1);
        var seat = SeatAt(bet.position);
        if (ViewOf(seat) is not { } view) return;
        var amount = bet.amount > 0 ? bet.amount : TableBet;
        // The part of the bet already taken from the shown money, counted only while the label is
        // visible. With 100 on the label, a bet of 300 takes 200 more; with the label hidden it
        // takes the full 300.
        var already = view._placebet != null && view._placebet.GameObject.ActiveSelf ? view.betgold : 0;
        ShowBet(view, seat!.location);
        view.UpdateGoldPlaceBet(amount);
        view.RaiseDecreaseMoneyGold(-(amount - already));
        if (IsUserSeat(seat) && myCardOnHand != null)
        {
            // The user's bet is made, so the betting buttons go; the finish sets the flag back for
            // the next hand.
            myCardOnHand.isRaise = true;
            myCardOnHand.HideButton();
        }
    }

    private void Intance_BetChicken(ResponseChickenGameBaCay pot)
    {
        SarnSound.Instance.Play(SoundType.OutCoin, 1);
        var seat = SeatAt(pot.position);
        if (ViewOf(seat) is not { } view || myCardOnHand == null) return;
        // A pot share is a fixed multiple of the table bet, so the message's position is enough
        // and no amount is read from it.
        var share = BaCayPhases.PotStakes * TableBet;
        myCardOnHand.UpdateGoldChicken(share);
        if (IsUserSeat(seat!)) myCardOnHand.RemoveActionChicken();
        var from = GetAnchorPointPlayer(seat!.location);
        myCardOnHand.AnimAction(from.X, from.Y);
        view.ShowChicken(true, seat.location);
        view.RaiseDecreaseMoneyGold(-share);
    }

    /// <summary>
    /// Watchers take no part in side bets. The user's position goes to the rule, which works out
    /// what the bet means from this seat; Intance_ReplyBoder does the same for an answer.
    /// </summary>
    private void Intance_InviterBoder(ResponseBoderGameBaCay invite)
    {
        if (Game?.IsMainPlayerInGame != true) return;
        var bet = invite.baCayBienGioi;
        ApplySideBet(BaCaySideBetRule.Decide(BaCaySideBetSource.Invitation, bet, UserPosition), bet.amount);
    }

    private void Intance_ReplyBoder(ResponseReplyBoderGameBaCay reply)
    {
        if (Game?.IsMainPlayerInGame != true) return;
        var bet = reply.baCayBienGioi;
        ApplySideBet(BaCaySideBetRule.Decide(BaCaySideBetSource.Answer, bet, UserPosition), bet.amount);
    }

    /// <summary>
    /// Carries out what the side-bet rule decided, for snapshots, invitations and answers alike.
    /// The label, the money change and the invite button are independent: each has its own seat,
    /// and a null seat skips that part.
    /// </summary>
    private void ApplySideBet(BaCaySideBetEffect effect, int amount)
    {
        if (effect.Sound) SarnSound.Instance.Play(SoundType.ready, 1);
        if (effect.LabelSeat is { } labelAt && SeatAt(labelAt) is { } seat && ViewOf(seat) is { } view)
        {
            view.ShowPlaceBetBoder(effect.LabelShown, seat.location);
            if (effect.LabelShown) view.UpdateGoldPlaceBetBoder(amount);
            if (effect.AcceptButtons) view.ShowAcceptBoder(true, seat.location);
            // The mark keeps this label on the table when the cards are dealt; Instance_DealCard
            // hides the side-bet labels of unmarked seats.
            if (effect.MarkAccepted) view.InviteBoder = true;
        }
        if (effect.GoldSeat is { } goldAt && effect.GoldDelta != 0) ViewOf(SeatAt(goldAt))?.RaiseDecreaseMoneyGold(effect.GoldDelta);
        if (effect.InviteSeat is { } inviteAt) myCardOnHand?.UpdateGenerateBoder(inviteAt, effect.InviteHidden);
    }

    private void Instance_DealCard(ResponseDealCardGameBaCay deal)
    {
        SarnSound.Instance.Play(SoundType.DealComminity, 1);
        _handRunning = true;
        Clock(BaCayPhases.Live(BaCayClockPhase.Reveal, gameConfig));
        myCardOnHand?.HideAttackBoder();
        myCardOnHand?.HideButton();
        myCardOnHand?.ShowAttackBoder(false, null);
        // An empty list does not overwrite the cards the hub already holds.
        if (deal.cards.Count > 0) Hub.cards = deal.cards;
        foreach (var seat in gpView?.listUser ?? [])
        {
            if (ViewOf(seat) is not { } view) continue;
            // Seats are dealt with an empty card list, the user's included; values reach the table
            // later through the reveal messages, the finish or a snapshot.
            myCardOnHand?.DealCard(false, [], seat.location, GetAnchorPointCard(seat.location));
            view.ShowAcceptBoder(false, seat.location);
            if (!view.InviteBoder) view.ShowPlaceBetBoder(false, seat.location);
        }
        if (Game?.IsMainPlayerInGame == true) StartRevealCard();
    }

    /// <summary>
    /// A wait still running is stopped first, so two openings never overlap.
    /// </summary>
    private void StartRevealCard()
    {
        StopRoutine(_panel);
        _panel = StartRoutine(OpenPanel());
    }

    private IEnumerator OpenPanel()
    {
        yield return new WaitForSeconds(1.2f);
        _panel = null;
        // Checked after the wait, because the hand widget may be gone by then.
        if (myCardOnHand?.uiView is not { } panel) yield break;
        panel.ShowGroupReveal(true);
        // A card the user turned up before the panel opened shows its face there.
        foreach (var card in myCardOnHand.GetCardOnHandUser(location.main)) panel.ShowFace(card);
    }

    private void Instance_RevealCard(ResponseRevealCardGameBaCay reveal)
    {
        SarnSound.Instance.Play(SoundType.cardflip, 1);
        if (reveal.cards.Count == 0 || myCardOnHand == null) return;
        var seat = SeatAt(reveal.position);
        if (ViewOf(seat) is not { } view) return;
        var lc = seat!.location;
        // The cards known after this message, read before RevealCard changes what the seat shows.
        // More than two cards are a whole hand and replace what was turned; fewer are added
        // without repeats. Two turned cards plus one new one make three, while a repeat of a
        // turned card leaves two.
        var turned = reveal.cards.Count > 2 ? [] : myCardOnHand.GetCardOnHandUser(lc);
        var list = turned.Concat(reveal.cards.Where(c => !turned.Contains(c))).ToList();
        if (IsUserSeat(seat) && reveal.cards.Count == 1)
        {
            myCardOnHand.RevealCard(lc, reveal.cards);
            // The third card closes the panel, but through a callback handed to the panel along
            // with the card, rather than here; before that there is nothing to close.
            Action? close = list.Count >= 3 ? () => myCardOnHand?.uiView?.ShowGroupReveal(false) : null;
            if (myCardOnHand.uiView is { } panel) panel.ShowRevealOneCardMain(reveal.cards[0], close);
        }
        else if (IsUserSeat(seat))
        {
            // Several cards at once need no card-by-card panel, so an opening still waiting is
            // stopped too; otherwise the panel would appear over a hand already revealed.
            StopRoutine(_panel);
            _panel = null;
            myCardOnHand.uiView?.ShowGroupReveal(false);
            myCardOnHand.RevealCard(lc, reveal.cards);
        }
        else
        {
            myCardOnHand.RevealCard(lc, reveal.cards);
        }
        // Points are scored from exactly three cards, so a partly revealed hand gets no badge.
        if (list.Count == 3) ShowPoints(seat, view, list);
    }

    /// <summary>The seat's point badge, then the jackpot when it is this seat's.</summary>
    private void ShowPoints(GroupUser seat, PlayerView view, List<Card> cards)
    {
        if (Game is not { } game) return;
        view.ShowPoint(game.BaCayMark(cards), GetAnchorPointMark(seat.location), Canvas?.canvasCardMain?.Transform);
        // Seats are compared by scene object, so another GroupUser for the same object still
        // matches.
        if (dataJar != null && userJar != null && ReferenceEquals(userJar.obj, seat.obj)) ShowJar();
    }

    private void ShowJar()
    {
        // Both fields are emptied before the seat is checked, so a jackpot is tried once and a
        // second call does nothing, even when the winner's seat is gone.
        var jar = dataJar;
        var seat = userJar;
        dataJar = null;
        userJar = null;
        if (jar == null || ViewOf(seat) is not { } view) return;
        view.ShowMCommandJAR(jar.gold.ToString(CultureInfo.InvariantCulture), LocalXY(seat!.obj), seat.obj.Transform.Parent);
        DialogService.ShowDialog(new DialogJarBurn(view.namePlayer, 0, Util.Convert.ConvertShortcutM_Money(jar.gold, CultureInfo.InvariantCulture), view.spAvatarProfile));
    }

    private void Intance_Finish(ResponseFinishGameBaCay finish)
    {
        SarnSound.Instance.Play(SoundType.endGame, 1);
        Clock(BaCayPhases.Live(BaCayClockPhase.Finish, gameConfig));
        StopRoutine(_panel);
        _panel = null;
        if (myCardOnHand != null)
        {
            myCardOnHand.RestartGenerateBoder();
            myCardOnHand.isRaise = false;
            myCardOnHand.uiView?.ShowGroupReveal(false);
            myCardOnHand.HideButton();
            myCardOnHand.ShowAttackBoder(false, null);
            foreach (var hand in finish.finish.hands)
            {
                var seat = SeatAt(hand.position);
                if (ViewOf(seat) is not { } view) continue;
                var lc = seat!.location;
                var turned = myCardOnHand.GetCardOnHandUser(lc);
                // Joins the cards already turned with those the server sends now: one turned and
                // two remaining make three and are scored. A hand fully turned earlier also counts
                // three, so its badge is set again.
                var list = turned.Concat(hand.reaminCards.Where(c => !turned.Contains(c))).ToList();
                myCardOnHand.RevealCard(lc, hand.reaminCards);
                if (list.Count == 3) ShowPoints(seat, view, list);
            }
        }
        // A jackpot whose winner showed no new points in this hand is shown now, after the remaining cards.
        if (dataJar != null) ShowJar();
        // Cleared last; a jackpot arriving from here until the next hand is shown at once.
        _handRunning = false;
    }

    private void Instance_onMCommand(ResponseMCommand money)
    {
        foreach (var receipt in money.myReceipts)
        {
            // Receipts name the player by user id, not by table position, and those without a seat
            // here are skipped.
            var seat = gpView?.GetPlayerInGameWithID(receipt.userId);
            if (ViewOf(seat) is not { } view) continue;
            // The user's own figures wait while the user's own jackpot is still to be shown.
            if (IsUserSeat(seat!) && dataJar != null && userJar != null && IsUserSeat(userJar)) continue;
            view.ShowMCommand(receipt.gold.ToString(CultureInfo.InvariantCulture),
                Util.Convert.ConvertShortcutM_Money(receipt.goldAmount, CultureInfo.InvariantCulture), LocalXY(seat!.obj), Canvas?.canvasCardMain?.Transform);
        }
    }

    private void Instance_onJarBurn(ResponseJarBurn jar)
    {
        // The winner is matched by username. Without a match, a jackpot already waiting is left as
        // it is.
        var seat = gpView?.listUser.FirstOrDefault(s => ViewOf(s)?.username == jar.name);
        if (seat == null)
        {
            Logger.LogWarning("A jackpot for {0}, who has no seat here, is not shown", jar.name);
            return;
        }
        // Stored before the check below, because ShowJar reads both fields. During a hand they
        // wait for the winner's points or, failing that, for the finish.
        userJar = seat;
        dataJar = jar;
        // Between hands no point badge is coming: shown at once.
        if (!_handRunning) ShowJar();
    }
}
