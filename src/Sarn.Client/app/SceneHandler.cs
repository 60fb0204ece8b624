/*
 * Drives the client from one logical scene to the next and routes socket events to whichever scene
 * is current. Init wires the handler into the socket and request code, enters the login scene and
 * then collects the reachable scenes by following NextScene. Scene_GoTo looks a scene up in that
 * list, assigns Current, which ends the old scene and begins the new one at once, and then queues
 * the change event for the main thread. Init must therefore run before Scene_GoTo can find
 * anything.
 */
using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>The scene state machine: holds the current logical scene and performs every change.</summary>
public sealed class SceneHandler : BaseSingleton<SceneHandler>
{
    private IScene? _currentScene;
    private EScene _lastScene = EScene.LoginScene;
    private readonly List<IScene> allSceneInGame = new();

    public override void Init()
    {
        SocketHandler.CurrentSceneReceiver = CurrentSceneReceiver;
        RequestPool.CurrentRoomId = () => RoomHandler.Instance.Current?.roomId;
        SceneGeneric.Instance.StartListenerEvent();
        Current = SceneLogin.Instance;
        allSceneInGame.Clear();
        IScene? scene = SceneLogin.Instance;
        // The Contains test ends the walk if a NextScene link leads back to a listed scene;
        // without it a cycle would loop forever.
        while (scene != null && !allSceneInGame.Contains(scene))
        {
            allSceneInGame.Add(scene);
            scene = scene.NextScene;
        }
    }

    public EScene LastScene => _lastScene;

    private static Action<string, ISocketResponse>? CurrentSceneReceiver()
    {
        // HasInstance is tested first, so asking for a receiver before the handler exists yields
        // null. The scene is looked up on each call, so the receiver follows scene changes.
        if (!HasInstance) return null;
        var scene = Instance.Current;
        return scene == null ? null : scene.ProcessEvents;
    }

    /// <summary>The current logical scene; writing it runs the pre-change event, the old scene's end and the new one's begin.</summary>
    public IScene? Current
    {
        get => _currentScene;
        set
        {
            // Null is ignored, so a current scene can be replaced but not cleared.
            if (value == null) return;
            SarnMain.Dispatcher.SetPreChangeScene(_lastScene, value.SceneType);
            if (_currentScene != null)
            {
                _lastScene = _currentScene.SceneType;
                Logger.Log(ELogColor.GREEN, "EndScene - {0}", _currentScene.SceneName);
                _currentScene.EndScene();
            }
            // Assigned between the two calls: EndScene still sees the old scene as Current,
            // BeginScene already sees the new one.
            _currentScene = value;
            Logger.Log(ELogColor.GREEN, "BeginScene - {0}", value.SceneName);
            value.BeginScene();
        }
    }

    /// <summary>The type of the current scene; login before the machine exists.</summary>
    public static EScene CurrentType => Instance.Current?.SceneType ?? EScene.LoginScene;

    public void Scene_GoTo(EScene sceneType, string serverSceneName)
    {
        var scene = allSceneInGame.FirstOrDefault(s => s.SceneType == sceneType);
        if (scene == null)
        {
            Logger.LogError("Did not find scene fit :2");
            return;
        }
        Current = scene;
        ChangeScene(scene, serverSceneName);
    }

    public void ChangeScene(IScene scene, string serverSceneName)
    {
        if (string.IsNullOrEmpty(serverSceneName))
            Logger.Log(ELogColor.GREEN, "Server don't want going to anywhere - So client change to: {0}", scene.SceneName);
        else
            Logger.Log(ELogColor.GREEN, "Server want going to scene: {0}", serverSceneName);
        // Both values are copied before queuing, because _lastScene may have moved on by the time
        // the main thread runs the lambda.
        var from = _lastScene;
        var to = scene.SceneType;
        ThreadHandler.QueueOnMainThread(() => SarnMain.Dispatcher.SetChangeScene(from, to));
    }
}
