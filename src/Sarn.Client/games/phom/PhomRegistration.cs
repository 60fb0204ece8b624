using System.Numerics;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.Phom;

/// <summary>Phom's row in the game registry.</summary>
public static class PhomRegistration
{
    /// <summary>The user at the "Main player" point, view mode by server position, a watching seat.</summary>
    public static SeatingMap Seating(Vector2 mainPoint) => new()
    {
        UserPoint = mainPoint,
        ViewByServerPosition = true,
        WatchingSeat = true,
    };

    public static void Register() => GameRegistry.Register(new GameRow(GameType.PHOM)
    {
        Module = GameModule.Of<PhomMain>(),
        HandScript = (holder, hand) =>
        {
            var script = holder.AddComponent<PhomCardOnHand>();
            script.SetCardOnHands(hand);
            return script;
        },
        TableController = holder => holder.AddComponent<PhomGameplayPlaymate>(),
        Hub = () => PhomGameObserver.Instance,
        TakeCard = card => APIPhomGame.TakeCard([card]),
        GetMark = APIPhomGame.GetMark,
    });
}
