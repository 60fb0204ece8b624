using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>The logical scenes of the client; the values equal those of the engine scene names.</summary>
public enum EScene
{
    None = 0,
    SplashScene = 1,
    LoginScene = 2,
    WorldGameScene = 3,
    LobbyScene = 4,
    GameplayScene = 5,
    RegisterScene = 6,
}

/// <summary>Kind of a notice raised on the app event bus.</summary>
public enum EMessage
{
    Critical = 0,
    Warning = 1,
    Notify = 2,
    Message = 3,
    Error = 4,
}

/// <summary>Kind of a version-upgrade warning.</summary>
public enum EUpgrade
{
    None = 0,
    ForceUpdate = 100,
    MaybeUpdate = 200,
    NotUpdate = 300,
}
