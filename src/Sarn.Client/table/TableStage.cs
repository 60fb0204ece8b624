using System.Numerics;
using Sarn.App;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Table;

/// <summary>
/// A full table staged without a server (screenshots and the frame benchmark): four seats with names and gold, a
/// fanned hand of 13 cards, a turn ring running and, on request, a deal in flight.
/// </summary>
internal static class TableStage
{
    private static readonly (int Id, string Name, long Gold)[] Players =
    [
        (100, "Lan Anh", 1_250_000), (101, "Minh Tuấn", 86_500), (102, "Thu Hà", 3_400_000), (103, "Quốc Bảo", 9_800),
    ];

    /// <summary>Seats four players around the user and lays out a hand; returns the hand's card widgets.</summary>
    public static List<CardSelect> Stage(GameplayView view)
    {
        var layers = Resources.Instantiate(CanvasGameCard.Resource, view.Transform).GetComponent<CanvasGameCard>()!;
        var players = Players.Select((p, i) => new DataPlayerController { id = p.Id, userName = "u" + p.Id, fullName = p.Name, gold = p.Gold, position = i }).ToList();
        AppGlobal.Instance.mUserInfo ??= players[0];
        var canvas = layers.canvasPlayer!.RectTransform;
        view.ApplySeating(new SeatingInput
        {
            Players = players,
            UserId = 100,
            PlayMode = true,
            Anchors = view.CardTableAnchors(canvas),
            Map = new SeatingMap { UserPoint = view.GetPositionPlayer(location.main, canvas) },
        }, layers.canvasPlayer.Transform, layers.canvasMCommand!.Transform);
        var hand = view.cardOnHand!;
        hand.canvasBackCard = layers.canvasBackCard!.Transform;
        var start = view.DataPosition.GetPositionByName(TableLayout.StartCard, canvas);
        var end = view.DataPosition.GetPositionByName(TableLayout.EndCard, canvas);
        hand.startHold = new Vector2(start.X, start.Y);
        hand.endHold = new Vector2(end.X, end.Y);
        var slots = hand.calDistanceCard(13);
        var deck = Sarn.Protocol.Card.cards;
        var cards = new List<CardSelect>();
        for (int i = 0; i < 13; i++)
        {
            var go = PoolManager.Instance!.GetObjectFromPool(TablePool.Card)!;
            go.Transform.SetParent(layers.canvasCardMain!.Transform, false);
            var card = go.GetComponent<CardSelect>()!;
            var model = deck[(i * 4 + i / 4) % deck.Length];
            card.Hand = hand;
            card.SetDataCard(model, card.spBackCard, Resources.GetAtlas("Cards").GetSprite(model.getCardstring()));
            card.AnimDealCard(new Vector3(slots[i], 0), 1, null);
            card.BlockRayCast(true);
            cards.Add(card);
        }
        foreach (var seat in view.GetPlayerNotMain)
        {
            var seatView = seat.obj.GetComponent<PlayerView>()!;
            seatView.ShowBackCard(true, seat.location == location.right);
            seatView.UpdateNumberCard(0);
        }
        view.GetPlayerInGameWithID(102)?.obj.GetComponent<PlayerView>()?.StartTimer(20, 0);
        return cards;
    }

    /// <summary>Flies a round of face-down cards to the three other seats.</summary>
    public static void Deal(GameplayView view, int perSeat = 13)
    {
        foreach (var seat in view.GetPlayerNotMain)
        {
            var p = seat.obj.Transform.LocalPosition;
            view.cardOnHand!.DealCardNotMain(new Vector2(p.X, p.Y), 0, perSeat, null);
        }
    }
}
