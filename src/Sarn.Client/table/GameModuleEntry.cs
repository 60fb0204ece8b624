using Sarn.App;
using Sarn.Foundation;

namespace Sarn.Table;

/// <summary>A game module entry: a plain singleton whose initialisation hooks the next change to the table scene.</summary>
public interface IGameModuleEntry
{
    /// <summary>Does nothing: reading the singleton to call it is what creates and initialises the module.</summary>
    void StartListen();
}

/// <summary>
/// Base of a game's module entry (<c>TLDLMain</c>, <c>SamMain</c>...): its <see cref="Init"/> hooks the next
/// pre-scene-change event; at the change to the table scene it builds a new state object, keeps it in
/// <see cref="game"/> and installs it as <see cref="SarnMain.GameLogic"/>.
/// </summary>
public abstract class GameModuleEntry<TSelf, TGameplay> : BaseSingleton<TSelf>, IGameModuleEntry
    where TSelf : GameModuleEntry<TSelf, TGameplay>, new()
    where TGameplay : class, IGameplay
{
    /// <summary>The state object this module built last.</summary>
    public TGameplay? game;

    public override void Init() => SarnMain.Dispatcher.onPreChangeScene += Dispatcher_onPreChangeScene;

    public void StartListen()
    {
    }

    /// <summary>Builds the table's state object.</summary>
    protected abstract TGameplay CreateGameplay();

    protected virtual void Dispatcher_onPreChangeScene(EScene fromScene, EScene toScene)
    {
        if (toScene != EScene.GameplayScene) return;
        // A module dropped by a later game selection no longer answers for the table.
        if (!HasInstance || !ReferenceEquals(Instance, this)) return;
        game = CreateGameplay();
        SarnMain.GameLogic = game;
    }
}
