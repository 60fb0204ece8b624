/*
 * Sits between login and lobby in the scene chain and asks the server to select a game, storing
 * the callback before the request is sent.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>The game-selection scene.</summary>
public sealed class SceneWorldGame : BaseSingleton<SceneWorldGame>, IScene
{
    public DelegateAPICallback? onPlayGameCallback;

    public override void Init()
    {
    }

    public string ServerScene => "games";
    public string SceneName => "WorldGameScene";
    public EScene SceneType => EScene.WorldGameScene;
    public IScene? NextScene => SceneLobby.Instance;
    public IScene? PrevScene => SceneLogin.Instance;

    public void BeginScene()
    {
    }

    public void EndScene()
    {
    }

    public void ProcessEvents(string eventType, ISocketResponse response)
    {
    }

    /// <summary>Selects a game; answered by "lj" (success) or "er".</summary>
    public void PlayGame(GameType game, DelegateAPICallback? callback)
    {
        // Written before the server answers, so SelectedGame means the game asked for, not one the
        // server has confirmed.
        AppGlobal.Instance.SelectedGame = game;
        onPlayGameCallback = callback;
        SarnMain.Socket.Request(RequestPool.GetPlayGameRequest(game));
    }
}
