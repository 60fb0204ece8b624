/*
 * Checks two login outcomes on the client's real screens: a social login that reaches game
 * selection, and a wrong password that leaves the player at the login screen. Each test calls
 * StartScreens first, because the click, type and wait helpers forward to the driver it creates.
 * BeforeHallStops disposes that driver while the hall is still up.
 */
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

    /// <summary>
    /// The null check matters when a test fails before StartScreens has assigned the field.
    /// </summary>
    protected override void BeforeHallStops() => _driver?.Dispose();

    private void StartScreens() => _driver = ScreenDriver.Start(ClientFolder, Hall);

    private void StepUntil(Func<bool> done, string what, double seconds = 10) => _driver.StepUntil(done, what, seconds);

    private static GameObject? Find(string path) => ScreenDriver.Find(path);

    private void Click(string path) => _driver.Click(path);

    private void Type(string path, string text) => _driver.Type(path, text);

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
        // The account is created straight in the hall's services, so the name exists and only the
        // password typed below is wrong.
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
        // The refusal must also take the loading icon away, or the player would be left waiting
        // behind it.
        Assert.Null(Find("LoadingView/loadingIcon"));
    }
}
