namespace Sarn.Foundation;

/// <summary>
/// Registration points the later layers fill in at start-up. Nothing here pretends to work: an unset hook is
/// reported in the log where the foundation would have called it.
/// </summary>
public static class FoundationHooks
{
    private static readonly object _lock = new();
    private static readonly List<Action> _saveHooks = new();

    /// <summary>
    /// The socket start-up wiring, installed by the socket layer: builds the live socket, hands it to the socket
    /// handler (which publishes it in the given settings) and initialises it. Called by
    /// <see cref="DefaultSetting.InitSocket"/> and so by <see cref="IAppSettings.Reset"/>.
    /// </summary>
    public static Action<IAppSettings>? InitSocket { get; set; }

    /// <summary>
    /// Resets every game module and starts the one of the game kind named (the default module for a kind without
    /// one); installed by the table kit's game registry. Called by <see cref="Util.StartListen(string?)"/>.
    /// </summary>
    public static Action<string?>? StartGameModule { get; set; }

    /// <summary>The name of the selected game kind (none before a game is chosen); installed by the
    /// application core, read by <see cref="Util.GetNameGame()"/> and <see cref="Util.GetChipNeed()"/>.</summary>
    public static Func<string?>? SelectedGameName { get; set; }

    /// <summary>Disconnects the shell's socket handler; run at quit after the cache file is written.</summary>
    public static Action? DisconnectSocket { get; set; }

    /// <summary>
    /// The application object that runs the scene-load routines and holds the scene-changing flag
    /// (<see cref="AppSetting.ChangeScene"/>).
    /// </summary>
    public static ISceneChangeHost? SceneChangeHost { get; set; }

    /// <summary>
    /// Subscribes the settings' scene loader to the app event bus's scene-change event; called by the
    /// <see cref="AppSetting"/> constructor, e.g. <c>s => Dispatcher.onChangeScene += (f, t) => s.ChangeScene(...)</c>.
    /// </summary>
    public static Action<AppSetting>? SubscribeSceneLoader { get; set; }

    /// <summary>
    /// The saved sound options (music enabled, effects enabled) once they exist, else none; the sound manager waits
    /// for them once, at its start, to set its two mute flags.
    /// </summary>
    public static Func<(bool MusicEnabled, bool EffectsEnabled)?>? SavedSoundOptions { get; set; }

    /// <summary>Starts the start-up loader with the progress callback (fraction, text); called last by the
    /// <see cref="AppSetting"/> constructor.</summary>
    public static Action<Action<float, string>?>? StartLoader { get; set; }

    /// <summary>
    /// Adds an owner's save step (the picture index, the saved session), run in order of registration before the
    /// cache file is written on pause and quit.
    /// </summary>
    public static void AddSaveHook(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        lock (_lock)
        {
            if (!_saveHooks.Contains(hook)) _saveHooks.Add(hook);
        }
    }

    public static void RemoveSaveHook(Action hook)
    {
        lock (_lock) _saveHooks.Remove(hook);
    }

    internal static Action[] SaveHooks()
    {
        lock (_lock) return _saveHooks.ToArray();
    }

    internal static void ClearAll()
    {
        ClearSaveHooks();
        InitSocket = null;
        DisconnectSocket = null;
        SceneChangeHost = null;
        SubscribeSceneLoader = null;
        StartLoader = null;
        SavedSoundOptions = null;
        SelectedGameName = null;
    }

    internal static void ClearSaveHooks()
    {
        lock (_lock) _saveHooks.Clear();
    }
}
