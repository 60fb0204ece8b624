/*
 * Turns the Sam hub's events into steps at the table. The base class calls Subscribe on waking and
 * starts the hub a moment later; from then on each handler updates seats, hand and dialogs through
 * the shared steps of ShedPlaymate. A game runs from the deal through an announcement phase, which
 * EndAnnouncement closes, to throws and passes, and ends in FinishGame or, when the deal itself
 * carries the result, directly in Finish. A jackpot notice for another seat is kept in userJar and
 * dataJar between events, and OnRoomState rebuilds the table from a snapshot.
 */
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Foundation;
using Sarn.Engine;
using Sarn.Games.TienLen;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.Sam;

/// <summary>
/// The Sam table controller: Tien len's steps with Sam's hub and hand, plus the announcement phase, the
/// one-card warning and the jackpot held back until the finish shows who won Sam.
/// </summary>
public sealed class SamGameplayPlaymate : ShedPlaymate
{
    public const string OneCardText = "Còn một quân bài";

    private static SamGameObserver H => SamGameObserver.Instance;
    private SamGameplay? Game => APISamGame.GetSamGameplay();
    /// <summary>
    /// Makes both methods below idempotent: OnDisable and the base class's OnDestroy each
    /// unsubscribe, and a second Subscribe would otherwise run every handler twice per event.
    /// </summary>
    private bool _subscribed;

    /// <summary>The seat of a jackpot notice waiting for the finish, and the notice.</summary>
    public PlayerView? userJar;
    /// <summary>
    /// Set and cleared together with userJar; FinishGame shows nothing unless both are present.
    /// </summary>
    public ResponseJarBurn? dataJar;

    protected override IShedTableState? State => Game;

    protected override IGameHub Hub => H;

    protected override Sprite? RankSprite(int rank) => RankBadges.Get(SamRank.Name(rank));

