using System.Collections;
using System.Numerics;
using Sarn.App;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;
using Sarn.Table;

namespace Sarn.Games.TienLen;

/// <summary>What the shedding tables' controllers read of their state object.</summary>
public interface IShedTableState
{
    List<Card> Challenge { get; }
    int ChallengePosition { get; }
    bool IsNewRound { get; }
    bool IsMainPlayerInGame { get; }
    bool IsMainPlayerInPending { get; }
    DataPlayerController? MainPlayer { get; }
    List<DataPlayerController> listPlayerInGame { get; }
    UserInfo? mUserInfo { get; }
}

/// <summary>
/// The table controller steps Tien len and Sam share: seating, the deal, the turn ring, throws flying into the
/// piles, passes, new rounds, the finish and the restart. A game's controller subscribes its hub's events and
/// calls these steps.
/// </summary>
public abstract class ShedPlaymate : Component
{
    public GameplayView? gpView;
    public TLCardOnHand? myCardOnHand;

    /// <summary>The current round's number; only grows, and names the thrown piles.</summary>
    public int turn;

    public bool mainGave;
    public List<PointPlayer> pointPlayer = [];

    private IDisposable? _newRoundTimer;

    protected abstract IShedTableState? State { get; }

    protected abstract IGameHub Hub { get; }

    /// <summary>The seat widget's badge sprite of a result code; none for a code without one.</summary>
    protected abstract Sprite? RankSprite(int rank);

    protected CanvasGameCard? Canvas => myCardOnHand?.EnsureCanvas();

    /// <summary>The seat layer's rect for the table view's named points: none, so they resolve on the reference canvas the layer covers.</summary>
    protected RectTransform? PlayerLayer => null;

    protected override void Awake()
    {
        gpView = GameplayView.Current;
        myCardOnHand = gpView?.cardOnHand?.ScriptHandGame?.GetComponent<TLCardOnHand>();
        if (gpView != null && Canvas?.canvasMCommand is { } money) gpView.canvasMCommand = money.Transform;
        if (gpView != null) pointPlayer = gpView.CardTableAnchors(PlayerLayer);
        Subscribe();
    }

    protected override void Start() => StartRoutine(StartHub());

    private IEnumerator StartHub()
    {
        yield return new WaitForSeconds(0.1f);
        Hub.StartGame();
    }

    protected override void OnDisable() => StopNewRoundTimer();

    protected override void OnDestroy()
    {
        StopNewRoundTimer();
        Unsubscribe();
        Hub.EndGame();
    }

    protected abstract void Subscribe();

    protected abstract void Unsubscribe();

    private void StopNewRoundTimer()
    {
        _newRoundTimer?.Dispose();
        _newRoundTimer = null;
    }

    // ---------------- seats ----------------

    protected PlayerView? Seat(int position) =>
        position < 0 ? null : gpView?.GetPlayerInGameWithPosition(position)?.obj.GetComponent<PlayerView>();

    protected GroupUser? SeatGroup(int position) => position < 0 ? null : gpView?.GetPlayerInGameWithPosition(position);

    protected bool IsMine(int position) => gpView?.isMainPlayerInGame(position) ?? false;

    protected Vector2 SeatPoint(GroupUser seat) => gpView?.GetPositionPlayer(seat.location, PlayerLayer) ?? Vector2.Zero;

    /// <summary>The seating rule with the four card-table anchors, in play mode when the user plays the hand.</summary>
    protected void SeatPlayers()
    {
        var state = State;
        if (gpView == null || state == null || Canvas?.canvasPlayer is not { } layer) return;
        var user = state.mUserInfo;
        gpView.ApplySeating(new SeatingInput
        {
            Players = state.listPlayerInGame,
            UserId = user?.id ?? -1,
            User = state.MainPlayer,
            PlayMode = state.IsMainPlayerInGame,
            Pending = state.IsMainPlayerInPending,
            Anchors = pointPlayer,
            Map = TienLenGames.Seating(gpView.GetPositionPlayer(location.main, PlayerLayer)),
        }, layer.Transform, Canvas.canvasMCommand?.Transform);
    }

    // ---------------- steps ----------------

    /// <summary>The user's cards as new widgets in the hand layer, at the deal's start scale.</summary>
    protected List<CardSelect> HandWidgets(IReadOnlyList<Card> cards, int scaleType)
    {
        var layer = Canvas!.canvasCardMain!.Transform;
        return cards.Select(c => myCardOnHand!.RentCard(c, layer, scaleType, Vector2.Zero)).OfType<CardSelect>().ToList();
    }

    /// <summary>Thrown-card widgets at a seat's point, small, in the flying layer.</summary>
    protected List<CardSelect> InstantiateCard(IReadOnlyList<Card> cards, Vector2 point)
    {
        var layer = Canvas!.canvasBackCard!.Transform;
        return cards.Select(c => myCardOnHand!.RentCard(c, layer, 5, point)).OfType<CardSelect>().ToList();
    }

    protected static void PlaySound(SoundType sound) => SarnSound.Instance.Play(sound, 1);

    /// <summary>A deal begins: the new-game window closes and the deal sounds.</summary>
    protected void BeginDeal()
    {
        gpView?.cancelDialogNewGame?.Dispose();
        if (gpView != null) gpView.cancelDialogNewGame = null;
        DialogNewGame.DestroyUI();
        PlaySound(SoundType.DealComminity);
    }

