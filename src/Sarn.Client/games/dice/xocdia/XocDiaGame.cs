using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.XocDia;

/// <summary>The Xoc dia row of the game registry.</summary>
public static class XocDiaGame
{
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
