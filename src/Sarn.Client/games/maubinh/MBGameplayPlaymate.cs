using System.Collections;
using System.Numerics;
using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Rules.MauBinh;
using Sarn.Table;

namespace Sarn.Games.MauBinh;

/// <summary>
/// The Mau binh table controller: seats the players, lays the deal out for arranging with its clock, shows who is
/// arranging and who is done, and plays the result as its phase plan (each phase's money over the seats) until
/// the end of the hand. At the start countdown it opens the new-game window, or in ready mode the ready window
/// with the ready button for a seated user, and shows the ready marks. It sends nothing itself; the arrangement
/// view sends ready, done and undo.
/// </summary>
public sealed partial class MBGameplayPlaymate : Component
{
    /// <summary>Arranging seconds when the configuration has none.</summary>
    public const int DefaultPlaySeconds = 60;

    public GameplayView? gpView;
    public MBCardOnHand? myCardOnHand;
    public MauBinhConfig? gameconfig;

    private Routine? _result;
    private Routine? _clock;
    private bool _subscribed;

    private static MBGameObserver Hub => MBGameObserver.Instance;

    private static MBGameplay? Game => APIMBGame.GetMBGameplay();

    /// <summary>The arranging time: the configured seconds, or 60 when none is configured (logged).</summary>
    public int PlaySeconds
    {
        get
        {
            if (gameconfig is { playSeconds: > 0 } config) return config.playSeconds;
            Logger.LogWarning("No Mau binh configuration: arranging for {0} s", DefaultPlaySeconds);
            return DefaultPlaySeconds;
        }
    }

    /// <summary>Ready mode: the configured switch, or off when no configuration came (logged).</summary>
    public bool EnableReady
    {
        get
        {
            if (gameconfig is { } config) return config.enableReady;
            Logger.LogWarning("No Mau binh configuration: ready mode off");
            return false;
        }
    }

    protected override void Awake()
    {
        gpView = GameObject.Find(GameplayView.ObjectName)?.GetComponent<GameplayView>();
        var holder = gpView?.cardOnHand?.ScriptHandGame;
        myCardOnHand = holder?.GetComponent<MBCardOnHand>();
        if (myCardOnHand == null && holder != null && gpView?.cardOnHand != null)
        {
            myCardOnHand = holder.AddComponent<MBCardOnHand>();
            myCardOnHand.SetCardOnHands(gpView.cardOnHand);
        }
        myCardOnHand?.Setup();
        if (gpView != null && myCardOnHand?.canvasMCommand != null) gpView.canvasMCommand = myCardOnHand.canvasMCommand.Transform;
        Subscribe();
    }

    protected override void Start() => StartRoutine(StartHub());

    private IEnumerator StartHub()
    {
        yield return new WaitForSeconds(0.1f);
        gameconfig = AppGlobal.Instance.gameConfig?.mauBinhConfig;
        Hub.StartGame();
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        Hub.EndGame();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Hub.onStartGame += Instance_onStartGame;
        Hub.onCancelGame += Instance_onCancelGame;
        Hub.onReStart += Instance_onRestartGame;
        Hub.onRoomState += Instance_onRoomState;
        Hub.onDealCard += Instance_onDealCard;
        Hub.onSort += Instance_onSort;
        Hub.onResult += Instance_onResult;
        Hub.onEndMB += Instance_onEndMB;
        Hub.onReady += Instance_onUserReady;
        Hub.onJarBurn += Instance_onJarBurn;
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Hub.onStartGame -= Instance_onStartGame;
        Hub.onCancelGame -= Instance_onCancelGame;
        Hub.onReStart -= Instance_onRestartGame;
        Hub.onRoomState -= Instance_onRoomState;
        Hub.onDealCard -= Instance_onDealCard;
        Hub.onSort -= Instance_onSort;
        Hub.onResult -= Instance_onResult;
        Hub.onEndMB -= Instance_onEndMB;
        Hub.onReady -= Instance_onUserReady;
        Hub.onJarBurn -= Instance_onJarBurn;
    }

    // ---- seats ----

