using Sarn.App;
using Sarn.App.Dialogs;
using Sarn.App.Screens;
using Sarn.Client.Tests.App;

namespace Sarn.Client.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class LoginScreenTests : IDisposable
{
    private readonly ScreenBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Login_screen_builds_with_its_header()
    {
        _bed.Load(ShellScenes.Login);
        Assert.True(_bed.Exists("HeaderMenuView"));
        Assert.True(_bed.Exists("Login/Panel/txtUsername"));
    }
}
