using Sarn.Foundation;
using Sarn.Net;
using Sarn.Protocol;

namespace Sarn.App;

/// <summary>Fills the registration points the foundation and the socket layer leave for the application core.</summary>
public static class AppWiring
{
    /// <summary>
    /// Installs the socket start-up wiring, the scene loader's subscription to the scene-change event, the
    /// start-up loader, the scene-load host and the sound manager's reading of the saved options. Run once,
    /// before the settings are built.
    /// </summary>
    public static void Install(ISceneChangeHost? sceneHost)
    {
        SocketHandler.InstallStartupWiring();
        FoundationHooks.SceneChangeHost = sceneHost;
        FoundationHooks.SubscribeSceneLoader = loader =>
            SarnMain.Dispatcher.onChangeScene += (from, to) => loader.ChangeScene((int)from, (int)to);
        FoundationHooks.StartLoader = onLoad => SarnMain.Instance.Load(onLoad);
        FoundationHooks.SavedSoundOptions = SavedSoundOptions;
        FoundationHooks.SelectedGameName = () => AppGlobal.Instance.SelectedGame?.getGameName();
        NetHooks.CurrentAccount = () => AppGlobal.Instance.mUserInfo;
        NetHooks.WebHandler = () => SarnMain.WWWHandler;
        NetHooks.ClientDispatcher = () => SarnMain.ClientDispatcher;
    }

    /// <summary>The saved music and effects switches once this run's saved session is loaded; none before.</summary>
    internal static (bool MusicEnabled, bool EffectsEnabled)? SavedSoundOptions()
    {
        if (!AppSession.IsLoaded) return null;
        var option = APIGeneric.GetOptionInfo(out _);
        return (option.isEnableSoundBG, option.isEnableSoundEffect);
    }
}