    protected override void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        H.onRoomStateGame += OnRoomState;
        H.onRestartGame += OnRestart;
        H.onDealCardGame += OnDeal;
        H.annoumceSam += OnAnnounce;
        H.cancelAnnoumceSam += OnDecline;
        H.nextAnnoumceSam += OnFirstPlayer;
        H.onCountDown += OnCountDown;
        H.onThrowCardGame += OnThrow;
        H.onGaveupGame += OnGaveUp;
        H.onFinishGameSam += OnFinish;
        H.onJarBurn += OnJarBurn;
    }

    protected override void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        H.onRoomStateGame -= OnRoomState;
        H.onRestartGame -= OnRestart;
        H.onDealCardGame -= OnDeal;
        H.annoumceSam -= OnAnnounce;
        H.cancelAnnoumceSam -= OnDecline;
        H.nextAnnoumceSam -= OnFirstPlayer;
        H.onCountDown -= OnCountDown;
        H.onThrowCardGame -= OnThrow;
        H.onGaveupGame -= OnGaveUp;
        H.onFinishGameSam -= OnFinish;
        H.onJarBurn -= OnJarBurn;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unsubscribe();
        H.EndGame();
    }

    /// <summary>
    /// Only a user who plays this game gets hand widgets; a spectator still sees the stacks fly to
    /// the other seats.
    /// </summary>
    private void OnDeal(ResponseDealCardGameSam data)
    {
        BeginDeal();
        var hand = myCardOnHand;
        if (hand == null) return;
        // a deal that already carries the finish opens no announcement phase
        var announcing = data.finished.Count == 0;
        if (data.cards.Count > 0 && Game?.IsMainPlayerInGame == true)
        {
            // True lets the card layer receive input, despite the method's name. The deal routine
            // turns it off while cards fly and on again when the last one lands.
            hand.BlockRayCastAllCard(true);
            if (announcing) hand.TurnAnounce(true);
            // The announce buttons are passed as the landing callback, so they appear only after
            // the last card has reached its slot.
            hand.DealCardMain(HandWidgets(data.cards, 3), announcing ? hand.ActiveButtonAnnoumceSam : null);
        }
        if (!announcing)
        {
            Finish(data.finished);
            return;
        }
        DealToOthers(10, drawCount: false);
        DialogService.ShowDialog(new DialogAnnounceSam(AppGlobal.Instance.gameConfig?.samConfig?.announceSamSeconds ?? 0, 0));
    }

    /// <summary>
    /// Closes the phase for either outcome: position is the seat that announced, or the first
    /// player when OnFirstPlayer calls.
    /// </summary>
    private void EndAnnouncement(int position)
    {
        DialogAnnounceSam.DestroyUI();
        foreach (var seat in gpView?.listUser ?? []) seat.obj.GetComponent<PlayerView>()?.ShowActionPlayer(false, "");
        if (Game?.IsMainPlayerInGame == true && myCardOnHand != null)
        {
            // Order matters. This call strips the announce and cancel handlers, which
            // ShowAllButton would leave attached while showing the buttons again. TurnAnounce
            // comes last because it may light the unselect button for cards already selected, and
            // ShowAllButton would grey it.
            myCardOnHand.DeacttiveButtonAnnoumceSam();
            myCardOnHand.ShowAllButton();
            myCardOnHand.TurnAnounce(false);
        }
        if (IsMine(position)) myCardOnHand?.DeactiveButtonGaveUpColor();
        userJar = null;
        dataJar = null;
    }

    private void OnFirstPlayer(ResponseSamNextAnnoumce data) => EndAnnouncement(data.firstPosition);

    private void OnAnnounce(ResponseSamAnnounceGame data)
    {
        if (gpView != null) gpView.playerAnnoumceSam = SeatGroup(data.announcePosition);
        EndAnnouncement(data.announcePosition);
        // Must follow EndAnnouncement, which clears the action label of every seat.
        Seat(data.announcePosition)?.ShowActionPlayer(true, "bao_sam");
    }

    /// <summary>
    /// One seat's refusal does not end the phase: the dialog stays open, and only the user's own
    /// buttons go. A jackpot held for that seat is dropped.
    /// </summary>
    private void OnDecline(ResponseSamCancelAnnounceGame data)
    {
        Seat(data.cancelPosition)?.ShowActionPlayer(true, "huy_sam");
        if (IsMine(data.cancelPosition)) myCardOnHand?.DeacttiveButtonAnnoumceSam();
        if (userJar != null && SeatGroup(data.cancelPosition)?.obj == userJar.GameObject)
        {
            userJar = null;
            dataJar = null;
        }
    }

    private void OnCountDown(ResponseCountDownGameSam data) => CountDown(data.nextPosition);

    private void OnThrow(ResponseThrowCardGameSam data)
    {
        if (data.cards.Count > 0 && Game?.isBreak == false)
        {
            ThrowFrom(data.throwPosition, data.cards, countCards: false);
            if (data.oneCard && SeatGroup(data.throwPosition) is { } group && group.obj.GetComponent<PlayerView>() is { } seat)
            {
                if (!IsMine(data.throwPosition)) seat.UpdateNumberCard(12);
                seat.ShowChat(gpView!.GetPositionChat(group.location, PlayerLayer), new System.Numerics.Vector2(0.5f, 0), OneCardText, Canvas?.canvasMCommand?.Transform);
            }
        }
        // Checked apart from the cards, so an event that carries only a result still ends the
        // game.
        if (data.finished.Count > 0) FinishGame(data.finished);
    }

    private void OnGaveUp(ResponseGaveupGameSam data)
    {
        GaveUp(data.giveUpPosition);
        // Runs after GaveUp so the last pass label is seen: NewRound clears the labels half a
        // second later.
        if (data.newRound) NewRound();
        if (data.finished.Count > 0) FinishGame(data.finished);
    }

    private void OnFinish(ResponseFinishGameSam data)
    {
        DialogAnnounceSam.DestroyUI();
        if (data.finished.Count > 0) FinishGame(data.finished);
    }

    /// <summary>The finish, with the held-back jackpot shown when its seat won Sam.</summary>
    public void FinishGame(List<DataPlayerController> finished)
    {
        if (userJar != null && dataJar is { } pending)
        {
            // Only a record with rank 10 at the held seat releases the notice. Clearing both
            // fields inside the loop keeps a repeated record from showing it twice.
            foreach (var record in finished.Where(r => r.rank == 10))
            {
                if (Seat(record.position) is { } seat && seat == userJar)
                {
                    ShowJackpot(seat, pending);
                    userJar = null;
                    dataJar = null;
                }
            }
        }
        Finish(finished);
    }

    /// <summary>
    /// The user's own jackpot shows at once; another seat's waits, replacing any notice already
    /// held. A name that matches no seat is ignored.
    /// </summary>
    private void OnJarBurn(ResponseJarBurn data)
    {
        var seat = gpView?.listUser.Select(s => s.obj.GetComponent<PlayerView>()).FirstOrDefault(v => v != null && v.username == data.name);
        if (seat == null) return;
        if (gpView?.MainPlayer?.obj == seat.GameObject)
        {
            ShowJackpot(seat, data);
            return;
        }
        userJar = seat;
        dataJar = data;
    }

    private static void ShowJackpot(PlayerView seat, ResponseJarBurn data) =>
        DialogService.ShowDialog(new DialogJarBurn(seat.namePlayer, 0, Util.Convert.ConvertShortcutM_Money(data.gold), seat.spAvatarProfile));

    private void OnRestart(ResponseRestartGameSam _)
    {
        if (gpView != null) gpView.playerAnnoumceSam = null;
        Restart();
    }

    /// <summary>
    /// Seating comes first because the lookups below need the players in place.
    /// </summary>
    private void OnRoomState(ResponseRoomStateGameSam data)
    {
        SeatPlayers();
        foreach (var hand in data.hands)
        {
            if (Seat(hand.position) is not { } seat) continue;
            if (!IsMine(hand.position)) seat.ShowBackCard(true, SeatGroup(hand.position)?.location == location.right);
            if (hand.onecard)
            {
                seat.UpdateNumberCard(12);
                seat.ShowActionPlayer(true, "bao_sam");
            }
            if (hand.giveup) seat.ShowActionPlayer(true, "bo_luot");
            // A seat that already has a result badge loses the card back shown above.
            if (RankSprite(hand.rank) is { } badge)
            {
                seat.ShowRank(true, badge);
                seat.ShowBackCard(false, false);
            }
        }
        // The callback runs before RS_DecalCard returns and shows all buttons grey, so this has to
        // precede lighting the pass button below.
        if (data.cardsOnHands.Count > 0 && myCardOnHand != null)
            myCardOnHand.RS_DecalCard(HandWidgets(data.cardsOnHands, 1), myCardOnHand.ShowAllButton);
        var state = Game;
        if (data.countDownInfo is { } info)
        {
            RingFrom(info);
            if (IsMine(info.position) && state?.Challenge.Count > 0) myCardOnHand?.ActiveButtonGaveUp();
        }
        // Thrown straight from the seat even when it is the user's: those cards are no longer in
        // the hand, so ThrowFrom would find no widgets to move.
        if (state is { Challenge.Count: > 0 } && SeatGroup(state.ChallengePosition) is { } thrower && myCardOnHand != null)
            myCardOnHand.ThrowCard(InstantiateCard(state.Challenge, SeatPoint(thrower)), turn, null);
        // The second argument is the time left: with 20 seconds configured and 8 remaining the
        // dialog gets (20, 8), where a fresh deal passes (20, 0).
        if (data.announceSamCountdownSeconds > 0)
            DialogService.ShowDialog(new DialogAnnounceSam(AppGlobal.Instance.gameConfig?.samConfig?.announceSamSeconds ?? 0, data.announceSamCountdownSeconds));
        if (data.samUser >= 0) Seat(data.samUser)?.ShowActionPlayer(true, "bao_sam");
    }
}