    private void Seat()
    {
        if (gpView == null || myCardOnHand?.canvasPlayer is not { } layer || Game is not { } game) return;
        var user = game.mUserInfo;
        var plan = gpView.ApplySeating(new SeatingInput
        {
            Players = game.listPlayerInGame,
            UserId = user?.id ?? -1,
            User = game.MainPlayerWatch,
            PlayMode = game.IsMainPlayerInGame,
            Anchors = gpView.CardTableAnchors(layer.RectTransform),
            Map = MBRegistration.Seating,
        }, layer.Transform, myCardOnHand.canvasMCommand?.Transform);
        if (plan.Waiting == true)
        {
            // the user sits alone: nothing to be ready for
            myCardOnHand.HideAllButton();
            DialogReady.DestroyUI();
        }
    }

    private PlayerView? SeatAt(int position) => gpView?.GetPlayerInGameWithPosition(position)?.obj.GetComponent<PlayerView>();

    /// <summary>Badges every other seat (the user's own seat lies under the arrangement and shows none).</summary>
    private void MarkAll(string badge)
    {
        foreach (var seat in gpView?.GetPlayerNotMain ?? []) Mark(seat, badge.Length > 0, badge);
    }

    /// <summary>
    /// The top seat's action badge beside its picture, raised to clear the top row of the user's arrangement
    /// (which begins just below the header on the left).
    /// </summary>
    public static readonly Vector2 TopActionPlace = new(-150, 40);

    /// <summary>A seat's action badge; the top seat's goes where the arrangement leaves it room.</summary>
    private void Mark(GroupUser? seat, bool show, string badge)
    {
        if (seat?.obj.GetComponent<PlayerView>() is not { } view) return;
        view.ShowActionPlayer(show, badge);
        if (IsTop(seat.location) && view.Transform.Find("_action") is { } action) action.LocalPosition = new Vector3(TopActionPlace, 0);
    }

    // ---- handlers ----

    private void Instance_onStartGame(ResponseStartGame start)
    {
        if (!EnableReady)
        {
            DialogService.ShowDialog(new DialogNewGame(start));
            return;
        }
        DialogService.ShowDialog(new DialogReady());
        if (Game?.IsMainPlayerInGame == true) myCardOnHand?.ShowButtonReadyGame(true);
    }

    /// <summary>A cancelled start closes the new-game window; the ready window stays until the deal or the user sits alone.</summary>
    private void Instance_onCancelGame(ResponseCancelGame _)
    {
        DialogNewGame.DestroyUI();
        if (Game?.IsMainPlayerInGame == true) myCardOnHand?.HideAllButton();
    }

    /// <summary>
    /// A ready mark ("ry") badges every ready seat; a withdrawn one ("uy") takes that seat's badge down and badges the
    /// seats still ready. The user's own mark takes the ready button down once another seat is at the table.
    /// </summary>
    private void Instance_onUserReady(ResponseUserReady ready)
    {
        SarnSound.Instance.Play(SoundType.ready, 1);
        if (!ready.isReady) Mark(GroupAt(ready.position), false, "");
        var marked = ready.positions.Count > 0 ? ready.positions : ready.isReady ? [ready.position] : new List<int>();
        foreach (var position in marked)
        {
            if (GroupAt(position) is not { } seat) continue;
            Mark(seat, true, "san_sang");
            if (ready.isReady && gpView?.isMainPlayerInGame(position) == true && gpView.listUser.Count > 1) myCardOnHand?.HideAllButton();
        }
    }

    private void Instance_onRestartGame(ResponseRestartGameMB restart)
    {
        if (restart.seatsOnly)
        {
            Seat();
            // the backs of the seats still at the table follow them to their places
            myCardOnHand?.MoveSeatHands(position => GroupAt(position) is { } seat && !IsOwn(seat) ? HandOrigin(seat) : null);
            return;
        }
        StopResult();
        StopClock();
        myCardOnHand?.OnDestroyCardOnTable();
        gpView?.ResetRoom();
        Seat();
    }

    private void Instance_onRoomState(ResponseRoomStateGameMB state)
    {
        StopResult();
        StopClock();
        if (state.countDown > 0)
        {
            DialogNewGame.DestroyUI();
            DialogReady.DestroyUI();
            myCardOnHand?.HideAllButton();
        }
        Seat();
        if (state.countDown >= 0 && Game?.IsMainPlayerInGame == true) RestoreOwnHand(state);
        else myCardOnHand?.DealCardMain([], arranging: false);
        if (state.countDown >= 0 && state.result.player.Count == 0)
        {
            MarkAll("dang_xep");
            StartClock(state.countDown);
        }
        DealOthers(animated: false);
        _result = StartRoutine(PlayResult(state.result));
    }

