using Microsoft.Extensions.Time.Testing;
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.EndToEnd.Tests;

/// <summary>
/// The client's own screens, headless, against a hall: started from the splash and driven by widget names as a
/// player would (click, type, read texts). Frames are stepped on the manual clock; the hall's traffic runs on
/// real threads, so waits are bounded loops over frames, never sleeps that decide an outcome.
/// </summary>
internal sealed class ScreenDriver : IDisposable
{
    private string _lastHit = "";

    private ScreenDriver(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    public static ScreenDriver Start(string clientFolder, Sarn.Hall.HallHost hall, bool withFeatures = false, bool withTable = false)
    {
        AppProcess.ResetForTests();
        // the mini-game's module lives beside the shell's singletons: a test after a Tai xiu one starts it afresh
        Sarn.Games.TaiXiu.TaiXiuMain.ResetInstance();
        Sarn.Platform.LocalHallKey.Key = hall.WebKey;
        Sarn.Engine.Debug.WriteToConsole = Environment.GetEnvironmentVariable("SARN_E2E_LOG") == "1";
        var host = EngineHost.CreateHeadless(clientFolder);
        Sarn.Games.GameRows.RegisterAll();
        if (withTable) Sarn.Table.TableScenes.Register(host);
        ShellScenes.Register(host);
        if (withFeatures)
        {
            Sarn.Features.FeatureModule.ResetForTests();
            Sarn.Features.FeatureModule.Install(host);
        }
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        var config = AppConfig.Instance;
        config.SetSocketUrl(0, hall.Options.Host);
        config.SetSocketPort(0, hall.SocketPort);
        config.SetDistributtor(0, "http://" + hall.Options.Host);
        config.SetHttpPort(0, hall.HttpPort);
        host.Scenes.LoadScene(ShellScenes.Splash);
        return new ScreenDriver(host);
    }

    /// <summary>Runs after every frame that <see cref="StepUntil"/> steps (a test moves the hall's fake clock with the frames).</summary>
    public Action? EveryFrame { get; set; }

    public void StepUntil(Func<bool> done, string what, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"the client did not reach: {what} (scene {SceneHandler.CurrentType}; last click {_lastHit}; windows: " +
                    string.Join(", ", EngineObject.FindObjectsOfType<Canvas>().Select(c => c.GameObject.Name)) + ")");
            Host.Step(1f / 60f);
            EveryFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Moves the hall's fake clock 100 ms for every three frames until <paramref name="done"/> (at most
    /// <paramref name="limit"/> hall seconds), then steps frames alone for up to <paramref name="tail"/> seconds.
    /// </summary>
    public void StepWithHallClock(FakeTimeProvider time, Func<bool> done, string what, double limit = 120, double tail = 10)
    {
        for (var i = 0; i < limit * 10 && !done(); i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(100));
            for (var k = 0; k < 3; k++)
            {
                Host.Step(1f / 30f);
                Thread.Sleep(1);
            }
        }
        StepUntil(done, what, tail);
    }

    /// <summary>Registers, opens the game's lobby, creates a table at the lowest stake and waits for its state object.</summary>
    public TGame SitAtNewTable<TGame>(string button) where TGame : class, Sarn.Table.IGameplay
    {
        Sarn.Table.TableScenes.Register(Host);
        Register("cards_");
        Click("WorldGame/Games/" + button);
        StepUntil(() => SceneHandler.CurrentType == EScene.LobbyScene, "the lobby");
        APILobby.CreateRoom(0, "", 4, null, null);
        StepUntil(() => SarnMain.GameLogic is TGame, "the table", 20);
        return (TGame)SarnMain.GameLogic!;
    }

    /// <summary>Steps <paramref name="seconds"/> of the manual clock (window timers, pop-ins).</summary>
    public void Advance(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f) Host.Step(1f / 60f);
    }

    public static GameObject? Find(string path) => GameObject.Find(path);

    public void Click(string path)
    {
        StepUntil(() => Find(path) is { ActiveInHierarchy: true }, path);
        Host.Step();
        DismissPushedWindows(path);
        var at = Host.Ui.ScreenCenterOf(Find(path)!.RectTransform);
        _lastHit = path + " -> " + Host.Ui.Raycast(at)?.Path;
        Host.Headless.Click(at);
        Host.Step();
        Host.Step();
    }

    /// <summary>The hall pushes announcements after a login; a player closes that window before going on.</summary>
    internal static void DismissPushedWindows(string target)
    {
        if (target.StartsWith(nameof(Sarn.App.Dialogs.DialogNotifyView), StringComparison.Ordinal)) return;
        foreach (var view in EngineObject.FindObjectsOfType<Sarn.App.Dialogs.DialogNotifyView>())
            view.DestroyWindow();
        if (target.StartsWith(nameof(Sarn.Features.DialogDailyGiftView), StringComparison.Ordinal)) return;
        foreach (var view in EngineObject.FindObjectsOfType<Sarn.Features.DialogDailyGiftView>())
            view.DestroyWindow();
    }

    public void Type(string path, string text)
    {
        StepUntil(() => Find(path) != null, path);
        Find(path)!.GetComponent<InputField>()!.Text = text;
    }

    public static string TextOf(string path) => Find(path) is { } go ? (go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>())?.Value ?? "" : "";

    /// <summary>Registers a new account through the registration window and waits for game selection.</summary>
    public string Register(string prefix = "scr_")
    {
        StepUntil(() => Find("Login/Panel/btnRegister") != null, "the login screen");
        Click("Login/Panel/btnRegister");
        var name = prefix + Guid.NewGuid().ToString("N")[..8];
        Type("DialogRegisterView/Panel/usernameInput", name);
        Type("DialogRegisterView/Panel/passwordInput", "Pw-9x1z");
        Type("DialogRegisterView/Panel/numberPhoneInput", "0901234567");
        Click("DialogRegisterView/Panel/btnResgister");
        StepUntil(() => Find("WorldGame/Games/btnPhom") != null, "game selection");
        return name;
    }

    /// <summary>Quits as the platform does: the session is saved and the socket closed.</summary>
    public void Quit() => SarnApp.Instance?.OnAppQuit();

    public void Dispose()
    {
        Sarn.Features.FeatureModule.Uninstall();
        Host.Dispose();
        Application.ReachabilityOverride = null;
    }
}
