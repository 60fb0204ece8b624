using Sarn.App;
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.Table;

/// <summary>A table game's state object, as the shell and the table views reach it.</summary>
public interface IGameplay : ITableGame
{

    bool IsClientListening { get; set; }

    new int betAmount { get; set; }

    bool IsUncategoryCards(List<Card> cards);

    bool IsMainTurn { get; set; }

    List<Card>? GetSuggestCard(List<Card> cards, List<Card>? challenge, List<Card>? picks);

    new bool IsMainPlayerInGame { get; set; }
}

/// <summary>The table kit's view of the shell's current game state object.</summary>
public static class CurrentGame
{
    /// <summary><see cref="SarnMain.GameLogic"/> as a table game, or none.</summary>
    public static IGameplay? Logic => SarnMain.GameLogic as IGameplay;
}
