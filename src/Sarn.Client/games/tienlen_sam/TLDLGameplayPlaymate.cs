/*
 * Turns the hub's events into changes on the table: each handler takes one datagram and drives the
 * seats, the thrown cards and the user's hand script, largely through helpers inherited from
 * ShedPlaymate. Deals, throws and give-ups apply one step each, while a room state rebuilds the
 * view of a hand in play. The handlers share mainGave, the user's give-up flag, which is mirrored
 * on myCardOnHand whenever that script exists.
 */
using System.Numerics;
using Sarn.Engine;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.TienLen;

/// <summary>The Tien len table controller: the Tien len hub's events on the table view, the seats and the hand.</summary>
public sealed class TLDLGameplayPlaymate : ShedPlaymate
{
    private static TLDLGameObserver H => TLDLGameObserver.Instance;

    protected override IShedTableState? State => APITldlGame.GetTldlGameplay();

    protected override IGameHub Hub => H;

    /// <summary>
    /// Only codes 1 to 7 have a badge name; any other code looks up the empty name. Callers show a
    /// badge only when a sprite comes back.
    /// </summary>
    protected override Sprite? RankSprite(int rank) => RankBadges.Get(TLDLRank.Name(rank));

    protected override void Subscribe()
    {
        H.onReStartGame += OnRestart;
        H.onRoomStateGame += OnRoomState;
        H.onDealCardGame += OnDeal;
        H.onCountDown += OnCountDown;
        H.onThrowCardGame += OnThrow;
        H.onGaveupGame += OnGaveUp;
        H.onStartGame += OnStartGame;
    }

    /// <summary>
    /// Must mirror Subscribe: a handler left attached would keep this controller reachable from the
    /// shared hub and still reacting to its events.
    /// </summary>
    protected override void Unsubscribe()
    {
        H.onReStartGame -= OnRestart;
        H.onRoomStateGame -= OnRoomState;
        H.onDealCardGame -= OnDeal;
        H.onCountDown -= OnCountDown;
        H.onThrowCardGame -= OnThrow;
        H.onGaveupGame -= OnGaveUp;
        H.onStartGame -= OnStartGame;
    }

    private void OnStartGame(ResponseStartGame _)
    {
        myCardOnHand?.HideAllButton();
        myCardOnHand?.HideALLArrowButton();
    }

    private void OnDeal(ResponseDealCardGameTLMN data)
    {
        BeginDeal();
        if (myCardOnHand == null) return;
        if (data.cards.Count > 0)
        {
            myCardOnHand.BlockRayCastAllCard(true);
            var finished = data.finished;
            // ShowAllButton is passed only while nobody has finished; a deal that ends the game at
            // once passes null instead.
            myCardOnHand.DealCardMain(HandWidgets(data.cards, 3), finished.Count == 0 ? myCardOnHand.ShowAllButton : null);
        }
        if (data.finished.Count > 0)
        {
            Finish(data.finished);
            return;
        }
        DealToOthers(13, drawCount: true);
    }

    private void OnCountDown(ResponseCountDownGameTLMN data) => CountDown(data.nextPosition);

    private void OnThrow(ResponseThrowCardGameTLMN data)
    {
        ThrowFrom(data.throwPosition, data.cards, countCards: true);
        // Follows ThrowFrom, so the throw is handled before its round is closed, and precedes
        // CheckFourStraightInHand, which needs the mainGave value reset here.
        if (data.newRound) OnNewRound();
        if (data.finishedHand.Count > 0) PlaySound(SoundType.endGame);
        foreach (var record in data.finishedHand)
        {
            if (Seat(record.position) is not { } seat) continue;
            if (RankSprite(record.rank) is { } badge) seat.ShowRank(true, badge);
            // Rank 7 leaves the back card as it is, whereas OnRoomState hides it for every rank
            // with a badge.
            if (record.rank != 7) seat.ShowBackCard(false, false);
            if (IsMine(record.position)) myCardOnHand?.HideAllButton();
        }
        if (data.finished.Count > 0) Finish(data.finished);
        myCardOnHand?.CheckFourStraightInHand(mainGave);
    }

    private void OnGaveUp(ResponseGaveupGameTLMN data)
    {
        GaveUp(data.giveUpPosition);
        if (data.giveUpPosition >= 0 && IsMine(data.giveUpPosition))
        {
            // Set before the newRound check: when the user's give-up also ends the round,
            // OnNewRound clears both flags again and the next round starts with them false.
            mainGave = true;
            if (myCardOnHand != null) myCardOnHand.mainGave = true;
        }
        if (data.newRound) OnNewRound();
    }

    private void OnNewRound()
    {
        mainGave = false;
        if (myCardOnHand != null) myCardOnHand.mainGave = false;
        NewRound();
        myCardOnHand?.UnSelectFourStraightCouple();
    }

    private void OnRestart(ResponseRestartGameTLMN _) => Restart();

    private void OnRoomState(ResponseRoomStateGameTLMN data)
    {
        SeatPlayers();
        foreach (var hand in data.hands)
        {
            if (Seat(hand.position) is not { } seat) continue;
            if (!IsMine(hand.position))
            {
                seat.ShowBackCard(true, SeatGroup(hand.position)?.location == location.right);
                seat.UpdateNumberCard(13 - hand.onHandCardsNum);
            }
            if (hand.giveup) seat.ShowActionPlayer(true, "bo_luot");
            // Comes after the back card is shown above, so a ranked player ends with the badge and
            // no back card.
            if (RankSprite(hand.rank) is { } badge)
            {
                seat.ShowRank(true, badge);
                seat.ShowBackCard(false, false);
            }
        }
        if (data.cardOnHand.Count > 0 && myCardOnHand != null)
            myCardOnHand.RS_DecalCard(HandWidgets(data.cardOnHand, 1), myCardOnHand.ShowAllButton);
        if (data.countDownInfo is { } info)
        {
            RingFrom(info);
            if (IsMine(info.position) && data.lastThrownCards.Count > 0) myCardOnHand?.ActiveButtonGaveUp();
        }
        if (data.lastThrownCards.Count > 0 && myCardOnHand != null)
        {
            // Without a seat group for the thrower, the cards start from this fixed point.
            var from = SeatGroup(data.positionThrowCard) is { } g ? SeatPoint(g) : new Vector2(-640, -400);
            myCardOnHand.ThrowCard(InstantiateCard(data.lastThrownCards, from), turn, null);
        }
    }
}
