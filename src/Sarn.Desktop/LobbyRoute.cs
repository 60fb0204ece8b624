using Sarn.App.Dialogs;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Features;

namespace Sarn.Desktop;

/// <summary>
/// Takes the client from the login screen to a game's lobby without a hand on the mouse: registers a fresh account
/// through the registration window, opens the game from game selection and closes the windows the hall pushes after a
/// login, as a player would; to a table, it then presses "Chơi ngay" in the lobby. Used to measure the lobby
/// (<c>--lobby</c>, Phỏm's) and a table (<c>--table</c>, Tiến lên miền Nam's).
/// </summary>
internal sealed class LobbyRoute
{
    public const string LobbyGame = "btnPhom", TableGame = "btnTlmn";

    const string RegisterButton = "Login/Panel/btnRegister";
    const string Form = "DialogRegisterView/Panel/";
    const string Rooms = "Lobby/Rooms/tableView/Content";
    const string PlayNow = "Lobby/Actions/btnPlayNow";

    readonly string _gameTile;
    readonly bool _toTable;

    LobbyRoute(bool toTable)
    {
        _toTable = toTable;
        _gameTile = "WorldGame/Games/" + (toTable ? TableGame : LobbyGame);
    }

    /// <summary>Frames the lobby must stay clear of pushed windows before it counts as reached.</summary>
    const int QuietFrames = 60;

    int _step, _quiet;

    /// <summary>The lobby lists its rooms (or the player sits at the table) and no window has been pushed over it
    /// for a while.</summary>
    public bool Arrived { get; private set; }

    /// <summary>What the route ends at, for messages.</summary>
    public string Goal => _toTable ? "table" : "lobby";

    public static LobbyRoute Start(EngineHost host, bool toTable = false)
    {
        var route = new LobbyRoute(toTable);
        host.AddFrameHook(FramePhase.Update, route.Step);
        return route;
    }

    void Step()
    {
        // a saved session logs in by itself: then the route starts at game selection
        if (_step < 2 && GameObject.Find(_gameTile) is { ActiveInHierarchy: true }) _step = 2;
        if (_step >= 2 && CloseWindowsPushedAfterLogin()) _quiet = 0;
        switch (_step)
        {
            case 0 when Click(RegisterButton):
                _step = 1;
                break;
            case 1 when GameObject.Find(Form + "btnResgister") is { ActiveInHierarchy: true }:
                var name = "fps_" + Guid.NewGuid().ToString("N")[..10];
                Type(Form + "usernameInput", name);
                Type(Form + "passwordInput", "Pw-" + Guid.NewGuid().ToString("N")[..8]);
                Type(Form + "numberPhoneInput", "0901234567");
                if (Click(Form + "btnResgister")) _step = 2;
                break;
            case 2 when Click(_gameTile):
                _step = 3;
                break;
            case 3 when GameObject.Find(Rooms) is { Transform.ChildCount: > 0 }:
                if (++_quiet < QuietFrames) break;
                if (!_toTable) Arrived = true;
                else if (Click(PlayNow)) _step = 4;
                break;
            case 4 when SceneManager.ActiveScene.Name == Sarn.Table.TableScenes.Gameplay:
                if (++_quiet >= QuietFrames) Arrived = true;
                break;
        }
    }

    /// <summary>True when a window was closed.</summary>
    static bool CloseWindowsPushedAfterLogin()
    {
        var closed = false;
        foreach (var view in EngineObject.FindObjectsOfType<DialogNotifyView>()) { view.DestroyWindow(); closed = true; }
        foreach (var view in EngineObject.FindObjectsOfType<DialogDailyGiftView>()) { view.DestroyWindow(); closed = true; }
        return closed;
    }

    static bool Click(string path)
    {
        if (GameObject.Find(path) is not { ActiveInHierarchy: true } target || target.GetComponent<Button>() is not { } button) return false;
        button.OnClick.Invoke();
        return true;
    }

    static void Type(string path, string text)
    {
        if (GameObject.Find(path)?.GetComponent<InputField>() is { } field) field.Text = text;
    }
}
