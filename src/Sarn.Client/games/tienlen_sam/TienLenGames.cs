using System.Numerics;
using Sarn.Games.Sam;
using Sarn.Net;
using Sarn.Table;

namespace Sarn.Games.TienLen;

/// <summary>The Tien len rows (the default row, both kinds) and the Sam row of the game registry.</summary>
public static class TienLenGames
{
    /// <summary>Tien len and Sam: the user at the "Main player" point, view mode by server position, a watching seat.</summary>
    public static SeatingMap Seating(Vector2 mainPoint) => new()
    {
        UserPoint = mainPoint,
        ViewByServerPosition = true,
        WatchingSeat = true,
    };

    public static void Register()
    {
        GameRegistry.RegisterDefault(new GameRow(GameType.TLMN, GameType.TLDL)
        {
            Module = GameModule.Of<TLDLMain>(),
            HandScript = (holder, hand) =>
            {
                var script = holder.AddComponent<TLCardOnHand>();
                script.SetCardOnHands(hand);
                return script;
            },
            TableController = holder => holder.AddComponent<TLDLGameplayPlaymate>(),
            Hub = () => TLDLGameObserver.Instance,
        });
        GameRegistry.Register(new GameRow(GameType.SAM)
        {
            Module = GameModule.Of<SamMain>(),
            HandScript = (holder, hand) =>
            {
                var script = holder.AddComponent<SamCardOnHand>();
                script.SetCardOnHands(hand);
                return script;
            },
            TableController = holder => holder.AddComponent<SamGameplayPlaymate>(),
            Hub = () => SamGameObserver.Instance,
        });
    }
}