    /// <summary>Flies face-down stacks to the other seats and shows them.</summary>
    protected void DealToOthers(int count, bool drawCount)
    {
        if (gpView?.cardOnHand is not { } hand) return;
        var others = gpView.GetPlayerNotMain;
        for (var i = 0; i < others.Count; i++)
        {
            var seat = others[i];
            var view = seat.obj.GetComponent<PlayerView>();
            hand.DealCardNotMain(SeatPoint(seat), i, count, drawCount ? () => view?.UpdateNumberCard(0) : null);
            view?.ShowBackCard(true, seat.location == location.right);
        }
    }

    /// <summary>The next seat's turn: its ring runs; for the user, the pass button and the selection check.</summary>
    protected void CountDown(int nextPosition)
    {
        var state = State;
        if (state == null || myCardOnHand == null) return;
        if (IsMine(nextPosition)) myCardOnHand.IsSuggest(state.Challenge);
        if (gpView?.oldCountDownPlayer?.GetComponent<PlayerView>() is { } running) running.StopTimer();
        if (Seat(nextPosition) is { } seat)
        {
            gpView!.oldCountDownPlayer = seat.GameObject;
            seat.StartTimer(AppGlobal.Instance.GetTurnSeconds(), 0);
        }
        if (!IsMine(nextPosition)) return;
        if (state.IsNewRound) myCardOnHand.DeactiveButtonGaveUpColor();
        else myCardOnHand.ActiveButtonGaveUp();
        myCardOnHand.CheckCardSelect(state.Challenge);
    }

    /// <summary>A throw: the user's own re-lays the hand, another seat's flies from it to the pile.</summary>
    protected void ThrowFrom(int position, List<Card> cards, bool countCards)
    {
        if (cards.Count == 0) return;
        PlaySound(SoundType.throwcard);
        if (myCardOnHand == null) return;
        if (IsMine(position))
        {
            myCardOnHand.HideALLArrowButton();
            myCardOnHand.DeactiveAllButton();
            myCardOnHand.StartThrowCard(cards, turn, null);
            return;
        }
        if (SeatGroup(position) is not { } group) return;
        myCardOnHand.ThrowCard(InstantiateCard(cards, SeatPoint(group)), turn, null);
        if (countCards) group.obj.GetComponent<PlayerView>()?.UpdateNumberCard(cards.Count);
    }

    protected void GaveUp(int position)
    {
        if (position < 0 || myCardOnHand == null) return;
        Seat(position)?.ShowActionPlayer(true, "bo_luot");
        if (!IsMine(position)) return;
        myCardOnHand.HideALLArrowButton();
        myCardOnHand.DeactiveAllButton();
        myCardOnHand.Unselect();
    }

    /// <summary>A new round: the next play is free; half a second later the piles turn over and the pass labels clear.</summary>
    protected void NewRound()
    {
        if (myCardOnHand == null) return;
        var ended = turn;
        turn++;
        myCardOnHand.CheckCardSelect([]);
        StopNewRoundTimer();
        _newRoundTimer = FrameObservable.Timer(0.5).Subscribe(_ =>
        {
            _newRoundTimer = null;
            if (!EngineObject.IsAlive(GameObject) || myCardOnHand == null || !EngineObject.IsAlive(myCardOnHand.GameObject)) return;
            myCardOnHand.NewRound(ended);
            gpView?.onHideAllGaveUpView();
        });
    }

    /// <summary>The game ended: badges, the losers' cards face up, the ring stopped.</summary>
    protected void Finish(List<DataPlayerController> finished)
    {
        PlaySound(SoundType.endGame);
        if (myCardOnHand == null || gpView == null) return;
        gpView.onCircleFinshView(true, TableResources.CountdownPlace.X, TableResources.CountdownPlace.Y, 0);
        myCardOnHand.HideAllButton();
        myCardOnHand.BlockRaycastCard(false);
        foreach (var record in finished)
        {
            if (SeatGroup(record.position) is not { } group || group.obj.GetComponent<PlayerView>() is not { } view) continue;
            if (RankSprite(record.rank) is { } badge) view.ShowRank(true, badge);
            view.ShowActionPlayer(false, "");
            if (IsMine(record.position)) continue;
            // a seat that went out keeps no stack either
            view.ShowBackCard(false, false);
            if (record.cardsList is not { Count: > 0 } left) continue;
            var widgets = InstantiateCard(left, Vector2.Zero);
            var half = widgets.Count / 2;
            myCardOnHand.ShowCardRemaning(widgets.Take(half).ToList(), gpView.GetPositionCardRemaning1(group.location, PlayerLayer), group.location);
            myCardOnHand.ShowCardRemaning(widgets.Skip(half).ToList(), gpView.GetPositionCardRemaning2(group.location, PlayerLayer), group.location);
        }
        if (gpView.oldCountDownPlayer?.GetComponent<PlayerView>() is { } running) running.StopTimer();
    }

    protected void Restart()
    {
        gpView?.onCircleFinshView(false, 0, 0, 0);
        gpView?.ResetRoom();
        mainGave = false;
        if (myCardOnHand != null)
        {
            myCardOnHand.mainGave = false;
            myCardOnHand.ResetRoom();
        }
        SeatPlayers();
    }

    /// <summary>The running ring stops; the named seat's starts with the seconds left.</summary>
    protected void RingFrom(CountDownInfo info)
    {
        if (gpView?.oldCountDownPlayer?.GetComponent<PlayerView>() is { } running) running.StopTimer();
        if (Seat(info.position) is not { } seat) return;
        gpView!.oldCountDownPlayer = seat.GameObject;
        seat.StartTimer(AppGlobal.Instance.GetTurnSeconds(), info.remainSeconds);
    }
}
