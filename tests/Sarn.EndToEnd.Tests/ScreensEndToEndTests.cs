using Sarn.App;
using Sarn.App.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;
using Sarn.Foundation;

namespace Sarn.EndToEnd.Tests;

/// <summary>The client's own screens against a hall, driven by their widgets' names as a player would.</summary>
[Collection(ClientCollection.Name)]
public sealed class ScreensEndToEndTests : HallTest
{
    private ScreenDriver _driver = null!;

    protected override void BeforeHallStops() => _driver?.Dispose();

    private void StartScreens() => _driver = ScreenDriver.Start(ClientFolder, Hall);

    private void StepUntil(Func<bool> done, string what, double seconds = 10) => _driver.StepUntil(done, what, seconds);

    private static GameObject? Find(string path) => ScreenDriver.Find(path);

    private void Click(string path) => _driver.Click(path);

    private void Type(string path, string text) => _driver.Type(path, text);

    [Fact]
    public void A_player_registers_picks_a_game_joins_a_table_and_comes_back_to_the_lobby()
    {
        StartScreens();
        var name = _driver.Register();
        StepUntil(() => Find("HeaderMenuView/Bar/UserInfo/lbUserName")?.GetComponent<Text>()?.Value == name, "the header's name");

        Click("WorldGame/Games/btnPhom");
        StepUntil(() => Find("Lobby/Rooms/tableView/Content")?.Transform.ChildCount > 0, "the lobby's rooms");
        var lobby = Find("Lobby")!.GetComponent<LobbyScene>()!;
        var cheapest = lobby.presenter!.Rooms.Where(r => r.userCount < r.maxUsers).MinBy(r => r.betAmount)!;
        var list = Find("Lobby/Rooms/tableView")!.GetComponent<ListView>()!;
        list.ScrollToRow(lobby.presenter.Rooms.IndexOf(cheapest));
        _driver.Host.Step();
        Click("Lobby/Rooms/tableView/Content/" + cheapest.roomId);
        StepUntil(() => Find("Gameplay/btnLeave") != null, "the table");
        Assert.Equal(cheapest.roomId, RoomHandler.Instance.Current?.roomId);

        Click("Gameplay/btnLeave");
        StepUntil(() => Find("Lobby/Rooms/tableView") != null, "back in the lobby");
        Click("HeaderMenuView/Bar/btnBack");
        StepUntil(() => Find("WorldGame/Games") != null, "back at game selection");
    }

    [Fact]
    public void The_desktop_social_login_signs_in_with_a_token_from_the_hall()
    {
        StartScreens();
        StepUntil(() => Find("Login/Panel/btnFacebook") != null, "the login screen");
        Click("Login/Panel/btnFacebook");
        Type("DialogSocialLoginView/Panel/nameInput", "Nguyễn Văn Bình");
        Click("DialogSocialLoginView/Panel/buttonTrue");
        StepUntil(() => Find("WorldGame/Games") != null, "game selection");
        Assert.Equal(1f, Time.TimeScale);
        Assert.StartsWith("fb", APIUser.USERNAME);
    }

    [Fact]
    public void A_wrong_password_is_answered_by_the_hall_in_the_message_window()
    {
        Hall.Services.Accounts.Register("minh_e2e", "Dung-Pass1", "0901234567");
        StartScreens();
        StepUntil(() => Find("Login/Panel/btnLogin") != null, "the login screen");
        Type("Login/Panel/txtUsername", "minh_e2e");
        Type("Login/Panel/txtPassword", "Sai-Pass1");
        Click("Login/Panel/btnLogin");
        StepUntil(() => Find("DialogMessageView/Panel/Content") != null, "the refusal");
        Assert.False(string.IsNullOrEmpty(Find("DialogMessageView/Panel/Content")!.GetComponent<Text>()!.Value));
        Assert.Equal("Thông báo", Find("DialogMessageView/Panel/Header/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal(EScene.LoginScene, SceneHandler.CurrentType);
        Assert.Null(Find("LoadingView/loadingIcon"));
    }
}
