using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>A logical scene of the client: it names itself and receives the socket events while current.</summary>
public interface IScene
{
    string ServerScene { get; }
    string SceneName { get; }
    EScene SceneType { get; }
    IScene? NextScene { get; }
    IScene? PrevScene { get; }
    void BeginScene();
    void EndScene();
    void ProcessEvents(string eventType, ISocketResponse response);
}
