/*
 * Gives derived tests a headless client on the real screens, connected to the test's own hall.
 * StartScreens must run first, since the other helpers work on the host it creates; Click and Type
 * then wait for their widget through StepUntil, which steps frames until a condition holds or a
 * deadline passes. RegisterPlayer chains them to take a new account from the login screen to game
 * selection. BeforeHallStops disposes the host.
 */
using Sarn.App;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.EndToEnd.Tests;

/// <summary>A headless client with the real screens against the test's hall, driven by widget names.</summary>
public abstract class ScreensTest : HallTest
{
    protected EngineHost _host = null!;
    /// <summary>
    /// Holds the clicked path and the object the raycast met there, so a timeout message shows when
    /// something else covered the widget.
    /// </summary>
    private string _lastHit = "";

    protected override void BeforeHallStops()
    {
        _host?.Dispose();
        // The override is static and would otherwise carry over into the next test.
        Application.ReachabilityOverride = null;
    }

    protected void StartScreens()
    {
        AppProcess.ResetForTests();
        Sarn.Engine.Debug.WriteToConsole = Environment.GetEnvironmentVariable("SARN_E2E_LOG") == "1";
        _host = EngineHost.CreateHeadless(ClientFolder);
        Sarn.Games.GameRows.RegisterAll();
        ShellScenes.Register(_host);
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The hall's addresses and ports go into entry 0 before the splash scene loads, so
        // start-up already finds this test's hall.
        var config = AppConfig.Instance;
        config.SetSocketUrl(0, Hall.Options.Host);
        config.SetSocketPort(0, Hall.SocketPort);
        config.SetDistributtor(0, "http://" + Hall.Options.Host);
        config.SetHttpPort(0, Hall.HttpPort);
        _host.Scenes.LoadScene(ShellScenes.Splash);
    }

    protected void StepUntil(Func<bool> done, string what, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"the client did not reach: {what} (scene {SceneHandler.CurrentType}; last click {_lastHit}; windows: " +
                    string.Join(", ", EngineObject.FindObjectsOfType<Canvas>().Select(c => c.GameObject.Name)) + ")");
            _host.Step(1f / 60f);
            // Gives the hall's real threads a chance to answer between frames.
            Thread.Sleep(1);
        }
    }

    protected GameObject? Find(string path) => GameObject.Find(path);

    protected void Click(string path)
    {
        StepUntil(() => Find(path) != null, path);
        _host.Step();
        // A pushed window could cover the target and take the click, so it goes before the
        // position is measured.
        DismissPushedWindows(path);
        var at = _host.Ui.ScreenCenterOf(Find(path)!.RectTransform);
        _lastHit = path + " -> " + _host.Ui.Raycast(at)?.Path;
        _host.Headless.Click(at);
        _host.Step();
        _host.Step();
    }

    /// <summary>The hall pushes announcements after a login; a player closes that window before going on.</summary>
    private void DismissPushedWindows(string target)
    {
        // A target inside the announcement window itself, such as DialogNotifyView/Panel, keeps
        // that window open.
        if (target.StartsWith(nameof(Sarn.App.Dialogs.DialogNotifyView), StringComparison.Ordinal)) return;
        foreach (var view in EngineObject.FindObjectsOfType<Sarn.App.Dialogs.DialogNotifyView>())
            view.DestroyWindow();
    }

    protected void Type(string path, string text)
    {
        StepUntil(() => Find(path) != null, path);
        // Sets the whole text at once, replacing what the field held; no key presses are
        // simulated.
        Find(path)!.GetComponent<InputField>()!.Text = text;
    }

    /// <summary>Registers a fresh player through the register window and waits for game selection.</summary>
    protected string RegisterPlayer()
    {
        StepUntil(() => Find("Login/Panel/btnRegister") != null, "the login screen");
        Click("Login/Panel/btnRegister");
        // Eight hex digits of a new GUID, as in scr_1a2b3c4d, keep names from clashing between
        // runs.
        var name = "scr_" + Guid.NewGuid().ToString("N")[..8];
        Type("DialogRegisterView/Panel/usernameInput", name);
        Type("DialogRegisterView/Panel/passwordInput", "Pw-9x1z");
        Type("DialogRegisterView/Panel/numberPhoneInput", "0901234567");
        Click("DialogRegisterView/Panel/btnResgister");
        StepUntil(() => Find("WorldGame/Games/btnPhom") != null, "game selection");
        return name;
    }
}
