using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.XocDia;

/// <summary>The Xoc dia row of the game registry.</summary>
public static class XocDiaGame
{
    /// <summary>The bowl's points carry no seat place, and a single other player takes the next point like any other.</summary>
    public static readonly SeatingMap Seating = new() { SingleOtherAnchor = null, OthersTakeAnchorPlace = false };

    public static void Register() => GameRegistry.Register(new GameRow(GameType.OE)
    {
        Module = GameModule.Of<XocDiaMain>(),
        HandScript = (holder, hand) =>
        {
            var script = holder.AddComponent<OECardOnHand>();
            script.handView = hand;
            script.Setup();
            return script;
        },
        TableController = holder => holder.AddComponent<XocDiaGameplayPlaymate>(),
        Hub = () => XocDiaGameObserver.Instance,
        ShowsTable = false,
    });
}