    /// <summary>Every other seat gets its 13 backs: flown in at a deal, laid at once on a rebuild.</summary>
    private void DealOthers(bool animated)
    {
        if (myCardOnHand is not { } hand) return;
        foreach (var position in hand.DealtPositions.ToList()) hand.DropSeatHand(position);
        foreach (var seat in gpView?.GetPlayerNotMain ?? [])
        {
            if (ViewOf(seat) is not { } view) continue;
            if (animated) hand.DealCardNotMain(view.positionUser, seat.location, HandOrigin(seat));
            else hand.DealCardRoomState(view.positionUser, seat.location, HandOrigin(seat));
        }
    }

    /// <summary>
    /// A rebuild of the user's hand: the revealed record of the user's seat when the result is out or no own cards
    /// came (skipped without one), else the own cards back into arranging, the server told to take back an
    /// earlier done.
    /// </summary>
    private void RestoreOwnHand(ResponseRoomStateGameMB state)
    {
        if (state.cardOnHands.Count == 0 || state.result.player.Count > 0)
        {
            var own = state.result.player.FirstOrDefault(p => gpView?.isMainPlayerInGame(p.position) == true);
            myCardOnHand?.DealCardMain(own?.cardsList ?? [], arranging: false);
        }
        else
        {
            APIMBGame.SortUnDone();
            myCardOnHand?.DealCardMain(state.cardOnHands, arranging: true);
        }
    }

    private void Instance_onDealCard(ResponseDealCardMB deal)
    {
        StopResult();
        if (gpView?.cancelDialogNewGame is { } pending)
        {
            pending.Dispose();
            gpView.cancelDialogNewGame = null;
        }
        Play(SoundType.DealComminity);
        DialogNewGame.DestroyUI();
        DialogReady.DestroyUI();
        myCardOnHand?.HideAllButton();
        gpView?.onCircleFinshView(false, 0, 0, 0);
        myCardOnHand?.DealCardMain(deal.cardDeal, Game?.IsMainPlayerInGame == true, flyIn: true);
        DealOthers(animated: true);
        gpView?.MainPlayer?.obj.GetComponent<PlayerView>()?.ShowActionPlayer(false, "");
        MarkAll("dang_xep");
        StartClock(PlaySeconds);
    }

    private void Instance_onSort(ResponseSortCardMB sort)
    {
        if (gpView?.isMainPlayerInGame(sort.position) == true)
        {
            myCardOnHand?.SetDone(sort.isDone);
            ShowOwnDoneBadge(sort.isDone);
        }
        else Mark(GroupAt(sort.position), true, sort.isDone ? "xep_xong" : "dang_xep");
    }

    private void Instance_onResult(ResponseResultMB result)
    {
        StopClock();
        myCardOnHand?.StopArranging();
        MarkAll("");
        StopResult();
        _result = StartRoutine(PlayResult(result.result));
    }

    private void Instance_onEndMB(ResponseEndMB _)
    {
        StopResult();
        StopClock();
        myCardOnHand?.StopArranging();
        Play(SoundType.endGame);
        gpView?.onCircleFinshView(true, FinishAt.X, FinishAt.Y, 0);
    }

    /// <summary>
    /// The finished countdown's place: right of the middle, between the top seat's hand and the user's badge (in the
    /// middle it lay on the top seat's gold and the arrangement's rows).
    /// </summary>
    public static readonly Vector2 FinishAt = new(260, -10);

    // ---- the clock and the result ----

    private void StartClock(int seconds)
    {
        StopClock();
        _clock = StartRoutine(Clock(seconds));
    }

    private IEnumerator Clock(int seconds)
    {
        // The last second is cut short so the arrangement goes out just before the server's own deadline.
        for (var left = seconds; left > 0; left--)
        {
            myCardOnHand?.ShowClock(left);
            yield return new WaitForSeconds(left == 1 ? 0.1f : 1f);
        }
        myCardOnHand?.ShowClock(-1);
        _clock = null;
        myCardOnHand?.AutoSubmit();
    }

    private void StopClock()
    {
        StopRoutine(_clock);
        _clock = null;
        myCardOnHand?.ShowClock(-1);
    }

}
