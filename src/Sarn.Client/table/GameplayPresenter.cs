using System.Collections;
using System.Globalization;
using System.Numerics;
using Sarn.App;
using Sarn.App.Bars;
using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.Table;

public interface IGameplayView
{
    void ShowError(string message);

    void ShowConfirm(string message, Action action);
}

public interface IGameplayPresenter
{
    void ShowProfile();

    void SendMessage();
}

/// <summary>The table view's way to the server and to the games' rule questions.</summary>
public class GameplayPresenter : IGameplayPresenter
{
    public IGameplayView view;

    public GameplayPresenter(IGameplayView view) => this.view = view;

    public virtual void ShowProfile() => throw new NotSupportedException("The table presenter shows no profile.");

    public virtual void SendMessage() => throw new NotSupportedException("The table presenter sends no message.");

    /// <summary>Asks to leave the table (a toggle); the server's answer is shown.</summary>
    public virtual void QuitGame() => APIGamePlay.QuitGame(QuiGameCallback);

    private void QuiGameCallback(bool status, string message)
    {
        if (!status) view.ShowError(message);
    }

    /// <summary>The leave request sent on pause and resume: its answer shows nothing.</summary>
    public virtual void PauseGame() => APIGamePlay.QuitGame(null);

    public virtual void ViewStart()
    {
    }

    public virtual void ViewEnd()
    {
    }

    /// <summary>The selected game's hand classification (its result type is the game's).</summary>
    public object? CardsResolver(List<Sarn.Protocol.Card> cards) => Hook(GameRegistry.Current?.CardsResolver, nameof(CardsResolver))?.Invoke(cards);

    /// <summary>The selected game's point total of a hand.</summary>
    public int MarkPhome(List<Sarn.Protocol.Card> cards) => Hook(GameRegistry.Current?.GetMark, nameof(MarkPhome))?.Invoke(cards) ?? 0;

    /// <summary>Reports the user's arrangement as not done.</summary>
    public void SortUnDoneGameMB() => Hook(GameRegistry.Current?.SortUnDone, nameof(SortUnDoneGameMB))?.Invoke();

    private static T? Hook<T>(T? hook, string what) where T : class
    {
        if (hook == null) Logger.LogWarning("{0}: the selected game has none", what);
        return hook;
    }
}
