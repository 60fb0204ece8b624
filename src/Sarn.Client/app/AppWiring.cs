using Sarn.Foundation;
using Sarn.Net;

namespace Sarn.App;

/// <summary>Fills the registration points the foundation and the socket layer leave for the application core.</summary>
public static class AppWiring
{
    /// <summary>
    /// Installs the socket start-up wiring, the scene loader's subscription to the scene-change event, the
    /// start-up loader and the scene-load host. Run once, before the settings are built.
    /// </summary>
    public static void Install(ISceneChangeHost? sceneHost)
    {
        SocketHandler.InstallStartupWiring();
        FoundationHooks.SceneChangeHost = sceneHost;
        FoundationHooks.SubscribeSceneLoader = loader =>
            SarnMain.Dispatcher.onChangeScene += (from, to) => loader.ChangeScene((int)from, (int)to);
        FoundationHooks.StartLoader = onLoad => SarnMain.Instance.Load(onLoad);
    }
}
